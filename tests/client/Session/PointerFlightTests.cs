/*
 * Feeds PointerFlight a headless host's mouse frame by frame and checks what it does to a
 * GameSession and to the callbacks of a small made-up world. The select and pulse callbacks write
 * to one shared list, so a test reads both which of them ran and in what order. Input takes effect
 * only through Frame, which steps the host and then hands its input to Handle.
 */
using System.Numerics;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Session;

/// <summary>The mouse in flight: clicks on hostiles, drops and space, and follow mode on a held press.</summary>
public sealed class PointerFlightTests : IDisposable
{
    private const ulong Hostile = 42;

    private readonly HeadlessHost host = new();
    private readonly GameSession session = new();
    private readonly List<string> seen = [];
    private readonly PointerFlight pointer;

    public PointerFlightTests()
    {
        // The height has to match the 600 in ScreenToWorld, which turns the input's upward y
        // around: a press at y 580 arrives as 20, under the 50 that OverUi takes for the
        // interface.
        host.Resize(800, 600);
        // The world is the window in its own top-down pixels: a hostile at (100, 100), a drop at (300, 100), the interface below y 550.
        var world = new WorldPoints(
            ScreenToWorld: s => new Vector2(s.X, 600 - s.Y),
            OverUi: s => s.Y < 50,
            HostileAt: w => Vector2.Distance(w, new Vector2(100, 100)) < 20 ? Hostile : 0,
            CollectableAt: w => Vector2.Distance(w, new Vector2(300, 100)) < 20 ? new EntityState { Id = 7, X = 300, Y = 100 } : null,
            BuildClick: _ => false,
            SelectStructureAt: w => seen.Add($"select {w.X},{w.Y}"),
            PulseMoveTarget: w => seen.Add($"pulse {w.X},{w.Y}"));
        pointer = new PointerFlight(session, world);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AQuickClickOnAHostileTargetsItAndFires()
    {
        Click(100, 100);
        Assert.Equal((Hostile, true), (session.TargetId, session.Firing));
        Assert.Empty(seen);
    }

    [Fact]
    public void AClickOnADropCollectsItAndOnSpaceFliesThere()
    {
        Click(300, 100);
        Click(500, 200);
        Assert.Equal(["pulse 300,100", "select 500,200", "pulse 500,200"], seen);
    }

    [Fact]
    public void APressHeldOnSpaceFollowsThePointerAndTheReleaseMarksWhereItEnds()
    {
        host.PointerDown(500, 400);
        Frame();
        // Ages the press, so that the next Handle takes it for a hold and not for the start of a
        // click.
        host.Step(0.2);
        Frame();
        Assert.True(pointer.Following);

        host.PointerMove(560, 400);
        host.PointerUp(560, 400);
        Frame();
        Assert.False(pointer.Following);
        // No select entry: the release of a held press is not also handled as a click on space.
        Assert.Equal(["pulse 560,400"], seen);
    }

    [Fact]
    public void APressOnTheInterfaceIsNotTheWorlds()
    {
        host.PointerDown(500, 580);
        Frame();
        host.Step(0.5);
        Frame();
        host.PointerUp(500, 580);
        Frame();
        Assert.False(pointer.Pressed);
        Assert.Empty(seen);
    }

    private void Click(float x, float y)
    {
        host.PointerDown(x, y);
        Frame();
        host.PointerUp(x, y);
        Frame();
    }

    private void Frame()
    {
        host.Step();
        pointer.Handle(host.Input, (float)host.Time.UnscaledTimeAsDouble);
    }
}
