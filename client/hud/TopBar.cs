using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>The top bar: the zone pills, the sector safety pill and the toasts' container.</summary>
public sealed class TopBar(Hud hud)
{
    private const float SafeSectorSeconds = 9f;
    private const float UnsafeSectorSeconds = 7f;

    /// <summary>The weight of a pill's time: the style sheets give it none of its own.</summary>
    private const int TimeWeight = 400;

    private readonly Dictionary<Element, (Label Text, Label Time, Color Dot)> pillParts = [];
    private Element dangerPill = null!, safePill = null!, sectorPill = null!;
    private Label sectorPillText = null!;

    // Survive a rebuild: the pill belongs to the change of sector, not to the layout.
    private string sectorPillFor = string.Empty;
    private bool sectorPillSafe;
    private float sectorPillUntil;
    private string sectorPillKey = string.Empty;

    public Element Box { get; private set; } = null!;

    /// <summary>
    /// The lower edge of the column of pills, event cards and toasts, in panel units; not a number while the column is
    /// not on screen. The notes that stand below it read it.
    /// </summary>
    public float Bottom => Box is { Parent: not null } column && Ui.IsShown(hud.Root) && column.Layout.Height > 0 ? column.WorldBound.Bottom : float.NaN;

    public Element EventPill { get; private set; } = null!;

    public Element InstancePill { get; private set; } = null!;

    public Element DangerPill => dangerPill;

    public Element SafePill => safePill;

    /// <summary>The pill that greets a change into or out of a safe sector.</summary>
    public Element SectorPill => sectorPill;

    /// <summary>Every pill with its text label, its time label and its dot colour.</summary>
    public IReadOnlyDictionary<Element, (Label Text, Label Time, Color Dot)> PillParts => pillParts;

    public void BuildTop(Element root)
    {
        pillParts.Clear();
        Box = Ui.Layer("h-top");
        if (!hud.PhoneHud)
        {
            root.Add(Box);
        }

        EventPill = Pill(Theme.Accent, string.Empty);
        InstancePill = Pill(Theme.Warning, string.Empty);
        dangerPill = Pill(Theme.Danger, I18n.T("dangerZone.warning"));
        safePill = Pill(Theme.Success, I18n.T("protectionZone.notice"));
        sectorPill = Pill(Theme.Success, string.Empty);
        sectorPillText = pillParts[sectorPill].Text;

        // A rebuild writes the pill's text again; the time it shows for is kept.
        sectorPillText.Text = sectorPillKey.Length > 0 ? I18n.T(sectorPillKey) : string.Empty;
        var toasts = Ui.In(Ui.Layer("h-toasts"), Box);
        toasts.Style.AlignItems = AlignItems.Center;
        hud.Notices.Box = toasts;
    }

    /// <summary>A revealable pill in the top bar with a coloured dot, a text and a time label.</summary>
    public Element Pill(Color dot, string text)
    {
        var pill = HudMotion.Reveals(Ui.In(K.Box("h-pill", "glass"), Box), "m-rev--top");
        var mark = Ui.In(K.Box("h-pill__dot"), pill);
        mark.Style.BackgroundColor = dot;
        var label = Ui.In(K.Text(text, "h-pill__text", "nowrap"), pill);
        var time = Ui.In(K.Text(string.Empty, "h-pill__time", "t-mono", "ml-8"), pill);
        // Its face is loaded now: the first text shaped in it came in the first frame of play.
        Label.ReadyFace(FontFamily.Mono, TimeWeight);
        pillParts[pill] = (label, time, dot);
        return pill;
    }

    public void Reset()
    {
    }

    public void UpdateTop()
    {
        var session = hud.Session;
        var player = session.Player;
        HudMotion.Present(dangerPill, player is { InDangerZone: true });
        HudMotion.Present(safePill, player is { InProtectionZone: true });
        var now = hud.Now;
        if (session.Welcome is { } welcome && welcome.SectorId != sectorPillFor)
        {
            var wasSafe = sectorPillSafe;
            var hadSector = sectorPillFor.Length > 0;
            sectorPillFor = welcome.SectorId;
            sectorPillSafe = welcome.SafeSector;
            if (sectorPillSafe)
            {
                SetSectorText("ui.sector.safe");
                sectorPillUntil = now + SafeSectorSeconds;
            }
            else if (hadSector && wasSafe)
            {
                SetSectorText("ui.sector.unsafe");
                sectorPillUntil = now + UnsafeSectorSeconds;
            }
            else
            {
                sectorPillUntil = 0f;
            }
        }

        HudMotion.Present(sectorPill, now < sectorPillUntil);
    }

    private void SetSectorText(string key)
    {
        sectorPillKey = key;
        sectorPillText.Text = I18n.T(key);
    }
}
