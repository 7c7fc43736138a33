using System.Numerics;
using Halvorn.Client.Net;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>Where the tracked quest leads, and where a pointer sits on the screen: rules without elements.</summary>
public static class WaypointRules
{
    /// <summary>Margins of the rectangle that on-screen targets lie in and off-screen arrows sit on: left/right, top, bottom.</summary>
    public static (float Side, float Top, float Bottom) SafeMargins(bool phone) => phone ? (72, 112, 170) : (96, 196, 176);

    /// <summary>The arrow hides when its target is this close to the own ship on screen, in panel units.</summary>
    public const float HideDistance = 170;

    /// <summary>The arrow's distance from the own ship while its target is on screen.</summary>
    public const float RingRadius = 132;

    /// <summary>How much farther back than where it meets a widget a pointer stops, in panel units.</summary>
    private const float ClearStep = 0.5f;

    /// <summary>Below this a direction component counts as none when the edge is sought.</summary>
    private const float Parallel = 0.0001f;

    /// <summary>The nearest landmark of a kind whose given strings match; a later one wins only when strictly nearer.</summary>
    public static bool NearestLandmark(IReadOnlyList<Landmark> landmarks, Vector2 own, LandmarkKind kind, string? resourceId, string? id,
        string? destination, out Vector2 found)
    {
        found = default;
        var best = float.PositiveInfinity;
        var any = false;
        foreach (var l in landmarks)
        {
            if (l.Kind != kind || (resourceId is not null && l.ResourceId != resourceId) || (id is not null && l.Id != id)
                || (destination is not null && l.DestinationSectorId != destination))
            {
                continue;
            }

            var p = new Vector2((float)l.X, (float)l.Y);
            var d = Vector2.DistanceSquared(p, own);
            if (!any || d < best)
            {
                best = d;
                found = p;
                any = true;
            }
        }

        return any;
    }

    /// <summary>The nearest living NPC of the current frame whose definition has the given id.</summary>
    public static bool NearestNpc(IReadOnlyList<EntityState> frame, Func<uint, NPCInfo?> npcType, Vector2 own, string npcTypeId, out Vector2 found)
    {
        found = default;
        var best = float.PositiveInfinity;
        var any = false;
        foreach (var e in frame)
        {
            if (e.Kind != EntityKind.Npc || e.Hull < 1 || npcType(e.NpcType)?.Id != npcTypeId)
            {
                continue;
            }

            var p = new Vector2((float)e.X, (float)e.Y);
            var d = Vector2.DistanceSquared(p, own);
            if (!any || d < best)
            {
                best = d;
                found = p;
                any = true;
            }
        }

        return any;
    }

    /// <summary>The three non-empty parts of a station delivery target: sector, station id, resource.</summary>
    public static bool StationTarget(string target, out string sectorId, out string stationId)
    {
        var parts = target.Split('/');
        var whole = parts is [{ Length: > 0 }, { Length: > 0 }, { Length: > 0 }];
        sectorId = whole ? parts[0] : string.Empty;
        stationId = whole ? parts[1] : string.Empty;
        return whole;
    }

    /// <summary>
    /// Where an arrow goes for a target at <paramref name="t"/> seen from the own ship at <paramref name="s"/> inside
    /// the safe rectangle [l, r) × [top, bottom): on the ring round the ship when the target is inside, else on the
    /// rectangle's edge in the target's direction. False when it is too close to show.
    /// </summary>
    public static bool ArrowPlace(Vector2 s, Vector2 t, float l, float r, float top, float bottom, out Vector2 place, out Vector2 direction,
        out bool inside)
    {
        inside = l <= t.X && t.X < r && top <= t.Y && t.Y < bottom;
        place = direction = default;
        var d = Vector2.Distance(t, s);
        if (d <= HideDistance || !(r - l > 0) || !(bottom - top > 0))
        {
            return false;
        }

        direction = (t - s) / d;
        if (inside)
        {
            place = s + (direction * RingRadius);
            return true;
        }

        var p = new Vector2(Math.Clamp(s.X, l + 1, r - 1), Math.Clamp(s.Y, top + 1, bottom - 1));
        var travel = MathF.Min(Travel(p.X, direction.X, l, r), Travel(p.Y, direction.Y, top, bottom));
        place = p + (direction * travel);
        return true;
    }

    /// <summary>
    /// How far from the own ship at <paramref name="s"/>, along the pointer's direction <paramref name="u"/> and no
    /// farther than <paramref name="distance"/>, a pointer reaching <paramref name="reach"/> about its point covers no
    /// box of <paramref name="taken"/>: it draws back toward the ship off each box it meets, so that it still points
    /// the same way. −1 when drawing back leaves it closer than <paramref name="least"/>; one that covers nothing stays
    /// where it is, however close.
    /// </summary>
    public static float ClearAlong(Vector2 s, Vector2 u, float distance, float reach, IReadOnlyList<Rect> taken, float least)
    {
        ArgumentNullException.ThrowIfNull(taken);

        // Each step ends just before the ray enters the box it met, and the ray never enters a box twice: the walk ends
        // within the list's length.
        var moved = false;
        var steps = 0;
        for (var i = 0; i < taken.Count && !(moved && distance < least); i++)
        {
            var box = taken[i];
            var (x0, y0, x1, y1) = (box.X - reach, box.Y - reach, box.Right + reach, box.Bottom + reach);
            var p = s + (u * distance);
            if (p.X <= x0 || p.X >= x1 || p.Y <= y0 || p.Y >= y1)
            {
                continue;
            }

            // A rounding could leave the point a hair inside a box it stepped off: the count of steps ends the walk then.
            if (++steps > taken.Count)
            {
                return -1;
            }

            distance = MathF.Max(Entry(s.X, u.X, x0, x1), Entry(s.Y, u.Y, y0, y1)) - ClearStep;
            moved = true;
            i = -1;
        }

        return moved && distance < least ? -1 : distance;
    }

    /// <summary>Where a ray from <paramref name="from"/> along <paramref name="u"/> enters the slab [low, high]; −∞ when it runs along it.</summary>
    private static float Entry(float from, float u, float low, float high) =>
        MathF.Abs(u) > Parallel ? MathF.Min((low - from) / u, (high - from) / u) : float.NegativeInfinity;

    private static float Travel(float from, float u, float low, float high) =>
        u > Parallel ? (high - from) / u : u < -Parallel ? (low - from) / u : float.PositiveInfinity;
}
