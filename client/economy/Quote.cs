using System.Globalization;
using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// One price under an optional time-windowed discount: the list price, the price to pay now, the lowest price the
/// discount reaches, and whether it runs or is about to. Window bounds are Unix seconds.
/// </summary>
public readonly record struct Quote(long List, long Now, long Lowest, bool Discounted, bool Upcoming, Discount? Discount)
{
    public static bool Known(Discount? discount) => discount?.Kind is DiscountKind.Percent or DiscountKind.Fixed;

    /// <summary>The price after the discount, its cut floored, never below 0.</summary>
    public static long Reduced(long price, Discount discount)
    {
        var amount = discount.Amount;
        if (!(amount > 0))
        {
            return price;
        }

        var cut = discount.Kind == DiscountKind.Percent ? amount * price / 100.0 : amount;
        return Math.Max(0, price - (long)Math.Floor(cut));
    }

    public static Quote Of(long price, Discount? discount, long serverNowUnixSeconds)
    {
        if (discount is null || !Known(discount))
        {
            return new Quote(price, price, price, false, false, null);
        }

        var reduced = Math.Min(price, Reduced(price, discount));
        var open = discount.ValidUntil <= 0 || discount.ValidUntil >= serverNowUnixSeconds;
        if (!open)
        {
            // A closed window no longer lowers the price, so the lowest price is the price itself.
            return new Quote(price, price, price, false, false, null);
        }

        return discount.ValidFrom > 0 && serverNowUnixSeconds < discount.ValidFrom
            ? new Quote(price, price, reduced, false, true, discount)
            : new Quote(price, reduced, reduced, reduced < price, false, discount);
    }

    /// <summary>This quote for several units: each unit is reduced first, then multiplied.</summary>
    public Quote Times(long count) => this with { List = List * count, Now = Now * count, Lowest = Lowest * count };

    public string Label => Discount switch
    {
        null => string.Empty,
        { Kind: DiscountKind.Percent } d => "\u2212" + d.Amount.ToString("0.#", CultureInfo.InvariantCulture) + " %",
        { } d => "\u2212" + I18n.Number((long)Math.Floor(d.Amount)),
    };

    /// <summary>When the window starts (upcoming) or ends (running), in the device's zone; "" when unbounded.</summary>
    public string BoundaryIn(TimeZoneInfo zone)
    {
        if (Discount is null)
        {
            return string.Empty;
        }

        var seconds = Upcoming ? Discount.ValidFrom : Discount.ValidUntil;
        if (seconds <= 0 || seconds > long.MaxValue / 1000)
        {
            return string.Empty;
        }

        return ServerTime.Short(seconds * 1000, zone);
    }

    public string Boundary => BoundaryIn(ServerTime.Zone(Session.GameSession.Instance));
}
