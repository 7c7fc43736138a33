using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The one hint line under a service's buy button.</summary>
public enum ServiceHint
{
    None = 0,
    CapReached = 1,
    SwitchCurrency = 2,
    CannotPay = 3,
    Unavailable = 4,
}

/// <summary>What a service's price-and-buy block shows right now; the kit's block renders it and rebuilds on change.</summary>
public sealed record ServiceBuyView(
    PriceTag Chosen,
    bool Affordable,
    bool Armed,
    bool Enabled,
    string ButtonText,
    bool Danger,
    ServiceHint Hint,
    string HintText,
    PriceTag? Alternative,
    long RecheckAfterMs);

public static partial class PriceUi
{
    /// <summary>The state of a service's buy block: the chosen price, the button's label and the one hint line.</summary>
    public static ServiceBuyView ServiceBuy(ServiceOffer offer, PlayerState? player, Choices choices, Arming arming, string key,
        string label, bool enabled)
    {
        var chosen = choices.Get(key, offer.Prices);
        var ok = offer.Free || (offer.Prices.Count > 0 && Affordable(player, chosen));
        var armed = arming.Is(key);
        var text = armed ? I18n.T("ui.prices.confirmFor", ("price", PriceRules.Amount(chosen.Amount, chosen.Currency))) : label;
        var (hint, hintText, alternative) = HintOf(offer, player, chosen, ok);
        var recheck = armed ? arming.RemainingMs + RecheckSlackMs : 0;
        return new ServiceBuyView(chosen, ok, armed, enabled && offer.Usable && ok, text, armed, hint, hintText, alternative, recheck);
    }

    /// <summary>A tap on a service's buy button: a free or armed one buys, any other arms for five seconds.</summary>
    public static void ServiceTap(ServiceOffer offer, Choices choices, Arming arming, string key, Action changed, Action<PriceTag> send,
        Func<bool>? ready = null)
    {
        if (ready is not null && !ready())
        {
            return;
        }

        var chosen = choices.Get(key, offer.Prices);
        if (offer.Free || arming.Is(key))
        {
            arming.Clear();
            send(chosen);
            return;
        }

        arming.Arm(key, ArmSeconds);
        changed();
    }

    /// <summary>The player picked a currency for a service: remembered, and any arming is taken back.</summary>
    public static void ServiceChoose(Choices choices, Arming arming, string key, Currency currency, Action changed)
    {
        choices.Set(key, currency);
        arming.Clear();
        changed();
    }

    private static (ServiceHint, string, PriceTag?) HintOf(ServiceOffer offer, PlayerState? player, PriceTag chosen, bool ok)
    {
        if (offer.Unavailable)
        {
            return (ServiceHint.CapReached, PriceRules.ReasonText("service_cap_reached", Currency.Money), null);
        }

        if (!offer.Usable)
        {
            return (ServiceHint.Unavailable, I18n.T("ui.prices.unavailable"), null);
        }

        if (ok)
        {
            return (ServiceHint.None, string.Empty, null);
        }

        return Alternative(offer.Prices, chosen, tag => Affordable(player, tag)) is { } other
            ? (ServiceHint.SwitchCurrency, I18n.T("ui.prices.payableWith", ("currency", Name(other.Currency))), other)
            : (ServiceHint.CannotPay, Short(player, chosen), null);
    }
}
