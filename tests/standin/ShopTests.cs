using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

/// <summary>Buying, fitting and exchanging at the stand-in's shop, as a client sees the answers.</summary>
public sealed class ShopTests : IAsyncLifetime
{
    /// <summary>
    /// Started afresh for each test, since xUnit creates a new instance for each, so purchases and
    /// changed accounts do not carry over.
    /// </summary>
    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_price_list_keeps_the_first_price_of_each_known_currency_and_falls_back_to_the_single_price()
    {
        static Price P(Currency currency, long amount) => new() { Currency = currency, Amount = amount };

        // The unspecified currency counts as money, so 5 is the first money price and the later 9
        // is dropped. Currency 7 is unknown and falls out, premium 2 stays, and the single price
        // of 300 is not used.
        Assert.Equal([P(Currency.Money, 5), P(Currency.Premium, 2)],
            Features.Shop.PriceList([P(Currency.Unspecified, 5), P((Currency)7, 1), P(Currency.Money, 9), P(Currency.Premium, 2)], 300, Currency.Premium));
        // The only entry has an unknown currency, so nothing is left of the list and the single
        // price applies.
        Assert.Equal([P(Currency.Premium, 300)], Features.Shop.PriceList([P((Currency)3, 1)], 300, Currency.Premium));
        // When the single price has an unknown currency as well, it is taken as money.
        Assert.Equal([P(Currency.Money, 300)], Features.Shop.PriceList([], 300, (Currency)5));
    }

    /// <summary>
    /// The last row is the counterpart to the refusals: the same account with the same money can
    /// buy something.
    /// </summary>
    [Theory]
    [InlineData(ShopActionKind.BuyAmmo, "laser_standard", "unknown_item")]
    [InlineData(ShopActionKind.BuyAmmo, "laser_piercing", "level_too_low")]
    [InlineData(ShopActionKind.BuyShip, "heritage", "unknown_item")]
    [InlineData(ShopActionKind.BuyShip, "courier", "level_too_low")]
    [InlineData(ShopActionKind.BuyShip, "skiff", "already_owned")]
    [InlineData(ShopActionKind.BuyModule, "laser_coil_2", "level_too_low")]
    [InlineData(ShopActionKind.BuyModule, "field_welder_1", "insufficient_funds")]
    [InlineData(ShopActionKind.BuyDrone, "wasp", "level_too_low")]
    [InlineData(ShopActionKind.BuyDesign, "skiff_laurel", "unknown_item")]
    [InlineData(ShopActionKind.BuyAbility, "bulwark", "ok")]
    public async Task A_purchase_names_why_it_is_refused(ShopActionKind kind, string id, string reason)
    {
        // Done before joining. The fixed sum decides between insufficient_funds and ok in the rows
        // that get as far as the price.
        server.SetUpPlayer("rook", p => p.Money = 1000);
        await using var client = await Joined("rook");
        Assert.Equal(reason, (await Shop(client, Action(kind, id))).Reason);
    }

    [Fact]
    public async Task Ammunition_is_bought_a_stack_at_most_at_the_running_discount()
    {
        await using var client = await Joined("rook");
        var money = client.Player!.Money;
        var held = client.Player.Ammo.Single(a => a.ItemId == "rocket_light").Count;

        // 15 a rocket less 10 %, of which the fraction is dropped; 50 rockets make a stack.
        var bought = await Shop(client, new ShopAction { Kind = ShopActionKind.BuyAmmo, ItemId = "rocket_light", Count = 999 });
        // Ten percent of 15 is 1.5, cut to 1, so a rocket costs 14 and the stack 700. The rounding
        // is done for each rocket; a discount on the whole stack would give 675. The 999 asked for
        // is lowered to 50, not refused.
        Assert.Equal(("ok", 50 * 14L, Currency.Money), (bought.Reason, bought.Price, bought.Currency));
        await Stepped(client, c => c.Player!.Ammo.Single(a => a.ItemId == "rocket_light").Count == held + 50);
        Assert.Equal(money - 700, client.Player!.Money);
    }

    [Fact]
    public async Task Modules_of_one_kind_share_its_slots_and_a_spare_one_is_needed_to_fit()
    {
        // Enough level and money that no purchase below fails on either, which leaves slots and
        // ownership as the reasons under test.
        server.SetUpPlayer("rook", p =>
        {
            p.Level = 5;
            p.Money = 10_000;
        });
        await using var client = await Joined("rook");
        // Both modules are bought before any is fitted, so the later refusal can only be about the
        // slot.
        Assert.Equal("ok", (await Shop(client, Action(ShopActionKind.BuyModule, "shield_cell_1"))).Reason);
        Assert.Equal("ok", (await Shop(client, Action(ShopActionKind.BuyModule, "capacitor_1"))).Reason);

        // The skiff has one shield slot, and a capacitor sits in a shield slot too.
        Assert.Equal("ok", (await Shop(client, Action(ShopActionKind.FitModule, "shield_cell_1"))).Reason);
        Assert.Equal("no_free_slot", (await Shop(client, Action(ShopActionKind.FitModule, "capacitor_1"))).Reason);
        Assert.Equal("ok", (await Shop(client, Action(ShopActionKind.UnfitModule, "shield_cell_1"))).Reason);
        Assert.Equal("ok", (await Shop(client, Action(ShopActionKind.FitModule, "capacitor_1"))).Reason);
        // The shield cell is still owned but no longer fitted: for unfitting, not_owned means that
        // none is fitted.
        Assert.Equal("not_owned", (await Shop(client, Action(ShopActionKind.UnfitModule, "shield_cell_1"))).Reason);
        // The list pattern matches only a list of exactly one entry, so a leftover shield cell
        // would fail it.
        await Stepped(client, c => c.Player!.FittedModules is [{ ModuleId: "capacitor_1", Count: 1, ShipTypeId: "skiff" }]);

        // The skiff has no repair slot at all.
        Assert.Equal("ok", (await Shop(client, Action(ShopActionKind.BuyModule, "nanite_1"))).Reason);
        // A kind of module the ship has no slot for gives unknown_module, while no_free_slot means
        // that the slots are taken.
        Assert.Equal("unknown_module", (await Shop(client, Action(ShopActionKind.FitModule, "nanite_1"))).Reason);

        // A drone is bought into store, but the skiff has no bay to fit it.
        Assert.Equal("ok", (await Shop(client, Action(ShopActionKind.BuyDrone, "moth"))).Reason);
        Assert.Equal("no_free_slot", (await Shop(client, Action(ShopActionKind.FitDrone, "moth"))).Reason);
        // No wasp was bought, and the skiff has no bay either, so ownership is checked before the
        // bay.
        Assert.Equal("not_owned", (await Shop(client, Action(ShopActionKind.FitDrone, "wasp"))).Reason);
    }

    /// <summary>
    /// An amount can have several problems, and the rows fix which is named. With 500 already
    /// exchanged the limit comes before the minimum, which 1 also misses. Asking for 200 with 120
    /// in hand names the premium, though 490 + 200 passes the limit too. 490 + 20 goes over it, and
    /// 490 + 10 lands exactly on 500 and is allowed.
    /// </summary>
    [Theory]
    [InlineData(500, 1, "exchange_daily_limit")]
    [InlineData(0, 4, "exchange_minimum")]
    [InlineData(490, 200, "insufficient_premium")]
    [InlineData(490, 20, "exchange_daily_limit")]
    [InlineData(490, 10, "ok")]
    public async Task An_exchange_is_refused_in_the_order_the_exchange_card_names_its_problems(long exchangedToday, long amount, string reason)
    {
        server.SetUpPlayer("rook", p =>
        {
            p.PremiumCurrency = 120;
            p.PremiumExchangedToday = exchangedToday;
        });
        await using var client = await Joined("rook");
        var result = await Shop(client, new ShopAction { Kind = ShopActionKind.ExchangePremium, Count = amount });
        Assert.Equal(reason, result.Reason);
        // Each premium unit yields 100, so 10 give 1000; a refused exchange reports no proceeds.
        Assert.Equal(reason == "ok" ? amount * 100 : 0, result.Proceeds);
    }

    /// <summary>
    /// Puts the id into the field that the kind of action reads. Kinds without an arm are taken as
    /// module actions, so a new kind with another id field needs its own arm.
    /// </summary>
    private static ShopAction Action(ShopActionKind kind, string id) => kind switch
    {
        ShopActionKind.BuyAmmo => new() { Kind = kind, ItemId = id, Count = 1 },
        ShopActionKind.BuyShip => new() { Kind = kind, ShipTypeId = id },
        ShopActionKind.BuyDrone or ShopActionKind.FitDrone => new() { Kind = kind, DroneId = id },
        ShopActionKind.BuyDesign => new() { Kind = kind, DesignId = id },
        ShopActionKind.BuyAbility => new() { Kind = kind, AbilityId = id },
        _ => new() { Kind = kind, ModuleId = id },
    };

    private static async Task<ShopResult> Shop(GameClient client, ShopAction action)
    {
        await client.Send(new ClientMessage { ShopAction = action });
        return (await client.Next(Kind.ShopResult)).ShopResult;
    }

    /// <summary>
    /// Changes made through SetUpPlayer must come before this call in the tests, as it returns with
    /// the player's state already received.
    /// </summary>
    private async Task<GameClient> Joined(string username)
    {
        var client = await GameClient.Join(server, username, username);
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        server.Step();
        await client.Until(c => c.Deltas.Count > 0);
        return client;
    }

    /// <summary>Steps the world until the client's view satisfies the condition.</summary>
    private async Task Stepped(GameClient client, Func<GameClient, bool> condition)
    {
        for (var i = 0; i < 40 && !condition(client); i++)
        {
            // Taken before the step, so that the delta the step causes is the one waited for.
            var before = client.Deltas.Count;
            server.Step();
            await client.Until(c => c.Deltas.Count > before);
        }
        Assert.True(condition(client), "the world did not get there in time");
    }
}
