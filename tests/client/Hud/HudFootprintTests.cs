using Halvorn.Client.Hud;
using Halvorn.Client.Tests.Screens;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The boxes of the display that the world's names keep clear of and pass under.</summary>
public sealed class HudFootprintTests
{
    [Theory]
    [InlineData("en", null)]
    [InlineData("de", "-phone")]
    public void TheFootprintHoldsTheGaugesAndCardsAndNoneOfTheScreenWideLayers(string locale, string? device)
    {
        using var game = ScreenGame.Playing(device is null ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", device]);
        game.App.SetLocale(locale);
        game.For(TimeSpan.FromSeconds(0.5));
        var hud = game.App.Hud;
        var boxes = new List<Rect>();
        HudFootprint.Collect(hud.Root, boxes);

        var screen = hud.Root.Layout.Width * hud.Root.Layout.Height;
        Assert.NotEmpty(boxes);
        Assert.All(boxes, b => Assert.True(b.Width * b.Height < screen * HudFootprint.ScreenLayerShare, $"{b} is a screen-wide layer"));
        // Every text the display shows lies inside its footprint.
        foreach (var label in game.Shown().OfType<Label>().Where(l => l.Text.Length > 0 && IsIn(l, hud.Root) && l.Layout.Width > 0))
        {
            var c = label.WorldBound.Center;
            Assert.True(boxes.Exists(b => b.Contains(c)), $"\"{label.Text}\" at {label.WorldBound} lies outside the footprint");
        }

        // The stick listens on the whole display but counts by the ring it paints.
        var stick = game.Shown().OfType<VirtualStick>().SingleOrDefault();
        Assert.Equal(device is not null, stick is not null);
        if (stick is not null)
        {
            var (at, ring) = (stick.WorldBound, stick.Ring);
            Assert.Contains(new Rect(at.X + ring.X, at.Y + ring.Y, ring.Width, ring.Height), boxes);
        }

        // A display that is put away leaves nothing to keep clear of.
        Ui.Show(hud.Root, false);
        boxes.Clear();
        HudFootprint.Collect(hud.Root, boxes);
        Assert.Empty(boxes);
    }

    [Fact]
    public void TheFramesOneWalkGivesTheWorldEveryBoxAndThePointersAllButThoseSetAsideAndIsNeverStale()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.For(TimeSpan.FromSeconds(0.5));
        var hud = game.App.Hud;
        var walked = new List<Rect>();
        HudFootprint.Collect(hud.Root, walked);
        var all = new List<Rect>();
        hud.Waypoints.Boxes.AddAll(all);
        Assert.Equal(walked.Order(byPlace), all.Order(byPlace));

        // A part of the display put away is gone from the next frame's boxes.
        Ui.Show(hud.Root.Query<Element>().First(e => e != hud.Root && e.WorldBound == walked[0]), false);
        game.For(TimeSpan.FromSeconds(0.1));
        var after = new List<Rect>();
        hud.Waypoints.Boxes.AddAll(after);
        Assert.True(after.Count < all.Count, $"{after.Count} boxes after hiding a part of the display, {all.Count} before");

        // The parts set aside count for the world, not for the pointers.
        using var panel = new Panel(game.Host.Resources);
        panel.SetSize(400, 300);
        var kept = Filled(panel.Root, 10);
        var aside = Filled(panel.Root, 200);
        var frame = 1;
        var boxes = new HudWidgetBoxes(() => panel.Root, e => e == aside, () => frame);
        panel.Update(0.02);
        Assert.Equal([kept.WorldBound], boxes.Widgets);
        var both = new List<Rect>();
        boxes.AddAll(both);
        Assert.Equal([kept.WorldBound, aside.WorldBound], both);

        // The panel laid out again within the frame, as between the display's update and the world's: walked anew.
        var shown = Filled(panel.Root, 300);
        panel.Update(0.04);
        var later = new List<Rect>();
        boxes.AddAll(later);
        Assert.Contains(shown.WorldBound, later);
    }

    private static Element Filled(Element into, float left)
    {
        var box = Ui.In(new Element(), into);
        box.Style.Position = Engine.UI.Layout.Position.Absolute;
        box.Style.Left = Engine.UI.Layout.Length.Units(left);
        box.Style.Width = Engine.UI.Layout.Length.Units(40);
        box.Style.Height = Engine.UI.Layout.Length.Units(20);
        box.Style.BackgroundColor = Engine.Color.White;
        return box;
    }

    private static readonly Comparer<Rect> byPlace = Comparer<Rect>.Create((a, b) =>
        a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));

    /// <summary>Under the root and not faded out on the way there.</summary>
    private static bool IsIn(Element element, Element root)
    {
        for (var e = element; e is not null; e = e.Parent)
        {
            if (e.Computed.Opacity <= 0.01f)
            {
                return false;
            }

            if (e.Parent == root)
            {
                return true;
            }
        }

        return false;
    }
}
