using CsCheck;
using Google.Protobuf;
using Halvorn.Client.Net;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Net;

/// <summary>
/// The world rebuilt from deltas equals the server's, whatever the world does and however late acknowledgements
/// come back or whether they come back at all. The server here writes each delta against the newest tick the
/// client acknowledged, or as a key frame, and sets only the fields that changed, zeros included.
/// </summary>
public sealed class DeltaRebuildTests
{
    private const int ClientHistory = DeltaView.HistoryCapacity;
    private const ulong MostIds = 12;

    /// <summary>One change of one tick: entity, what changes (0 = it leaves), and a small value that is often 0.</summary>
    private sealed record Change(ulong Id, int Field, int Value);

    /// <summary>One tick: its changes, when its acknowledgement arrives (ticks later; −1 = lost), and a forced key frame.</summary>
    private sealed record Step(Change[] Changes, int AckDelay, bool KeyFrame);

    private static readonly Gen<Step[]> scripts =
        Gen.Select(
            Gen.Select(Gen.ULong[1, MostIds], Gen.Int[0, 8], Gen.Int[-2, 3], (id, field, value) => new Change(id, field, value)).Array[0, 8],
            Gen.Int[-1, 6],
            Gen.Int[0, 20].Select(n => n == 0),
            (changes, ack, key) => new Step(changes, ack, key))
        .Array[1, 80];

    [Fact]
    public void TheRebuiltWorldEqualsTheServersOverRandomWorldsAndAcknowledgements() =>
        scripts.Sample(Replay, iter: 400);

    [Fact]
    public void ALongCrowdedFightKeepsEveryShownMapWholeAndGivesUpThePlacesOfWhatLeft() =>
        Gen.Int.Sample(Fight, iter: 12);

    [Fact]
    public void TheMapsThePlaybackBufferHoldsAreNeverFilledAgain()
    {
        // Maps that leave the history are filled by later deltas; the newest ones, which the buffer keeps, must stay as they were.
        var view = new DeltaView();
        var kept = new Queue<(ulong Tick, IReadOnlyDictionary<ulong, EntityState> Map)>();
        for (ulong tick = 1; tick <= 3 * ClientHistory; tick++)
        {
            var delta = new DeltaSnapshot { Tick = tick, BaselineTick = tick == 1 ? 0 : tick - 1, Updated = { new EntityDelta { EntityId = 1, X = tick } } };
            Assert.True(view.Apply(delta, out _));
            kept.Enqueue((tick, view.Current));
            if (kept.Count > SnapshotBuffer.MaxBufferedSnapshots)
            {
                kept.Dequeue();
            }

            Assert.All(kept, k => Assert.Equal(k.Tick, k.Map[1].X));
        }
    }

    [Fact]
    public void ADeltaOnAnUnknownBaselineIsRejectedAndAKeyFrameRecovers()
    {
        var view = new DeltaView();
        Assert.True(view.Apply(new DeltaSnapshot { Tick = 5, Updated = { Full(1, new EntityState { Id = 1, X = 3, Hull = 9 }) } }, out _));

        Assert.False(view.Apply(new DeltaSnapshot { Tick = 6, BaselineTick = 4, Updated = { new EntityDelta { EntityId = 1, X = 0 } } }, out _));
        Assert.Equal(3, view.Current[1].X);
        Assert.False(view.Apply(new DeltaSnapshot { Tick = 5, BaselineTick = 5 }, out _));

        Assert.True(view.Apply(new DeltaSnapshot { Tick = 3, Updated = { Full(2, new EntityState { Id = 2 }) } }, out var restarted));
        Assert.True(restarted);
        Assert.Equal([2UL], view.Current.Keys);
    }

    /// <summary>Crowds of ships over a stream's snapshots, each run for <see cref="CrowdSnapshots"/> snapshots, beside lying loot.</summary>
    public static TheoryData<int[]> Crowds => new() { new[] { 200 }, new[] { 0, 40, 0 }, new[] { 10, 300, 700 }, new[] { 600, 250, 5 } };

    private const int CrowdSnapshots = DeltaView.HistoryCapacity + 8;

    [Theory]
    [MemberData(nameof(Crowds))]
    public void AHistoryWhosePagesWereMadeAheadHoldsWhatOneWithoutThemHoldsAndKeepsItAsLong(int[] crowds)
    {
        var (stocked, plain) = (Stocked(), new DeltaView());
        Dictionary<ulong, EntityState>? before = null;
        ulong tick = 0;
        foreach (var crowd in crowds)
        {
            for (var i = 0; i < CrowdSnapshots; i++)
            {
                var now = Crowd(++tick, crowd);
                var delta = Encode(tick, before is null ? 0 : tick - 1, before, now);
                Assert.True(stocked.Apply(delta, out _));
                Assert.True(plain.Apply(delta, out _));
                Assert.Equal(Sorted(now), Sorted(stocked.Current));
                Assert.Equal(Sorted(plain.Current), Sorted(stocked.Current));
                before = now;
            }
        }

        Assert.Equal(plain.PlacesHeld, stocked.PlacesHeld);
        Assert.True(stocked.PagesMadeOnDemand <= plain.PagesMadeOnDemand);
        foreach (var view in new[] { stocked, plain })
        {
            var oldest = tick - DeltaView.HistoryCapacity + 1;
            Assert.False(view.Apply(new DeltaSnapshot { Tick = tick + 1, BaselineTick = oldest - 1 }, out _));
            Assert.True(view.Apply(new DeltaSnapshot { Tick = tick + 1, BaselineTick = oldest }, out _));
            Assert.Equal(Sorted(Crowd(oldest, crowds[^1])), Sorted(view.Current));
        }
    }

    /// <summary>
    /// Ships growing from one number to another over a stream, loot that comes and goes (how many drops a snapshot,
    /// each lying for a while), and how many snapshots come in a frame.
    /// </summary>
    public static TheoryData<int, int, int, int> GrowingCrowds => new()
    {
        { 200, 600, 0, 1 },
        { 200, 600, 0, 2 },
        { 150, 550, 12, 1 },
        { 100, 700, 9, 2 },
        { 100, 600, 20, 3 },
    };

    private const int GrowingFrames = 4 * DeltaView.HistoryCapacity;

    [Theory]
    [MemberData(nameof(GrowingCrowds))]
    public void AStreamKeepsAFewPagesSpareOneAFrameAndAGrowingCrowdTakesThemInsteadOfMakingThem(int shipsFrom, int shipsTo, int drops, int snapshotsAFrame)
    {
        var (flying, stocked) = (Stocked(), Stocked());
        var sent = new Dictionary<ulong, Dictionary<ulong, EntityState>>();
        Dictionary<ulong, EntityState>? before = null;
        ulong tick = 0;
        for (var frame = 0; frame < GrowingFrames; frame++)
        {
            var (made, spare) = (flying.PagesMadeOnDemand, flying.SparePages);
            for (var i = 0; i < snapshotsAFrame; i++)
            {
                var ships = shipsFrom + ((shipsTo - shipsFrom) * frame / GrowingFrames);
                var now = Growing(++tick, ships, drops);
                var delta = Encode(tick, before is null ? 0 : tick - 1, before, now);
                Assert.True(flying.Apply(delta, out _));
                Assert.True(stocked.Apply(delta, out _));
                Assert.Equal(Sorted(now), Sorted(flying.Current));
                sent[tick] = before = now;
            }

            var madeThisFrame = flying.PagesMadeOnDemand - made;
            spare = flying.SparePages;
            flying.KeepSpareInFlight();
            var ahead = flying.SparePages - spare;

            // One page a frame at most, none in a frame that made pages on demand, and once the history is full never
            // past the few kept.
            Assert.InRange(ahead, 0, madeThisFrame > 0 ? 0 : 1);
            Assert.True(ahead == 0 || tick < DeltaView.HistoryCapacity || flying.SparePages <= DeltaView.SparePagesInFlight);
        }

        Assert.Equal(stocked.PlacesHeld, flying.PlacesHeld);
        Assert.True(stocked.PagesMadeOnDemand > 0, $"the stock made before the stream covered the crowd: {stocked.PagesMadeOnDemand}");
        Assert.True(flying.PagesMadeOnDemand < stocked.PagesMadeOnDemand, $"{flying.PagesMadeOnDemand} made on demand in flight, {stocked.PagesMadeOnDemand} without");
        var oldest = tick - DeltaView.HistoryCapacity + 1;
        Assert.True(flying.Apply(new DeltaSnapshot { Tick = tick + 1, BaselineTick = oldest }, out _));
        Assert.Equal(Sorted(sent[oldest]), Sorted(flying.Current));
    }

    [Theory]
    [InlineData(200, 0)]
    [InlineData(300, 12)]
    [InlineData(700, 30)]
    public void AFullHistoryFlyingASteadyCrowdServesEveryNewMapFromThePagesItsOldestLetGoOfAndMakesNone(int ships, int drops)
    {
        // Loot falls at every tick and lies for 20, so places are given up and taken again all the while.
        var flying = Stocked();
        Dictionary<ulong, EntityState>? before = null;
        var madeOnceSettled = 0;
        for (ulong tick = 1; tick <= 8 * DeltaView.HistoryCapacity; tick++)
        {
            var now = Growing(tick, ships, drops);
            var made = flying.PagesMadeOnDemand;
            Assert.True(flying.Apply(Encode(tick, before is null ? 0 : tick - 1, before, now), out _));
            Assert.Equal(Sorted(now), Sorted(flying.Current));
            before = now;
            var spare = flying.SparePages;
            flying.KeepSpareInFlight();
            if (tick > 3 * DeltaView.HistoryCapacity)
            {
                madeOnceSettled += flying.PagesMadeOnDemand - made + flying.SparePages - spare;
            }
        }

        Assert.Equal(0, madeOnceSettled);
    }

    /// <summary>
    /// How many pages were stocked before the stream (the frames before play may end before the stock is whole), ships,
    /// drops a snapshot, the snapshots that the first frames take, one in every fourth frame, before a late frame
    /// catches up on the rest of the history's fill at once, and the frames the stream stays silent after its key frame.
    /// </summary>
    public static TheoryData<int, int, int, int, int> FirstSeconds => new()
    {
        { 24, 150, 12, 12, 0 },
        { 48, 300, 20, 16, 0 },
        { 68, 600, 30, 20, 0 },
        { 0, 150, 0, 8, 0 },
        { 0, 300, 0, 12, 600 },
    };

    /// <summary>Frames a snapshot, at 60 frames and 15 snapshots a second.</summary>
    private const int FramesASnapshot = 4;

    [Theory]
    [MemberData(nameof(FirstSeconds))]
    public void WhileAStreamFillsTheHistoryItsCalmFramesReadyThePagesTheRestWillTakeSoALateFrameCatchingUpMakesNone(
        int stocked, int ships, int drops, int calmSnapshots, int silentFrames)
    {
        var (flying, plain) = (new DeltaView(), new DeltaView());
        while (flying.SparePages < stocked)
        {
            flying.StockAhead(1);
        }

        Dictionary<ulong, EntityState>? before = null;
        ulong tick = 0;
        var madeAhead = 0;
        void Snapshots(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var now = Growing(++tick, ships, drops);
                var delta = Encode(tick, before is null ? 0 : tick - 1, before, now);
                Assert.True(flying.Apply(delta, out _));
                Assert.True(plain.Apply(delta, out _));
                Assert.Equal(Sorted(now), Sorted(flying.Current));
                before = now;
            }
        }

        void Frame()
        {
            var spare = flying.SparePages;
            flying.KeepSpareInFlight();
            Assert.InRange(flying.SparePages - spare, 0, 1);
            madeAhead += flying.SparePages - spare;
        }

        for (var frame = 0; frame < calmSnapshots * FramesASnapshot; frame++)
        {
            Snapshots(frame % FramesASnapshot == 0 ? 1 : 0);
            Frame();
            for (var silent = 0; frame == 0 && silent < silentFrames; silent++)
            {
                Frame();
            }
        }

        var made = flying.PagesMadeOnDemand;
        Snapshots(DeltaView.HistoryCapacity - calmSnapshots);
        Assert.Equal(made, flying.PagesMadeOnDemand);

        // The plain history made on demand exactly what the fill took; what was made in all is that, and a few more.
        var all = stocked + madeAhead + flying.PagesMadeOnDemand;
        Assert.True(plain.PagesMadeOnDemand > stocked, $"the stock covered the fill: {plain.PagesMadeOnDemand} pages made by a plain history");
        Assert.InRange(all, plain.PagesMadeOnDemand, plain.PagesMadeOnDemand + DeltaView.SparePagesInFlight + 4);

        // Full, the history keeps its few spare pages again, and makes none past them.
        for (var frame = 0; frame < 2 * DeltaView.SparePagesInFlight; frame++)
        {
            Frame();
        }

        Assert.InRange(flying.SparePages, DeltaView.SparePagesInFlight, Math.Max(DeltaView.SparePagesInFlight, all - plain.PagesMadeOnDemand));
    }

    [Fact]
    public void AHistoryFillingWithTheCrowdItsPagesWereMadeForMakesNoneAndTheNextStreamsStockFollowsItsCrowd()
    {
        var (stocked, plain) = (Stocked(), new DeltaView());
        Stream(stocked, 200);
        Stream(plain, 200);
        Assert.Equal(0, stocked.PagesMadeOnDemand);
        Assert.True(plain.PagesMadeOnDemand > DeltaView.HistoryCapacity);

        // Its first key frame ran to three pages of ships: the next stream is readied for as many.
        Stream(stocked, 700);
        var made = stocked.PagesMadeOnDemand;
        stocked.Clear();
        Stock(stocked);
        Stream(stocked, 700);
        Assert.Equal(made, stocked.PagesMadeOnDemand);
    }

    [Theory]
    [InlineData(200, 1)]
    [InlineData(700, 3)]
    [InlineData(50_000, DeltaView.MostMovingPagesStocked)]
    public void TheStockStopsAtTheLastStreamsCrowdAndAtItsCapHoweverLargeAKeyFrameWas(int crowd, int movingPages)
    {
        var view = new DeltaView();
        Assert.True(view.Apply(Encode(1, 0, null, Crowd(1, crowd)), out _));
        view.Clear();
        var wanted = (DeltaView.HistoryCapacity + 2) * movingPages;
        for (var i = 0; i < wanted; i++)
        {
            view.StockAhead();
        }

        Assert.Equal(wanted, view.SparePages);
        view.StockAhead();
        Assert.Equal(wanted, view.SparePages);
    }

    [Fact]
    public void ThePagesStockedFollowTheMostTheLastStreamRanToAndTwoAMapBeforeAnyStream()
    {
        var view = new DeltaView();
        var first = (DeltaView.HistoryCapacity + 2) * DeltaView.FirstMovingPagesStocked;
        StockUntilDone(view, first);

        // A stream that opens with 200 ships and grows to 700 readies the next one for 700, not for its first key frame.
        Assert.True(view.Apply(Encode(1, 0, null, Crowd(1, 200)), out _));
        Assert.True(view.Apply(Encode(2, 0, null, Crowd(2, 700)), out _));
        Assert.True(view.Apply(Encode(3, 0, null, Crowd(3, 200)), out _));
        view.Clear();
        StockUntilDone(view, (DeltaView.HistoryCapacity + 2) * 3);
    }

    [Fact]
    public void LootLandingInNewPlacesTakesNoPageOfItsOwnAndEveryMapOfTheHistoryKeepsWhatItWasBuiltWith()
    {
        // Twelve drops land at every tick and each lies for twenty, so new loot takes new places and places given up
        // by loot that left, on pages that every map of the history shares.
        var view = Stocked();
        var spareAtStart = view.SparePages;
        var sent = new Dictionary<ulong, Dictionary<ulong, EntityState>>();
        var maps = new Dictionary<ulong, IReadOnlyDictionary<ulong, EntityState>>();
        Dictionary<ulong, EntityState>? before = null;
        for (ulong tick = 1; tick <= 3 * DeltaView.HistoryCapacity; tick++)
        {
            var now = Growing(tick, 100, 12);
            Assert.True(view.Apply(Encode(tick, before is null ? 0 : tick - 1, before, now), out _));
            (sent[tick], maps[tick], before) = (now, view.Current, now);
            for (var kept = tick > DeltaView.HistoryCapacity ? tick - DeltaView.HistoryCapacity + 1 : 1; kept <= tick; kept++)
            {
                Assert.Equal(Sorted(sent[kept]), Sorted(maps[kept]));
            }
        }

        // Each map writes its own page of ships; the loot's few pages stay shared between the maps.
        Assert.Equal(0, view.PagesMadeOnDemand);
        var taken = spareAtStart - view.SparePages;
        Assert.InRange(taken, DeltaView.HistoryCapacity + 1, DeltaView.HistoryCapacity + 1 + 4);
    }

    /// <summary>How far back each tick's baseline lies, by tick: 1 is the tick before; more is an acknowledgement late or lost.</summary>
    public static TheoryData<string, int[]> BaselinesBack => new()
    {
        { "each on the one before", [1] },
        { "late and out of order", [1, 2, 1, 3, 2, 1, 4] },
        { "acknowledgements lost for a while", [1, 2, 3, 4, 5, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(BaselinesBack))]
    public void LootWrittenWhereItLiesNeverShowsInAnotherMapOfTheHistoryOrOfTheStreamBeforeAReconnect(string pattern, int[] back)
    {
        // Loot lands at every tick and lies a while; some of it comes back under the same id after it left, and a
        // tick built on an older baseline adds again what a newer map had already placed, with another state. Every
        // map the history still holds, and those of the stream before a reconnect that the playback may still show,
        // must keep what was sent for its tick.
        static Dictionary<ulong, EntityState> World(ulong tick, int stream)
        {
            var world = Crowd(tick, 40);
            for (var id = tick > 15 ? tick - 15 : 1; id <= tick; id++)
            {
                // A drop lies still; an odd one's amount settles the tick after it landed, so that a tick built on the
                // baseline before that drop's landing adds it again with another state than the newer map placed it with.
                world[200_000 + id] = new EntityState { Id = 200_000 + id, Kind = EntityKind.Money, X = (stream * 1000.0) + id, Amount = id == tick || id % 2 == 0 ? 1 : 2 };
            }

            // An id that leaves for longer than the history and comes back, to a place given up meanwhile.
            if (tick % 45 < 5)
            {
                world[300_000] = new EntityState { Id = 300_000, Kind = EntityKind.Lootbox, X = stream, Amount = stream };
            }

            return world;
        }

        var view = Stocked();
        var before = new List<(Dictionary<ulong, EntityState> Sent, IReadOnlyDictionary<ulong, EntityState> Map)>();
        for (var stream = 1; stream <= 2; stream++)
        {
            var sent = new Dictionary<ulong, Dictionary<ulong, EntityState>>();
            var maps = new Dictionary<ulong, IReadOnlyDictionary<ulong, EntityState>>();
            for (ulong tick = 1; tick <= 3 * DeltaView.HistoryCapacity; tick++)
            {
                var baseline = tick == 1 ? 0 : tick - Math.Min(tick - 1, (ulong)back[(int)(tick % (ulong)back.Length)]);
                var now = World(tick, stream);
                Assert.True(view.Apply(Encode(tick, baseline, baseline == 0 ? null : sent[baseline], now), out _), $"{pattern}: tick {tick}");
                (sent[tick], maps[tick]) = (now, view.Current);
                for (var kept = tick > DeltaView.HistoryCapacity ? tick - DeltaView.HistoryCapacity + 1 : 1; kept <= tick; kept++)
                {
                    Assert.True(Sorted(sent[kept]).SequenceEqual(Sorted(maps[kept])), $"{pattern}, stream {stream}: the map of tick {kept} changed by tick {tick}");
                }

                Assert.All(before, b => Assert.Equal(Sorted(b.Sent), Sorted(b.Map)));
            }

            // A reconnect starts the history over; the playback still shows the last maps of the stream before it.
            before = [.. Enumerable.Range(0, SnapshotBuffer.MaxBufferedSnapshots).Select(i => (ulong)(3 * DeltaView.HistoryCapacity) - (ulong)i).Select(t => (sent[t], maps[t]))];
            view.Clear();
        }
    }

    [Fact]
    public void ThePlacesReadiedBeforeAStreamTakeAFightsPilingLootAndAFightBeyondThemStillDecodesWhole()
    {
        static Dictionary<ulong, EntityState> Fight(ulong tick, int loot)
        {
            var world = Crowd(tick, 200);
            for (ulong id = 20_001; id <= 20_000 + (ulong)loot; id++)
            {
                world[id] = new EntityState { Id = id, Kind = EntityKind.Resource, X = id, Amount = 1 };
            }

            return world;
        }

        var view = new DeltaView();
        StockUntilDone(view, (DeltaView.HistoryCapacity + 2) * DeltaView.FirstMovingPagesStocked);
        var room = view.PlacesRoom;
        Assert.InRange(room, DeltaView.PlacesReadied, 2 * DeltaView.PlacesReadied);

        // Loot piles up beside 220 ships and coins, a hundred a snapshot, to the places readied and then past them.
        Dictionary<ulong, EntityState>? before = null;
        ulong tick = 0;
        for (var loot = 100; 220 + loot <= room + 300; loot += 100)
        {
            var now = Fight(++tick, loot);
            Assert.True(view.Apply(Encode(tick, before is null ? 0 : tick - 1, before, now), out _));
            Assert.Equal(Sorted(now), Sorted(view.Current));
            if (view.PlacesHeld <= room)
            {
                Assert.Equal(room, view.PlacesRoom);
            }

            before = now;
        }

        Assert.True(view.PlacesHeld > room);
    }

    /// <summary>Stocks as the frames before play do, and checks that the stock ends at what is wanted.</summary>
    private static void StockUntilDone(DeltaView view, int wanted)
    {
        for (var i = 0; i < wanted; i++)
        {
            view.StockAhead(DeltaView.PagesStockedBeforePlay);
        }

        Assert.Equal(wanted, view.SparePages);
        view.StockAhead(DeltaView.PagesStockedBeforePlay);
        Assert.Equal(wanted, view.SparePages);
    }

    private static DeltaView Stocked() => Stock(new DeltaView());

    private static DeltaView Stock(DeltaView view)
    {
        for (var i = 0; i < 200; i++)
        {
            view.StockAhead();
        }

        return view;
    }

    /// <summary>A stream of one crowd that fills the history, from a key frame on.</summary>
    private static void Stream(DeltaView view, int crowd)
    {
        view.Clear();
        for (ulong tick = 1; tick <= CrowdSnapshots; tick++)
        {
            Assert.True(view.Apply(Encode(tick, tick == 1 ? 0 : tick - 1, tick == 1 ? null : Crowd(tick - 1, crowd), Crowd(tick, crowd)), out _));
        }
    }

    /// <summary>Ships 1 to <paramref name="ships"/>, each a step further at every tick, and loot that lies still.</summary>
    private static Dictionary<ulong, EntityState> Crowd(ulong tick, int ships)
    {
        var world = new Dictionary<ulong, EntityState>();
        for (ulong id = 1; id <= (ulong)ships; id++)
        {
            world[id] = new EntityState { Id = id, Kind = EntityKind.Ship, X = tick + id, Y = id, Hull = 10 };
        }

        for (ulong id = 10_001; id <= 10_020; id++)
        {
            world[id] = new EntityState { Id = id, Kind = EntityKind.Money, X = id, Amount = 5 };
        }

        return world;
    }

    /// <summary>The crowd's ships, and loot of which <paramref name="drops"/> fall at every tick, each lying for 20 ticks.</summary>
    private static Dictionary<ulong, EntityState> Growing(ulong tick, int ships, int drops)
    {
        var world = Crowd(tick, ships);
        var lying = (ulong)(drops * 20);
        var newest = 100_000 + (tick * (ulong)drops);
        for (var id = newest > lying + 100_000 ? newest - lying : 100_001; id <= newest; id++)
        {
            world[id] = new EntityState { Id = id, Kind = EntityKind.Resource, X = id, Amount = 1 };
        }

        return world;
    }

    private static List<EntityState> Sorted(IEnumerable<KeyValuePair<ulong, EntityState>> map) => [.. map.OrderBy(pair => pair.Key).Select(pair => pair.Value)];

    private static void Replay(Step[] script)
    {
        var world = new Dictionary<ulong, EntityState>();
        var sent = new Dictionary<ulong, Dictionary<ulong, EntityState>>();
        var acks = new List<(int DueAt, ulong Tick)>();
        var view = new DeltaView();
        var shown = new Queue<(Dictionary<ulong, EntityState> World, IReadOnlyDictionary<ulong, EntityState> Map)>();
        ulong newestAcked = 0;
        for (var i = 0; i < script.Length; i++)
        {
            var tick = (ulong)(i + 1);
            foreach (var ack in acks.Where(a => a.DueAt <= i).ToList())
            {
                newestAcked = Math.Max(newestAcked, ack.Tick);
                acks.Remove(ack);
            }

            foreach (var change in script[i].Changes)
            {
                Apply(world, change);
            }

            // The client keeps its last applied ticks only; an older acknowledgement cannot serve as a baseline.
            var baseline = script[i].KeyFrame || newestAcked == 0 || tick - newestAcked >= ClientHistory ? 0 : newestAcked;
            var delta = Encode(tick, baseline, baseline == 0 ? null : sent[baseline], world);
            sent[tick] = new Dictionary<ulong, EntityState>(world);

            Assert.True(view.Apply(DeltaSnapshot.Parser.ParseFrom(delta.ToByteArray()), out _), $"tick {tick} on baseline {baseline} was refused");
            Assert.Equal(world.OrderBy(e => e.Key), view.Current.OrderBy(e => e.Key));

            // Maps are filled again in place: an entity that has left must not be found through a stale place.
            for (ulong id = 1; id <= MostIds; id++)
            {
                Assert.Equal(world.TryGetValue(id, out var state), view.Current.TryGetValue(id, out var found));
                Assert.Equal(state, found);
            }

            // The maps that playback still shows keep what they held, even where an entity that left gave its place to a new one.
            shown.Enqueue((new Dictionary<ulong, EntityState>(world), view.Current));
            if (shown.Count > SnapshotBuffer.MaxBufferedSnapshots)
            {
                shown.Dequeue();
            }

            Assert.All(shown, s => Assert.Equal(s.World.OrderBy(e => e.Key), s.Map.OrderBy(e => e.Key)));
            if (script[i].AckDelay >= 0)
            {
                acks.Add((i + script[i].AckDelay, tick));
            }
        }
    }

    /// <summary>
    /// Shots and loot come and go under ids that are never used again, the crowd runs over several pages of places,
    /// drops turn into other kinds, and each delta names any baseline that the client still holds.
    /// </summary>
    private static void Fight(int seed)
    {
        var random = new Random(seed);
        EntityKind[] kinds = [EntityKind.Ship, EntityKind.Npc, EntityKind.Projectile, EntityKind.Resource, EntityKind.Money, EntityKind.Lootbox, EntityKind.Structure];
        var view = new DeltaView();
        var world = new Dictionary<ulong, EntityState>();
        var sent = new List<Dictionary<ulong, EntityState>> { new() };
        var shown = new Queue<(Dictionary<ulong, EntityState> World, IReadOnlyDictionary<ulong, EntityState> Map)>();
        ulong nextId = 1;
        for (ulong tick = 1; tick <= 240; tick++)
        {
            var crowd = tick < 120 ? 900 : 150;
            foreach (var id in world.Keys.ToList())
            {
                var e = world[id];
                var roll = random.Next(100);
                if (roll < (world.Count > crowd ? 30 : 6))
                {
                    world.Remove(id);
                }
                else if (roll < 12)
                {
                    world[id] = e with { Kind = kinds[random.Next(kinds.Length)] };
                }
                else if (roll < 40)
                {
                    world[id] = e with { X = random.Next(-500, 500), Amount = random.Next(3) };
                }
            }

            for (var n = random.Next(40); n > 0; n--, nextId++)
            {
                world[nextId] = new EntityState { Id = nextId, Kind = kinds[random.Next(kinds.Length)], X = random.Next(-500, 500), Hull = 10 };
            }

            var back = (ulong)random.Next(1, ClientHistory + 1);
            var baseline = random.Next(30) == 0 || back >= tick ? 0 : tick - back;
            var delta = Encode(tick, baseline, baseline == 0 ? null : sent[(int)baseline], world);
            sent.Add(new Dictionary<ulong, EntityState>(world));
            Assert.True(view.Apply(DeltaSnapshot.Parser.ParseFrom(delta.ToByteArray()), out _));

            shown.Enqueue((sent[^1], view.Current));
            if (shown.Count > SnapshotBuffer.MaxBufferedSnapshots)
            {
                shown.Dequeue();
            }

            foreach (var (was, map) in shown)
            {
                Assert.Equal(was.Count, map.Count);
                Assert.Equal(was.OrderBy(e => e.Key), map.OrderBy(e => e.Key));
                Assert.All(was, e => Assert.Equal(e.Value, map[e.Key]));
            }

            // The history holds the maps of its last ticks; an entity that none of them holds has given its place up.
            var held = sent.Skip(Math.Max(1, sent.Count - ClientHistory)).SelectMany(w => w.Keys).ToHashSet();
            Assert.Equal(held.Count, view.PlacesHeld);
        }
    }

    private static void Apply(Dictionary<ulong, EntityState> world, Change change)
    {
        if (change.Field == 0)
        {
            world.Remove(change.Id);
            return;
        }

        var e = world.TryGetValue(change.Id, out var known)
            ? known
            : new EntityState { Id = change.Id, Kind = (EntityKind)(1 + (int)(change.Id % 4)), Hull = 10 };
        var v = change.Value;
        world[change.Id] = change.Field switch
        {
            1 => e with { X = v * 1.5 },
            2 => e with { Y = v * 2.25 },
            3 => e with { Vx = v },
            4 => e with { Rotation = v * 0.5 },
            5 => e with { Hull = v },
            6 => e with { Shield = v },
            7 => e with { Amount = v * 1000L },
            _ => e with { Invulnerable = v > 0, ShipType = (uint)Math.Max(0, v) },
        };
    }

    private static DeltaSnapshot Encode(ulong tick, ulong baseline, Dictionary<ulong, EntityState>? before, Dictionary<ulong, EntityState> now)
    {
        var delta = new DeltaSnapshot { Tick = tick, BaselineTick = baseline };
        foreach (var (id, e) in now)
        {
            if (before is null || !before.TryGetValue(id, out var was))
            {
                delta.Updated.Add(Full(id, e));
            }
            else if (was != e)
            {
                delta.Updated.Add(Changed(id, was, e));
            }
        }

        if (before is not null)
        {
            delta.Left.AddRange(before.Keys.Where(id => !now.ContainsKey(id)));
        }

        return delta;
    }

    private static EntityDelta Full(ulong id, EntityState e) => new()
    {
        EntityId = id, Kind = e.Kind, X = e.X, Y = e.Y, Vx = e.Vx, Vy = e.Vy, Rotation = e.Rotation, Hull = e.Hull, MaxHull = e.MaxHull,
        Shield = e.Shield, MaxShield = e.MaxShield, Amount = e.Amount, Invulnerable = e.Invulnerable, ShipType = e.ShipType,
        OwnerEntityId = e.OwnerEntity, DesignIndex = e.DesignIndex, NpcRank = e.NpcRank, NpcType = e.NpcType,
    };

    private static EntityDelta Changed(ulong id, EntityState was, EntityState e)
    {
        var d = new EntityDelta { EntityId = id };
        if (was.Kind != e.Kind) { d.Kind = e.Kind; }
        if (was.X != e.X) { d.X = e.X; }
        if (was.Y != e.Y) { d.Y = e.Y; }
        if (was.Vx != e.Vx) { d.Vx = e.Vx; }
        if (was.Rotation != e.Rotation) { d.Rotation = e.Rotation; }
        if (was.Hull != e.Hull) { d.Hull = e.Hull; }
        if (was.Shield != e.Shield) { d.Shield = e.Shield; }
        if (was.Amount != e.Amount) { d.Amount = e.Amount; }
        if (was.Invulnerable != e.Invulnerable) { d.Invulnerable = e.Invulnerable; }
        if (was.ShipType != e.ShipType) { d.ShipType = e.ShipType; }
        return d;
    }
}
