/*
 * Builds the signed-out view and keeps it up to date. Build decides between two views: a profile
 * card when a remembered session can be resumed, else the form; formBuilt records which one
 * exists, and useForm forces the form. The form's controls are created once and Refresh shows,
 * hides and labels them by mode, while a switch of view goes through Rebuild. On the profile card
 * Update runs the countdown that resumes the session by itself. The flows started from here share
 * busy, the message texts and lockedUntil with Refresh, which is how their results reach the
 * screen.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Net;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>
/// The start view while signed out: a profile card that resumes a remembered session, or the form to sign in,
/// register or recover a password, with the guest demo links, the server field and the language switch.
/// </summary>
public sealed partial class AuthScreen
{
    public const float AutoResumeSeconds = 5f;

    private const string DesktopHintKey = "web.desktopHint.dismissed";
    private const float OrbitStepDegrees = 1.2f;
    private const float BusyOrbitStepDegrees = 9f;
    private const float RingSize = 132f;
    private const float OrbitSize = 150f;

    /// <summary>
    /// Static, so that an opened code field and its text survive a rebuild and also a new instance
    /// of the screen; ResetRun clears both.
    /// </summary>
    private static bool demoCodeOpen;
    private static string demoCodeValue = string.Empty;

    private readonly HalvornApp app;
    private readonly Action<AccountInfo> onAuthenticated;

    private KInput? username;
    private KInput? password;
    private KInput? email;
    private KInput? invite;
    private KInput? server;
    private KInput? demoCode;
    private Label? serverStatus;
    private Label? hint;
    private Element? notice;
    private Button? submit;
    private Button? toggle;
    private Button? forgot;
    private Button? demoLink;
    private Button? demoCodeLink;
    private Element? desktopHint;
    private RingMeter? profileRing;
    private Label? profileHint;
    private Label? profileAction;
    private Mode mode = Mode.Login;
    private bool busy;
    private bool serverOpen;
    private string errorText = string.Empty;
    private string infoText = string.Empty;
    private string errorCode = string.Empty;
    /// <summary>
    /// Time on the Now clock before which no submission is accepted; Fail sets it after a 503 or
    /// 429.
    /// </summary>
    private double lockedUntil;
    private RememberedLogin? remembered;
    /// <summary>
    /// True once the form is wanted although a remembered session exists, for instance after "other
    /// account" or an expired session. Build then skips the profile card; ShowStart sets it back.
    /// </summary>
    private bool useForm;
    /// <summary>
    /// True while the form is the view on screen. Refresh relies on it: when it is true the form's
    /// controls are not null, and on the profile card they are.
    /// </summary>
    private bool formBuilt;
    /// <summary>
    /// Allows the countdown once. The first active Update or the building of a form takes it away,
    /// so going back to the profile card, or a failed resume, does not start another countdown.
    /// </summary>
    private bool autoResumeArmed = true;
    /// <summary>
    /// Holds the deadline on the Now clock, or a marker: -1 for no countdown, -2 for one that
    /// starts with the first Update that gets past its checks.
    /// </summary>
    private double autoResumeAt = -1;
    private bool fieldChosen;
    private float orbitAngle;

    public AuthScreen(HalvornApp app, Action<AccountInfo> onAuthenticated)
    {
        this.app = app;
        this.onAuthenticated = onAuthenticated;
        Root = K.Box("veil", "a-wrap");
        if (HalvornApp.Touch)
        {
            Root.AddClass("touch");
            Root.AddClass(Phone ? "phone" : "tablet");
        }

        TouchText.Guard(Root);

        // Once the player clicks or types on the screen, the caret stays where they put it.
        Root.RegisterCallback<PointerDownEvent>(_ => fieldChosen = true, TrickleDown.TrickleDown);
        Root.RegisterCallback<KeyDownEvent>(_ => fieldChosen = true, TrickleDown.TrickleDown);
        Build();
    }

    public enum Mode
    {
        Login = 0,
        Register = 1,
        Forgot = 2,
    }

    public static bool Phone => HalvornApp.Device == DeviceClass.Phone;

    public Element Root { get; }

    public string ServerStatus => serverStatus?.Text ?? string.Empty;

    public string ErrorText => errorText;

    public bool ShowsProfile => !formBuilt;

    public Mode CurrentMode => mode;

    private ApiClient Api => app.Api;

    private double Now => app.Host.Time.RealtimeSinceStartupAsDouble;

    /// <summary>The brand mark; empty when the icon is missing.</summary>
    public static Element Mark()
    {
        var mark = K.Box("a-mark");
        mark.Style.BackgroundImage = BackgroundImage.FromPath("Brand/icon");
        return mark;
    }

    /// <summary>Forgets what a run remembers across rebuilds, for a fresh run in tests.</summary>
    internal static void ResetRun()
    {
        demoCodeOpen = false;
        demoCodeValue = string.Empty;
    }

    /// <summary>
    /// Throws the view away and builds it from the current state. Text in the inputs is lost except
    /// for the demo code, so a caller that needs the rest must save it first.
    /// </summary>
    public void Rebuild()
    {
        Root.Clear();
        Build();
    }

    public void ShowStart()
    {
        useForm = false;
        // Cleared before the rebuild, because Refresh would otherwise draw the new form with its
        // submit button disabled.
        busy = false;
        Rebuild();
    }

    public void ShowRegister()
    {
        useForm = true;
        busy = false;
        infoText = errorText = string.Empty;
        Rebuild();
        // Comes after Rebuild, since Build keeps the mode it finds; SetMode then redraws the new
        // form for registration.
        SetMode(Mode.Register);
    }

    public Task PlayDemo() => StartDemo();

    /// <summary>
    /// Brings up the form with the code field open. The message goes to the error or the info text
    /// and the other is emptied, so an older one does not show beside it.
    /// </summary>
    public void OpenDemoCode(string message, bool isError)
    {
        useForm = true;
        demoCodeOpen = true;
        errorText = isError ? message : string.Empty;
        infoText = isError ? string.Empty : message;
        Rebuild();
    }

    public void SetMode(Mode next)
    {
        mode = next;
        errorCode = infoText = errorText = string.Empty;
        Refresh();
    }

    /// <summary>Signs in with the given credentials, as the self-test pilot does.</summary>
    public Task LoginWith(string user, string pass)
    {
        // Submit reads the credentials from the form's inputs, so the form has to exist before
        // they are filled in.
        if (!useForm)
        {
            useForm = true;
            Rebuild();
        }

        username!.Value = user;
        password!.Value = pass;
        mode = Mode.Login;
        return Submit();
    }

    public Task ResumeRemembered() => Resume();

    public Button Link(string text, Action onClick)
    {
        var link = Ui.Plain(new Button(text, onClick));
        link.AddClass("a-link");
        return link;
    }

    /// <summary>
    /// Advances the countdown on the profile card and reads its keys; meant to be called again and
    /// again. It does nothing on the form, during a running flow or while the splash shows, so the
    /// five seconds start only when the player can see the card.
    /// </summary>
    public void Update()
    {
        if (formBuilt || remembered is null || busy || profileAction is null || app.SplashShowing)
        {
            return;
        }

        autoResumeArmed = false;
        var input = app.Host.Input;
        if (input.HasKeyboard && (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter)))
        {
            // Stopped before Resume starts, so that a resume that fails does not set off the old
            // deadline again.
            autoResumeAt = -1;
            _ = Resume();
            return;
        }

        if (autoResumeAt == -2)
        {
            autoResumeAt = Now + AutoResumeSeconds;
        }

        if (autoResumeAt < 0)
        {
            return;
        }

        // Cancels the countdown but leaves the card: the ring is full again, the texts return to
        // their resting state, and a click or Enter still resumes.
        if (input.HasKeyboard && input.WasPressed(Key.Escape))
        {
            autoResumeAt = -1;
            profileRing?.Set(1f);
            profileAction.Text = I18n.T("ui.resume");
            profileHint!.Text = LevelLine();
            return;
        }

        var remaining = autoResumeAt - Now;
        // The ring fills as the time runs out. With 3.2 s of 5 s left it stands at 1 - 0.64 =
        // 0.36, and the text rounds up to 4 seconds; the minimum of 1 keeps it from ever showing
        // 0.
        profileRing?.Set(1f - (float)Math.Clamp(remaining / AutoResumeSeconds, 0, 1));
        profileAction.Text = I18n.T("ui.resumeIn", ("seconds", Math.Max(1, (int)Math.Ceiling(remaining))));
        profileHint!.Text = I18n.T("ui.resumeHint");
        if (remaining <= 0)
        {
            autoResumeAt = -1;
            _ = Resume();
        }
    }

    /// <summary>
    /// Expects an empty Root. It takes over a pending logout notice, loads the remembered login,
    /// resets the fields of the former view and then builds the profile card or the form.
    /// </summary>
    private void Build()
    {
        var pending = app.Session?.TakeLogoutNotice() ?? string.Empty;
        if (pending.Length > 0)
        {
            errorText = pending;
            // Emptied so that MarkFields finds no matching field and the notice appears as a text
            // of its own.
            errorCode = string.Empty;
            useForm = true;
        }

        desktopHint = null;
        if (HalvornApp.IsWeb || HalvornApp.HasArg("-webhint"))
        {
            BuildDesktopHint();
        }

        remembered = RememberedLogin.Load();
        // The fields are set to null before anything is built, so that code checking them, such as
        // a probe still under way, does not write to controls of the removed view.
        formBuilt = false;
        profileRing = null;
        profileAction = profileHint = null;
        username = password = email = invite = server = demoCode = null;
        submit = toggle = forgot = demoLink = demoCodeLink = null;
        // The record is there but its token is not read yet. If the load completes at once, the
        // next check already sees the token; if not, the form is built and replaced later.
        if (remembered is not null && !useForm && remembered.session.Length == 0)
        {
            WhenTokenLoaded(remembered);
        }

        if (remembered is not null && RememberedSession().Length > 0 && !useForm)
        {
            BuildProfile();
            return;
        }

        autoResumeArmed = false;
        formBuilt = true;
        BuildForm();
        if (remembered is not null && username!.Value.Length == 0)
        {
            username.Value = remembered.username;
            if (!HalvornApp.Touch)
            {
                // The 80 ms are longer than the 50 ms after which BuildForm focuses the user name,
                // so the caret ends up in the password field when the name is already filled in.
                FocusSoon(password!.Field, 80);
            }
        }
    }

    /// <summary>
    /// The remembered token that may resume here: with "-server" only one issued by that server, so a remembered
    /// login of another server is not offered.
    /// </summary>
    private string RememberedSession() =>
        remembered is null ? string.Empty
        : HalvornApp.Arg("-server") is not null && !HalvornApp.IsWeb ? remembered.SessionFor(Api.BaseUrl)
        : remembered.session;

    /// <summary>
    /// The token lives in the platform's secure store, which may answer later than this build: once it has, the
    /// screen is built again when it still shows the form it would have replaced.
    /// </summary>
    private void WhenTokenLoaded(RememberedLogin record)
    {
        var load = record.LoadSessionAsync();
        if (load.IsCompleted)
        {
            // Nothing to wait for: Build checks the token right after this call.
            return;
        }

        _ = Reload();

        async Task Reload()
        {
            try
            {
                await load;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                app.Host.Log.Warning("[store] the remembered session could not be read: " + e.Message);
            }

            await Awaiters.MainThread;
            // The wait may have outlasted the situation it began in. The rebuild goes ahead only
            // if no later build loaded another record, the player did not ask for the form, no
            // flow is running, a token was found and the session is still logged out.
            if (ReferenceEquals(remembered, record) && formBuilt && !useForm && !busy && record.session.Length > 0
                && app.Session?.Phase == Session.SessionPhase.LoggedOut)
            {
                Rebuild();
            }
        }
    }

    private string LevelLine() =>
        remembered is { level: > 0 } r ? I18n.T("ui.levelShort", ("level", r.level)) : string.Empty;

    /// <summary>
    /// Builds the card for the remembered player; the whole card is one button that resumes. It
    /// shows errors itself at the end, because Refresh leaves at once while no form exists.
    /// </summary>
    private void BuildProfile()
    {
        var r = remembered!;
        var outer = Ui.In(K.Col("a-profile-wrap"), Root);
        var brand = outer;
        if (Phone)
        {
            outer.AddClass("a-start");
            brand = Ui.In(K.Col("a-start__brand"), outer);
        }

        brand.Add(Mark());
        brand.Add(new Label(I18n.T("auth.title"), "a-brand"));
        var card = Ui.In(Ui.Plain(new Button(null, () => _ = Resume())), outer);
        Ui.Cls(card, "a-profile", "glass", "a-enter");
        var avatar = Ui.In(K.Box("a-avatar"), card);
        profileRing = Ui.In(new RingMeter(RingSize) { Thickness = 3, Color = ParseColor(r.factionColor) }, avatar);
        profileRing.Style.Position = Position.Absolute;
        // Centres the smaller ring within the orbit around it: (150 - 132) / 2 = 9 units from the
        // left and the top.
        profileRing.Style.Left = profileRing.Style.Top = Length.Units((OrbitSize - RingSize) / 2);
        profileRing.Set(1f);
        var orbit = Ui.In(new RingMeter(OrbitSize) { Thickness = 1.5f, Color = Color.White.WithAlpha(0.5f), Track = Color.White.WithAlpha(0f) }, avatar);
        orbit.AddClass("a-orbit");
        orbit.Set(0.18f);
        var ship = Ui.In(K.Box("a-avatar__ship"), avatar);
        // If the record names no ship picture or the resource is missing, the first letter of the
        // display name stands in, or "?" when that name is empty.
        if (r.shipSprite.Length > 0 && app.Host.Resources.Exists(Art.WorldPath(r.shipSprite)))
        {
            ship.Style.BackgroundImage = BackgroundImage.FromPath(Art.WorldPath(r.shipSprite));
        }
        else
        {
            var initial = r.displayName.Length > 0 ? r.displayName[..1].ToUpper(CultureInfo.InvariantCulture) : "?";
            ship.Add(K.Text(initial, "t-56", "t-light"));
        }

        card.Add(K.Text(r.displayName, "t-30", "t-light", "mt-18"));
        profileHint = Ui.In(K.Text(LevelLine(), "c-2", "mt-4"), card);
        profileAction = Ui.In(K.Text(I18n.T("ui.resume"), "a-profile__action", "mt-18"), card);
        orbit.Schedule.Execute(() =>
        {
            // At one step per 16 ms a turn takes 300 steps, about 4.8 s; while busy it takes 40
            // steps, about 0.64 s, which shows that something is going on. The remainder keeps the
            // angle below 360.
            orbitAngle = (orbitAngle + (busy ? BusyOrbitStepDegrees : OrbitStepDegrees)) % 360f;
            orbit.Style.Rotate = orbitAngle;
        }).Every(16);
        card.Schedule.Execute(() => card.RemoveClass("a-enter")).StartingIn(40);
        // Only marked as waiting here; Update sets the real deadline once the splash is gone.
        autoResumeAt = autoResumeArmed ? -2 : -1;
        notice = Ui.In(K.Box("mt-12", "a-notice"), brand);
        brand.Add(Ui.Cls(Link(I18n.T("ui.otherAccount"), () =>
        {
            useForm = true;
            infoText = errorText = string.Empty;
            Rebuild();
        }), "mt-12"));
        var status = Ui.In(K.Row("mt-8"), brand);
        serverStatus = Ui.In(K.Text(string.Empty, "c-muted", "t-12"), status);
        if (!HalvornApp.IsWeb && r.server.Length > 0 && r.server != Api.BaseUrl)
        {
            // Switched before the probe and before any resume, so both go to the server the
            // remembered login belongs to. On the web the server is not changed.
            app.SetServer(r.server);
        }

        _ = ProbeServer();
        if (errorText.Length > 0)
        {
            notice.Add(K.Notice(K.NoticeTone.Danger, errorText));
        }
    }

    /// <summary>
    /// Creates all inputs and links regardless of the mode; Refresh then shows the ones the mode
    /// needs. Other code relies on this and uses the fields without null checks while formBuilt is
    /// true.
    /// </summary>
    private void BuildForm()
    {
        fieldChosen = false;
        var card = Ui.In(K.Box("a-card", "glass"), Root);
        // Both names point to the card itself except on a phone, where brand and form become
        // separate columns. On other devices everything lands in one column, so the order of the
        // additions below is the order on screen.
        var brand = card;
        var form = card;
        if (Phone)
        {
            card.AddClass("a-card--wide");
            brand = Ui.In(K.Col("a-card__brand"), card);
            form = Ui.In(K.Scroll("a-card__form"), card).ContentContainer;
            form.AddClass("a-card__content");
        }

        brand.Add(Mark());
        brand.Add(new Label(I18n.T("auth.title"), "a-brand"));
        hint = Ui.In(K.Text(string.Empty, "c-2", "wrap", "center-text", "mb-12"), form);
        notice = Ui.In(K.Box("a-notice"), form);
        username = Field(form, "auth.username", false, 24, null);
        password = Field(form, "auth.password", true, 256, null);
        email = Field(form, "auth.email", false, 254, null);
        invite = Field(form, "auth.inviteCode", false, 64, I18n.T("auth.inviteCodeHint"));
        // The label is a placeholder; Refresh sets the text for the current mode.
        submit = Ui.In(K.Button(" ", () => _ = Submit(), K.Tone.Primary, K.Size.L), form);
        submit.AddClass("mt-12");
        var links = Phone ? Ui.In(K.Box("row", "a-links"), form) : Ui.In(K.Row("a-links"), form);
        // From registration and from password recovery this leads back to sign-in; only from
        // sign-in does it lead to registration.
        toggle = Ui.In(Link(string.Empty, () => SetMode(mode == Mode.Login ? Mode.Register : Mode.Login)), links);
        forgot = Ui.In(Link(I18n.T("auth.forgotPassword"), () => SetMode(Mode.Forgot)), links);
        var demoParent = Phone ? form : links;
        demoLink = Ui.In(Link(I18n.T("ui.demo.play"), () => _ = StartDemo()), demoParent);
        demoCodeLink = Ui.In(Link(I18n.T(demoCodeOpen ? "ui.demo.startWithCode" : "ui.demo.haveCode"), () =>
        {
            if (demoCodeOpen)
            {
                _ = StartDemo();
            }
            else
            {
                // The first click opens the code field and rebuilds the form, which also changes
                // this link's text; from then on a click starts the demo.
                OpenDemoCode(string.Empty, false);
            }
        }), demoParent);
        // Uses the answer of an earlier probe, if there was one, until the probe started below
        // reports back.
        Ui.Show(demoLink, !HalvornApp.DemoOff);
        demoCode = Ui.In(K.Input(I18n.T("ui.demo.code"), false, 32).Small().OnSubmit(() => _ = StartDemo()), form);
        demoCode.Value = demoCodeValue;
        Ui.Show(demoCode, demoCodeOpen);
        // The status sits above the links, so a long one (the server cannot be reached) never crowds them.
        var footer = K.Box("col", "mt-12", "a-foot");
        var footLinks = K.Row("a-footlinks");
        if (Phone)
        {
            // On a phone the footer goes in above the server field, elsewhere below it, which is
            // why it is added at two different places.
            brand.Add(footer);
        }

        server = Ui.In(K.Input(I18n.T("ui.server"), false, 200).Small().OnSubmit(() => _ = Submit()), brand);
        server.Value = Api.BaseUrl;
        Ui.Show(server, serverOpen);
        if (!Phone)
        {
            card.Add(footer);
        }

        var statusButton = Ui.In(Ui.Plain(new Button(null, () =>
        {
            if (!HalvornApp.IsWeb)
            {
                serverOpen = !serverOpen;
                Ui.Show(server!, serverOpen);
            }
        })), footer);
        Ui.Cls(statusButton, "a-link", "a-status", "grow");
        serverStatus = Ui.In(K.Text(string.Empty, "c-muted", "t-12"), statusButton);
        footer.Add(footLinks);

        footLinks.Add(Link(I18n.Locale == "de" ? "English" : "Deutsch", SwitchLanguage));
        footLinks.Add(Link(I18n.T("ui.legal.privacy"), () => app.Host.OpenUrl(HalvornApp.LegalUrl("datenschutz"))));
        footLinks.Add(Link(I18n.T("ui.legal.imprint"), () => app.Host.OpenUrl(HalvornApp.LegalUrl("impressum"))));
        _ = ProbeServer();
        // Must come after all controls are created, because Refresh uses them without checking for
        // null.
        Refresh();
        if (!HalvornApp.Touch)
        {
            FocusSoon(username.Field, 50);
        }
    }

    /// <summary>Puts the caret into the field a moment after the form is built, unless the player has clicked or
    /// typed since: a name typed into the field they chose never lands in another one.</summary>
    private void FocusSoon(Element field, long delayMs) =>
        field.Schedule.Execute(() =>
        {
            if (!fieldChosen)
            {
                field.Focus();
            }
        }).StartingIn(delayMs);

    private KInput Field(Element parent, string labelKey, bool masked, int maxLength, string? hintText) =>
        Ui.In(Ui.Cls(K.Input(I18n.T(labelKey), masked, maxLength, hintText).OnSubmit(() => _ = Submit()), "a-field"), parent);

    private void SwitchLanguage()
    {
        // Copied before the language changes and written afterwards to whichever fields exist
        // then, so the text survives if the form is built again in between.
        var user = username?.Value ?? string.Empty;
        var pass = password?.Value ?? string.Empty;
        app.SetLocale(I18n.Locale == "de" ? "en" : "de");
        if (username is not null && password is not null)
        {
            username.Value = user;
            password.Value = pass;
        }
    }

    private void BuildDesktopHint()
    {
        // Not shown on touch devices, nor once it has been dismissed; the close button stores 1
        // under this key and flushes the preferences so that the choice is kept.
        if (app.Host.Preferences.GetInt(DesktopHintKey, 0) == 1 || HalvornApp.Touch)
        {
            return;
        }

        var bar = Ui.In(K.Row("a-hint", "glass", "a-enter"), Root);
        desktopHint = bar;
        bar.Add(K.Icon(Art.Icon("rocket"), 20, Theme.TextPrimary));
        var text = Ui.In(K.Col("grow", "ml-12"), bar);
        text.Add(K.Text(I18n.T("ui.desktopHint.title"), "t-14", "t-medium"));
        text.Add(K.Text(I18n.T("ui.desktopHint.text"), "c-2", "t-12", "wrap"));
        var download = Ui.In(K.Button(I18n.T("ui.desktopHint.download"),
            () => app.Host.OpenUrl(HalvornApp.WebOrigin() + "/download"), K.Tone.Primary, K.Size.S), bar);
        download.AddClass("ml-12");
        var close = Ui.In(K.IconButton(Art.Icon("x"), () =>
        {
            app.Host.Preferences.SetInt(DesktopHintKey, 1);
            app.Host.Preferences.Flush();
            bar.AddClass("a-enter");
            // The class is set again and the bar is removed 300 ms later, which leaves time for a
            // transition to play.
            bar.Schedule.Execute(bar.RemoveFromParent).StartingIn(300);
        }), bar);
        close.AddClass("ml-8");
        bar.Schedule.Execute(() => bar.RemoveClass("a-enter")).StartingIn(400);
    }

    /// <summary>
    /// Brings the form in line with mode, busy, the lock and the message texts. It sets no state of
    /// its own, so it can be called after any change, and it does nothing on the profile card.
    /// </summary>
    private void Refresh()
    {
        if (!formBuilt)
        {
            return;
        }

        // The bar may have been closed by the player, who removes it from the screen while the
        // field still points to it.
        if (desktopHint is { IsAttached: true })
        {
            Ui.Show(desktopHint, mode == Mode.Login);
        }

        Ui.Show(username!, mode != Mode.Forgot);
        Ui.Show(password!, mode != Mode.Forgot);
        Ui.Show(email!, mode != Mode.Login);
        Ui.Show(invite!, mode == Mode.Register);
        Ui.Show(demoCode!, mode == Mode.Login && demoCodeOpen);
        Ui.Show(demoCodeLink!, mode == Mode.Login);
        Ui.Show(forgot!, mode == Mode.Login);
        K.SetButtonText(submit!, I18n.T(mode switch
        {
            Mode.Register => "auth.register",
            Mode.Forgot => "auth.forgotSubmit",
            _ => "auth.login",
        }));
        toggle!.Text = I18n.T(mode switch
        {
            Mode.Register => "auth.haveAccount",
            Mode.Forgot => "auth.backToLogin",
            _ => "auth.needAccount",
        });
        hint!.Text = mode switch
        {
            Mode.Register => I18n.T("auth.usernameHint") + " · " + I18n.T("auth.passwordHint") + "\n" + I18n.T("auth.emailRecoveryHint"),
            Mode.Forgot => I18n.T("auth.forgotEmailHint") + " " + I18n.T("ui.net.resetInBrowser"),
            _ => string.Empty,
        };
        Ui.Show(hint, hint.Text.Length > 0);
        var locked = lockedUntil - Now;
        submit!.SetEnabled(locked <= 0 && !busy);
        if (locked > 0)
        {
            // Nothing else redraws the form when the lock ends. With 4.2 s left the refresh is due
            // after 4250 ms; the extra 50 ms put it past the deadline, so the button is enabled
            // then.
            submit.Schedule.Execute(Refresh).StartingIn((long)(locked * 1000) + 50);
        }

        // Has to follow the visibility calls above, because it checks whether the field concerned
        // is displayed. An error marked on a visible field is not repeated as a notice.
        var marked = MarkFields();
        notice!.Clear();
        if (errorText.Length > 0 && !marked)
        {
            notice.Add(Ui.Cls(K.Notice(K.NoticeTone.Danger, errorText), "mb-12"));
        }
        else if (infoText.Length > 0)
        {
            notice.Add(Ui.Cls(K.Notice(K.NoticeTone.Success, infoText), "mb-12"));
        }
    }

    /// <summary>
    /// Puts errorText on the field that errorCode points to and clears the other three. It returns
    /// true only if that field is visible: a rejected invite code during sign-in, where the invite
    /// field is hidden, gives false, so that the error still appears as a notice.
    /// </summary>
    private bool MarkFields()
    {
        var target = errorCode switch
        {
            "INVALID_USERNAME" => username,
            "INVALID_PASSWORD" => password,
            "INVALID_INVITE_CODE" => invite,
            "INVALID_EMAIL" or "EMAIL_TAKEN" => email,
            _ => null,
        };
        foreach (var field in new[] { username, password, invite, email })
        {
            field?.SetError(ReferenceEquals(field, target) ? errorText : null);
        }

        return target is not null && target.Style.Display != Display.None;
    }

    /// <summary>
    /// Accepts only "#" followed by six characters that parse as hex; null, other lengths and
    /// unreadable values give white.
    /// </summary>
    private static Color ParseColor(string? html) =>
        html is { Length: 7 } && html[0] == '#' && Color.TryParseHex(html, out var color) ? color : Color.White;
}
