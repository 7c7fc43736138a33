using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Screens;

/// <summary>
/// The tutorial card at the top of the screen: six steps from moving the ship to the shop, each completing by itself
/// once the player has done it; the step reached is kept per account on this device until the card is dismissed.
/// </summary>
public sealed class Onboarding
{
    /// <summary>World units the ship must fly from where the Move step first saw it.</summary>
    public const double MoveDistance = 80;

    /// <summary>Seconds the check mark of a completed step shows before the next step.</summary>
    public const float DoneHoldSeconds = 1.1f;

    public const int StepCount = 6;

    /// <summary>The card's distance from the top of the screen, in units, while the display's top column is shorter.</summary>
    public const float TopPadding = 148;

    /// <summary>The space kept between the display's top column and the card, in units.</summary>
    public const float TopGap = 8;

    public static readonly string[] Keys = ["move", "fight", "collect", "sell", "shop", "more"];

    private readonly GameSession session;
    private readonly HalvornApp app;

    private Element card = null!;
    private Element head = null!;
    private Element dot = null!;
    private Element check = null!;
    private Label title = null!;
    private Label progress = null!;
    private Label text = null!;
    private Button skip = null!;
    private Button gotIt = null!;

    private int step;
    private long accountId;
    private float doneUntil;
    private bool hasOrigin;
    private double originX;
    private double originY;
    private bool collected;
    private bool sold;
    private int renderedStep = -1;
    private bool renderedDone;
    private string renderedLocale = string.Empty;
    private float placedTop = TopPadding;

    public Onboarding(GameSession session, HalvornApp app)
    {
        this.session = session;
        this.app = app;
        Root = Ui.Layer("layer", "ob");
        Build();
        Ui.Show(Root, false);
        session.Collected += _ => collected = true;
        session.ShopResultReceived += r => sold |= r.Kind == ShopActionKind.Sell && r.Reason is "" or "ok";
    }

    /// <summary>The steps in their order.</summary>
    public enum Step
    {
        Move = 0,
        Fight = 1,
        Collect = 2,
        Sell = 3,
        Shop = 4,
        More = 5,
    }

    public Element Root { get; }

    public int CurrentStep => step;

    public bool Showing => Ui.IsShown(Root);

    /// <summary>Where the card stands, in panel units, while it shows; none otherwise.</summary>
    public Rect? CardBound => Showing && card.Layout.Height > 0 ? card.WorldBound : null;

    /// <summary>The tutorial is for this session: playing, with an account that has a faction and has not dismissed it.</summary>
    public bool Wanted => session.Phase == SessionPhase.Playing && session.Account is { onboarding_dismissed: false } account
        && account.faction_id.Length > 0;

    private float Now => ServerTime.Unscaled(session);

    public static string PrefKey(long accountId) => "onboarding.step." + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Update()
    {
        if (!Wanted)
        {
            if (Ui.IsShown(Root))
            {
                Ui.Show(Root, false);
            }

            if (session.Phase == SessionPhase.LoggedOut)
            {
                accountId = 0;
            }

            return;
        }

        var id = session.Account!.id;
        if (id != accountId)
        {
            accountId = id;
            step = Math.Clamp(session.Host.Preferences.GetInt(PrefKey(id), 0), 0, StepCount - 1);

            // A completion pending for the account before would skip a step of this one, or run past the last.
            doneUntil = 0;
            ClearStepFacts();
        }

        if (doneUntil > 0)
        {
            if (Now >= doneUntil)
            {
                doneUntil = 0;
                step = Math.Min(step + 1, StepCount - 1);
                session.Host.Preferences.SetInt(PrefKey(id), step);
                ClearStepFacts();
            }
        }
        else if (step <= (int)Step.Shop && Completed((Step)step))
        {
            doneUntil = Now + DoneHoldSeconds;
        }

        Ui.Show(Root, !app.OverlayOpen && session.SelfAlive && !SheetOpen && !NoteOpen);
        Place();
        Render();
    }

    /// <summary>
    /// A phone's chat and building open as sheets over the screen, and its identity card opens where the card stands:
    /// the card would stand over their input and first rows, so it gives way while one is open and comes back after.
    /// </summary>
    private bool SheetOpen => PageTouch.Phone && app.Hud is { } hud && (hud.ChatOpen || hud.BuildOpen || Hud.HudMotion.Shown(hud.Identity.Card));

    /// <summary>
    /// The idle warning and the sign-out countdown stand where the card stands, near the top centre, and each asks
    /// for the player's attention: the card gives way while one runs.
    /// </summary>
    private bool NoteOpen => session.Phase == SessionPhase.Playing && (session.AfkSecondsRemaining > 0 || session.LogoutSecondsLeft > 0);

    /// <summary>
    /// Keeps the card below the display's top column, whose pills and event cards grow downwards while an event
    /// starts or an instance runs, so that the two stack instead of hiding each other. The phone places its card
    /// beside that column instead.
    /// </summary>
    private void Place()
    {
        var top = TopPadding;
        if (!PageTouch.Phone && app.Hud?.Top.Box is { Parent: not null } column && Ui.IsShown(app.Hud.Root)
            && column.Layout.Height > 0 && Root.Layout.Height > 0)
        {
            top = Math.Max(top, column.WorldBound.Bottom - Root.WorldBound.Y + TopGap);
        }

        if (top != placedTop)
        {
            placedTop = top;
            Root.Style.PaddingTop = Length.Units(top);
        }
    }

    /// <summary>Whether the step's goal is met now.</summary>
    public bool Completed(Step which)
    {
        switch (which)
        {
            case Step.Move:
                if (!session.HasSelf || !session.SelfAlive)
                {
                    return false;
                }

                var self = session.Self;
                if (!hasOrigin)
                {
                    hasOrigin = true;
                    originX = self.X;
                    originY = self.Y;
                    return false;
                }

                var dx = self.X - originX;
                var dy = self.Y - originY;
                return dx * dx + dy * dy >= MoveDistance * MoveDistance;
            case Step.Fight:
                return session.TargetId != 0 && (session.Firing || session.Firing2);
            case Step.Collect:
                return collected || GameSession.CargoUnits(session.Player) > 0;
            case Step.Sell:
                return sold;
            case Step.Shop:
                return app.Deck.IsOpen && app.Deck.CurrentId == "shop";
            default:
                return false;
        }
    }

    /// <summary>Writes the card's texts again when the step, its done state or the language changed.</summary>
    public void Render()
    {
        var done = doneUntil > 0;
        if (step == renderedStep && done == renderedDone && I18n.Locale == renderedLocale)
        {
            return;
        }

        renderedStep = step;
        renderedDone = done;
        renderedLocale = I18n.Locale;
        var p = "ui.onboarding." + Keys[step];
        title.Text = I18n.T(p + ".title");
        text.Text = HalvornApp.Touch && I18n.Has(p + ".touch") ? I18n.T(p + ".touch") : I18n.T(p + ".text");
        progress.Text = (step + 1).ToString(I18n.Culture) + " / " + StepCount.ToString(I18n.Culture);
        Ui.Show(dot, !done);
        Ui.Show(check, done);
        K.SetButtonText(skip, I18n.T("ui.onboarding.skip"));
        Ui.Show(skip, step <= (int)Step.Shop);
        K.SetButtonText(gotIt, I18n.T("onboarding.gotIt"));
        Ui.Show(gotIt, step == (int)Step.More);
    }

    /// <summary>Ends the tutorial for this account for good, here and on the server.</summary>
    public async void Dismiss()
    {
        try
        {
            if (session.Account is not { onboarding_dismissed: false } account)
            {
                return;
            }

            account.onboarding_dismissed = true;
            Ui.Show(Root, false);
            session.Host.Preferences.DeleteKey(PrefKey(account.id));
            if (session.Api is { } api)
            {
                // The answer changes nothing: the account stays dismissed here for the rest of the run either way.
                await api.PostJson("/api/onboarding-dismissed", string.Empty);
                await Awaiters.MainThread;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            session.Host.Log.Warning("[onboarding] the dismissal was not reported: " + e.Message);
        }
    }

    private void ClearStepFacts()
    {
        hasOrigin = false;
        collected = false;
        sold = false;
    }

    private void Build()
    {
        card = Ui.In(K.Box("glass", "r-l", "ob-card"), Root);
        head = Ui.In(K.Row("ob-head"), card);
        dot = Ui.In(K.Box("no-shrink", "ob-dot"), head);
        dot.IgnorePointer = true;
        dot.Style.BackgroundColor = Theme.Accent;
        check = Ui.In(K.Icon(Art.Icon("check"), 14, Theme.Success), head);
        check.AddClass("ob-check");
        title = Ui.In(K.Text(string.Empty, "t-14", "t-medium", "grow", "nowrap", "ob-title"), head);
        progress = Ui.In(K.Text(string.Empty, "t-12", "c-muted", "ml-12", "no-shrink"), head);
        text = Ui.In(K.Text(string.Empty, "t-13", "c-2", "wrap", "mt-8", "ob-text"), card);
        var bottom = Ui.In(K.Row("mt-8", "ob-bottom"), card);
        bottom.Add(K.Spacer());
        skip = Ui.In(Ui.Plain(new Button(null, Dismiss)), bottom);
        skip.AddClass("a-link");
        skip.AddClass("ob-skip");
        skip.Add(K.Text(string.Empty, "k-btn__label"));
        skip.Focusable = false;
        gotIt = Ui.In(K.Button(string.Empty, Dismiss, K.Tone.Secondary, K.Size.S), bottom);
        gotIt.AddClass("ml-8");
        gotIt.AddClass("ob-got");
        gotIt.Focusable = false;
        PageTouch.Mark(Root);
        if (PageTouch.Phone)
        {
            PageTouch.SafePadding(Root);
            card.IgnorePointer = true;
            head.IgnorePointer = true;
            head.Add(skip);
            head.Add(gotIt);
            Ui.Show(bottom, false);
        }
    }
}
