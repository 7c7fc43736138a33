/*
 * Plays purchases through the store channel, from loading products over the dialog to the verified
 * receipt. A test answers the store by invoking the callbacks ScriptedStore kept, and answers the
 * server by queueing HTTP responses before time moves. Buying only queues a receipt; the request
 * leaves while the fixture runs frames. A credited transaction is finished at the store, a refused
 * one is not, and the tests tell the two apart through store.Finished.
 */
using Halvorn.Client.Economy;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>The store channel: products, the store dialog, and the receipt queue that retries until the server decides.</summary>
public sealed class StorePurchaseTests
{
    /// <summary>
    /// Answers the product load first and the unfinished list second, the order in which a starting
    /// shop goes through them. The log is cleared so that tests see only their own phases.
    /// </summary>
    private static PurchaseFixture Ready(out ScriptedStore store)
    {
        store = new ScriptedStore();
        var shop = new PurchaseFixture(store);
        store.LoadDone!(true);
        store.UnfinishedDone!([]);
        shop.Log.Clear();
        return shop;
    }

    /// <summary>
    /// Buy has to come first, because it is what hands the store the BuyDone callback used on the
    /// next line.
    /// </summary>
    private static void Bought(PurchaseFixture shop, ScriptedStore store, string package, string transaction)
    {
        shop.Purchases.Buy(shop[package]);
        store.BuyDone!(new StoreOutcome(StoreOutcomeKind.Purchased, ScriptedStore.Paid("g_" + package, transaction)));
    }

    [Fact]
    public void ProductsLoadOncePerProductListAndAFailedLoadIsTriedAtTheNextCatalogue()
    {
        // The fixture's own catalogue causes the first load, which fails. The second catalogue
        // loads again and succeeds, and the third, with the same products, must not, hence two
        // loads in total.
        var store = new ScriptedStore();
        using var shop = new PurchaseFixture(store);
        Assert.Equal(["g_small", "g_large", "g_free"], store.Loads.Single());
        store.LoadDone!(false);
        Assert.False(shop.Purchases.ProductsReady);
        Assert.Equal(string.Empty, shop.Purchases.StorePrice(shop["small"]));

        shop.Game.Catalogue(shop.Game.Session.Catalogue!);
        store.LoadDone!(true);
        shop.Game.Catalogue(shop.Game.Session.Catalogue!);

        Assert.Equal(2, store.Loads.Count);
        Assert.True(shop.Purchases.ProductsReady && Purchases.StoreSells);
        Assert.Equal("4,99 €", shop.Purchases.StorePrice(shop["small"]));
        Assert.NotNull(store.UnfinishedDone);
    }

    /// <summary>
    /// Cancelling is no error and returns to Idle. A purchase reported without a receipt counts as
    /// STORE_FAILED, since there is nothing to verify; only the one with a receipt enters the
    /// queue.
    /// </summary>
    [Theory]
    [InlineData(StoreOutcomeKind.Cancelled, true, PurchasePhase.Idle, "")]
    [InlineData(StoreOutcomeKind.Deferred, true, PurchasePhase.Deferred, "")]
    [InlineData(StoreOutcomeKind.Failed, true, PurchasePhase.Failed, "STORE_FAILED")]
    [InlineData(StoreOutcomeKind.Purchased, false, PurchasePhase.Failed, "STORE_FAILED")]
    [InlineData(StoreOutcomeKind.Purchased, true, PurchasePhase.Verifying, "")]
    public void TheStoreDialogEndsAsTheStoreReports(StoreOutcomeKind kind, bool receipt, PurchasePhase phase, string code)
    {
        using var shop = Ready(out var store);
        shop.Purchases.Buy(shop["small"]);
        Assert.Equal(PurchasePhase.StoreDialog, shop.Purchases.Phase);

        var transaction = receipt ? ScriptedStore.Paid("g_small", "T1") : new StoreTransaction { ProductId = "g_small", TransactionId = "T1" };
        store.BuyDone!(new StoreOutcome(kind, transaction));

        Assert.Equal((phase, code), (shop.Purchases.Phase, shop.Purchases.ErrorCode));
        Assert.Equal(phase == PurchasePhase.Verifying ? 1 : 0, shop.Purchases.OpenReceipts);
    }

    [Fact]
    public void WithoutReadyProductsABuyFailsAtOnce()
    {
        // Two ways to be unready: here the load was requested but never answered, and below the
        // store is unavailable, so no load is even requested.
        var store = new ScriptedStore();
        using var shop = new PurchaseFixture(store);
        shop.Purchases.Buy(shop["small"]);
        Assert.Equal((PurchasePhase.Failed, "STORE_UNAVAILABLE"), (shop.Purchases.Phase, shop.Purchases.ErrorCode));

        using var none = new PurchaseFixture(new ScriptedStore { Available = false });
        Assert.Empty(none.Store!.Loads);
        none.Purchases.Buy(none["small"]);
        Assert.Equal("STORE_UNAVAILABLE", none.Purchases.ErrorCode);
    }

    /// <summary>
    /// Sends fall at 0, 2, 6 and 306 seconds: the wait is 2 s after the first failure and 4 s after
    /// the second, then the 300 s from Retry-After replace the back-off. The status
    /// already_credited ends the retries just like a fresh credit and finishes the transaction.
    /// </summary>
    [Fact]
    public void AReceiptIsRetriedWithBackOffUntilTheServerCreditsIt()
    {
        using var shop = Ready(out var store);
        shop.Http.Answer(503, "{\"code\":\"IAP_UPSTREAM\"}");
        shop.Http.Answer(500);
        shop.Http.Answer(429, "", ("Retry-After", "300"));
        shop.Http.Answer(200, "{\"status\":\"already_credited\",\"amount\":100,\"premium_currency\":150}");
        Bought(shop, store, "small", "T1");

        var sentAt = new List<double>();
        // Time moves in quarter seconds, and a growing request count marks the slice in which a
        // send happened. The 400 s limit lies beyond the last expected send, so a stuck receipt
        // ends the loop and fails the asserts.
        for (var t = 0.0; t < 400 && shop.Purchases.OpenReceipts > 0; t += 0.25)
        {
            var before = shop.Http.Sent.Count;
            shop.Advance(0.25);
            if (shop.Http.Sent.Count > before)
            {
                sentAt.Add(t);
            }
        }

        Assert.Equal([0, 2, 6, 306], sentAt.Select(s => Math.Round(s)));
        Assert.Equal((PurchasePhase.Credited, 100L), (shop.Purchases.Phase, shop.Purchases.CreditedAmount));
        Assert.Equal(["T1"], store.Finished);
        Assert.Contains("Verifying IAP_UPSTREAM", shop.Log);
        Assert.Contains("Verifying RATE_LIMITED", shop.Log);
        Assert.Equal("{\"provider\":\"google\",\"package_id\":\"small\",\"receipt\":\"r-T1\"}", shop.Http.Sent[0].Body);
    }

    /// <summary>
    /// The code decides, not the status alone: a 503 with IAP_UPSTREAM is retried, but one with
    /// IAP_NOT_CONFIGURED is final. A 200 whose status is not a credit, or whose body is
    /// unreadable, is final too. Among these rows only the product mismatch asks for support.
    /// </summary>
    [Theory]
    [InlineData(503, "{\"code\":\"IAP_NOT_CONFIGURED\"}", "IAP_NOT_CONFIGURED", false)]
    [InlineData(400, "{\"code\":\"IAP_PRODUCT_MISMATCH\"}", "IAP_PRODUCT_MISMATCH", true)]
    [InlineData(403, "{\"code\":\"EMAIL_NOT_VERIFIED\"}", "EMAIL_NOT_VERIFIED", false)]
    [InlineData(200, "{\"status\":\"pending\"}", "UNKNOWN_ERROR", false)]
    [InlineData(200, "garbage", "UNKNOWN_ERROR", false)]
    public void ADefinitiveRefusalSettlesTheReceiptWithoutFinishingIt(int status, string body, string code, bool support)
    {
        using var shop = Ready(out var store);
        shop.Http.Answer(status, body);
        Bought(shop, store, "small", "T1");
        shop.Advance(0.5);

        Assert.Equal((PurchasePhase.Failed, code, support), (shop.Purchases.Phase, shop.Purchases.ErrorCode, shop.Purchases.NeedsSupport));
        Assert.Equal(0, shop.Purchases.OpenReceipts);
        Assert.Empty(store.Finished);

        // The store still reports the transaction because it was never finished. Restore(false)
        // passes over a receipt that was already refused, while Restore(true) queues it for
        // another try.
        shop.Purchases.Restore(false);
        store.UnfinishedDone!([ScriptedStore.Paid("g_small", "T1")]);
        Assert.Equal(0, shop.Purchases.OpenReceipts);
        shop.Purchases.Restore(true);
        store.UnfinishedDone!([ScriptedStore.Paid("g_small", "T1")]);
        Assert.Equal(1, shop.Purchases.OpenReceipts);
    }

    [Fact]
    public void ARestoreQueuesEachKnownReceiptOnceAndKeepsAShownPurchase()
    {
        using var shop = Ready(out var store);
        shop.Purchases.Buy(shop["large"]);
        store.BuyDone!(new StoreOutcome(StoreOutcomeKind.Deferred));

        shop.Purchases.Restore(false);
        // Two of the five are queued, T1 and T4. The second T1 is a duplicate, g_unknown belongs
        // to no package, and T3 has no receipt. The deferred purchase stays on display meanwhile.
        store.UnfinishedDone!([
            ScriptedStore.Paid("g_small", "T1"), ScriptedStore.Paid("g_small", "T1"),
            ScriptedStore.Paid("g_unknown", "T2"), new StoreTransaction { ProductId = "g_large", TransactionId = "T3" },
            ScriptedStore.Paid("g_large", "T4")]);

        Assert.Equal((PurchasePhase.Deferred, 2), (shop.Purchases.Phase, shop.Purchases.OpenReceipts));
        shop.Purchases.Dismiss();
        shop.Purchases.Restore(false);
        store.UnfinishedDone!([ScriptedStore.Paid("g_small", "T1")]);
        // T1 was still queued, so the count stays at 2; with the deferred purchase dismissed, the
        // display is free to show the receipt being verified.
        Assert.Equal((PurchasePhase.Verifying, "small", 2), (shop.Purchases.Phase, shop.Purchases.PackageId, shop.Purchases.OpenReceipts));
    }

    [Fact]
    public async Task OnlyTheHeadOfTheQueueIsSentAndALateCreditDropsAnOpenDialogsOutcome()
    {
        using var shop = Ready(out var store);
        // The gate keeps the first verification in flight, so the queue can be observed while its
        // head is unanswered.
        var gate = shop.Http.Hold();
        shop.Http.Answer(200, "{\"status\":\"credited\",\"amount\":100}");
        shop.Http.Answer(200, "{\"status\":\"credited\",\"amount\":600}");
        Bought(shop, store, "small", "T1");
        // Dismissing only clears the display; the receipt stays queued and is still credited
        // further down.
        shop.Purchases.Dismiss();
        Bought(shop, store, "large", "T2");
        shop.Advance(5);
        // Five seconds of frames send nothing more, because T2 has to wait until T1 is settled.
        Assert.Single(shop.Http.Sent);

        shop.Purchases.Dismiss();
        shop.Purchases.Buy(shop["small"]);
        // Kept so that this dialog can be answered after the credit for T1 has already replaced it
        // on display.
        var dialog = store.BuyDone!;
        gate.SetResult();
        await shop.StepUntil(() => shop.Purchases.Phase != PurchasePhase.StoreDialog);
        Assert.Equal((PurchasePhase.Credited, "small"), (shop.Purchases.Phase, shop.Purchases.PackageId));
        // This outcome comes too late and must be ignored: T3 is not finished, and no third answer
        // is scripted for it.
        dialog(new StoreOutcome(StoreOutcomeKind.Purchased, ScriptedStore.Paid("g_small", "T3")));

        await shop.StepUntil(() => shop.Purchases.PackageId == "large");
        Assert.Equal((PurchasePhase.Credited, "large", 600L), (shop.Purchases.Phase, shop.Purchases.PackageId, shop.Purchases.CreditedAmount));
        Assert.Equal(["T1", "T2"], store.Finished);
    }

    /// <summary>
    /// Buying only queues the receipt, so the account changes before anything is sent. The receipt
    /// belongs to account 41: it rests while 77 is signed in and is sent once 41 returns.
    /// </summary>
    [Fact]
    public async Task AReceiptWaitsWhileAnotherAccountIsSignedIn()
    {
        using var shop = Ready(out var store);
        shop.Http.Answer(200, "{\"status\":\"credited\",\"amount\":100}");
        var gate = shop.Http.Hold();
        Bought(shop, store, "small", "T1");
        shop.SignIn(77);
        Assert.Equal(PurchasePhase.Idle, shop.Purchases.Phase);

        shop.Advance(10);
        // The handler records a request before it waits at the gate, so an empty list proves that
        // nothing left, not merely that nothing was answered.
        Assert.Empty(shop.Http.Sent);
        gate.SetResult();
        shop.SignIn(41);
        await shop.StepUntil(() => shop.Purchases.Phase == PurchasePhase.Credited);

        Assert.Single(shop.Http.Sent);
        Assert.Equal(PurchasePhase.Credited, shop.Purchases.Phase);
    }
}
