using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;

namespace Halvorn.Client.World;

// The light behind everything: the post-processing volume, the bright materials and shared particle systems, and
// the nebula that follows the camera, computed into a small texture and stretched over the view.
public sealed partial class WorldView
{
    private const string NebulaShader = "HalvornNebula";
    private const string VolumeProfile = "HalvornVolume.profile";
    private const int VolumePriority = 10;

    private static readonly ShaderProperty offsetProperty = ShaderProperty.Of("_Offset");
    private static readonly ShaderProperty viewSizeProperty = ShaderProperty.Of("_ViewSize");
    private static readonly ShaderProperty seedProperty = ShaderProperty.Of("_Seed");
    private static readonly ShaderProperty intensityProperty = ShaderProperty.Of("_Intensity");
    private static readonly ShaderProperty modeProperty = ShaderProperty.Of("_Mode");
    private static readonly ShaderProperty octavesProperty = ShaderProperty.Of("_Octaves");
    private static readonly ShaderProperty cloudTexProperty = ShaderProperty.Of("_CloudTex");

    // The nebula shader's variant that only samples the cloud texture or draws no clouds: the screen-sized pass
    // then carries none of the noise that it would otherwise run under a mask on a software renderer.
    private const string CloudsSampledKeyword = "CLOUDS_SAMPLED";

    // The additive dust layers are drawn inside the nebula's pass: as tiles of their own, each would blend every
    // pixel of the view into the float image once more, which a software renderer pays for in full. While the
    // clouds come from their small texture, the dust is added to them there: two filtered reads of its art for each
    // of the texture's pixels, and only when the view moves, instead of for every pixel of the world image every
    // frame (most of what the nebula's pass cost). The art is soft, and the cloud texture holds it at about its own
    // resolution or finer, so it looks the same. There it is placed for the camera without its shake, as the clouds
    // are, so that a shake moves the dust with the clouds and the stars instead of computing the clouds again for
    // every frame of it.
    private const string DustKeyword = "DUST";

    // While the nebula's quad only samples the clouds, or draws none, its stars are drawn apart: a quad field of the
    // same shader whose vertex stage places a small quad on each star that the view can show. The quad would
    // otherwise compute both star layers at every pixel of the world image, for stars a few pixels wide.
    private const string StarFieldKeyword = "STAR_FIELD";
    private const string StarsApartKeyword = "STARS_APART";
    private static readonly ShaderProperty starCellsProperty = ShaderProperty.Of("_StarCells");

    // The cell sizes of the far and near star layers, as the shader has them.
    private const float FarStarCell = 38;
    private const float NearStarCell = 150;
    private Material? starMaterial;
    private QuadField? starField;
    private static readonly ShaderProperty[] dustTextureProperties = [ShaderProperty.Of("_DustTex0"), ShaderProperty.Of("_DustTex1")];
    private static readonly ShaderProperty[] dustProperties = [ShaderProperty.Of("_Dust0"), ShaderProperty.Of("_Dust1")];
    private readonly List<(Node Node, float Tile, float Alpha, Texture Art)> nebulaDust = [];
    private readonly Vector4[] dustInClouds = new Vector4[2];

    private Material? nebulaMaterial;
    private SpriteNode? nebulaQuad;
    private Material? cloudMaterial;
    private RenderTarget? cloudTarget;
    private CloudInputs? renderedClouds;
    private bool cloudsInUse;
    private Vector2 cloudView;
    private float cloudSeed;
    private float cloudOctaves;

    /// <summary>The cloud texture the nebula samples this frame; none while the nebula is off or drawn in one pass.</summary>
    public RenderTarget? CloudTarget => cloudTarget;

    /// <summary>The nebula's material; none while its shader is missing.</summary>
    public Material? NebulaMaterial => nebulaMaterial;

    /// <summary>A new additive material of the glow texture whose colour reaches <paramref name="intensity"/>, beyond white for bloom.</summary>
    public static Material? HdrAdditive(float intensity) =>
        Shapes.AdditiveMaterial is { } additive
            ? new Material(additive) { MainTexture = Shapes.Glow.Texture, Color = new Color(intensity, intensity, intensity, 1) }
            : null;

    /// <summary>Frees the cloud texture, if any.</summary>
    public void ReleaseCloudTarget()
    {
        // The nebula's material must not keep binding the freed texture once the clouds are off.
        nebulaMaterial?.SetTexture(cloudTexProperty, null);
        starMaterial?.SetTexture(cloudTexProperty, null);
        cloudTarget?.Dispose();
        cloudTarget = null;
        renderedClouds = null;
    }

    private void InitFx()
    {
        Gfx.Apply();
        if (Host.Resources.ReadText(VolumeProfile) is { } profileText)
        {
            var problems = new List<string>();
            var profile = PostProfile.Parse(profileText, problems);
            foreach (var problem in problems)
            {
                Host.Log.Warning("[halvorn] post-processing profile: unknown line " + problem);
            }

            _ = new PostVolume("PostFx", root, profile, VolumePriority);
            if (profile.Bloom is { } bloom)
            {
                Gfx.BloomComponent = bloom;
            }

            Gfx.Apply();
        }

        glowMaterial = HdrAdditive(2.2f);
        beamGlowMaterial = HdrAdditive(1.6f);
        beamCoreMaterial = HdrAdditive(4f);
        trailMaterial = HdrAdditive(1.8f);
        if (trailMaterial is not null)
        {
            // A trail stretches its texture along its length; the glow's soft middle would fade both ends.
            trailMaterial.MainTexture = Shapes.White.Texture;
        }

        if (Shapes.Device is { } device && Host.Resources.ReadText(Art.ShaderPath(NebulaShader)) is { } source)
        {
            nebulaMaterial = new Material(Shader.FromSource(device, NebulaShader, source));
            nebulaQuad = Shapes.NewSprite("Nebula", backdropRoot, Shapes.White, -110, false);
            nebulaQuad.Material = nebulaMaterial;
            if (nebulaMaterial.Shader.HasVertexStage)
            {
                starMaterial = new Material(nebulaMaterial.Shader) { Blend = BlendMode.Additive };
                starMaterial.SetKeyword(StarFieldKeyword, true);
                starField = new QuadField("Stars", backdropRoot) { Material = starMaterial, SortingOrder = -109, Shown = false };
            }
        }

        sparks = BuildParticles("Sparks", glowMaterial, 0.55f, 0.6f, 2000);
        embers = BuildParticles("Embers", glowMaterial, 1.3f, 1.6f, 2000);
        smoke = BuildParticles("Smoke", Shapes.SpriteMaterialWith(Shapes.Glow.Texture), 1.6f, 0.4f, 2000);
    }

    private ParticleSystem BuildParticles(string name, Material? material, float lifetime, float drag, int max) =>
        new(name, fxRoot, max)
        {
            SortingOrder = 20,
            Material = material,
            StartLifetime = lifetime,
            Dampen = drag * 0.1f,
            ColorOverLifetime = new Gradient([(0f, Color.White), (1f, Color.White)], [(0f, 1f), (0.5f, 0.7f), (1f, 0f)]),
            SizeOverLifetime = Curve.Linear(1, 0.2f),
        };

    /// <summary>Fits the nebula to the view, feeds it the camera and settings, and renders its clouds when they are used.</summary>
    private void UpdateBackdropFx()
    {
        foreach (var (node, _, _) in parallax)
        {
            if (node.Shown != Gfx.Dust)
            {
                node.Shown = Gfx.Dust;
            }
        }

        if (nebulaMaterial is null || nebulaQuad is null)
        {
            return;
        }

        var camera = cam!.Camera;
        var h = camera.OrthographicSize;
        var a = camera.Aspect;
        var view = new Vector2(2 * h * a, 2 * h);
        nebulaQuad.LocalPosition = new Vector3(camera.Position.X, camera.Position.Y, 0);
        nebulaQuad.LocalScale = new Vector3(view, 1);
        var seed = NebulaPlan.Seed(session?.Welcome?.SectorId);
        Feed(nebulaMaterial, view, seed);
        var plan = NebulaPlan.For(HalvornApp.IsWeb, Gfx.LegacyNebula, Gfx.Nebula, a, Gfx.NebulaHeights);
        var sampled = plan.UsesClouds || plan.Mode == NebulaPlan.Off;
        nebulaMaterial.SetKeyword(CloudsSampledKeyword, sampled);
        FeedStars(sampled, view, seed, plan.Mode);
        cloudsInUse = plan.UsesClouds;
        if (!plan.UsesClouds)
        {
            nebulaMaterial.SetFloat(modeProperty, plan.Mode);
            nebulaMaterial.SetFloat(octavesProperty, plan.Octaves);
            if (plan.Mode == NebulaPlan.Off)
            {
                ReleaseCloudTarget();
            }

            return;
        }

        if (cloudTarget is null || cloudTarget.Width != plan.CloudWidth || cloudTarget.Height != plan.CloudHeight)
        {
            ReleaseCloudTarget();
            cloudTarget = new RenderTarget(plan.CloudWidth, plan.CloudHeight, RenderTargetFormat.RgbaHalf, "NebulaClouds")
            {
                Filter = TextureFilter.Bilinear,
                Wrap = TextureWrap.Clamp,
            };
        }

        if (cloudMaterial is null)
        {
            cloudMaterial = new Material(nebulaMaterial.Shader);
            for (var i = 0; i < nebulaDust.Count; i++)
            {
                cloudMaterial.SetTexture(dustTextureProperties[i], nebulaDust[i].Art);
            }
        }

        Feed(cloudMaterial, view, seed);
        cloudMaterial.SetFloat(modeProperty, NebulaPlan.RenderClouds);
        cloudMaterial.SetFloat(octavesProperty, plan.CloudOctaves);
        cloudView = view;
        cloudSeed = seed;
        cloudOctaves = plan.CloudOctaves;
        nebulaMaterial.SetTexture(cloudTexProperty, cloudTarget);
        nebulaMaterial.SetFloat(modeProperty, NebulaPlan.FromClouds);
        starMaterial?.SetTexture(cloudTexProperty, cloudTarget);
    }

    /// <summary>Places the star field over the nebula's quad, with its camera and cloud texture, when the quad leaves its stars to it.</summary>
    private void FeedStars(bool apart, Vector2 view, float seed, float mode)
    {
        var scale = Gfx.EffectiveScale;
        var pixels = Host.Window.PixelWidth * scale * Host.Window.PixelHeight * scale;
        apart &= starField is not null && starMaterial is not null && StarFieldPays(view, pixels);
        nebulaMaterial!.SetKeyword(StarsApartKeyword, apart);
        if (starField is null || starMaterial is null)
        {
            return;
        }

        if (starField.Shown != apart)
        {
            starField.Shown = apart;
        }

        if (!apart)
        {
            return;
        }

        starField.LocalPosition = nebulaQuad!.LocalPosition;
        var cells = StarCells(view);
        starField.Count = (int)((cells.X * cells.Y) + (cells.Z * cells.W));
        starMaterial.SetVector(starCellsProperty, cells);
        Feed(starMaterial, view, seed);
        starMaterial.SetFloat(modeProperty, mode);
        if (mode == NebulaPlan.Off)
        {
            starMaterial.SetTexture(cloudTexProperty, null);
        }
    }

    /// <summary>
    /// Whether the star field draws a view's stars for less than the nebula's quad computing them at every pixel of a
    /// world image of <paramref name="imagePixels"/>: while its cells are no more than one for each 16-pixel square. A
    /// sector's camera zoom can show up to twenty times the usual view, whose hundreds of thousands of cells, a few
    /// pixels each, took the field some 430 ms a frame against the quad's 10.
    /// </summary>
    public static bool StarFieldPays(Vector2 view, float imagePixels)
    {
        var cells = StarCells(view);
        return (cells.X * cells.Y) + (cells.Z * cells.W) <= imagePixels / StarFieldPixelsPerCell;
    }

    private const float StarFieldPixelsPerCell = 16 * 16;

    /// <summary>The columns and rows of star cells that a view can touch: the far layer's, then the near one's.</summary>
    public static Vector4 StarCells(Vector2 view) => new(
        MathF.Floor(view.X / FarStarCell) + 2,
        MathF.Floor(view.Y / FarStarCell) + 2,
        MathF.Floor(view.X / NearStarCell) + 2,
        MathF.Floor(view.Y / NearStarCell) + 2);

    /// <summary>
    /// Renders the cloud texture, with the dust where it is shown, once the backdrop is placed for this frame;
    /// not again while nothing it is made of has changed.
    /// </summary>
    private void RenderClouds()
    {
        if (!cloudsInUse || cloudTarget is null || cloudMaterial is null || Shapes.Device is not { } device)
        {
            return;
        }

        var inputs = new CloudInputs(cloudTarget, cam!.Followed, cloudView, cloudSeed, Gfx.NebulaBrightness, cloudOctaves, dustInClouds[0], dustInClouds[1]);
        if (inputs != renderedClouds)
        {
            device.Blit(null, cloudTarget, cloudMaterial);
            renderedClouds = inputs;
        }
    }

    /// <summary>
    /// Hands a dust layer to the nebula's pass, which repeats its art mirrored every other tile as the layer's tiles
    /// would lie; false when the nebula cannot draw it (no nebula, no free slot, or art that is not one square image).
    /// </summary>
    private bool TryDustInNebula(Node node, Sprite sprite, float tile, float alpha)
    {
        var wholeSquare = sprite.UvMin == Vector2.Zero && sprite.UvMax == Vector2.One && sprite.Texture.Width == sprite.Texture.Height;
        if (nebulaMaterial is null || nebulaDust.Count == dustProperties.Length || !wholeSquare)
        {
            return false;
        }

        sprite.Texture.Wrap = TextureWrap.Mirror;
        nebulaMaterial.SetTexture(dustTextureProperties[nebulaDust.Count], sprite.Texture);
        cloudMaterial?.SetTexture(dustTextureProperties[nebulaDust.Count], sprite.Texture);
        nebulaDust.Add((node, tile, alpha, sprite.Texture));
        return true;
    }

    /// <summary>
    /// Where each dust layer lies under the nebula's quad this frame, and whether it is shown; then the clouds,
    /// which hold the dust while they come from their texture.
    /// </summary>
    private void FeedNebulaDust()
    {
        if (nebulaMaterial is null || nebulaQuad is null)
        {
            return;
        }

        var shown = false;
        var centre = nebulaQuad.WorldPosition;
        var still = centre - cam!.ShakeOffset;
        for (var i = 0; i < dustProperties.Length; i++)
        {
            var layer = Vector4.Zero;
            var inClouds = Vector4.Zero;
            if (i < nebulaDust.Count && nebulaDust[i] is var (node, tile, alpha, _) && node.IsShownInTree)
            {
                var at = centre - node.WorldPosition;
                layer = new Vector4(at.X, at.Y, 1 / tile, alpha);
                var atStill = still - node.WorldPosition;
                inClouds = new Vector4(atStill.X, atStill.Y, 1 / tile, alpha);
                shown = true;
            }

            dustInClouds[i] = inClouds;
            nebulaMaterial.SetVector(dustProperties[i], layer);
            cloudMaterial?.SetVector(dustProperties[i], inClouds);
        }

        var dustInCloudTexture = shown && cloudsInUse && cloudMaterial is not null;
        nebulaMaterial.SetKeyword(DustKeyword, shown && !dustInCloudTexture);
        cloudMaterial?.SetKeyword(DustKeyword, dustInCloudTexture);
        RenderClouds();
    }

    /// <summary>What the cloud texture was last rendered from, its target and the dust included.</summary>
    private readonly record struct CloudInputs(
        RenderTarget Target, Vector2 Followed, Vector2 View, float Seed, float Brightness, float Octaves, Vector4 Dust0, Vector4 Dust1);

    private void Feed(Material material, Vector2 view, float seed)
    {
        var followed = cam!.Followed;
        material.SetVector(offsetProperty, new Vector4(followed.X, followed.Y, 0, 0));
        material.SetVector(viewSizeProperty, new Vector4(view, 0, 0));
        material.SetFloat(seedProperty, seed);
        material.SetFloat(intensityProperty, Gfx.NebulaBrightness * 2.4f);
    }
}
