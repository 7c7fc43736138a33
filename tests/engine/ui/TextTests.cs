using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public sealed class TextTests
{
    [Fact]
    public void LabelsArePlainUntilMarkupIsTurnedOnAndEscapedNamesStayLiteral()
    {
        using var ui = new UiFixture();
        var plain = ui.Add(new Label("<color=#f00>Ann</color>"));
        Assert.Equal("<color=#f00>Ann</color>", plain.ShownText);

        var rich = ui.Add(new Label($"<color=#f00>{Markup.Escape("<s>Bob & co</s>")}</color> <s>old</s> <size=20>big</size>") { EnableMarkup = true });
        Assert.Equal("<s>Bob & co</s> old big", rich.ShownText);
    }

    [Fact]
    public void No_text_shaped_pays_for_the_shape_cache_growing_however_many_runs_it_already_holds()
    {
        // The faces are loaded with the first text shaped, as the program starts.
        Label.Measure("Pilot", 14, 500);
        ShapeCache.Clear();
        var (dearest, at) = (0L, 0);
        for (var i = 0; i < 6000; i++)
        {
            var text = "Pilot " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Label.Measure(text, 14, 500);
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            (dearest, at) = spent > dearest ? (spent, i) : (dearest, at);
        }

        Assert.True(dearest < 16 * 1024, $"the text shaped with {at} runs kept allocated {dearest} bytes");
    }

    [Fact]
    public void WrappingEllipsisBlanksAndInvisibleBreaks()
    {
        using var ui = new UiFixture("""
            .narrow { width: 60px; }
            .cut { width: 60px; white-space: nowrap; text-overflow: ellipsis; }
            .fit { align-self: flex-start; }
            .plate { position: absolute; white-space: nowrap; }
            """);
        var wrapped = ui.Add(new Label("alpha beta gamma delta", "narrow"));
        var single = ui.Add(new Label("alpha", "narrow"));
        Assert.True(wrapped.ResolvedHeight >= 3 * single.ResolvedHeight - 0.5f, $"{wrapped.ResolvedHeight} vs {single.ResolvedHeight}");

        var cut = ui.Add(new Label("alpha beta gamma delta", "cut"));
        Assert.Equal(single.ResolvedHeight, cut.ResolvedHeight, 2);
        Assert.True(cut.TextLayout.Lines[0].EllipsisAt > 0);

        var blanks = ui.Add(new Label("a    b", "fit"));
        var oneBlank = ui.Add(new Label("a b", "fit"));
        Assert.True(blanks.ResolvedWidth > oneBlank.ResolvedWidth + 5f);

        var zwsp = ui.Add(new Label("ab\u200Bcd", "fit"));
        var joined = ui.Add(new Label("abcd", "fit"));
        Assert.Equal(joined.ResolvedWidth, zwsp.ResolvedWidth, 1);

        // A line that does not wrap keeps its whole width where it stands near the edge, as in a browser.
        var open = ui.Add(new Label("alpha beta gamma delta", "plate"));
        var edge = ui.Add(new Label("alpha beta gamma delta", "plate"));
        edge.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(ui.Root.ResolvedWidth - 30);
        ui.Update();
        Assert.True(open.ResolvedWidth > 60f);
        Assert.Equal(open.ResolvedWidth, edge.ResolvedWidth, 1);
    }

    /// <summary>
    /// White space from outside opens no gap in a label: a tab, like a line break or another control character, takes a
    /// blank's width, and a line cut before blanks ends in its ellipsis right after its last word.
    /// </summary>
    [Fact]
    public void ATabTakesABlanksWidthAndAnEllipsisFollowsTheLastWord()
    {
        using var ui = new UiFixture(".line { white-space: nowrap; } .cut { width: 90px; white-space: nowrap; text-overflow: ellipsis; }");
        var spaced = ui.Add(new Label("Mara Voss", "line")).TextLayout.Lines[0].Width;
        foreach (var blank in new[] { "\t", "\u0007", "\n" })
        {
            Assert.Equal(spaced, ui.Add(new Label($"Mara{blank}Voss", "line")).TextLayout.Lines[0].Width, 1);
        }

        var word = ui.Add(new Label("alpha", "line")).TextLayout.Lines[0].Width;
        foreach (var gap in new[] { string.Concat(Enumerable.Repeat(" \t", 20)), new string(' ', 40), new string('\t', 40) })
        {
            var cut = ui.Add(new Label($"alpha{gap}omega omega omega", "cut")).TextLayout.Lines[0];
            Assert.Equal(5, cut.EllipsisAt);
            Assert.True(cut.Width < word + 20f, $"the cut line is {cut.Width} wide, \"alpha\" {word}");
        }
    }

    /// <summary>
    /// A text from outside can be of any length: a label shows a bounded part of it, ending in an ellipsis, and breaks
    /// even a long marked-up text into lines at once; a limit on the lines ends the last one shown with an ellipsis.
    /// </summary>
    [Fact]
    public void LongTextsAreBoundedAndALineLimitEndsInAnEllipsis()
    {
        using var ui = new UiFixture(".narrow { width: 120px; } .line { white-space: nowrap; }");
        var book = string.Concat(Enumerable.Repeat("<size=18>word</size> \u05E9\u05DC\u05D5\u05DD e\u0301 ", 40_000));
        var label = ui.Add(new Label(book, "narrow") { EnableMarkup = true });
        Assert.Equal(Label.MaxShownLength + 1, label.ShownText.Length);
        Assert.EndsWith("\u2026", label.ShownText);
        Assert.True(label.TextLayout.Lines.Count > 100);

        // A pair of surrogates is never cut in half.
        var rockets = ui.Add(new Label(string.Concat(Enumerable.Repeat("\U0001F680", Label.MaxShownLength))));
        Assert.False(char.IsHighSurrogate(rockets.ShownText[^2]));

        var single = ui.Add(new Label("alpha", "narrow"));
        var limited = ui.Add(new Label("alpha beta gamma delta epsilon zeta eta theta iota kappa lambda", "narrow") { MaxLines = 2 });
        Assert.Equal(2, limited.TextLayout.Lines.Count);
        Assert.True(limited.TextLayout.Lines[^1].EllipsisAt >= 0);
        Assert.Equal(2 * single.ResolvedHeight, limited.ResolvedHeight, 1);

        // A label that does not wrap keeps to one line, line breaks and all; one that wraps breaks there.
        var name = ui.Add(new Label("Mara\nVoss\n\n\nof the relay", "line"));
        Assert.Single(name.TextLayout.Lines);
        Assert.Equal(single.ResolvedHeight, name.ResolvedHeight, 1);
        Assert.Equal(5, ui.Add(new Label("Mara\nVoss\n\n\nof the relay")).TextLayout.Lines.Count);

        // There a line break stands as a blank: the words either side stay apart.
        var broken = ui.Add(new Label("Mara\nVoss", "line"));
        var spaced = ui.Add(new Label("Mara Voss", "line"));
        Assert.Equal(spaced.TextLayout.Lines[0].Width, broken.TextLayout.Lines[0].Width, 1);
    }

    /// <summary>
    /// Breaking a text ten times as long into lines reads about ten times as many characters, whatever the text holds:
    /// words, one endless word, line breaks, right-to-left and combining marks from a fallback face, a line limit.
    /// </summary>
    [Theory]
    [InlineData("word and word ", "narrow")]
    [InlineData("x", "narrow")]
    [InlineData("Mara\nVoss ", "narrow")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD e\u0301\u0301 ", "narrow")]
    [InlineData("word and word ", "three")]
    [InlineData("word and word ", "line")]
    public void BreakingALongTextIntoLinesTakesTimeInProportionToItsLength(string pattern, string classes)
    {
        using var ui = new UiFixture(".narrow { width: 120px; } .three { width: 120px; } .line { width: 120px; white-space: nowrap; text-overflow: ellipsis; }");
        long Reads(int length)
        {
            var text = string.Concat(Enumerable.Repeat(pattern, length / pattern.Length + 1))[..length];
            var label = ui.Add(new Label(text, classes) { MaxLines = classes == "three" ? 3 : 0 });
            // A width it has not been broken at yet.
            label.TextLayout.Arrange(97f);
            Assert.True(classes == "line" ? label.TextLayout.Lines.Count == 1 : label.TextLayout.Lines.Count > 2);
            return label.TextLayout.CharactersRead;
        }

        var (shorter, longer) = (Reads(Label.MaxShownLength / 10), Reads(Label.MaxShownLength));
        Assert.True(longer <= 12 * shorter, $"{Label.MaxShownLength / 10} characters took {shorter} reads, ten times as many {longer}");
    }

    [Fact]
    public void MissingGlyphsFallBackToASystemFace()
    {
        using var ui = new UiFixture();
        var label = ui.Add(new Label("\u2715 \u25B8"));
        Assert.True(label.ResolvedWidth > 10f);
        Assert.True(Fonts.HasInter);
    }

    /// <summary>
    /// A text of several runs, a face that lacks a glyph or a size of markup changing within it, draws each run in its
    /// own face and size: what it draws is what its first part and its later run draw alone, and its line is as tall as
    /// the taller run.
    /// </summary>
    [Theory]
    [InlineData("go ", "\u2715 \u25B8")]
    [InlineData("go ", "<size=28>Go</size>")]
    public void Each_run_of_a_text_draws_in_its_own_face_and_size(string first, string later)
    {
        var (whole, wholeHeight) = Ink(first + later);
        var (alone, aloneHeight) = Ink(later);
        var (before, _) = Ink(first);
        Assert.True(alone > 0 && before > 0);
        Assert.True(Math.Abs(whole - before - alone) <= alone / 10, $"'{later}' drew {whole - before} after '{first}', {alone} alone");
        Assert.True(wholeHeight >= aloneHeight, $"the line is {wholeHeight} tall, '{later}' alone {aloneHeight}");

        // The alpha painted by a white label on a transparent panel, and the label's height; the label held a text of
        // other runs before, as a label whose text changes does.
        static (long Ink, float Height) Ink(string text)
        {
            using var ui = new UiFixture(".t { position: absolute; left: 8px; top: 8px; color: #ffffff; font-size: 14px; white-space: nowrap; }", 400, 120, referenceHeight: 120);
            var label = ui.Add(new Label("\u25B8 <size=9>a</size> \u2715 <size=40>b</size>", "t") { EnableMarkup = true });
            ui.Update();
            ui.Panel.Render();
            label.Text = text;
            ui.Update();
            var frame = ui.Panel.Render();
            var bytes = new byte[frame.RowBytes * frame.Height];
            System.Runtime.InteropServices.Marshal.Copy(frame.Pixels, bytes, 0, bytes.Length);
            var ink = 0L;
            for (var i = 3; i < bytes.Length; i += 4)
            {
                ink += bytes[i];
            }

            return (ink, label.Layout.Height);
        }
    }

    [Fact]
    public void SelectableLabelsCopyTheirSelection()
    {
        using var ui = new UiFixture();
        var label = ui.Add(new Label("copy me") { Selectable = true });
        label.Focus();
        ui.Key(Halvorn.Engine.Host.Key.A, Halvorn.Engine.Host.KeyModifiers.Control);
        ui.Key(Halvorn.Engine.Host.Key.C, Halvorn.Engine.Host.KeyModifiers.Control);
        Assert.Equal("copy me", ui.Platform.GetClipboardText());
    }

    [Theory]
    [InlineData("#fff", true, 255, 255, 255, 255)]
    [InlineData("#f008", true, 255, 0, 0, 136)]
    [InlineData("1a2b3c", true, 0x1a, 0x2b, 0x3c, 255)]
    [InlineData("#1a2b3c80", true, 0x1a, 0x2b, 0x3c, 0x80)]
    [InlineData("#12345", false, 0, 0, 0, 0)]
    [InlineData("#ggg", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0)]
    public void ColoursParseFromHexWithoutThrowing(string? text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, Color.TryParseHex(text, out var color));
        Assert.Equal(ok ? Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a) : default, color);
    }
}
