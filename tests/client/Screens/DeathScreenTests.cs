using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The death screen tells only what it knows of the cargo lost with the ship.</summary>
public sealed class DeathScreenTests
{
    [Fact]
    public void ALossNotYetToldIsLeftUnsaidUntilAPlayerStateTellsIt()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var server = game.Server!;
        var user = game.Username;
        server.SetUpPlayer(user, p => p.Cargo.Add(new CargoHolding { ResourceId = "crystal", Count = 12 }));
        game.Until(() => GameSession.CargoUnits(game.Session.Player) == 12, "a full hold");

        // The server forgets the player state that tells the loss: after a second the card shows, without a cargo line.
        server.WithholdPlayerStates(user);
        server.SetHull(user, 0);
        game.UntilText(I18n.T("death.moneySafe"));
        Assert.False(game.HasText(I18n.T("death.noCargoLost")), "the card says the hold was empty while nobody told it so");
        Assert.DoesNotContain(game.Texts, t => t.Contains("cargo", StringComparison.Ordinal));

        // A later state tells the loss, and the line appears.
        server.WithholdPlayerStates(user, false);
        var left = 0L;
        server.SetUpPlayer(user, p => left = GameSession.CargoUnits(p));
        var line = 12 - left > 0 ? I18n.T("death.lostCargo", ("count", 12 - left)) : I18n.T("death.noCargoLost");
        game.UntilText(line);
    }
}
