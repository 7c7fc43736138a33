using Halvorn.Client.Economy;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The shop page as a player uses it: its tabs and the gem packages bought through the sandbox checkout.</summary>
public sealed class ShopPageTests
{
    private static readonly HttpClient browser = new();

    [Fact]
    public async Task APlayerBuysGemsInTheBrowserAndSeesThemCredited()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);

        game.App.OpenPage("shop");
        game.Frame();
        Assert.True(game.HasText("Ships"));

        // The deck slides the page in; a click lands where the tab will be only once it stands still.
        game.For(TimeSpan.FromSeconds(0.5));
        game.Click("Gems");
        game.UntilText("Pouch of gems");
        Assert.True(game.HasText("1.99 €"));
        game.Click("Buy");
        game.UntilText("Waiting for your payment: Pouch of gems");
        Assert.True(game.HasText("Waiting for payment…"));

        var page = Assert.Single(game.Host.OpenedUrls);
        var id = page[(page.LastIndexOf('/') + 1)..];
        Assert.True((await browser.PostAsync(game.Server!.CheckoutAction(id, "pay"), null)).IsSuccessStatusCode);

        game.UntilText("Gems credited");
        Assert.False(game.Host.Preferences.HasKey(Purchases.PendingKey));
    }
}
