using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// The passes between the drawn world and the screen: bloom, anti-aliasing, upscaling and the small blur behind
/// glass. Each pass's target is kept from frame to frame and remade only when its size or format changes; a
/// target that a frame did not use is released at its end, so switching settings or resizing leaks nothing.
/// </summary>
internal sealed class PostProcessing : IDisposable
{
    // The chain starts at a quarter of the world's size: a glow is wide and soft, and the half-size level that
    // would come first costs as much as the rest of the chain together on a software rasteriser, for detail that
    // the upsampling blurs away. Both chains end at the same small size as when they started at half size.
    private const int FirstLevelDivisor = 4;
    private const int HighQualityLevels = 6;
    private const int PlainLevels = 3;

    // The glass blur runs at an eighth of the screen: small enough to cost little, wide enough to frost.
    private const int GlassDivisor = 8;

    // How far around the glass regions the blur's chain is drawn, in texels of the blur. Along either axis a glass
    // pixel reaches back some seven of them: one for its own filtered read, four for the blur along that axis and
    // one for each downsample; what lies farther off never shows in the glass.
    private const int GlassReach = 16;

    // How far the edge-adaptive upscale's sharpening goes of what the neighbourhood allows: strong enough to give
    // back the contrast that the upscale spread, short of the halos that the full lobe leaves on thin lines.
    private const float UpscaleSharpness = 0.85f;

    // The anti-aliasing before the edge-adaptive upscale does its sharpening and luma, once for each world pixel.
    private const string SharpenKeyword = "SHARPEN";
    private const string SharpenedSourceKeyword = "SHARPENED_SOURCE";

    // The bloom's wider taps, as a variant of their own: this rasteriser runs both sides of a branch on a uniform,
    // so a plain pass would pay for the high-quality taps too.
    private const string HighQualityKeyword = "HIGH_QUALITY";

    private static readonly ShaderProperty thresholdProperty = ShaderProperty.Of("_Threshold");
    private static readonly ShaderProperty scatterProperty = ShaderProperty.Of("_Scatter");
    private static readonly ShaderProperty bloomProperty = ShaderProperty.Of("_Bloom");
    private static readonly ShaderProperty bloomParamsProperty = ShaderProperty.Of("_BloomParams");
    private static readonly ShaderProperty areaProperty = ShaderProperty.Of("_AreaTex");
    private static readonly ShaderProperty weightsProperty = ShaderProperty.Of("_Weights");
    private static readonly ShaderProperty directionProperty = ShaderProperty.Of("_Direction");
    private static readonly ShaderProperty rectProperty = ShaderProperty.Of("_Rect");
    private static readonly ShaderProperty shapeProperty = ShaderProperty.Of("_Shape");
    private static readonly ShaderProperty sharpnessProperty = ShaderProperty.Of("_Sharpness");
    private static readonly ShaderProperty texelsProperty = ShaderProperty.Of("_Texels");

    // The texture units of a pass's source and of its first texture of its own.
    private const uint SourceUnit = 0;
    private const uint FirstOwnUnit = 1;

    private readonly GraphicsDevice device;
    private readonly List<Slot> slots = [];
    private readonly Slot[] bloomLevels;
    private readonly Slot composite;
    private readonly Slot antiAliased;
    private readonly Slot edges;
    private readonly Slot weights;
    private readonly Slot glassLarge;
    private readonly Slot glassSmall;
    private readonly Slot glassBlur;
    private readonly Material copy;
    private readonly Material prefilter;
    private readonly Material downsample;
    private readonly Material glassDownsample;
    private readonly Material upsample;
    private readonly Material compositeMaterial;
    private readonly Material fxaa;
    private readonly Material smaaEdges;
    private readonly Material smaaWeights;
    private readonly Material smaaBlend;
    private readonly Material edgeAdaptive;
    private readonly Material blur;
    private readonly Material glassMaterial;
    private readonly Material interfaceMaterial;
    private readonly Material spriteMaterial;
    private AreaTexture? area;

    // A sampler that reads the texel under the point, bound in place of a texture's own filtering for a pass that
    // reads that texture texel by texel: sampling nearest at texel centres gives the texels that a fetch would, for
    // less on a software rasteriser. A pass that also filters the image reads it through a second binding.
    private uint nearest;

    public PostProcessing(GraphicsDevice device)
    {
        this.device = device;
        bloomLevels = new Slot[HighQualityLevels];
        for (var i = 0; i < bloomLevels.Length; i++)
        {
            bloomLevels[i] = NewSlot($"bloom{i}");
        }

        composite = NewSlot("composite");
        antiAliased = NewSlot("antiAliased");
        edges = NewSlot("edges");
        weights = NewSlot("weights");
        glassLarge = NewSlot("glassLarge");
        glassSmall = NewSlot("glassSmall");
        glassBlur = NewSlot("glassBlur");
        copy = Make("copy", BuiltInShaders.Copy);
        prefilter = Make("bloomPrefilter", PostShaders.BloomPrefilter);
        downsample = Make("bloomDownsample", PostShaders.BloomDownsample);
        glassDownsample = new Material(downsample);
        upsample = Make("bloomUpsample", PostShaders.BloomUpsample);
        compositeMaterial = Make("composite", PostShaders.Composite);
        fxaa = Make("fxaa", PostShaders.Fxaa);
        smaaEdges = Make("smaaEdges", PostShaders.SmaaEdges);
        smaaWeights = Make("smaaWeights", PostShaders.SmaaWeights);
        smaaBlend = Make("smaaBlend", PostShaders.SmaaBlend);
        edgeAdaptive = Make("upscaleEdgeAdaptive", PostShaders.UpscaleEdgeAdaptive);
        edgeAdaptive.SetVector(sharpnessProperty, new(UpscaleSharpness, 0, 0, 0));
        fxaa.SetVector(sharpnessProperty, new(UpscaleSharpness, 0, 0, 0));
        blur = Make("blur", PostShaders.Blur);
        glassMaterial = Make("glass", PostShaders.Glass);
        interfaceMaterial = Make("interface", PostShaders.Interface);
        interfaceMaterial.Blend = BlendMode.Premultiplied;
        spriteMaterial = Make("interfaceSprite", PostShaders.InterfaceSprite);
        spriteMaterial.Blend = BlendMode.Premultiplied;
        glassMaterial.Blend = BlendMode.Alpha;
    }

    /// <summary>
    /// Runs the chain from the drawn world to the window's framebuffer and answers the image that the glass blur
    /// should start from (the last one before the final pass). With <paramref name="glass"/>, bloom is never the
    /// final pass, so that the glass shows the glow too.
    /// </summary>
    public Texture Present(RenderTarget world, RenderSettings settings, int screenWidth, int screenHeight, bool glass) =>
        Present(world, settings, settings.Bloom, screenWidth, screenHeight, glass);

    /// <summary>The chain as above, with the bloom that a volume lends in place of the pipeline's own.</summary>
    public Texture Present(RenderTarget world, RenderSettings settings, BloomSettings bloomSettings, int screenWidth, int screenHeight, bool glass)
    {
        var bloom = settings.PostProcessing && bloomSettings.Active && bloomSettings.Intensity > 0f;
        var antiAliasing = settings.PostProcessing ? settings.AntiAliasing : AntiAliasing.None;
        var upscale = world.Width != screenWidth || world.Height != screenHeight;
        var edgeAdaptiveUpscale = upscale && settings.Upscaler == Upscaler.EdgeAdaptive;
        var presharpened = edgeAdaptiveUpscale && antiAliasing == AntiAliasing.Fxaa;
        fxaa.SetKeyword(SharpenKeyword, presharpened);
        edgeAdaptive.SetKeyword(SharpenedSourceKeyword, presharpened);
        Texture current = world;

        if (bloom)
        {
            var glow = Bloom(world, bloomSettings);
            var last = antiAliasing == AntiAliasing.None && !upscale && !glass;
            var target = last ? null : composite.Get(device, world.Width, world.Height, RenderTargetFormat.Rgba8);
            compositeMaterial.SetTexture(bloomProperty, glow);
            compositeMaterial.SetVector(bloomParamsProperty, new(bloomSettings.Intensity * Normaliser(bloomSettings), 0, 0, 0));
            Pass(compositeMaterial, world, target, screenWidth, screenHeight, nearestUnit: SourceUnit);
            if (last)
            {
                return world;
            }

            current = target!;
        }

        if (antiAliasing != AntiAliasing.None)
        {
            var target = upscale ? antiAliased.Get(device, world.Width, world.Height, RenderTargetFormat.Rgba8) : null;
            if (antiAliasing == AntiAliasing.Fxaa)
            {
                fxaa.SetTexture(texelsProperty, current);
                Pass(fxaa, current, target, screenWidth, screenHeight, nearestUnit: FirstOwnUnit);
                fxaa.SetTexture(texelsProperty, null);
            }
            else
            {
                Smaa(current, target, screenWidth, screenHeight);
            }

            if (!upscale)
            {
                return current;
            }

            current = target!;
        }

        if (edgeAdaptiveUpscale)
        {
            // After the anti-aliasing the upscale samples its image nearest (see its shader).
            Pass(edgeAdaptive, current, null, screenWidth, screenHeight, nearestUnit: presharpened ? SourceUnit : null);
        }
        else
        {
            Pass(copy, current, null, screenWidth, screenHeight);
        }

        return current;
    }

    /// <summary>Blurs <paramref name="source"/> once, small, and draws it inside every glass region on the screen.</summary>
    public void DrawGlass(Texture source, IReadOnlyList<GlassRegion> regions, int screenWidth, int screenHeight)
    {
        if (regions.Count == 0)
        {
            return;
        }

        var smallWidth = Math.Max(1, screenWidth / GlassDivisor);
        var smallHeight = Math.Max(1, screenHeight / GlassDivisor);
        var large = glassLarge.Get(device, Math.Max(1, screenWidth / 4), Math.Max(1, screenHeight / 4), RenderTargetFormat.Rgba8);
        var small = glassSmall.Get(device, smallWidth, smallHeight, RenderTargetFormat.Rgba8);
        var blurred = glassBlur.Get(device, smallWidth, smallHeight, RenderTargetFormat.Rgba8);

        // The chain runs only around the regions: what lies farther off never reaches a glass pixel, and the
        // panels cover little of the screen in flight.
        var reach = (float)GlassReach * GlassDivisor;
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            minX = MathF.Min(minX, region.X);
            minY = MathF.Min(minY, region.Y);
            maxX = MathF.Max(maxX, region.X + region.Width);
            maxY = MathF.Max(maxY, region.Y + region.Height);
        }

        var around = (
            Left: Math.Clamp((minX - reach) / screenWidth, 0f, 1f),
            Top: Math.Clamp((minY - reach) / screenHeight, 0f, 1f),
            Right: Math.Clamp((maxX + reach) / screenWidth, 0f, 1f),
            Bottom: Math.Clamp((maxY + reach) / screenHeight, 0f, 1f));
        var gl = device.Gl;
        gl.Enable(EnableCap.ScissorTest);
        ScissorTo(large, around);
        Pass(glassDownsample, source, large, 0, 0);
        ScissorTo(small, around);
        Pass(glassDownsample, large, small, 0, 0);
        blur.SetVector(directionProperty, new(1, 0, 0, 0));
        Pass(blur, small, blurred, 0, 0);
        blur.SetVector(directionProperty, new(0, 1, 0, 0));
        Pass(blur, blurred, small, 0, 0);

        device.BindTarget(null, screenWidth, screenHeight);
        for (var i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            var x = (int)MathF.Floor(region.X);
            var top = (int)MathF.Floor(region.Y);
            var right = (int)MathF.Ceiling(region.X + region.Width);
            var bottom = (int)MathF.Ceiling(region.Y + region.Height);
            gl.Scissor(x, screenHeight - bottom, (uint)Math.Max(0, right - x), (uint)Math.Max(0, bottom - top));
            glassMaterial.SetVector(rectProperty, new(region.X, region.Y, region.Width, region.Height));
            glassMaterial.SetVector(shapeProperty, new(region.Radius, Math.Clamp(region.Opacity, 0f, 1f), screenHeight, 0));
            Pass(glassMaterial, small, null, screenWidth, screenHeight);
        }

        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Limits drawing into <paramref name="target"/> to a part of it given in fractions, top-left first.</summary>
    private void ScissorTo(RenderTarget target, (float Left, float Top, float Right, float Bottom) part)
    {
        var x0 = (int)MathF.Floor(part.Left * target.Width);
        var x1 = (int)MathF.Ceiling(part.Right * target.Width);
        var y0 = (int)MathF.Floor(part.Top * target.Height);
        var y1 = (int)MathF.Ceiling(part.Bottom * target.Height);
        device.Gl.Scissor(x0, target.Height - y1, (uint)Math.Max(0, x1 - x0), (uint)Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Draws the interface layer over the screen, only inside <paramref name="rects"/> (in the layer's pixels), so that
    /// its clear parts cost nothing.
    /// </summary>
    public void DrawInterface(Texture layer, IReadOnlyList<PixelRect> rects, int screenWidth, int screenHeight)
    {
        var gl = device.Gl;
        var scaleX = (float)screenWidth / layer.Width;
        var scaleY = (float)screenHeight / layer.Height;
        // A layer of the screen's own size is read texel by texel, so it is sampled nearest.
        uint? nearestUnit = layer.Width == screenWidth && layer.Height == screenHeight ? SourceUnit : null;
        gl.Enable(EnableCap.ScissorTest);
        for (var i = 0; i < rects.Count; i++)
        {
            var rect = rects[i];
            var x0 = (int)MathF.Floor(rect.X * scaleX);
            var x1 = (int)MathF.Ceiling((rect.X + rect.Width) * scaleX);
            var y0 = (int)MathF.Floor(rect.Y * scaleY);
            var y1 = (int)MathF.Ceiling((rect.Y + rect.Height) * scaleY);
            gl.Scissor(x0, screenHeight - y1, (uint)(x1 - x0), (uint)(y1 - y0));
            Pass(interfaceMaterial, layer, null, screenWidth, screenHeight, nearestUnit: nearestUnit);
        }

        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>
    /// Draws each interface sprite at its place, in order. Each is a full-screen pass cut down by the scissor to the
    /// sprite's rectangle, so that it costs only the pixels it covers.
    /// </summary>
    public void DrawInterfaceSprites(IReadOnlyList<InterfaceCompositor.PlacedSprite> sprites, int screenWidth, int screenHeight)
    {
        var gl = device.Gl;
        device.BindTarget(null, screenWidth, screenHeight);
        gl.Enable(EnableCap.ScissorTest);
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var texture = sprite.Texture;
            var x0 = Math.Clamp(sprite.X, 0, screenWidth);
            // Only the sprite's own corner of its texture, which may be larger.
            var x1 = Math.Clamp(sprite.X + Math.Min(sprite.Width, texture.Width), 0, screenWidth);
            var y0 = Math.Clamp(sprite.Y, 0, screenHeight);
            var y1 = Math.Clamp(sprite.Y + Math.Min(sprite.Height, texture.Height), 0, screenHeight);
            if (x1 <= x0 || y1 <= y0)
            {
                continue;
            }

            gl.Scissor(x0, screenHeight - y1, (uint)(x1 - x0), (uint)(y1 - y0));
            spriteMaterial.SetVector(rectProperty, new(sprite.X, sprite.Y, texture.Width, texture.Height));
            spriteMaterial.SetVector(shapeProperty, new(Math.Clamp(sprite.Opacity, 0f, 1f), 0, screenHeight, 0));
            Pass(spriteMaterial, texture, null, screenWidth, screenHeight);
        }

        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Releases the targets that this frame did not use.</summary>
    public void EndFrame()
    {
        foreach (var slot in slots)
        {
            slot.EndFrame();
        }
    }

    public void ReleaseAll()
    {
        foreach (var slot in slots)
        {
            slot.Release();
        }
    }

    public void Dispose()
    {
        ReleaseAll();
        area?.Dispose();
        area = null;
        if (nearest != 0)
        {
            device.Gl.DeleteSampler(nearest);
            nearest = 0;
        }
    }

    private Texture Bloom(RenderTarget world, BloomSettings settings)
    {
        var high = settings.HighQualityFiltering;
        var levels = high ? HighQualityLevels : PlainLevels;
        var width = Math.Max(1, world.Width / FirstLevelDivisor);
        var height = Math.Max(1, world.Height / FirstLevelDivisor);
        var count = 0;
        for (; count < levels; count++)
        {
            bloomLevels[count].Get(device, width, height, RenderTargetFormat.RgbaHalf);
            if (width <= 4 || height <= 4)
            {
                count++;
                break;
            }

            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        prefilter.SetKeyword(HighQualityKeyword, high);
        downsample.SetKeyword(HighQualityKeyword, high);
        upsample.SetKeyword(HighQualityKeyword, high);
        prefilter.SetVector(thresholdProperty, new(settings.Threshold, settings.Knee, 0, 0));
        Pass(prefilter, world, bloomLevels[0].Target, 0, 0);
        for (var i = 1; i < count; i++)
        {
            Pass(downsample, bloomLevels[i - 1].Target!, bloomLevels[i].Target, 0, 0);
        }

        upsample.SetVector(scatterProperty, new(Math.Clamp(settings.Scatter, 0f, 1f), 0, 0, 0));
        for (var i = count - 2; i >= 0; i--)
        {
            Pass(upsample, bloomLevels[i + 1].Target!, bloomLevels[i].Target, 0, 0, BlendMode.Additive);
        }

        return bloomLevels[0].Target!;
    }

    // The upsampling adds every level onto the next larger one; dividing by the sum of their weights keeps the
    // intensity of a wide glow near the brightness that exceeded the threshold.
    private static float Normaliser(BloomSettings settings)
    {
        var scatter = Math.Clamp(settings.Scatter, 0f, 1f);
        var levels = settings.HighQualityFiltering ? HighQualityLevels : PlainLevels;
        var sum = 0f;
        var weight = 1f;
        for (var i = 0; i < levels; i++)
        {
            sum += weight;
            weight *= scatter;
        }

        return 1f / sum;
    }

    private void Smaa(Texture source, RenderTarget? target, int screenWidth, int screenHeight)
    {
        var edgeTarget = edges.Get(device, source.Width, source.Height, RenderTargetFormat.Rg8);
        var weightTarget = weights.Get(device, source.Width, source.Height, RenderTargetFormat.Rgba8);
        area ??= new AreaTexture();
        Pass(smaaEdges, source, edgeTarget, 0, 0);
        smaaWeights.SetTexture(areaProperty, area);
        Pass(smaaWeights, edgeTarget, weightTarget, 0, 0);
        smaaBlend.SetTexture(weightsProperty, weightTarget);
        Pass(smaaBlend, source, target, screenWidth, screenHeight);
    }

    private void Pass(Material material, Texture source, RenderTarget? target, int screenWidth, int screenHeight, BlendMode blend = BlendMode.Opaque, uint? nearestUnit = null)
    {
        var passes = device.Passes;
        passes.Begin();
        device.BindTarget(target, screenWidth, screenHeight);
        device.SetBlend(material.Blend == BlendMode.Alpha || material.Blend == BlendMode.Premultiplied ? material.Blend : blend);
        if (material.Shader.BindForFullScreen(device, material.Defines) is not { } program)
        {
            return;
        }

        material.Apply(device, program, source);
        var gl = device.Gl;
        if (nearestUnit is { } unit)
        {
            gl.BindSampler(unit, Nearest());
        }

        device.DrawFullScreenTriangle();
        if (nearestUnit is { } used)
        {
            gl.BindSampler(used, 0);
        }

        if (passes.Enabled)
        {
            passes.End($"{material.Shader.Name} into {target?.Name ?? "screen"}");
        }
    }

    private uint Nearest()
    {
        if (nearest == 0)
        {
            var gl = device.Gl;
            nearest = gl.GenSampler();
            gl.SamplerParameter(nearest, SamplerParameterI.MinFilter, (int)GLEnum.Nearest);
            gl.SamplerParameter(nearest, SamplerParameterI.MagFilter, (int)GLEnum.Nearest);
            gl.SamplerParameter(nearest, SamplerParameterI.WrapS, (int)GLEnum.ClampToEdge);
            gl.SamplerParameter(nearest, SamplerParameterI.WrapT, (int)GLEnum.ClampToEdge);
        }

        return nearest;
    }

    private Material Make(string name, string source) => new(new Shader(device, name, source, BlendMode.Opaque));

    private Slot NewSlot(string name)
    {
        var slot = new Slot(name);
        slots.Add(slot);
        return slot;
    }

    /// <summary>One reusable target of the chain.</summary>
    private sealed class Slot(string name)
    {
        private bool used;

        public RenderTarget? Target { get; private set; }

        public RenderTarget Get(GraphicsDevice device, int width, int height, RenderTargetFormat format)
        {
            used = true;
            if (Target is { } target && target.Width == width && target.Height == height && target.Format == format)
            {
                return target;
            }

            Target?.Dispose();
            Target = new RenderTarget(width, height, format, name);
            Target.Bind(device);
            return Target;
        }

        public void EndFrame()
        {
            if (!used)
            {
                Release();
            }

            used = false;
        }

        public void Release()
        {
            Target?.Dispose();
            Target = null;
        }
    }

    /// <summary>The morphological area table as a two-channel float texture, read by texel.</summary>
    private sealed class AreaTexture() : Texture(MorphologicalArea.Size, MorphologicalArea.Size)
    {
        protected override bool HasMipmaps => false;

        protected override long ByteSize => Width * Height * 8L;

        protected override unsafe void Allocate(GL gl)
        {
            Filter = TextureFilter.Point;
            var table = MorphologicalArea.Build();
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
            gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
            fixed (float* data = table)
            {
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.RG32f, (uint)Width, (uint)Height, 0, PixelFormat.RG, PixelType.Float, data);
            }
        }
    }
}
