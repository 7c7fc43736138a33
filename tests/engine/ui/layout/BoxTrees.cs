using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI.Layout;

/// <summary>
/// Trees written as JSON: a node's inline "style", its expected "box" (x and y from the parent's border box,
/// width, height), its "children", and for a text leaf the number of its "words".
/// </summary>
internal static class BoxTrees
{
    private const float Tolerance = 0.5f;

    /// <summary>Lays the tree out in an unbounded panel; returns every box that is off, one per line.</summary>
    public static string Check(JsonElement tree)
    {
        var root = Build(tree);
        root.CalculateLayout(float.NaN, float.NaN);
        var errors = new StringBuilder();
        Compare(tree, root, "root", errors);
        return errors.ToString();
    }

    public static LayoutNode Build(JsonElement tree)
    {
        var node = new LayoutNode();
        StyleText.Apply(tree.TryGetProperty("style", out var style) ? style.GetString()! : "", node.Style);
        if (tree.TryGetProperty("words", out var words))
        {
            node.Measure = Text.Measure(words.GetInt32());
            node.Baseline = Text.Baseline;
        }

        if (tree.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                node.Add(Build(child));
            }
        }

        return node;
    }

    private static void Compare(JsonElement tree, LayoutNode node, string path, StringBuilder errors)
    {
        if (tree.TryGetProperty("box", out var box))
        {
            float[] expected = [.. box.EnumerateArray().Select(v => v.GetSingle())];
            float[] actual = [node.X, node.Y, node.Width, node.Height];
            if (expected.Zip(actual).Any(pair => Math.Abs(pair.First - pair.Second) > Tolerance))
            {
                var style = tree.TryGetProperty("style", out var s) ? s.GetString() : "";
                errors.AppendLine(CultureInfo.InvariantCulture,
                    $"{path} ({style}): expected [{string.Join(", ", expected)}], got [{string.Join(", ", actual)}]");
            }
        }

        if (tree.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                Compare(child, node[i], $"{path}/{i}", errors);
                i++;
            }
        }
    }
}
