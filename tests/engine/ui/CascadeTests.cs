/*
 * Checks how style sheets turn into the computed style and layout of elements, and what the parser
 * reports about bad ones. Most tests give a sheet to a UiFixture, build a small tree and read
 * Computed or the resolved sizes. Those can be read right after the tree is added, while later
 * changes to classes, inline values, parents or sheets are followed by Update before the next
 * look. The parser tests need no panel and read only the sheet's Issues.
 */
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

public sealed class CascadeTests
{
    [Fact]
    public void SheetsCascadeBySpecificityThenLoadOrder()
    {
        // The rules rise in specificity: a type, one class, two classes, then three in ".box >
        // .a.b". The two ".late" rules tie, so the one written last wins.
        using var ui = new UiFixture("""
            :root { --accent: #ff8800; }
            label { color: #111111; }
            .a { color: #222222; }
            .box .a { color: var(--accent); font-size: 20px; }
            .box > .a.b { color: #444444; }
            .late { color: #555555; }
            .late { color: #666666; }
            """);
        var box = new Element("box");
        var a = box.Add(new Label("a", "a"));
        var ab = box.Add(new Label("ab", "a", "b"));
        var plain = box.Add(new Label("plain"));
        // This label has both classes but sits one element further down, so the child rule ".box >
        // .a.b" misses it. The descendant rule ".box .a" still matches and gives it the accent.
        var deep = box.Add(new Element()).Add(new Label("deep", "a", "b"));
        var late = box.Add(new Label("late", "late"));
        ui.Add(box);

        Assert.Equal(Color.FromBytes(0xff, 0x88, 0x00), a.Computed.Color);
        Assert.Equal(20f, a.Computed.FontSize);
        Assert.Equal(Color.FromBytes(0x44, 0x44, 0x44), ab.Computed.Color);
        Assert.Equal(Color.FromBytes(0x11, 0x11, 0x11), plain.Computed.Color);
        Assert.Equal(Color.FromBytes(0xff, 0x88, 0x00), deep.Computed.Color);
        Assert.Equal(Color.FromBytes(0x66, 0x66, 0x66), late.Computed.Color);
        Assert.Empty(ui.Issues);
    }

    [Fact]
    public void AVariableResolvesInTheScopeOfEachRestyleAndAfterTheThemeSheetIsSwapped()
    {
        // Green is only the fallback in var(), so it shows up just where no ancestor sets
        // --accent, as for the label under the plain element.
        using var ui = new UiFixture("""
            .warm { --accent: #ff0000; }
            .cold { --accent: #0000ff; }
            .a { color: var(--accent, #00ff00); }
            """);
        var warm = ui.Add(new Element("warm"));
        var cold = ui.Add(new Element("cold"));
        var loose = ui.Add(new Element());
        var a = warm.Add(new Label("a", "a"));
        var b = cold.Add(new Label("b", "a"));
        var c = loose.Add(new Label("c", "a"));
        ui.Update();
        Assert.Equal(new Color(1f, 0f, 0f), a.Computed.Color);
        Assert.Equal(new Color(0f, 0f, 1f), b.Computed.Color);
        Assert.Equal(new Color(0f, 1f, 0f), c.Computed.Color);

        // After these changes every ancestor of the label that sets an accent sets blue, so any
        // red left would be a value resolved in the old scope.
        cold.Add(a);
        warm.RemoveClass("warm");
        warm.AddClass("cold");
        ui.Update();
        Assert.Equal(new Color(0f, 0f, 1f), a.Computed.Color);

        // The theme's ".cold" ties with the first sheet's and wins by being loaded later, giving
        // #00ffff. The label without a coloured ancestor now finds the accent on :root and no
        // longer needs its fallback.
        var theme = StyleSheet.Parse(":root { --accent: #ffff00; } .cold { --accent: #00ffff; }", "theme.css");
        ui.Panel.AddStyleSheet(theme);
        ui.Update();
        Assert.Equal(new Color(0f, 1f, 1f), a.Computed.Color);
        Assert.Equal(new Color(1f, 1f, 0f), c.Computed.Color);

        // With the theme gone both labels must return to what they had before it: blue from the
        // first sheet, and the green fallback.
        ui.Panel.RemoveStyleSheet(theme);
        ui.Update();
        Assert.Equal(new Color(0f, 0f, 1f), a.Computed.Color);
        Assert.Equal(new Color(0f, 1f, 0f), c.Computed.Color);
    }

    [Fact]
    public void TextPropertiesInheritAndInlineValuesWinUntilCleared()
    {
        // Colour and font size reach the label by inheritance, while its width comes from the ">
        // *" rule: 50% of 300 is 150.
        using var ui = new UiFixture(".panel { color: #00ff00; font-size: 18px; width: 300px; } .panel > * { width: 50%; }");
        var panel = new Element("panel");
        var label = panel.Add(new Label("x"));
        ui.Add(panel);
        Assert.Equal(18f, label.Computed.FontSize);
        Assert.Equal(150f, label.ResolvedWidth);

        // The label's own width rule is untouched; it follows its parent, and 50% of the inline
        // 200 is 100.
        label.Style.Color = Color.White;
        panel.Style.Width = 200f;
        ui.Update();
        Assert.Equal(Color.White, label.Computed.Color);
        Assert.Equal(100f, label.ResolvedWidth);

        // Null takes the inline value away instead of setting one, so the sheet's values count
        // again: inherited green, and 150 from the 300.
        label.Style.Color = null;
        panel.Style.Width = null;
        ui.Update();
        Assert.Equal(new Color(0f, 1f, 0f), label.Computed.Color);
        Assert.Equal(150f, label.ResolvedWidth);
    }

    [Fact]
    public void InlineValuesSetIntoRoomMadeAheadAllocateNothingAndApplyAsAnyOthers()
    {
        using var ui = new UiFixture(".plate { color: #00ff00; position: absolute; }");
        var layer = new Element();
        ui.Add(layer);
        // Sets five properties, the number passed to Reserve below. A property added here needs
        // more room there, or the count of allocated bytes may no longer be zero.
        void Place(Label label, float x)
        {
            label.Style.Display = Display.Flex;
            label.Style.Color = Color.White;
            label.Style.Left = Length.Units(x);
            label.Style.Top = Length.Units(12);
            label.Style.Opacity = 0.5f;
        }

        // Once before the count, so that what runs the first time has run.
        var warm = new Label("warm", "plate");
        warm.Style.Reserve(5);
        Place(warm, 1);
        var ahead = new Label("ahead", "plate");
        ahead.Style.Reserve(5);
        // The label and its room are made before this reading, so only Place is measured. The
        // counter belongs to the current thread, so tests running on others do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Place(ahead, 30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The same values set without reserved room serve as the yardstick for the layout.
        var plain = new Label("plain", "plate");
        Place(plain, 30);
        layer.Add(ahead);
        layer.Add(plain);
        ui.Update();
        Assert.Equal(Color.White, ahead.Computed.Color);
        Assert.Equal(0.5f, ahead.Computed.Opacity);
        Assert.Equal(plain.Layout.X, ahead.Layout.X);
        Assert.Equal(30f, ahead.Layout.X);

        ahead.Style.Color = null;
        // Four inline values remain after the colour is cleared, and room for two is asked.
        // Reserving less than is in use must drop none of them, as the opacity and the left edge
        // show.
        ahead.Style.Reserve(2);
        ui.Update();
        Assert.Equal(new Color(0f, 1f, 0f), ahead.Computed.Color);
        Assert.Equal(0.5f, ahead.Style.Opacity);
        Assert.Equal(30f, ahead.Layout.X);
    }

    [Fact]
    public void PseudoStatesRestyle()
    {
        using var ui = new UiFixture(".b { width: 100px; height: 40px; background-color: #000000; } .b:hover { background-color: #ff0000; } .b:disabled { opacity: 0.5; }");
        var b = ui.Add(new Element("b"));
        // The bounds are in units and the pointer is given in the panel's pixels, hence the
        // factor.
        var p = b.WorldBound.Center * ui.Panel.Scale;
        ui.Panel.PointerMove(0, p.X, p.Y);
        ui.Update();
        Assert.Equal(new Color(1f, 0f, 0f), b.Computed.BackgroundColor);
        b.SetEnabled(false);
        ui.Update();
        Assert.Equal(0.5f, b.Computed.Opacity);
    }

    /// <summary>
    /// Each row pairs a sheet with a fragment that every issue must contain. For border-radius that
    /// is only "radius", which fits the name of each corner's property.
    /// </summary>
    [Theory]
    [InlineData(".x { colour: red; }", "unknown property")]
    [InlineData(".x { width: banana; }", "width")]
    [InlineData(".x { padding: 4px -2px; }", "padding")]
    [InlineData(".x { min-height: -10px; }", "min-height")]
    [InlineData(".x { width: -1px; }", "width")]
    [InlineData(".x { border: -1px solid #fff; }", "border")]
    [InlineData(".x { border-radius: -4px; }", "radius")]
    [InlineData(".x { gap: -4px; }", "gap")]
    [InlineData("@media (max-width: 600px) { .x { width: 10px; } }", "@media")]
    public void BadDeclarationsAreReportedWithTheirFile(string css, string expected)
    {
        var sheet = StyleSheet.Parse(css, "UI/broken.css");
        // A shorthand is reported for each of the properties it stands for.
        Assert.NotEmpty(sheet.Issues);
        // Assert.All passes on an empty list, so the check for at least one issue has to come
        // first.
        Assert.All(sheet.Issues, issue =>
        {
            Assert.StartsWith("UI/broken.css", issue);
            Assert.Contains(expected, issue);
        });
    }

    [Fact]
    public void TheToolkitDefaultsAndSplitTransitionsParseCleanly()
    {
        Assert.Empty(StyleSheet.Parse(DefaultTheme.Sheet, "defaults").Issues);
        Assert.Empty(StyleSheet.Parse(".a { transition: opacity 0.2s ease-out 0.1s; } .b { transition: color 1s, opacity 2s; }", "t.css").Issues);
        // The counterpart to the refused negative sizes above: margins, offsets and letter spacing
        // may be negative.
        Assert.Empty(StyleSheet.Parse(".n { margin: -4px auto; left: -2px; inset: -1px; letter-spacing: -0.5px; }", "n.css").Issues);
    }

    [Fact]
    public void ResolvedSizeIsNaNBeforeTheFirstLayoutAndBoundsIncludeTransforms()
    {
        using var ui = new UiFixture(".t { position: absolute; left: 100px; top: 50px; width: 200px; height: 100px; translate: 50% 10px; scale: 2; transform-origin: 0 0; }");
        var t = new Element("t");
        Assert.True(float.IsNaN(t.ResolvedWidth));
        ui.Add(t);
        var b = t.WorldBound;
        // Left is 100 plus 50% of the element's own width of 200, so 200; top is 50 + 10 = 60.
        // Scaling by 2 about the top left corner doubles the size to 400 by 200 and leaves that
        // corner where it is.
        Assert.Equal(new Rect(200f, 60f, 400f, 200f), b);
        Assert.Equal(Display.Flex, t.Computed.Display);
    }
}
