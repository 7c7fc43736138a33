/*
 * Builds the kit's controls in code and checks their classes, styles and texts. Most tests need no
 * layout and read the elements directly. The two on scrolling tabs put a strip from StripOfTabs
 * into a panel on a headless host and must call their Settle after each change, since positions
 * and fades are only right once the panel has been updated.
 */
using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Tests.App;

/// <summary>The kit's element trees and states that other screens rely on.</summary>
public sealed class KitTests
{
    [Fact]
    public void AnIconOnlyButtonHidesItsLabelUntilItGetsText()
    {
        // With an icon but no text, the label exists but is hidden, and the slot lacks the
        // k-btn__icon class, which it carries only beside a text.
        var button = K.Button("", () => { }, K.Tone.Ghost, K.Size.S, "x");
        var slot = button.Q("k-btn__icon-slot")!;
        var label = button.Q<Label>("k-btn__label")!;
        Assert.Equal(["k-btn", "k-btn--ghost", "k-btn--s"], button.ClassList);
        Assert.Equal(Theme.TextSecondary, slot.Style.BackgroundTint);
        Assert.False(Ui.IsShown(label));
        Assert.False(slot.HasClass("k-btn__icon"));

        K.SetButtonText(button, "Launch");
        Assert.True(Ui.IsShown(label));
        Assert.True(slot.HasClass("k-btn__icon"));
        // Clearing the text must undo both changes, so a button can switch between the two forms
        // any number of times.
        K.SetButtonText(button, "");
        Assert.False(Ui.IsShown(label));
        Assert.False(slot.HasClass("k-btn__icon"));
        Assert.Equal(string.Empty, button.Text);
    }

    /// <summary>
    /// A hull turns critical below a fifth of its maximum: 19 of 100 is critical, 20 is not.
    /// Fractions are not rounded up, so 2.5 of 10.5 reads "2 / 10".
    /// </summary>
    [Theory]
    [InlineData(KBar.Tone.Hull, 19, 100, true, "19 / 100")]
    [InlineData(KBar.Tone.Hull, 20, 100, false, "20 / 100")]
    [InlineData(KBar.Tone.Cargo, 100, 100, false, "100 / 100")]
    [InlineData(KBar.Tone.Shield, 2.5, 10.5, false, "2 / 10")]
    [InlineData(KBar.Tone.Energy, 5, 0, false, "5 / 0")]
    public void ABarColoursAndCountsByWhatItMeasures(KBar.Tone tone, double value, double max, bool critical, string numbers)
    {
        var bar = new KBar("Hull", tone);
        bar.Set(value, max);
        Assert.Equal(critical, bar.HasClass("k-bar--critical"));
        Assert.Equal(numbers, bar.Q<Label>("k-bar__value")!.Text);
        var fill = bar.Q("k-bar__fill")!;
        // For cargo it is the full bar that calls for attention, so 100 of 100 takes the warning
        // colour without being critical.
        if (tone == KBar.Tone.Cargo)
        {
            Assert.Equal(Theme.Warning, fill.Style.BackgroundColor);
        }

        // A maximum of zero must give an empty fill rather than a width made by dividing by zero.
        if (max <= 0)
        {
            Assert.Equal(0f, fill.Style.Width!.Value.Value);
        }
    }

    [Fact]
    public void TabsSelectTheFirstSilentlyAndReportClicks()
    {
        var changes = new List<string>();
        // The first tab added becomes the selection without a report, so building a page does not
        // trigger its change handler; adding the second leaves the selection alone.
        var tabs = new KTabs(changes.Add).Add("a", "A").Add("b", "B", "3");
        Assert.Equal("a", tabs.Value);
        Assert.Empty(changes);
        tabs.Tabs[1].Button.Click();
        Assert.Equal(["b"], changes);
        Assert.True(tabs.Tabs[1].Button.HasClass("k-tab--active"));
        // A value that no tab has is still kept, and the former tab loses its active class.
        tabs.Select("none");
        Assert.Equal("none", tabs.Value);
        Assert.DoesNotContain(tabs.Tabs, t => t.Button.HasClass("k-tab--active"));
    }

    [Fact]
    public void TabsInAStripThatScrollsFadeEachEdgeThatHasMoreBeyondIt()
    {
        using var host = new HeadlessHost();
        using var panel = new Panel(host.Resources);
        var (strip, tabs) = StripOfTabs(panel, 8);
        // A border shifts the area in which the fades are placed; at one unit it is enough to fail
        // the edge checks below, which compare to one decimal.
        tabs.Style.BorderLeftWidth = 1;

        strip.Add(tabs);
        var time = 0.0;
        Settle();
        var start = tabs.Q("k-tabs__fade--start")!;
        var end = tabs.Q("k-tabs__fade--end")!;
        // Guards the test's own setup: with over 100 units to scroll, the offset of 60 used next
        // is surely away from both ends.
        Assert.True(strip.MaxScrollOffset.X > 100, "the tabs do not overflow the strip");
        Assert.False(Ui.IsShown(start));
        Assert.True(Ui.IsShown(end));
        Assert.Equal(strip.WorldBound.Right, end.WorldBound.Right, 1);

        strip.ScrollOffset = new Vector2(60, 0);
        Settle();
        Assert.True(Ui.IsShown(start) && Ui.IsShown(end), "both edges have tabs beyond them");

        // Each fade meets its edge of the view, the strip's border notwithstanding.
        Assert.Equal(strip.WorldBound.X, start.WorldBound.X, 1);
        Assert.Equal(strip.WorldBound.Right, end.WorldBound.Right, 1);

        strip.ScrollOffset = strip.MaxScrollOffset;
        Settle();
        Assert.True(Ui.IsShown(start));
        Assert.False(Ui.IsShown(end));

        // Later tabs are added under the fades, never over them.
        tabs.Add("late", "Late");
        Assert.Same(end, tabs[tabs.ChildCount - 1]);

        // Runs several updates because the fades depend on sizes that an earlier update has laid
        // out. The time is shared by all calls, so it only moves forward.
        void Settle()
        {
            for (var i = 0; i < 3; i++)
            {
                time += 0.02;
                panel.Update(time);
            }
        }
    }

    [Fact]
    public void ATabChosenInAStripThatScrollsStandsWhollyInViewClearOfTheFades()
    {
        using var host = new HeadlessHost();
        using var panel = new Panel(host.Resources);
        var (strip, tabs) = StripOfTabs(panel, 12);

        // A selection kept from the page's last opening is chosen before the strip is laid out.
        tabs.Select("6");
        // Only now can the tabs be laid out, so the selection made above has to be brought into
        // view afterwards.
        strip.Add(tabs);
        var time = 0.0;
        Settle();
        AssertClear(6);

        // The tab cut by the end's fade, clicked; then the last and the first, where the strip reaches its ends.
        var cut = tabs.Tabs.First(t => t.Button.WorldBound.Right > strip.WorldBound.Right - 40).Button;
        // The tabs stand in order, so this is the first one reaching into the last 40 units of the
        // view, the width kept clear for the fade.
        cut.Click();
        Settle();
        AssertClear(tabs.Tabs.Select(t => t.Button).ToList().IndexOf(cut));
        tabs.Tabs[11].Button.Click();
        Settle();
        AssertClear(11);
        // The last tab must bring the strip to its very end, where no fade remains and no room has
        // to be left for one.
        Assert.Equal(strip.MaxScrollOffset.X, strip.ScrollOffset.X, 1);
        tabs.Select("0");
        Settle();
        Assert.Equal(0, strip.ScrollOffset.X, 1);

        // Keeps 40 units free at an edge only while there is more to scroll beyond it. In the
        // 200-unit view a tab may thus lie from 0 to 160 at the start, but only from 40 to 160 in
        // the middle. The half unit allows for rounding in the layout.
        void AssertClear(int index)
        {
            var tab = tabs.Tabs[index].Button.WorldBound;
            var view = strip.WorldBound;
            var startFaded = strip.ScrollOffset.X > 1;
            var endFaded = strip.ScrollOffset.X < strip.MaxScrollOffset.X - 1;
            Assert.True(tab.X >= view.X + (startFaded ? 40 : 0) - 0.5f, $"tab {index} at {tab.X} under the start of {view}");
            Assert.True(tab.Right <= view.Right - (endFaded ? 40 : 0) + 0.5f, $"tab {index} to {tab.Right} under the end of {view}");
        }

        void Settle()
        {
            for (var i = 0; i < 3; i++)
            {
                time += 0.02;
                panel.Update(time);
            }
        }
    }

    [Fact]
    public void AnInputShowsItsErrorInPlaceOfItsHint()
    {
        var withHint = K.Input("Name", hint: "3 to 24 letters");
        var hint = withHint.Q<Label>("k-input__hint")!;
        withHint.SetError("Taken");
        Assert.True(withHint.Field.HasClass("k-input--error"));
        Assert.False(Ui.IsShown(hint));
        // An empty text clears the error just as null does below, and the hint comes back.
        withHint.SetError("");
        Assert.True(Ui.IsShown(hint));
        Assert.False(Ui.IsShown(withHint.Q<Label>("k-input__error")!));

        // Without a hint there is nothing to bring back: clearing the error must leave the empty
        // hint label hidden.
        var bare = K.Input("Code");
        bare.SetError("x");
        bare.SetError(null);
        Assert.False(Ui.IsShown(bare.Q<Label>("k-input__hint")!));
    }

    [Fact]
    public void TilesBadgesAndPricesCarryTheirClassesAndColours()
    {
        var tile = new KTile("Map", () => { }, media: true);
        // The click class comes from passing an action; the plain tile below has none and must not
        // look clickable.
        Assert.True(tile.HasClass("k-tile--click"));
        Assert.NotNull(tile.Media);
        tile.Disabled = true;
        Assert.True(tile.HasClass("k-tile--disabled"));
        Assert.False(new KTile("Plain").HasClass("k-tile--click"));
        // The default tone adds no class of its own. The filter keeps the comparison to the kit's
        // classes, whatever else the badge carries.
        Assert.Equal(["k-badge"], K.Badge("x").ClassList.Where(c => c.StartsWith("k-", StringComparison.Ordinal)));
        Assert.Equal(["k-badge", "k-badge--premium"], K.Badge("x", K.BadgeTone.Premium).ClassList.Where(c => c.StartsWith("k-", StringComparison.Ordinal)));
        var price = K.Price(1500, Tarnell.V1.Currency.Premium, affordable: false);
        // A price that can't be paid turns red as a whole: the amount through its text colour, the
        // icon before it through its tint.
        Assert.Equal(Theme.Danger, price.Children[1].Style.Color);
        Assert.Equal(Theme.Danger, price.Children[0].Style.BackgroundTint);
    }

    /// <summary>A strip 200 units wide that scrolls sideways in a 600-unit panel, and tabs for it, not yet in it.</summary>
    private static (ScrollView Strip, KTabs Tabs) StripOfTabs(Panel panel, int count)
    {
        // The panel is wider than the strip, so it is the strip's own 200 units that cut the tabs
        // off.
        panel.SetSize(600, 200);
        var strip = new ScrollView(ScrollMode.Horizontal);
        strip.Style.Width = Length.Units(200);
        panel.Root.Add(strip);
        // No style sheet here: the row that the kit's sheet makes of the tabs is set by hand.
        var tabs = new KTabs(null);
        tabs.Style.FlexDirection = FlexDirection.Row;
        for (var i = 0; i < count; i++)
        {
            // Each tab's value is its index as text, so Select("6") means Tabs[6]. The equal
            // labels keep the tabs alike in width.
            tabs.Add(i.ToString(CultureInfo.InvariantCulture), "Resources");
        }

        return (strip, tabs);
    }
}
