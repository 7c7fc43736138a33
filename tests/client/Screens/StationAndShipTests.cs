using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The station and ship pages as a pilot uses them against the stand-in: a whole trip, refusals and silence.</summary>
public sealed class StationAndShipTests
{
    private const double HavenX = 1500, HavenY = 1500;

    [Fact]
    public void APilotCollectsDocksSellsRepairsResuppliesRefinesBuysFitsAndSwitches()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a =>
        {
            var p = a.Player;
            p.Money = 5000;
            p.CargoCapacity = 60;
            p.OwnedShipIds.Add("courier");
            p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 20 });
            p.Ammo.First(x => x.ItemId == "rocket_light").Count = 4;
        });
        var user = game.Session.Account!.username;
        var server = game.Server!;

        // Collect: ore drifting at the ship's nose lands in the hold.
        var ship = server.ShipOf(user)!;
        var drop = server.SpawnDrop("tide_reach", EntityKind.Resource, "ore", 15, ship.X + 20, ship.Y);
        game.Until(() => game.Session.Frame.Any(e => e.Id == drop), "the drop in the frame");
        game.Session.Collect(drop, ship.X + 20, ship.Y);
        game.Until(() => Units(game) == 35, "the collected ore");

        // Dock: the station page is there only now.
        Assert.False(game.App.Deck!.Pages.First(p => p.Id == "base").Available);
        server.PlaceShip(user, HavenX, HavenY);
        game.Until(() => game.Session.Player!.AtStation, "docking");
        game.App.OpenPage("base");
        game.For(TimeSpan.FromSeconds(0.5));
        game.UntilText("Tide Haven");

        // Refine ten ore into crystal at once, on the refinery tab.
        var money = game.Session.Player!.Money;
        Press(game, "Refine");
        game.UntilText("Refined 2 × Crystal from ore.");
        game.Until(() => Held(game, "ore") == 25 && Held(game, "crystal") == 2, "the refined hold");
        Assert.Equal(money, game.Session.Player!.Money);

        // Sell the hold: the button names the estimate and the notice the units and proceeds.
        game.Until(() => game.Session.SellEstimate() > 0, "the sale estimate");
        var estimate = game.Session.SellEstimate();
        Press(game, "Sell cargo · " + estimate.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")));
        game.UntilText("Sold 27 units for");
        game.Until(() => Units(game) == 0 && game.Session.Player!.Money == money + estimate, "the money for the hold");
        game.UntilText("Your hold is empty. Collect resources out there and sell them here.");
        Assert.False(game.Button("Sell all").EnabledSelf);

        // Repair: hull and shield hit; one bar's price button mends the ship's entity, the overhaul the rest.
        money = game.Session.Player!.Money;
        server.SetHull(user, 250, 40);
        game.Until(() => game.Session.HasSelf && game.Session.Self.Hull == 250, "the damaged hull in the frame");
        var hullPrice = game.Session.RepairPrice(ShopActionKind.RepairHull);
        Assert.True(hullPrice > 0);
        Press(game, hullPrice.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")));
        game.Until(() => server.ShipOf(user)!.Hull == server.ShipOf(user)!.MaxHull && game.Session.Player!.Money == money - hullPrice, "the hull repair");
        game.Until(() => game.Session.Self.Hull == game.Session.Self.MaxHull, "the mended hull in the frame");
        money = game.Session.Player!.Money;
        var overhaul = game.Session.OverhaulPrice();
        Assert.True(overhaul >= 1);
        Press(game, "Full overhaul");
        game.Until(() => game.Session.Player!.Money == money - overhaul && game.Session.Self.Shield == game.Session.Self.MaxShield, "the overhaul");
        game.UntilText("Hull, shield and energy are full.");
        Assert.False(game.Button("Full overhaul").EnabledSelf);

        // Resupply tops the light rockets up and charges for them.
        money = game.Session.Player!.Money;
        Press(game, "Resupply ammunition");
        game.Until(() => game.Session.AmmoCount("rocket_light") > 4 && game.Session.Player!.Money < money, "the resupply");

        // Buy a laser coil in the shop, fit it from the loadout board, then fly the courier.
        game.App.OpenPage("shop");
        game.For(TimeSpan.FromSeconds(0.5));
        game.Click("Modules");
        game.Frame();
        money = game.Session.Player!.Money;
        Press(game, "Buy");
        game.UntilText("Laser coil Tier 1 bought for 800 credits.");
        game.Until(() => game.Session.Player!.Money == money - 800, "the price of the coil");

        game.App.OpenPage("ship");
        game.For(TimeSpan.FromSeconds(0.5));
        game.UntilText("Loadout");
        // Lasers and targeting arrays share the laser slots, so the empty socket names the spare in full.
        Socket(game, "Laser coil Tier 1");
        game.UntilText("Laser coil Tier 1 fitted.");
        game.Until(() => game.Session.Player!.FittedModules.Any(f => f.ShipTypeId == "skiff" && f.ModuleId == "laser_coil_1"), "the fitted coil");

        game.Click("Hangar");
        Press(game, "Fly this ship");
        game.UntilText("You're flying the Courier now.");
        game.Until(() => game.Session.Player!.ActiveShipId == "courier", "the switch");
        Assert.Equal(money - 800, game.Session.Player!.Money);
        // The switch button sits in the courier's row, yet the tap did not select that row for the yard.
        Assert.True(game.HasText("Yard · Skiff"));
    }

    [Fact]
    public void RefusalsAndSilenceFreeTheButtonsAndSayWhy()
    {
        using var game = Docked(p =>
        {
            p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 10 });
            p.OwnedShipIds.Add("courier");
        });
        var server = game.Server!;

        // A refused sale keeps the hold and words the reason in the station section.
        server.RefuseNext(ShopActionKind.Sell, "server_busy");
        Press(game, Sell(game));
        game.UntilText("The station is busy. Try again in a moment.");
        Assert.True(game.Button(Sell(game)).EnabledSelf);
        Assert.Equal(10, Held(game, "ore"));

        // A request the station never answers: working, then after six seconds the warning, and the button is free again.
        server.DropNext(ShopActionKind.Sell);
        Press(game, Sell(game));
        Assert.True(game.HasText("Working…"));
        Assert.False(game.Button("Working…").EnabledSelf);
        Assert.False(game.Button("Resupply ammunition").EnabledSelf);
        game.UntilTextInGameTime("The station didn't answer. Try again.", TimeSpan.FromSeconds(10));
        Assert.True(game.Button(Sell(game)).EnabledSelf);

        // On the ship page a lost answer frees the buttons after 6.1 s with the desk's error.
        game.App.OpenPage("ship");
        game.For(TimeSpan.FromSeconds(0.5));
        server.DropNext(ShopActionKind.EquipAbility);
        server.SetUpPlayer(game.Session.Account!.username, p => p.OwnedAbilityIds.Add("afterburner"));
        game.Click("Extras");
        Press(game, "Equip");
        game.Until(() => game.HasText(I18nText("shop.actionPending")), "the busy notice");
        Assert.False(game.Button("Equip").EnabledSelf);
        game.UntilTextInGameTime("The station didn't answer. Check your balance before you try again.", TimeSpan.FromSeconds(10));
        Assert.True(game.Button("Equip").EnabledSelf);

        // A refused switch says why and leaves the active ship.
        server.RefuseNext(ShopActionKind.SwitchShip, "server_busy");
        game.Click("Hangar");
        Press(game, "Fly this ship");
        game.UntilText("The station is busy. Try again in a moment.");
        Assert.Contains(game.Shown(), e => e.HasClass("k-notice--danger"));
        Assert.Equal("skiff", game.Session.Player!.ActiveShipId);
        Assert.True(game.Button("Fly this ship").EnabledSelf);
    }

    [Fact]
    public void ATimedJobCountsDownIsAnnouncedOnceEvenWithThePageClosedAndIsCollected()
    {
        using var game = Docked(p => p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 25 }));
        var notices = new List<string>();
        game.Session.Notice += (text, _) => notices.Add(text);

        Press(game, "Start job");
        game.UntilText("Refining Rocket batch has begun.");
        game.UntilText("Still refining.");
        Assert.False(game.Button("Collect").EnabledSelf);
        // The instant recipe stays open beside a running job; the timed one now lacks ore.
        Assert.True(game.HasText("Missing: 15 × Ore"));

        // Closing the page does not stop the announcement.
        game.App.Deck!.Close();
        var job = game.Session.Player!.RefineJobs.Single();
        game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.RefineJobs[0].ReadyAtUnixMs = job.ReadyAtUnixMs - 120_000);
        game.Until(() => notices.Contains("Rocket batch is ready to collect at the refinery."), "the announcement");
        game.For(TimeSpan.FromSeconds(2.5));
        Assert.Single(notices, n => n.StartsWith("Rocket batch", StringComparison.Ordinal));

        game.App.OpenPage("base");
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.True(game.HasText("1 ready"));
        var rockets = game.Session.AmmoCount("rocket_light");
        Press(game, "Collect");
        game.UntilText("Refined 25 × Rocket batch.");
        game.Until(() => game.Session.AmmoCount("rocket_light") == rockets + 25 && game.Session.Player!.RefineJobs.Count == 0, "the collected rockets");
    }

    [Fact]
    public void TheMarketListsTheOtherStationWithItsDemandAndThePageClosesOnUndocking()
    {
        using var game = Docked(p => p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 7 }));
        game.Click("Market");
        game.UntilText("Tide Outpost");
        Assert.True(game.HasText("7 in your hold"));
        Assert.Contains(game.Shown().OfType<Label>(), l => l.HasClass("k-badge") && l.Text.StartsWith("Wanted", StringComparison.Ordinal));

        game.Server!.PlaceShip(game.Session.Account!.username, 3000, 3000);
        game.Until(() => !game.App.Deck!.IsOpen, "the page closing on undocking");
    }

    [Fact]
    public void TheYardRenamesByTwoEntersSellsASpareShipByTwoTapsAndAStockRowUnfitsARetiredModule()
    {
        using var game = Docked(p =>
        {
            p.OwnedShipIds.Add("courier");
            p.FittedModules.Add(new FittedModule { ShipTypeId = "skiff", ModuleId = "old_lens", Count = 1 });
            p.OwnedModules.Add(new OwnedModule { ModuleId = "old_lens", Count = 1 });
            p.ShipRefits.Add(new ShipRefitInfo { ShipTypeId = "skiff", DisplayName = "Gull" });
        });
        game.App.OpenPage("ship");
        game.For(TimeSpan.FromSeconds(0.5));
        game.Click("Hangar");

        // A named ship renames for a price: Enter arms it and keeps the caret in the rebuilt field, so the second Enter sends it.
        var money = game.Session.Player!.Money;
        game.Type("Ship name", "Kestrel");
        game.Press(Key.Enter);
        game.UntilText("Confirm · 10,000 credits");
        Assert.True(game.Field("Ship name").IsFocused);
        game.Press(Key.Enter);
        game.Until(() => game.Session.Player!.ShipRefits.Any(r => r.ShipTypeId == "skiff" && r.DisplayName == "Kestrel"), "the new name");
        game.Until(() => game.Session.Player!.Money == money - 10_000, "the rename price");

        // Selecting a row does not reach its button, and the button does not select the row.
        game.Click(e => e.HasClass("d-row--click") && e.Q<Label>("d-li__name")?.Text == "Courier");
        game.UntilText("Yard · Courier");
        Press(game, "Sell ship");
        Assert.True(game.HasText("Tap again to sell"));
        game.Advance(TimeSpan.FromSeconds(6));
        money = game.Session.Player!.Money;
        game.Click("Tap again to sell");
        game.Until(() => !game.Session.Player!.OwnedShipIds.Contains("courier") && game.Session.Player.Money > money, "the sale");

        game.Click("Stock");
        game.UntilText("old_lens");
        game.Click(e => e is Button b && b.Q<Label>("k-btn__label")?.Text == "Remove" && b.Parent?.Q<Label>()?.Text != null
            && b.Parent.Query<Label>().Any(l => l.Text == "old_lens"));
        game.Until(() => game.Session.Player!.FittedModules.All(f => f.ModuleId != "old_lens"), "the retired module taken out");
    }

    [Fact]
    public void EveryCallOutOfTheStageIsAsWideAsItsLongestLine()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("ship");
        game.For(TimeSpan.FromSeconds(0.5));
        var callOuts = game.Shown().OfType<Label>().Where(l => l.HasClass("d-hp-label")).ToList();
        Assert.Equal(4, callOuts.Count);

        // The same texts with nothing beside them to hem them in.
        var twins = callOuts.Select(l => new Label(l.Text, "d-hp-label")).ToList();
        foreach (var twin in twins)
        {
            twin.Style.Position = Halvorn.Engine.UI.Layout.Position.Absolute;
            game.Panel.Root.Add(twin);
        }

        game.Frame();
        game.Frame();
        for (var i = 0; i < callOuts.Count; i++)
        {
            Assert.True(callOuts[i].Layout.Width >= twins[i].Layout.Width - 0.5f, callOuts[i].Text);
        }
    }

    [Fact]
    public void AnAnswerRebuildsTheShipPageWhereItWasScrolledTo()
    {
        using var game = Docked(p =>
        {
            p.OwnedShipIds.Add("courier");
            p.OwnedShipIds.Add("hauler");
            p.OwnedShipIds.Add("lancer");
        });
        game.App.OpenPage("ship");
        game.For(TimeSpan.FromSeconds(0.5));
        game.Click("Hangar");
        game.Frame();
        ScrollView Tab() => game.Shown().OfType<ScrollView>().First(v => v.HasClass("grow") && v.Parent?.HasClass("s-body") == true);
        Tab().ScrollOffset = new System.Numerics.Vector2(0, 90);
        game.Frame();
        game.Frame();
        var offset = Tab().ScrollOffset.Y;
        Assert.True(offset > 0, "the hangar tab has something to scroll");

        // The switch is answered, and the page is built anew twice: at the send and at the answer.
        game.Click(game.Shown().OfType<Button>().First(b => b.EnabledInHierarchy && b.Q<Label>("k-btn__label")?.Text == "Fly this ship"));
        game.UntilText("You're flying the Courier now.");
        game.Frame();
        game.Frame();
        Assert.Equal(offset, Tab().ScrollOffset.Y, 0.5f);
    }

    [Fact]
    public void TheShipPageOpenThroughAReconnectShowsTheShipThatTheWorldFramesBringBack()
    {
        using var game = Docked(p => p.OwnedModules.Add(new OwnedModule { ModuleId = "shield_cell_1", Count = 1 }));
        game.App.OpenPage("ship");
        game.For(TimeSpan.FromSeconds(0.5));
        game.Until(() => Stat(game, "stationServices.shield") is not null, "the shield figure");

        // After the reconnect the player state comes before the frames that hold the ship, and nothing else changes.
        game.Server!.CutConnection(game.Session.Account!.username);
        game.Until(() => game.Session.Phase != Halvorn.Client.Session.SessionPhase.Playing, "the cut");
        game.Until(() => game.Session.Phase == Halvorn.Client.Session.SessionPhase.Playing && game.Session.HasSelf, "the ship back in the frame");
        game.Frame();
        Assert.True(game.App.Deck!.IsOpen);
        Assert.Equal(Number(game.Session.Self.MaxShield), Stat(game, "stationServices.shield"));
        Assert.Equal(Number(game.Session.Self.MaxHull), Stat(game, "stationServices.hull"));

        // A fitted cell: the page follows the stronger shield while the answer's notice still stands.
        var stronger = Number(game.Session.Self.MaxShield + 150);
        Socket(game, "Shield cell Tier 1");
        game.UntilText("Shield cell Tier 1 fitted.");
        game.Until(() => Stat(game, "stationServices.shield") == stronger || !game.HasText("Shield cell Tier 1 fitted."), "the stronger shield");
        Assert.True(game.HasText("Shield cell Tier 1 fitted."), "the stronger shield came only with the rebuild that drops the notice");
    }

    private static ScreenGame Docked(Action<PlayerState> setUp)
    {
        var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a =>
        {
            a.Player.Money = 20_000;
            setUp(a.Player);
        });
        game.Server!.PlaceShip(game.Session.Account!.username, HavenX, HavenY);
        game.Until(() => game.Session.Player?.AtStation == true, "docking");
        game.App.OpenPage("base");
        game.For(TimeSpan.FromSeconds(0.5));
        game.UntilText("Tide Haven");
        return game;
    }

    private static string Sell(ScreenGame game)
    {
        game.Until(() => game.Session.SellEstimate() > 0, "the sale estimate");
        return "Sell cargo · " + game.Session.SellEstimate().ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US"));
    }

    /// <summary>The value of the shown figure captioned by the text of <paramref name="key"/>.</summary>
    private static string? Stat(ScreenGame game, string key) =>
        game.Shown().Where(e => e.HasClass("k-stat") && e.Q<Label>("t-label")?.Text == I18nText(key))
            .Select(e => e.Q<Label>("k-stat__value")?.Text).FirstOrDefault();

    private static string Number(long value) => value.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US"));

    private static string I18nText(string key) => Halvorn.Client.App.I18n.T(key);

    private static long Units(ScreenGame game) => game.Session.Player!.Cargo.Sum(c => (long)c.Count);

    private static long Held(ScreenGame game, string id) => game.Session.Player!.Cargo.Where(c => c.ResourceId == id).Sum(c => (long)c.Count);

    /// <summary>Clicks the button once the player's new state has made it appear, enabled.</summary>
    private static void Press(ScreenGame game, string label)
    {
        game.Until(() => game.Shown().OfType<Button>().Any(b => b.EnabledInHierarchy && b.Q<Label>("k-btn__label")?.Text == label), "the button " + label);
        game.Frame();
        var button = game.Button(label);
        InView(game, button);

        // The frames that scroll it into view may bring the state that rebuilds the page: press the button as rebuilt.
        if (!button.IsAttached)
        {
            button = game.Button(label);
            InView(game, button);
        }

        game.Click(button);
    }

    /// <summary>Scrolls the page until the element is where a pilot could tap it.</summary>
    private static void InView(ScreenGame game, Element element)
    {
        for (var up = element.Parent; up is not null; up = up.Parent)
        {
            if (up is ScrollView scroll)
            {
                scroll.ScrollTo(element);
                game.Frame();
                game.Frame();
                return;
            }
        }
    }

    private static void Socket(ScreenGame game, string label)
    {
        game.Until(() => game.Shown().Any(e => e.HasClass("s-socket") && e.Q<Label>("s-socket__label")?.Text == label), "the socket " + label);
        game.Click(e => e.HasClass("s-socket") && e.Q<Label>("s-socket__label")?.Text == label);
    }
}
