/*
 * Opens the sector map in a running game and compares the labels on screen with the places the
 * view worked out for them. Two tests use the map page of the deck and call LayoutLabels
 * themselves, so that the places belong to the state just set up. The last one puts two views of
 * its own over the game through MapIn, one readied before it has a size and one built later, and
 * compares what Shown reads from each.
 */
using System.Numerics;
using Halvorn.Client.Map;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Map;

/// <summary>The map's labels on the open page, against what moves over them.</summary>
public sealed class MapLabelTests
{
    /// <summary>
    /// The second row passes "-phone" on as an extra switch, so the same rules are checked on a
    /// phone in German.
    /// </summary>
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
        // The labels' bounds come from the panel's layout, which has to run after LayoutLabels or
        // they would still describe the earlier places.
        game.Panel.StyleAndLayout();

        var placed = view.PlacedLabels.ToList();
        var shown = view.Query<Label>("sm-label").Where(l => l.IsShownInHierarchy).ToList();
        // Both lists must have the same texts in the same order, because the loop below pairs them
        // by index.
        Assert.Equal(placed.Select(p => p.Text), shown.Select(l => l.Text));
        var origin = view.WorldBound;
        // Bounds are in the panel's space and the placed boxes in the view's, so the view's corner
        // is taken off first.
        var plates = shown.Select(l => l.WorldBound).Select(b => new Rect(b.X - origin.X, b.Y - origin.Y, b.Width, b.Height)).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var plate = SectorMapView.Plate(placed[i].Box);
            Assert.True(Math.Abs(plates[i].X - plate.X) < 0.5f && Math.Abs(plates[i].Y - plate.Y) < 0.5f
                && Math.Abs(plates[i].Width - plate.Width) < 0.5f, $"\"{placed[i].Text}\" lies on {plates[i]}, not on {plate}");
            // The text starts one PlateRoom inside its plate, which puts it where the box without
            // the plate was placed.
            Assert.Equal(SectorMapView.PlateRoom, shown[i].ContentRect.X, 0.01f);
            // Starting after i compares each pair once and no plate with itself.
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
        // The screen distance covered by 1000 units on each axis. World to screen is a scale and a
        // shift, so two points are enough to turn it round: if 1000 units took 50 pixels, a spot
        // 100 pixels from the origin would be 100 / 50 * 1000 = 2000 units out.
        var perUnit = view.ToScreen(1000, 1000, scale) - origin;
        // Six pixels inside the box's right end, so the arrow's square, which reaches 9 each way,
        // is sure to cut into the old place.
        var end = new Vector2(box.Right - 6, box.Center.Y);
        var world = (end - origin) / perUnit * 1000;
        game.Server!.PlaceShip(game.Username, world.X, world.Y);
        game.Until(() => Vector2.Distance(new((float)game.Session.Self.X, (float)game.Session.Self.Y), world) < 5, "the ship at the label's end");
        game.For(TimeSpan.FromMilliseconds(300));

        // The labels must be placed anew now that the ship has moved; the boxes from before would
        // still lie under it.
        view.LayoutLabels();
        var ship = view.ToScreen(game.Session.Self.X, game.Session.Self.Y, view.Scale(welcome));
        var arrow = new Rect(ship.X - 9, ship.Y - 9, 18, 18);
        Assert.All(view.PlacedLabels, l => Assert.False(l.Box.Intersects(arrow), $"\"{l.Text}\" at {l.Box} lies under the arrow at {arrow}"));
    }
    /// <summary>A map view of its own in a box of that size over the game, fed by the game's session and map store.</summary>
    private static SectorMapView MapIn(ScreenGame game, float width, float height, bool fill)
    {
        // The host gives the view its fixed size. No layout runs in this method, so the view comes
        // back without one and takes it on at the next frame.
        var host = new Element();
        host.Style.Position = Position.Absolute;
        (host.Style.Left, host.Style.Top, host.Style.Width, host.Style.Height) = (0, 0, width, height);
        var view = new SectorMapView(game.Session, game.App.Map) { FillView = fill };
        host.Add(view);
        game.Panel.Root.Add(host);
        return view;
    }

    /// <summary>Each shown label of the view as a player sees it: text, plate in the view's units, colour, size and weight.</summary>
    private static List<string> Shown(SectorMapView view)
    {
        // Places are taken from the view's own corner and rounded to two decimals, so equal
        // strings mean equal looks without tripping over float noise.
        var origin = view.WorldBound;
        return [.. view.Query<Label>("sm-label").Where(l => l.IsShownInHierarchy).Select(l =>
            $"{l.Text} {l.WorldBound.X - origin.X:0.00},{l.WorldBound.Y - origin.Y:0.00} {l.WorldBound.Width:0.00}x{l.WorldBound.Height:0.00} {l.Style.Color} {l.Style.FontSize} {string.Join(' ', l.ClassList)}")];
    }

    [Theory]
    [InlineData("-desktop", 1166, 700, "")]
    [InlineData("-phone", 390, 640, "")]
    [InlineData("-desktop", 820, 520, "marks")]
    [InlineData("-phone", 390, 640, "de")]
    public void A_map_whose_labels_were_readied_before_it_had_a_size_lays_them_out_as_a_map_laid_out_at_once(string device, int width, int height, string midway)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        var fill = device == "-phone";
        // Created and readied before the marks or the language change, so that what it prepared is
        // out of date by the time it gets a size.
        var readied = MapIn(game, width, height, fill);
        Assert.True(readied.ReadyLabels().Count() > 3, "nothing readied");

        // Between readying and the first layout: other marks, or another language, than those readied.
        if (midway == "marks")
        {
            var update = new MapMarkersUpdate();
            for (var i = 0; i < 6; i++)
            {
                update.Markers.Add(new MapMarker { Id = "m" + i, SectorId = game.Session.Welcome!.SectorId, Name = "Mark " + i, X = 900 + (700 * i), Y = 1200 + (350 * i) });
            }

            game.Session.Receive(new ServerMessage { MapMarkersUpdate = update });
            // Both views read the same store, so the second is built only once the marks are in
            // it.
            game.Until(() => game.App.Map.Markers.Count == 6, "the marks in the store");
        }
        else if (midway == "de")
        {
            game.App.SetLocale("de");
        }

        var atOnce = MapIn(game, width, height, fill);
        // The first layout of both views happens in these frames.
        game.Frame();
        game.Frame();

        Assert.True(readied.Ready(out _) && atOnce.Ready(out _));
        var shown = Shown(atOnce);
        Assert.True(shown.Count > 5, string.Join("\n", shown));
        Assert.Equal(shown, Shown(readied));
        Assert.Equal(atOnce.PlacedLabels, readied.PlacedLabels);
        // Counts hidden labels too, so ones readied and then not needed may not linger in the
        // tree.
        Assert.Equal(atOnce.Query<Label>().Count(), readied.Query<Label>().Count());
        if (midway == "marks")
        {
            // The blank after the number is the one Shown puts between text and place.
            Assert.Contains(shown, l => l.StartsWith("Mark 5 ", StringComparison.Ordinal));
        }
        else if (midway == "de")
        {
            // An English name here would be a text readied before the language changed.
            Assert.DoesNotContain(shown, l => l.Contains("Gate", StringComparison.Ordinal));
        }
    }
}
