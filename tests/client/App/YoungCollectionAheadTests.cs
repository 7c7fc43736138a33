using Halvorn.Client.UI;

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
            Assert.False(ahead.Frame(spare: true));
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

    private static void Allocate(long bytes)
    {
        for (long done = 0; done < bytes; done += 64 * 1024)
        {
            GC.KeepAlive(new byte[64 * 1024]);
        }
    }
}
