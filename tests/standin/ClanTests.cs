/*
 * Plays a clan's life through two connected clients, checking both the answer to the one who acts
 * and the state pushed to the other. Scripted pilots are off, so the two joined players are the
 * ones at work.
 */
using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

/// <summary>Clans as the players see them: every change reaches whoever it concerns as a new clan state.</summary>
public sealed class ClanTests : IAsyncLifetime
{
    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_clan_that_ends_with_its_last_member_takes_its_invitations_off_the_invited_players_page()
    {
        await using var pilot = await GameClient.Join(server, "pilot", "pilot");
        await using var rook = await GameClient.Join(server, "rook", "rook");
        // Takes the clan state that arrives on joining off the queue; otherwise the wait after the
        // invitation would return this older one.
        await rook.Next(Kind.ClanState);

        Assert.Equal("", await Act(pilot, new ClanAction { Kind = ClanActionKind.Create, Name = "Night Owls", Tag = "NOWL" }));
        Assert.Equal("", await Act(pilot, new ClanAction { Kind = ClanActionKind.Invite, TargetName = "Rook" }));
        Assert.Equal("Night Owls", (await rook.Next(Kind.ClanState)).ClanState.PendingInvites.Single().ClanName);

        Assert.Equal("", await Act(pilot, new ClanAction { Kind = ClanActionKind.Leave }));
        var after = (await rook.Next(Kind.ClanState)).ClanState;
        Assert.False(after.InClan);
        Assert.Empty(after.PendingInvites);
    }

    /// <summary>
    /// Waits for the result before returning, so actions run strictly one after another, and hands
    /// back its reason for the caller to compare.
    /// </summary>
    private static async Task<string> Act(GameClient client, ClanAction action)
    {
        await client.Send(new ClientMessage { ClanAction = action });
        return (await client.Next(Kind.ClanActionResult)).ClanActionResult.Reason;
    }
}
