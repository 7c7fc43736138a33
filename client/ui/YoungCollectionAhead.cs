namespace Halvorn.Client.UI;

/// <summary>
/// Collects the youngest generation a little ahead of when it falls due, so that the next page to open finds room in it:
/// once less than an opening's worth of its budget is left, it is collected in a frame with time to spare rather than in
/// the frame that opens a page, where its pause (some milliseconds, with the sector's state surviving it) fell beside the
/// opening's own work. Collecting only at the very end of the budget keeps the extra collections in flight few.
/// </summary>
internal sealed class YoungCollectionAhead(long budgetBytes)
{
    /// <summary>What an opening may allocate, on every thread, before its frame ends: the largest pages take about a megabyte.</summary>
    internal const long HeadroomBytes = 2L * 1024 * 1024;

    private const string BudgetSetting = "System.GC.Gen0MaxBudget";

    private int collections = -1;
    private long allocatedAtCollection;

    /// <summary>The youngest generation's budget that the runtime was given; without one there is nothing to plan by.</summary>
    public static YoungCollectionAhead FromRuntime() =>
        new(long.TryParse(AppContext.GetData(BudgetSetting)?.ToString(), System.Globalization.CultureInfo.InvariantCulture, out var bytes) ? bytes : 0);

    /// <summary>
    /// Runs every frame, so that the allocation since the last collection is counted from the frame after it;
    /// <paramref name="spare"/> says that this frame may take a collection.
    /// </summary>
    /// <returns>Whether it collected.</returns>
    public bool Frame(bool spare)
    {
        if (budgetBytes <= HeadroomBytes)
        {
            return false;
        }

        var count = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes();
        if (count != collections)
        {
            collections = count;
            allocatedAtCollection = allocated;
            return false;
        }

        if (!spare || allocated - allocatedAtCollection < budgetBytes - HeadroomBytes)
        {
            return false;
        }

        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return true;
    }
}
