/*
 * Sells premium currency in two ways that meet in Credit. A checkout request stores a Checkout and
 * returns the link to its page, where paying or cancelling ends it once. A store receipt is
 * checked by Verify, claimed for one account and credited once. HTTP handlers reach the shared
 * maps directly, but balances change only inside server.InWorld. Checkouts and receipts are held
 * in memory, so they last as long as this object.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Halvorn.StandIn.Accounts;
using Halvorn.StandIn.Http;
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>
/// Premium currency for real money, in sandbox form: a checkout page that credits the account when "paid", and the
/// verification of store receipts. Credits raise the balance and log "premium_purchase_completed" to the pilot.
/// </summary>
/// <remarks>
/// A sandbox receipt reads "sandbox:" + the store's product id + ":" + a unique order id. Each receipt credits once;
/// sent again by its account it answers "already_credited".
/// </remarks>
internal sealed class Premium
{
    /// <summary>
    /// Both the routes and the links are built from this path, so they change together.
    /// </summary>
    public const string CheckoutPage = "/sandbox/checkout/";
    private const string CompletedCode = "premium_purchase_completed";

    private readonly ConcurrentDictionary<string, Checkout> checkouts = new();
    /// <summary>
    /// Maps each accepted receipt to the account that presented it first.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> receipts = new();
    /// <summary>
    /// Receipts that have been paid out. This is a plain set, unlike the two concurrent maps, so
    /// keep its use inside the InWorld callback in Verify.
    /// </summary>
    private readonly HashSet<string> receiptsCredited = [];

    private Premium()
    {
    }

    /// <summary>Whether receipt verification is set up; a test turns it off to see the server's refusal.</summary>
    public bool StoreConfigured { get; set; } = true;

    /// <summary>
    /// A copy taken at the time of the call; checkouts opened later don't appear in it.
    /// </summary>
    public IReadOnlyCollection<Checkout> Checkouts => [.. checkouts.Values];

    /// <summary>
    /// Publishes the one instance on the feature set, so others can reach its checkouts and
    /// settings, and hooks its routes in.
    /// </summary>
    public static void Register(FeatureSet features)
    {
        var premium = new Premium();
        features.Premium = premium;
        features.OnHttp(premium.Map);
    }

    private void Map(IEndpointRouteBuilder app, StandInServer server)
    {
        app.MapPost("/api/premium/checkout", async Task<IResult> (HttpContext http) =>
        {
            if (ApiRoutes.Signed(http, server.Accounts) is not { } account)
            {
                return ApiRoutes.Error(401, "NOT_AUTHENTICATED");
            }

            var body = await Read(http);
            // The pattern fails both for an unknown package and for one without a positive price,
            // so neither can be opened as a checkout.
            if (PackageOf(server, Field(body, "package_id")) is not { PriceAmount: > 0 } package)
            {
                return ApiRoutes.Error(404, "UNKNOWN_PACKAGE");
            }

            var checkout = new Checkout(Token(), account.Id, package.Id, Field(body, "client"));
            // Stored before the link is returned, so the page can be found as soon as the client
            // opens it.
            checkouts[checkout.Id] = checkout;
            // The leading slash is cut because a path with one would be resolved from the host's
            // root and lose any path in the base address.
            return Results.Json(new { url = new Uri(server.BaseAddress, CheckoutPage.TrimStart('/') + checkout.Id).ToString() });
        });

        // The package is looked up again on each view, so a checkout whose package has left the
        // catalogue gives a 404.
        app.MapGet(CheckoutPage + "{id}", (string id) => checkouts.TryGetValue(id, out var checkout) && PackageOf(server, checkout.PackageId) is { } package
            ? Results.Content(Page(package, checkout), "text/html; charset=utf-8")
            : Results.NotFound());

        app.MapPost(CheckoutPage + "{id}/pay", (string id) =>
        {
            if (!checkouts.TryGetValue(id, out var checkout) || PackageOf(server, checkout.PackageId) is not { } package)
            {
                return Results.NotFound();
            }

            // TryEnd comes first and succeeds for one request only, so posting the payment twice
            // credits once. The account is the one stored when the checkout was opened.
            if (checkout.TryEnd(CheckoutState.Paid) && server.Accounts.Find(checkout.AccountId) is { } account)
            {
                server.InWorld(game => Credit(game, account, package));
            }

            // The message follows the state as it now stands, not this request's success: a
            // repeated payment again reads as received, and paying after a cancel reads as
            // cancelled.
            return Results.Content(Ended(checkout.State == CheckoutState.Paid ? "Payment received. You can return to the game." : "This checkout was cancelled."),
                "text/html; charset=utf-8");
        });

        app.MapPost(CheckoutPage + "{id}/cancel", (string id) =>
        {
            if (!checkouts.TryGetValue(id, out var checkout))
            {
                return Results.NotFound();
            }

            // The result isn't needed, because a checkout that was already paid stays paid and the
            // page below says so.
            checkout.TryEnd(CheckoutState.Abandoned);
            return Results.Content(Ended(checkout.State == CheckoutState.Paid ? "This checkout is already paid." : "Checkout cancelled. Nothing was charged."),
                "text/html; charset=utf-8");
        });

        app.MapPost("/api/premium/iap/verify", async Task<IResult> (HttpContext http) => Verify(server, http, await Read(http)));
    }

    /// <summary>
    /// Refuses in a fixed order: sign-in, setup, provider, package, receipt format, product, owner.
    /// Only a receipt that passes them all reaches the world and may be credited.
    /// </summary>
    private IResult Verify(StandInServer server, HttpContext http, JsonElement? body)
    {
        if (ApiRoutes.Signed(http, server.Accounts) is not { } account)
        {
            return ApiRoutes.Error(401, "NOT_AUTHENTICATED");
        }

        if (!StoreConfigured)
        {
            return ApiRoutes.Error(503, "IAP_NOT_CONFIGURED");
        }

        var provider = Field(body, "provider");
        var receipt = Field(body, "receipt");
        if (provider is not ("apple" or "google"))
        {
            return ApiRoutes.Error(400, "IAP_INVALID_PROVIDER");
        }

        if (PackageOf(server, Field(body, "package_id")) is not { } package)
        {
            return ApiRoutes.Error(404, "UNKNOWN_PACKAGE");
        }

        var parts = receipt.Split(':');
        // Exactly three parts are needed, the last two not empty. "sandbox:gems_small:42" gives
        // the product "gems_small", while an order id with a colon in it makes four parts and is
        // refused.
        if (parts is not ["sandbox", { Length: > 0 } product, { Length: > 0 }])
        {
            return ApiRoutes.Error(400, "IAP_INVALID_RECEIPT");
        }

        if (product != (provider == "apple" ? package.AppleProductId : package.GoogleProductId))
        {
            return ApiRoutes.Error(400, "IAP_PRODUCT_MISMATCH");
        }

        // GetOrAdd settles a race between two accounts: the first keeps the receipt and the other
        // sees a foreign owner. The claim comes after the format and product checks, so a receipt
        // refused there stays unclaimed.
        var owner = receipts.GetOrAdd(receipt, account.Id);
        if (owner != account.Id)
        {
            return ApiRoutes.Error(409, "IAP_RECEIPT_IN_USE");
        }

        return server.InWorld(game =>
        {
            // Marking and crediting happen in the same callback. A repeat gets the package's
            // amount and the current balance in the answer, but the balance doesn't rise.
            var fresh = !receiptsCredited.Contains(receipt) && receiptsCredited.Add(receipt);
            if (fresh)
            {
                Credit(game, account, package);
            }

            return Results.Json(new
            {
                status = fresh ? "credited" : "already_credited",
                amount = package.Amount,
                premium_currency = account.Player.PremiumCurrency,
            });
        });
    }

    /// <summary>
    /// The balance rises whether or not the account has a pilot in the game; only a pilot who is
    /// there gets the state marked for sending and a log entry. Call it inside InWorld.
    /// </summary>
    private static void Credit(Game game, Account account, PremiumPackage package)
    {
        account.Player.PremiumCurrency += package.Amount;
        if (game.PilotOf(account) is { } pilot)
        {
            pilot.StateDirty = true;
            pilot.Log(CompletedCode, package.Id, package.Amount, otherId: package.NameKey);
        }
    }

    private static PremiumPackage? PackageOf(StandInServer server, string id) =>
        server.Content.Catalogue.PremiumPackages.FirstOrDefault(p => p.Id == id);

    /// <summary>
    /// 12 random bytes written as 24 lower-case hex digits, which need no escaping in a path or in
    /// the page.
    /// </summary>
    private static string Token() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    private static async Task<JsonElement?> Read(HttpContext http)
    {
        try
        {
            using var document = await JsonDocument.ParseAsync(http.Request.Body);
            // The clone outlives the document, which is disposed on return. Anything but an object
            // becomes null, because Field's TryGetProperty throws on other kinds.
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing body, a missing field and a value that isn't a string all read as empty text, so
    /// callers need no null checks.
    /// </summary>
    private static string Field(JsonElement? body, string name) =>
        body is { } element && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    private static string Page(PremiumPackage package, Checkout checkout)
    {
        // The price is kept in hundredths: 499 becomes "4.99". The invariant culture keeps the
        // point whatever the server's locale.
        var price = (package.PriceAmount / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " " + package.PriceCurrency;
        var what = WebUtility.HtmlEncode($"{package.Amount} gems ({package.Id})");
        var action = CheckoutPage + checkout.Id;
        var buttons = checkout.State == CheckoutState.Open
            ? $"<form method=\"post\" action=\"{action}/pay\"><button id=\"pay\">Pay {WebUtility.HtmlEncode(price)}</button></form>"
              + $"<form method=\"post\" action=\"{action}/cancel\"><button id=\"cancel\">Cancel</button></form>"
            : $"<p>{(checkout.State == CheckoutState.Paid ? "Already paid." : "Cancelled.")}</p>";
        return Html("Sandbox checkout", $"<h1>Sandbox checkout</h1><p>{what}</p><p>No real money is charged.</p>{buttons}");
    }

    private static string Ended(string message) => Html("Sandbox checkout", $"<h1>Sandbox checkout</h1><p>{WebUtility.HtmlEncode(message)}</p>");

    /// <summary>
    /// Inserts both texts as they are, so callers must encode anything that isn't markup.
    /// </summary>
    private static string Html(string title, string body) =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body>{body}</body></html>";

    public enum CheckoutState
    {
        /// <summary>
        /// Must stay the zero value, since a new Checkout starts with its state field at 0.
        /// </summary>
        Open,
        Paid,
        Abandoned,
    }

    /// <summary>One checkout page: whose it is, what it sells and how it ended.</summary>
    public sealed class Checkout(string id, long accountId, string packageId, string client)
    {
        /// <summary>
        /// Holds a CheckoutState as a number for the atomic calls. It changes only in TryEnd, and
        /// only away from Open, so Paid and Abandoned are final.
        /// </summary>
        private int state;

        public string Id { get; } = id;

        public long AccountId { get; } = accountId;

        public string PackageId { get; } = packageId;

        public string Client { get; } = client;

        public CheckoutState State => (CheckoutState)Volatile.Read(ref state);

        /// <summary>Ends an open checkout; false when it had already ended.</summary>
        public bool TryEnd(CheckoutState end) => Interlocked.CompareExchange(ref state, (int)end, (int)CheckoutState.Open) == (int)CheckoutState.Open;
    }
}
