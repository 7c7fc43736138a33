using Halvorn.Engine.Render;
using Silk.NET.OpenGL;

namespace Halvorn.Bench.World;

/// <summary>
/// The yardstick of a world frame: clear the screen and draw one full-screen texture, nothing else. Written against
/// OpenGL directly so that no cost of the game's renderer hides in it.
/// </summary>
internal sealed unsafe class BaselineRenderer : IFrameRenderer, IDisposable
{
    private const string Vertex = """
        #version 330 core
        out vec2 uv;
        void main() {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            uv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330 core
        in vec2 uv;
        out vec4 color;
        uniform sampler2D image;
        void main() { color = texture(image, uv); }
        """;

    private readonly GL gl;
    private readonly uint program;
    private readonly uint vertexArray;
    private readonly uint texture;

    public BaselineRenderer(GL gl, int width, int height)
    {
        this.gl = gl;
        program = gl.CreateProgram();
        var vs = Compile(ShaderType.VertexShader, Vertex);
        var fs = Compile(ShaderType.FragmentShader, Fragment);
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        vertexArray = gl.GenVertexArray();
        texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        var pixels = new byte[width * height * 4];
        new Random(3).NextBytes(pixels);
        fixed (byte* p = pixels)
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
    }

    public void RenderFrame(int pixelWidth, int pixelHeight)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)pixelWidth, (uint)pixelHeight);
        gl.ClearColor(0.02f, 0.03f, 0.05f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        gl.UseProgram(program);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.BindVertexArray(vertexArray);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
    }

    public void Dispose()
    {
        gl.DeleteTexture(texture);
        gl.DeleteVertexArray(vertexArray);
        gl.DeleteProgram(program);
    }

    private uint Compile(ShaderType type, string source)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        return shader;
    }
}
