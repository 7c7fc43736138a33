namespace Halvorn.Client.Economy;

/// <summary>How one store purchase ended.</summary>
public enum StoreOutcomeKind
{
    /// <summary>The store took the payment; the outcome carries the transaction.</summary>
    Purchased = 0,

    Cancelled = 1,

    /// <summary>The store accepted the order, but it is not paid yet.</summary>
    Deferred = 2,

    Failed = 3,
}

/// <summary>One paid store order: the proof of payment for the server and the store's own order to confirm later.</summary>
public sealed class StoreTransaction
{
    public string ProductId { get; init; } = string.Empty;

    public string Receipt { get; init; } = string.Empty;

    public string TransactionId { get; init; } = string.Empty;

    /// <summary>The store's own order object; only the backend that made it can confirm it.</summary>
    public object? Handle { get; init; }
}

/// <summary>The result of one store purchase.</summary>
public sealed record StoreOutcome(StoreOutcomeKind Kind = StoreOutcomeKind.Purchased, StoreTransaction? Transaction = null);

/// <summary>
/// The app store as premium purchases see it. Every operation that waits for the store answers through its callback,
/// on the main thread, and may answer before it returns.
/// </summary>
public interface IStoreBackend
{
    /// <summary>"apple" or "google", as given when the backend was made.</summary>
    string Provider { get; }

    /// <summary>Whether purchases can be attempted at all.</summary>
    bool Available { get; }

    /// <summary>Prepares these products; answers true when the store knows at least one of them.</summary>
    void Load(IReadOnlyList<string> productIds, Action<bool>? done);

    /// <summary>The store's own price text of a loaded product; "" when unknown.</summary>
    string LocalizedPrice(string productId);

    void Purchase(string productId, Action<StoreOutcome>? done);

    /// <summary>The transactions that are paid but not yet confirmed.</summary>
    void Unfinished(Action<IReadOnlyList<StoreTransaction>>? done);

    /// <summary>Confirms a transaction, so that the store no longer reports it as unfinished.</summary>
    void Finish(StoreTransaction? transaction);
}

/// <summary>The store of a build that has none: it sells nothing and answers every request at once.</summary>
public sealed class NoStoreBackend(string provider) : IStoreBackend
{
    public string Provider { get; } = provider ?? string.Empty;

    public bool Available => false;

    public void Load(IReadOnlyList<string> productIds, Action<bool>? done) => done?.Invoke(false);

    public string LocalizedPrice(string productId) => string.Empty;

    public void Purchase(string productId, Action<StoreOutcome>? done) => done?.Invoke(new StoreOutcome(StoreOutcomeKind.Failed));

    public void Unfinished(Action<IReadOnlyList<StoreTransaction>>? done) => done?.Invoke([]);

    public void Finish(StoreTransaction? transaction)
    {
    }
}
