namespace Halvorn.Engine.Render;

/// <summary>
/// The plainest frame there is: clear the window and draw one texture over all of it. The yardstick that the
/// cost of a real frame is measured against, and a stand-in renderer while nothing else is to be shown.
/// </summary>
public sealed class TextureFrameRenderer(GraphicsDevice device, Texture texture) : IFrameRenderer, IDisposable
{
    private readonly Material copy = new(new Shader(device, "copy", BuiltInShaders.Copy, BlendMode.Opaque));

    public Texture Texture { get; } = texture;

    /// <summary>The colour the window is cleared to before the texture is drawn.</summary>
    public Color ClearColor { get; set; } = new(0.02f, 0.03f, 0.05f, 1f);

    public void RenderFrame(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            return;
        }

        var gl = device.Gl;
        device.BindTarget(null, pixelWidth, pixelHeight);
        gl.ClearColor(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A);
        gl.Clear(Silk.NET.OpenGL.ClearBufferMask.ColorBufferBit);
        device.SetBlend(BlendMode.Opaque);
        if (copy.Shader.BindForFullScreen(device) is { } program)
        {
            copy.Apply(device, program, Texture);
            device.DrawFullScreenTriangle();
        }
    }

    public void Dispose() => copy.Shader.Dispose();
}
