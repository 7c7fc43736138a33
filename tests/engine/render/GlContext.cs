using Halvorn.Engine.Render;
using SDL;
using Silk.NET.OpenGL;
using SkiaSharp;
using static SDL.SDL3;

namespace Halvorn.Engine.Tests.Render;

/// <summary>
/// A hidden window with an OpenGL 3.3 core context, shared by the tests that draw. xunit may run a collection's
/// tests on different threads, so each test makes the context current on its own thread first.
/// </summary>
public sealed unsafe class GlContext : IDisposable
{
    private readonly SDL_Window* window;
    private readonly SDL_GLContextState* context;
    private readonly Lock gate = new();

    public GlContext()
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new InvalidOperationException($"No video: {SDL_GetError()}");
        }

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        window = SDL_CreateWindow("render tests", 320, 320, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (window == null)
        {
            throw new InvalidOperationException($"No window: {SDL_GetError()}");
        }

        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            throw new InvalidOperationException($"No GL 3.3 core context: {SDL_GetError()}");
        }

        Gl = GL.GetApi(name => name.StartsWith("egl", StringComparison.Ordinal) ? 0 : SDL_GL_GetProcAddress(name));
    }

    public GL Gl { get; }

    /// <summary>Makes the context current on the calling thread and holds it until the scope is disposed.</summary>
    public Scope Use()
    {
        gate.Enter();
        SDL_GL_MakeCurrent(window, context);
        return new Scope(gate);
    }

    public void Dispose()
    {
        SDL_GL_MakeCurrent(window, context);
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    public readonly struct Scope(Lock gate) : IDisposable
    {
        public void Dispose() => gate.Exit();
    }
}

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlContext>
{
    public const string Name = "OpenGL";
}

/// <summary>Pixel helpers shared by the drawing tests.</summary>
internal static class Pixels
{
    public static Color32 At(Color32[] frame, int width, int x, int y) => frame[(y * width) + x];

    /// <summary>Writes a frame, top row first, under the test output folder, for looking at when a test fails.</summary>
    public static unsafe void Save(string name, Color32[] frame, int width, int height)
    {
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "frames")).FullName;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        fixed (Color32* data = frame)
        {
            using var pixmap = new SKPixmap(info, (nint)data, width * 4);
            using var image = SKImage.FromPixels(pixmap);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), png.ToArray());
        }
    }
}
