namespace Halvorn.Engine.Render;

/// <summary>How the world image is brought up to the screen's size when it is drawn smaller.</summary>
public enum Upscaler
{
    Bilinear,

    /// <summary>An upscale steered along edges that sharpens as it goes, bounded by each neighbourhood: crisp edges, smooth flat areas.</summary>
    EdgeAdaptive,
}

/// <summary>The anti-aliasing pass run on the world image.</summary>
public enum AntiAliasing
{
    None,

    /// <summary>Fast approximate: one pass that resamples across luma edges.</summary>
    Fxaa,

    /// <summary>Subpixel morphological: edge detection, blend weights from the run shapes, neighbourhood blending.</summary>
    Smaa,
}

/// <summary>The world renderer's pipeline settings; read at the start of every frame, so a change shows at once.</summary>
public sealed class RenderSettings
{
    private float renderScale = 1f;

    /// <summary>The world's resolution as a fraction of the screen's; the interface is always drawn at full size.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 1f);
    }

    public Upscaler Upscaler { get; set; } = Upscaler.Bilinear;

    /// <summary>Draw the world into half-float channels, so that colours above 1 survive until bloom.</summary>
    public bool Hdr { get; set; } = true;

    /// <summary>Run bloom and anti-aliasing at all.</summary>
    public bool PostProcessing { get; set; } = true;

    public AntiAliasing AntiAliasing { get; set; } = AntiAliasing.None;

    public BloomSettings Bloom { get; } = new();
}

/// <summary>The glow around what is brighter than the threshold.</summary>
public sealed class BloomSettings
{
    public bool Active { get; set; } = true;

    /// <summary>How strongly the glow is added back; 0 turns it off.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Brightness (largest channel) above which light spreads.</summary>
    public float Threshold { get; set; } = 1f;

    /// <summary>Width of the soft transition below the threshold.</summary>
    public float Knee { get; set; } = 0.1f;

    /// <summary>Wider, smoother filters and a longer chain, at a higher cost.</summary>
    public bool HighQualityFiltering { get; set; } = true;

    /// <summary>How much each larger ring of glow keeps, 0..1: larger spreads the glow wider.</summary>
    public float Scatter { get; set; } = 0.7f;
}
