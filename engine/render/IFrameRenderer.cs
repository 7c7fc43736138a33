namespace Halvorn.Engine.Render;

/// <summary>What the host calls once a frame, after every late update, to draw the finished frame.</summary>
/// <remarks>The host makes the window's OpenGL context current before the call and swaps buffers after it.</remarks>
public interface IFrameRenderer
{
    /// <summary>Draws the frame; a size of 0 × 0 means the window is minimised and nothing is to be drawn.</summary>
    /// <param name="pixelWidth">The drawable's width in device pixels.</param>
    /// <param name="pixelHeight">The drawable's height in device pixels.</param>
    void RenderFrame(int pixelWidth, int pixelHeight);
}
