/*
 * Steers the own ship under added latency and compares the session's drawn position with the
 * server's, first while the answer is still on its way and again once both have come to rest. The
 * latency has to be set, and prediction seen enabled, before the move is ordered.
 */
namespace Halvorn.Client.Tests.Session;

/// <summary>The own ship is drawn where the player steers it at once, and ends where the server has it.</summary>
public sealed class PredictionTests
{
    [Fact]
    public void WithLatencyThePredictedShipLeadsAndThenConvergesOnTheServers()
    {
        using var game = TestGame.Start();
        game.Server.Latency = TimeSpan.FromMilliseconds(150);
        game.Playing();
        game.Until(() => game.Session.HasSelf && game.Session.Predictor.Enabled, "the own ship with prediction");
        game.For(TimeSpan.FromMilliseconds(500));
        var start = game.Session.Self;
        var (goalX, goalY) = (start.X + 400, start.Y + 150);

        game.Session.MoveTo(goalX, goalY);
        // Shorter than the 150 ms latency, so movement seen now comes from prediction. The goal
        // lies about 427.2 units off, and the ship must have closed more than 0.1 of that.
        game.For(TimeSpan.FromMilliseconds(120));
        var early = game.Session.Self;
        Assert.True(Distance(early.X, early.Y, goalX, goalY) < Distance(start.X, start.Y, goalX, goalY) - 0.1,
            "the prediction did not move before the stream showed the answer");

        game.Until(() => Distance(game.Server.ShipOf(game.Username)!.X, game.Server.ShipOf(game.Username)!.Y, goalX, goalY) < 1,
            "the server's ship to arrive");
        // The server's ship arrives first; the drawn one gets time to settle on it.
        game.For(TimeSpan.FromSeconds(1.5));

        var server = game.Server.ShipOf(game.Username)!;
        var drawn = game.Session.Self;
        Assert.True(Distance(drawn.X, drawn.Y, server.X, server.Y) < 2,
            $"predicted ({drawn.X:F1}, {drawn.Y:F1}) against the server's ({server.X:F1}, {server.Y:F1})");
    }

    private static double Distance(double ax, double ay, double bx, double by) => Math.Sqrt(((ax - bx) * (ax - bx)) + ((ay - by) * (ay - by)));
}
