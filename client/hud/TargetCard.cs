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

    /// <summary>How many moves off a panel the card may make in search of a free place; two reach a corner between panels.</summary>
    private const int ClearingMoves = 2;

    /// <summary>The card's class: the waypoint pointers leave it out of the widgets they keep off, as it keeps off them.</summary>
    public const string CardClass = "h-target";

    private readonly List<Rect> panelsTaken = [];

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
        card = HudMotion.Reveals(Ui.In(K.Box(CardClass, "glass"), container), "m-rev--fade");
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

    /// <summary>Beside the target, flipping to its left near the right edge, kept off the top and bottom and off the panels.</summary>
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

        // Beside the target the card may meet a panel: the chat button, the cockpit, the menu. It moves the least
        // way off it, so that neither covers the other.

        var cardHeight = card.ResolvedHeight is > 0 and var measured ? measured : 0f;
        var placed = RestingPlace(new Vector2(x, y), new Vector2(c, cardHeight));

        var at = new Vector2(MathF.Round(placed.X, MidpointRounding.ToEven), MathF.Round(placed.Y, MidpointRounding.ToEven));
        LastCardAt = at;
        card.Style.Translate = new Translate(Length.Units(at.X), Length.Units(at.Y));
    }

    /// <summary>Where a card of <paramref name="size"/> wanted at a point of the display comes to rest, off every panel.</summary>
    public Vector2 RestingPlace(Vector2 wanted, Vector2 size) =>
        ClearOf(wanted, size, PanelsBesides(null), new Vector2(hud.Root.ResolvedWidth, hud.Root.ResolvedHeight));

    /// <summary>
    /// The boxes that a card keeps off, in the root's coordinates; <paramref name="mover"/>, when given, is left out as
    /// the card is, so that another box placed by the same rule does not keep off itself. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<Rect> PanelsBesides(Element? mover)
    {
        panelsTaken.Clear();
        CollectPanels(hud.Root, 0, mover);

        // The waypoint pointers' layer spans the display, but each pointer with its label is a box of its own.
        var first = panelsTaken.Count;
        hud.Waypoints.ShownLabelBounds(panelsTaken);
        var origin = hud.Root.WorldBound;
        for (var i = first; i < panelsTaken.Count; i++)
        {
            var box = panelsTaken[i];
            panelsTaken[i] = new Rect(box.X - origin.X, box.Y - origin.Y, box.Width, box.Height);
        }

        return panelsTaken;
    }

    /// <summary>
    /// Where a card of <paramref name="size"/> wanted at <paramref name="wanted"/> covers none of the
    /// <paramref name="taken"/> boxes: the nearest place reached by moving it just above, below, left or right of the
    /// boxes it meets, at most <see cref="ClearingMoves"/> moves deep, inside the area's margin. Where no such place
    /// exists the card stays where it was wanted.
    /// </summary>
    public static Vector2 ClearOf(Vector2 wanted, Vector2 size, IReadOnlyList<Rect> taken, Vector2 area)
    {
        var best = wanted;
        var bestCost = float.MaxValue;
        Search(wanted, wanted, size, taken, area, ClearingMoves, ref best, ref bestCost);
        return best;
    }

    private static void Search(Vector2 wanted, Vector2 at, Vector2 size, IReadOnlyList<Rect> taken, Vector2 area, int movesLeft,
        ref Vector2 best, ref float bestCost)
    {
        var cost = Vector2.DistanceSquared(wanted, at);
        if (cost >= bestCost)
        {
            return;
        }

        var clear = true;
        for (var i = 0; i < taken.Count; i++)
        {
            var box = taken[i];
            if (at.X >= box.Right + EdgeMargin || at.X + size.X <= box.X - EdgeMargin || at.Y >= box.Bottom + EdgeMargin
                || at.Y + size.Y <= box.Y - EdgeMargin)
            {
                continue;
            }

            clear = false;
            if (movesLeft == 0)
            {
                return;
            }

            Try(new Vector2(at.X, box.Y - EdgeMargin - size.Y), ref best, ref bestCost);
            Try(new Vector2(at.X, box.Bottom + EdgeMargin), ref best, ref bestCost);
            Try(new Vector2(box.X - EdgeMargin - size.X, at.Y), ref best, ref bestCost);
            Try(new Vector2(box.Right + EdgeMargin, at.Y), ref best, ref bestCost);
        }

        if (clear)
        {
            best = at;
            bestCost = cost;
        }

        void Try(Vector2 next, ref Vector2 best, ref float bestCost)
        {
            if (next.X >= EdgeMargin && next.Y >= EdgeMargin && next.X + size.X <= area.X - EdgeMargin && next.Y + size.Y <= area.Y - EdgeMargin)
            {
                Search(wanted, next, size, taken, area, movesLeft - 1, ref best, ref bestCost);
            }
        }
    }

    /// <summary>
    /// The boxes of the display's panels in its root's coordinates: every shown child of the root with a size, and of a
    /// layer, a bar as wide as the display (the cockpit, the context bar, the touch cluster) or a box without a size of
    /// its own its shown children instead; of the virtual stick, its ring. The card itself and the screen-wide glow, hit
    /// and waypoint layers are no panels.
    /// </summary>
    private void CollectPanels(Element parent, int depth, Element? mover)
    {
        var origin = hud.Root.WorldBound;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent[i];
            if (child == card || child == mover || child == hud.Waypoints.Layer || child is EdgeGlow or HitIndicator || !child.IsShownInHierarchy
                || child.Computed.Opacity <= 0f)
            {
                continue;
            }

            var bound = child.WorldBound;
            if (!float.IsFinite(bound.X))
            {
                continue;
            }

            // The stick spans the display to take a thumb anywhere, but paints only its ring.
            if (child is VirtualStick stick)
            {
                var ring = stick.Ring;
                panelsTaken.Add(new Rect(bound.X - origin.X + ring.X, bound.Y - origin.Y + ring.Y, ring.Width, ring.Height));
                continue;
            }

            if (child.HasClass("layer") || bound.Width >= origin.Width - 1 || !(bound.Width > 0) || !(bound.Height > 0))
            {
                if (depth < 2)
                {
                    CollectPanels(child, depth + 1, mover);
                }

                continue;
            }

            panelsTaken.Add(new Rect(bound.X - origin.X, bound.Y - origin.Y, bound.Width, bound.Height));
        }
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
