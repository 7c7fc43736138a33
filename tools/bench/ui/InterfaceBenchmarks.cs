using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;

namespace Halvorn.Bench.UI;

/// <summary>
/// What a page costs the interface toolkit: building, styling and laying out a thousand elements with text
/// against a large sheet, changing one label in such a page, and an update of a page that did not change.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class InterfaceBenchmarks
{
    private const int Rows = 100;
    private const int RuleCount = 1500;

    private Panel panel = null!;
    private Element page = null!;
    private Label changing = null!;
    private double now;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        panel = new Panel(new NoResources());
        panel.SetSize(1600, 900);
        panel.AddStyleSheet(StyleSheet.Parse(Rules(), "bench.css"));
        page = Page();
        panel.Root.Add(page);
        panel.Update(now);
        changing = page.Q<Label>("value")!;
    }

    [GlobalCleanup]
    public void Cleanup() => panel.Dispose();

    /// <summary>A fresh 1,000-element page with text, attached, styled and laid out.</summary>
    [Benchmark]
    public void BuildStyleAndLayoutPage()
    {
        var fresh = Page();
        panel.Root.Add(fresh);
        panel.StyleAndLayout();
        fresh.RemoveFromParent();
    }

    /// <summary>One label of a laid-out page gets a new text; the page is styled and laid out again.</summary>
    [Benchmark]
    public void ChangeOneLabel()
    {
        changing.Text = (counter++ & 1) == 0 ? "12,480 cr" : "9,310 cr";
        now += 0.016;
        panel.Update(now);
    }

    /// <summary>The pointer moves from one row of a laid-out page to the next; hover styles follow.</summary>
    [Benchmark]
    public void PointerMovesToAnotherRow()
    {
        var row = page[(counter++ & 1) == 0 ? 10 : 11];
        var centre = row.WorldBound.Center * panel.Scale;
        panel.PointerMove(-1, centre.X, centre.Y);
        now += 0.016;
        panel.Update(now);
    }

    /// <summary>An update of a page where nothing changed: no style or layout work, nothing allocated.</summary>
    [Benchmark]
    public void UnchangedUpdate()
    {
        now += 0.016;
        panel.Update(now);
    }

    /// <summary>Ten elements to a row: the row, an icon, a column with a title and a caption, a value, a badge, and two buttons in a group.</summary>
    private static Element Page()
    {
        var root = new Element("page");
        for (var r = 0; r < Rows; r++)
        {
            var row = root.Add(new Element("row", $"c{r % 50}"));
            row.Add(new Element("icon"));
            var text = row.Add(new Element("col", "grow"));
            text.Add(new Label($"Cargo hold {r}", "title"));
            text.Add(new Label("Ore, crystals and salvage", "caption"));
            row.Add(new Label($"{r * 37} cr", "value"));
            row.Add(new Label(r % 3 == 0 ? "new" : "", "badge"));
            var actions = row.Add(new Element("actions"));
            actions.Add(new Button("Sell", null, "btn"));
            actions.Add(new Button("Keep", null, "btn", "btn--ghost"));
        }

        return root;
    }

    private static string Rules()
    {
        var css = new StringBuilder("""
            :root { --accent: #e0a040; --text: #e6ebf5; }
            .page { flex-direction: column; padding: 16px; gap: 4px; }
            .row { flex-direction: row; align-items: center; gap: 8px; padding: 6px 10px; border-radius: 8px; background-color: #141a28; }
            .row:hover { background-color: #1c2436; }
            .icon { width: 24px; height: 24px; flex-shrink: 0; background-color: #2c3750; border-radius: 4px; }
            .col { flex-direction: column; }
            .grow { flex-grow: 1; }
            .title { font-size: 14px; color: var(--text); }
            .caption { font-size: 11px; letter-spacing: 0.5px; color: #8a94aa; }
            .value { font-size: 16px; font-weight: 300; color: var(--accent); }
            .actions { flex-direction: row; gap: 6px; }
            .btn { padding: 4px 10px; border-radius: 6px; background-color: #243049; }
            .btn--ghost { background-color: transparent; border: 1px solid #2c3750; }
            """);
        for (var i = 0; i < RuleCount - 13; i++)
        {
            var shade = (i % 4096).ToString("x3", CultureInfo.InvariantCulture);
            css.Append((i % 3) switch
            {
                0 => $".c{i} {{ margin-left: {i % 7}px; }}\n",
                1 => $".screen-{i} .row > .title {{ color: #{shade}; }}\n",
                _ => $".k-{i}:hover .btn {{ opacity: 0.9; }}\n",
            });
        }

        return css.ToString();
    }

    private sealed class NoResources : IResources
    {
        public bool Exists(string path) => false;

        public byte[]? ReadBytes(string path) => null;

        public string? ReadText(string path) => null;

        public IReadOnlyList<string> List(string folder) => [];
    }
}
