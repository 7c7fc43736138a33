/*
 * Plays the purchase service for the backend tests from two sides. The backend calls the interface
 * methods, which only note the call in Calls or answer from Products and Pending. The test then
 * raises the matching event through Fetched, Paid, Fails, Found and the like, so no request is
 * answered until the test says so. Only Connect completes by itself, unless Connection is replaced
 * first.
 */
using Halvorn.Client.Economy;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>An in-app purchase service that does what the test tells it, and records what it was asked.</summary>
internal sealed class FakeStoreService : IStoreService
{
    public event Action? ProductsFetched;

    public event Action<string>? ProductsFetchFailed;

    public event Action<StoreOrder>? PurchasePending;

    public event Action<StoreOrder?, bool, string, string>? PurchaseFailed;

    public event Action? PurchaseDeferred;

    public event Action<IReadOnlyList<StoreOrder>>? PurchasesFetched;

    public event Action? PurchasesFetchFailed;

    public Dictionary<string, string> Products { get; } = [];

    public List<string> Calls { get; } = [];

    public List<StoreOrder> Pending { get; } = [];

    /// <summary>
    /// Completed from the start, so Connect returns a finished task. A test that wants to hold or
    /// fail the connection puts in a fresh source before it calls Load.
    /// </summary>
    public TaskCompletionSource Connection { get; set; } = Completed();

    /// <summary>
    /// Starts as true so that a test can see the backend switch it off.
    /// </summary>
    public bool ProcessPendingOnFetch { get; set; } = true;

    public int ProductCount => Products.Count;

    public static TaskCompletionSource Completed()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    public Task Connect()
    {
        Calls.Add("connect");
        return Connection.Task;
    }

    public void FetchProducts(IReadOnlyList<string> consumableIds) => Calls.Add("fetch " + string.Join(",", consumableIds));

    public bool HasProduct(string productId) => Products.ContainsKey(productId);

    public string? LocalizedPrice(string productId) => Products.GetValueOrDefault(productId);

    public void Purchase(string productId) => Calls.Add("purchase " + productId);

    public void FetchPurchases() => Calls.Add("purchases");

    public bool IsPendingOrder(object handle) => Pending.Contains(handle);

    public void Confirm(StoreOrder order) => Calls.Add("confirm " + order.Info?.TransactionId);

    /// <summary>
    /// The products are stored before the event is raised, because a handler may ask for them at
    /// once. The price is made from the length of the id, so "b" costs "€1". Without arguments only
    /// the event is raised.
    /// </summary>
    public void Fetched(params string[] products)
    {
        foreach (var product in products)
        {
            Products[product] = "€" + product.Length;
        }

        ProductsFetched?.Invoke();
    }

    public void FetchFailed(string reason) => ProductsFetchFailed?.Invoke(reason);

    public void Paid(StoreOrder order) => PurchasePending?.Invoke(order);

    /// <summary>
    /// No order is passed along, so the receiver has to tie the failure to the purchase it has
    /// open.
    /// </summary>
    public void Fails(bool cancelled, string reason) => PurchaseFailed?.Invoke(null, cancelled, reason, "declined by bank");

    public void Defers() => PurchaseDeferred?.Invoke();

    public void Found(params StoreOrder[] orders) => PurchasesFetched?.Invoke(orders);

    public void FindFails() => PurchasesFetchFailed?.Invoke();
}
