using Halvorn.Client.App;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Economy;

/// <summary>
/// The mobile app store behind premium purchases: every package is a consumable product, every paid order becomes a
/// <see cref="StoreTransaction"/>, and an order is confirmed only when <see cref="Purchases"/> says so.
/// </summary>
/// <remarks>Main thread only: the service raises its events there and the connection resumes there.</remarks>
public sealed class PlatformStoreBackend : IStoreBackend
{
    private static Func<string, IStoreBackend>? factory;

    private readonly Func<IStoreService> controllerSource;
    private readonly Log? log;
    private IStoreService? store;
    private bool connecting;
    private bool connected;
    private Action<bool>? loadDone;
    private string buying = string.Empty;
    private Action<StoreOutcome>? buyDone;
    private Action<IReadOnlyList<StoreTransaction>>? unfinishedDone;

    public PlatformStoreBackend(string provider, Func<IStoreService> controller, Log? log = null)
    {
        Provider = provider ?? string.Empty;
        controllerSource = controller;
        this.log = log;
    }

    /// <summary>The platform's in-app purchase service, set by the platform binding of a store build.</summary>
    public static Func<IStoreService>? Service { get; set; }

    public string Provider { get; }

    public bool Available => true;

    /// <summary>Runs once at program start, before the application exists: on a mobile platform with a store binding, registers the factory.</summary>
    public static void Register(bool mobile, Log? log = null)
    {
        if (!mobile || Service is not { } service)
        {
            return;
        }

        factory ??= provider => new PlatformStoreBackend(provider, service, log);
        Purchases.StoreBackendFactory = factory;
    }

    public async void Load(IReadOnlyList<string> productIds, Action<bool>? done)
    {
        if (loadDone is not null || connecting)
        {
            done?.Invoke(false);
            return;
        }

        loadDone = done ?? (_ => { });
        Exception? failure = null;
        try
        {
            if (!connected)
            {
                connecting = true;
                store ??= Subscribe(controllerSource());
                store.ProcessPendingOnFetch = false;
                await store.Connect();
            }
        }
        catch (Exception e)
        {
            failure = e;
        }

        // The connection may end on the service's own thread; the backend's state is touched on the main thread only.
        await Awaiters.MainThread;
        if (failure is null)
        {
            connected |= connecting;
            connecting = false;
            try
            {
                store!.FetchProducts([.. productIds]);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }

        if (failure is not null)
        {
            connecting = false;
            log?.Warning("[store] not reachable: " + failure.Message);
            LoadEnded(false);
        }
    }

    public string LocalizedPrice(string productId) =>
        connected && store!.HasProduct(productId) && store.LocalizedPrice(productId) is { Length: > 0 } price ? price : string.Empty;

    public void Purchase(string productId, Action<StoreOutcome>? done)
    {
        if (connected && buyDone is null && store!.HasProduct(productId))
        {
            buying = productId;
            buyDone = done ?? (_ => { });
            store.Purchase(productId);
            return;
        }

        done?.Invoke(new StoreOutcome(StoreOutcomeKind.Failed));
    }

    public void Unfinished(Action<IReadOnlyList<StoreTransaction>>? done)
    {
        if (connected && unfinishedDone is null)
        {
            unfinishedDone = done ?? (_ => { });
            store!.FetchPurchases();
            return;
        }

        done?.Invoke([]);
    }

    public void Finish(StoreTransaction? transaction)
    {
        if (transaction?.Handle is StoreOrder order && connected && store!.IsPendingOrder(order))
        {
            store.Confirm(order);
        }
    }

    /// <summary>The transaction of an order; none when the order carries no usable receipt.</summary>
    public StoreTransaction? Transaction(StoreOrder? order)
    {
        if (order?.Info is not { } info)
        {
            return null;
        }

        var receipt = Provider == "apple" ? info.AppleSignedTransaction : info.TransactionId;
        if (string.IsNullOrEmpty(receipt))
        {
            return null;
        }

        return new StoreTransaction
        {
            ProductId = order.Cart is [{ } first, ..] ? first : string.Empty,
            Receipt = receipt,
            TransactionId = info.TransactionId ?? string.Empty,
            Handle = order,
        };
    }

    private IStoreService Subscribe(IStoreService service)
    {
        service.ProductsFetched += () => LoadEnded(true);
        service.ProductsFetchFailed += reason =>
        {
            log?.Warning("[store] products not loaded: " + reason);
            LoadEnded(false);
        };
        service.PurchasePending += OnPending;
        service.PurchaseFailed += OnFailed;
        service.PurchaseDeferred += () => BuyEnded(StoreOutcomeKind.Deferred, null);
        service.PurchasesFetched += OnFetched;
        service.PurchasesFetchFailed += () => UnfinishedEnded([]);
        return service;
    }

    private void LoadEnded(bool ok)
    {
        var done = loadDone;
        loadDone = null;
        done?.Invoke(ok && store is { ProductCount: > 0 });
    }

    private void OnPending(StoreOrder order)
    {
        // An order for anything but the product being bought is left to the next query of unfinished orders. One for
        // that product without a usable receipt can never be verified, so the purchase ends as failed.
        if (buyDone is null || order.Cart is not [{ } productId, ..] || productId != buying)
        {
            return;
        }

        var transaction = Transaction(order);
        BuyEnded(transaction is null ? StoreOutcomeKind.Failed : StoreOutcomeKind.Purchased, transaction);
    }

    private void OnFailed(StoreOrder? order, bool userCancelled, string reason, string details)
    {
        if (!userCancelled)
        {
            log?.Warning("[store] purchase failed: " + reason + " " + details);
        }

        BuyEnded(userCancelled ? StoreOutcomeKind.Cancelled : StoreOutcomeKind.Failed, null);
    }

    private void OnFetched(IReadOnlyList<StoreOrder> orders) =>
        UnfinishedEnded([.. orders.Select(Transaction).OfType<StoreTransaction>()]);

    private void BuyEnded(StoreOutcomeKind kind, StoreTransaction? transaction)
    {
        var done = buyDone;
        buyDone = null;
        buying = string.Empty;
        done?.Invoke(new StoreOutcome(kind, transaction));
    }

    private void UnfinishedEnded(IReadOnlyList<StoreTransaction> list)
    {
        var done = unfinishedDone;
        unfinishedDone = null;
        done?.Invoke(list);
    }
}
