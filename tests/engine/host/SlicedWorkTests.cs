/*
 * Checks SlicedWork, which runs a job on its own thread in slices while the caller waits in Step.
 * The jobs build small element trees, because adding an element is a point where a slice can end,
 * and a limit of one byte makes it end there without depending on the clock. One test steps to the
 * end and compares the result with a tree built in one go; the other covers finishing early,
 * failing and cancelling.
 */
using System.Globalization;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.Host;

public sealed class SlicedWorkTests
{
    /// <summary>Forty rows of three labels each, as a page builds them.</summary>
    private static void Build(Element root)
    {
        // A row joins the root before its labels do, so a half-built tree can be counted from the
        // root: 40 rows and 120 labels make 160 adds.
        for (var i = 0; i < 40; i++)
        {
            var row = new Element();
            root.Add(row);
            for (var j = 0; j < 3; j++)
            {
                row.Add(new Label(string.Create(CultureInfo.CurrentCulture, $"{i * 1000.5:N1} {j}")));
            }
        }
    }

    private static string Tree(Element e) =>
        (e is Label label ? label.Text : e.GetType().Name) + "(" + string.Join(",", e.Children.Select(Tree)) + ")";

    [Fact]
    public void A_tree_built_in_slices_grows_a_slice_a_step_on_one_thread_at_a_time_and_ends_as_one_built_at_once()
    {
        var whole = new Element();
        var culture = CultureInfo.CurrentCulture;
        // German formatting makes a lost culture visible: row 1 reads "1.000,5" here, and the
        // sliced tree must say the same although another thread formats it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Build(whole);
            var sliced = new Element();
            var mainThread = Environment.CurrentManagedThreadId;
            var overlapped = 0;
            var work = new SlicedWork(() => Build(sliced), TimeSpan.FromSeconds(10), bytes: 1);
            var sizes = new List<int>();
            while (!work.Done)
            {
                // The first slice stops inside the first Add, before the row is attached, so the
                // sizes start at 0 and the 161st step reaches 160.
                work.Step();
                // The work's thread is parked whenever this one runs: the tree does not change under it.
                var size = sliced.Children.Sum(r => 1 + r.Children.Count);
                Thread.Yield();
                overlapped += sliced.Children.Sum(r => 1 + r.Children.Count) == size ? 0 : 1;
                sizes.Add(size);
            }

            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.Equal(0, overlapped);
            // Each element added is a checkpoint, and with no room to allocate every slice ends at the next one.
            Assert.Equal(Enumerable.Range(0, 160).Append(160), sizes);
            Assert.Equal(Tree(whole), Tree(sliced));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Finishing_runs_the_rest_at_once_a_failure_is_thrown_to_the_caller_and_a_cancelled_work_stops_where_it_stood()
    {
        var finished = new Element();
        var rest = new SlicedWork(() => Build(finished), TimeSpan.FromSeconds(10), bytes: 1);
        rest.Step();
        rest.Step();
        rest.Finish();
        Assert.True(rest.Done);
        // Two steps and the finishing run, which no longer stops at checkpoints, make three
        // slices.
        Assert.Equal(3, rest.Slices);
        Assert.Equal(40, finished.Children.Count);

        var failing = new SlicedWork(() =>
        {
            new Element().Add(new Element());
            throw new InvalidOperationException("broken page");
        }, TimeSpan.FromSeconds(10), bytes: 1);
        // The first slice parks in Add, so the exception comes out of the second.
        Assert.False(failing.Step());
        Assert.Equal("broken page", Assert.Throws<InvalidOperationException>(() => failing.Step()).Message);
        Assert.True(failing.Done);

        var cut = new Element();
        var after = false;
        var cancelled = new SlicedWork(() =>
        {
            Build(cut);
            after = true;
        }, TimeSpan.FromSeconds(10), bytes: 1);
        cancelled.Step();
        cancelled.Step();
        cancelled.Step();
        cancelled.Cancel();
        Assert.True(cancelled.Done);
        Assert.False(after);
        // Three steps leave 0, 1 and then 2 elements: one row and its first label.
        Assert.Equal(2, cut.Children.Sum(r => 1 + r.Children.Count));
    }
}
