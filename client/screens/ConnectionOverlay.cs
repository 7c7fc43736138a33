/*
 * Shows the connection state of a game session as a full card over a scrim, plus two small notes
 * that count down to an idle kick and a sign-out. Build creates the elements hidden under one
 * Root, and Update then polls the session and sets texts, visibility and positions, so it has to
 * be called repeatedly for the countdowns to move. The notes are handled first and apart from the
 * phase switch that drives the card. Cached counts and placements let an update skip work when
 * nothing changed, and they must be reset whenever the elements are built anew.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>What the connection is doing: connecting, reconnecting, ended for good; and the idle and sign-out notes.</summary>
public sealed class ConnectionOverlay
{
    public const string BrandWord = "TARNELL";

    /// <summary>The server's close code for a guest demo whose time ran out.</summary>
    private const int DemoExpiredClose = 4012;

    // Where the idle and sign-out notes stand, in panel units from the top (or, lowered, from the bottom) edge.
    private const float PhoneNoteTop = 132;
    private const float DesktopAfkTop = 96;
    private const float DesktopLogoutTop = 150;
    private const float LowNoteBottom = 10;
    private const float BelowTopColumn = 8;

    private readonly GameSession session;
    private readonly Action backToLogin;
    private readonly Action? newDemo;
    private readonly Action? createAccount;

    private Element scrim = null!;
    private Element afk = null!;
    private Element afkStrip = null!;
    private Element logout = null!;
    private Element logoutStrip = null!;
    private Element icon = null!;
    private Label title = null!;
    private Label body = null!;
    private Label afkText = null!;
    private Label logoutText = null!;
    private Button retry = null!;
    private Button toLogin = null!;
    private Button demoAgain = null!;
    private Button demoAccount = null!;
    /// <summary>
    /// Last count written to the note; -1 means none yet, so the first update after a build differs
    /// even from a count of 0.
    /// </summary>
    private int afkShown = -1;
    private int logoutShown = -1;
    /// <summary>
    /// These hold the placement last applied to the strips. They must match the strips' real
    /// styles, because PlaceLogout and PlaceAfk return early when nothing differs.
    /// </summary>
    private bool logoutLow;
    private bool afkLow;
    private float logoutTop;

    public ConnectionOverlay(GameSession session, Action backToLogin, Action? newDemo, Action? createAccount)
    {
        this.session = session;
        this.backToLogin = backToLogin;
        this.newDemo = newDemo;
        this.createAccount = createAccount;
        // Root must exist before Build adds to it. It is created only here, and Rebuild just
        // empties it, so whoever holds Root keeps a valid element.
        Root = Ui.Layer("layer");
        Build();
    }

    public Element Root { get; }

    /// <summary>
    /// True while a phone's chat sheet is open: the idle warning and the sign-out countdown then sit at the bottom
    /// edge, and the sheet ends above them (<see cref="LowNoteTop"/>).
    /// </summary>
    public Func<bool>? SheetOnTop { get; set; }

    /// <summary>Where the highest lowered note begins, as a height on the panel; not a number when none is lowered.</summary>
    public float LowNoteTop
    {
        get
        {
            // LowTop gives positive infinity for a note that does not count, so the minimum
            // ignores it: 700 and infinity give 700, while two infinities become NaN below.
            var top = MathF.Min(LowTop(logoutLow, logout, logoutStrip), LowTop(afkLow, afk, afkStrip));
            return float.IsFinite(top) ? top : float.NaN;
        }
    }

    /// <summary>
    /// Where the display's top column ends, in panel units (not a number when it is not shown): off the phone the
    /// sign-out countdown stands below it, so that the zone pills and event cards stay readable above the note.
    /// </summary>
    public Func<float>? TopTaken { get; set; }

    /// <summary>
    /// Only the card counts here; a visible idle or sign-out note leaves this false.
    /// </summary>
    public bool CardShown => Ui.IsShown(scrim);

    public string Title => title.Text;

    public string Body => body.Text;

    /// <summary>Builds the overlay again in the current language; the next update fills it in.</summary>
    public void Rebuild()
    {
        Root.Clear();
        // Build makes the notes hidden and empty. With the old counts kept, a sign-out still at 12
        // seconds would look already written and stay hidden until the count changed.
        afkShown = logoutShown = -1;
        Build();
        Update();
    }

    public void Update()
    {
        UpdateAfk();
        UpdateLogout();
        var phase = session.Phase;
        // The phase is tested too, so the close code alone does not bring up the demo buttons.
        // Setting them before the switch also hides them again in the other phases.
        var expired = phase == SessionPhase.Terminated && session.LastCloseCode == DemoExpiredClose;
        Ui.Show(demoAgain, expired);
        Ui.Show(demoAccount, expired);
        switch (phase)
        {
            case SessionPhase.Terminated:
                Ui.Show(scrim, true);
                Ui.Show(icon, true);
                title.Text = session.TerminalTitle;
                SetBody(session.TerminalBody);
                Ui.Show(retry, session.TerminalCanRetry);
                // An expired demo offers the two demo buttons in place of the way back to login.
                Ui.Show(toLogin, session.LastCloseCode != DemoExpiredClose);
                break;
            case SessionPhase.Reconnecting:
                Ui.Show(scrim, true);
                Ui.Show(icon, true);
                title.Text = I18n.T("closeReason.disconnectTitle");
                // A note from the session goes first, followed by a blank line; an empty one adds
                // nothing, so the retry text then starts the body.
                var note = session.ReconnectNote.Length > 0 ? session.ReconnectNote + "\n\n" : string.Empty;
                SetBody(note + I18n.T("closeReason.disconnectRetry", ("seconds", session.ReconnectInSeconds)) + "\n"
                    + I18n.T("closeReason.disconnectNote"));
                Ui.Show(retry, true);
                Ui.Show(toLogin, true);
                break;
            case SessionPhase.Connecting:
                Ui.Show(scrim, true);
                Ui.Show(icon, false);
                title.Text = BrandWord;
                SetBody(I18n.T("ui.connecting"));
                Ui.Show(retry, false);
                Ui.Show(toLogin, false);
                break;
            default:
                // Hiding the scrim hides the whole card. The labels keep their last text, so Title
                // and Body can still return it while CardShown is false.
                Ui.Show(scrim, false);
                break;
        }
    }

    public void SetBody(string text)
    {
        if (body.Text != text)
        {
            body.Text = text;
        }

        Ui.Show(body, text.Length > 0);
    }

    private void UpdateAfk()
    {
        // Outside play the count is taken as 0, which hides the note whatever the session still
        // reports.
        var s = session.Phase == SessionPhase.Playing ? session.AfkSecondsRemaining : 0;
        // Placement comes before the early return because the chat sheet can open or close while
        // the count stays the same. A missing SheetOnTop counts as no sheet.
        PlaceAfk(s > 0 && SheetOnTop?.Invoke() == true);
        if (s == afkShown)
        {
            return;
        }

        afkShown = s;
        Ui.Show(afk, s > 0);
        if (s > 0)
        {
            afkText.Text = I18n.T("afkWarning.note", ("seconds", s));
        }
    }

    private void UpdateLogout()
    {
        var s = session.LogoutSecondsLeft;
        // Runs on every update, since the top column may also grow or shrink between two changes
        // of the count.
        PlaceLogout(s > 0 && SheetOnTop?.Invoke() == true);
        if (s == logoutShown)
        {
            return;
        }

        logoutShown = s;
        Ui.Show(logout, s > 0);
        if (s > 0)
        {
            logoutText.Text = I18n.T("logout.countdown", ("seconds", s));
        }
    }

    private void Build()
    {
        var phone = PageTouch.Phone;
        // The new strip starts at the top, so the flag must say so. If it stayed true with the
        // sheet open, PlaceAfk would see no change and leave the note up there.
        afkLow = false;
        afkStrip = Ui.In(Strip(phone ? PhoneNoteTop : DesktopAfkTop), Root);
        afk = Ui.In(Ui.Layer("glass", "cx-note", "cx-note--afk"), afkStrip);
        afk.Add(Ui.Cls(K.Text(I18n.T("afkWarning.title"), "t-14", "t-medium", "center-text", "c-warning")));
        afkText = Ui.In(K.Text(string.Empty, "c-2", "t-13", "wrap", "center-text", "mt-4", "cx-afk__text"), afk);
        Ui.Show(afk, false);

        logoutTop = phone ? PhoneNoteTop : DesktopLogoutTop;
        logoutLow = false;
        logoutStrip = Ui.In(Strip(logoutTop), Root);
        logout = Ui.In(K.Box("glass", "cx-note", "cx-note--logout"), logoutStrip);
        var words = Ui.In(K.Col("cx-logout__words"), logout);
        logoutText = Ui.In(K.Text(string.Empty, "t-18", "t-medium", "center-text", "cx-logout__title"), words);
        words.Add(K.Text(I18n.T("logout.hint"), "c-2", "t-13", "wrap", "center-text", "mt-4", "mb-12", "cx-logout__hint"));
        // Cancelling only tells the session; the note disappears once an update reads a count of 0
        // from it.
        logout.Add(K.Button(I18n.T("logout.cancel"), session.CancelLogout, K.Tone.Secondary));
        Ui.Show(logout, false);

        scrim = Ui.In(K.Box("k-scrim"), Root);
        PageTouch.Mark(scrim);
        PageTouch.SafePadding(scrim, 8);
        var card = Ui.In(K.Box("a-card", "glass", "cx-card"), scrim);
        icon = Ui.In(K.Icon(Art.Icon("wifi-off"), 34, Theme.TextSecondary), card);
        title = Ui.In(K.Text(string.Empty, "t-24", "t-light", "mt-12", "center-text"), card);
        body = K.Text(string.Empty, "c-2", "wrap", "center-text", "mt-8");
        // On a phone the body sits in a scroll area inside the card; elsewhere it is added to the
        // card directly.
        if (phone)
        {
            card.AddClass("cx-card--phone");
            title.AddClass("wrap");
            var scroll = Ui.In(K.Scroll("cx-body"), card);
            scroll.Add(body);
        }
        else
        {
            card.Add(body);
        }

        var buttons = Ui.In(K.Row(phone ? "mt-12" : "mt-24", "no-shrink"), card);
        toLogin = Ui.In(Ui.Cls(K.Button(I18n.T("auth.backToLogin"), backToLogin, K.Tone.Secondary), "mr-8"), buttons);
        retry = Ui.In(K.Button(I18n.T("closeReason.retry"), session.RetryNow), buttons);
        demoAgain = Ui.In(Ui.Cls(K.Button(I18n.T("ui.demo.again"), () => newDemo?.Invoke(), K.Tone.Secondary), "mr-8"), buttons);
        demoAccount = Ui.In(K.Button(I18n.T("ui.demo.claim"), () => createAccount?.Invoke()), buttons);
        Ui.Show(demoAgain, false);
        Ui.Show(demoAccount, false);
        Ui.Show(scrim, false);
    }

    /// <summary>
    /// A note counts only when it is lowered, visible and its strip has been laid out; a strip
    /// without height has no usable position yet.
    /// </summary>
    private static float LowTop(bool low, Element note, Element strip) =>
        low && note.IsShownInHierarchy && strip.Layout.Height > 0 ? strip.WorldBound.Y : float.PositiveInfinity;

    private void PlaceAfk(bool low)
    {
        if (low == afkLow)
        {
            return;
        }

        afkLow = low;
        // Exactly one edge is set at a time; null releases the other, so the strip is not held by
        // both top and bottom.
        afkStrip.Style.Top = low ? null : Length.Units(PageTouch.Phone ? PhoneNoteTop : DesktopAfkTop);
        afkStrip.Style.Bottom = low ? Length.Units(LowNoteBottom) : null;
        afkStrip.EnableClass("cx-strip--low", low);
    }

    private void PlaceLogout(bool low)
    {
        var phone = PageTouch.Phone;
        var top = phone ? PhoneNoteTop : DesktopLogoutTop;
        // The column matters only off the phone, when TopTaken is set and gives a finite number,
        // and once Root has a height.
        if (!phone && TopTaken?.Invoke() is { } taken && float.IsFinite(taken) && Root.Layout.Height > 0)
        {
            // Subtracting Root's own position turns the column's end into an offset within Root.
            // With Root at 0, a column ending at 180 gives 188, while one ending at 120 gives 128
            // and the default 150 wins.
            top = MathF.Max(top, taken - Root.WorldBound.Y + BelowTopColumn);
        }

        if (low == logoutLow && top == logoutTop)
        {
            return;
        }

        logoutLow = low;
        logoutTop = top;
        logoutStrip.Style.Top = low ? null : Length.Units(top);
        logoutStrip.Style.Bottom = low ? Length.Units(LowNoteBottom) : null;
        logoutStrip.EnableClass("cx-strip--low", low);
    }

    private static Element Strip(float top)
    {
        var strip = Ui.Layer("cx-strip");
        strip.Style.Top = Length.Units(top);
        return strip;
    }
}
