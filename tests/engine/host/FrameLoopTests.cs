using Halvorn.Engine.Host;

namespace Halvorn.Engine.Tests.Host;

public sealed class FrameLoopTests
{
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1 };

    [Fact]
    public void Game_time_follows_the_time_scale_while_unscaled_and_real_time_do_not_and_a_stall_is_capped()
    {
        host.Step();
        Assert.Equal((1, 0f), (host.Time.FrameCount, host.Time.DeltaTime));

        host.Time.TimeScale = 0.5f;
        host.Step();
        Assert.Equal(0.05f, host.Time.DeltaTime, 1e-6f);
        Assert.Equal(0.1f, host.Time.UnscaledDeltaTime, 1e-6f);

        host.Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0.05f, host.Time.Time, 1e-6f);
        Assert.Equal(0.1 + FrameClock.MaximumDeltaSeconds, host.Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(5.2, host.Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(3, host.Time.FrameCount);
        Assert.Equal(new DateTimeOffset(2026, 6, 1, 12, 0, 5, 200, TimeSpan.Zero), host.Platform.Now);
    }

    [Fact]
    public async Task A_minimised_window_gets_empty_frames_and_its_captures_wait_until_it_is_restored()
    {
        var sizes = new List<(int, int)>();
        host.Renderer = new SizeRecorder(sizes);
        host.Resize(640, 360);
        host.Step();
        host.SetMinimized(true);
        var folder = Directory.CreateTempSubdirectory("host-capture-").FullName;
        try
        {
            var capture = host.CaptureFrame(Path.Combine(folder, "frame.png"));
            host.RunFrames(2);
            Assert.False(capture.IsCompleted);

            host.SetMinimized(false);
            host.Step();

            Assert.True(await capture);
            Assert.Equal([(640, 360), (0, 0), (0, 0), (640, 360)], sizes);
            Assert.Equal(4, host.Time.FrameCount);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Every_capture_of_a_frame_is_answered_and_the_frame_let_go_of_whether_or_not_it_could_be_saved()
    {
        var folder = Directory.CreateTempSubdirectory("host-capture-").FullName;
        try
        {
            // A file where a folder should be: that capture cannot be written, the other one of the same frame still is.
            var blocked = Path.Combine(folder, "blocked");
            File.WriteAllText(blocked, string.Empty);
            var frame = new FramePixels(2, 1);
            frame.Rgba[..4].Fill(255);
            host.FrameSource = () => frame;
            var written = host.CaptureFrame(Path.Combine(folder, "frame.png"));
            var refused = host.CaptureFrame(Path.Combine(blocked, "frame.png"));
            host.Step();

            Assert.Equal((true, false), (await written, await refused));
            Assert.Throws<ObjectDisposedException>(() => frame.Rgba.Length);
            using (var image = SkiaSharp.SKBitmap.Decode(Path.Combine(folder, "frame.png")))
            {
                Assert.Equal((SkiaSharp.SKColors.White, new SkiaSharp.SKColor(0, 0, 0, 0)), (image.GetPixel(0, 0), image.GetPixel(1, 0)));
            }

            // A frame that cannot be read or encoded, and a capture asked for once the host has ended, answer false.
            host.FrameSource = () => throw new InvalidOperationException("the screen went away");
            var unread = host.CaptureFrame(Path.Combine(folder, "unread.png"));
            host.Step();
            host.FrameSource = () => frame;
            var unencoded = host.CaptureFrame(Path.Combine(folder, "unencoded.png"));
            host.Step();
            host.Dispose();
            Assert.Equal((false, false, false), (await unread, await unencoded, await host.CaptureFrame(Path.Combine(folder, "late.png"))));
            Assert.Equal(["blocked", "frame.png"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Delayed_calls_run_once_on_their_own_clock_and_a_cancelled_one_never_runs()
    {
        var calls = new List<string>();
        host.Step();
        host.After(0.25, () => calls.Add($"unscaled at {host.Time.UnscaledTime:0.0}"));
        host.After(0.25, () => calls.Add($"game at {host.Time.UnscaledTime:0.0}"), gameTime: true);
        host.After(0.1, () => calls.Add("cancelled")).Cancel();
        host.After(0, () => throw new InvalidOperationException("a broken call"));

        host.Time.TimeScale = 0.5f;
        host.RunFrames(6);

        Assert.Equal(["unscaled at 0.3", "game at 0.5"], calls);
    }

    [Fact]
    public void Components_start_before_their_first_update_and_one_added_during_a_frame_starts_in_the_next()
    {
        var trace = new List<string>();
        Recorder? late = null;
        host.Add(new Recorder("first", trace, () => late ??= host.Add(new Recorder("late", trace, () => { }))));

        host.RunFrames(2);

        Assert.Equal(["first start", "first update", "late start", "first update", "late update"], trace);
        Assert.Same(late, host.Components[1]);
    }

    [Fact]
    public void A_frame_run_inside_an_update_leaves_the_outer_pass_whole_and_a_component_removed_mid_pass_is_skipped()
    {
        var trace = new List<string>();
        var frame = 0;
        Recorder? third = null;
        host.Add(new Recorder("a", trace, () =>
        {
            frame++;
            if (frame == 2)
            {
                host.Step();
            }
            else if (frame == 4)
            {
                host.Remove(third!);
            }
        }));
        host.Add(new Recorder("b", trace, () => { }));
        third = host.Add(new Recorder("c", trace, () => { }));

        host.RunFrames(3);

        Assert.Equal(["a start", "b start", "c start", "a update", "b update", "c update",
            "a update", "a update", "b update", "c update", "b update", "c update",
            "a update", "b update"], trace);
    }

    [Fact]
    public void Entries_logged_on_another_thread_reach_the_listeners_on_the_main_thread_in_the_next_frame()
    {
        var heard = new List<(string, bool, bool)>();
        host.Log.Logged += e => heard.Add((e.Message, host.Log.IsMainThread, e.OnMainThread));
        host.Step();

        host.Log.Warning("on the main thread");
        var other = new Thread(() => host.Log.Info("from another thread"));
        other.Start();
        other.Join();
        Assert.Equal([("on the main thread", true, true)], heard);

        // Delivered on the main thread, the entry still says where it was written.
        host.Step();
        Assert.Equal([("on the main thread", true, true), ("from another thread", true, false)], heard);
    }

    [Fact]
    public void A_task_failure_that_nobody_observes_is_logged_as_an_exception()
    {
        var heard = new List<LogEntry>();
        host.Log.Logged += heard.Add;
        host.Log.CatchUnobservedFailures();
        try
        {
            DropFaultedTask();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            host.Step();
            Assert.Contains(heard, e => e.Kind == LogKind.Exception && e.Message == "InvalidOperationException: nobody waited for this");
        }
        finally
        {
            host.Log.Dispose();
        }
    }

    [Fact]
    public void The_quit_hook_can_refuse_and_a_failing_hook_does_not_trap_the_player()
    {
        host.WantsToQuit = () => false;
        Assert.False(host.Quit(1));
        Assert.False(host.IsQuitting);

        host.WantsToQuit = () => throw new InvalidOperationException("broken hook");
        Assert.True(host.Quit(4));
        Assert.Equal(4, host.ExitCode);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_given_up_and_the_frames_go_on()
    {
        var heard = new List<LogEntry>();
        host.Log.Logged += heard.Add;
        var disk = new FullDisk(capacity: 64);
        host.Log.OpenStream(disk, "log.txt");
        var frames = 0;
        host.Add(new Recorder("logger", [], () => host.Log.Info($"frame {++frames} with some text to fill the disk")));

        host.RunFrames(5);

        Assert.Equal(5, frames);
        Assert.Contains(heard, e => e.Kind == LogKind.Warning && e.Message.StartsWith("[log] stopped writing the log file log.txt", StringComparison.Ordinal));
        Assert.Contains(heard, e => e.Message.StartsWith("frame 5", StringComparison.Ordinal));
        Assert.Null(host.Log.FilePath);
        Assert.True(disk.Closed);
    }

    [Fact]
    public void The_log_file_keeps_this_run_and_the_one_before()
    {
        var folder = Directory.CreateTempSubdirectory("host-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "data", "log.txt");
            using (var first = new Log())
            {
                first.OpenFile(path);
                first.Info("first run");
            }

            using (var second = new Log())
            {
                second.OpenFile(path);
                second.Error("second run");
            }

            Assert.Contains("Log: first run", File.ReadAllText(Path.Combine(folder, "data", "log-prev.txt")), StringComparison.Ordinal);
            var current = File.ReadAllText(path);
            Assert.Contains("Error: second run", current, StringComparison.Ordinal);
            Assert.Contains(nameof(The_log_file_keeps_this_run_and_the_one_before), current, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("https://play.example/legal/agb?lang=de", true)]
    [InlineData("http://localhost:8080/download", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/legal/agb", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.test/\nrm -rf", false)]
    [InlineData("  ", false)]
    [InlineData("https://play.example.net@evil.example/pay", false)]
    [InlineData("https://user:secret@play.example/", false)]
    [InlineData("https://play.example/\u202Egnp.exe", false)]
    [InlineData("https://play.example/\u2066legal\u2069", false)]
    [InlineData("https://play\u200B.example/", false)]
    [InlineData("https://play.example/\uFEFF", false)]
    [InlineData("https://play.example/legal\U000E0041\U000E0042", false)]
    [InlineData("https://play\U000E0020.example/", false)]
    [InlineData("https://play.example/\U0001F680", true)]
    [InlineData("https://play.example/legal?mail=ona@play.example", true)]
    public void Only_absolute_http_and_https_links_reach_the_browser(string url, bool opened)
    {
        Assert.Equal(opened, host.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], host.OpenedUrls);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropFaultedTask() => _ = Task.FromException(new InvalidOperationException("nobody waited for this"));

    private sealed class Recorder(string name, List<string> trace, Action onUpdate) : Component
    {
        public override void Start() => trace.Add($"{name} start");

        public override void Update()
        {
            trace.Add($"{name} update");
            onUpdate();
        }
    }

    /// <summary>A file whose disk takes only so many bytes and then refuses every write.</summary>
    private sealed class FullDisk(int capacity) : MemoryStream
    {
        public bool Closed { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > capacity)
            {
                throw new IOException("No space left on device");
            }

            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }

    private sealed class SizeRecorder(List<(int, int)> sizes) : Halvorn.Engine.Render.IFrameRenderer
    {
        public void RenderFrame(int pixelWidth, int pixelHeight) => sizes.Add((pixelWidth, pixelHeight));
    }
}
