/*
 * Checks the static rules of the station and ship pages by plain calls, and the refinery panel's
 * recipe check through an offline game. The page tests build a market entry or a resource and
 * compare the number, text or order that comes back. The recipe tests need more: an OfflineGame, a
 * StationStore on its session and a RefineryPanel on both, after which Blocked answers with an
 * empty text or the translated reason.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Economy;

/// <summary>The pure rules of the ship and station pages: level glyphs, market percentages, their order, and what blocks a recipe.</summary>
public sealed class StationRulesTests
{
    [Theory]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(6, "VI")]
    [InlineData(7, "7")]
    [InlineData(0, "0")]
    public void LevelGlyphsAreRomanUpToSix(int level, string glyph) => Assert.Equal(glyph, ShipPage.Roman(level));

    [Theory]
    [InlineData(5, 8, 62)] // 62.5 rounds to the even neighbour
    [InlineData(9, 8, 112)] // 112.5 likewise
    [InlineData(8, 8, 100)]
    [InlineData(30, 0, 0)] // no base price: no percentage at all
    public void ThePriceIsAWholePercentageOfTheBase(long price, long basePrice, long percent) =>
        Assert.Equal(percent, BasePage.PercentOfBase(new StationMarketEntry { PricePerUnit = price }, new ResourceInfo { SellPricePerUnit = basePrice }));

    /// <summary>
    /// The fill is stock over capacity in per cent: 3 of 8 is 37.5 and goes up to the even 38, 1 of
    /// 8 is 12.5 and goes down to 12. It stops at 100 for 12 of 8, and a capacity of zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 8, "3 / 8  ·  38 %")]
    [InlineData(1, 8, "1 / 8  ·  12 %")]
    [InlineData(9, 0, "9 / 0  ·  0 %")]
    [InlineData(12, 8, "12 / 8  ·  100 %")]
    public void TheStockBarRoundsItsFillHalvesToEven(long stock, long capacity, string text)
    {
        // The locale is shared static state and the expected texts are English, so it is set
        // before the line is built.
        I18n.SetLocale("en");
        Assert.Equal(text, BasePage.StockLine(new StationMarketEntry { StockUnits = stock, StockCapacity = capacity }).Text);
    }

    [Fact]
    public void DemandComesFirstThenTheBestPriceThenTheId()
    {
        StationMarketEntry E(string id, long price, bool demand = false) => new() { ResourceId = id, PricePerUnit = price, Demand = demand };
        // The demanded d leads in spite of its lowest price, c follows with 40, and a and b tie at
        // 10, so their ids decide.
        var sorted = BasePage.Sort([E("b", 10), E("a", 10), E("c", 40), E("d", 5, demand: true)]);
        Assert.Equal(["d", "c", "a", "b"], sorted.Select(e => e.ResourceId));
    }

    /// <summary>
    /// A refused row spoils one condition of a recipe that needs level 3 and 5 ore. With a cargo
    /// capacity of 0 the room does not count, so an output of 8 passes there.
    /// </summary>
    public static TheoryData<bool, int, long, long, int, string> Blocks => new()
    {
        // docked, level, ore held, cargo capacity, recipe output, the blocking key
        { false, 5, 50, 100, 2, "ui.station.reason.notAtStation" },
        { true, 1, 50, 100, 2, "stationServices.refineMinLevel" },
        { true, 5, 4, 100, 2, "ui.station.reason.missing" },
        { true, 5, 10, 100, 2, "" },
        // 100 + 5 − 98 = 7 units of room after the inputs leave: an output of 6 fits, 8 does not.
        { true, 5, 98, 100, 6, "" },
        { true, 5, 98, 100, 8, "shopResult.cargo_full" },
        { true, 5, 98, 0, 8, "" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void AnInstantRecipeNamesTheFirstThingInTheWay(bool docked, int level, long ore, long capacity, int output, string key)
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        var panel = new RefineryPanel(game.Session, store);
        game.Catalogue(new Catalogue { Resources = { new ResourceInfo { Id = "ore", NameKey = "ore" } } });
        var player = new PlayerState { AtStation = docked, Level = level, CargoCapacity = capacity, Cargo = { new CargoHolding { ResourceId = "ore", Count = ore } } };
        var recipe = new RecipeInfo
        {
            Id = "r", MinLevel = 3, OutputKind = "resource", OutputId = "ore", OutputCount = output, Inputs = { new RecipeInput { ResourceId = "ore", Count = 5 } },
        };

        var blocked = panel.Blocked(recipe, player, timed: false);

        // The row with missing inputs holds 4 of the 5 ore, hence the 1 in its list.
        var expected = key switch
        {
            "" => "",
            "stationServices.refineMinLevel" => I18n.T(key, ("level", 3)),
            "ui.station.reason.missing" => I18n.T(key, ("list", "1 × " + game.Session.NameOf("ore"))),
            _ => I18n.T(key),
        };
        Assert.Equal(expected, blocked);
    }

    [Fact]
    public void AFullQueueBlocksTimedRecipesOnly()
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        var panel = new RefineryPanel(game.Session, store);
        // One job against a limit of one fills the queue, which stops a timed recipe but not an
        // instant one.
        var player = new PlayerState { AtStation = true, Level = 5, RefineJobLimit = 1, RefineJobs = { new RefineJobInfo { Id = 1, RecipeId = "r" } } };
        game.Player(player);
        var recipe = new RecipeInfo { Id = "r", OutputKind = "ammo", OutputCount = 1, DurationSeconds = 60 };

        Assert.Equal(I18n.T("shopResult.too_many_refine_jobs"), panel.Blocked(recipe, game.Session.Player!, timed: true));
        Assert.Equal("", panel.Blocked(recipe, game.Session.Player!, timed: false));
    }
}
