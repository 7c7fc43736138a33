using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI.Layout;

/// <summary>Lays out the trees of flex-cases.json and compares every box with the browser's.</summary>
public sealed class FlexCasesTests
{
    private const float Tolerance = 0.5f;

    private static readonly JsonElement[] cases = LoadCases();

    public static TheoryData<int> CaseNumbers()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < cases.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNumbers))]
    public void Flex_case_matches_the_browser(int number)
    {
        var tree = cases[number];
        var root = Build(tree);
        root.CalculateLayout(float.NaN, float.NaN);

        var errors = new StringBuilder();
        Compare(tree, root, "root", errors);
        Assert.True(errors.Length == 0, $"case {number}: {tree.GetProperty("style").GetString()}\n{errors}");
    }

    private static LayoutNode Build(JsonElement tree)
    {
        var node = new LayoutNode();
        StyleText.Apply(tree.GetProperty("style").GetString()!, node.Style);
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
                errors.AppendLine(CultureInfo.InvariantCulture,
                    $"{path} ({tree.GetProperty("style").GetString()}): expected [{string.Join(", ", expected)}], got [{string.Join(", ", actual)}]");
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

    private static JsonElement[] LoadCases()
    {
        using var stream = typeof(FlexCasesTests).Assembly.GetManifestResourceStream("flex-cases.json")!;
        using var document = JsonDocument.Parse(stream);
        return [.. document.RootElement.EnumerateArray().Select(c => c.Clone())];
    }
}
