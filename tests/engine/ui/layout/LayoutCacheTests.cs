/*
 * Tests what LayoutNode keeps from one CalculateLayout to the next, from two sides. Some tests
 * count calls to the measure functions, or bytes allocated, to show that clean parts are not
 * worked through again. The others edit a tree that has already been laid out, lay it out again,
 * and compare it with a RandomTrees.Copy laid out for the first time, since the copy has nothing
 * to remember. AssertSameBoxes makes that comparison, and a difference means that something stale
 * was kept.
 */
using CsCheck;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI.Layout;

/// <summary>What the layout remembers between runs: a clean subtree costs nothing, and remembering never changes a box.</summary>
public sealed class LayoutCacheTests
{
    [Fact]
    public void An_unchanged_tree_measures_nothing_and_allocates_nothing()
    {
        var measures = 0;
        var root = Panel(() => measures++);
        root.CalculateLayout(800f, 600f);
        // Without this, a callback that was never wired up would make the zero below pass for
        // nothing.
        Assert.True(measures > 0);

        measures = 0;
        // The first layout has already run, so one-time allocations are behind it. The counter
        // covers this thread only, which keeps out other tests but also means the layout must run
        // here and not in a task.
        var before = GC.GetAllocatedBytesForCurrentThread();
        root.CalculateLayout(800f, 600f);
        // Read before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, measures);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Cards 0 and 1 share a line, as 140 + 4 + 140 fits in 300. When text 1 grows the line grows
    /// with it, from 56 to 88, and card 0 is stretched, yet text 0 keeps its width and must not be
    /// measured again.
    /// </summary>
    [Fact]
    public void A_changed_text_is_measured_again_and_its_clean_neighbours_are_not()
    {
        var counts = new int[3];
        var root = new LayoutNode();
        StyleText.Apply("width:300px;flex-direction:row;flex-wrap:wrap;gap:4px", root.Style);
        var leaves = new LayoutNode[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so a lambda over i would see 3 by
            // the time it is called, past the end of counts.
            var index = i;
            var card = new LayoutNode();
            StyleText.Apply("padding:4px;width:140px", card.Style);
            leaves[i] = new LayoutNode { Measure = Text.Measure(4 + i, () => counts[index]++) };
            card.Add(leaves[i]);
            root.Add(card);
        }

        root.CalculateLayout(1000f, 1000f);
        Array.Clear(counts);
        leaves[1].Measure = Text.Measure(9, () => counts[1]++);
        root.CalculateLayout(1000f, 1000f);
        Assert.Equal([0, 1, 0], counts);
        // The card leaves 140 - 8 = 132 for its text. Two words fit on a line, as (132 + 4) / 46
        // rounds down to 2, so nine words take five lines.
        Assert.Equal(5 * Text.LineHeight, leaves[1].Height);
        Assert.Equal(leaves[1].Height + 8f, root[1].Height);
    }

    /// <summary>
    /// The layer is absolute and pinned to all four sides, so its size doesn't depend on the labels
    /// in it. That is what lets a label change without the rest of the tree being measured again.
    /// </summary>
    [Fact]
    public void Floating_labels_that_move_appear_and_change_are_laid_out_alone_and_land_where_a_fresh_layout_puts_them()
    {
        var measures = 0;
        var root = new LayoutNode();
        StyleText.Apply("width:400px;height:300px;padding:4px", root.Style);
        var layer = new LayoutNode();
        StyleText.Apply("position:absolute;left:0px;top:0px;right:0px;bottom:0px", layer.Style);
        root.Add(layer);
        var labels = new LayoutNode[20];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = new LayoutNode { Measure = Text.Measure(1 + (i % 3), () => measures++) };
            StyleText.Apply($"position:absolute;left:{i * 15}px;top:{i * 10}px", labels[i].Style);
            layer.Add(labels[i]);
        }

        root.CalculateLayout(800f, 600f);
        // Cleared after the first layout, so that from here on the count holds only what the edits
        // cause.
        measures = 0;
        foreach (var label in labels)
        {
            label.Style.Left = Length.Units(label.X + 7f);
            label.Style.Top = Length.Units(label.Y - 3f);
        }

        root.CalculateLayout(800f, 600f);
        // New insets move a label but leave the width offered to its text as it was, so no measure
        // is due. Label 1 started at 15 and lands on 22.
        Assert.Equal(0, measures);
        Assert.Equal(22f, labels[1].X);

        // One text changes, one label hides, one goes and one comes: only those are measured.
        labels[2].Measure = Text.Measure(5, () => measures++);
        labels[3].Style.Display = Display.None;
        // The index is looked up in the layer because the array and the layer part ways once
        // children are removed and inserted; the array keeps its old order.
        layer.RemoveAt(layer.IndexOf(labels[4]));
        var added = new LayoutNode { Measure = Text.Measure(2, () => measures++) };
        StyleText.Apply("position:absolute;right:10px;bottom:10px", added.Style);
        layer.Insert(0, added);
        root.CalculateLayout(800f, 600f);
        // Has to come before the copy below: the copy shares the counting measure functions, and
        // its first layout would add to the same count.
        Assert.InRange(measures, 1, 4);

        var fresh = RandomTrees.Copy(root);
        fresh.CalculateLayout(800f, 600f);
        AssertSameBoxes(fresh, root, "root");
    }

    [Fact]
    public void A_full_layout_measures_each_text_once_for_each_width_it_is_offered()
    {
        // Cards as a shop lays them out: a title beside an icon, a wrapping body, a price row, a button pushed down.
        var offered = new Dictionary<LayoutNode, HashSet<(float Width, MeasureMode Mode)>>();
        // Makes a text that notes each distinct pair of width and mode it is asked about. Heights
        // are left out of the pair, so a second call that differs only in height adds nothing to
        // the set and shows up as one run too many.
        LayoutNode Counted(int words)
        {
            var measure = Text.Measure(words);
            // Declared before the lambda because the lambda uses the node as its own key; the null
            // is replaced before any layout can call it.
            LayoutNode node = null!;
            node = new LayoutNode { Measure = (w, mode, h, heightMode) => { offered[node].Add((w, mode)); return measure(w, mode, h, heightMode); } };
            offered[node] = [];
            return node;
        }

        var root = new LayoutNode();
        StyleText.Apply("padding:16px;gap:12px;height:100%", root.Style);
        var grid = new LayoutNode();
        StyleText.Apply("flex-grow:1;flex-direction:row;flex-wrap:wrap;gap:8px", grid.Style);
        root.Add(grid);
        for (var i = 0; i < 24; i++)
        {
            var card = new LayoutNode();
            // Four cards fill a line: at 1280 the grid is 1248 wide, and four times 299.52 with
            // three gaps of 8 make 1222.08.
            StyleText.Apply("width:24%;padding:10px;border-width:1px;gap:6px", card.Style);
            var title = new LayoutNode();
            StyleText.Apply("flex-direction:row;align-items:center;gap:6px", title.Style);
            title.Add(new LayoutNode());
            StyleText.Apply("width:24px;height:24px;flex-shrink:0", title[0].Style);
            title.Add(Counted(2 + (i % 3)));
            card.Add(title);
            card.Add(Counted(8 + (i % 7)));
            var price = new LayoutNode();
            StyleText.Apply("flex-direction:row;justify-content:space-between", price.Style);
            price.Add(Counted(1));
            price.Add(Counted(2));
            card.Add(price);
            var button = new LayoutNode();
            StyleText.Apply("padding:8px;align-items:center;margin-top:auto", button.Style);
            button.Add(Counted(1));
            card.Add(button);
            grid.Add(card);
        }

        // The same width twice shows that a second full run costs no more than the first; the
        // third width then changes what each text is offered.
        foreach (var width in (float[])[1280f, 1280f, 900f])
        {
            // MeasureRuns adds up over the node's life, so each round works with the difference
            // from this snapshot.
            var runs = offered.Keys.ToDictionary(node => node, node => node.MeasureRuns);
            foreach (var widths in offered.Values)
            {
                widths.Clear();
            }

            // Without this the second round at 1280 could be answered from memory, and nothing
            // would be measured.
            MarkAllDirty(root);
            root.CalculateLayout(width, 800f);
            Assert.All(offered, pair => Assert.Equal(pair.Value.Count, pair.Key.MeasureRuns - runs[pair.Key]));
        }
    }

    /// <summary>
    /// Five words in 100 units wrap two to a line, so the text wants 48 in height. The first two
    /// cases move the box from below that to above it, and the other way round.
    /// </summary>
    [Theory]
    [InlineData("height:20px", "height:200px")]
    [InlineData("height:200px", "height:10px")]
    [InlineData("max-height:12px", "height:auto")]
    public void A_text_measured_under_one_height_fits_another_as_a_fresh_layout_does(string before, string after)
    {
        // The text keeps its measure while only the box around it changes: the height it was bounded by before must not stick.
        var root = new LayoutNode();
        StyleText.Apply("width:100px;" + before, root.Style);
        var text = new LayoutNode { Measure = Text.Measure(5) };
        root.Add(text);
        root.CalculateLayout(400f, 400f);

        // Apply sets only the properties it is given, so the width stays at 100 and the text is
        // offered the same width as before.
        StyleText.Apply(after, root.Style);
        root.CalculateLayout(400f, 400f);
        var fresh = RandomTrees.Copy(root);
        fresh.CalculateLayout(400f, 400f);
        AssertSameBoxes(fresh, root, "root");
    }

    /// <summary>
    /// Visits each node itself, so that no clean subtree is left for the layout to skip.
    /// </summary>
    private static void MarkAllDirty(LayoutNode node)
    {
        node.MarkDirty();
        foreach (var child in node.Children)
        {
            MarkAllDirty(child);
        }
    }

    /// <summary>
    /// Everything in a round follows from the seed: the tree, the panel sizes and the edits. A
    /// failing seed therefore repeats the same run. One tree is kept through all four rounds, so an
    /// error in what it remembers can also surface some edits later.
    /// </summary>
    [Fact]
    public void Relayout_after_edits_gives_the_boxes_of_a_fresh_layout()
    {
        Gen.Int.Sample(seed =>
        {
            var random = new Random(seed);
            var root = RandomTrees.Tree(random);
            var (width, height) = PanelSize(random);
            root.CalculateLayout(width, height);
            for (var edit = 0; edit < 4; edit++)
            {
                // Several edits between two layouts, as a frame makes them: a box that moves, then its parent changes.
                for (var n = random.Next(1, 4); n > 0; n--)
                {
                    RandomTrees.Edit(random, root);
                }

                // The panel keeps its size three times out of four, because a new size would hide
                // mistakes in reusing sizes that still hold.
                if (random.Next(4) == 0)
                {
                    (width, height) = PanelSize(random);
                }

                root.CalculateLayout(width, height);
                var fresh = RandomTrees.Copy(root);
                fresh.CalculateLayout(width, height);
                AssertSameBoxes(fresh, root, "root");
            }
        }, iter: 400);
    }

    [Fact]
    public void A_baseline_row_tried_at_another_width_keeps_the_boxes_it_was_placed_with()
    {
        // Sizing the row for the wrapping parent places its children at their full widths to find baselines;
        // the row's final width is the same as before the change, so its remembered placement must not hide that.
        var root = new LayoutNode();
        // The row's children want 60 and 88, together 148, while the parent offers 100. Their
        // places at full width thus differ from those after shrinking, which is what makes a stale
        // placement visible.
        StyleText.Apply("width:100px;height:100px;flex-wrap:wrap", root.Style);
        var row = new LayoutNode();
        StyleText.Apply("flex-direction:row;align-items:baseline;height:28px", row.Style);
        row.Add(new LayoutNode());
        StyleText.Apply("width:60px;height:20px", row[0].Style);
        row.Add(new LayoutNode { Measure = Text.Measure(2) });
        root.Add(row);
        root.CalculateLayout(float.NaN, float.NaN);

        root.Style.Direction = FlexDirection.Row;
        root.CalculateLayout(float.NaN, float.NaN);

        var fresh = RandomTrees.Copy(root);
        fresh.CalculateLayout(float.NaN, float.NaN);
        // Pins the premise: the row must end at 100, or the test would no longer cover an
        // unchanged final width.
        Assert.Equal(100f, row.Width);
        AssertSameBoxes(fresh, root, "root");
    }

    /// <summary>
    /// One time in three the panel is unbounded on both axes, written as NaN; otherwise each side
    /// is a whole number from 100 to 899.
    /// </summary>
    private static (float Width, float Height) PanelSize(Random random) =>
        random.Next(3) == 0 ? (float.NaN, float.NaN) : (random.Next(100, 900), random.Next(100, 900));

    /// <summary>
    /// Compares position, size and scroll extent, then the children in pairs by index, so both
    /// trees must have the same shape. The finite check comes first because a NaN would also fail
    /// the comparison below, but with a message about a difference.
    /// </summary>
    private static void AssertSameBoxes(LayoutNode expected, LayoutNode actual, string path)
    {
        float[] want = [expected.X, expected.Y, expected.Width, expected.Height, expected.ContentWidth, expected.ContentHeight];
        float[] got = [actual.X, actual.Y, actual.Width, actual.Height, actual.ContentWidth, actual.ContentHeight];
        Assert.All(want, value => Assert.True(float.IsFinite(value), $"{path}: a box that is not finite"));
        for (var i = 0; i < want.Length; i++)
        {
            Assert.True(Math.Abs(want[i] - got[i]) < 0.01f, $"{path}: fresh [{string.Join(", ", want)}], kept [{string.Join(", ", got)}]");
        }

        // A hidden node's own box is still compared, but not the boxes beneath it, which take no
        // part in the layout.
        if (expected.Style.Display == Display.None)
        {
            return;
        }

        for (var i = 0; i < expected.ChildCount; i++)
        {
            AssertSameBoxes(expected[i], actual[i], $"{path}/{i}");
        }
    }

    /// <summary>A panel of a hundred or so boxes: a header row, a scrolling list of cards with text, a footer.</summary>
    private static LayoutNode Panel(Action onMeasure)
    {
        // Makes 95 nodes, 62 of them texts that call onMeasure: two in the header and two in each
        // of the 30 cards.
        var root = new LayoutNode();
        StyleText.Apply("padding:12px;gap:8px", root.Style);
        var header = new LayoutNode();
        StyleText.Apply("flex-direction:row;justify-content:space-between;align-items:center", header.Style);
        header.Add(new LayoutNode { Measure = Text.Measure(3, onMeasure) });
        header.Add(new LayoutNode { Measure = Text.Measure(1, onMeasure) });
        root.Add(header);
        var list = new LayoutNode();
        StyleText.Apply("flex-grow:1;flex-direction:row;flex-wrap:wrap;gap:6px", list.Style);
        for (var i = 0; i < 30; i++)
        {
            var card = new LayoutNode();
            // At a panel width of 800 the list is 776 wide, so three cards of 240.56 and two gaps
            // fit on a line and the list wraps into ten.
            StyleText.Apply("width:31%;padding:8px;border-width:1px;gap:4px", card.Style);
            card.Add(new LayoutNode { Measure = Text.Measure(2 + (i % 5), onMeasure) });
            card.Add(new LayoutNode { Measure = Text.Measure(1, onMeasure) });
            list.Add(card);
        }

        root.Add(list);
        return root;
    }
}
