/*
 * Drives TouchFlight with fingers set on a headless host and reads the outcome from three records:
 * the headings sent to the steering, the world callbacks in seen, and the calls logged by
 * FakeDisplay. A test changes a finger on the host and then calls Frame, which steps the host,
 * samples its input and handles the sample; a change is not noticed before that. Some tests add a
 * plain host step in between, to let time pass while the finger rests.
 */
using System.Numerics;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>Fingers in flight: the virtual stick's thrust steps and tap, world taps and follow mode, interface fingers, lost fingers.</summary>
public sealed class TouchFlightTests : IDisposable
{
    private const ulong Hostile = 42;

    private readonly HeadlessHost host = new();
    /// <summary>
    /// The session is not added to the host and connects to nothing; tests put the entities to be
    /// tapped into its Frame themselves.
    /// </summary>
    private readonly GameSession session = new();
    private readonly List<string> headings = [];
    private readonly List<string> seen = [];
    private readonly FakeDisplay display = new();
    private readonly TouchFlight touch;

    public TouchFlightTests()
    {
        // The height has to match the 600 in the conversions below. Sampled positions count
        // upwards from the bottom: a touch at window y 450 is sampled as 150 and turned back into
        // 450, and one at y 580 becomes 20, which is over the interface.
        host.Resize(800, 600);
        // World, panel and window share the window's top-down pixels: a hostile at (400, 100), the interface below y 550,
        // the stick's zone left of x 200 with a radius of 100.
        var world = new WorldPoints(
            ScreenToWorld: s => new Vector2(s.X, 600 - s.Y),
            OverUi: s => s.Y < 50,
            HostileAt: w => Vector2.Distance(w, new Vector2(400, 100)) < 20 ? Hostile : 0,
            CollectableAt: _ => null,
            BuildClick: _ => false,
            SelectStructureAt: w => seen.Add($"select {w.X},{w.Y}"),
            PulseMoveTarget: w => seen.Add($"pulse {w.X},{w.Y}"));
        // Each order becomes one string, heading before thrust, as in "0.00 0.8"; an order without
        // a heading becomes "stop".
        var steering = new FlightSteering((h, t) => headings.Add(h is { } a ? $"{a:0.00} {t:0.0}" : "stop"), _ => { });
        touch = new TouchFlight(session, steering, world, s => new Vector2(s.X, 600 - s.Y), w => w) { Display = display };
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With a radius of 100 the push reads as a percentage of full deflection. Thrust goes in steps
    /// and not in proportion: half a deflection gives 0.8, a fifth gives 0.2, and a tenth sends
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(50, "0.00 0.8")]
    [InlineData(20, "0.00 0.2")]
    [InlineData(100, "0.00 1.0")]
    [InlineData(10, null)]
    public void The_stick_steers_in_thrust_steps_and_not_inside_its_dead_zone(float push, string? sent)
    {
        host.TouchDown(1, 100, 300);
        Frame();
        host.TouchMove(1, 100 + push, 300);
        Frame();

        Assert.Equal(sent is null ? [] : [sent], headings);
        // The stick owns the finger even inside the dead zone, where no heading was sent.
        Assert.Equal(1, touch.StickFinger);
        host.TouchUp(1, 100 + push, 300);
        Frame();
        // Letting go sends a stop only if a heading went out before; the display is released
        // either way.
        Assert.Equal(sent is null ? [] : [sent, "stop"], headings);
        Assert.Equal("released", display.Log[^1]);
    }

    [Fact]
    public void A_short_unmoved_stick_touch_taps_what_lies_under_it()
    {
        session.Frame.Add(new EntityState { Id = 9, Kind = EntityKind.Npc, X = 150, Y = 300, Hull = 10 });
        // About 14 units from the entity's centre, so the tap hits without being exact.
        host.TouchDown(1, 140, 310);
        Frame();
        host.Step(0.2);
        host.TouchUp(1, 140, 310);
        Frame();

        Assert.Equal((9ul, true), (session.TargetId, session.Firing));
    }

    [Fact]
    public void A_world_finger_taps_within_a_fingers_reach_and_held_becomes_follow_mode()
    {
        session.Frame.Add(new EntityState { Id = 9, Kind = EntityKind.Npc, X = 600, Y = 300, Hull = 10 });
        // 18 across and 10 down, about 20.6 units from the entity's centre and thus outside its
        // hull of 10.
        host.TouchDown(2, 618, 310);
        Frame();
        host.TouchUp(2, 618, 310);
        Frame();
        Assert.Equal(9ul, session.TargetId);

        host.TouchDown(3, 500, 450);
        Frame();
        // Time passes with the finger at rest, so the move that follows belongs to a held finger
        // and starts follow mode instead of a tap.
        host.Step(0.2);
        host.TouchMove(3, 520, 450);
        Frame();
        Assert.True(touch.Following);
        host.TouchUp(3, 540, 450);
        Frame();
        Assert.False(touch.Following);
        // Only the release of the held finger marks a move target, at the place where it was
        // lifted. The earlier tap on the entity left no entry.
        Assert.Equal(["pulse 540,450"], seen);
    }

    [Fact]
    public void A_finger_that_began_on_the_interface_stays_the_interfaces()
    {
        host.TouchDown(4, 300, 580);
        Frame();
        host.TouchMove(4, 300, 300);
        Frame();
        host.TouchUp(4, 300, 300);
        Frame();

        // The display hears of the end although the finger was lifted over the world, and as a
        // normal end, not a cancelled one. Wake calls are left out of the comparison.
        Assert.Equal(["down 4", "up 4 False"], display.Log.Where(l => !l.StartsWith("wake", StringComparison.Ordinal)));
        Assert.Empty(seen);
        Assert.Equal(TouchFlight.NoFinger, touch.WorldFinger);
    }

    [Fact]
    public void A_finger_that_vanishes_without_an_end_is_cancelled_and_taps_nothing()
    {
        host.TouchDown(1, 100, 300);
        Frame();
        host.TouchMove(1, 170, 300);
        Frame();
        Assert.Single(headings);

        // The next sampling no longer lists the finger, as when its end was lost.
        touch.Reset();
        Frame();
        Assert.Equal(TouchFlight.NoFinger, touch.StickFinger);
        Assert.Equal(0ul, session.TargetId);
    }

    /// <summary>
    /// The order matters: the step brings the host's input and time up to date, Sample reads the
    /// fingers from it, and Handle acts on them with the time read after the step.
    /// </summary>
    private void Frame()
    {
        host.Step();
        touch.Sample(host.Input, tablet: false);
        var now = (float)host.Time.UnscaledTimeAsDouble;
        touch.Handle(now, 1f / 60);
    }

    private sealed class FakeDisplay : ITouchDisplay
    {
        public List<string> Log { get; } = [];

        public float StickRadius => 100;

        public bool TouchControlsActive => true;

        public bool BuildOpen => false;

        public bool InStickZone(Vector2 panel) => panel.X < 200;

        /// <summary>
        /// Leaves no entry, so the last line of the log can be the release even after the stick has
        /// moved.
        /// </summary>
        public void StickSet(Vector2 origin, Vector2 offset)
        {
        }

        public void StickRelease() => Log.Add("released");

        public void TouchDown(int finger, Vector2 panel) => Log.Add($"down {finger}");

        public void TouchUp(int finger, Vector2 panel, bool cancelled) => Log.Add($"up {finger} {cancelled}");

        public void TouchCancelAll() => Log.Add("cancel all");

        public void TouchWake() => Log.Add("wake");

        public void HardwareInputUsed() => Log.Add("hardware");

        public void BuildNudge(Vector2 worldDelta) => Log.Add("nudge");
    }
}
