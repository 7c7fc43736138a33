/*
 * Drives Purchases through the browser checkout with scripted HTTP answers, balances, log entries
 * and a clock the test moves. Buy goes to Starting, an openable page leads to
 * AwaitingConfirmation, and from there a credit, the expiry or a change of account ends the wait.
 * A stored marker of the form package|balance|time|account carries the wait over a restart. Most
 * tests first queue the answer on shop.Http, because Buy sends its request at once, and then
 * compare phase, marker and opened pages.
 */
using Halvorn.Client.Economy;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>The browser checkout: the page it opens, the marker that outlives a restart, and the watch for the credit.</summary>
public sealed class BrowserPurchaseTests
{
    [Fact]
    public void ACheckoutWritesTheMarkerBeforeItAnnouncesTheWaitAndOpensThePageAfter()
    {
        using var shop = new PurchaseFixture();
        shop.Http.Answer(200, "{\"url\":\"https://pay.example/c/1\"}");
        var seen = new List<string>();
        // The handler notes the state at the moment of each event, so the test proves the order
        // and not just the outcome. The marker has to exist before the page opens, or a restart
        // during payment would find nothing to resume.
        shop.Purchases.Changed += () =>
            seen.Add($"{shop.Purchases.Phase} marker={shop.Marker is not null} opened={shop.Game.Host.OpenedUrls.Count} url={shop.Purchases.OpenedUrl}");

        shop.Purchases.Buy(shop["small"]);

        // The wait is announced once, with the page to reopen already known, so whoever shows it can offer the reopening.
        Assert.Equal(["Starting marker=False opened=0 url=", "AwaitingConfirmation marker=True opened=0 url=https://pay.example/c/1"], seen);
        // The fields are the package, the balance before the purchase, the start time in Unix
        // seconds and the account.
        Assert.Equal($"small|50|{shop.UnixNow}|41", shop.Marker);
        Assert.Equal(["https://pay.example/c/1"], shop.Game.Host.OpenedUrls);
        Assert.Equal("https://pay.example/c/1", shop.Purchases.OpenedUrl);
        shop.Purchases.ReopenBrowser();
        Assert.Equal(2, shop.Game.Host.OpenedUrls.Count);
    }

    /// <summary>
    /// A 200 answer is not enough: a script, file or relative address and a missing one all end as
    /// CHECKOUT_FAILED. A refusal keeps the server's own code, and an answer without one becomes
    /// UNKNOWN_ERROR.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"url\":\"javascript:alert(1)\"}", "CHECKOUT_FAILED")]
    [InlineData(200, "{\"url\":\"file:///etc/passwd\"}", "CHECKOUT_FAILED")]
    [InlineData(200, "{\"url\":\"/relative/checkout\"}", "CHECKOUT_FAILED")]
    [InlineData(200, "{}", "CHECKOUT_FAILED")]
    [InlineData(403, "{\"code\":\"EMAIL_NOT_VERIFIED\"}", "EMAIL_NOT_VERIFIED")]
    [InlineData(503, "", "UNKNOWN_ERROR")]
    public void ACheckoutWithoutAnOpenablePageFailsAndLeavesNoMarker(int status, string body, string code)
    {
        using var shop = new PurchaseFixture();
        shop.Http.Answer(status, body);

        shop.Purchases.Buy(shop["small"]);

        Assert.Equal((PurchasePhase.Failed, code, "small"), (shop.Purchases.Phase, shop.Purchases.ErrorCode, shop.Purchases.PackageId));
        Assert.Null(shop.Marker);
        Assert.Empty(shop.Game.Host.OpenedUrls);
    }

    [Fact]
    public async Task ARefusedSessionTriesOnceThroughTheApiClient()
    {
        using var shop = new PurchaseFixture();
        shop.Game.Session.Configure(new Halvorn.Client.Net.ApiClient("http://127.0.0.1:1"));
        shop.Http.Answer(401, "{\"code\":\"NOT_AUTHENTICATED\"}");

        shop.Purchases.Buy(shop["small"]);
        // The phase is still Starting after the 401 because the second attempt is under way. It
        // goes to a local address that gives no answer, so the purchase then fails with the code
        // of the refusal.
        Assert.Equal(PurchasePhase.Starting, shop.Purchases.Phase);
        await shop.StepUntil(() => shop.Purchases.Phase != PurchasePhase.Starting);

        Assert.Equal((PurchasePhase.Failed, "NOT_AUTHENTICATED"), (shop.Purchases.Phase, shop.Purchases.ErrorCode));
    }

    [Fact]
    public void OnlyPackagesWithAWebPriceAreOffered()
    {
        using var shop = new PurchaseFixture();
        // Neither a package without a web price nor null may start anything, so the log has to
        // stay empty after both calls.
        shop.Purchases.Buy(shop["free"]);
        shop.Purchases.Buy(null);

        Assert.Equal((false, true), (shop.Purchases.Offered(shop["free"]), shop.Purchases.Offered(shop["small"])));
        Assert.Empty(shop.Log);
    }

    [Fact]
    public void TheCreditShowsAsARiseOfTheBalanceOrAsItsLogEntry()
    {
        using var shop = new PurchaseFixture();
        shop.Http.Answer(200, "{\"url\":\"https://pay.example/c/1\"}");
        shop.Purchases.Buy(shop["small"]);

        // The balance was 50 and the package brings 100, so 149 is one short and 150 counts as the
        // credit.
        shop.Balance(149);
        Assert.Equal(PurchasePhase.AwaitingConfirmation, shop.Purchases.Phase);
        shop.Balance(150);
        // A risen balance proves the credit but not its amount, so CreditedAmount stays 0 until
        // the log entry below supplies it.
        Assert.Equal((PurchasePhase.Credited, 0L), (shop.Purchases.Phase, shop.Purchases.CreditedAmount));
        Assert.Null(shop.Marker);
        shop.Completed("small", 100);
        Assert.Equal(100, shop.Purchases.CreditedAmount);

        shop.Purchases.Dismiss();
        // No purchase is waiting at this point, yet the entry is shown as a credit with its own
        // package and amount.
        shop.Completed("large", 600);
        Assert.Equal((PurchasePhase.Credited, "large", 600L), (shop.Purchases.Phase, shop.Purchases.PackageId, shop.Purchases.CreditedAmount));
    }

    [Fact]
    public async Task ALogEntryWhileTheCheckoutStartsChangesNothing()
    {
        using var shop = new PurchaseFixture();
        // Holding the answer keeps the purchase in Starting while the log entry arrives.
        var gate = shop.Http.Hold();
        shop.Http.Answer(200, "{}");
        shop.Purchases.Buy(shop["small"]);
        shop.Completed("small", 100);
        Assert.Equal(PurchasePhase.Starting, shop.Purchases.Phase);
        gate.SetResult();
        await shop.StepUntil(() => shop.Purchases.Phase != PurchasePhase.Starting);
        Assert.Equal(PurchasePhase.Failed, shop.Purchases.Phase);
        // The same entry that was ignored during Starting does turn a failed purchase into a
        // credited one.
        shop.Completed("small", 100);
        Assert.Equal(PurchasePhase.Credited, shop.Purchases.Phase);
    }

    /// <summary>
    /// A marker is valid up to and including 3600 seconds of age, with exactly four fields, a
    /// numeric balance and the signed-in account, which is 41 here.
    /// </summary>
    [Theory]
    [InlineData("small|10|{now-3600}|41", true)]
    [InlineData("small|10|{now-3601}|41", false)]
    [InlineData("small|10|{now}|41|x", false)]
    [InlineData("small|ten|{now}|41", false)]
    [InlineData("small|10|{now}|42", false)]
    [InlineData("", false)]
    public void AMarkerIsRestoredAtTheFirstPlayerStateAfterAWelcomeOnlyWhenItIsValid(string marker, bool restored)
    {
        using var shop = new PurchaseFixture();
        var now = shop.UnixNow;
        // Attribute arguments must be constants, so the times are written as placeholders and
        // filled in from the fixture's clock.
        marker = marker.Replace("{now-3600}", (now - 3600).ToString()).Replace("{now-3601}", (now - 3601).ToString()).Replace("{now}", now.ToString());
        shop.Game.Host.Preferences.SetString(Purchases.PendingKey, marker);

        shop.Game.Welcome("tide_reach");
        shop.Balance(50);

        Assert.Equal(restored ? PurchasePhase.AwaitingConfirmation : PurchasePhase.Idle, shop.Purchases.Phase);
        // An invalid marker is removed, so it is not examined again at the next start; an empty
        // one is left as it is.
        Assert.Equal(restored || marker.Length == 0 ? marker : null, shop.Marker);
        if (restored)
        {
            Assert.Equal(("small", string.Empty), (shop.Purchases.PackageId, shop.Purchases.OpenedUrl));
            // The goal is counted from the balance in the marker, 10 + 100 = 110, and not from the
            // 50 reported after the welcome. The page address is not part of the marker, which is
            // why OpenedUrl was empty.
            shop.Balance(110);
            Assert.Equal(PurchasePhase.Credited, shop.Purchases.Phase);
        }
    }

    [Fact]
    public void AWaitingCheckoutExpiresAfterAnHour()
    {
        using var shop = new PurchaseFixture();
        shop.Http.Answer(200, "{\"url\":\"https://pay.example/c/1\"}");
        shop.Purchases.Buy(shop["small"]);

        // Exactly 3600 seconds still wait, the same limit as for a restored marker. The next 1.5
        // seconds end the wait and remove the marker.
        shop.Advance(3600);
        Assert.Equal((PurchasePhase.AwaitingConfirmation, 3600f), (shop.Purchases.Phase, shop.Purchases.WaitingSeconds));
        shop.Advance(1.5);

        Assert.Equal(PurchasePhase.Idle, shop.Purchases.Phase);
        Assert.Null(shop.Marker);
    }

    [Fact]
    public void AnotherAccountNeitherSeesTheWaitNorIsCreditedForIt()
    {
        using var shop = new PurchaseFixture();
        shop.Http.Answer(200, "{\"url\":\"https://pay.example/c/1\"}");
        shop.Purchases.Buy(shop["small"]);

        // The marker belongs to account 41, so signing in as 77 ends the wait and deletes it; a
        // later rise of the new account's balance then has nothing to match.
        shop.SignIn(77);

        Assert.Equal(PurchasePhase.Idle, shop.Purchases.Phase);
        Assert.Null(shop.Marker);
    }

    [Fact]
    public async Task ACheckoutAnsweredAfterAnotherAccountSignedInIsNotShownToIt()
    {
        using var shop = new PurchaseFixture();
        var gate = shop.Http.Hold();
        shop.Http.Answer(200, "{\"url\":\"https://pay.example/c/first\"}");
        shop.Http.Answer(200, "{\"url\":\"https://pay.example/c/second\"}");
        shop.Purchases.Buy(shop["small"]);
        shop.SignIn(77);
        // The second request needs a gate of its own, set before Buy, so that the first answer can
        // be released while the second is still held.
        var later = shop.Http.Hold();
        shop.Purchases.Buy(shop["small"]);

        gate.SetResult();
        // The condition is never true, so the steps run out and the outdated answer has time to
        // arrive. It must leave the newer purchase in Starting with no page.
        await shop.StepUntil(() => false, 20);
        Assert.Equal((PurchasePhase.Starting, string.Empty), (shop.Purchases.Phase, shop.Purchases.OpenedUrl));
        later.SetResult();
        await shop.StepUntil(() => shop.Purchases.Phase != PurchasePhase.Starting);

        Assert.Equal((PurchasePhase.AwaitingConfirmation, "https://pay.example/c/second"), (shop.Purchases.Phase, shop.Purchases.OpenedUrl));
        Assert.EndsWith("|77", shop.Marker);
    }
}
