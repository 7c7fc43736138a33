using Halvorn.StandIn.Features;

namespace Halvorn.StandIn;

/// <summary>What tests see and set of premium purchases: the checkout pages and whether store receipts are verified.</summary>
public sealed partial class StandInServer
{
    /// <summary>Whether store receipts can be verified; off, every verification answers "IAP_NOT_CONFIGURED".</summary>
    public bool StoreReceiptsConfigured
    {
        get => features.Premium!.StoreConfigured;
        set => features.Premium!.StoreConfigured = value;
    }

    /// <summary>Every checkout page made so far: its id, its package and "Open", "Paid" or "Abandoned".</summary>
    public IReadOnlyList<(string Id, string PackageId, string State)> PremiumCheckouts =>
        [.. features.Premium!.Checkouts.Select(c => (c.Id, c.PackageId, c.State.ToString()))];

    /// <summary>The address of a checkout page's pay or cancel form.</summary>
    public Uri CheckoutAction(string id, string action) => new(BaseAddress, Premium.CheckoutPage.TrimStart('/') + id + "/" + action);
}
