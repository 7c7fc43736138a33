/*
 * Checks that sums of counts stop at the top of their range and do not wrap, both in Counts itself
 * and in the two cargo readers, BasePage.Held and GameSession.CargoUnits.
 */
using Halvorn.Client.Economy;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>Totals of server counts stay in range whatever a record claims.</summary>
public sealed class CountsTests
{
    /// <summary>
    /// Two counts of int.MaxValue give 4294967294 as a long but stop at int.MaxValue as an int; -5,
    /// 3 and long.MinValue give 3.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 3, 4 }, 7L, 7)]
    [InlineData(new long[] { long.MaxValue, long.MaxValue }, long.MaxValue, int.MaxValue)]
    [InlineData(new long[] { int.MaxValue, int.MaxValue }, 2L * int.MaxValue, int.MaxValue)]
    [InlineData(new long[] { -5, 3, long.MinValue }, 3L, 3)]
    [InlineData(new long[] { }, 0L, 0)]
    public void ATotalHoldsAtTheTopOfItsRangeAndANegativeCountAddsNothing(long[] counts, long total, int whole)
    {
        Assert.Equal(total, Counts.Total(counts, c => c));
        Assert.Equal(whole, Counts.TotalInt(counts, c => c));
    }

    /// <summary>
    /// Only the added count is floored at zero; the running total may be negative, so -1 and 3 make
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(-1L, 3L, 2L)]
    [InlineData(long.MinValue, 1L, long.MinValue + 1)]
    [InlineData(long.MaxValue - 1, 5L, long.MaxValue)]
    [InlineData(4L, -9L, 4L)]
    public void OneMoreCountAddsToATotalOfAnySignWithoutWrapping(long total, long count, long sum) =>
        Assert.Equal(sum, Counts.Add(total, count));

    /// <summary>
    /// Added plainly, the two holdings would wrap to -2.
    /// </summary>
    [Fact]
    public void TheHoldOfARecordClaimingTheLargestCountsIsTheLargestCount()
    {
        var player = new PlayerState
        {
            Cargo = { new CargoHolding { ResourceId = "ore", Count = long.MaxValue }, new CargoHolding { ResourceId = "ore", Count = long.MaxValue } },
        };

        Assert.Equal(long.MaxValue, BasePage.Held(player, "ore"));
        Assert.Equal(long.MaxValue, GameSession.CargoUnits(player));
    }
}
