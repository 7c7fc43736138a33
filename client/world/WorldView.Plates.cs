using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Client.World;

// Plates in a crowd: each hangs over its ship, and where two would print over each other, or one over a structure's
// plate, the less important one moves up to the next free slot, or is left out for the frame beyond a few, or where
// the slot it climbed to lies over another ship of the crowd.
public sealed partial class WorldView
{
    /// <summary>How many plates a plate of the crowd may climb over before it is left out for the frame.</summary>
    public const int PlateStepsInCrowd = 2;

    /// <summary>
    /// How much nearer to the own ship, in units, a plate of the crowd must come than one that climbed a plate less in
    /// the last frame before it takes that one's slot: two ships about as near do not swap plates from frame to frame.
    /// </summary>
    private const float SlotHold = 16;

    // The own ship's plate, the target's and the one under the pointer are always shown, and placed first.
    private const int RankOwn = 0;
    private const int RankTarget = 1;
    private const int RankHovered = 2;
    private const int RankCrowd = 3;

    private static readonly Comparison<PlateSlot> slotOrder = (a, b) =>
        a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank)
        : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance)
        : a.Visual.DrawnEntity.Id.CompareTo(b.Visual.DrawnEntity.Id);

    private readonly List<PlateSlot> plateSlots = [];

    /// <summary>This frame's ships under the plates, in the plates' order, in panel units: the art with its bars.</summary>
    private readonly List<Rect> plateShips = [];

    /// <summary>Where this frame's shown structure and ship plates stand, in panel units: the plates after them and the floating numbers keep off them.</summary>
    private readonly List<Rect> plateBoxes = [];

    /// <summary>A plate on screen this frame: where it would hang by itself, and, once settled, its rank and nearness.</summary>
    private readonly record struct PlateSlot(Visual Visual, Vector2 Origin, Vector2 Size, int Rank = RankCrowd, float Distance = 0);

    /// <summary>
    /// Sets every plate on screen in its place: the important ones first, then the crowd from the nearest to the own
    /// ship outward, each lifted off the plates placed before it, and faded where it would print over a widget of the
    /// display. A lone plate stays where it hangs.
    /// </summary>
    private void SettlePlates()
    {
        plateBoxes.Clear();
        if (labelLayer?.Panel is not { } panel)
        {
            return;
        }

        // A structure's plate hangs below it, and structures stand still: it is placed later in the frame, but already
        // known, and the ships' plates keep off it too.
        var area = new Vector2(panel.Width, panel.Height);
        foreach (var structure in structureVisuals.Values)
        {
            if (StructurePlateBox(structure) is { } box && !Marks.Outside(new Vector2(box.X, box.Y), new Vector2(box.Width, box.Height), area))
            {
                plateBoxes.Add(box);
            }
        }

        if (plateSlots.Count == 0)
        {
            return;
        }

        // A lone plate is ranked too where structure plates stand: the own ship's, say, may climb over them all.
        if (plateSlots.Count > 1 || plateBoxes.Count > 0)
        {
            RankSlots();
        }

        ShipsUnderPlates();
        for (var i = 0; i < plateSlots.Count; i++)
        {
            var slot = plateSlots[i];
            var plate = slot.Visual.Plate!;
            var placed = Marks.Lift(slot.Origin, slot.Size, plateBoxes, slot.Rank == RankCrowd ? PlateStepsInCrowd : int.MaxValue, out var climbed);

            // A plate of the crowd that climbed over another ship would hide that ship's hull bar and read as a name of it.
            if (placed is { } lifted && climbed > 0 && slot.Rank == RankCrowd && OverOtherShip(lifted, slot.Size, i))
            {
                placed = null;
            }

            slot.Visual.PlateClimb = placed is null ? PlateStepsInCrowd + 1 : climbed;
            var at = placed ?? slot.Origin;
            plate.Style.Left = Engine.UI.Layout.Length.Units(at.X);
            plate.Style.Top = Engine.UI.Layout.Length.Units(at.Y);
            var opacity = placed is not null && !Marks.Covers(at, slot.Size, hudBoxes) ? 1f : 0f;
            if (plate.Style.Opacity != opacity)
            {
                plate.Style.Opacity = opacity;
            }

            if (opacity > 0)
            {
                plateBoxes.Add(new Rect(at.X, at.Y, slot.Size.X, slot.Size.Y));
            }
        }
    }

    /// <summary>
    /// Notes where each plate's ship stands on screen: the box from the plate's own hanging point, 17 units above the
    /// art, which holds the bars, down to the art's far edge, and as wide as the art.
    /// </summary>
    private void ShipsUnderPlates()
    {
        plateShips.Clear();
        if (plateSlots.Count < 2)
        {
            return;
        }

        foreach (var slot in plateSlots)
        {
            var visual = slot.Visual;
            var hang = slot.Origin + new Vector2(slot.Size.X * 0.5f, slot.Size.Y);
            var centre = WorldToPanel(visual.Position.X, visual.Position.Y);
            var half = visual.Size * 0.5f;
            var reach = MathF.Abs(centre.Y - hang.Y) * half / (half + PlateGap);
            var bottom = centre.Y + reach;
            plateShips.Add(new Rect(centre.X - reach, MathF.Min(hang.Y, bottom), 2 * reach, MathF.Abs(bottom - hang.Y)));
        }
    }

    /// <summary>Whether a plate at <paramref name="at"/> would lie over the ship of any plate but the <paramref name="own"/>th.</summary>
    private bool OverOtherShip(Vector2 at, Vector2 size, int own)
    {
        var box = new Rect(at.X, at.Y, size.X, size.Y);
        for (var i = 0; i < plateShips.Count; i++)
        {
            if (i != own && box.Intersects(plateShips[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Orders a crowd's plates: own, target, the one under the pointer, then by distance from the own ship on screen,
    /// each held a little in the slot it had.
    /// </summary>
    private void RankSlots()
    {
        var s = session!;
        var centre = s.HasSelf ? WorldToPanel((float)s.Self.X, (float)s.Self.Y) : Vector2.Zero;
        var hovered = HoveredHostile();
        for (var i = 0; i < plateSlots.Count; i++)
        {
            var slot = plateSlots[i];
            var id = slot.Visual.DrawnEntity.Id;
            var rank = id == s.SelfId ? RankOwn : id == s.TargetId ? RankTarget : id == hovered ? RankHovered : RankCrowd;
            var middle = slot.Origin + (slot.Size * 0.5f);
            var held = SlotHold * slot.Visual.PlateClimb;
            plateSlots[i] = slot with { Rank = rank, Distance = Vector2.Distance(middle, centre) + held };
        }

        plateSlots.Sort(slotOrder);
    }

    /// <summary>The hostile under the mouse pointer; 0 for none, and on a touch screen, where nothing hovers.</summary>
    private ulong HoveredHostile()
    {
        if (Host.Input is not { HasMouse: true, HasTouchscreen: false } input || cam is null)
        {
            return 0;
        }

        var point = ScreenToWorld(input.MousePosition.X, input.MousePosition.Y);
        return HostileAt(session!, session!.Frame, point.X, point.Y);
    }
}
