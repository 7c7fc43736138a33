/*
 * Checks how PlatformStoreBackend turns the events of a purchase service into one answer per
 * request. A test calls Load, Purchase or Unfinished with a callback, lets FakeStoreService raise
 * the matching event, and compares the answers, the calls that reached the service and the logged
 * lines. Load has to come first, because it makes the connection the other requests depend on.
 * While a request of one kind is open, another of that kind is answered at once as refused.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>The app store backend over the purchase service: one pending request of each kind, orders as receipts.</summary>
public sealed class PlatformStoreBackendTests
{
    private readonly FakeStoreService service = new();
    private readonly Log log = new();
    private readonly List<string> lines = [];

    /// <summary>
    /// Awaiters is static and outlives a test, so continuations left by an earlier one are cleared
    /// here. The fields above need no reset, since xUnit creates a new instance for each test.
    /// </summary>
    public PlatformStoreBackendTests()
    {
        Awaiters.Reset();
        log.Logged += entry => lines.Add(entry.Message);
    }

    /// <summary>
    /// The backend takes the receipt from the id for "google" and from the jws for "apple", so an
    /// order without a jws is complete for one and unusable for the other.
    /// </summary>
    private static StoreOrder Order(string product, string? id, string? jws = null) => new([product], new StoreOrderInfo(id, jws));

    /// <summary>
    /// Returns a backend whose load has succeeded, with "gems_small" when no products are named.
    /// Load must precede Fetched, since the event answers only a request that is already open;
    /// without an answer ok stays null and the assertion fails.
    /// </summary>
    private PlatformStoreBackend Connected(string provider = "google", params string[] products)
    {
        var backend = new PlatformStoreBackend(provider, () => service, log);
        bool? ok = null;
        backend.Load(products.Length == 0 ? ["gems_small"] : products, result => ok = result);
        service.Fetched(products.Length == 0 ? ["gems_small"] : products);
        Assert.True(ok);
        return backend;
    }

    [Fact]
    public void ALoadConnectsOnceAndASecondLoadWhilePendingAnswersFalseAtOnce()
    {
        var backend = new PlatformStoreBackend("google", () => service, log);
        service.Connection = new TaskCompletionSource();
        var answers = new List<string>();
        backend.Load(["a", "b"], ok => answers.Add("first " + ok));
        backend.Load(["a"], ok => answers.Add("second " + ok));
        Assert.Equal(["second False"], answers);

        // The source was created without asynchronous continuations, so the fetch has gone out
        // before SetResult returns and the next line can answer it.
        service.Connection.SetResult();
        service.Fetched("b");
        backend.Load(["a"], ok => answers.Add("third " + ok));
        service.Fetched();

        // The first load counts as a success although only "b" of the two products came back. The
        // third reuses the connection, so "connect" appears once in the calls.
        Assert.Equal(["second False", "first True", "third True"], answers);
        Assert.Equal(["connect", "fetch a,b", "fetch a"], service.Calls);
        Assert.False(service.ProcessPendingOnFetch);
        Assert.Equal("€1", backend.LocalizedPrice("b"));
        Assert.Equal(string.Empty, backend.LocalizedPrice("a"));
    }

    [Fact]
    public async Task AConnectionEndingOnAnotherThreadGoesOnOnTheMainThread()
    {
        var backend = new PlatformStoreBackend("google", () => service, log);
        // With this option the code waiting for the connection does not run inside SetResult,
        // which is called from a pool thread below.
        service.Connection = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        backend.Load(["a"], _ => { });

        await Task.Run(service.Connection.SetResult);
        // Leaves time for a continuation that wrongly runs on the other thread to show itself as a
        // fetch.
        await Task.Delay(50);
        Assert.Equal(["connect"], service.Calls);

        // The continuation was queued, and only draining the queue lets the load go on.
        Awaiters.Drain(null);
        Assert.Equal(["connect", "fetch a"], service.Calls);
    }

    [Fact]
    public void FailedConnectionsAndFetchesAnswerFalseAndAreLogged()
    {
        var backend = new PlatformStoreBackend("apple", () => service, log);
        service.Connection = new TaskCompletionSource();
        var answers = new List<bool>();
        backend.Load(["a"], answers.Add);
        service.Connection.SetException(new InvalidOperationException("offline"));
        // The failed connection is not kept, so the second load connects again and needs a source
        // that succeeds. The third load reuses that connection, which makes two connects for three
        // loads.
        service.Connection = FakeStoreService.Completed();
        backend.Load(["a"], answers.Add);
        service.FetchFailed("no products");
        backend.Load(["a"], answers.Add);
        // A fetch that brings no product answers false as well, but without a line in the log.
        service.Fetched();

        Assert.Equal([false, false, false], answers);
        Assert.Equal(["[store] not reachable: offline", "[store] products not loaded: no products"], lines);
        Assert.Equal(2, service.Calls.Count(c => c == "connect"));
    }

    [Fact]
    public void APurchaseEndsOnlyWithAnOrderForItsProduct()
    {
        var backend = Connected("google", "gems_small", "gems_big");
        var outcomes = new List<StoreOutcome>();
        backend.Purchase("gems_small", outcomes.Add);
        // Refused at once because a purchase is open, and never passed on to the service. Its
        // outcome therefore comes first in the list, and the one for gems_small has index 1.
        backend.Purchase("gems_big", outcomes.Add);
        // An order for another product must not end the open purchase, so the list still holds
        // only the refusal.
        service.Paid(Order("gems_big", "T9"));
        Assert.Equal([StoreOutcomeKind.Failed], outcomes.Select(o => o.Kind));

        service.Paid(Order("gems_small", "T1"));

        var transaction = outcomes[1].Transaction!;
        Assert.Equal(StoreOutcomeKind.Purchased, outcomes[1].Kind);
        Assert.Equal(("gems_small", "T1", "T1"), (transaction.ProductId, transaction.Receipt, transaction.TransactionId));
        Assert.Equal(["connect", "fetch gems_small,gems_big", "purchase gems_small"], service.Calls);
    }

    /// <summary>
    /// Only a declined payment is logged. Cancelling and deferring are ordinary ends, and an apple
    /// order without a jws fails because there is no receipt to hand on.
    /// </summary>
    [Theory]
    [InlineData("cancel", StoreOutcomeKind.Cancelled, 0)]
    [InlineData("decline", StoreOutcomeKind.Failed, 1)]
    [InlineData("defer", StoreOutcomeKind.Deferred, 0)]
    [InlineData("no receipt", StoreOutcomeKind.Failed, 0)]
    public void APurchaseEndsAsTheServiceReports(string how, StoreOutcomeKind kind, int logLines)
    {
        var backend = Connected("apple");
        var outcomes = new List<StoreOutcome>();
        backend.Purchase("gems_small", outcomes.Add);
        switch (how)
        {
            case "cancel": service.Fails(true, "UserCancelled"); break;
            case "decline": service.Fails(false, "PaymentDeclined"); break;
            case "defer": service.Defers(); break;
            default: service.Paid(Order("gems_small", "T1", jws: null)); break;
        }

        Assert.Equal(kind, Assert.Single(outcomes).Kind);
        Assert.Null(outcomes[0].Transaction);
        Assert.Equal(logLines, lines.Count);
        // However the purchase ended, the next one has to reach the service again; a request left
        // open would be refused and the count would stay at one.
        backend.Purchase("gems_small", outcomes.Add);
        Assert.Equal(2, service.Calls.Count(c => c == "purchase gems_small"));
    }

    [Fact]
    public void UnfinishedOrdersBecomeTransactionsAndOnlyOwnPendingOrdersAreFinished()
    {
        var backend = Connected("apple");
        var apple = Order("gems_small", "T1", "jws.of.T1");
        service.Pending.Add(apple);
        IReadOnlyList<StoreTransaction>? found = null;
        backend.Unfinished(list => found = list);
        // The first request is still open, so this one gets an empty list at once and the result
        // below goes to the first alone.
        backend.Unfinished(list => Assert.Empty(list));
        // Only T1 becomes a transaction: T2 has no jws and the last order has no info.
        service.Found(apple, Order("gems_small", "T2"), new StoreOrder(null, null));

        var transaction = Assert.Single(found!);
        Assert.Equal(("jws.of.T1", "T1"), (transaction.Receipt, transaction.TransactionId));
        backend.Finish(transaction);
        // T3 has no handle and T4 holds an order that the service does not list as pending, so
        // neither may lead to a confirm.
        backend.Finish(new StoreTransaction { TransactionId = "T3" });
        backend.Finish(new StoreTransaction { Handle = Order("gems_small", "T4") });
        Assert.Equal(["confirm T1"], service.Calls.Where(c => c.StartsWith("confirm", StringComparison.Ordinal)));

        backend.Unfinished(list => found = list);
        // A failed query answers with an empty list, so the caller is not left waiting.
        service.FindFails();
        Assert.Empty(found!);
    }

    /// <summary>
    /// Without a Load no service call may happen, yet each request with a callback is answered: the
    /// purchase as failed, the unfinished orders as an empty list. Finish has no callback, so for
    /// it only the empty list of calls counts.
    /// </summary>
    [Fact]
    public void NothingActsBeforeTheConnection()
    {
        var backend = new PlatformStoreBackend("google", () => service, log);
        var outcomes = new List<object>();
        backend.Purchase("gems_small", outcomes.Add);
        backend.Unfinished(outcomes.Add);
        backend.Finish(new StoreTransaction { Handle = Order("gems_small", "T1") });

        Assert.Equal(StoreOutcomeKind.Failed, Assert.IsType<StoreOutcome>(outcomes[0]).Kind);
        Assert.Empty(Assert.IsAssignableFrom<IReadOnlyList<StoreTransaction>>(outcomes[1]));
        Assert.Empty(service.Calls);
        Assert.Equal(string.Empty, backend.LocalizedPrice("gems_small"));
    }

    /// <summary>
    /// Without a store each callback still runs during the call, with false, Failed and an empty
    /// list, so a caller can treat both backends alike.
    /// </summary>
    [Fact]
    public void TheEmptyStoreAnswersEveryRequestAtOnce()
    {
        var backend = new NoStoreBackend("google");
        var answers = new List<object>();
        backend.Load(["a"], ok => answers.Add(ok));
        backend.Purchase("a", outcome => answers.Add(outcome.Kind));
        backend.Unfinished(list => answers.Add(list.Count));

        Assert.Equal([false, StoreOutcomeKind.Failed, 0], answers);
        Assert.False(backend.Available);
        Assert.Equal("google", backend.Provider);
    }
}
