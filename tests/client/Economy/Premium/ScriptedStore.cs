/*
 * Stands between Purchases and a real store: each request only keeps its callback, and the test
 * invokes that callback when the store should answer. A property holds just the latest callback,
 * so a test that needs an earlier one must copy it first.
 */
using Halvorn.Client.Economy;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>A store backend whose answers the test gives by hand; it records the transactions it was told to finish.</summary>
internal sealed class ScriptedStore(string provider = "google") : IStoreBackend
{
    public string Provider => provider;

    public bool Available { get; set; } = true;

    public Action<bool>? LoadDone { get; private set; }

    public Action<StoreOutcome>? BuyDone { get; private set; }

    public Action<IReadOnlyList<StoreTransaction>>? UnfinishedDone { get; private set; }

    public List<string> Finished { get; } = [];

    public List<IReadOnlyList<string>> Loads { get; } = [];

    /// <summary>
    /// The list is recorded on every call, so tests can count how often products were requested.
    /// </summary>
    public void Load(IReadOnlyList<string> productIds, Action<bool>? done)
    {
        Loads.Add(productIds);
        LoadDone = done;
    }

    public string LocalizedPrice(string productId) => productId.Length > 0 ? "4,99 €" : string.Empty;

    public void Purchase(string productId, Action<StoreOutcome>? done) => BuyDone = done;

    public void Unfinished(Action<IReadOnlyList<StoreTransaction>>? done) => UnfinishedDone = done;

    /// <summary>
    /// A null transaction is recorded as "none", so that such a call still shows up in the list.
    /// </summary>
    public void Finish(StoreTransaction? transaction) => Finished.Add(transaction?.TransactionId ?? "none");

    /// <summary>
    /// The receipt follows from the id: "T1" carries "r-T1", which is what the verify request must
    /// contain.
    /// </summary>
    public static StoreTransaction Paid(string product, string id) => new() { ProductId = product, Receipt = "r-" + id, TransactionId = id };
}
