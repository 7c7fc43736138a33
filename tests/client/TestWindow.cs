using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests;

/// <summary>
/// One real window with its OpenGL 3.3 context for the tests that draw. The window system is not to be driven from
/// two threads at once, so every test that needs a window joins the one collection that shares it.
/// </summary>
public sealed class TestWindow : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnell-window-").FullName;
    private readonly Lock gate = new();

    public TestWindow()
    {
        var options = new HostOptions { AppName = "Tarnell Tests", Width = 320, Height = 240, Folders = new AppFolders(folder, folder) };
        Host = WindowHost.TryCreate(options, out var problem) ?? throw new InvalidOperationException(problem);
    }

    public WindowHost Host { get; }

    /// <summary>The assets folder that the build copies beside the tests.</summary>
    public static FileResources Assets { get; } = FileResources.BesideProgram();

    /// <summary>Makes the window's context current on the calling thread and holds it until the scope ends.</summary>
    /// <remarks>The test runner may run the tests of one collection on different threads.</remarks>
    public Scope Use()
    {
        gate.Enter();
        Host.MakeContextCurrent();
        return new Scope(gate);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public readonly struct Scope(Lock gate) : IDisposable
    {
        public void Dispose() => gate.Exit();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<TestWindow>
{
    public const string Name = "Window";
}
