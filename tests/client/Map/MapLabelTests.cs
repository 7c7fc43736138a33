using System.Numerics;
using Halvorn.Client.Map;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.Map;

/// <summary>The map's labels on the open page, against what moves over them.</summary>
public sealed class MapLabelTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("de", "-phone")]
    public void EachLabelsTextStandsWhereItWasPlacedOnAPlateThatKeepsClearOfTheOthers(string locale, params string[] switches)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", .. switches]);
        game.App.SetLocale(locale);
        game.App.Deck.Open("map");
        game.For(TimeSpan.FromMilliseconds(300));
        var view = game.App.Deck.Root.Query<SectorMapView>().Single();
        Assert.True(view.Ready(out _));
        view.LayoutLabels();
        game.Panel.StyleAndLayout();

        var placed = view.PlacedLabels.ToList();
        var shown = view.Query<Label>("sm-label").Where(l => l.IsShownInHierarchy).ToList();
        Assert.Equal(placed.Select(p => p.Text), shown.Select(l => l.Text));
        var origin = view.WorldBound;
        var plates = shown.Select(l => l.WorldBound).Select(b => new Rect(b.X - origin.X, b.Y - origin.Y, b.Width, b.Height)).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var plate = SectorMapView.Plate(placed[i].Box);
            Assert.True(Math.Abs(plates[i].X - plate.X) < 0.5f && Math.Abs(plates[i].Y - plate.Y) < 0.5f
                && Math.Abs(plates[i].Width - plate.Width) < 0.5f, $"\"{placed[i].Text}\" lies on {plates[i]}, not on {plate}");
            Assert.Equal(SectorMapView.PlateRoom, shown[i].ContentRect.X, 0.01f);
            for (var j = i + 1; j < shown.Count; j++)
            {
                Assert.False(plates[i].Intersects(plates[j]), $"the plates of \"{placed[i].Text}\" and \"{placed[j].Text}\" overlap");
            }
        }
    }

    [Fact]
    public void NoLabelStartsUnderTheOwnShipsArrow()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.SetLocale("de");
        game.App.Deck.Open("map");
        game.For(TimeSpan.FromMilliseconds(300));
        var view = game.App.Deck.Root.Query<SectorMapView>().Single();
        Assert.True(view.Ready(out var welcome));

        // The ship flies to the end of the longest label, where its arrow would lie over the text.
        view.LayoutLabels();
        var (_, box) = view.PlacedLabels.MaxBy(l => l.Box.Width);
        var scale = view.Scale(welcome);
        var origin = view.ToScreen(0, 0, scale);
        var perUnit = view.ToScreen(1000, 1000, scale) - origin;
        var end = new Vector2(box.Right - 6, box.Center.Y);
        var world = (end - origin) / perUnit * 1000;
        game.Server!.PlaceShip(game.Username, world.X, world.Y);
        game.Until(() => Vector2.Distance(new((float)game.Session.Self.X, (float)game.Session.Self.Y), world) < 5, "the ship at the label's end");
        game.For(TimeSpan.FromMilliseconds(300));

        view.LayoutLabels();
        var ship = view.ToScreen(game.Session.Self.X, game.Session.Self.Y, view.Scale(welcome));
        var arrow = new Rect(ship.X - 9, ship.Y - 9, 18, 18);
        Assert.All(view.PlacedLabels, l => Assert.False(l.Box.Intersects(arrow), $"\"{l.Text}\" at {l.Box} lies under the arrow at {arrow}"));
    }
}
