using System.Runtime.InteropServices;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

/// <summary>A label keeps its glyph runs between paints: what it draws after a change must be what a new label draws.</summary>
public sealed class KeptTextTests
{
    private const string Css = """
        .box { position: absolute; left: 8px; top: 8px; width: 220px; color: #ffffff; font-size: 14px; }
        .centred { text-align: center; }
        .right { text-align: right; }
        .big { font-size: 22px; }
        .bold { font-weight: 700; }
        .amber { color: #ffb000; }
        .spaced { letter-spacing: 2px; }
        .line { white-space: nowrap; }
        .cut { white-space: nowrap; text-overflow: ellipsis; }
        .glow { text-shadow: 1px 2px 3px #ff0000; }
        """;

    private const string Words = "Hull 82 % · shields holding";

    public static TheoryData<string, Action<Label>, Action<Label>> Changes => new()
    {
        { "text", _ => { }, l => l.Text = "Hull 81 % · shields failing" },
        { "size", _ => { }, l => l.AddClass("big") },
        { "weight", _ => { }, l => l.AddClass("bold") },
        { "colour", _ => { }, l => l.AddClass("amber") },
        { "letter spacing", _ => { }, l => l.AddClass("spaced") },
        { "shadow", _ => { }, l => l.AddClass("glow") },
        { "centred, narrower", l => l.AddClass("centred"), l => l.Style.Width = Length.Units(150) },
        { "right-aligned, wider", l => l.AddClass("right"), l => l.Style.Width = Length.Units(300) },
        { "centred on one line, wider", l => { l.AddClass("centred"); l.AddClass("line"); }, l => l.Style.Width = Length.Units(300) },
        { "ellipsis, narrower", l => l.AddClass("cut"), l => l.Style.Width = Length.Units(90) },
        { "markup colour", l => l.EnableMarkup = true, l => l.Text = "Hull <color=#ff0000>82</color> <s>%</s>" },
        { "max lines", l => l.Style.Width = Length.Units(60), l => l.MaxLines = 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_changed_after_it_was_painted_draws_as_a_new_label_does(string what, Action<Label> setUp, Action<Label> change)
    {
        using var changed = Ui();
        var label = changed.Add(new Label(Words, "box"));
        setUp(label);
        changed.Update();
        changed.Panel.Render();
        Assert.True(label.TextLayout.KeptRuns > 0, what);

        change(label);
        changed.Update();
        var after = Pixels(changed.Panel.Render());

        using var fresh = Ui();
        var made = fresh.Add(new Label(Words, "box"));
        setUp(made);
        change(made);
        fresh.Update();
        var expected = Pixels(fresh.Panel.Render());

        Assert.True(expected.AsSpan().SequenceEqual(after), what + ": the label drew what it had kept, not what it shows now");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_that_shares_its_runs_changed_after_it_was_painted_draws_as_a_new_label_of_its_own_does(string what, Action<Label> setUp, Action<Label> change)
    {
        // Another sharing label shows the text as it was, and keeps the run it shares; the panel's scale changes too.
        using var changed = Ui();
        var label = changed.Add(new Label("82 %", "box") { SharesTextRuns = true });
        var other = changed.Add(new Label("82 %", "box") { SharesTextRuns = true });
        other.Style.Top = Length.Units(60);
        setUp(label);
        changed.Update();
        changed.Panel.Render();

        change(label);
        changed.Panel.SetSize(600, 180);
        changed.Update();
        var after = Pixels(changed.Panel.Render());

        using var fresh = new UiFixture(Css, 600, 180, referenceHeight: 120);
        var made = fresh.Add(new Label("82 %", "box"));
        var beside = fresh.Add(new Label("82 %", "box"));
        beside.Style.Top = Length.Units(60);
        setUp(made);
        change(made);
        fresh.Update();
        var expected = Pixels(fresh.Panel.Render());

        Assert.True(expected.AsSpan().SequenceEqual(after), what + ": a shared run drew what the label no longer shows, or at another scale");
    }

    [Fact]
    public void A_label_taken_off_the_screen_frees_its_runs_and_draws_the_same_when_it_comes_back()
    {
        using var ui = Ui();
        var page = ui.Add(new Element());
        var label = page.Add(new Label(Words, "box", "centred"));
        ui.Update();
        var before = Pixels(ui.Panel.Render());
        Assert.True(label.TextLayout.KeptRuns > 0);

        page.RemoveFromParent();
        ui.Update();
        ui.Panel.Render();
        Assert.Equal(0, label.TextLayout.KeptRuns);

        ui.Root.Add(page);
        ui.Update();
        var again = Pixels(ui.Panel.Render());
        Assert.True(before.AsSpan().SequenceEqual(again));
    }

    public static TheoryData<string, string[]> SharedLooks => new()
    {
        { "one line", ["line"] },
        { "centred in a wider box", ["line", "centred"] },
        { "bold, letter-spaced, shadowed", ["line", "bold", "spaced", "glow"] },
    };

    [Theory]
    [MemberData(nameof(SharedLooks))]
    public void Labels_that_share_their_runs_draw_each_text_they_take_as_a_label_of_its_own_does(string what, string[] classes)
    {
        // Two labels take each other's texts, as numbers rising over a fight do when each is used again.
        using var shared = Ui();
        var (first, second) = Pair(shared, classes, "128", "7", sharing: true);
        shared.Update();
        shared.Panel.Render();
        (first.Text, second.Text) = ("7", "128");
        shared.Update();
        var after = Pixels(shared.Panel.Render());

        using var own = Ui();
        _ = Pair(own, classes, "7", "128", sharing: false);
        own.Update();
        var expected = Pixels(own.Panel.Render());

        Assert.True(expected.AsSpan().SequenceEqual(after), what + ": a label drew another's run, or one placed elsewhere in its box");
    }

    [Fact]
    public void Names_a_crowd_shares_draw_as_labels_of_their_own_do_and_never_take_the_room_of_the_numbers()
    {
        // Names longer than a number, two plates of each, in the looks a plate may take: the same pixels as labels that
        // keep runs of their own, from one run between the two.
        string[][] looks = [["line"], ["line", "centred"], ["line", "bold", "spaced", "glow"]];
        foreach (var classes in looks)
        {
            using var shared = Ui();
            var (first, second) = NamePair(shared, classes, sharing: true);
            var after = Pixels(shared.Panel.Render());
            Assert.Equal(first.TextLayout.KeptRunHandle(0), second.TextLayout.KeptRunHandle(0));

            using var own = Ui();
            _ = NamePair(own, classes, sharing: false);
            var expected = Pixels(own.Panel.Render());
            Assert.True(expected.AsSpan().SequenceEqual(after), string.Join(' ', classes) + ": a shared name drew other pixels");
        }

        // A long session's crowds show more kinds than any table holds: the numbers of a fight still share theirs.
        using var ui = Ui();
        for (var i = 0; i < SharedRuns.Short.Capacity + SharedRuns.Names.Capacity; i++)
        {
            ui.Add(new Label(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  Drifter", "box", "line") { SharesNameRuns = true });
        }

        ui.Update();
        ui.Panel.Render();
        var numbers = Enumerable.Range(0, 2).Select(_ => ui.Add(new Label("90817", "box", "line") { SharesTextRuns = true })).ToList();
        ui.Update();
        ui.Panel.Render();
        Assert.Equal(numbers[0].TextLayout.KeptRunHandle(0), numbers[1].TextLayout.KeptRunHandle(0));
        Assert.Equal(SharedRuns.Names.Capacity, SharedRuns.Names.Count);
    }

    private static (Label First, Label Second) NamePair(UiFixture ui, string[] classes, bool sharing)
    {
        Label Add(float top)
        {
            var label = ui.Add(new Label("12  Vanguard Corvette", ["box", .. classes]) { SharesNameRuns = sharing });
            label.Style.Top = Length.Units(top);
            return label;
        }

        var pair = (Add(8), Add(60));
        ui.Update();
        return pair;
    }

    [Fact]
    public void A_text_that_a_sharing_label_takes_again_is_drawn_without_making_its_run_anew()
    {
        using var ui = Ui();
        var labels = Enumerable.Range(0, 5).Select(i =>
        {
            var label = ui.Add(new Label("9", "box", "line") { SharesTextRuns = true, OwnLayer = true });
            label.Style.Top = Length.Units(4 + (20 * i));
            return label;
        }).ToList();
        string[] some = ["12", "7", "30", "12", "45"];
        string[] others = ["7", "30", "12", "45", "12"];
        long Painting(string[]? texts)
        {
            for (var i = 0; texts is not null && i < labels.Count; i++)
            {
                labels[i].Text = texts[i];
            }

            ui.Update();
            var before = GC.GetAllocatedBytesForCurrentThread();
            ui.Panel.Render();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Each text drawn once, by one label or another; then every label takes a text another drew, round after round.
        // Now and then this thread allocates for reasons of the runtime's own (a pool emptied by a collection that
        // other tests' garbage set off): each painting's least over the rounds is compared, which a run made anew at
        // every change of text still raises.
        _ = Painting(some);
        _ = Painting(others);
        var (unchanged, taken, takenBack) = (long.MaxValue, long.MaxValue, long.MaxValue);
        for (var round = 0; round < 4; round++)
        {
            unchanged = Math.Min(unchanged, Painting(null));
            taken = Math.Min(taken, Painting(some));
            takenBack = Math.Min(takenBack, Painting(others));
        }

        Assert.Equal(unchanged, taken);
        Assert.Equal(unchanged, takenBack);
        Assert.All(labels, label => Assert.Equal(1, label.TextLayout.KeptRuns));
    }

    /// <summary>Two labels of the look, after two plain ones that show the same texts in their own look and place first.</summary>
    private static (Label First, Label Second) Pair(UiFixture ui, string[] classes, string first, string second, bool sharing)
    {
        Label Add(string text, float top, params string[] look)
        {
            var label = ui.Add(new Label(text, look) { SharesTextRuns = sharing });
            label.Style.Top = Length.Units(top);
            return label;
        }

        Add("7", 34, "box", "line");
        Add("128", 86, "box", "line");
        ui.Update();
        ui.Panel.Render();
        return (Add(first, 8, ["box", .. classes]), Add(second, 60, ["box", .. classes]));
    }

    /// <summary>A small panel at one device pixel a unit.</summary>
    private static UiFixture Ui() => new(Css, 400, 120, referenceHeight: 120);

    private static byte[] Pixels(PanelFrame frame)
    {
        var bytes = new byte[frame.RowBytes * frame.Height];
        Marshal.Copy(frame.Pixels, bytes, 0, bytes.Length);
        return bytes;
    }
}
