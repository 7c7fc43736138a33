using System.Collections;
using Halvorn.Engine.Render;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Host;

/// <summary>
/// The frame loop and the services the game sees: clocks, components, routines, delayed calls, input, the log,
/// platform facts, storage and the window. The window host and the headless host differ only in where input,
/// time and pixels come from.
/// </summary>
/// <remarks>
/// A frame runs: components' updates, routines waiting for the frame or for time, due delayed calls, late updates,
/// the renderer, then routines waiting for the end of the frame.
/// </remarks>
public abstract class GameHost : IDisposable
{
    private readonly List<Component> components = [];
    private readonly List<Component> starting = [];
    private readonly ListSnapshot<Component> passComponents = new();
    private readonly List<CaptureRequest> captures = [];
    private bool disposed;
    private bool launched;

    protected GameHost(Log log, Platform platform, Preferences preferences, SecretStore secrets, IResources resources,
        IReadOnlyList<string> commandLine)
    {
        Log = log;
        Platform = platform;
        Preferences = preferences;
        Secrets = secrets;
        Resources = resources;
        CommandLine = commandLine;
        Routines = new RoutineRunner(Time, log);
        Delayed = new DelayedCalls(Time, log);
        Analytics = new AnalyticsService(log);
    }

    public Log Log { get; }

    public FrameClock Time { get; } = new();

    public Input Input { get; } = new();

    public Platform Platform { get; }

    public abstract IWindow Window { get; }

    public Preferences Preferences { get; }

    public SecretStore Secrets { get; }

    public IResources Resources { get; }

    /// <summary>The usage-statistics service; a test may put one of its own in place.</summary>
    public AnalyticsService Analytics { get; set; }

    /// <summary>The program's arguments, without the program's own name.</summary>
    public IReadOnlyList<string> CommandLine { get; }

    /// <summary>Draws the finished frame, once a frame after every late update.</summary>
    /// <remarks>The host disposes a disposable renderer when it ends, while the window's context still exists.</remarks>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Asked before the program quits; answering false refuses the request and the program runs on.</summary>
    public Func<bool>? WantsToQuit { get; set; }

    /// <summary>Keep running frames while the window has no focus.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>The exit code once quitting was accepted; the loop ends after the current frame.</summary>
    public int? ExitCode { get; private set; }

    public bool IsQuitting => ExitCode is not null;

    public IReadOnlyList<Component> Components => components;

    internal RoutineRunner Routines { get; }

    private DelayedCalls Delayed { get; }

    /// <summary>Attaches a component; it starts before its first update, in the next frame when added during one.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsAttached)
        {
            throw new InvalidOperationException("The component is already attached to a host.");
        }

        component.Attach(this);
        starting.Add(component);
        return component;
    }

    /// <summary>Detaches a component and stops its routines.</summary>
    public void Remove(Component component)
    {
        if (!ReferenceEquals(component.IsAttached ? component.Host : null, this))
        {
            return;
        }

        starting.Remove(component);
        components.Remove(component);
        Routines.StopOwnedBy(component);
        component.Detach();
        Guard(component.OnRemoved);
    }

    public T? Get<T>()
        where T : Component => components.Concat(starting).OfType<T>().FirstOrDefault();

    /// <summary>Starts a routine that belongs to no component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(routine, null);

    /// <summary>Calls <paramref name="action"/> once <paramref name="seconds"/> have passed, of unscaled time or of game time.</summary>
    public DelayedCall After(double seconds, Action action, bool gameTime = false) => Delayed.Schedule(seconds, action, gameTime);

    /// <summary>Asks to end the program with an exit code; returns false when <see cref="WantsToQuit"/> refused.</summary>
    public bool Quit(int exitCode = 0)
    {
        if (IsQuitting)
        {
            return true;
        }

        var allowed = true;
        if (WantsToQuit is { } hook)
        {
            try
            {
                allowed = hook();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (allowed)
        {
            ExitCode = exitCode;
        }

        return allowed;
    }

    /// <summary>Saves the finished frame (world and interface) as a PNG file once the current or next frame is drawn.</summary>
    /// <remarks>While the window is minimised no frame is drawn, and the capture waits until one is.</remarks>
    /// <returns>True when the file was written; false at once once the host has ended, since no frame follows.</returns>
    public Task<bool> CaptureFrame(string pngPath)
    {
        if (disposed)
        {
            return Task.FromResult(false);
        }

        var request = new CaptureRequest(pngPath, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        captures.Add(request);
        return request.Done.Task;
    }

    public abstract void SetClipboardText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    public abstract string? GetClipboardText();

    /// <summary>Opens an absolute http or https address in the system browser; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!LinkOpener.IsOpenable(url))
        {
            Log.Warning("[host] refused to open a link that is not an absolute http or https address");
            return false;
        }

        return OpenValidatedUrl(url);
    }

    /// <summary>Turns text input (and, on touch devices, the on-screen keyboard) on.</summary>
    /// <param name="kind">Which on-screen keyboard to show.</param>
    /// <param name="multiline">Enter starts a new line instead of ending the input.</param>
    /// <param name="area">Where the text being edited is, so the input method's window stays clear of it.</param>
    public abstract void StartTextInput(TextInputKind kind, bool multiline, ScreenRect? area);

    public abstract void StopTextInput();

    public abstract bool TextInputActive { get; }

    public virtual void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var component in components.Concat(starting).ToArray())
        {
            Remove(component);
        }

        Routines.StopAll();
        Delayed.Clear();
        if (Renderer is IDisposable renderer)
        {
            Guard(renderer.Dispose);
        }

        Renderer = null;
        Preferences.Flush();
        Preferences.Dispose();
        Secrets.Dispose();
        foreach (var request in captures)
        {
            request.Done.TrySetResult(false);
        }

        Log.Flush();
        GC.SuppressFinalize(this);
    }

    protected abstract bool OpenValidatedUrl(string url);

    /// <summary>The finished frame's pixels, RGBA rows from the top; null when there is nothing to read.</summary>
    protected abstract FramePixels? ReadFramePixels();

    /// <summary>Runs one frame at the given real time since start-up.</summary>
    protected void RunFrame(double realtimeSinceStartup)
    {
        Time.BeginFrame(realtimeSinceStartup);
        Input.ScreenHeight = Window.PixelHeight;
        Log.DeliverPending();
        if (!launched)
        {
            // The game sets its launch settings before the first frame; a statistics service told to start on launch starts now.
            launched = true;
            _ = Analytics.Launch();
        }

        StartNewComponents();
        RunComponents(late: false);
        Routines.ResumeAfterUpdate();
        Delayed.RunDue();
        RunComponents(late: true);
        Time.EndUpdates();

        Render();
        Routines.ResumeAtEndOfFrame();
        Log.Flush();
    }

    protected virtual void Render()
    {
        // A minimised window gets an empty frame, so the renderer draws nothing and lets go of its screen-sized
        // images; captures wait for the first frame that is drawn again.
        var minimized = Window.Minimized;
        if (Renderer is { } renderer)
        {
            var (width, height) = minimized ? (0, 0) : (Window.PixelWidth, Window.PixelHeight);
            try
            {
                renderer.RenderFrame(width, height);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (!minimized)
        {
            TakeCaptures();
        }
    }

    /// <summary>Reads the drawn frame for pending captures; call after the renderer and before the buffers swap.</summary>
    protected void TakeCaptures()
    {
        if (captures.Count == 0)
        {
            return;
        }

        var pending = captures.ToArray();
        captures.Clear();
        FramePixels? pixels = null;
        try
        {
            pixels = ReadFramePixels();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        _ = FrameCapture.WritePngAsync(pixels, pending, Log);
    }

    protected void NotifyFocus(bool focused)
    {
        if (!focused)
        {
            Input.ReleaseAll();
        }

        foreach (var component in components.ToArray())
        {
            Guard(() => component.OnFocusChanged(focused));
        }
    }

    protected void NotifyPause(bool paused)
    {
        if (paused)
        {
            Input.ReleaseAll();
        }

        foreach (var component in components.ToArray())
        {
            Guard(() => component.OnPauseChanged(paused));
        }
    }

    private void StartNewComponents()
    {
        while (starting.Count > 0)
        {
            var batch = starting.ToArray();
            starting.Clear();
            foreach (var component in batch)
            {
                components.Add(component);
                component.Started = true;
                Guard(component.Start);
            }
        }
    }

    /// <summary>
    /// Updates, or late-updates, the components attached when the pass begins, in their order; one that fails is logged
    /// and the others still run. Called in every frame, so the steps are called directly rather than through delegates.
    /// </summary>
    private void RunComponents(bool late)
    {
        var pass = passComponents.Take(components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = pass[i];
                if (!component.IsAttached)
                {
                    continue;
                }

                try
                {
                    if (late)
                    {
                        component.LateUpdate();
                    }
                    else
                    {
                        component.Update();
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            passComponents.Return(pass, count);
        }
    }

    /// <summary>Runs one component's step; its failure is logged and the frame goes on.</summary>
    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
