using System.Diagnostics;
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;
using Halvorn.StandIn;

namespace Halvorn.Bench.Hud;

/// <summary>
/// What one frame of play costs on the CPU of the main thread before drawing: the session, the flight display, the world's update
/// and the interface's style and layout, in a real window with a fighting crowd around the pilot. Two marker components,
/// one before every component of the game and one after, time the frame from its first update to the end of its late
/// updates, the routines and delayed calls between the two passes included, and count what it allocates. Time is the thread's own CPU time, so a busy machine does not inflate it. Frames of the warm-up are not
/// counted: the first sight of each ship's art and the filling of the stream's reused entity maps are one-time costs. The garbage collections of the counted stretch are told by generation: a full one in a minute of flight is a fault. Run with "hud [--seconds N] [--warmup N] [--readied [--at S]] [--from-signin] [--crowd N] [--width W] [--height H] [--split] [--gc] [--waypoint] [--shot FILE]"; "--readied" counts from a fixed moment of the fight, 55 s after play began unless "--at" says otherwise, once the pages are readied ahead (it says when they were, and loudly if they were not), and tells the crowd at the start and end of the count; every count also tells what each frame allocated with its painting, and the frames over 4 KB; "--from-signin" counts every frame from the one in which play began after signing in, while the pages are readied ahead, for a minute unless told otherwise, and tells the frames over a frame's time or allocation budget (measure it compiled ahead of time, as the game ships and ./play runs it: "dotnet publish tools/bench -c Release -r RID -p:PublishReadyToRun=true -o DIR", then "dotnet DIR/Halvorn.Bench.dll hud --from-signin"; built plainly, each page readied ahead also pays for compiling its code the first time, tens of milliseconds that a player never sees); "--split" also tells each component's share, and of each frame over budget the components that cost most in it, "--gc" each collection and large allocation, with the stand-in in a process of its own so that only the client's collections are counted, "--waypoint" flies with a picked waypoint off screen, so that its pointer shows, "--shot" saves the window's last frame as a picture once the count is over.
/// </summary>
internal static partial class HudFrameBench
{
    /// <summary>
    /// Long enough for the fight to have drawn every kind of ship and effect once and for the stream's entity maps
    /// to be in reuse: the frames counted are those of a fight under way, not of its first seconds.
    /// </summary>
    private const int DefaultWarmUpSeconds = 6;

    /// <summary>
    /// When "--readied" starts its count, in seconds after play began: late enough that the pages are readied at today's
    /// pace on a loaded machine (in 43 to 48 s).
    /// </summary>
    private const int ReadiedAtSeconds = 55;

    /// <summary>How long "--from-signin" counts: the pages are readied well within it.</summary>
    private const int FromSignInSeconds = 60;

    /// <summary>A frame's budget of main-thread CPU before drawing, at 60 frames a second, in milliseconds.</summary>
    private const double FrameBudgetMs = 1000.0 / 60;

    /// <summary>What one frame may allocate, in bytes: more, a few times a second, brings the youngest generation's collections into sight.</summary>
    private const long FrameAllocationBudget = 64 * 1024;

    /// <summary>What a flight frame with its pages readied may allocate, painting included: a crowd's frames, some ten a second, stay clear of the youngest generation's collections for minutes.</summary>
    private const long FlightAllocationBudget = 4 * 1024;

    public static int Run(string[] args)
    {
        var seconds = BenchPlay.Number(args, "--seconds", 8);
        var crowd = BenchPlay.Number(args, "--crowd", 200);

        // Counting collections, the stand-in runs in a process of its own, as the game's server does: sharing the heap,
        // its garbage and what it promotes would be counted as the client's.
        var apart = args.Contains("--gc");
        var remoteAddress = string.Empty;
        using var remote = apart ? BenchPlay.StartStandIn(out remoteAddress, crowd) : null;
        var server = apart ? null : StandInServer.StartAsync(new StandInOptions { Crowd = crowd }).GetAwaiter().GetResult();
        var address = server?.BaseAddress.ToString().TrimEnd('/') ?? remoteAddress;
        var folder = Directory.CreateTempSubdirectory("tarnell-bench-").FullName;
        try
        {
            var options = new HostOptions
            {
                AppName = "Tarnell Bench",
                Width = BenchPlay.Number(args, "--width", 1600),
                Height = BenchPlay.Number(args, "--height", 900),
                CommandLine = ["-server", address, "-nosplash", "-noupdate", "-locale", "en"],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var meter = new FrameMeter();
            host.Add(meter.Begin);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            meter.Readied = () => app.Deck.LastReadied;

            // The shell (with the display) and then the interface's component go last, each between markers: the
            // shell's own share is told apart, and of the interface's component its update (input, style, layout)
            // counts while its late update, which paints the interface, is drawing and is reported apart.
            host.Step();
            var panel = host.Components.OfType<PanelComponent>().Single();
            host.Remove(panel);
            host.Remove(app);
            host.Add(meter.ShellStart);
            host.Add(app);
            host.Add(meter.End);
            host.Add(panel);
            host.Add(meter.AfterPanel);
            Gfx.FpsLimit = 0;
            Gfx.VSync = false;
            app.ApplyQuality();
            var split = args.Contains("--split") ? Split.Around(host) : null;
            meter.Watch(app.Deck, split);
            using var gcWatch = args.Contains("--gc") ? new GcWatch() : null;
            _ = server is not null ? BenchPlay.SignIn(server, host, app, "bench", "Bench Pilot") : BenchPlay.SignUp(host, app, "bench", "Bench Pilot");
            var session = app.Session;
            if (args.Contains("--waypoint") && session.HasSelf)
            {
                app.Hud.SetWaypointTarget(session.Self.X + 4000, session.Self.Y - 2500, "Bench", clearOnArrival: false);
            }

            var fromSignIn = args.Contains("--from-signin");
            if (fromSignIn && !args.Contains("--seconds"))
            {
                seconds = FromSignInSeconds;
            }

            var readiedRun = args.Contains("--readied");
            var warmUp = fromSignIn ? 0 : BenchPlay.Number(args, "--warmup", DefaultWarmUpSeconds);
            double? readiedAt = null;
            var sincePlay = Stopwatch.StartNew();
            if (readiedRun)
            {
                // The fight's crowd keeps growing for a minute and more (the drops of every kill lie until they expire),
                // so the count starts at one moment of the fight whatever the pace of readying, and says when readying
                // ended, or loudly that it had not.
                warmUp = BenchPlay.Number(args, "--at", ReadiedAtSeconds);
                while (sincePlay.Elapsed.TotalSeconds < warmUp)
                {
                    Aim(session);
                    host.Step();
                    if (readiedAt is null && app.Deck.ReadiedAhead)
                    {
                        readiedAt = sincePlay.Elapsed.TotalSeconds;
                    }
                }

                Console.WriteLine(readiedAt is { } at
                    ? string.Create(CultureInfo.InvariantCulture, $"pages readied ahead {at:0.0} s after play began; counted from {warmUp} s")
                    : string.Create(CultureInfo.InvariantCulture,
                        $"!!! THE PAGES WERE NOT READIED by {warmUp} s after play began ({app.Deck.Pages.Count(app.Deck.IsBuilt)} of {app.Deck.Pages.Count(p => p.Available)} built): the count below includes readying; give a later --at !!!"));
                Console.WriteLine("at the start of the count: " + Crowd(session));
            }
            else
            {
                BenchPlay.Steps(host, warmUp, () => Aim(session));
            }

            // From sign-in, the frame in which play began is the first counted: the session turned to play in its update,
            // and the world and the flight display were drawn in it.
            meter.Reset(keepLast: fromSignIn);
            split?.Reset(keepLast: fromSignIn);
            if (gcWatch is not null)
            {
                gcWatch.Count();
                Console.WriteLine("-- counted from here");
            }

            var collections = Collections();
            var clock = Stopwatch.StartNew();
            var steps = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Aim(session);
                host.Step();
                steps++;
                if (readiedRun && readiedAt is null && app.Deck.ReadiedAhead)
                {
                    readiedAt = sincePlay.Elapsed.TotalSeconds;
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{steps} steps in {clock.Elapsed.TotalSeconds:0.0} s, after {warmUp} s of warm-up"));
            var after = Collections();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"garbage collections while counted ({(apart ? "the client alone, the stand-in in a process of its own" : "the whole process, stand-in included")}): gen 0 {after.Gen0 - collections.Gen0}, gen 1 {after.Gen1 - collections.Gen1}, gen 2 {after.Gen2 - collections.Gen2}"));

            Console.WriteLine(meter.Report(session.Frame.Count, app.Hud.Root.Query<Element>().Count, clock.Elapsed.TotalSeconds));
            if (readiedRun)
            {
                Console.WriteLine("at the end of the count: " + Crowd(session));
                if (readiedAt is null || readiedAt > warmUp)
                {
                    // The figures above are then not those of a flight with its pages readied; said again under them.
                    Console.WriteLine(readiedAt is { } late
                        ? string.Create(CultureInfo.InvariantCulture, $"!!! THE PAGES WERE READIED {late:0.0} s after play began, DURING THE COUNT: the figures above include readying; give a later --at !!!")
                        : "!!! THE PAGES WERE STILL NOT READIED at the end of the count: the figures above include readying; give a later --at !!!");
                }
            }

            if (BenchPlay.Text(args, "--shot") is { } shot)
            {
                // After the count, so that taking it costs no counted frame.
                var capture = host.CaptureFrame(Path.GetFullPath(shot));
                while (!capture.IsCompleted)
                {
                    Aim(session);
                    host.Step();
                }

                Console.WriteLine(shot + (capture.Result ? " saved" : " not saved"));
            }

            if (fromSignIn)
            {
                Console.WriteLine(meter.OverBudget());
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pages readied by the end: {app.Deck.Pages.Count(app.Deck.IsBuilt)} of {app.Deck.Pages.Count(p => p.Available)} available"));

                // Taken as the minute ends, without a collection of its own: what the flight left resident.
                using var self = Process.GetCurrentProcess();
                var heap = GC.GetGCMemoryInfo();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"at the end: resident {self.WorkingSet64 / 1048576.0:0} MB, managed heap {heap.HeapSizeBytes / 1048576.0:0.0} MB, committed {heap.TotalCommittedBytes / 1048576.0:0.0} MB"));
                Console.WriteLine("the last full collection's pauses: blocking " + Pauses(GCKind.FullBlocking) + ", background " + Pauses(GCKind.Background));
            }
            if (split is not null)
            {
                Console.WriteLine(split.Report(steps));
            }

            if (gcWatch is not null)
            {
                Console.WriteLine(gcWatch.Report());
            }

            return 0;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            remote?.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Pauses(GCKind kind)
    {
        var info = GC.GetGCMemoryInfo(kind);
        return info.Index == 0 ? "none" : string.Join(" + ", info.PauseDurations.ToArray().Where(d => d > TimeSpan.Zero).Select(d => d.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture))) + " ms";
    }

    /// <summary>The frame's entities by kind: the ships and NPCs of the fight, and what lies and flies between them.</summary>
    private static string Crowd(GameSession session)
    {
        int ships = 0, npcs = 0, drones = 0, drops = 0, shots = 0, others = 0;
        foreach (var e in session.Frame)
        {
            switch (e.Kind)
            {
                case Tarnell.V1.EntityKind.Ship: ships++; break;
                case Tarnell.V1.EntityKind.Npc: npcs++; break;
                case Tarnell.V1.EntityKind.Drone: drones++; break;
                case Tarnell.V1.EntityKind.Resource or Tarnell.V1.EntityKind.Money or Tarnell.V1.EntityKind.Lootbox: drops++; break;
                case Tarnell.V1.EntityKind.Projectile: shots++; break;
                default: others++; break;
            }
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"{session.Frame.Count} entities: a crowd of {ships + npcs} ships ({ships} piloted, {npcs} NPCs), {drones} drones, {drops} drops, {shots} shots, {others} others");
    }

    private static (int Gen0, int Gen1, int Gen2) Collections() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>Keeps a target and fire on it, so that the target card, the gauges and the slots all work.</summary>
    private static void Aim(GameSession session)
    {
        if (session.TargetId != 0 && session.TryGetEntity(session.TargetId, out _))
        {
            return;
        }

        foreach (var e in session.Frame)
        {
            if (e.Kind == Tarnell.V1.EntityKind.Npc)
            {
                session.SetTarget(e.Id);
                session.SetFiring(true);
                return;
            }
        }
    }

    /// <summary>
    /// Tells the mean CPU and allocation of each component's update and late update apart ("--split"): a probe stands
    /// before every component and one after the last, and each stretch between two probes is the component's own.
    /// </summary>
    private sealed class Split
    {
        private readonly List<Component> measured = [];
        private readonly double[] updateTicks;
        private readonly long[] updateBytes;
        private readonly double[] lateTicks;
        private readonly long[] lateBytes;
        private readonly double[] frameTicks;
        private readonly long[] frameBytes;
        private readonly List<(double[] Ticks, long[] Bytes)> frames = [];
        private (long Ticks, long Bytes) last;

        private Split(WindowHost host)
        {
            measured.AddRange(host.Components);
            foreach (var component in measured)
            {
                host.Remove(component);
            }

            for (var i = 0; i < measured.Count; i++)
            {
                host.Add(new Probe(this, i));
                host.Add(measured[i]);
            }

            host.Add(new Probe(this, measured.Count));
            updateTicks = new double[measured.Count];
            updateBytes = new long[measured.Count];
            lateTicks = new double[measured.Count];
            lateBytes = new long[measured.Count];
            frameTicks = new double[2 * measured.Count];
            frameBytes = new long[2 * measured.Count];
        }

        /// <summary>Probes the components of the host once the reordered ones have started, before the session begins.</summary>
        public static Split Around(WindowHost host)
        {
            host.Step();
            return new(host);
        }

        /// <summary>Starts the count afresh; with <paramref name="keepLast"/>, from the frame that has just ended.</summary>
        public void Reset(bool keepLast = false)
        {
            Array.Clear(updateTicks);
            Array.Clear(updateBytes);
            Array.Clear(lateTicks);
            Array.Clear(lateBytes);
            Array.Clear(frameTicks);
            Array.Clear(frameBytes);
            var last = keepLast && frames.Count > 0 ? frames[^1] : default;
            frames.Clear();
            if (last.Ticks is not null)
            {
                frames.Add(last);
                for (var i = 0; i < measured.Count; i++)
                {
                    (updateTicks[i], updateBytes[i]) = (last.Ticks[i], last.Bytes[i]);
                    (lateTicks[i], lateBytes[i]) = (last.Ticks[measured.Count + i], last.Bytes[measured.Count + i]);
                }
            }
        }

        /// <summary>Keeps what each component cost in the frame that has just ended, and starts the next.</summary>
        public void EndFrame()
        {
            frames.Add(((double[])frameTicks.Clone(), (long[])frameBytes.Clone()));
            Array.Clear(frameTicks);
            Array.Clear(frameBytes);
        }

        /// <summary>The components that cost most in one counted frame: the three dearest in time and the three that allocated most.</summary>
        public string Dearest(int frame)
        {
            if (frame >= frames.Count)
            {
                return string.Empty;
            }

            var (ticks, bytes) = frames[frame];
            var parts = Enumerable.Range(0, ticks.Length).OrderByDescending(i => ticks[i]).Take(3)
                .Union(Enumerable.Range(0, bytes.Length).OrderByDescending(i => bytes[i]).Take(3))
                .Where(i => ticks[i] >= 0.5e6 || bytes[i] >= 8 * 1024)
                .Select(i => string.Create(CultureInfo.InvariantCulture, $"{Name(i)} {ticks[i] / 1e6:0.0} ms {bytes[i] / 1024.0:0} KB"));
            return string.Join("; ", parts);
        }

        /// <summary>A slot's name: a component's update, or its late update; the first late slot also holds the routines and delayed calls run between the passes.</summary>
        private string Name(int slot)
        {
            var late = slot >= measured.Count;
            var component = measured[late ? slot - measured.Count : slot];
            return slot == measured.Count ? "routines and delayed calls" : component.GetType().Name + (late ? " late" : string.Empty);
        }

        public string Report(int frames)
        {
            var lines = new System.Text.StringBuilder("each component a frame: update ms / KB, late update ms / KB\n");
            for (var i = 0; i < measured.Count; i++)
            {
                lines.Append(string.Create(CultureInfo.InvariantCulture,
                    $"  {measured[i].GetType().Name,-28} {updateTicks[i] / 1e6 / frames,7:0.000} {updateBytes[i] / 1024.0 / frames,7:0.0}   {lateTicks[i] / 1e6 / frames,7:0.000} {lateBytes[i] / 1024.0 / frames,7:0.0}\n"));
            }

            return lines.ToString();
        }

        private void Take(int at, bool late)
        {
            var now = (BenchPlay.ThreadCpuNanoseconds(), GC.GetAllocatedBytesForCurrentThread());
            if (at > 0)
            {
                var (ticks, bytes) = (now.Item1 - last.Ticks, now.Item2 - last.Bytes);
                (late ? lateTicks : updateTicks)[at - 1] += ticks;
                (late ? lateBytes : updateBytes)[at - 1] += bytes;
                var slot = (late ? measured.Count : 0) + at - 1;
                frameTicks[slot] += ticks;
                frameBytes[slot] += bytes;
            }

            last = now;
        }

        private sealed class Probe(Split split, int at) : Component
        {
            public override void Update() => split.Take(at, late: false);

            public override void LateUpdate() => split.Take(at, late: true);
        }
    }

    /// <summary>
    /// Prints each collection's start, what made it condemn the generation it did, the heap's sizes after it, and each
    /// large object the runtime samples ("--gc"): what fills the large-object heap and the old generation.
    /// The runtime also samples one small object in about every 100 KB allocated; from the counted stretch on, those are
    /// tallied by type and told at the end: what fills the youngest generation.
    /// </summary>
    private sealed partial class GcWatch : System.Diagnostics.Tracing.EventListener
    {
        [System.Runtime.InteropServices.LibraryImport("libc")]
        private static partial int gettid();

        /// <summary>What each generation may still take before it is collected; the runtime tells it only to its own tests.</summary>
        private static readonly System.Reflection.MethodInfo? budget = typeof(GC).GetMethod("GetGenerationBudget", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);

        private readonly Dictionary<string, int> samples = [];
        private volatile bool counting;
        private long mainThread = -1;

        /// <summary>Starts the tally; called on the main thread, whose samples are told apart from the other threads'.</summary>
        public void Count()
        {
            mainThread = gettid();
            counting = true;
        }

        private static long Budget(int generation) => budget?.Invoke(null, [generation]) is long bytes ? bytes : -1;

        public string Report()
        {
            lock (samples)
            {
                var lines = new System.Text.StringBuilder("small objects sampled while counted (one in about 100 KB), by type:\n");
                foreach (var (type, n) in samples.OrderByDescending(p => p.Value).Take(25))
                {
                    lines.Append(CultureInfo.InvariantCulture, $"  {n,5}  {type}\n");
                }

                return lines.ToString();
            }
        }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            var tick = e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.Payload is not null;
            var large = tick && Convert.ToInt32(e.Payload![1], CultureInfo.InvariantCulture) == 1;
            if (e.EventName is "GCStart_V2" or "GCHeapStats_V2" or "GCGlobalHeapHistory_V4" || large)
            {
                var names = e.PayloadNames ?? [];
                Console.WriteLine(e.EventName + " " + string.Join(", ", names.Select((n, i) => n + "=" + e.Payload![i])));
                if (e.EventName == "GCHeapStats_V2")
                {
                    Console.WriteLine("budgets left " + string.Join(", ", Enumerable.Range(0, 4).Select(g => "gen" + g + "=" + Budget(g))));
                }
            }
            else if (tick && counting && e.PayloadNames?.IndexOf("TypeName") is int at and >= 0)
            {
                var type = Convert.ToString(e.Payload![at], CultureInfo.InvariantCulture) ?? "?";
                type += e.OSThreadId == mainThread ? string.Empty : "  (another thread)";
                lock (samples)
                {
                    samples[type] = samples.GetValueOrDefault(type) + 1;
                }
            }
        }
    }

    /// <summary>Times and counts the allocations of the game's update passes between its two markers.</summary>
    private sealed class FrameMeter
    {
        private readonly List<double> times = [];
        private readonly List<long> bytes = [];
        private long startTicks;
        private long startBytes;
        private long frameTicks;
        private long frameBytes;
        private (long Ticks, long Bytes) shellStart;
        private long shellTicks;
        private long shellBytes;
        private readonly List<double> shells = [];
        private readonly List<long> shellAllocations = [];
        private long paintTicks;
        private long paintBytes;
        private readonly List<double> paints = [];
        private readonly List<long> paintAllocations = [];
        private readonly List<double> stamps = [];
        private readonly List<bool> ahead = [];
        private readonly List<(ReadyStep Step, string Page)> readied = [];
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private Func<(double Prepared, bool Rehearsing)>? deckState;
        private (double Prepared, bool Rehearsing) deckBefore;
        private Split? split;
        private (double Time, long Bytes) beforeCount;

        public FrameMeter()
        {
            // One stretch from the first update to the end of the game's late updates: the routines resumed and the
            // calls that fall due between the two passes run in the frame as well (a collection called for a few
            // seconds after sign-in among them), and a player waits for them as for the rest.
            Begin = new Marker(() =>
            {
                frameTicks = 0;
                frameBytes = 0;
                deckBefore = deckState?.Invoke() ?? default;
                Open();
            }, () => { });
            ShellStart = new Marker(() => shellStart = (BenchPlay.ThreadCpuNanoseconds(), GC.GetAllocatedBytesForCurrentThread()), () => { });
            End = new Marker(() =>
            {
                shellTicks = BenchPlay.ThreadCpuNanoseconds() - shellStart.Ticks;
                shellBytes = GC.GetAllocatedBytesForCurrentThread() - shellStart.Bytes;
            }, () =>
            {
                Close();
                Open();
            });
            AfterPanel = new Marker(() => { }, () =>
            {
                paintTicks = BenchPlay.ThreadCpuNanoseconds() - startTicks;
                paintBytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
                times.Add(frameTicks / 1e6);
                bytes.Add(frameBytes);
                paints.Add(paintTicks / 1e6);
                shells.Add(shellTicks / 1e6);
                shellAllocations.Add(shellBytes);
                paintAllocations.Add(paintBytes);
                stamps.Add(clock.Elapsed.TotalSeconds);
                ahead.Add(ReadiedAhead());
                readied.Add(Readied?.Invoke() ?? (ReadyStep.None, string.Empty));
                split?.EndFrame();
            });
        }

        public Component Begin { get; }

        public Component End { get; }

        public Component ShellStart { get; }

        public Component AfterPanel { get; }

        /// <summary>What the deck readied ahead in the frame just run, as it tells it.</summary>
        public Func<(ReadyStep Step, string Page)>? Readied { get; set; }

        /// <summary>
        /// Watches the deck, so that the frames in which it readied a page ahead (a step taken, or a rehearsed layout under
        /// way) are told apart from the others; and keeps each frame's components when split.
        /// Read from the deck's private state: a bench's look only; where the deck keeps it otherwise, the report says so.
        /// </summary>
        public void Watch(Halvorn.Client.UI.Deck deck, Split? split)
        {
            this.split = split;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
            var prepared = typeof(Halvorn.Client.UI.Deck).GetField("preparedAt", flags);
            var rehearsal = typeof(Halvorn.Client.UI.Deck).GetField("rehearsal", flags);
            // Both or neither: without the rehearsal, the frames that lay out a page ahead would be counted as flight frames.
            if (prepared?.FieldType == typeof(double) && rehearsal is { FieldType.IsValueType: false })
            {
                deckState = () => ((double)prepared.GetValue(deck)!, rehearsal.GetValue(deck) is not null);
            }
        }

        private bool ReadiedAhead()
        {
            if (deckState is null)
            {
                return false;
            }

            var after = deckState();
            var stepped = !double.IsNegativeInfinity(deckBefore.Prepared) && after.Prepared != deckBefore.Prepared;
            return stepped || deckBefore.Rehearsing || after.Rehearsing;
        }

        /// <summary>Starts the count afresh; with <paramref name="keepLast"/>, from the frame that has just ended, stamped at 0 s.</summary>
        public void Reset(bool keepLast = false)
        {
            var last = keepLast && times.Count > 0
                ? (Time: times[^1], Bytes: bytes[^1], Paint: paints[^1], Shell: shells[^1], ShellBytes: shellAllocations[^1], PaintBytes: paintAllocations[^1], Ahead: ahead[^1], Readied: readied[^1])
                : default;
            var kept = keepLast && times.Count > 0;
            var before = kept ? times.Count - 1 : times.Count;
            beforeCount = before == 0 ? default : Enumerable.Range(0, before).Select(i => (times[i], bytes[i])).MaxBy(f => f.Item1);
            times.Clear();
            bytes.Clear();
            paints.Clear();
            shells.Clear();
            shellAllocations.Clear();
            paintAllocations.Clear();
            stamps.Clear();
            ahead.Clear();
            readied.Clear();
            clock.Restart();
            if (kept)
            {
                times.Add(last.Time);
                bytes.Add(last.Bytes);
                paints.Add(last.Paint);
                shells.Add(last.Shell);
                shellAllocations.Add(last.ShellBytes);
                paintAllocations.Add(last.PaintBytes);
                ahead.Add(last.Ahead);
                readied.Add(last.Readied);
                stamps.Add(0);
            }
        }

        /// <summary>
        /// The frames over the budget of time or allocation, those that readied a page ahead apart from the others and told by
        /// step and page, and the dearest with when they came, what was readied in them ("ahead" where the deck's own record
        /// is silent but its state shows a rehearsed layout under way), and, when split, what cost most in them.
        /// A frame's allocation is counted with its painting, as a player's frame makes it; what came before drawing is told
        /// beside it.
        /// </summary>
        public string OverBudget()
        {
            var all = Enumerable.Range(0, times.Count).ToArray();
            var others = all.Where(i => !Readying(i)).ToArray();
            var lines = new System.Text.StringBuilder();
            Counts(lines, "frames ", all);
            Counts(lines, $"of them readying no page ahead ({others.Length} frames of {all.Length}): ", others);
            if (deckState is null)
            {
                lines.Append("(the deck's state could not be read: only the steps the deck tells are told apart, not the frames of a rehearsed layout)\n");
            }

            lines.Append("readying steps over budget (step page: frames over the time, over the bytes with painting; dearest ms, most KB before drawing + painting):\n");
            foreach (var group in all.Where(i => readied[i].Step != ReadyStep.None).GroupBy(i => readied[i]).OrderBy(g => g.Key.Step).ThenBy(g => g.Key.Page, StringComparer.Ordinal))
            {
                var (over, overBytes) = (group.Count(i => times[i] > FrameBudgetMs), group.Count(i => Whole(i) > FrameAllocationBudget));
                if (over + overBytes > 0)
                {
                    var most = group.MaxBy(Whole);
                    lines.Append(CultureInfo.InvariantCulture,
                        $"  {group.Key.Step} {group.Key.Page}: {over}, {overBytes}; {group.Max(i => times[i]):0.0} ms, {bytes[most] / 1024.0:0} + {paintAllocations[most] / 1024.0:0} KB\n");
                }
            }

            lines.Append("every readying step (step page: frames; dearest ms, most KB before drawing + painting):\n");
            foreach (var group in all.Where(i => readied[i].Step != ReadyStep.None).GroupBy(i => readied[i]).OrderBy(g => g.Key.Step).ThenBy(g => g.Key.Page, StringComparer.Ordinal))
            {
                var most = group.MaxBy(Whole);
                lines.Append(CultureInfo.InvariantCulture,
                    $"  {group.Key.Step} {group.Key.Page}: {group.Count()}; {group.Max(i => times[i]):0.0} ms, {bytes[most] / 1024.0:0} + {paintAllocations[most] / 1024.0:0} KB\n");
            }

            Dearest(lines, "every readying frame over budget, in order (seconds, ms, KB before drawing + painting, readied):", all.Where(i => Readying(i) && (times[i] > FrameBudgetMs || Whole(i) > FrameAllocationBudget)));
            lines.Append(CultureInfo.InvariantCulture, $"the dearest frame before the count (start-up and signing in): {beforeCount.Time:0.000} ms, {beforeCount.Bytes / 1024.0:0.0} KB before drawing\n");
            lines.Append(CultureInfo.InvariantCulture, $"the first frame of play: {times[0]:0.000} ms, {bytes[0] / 1024.0:0.0} + {paintAllocations[0] / 1024.0:0.0} KB; the next: {(times.Count > 1 ? times[1] : 0):0.000} ms, {(bytes.Count > 1 ? bytes[1] : 0) / 1024.0:0.0} + {(paintAllocations.Count > 1 ? paintAllocations[1] : 0) / 1024.0:0.0} KB\n");
            Dearest(lines, "the dearest frames (seconds after the count began, ms, KB before drawing + painting):", all.OrderByDescending(i => times[i]).Take(10));
            Dearest(lines, "the frames that allocated most, painting included:", all.OrderByDescending(Whole).Take(5));
            Dearest(lines, "the frames that allocated most before drawing:", all.OrderByDescending(i => bytes[i]).Take(5));
            Dearest(lines, "the dearest frames readying no page ahead:", others.OrderByDescending(i => times[i]).Take(5));
            Dearest(lines, "the frames readying no page ahead that allocated most, painting included:", others.OrderByDescending(Whole).Take(5));
            return lines.ToString();
        }

        /// <summary>What a frame allocated, painting included.</summary>
        private long Whole(int i) => bytes[i] + paintAllocations[i];

        private void Counts(System.Text.StringBuilder lines, string title, int[] frames)
        {
            double Most(Func<int, long> of) => (frames.Length == 0 ? 0 : frames.Max(of)) / 1024.0;
            lines.Append(CultureInfo.InvariantCulture,
                $"{title}over {FrameBudgetMs:0.0} ms: {frames.Count(i => times[i] > FrameBudgetMs)}; over {FrameAllocationBudget / 1024} KB with painting: {frames.Count(i => Whole(i) > FrameAllocationBudget)} (before drawing alone: {frames.Count(i => bytes[i] > FrameAllocationBudget)}); " +
                $"max {(frames.Length == 0 ? 0 : frames.Max(i => times[i])):0.000} ms, max {Most(Whole):0.0} KB with painting, {Most(i => bytes[i]):0.0} KB before drawing\n");
        }

        private bool Readying(int i) => ahead[i] || readied[i].Step != ReadyStep.None;

        private string What(int i) => readied[i].Step != ReadyStep.None ? "  " + readied[i].Step + " " + readied[i].Page : ahead[i] ? "  ahead" : string.Empty;

        private void Dearest(System.Text.StringBuilder lines, string title, IEnumerable<int> frames)
        {
            lines.Append(title).Append('\n');
            foreach (var i in frames)
            {
                lines.Append(CultureInfo.InvariantCulture, $"  {stamps[i],6:0.00} s  {times[i],7:0.000} ms  {bytes[i] / 1024.0,5:0.0} + {paintAllocations[i] / 1024.0,5:0.0} KB{What(i)}");
                if (split?.Dearest(i) is { Length: > 0 } parts)
                {
                    lines.Append("  (").Append(parts).Append(')');
                }

                lines.Append('\n');
            }
        }

        /// <summary>The figures; allocation a second is told too, since a slow frame on a busy machine holds more snapshots.</summary>
        public string Report(int entities, int hudElements, double seconds)
        {
            var sortedTimes = times.Order().ToArray();
            var sortedBytes = bytes.Order().ToArray();
            double At(double[] a, double q) => a[(int)Math.Min(a.Length - 1, Math.Floor(q * a.Length))];
            long Bytes(long[] a, double q) => a[(int)Math.Min(a.Length - 1, Math.Floor(q * a.Length))];
            return string.Create(CultureInfo.InvariantCulture,
                $"{times.Count} frames, {entities} entities, {hudElements} display elements\n" +
                $"CPU of the main thread before drawing: mean {times.Average():0.000} ms, median {At(sortedTimes, 0.5):0.000} ms, p95 {At(sortedTimes, 0.95):0.000} ms, max {sortedTimes[^1]:0.000} ms\n" +
                $"allocated a frame: mean {bytes.Average() / 1024:0.0} KB, median {Bytes(sortedBytes, 0.5) / 1024.0:0.0} KB, p95 {Bytes(sortedBytes, 0.95) / 1024.0:0.0} KB, max {sortedBytes[^1] / 1024.0:0.0} KB; {bytes.Sum() / 1024.0 / seconds:0} KB a second\n" +
                $"of which the shell with the flight display: mean {shells.Average():0.000} ms, p95 {At([.. shells.Order()], 0.95):0.000} ms, mean {shellAllocations.Average() / 1024:0.00} KB, max {shellAllocations.Max() / 1024.0:0.00} KB\n" +
                $"painting the interface, apart: mean {paints.Average():0.000} ms, mean {paintAllocations.Average() / 1024:0.0} KB\n") +
                WithPainting();
        }

        /// <summary>
        /// What each frame allocated with its painting, and the frames over a flight frame's allocation budget with when they
        /// came and how their bytes split before drawing and in the painting, the first ten.
        /// </summary>
        private string WithPainting()
        {
            var whole = Enumerable.Range(0, bytes.Count).Select(i => bytes[i] + paintAllocations[i]).ToArray();
            var sorted = whole.Order().ToArray();
            long At(double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(q * sorted.Length))];
            var over = Enumerable.Range(0, whole.Length).Where(i => whole[i] > FlightAllocationBudget).ToArray();
            var lines = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture,
                $"allocated a frame with its painting: mean {whole.Average() / 1024:0.0} KB, median {At(0.5) / 1024.0:0.0} KB, p95 {At(0.95) / 1024.0:0.0} KB, max {sorted[^1] / 1024.0:0.0} KB; over {FlightAllocationBudget / 1024} KB: {over.Length} of {whole.Length} frames"));
            foreach (var i in over.Take(10))
            {
                lines.Append(CultureInfo.InvariantCulture, $"\n  {stamps[i],6:0.00} s  {bytes[i] / 1024.0,5:0.0} + {paintAllocations[i] / 1024.0,5:0.0} KB");
            }

            return lines.ToString();
        }

        private void Open()
        {
            startTicks = BenchPlay.ThreadCpuNanoseconds();
            startBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        private void Close()
        {
            frameTicks += BenchPlay.ThreadCpuNanoseconds() - startTicks;
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - startBytes;
        }

        private sealed class Marker(Action update, Action lateUpdate) : Component
        {
            public override void Update() => update();

            public override void LateUpdate() => lateUpdate();
        }
    }
}
