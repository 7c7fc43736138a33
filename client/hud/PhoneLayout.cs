using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Hud;

/// <summary>
/// The phone's own pieces: the top bar with its one notice line, the vitals group with two flat bars, and the two ammo
/// chips. The line shows the newest toast, else the event card, else the sector pill, else it rotates through the rest.
/// </summary>
public sealed class PhoneLayout(Hud hud)
{
    /// <summary>How long a toast keeps the line while another waits behind it, in seconds.</summary>
    public const float ToastHandOverSeconds = 1.6f;

    /// <summary>How long each item of the rotation shows, in seconds.</summary>
    public const float RotateSeconds = 3.5f;

    private const int SwapPulseMs = 80;

    private readonly List<NoticeItem> noticeItems = [];
    private readonly Element?[] chipGlyphs = new Element?[2];
    private readonly Button?[] ammoChips = new Button?[2];
    private Element? pTop;
    private Element pNotice = null!, pNoticeDot = null!;
    private Label pNoticeText = null!, pNoticeDetail = null!, pNoticeTime = null!;
    private Element? noticeToast;
    private float noticeToastSince;
    private float noticeSwitchAt;
    private int noticeIndex;
    private string? noticeShown;
    private Element? pVitals, pAmmo;

    /// <summary>One line the notice can show: the dot's colour, the main text, a detail and a time (both may be empty).</summary>
    public readonly record struct NoticeItem(Color Dot, string Text, string Detail, string Time);

    /// <summary>The world-event card's title and its extra line while the card shows; none otherwise.</summary>
    public Func<(string Title, string Extra)?>? EventCard { get; set; }

    /// <summary>The anomaly instance's lines and then the world-event banners, in their order, for the rotation.</summary>
    public Func<IEnumerable<NoticeItem>>? EventItems { get; set; }

    public Element? Top => pTop;

    public Element? Notice => pNotice;

    public Label NoticeText => pNoticeText;

    public Label NoticeDetail => pNoticeDetail;

    public Label NoticeTime => pNoticeTime;

    public Element NoticeDot => pNoticeDot;

    public IReadOnlyList<NoticeItem> Items => noticeItems;

    public Element? Vitals => pVitals;

    public Element? AmmoRow => pAmmo;

    public Button? Chip(int group) => ammoChips[group];

    public void Reset()
    {
        noticeShown = null;
        pTop = pVitals = pAmmo = null;
    }

    public Element BuildPhoneTop(Element root)
    {
        pTop = Ui.In(Ui.Layer("p-top"), root);
        pNotice = Ui.In(Ui.Layer("p-notice", "glass", "hud-fade", "hud-hidden"), pTop);
        pNoticeDot = Ui.In(Ui.Layer("h-pill__dot"), pNotice);
        pNoticeText = Ui.In(K.Text(string.Empty, "t-13", "p-notice__text"), pNotice);
        pNoticeDetail = Ui.In(K.Text(string.Empty, "t-13", "c-2", "ml-12", "no-shrink", "p-notice__detail"), pNotice);
        pNoticeTime = Ui.In(K.Text(string.Empty, "t-13", "c-2", "ml-12", "no-shrink"), pNotice);
        noticeToast = null;
        noticeShown = null;
        noticeIndex = 0;
        return pTop;
    }

    /// <summary>
    /// The event cards go where the desktop's pills are, into the top bar that the phone never shows: there they are
    /// sources for the notice line alone. The portal card is the player's to read and act on, so it joins the phone's bar.
    /// </summary>
    public void PlaceEvents(EventCards events)
    {
        if (events.Top is { Parent: null } top && hud.Top.Box is { } box)
        {
            box.Insert(0, top);
        }

        if (events.PortalCard is { Parent: null } portal && pTop is not null)
        {
            pTop.Add(portal);
        }
    }

    public void BuildPhoneVitals(Element root)
    {
        var vitals = Ui.In(Ui.Layer("p-vitals"), root);
        pVitals = vitals;
        var hullNum = Ui.In(K.Text(string.Empty, "p-vitals__num", "p-vitals__num--hull"), vitals);
        var arcs = Ui.In(Ui.Layer("p-vitals__arcs"), vitals);
        var hullGauge = Ui.In(new ArcBar(false) { Color = Theme.VitalHull }, arcs);
        hullGauge.Style.MarginRight = Engine.UI.Layout.Length.Units(8);
        var shieldGauge = Ui.In(new ArcBar(true) { Color = Theme.VitalShield }, arcs);
        var energyLine = Ui.In(Ui.Layer("p-energy"), arcs);
        var energyFill = Ui.In(Ui.Layer("h-energy__fill"), energyLine);
        var shieldNum = Ui.In(K.Text(string.Empty, "p-vitals__num", "c-shield"), vitals);
        hud.Cockpit.UsePhoneVitals(vitals, hullNum, shieldNum, hullGauge, shieldGauge, energyLine, energyFill);

        pAmmo = Ui.In(Ui.Layer("p-ammo"), root);
        for (var g = 0; g < 2; g++)
        {
            var group2 = g == 1;
            var chip = Ui.In(Ui.Plain(new Button(null, () => hud.Ammo.ToggleAmmoSheet(group2))), pAmmo);
            Ui.Cls(chip, "p-chip", "glass");
            var glyph = Ui.In(K.Icon(Art.Icon(group2 ? "flame" : "crosshair"), 16, Theme.TextSecondary), chip);
            var tier = Ui.In(K.Text(string.Empty, "p-chip__tier"), chip);
            var text = Ui.In(Ui.Layer("p-chip__text"), chip);
            var name = Ui.In(K.Text(string.Empty, "p-chip__name", "nowrap"), text);
            var count = Ui.In(K.Text(string.Empty, "p-chip__count"), text);
            ammoChips[g] = chip;
            chipGlyphs[g] = glyph;
            hud.Ammo.SetChip(g, new AmmoSlots.Chip(chip, glyph, tier, name, count));
        }
    }

    public void UpdatePhone()
    {
        UpdatePhoneNotice();
        var session = hud.Session;
        for (var g = 0; g < 2; g++)
        {
            var firing = g == 0 ? session.Firing : session.Firing2;
            if (chipGlyphs[g] is { } glyph)
            {
                K.SetIconTint(glyph, firing ? Theme.TextPrimary : Theme.TextSecondary);
            }

            ammoChips[g]?.EnableClass("p-chip--firing", firing);
        }

        var context = hud.Context.Box;
        if (session.SelfAlive)
        {
            var building = hud.BuildOpen;
            Show(pVitals, !building);
            if (building)
            {
                Show(pAmmo, false);
                Show(context, false);
            }
            else
            {
                Show(pAmmo, !hud.Root.HasClass("at-station"));
                Show(context, !HudMotion.Shown(hud.Ammo.Sheet));
            }

            return;
        }

        Show(pVitals, false);
        Show(pAmmo, false);
        Show(context, false);
        HudMotion.Present(hud.Ammo.Sheet, false);
        HudMotion.Present(hud.Identity.Card, false);
    }

    private static void Show(Element? element, bool shown)
    {
        if (element is not null && (element.Style.Display != Engine.UI.Layout.Display.None) != shown)
        {
            Ui.Show(element, shown);
        }
    }

    public void UpdatePhoneNotice()
    {
        var now = hud.Now;
        var toasts = hud.Notices.Toasts;
        if (toasts.Count > 0)
        {
            if (!ReferenceEquals(toasts[0].Toast, noticeToast))
            {
                noticeToast = toasts[0].Toast;
                noticeToastSince = now;
            }
            else if (toasts.Count >= 2 && now - noticeToastSince > ToastHandOverSeconds)
            {
                hud.Notices.Drop(noticeToast);
                noticeToast = toasts[0].Toast;
                noticeToastSince = now;
            }

            // A toast with a summary line of its own (the quest banner) shows that; a plain notice shows its text.
            var toast = noticeToast!;
            if (toast.UserData is Hud.ToastLine line)
            {
                SetNotice(line.Dot, line.Text, line.Detail, string.Empty, false);
            }
            else
            {
                var error = toast.HasClass("h-toast--error");
                SetNotice(error ? Theme.Danger : Theme.TextPrimary, (toast as Label)?.Text ?? string.Empty, string.Empty, string.Empty, error);
            }

            return;
        }

        noticeToast = null;
        if (EventCard?.Invoke() is { } card)
        {
            SetNotice(Theme.Accent, card.Title, card.Extra, string.Empty, false);
            return;
        }

        var top = hud.Top;
        if (HudMotion.Shown(top.SectorPill) && top.PillParts.TryGetValue(top.SectorPill, out var sector))
        {
            SetNotice(sector.Dot, sector.Text.Text, string.Empty, string.Empty, false);
            return;
        }

        noticeItems.Clear();
        AddPill(top.DangerPill);
        if (EventItems?.Invoke() is { } events)
        {
            noticeItems.AddRange(events);
        }

        AddPill(top.SafePill);
        AddPill(hud.StructCard.TerritoryPill);
        AddPill(hud.StructCard.BonusPill);
        if (noticeItems.Count == 0)
        {
            if (!pNotice.HasClass("hud-hidden"))
            {
                pNotice.AddClass("hud-hidden");
            }

            noticeShown = null;
            return;
        }

        if (now >= noticeSwitchAt)
        {
            noticeIndex++;
            noticeSwitchAt = now + RotateSeconds;
        }

        var item = noticeItems[noticeIndex % noticeItems.Count];
        SetNotice(item.Dot, item.Text, item.Detail, item.Time, false);
    }

    /// <summary>Adds a shown, registered pill of the top bar to the rotation.</summary>
    public void AddPill(Element? pill)
    {
        if (pill is null || !HudMotion.Shown(pill) || !hud.Top.PillParts.TryGetValue(pill, out var parts))
        {
            return;
        }

        noticeItems.Add(new NoticeItem(parts.Dot, parts.Text.Text, string.Empty, parts.Time.Text));
    }

    public void SetNotice(Color dot, string text, string detail, string time, bool error)
    {
        pNoticeDot.Style.BackgroundColor = dot;
        pNoticeText.Text = text;
        pNoticeText.Style.Color = error ? Theme.Danger : null;
        pNoticeDetail.Text = detail;
        Ui.Show(pNoticeDetail, detail.Length > 0);
        pNoticeTime.Text = time;
        Ui.Show(pNoticeTime, time.Length > 0);
        if (noticeShown is not null && noticeShown != text)
        {
            HudMotion.Pulse(pNotice, "p-notice--swap", SwapPulseMs);
        }

        noticeShown = text;
        pNotice.RemoveClass("hud-hidden");
    }
}
