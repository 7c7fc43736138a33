using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Tarnell.V1;

namespace Halvorn.Client.World;

// Behind the entities: the tiled dust layers that drift at their own pace, and the sector's fixed landmarks.
public sealed partial class WorldView
{
    private const int TilesEachWay = 3;
    private const float DefaultStationRadius = 300;

    // A backdrop tile spans thousands of world units; drawn at the art's usual size its stars would be single texels,
    // magnified into soft squares.
    private const int BackdropPixels = 1024;

    private readonly List<(Node Node, float Factor, float Wrap)> parallax = [];

    /// <summary>One part of a station: its art, polar place (radius in % of half, degrees), size in % of half, turn and depth.</summary>
    private readonly record struct StationPart(string Art, Vector2 Place, float Size, float Rotation, int Depth);

    /// <summary>A point at radius r (in % of half) and angle θ (degrees), in server orientation.</summary>
    public static Vector2 Polar(float r, float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector2(r / 100 * MathF.Cos(a), r / 100 * MathF.Sin(a));
    }

    /// <summary>The 19 parts of a station in drawing order: four arms round the core, the first forking into two cargo pods.</summary>
    public static IReadOnlyList<(string Art, Vector2 Place, float Size, float Rotation, int Depth)> StationLayout()
    {
        var connector = Art.World("base-m6-connector");
        var strut = Art.World("base-m2-baseconnector");
        var cargo = Art.World("base-m4-cargo");
        var t = Polar(62, 55);
        var parts = new List<(string, Vector2, float, float, int)>
        {
            (connector, Polar(20, 55), 12, 0, 1),
            (strut, Polar(42, 55), 42, 55, 1),
            (Art.World("base-m3-tconnector"), t, 44, 145, 2),
        };
        foreach (var phi in new[] { 145f, -35f })
        {
            parts.Add((connector, t + Polar(12, phi), 10, 0, 2));
            parts.Add((strut, t + Polar(22, phi), 22, phi, 2));
            parts.Add((cargo, t + Polar(36, phi), 38, phi + 90, 3));
        }

        parts.AddRange(
        [
            (connector, Polar(22, 150), 12, 0, 1),
            (strut, Polar(44, 150), 44, 150, 1),
            (Art.World("base-m5-solar"), Polar(78, 150), 34.72f, 240, 2),
            (connector, Polar(22, 235), 12, 0, 1),
            (strut, Polar(44, 235), 44, 235, 1),
            (cargo, Polar(76, 235), 46, 325, 2),
            (connector, Polar(22, 320), 12, 0, 1),
            (strut, Polar(36, 320), 32, 320, 1),
            (connector, Polar(54, 320), 18, 0, 2),
            (Art.World("base-m1-base"), Vector2.Zero, 52, 0, 4),
        ]);
        return parts;
    }

    // The rings round landmarks, as a share of their radius; a station's is cut into dashes.
    private const float DepositRing = 0.01f;
    private const float DangerZoneRing = 0.015f;
    private const float StationRing = 0.008f;
    private const int StationRingDashes = 72;
    private const float ProtectionRing = 0.004f;
    private const float PortalRing = 0.01f;

    /// <summary>The rings that a sector's landmarks are drawn with: (thickness, 0) whole, (thickness, n) in n dashes.</summary>
    internal static readonly (float Thickness, int Dashes)[] LandmarkRings =
        [(DepositRing, 0), (DangerZoneRing, 0), (StationRing, StationRingDashes), (ProtectionRing, 0), (PortalRing, 0)];

    /// <summary>Every piece of art that a sector's stations and portals are drawn with.</summary>
    internal static IReadOnlyList<string> LandmarkArt() =>
        [.. StationLayout().Select(part => part.Art).Append(Art.World("portal-membran")).Append(Art.World("portal")).Distinct(StringComparer.Ordinal)];

    /// <summary>
    /// Draws the art of landmarks on pool threads as soon as the view is made, long before any welcome: drawn when the
    /// welcome built the landmarks, it held the sign-in screen's last frame for some 300 ms. A welcome that comes first
    /// draws what it needs itself, and the copy drawn here is handed back.
    /// </summary>
    private async void DrawLandmarkArtAhead()
    {
        try
        {
            await Shapes.WorldInBackground(LandmarkArt(), Images.DefaultMaxPixels);
        }
        catch (Exception e)
        {
            // Nothing awaits this; once the view is gone (the window closing) there is no log to tell either.
            if (IsAttached)
            {
                Host.Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Builds the rings of landmarks, structures and territories on pool threads as soon as the view is made: built
    /// when the welcome came, the landmarks' thin rings held its frame some 90 ms, and the structures' rings took over
    /// 10 ms of the first frame of play. They are asked for after the art, which costs far more when it is not ready
    /// in time; a ring still unbuilt when it is first shown is built there, and the one built here is handed back.
    /// </summary>
    private async void DrawRingsAhead()
    {
        try
        {
            await Shapes.RingsInBackground([.. LandmarkRings, .. StructureRings]);
        }
        catch (Exception e)
        {
            if (IsAttached)
            {
                Host.Log.Exception(e);
            }
        }
    }

    /// <summary>Where a layer's offset falls inside its repeat: v modulo wrap, kept within [0, wrap].</summary>
    public static float Wrap(float v, float wrap) => Math.Clamp(v - (MathF.Floor(v / wrap) * wrap), 0, wrap);

    /// <summary>
    /// Adds the dust layers once their art is drawn: off the main thread, because drawing it takes most of a second
    /// and the sign-in screen, which covers the world, would wait for it.
    /// </summary>
    private async void BuildBackdrop()
    {
        // The far layer stands in for the nebula when its shader is missing.
        var layers = new List<(string Art, float Factor, float Tile, bool Additive, int Order, float Alpha)>();
        if (nebulaMaterial is null)
        {
            layers.Add((Art.World("bg-far"), 0.04f, 1800, false, -100, 1));
        }

        layers.Add((Art.World("bg-middle"), 0.12f, 2400, true, -99, 0.28f));
        layers.Add((Art.World("bg-near"), 0.26f, 3000, true, -98, 0.16f));
        try
        {
            var sprites = await Shapes.WorldInBackground([.. layers.Select(layer => layer.Art)], BackdropPixels);
            for (var i = 0; i < layers.Count && IsAttached; i++)
            {
                var (art, factor, tile, additive, order, alpha) = layers[i];
                AddParallaxLayer(art, sprites[i], factor, tile, additive, order, alpha);
            }
        }
        catch (Exception e)
        {
            // Nothing awaits this method, so a failure that went on would end the program; once the view is gone
            // (the window closing) there is no log to tell either.
            if (IsAttached)
            {
                Host.Log.Exception(e);
            }
        }
    }

    private void AddParallaxLayer(string art, Sprite? sprite, float factor, float tile, bool additive, int order, float alpha)
    {
        if (sprite is null)
        {
            return;
        }

        var node = new Node(art, backdropRoot);
        parallax.Add((node, factor, 2 * tile));
        if (additive && TryDustInNebula(node, sprite, tile, alpha))
        {
            return;
        }

        for (var i = -TilesEachWay; i <= TilesEachWay; i++)
        {
            for (var j = -TilesEachWay; j <= TilesEachWay; j++)
            {
                var piece = Shapes.NewSprite("tile", node, sprite, order, additive);
                Shapes.Fit(piece, tile);
                piece.FlipX = (j & 1) != 0;
                piece.FlipY = (i & 1) != 0;
                piece.LocalPosition = new Vector3(j * tile, i * tile, 0);
                piece.Color = Color.White.WithAlpha(alpha);
            }
        }
    }

    private void PlaceBackdrop()
    {
        var followed = cam!.Followed;
        foreach (var (node, factor, wrap) in parallax)
        {
            var ox = Wrap(followed.X * factor, wrap);
            var oy = Wrap(followed.Y * factor, wrap);
            node.LocalPosition = new Vector3(followed.X - ox, -(followed.Y - oy), 0);
        }

        FeedNebulaDust();
    }

    private void BuildLandmarks()
    {
        landmarkRoot.DestroyChildren();
        spinners.Clear();
        pulsers.Clear();
        if (session?.Welcome is { } welcome && welcome.SectorWidth > 0 && welcome.SectorHeight > 0)
        {
            var w = (float)welcome.SectorWidth;
            var h = (float)welcome.SectorHeight;
            var border = Theme.Danger.WithAlpha(0.35f);
            AddEdges(w, h, 3, border);
            var d = (float)welcome.DangerZoneWidth;
            for (var n = 10; d > 0 && n >= 1; n--)
            {
                AddEdges(w, h, d * n / 10, Theme.Danger.WithAlpha(0.011f));
            }
        }

        foreach (var landmark in session?.Landmarks ?? [])
        {
            switch (landmark.Kind)
            {
                case LandmarkKind.Station:
                    BuildStation(landmark);
                    break;
                case LandmarkKind.Deposit:
                    AddCircle(landmark.X, landmark.Y, landmark.Radius, DepositRing, Theme.EntityResource.WithAlpha(0.12f), false);
                    break;
                case LandmarkKind.Portal:
                    BuildPortal(landmark);
                    break;
                case LandmarkKind.DangerZone:
                    AddCircle(landmark.X, landmark.Y, landmark.Radius, DangerZoneRing, Theme.Danger.WithAlpha(0.3f), false);
                    break;
            }
        }
    }

    private void AddEdges(float w, float h, float g, Color color)
    {
        AddRect(0, 0, w, g, color);
        AddRect(0, h - g, w, g, color);
        AddRect(0, 0, g, h, color);
        AddRect(w - g, 0, g, h, color);
    }

    private void AddRect(float x, float y, float w, float h, Color color)
    {
        var rect = Shapes.NewSprite("rect", landmarkRoot, Shapes.White, -20, false);
        rect.Color = color;
        rect.LocalPosition = new Vector3(x + (w / 2), -(y + (h / 2)), 0);
        rect.LocalScale = new Vector3(w, h, 1);
    }

    private void AddCircle(double x, double y, double radius, float thickness, Color color, bool dashed)
    {
        if (radius <= 0)
        {
            return;
        }

        var circle = Shapes.NewSprite("circle", landmarkRoot, dashed ? Shapes.DashedRing(thickness, StationRingDashes) : Shapes.Ring(thickness), -20, false);
        circle.Color = color;
        circle.LocalPosition = WorldCamera.ToScene(x, y);
        circle.LocalScale = new Vector3(2 * (float)radius, 2 * (float)radius, 1);
    }

    private void BuildStation(Landmark landmark)
    {
        var radius = landmark.Radius > 0 ? (float)landmark.Radius : DefaultStationRadius;
        var half = radius / 0.92f;
        var station = new Node("Station " + landmark.Id, landmarkRoot) { LocalPosition = WorldCamera.ToScene(landmark.X, landmark.Y) };
        foreach (var (art, place, size, rotation, depth) in StationLayout())
        {
            var part = Shapes.NewSprite(art, station, Shapes.World(art), depth - 10, false);
            Shapes.Fit(part, size / 100 * half);
            part.LocalPosition = new Vector3(place.X * half, -place.Y * half, 0);
            part.LocalRotation = -rotation;
        }

        AddCircle(landmark.X, landmark.Y, radius, StationRing, Theme.Accent.WithAlpha(0.45f), true);
        AddCircle(landmark.X, landmark.Y, landmark.ProtectionRadius, ProtectionRing, Theme.Success.WithAlpha(0.14f), false);
        for (var i = 0; i < 4; i++)
        {
            var light = Shapes.NewSprite("light", station, Shapes.Glow, -5, true);
            light.Material = glowMaterial ?? light.Material;
            light.Color = Theme.Accent;
            var a = MathF.PI / 2 * i;
            light.LocalPosition = new Vector3(0.62f * half * MathF.Cos(a), 0.62f * half * MathF.Sin(a), 0);
            light.LocalScale = new Vector3(18, 18, 1);
            pulsers.Add((light, 14, 26, 1.6f, 0.8f * i));
        }
    }

    private void BuildPortal(Landmark landmark)
    {
        var portal = new Node("Portal " + landmark.Id, landmarkRoot) { LocalPosition = WorldCamera.ToScene(landmark.X, landmark.Y) };
        var membrane = Shapes.NewSprite("membrane", portal, Shapes.World(Art.World("portal-membran")), -5, true);
        Shapes.Fit(membrane, 92);
        membrane.Color = Color.White.WithAlpha(0.5f);
        spinners.Add((membrane, -22));
        var ring = Shapes.NewSprite("ring", portal, Shapes.World(Art.World("portal")), -4, false);
        Shapes.Fit(ring, 110.4f);
        var aura = Shapes.NewSprite("aura", portal, Shapes.Glow, -6, true);
        aura.Material = glowMaterial ?? aura.Material;
        aura.Color = Theme.ValuePremium.WithAlpha(0.28f);
        pulsers.Add((aura, 147.2f, 193.2f, 1.1f, 0));
        AddCircle(landmark.X, landmark.Y, landmark.Radius, PortalRing, Theme.ValuePremium.WithAlpha(0.16f), false);
    }
}
