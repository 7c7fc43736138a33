using Halvorn.Client.UI;

namespace Halvorn.Client.Tests.App;

public sealed class OpeningRoomTests
{
    private const long Spendable = 4L << 20;

    [Fact]
    public void The_youngest_generation_is_collected_once_in_a_spare_frame_near_the_end_of_its_budget_and_not_again_at_once()
    {
        // Other tests allocate in the same process, and a collection of their making starts the count over: an attempt
        // that meets one is tried again.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var room = new OpeningRoom(Spendable + OpeningRoom.HeadroomBytes);
            Assert.False(room.Frame(spare: true));
            var before = GC.CollectionCount(0);
            Allocate(Spendable / 16);
            var early = room.Frame(spare: true);
            Allocate(Spendable);
            var busy = room.Frame(spare: false);
            var spare = room.Frame(spare: true);
            var collected = GC.CollectionCount(0) - before;
            if (!spare)
            {
                Assert.True(collected > 0, "the budget was spent in a spare frame without a collection");
                continue;
            }

            Assert.False(early);
            Assert.False(busy);
            Assert.Equal(1, collected);
            Assert.False(room.Frame(spare: true));
            Assert.False(room.Frame(spare: true));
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
