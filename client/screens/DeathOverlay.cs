using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>
/// The dim card over the game while the own ship is destroyed: what killed it, the cargo lost, that money is safe, and the
/// seconds to respawn. It never takes the pointer, so the display below stays usable; the session decides when it ends.
/// </summary>
public sealed class DeathOverlay
{
    public const float DefaultRespawnSeconds = 5f;
    private const float RingSize = 132f;

    private readonly GameSession session;
    private readonly Label title;
    private readonly Label lost;
    private readonly Label seconds;
    private readonly RingMeter ring;
    private float respawnAt;
    private float respawnTotal = DefaultRespawnSeconds;
    private long shownSeconds = -1;
    private long lastLost;
    private string lastKiller = string.Empty;

    public DeathOverlay(GameSession session)
    {
        this.session = session;
        Root = Ui.Box("k-scrim", "death");
        Root.IgnorePointer = true;
        var column = Ui.In(Ui.Layer("col", "center", "death__card"), Root);
        column.Style.AlignItems = AlignItems.Center;
        var dial = Ui.In(Ui.Layer("death__dial"), column);
        dial.Style.Width = Length.Units(RingSize);
        dial.Style.Height = Length.Units(RingSize);
        dial.Style.AlignItems = AlignItems.Center;
        dial.Style.JustifyContent = JustifyContent.Center;
        ring = Ui.In(new RingMeter(RingSize), dial);
        ring.Style.Position = Position.Absolute;
        ring.Style.Left = Length.Units(0);
        ring.Style.Top = Length.Units(0);
        seconds = Ui.In(K.Text(string.Empty, "t-40", "t-light"), dial);
        title = Ui.In(K.Text(string.Empty, "t-30", "t-light", "mt-24"), column);
        lost = Ui.In(K.Text(string.Empty, "c-2", "wrap", "center-text", "mt-8"), column);
        lost.Style.MaxWidth = Length.Units(460);
        var moneySafe = Ui.In(K.Text(I18n.T("death.moneySafe"), "c-credits", "mt-8"), column);
        if (PageTouch.Phone)
        {
            PageTouch.SafePadding(Root, 12);
            // The column spans the screen so that the widths below are shares of the screen, not of the column's own
            // content, which would wrap even a short attacker's name.
            column.Style.Width = Length.Percent(100);
            title.AddClass("wrap");
            title.AddClass("center-text");
            title.Style.MaxWidth = Length.Percent(92);
            lost.Style.MaxWidth = Length.Percent(92);
        }

        Ui.Show(Root, false);

        // A change of language rewrites the card in the new language, also in the frame the ship died in, before the
        // style pass has shown it.
        if (HalvornApp.Instance is { } app)
        {
            app.LocaleChanged += () =>
            {
                moneySafe.Text = I18n.T("death.moneySafe");
                Describe(lastLost, lastKiller);
            };
        }

        session.Died += OnDied;
        session.DeathLossKnown += loss =>
        {
            if (Shown)
            {
                Describe(loss, lastKiller);
            }
        };
        session.Respawned += () => Ui.Show(Root, false);
        session.PhaseChanged += () =>
        {
            if (session.Phase != SessionPhase.Playing)
            {
                Ui.Show(Root, false);
            }
        };
    }

    public Element Root { get; }

    public bool Shown => Ui.IsShown(Root);

    public void OnDied(long lostCargo, string killer)
    {
        Describe(lostCargo, killer);
        respawnTotal = session.Welcome is { RespawnSeconds: > 0 } welcome ? (float)welcome.RespawnSeconds : DefaultRespawnSeconds;
        respawnAt = ServerTime.Unscaled(session) + respawnTotal;
        shownSeconds = -1;
        Ui.Show(Root, true);
    }

    private void Describe(long lostCargo, string killer)
    {
        (lastLost, lastKiller) = (lostCargo, killer);
        title.Text = session.LastDeathCause == "danger_zone" ? I18n.T("death.titleHazard")
            : string.IsNullOrEmpty(killer) ? I18n.T("death.title")
            : I18n.T("death.titleKilledBy", ("killer", killer));
        // A loss nobody has told yet is left unsaid rather than called nothing.
        Ui.Show(lost, lostCargo != GameSession.UnknownLoss);
        lost.Text = lostCargo == GameSession.UnknownLoss ? string.Empty
            : lostCargo <= 0 ? I18n.T("death.noCargoLost") : I18n.T("death.lostCargo", ("count", lostCargo));
    }

    public void Update()
    {
        if (Root.Style.Display == Display.None)
        {
            return;
        }

        var left = Math.Max(0f, respawnAt - ServerTime.Unscaled(session));
        var whole = (long)Math.Ceiling(left);
        if (whole != shownSeconds)
        {
            shownSeconds = whole;
            seconds.Text = whole.ToString(CultureInfo.InvariantCulture);
        }

        ring.Set(1f - left / respawnTotal);
    }
}
