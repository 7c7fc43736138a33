namespace Halvorn.Client.Economy;

/// <summary>An order as the platform's in-app purchase service reports it.</summary>
/// <param name="Cart">The store-specific product id of each item in the cart; null for an item without a product.</param>
/// <param name="Info">The order's info, or none.</param>
public sealed record StoreOrder(IReadOnlyList<string?>? Cart, StoreOrderInfo? Info);

/// <param name="TransactionId">The store's transaction identifier, or none.</param>
/// <param name="AppleSignedTransaction">The App Store's signed transaction (a JWS string); none without an Apple part.</param>
public sealed record StoreOrderInfo(string? TransactionId, string? AppleSignedTransaction = null);

/// <summary>
/// The roles the store backend needs of the platform's in-app purchase service. A platform binding implements it;
/// events are raised on the main thread.
/// </summary>
public interface IStoreService
{
    event Action? ProductsFetched;

    /// <summary>The product fetch failed, with the service's reason text.</summary>
    event Action<string>? ProductsFetchFailed;

    /// <summary>A paid order waits for confirmation.</summary>
    event Action<StoreOrder>? PurchasePending;

    /// <summary>A purchase failed: the order (if any), whether the user cancelled, the reason's name and its details.</summary>
    event Action<StoreOrder?, bool, string, string>? PurchaseFailed;

    event Action? PurchaseDeferred;

    /// <summary>The existing purchases: the orders that are paid but not confirmed.</summary>
    event Action<IReadOnlyList<StoreOrder>>? PurchasesFetched;

    event Action? PurchasesFetchFailed;

    /// <summary>Whether a purchases fetch confirms pending orders by itself; the backend turns this off.</summary>
    bool ProcessPendingOnFetch { get; set; }

    Task Connect();

    /// <summary>Fetches consumable products with these ids, in this order; the answer comes as an event.</summary>
    void FetchProducts(IReadOnlyList<string> consumableIds);

    int ProductCount { get; }

    bool HasProduct(string productId);

    /// <summary>The localized price text of a fetched product's metadata; none without product, metadata or price.</summary>
    string? LocalizedPrice(string productId);

    void Purchase(string productId);

    void FetchPurchases();

    /// <summary>Whether this object is one of the service's own pending orders.</summary>
    bool IsPendingOrder(object handle);

    void Confirm(StoreOrder order);
}
