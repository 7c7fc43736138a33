/*
 * Builds pictures of the game's art: it loads sprites on first use, puts them as nodes into a
 * scene and passes the rendered frame on to be saved. A picture starts with NewPicture, which
 * empties the one shared scene; the placing methods then add nodes, and Write renders them.
 * NewPicture has to come first, because it also sets the device that shaders are built on.
 * Textures and render targets made on the way collect in one list until Dispose, since the scene
 * draws from them only at Write.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.Storage;

namespace Halvorn.ContactSheet;

/// <summary>The game's art, shaders and materials, loaded once, and the few ways the world view places them.</summary>
internal sealed class Art(WindowHost host, IResources assets) : IDisposable
{
    /// <summary>
    /// AddStation divides a station's radius by this to get the unit its parts are laid out in:
    /// radius 260 gives a half of about 282.6 units.
    /// </summary>
    private const float StationRadiusPerHalf = 0.92f;

    /// <summary>The station's parts as the world view lays them out: art, position, size (% of half), turn, depth.</summary>
    private static readonly (string Art, Vector2 Position, float Size, float Rotation, int Depth)[] stationParts = StationParts();

    /// <summary>
    /// A null value records art that could not be loaded, so that it is not looked for again.
    /// </summary>
    private readonly Dictionary<string, Sprite?> sprites = [];
    /// <summary>
    /// Freed only in Dispose, because nodes of the current scene may still draw from them.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    private FrameRenderer? renderer;
    /// <summary>
    /// Set together with the renderer by NewPicture; Shader relies on it being there.
    /// </summary>
    private GraphicsDevice? device;
    private Material? sprite;
    /// <summary>
    /// Used as it is for intensity 1 and copied for other strengths, so its own colour must stay
    /// unchanged.
    /// </summary>
    private Material? additive;
    private Texture2D? glow;

    /// <summary>The one renderer, its scene emptied, its camera showing <paramref name="height"/> units.</summary>
    public FrameRenderer NewPicture(int height, Color clear)
    {
        renderer ??= new FrameRenderer(host.Gl);
        device ??= renderer.Device;
        // What the last picture placed has to go before the next one is laid out in the same
        // scene.
        renderer.Scene.Root.DestroyChildren();
        // The camera takes half the visible height, so 900 units give 450. A caller that wants
        // another scale sets it again afterwards, as the station picture does with 340.
        renderer.Scene.Camera.OrthographicSize = height / 2f;
        renderer.Scene.Camera.ClearColor = clear;
        renderer.Settings.Bloom.Intensity = 0.8f;
        return renderer;
    }

    public Sprite? Sprite(string name)
    {
        if (!sprites.TryGetValue(name, out var found))
        {
            // The game draws its backdrop tiles larger than other art, so that their stars stay round.
            found = Images.LoadSprite(assets, "World/" + name, name.StartsWith("bg-", StringComparison.Ordinal) ? 1024 : Images.DefaultMaxPixels);
            sprites[name] = found;
        }

        return found;
    }

    /// <summary>Puts art with its larger side spanning <paramref name="size"/>; <paramref name="turn"/> in scene degrees.</summary>
    public SpriteNode? Place(Node parent, string name, Vector2 centre, float size, int order, float turn = 0, float alpha = 1)
    {
        // Missing art is reported and left out, so that the rest of the picture is still drawn.
        if (Sprite(name) is not { } art)
        {
            Console.Error.WriteLine($"missing art: {name}");
            return null;
        }

        // One scale for both axes keeps the proportions: art of 4 by 2 units asked to span 40 gets
        // scale 10 and covers 40 by 20.
        var scale = size / MathF.Max(art.Size.X, art.Size.Y);
        return new SpriteNode(name, parent, art)
        {
            Material = IsAdditive(name) ? Additive(1) : SpriteMaterial(),
            SortingOrder = order,
            LocalPosition = new Vector3(centre, 0),
            LocalRotation = turn,
            LocalScale = new Vector3(scale, scale, 1),
            Color = new Color(1, 1, 1, alpha),
        };
    }

    /// <summary>The station's parts, rings left out, and its four accent lights.</summary>
    public void AddStation(Node parent, Vector2 centre, float radius)
    {
        var half = radius / StationRadiusPerHalf;
        var station = new Node("Station", parent) { LocalPosition = new Vector3(centre, 0) };
        foreach (var part in stationParts)
        {
            // The layout counts y downwards and turns the other way from the scene, so both signs
            // flip. Sizes are percent of half: 52 at a half of 282.6 is about 147 units. Depths 1
            // to 4 become orders -9 to -6, under the lights at -5.
            _ = Place(station, part.Art, new Vector2(part.Position.X * half, -part.Position.Y * half), part.Size / 100 * half, part.Depth - 10, -part.Rotation);
        }

        var accent = new Color(0.949f, 0.655f, 0.231f);
        for (var i = 0; i < 4; i++)
        {
            // The lights sit at 0, 90, 180 and 270 degrees, 62% of half from the centre: about 175
            // units for radius 260.
            var angle = MathF.PI / 2 * i;
            _ = new SpriteNode("light", station, new Sprite(Glow(), 64f))
            {
                Material = Additive(2.2f),
                SortingOrder = -5,
                Color = accent,
                LocalPosition = new Vector3(0.62f * half * MathF.Cos(angle), 0.62f * half * MathF.Sin(angle), 0),
                LocalScale = new Vector3(20, 20, 1),
            };
        }
    }

    /// <summary>A soft additive glow of <paramref name="size"/> units, as lights and the portal's aura are drawn.</summary>
    public void Glow(Node parent, Vector2 centre, float size, Color colour, int order) =>
        _ = new SpriteNode("glow", parent, new Sprite(Glow(), 64f))
        {
            Material = Additive(2.2f),
            SortingOrder = order,
            Color = colour,
            LocalPosition = new Vector3(centre, 0),
            LocalScale = new Vector3(size, size, 1),
        };

    /// <summary>A laser hit as the world view draws it: glow and core layers and the laser art over them.</summary>
    public void Beam(Node parent, Vector2 from, Vector2 to, Color colour)
    {
        var length = Vector2.Distance(from, to);
        // In degrees, as LocalRotation takes them: from (200, -200) to (380, 40) is 300 long at
        // about 53.1 degrees, centred on (290, -80).
        var angle = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180 / MathF.PI;
        var centre = new Vector3((from + to) / 2, 0);
        var band = BeamTexture();
        _ = new SpriteNode("beam", parent, new Sprite(band, 64f))
        {
            Material = Additive(1.6f), SortingOrder = 20, LocalPosition = centre, LocalRotation = angle,
            LocalScale = new Vector3(length, 22, 1), Color = colour.WithAlpha(0.55f),
        };
        // The core is 5 units wide against the glow's 22, brighter, and mixed 60% towards white,
        // which leaves the colour mostly to the glow around it.
        _ = new SpriteNode("beam", parent, new Sprite(band, 64f))
        {
            Material = Additive(4f), SortingOrder = 20, LocalPosition = centre, LocalRotation = angle,
            LocalScale = new Vector3(length, 5, 1), Color = Lerp(colour, 0.6f),
        };
        if (Sprite("fx-laser") is { } laser)
        {
            // The art's length runs along its own y axis, hence the extra 90 degrees. The scale
            // makes 1% of its width span 3 units and 73% of its height span the beam's length.
            _ = new SpriteNode("beam-art", parent, laser)
            {
                Material = Additive(4f), SortingOrder = 21, LocalPosition = centre, LocalRotation = angle + 90,
                LocalScale = new Vector3(3 / (0.01f * laser.Size.X), length / (0.73f * laser.Size.Y), 1), Color = Lerp(colour, 0.35f),
            };
        }
    }

    /// <summary>A nebula quad covering the whole view of <paramref name="view"/> world units, drawn at the view's size.</summary>
    public void Nebula(FrameRenderer renderer, float mode, float seed, Vector2 offset, Vector2 view) =>
        NebulaQuad(renderer, mode, 5, seed, offset, view, Vector2.Zero, view);

    /// <summary>A nebula quad at <paramref name="centre"/>; mode 2 first renders its clouds at a quarter of the size.</summary>
    public void NebulaQuad(FrameRenderer renderer, float mode, float octaves, float seed, Vector2 offset, Vector2 view, Vector2 centre, Vector2 size)
    {
        var material = NebulaMaterial(octaves, seed, offset, view);
        material.SetFloat("_Mode", mode);
        // The mode is a float, so 2 is matched by a range around it.
        if (mode is > 1.5f and < 2.5f)
        {
            // Half of each side: a quad of 800 by 450 gets clouds of 400 by 225. The pass takes
            // the same seed, offset and view as the quad, so that the clouds match the part of the
            // sky it shows.
            var clouds = new RenderTarget((int)(size.X / 2), (int)(size.Y / 2), RenderTargetFormat.RgbaHalf, "NebulaClouds");
            owned.Add(clouds);
            var pass = NebulaMaterial(octaves, seed, offset, view);
            pass.SetFloat("_Mode", 1);
            renderer.Device.Blit(null, clouds, pass);
            material.SetTexture("_CloudTex", clouds);
        }

        _ = new SpriteNode("Nebula", renderer.Scene.Root, new Sprite(renderer.Device.WhiteTexture, 1f))
        {
            Material = material,
            SortingOrder = -110,
            LocalPosition = new Vector3(centre, 0),
            LocalScale = new Vector3(size, 1),
        };
    }

    public static void Write(FrameRenderer renderer, int width, int height, string path)
    {
        // The frame is read back at the size it was just rendered at, so the pixels fit the width
        // and height that Png is given.
        renderer.RenderFrame(width, height);
        Png.Write(path, renderer.ReadFrame(width, height), width, height);
        Console.WriteLine($"wrote {path}");
    }

    public void Dispose()
    {
        // These go first, while the renderer and its device still exist. The renderer is null if
        // no picture was begun, and the window host is left to the caller.
        foreach (var item in owned)
        {
            item.Dispose();
        }

        renderer?.Dispose();
    }

    private static bool IsAdditive(string name) => name is "portal-membran" or "fx-explosion" or "fx-laser" or "bg-middle" or "bg-near";

    /// <summary>
    /// Moves each channel, alpha included, by the share f of its way to 1: blue 0.45 with f 0.6
    /// becomes 0.78.
    /// </summary>
    private static Color Lerp(Color colour, float f) =>
        new(colour.R + ((1 - colour.R) * f), colour.G + ((1 - colour.G) * f), colour.B + ((1 - colour.B) * f), colour.A + ((1 - colour.A) * f));

    /// <summary>
    /// Gives a new material on each call, because the caller then sets a mode and perhaps a cloud
    /// texture that belong to one quad alone.
    /// </summary>
    private Material NebulaMaterial(float octaves, float seed, Vector2 offset, Vector2 view)
    {
        var material = new Material(Shader("HalvornNebula"));
        material.SetVector("_Offset", new Vector4(offset, 0, 0));
        material.SetVector("_ViewSize", new Vector4(view, 0, 0));
        material.SetFloat("_Seed", seed);
        material.SetFloat("_Intensity", 2.4f);
        material.SetFloat("_Octaves", octaves);
        return material;
    }

    private Shader Shader(string name)
    {
        var source = assets.ReadText("Shaders/" + name + ".glsl") ?? throw new InvalidOperationException($"no shader {name}");
        // The type needs its full name here, since this method is called Shader too.
        return Halvorn.Engine.Render.Shader.FromSource(device!, name, source);
    }

    private Material SpriteMaterial() => sprite ??= new Material(Shader("HalvornSprite"));

    private Material Additive(float intensity)
    {
        additive ??= new Material(Shader("HalvornSpriteAdditive"));
        return intensity == 1 ? additive : new Material(additive) { Color = new Color(intensity, intensity, intensity) };
    }

    /// <summary>
    /// The square of what is left of the way to the rim: 1 in the middle, 0.25 halfway out and 0 in
    /// the corners beyond it.
    /// </summary>
    private Texture2D Glow() => glow ??= Procedural(64, (x, y) => MathF.Pow(Math.Clamp(1 - MathF.Sqrt((x * x) + (y * y)), 0, 1), 2));

    /// <summary>
    /// Full along the length but for a fade over the last twelfth of each half, and a bell curve
    /// across it, down to about 0.11 halfway to the edge.
    /// </summary>
    private Texture2D BeamTexture() => Procedural(64, (x, y) => Math.Clamp(12 * (1 - MathF.Abs(x)), 0, 1) * MathF.Exp(-9 * y * y));

    private Texture2D Procedural(int n, Func<float, float, float> alpha)
    {
        var texture = new Texture2D(n, n);
        for (var r = 0; r < n; r++)
        {
            for (var c = 0; c < n; c++)
            {
                // Pixel centres map into -1 to 1, even about the middle: of 64 pixels the first
                // lies at -0.984 and the last at 0.984. The clamp keeps the cast to a byte within
                // 0 to 255.
                var a = Math.Clamp(alpha((2f * (c + 0.5f) / n) - 1, (2f * (r + 0.5f) / n) - 1), 0, 1);
                texture.SetPixel(c, r, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        }

        // The readable copy is given up here, so pixels must all be set before this call.
        texture.Apply(makeNoLongerReadable: true);
        owned.Add(texture);
        return texture;
    }

    private static (string, Vector2, float, float, int)[] StationParts()
    {
        // Takes a radius in percent of half and gives a position in units of half: 62 at 55
        // degrees is about (0.356, 0.508).
        static Vector2 Polar(float r, float degrees) =>
            new(r / 100 * MathF.Cos(degrees * MathF.PI / 180), r / 100 * MathF.Sin(degrees * MathF.PI / 180));

        var t = Polar(62, 55);
        var parts = new List<(string, Vector2, float, float, int)>
        {
            ("base-m6-connector", Polar(20, 55), 12, 0, 1),
            ("base-m2-baseconnector", Polar(42, 55), 42, 55, 1),
            ("base-m3-tconnector", t, 44, 145, 2),
        };
        // The side arms leave the T-connector at right angles to its own arm: 55 + 90 and 55 - 90
        // degrees. Their parts are placed from the joint t, not from the station's centre.
        foreach (var phi in (ReadOnlySpan<float>)[145, -35])
        {
            parts.Add(("base-m6-connector", t + Polar(12, phi), 10, 0, 2));
            parts.Add(("base-m2-baseconnector", t + Polar(22, phi), 22, phi, 2));
            parts.Add(("base-m4-cargo", t + Polar(36, phi), 38, phi + 90, 3));
        }

        // Three more arms, at 150, 235 and 320 degrees, each listed from the centre outwards. The
        // solar and cargo ends are turned 90 degrees past their arm. The base has the highest
        // depth, so it covers the inner ends of the arms.
        parts.AddRange(
        [
            ("base-m6-connector", Polar(22, 150), 12, 0, 1),
            ("base-m2-baseconnector", Polar(44, 150), 44, 150, 1),
            ("base-m5-solar", Polar(78, 150), 34.72f, 240, 2),
            ("base-m6-connector", Polar(22, 235), 12, 0, 1),
            ("base-m2-baseconnector", Polar(44, 235), 44, 235, 1),
            ("base-m4-cargo", Polar(76, 235), 46, 325, 2),
            ("base-m6-connector", Polar(22, 320), 12, 0, 1),
            ("base-m2-baseconnector", Polar(36, 320), 32, 320, 1),
            ("base-m6-connector", Polar(54, 320), 18, 0, 2),
            ("base-m1-base", Vector2.Zero, 52, 0, 4),
        ]);
        return [.. parts];
    }
}
