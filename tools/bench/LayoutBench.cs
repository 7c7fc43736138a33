using BenchmarkDotNet.Attributes;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Bench;

/// <summary>
/// Layout of a panel of 1,000 nodes, much like a shop page: a header, a wrapping grid of cards with wrapping
/// text, and a footer. Figures to hold: a full layout at most 1.5 ms; an unchanged tree costs next to nothing
/// and allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    private const int NodeCount = 1000;
    private const float PanelWidth = 1280f;
    private const float PanelHeight = 800f;
    private const float WordWidth = 38f;
    private const float SpaceWidth = 4f;
    private const float LineHeight = 18f;

    private readonly List<LayoutNode> nodes = [];
    private readonly List<LayoutNode> texts = [];
    private readonly HashSet<(LayoutNode Node, float Width, MeasureMode Mode)> offered = [];
    private LayoutNode root = null!;
    private long measures;

    /// <summary>
    /// Counts what one full layout asks of the texts' measure ("layout-measures"): how often it runs per text, and how
    /// many distinct widths each text is measured at.
    /// </summary>
    public static int CountMeasures()
    {
        var bench = new LayoutBench();
        bench.Setup();
        bench.measures = 0;
        bench.offered.Clear();
        bench.FullLayout();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"a full layout of {NodeCount} nodes: {bench.measures / (double)bench.texts.Count:0.00} measures per text node, at {bench.offered.Count / (double)bench.texts.Count:0.00} distinct widths per text node ({bench.texts.Count} texts)"));
        return 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        root = BuildPanel();
        root.CalculateLayout(PanelWidth, PanelHeight);
        if (nodes.Count != NodeCount)
        {
            throw new InvalidOperationException($"The panel has {nodes.Count} nodes, not {NodeCount}.");
        }
    }

    /// <summary>Every node dirty, as after a new style sheet: everything is measured and placed again.</summary>
    [Benchmark]
    public float FullLayout()
    {
        foreach (var node in nodes)
        {
            node.MarkDirty();
        }

        root.CalculateLayout(PanelWidth, PanelHeight);
        return root.Height;
    }

    /// <summary>One text changed: its card and the grid are laid out again, the other cards come from the cache.</summary>
    [Benchmark]
    public float OneTextChanged()
    {
        texts[texts.Count / 2].MarkDirty();
        root.CalculateLayout(PanelWidth, PanelHeight);
        return root.Height;
    }

    /// <summary>Nothing changed since the last layout: no node is measured or placed.</summary>
    [Benchmark]
    public float UnchangedTree()
    {
        root.CalculateLayout(PanelWidth, PanelHeight);
        return root.Height;
    }

    private LayoutNode BuildPanel()
    {
        var panel = Node(n =>
        {
            n.Style.SetPadding(16f);
            n.Style.RowGap = 12f;
            n.Style.Height = Length.Percent(100f);
        });
        var header = Node(n =>
        {
            n.Style.Direction = FlexDirection.Row;
            n.Style.JustifyContent = JustifyContent.SpaceBetween;
            n.Style.AlignItems = AlignItems.Center;
        });
        header.Add(Text(4));
        header.Add(Text(2));
        panel.Add(header);

        var grid = Node(n =>
        {
            n.Style.Grow = 1f;
            n.Style.Direction = FlexDirection.Row;
            n.Style.Wrap = FlexWrap.Wrap;
            n.Style.SetGap(8f);
        });
        panel.Add(grid);

        // Each card is ten nodes: the card, a title row with an icon and a title, a body text, a price row with
        // two texts, and a button with its label.
        for (var i = 0; i < 99; i++)
        {
            grid.Add(Card(i));
        }

        var footer = Node(n =>
        {
            n.Style.Direction = FlexDirection.Row;
            n.Style.JustifyContent = JustifyContent.FlexEnd;
            n.Style.ColumnGap = 8f;
        });
        for (var i = 0; i < 4; i++)
        {
            footer.Add(Text(1 + i));
        }
        panel.Add(footer);
        return panel;
    }

    private LayoutNode Card(int index)
    {
        var card = Node(n =>
        {
            n.Style.Width = Length.Percent(24f);
            n.Style.SetPadding(10f);
            n.Style.SetBorder(1f);
            n.Style.RowGap = 6f;
        });
        var title = Node(n =>
        {
            n.Style.Direction = FlexDirection.Row;
            n.Style.AlignItems = AlignItems.Center;
            n.Style.ColumnGap = 6f;
        });
        title.Add(Node(n =>
        {
            n.Style.Width = 24f;
            n.Style.Height = 24f;
            n.Style.Shrink = 0f;
        }));
        title.Add(Text(2 + (index % 3)));
        card.Add(title);
        card.Add(Text(8 + (index % 7)));
        var price = Node(n =>
        {
            n.Style.Direction = FlexDirection.Row;
            n.Style.JustifyContent = JustifyContent.SpaceBetween;
        });
        price.Add(Text(1));
        price.Add(Text(2));
        card.Add(price);
        var button = Node(n =>
        {
            n.Style.SetPadding(8f);
            n.Style.AlignItems = AlignItems.Center;
            n.Style.MarginTop = Length.Auto;
        });
        button.Add(Text(1));
        card.Add(button);
        return card;
    }

    private LayoutNode Node(Action<LayoutNode> style)
    {
        var node = new LayoutNode();
        style(node);
        nodes.Add(node);
        return node;
    }

    private LayoutNode Text(int words)
    {
        var natural = (words * WordWidth) + ((words - 1) * SpaceWidth);
        LayoutNode node = null!;
        node = new LayoutNode
        {
            Measure = (width, mode, _, _) =>
            {
                measures++;
                offered.Add((node, width, mode));
                if (mode == MeasureMode.Undefined || width >= natural)
                {
                    return new LayoutSize(mode == MeasureMode.Exactly ? width : natural, LineHeight);
                }

                var perLine = Math.Max(1, (int)((width + SpaceWidth) / (WordWidth + SpaceWidth)));
                return new LayoutSize(width, (words + perLine - 1) / perLine * LineHeight);
            },
        };
        nodes.Add(node);
        texts.Add(node);
        return node;
    }
}
