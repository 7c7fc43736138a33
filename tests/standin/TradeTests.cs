/*
 * Runs a trade from proposal to exchange through two clients joined to an in-process server, and
 * checks the server's verdicts on the offers. The test sets both cargo holds and ship positions on
 * the server, then acts only through client messages. Open returns the session id that each later
 * offer and confirmation must carry. An empty reason in a result means the server accepted the
 * action.
 */
using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

/// <summary>A trade between two players, judged against what each side really holds.</summary>
public sealed class TradeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the body, so the
    /// field is set by the time a test reads it.
    /// </summary>
    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task An_offer_that_names_an_item_twice_is_held_to_the_sum_and_only_what_is_held_changes_hands()
    {
        await using var pilot = await Joined("pilot");
        await using var rook = await Joined("rook");
        server.SetUpPlayer("pilot", p =>
        {
            p.Cargo.Clear();
            p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 7 });
        });
        server.SetUpPlayer("rook", p => p.Cargo.Clear());
        server.PlaceShip("pilot", 5000, 2600);
        server.PlaceShip("rook", 5100, 2600);

        var id = await Open(pilot, rook);
        // Each line of 5 fits the 7 held, but together they ask for 10.
        Assert.Equal("insufficient", await Offer(pilot, id, ("ore", 5), ("ore", 5)));
        // The sum is 5, within the 7 held, so this refusal shows that a negative line can't offset
        // one of 9.
        Assert.Equal("insufficient", await Offer(pilot, id, ("ore", 9), ("ore", -4)));
        // 4 + 3 is exactly the 7 held, the largest offer that can pass.
        Assert.Equal("", await Offer(pilot, id, ("ore", 4), ("ore", 3)));

        await Step(pilot, id, TradeActionKind.Confirm);
        await Step(rook, id, TradeActionKind.Confirm);
        Assert.Equal("completed", (await pilot.Next(Kind.TradeEnded)).TradeEnded.Reason);
        // Waits on each client's own view of its cargo, as well as the reason the trade ended
        // with.
        await pilot.Until(c => c.Player!.Cargo.All(h => h.ResourceId != "ore"));
        await rook.Until(c => c.Player!.Cargo.Any(h => h is { ResourceId: "ore", Count: 7 }));
    }

    private async Task<long> Open(GameClient initiator, GameClient partner)
    {
        // The partner's name is fixed, so the partner argument must be the client joined as
        // "rook".
        await initiator.Send(new ClientMessage { TradeAction = new TradeAction { Kind = TradeActionKind.Propose, PartnerName = "Rook" } });
        Assert.Equal("", (await initiator.Next(Kind.TradeActionResult)).TradeActionResult.Reason);
        var id = (await partner.Next(Kind.TradeState)).TradeState.SessionId;
        await Step(partner, id, TradeActionKind.Accept);
        // The initiator must see the session open before it makes an offer.
        await initiator.Next(m => m.TradeState is { Status: TradeStatus.Open });
        return id;
    }

    private static async Task<string> Offer(GameClient client, long session, params (string Id, long Amount)[] lines)
    {
        var offer = new TradeOffer();
        offer.Resources.AddRange(lines.Select(l => new TradeOfferItem { ItemId = l.Id, Amount = l.Amount }));
        await client.Send(new ClientMessage { TradeAction = new TradeAction { Kind = TradeActionKind.UpdateOffer, SessionId = session, Offer = offer } });
        // Returns the reason unasserted, so a caller can expect a refusal.
        return (await client.Next(m => m.TradeActionResult is { Kind: TradeActionKind.UpdateOffer })).TradeActionResult.Reason;
    }

    private static async Task Step(GameClient client, long session, TradeActionKind kind)
    {
        await client.Send(new ClientMessage { TradeAction = new TradeAction { Kind = kind, SessionId = session } });
        Assert.Equal("", (await client.Next(m => m.TradeActionResult is { } r && r.Kind == kind)).TradeActionResult.Reason);
    }

    private async Task<GameClient> Joined(string username)
    {
        var client = await GameClient.Join(server, username, username);
        // The test reads Player without a null check, so it must have arrived first.
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        return client;
    }
}
