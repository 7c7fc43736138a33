/*
 * Supplies the layout tests with trees, edits and text whose results can be worked out by hand.
 * Tree, Style and Edit draw all their choices from the Random they are given, so the same seed
 * yields the same tree and the same edits as long as the order of draws stays as it is. Copy
 * rebuilds a tree from its styles and measure functions, to be laid out from nothing beside the
 * edited one. Text plays the part of a font: its sizes follow from three constants.
 */
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI.Layout;

/// <summary>Random layout trees in the manner of the browser cases, and random edits to them.</summary>
internal static class RandomTrees
{
    /// <summary>
    /// Each entry must be one that StyleText can read. Adding or reordering entries changes which
    /// tree a given seed produces.
    /// </summary>
    private static readonly string[] declarations =
    [
        "flex-grow:1", "flex-grow:2", "flex-shrink:0", "flex-shrink:2", "flex-basis:0px", "flex-basis:50%", "flex-basis:60px",
        "flex-direction:row", "flex-direction:row-reverse", "flex-direction:column-reverse", "flex-wrap:wrap", "flex-wrap:wrap-reverse",
        "justify-content:center", "justify-content:flex-end", "justify-content:space-between", "justify-content:space-around",
        "justify-content:space-evenly", "align-items:center", "align-items:flex-end", "align-items:flex-start", "align-items:baseline",
        "align-self:center", "align-self:flex-end", "align-self:stretch", "align-content:stretch", "align-content:center",
        "align-content:space-between", "width:50%", "height:25%", "width:100%", "min-width:40px", "max-width:120px",
        "min-height:30px", "max-height:140px", "margin-left:auto", "margin-top:-4px", "margin-right:12px", "margin-bottom:auto",
        "padding:6px", "padding-left:5%", "border-width:2px", "gap:4px", "row-gap:10%", "position:absolute", "left:10px",
        "right:50%", "top:12px", "bottom:8px", "display:none", "display:flex", "position:relative", "left:37px", "top:-9px",
        "left:20%", "bottom:31px",
    ];

    /// <summary>
    /// Depth limits the growth: a root has up to 4 children, the next level up to 3, the one below
    /// up to 2, and depth 3 none.
    /// </summary>
    public static LayoutNode Tree(Random random, int depth = 0)
    {
        var node = new LayoutNode();
        StyleText.Apply(Style(random, depth), node.Style);
        var children = depth < 3 ? random.Next(0, 5 - depth) : 0;
        // Only a node without children can become a text. Edit keeps to this by inserting only
        // where there is no measure.
        if (children == 0 && random.Next(3) == 0)
        {
            node.Measure = Text.Measure(random.Next(1, 40));
        }

        for (var i = 0; i < children; i++)
        {
            node.Add(Tree(random, depth + 1));
        }

        return node;
    }

    /// <summary>
    /// The root gets both a width and a height, even numbers from 20 to 398; deeper nodes get each
    /// of them half the time. Up to five declarations follow, and as Apply goes from left to right,
    /// a later one replaces an earlier value of the same property.
    /// </summary>
    public static string Style(Random random, int depth)
    {
        var parts = new List<string>();
        if (depth == 0 || random.Next(2) == 0)
        {
            parts.Add($"width:{random.Next(10, 200) * 2}px");
        }

        if (depth == 0 || random.Next(2) == 0)
        {
            parts.Add($"height:{random.Next(10, 200) * 2}px");
        }

        for (var i = random.Next(0, 6); i > 0; i--)
        {
            var declaration = declarations[random.Next(declarations.Length)];
            // A root starts without a drawn position, as it has no parent to be placed in.
            if (depth == 0 && declaration.StartsWith("position", StringComparison.Ordinal))
            {
                continue;
            }

            parts.Add(declaration);
        }

        return string.Join(';', parts);
    }

    /// <summary>Makes one change somewhere in the tree: a style, a child added, removed or moved, or a text.</summary>
    public static void Edit(Random random, LayoutNode root)
    {
        var all = new List<LayoutNode>();
        Collect(root, all);
        var node = all[random.Next(all.Count)];
        // A number whose guard fails falls through to the default, so each call finds something to
        // do on the chosen node, and style changes are the most frequent edit.
        switch (random.Next(5))
        {
            case 0 when node.Measure is null:
                // Depth 3 makes the new subtree a single node. The upper bound is one past the
                // last child, so it can also be appended.
                node.Insert(random.Next(node.ChildCount + 1), Tree(random, 3));
                break;
            case 1 when node.ChildCount > 0:
                node.RemoveAt(random.Next(node.ChildCount));
                break;
            case 2 when node.ChildCount > 1:
                // Both indexes may come out equal, which leaves the order as it was.
                node.Move(random.Next(node.ChildCount), random.Next(node.ChildCount));
                break;
            case 3 when node.Measure is not null:
                node.Measure = Text.Measure(random.Next(1, 40));
                break;
            default:
                StyleText.Apply(declarations[random.Next(declarations.Length)], node.Style);
                break;
        }
    }

    /// <summary>A copy of the tree that shares no node with it, so that nothing it remembers carries over.</summary>
    public static LayoutNode Copy(LayoutNode node)
    {
        // The measure function is shared, not rebuilt: a counting one goes on counting when the
        // copy is laid out.
        var copy = new LayoutNode();
        copy.Style.CopyFrom(node.Style);
        copy.Measure = node.Measure;
        foreach (var child in node.Children)
        {
            copy.Add(Copy(child));
        }

        return copy;
    }

    public static void Collect(LayoutNode node, List<LayoutNode> into)
    {
        into.Add(node);
        foreach (var child in node.Children)
        {
            Collect(child, into);
        }
    }
}

/// <summary>A stand-in for wrapping text: words 42 units wide with spaces of 4, lines 16 units high.</summary>
internal static class Text
{
    public const float WordWidth = 42f;
    public const float SpaceWidth = 4f;
    public const float LineHeight = 16f;

    /// <summary>The first line's baseline, from the top of the text.</summary>
    public static readonly BaselineFunction Baseline = (_, _) => 12f;

    /// <summary>
    /// Returns a function that ignores height. Five words want 5 * 42 + 4 * 4 = 226 units. Offered
    /// 142, it fits (142 + 4) / 46, rounded down to 3, words on a line and answers 142 by 32. The
    /// extra space in that sum is there because the last word on a line has none after it. A width
    /// below one word still gets one word per line, which also keeps the division below from having
    /// a zero divisor.
    /// </summary>
    public static MeasureFunction Measure(int words, Action? onMeasure = null) => (width, widthMode, _, _) =>
    {
        // Called on each measure, before any early return, so that counts are complete.
        onMeasure?.Invoke();
        var natural = (words * WordWidth) + ((words - 1) * SpaceWidth);
        if (widthMode == MeasureMode.Undefined || width >= natural)
        {
            // On one line the text takes its natural width, unless the width is imposed, in which
            // case it must answer with exactly that.
            return new LayoutSize(widthMode == MeasureMode.Exactly ? width : natural, LineHeight);
        }

        // Like a browser's text box, it takes all the width it may have once its lines wrap.
        var perLine = Math.Max(1, (int)((width + SpaceWidth) / (WordWidth + SpaceWidth)));
        // Whole-number division rounded up, so a last line that is only partly filled counts: (5 +
        // 3 - 1) / 3 is 2.
        var lines = (words + perLine - 1) / perLine;
        return new LayoutSize(width, lines * LineHeight);
    };
}
