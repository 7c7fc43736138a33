using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// An 8-bit RGBA texture filled pixel by pixel on the processor, row 0 at the bottom, and uploaded (with its mip
/// chain when asked) the first time it is drawn after <see cref="Apply"/>.
/// </summary>
/// <remarks>The processor-side pixels lie in native memory, freed once they have reached the GPU (when asked) or the
/// texture is released: loading art leaves no image-sized garbage, and no pool keeps the arrays of art long uploaded.</remarks>
public sealed class Texture2D : Texture
{
    private readonly bool mipmaps;
    private NativePixels<Color32>? pixels;
    private bool uploadPending;
    private bool releaseAfterUpload;

    /// <summary>A texture filled by the processor; one with a mip chain blends its levels (<see cref="TextureFilter.Trilinear"/>) unless told otherwise.</summary>
    public Texture2D(int width, int height, bool mipmaps = true)
        : base(width, height)
    {
        this.mipmaps = mipmaps;
        if (mipmaps)
        {
            Filter = TextureFilter.Trilinear;
        }

        // Checked: a product that wrapped round would make a small block that the upload reads far past.
        pixels = new NativePixels<Color32>(checked(width * height));
    }

    /// <summary>False once the processor-side copy was released after upload.</summary>
    public bool IsReadable => pixels is not null;

    protected override bool HasMipmaps => mipmaps;

    protected override long ByteSize => Width * Height * 4L * (mipmaps ? 4 : 3) / 3;

    public void SetPixel(int x, int y, Color32 color) => Pixels[(y * Width) + x] = color;

    public Color32 GetPixel(int x, int y) => Pixels[(y * Width) + x];

    /// <summary>The whole pixel array, row by row from the bottom, for filling in bulk; a span taken from it is valid only
    /// until the pixels are released (after the upload when asked, or on dispose), so it is never kept.</summary>
    public Span<Color32> Pixels => pixels is { } owned
        ? owned.Span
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
        fixed (Color32* data = pixels.Span)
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
        pixels?.Dispose();
        pixels = null;
    }
}
