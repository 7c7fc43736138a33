/*
 * Keeps one panel of labels moving on a simulated clock that gains a sixtieth of a second per
 * frame, so the path of the labels depends on the number of frames and not on the machine's speed.
 * Setup must run first: it fills the two lists that MoveLabels walks. Frame and Profile both
 * advance the clock, move the labels, then call Update and Render in that order, because each step
 * works on what the one before it changed. NewNumber uses the same panel and clock but leaves the
 * lists alone.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Bench.UI;

/// <summary>
/// The interface's share of a busy world frame: 120 name plates follow their ships across a 1600 × 900 panel and
/// 40 damage numbers rise and fade, replaced as they expire, with the game's own style sheets. One frame moves
/// them all, then styles, lays out and paints what changed, as the host does once a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class MovingLabelsBenchmark
{
    private const int Plates = 120;
    private const int Numbers = 40;
    private const double FrameSeconds = 1.0 / 60.0;
    private const double NumberSeconds = 0.9;

    private readonly List<Label> plates = [];
    /// <summary>
    /// Start is in seconds of the simulated clock; X and Y are the spawn point and never change,
    /// since the height and opacity of each frame are worked out afresh from the age.
    /// </summary>
    private readonly List<(Label Label, double Start, float X, float Y)> numbers = [];
    /// <summary>
    /// The fixed seed gives the same texts and positions on each run, as long as the order of the
    /// draws stays the same.
    /// </summary>
    private readonly Random random = new(11);
    private Panel panel = null!;
    private Element layer = null!;
    private double now;

    /// <summary>Pixels painted in the last frame.</summary>
    public long LastPainted { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        panel = new Panel(FileResources.BesideProgram());
        panel.SetSize(1600, 900);
        panel.LoadStyleSheet("UI/kit.css");
        panel.LoadStyleSheet("UI/parts/world.css");
        layer = new Element("layer") { IgnorePointer = true };
        panel.Root.Add(layer);
        for (var i = 0; i < Plates; i++)
        {
            var plate = new Label(i % 3 == 0 ? $"[W{i % 7}] Wing {i} – Kestrel" : $"{1 + (i % 9)}  Drifter", "nameplate") { IgnorePointer = true, OwnLayer = true };
            plate.Style.Color = i % 3 == 0 ? new Color(0.9f, 0.95f, 1f) : new Color(1f, 0.35f, 0.3f);
            layer.Add(plate);
            plates.Add(plate);
        }

        for (var i = 0; i < Numbers; i++)
        {
            // Starts are spread back over one lifetime, 0.0225 s apart, so the numbers expire in
            // turn and not all in one frame; number 20 starts 0.45 s in the past, already half way
            // through.
            AddNumber(now - (NumberSeconds * i / Numbers));
        }

        // Takes the first layout and painting of the whole panel out of the measured frames.
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => panel.Dispose();

    [Benchmark]
    public long Frame()
    {
        now += FrameSeconds;
        MoveLabels();
        panel.Update(now);
        var frame = panel.Render();
        // The cast comes before the multiplication so that the product is computed as a long.
        LastPainted = (long)frame.Dirty.Width * frame.Dirty.Height;
        return LastPainted;
    }

    /// <summary>What one new damage number costs: it is made, styled, laid out and painted, then taken away.</summary>
    [Benchmark]
    public void NewNumber()
    {
        var label = new Label(random.Next(4, 160).ToString(CultureInfo.InvariantCulture), "damage-number") { IgnorePointer = true, OwnLayer = true };
        label.Style.Color = new Color(1f, 0.85f, 0.5f);
        layer.Add(label);
        Place(label, 800, 450, 0.5f);
        now += FrameSeconds;
        panel.Update(now);
        panel.Render();
        // Removal follows Render, so any repainting of the spot left behind falls to the next
        // call.
        label.RemoveFromParent();
    }

    /// <summary>Times the parts of a frame with a stopwatch, for a quick look without the harness.</summary>
    public static int Profile(int frames)
    {
        // Setup has already drawn one frame, which is not in the sums. The frame count must be
        // above zero, as the painted pixels are averaged by integer division.
        var bench = new MovingLabelsBenchmark();
        bench.Setup();
        var clock = new Stopwatch();
        double move = 0, update = 0, paint = 0;
        long painted = 0;
        for (var i = 0; i < frames; i++)
        {
            bench.now += FrameSeconds;
            clock.Restart();
            bench.MoveLabels();
            move += clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            bench.panel.Update(bench.now);
            update += clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            var frame = bench.panel.Render();
            paint += clock.Elapsed.TotalMilliseconds;
            painted += (long)frame.Dirty.Width * frame.Dirty.Height;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"moving labels, per frame: placing {move / frames:0.000} ms, style and layout {update / frames:0.000} ms, painting {paint / frames:0.000} ms, {painted / frames} pixels painted"));
        bench.Cleanup();
        return 0;
    }

    private void MoveLabels()
    {
        var t = (float)now;
        for (var i = 0; i < plates.Count; i++)
        {
            var plate = plates[i];
            // The centre stays within 180 to 1420 across and, below, 70 to 830 down; the index
            // shifts the phase so that the plates spread out.
            var x = 800 + (620 * MathF.Sin((0.13f * t) + i));
            var y = 450 + (380 * MathF.Cos((0.11f * t) + (1.7f * i)));
            Place(plate, x, y, 1);
        }

        // Runs backwards because an expired entry is removed and its replacement appended: only
        // entries already visited shift, and the new one is not visited in this pass.
        for (var i = numbers.Count - 1; i >= 0; i--)
        {
            var (label, start, x, y) = numbers[i];
            var u = (float)((now - start) / NumberSeconds);
            if (u >= 1)
            {
                label.RemoveFromParent();
                numbers.RemoveAt(i);
                AddNumber(now);
                continue;
            }

            // Fades slowly at first and faster towards the end: at half its life u is 0.5, the
            // opacity 0.75 and the rise 24 + 15 = 39 units.
            label.Style.Opacity = 1 - (u * u);
            Place(label, x, y - 24 - (30 * u), 0.5f);
        }
    }

    private void AddNumber(double start)
    {
        var label = new Label(random.Next(4, 160).ToString(CultureInfo.InvariantCulture), "damage-number") { IgnorePointer = true, OwnLayer = true };
        label.Style.Color = new Color(1f, 0.85f, 0.5f);
        layer.Add(label);
        numbers.Add((label, start, random.NextSingle() * 1600, random.NextSingle() * 900));
    }

    /// <summary>
    /// Centres the label on x and puts the point at the given fraction of its height: 1 sets the
    /// bottom edge on y, 0.5 the middle. A 100 × 20 label at (800, 450) with anchor 1 gets left 750
    /// and top 430. The size comes from an earlier layout; while it is NaN it counts as zero, so
    /// the corner lands on the point.
    /// </summary>
    private static void Place(Label label, float x, float y, float anchor)
    {
        var width = float.IsNaN(label.ResolvedWidth) ? 0 : label.ResolvedWidth;
        var height = float.IsNaN(label.ResolvedHeight) ? 0 : label.ResolvedHeight;
        label.Style.Left = Length.Units(x - (width / 2));
        label.Style.Top = Length.Units(y - (height * anchor));
    }
}
