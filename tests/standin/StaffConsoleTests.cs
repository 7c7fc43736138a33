using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

/// <summary>The staff commands: who is offered which, who is refused, and what they do to the game.</summary>
public sealed class StaffConsoleTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test and awaits InitializeAsync before the test body,
    /// so the field is set by then and no game state carries over between tests.
    /// </summary>
    private StandInServer server = null!;

    /// <summary>
    /// With RealTime off the tests advance the world through Step, and without scripted pilots the
    /// players listing holds just the users a test has joined.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Each_role_is_offered_its_own_commands()
    {
        await using var admin = await Joined("pilot");
        await using var moderator = await Joined("warden");
        await using var legacy = await Joined("steward");
        await using var player = await Joined("rook");

        Assert.Equal("admin", admin.Welcome!.StaffRole);
        Assert.Contains(admin.Welcome.AdminCommands, c => c.Name == "destroy" && c.Destructive && c.MinRole == "admin");
        Assert.Contains(admin.Welcome.AdminCommands.SelectMany(c => c.Args), a => a.Type == AdminArgType.Secret);
        Assert.Equal(["players", "world", "economy", "accounts"], admin.Welcome.AdminTopics.Select(t => t.Id));
        Assert.All(moderator.Welcome!.AdminCommands, c => Assert.Equal("moderator", c.MinRole));
        Assert.Contains(moderator.Welcome.AdminCommands, c => c.Name == "unmute");
        // The steward has no role name yet gets as many commands as the admin, each stripped of
        // its arguments and topic. A client that knows nothing of roles can thus still list them.
        Assert.Equal("", legacy.Welcome!.StaffRole);
        Assert.All(legacy.Welcome.AdminCommands, c => Assert.True(c.Args.Count == 0 && c.Topic.Length == 0));
        Assert.Equal(admin.Welcome.AdminCommands.Count, legacy.Welcome.AdminCommands.Count);
        Assert.Empty(player.Welcome!.AdminCommands);
    }

    [Fact]
    public async Task Commands_are_refused_without_the_role()
    {
        await using var moderator = await Joined("warden");
        await using var player = await Joined("rook");
        Assert.Equal("forbidden", (await Run(player, "players")).Code);
        Assert.Equal("forbidden", (await Run(moderator, "give", "Rook", "500")).Code);
        var listed = await Run(moderator, "players");
        Assert.True(listed.Ok);
        // The warden joined first but is listed second, so the rows do not follow the order of
        // joining.
        Assert.Equal(["Rook", "Warden"], listed.Table.Rows.Select(r => r.Cells[0]));
    }

    [Fact]
    public async Task Staff_commands_stage_the_game()
    {
        await using var admin = await Joined("pilot");
        await using var player = await Joined("rook");
        // Read before the gift, so the check below holds whatever sum the rook starts with.
        var before = player.Player!.Money;

        Assert.True((await Run(admin, "give", "Rook", "5000", "-note", "welcome")).Ok);
        server.Step();
        await player.Until(c => c.Player!.Money == before + 5000);

        await admin.Send(new ClientMessage { AdminCommand = new AdminCommand { Command = "event", Args = { "hunt", "-minutes", "5" } } });
        // The argument "hunt" is a short form: the event is announced to players under the id
        // "raider_hunt".
        var started = (await player.Next(Kind.WorldEventState)).WorldEventState;
        Assert.Equal(("raider_hunt", true), (started.EventId, started.Active));
        Assert.True((await admin.Next(Kind.AdminCommandResult)).AdminCommandResult.Ok);

        Assert.True((await Run(admin, "destroy", "Rook")).Ok);
        server.Step();
        // The victim's own client must see the event, matched on its own entity id so that another
        // ship's destruction would not count.
        await player.Until(c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed && e.SourceEntityId == c.Welcome!.EntityId));

        var reset = await Run(admin, "password", "rook", "new-secret-9");
        // The reply must hold two groups of five capitals or digits joined by a hyphen, such as
        // AB12C-9XY7Z. Echoing the lower-case password argument could not satisfy the pattern.
        Assert.Matches(@"\b[A-Z0-9]{5}-[A-Z0-9]{5}\b", reset.Message);
        Assert.Equal("no_target", (await Run(admin, "teleport", "Nobody", "haven")).Code);
    }

    [Fact]
    public async Task Completion_offers_names_and_flags_and_is_rate_limited()
    {
        await using var admin = await Joined("pilot");
        await using var player = await Joined("rook");

        var names = await Complete(admin, "give", "R", 1);
        Assert.Equal(["Rook"], names.Suggestions.Select(s => s.Value));
        // Two arguments stand before the one being completed, so ArgIndex is 2 and the prefix "-"
        // asks for flags.
        var flags = await Complete(admin, "teleport", "-", 2, "Rook", "haven");
        Assert.Equal(["-x", "-y"], flags.Suggestions.Select(s => s.Value));
        var codes = new List<string>();
        // Nine more requests, seq 3 to 11, follow the two above without a pause. One refusal among
        // them is enough, so the exact limit is not fixed here.
        for (uint seq = 3; seq < 12; seq++)
        {
            codes.Add((await Complete(admin, "event", "", seq)).Code);
        }
        Assert.Contains("rate_limited", codes);
    }

    /// <summary>
    /// The reply is matched by its kind alone, so a client should have just one command open at a
    /// time. A refusal also arrives as a result, with its reason in Code.
    /// </summary>
    private async Task<AdminCommandResult> Run(GameClient client, string command, params string[] args)
    {
        var request = new AdminCommand { Command = command };
        request.Args.AddRange(args);
        await client.Send(new ClientMessage { AdminCommand = request });
        return (await client.Next(Kind.AdminCommandResult)).AdminCommandResult;
    }

    private static async Task<AdminCompleteResult> Complete(GameClient client, string command, string prefix, uint seq, params string[] before)
    {
        var request = new AdminComplete { Command = command, Prefix = prefix, Seq = seq, ArgIndex = (uint)before.Length };
        request.Args.AddRange(before);
        await client.Send(new ClientMessage { AdminComplete = request });
        // Matching on Seq keeps the answer to an earlier request from being taken for this one.
        return (await client.Next(m => m.PayloadCase == Kind.AdminCompleteResult && m.AdminCompleteResult.Seq == seq)).AdminCompleteResult;
    }

    /// <summary>
    /// The username doubles as the password. The step makes the server send a delta, and it
    /// advances the world for clients that joined earlier too.
    /// </summary>
    private async Task<GameClient> Joined(string username)
    {
        var client = await GameClient.Join(server, username, username);
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        server.Step();
        await client.Until(c => c.Deltas.Count > 0);
        return client;
    }
}
