using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>The byte order of the interface layer's premultiplied 8-bit pixels.</summary>
public enum InterfacePixelFormat
{
    Rgba8888,
    Bgra8888,
}

/// <summary>A rectangle of pixels, origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part of this rectangle inside a width × height area.</summary>
    public PixelRect ClampTo(int width, int height)
    {
        var x0 = Math.Clamp(X, 0, width);
        var y0 = Math.Clamp(Y, 0, height);
        var x1 = Math.Clamp(X + Width, 0, width);
        var y1 = Math.Clamp(Y + Height, 0, height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Puts the interface over the world: it keeps the interface layer as a texture, updated only where the toolkit
/// repainted, and the glass regions behind which the blurred world shows. The renderer draws the world, then the
/// blurred world inside each glass region, then the layer.
/// </summary>
public sealed class InterfaceCompositor : IDisposable
{
    private readonly List<GlassRegion> glass = [];
    private LayerTexture? layer;

    /// <summary>The glass regions of the current frame, in device pixels, origin top-left.</summary>
    public IReadOnlyList<GlassRegion> GlassRegions => glass;

    /// <summary>Whether an interface layer has been given.</summary>
    public bool HasLayer => layer is not null;

    internal GraphicsDevice? Device { get; set; }

    /// <summary>
    /// Takes the interface layer's pixels: premultiplied 8-bit, <paramref name="rowBytes"/> apart, first row at the
    /// top. Only <paramref name="dirty"/> is copied, unless the layer's size changed, when all of it is. The buffer
    /// need only live for the call.
    /// </summary>
    public unsafe void Upload(nint pixels, int width, int height, int rowBytes, InterfacePixelFormat format, PixelRect dirty)
    {
        var device = Device ?? throw new InvalidOperationException("The compositor has no device yet.");
        if (pixels == 0 || width <= 0 || height <= 0)
        {
            return;
        }

        if (rowBytes < width * 4 || rowBytes % 4 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rowBytes), rowBytes, "Rows must hold whole 4-byte pixels.");
        }

        if (layer is null || layer.Width != width || layer.Height != height)
        {
            layer?.Dispose();
            layer = new LayerTexture(width, height);
            dirty = new PixelRect(0, 0, width, height);
        }

        dirty = dirty.ClampTo(width, height);
        if (dirty.IsEmpty)
        {
            return;
        }

        layer.Upload(device, (byte*)pixels, rowBytes, format, dirty);
    }

    /// <summary>Replaces the glass regions; the span is copied.</summary>
    public void SetGlassRegions(ReadOnlySpan<GlassRegion> regions)
    {
        glass.Clear();
        foreach (var region in regions)
        {
            Keep(region);
        }
    }

    /// <summary>Replaces the glass regions with a copy of a painted frame's list.</summary>
    public void SetGlassRegions(IReadOnlyList<GlassRegion> regions)
    {
        glass.Clear();
        for (var i = 0; i < regions.Count; i++)
        {
            Keep(regions[i]);
        }
    }

    private void Keep(GlassRegion region)
    {
        if (region.Width > 0 && region.Height > 0 && region.Opacity > 0)
        {
            glass.Add(region);
        }
    }

    /// <summary>Drops the interface layer and the glass regions.</summary>
    public void ClearLayer()
    {
        layer?.Dispose();
        layer = null;
        glass.Clear();
    }

    internal Texture? Layer => layer;

    public void Dispose() => ClearLayer();

    private sealed class LayerTexture(int width, int height) : Texture(width, height)
    {
        protected override bool HasMipmaps => false;

        protected override long ByteSize => Width * Height * 4L;

        public unsafe void Upload(GraphicsDevice device, byte* pixels, int rowBytes, InterfacePixelFormat format, PixelRect area)
        {
            Bind(device, 0);
            var gl = device.Gl;
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
            gl.PixelStore(PixelStoreParameter.UnpackRowLength, rowBytes / 4);
            var start = pixels + (area.Y * (long)rowBytes) + (area.X * 4L);
            var order = format == InterfacePixelFormat.Bgra8888 ? PixelFormat.Bgra : PixelFormat.Rgba;
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, area.X, area.Y, (uint)area.Width, (uint)area.Height, order, PixelType.UnsignedByte, start);
            gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        }

        protected override unsafe void Allocate(GL gl) =>
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)Width, (uint)Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
    }
}
