using Halvorn.Client.Map;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The structures page as an owner uses it: upkeep refused and paid, the map's view of a structure, tearing down.</summary>
public sealed class StructuresPageTests
{
    [Fact]
    public void AnOwnerIsToldOfARefusedUpkeepPaymentThenPaysAndSeesItOnTheMap()
    {
        // The stand-in's home sector holds structures of "Pilot", among them a beacon whose upkeep is overdue.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a => a.DisplayName = "Pilot");
        game.App.OpenPage("structures");
        game.UntilText("Shallows Drill");
        Assert.True(game.HasText("Haven Watch"));

        // Overdue is told against the server's clock, which the first world update brings.
        game.UntilText("Overdue since");
        var pay = PayButton(game);

        game.Server!.RefuseNext(ShopActionKind.PayStructureUpkeep, "insufficient_funds");
        game.Click(pay);
        game.UntilText("You don't have enough credits.");
        Assert.True(game.App.Deck.IsOpen);

        var money = game.Session.Player!.Money;
        game.Click(PayButton(game));
        // The result takes the button away; the money follows in the next player state the server sends.
        game.Until(() => !game.Shown().OfType<Label>().Any(l => l.Text.StartsWith("Pay ", StringComparison.Ordinal)), "the upkeep paid");
        game.Until(() => game.Session.Player!.Money < money, "the upkeep taken from the credits");
        Assert.False(game.HasText("Overdue since"));

        // Tearing down asks inline, for one structure at a time.
        game.Click(game.Shown().OfType<Button>().First(b => ButtonText(b) == "Tear down"));
        Assert.True(game.HasText("Tear it down?"));
        game.Click("Cancel");
        Assert.False(game.HasText("Tear it down?"));

        // "Show on map" opens the map centred on the structure, close enough to read its name.
        var page = (StructuresPage)game.App.Deck.Pages.First(p => p.Id == "structures");
        game.Click(game.Shown().OfType<Button>().First(b => ButtonText(b) == "Show on map"));
        game.Until(() => game.App.Deck.CurrentId == "map", "the map page");
        var map = ((MapPage)game.App.Deck.Pages.First(p => p.Id == "map")).View!;
        game.Until(() => map.Ready(out _), "the map laid out");
        game.Frame();
        Assert.Equal(MapPage.FocusZoom, map.Zoom);
        Assert.Contains("Shallows Drill", map.LabelTexts);
        Assert.Equal(0ul, page.RemoveArmed);
    }

    [Fact]
    public void OnThePhoneASwipeStepsThroughTheTabsAndStopsAtBothEnds()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], account: a => a.DisplayName = "Pilot");
        game.App.OpenPage("structures");
        game.UntilText("Shallows Drill");
        game.For(TimeSpan.FromSeconds(0.5));
        var page = (StructuresPage)game.App.Deck.Pages.First(p => p.Id == "structures");
        foreach (var (step, tab) in new[] { (-1, "mine"), (1, "build"), (1, "territories"), (1, "territories"), (-1, "build") })
        {
            Swipe(game, step);
            Assert.Equal(tab, page.Tab);
        }

        Assert.True(game.HasText("Choose a spot"));
    }

    /// <summary>A quick stroke of one finger across the middle of the page: +1 to the left, −1 to the right.</summary>
    private static void Swipe(ScreenGame game, int step)
    {
        var (w, h) = (game.Panel.Root.Layout.Width * game.Panel.Scale, game.Panel.Root.Layout.Height * game.Panel.Scale);
        var (from, to) = step > 0 ? (w * 0.7f, w * 0.3f) : (w * 0.3f, w * 0.7f);
        game.Host.PointerMove(from, h * 0.6f);
        game.Host.PointerDown(from, h * 0.6f);
        game.Frame();
        game.Host.PointerMove((from + to) / 2, h * 0.6f);
        game.Frame();
        game.Host.PointerUp(to, h * 0.6f);
        game.Frame();
        game.Frame();
    }

    private static Button PayButton(ScreenGame game)
    {
        game.Frame();
        return game.Shown().OfType<Button>().First(b => ButtonText(b).StartsWith("Pay ", StringComparison.Ordinal));
    }

    private static string ButtonText(Button button) => button.Query<Label>().Select(l => l.Text).FirstOrDefault(t => t.Length > 0) ?? string.Empty;

    [Theory]
    [InlineData(9.96, "en", "10.0")]
    [InlineData(10, "en", "10")]
    [InlineData(2.24, "de", "2,2")]
    public void AStoreRateShowsOneDecimalBelowTenAnHour(double perHour, string locale, string text)
    {
        using var game = new OfflineGame();
        Halvorn.Client.App.I18n.SetLocale(locale);
        try
        {
            Assert.Equal(text, StructuresPage.Rate(perHour));
        }
        finally
        {
            Halvorn.Client.App.I18n.SetLocale("en");
        }
    }
}
