using Halvorn.Client.Economy;
using Halvorn.Client.Tests.Session;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>Premium purchases against the stand-in: a sandbox checkout paid, abandoned and resumed, and store receipts.</summary>
public sealed class PremiumAgainstServerTests
{
    private static readonly HttpClient browser = new();

    private static Purchases Attached(TestGame game, Purchases purchases)
    {
        game.Host.Add(purchases);
        return purchases;
    }

    /// <summary>
    /// Returns the checkout's id, the part of the page address after the last slash. It suits only
    /// the first checkout of a game and a package at 1.99 EUR, because it expects a single opened
    /// page with that price.
    /// </summary>
    private static string CheckoutOf(TestGame game, Purchases purchases, string package)
    {
        purchases.Buy(purchases.Package(package));
        game.Until(() => purchases.Phase != PurchasePhase.Starting, "the checkout page");
        Assert.Equal(PurchasePhase.AwaitingConfirmation, purchases.Phase);
        var page = Assert.Single(game.Host.OpenedUrls);
        Assert.Contains("Pay 1.99 EUR", TestGame.Wait(browser.GetStringAsync(page)));
        return page[(page.LastIndexOf('/') + 1)..];
    }

    /// <summary>
    /// Success here only means that the server accepted the request; whether the press had an
    /// effect is seen in the checkout's state and the balance.
    /// </summary>
    private static void Press(TestGame game, string checkout, string button) =>
        Assert.True(TestGame.Wait(browser.PostAsync(game.Server.CheckoutAction(checkout, button), null)).IsSuccessStatusCode);

    [Fact]
    public void APaidCheckoutIsCreditedOnce()
    {
        using var game = TestGame.Start();
        game.Playing();
        var purchases = Attached(game, new Purchases(game.Session, string.Empty));
        var before = game.Session.Player!.PremiumCurrency;

        var checkout = CheckoutOf(game, purchases, "gems_pouch");
        Press(game, checkout, "pay");
        // The second press is answered with success too, but must not credit again.
        Press(game, checkout, "pay");
        // The phase can reach Credited through the balance alone, with the amount still 0, so the
        // wait also asks for the amount from the log entry.
        game.Until(() => purchases is { Phase: PurchasePhase.Credited, CreditedAmount: > 0 }, "the credit");
        // Gives a second credit time to arrive before the balance is compared.
        game.For(TimeSpan.FromMilliseconds(300));

        Assert.Equal(("gems_pouch", 100L), (purchases.PackageId, purchases.CreditedAmount));
        Assert.Equal(before + 100, game.Session.Player!.PremiumCurrency);
        Assert.False(game.Host.Preferences.HasKey(Purchases.PendingKey));
        Assert.Equal("Paid", game.Server.PremiumCheckouts.Single().State);
    }

    [Fact]
    public void AnAbandonedCheckoutWaitsUntilDismissedAndAPaidOneIsPickedUpAfterARestart()
    {
        using var game = TestGame.Start();
        game.Playing();
        var first = Attached(game, new Purchases(game.Session, string.Empty));
        var abandoned = CheckoutOf(game, first, "gems_pouch");
        Press(game, abandoned, "cancel");
        // Paying after cancelling must not revive the checkout; its state is still Abandoned at
        // the end.
        Press(game, abandoned, "pay");
        game.For(TimeSpan.FromMilliseconds(300));
        // The client does not learn of the cancellation and goes on waiting, so only Dismiss ends
        // the wait and removes the marker.
        Assert.Equal(PurchasePhase.AwaitingConfirmation, first.Phase);
        first.Dismiss();
        Assert.False(game.Host.Preferences.HasKey(Purchases.PendingKey));

        first.Buy(first.Package("gems_chest"));
        game.Until(() => first.Phase == PurchasePhase.AwaitingConfirmation, "the second checkout page");
        // The id comes from the server this time, since two pages have been opened by now and
        // CheckoutOf accepts just one.
        var resumed = game.Server.PremiumCheckouts.Single(c => c.PackageId == "gems_chest").Id;
        // Removing the first object and attaching a new one acts as a restart: the preferences of
        // the host remain, and with them the marker that the second object resumes from.
        game.Host.Remove(first);

        var second = Attached(game, new Purchases(game.Session, string.Empty));
        Assert.Equal((PurchasePhase.AwaitingConfirmation, "gems_chest", string.Empty), (second.Phase, second.PackageId, second.OpenedUrl));
        Press(game, resumed, "pay");
        game.Until(() => second.Phase == PurchasePhase.Credited, "the resumed credit");

        // False sorts before true, so the pouch comes first and the chest second, whatever order
        // the server lists them in.
        Assert.Equal(["Abandoned", "Paid"], game.Server.PremiumCheckouts.OrderBy(c => c.PackageId == "gems_chest").Select(c => c.State));
    }

    /// <summary>
    /// A receipt for another product and one the server cannot accept both ask for support. A
    /// server without receipt checking fails the purchase too, but without sending the player to
    /// support.
    /// </summary>
    [Theory]
    [InlineData("sandbox:tarnell_gems_pouch:T1", true, PurchasePhase.Credited, "", false)]
    [InlineData("sandbox:tarnell_gems_vault:T2", true, PurchasePhase.Failed, "IAP_PRODUCT_MISMATCH", true)]
    [InlineData("forged", true, PurchasePhase.Failed, "IAP_INVALID_RECEIPT", true)]
    [InlineData("sandbox:tarnell_gems_pouch:T3", false, PurchasePhase.Failed, "IAP_NOT_CONFIGURED", false)]
    public void AStoreReceiptIsVerifiedByTheServerAndFinishedOnlyAfterTheCredit(string receipt, bool configured, PurchasePhase phase, string code, bool support)
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.StoreReceiptsConfigured = configured;
        var store = new ScriptedStore();
        var purchases = Attached(game, new Purchases(game.Session, "google", backend: store));
        // The store's start-up is answered by hand: first the load, then the query for unfinished
        // orders, which finds none. Both come before Buy.
        store.LoadDone!(true);
        store.UnfinishedDone!([]);
        var before = game.Session.Player!.PremiumCurrency;

        purchases.Buy(purchases.Package("gems_pouch"));
        store.BuyDone!(new StoreOutcome(StoreOutcomeKind.Purchased, new StoreTransaction { ProductId = "tarnell_gems_pouch", Receipt = receipt, TransactionId = receipt }));
        game.Until(() => purchases.Phase != PurchasePhase.Verifying, "the verification");

        Assert.Equal((phase, code, support), (purchases.Phase, purchases.ErrorCode, purchases.NeedsSupport));
        var credited = phase == PurchasePhase.Credited;
        // Only a credited order is finished with the store. After a refusal it stays open there,
        // so a paid order is not closed without its credit.
        Assert.Equal(credited ? [receipt] : [], store.Finished);
        // The balance may follow the phase a little later, so it is waited for. In the failing
        // cases it has to equal the old value.
        game.Until(() => game.Session.Player!.PremiumCurrency == before + (credited ? 100 : 0), "the balance");
        Assert.Equal(credited ? 100 : 0, purchases.CreditedAmount);
    }
}
