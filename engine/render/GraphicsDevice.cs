using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// The one OpenGL 3.3 core context the renderer draws with: owns the shared draw state, the built-in shaders and
/// the count of live GPU objects, so that a resize or a settings change can be checked for leaks.
/// </summary>
public sealed class GraphicsDevice : IDisposable
{
    private readonly uint emptyVertexArray;
    private Shader? spriteShader;
    private Texture2D? whiteTexture;
    private BlendMode? currentBlend;

    public GraphicsDevice(GL gl)
    {
        Gl = gl;
        Passes = new PassTimes(this);
        emptyVertexArray = gl.GenVertexArray();
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
    }

    public GL Gl { get; }

    /// <summary>The cost of each pass, while a benchmark asks for it.</summary>
    public PassTimes Passes { get; }

    /// <summary>Live textures, framebuffers, buffers and programs made through this device.</summary>
    public int LiveObjects { get; private set; }

    /// <summary>Bytes of texture memory held by live textures: images, filled textures, the interface layer.</summary>
    public long TextureBytes { get; private set; }

    /// <summary>Bytes held by live render targets: the world image, the passes' targets and the game's own.</summary>
    public long RenderTargetBytes { get; private set; }

    /// <summary>Ordinary alpha-blended sprite drawing: texture × vertex colour × "_Color".</summary>
    public Shader SpriteShader => spriteShader ??= new Shader(this, "sprite", BuiltInShaders.SpriteFragment, BlendMode.Alpha);

    /// <summary>A 1 × 1 opaque white texture, drawn where a material has no texture.</summary>
    public Texture2D WhiteTexture
    {
        get
        {
            if (whiteTexture is null)
            {
                whiteTexture = new Texture2D(1, 1, mipmaps: false);
                whiteTexture.SetPixel(0, 0, new Color32(255, 255, 255, 255));
                whiteTexture.Apply(makeNoLongerReadable: true);
            }

            return whiteTexture;
        }
    }

    /// <summary>Raised once for each shader that does not build, with the driver's message; the shader then draws nothing.</summary>
    public event Action<Shader, string>? ShaderFailed;

    internal void ReportShaderError(Shader shader, string message) => ShaderFailed?.Invoke(shader, message);

    internal void Created(long bytes = 0, bool renderTarget = false)
    {
        LiveObjects++;
        Count(bytes, renderTarget);
    }

    internal void Deleted(long bytes = 0, bool renderTarget = false)
    {
        LiveObjects--;
        Count(-bytes, renderTarget);
    }

    private void Count(long bytes, bool renderTarget)
    {
        if (renderTarget)
        {
            RenderTargetBytes += bytes;
        }
        else
        {
            TextureBytes += bytes;
        }
    }

    internal void SetBlend(BlendMode blend)
    {
        if (currentBlend == blend)
        {
            return;
        }

        currentBlend = blend;
        var gl = Gl;
        switch (blend)
        {
            case BlendMode.Opaque:
                gl.Disable(EnableCap.Blend);
                break;
            case BlendMode.Alpha:
                gl.Enable(EnableCap.Blend);
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                gl.Enable(EnableCap.Blend);
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One);
                break;
            case BlendMode.Premultiplied:
                gl.Enable(EnableCap.Blend);
                gl.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
        }
    }

    /// <summary>Binds a render target, or the window's framebuffer for null, and sets the viewport to its size.</summary>
    internal void BindTarget(RenderTarget? target, int windowWidth, int windowHeight)
    {
        if (target is null)
        {
            Gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            Gl.Viewport(0, 0, (uint)windowWidth, (uint)windowHeight);
            return;
        }

        target.Bind(this);
        Gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
    }

    /// <summary>Draws one triangle that covers the viewport; the fragment shader reads "vUv" in 0..1.</summary>
    internal void DrawFullScreenTriangle()
    {
        Gl.BindVertexArray(emptyVertexArray);
        Gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
    }

    /// <summary>Draws triangles whose vertices the bound program places from their index alone.</summary>
    internal void DrawGenerated(int vertices)
    {
        Gl.BindVertexArray(emptyVertexArray);
        Gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)vertices);
    }

    /// <summary>
    /// Runs a full-screen pass of <paramref name="material"/> into <paramref name="target"/>, with
    /// <paramref name="source"/> (when given) as its main texture.
    /// </summary>
    public void Blit(Texture? source, RenderTarget target, Material material)
    {
        Passes.Begin();
        BindTarget(target, 0, 0);
        SetBlend(BlendMode.Opaque);
        if (material.Shader.BindForFullScreen(this, material.Defines) is not { } program)
        {
            return;
        }

        material.Apply(this, program, source);
        DrawFullScreenTriangle();
        Passes.End(target.Name);
    }

    /// <summary>Reads back an area of the bound framebuffer as 8-bit RGBA, bottom row first.</summary>
    public unsafe Color32[] ReadPixels(int x, int y, int width, int height)
    {
        var pixels = new Color32[width * height];
        fixed (Color32* data = pixels)
        {
            Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
            Gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, data);
        }

        return pixels;
    }

    public void Dispose()
    {
        spriteShader?.Dispose();
        whiteTexture?.Dispose();
        Gl.DeleteVertexArray(emptyVertexArray);
    }
}

/// <summary>How a draw combines with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Straight alpha: source over destination by the source's alpha.</summary>
    Alpha,

    /// <summary>Source × alpha is added to the destination; colours above 1 survive in a float target.</summary>
    Additive,

    /// <summary>Premultiplied alpha, as the interface layer is painted.</summary>
    Premultiplied,

    /// <summary>No blending.</summary>
    Opaque,
}

/// <summary>One 8-bit RGBA pixel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
