/*
 * Drives AdminBackend through a running game session and its test server. The account gets its
 * staff rights, and the backend is built and listened to, before the game starts playing, so that
 * no early event is missed. Every request is answered later, which is why the test waits with
 * Until before it reads results.
 */
using Halvorn.Client.Admin;
using Halvorn.Client.Tests.Session;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The console's backend on a real session against the stand-in: the model arrives, commands are answered.</summary>
public sealed class AdminSessionTests
{
    [Fact]
    public void AnAdministratorRunsCommandsThroughTheSession()
    {
        using var game = TestGame.Start();
        var account = game.Server.Accounts.Find(game.Username)!;
        account.IsAdmin = true;
        account.StaffRole = "admin";
        var backend = new AdminBackend(game.Session, new AdminHistory(game.Host.Preferences));
        var results = new List<(int Ticket, AdminResult Result)>();
        backend.Result += (ticket, result) => results.Add((ticket, result));
        game.Playing();
        game.Until(() => backend.Available, "the console's commands");

        Assert.True(backend.Schema);
        Assert.Equal(AdminRole.Admin, backend.Role);
        Assert.Contains(backend.Commands, c => c.Name == "destroy" && c.Confirm);
        Assert.Equal(game.Server.BaseAddress.Authority, backend.Server.TrimEnd('/'));

        // Both commands are sent before either is answered; the tickets returned here tie each
        // result to its command, and the results are expected in sending order.
        var ticket = backend.Send("players", []);
        var refused = backend.Send("give", ["Nobody", "5"]);
        game.Until(() => results.Count == 2, "both answers");
        Assert.Equal((ticket, true), (results[0].Ticket, results[0].Result.Ok));
        Assert.Contains(results[0].Result.Table!.Rows, r => r[0] == "Captain " + game.Username);
        Assert.Equal((refused, false, "no_target"), (results[1].Ticket, results[1].Result.Ok, results[1].Result.Code));

        // Null means that no answer has come yet, which keeps the wait from mistaking an empty
        // list for silence.
        List<AdminSuggestion>? names = null;
        var give = backend.Commands.First(c => c.Name == "give");
        backend.Complete(give, 0, [], "Capt", flags: false, s => names = s);
        game.Until(() => names is not null, "the server's suggestions");
        // The check on Recent makes sure that the name was not offered as a recently used value.
        Assert.Contains(names!, s => s.Value == "Captain " + game.Username && !s.Recent);
    }
}
