/*
 * Checks refining, selling a ship, fitting gear and buying ammunition as a docked client meets
 * them. A test first shapes the saved player with SetUpPlayer, then Docked joins and moves the
 * ship to the station, and Shop sends one action and returns its result. The result's reason comes
 * back directly, while changes to the player are awaited through Stepped, which advances the world
 * tick by tick.
 */
using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

/// <summary>The stand-in's docked services as a client sees them: the refinery's rules and the sale of a spare ship.</summary>
public sealed class StationServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Docked puts the ship on this point and counts on the server reporting AtStation there.
    /// </summary>
    private const double HavenX = 1500, HavenY = 1500;

    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The hold is counted after the exchange. With 30 crystal, 40 - 10 + 2 = 32 units fit; with 39
    /// crystal, 49 - 10 + 2 = 41 exceed the 40 and the action is refused.
    /// </summary>
    [Theory]
    // Ten ore make two crystal at once in the 40-unit hold: the ten that leave make the room, unless it is overfull.
    [InlineData(ShopActionKind.Refine, "ore_ingots", 10, 0, "ok")]
    [InlineData(ShopActionKind.Refine, "ore_ingots", 10, 30, "ok")]
    [InlineData(ShopActionKind.Refine, "ore_ingots", 10, 39, "cargo_full")]
    // A timed recipe runs only as a job, and an instant one only at once.
    [InlineData(ShopActionKind.Refine, "rocket_batch", 20, 0, "unknown_recipe")]
    [InlineData(ShopActionKind.StartRefine, "ore_ingots", 20, 0, "unknown_recipe")]
    [InlineData(ShopActionKind.StartRefine, "rocket_batch", 20, 0, "ok")]
    public async Task The_refinery_keeps_to_its_recipes_and_the_hold(ShopActionKind kind, string recipe, long ore, long crystal, string reason)
    {
        server.SetUpPlayer("rook", p =>
        {
            p.Level = 5;
            // Emptied first, so that nothing but the row's ore and crystal counts against the
            // hold.
            p.Cargo.Clear();
            p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = ore });
            p.Cargo.Add(new CargoHolding { ResourceId = "crystal", Count = crystal });
        });
        await using var client = await Docked("rook");
        // The expected reasons in the rows depend on this capacity, so a changed ship fails here
        // with a clear cause.
        Assert.Equal(40, client.Player!.CargoCapacity);

        Assert.Equal(reason, (await Shop(client, new ShopAction { Kind = kind, RecipeId = recipe })).Reason);
    }

    [Fact]
    public async Task A_sold_ship_leaves_its_gear_free_to_fit_on_another()
    {
        // The one coil and the one drone are both fitted on the courier, so neither is free for
        // another ship until the courier is sold.
        server.SetUpPlayer("rook", p =>
        {
            p.OwnedShipIds.Add("courier");
            p.OwnedModules.Add(new OwnedModule { ModuleId = "laser_coil_1", Count = 1 });
            p.FittedModules.Add(new FittedModule { ShipTypeId = "courier", ModuleId = "laser_coil_1", Count = 1 });
            p.OwnedDrones.Add(new OwnedDrone { DroneId = "moth", Count = 1 });
            p.FittedDrones.Add(new FittedDrone { ShipTypeId = "courier", DroneId = "moth", Count = 1 });
        });
        await using var client = await Docked("rook");

        Assert.Equal("ok", (await Shop(client, new ShopAction { Kind = ShopActionKind.SellShip, ShipTypeId = "courier" })).Reason);
        // No ship is named in the action; the state awaited below shows that the coil goes to the
        // skiff.
        Assert.Equal("ok", (await Shop(client, new ShopAction { Kind = ShopActionKind.FitModule, ModuleId = "laser_coil_1" })).Reason);
        // The pattern demands exactly one fitted entry, so a leftover entry for the sold courier
        // would fail it.
        await Stepped(client, c => c.Player!.FittedModules is [{ ShipTypeId: "skiff", ModuleId: "laser_coil_1", Count: 1 }]);
        Assert.Empty(client.Player!.FittedDrones);
        Assert.Contains(client.Player.OwnedDrones, d => d.DroneId == "moth" && d.Count == 1);
    }

    [Fact]
    public async Task A_resupply_fills_the_slotted_ammunition_and_nothing_kept_aside()
    {
        // A holding with a count of zero: the player has the entry for heavy rockets, but the
        // resupply must leave it empty.
        server.SetUpPlayer("rook", p => p.Ammo.Add(new AmmoHolding { ItemId = "rocket_heavy", Count = 0 }));
        await using var client = await Docked("rook");
        // Taken before the purchase, as the test asks for an increase and not for a fixed number.
        var rockets = client.Player!.Ammo.Single(a => a.ItemId == "rocket_light").Count;

        var result = await Shop(client, new ShopAction { Kind = ShopActionKind.ResupplyAmmo });
        Assert.Equal("ok", result.Reason);
        await Stepped(client, c => c.Player!.Ammo.Single(a => a.ItemId == "rocket_light").Count > rockets);
        // Read only after the light rockets have risen, so the zero comes from a state that
        // already includes the resupply.
        Assert.Equal(0, client.Player!.Ammo.Single(a => a.ItemId == "rocket_heavy").Count);
        Assert.True(result.Price > 0);
    }

    /// <summary>
    /// Takes the next ShopResult of whatever kind, so actions must be sent one after the other.
    /// </summary>
    private static async Task<ShopResult> Shop(GameClient client, ShopAction action)
    {
        await client.Send(new ClientMessage { ShopAction = action });
        return (await client.Next(Kind.ShopResult)).ShopResult;
    }

    /// <summary>
    /// The ship can be moved only once the player is in the world, hence the wait for Welcome and
    /// Player before PlaceShip.
    /// </summary>
    private async Task<GameClient> Docked(string username)
    {
        var client = await GameClient.Join(server, username, username);
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        server.PlaceShip(username, HavenX, HavenY);
        await Stepped(client, c => c.Player!.AtStation);
        return client;
    }

    /// <summary>
    /// Runs up to 40 ticks and stops as soon as the condition holds, with no step at all if it
    /// holds already. Waiting for a new delta after each step lets the client catch up before the
    /// condition is looked at again.
    /// </summary>
    private async Task Stepped(GameClient client, Func<GameClient, bool> condition)
    {
        for (var i = 0; i < 40 && !condition(client); i++)
        {
            var before = client.Deltas.Count;
            server.Step();
            await client.Until(c => c.Deltas.Count > before);
        }
        // The loop also ends when its steps run out, so the condition is tested once more to tell
        // success from a timeout.
        Assert.True(condition(client), "the world did not get there in time");
    }
}
