using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    /// <summary>The nearest texel, of the nearest mip level where the texture has a chain.</summary>
    Point,

    /// <summary>
    /// The four nearest texels weighed, within the mip level nearest to the texture's size on screen where it has a
    /// chain: a sprite of the world, drawn by an orthographic camera at one scale, falls on one level throughout.
    /// </summary>
    Bilinear,

    /// <summary>
    /// As <see cref="Bilinear"/>, blended between the two levels nearest to the texture's size on screen: art whose
    /// detail differs from level to level shows no step as it grows or shrinks, for twice the reads of a minified
    /// sprite.
    /// </summary>
    Trilinear,
}

/// <summary>What a texture gives outside 0..1.</summary>
public enum TextureWrap
{
    Clamp,
    Repeat,

    /// <summary>Repeats every other copy mirrored, so that neighbouring copies meet edge to edge.</summary>
    Mirror,
}

/// <summary>A texture the renderer can sample: filled by the processor or drawn into as a render target.</summary>
public abstract class Texture : IDisposable
{
    private TextureFilter filter = TextureFilter.Bilinear;
    private TextureWrap wrap = TextureWrap.Clamp;
    private bool samplerDirty = true;

    protected Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Gives a texture that has not reached the device yet another size: its storage is made at the size it has when first bound.</summary>
    private protected void Resize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Handle != 0)
        {
            throw new InvalidOperationException("A texture's size is fixed once it has reached the device.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    public TextureFilter Filter
    {
        get => filter;
        set
        {
            samplerDirty |= filter != value;
            filter = value;
        }
    }

    public TextureWrap Wrap
    {
        get => wrap;
        set
        {
            samplerDirty |= wrap != value;
            wrap = value;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>The GL texture name; 0 until the texture first reaches the device.</summary>
    protected uint Handle { get; set; }

    protected GraphicsDevice? Device { get; set; }

    protected abstract bool HasMipmaps { get; }

    protected abstract long ByteSize { get; }

    /// <summary>Whether the device counts this texture's memory as a render target's.</summary>
    private protected virtual bool IsRenderTarget => false;

    /// <summary>Binds the texture to a texture unit, creating or uploading it first when needed.</summary>
    internal void Bind(GraphicsDevice device, int unit)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var gl = device.Gl;
        if (Handle == 0)
        {
            Device = device;
            Handle = gl.GenTexture();
            device.Created(ByteSize, IsRenderTarget);
            gl.ActiveTexture(TextureUnit.Texture0 + unit);
            gl.BindTexture(TextureTarget.Texture2D, Handle);
            Allocate(gl);
            samplerDirty = true;
        }
        else
        {
            gl.ActiveTexture(TextureUnit.Texture0 + unit);
            gl.BindTexture(TextureTarget.Texture2D, Handle);
        }

        BeforeUse(gl);
        if (samplerDirty)
        {
            ApplySampler(gl);
        }
    }

    /// <summary>Makes the GL storage of a texture just generated and bound.</summary>
    protected abstract void Allocate(GL gl);

    /// <summary>Uploads pending pixels of a bound texture.</summary>
    protected virtual void BeforeUse(GL gl)
    {
    }

    private void ApplySampler(GL gl)
    {
        samplerDirty = false;
        var magnify = filter == TextureFilter.Point ? GLEnum.Nearest : GLEnum.Linear;
        var minify = (filter, HasMipmaps) switch
        {
            (TextureFilter.Point, false) => GLEnum.Nearest,
            (TextureFilter.Point, true) => GLEnum.NearestMipmapNearest,
            (_, false) => GLEnum.Linear,
            (TextureFilter.Bilinear, true) => GLEnum.LinearMipmapNearest,
            _ => GLEnum.LinearMipmapLinear,
        };
        var edge = wrap switch
        {
            TextureWrap.Clamp => GLEnum.ClampToEdge,
            TextureWrap.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.Repeat,
        };
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)magnify);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)minify);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)edge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)edge);
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the GPU objects; the processor-side state is released by the subclass.</summary>
    protected virtual void Release()
    {
        if (Handle != 0 && Device is not null)
        {
            Device.Gl.DeleteTexture(Handle);
            Device.Deleted(ByteSize, IsRenderTarget);
        }

        Handle = 0;
    }
}
