using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

/// <summary>Texts shaped ahead, a few at a time, before the first layout of a hidden part of the tree.</summary>
public sealed class TextAheadTests
{
    private const string Css = """
        .card { flex-direction: column; width: 320px; padding: 8px; background-color: #203040; border-radius: 8px; }
        .title { font-size: 18px; font-weight: 600; letter-spacing: 0.5px; }
        .wrap { width: 140px; }
        .cut { width: 90px; white-space: nowrap; text-overflow: ellipsis; }
        .num { font-variant-numeric: tabular-nums; font-size: 13px; }
        .big { font-size: 24px; }
        .gone { display: none; }
        """;

    /// <summary>
    /// A page-like card of texts of every kind a layout treats apart: wrapped, cut with an ellipsis, limited in lines,
    /// marked up in sizes and colours, spaced, tabular, with a glyph the main face lacks, a tab and a line break, and one
    /// in a part hidden by display.
    /// </summary>
    private static (Element Card, List<Label> Labels) Card(UiFixture ui)
    {
        var card = new Element("card");
        var labels = new List<Label>
        {
            new("Hangar and shipyard", "title"),
            new("A long line of text that breaks into several lines at this width", "wrap"),
            new("Cut short before the end of the box", "cut"),
            new("Four lines at most, so the rest of this long text ends in an ellipsis somewhere", "wrap") { MaxLines = 2 },
            new("<color=#f80>12</color> credits <size=22>big</size> and <s>old</s>") { EnableMarkup = true },
            new("1 234 567.89", "num"),
            new("Close ✕ and go ▸"),
            new("Tab\there\nand a break"),
        };
        foreach (var label in labels)
        {
            card.Add(label);
        }

        var gone = new Element("gone");
        gone.Add(new Label("Never laid out"));
        card.Add(gone);
        card.Style.Display = Display.None;
        ui.Root.Add(card);
        ui.Update();
        return (card, labels);
    }

    private static List<string> Laid(IEnumerable<Label> labels) =>
        labels.Select(l => $"{l.ShownText} {l.Layout} {string.Join(';', l.TextLayout.Lines)}").ToList();

    private static void Show(UiFixture ui, Element card)
    {
        card.Style.Display = null;
        ui.Update();
    }

    [Fact]
    public void Texts_shaped_ahead_one_at_a_time_are_laid_out_and_painted_as_their_layout_would_have_shaped_them_and_not_shaped_again()
    {
        using var once = new UiFixture(Css);
        var (wholeCard, whole) = Card(once);
        Show(once, wholeCard);

        using var ahead = new UiFixture(Css);
        var (card, labels) = Card(ahead);
        var steps = 0;
        for (var from = 0; from >= 0; steps++)
        {
            // No time and no bytes to spend: one label a step, as little as a frame can take.
            from = ahead.Panel.ShapeTextsAhead(card, from, TimeSpan.Zero, 0);
            Assert.True(steps < 100, "shaping ahead never ended");
        }

        Assert.Equal(labels.Count, steps);
        Assert.All(labels, l => Assert.Equal(1, l.TextLayout.Shapes));
        var hidden = (Label)card.Children[^1].Children[0];
        Assert.Equal(0, hidden.TextLayout.Shapes);

        Show(ahead, card);
        Assert.Equal(Laid(whole), Laid(labels));
        Assert.All(labels, l => Assert.True(l.TextLayout.Shapes == 1, $"'{l.ShownText}' was shaped again by its layout"));
        Assert.Equal(once.Panel.CapturePng(), ahead.Panel.CapturePng());
    }

    [Fact]
    public void A_text_or_style_changed_after_it_was_shaped_ahead_is_laid_out_as_it_stands_then()
    {
        using var ahead = new UiFixture(Css);
        var (card, labels) = Card(ahead);
        var from = ahead.Panel.ShapeTextsAhead(card, 0, TimeSpan.Zero, 0);
        from = ahead.Panel.ShapeTextsAhead(card, from, TimeSpan.Zero, 0);
        from = ahead.Panel.ShapeTextsAhead(card, from, TimeSpan.Zero, 0);
        Assert.Equal(3, from);

        // As a page does between two frames of its readying: a text of another language, a class that changes the face.
        labels[0].Text = "Hangar und Werft";
        labels[1].AddClass("big");
        ahead.Update();
        while (from >= 0)
        {
            from = ahead.Panel.ShapeTextsAhead(card, from, TimeSpan.Zero, 0);
        }

        Show(ahead, card);

        using var once = new UiFixture(Css);
        var (wholeCard, whole) = Card(once);
        whole[0].Text = "Hangar und Werft";
        whole[1].AddClass("big");
        Show(once, wholeCard);
        Assert.Equal(Laid(whole), Laid(labels));
        Assert.Equal(once.Panel.CapturePng(), ahead.Panel.CapturePng());
        Assert.DoesNotContain(labels, l => l.ShownText.StartsWith("Hangar and", StringComparison.Ordinal));
    }
}
