using Halvorn.Client.App;

namespace Halvorn.Client.Tests.Screens;

/// <summary>Art names that other screens take from the world view.</summary>
public sealed class WorldArtNameTests
{
    [Fact]
    public void TheRememberedPilotCardNamesTheArtOfTheActiveShip()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Until(() => game.Host.Preferences.GetString(RememberedLogin.Key) is { Length: > 0 }, "the pilot to be remembered");

        // A new pilot flies a skiff, whose art is the splinter's.
        Assert.Contains("\"shipSprite\":\"ship-splinter\"", game.Host.Preferences.GetString(RememberedLogin.Key), StringComparison.Ordinal);
    }
}
