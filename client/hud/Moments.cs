using System.Numerics;
using Google.Protobuf.Collections;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// Two short moments of feedback: the kill cue with the victim's name (or the number of kills) and the experience
/// gained, and the hint that the player is firing at a target beyond the weapon's range.
/// </summary>
public sealed class Moments
{
    /// <summary>Kills that come this close after the first are shown together, in seconds.</summary>
    public const float GatherSeconds = 0.15f;

    /// <summary>A kill names the last target when the card showed it this recently, in seconds.</summary>
    public const float NamedWithinSeconds = 1.2f;

    public const float CueSeconds = 1.5f;
    public const float RangeHintSeconds = 2f;

    /// <summary>Firing out of range again within this time shows no second hint, in seconds.</summary>
    public const float RangeHintEverySeconds = 6f;

    private static readonly Vector2 besideShip = new(44, -64);

    private readonly Hud hud;
    private readonly List<Rect> cueKeepsOff = [];

    private Element? killCue;
    private Label killName = null!;
    private Label killGain = null!;
    private Label? rangeNote;
    private float killCueUntil;
    private Vector2 cueWanted;
    private Vector2 cueAt;
    private float killPendingSince = -1;
    private long killPendingXp;
    private long killShownXp;
    private int killPendingCount;
    private int killShownCount;
    private float consumedTargetAt = float.NaN;
    private bool targetOut;
    private bool rangeOutFiring;
    private bool rangeFireWas;
    private bool rangeNoteOn;
    private float rangeHintUntil;
    private float rangeHintNextAt;
    private Catalogue? rangeCatalogue;
    private string rangeAmmo1 = string.Empty;
    private string rangeAmmo2 = string.Empty;
    private double range1;
    private double range2;

    public Moments(Hud hud)
    {
        this.hud = hud;
        hud.Kill += OnKill;
        hud.Target.Ranged += UpdateRange;
    }

    public Element? Cue => killCue;

    public string CueName => killName?.Text ?? string.Empty;

    public string CueGain => killGain is { } gain && Ui.IsShown(gain) ? gain.Text : string.Empty;

    public bool TargetOut => targetOut;

    public bool RangeNoteOn => rangeNoteOn;

    /// <summary>Builds the cue and the hint; the phone puts the cue in its top bar after the target card.</summary>
    public void BuildMoments(Element root)
    {
        killCue = HudMotion.Reveals(K.Row("h-kill", "glass"), "m-rev--fade");
        killCue.IgnorePointer = true;
        if (hud.PhoneHud && hud.Target.Card is { Parent: { } bar } card)
        {
            bar.Insert(bar.IndexOf(card) + 1, killCue);
        }
        else
        {
            root.Add(killCue);
        }

        killCue.Add(K.Icon(Art.Icon("crosshair"), 14, Theme.Success));
        killName = Ui.In(K.Text(string.Empty, "h-kill__name", "nowrap"), killCue);
        killGain = Ui.In(K.Text(string.Empty, "h-kill__gain"), killCue);
        rangeNote = K.Text(I18n.T("ui.range.fireHint"), "e-note", "r-note");
        rangeNote.IgnorePointer = true;
        Ui.In(rangeNote, hud.PhoneHud || hud.Cockpit.Tray is not { } tray ? root : tray);
    }

    /// <summary>Forgets the kill and range state, at every build of the display.</summary>
    public void ResetMoments()
    {
        consumedTargetAt = hud.Target.LastTargetAt;
        rangeCatalogue = null;
        killCueUntil = 0;
        killPendingSince = -1;
        killPendingXp = killShownXp = 0;
        killPendingCount = killShownCount = 0;
        targetOut = rangeOutFiring = rangeFireWas = rangeNoteOn = false;
        rangeHintUntil = rangeHintNextAt = 0;
    }

    public void OnKill(LogEntry entry)
    {
        killPendingXp += Math.Max(0, entry.Amount);
        killPendingCount++;
        if (killPendingSince < 0)
        {
            killPendingSince = hud.Now;
        }
    }

    /// <summary>Shows pending kills, hides the cue when its time is over, and switches the range hint.</summary>
    public void UpdateMoments()
    {
        var now = hud.Now;
        var session = hud.Session;
        if (killPendingSince >= 0)
        {
            var card = hud.Target;
            var named = card.LastTargetName.Length > 0 && card.LastTargetId != 0 && card.LastTargetAt != consumedTargetAt
                && card.LastTargetId != session.TargetId && now - card.LastTargetAt < NamedWithinSeconds;
            if (named || now - killPendingSince >= GatherSeconds)
            {
                ShowKill(named, now);
            }
        }

        if (killCueUntil > 0 && (now >= killCueUntil || !session.SelfAlive))
        {
            killCueUntil = 0;
            HudMotion.Present(killCue, false);
        }

        if (killCueUntil > 0 && !hud.PhoneHud)
        {
            KeepCueClear();
        }

        var on = now < rangeHintUntil && rangeOutFiring && now >= hud.Energy.RefusedUntil && session.SelfAlive
            && hud.Energy.Quiet?.Invoke() != true;
        if (on != rangeNoteOn && rangeNote is not null)
        {
            rangeNoteOn = on;
            rangeNote.Style.Opacity = on ? 1 : 0;
        }
    }

    public void ShowKill(bool named, float now)
    {
        if (killCue is null)
        {
            return;
        }

        var wasShowing = HudMotion.Shown(killCue) && killCueUntil > 0;
        killShownXp = wasShowing ? killShownXp + killPendingXp : killPendingXp;
        killShownCount = wasShowing ? killShownCount + killPendingCount : killPendingCount;
        killPendingSince = -1;
        killPendingXp = 0;
        killPendingCount = 0;
        var card = hud.Target;
        killName.Text = killShownCount > 1 ? I18n.T("ui.kill.many", ("count", killShownCount))
            : named ? I18n.T("ui.kill.named", ("name", card.LastTargetName)) : I18n.T("ui.kill.plain");
        if (named)
        {
            consumedTargetAt = card.LastTargetAt;
        }

        killGain.Text = I18n.T("log.pickupExperience", ("count", killShownXp));
        Ui.Show(killGain, killShownXp > 0);
        if (!hud.PhoneHud && !wasShowing)
        {
            var at = card.LastCardAt;
            if (!named && hud.Session.HasSelf)
            {
                var self = hud.Session.Self;
                at = hud.WorldToHud((float)self.X, (float)self.Y) + besideShip;
            }

            cueWanted = Whole(at);
            MoveCue(cueWanted);
        }

        if (hud.PhoneHud && card.Card is { } shownCard && !HudMotion.Shown(shownCard))
        {
            HudMotion.Hide(shownCard);
        }

        killCueUntil = now + CueSeconds;
        HudMotion.Present(killCue, true);
        if (wasShowing)
        {
            HudMotion.Pulse(killGain, "n-pop", 110);
        }

        HudMotion.Pulse(hud.PhoneHud ? hud.Phone.AmmoRow : hud.Cockpit.Tray, "m-kill", 140);
    }

    /// <summary>
    /// Keeps the cue off the panels as the target card keeps off them, and off the tour's card, which is drawn over the
    /// display. The card's last place was clear for the card, but the cue may be wider, and a kill often brings notices
    /// (a level-up, new talent points) that the top bar stacks into that place in the frames after. Where the cue now
    /// meets one it moves the least way off, measured from where it was wanted; where it is clear it stays, so it never
    /// jumps back while it shows.
    /// </summary>
    private void KeepCueClear()
    {
        if (killCue is null)
        {
            return;
        }

        var size = new Vector2(killCue.ResolvedWidth, killCue.ResolvedHeight);
        if (!(size.X > 0) || !(size.Y > 0))
        {
            return;
        }

        cueKeepsOff.Clear();
        cueKeepsOff.AddRange(hud.Target.PanelsBesides(killCue));
        var first = cueKeepsOff.Count;
        HudFootprint.Collect(hud.App.Onboarding.Root, cueKeepsOff);
        var origin = hud.Root.WorldBound;
        for (var i = first; i < cueKeepsOff.Count; i++)
        {
            var box = cueKeepsOff[i];
            cueKeepsOff[i] = new Rect(box.X - origin.X, box.Y - origin.Y, box.Width, box.Height);
        }

        var area = new Vector2(hud.Root.ResolvedWidth, hud.Root.ResolvedHeight);
        if (TargetCard.ClearOf(cueAt, size, cueKeepsOff, area) != cueAt)
        {
            MoveCue(Whole(TargetCard.ClearOf(cueWanted, size, cueKeepsOff, area)));
        }
    }

    private void MoveCue(Vector2 at)
    {
        cueAt = at;
        killCue!.Style.Translate = new Translate(Length.Units(at.X), Length.Units(at.Y));
    }

    private static Vector2 Whole(Vector2 at) => new(MathF.Round(at.X, MidpointRounding.ToEven), MathF.Round(at.Y, MidpointRounding.ToEven));

    /// <summary>Follows the current target's distance against the active ammunition's range of both weapon groups.</summary>
    public void UpdateRange(EntityState target, double distance)
    {
        var session = hud.Session;
        var r1 = 0.0;
        var r2 = 0.0;
        if (session.Player is { } player && session.Catalogue is { } catalogue && session.IsHostile(target))
        {
            if (!ReferenceEquals(catalogue, rangeCatalogue))
            {
                // The cached ranges go with the ids: an empty slot matches the cleared id and would keep the old range.
                rangeCatalogue = catalogue;
                rangeAmmo1 = rangeAmmo2 = string.Empty;
                range1 = range2 = 0;
            }

            r1 = ActiveRange(player.AmmoSlots1, player.ActiveAmmoSlot, ref rangeAmmo1, ref range1);
            r2 = ActiveRange(player.AmmoSlots2, player.ActiveAmmoSlot2, ref rangeAmmo2, ref range2);
        }

        var outOfRange = r1 > 0 && distance > r1;
        if (outOfRange != targetOut)
        {
            targetOut = outOfRange;
            hud.Target.ShowOutOfRange(outOfRange);
        }

        rangeOutFiring = (targetOut && session.Firing) || (r2 > 0 && distance > r2 && session.Firing2);
        var now = hud.Now;
        if (rangeOutFiring && !rangeFireWas && now >= rangeHintNextAt)
        {
            rangeHintUntil = now + RangeHintSeconds;
            rangeHintNextAt = now + RangeHintEverySeconds;
        }

        rangeFireWas = rangeOutFiring;
    }

    /// <summary>The weapon range of the group's active ammunition, recomputed only when that ammunition changes.</summary>
    public double ActiveRange(RepeatedField<string> slots, int active, ref string cachedAmmo, ref double cached)
    {
        var id = active >= 0 && active < slots.Count ? slots[active] : string.Empty;
        if (id == cachedAmmo)
        {
            return cached;
        }

        cachedAmmo = id;
        cached = 0;
        if (hud.Session.Ammo(id) is not { } ammo || hud.Session.Catalogue is not { } catalogue)
        {
            return 0;
        }

        foreach (var weapon in catalogue.Weapons)
        {
            if (weapon.Id == ammo.Weapon || weapon.Id == "weapon." + ammo.Weapon)
            {
                cached = Math.Max(0, weapon.Range);
                break;
            }
        }

        return cached;
    }
}
