using System.Runtime.CompilerServices;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>How premium currency is paid for: a checkout in the system browser, or the app store.</summary>
public enum PurchaseChannel
{
    Browser = 0,
    Store = 1,
}

/// <summary>What the current premium purchase is doing.</summary>
public enum PurchasePhase
{
    Idle = 0,
    Starting = 1,
    AwaitingConfirmation = 2,
    StoreDialog = 3,
    Verifying = 4,
    Credited = 5,
    Deferred = 6,
    Failed = 7,
}

/// <summary>
/// Runs every purchase of a premium-currency package: it starts the payment, hands proof of payment to the server and
/// watches for the credit; it never credits anything itself. It shows one purchase at a time.
/// </summary>
/// <remarks>
/// A purchase belongs to the account it was made under. When another account signs in, the status goes back to idle
/// and that account's receipts wait in the queue until it is back, so nothing is credited to or reported for the wrong
/// player.
/// </remarks>
public sealed partial class Purchases : Component
{
    public const string PendingKey = "halvorn.premium.pending";
    public const long PendingMaxAgeSeconds = 3600;
    public const float RetryBaseSeconds = 2.0f;
    public const float RetryMaxSeconds = 120.0f;

    private const string CompletedCode = "premium_purchase_completed";
    private static readonly ConditionalWeakTable<GameSession, Purchases> attached = [];

    private readonly GameSession session;
    private readonly PremiumApi api;
    private readonly IStoreBackend? store;
    private readonly List<Job> jobs = [];
    private readonly HashSet<string> settled = [];
    private bool productsLoading;
    private bool restoring;
    private string loadedFor = string.Empty;
    private long baseline;
    private long startedAtUnix;
    private bool markerChecked;
    private long account;
    private bool subscribed;

    /// <param name="provider">The store's provider; none reads it from the build and the platform.</param>
    /// <param name="api">The premium calls; none makes them over the session's API client.</param>
    /// <param name="backend">The store of the store channel; none asks the registered factory.</param>
    internal Purchases(GameSession session, string? provider = null, PremiumApi? api = null, IStoreBackend? backend = null)
    {
        this.session = session;
        this.api = api ?? new PremiumApi(() => session.Api);
        provider ??= ProviderOfBuild();
        Channel = provider.Length > 0 ? PurchaseChannel.Store : PurchaseChannel.Browser;
        if (Channel == PurchaseChannel.Store)
        {
            store = backend ?? StoreBackendFactory?.Invoke(provider) ?? new NoStoreBackend(provider);
        }

        account = AccountId;
        session.CatalogueChanged += OnCatalogue;
        session.PlayerStateChanged += OnPlayerState;
        session.LogReceived += OnLog;
        session.WelcomeReceived += OnWelcome;
        subscribed = true;
        if (session.Catalogue is not null)
        {
            OnCatalogue();
        }

        if (session.Player is not null)
        {
            OnPlayerState();
        }
    }

    /// <summary>Makes the store backend of a store build; set by the platform store before the application exists.</summary>
    public static Func<string, IStoreBackend?>? StoreBackendFactory { get; set; }

    /// <summary>Whether the last product load found products in the store.</summary>
    public static bool StoreSells { get; private set; }

    public event Action? Changed;

    public PurchaseChannel Channel { get; }

    public PurchasePhase Phase { get; private set; }

    public string PackageId { get; private set; } = string.Empty;

    public string ErrorCode { get; private set; } = string.Empty;

    public bool NeedsSupport { get; private set; }

    public long CreditedAmount { get; private set; }

    public string OpenedUrl { get; private set; } = string.Empty;

    public bool ProductsReady { get; private set; }

    public bool StoreAvailable => store?.Available == true;

    public bool Busy => Phase is PurchasePhase.Starting or PurchasePhase.StoreDialog or PurchasePhase.Verifying;

    public float RetryIn
    {
        get
        {
            var now = Unscaled;
            var waits = jobs.Where(job => !job.Sending).Select(job => job.NextAt - now).Where(wait => wait > 0).ToList();
            return waits.Count == 0 ? 0f : waits.Min();
        }
    }

    public float WaitingSeconds => Phase == PurchasePhase.AwaitingConfirmation ? Math.Max(0, UnixNow - startedAtUnix) : 0f;

    public int OpenReceipts => jobs.Count;

    private float Unscaled => ServerTime.Unscaled(session);

    private long UnixNow => ServerTime.UtcMs(session) / 1000;

    private long AccountId => session.Account?.id ?? 0;

    private Preferences? Prefs => session.IsAttached ? session.Host.Preferences : null;

    /// <summary>The purchases of this session; made and attached to the session's host at the first call.</summary>
    public static Purchases For(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return attached.GetValue(session, owner =>
        {
            var purchases = new Purchases(owner);
            if (owner.IsAttached)
            {
                owner.Host.Add(purchases);
            }

            return purchases;
        });
    }

    /// <summary>The key of a store transaction: its transaction id, else its receipt.</summary>
    public static string KeyOf(StoreTransaction transaction) =>
        transaction.TransactionId.Length > 0 ? transaction.TransactionId : transaction.Receipt;

    public void Buy(PremiumPackage? package)
    {
        FollowAccount();
        if (package is null || Busy || !Offered(package))
        {
            return;
        }

        if (Channel == PurchaseChannel.Store)
        {
            StartStorePurchase(package);
        }
        else
        {
            StartCheckout(package.Id);
        }
    }

    public void Dismiss()
    {
        if (Phase is PurchasePhase.Starting or PurchasePhase.StoreDialog)
        {
            return;
        }

        if (Phase == PurchasePhase.AwaitingConfirmation)
        {
            ClearMarker();
        }

        Set(PurchasePhase.Idle, string.Empty, string.Empty, false);
    }

    public void ReopenBrowser()
    {
        if (Phase == PurchasePhase.AwaitingConfirmation && OpenedUrl.Length > 0)
        {
            OpenBrowser(OpenedUrl);
        }
    }

    public bool Offered(PremiumPackage? package) =>
        package is not null && (Channel == PurchaseChannel.Store
            ? Sku(package).Length > 0
            : package.PriceAmount > 0 && package.PriceCurrency.Length > 0);

    public string Sku(PremiumPackage? package) =>
        package is null || store is null ? string.Empty
        : store.Provider == "apple" ? package.AppleProductId : package.GoogleProductId;

    public string StorePrice(PremiumPackage? package) =>
        StoreAvailable && ProductsReady ? store!.LocalizedPrice(Sku(package)) ?? string.Empty : string.Empty;

    public PremiumPackage? Package(string? id) => session.Catalogue?.PremiumPackages.FirstOrDefault(p => p.Id == id);

    /// <summary>The frame step: the waiting checkout expires, and the head of the receipt queue is sent when due.</summary>
    public override void Update()
    {
        FollowAccount();
        if (Phase == PurchasePhase.AwaitingConfirmation && UnixNow - startedAtUnix > PendingMaxAgeSeconds)
        {
            ClearMarker();
            Set(PurchasePhase.Idle, string.Empty, string.Empty, false);
        }

        SendHeadJob();
    }

    public override void OnRemoved()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        session.CatalogueChanged -= OnCatalogue;
        session.PlayerStateChanged -= OnPlayerState;
        session.LogReceived -= OnLog;
        session.WelcomeReceived -= OnWelcome;
    }

    private static string ProviderOfBuild() =>
        !HalvornApp.StoreBuild ? string.Empty
        : OperatingSystem.IsIOS() ? "apple"
        : OperatingSystem.IsAndroid() ? "google"
        : string.Empty;

    private void Set(PurchasePhase phase, string? packageId, string? error, bool support)
    {
        Phase = phase;
        PackageId = packageId ?? string.Empty;
        ErrorCode = error ?? string.Empty;
        NeedsSupport = support;
        if (phase != PurchasePhase.Credited)
        {
            CreditedAmount = 0;
        }

        if (phase != PurchasePhase.AwaitingConfirmation)
        {
            OpenedUrl = string.Empty;
        }

        Changed?.Invoke();
    }

    /// <summary>Another account signed in: its predecessor's purchase is no longer this player's to show.</summary>
    private void FollowAccount()
    {
        var current = AccountId;
        if (current == account)
        {
            return;
        }

        account = current;
        markerChecked = false;
        if (Phase != PurchasePhase.Idle)
        {
            Set(PurchasePhase.Idle, string.Empty, string.Empty, false);
        }
    }

    private void OpenBrowser(string url)
    {
        if (session.IsAttached)
        {
            session.Host.OpenUrl(url);
        }
    }

    private sealed class Job(string packageId, StoreTransaction transaction, long account, float nextAt)
    {
        public string PackageId { get; } = packageId;

        public StoreTransaction Transaction { get; } = transaction;

        /// <summary>The account the receipt was paid under; it is sent only while that account is signed in.</summary>
        public long Account { get; } = account;

        public int Attempts { get; set; }

        public float NextAt { get; set; } = nextAt;

        public bool Sending { get; set; }
    }
}
