/*
 * Builds a signed-in offline game with Purchases on top, so that tests can play server, store and
 * clock by hand. HTTP goes through the scripted handler, and the optional scripted store supplies
 * the provider name. Time moves only when a test calls Advance or StepUntil, which drain awaiters,
 * step the host and then update Purchases. Log collects the phase at each change, and disposing
 * detaches Purchases before the game goes.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Net;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>A session without a server, its purchases over a scripted transport, and a catalogue of three packages.</summary>
internal sealed class PurchaseFixture : IDisposable
{
    /// <summary>
    /// The order matters: the session must have an account before Purchases is built, and Purchases
    /// must exist and be logged before the catalogue arrives, since that arrival makes it ask the
    /// store for products.
    /// </summary>
    public PurchaseFixture(ScriptedStore? store = null, long account = 41)
    {
        Store = store;

        Game.Session.Begin(new AccountInfo { id = account, username = "vela" });
        Purchases = new Purchases(Game.Session, store?.Provider ?? string.Empty, new PremiumApi(() => Client, Http), store);
        // An entry is the phase alone, or the phase and the error code, as in "Verifying
        // RATE_LIMITED".
        Purchases.Changed += () => Log.Add(Purchases.Phase + (Purchases.ErrorCode.Length > 0 ? " " + Purchases.ErrorCode : string.Empty));
        var catalogue = new Catalogue();
        catalogue.PremiumPackages.Add(Package("small", 100, 1));
        catalogue.PremiumPackages.Add(Package("large", 600, 2));
        catalogue.PremiumPackages.Add(Package("free", 0, 3, price: 0));
        Game.Catalogue(catalogue);
        Balance(50);
    }

    public OfflineGame Game { get; } = new();

    public ScriptedHandler Http { get; } = new();

    public ApiClient Client { get; } = new("http://127.0.0.1:5100");

    public ScriptedStore? Store { get; }

    public Purchases Purchases { get; }

    public List<string> Log { get; } = [];

    /// <summary>
    /// Null means the key is absent, which a stored empty string would not show.
    /// </summary>
    public string? Marker => Game.Host.Preferences.HasKey(Purchases.PendingKey) ? Game.Host.Preferences.GetString(Purchases.PendingKey) : null;

    public long UnixNow => Game.NowMs / 1000;

    public PremiumPackage this[string id] => Game.Session.Catalogue!.PremiumPackages.First(p => p.Id == id);

    /// <summary>
    /// Product ids derive from the package id, so "small" is sold as "g_small" or "a_small".
    /// </summary>
    public static PremiumPackage Package(string id, long amount, int order, long price = 499) =>
        new() { Id = id, NameKey = id, Amount = amount, Order = order, PriceAmount = price, PriceCurrency = "EUR", GoogleProductId = "g_" + id, AppleProductId = "a_" + id };

    public void Balance(long premium) => Game.Player(new PlayerState { PremiumCurrency = premium });

    public void Completed(string packageId, long amount)
    {
        var batch = new LogBatch();
        batch.Entries.Add(new LogEntry { Code = "premium_purchase_completed", ItemId = packageId, Amount = amount });
        Game.Receive(new ServerMessage { Log = batch });
    }

    /// <summary>Signs another account in, as the shell does after a sign-out.</summary>
    public void SignIn(long account)
    {
        // Only the id tells accounts apart for these tests: signing 41 in again under this other
        // name still resumes its receipts.
        Game.Session.Begin(new AccountInfo { id = account, username = "other" });
        Game.Welcome("tide_reach");
        Balance(9000);
    }

    /// <summary>Runs frames one at a time, on the host's clocks, until the condition holds or the steps run out.</summary>
    public async Task StepUntil(Func<bool> done, int steps = 500)
    {
        // Running out of steps is not reported, so callers assert the state afterwards. The real
        // delay lets pending tasks finish before their continuations are drained; 500 steps are
        // about 5 seconds of host time.
        for (var i = 0; i < steps && !done(); i++)
        {
            await Task.Delay(10);
            Awaiters.Drain(null);
            Game.Host.Step(0.01);
            Purchases.Update();
        }
    }

    /// <summary>
    /// Moves host time without real waiting, in slices of at most 0.25 s: 0.6 becomes 0.25, 0.25
    /// and 0.1. The small threshold keeps a rounding remainder from adding another frame.
    /// </summary>
    public void Advance(double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= 0.25)
        {
            Awaiters.Drain(null);
            Game.Host.Step(Math.Min(0.25, left));
            Purchases.Update();
        }
    }

    public void Dispose()
    {
        Purchases.OnRemoved();
        Game.Dispose();
    }
}
