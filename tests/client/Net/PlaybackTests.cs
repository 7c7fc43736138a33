/*
 * Drives SnapshotBuffer and ShipPredictor with ticks, times and states given by hand, so that each
 * expected figure can be worked out on paper. Snapshots go into the buffer by Push, and Sample
 * turns the caller's time in seconds into a playback tick behind the newest one and gives the
 * entities of that moment. The predictor is first configured, then given stream states by
 * Reconcile, and moved by Step. Both smooth a sudden jump in the same way: the difference is kept
 * as a correction, added to what is drawn, and shrunk from one call to the next.
 */
using Halvorn.Client.Net;

namespace Halvorn.Client.Tests.Net;

/// <summary>Playback of the stream behind its newest snapshot, and the own ship's prediction between them.</summary>
public sealed class PlaybackTests
{
    private static Dictionary<ulong, EntityState> World(params EntityState[] entities) => entities.ToDictionary(e => e.Id);

    [Fact]
    public void PlaybackStartsBehindTheNewestAndTurnsTheShortWayRound()
    {
        var buffer = new SnapshotBuffer();
        buffer.Push(World(new EntityState { Id = 1, X = 0, Rotation = 3.0 }, new EntityState { Id = 2 }), 296);
        buffer.Push(World(new EntityState { Id = 1, X = 10, Rotation = -3.0 }, new EntityState { Id = 3, X = 5 }), 298);
        buffer.Push(World(new EntityState { Id = 1, X = 20, Rotation = -3.0 }), 300);

        // The first sample settles where playback stands: 1.5 intervals of 2 ticks behind tick 300
        // is 297, halfway between the first two snapshots, whatever the caller's time is.
        var frame = buffer.Sample(1.0);

        Assert.Equal(297, buffer.PlaybackTick);
        var ship = Assert.Single(frame, e => e.Id == 1);
        Assert.Equal(5, ship.X, 9);
        // From 3.0 to -3.0 the short way crosses π and is only 2π - 6 = 0.283 long; half of it on
        // top of 3.0 gives 3.1416. A plain average would give 0, the opposite heading.
        Assert.Equal(Math.PI, ship.Rotation, 2);
        // The newer of the two snapshots decides who is in the frame: entity 2 has left it and is
        // gone, and entity 3 has no older state and is drawn as it came.
        Assert.Equal([1UL, 3UL], frame.Select(e => e.Id).Order());
    }

    [Fact]
    public void EachEntityIsPlayedBetweenItsOwnTwoStatesWhereverEachSnapshotHoldsIt()
    {
        // Maps made apart give their entities places in the order they come: here each entity stands in the newer where
        // another stands in the older, and the shot that left frees its place for the drop that came.
        var buffer = new SnapshotBuffer();
        buffer.Push(World(new EntityState { Id = 1, X = 0 }, new EntityState { Id = 2, X = 100 }, new EntityState { Id = 5, X = 7 }), 296);
        buffer.Push(World(new EntityState { Id = 2, X = 200 }, new EntityState { Id = 6, X = 9 }, new EntityState { Id = 1, X = 10 }), 298);
        buffer.Push(World(new EntityState { Id = 1, X = 20 }), 300);

        var frame = buffer.Sample(1.0);

        Assert.Equal(297, buffer.PlaybackTick);
        // At the halfway tick ship 1 is at (0 + 10) / 2 and ship 2 at (100 + 200) / 2. Blending by
        // place in the map instead of by id would mix the two.
        Assert.Equal([(1UL, 5.0), (2UL, 150.0), (6UL, 9.0)], frame.Select(e => (e.Id, e.X)).Order());
    }

    [Fact]
    public void ExtrapolationStopsAfterOneIntervalAndItsJumpFadesOut()
    {
        var buffer = new SnapshotBuffer();
        buffer.Push(World(new EntityState { Id = 1, X = 0, Vx = 30 }), 100);
        buffer.Sample(0);
        // Seven ticks' time at 30 ticks a second outruns the 3 ticks of delay, so playback passes
        // the only snapshot there is.
        buffer.Sample(7.0 / 30);

        var ahead = Assert.Single(buffer.Sample(7.0 / 30));
        Assert.Equal(2, buffer.TicksPerSnapshot);
        // At 30 units a second an entity moves 1 unit a tick, and extrapolation may run one
        // interval of 2 ticks, hence 2.0 and no further.
        Assert.Equal(2.0, ahead.X, 9);

        buffer.Push(World(new EntityState { Id = 1, X = 0, Vx = 30 }), 200);
        buffer.Push(World(new EntityState { Id = 1, X = 0, Vx = 30 }), 202);
        var drawn = new List<double>();
        // The time stands still here, so the fade goes by calls of Sample and not by the clock.
        // Every snapshot has the ship at X = 0, so what is drawn is purely what remains of the
        // jump of 2.
        for (var i = 0; i < 40; i++)
        {
            drawn.Add(buffer.Sample(7.0 / 30).Single().X);
        }

        Assert.Equal(2 * 0.82, drawn[0], 9);
        Assert.Equal(2 * 0.82 * 0.82, drawn[1], 9);
        // Forty factors of 0.82 would still leave about 0.0007. The exact zero holds only because
        // a remainder that small is dropped.
        Assert.Equal(0, drawn[^1]);
    }

    [Fact]
    public void TheJumpsOfEntitiesThatLeftAreNotKept()
    {
        // Each snapshot brings new entities and drops the old ones, and every other frame runs past the newest.
        var buffer = new SnapshotBuffer();
        for (ulong tick = 2; tick <= 400; tick += 2)
        {
            buffer.Push(World(new EntityState { Id = 1, Vx = 30 }, new EntityState { Id = 1000 + tick, Vx = 30 }), tick);
            buffer.Sample(tick / 30.0);
            // 0.3 seconds are 9 ticks, well over the delay of 3, so this frame extrapolates. The
            // next round's first sample lies 7 ticks earlier and is back among the snapshots,
            // which makes a new jump for the entities.
            buffer.Sample((tick / 30.0) + 0.3);
            // Two entities are in each snapshot, so two corrections are the ceiling. Without
            // clearing, the 200 passing ids would pile up here.
            Assert.InRange(buffer.CorrectionCount, 0, 2);
        }

        var ship = Assert.Single(buffer.Sample(400 / 30.0), e => e.Id == 1);
        // Each state pushed has X = 0 and this sample lies behind the newest snapshot, so a
        // positive X can only come from the correction.
        Assert.True(ship.X > 0, "the ship still present keeps its jump");
    }

    [Fact]
    public void TheRoomMadeBeforeAStreamIsBoundedAndACrowdThatOutgrowsItStillPlaysWhole()
    {
        static Dictionary<ulong, EntityState> Crowd(int n) =>
            Enumerable.Range(1, n).ToDictionary(i => (ulong)i, i => new EntityState { Id = (ulong)i, X = i });

        var buffer = new SnapshotBuffer();
        // Frames drawn before any snapshot arrives use the idle time to make room, and must stop
        // at EntitiesReadied however many of them there are.
        for (var i = 0; i < 10; i++)
        {
            buffer.Sample(i);
        }

        Assert.Equal(SnapshotBuffer.EntitiesReadied, buffer.FrameRoom);

        // The crowd grows by a hundred a snapshot, past the room made ahead; the playback lags a snapshot or two.
        var most = SnapshotBuffer.EntitiesReadied + 300;
        ulong tick = 0;
        for (var crowd = 100; crowd <= most; crowd += 100)
        {
            tick += 2;
            buffer.Push(Crowd(crowd), tick);
            var frame = buffer.Sample(tick / 30.0);
            Assert.Equal(Enumerable.Range(1, frame.Count).Select(i => (ulong)i), frame.Select(e => e.Id).Order());
            // With 1.5 snapshots of delay the frame shows a crowd one or two steps old: at tick 6
            // playback is at 3, between the crowds of 100 and 200, while 300 is the newest.
            Assert.InRange(frame.Count, crowd - 200, crowd);
            if (crowd <= SnapshotBuffer.EntitiesReadied)
            {
                Assert.Equal(SnapshotBuffer.EntitiesReadied, buffer.FrameRoom);
            }
        }

        // Two more snapshots of the full crowd bring playback to tick + 1, where the newer
        // neighbour already holds all of them.
        buffer.Push(Crowd(most), tick + 2);
        buffer.Push(Crowd(most), tick + 4);
        Assert.Equal(most, buffer.Sample((tick + 4) / 30.0).Count);

        // A reset keeps the room the crowd made, and no frame without a stream makes more.
        var grown = buffer.FrameRoom;
        buffer.Reset();
        buffer.Sample(0);
        Assert.Equal(grown, buffer.FrameRoom);
    }

    [Fact]
    public void TheBufferKeepsAtMostTwentySnapshotsAndIgnoresOldTicks()
    {
        var buffer = new SnapshotBuffer();
        for (ulong tick = 1; tick <= 30; tick++)
        {
            buffer.Push(World(new EntityState { Id = tick }), tick);
        }

        // Tick 12 is behind the newest, 30, so the empty world must not enter the buffer.
        buffer.Push(World(), 12);
        Assert.Equal(20, buffer.Count);
        // 30 / 12 is 2.5, but an interval is a whole number of ticks and comes out as 2. The delay
        // is taken as given.
        buffer.Configure(30, 12, 2);
        Assert.Equal((2, 2.0), (buffer.TicksPerSnapshot, buffer.RenderDelayIntervals));
    }

    [Fact]
    public void APredictionNearTheStreamGlidesBackAndOneFarOffSnaps()
    {
        var predictor = new ShipPredictor();
        predictor.Configure(100, 4, 10);
        predictor.SetMaxSpeed(200);
        // Before the first Reconcile there is no state to move, and Step says so by returning
        // false.
        Assert.False(predictor.Step(0.1, out _));

        predictor.Reconcile(new ShipPredictor.State(0, 0, 0, 0, 0));
        predictor.Reconcile(new ShipPredictor.State(-20, 0, 0, 0, 0));
        Assert.True(predictor.Step(0.1, out var first));
        // The ship was drawn at 0 and the stream says -20, so the correction starts at +20. One
        // step leaves 0.88 of it, 17.6, and the ship is drawn at -2.4.
        Assert.Equal(-20 + 17.6, first.X, 6);

        predictor.Reconcile(new ShipPredictor.State(150, 0, 0, 0, 0));
        // A gap of 150 is too wide to glide over: the correction is dropped, and the ship stands
        // exactly where the stream has it.
        predictor.Reconcile(new ShipPredictor.State(0, 0, 0, 0, 0));
        predictor.Step(0.1, out var snapped);
        Assert.Equal(0, snapped.X, 6);
    }

    [Fact]
    public void HeadingThrustGainsSpeedUpToTheCapAndTheSectorEdgeHolds()
    {
        var predictor = new ShipPredictor();
        predictor.Configure(100, 4, 10);
        predictor.ConfigureBounds(1000, 1000);
        predictor.SetMaxSpeed(12);
        predictor.SetSpeedFactor(double.NaN);
        predictor.Reconcile(new ShipPredictor.State(999, 500, 0, 0, 0));
        predictor.SetHeading(0, 0.5);

        predictor.Step(0.1, out var once);
        // Half thrust of an acceleration of 100 over 0.1 seconds adds 5 to the speed. The NaN
        // speed factor set above counts as 1, or this would be NaN too.
        Assert.Equal(5, once.Vx, 9);
        predictor.Step(0.1, out _);
        predictor.Step(0.1, out var capped);

        // Three steps would make 15, so the cap of 12 holds. The edge stops the position at 1000
        // but leaves the velocity as it is.
        Assert.Equal(12, capped.Vx, 9);
        Assert.Equal(1000, capped.X, 9);
        Assert.Equal(1, predictor.SpeedFactor);
    }

    /// <summary>A welcome's handling that cannot be right counts as absent: no step throws, and no value turns to nonsense.</summary>
    [Theory]
    [InlineData(100, -4, 10, 1000, 1000)]
    [InlineData(100, double.NaN, double.NaN, double.NaN, double.NaN)]
    [InlineData(100, double.PositiveInfinity, double.NegativeInfinity, double.PositiveInfinity, -1000)]
    [InlineData(double.PositiveInfinity, 4, 10, 1000, 1000)]
    [InlineData(double.NaN, 4, 10, 1000, 1000)]
    [InlineData(-100, 4, 10, 1000, 1000)]
    public void NonsenseHandlingFallsBackToTheAbsentValues(double acceleration, double turnRate, double arrival, double width, double height)
    {
        var predictor = new ShipPredictor();
        predictor.Configure(acceleration, turnRate, arrival);
        predictor.ConfigureBounds(width, height);
        // The sound limit is set between two nonsense ones, so that both orders are met: nonsense
        // before any good value, and nonsense after one.
        predictor.SetMaxSpeed(double.PositiveInfinity);
        predictor.SetMaxSpeed(12);
        predictor.SetMaxSpeed(double.NaN);
        predictor.Reconcile(new ShipPredictor.State(500, 500, 0, 0, 0));

        // The three modes run no steering, a heading and a target in turn on the same predictor,
        // since each uses the handling values differently.
        for (var mode = 0; mode < 3; mode++)
        {
            if (mode == 1)
            {
                predictor.SetHeading(2, 1);
            }
            else if (mode == 2)
            {
                predictor.SetTarget(900, 100);
            }

            for (var i = 0; i < 20; i++)
            {
                if (predictor.Step(0.1, out var state))
                {
                    Assert.True(double.IsFinite(state.X) && double.IsFinite(state.Y) && double.IsFinite(state.Rotation)
                        && double.IsFinite(state.Vx) && double.IsFinite(state.Vy), $"step {i} of mode {mode}: {state}");
                }
            }
        }

        // Only the acceleration decides whether prediction runs. Bad turn rates, arrival distances
        // or bounds leave it enabled, so the first three rows expect true and the last three
        // false.
        Assert.Equal(double.IsFinite(acceleration) && acceleration > 0, predictor.Enabled);
    }

    /// <summary>A stream state of NaN or infinity is drawn for its own frame only: the next sound state holds again.</summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ANonsenseStreamStateLeavesNoTraceInTheCorrection(double bad)
    {
        var predictor = new ShipPredictor();
        predictor.Configure(100, 4, 10);
        predictor.SetMaxSpeed(12);
        predictor.SetHeading(null, 0.5);
        predictor.Reconcile(new ShipPredictor.State(bad, 500, 0, 0, bad));
        predictor.Step(0.1, out _);
        // The difference between a nonsense state and this one is itself NaN or infinite, and no
        // fading would ever shrink it, so it must not become a correction.
        predictor.Reconcile(new ShipPredictor.State(500, 500, 0, 0, 1));
        predictor.Reconcile(new ShipPredictor.State(501, 500, 0, 0, 1));

        Assert.True(predictor.Step(0.1, out var state));
        // No step lies between the last two states, so the jump is exactly 500 - 501 = -1, and one
        // step's fade leaves -0.88.
        Assert.Equal((-0.88, 0.0), (Math.Round(predictor.Correction.X, 9), predictor.Correction.Y));
        Assert.True(double.IsFinite(state.X) && double.IsFinite(state.Rotation), state.ToString());
    }
}
