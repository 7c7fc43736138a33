/*
 * Drives LayoutNode with input that could poison the arithmetic or stop it from ending, and checks
 * the exact sizes that come out. Trees are built by hand, with StyleText filling in the styles.
 * The two tests that bring in infinite or broken numbers lay out through LayOutWithin, which puts
 * a time limit on the run; the others call the layout directly. The last test leaves layout aside
 * and checks that a refused move keeps the children in order.
 */
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI.Layout;

/// <summary>Inputs at the edges: content that measures nonsense, unbounded panels, boxes narrower than their own edges, bad indexes.</summary>
public sealed class FlexEdgeTests
{
    public static TheoryData<string, float, float> BrokenMeasures => new()
    {
        { "not a number", float.NaN, float.NaN },
        { "infinite", float.PositiveInfinity, float.PositiveInfinity },
        { "negative", -40f, -10f },
    };

    /// <summary>
    /// The text's width owes nothing to its measure: 300 less the fixed 100 and the gap of 10
    /// leaves 190 for the only item that grows. Its own height would be just 4, from the padding,
    /// but it is stretched to the 20 of its neighbour.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenMeasures))]
    public void Content_that_measures_nonsense_counts_as_empty(string what, float width, float height)
    {
        var root = new LayoutNode();
        StyleText.Apply("width:300px;flex-direction:row;gap:10px", root.Style);
        var text = new LayoutNode { Measure = (_, _, _, _) => new LayoutSize(width, height) };
        StyleText.Apply("flex-grow:1;padding:2px", text.Style);
        var fixedBox = new LayoutNode();
        StyleText.Apply("width:100px;height:20px", fixedBox.Style);
        root.Add(text);
        root.Add(fixedBox);

        LayOutWithin(root, 300f, 200f);

        Assert.True(190f == text.Width, $"{what}: width {text.Width}");
        Assert.True(20f == text.Height, $"{what}: height {text.Height}");
        // The fixed box starts after the text and the gap, 190 + 10, so a bad measure that leaked
        // into positions would show here.
        Assert.Equal(200f, fixedBox.X);
    }

    /// <summary>
    /// With an infinite width the space to share out is infinite too, and a loop that hands it out
    /// until none is left may never end. Only the height is checked: 10 from the item, not the 100
    /// offered.
    /// </summary>
    [Fact]
    public void An_unbounded_panel_lets_growing_items_finish()
    {
        var root = new LayoutNode();
        StyleText.Apply("flex-direction:row", root.Style);
        var grower = new LayoutNode();
        StyleText.Apply("flex-grow:1;width:50px;height:10px", grower.Style);
        root.Add(grower);

        LayOutWithin(root, float.PositiveInfinity, 100f);

        Assert.Equal(10f, root.Height);
    }

    /// <summary>
    /// Each side takes 16 of padding and 2 of border, so the root needs 36 although it is offered
    /// 10. The child gets the 0 that remains, not 10 - 36, and starts at 18, past the left border
    /// and padding.
    /// </summary>
    [Fact]
    public void A_root_is_never_narrower_than_its_padding_and_border()
    {
        var root = new LayoutNode();
        StyleText.Apply("padding:16px;border-width:2px", root.Style);
        var child = new LayoutNode();
        StyleText.Apply("height:10px", child.Style);
        root.Add(child);

        root.CalculateLayout(10f, 100f);

        Assert.Equal(36f, root.Width);
        Assert.Equal(0f, child.Width);
        Assert.Equal(18f, child.X);
    }

    [Fact]
    public void Scroll_extent_takes_percentage_margins_of_the_content_box()
    {
        // The child's right margin is 10% of the 160-unit content box, as the layout itself resolved it.
        var root = new LayoutNode();
        StyleText.Apply("width:200px;height:50px;padding:20px;flex-direction:row", root.Style);
        var child = new LayoutNode();
        StyleText.Apply("width:300px;height:10px;flex-shrink:0;margin-right:10%;margin-bottom:10%", child.Style);
        root.Add(child);

        root.CalculateLayout(float.NaN, float.NaN);

        Assert.Equal(20f + 300f + 16f + 20f, root.ContentWidth);
        // The bottom margin is a percentage of the content box's width as well, so it is 16. Taken
        // from the content height of 10 it would be 1, and the extent 51 instead of 66.
        Assert.Equal(20f + 10f + 16f + 20f, root.ContentHeight);
    }

    /// <summary>
    /// The target must be the index of an existing child: with three children, 3 is refused, though
    /// Insert takes it as the place after the last. The cases try a target too high, a source too
    /// high and a source below zero.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(-1, 1)]
    public void A_move_to_or_from_outside_the_children_changes_nothing(int from, int to)
    {
        var root = new LayoutNode();
        LayoutNode[] children = [new(), new(), new()];
        foreach (var child in children)
        {
            root.Add(child);
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => root.Move(from, to));

        // Catches a move that takes the child out first and only then finds the target out of
        // range.
        Assert.Equal(children, root.Children);
    }

    /// <summary>Lays out on another thread, so that a layout that never ends fails the test instead of hanging the run.</summary>
    private static void LayOutWithin(LayoutNode root, float width, float height)
    {
        // Wait returns false when the time runs out, which fails the assertion. An exception
        // inside the layout comes out of Wait wrapped in an AggregateException.
        var layout = Task.Run(() => root.CalculateLayout(width, height));
        Assert.True(layout.Wait(TimeSpan.FromSeconds(10)), "The layout did not finish.");
    }
}
