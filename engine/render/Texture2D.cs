using System.Buffers;
using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// An 8-bit RGBA texture filled pixel by pixel on the processor, row 0 at the bottom, and uploaded (with its mip
/// chain when asked) the first time it is drawn after <see cref="Apply"/>.
/// </summary>
/// <remarks>The processor-side pixels are lent by a shared pool and handed back once released, so that the art loaded
/// one texture after another reuses one array instead of leaving an image-sized piece of garbage each.</remarks>
public sealed class Texture2D : Texture
{
    private readonly bool mipmaps;
    private Color32[]? pixels;
    private bool uploadPending;
    private bool releaseAfterUpload;

    public Texture2D(int width, int height, bool mipmaps = true)
        : base(width, height)
    {
        this.mipmaps = mipmaps;
        pixels = ArrayPool<Color32>.Shared.Rent(width * height);
        Array.Clear(pixels, 0, width * height);
    }

    /// <summary>False once the processor-side copy was released after upload.</summary>
    public bool IsReadable => pixels is not null;

    protected override bool HasMipmaps => mipmaps;

    protected override long ByteSize => Width * Height * 4L * (mipmaps ? 4 : 3) / 3;

    public void SetPixel(int x, int y, Color32 color) => Pixels[(y * Width) + x] = color;

    public Color32 GetPixel(int x, int y) => Pixels[(y * Width) + x];

    /// <summary>The whole pixel array, row by row from the bottom, for filling in bulk.</summary>
    public Span<Color32> Pixels => pixels is { } lent
        ? lent.AsSpan(0, Width * Height)
        : throw new InvalidOperationException("The texture's pixels were released after upload.");

    /// <summary>Marks the pixels for upload; the mip chain is rebuilt from them.</summary>
    /// <param name="makeNoLongerReadable">Drop the processor-side copy once it has reached the GPU.</param>
    public void Apply(bool makeNoLongerReadable = false)
    {
        _ = Pixels;
        uploadPending = true;
        releaseAfterUpload = makeNoLongerReadable;
    }

    protected override unsafe void Allocate(GL gl)
    {
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)Width, (uint)Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        uploadPending = pixels is not null;
    }

    protected override unsafe void BeforeUse(GL gl)
    {
        if (!uploadPending || pixels is null)
        {
            return;
        }

        uploadPending = false;
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        fixed (Color32* data = pixels)
        {
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, data);
        }

        if (mipmaps)
        {
            gl.GenerateMipmap(TextureTarget.Texture2D);
        }

        if (releaseAfterUpload)
        {
            GiveBackPixels();
        }
    }

    protected override void Release()
    {
        base.Release();
        GiveBackPixels();
    }

    private void GiveBackPixels()
    {
        if (pixels is { } lent)
        {
            pixels = null;
            ArrayPool<Color32>.Shared.Return(lent);
        }
    }
}
