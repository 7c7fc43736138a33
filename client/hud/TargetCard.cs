using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.UI;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The card that follows the selected target: name, hull and shield, distance, and the trade and invite actions.</summary>
public sealed class TargetCard(Hud hud)
{
    private const float HitFlashSeconds = 0.12f;
    private const float EdgeMargin = 16f;
    private const float WideCard = 250f;
    private const float NarrowCard = 200f;

    private Element card = null!, actions = null!, shieldBar = null!, shieldFill = null!, hullFill = null!;
    private Label name = null!, distance = null!;
    private ulong targetSeen;
    private long targetSeenVitals;
    private float targetHitUntil;
    private int targetDistanceShown = -1;
    private ulong namedId;
    private bool nameSettled;

    public Element? Card => card;

    /// <summary>The out-of-range note inside the card; the range hint shows it.</summary>
    public Label Range { get; private set; } = null!;

    /// <summary>Marks the distance as beyond the weapon's range and shows the range note with it.</summary>
    public void ShowOutOfRange(bool outOfRange)
    {
        distance.EnableClass("h-target__dist--out", outOfRange);
        Ui.Show(Range, outOfRange);
    }

    public ulong LastTargetId { get; private set; }

    /// <summary>The last target's NPC name without its level; "" for players.</summary>
    public string LastTargetName { get; private set; } = string.Empty;

    public float LastTargetAt { get; private set; } = -10f;

    public Vector2 LastCardAt { get; private set; }

    /// <summary>Raised with the target's id when the player asks to trade with it.</summary>
    public event Action<ulong>? TradeRequested;

    /// <summary>Raised every frame with the current target and its exact distance: the range hint follows it.</summary>
    public event Action<EntityState, double>? Ranged;

    /// <summary>Raised when the card hides for want of a target.</summary>
    public event Action? Lost;

    public void BuildTarget(Element container)
    {
        card = HudMotion.Reveals(Ui.In(K.Box("h-target", "glass"), container), "m-rev--fade");
        card.IgnorePointer = true;
        var head = Ui.In(K.Box("spread"), card);
        name = Ui.In(K.Text(string.Empty, "h-target__name", "nowrap"), head);
        distance = Ui.In(K.Text(string.Empty, "c-2", "t-12", "ml-8", "no-shrink"), head);
        Range = Ui.In(K.Text(I18n.T("ui.range.out"), "h-target__out"), card);
        Ui.Show(Range, false);
        shieldBar = Ui.In(K.Box("h-tl"), card);
        shieldFill = Ui.In(K.Box("h-tl__fill"), shieldBar);
        shieldFill.Style.BackgroundColor = Theme.VitalShield;
        var hullBar = Ui.In(K.Box("h-tl"), card);
        hullFill = Ui.In(K.Box("h-tl__fill"), hullBar);
        actions = Ui.In(K.Box("row", "mt-8"), card);
        var size = HalvornApp.Touch ? K.Size.M : K.Size.S;
        var trade = Ui.In(K.Button(I18n.T("ui.trade"), () => TradeRequested?.Invoke(hud.Session.TargetId), K.Tone.Secondary, size), actions);
        trade.AddClass("mr-8");
        Ui.In(K.Button(I18n.T("ui.inviteGroup"), Invite, K.Tone.Secondary, size), actions);
    }

    public void Reset()
    {
        targetDistanceShown = -1;
        namedId = 0;
        nameSettled = false;
    }

    public void UpdateTarget()
    {
        var session = hud.Session;
        if (session.TargetId == 0 || !session.TryGetEntity(session.TargetId, out var target) || !session.HasSelf)
        {
            HudMotion.Present(card, false);
            Lost?.Invoke();
            return;
        }

        HudMotion.Present(card, true);
        var now = hud.Now;
        // The name is looked up again only for a new target, or while its player identity has not arrived.
        if (target.Id != namedId || !nameSettled)
        {
            namedId = target.Id;
            name.Text = NameOf(target);
            nameSettled = target.Kind != EntityKind.Ship && target.Kind != EntityKind.Drone || session.Identities.ContainsKey(target.Kind == EntityKind.Drone ? target.OwnerEntity : target.Id);
        }

        LastTargetId = target.Id;
        LastTargetAt = now;
        var withActions = target.Kind == EntityKind.Ship && !session.IsHostile(target);
        Ui.Show(actions, withActions);
        card.EnableClass("h-target--actions", withActions);

        var vitals = (long)target.Hull + target.Shield;
        if (target.Id == targetSeen && vitals < targetSeenVitals)
        {
            targetHitUntil = now + HitFlashSeconds;
        }

        targetSeen = target.Id;
        targetSeenVitals = vitals;
        card.EnableClass("h-target--hit", Gfx.Motion && now < targetHitUntil);

        var hull = target.MaxHull > 0 ? Math.Clamp((float)target.Hull / target.MaxHull, 0f, 1f) : 0f;
        Ui.SetFill(hullFill, hull);
        hullFill.Style.BackgroundColor = Theme.HullColor(hull);
        Ui.Show(shieldBar, target.MaxShield > 0);
        Ui.SetFill(shieldFill, target.MaxShield > 0 ? (double)target.Shield / target.MaxShield : 0);

        var self = session.Self;
        var d = Math.Sqrt((target.X - self.X) * (target.X - self.X) + (target.Y - self.Y) * (target.Y - self.Y));
        Ranged?.Invoke(target, d);
        var whole = (int)d;
        if (whole != targetDistanceShown)
        {
            targetDistanceShown = whole;
            distance.Text = whole.ToString(CultureInfo.InvariantCulture) + " m";
        }

        if (!hud.PhoneHud)
        {
            Place(target, withActions);
        }
    }

    /// <summary>Beside the target, flipping to its left near the right edge and kept off the top and bottom.</summary>
    private void Place(EntityState target, bool withActions)
    {
        var size = hud.App.World?.SizeOf(target.Id) ?? 0f;
        var p = hud.WorldToHud((float)target.X, (float)target.Y);
        var e = hud.WorldToHud((float)target.X + Math.Max(size, 30f) * 0.9f, (float)target.Y);
        var off = MathF.Abs(e.X - p.X) + 14f;
        var c = withActions ? WideCard : NarrowCard;
        var (w, h) = (hud.Root.ResolvedWidth, hud.Root.ResolvedHeight);
        var x = p.X + off + c > w - EdgeMargin ? p.X - off - c : p.X + off;
        var y = p.Y - 28f;
        y = y < EdgeMargin ? EdgeMargin : Math.Min(y, h - 90f);

        var cardHeight = card.ResolvedHeight is > 0 and var measured ? measured : 0f;
        y = CardTop(x, c, y, cardHeight);

        var at = new Vector2(MathF.Round(x, MidpointRounding.ToEven), MathF.Round(y, MidpointRounding.ToEven));
        LastCardAt = at;
        card.Style.Translate = new Translate(Length.Units(at.X), Length.Units(at.Y));
    }

    /// <summary>
    /// The top of a card wanted at <paramref name="y"/>, lifted where it would reach into the cockpit, the context bar or
    /// the drone panel; the drone panel goes last, as lifted above the cockpit it stands topmost of the three.
    /// </summary>
    public float CardTop(float x, float width, float y, float height)
    {
        y = KeepAbove(Occupied(hud.Cockpit.Root), x, width, y, height);
        y = KeepAbove(Occupied(hud.Context.Box), x, width, y, height);
        return KeepAbove(Span(hud.Drones.Box), x, width, y, height);
    }

    /// <summary>
    /// The top of a card at <paramref name="x"/> that would reach into a bar's span: lifted to sit a margin above it,
    /// but never above the screen's own margin. Low on the screen the card so stays off the cockpit and the context bar.
    /// </summary>
    public static float KeepAbove((float Left, float Right, float Top)? bar, float x, float width, float y, float height)
    {
        if (bar is not { } b || x >= b.Right || x + width <= b.Left || y + height <= b.Top - EdgeMargin)
        {
            return y;
        }

        return MathF.Max(EdgeMargin, b.Top - EdgeMargin - height);
    }

    /// <summary>The span that a full-width bar's shown children take up, in the display root's coordinates; none when nothing shows.</summary>
    private static (float Left, float Right, float Top)? Occupied(Element? bar)
    {
        var (left, right, top) = (float.MaxValue, float.MinValue, float.MaxValue);
        if (bar is null || !bar.IsShownInHierarchy || !float.IsFinite(bar.Layout.X))
        {
            return null;
        }

        for (var i = 0; i < bar.ChildCount; i++)
        {
            var child = bar[i];
            if (!child.IsShownInHierarchy || !(child.Layout.Width > 0) || child.Computed.Opacity <= 0f)
            {
                continue;
            }

            left = MathF.Min(left, bar.Layout.X + child.Layout.X);
            right = MathF.Max(right, bar.Layout.X + child.Layout.X + child.Layout.Width);
            top = MathF.Min(top, bar.Layout.Y + child.Layout.Y);
        }

        return left < right ? (left, right, top) : null;
    }

    /// <summary>The span of one panel of the display root, in its coordinates; none while it is hidden or faded out.</summary>
    private static (float Left, float Right, float Top)? Span(Element? panel)
    {
        if (panel is null || !panel.IsShownInHierarchy || panel.Computed.Opacity <= 0f || !(panel.Layout.Width > 0) || !float.IsFinite(panel.Layout.X))
        {
            return null;
        }

        return (panel.Layout.X, panel.Layout.X + panel.Layout.Width, panel.Layout.Y);
    }

    private string NameOf(EntityState target)
    {
        var session = hud.Session;
        string shown;
        if (target.Kind == EntityKind.Npc)
        {
            var npc = session.NpcTypeByIndex(target.NpcType);
            var plain = npc is null ? string.Empty : I18n.Def("npcs", npc.NameKey);
            LastTargetName = plain;
            shown = npc is { Level: > 0 } ? plain + "  " + npc.Level.ToString(CultureInfo.InvariantCulture) : plain;
        }
        else
        {
            var owner = target.Kind == EntityKind.Drone ? target.OwnerEntity : target.Id;
            shown = session.Identities.TryGetValue(owner, out var identity)
                ? identity.Level > 0 ? identity.Name + "  " + identity.Level.ToString(CultureInfo.InvariantCulture) : identity.Name
                : string.Empty;
            LastTargetName = string.Empty;
        }

        if (target.Kind == EntityKind.Structure)
        {
            shown = StructureStore.Get(session).DisplayName(target.Id) ?? string.Empty;
        }

        return shown.Length > 0 ? shown : I18n.T("hudModule.target");
    }

    private void Invite()
    {
        var session = hud.Session;
        if (session.Identities.TryGetValue(session.TargetId, out var identity))
        {
            hud.App.Social.InviteToGroup(identity.Name);
        }
    }
}
