namespace Halvorn.Client.UI;

/// <summary>
/// Collects the young generations a little ahead of when they fall due, so that the next page to open finds room in the
/// youngest: once less than an opening's worth of its budget is left, it is collected in a frame with time to spare rather
/// than in the frame that opens a page, where its pause (some milliseconds, with the sector's state surviving it) fell
/// beside the opening's own work. Collecting only at the very end of the budget keeps the extra collections in flight few.
/// </summary>
/// <remarks>
/// A young collection's pause follows what survives it, about two milliseconds a megabyte here, not what it frees. After
/// signing in nearly everything made lives as long as the session (the pages readied ahead, the sector's art, the
/// history's pages), and one collection at the end of the budget copied some 5 MB at once: a pause of 11 to 17 ms in a
/// frame of flight. So the next collection falls due by what the last one kept: while much survives they come sooner, each
/// copying about <see cref="SurvivorsPerCollection"/>. And a collection that finds the middle generation holding more than
/// <see cref="MiddleGenerationBytes"/> takes it as well, a slice of its survivors at a time, before the runtime collects it
/// whole on its own.
/// </remarks>
internal sealed class YoungCollectionAhead(long budgetBytes)
{
    /// <summary>What an opening may allocate, on every thread, before its frame ends: the largest pages take about a megabyte.</summary>
    internal const long HeadroomBytes = 2L * 1024 * 1024;

    /// <summary>About what one collection ahead should keep, copying it into an older generation: some 3 ms.</summary>
    internal const long SurvivorsPerCollection = 1L * 1024 * 1024;

    /// <summary>The least allocated between two collections ahead, however much the last one kept.</summary>
    internal const long LeastBetweenCollections = 1L * 1024 * 1024;

    /// <summary>What the middle generation may hold before a collection ahead takes it too.</summary>
    internal const long MiddleGenerationBytes = 2L * 1024 * 1024;

    /// <summary>
    /// What may be allocated from the first frame of play to the first collection ahead: signing in has just made the
    /// sector's state, and most of what is made in the first seconds of play lives on, as after a collection that kept much.
    /// </summary>
    internal const long FirstCollectionAfterBytes = 2L * 1024 * 1024;

    /// <summary>
    /// The frames at the start of play in which no collection ahead falls, however much was allocated: they take the first
    /// player state, the world's first sync and the display's first real layout, and run code for the first time, some 6 to
    /// 14 ms each, while the first collection of play, copying what the sector's state left young, takes 3 to 7 ms more.
    /// The allocation that falls it due is counted on every thread, the network's and the workers' taking in the sector
    /// among them, so it could fall in any of these frames, the very first included. Only once that allocation comes near the
    /// end of the youngest generation's budget (the budget less <see cref="HeadroomBytes"/>) does one of them take it, since
    /// the runtime would otherwise collect on its own in whichever of them allocates next. Play's return after a reconnect
    /// takes the welcome and the sector's states anew, and its first frames are held the same way (<see cref="OutOfPlay"/>).
    /// </summary>
    internal const int FirstFramesOfPlay = 10;

    /// <summary>What a frame of signing in may leave allocated since the last collection before it takes the young generations.</summary>
    internal const long BeforePlayBytes = 1L * 1024 * 1024;

    private const string BudgetSetting = "System.GC.Gen0MaxBudget";

    private int collections = -1;
    private long allocatedAtCollection;
    private long dueAfter = Math.Max(0, budgetBytes - HeadroomBytes);
    private int generation;
    private int framesOfPlay;
    private bool signingIn;

    /// <summary>The youngest generation's budget that the runtime was given; without one there is nothing to plan by.</summary>
    public static YoungCollectionAhead FromRuntime() =>
        new(long.TryParse(AppContext.GetData(BudgetSetting)?.ToString(), System.Globalization.CultureInfo.InvariantCulture, out var bytes) ? bytes : 0);

    /// <summary>
    /// How much may be allocated after a collection before the next one ahead, given what was allocated between it and the
    /// one before (<paramref name="allocated"/>, on every thread) and what it kept (<paramref name="promoted"/>): the next
    /// keeps about <see cref="SurvivorsPerCollection"/> if as much survives, and falls due no later than the end of the
    /// youngest generation's budget less the headroom.
    /// </summary>
    internal static long DueAfter(long budgetBytes, long allocated, long promoted)
    {
        var latest = budgetBytes - HeadroomBytes;
        if (promoted <= SurvivorsPerCollection || allocated <= 0)
        {
            return latest;
        }

        var due = (long)((Int128)allocated * SurvivorsPerCollection / promoted);
        return Math.Clamp(due, Math.Min(LeastBetweenCollections, latest), latest);
    }

    /// <summary>The generation a collection ahead takes: the middle one too once it holds more than <see cref="MiddleGenerationBytes"/>.</summary>
    internal static int GenerationFor(long middleGenerationBytes) => middleGenerationBytes > MiddleGenerationBytes ? 1 : 0;

    /// <summary>
    /// Runs in each frame of signing in, before play: what start-up and the sign-in made and keep (the styles, faces and
    /// texts, the visuals, plates and effects made ahead, the history's pages, the sector's state) is taken into the old
    /// generation there, a few milliseconds a frame, where no flight waits. Left young, the first collections of flight
    /// copied it twice, into the middle generation and out of it, some 5 MB each time: 9 to 17 ms in a frame of flight.
    /// The first frame of signing in after start-up or after play takes everything young at once (about 10 ms), each later
    /// one what was made since the last collection once that is more than <see cref="BeforePlayBytes"/>; so does each frame
    /// of a sign-in tried again after a failed one, whose first frame already took start-up's survivors.
    /// </summary>
    /// <returns>Whether it collected.</returns>
    public bool BeforePlay()
    {
        if (budgetBytes <= HeadroomBytes)
        {
            return false;
        }

        // Play counts its collections anew once it begins.
        collections = -1;
        if (!signingIn)
        {
            signingIn = true;
            // The first takes the youngest generation's survivors into the middle one, the second those on.
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        }
        else if (GC.GetTotalAllocatedBytes() - allocatedAtCollection >= BeforePlayBytes)
        {
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        }
        else
        {
            return false;
        }

        allocatedAtCollection = GC.GetTotalAllocatedBytes();
        return true;
    }

    /// <summary>
    /// Runs in each frame out of play, reconnecting among them, which signs in anew without <see cref="BeforePlay"/>: the
    /// frames of play that follow count from the first again, and the collections go on as they were counted.
    /// </summary>
    public void OutOfPlay() => framesOfPlay = 0;

    /// <summary>
    /// Runs every frame, so that the allocation since the last collection is counted from the frame after it;
    /// <paramref name="spare"/> says that this frame may take a collection. None of the first <see cref="FirstFramesOfPlay"/>
    /// frames of play takes one before the end of the budget is near.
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
        if (collections < 0)
        {
            // Play began: what the last frames of signing in made is still young, and so is most of what comes next.
            signingIn = false;
            collections = count;
            allocatedAtCollection = allocated;
            dueAfter = Math.Min(FirstCollectionAfterBytes, budgetBytes - HeadroomBytes);
            framesOfPlay = 1;
            return false;
        }

        // Counts this frame: the first ones are held.
        if (framesOfPlay <= FirstFramesOfPlay)
        {
            framesOfPlay++;
        }

        if (count != collections)
        {
            // Read once a collection, in the frame after it.
            var last = GC.GetGCMemoryInfo();
            dueAfter = DueAfter(budgetBytes, allocated - allocatedAtCollection, last.PromotedBytes);
            generation = GenerationFor(last.GenerationInfo[1].SizeAfterBytes);
            collections = count;
            allocatedAtCollection = allocated;
            return false;
        }

        var since = allocated - allocatedAtCollection;
        if (!spare || since < dueAfter || (framesOfPlay <= FirstFramesOfPlay && since < budgetBytes - HeadroomBytes))
        {
            return false;
        }

        GC.Collect(generation, GCCollectionMode.Forced, blocking: true);
        return true;
    }
}
