/*
 * Plays the shop page through a whole running game and checks the texts, buttons and player state
 * that come of it. Each test starts its own ScreenGame, reaches the page through Open, or by hand
 * in the first test, then picks a category with Tab, a list entry with Row and a purchase with
 * Press. The account callback sets level, money and ships before play, and with them decides which
 * ship is on the stage and which gates close. Steps build on each other: the answer to one
 * purchase is awaited before the next step relies on the state it changed.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The shop page as a player uses it: every category bought from, what stops a purchase, and the three layouts.</summary>
public sealed class ShopPageTests
{
    /// <summary>
    /// Plays the part of the player's browser: the payment is posted through this client, outside
    /// the game, so the game has to learn of it by itself.
    /// </summary>
    private static readonly HttpClient browser = new();

    [Fact]
    public async Task APlayerBuysGemsInTheBrowserAndSeesThemCredited()
    {
        // The locale is fixed because the assertions compare English texts and English number
        // formats.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);

        game.App.OpenPage("shop");
        game.Frame();
        Assert.True(game.HasText("Ships"));

        // The deck slides the page in; a click lands where the tab will be only once it stands still.
        game.For(TimeSpan.FromSeconds(0.5));
        game.Click("Gems");
        game.UntilText("Pouch of gems");
        Assert.True(game.HasText("1.99 €"));
        Press(game, "Buy");
        game.UntilText("Waiting for your payment: Pouch of gems");
        Assert.True(game.HasText("Waiting for payment…"));
        // The first build of the waiting card already offers the checkout again.
        Assert.True(game.HasText("Open checkout again"));

        // Fails unless exactly one address was opened, so a checkout started twice by one press
        // would show here.
        var page = Assert.Single(game.Host.OpenedUrls);
        // The checkout's id is whatever follows the last slash: an address ending in "/abc" gives
        // "abc".
        var id = page[(page.LastIndexOf('/') + 1)..];
        // Checking the status here separates a payment the server refused from a credit that never
        // reached the screen, which would only show as a timeout below.
        Assert.True((await browser.PostAsync(game.Server!.CheckoutAction(id, "pay"), null)).IsSuccessStatusCode);

        game.UntilText("Gems credited");
        // The pending record has to go once the gems arrive, or a later start would wait again for
        // a payment that is already settled.
        Assert.False(game.Host.Preferences.HasKey(Purchases.PendingKey));
    }

    [Fact]
    public void APilotBuysAndFitsFromEveryCategory()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a =>
        {
            // Level 6 and 100,000 credits keep the gates out of the way: the credit purchases
            // below add up to 18,600 (9,000 + 800 + 1,200 + 3,000 + 2,500 + 900 + 1,200).
            var p = a.Player;
            p.Level = 6;
            p.Money = 100_000;
            p.PremiumCurrency = 500;
            p.OwnedShipIds.Add("courier");
            // Owning the heritage as well serves the switch at the end, where its hold is too
            // small for the 50 ore loaded here.
            p.OwnedShipIds.Add("heritage");
            p.ActiveShipId = "courier";
            p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 50 });
        });
        Open(game);

        // The first ship not yet owned is on the stage; its discount is still to come, so it costs the full price.
        game.UntilText("−25 % from");
        Press(game, "Buy");
        game.UntilText("Hauler bought for 9,000 credits.");

        Tab(game, "Modules");
        Press(game, "Buy");
        game.UntilText("Laser coil Tier 1 bought for 800 credits.");
        // Now the next tier is shown; the bought one is picked on its node and fitted.
        game.Click(e => e is Button && e.HasClass("d-node") && e.Q<Label>("d-node__title")?.Text == "Tier 1");
        Press(game, "Fit");
        game.UntilText("Laser coil Tier 1 fitted.");
        // The targeting array draws on the same laser slots: one of two is taken.
        game.Click(e => Row(e, "Targeting array"));
        game.UntilText("1 of 2 slots");

        Tab(game, "Repair");
        Press(game, "Buy");
        game.UntilText("Nanite bay Tier 1 bought for 1,200 credits.");

        Tab(game, "Drones");
        Press(game, "Buy");
        game.UntilText("Wasp bought for 3,000 credits.");
        Press(game, "Fit");
        game.UntilText("Wasp fitted.");

        Tab(game, "Designs");
        game.Click(e => Row(e, "Ivory Courier"));
        Press(game, "Buy");
        game.UntilText("Ivory Courier bought for 2,500 credits.");
        Press(game, "Wear it");
        game.UntilText("Ivory Courier is on your hull now.");

        Tab(game, "Ammunition");
        // This button has no words to find it by, so it is recognised by an empty label next to an
        // icon slot. It is clicked before the purchase, whose button then carries the amount: 450
        // rounds for 900 credits, or 2 credits each.
        game.Click(e => e is Button b && b.HasClass("k-btn") && b.Q<Label>("k-btn__label") is { Text: "" } && b.Q("k-btn__icon-slot") is not null);
        Press(game, "Buy  ·  450 ×");
        game.UntilText("450 × Focused laser bought for 900 credits.");

        Tab(game, "Abilities");
        Press(game, "Buy");
        game.UntilText("Afterburner bought for 1,200 credits.");
        // Choosing the bought ability by name makes Equip act on it, whichever entry the page
        // shows after the purchase.
        game.Click(e => Row(e, "Afterburner"));
        Press(game, "Equip");
        game.UntilText("Afterburner is ready to use.");

        Tab(game, "Gems");
        // The letter is dropped and the digits on both sides of it are kept, so "1a0" becomes 10.
        // At 100 credits a gem that makes the 1,000 awaited below.
        game.Type("GEMS TO EXCHANGE", "1a0");
        Assert.Equal("10", game.Field("GEMS TO EXCHANGE").Value);
        game.UntilText("1,000");
        // The first button only brings up the warning; the exchange itself happens on "Exchange
        // now".
        game.Click("Exchange");
        game.UntilText("This can't be undone.");
        game.Click("Exchange now");
        game.UntilText("Exchanged 10 gems for 1,000 credits.");

        // A ship whose hold is smaller than the cargo needs a second tap.
        Tab(game, "Ships");
        game.Click(e => Row(e, "Heritage Skiff"));
        game.UntilText("Your hold won't fit");
        game.Click("Fly this ship");
        game.Click("Switch anyway");
        game.UntilText("You're flying the Heritage Skiff now.");
        // The message and the player's state are awaited one after the other, so the test passes
        // whichever of them arrives first.
        game.Until(() => game.Session.Player!.ActiveShipId == "heritage", "the switch in the player's state");
    }

    /// <summary>
    /// Takes the expected label from the translations the page draws on, so a reworded text doesn't
    /// break the gate tests; they pin the level alone.
    /// </summary>
    private static string NeedsLevel(int level) => I18n.T("shop.needsLevel", ("level", level));

    [Fact]
    public void EveryGateOfTheBuyButtonSaysWhatStandsInTheWay()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        Open(game);

        // A new pilot: level 1, 1,000 credits and 120 gems.
        Assert.True(game.Button(NeedsLevel(2)).EnabledSelf is false);

        Tab(game, "Drones");
        game.Click(e => Row(e, "Hornet"));
        Assert.False(game.Button(NeedsLevel(4)).EnabledSelf);
        // The Moth has no level in its way, only its price in credits. The pilot's 120 gems do
        // cover the 20 it costs, so changing the currency opens the gate.
        game.Click(e => Row(e, "Moth"));
        Assert.False(game.Button("Not enough to buy").EnabledSelf);
        game.Click("Pay with Gems instead");
        // Must be set before the press. Without the held answer the purchase could be over before
        // the "Working …" state was ever looked at.
        game.Server!.DelayNext(ShopActionKind.BuyDrone, TimeSpan.FromSeconds(1));
        Press(game, "Buy");
        game.Until(() => game.HasText("Working …"), "the pending purchase");
        Assert.False(game.Button("Working …").EnabledSelf);
        game.UntilText("Moth bought for 20 gems.");
    }

    [Fact]
    public void APhoneListsFirstThenShowsTheDetailAboveItsActionBarAndGoesBack()
    {
        // The locked premium currency is what turns the Bulwark's buy button into a disabled "Gems
        // paused" further down.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], account: a => a.Player.PremiumLocked = true);
        Open(game);
        var shop = game.App.Deck!.Pages.OfType<ShopPage>().Single();

        // A phone starts with the bare list: no row is marked and no stage is built until
        // something is tapped.
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("d-li--on") || e.HasClass("d-podium"));
        Tab(game, "Abilities");
        game.Click(e => Row(e, "Bulwark"));
        Assert.True(shop.DetailOpen);
        Assert.Contains(game.Shown(), e => e.HasClass("d-actionbar"));
        Assert.False(game.Button("Gems paused").EnabledSelf);

        // Back answers whether it had a detail to close. The first call returns to the list and
        // says true; the second finds only the list and says false, which leaves the step back to
        // the caller.
        Assert.True(shop.Back());
        game.Frame();
        Assert.False(shop.Back());
        Assert.Contains(game.Shown(), e => Row(e, "Bulwark"));

        // Repair modules come in four families: the phone lists them, and a tap opens one.
        Tab(game, "Repair");
        Assert.Contains(game.Shown(), e => Row(e, "Field welder"));
        game.Click(e => Row(e, "Nanite bay"));
        Assert.True(game.HasText("Tier 1"));
        Assert.False(game.Button("Not enough to buy").EnabledSelf);

        // With only one family stocked the category opens on it, where a phone has nothing else to tap.
        Assert.True(shop.Back());
        // The change is made on a clone, so the catalogue the session holds stays as it was until
        // the pushed one arrives under its own version.
        var catalogue = game.Session.Catalogue!.Clone();
        catalogue.Version += "-nanites";
        // ToList finishes the search before anything is removed, as the query must not run over a
        // collection that is being changed. Repair modules with an empty Stat stay behind, and
        // those are the Nanite bay's.
        var others = catalogue.Modules.Where(m => m.Kind == ModuleKind.Repair && m.Stat.Length > 0).ToList();
        others.ForEach(m => catalogue.Modules.Remove(m));
        game.Server!.Push(game.Session.Account!.username, new ServerMessage { Catalogue = catalogue });
        game.Until(() => game.HasText("Tier 1"), "the repair detail without a list");
        // The missing row shows that the detail was opened by the page itself and doesn't merely
        // stand beside a list.
        Assert.DoesNotContain(game.Shown(), e => Row(e, "Nanite bay"));
        Assert.Contains(game.Shown(), e => e.HasClass("d-actionbar"));
    }

    [Fact]
    public void ATabletKeepsPriceAndBuyButtonInAnActionBarBelowTheStage()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-tablet"], 1180, 820);
        Open(game);
        // Looks the bar up afresh on each call, since another selection may bring another element.
        // Single also fails when two bars are shown at once.
        Element Bar() => game.Shown().Single(e => e.HasClass("d-actionbar"));

        // A ship for sale: both prices to choose from, the shortfall, the running discount and the level gate.
        game.Click(e => Row(e, "Courier"));
        var bar = Bar();
        var texts = bar.Query<Label>().Select(l => l.Text).ToList();
        // The shortfall follows from the new pilot's purse: 3,400 less the 1,000 credits in hand
        // leaves 2,400 short.
        Assert.Contains("3,400", texts);
        Assert.Contains("2,400 short", texts);
        // Only the beginning is compared, because the rest of the text depends on when the
        // discount ends.
        Assert.Contains(texts, t => t.StartsWith("until ", StringComparison.Ordinal));
        Assert.False(game.Button(NeedsLevel(2)).EnabledSelf);
        // Finding the button somewhere on the page isn't enough; its nearest action bar must be
        // the very one whose texts were just read.
        Assert.Same(bar, Ancestors(game.Button(NeedsLevel(2))).First(e => e.HasClass("d-actionbar")));

        // The bar sits under the scrolling stage, and what it holds stays inside it.
        var stage = Ancestors(game.ByClass<Element>("d-podium")).First(e => e.HasClass("grow") && e.Parent?.HasClass("grow") == true);
        // Here and below, half a unit of slack keeps rounding in the layout from failing the test.
        Assert.True(bar.WorldBound.Y >= stage.WorldBound.Y + stage.WorldBound.Height - 0.5f, "the bar overlaps the stage");
        // Children that aren't displayed are left out, as they take no place in the layout and
        // their bounds say nothing.
        Assert.All(bar.Children.Where(c => c.Style.Display != Halvorn.Engine.UI.Layout.Display.None), c =>
            Assert.True(c.WorldBound.X >= bar.WorldBound.X - 0.5f && c.WorldBound.X + c.WorldBound.Width <= bar.WorldBound.X + bar.WorldBound.Width + 0.5f,
                "a part of the bar reaches outside it"));

        // The flown ship has only its disabled mark there; a ship that isn't sold has no bar at all.
        game.Click(e => Row(e, "Skiff"));
        Assert.False(game.Button("Active").EnabledSelf);
        Assert.Same(Bar(), Ancestors(game.Button("Active")).First(e => e.HasClass("d-actionbar")));
        game.Click(e => Row(e, "Heritage Skiff"));
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("d-actionbar"));

        // Module tiers are cards on the stage, each with its price, instead of the desktop's nodes.
        Tab(game, "Modules");
        Assert.Contains(game.Shown(), e => e.HasClass("d-tier"));
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("d-node"));
        Assert.Contains(Bar().Query<Button>(), b => b.Q<Label>("k-btn__label")?.Text == "Buy");
    }

    /// <summary>
    /// Walks from the parent outwards to the root and leaves out the element itself, so First on
    /// the result gives the nearest match.
    /// </summary>
    private static IEnumerable<Element> Ancestors(Element e)
    {
        for (var at = e.Parent; at is not null; at = at.Parent)
        {
            yield return at;
        }
    }

    [Fact]
    public void TypingInTheExchangeHoldsThePageStillAndItCatchesUpAfterwards()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        Open(game);
        var shop = game.App.Deck!.Pages.OfType<ShopPage>().Single();
        Tab(game, "Gems");
        game.Type("GEMS TO EXCHANGE", "12");
        var field = game.Field("GEMS TO EXCHANGE");
        var grid = game.ByClass<Element>("d-grid");

        // Asks for a rebuild while the field has the focus. The same grid still being attached a
        // frame later shows that the rebuild was put off and the player's typing left alone.
        shop.Refresh();
        game.Frame();
        Assert.True(field.IsFocused);
        Assert.True(grid.IsAttached);
        Assert.Equal("12", field.Value);

        // A click on the grid takes the focus off the field, which lets the rebuild go ahead. The
        // old grid is then detached, and the field has to be looked up again to see that the 12
        // was carried over.
        game.Click(e => e.HasClass("d-grid"));
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.False(grid.IsAttached);
        Assert.Equal("12", game.Field("GEMS TO EXCHANGE").Value);
    }

    [Fact]
    public void ARebuildKeepsWhereTheListWasScrolledTo()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"]);
        Open(game);
        var shop = game.App.Deck!.Pages.OfType<ShopPage>().Single();
        Tab(game, "Designs");
        // The list must be filled before it is measured, or its scroll range would come out too
        // short.
        game.UntilText("Obsidian Lancer");
        game.Frame();
        var list = game.ByClass<ScrollView>("d-list");
        var bottom = list.MaxScrollOffset.Y;
        // Guards the test itself: in a list that can't scroll, 0 would equal 0 afterwards and
        // nothing would be proved.
        Assert.True(bottom > 20, $"the list scrolls by {bottom}");
        list.ScrollOffset = list.ScrollOffset with { Y = bottom };

        shop.Refresh();
        game.Frame();
        game.Frame();
        var rebuilt = game.ByClass<ScrollView>("d-list");
        // A different element shows that the list really was rebuilt, so the offset compared next
        // was carried over and isn't just the old one.
        Assert.NotSame(list, rebuilt);
        Assert.Equal(bottom, rebuilt.ScrollOffset.Y, 1);
    }

    [Fact]
    public void BuyingTheLastShipForSaleStillShowsTheAnswer()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a =>
        {
            // With the courier and the lancer owned, the hauler is the one ship left to buy.
            var p = a.Player;
            p.Level = 6;
            p.Money = 100_000;
            p.OwnedShipIds.Add("courier");
            p.OwnedShipIds.Add("lancer");
            p.ActiveShipId = "courier";
        });
        Open(game);

        // Once the hauler is bought, the first ship not owned is one that isn't sold.
        Press(game, "Buy");

        game.UntilText("This ship isn't sold here.");
        // Asserted without another wait: the answer has to be on screen together with the unsold
        // ship, not wiped when the stage changed.
        Assert.True(game.HasText("Hauler bought for 9,000 credits."));
    }

    [Fact]
    public void ARebuildKeepsWhereTheGemsWereScrolledTo()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], account: a => a.Player.PremiumCurrency = 500);
        Open(game);
        var shop = game.App.Deck!.Pages.OfType<ShopPage>().Single();
        Tab(game, "Gems");
        game.UntilText("Pouch of gems");
        game.Frame();
        // Climbs from the gem grid to the nearest ScrollView around it. A grid without one ends in
        // null and fails the type check. It is called again after the refresh, as the earlier
        // column is no longer the one on the page.
        ScrollView Column()
        {
            Element? at = game.ByClass<Element>("d-grid");
            while (at is not ScrollView && at is not null)
            {
                at = at.Parent;
            }

            return Assert.IsType<ScrollView>(at);
        }

        var column = Column();
        var bottom = column.MaxScrollOffset.Y;
        Assert.True(bottom > 20, $"the gems scroll by {bottom}");
        column.ScrollOffset = column.ScrollOffset with { Y = bottom };

        shop.Refresh();
        game.Frame();
        game.Frame();
        Assert.NotSame(column, Column());
        Assert.Equal(bottom, Column().ScrollOffset.Y, 1);
    }

    [Theory]
    [InlineData(4242, true)]
    [InlineData(4243, false)]
    public void A_checkout_left_open_before_a_restart_is_awaited_again_only_by_the_account_that_began_it(long account, bool awaited)
    {
        var prefs = Halvorn.Engine.Storage.Preferences.InMemory(new Halvorn.Engine.Host.Log());
        // The record is four fields parted by bars. The third is a Unix time one minute back and
        // the last is the account that began the checkout, 4242, which matches only the first
        // case.
        prefs.SetString(Purchases.PendingKey, $"gems_pouch|50|{DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60}|4242");
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a => a.Player.PremiumCurrency = 50, preferences: prefs,
            accountId: account);
        Assert.Equal(account, game.Session.Account!.id);
        Open(game);
        Tab(game, "Gems");
        game.UntilText("Pouch of gems");

        // For account 4242 the waiting card is back and the record stays; for 4243 there is no
        // card and the record has been removed.
        Assert.Equal(awaited, game.HasText("Waiting for your payment: Pouch of gems"));
        Assert.Equal(awaited, prefs.HasKey(Purchases.PendingKey));
    }

    /// <summary>
    /// Opens the shop and lets half a second pass before anything is clicked, because clicks go by
    /// position and the page is still sliding in.
    /// </summary>
    private static void Open(ScreenGame game)
    {
        game.App.OpenPage("shop");
        game.For(TimeSpan.FromSeconds(0.5));
        game.UntilText("Ships");
    }

    /// <summary>
    /// Gives the new category one frame to be built. Content that takes longer has to be awaited by
    /// the caller.
    /// </summary>
    private static void Tab(ScreenGame game, string label)
    {
        game.Click(label);
        game.Frame();
    }

    /// <summary>Clicks the button once the player's new state has made it appear, enabled.</summary>
    private static void Press(ScreenGame game, string label)
    {
        // The label must match exactly, so "Buy" isn't satisfied by "Buy  ·  450 ×". Enabled is
        // asked of the whole hierarchy, so a button inside a disabled parent doesn't count either.
        game.Until(() => game.Shown().OfType<Button>().Any(b => b.EnabledInHierarchy && b.Q<Label>("k-btn__label")?.Text == label), "the button " + label);
        game.Click(label);
    }

    /// <summary>
    /// Compares the whole name: "Courier" doesn't pick "Ivory Courier", nor "Skiff" the "Heritage
    /// Skiff". Elements without a name label simply don't match.
    /// </summary>
    private static bool Row(Element e, string name) => e is Button && e.HasClass("d-li") && e.Q<Label>("d-li__name")?.Text == name;
}
