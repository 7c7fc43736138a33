using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.Tests.Screens;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.App;

public sealed class YoungCollectionAheadTests
{
    private const long Spendable = 4L << 20;

    [Fact]
    public void The_youngest_generation_is_collected_once_in_a_spare_frame_near_the_end_of_its_budget_and_not_again_at_once()
    {
        // Other tests allocate in the same process, and a collection of their making starts the count over: an attempt
        // that meets one is tried again.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var ahead = new YoungCollectionAhead(Spendable + YoungCollectionAhead.HeadroomBytes);
            PlayFirstFrames(ahead);
            var before = GC.CollectionCount(0);
            Allocate(Spendable / 16);
            var early = ahead.Frame(spare: true);
            Allocate(Spendable);
            var busy = ahead.Frame(spare: false);
            var spare = ahead.Frame(spare: true);
            var collected = GC.CollectionCount(0) - before;
            if (!spare)
            {
                Assert.True(collected > 0, "the budget was spent in a spare frame without a collection");
                continue;
            }

            Assert.False(early);
            Assert.False(busy);
            if (collected != 1)
            {
                // Another thread's allocation set one off beside the one asked for.
                continue;
            }

            Assert.False(ahead.Frame(spare: true));
            Assert.False(ahead.Frame(spare: true));
            return;
        }

        Assert.Fail("every attempt met another collection");
    }

    [Theory]
    // Little kept, or nothing to go by: the end of the budget less the headroom.
    [InlineData(16, 14.0, 0.5, 14.0)]
    [InlineData(16, 0.0, 4.0, 14.0)]
    [InlineData(16, 14.0, 1.0, 14.0)]
    // Much kept: as much allocated again as keeps about a megabyte, at least a megabyte, at most the end of the budget.
    [InlineData(16, 14.0, 7.0, 2.0)]
    [InlineData(16, 4.0, 2.0, 2.0)]
    [InlineData(16, 3.0, 1.5, 2.0)]
    [InlineData(16, 14.0, 28.0, 1.0)]
    [InlineData(16, 28.0, 1.5, 14.0)]
    // A budget smaller than the least step: its end less the headroom.
    [InlineData(2.5, 2.0, 2.0, 0.5)]
    public void The_next_collection_falls_due_by_what_the_last_one_kept(double budgetMb, double allocatedMb, double promotedMb, double dueMb)
    {
        Assert.Equal((long)(dueMb * Mb), YoungCollectionAhead.DueAfter((long)(budgetMb * Mb), (long)(allocatedMb * Mb), (long)(promotedMb * Mb)));
    }

    [Fact]
    public void A_collection_ahead_takes_the_middle_generation_too_once_it_holds_more_than_a_slice()
    {
        Assert.Equal(0, YoungCollectionAhead.GenerationFor(0));
        Assert.Equal(0, YoungCollectionAhead.GenerationFor(YoungCollectionAhead.MiddleGenerationBytes));
        Assert.Equal(1, YoungCollectionAhead.GenerationFor(YoungCollectionAhead.MiddleGenerationBytes + 1));
    }

    [Fact]
    public void The_first_collection_of_play_falls_due_well_before_the_end_of_the_budget()
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var ahead = new YoungCollectionAhead(16L << 20);
            PlayFirstFrames(ahead);
            var before = GC.CollectionCount(0);
            Allocate(YoungCollectionAhead.FirstCollectionAfterBytes + (512 << 10));
            if (GC.CollectionCount(0) != before)
            {
                // Another test's allocation, or the runtime, collected first: the count starts over.
                continue;
            }

            Assert.True(ahead.Frame(spare: true), "play's first collection waited for the end of the budget");
            return;
        }

        Assert.Fail("every attempt met another collection");
    }

    [Theory]
    // Past the first collection's due, far from the end of the budget: not before the first frames are over.
    [InlineData(16.0, 2.5, false, YoungCollectionAhead.FirstFramesOfPlay)]
    // Near the end of the budget: in the next spare frame, before the runtime collects on its own.
    [InlineData(5.5, 4.0, false, 1)]
    // Back in play after a reconnect, which takes the sector's states anew: its frames count from the first again.
    [InlineData(16.0, 2.5, true, YoungCollectionAhead.FirstFramesOfPlay)]
    public void No_collection_ahead_falls_in_the_first_frames_of_play_unless_the_budget_is_nearly_spent(double budgetMb, double allocatedMb, bool reconnected, int collectingFrame)
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            // The network's and the workers' threads take in the sector beside the first frames: what they allocate counts.
            var ahead = new YoungCollectionAhead((long)(budgetMb * Mb));
            Assert.False(ahead.Frame(spare: true));
            var first = 1;
            if (reconnected)
            {
                for (var frame = 1; frame <= YoungCollectionAhead.FirstFramesOfPlay; frame++)
                {
                    Assert.False(ahead.Frame(spare: true));
                }

                ahead.OutOfPlay();
                ahead.OutOfPlay();
                first = 0;
            }

            var before = GC.CollectionCount(0);
            Allocate((long)(allocatedMb * Mb));
            for (var frame = first; frame < collectingFrame; frame++)
            {
                Assert.False(ahead.Frame(spare: true), $"frame {frame} of play collected ahead");
            }

            if (GC.CollectionCount(0) != before)
            {
                // Another test's allocation, or the runtime, collected first: the count starts over.
                continue;
            }

            Assert.True(ahead.Frame(spare: true), $"frame {collectingFrame} of play did not collect ahead");
            return;
        }

        Assert.Fail("every attempt met another collection");
    }

    [Fact]
    public void After_a_collection_that_kept_much_the_next_comes_sooner()
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var ahead = new YoungCollectionAhead(16L << 20);
            PlayFirstFrames(ahead);
            var before = GC.CollectionCount(0);
            var kept = new object[64];
            for (var i = 0; i < kept.Length; i++)
            {
                kept[i] = new byte[48 * 1024];
            }

            // A collection that keeps some 3 MB, read in the frame after it.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            var count = GC.CollectionCount(0);
            if (count != before + 1)
            {
                // Another collection came between, and this one may have found what was kept already older.
                continue;
            }

            Assert.False(ahead.Frame(spare: true));
            Allocate(YoungCollectionAhead.LeastBetweenCollections + (256 << 10));
            if (GC.CollectionCount(0) != count)
            {
                // Another test's allocation collected first: the count starts over.
                continue;
            }

            // 3 MB allocated and 3 MB kept: the next falls due after a megabyte, short of the first collection's 2 MB and
            // far short of the budget's end.
            // Which generation that collection takes is not held to: the test host's runtime takes the middle one on its
            // own once so much is promoted into it.
            Assert.True(ahead.Frame(spare: true), "the next collection waited as if little had been kept");
            GC.KeepAlive(kept);
            return;
        }

        Assert.Fail("every attempt met another collection");
    }

    [Fact]
    public void What_was_made_before_signing_in_is_old_when_play_begins_and_later_frames_of_signing_in_collect_only_after_allocating()
    {
        var kept = new object[512];
        for (var i = 0; i < kept.Length; i++)
        {
            kept[i] = new byte[16 * 1024];
        }

        // The middle generation is collected twice, so that what survived the youngest is moved on out of the middle one
        // too. Where the runtime keeps a survivor is its own choice (beside pinned buffers it may keep one where it was),
        // so the count is what is held to, and that none stays in the youngest.
        var ahead = new YoungCollectionAhead(16L << 20);
        var middle = GC.CollectionCount(1);
        Assert.True(ahead.BeforePlay());
        Assert.True(GC.CollectionCount(1) - middle >= 2);
        Assert.All(kept, k => Assert.True(GC.GetGeneration(k) >= 1));

        for (var attempt = 0; attempt < 10; attempt++)
        {
            // Other tests allocate beside this one: a frame that met their megabyte collects, and the count starts over.
            if (ahead.BeforePlay())
            {
                continue;
            }

            Allocate(YoungCollectionAhead.BeforePlayBytes);
            Assert.True(ahead.BeforePlay());
            return;
        }

        Assert.Fail("every attempt met another thread's megabyte");
    }

    [Fact]
    public void The_frame_in_which_play_begins_takes_no_collection_of_signing_in()
    {
        // The game's own budget, read when the game starts; the test host's runtime has none, so nothing else collects ahead.
        AppContext.SetData("System.GC.Gen0MaxBudget", (16L << 20).ToString(System.Globalization.CultureInfo.InvariantCulture));
        ScreenGame game;
        try
        {
            game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: host =>
            {
                host.Preferences.SetInt(Telemetry.CrashKey, 0);
                host.Preferences.SetInt(Telemetry.StatsKey, 0);
            });
        }
        finally
        {
            AppContext.SetData("System.GC.Gen0MaxBudget", null);
        }

        using (game)
        {
            // Every frame of signing in ends with more than a megabyte made since its collection, as when the sector's
            // state comes in, so that any frame that still collects for signing in does so.
            var spender = game.Host.Add(new Spender(game.Session));
            var collectedBeforePlay = -1;
            game.Session.PhaseChanged += () =>
            {
                if (game.Session.Phase == SessionPhase.Playing && collectedBeforePlay < 0)
                {
                    collectedBeforePlay = GC.CollectionCount(1) - spender.MiddleCollectionsAtFrameEnd;
                }
            };
            var pilot = game.NewPilot();
            game.Type("PILOT NAME", pilot);
            game.Type("PASSWORD", ScreenGame.Password);
            game.Press(Key.Enter);
            game.Until(() => game.Session.Phase == SessionPhase.Playing, "play");
            Assert.True(spender.ConnectingFrames > 1, "signing in took a single frame");
            Assert.Equal(0, collectedBeforePlay);
        }
    }

    /// <summary>After every other component's late update, makes a megabyte and more while signing in and counts the middle generation's collections.</summary>
    private sealed class Spender(GameSession session) : Component
    {
        public int ConnectingFrames { get; private set; }

        public int MiddleCollectionsAtFrameEnd { get; private set; }

        public override void LateUpdate()
        {
            if (session.Phase == SessionPhase.Connecting)
            {
                ConnectingFrames++;
                Allocate(YoungCollectionAhead.BeforePlayBytes + (256 << 10));
            }

            MiddleCollectionsAtFrameEnd = GC.CollectionCount(1);
        }
    }

    [Fact]
    public void Without_a_budget_nothing_is_collected_ahead()
    {
        var ahead = new YoungCollectionAhead(0);
        Assert.False(ahead.BeforePlay());
        Assert.False(ahead.Frame(spare: true));
        Allocate(YoungCollectionAhead.FirstCollectionAfterBytes + (512 << 10));
        Assert.False(ahead.Frame(spare: true));
    }

    private const double Mb = 1024 * 1024;

    /// <summary>The frames at the start of play, in which nothing is collected ahead.</summary>
    private static void PlayFirstFrames(YoungCollectionAhead ahead)
    {
        for (var frame = 0; frame < YoungCollectionAhead.FirstFramesOfPlay; frame++)
        {
            Assert.False(ahead.Frame(spare: true));
        }
    }

    private static void Allocate(long bytes)
    {
        for (long done = 0; done < bytes; done += 64 * 1024)
        {
            GC.KeepAlive(new byte[64 * 1024]);
        }
    }
}
