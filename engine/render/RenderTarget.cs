/*
 * Gives render passes a texture to draw into, with a framebuffer around it. The first Bind binds
 * the texture, wraps its handle in a new framebuffer and checks it; later calls only bind that
 * framebuffer. Allocate sizes the storage by Format, and Release drops the framebuffer before the
 * base class releases its part.
 */
using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>The channel format of a render target.</summary>
public enum RenderTargetFormat
{
    /// <summary>8 bits per channel; values clamp to 0..1.</summary>
    Rgba8,

    /// <summary>Four half-precision float channels; keeps values above 1 for bloom.</summary>
    RgbaHalf,

    /// <summary>Two 8-bit channels, for edge masks.</summary>
    Rg8,
}

/// <summary>A texture that passes draw into: a framebuffer with one colour attachment, made on first use.</summary>
public sealed class RenderTarget : Texture
{
    /// <summary>
    /// GL never hands out 0 as a framebuffer name, so 0 means none exists yet.
    /// </summary>
    private uint framebuffer;

    public RenderTarget(int width, int height, RenderTargetFormat format, string name = "")
        : base(width, height)
    {
        Format = format;
        Name = name;
    }

    public RenderTargetFormat Format { get; }

    public string Name { get; }

    protected override bool HasMipmaps => false;

    private protected override bool IsRenderTarget => true;

    /// <summary>
    /// Bytes per pixel must match the formats in Allocate: 1920x1080 in RgbaHalf is 2,073,600
    /// pixels times 8, or 16,588,800 bytes.
    /// </summary>
    protected override long ByteSize => Width * Height * (long)(Format switch
    {
        RenderTargetFormat.RgbaHalf => 8,
        RenderTargetFormat.Rg8 => 2,
        _ => 4,
    });

    internal void Bind(GraphicsDevice device)
    {
        if (framebuffer == 0)
        {
            // Comes first because the attachment below needs a texture behind Handle.
            Bind(device, 0);
            var gl = device.Gl;
            framebuffer = gl.GenFramebuffer();
            device.Created();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Handle, 0);
            var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
            if (status != GLEnum.FramebufferComplete)
            {
                throw new InvalidOperationException($"Render target '{Name}' {Width}x{Height} {Format} is incomplete: {status}");
            }

            // The new framebuffer is still bound here, as after the last line.
            return;
        }

        device.Gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
    }

    protected override unsafe void Allocate(GL gl)
    {
        var (internalFormat, format, type) = Format switch
        {
            RenderTargetFormat.RgbaHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
            RenderTargetFormat.Rg8 => (InternalFormat.RG8, PixelFormat.RG, PixelType.UnsignedByte),
            _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        };
        // Null pixels reserve storage only; contents are undefined until a pass clears or draws.
        gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)Width, (uint)Height, 0, format, type, null);
    }

    protected override void Release()
    {
        if (framebuffer != 0 && Device is not null)
        {
            Device.Gl.DeleteFramebuffer(framebuffer);
            Device.Deleted();
        }

        // Back to 0, so the next Bind builds a fresh framebuffer instead of binding a deleted
        // name.
        framebuffer = 0;
        base.Release();
    }
}
