using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The rules behind every price control: affordability, why a price cannot be paid, currency names and colours, the
/// affordable alternative, the player's remembered currency choices and the two-tap purchase of a quoted service.
/// </summary>
public static partial class PriceUi
{
    /// <summary>How long a priced service's buy button stays armed after the first tap.</summary>
    public const float ArmSeconds = 5f;

    /// <summary>Added to the re-check of an armed button so that it runs just after the window has closed.</summary>
    public const int RecheckSlackMs = 100;

    public static long Balance(PlayerState? player, Currency currency) =>
        player is null ? 0 : currency == Currency.Premium ? player.PremiumCurrency : player.Money;

    public static bool Affordable(PlayerState? player, PriceTag price) =>
        Balance(player, price.Currency) >= price.Amount && !(price.Premium && PriceRules.PremiumLocked(player));

    public static string Short(PlayerState? player, PriceTag price)
    {
        if (!price.Premium)
        {
            return PriceRules.ReasonText("insufficient_funds", Currency.Money);
        }

        return PriceRules.PremiumLocked(player)
            ? PriceRules.ReasonText("account_payment_dispute", Currency.Money)
            : PriceRules.ReasonText("insufficient_funds", Currency.Premium);
    }

    public static Halvorn.Engine.Color Tint(Currency currency) => currency == Currency.Premium ? Theme.ValuePremium : Theme.ValueCredits;

    public static string Icon(Currency currency) => currency == Currency.Premium ? "gem" : "wallet";

    public static string Name(Currency currency) => I18n.T(currency == Currency.Premium ? "ui.prices.premium" : "ui.prices.money");

    /// <summary>The first affordable price in another currency, only when the chosen one cannot be paid.</summary>
    public static PriceTag? Alternative(IReadOnlyList<PriceTag> prices, PriceTag chosen, Func<PriceTag, bool> affordable)
    {
        if (affordable(chosen))
        {
            return null;
        }

        foreach (var tag in prices)
        {
            if (tag.Currency != chosen.Currency && affordable(tag))
            {
                return tag;
            }
        }

        return null;
    }

    /// <summary>The currency the player picked per offer of one page.</summary>
    public sealed class Choices
    {
        private readonly Dictionary<string, Currency> picked = new(StringComparer.Ordinal);

        public PriceTag Get(string key, IReadOnlyList<PriceTag> prices)
        {
            if (prices.Count == 0)
            {
                return new PriceTag(Currency.Money, 0);
            }

            if (picked.TryGetValue(key, out var currency))
            {
                foreach (var tag in prices)
                {
                    if (tag.Currency == currency)
                    {
                        return tag;
                    }
                }
            }

            return prices[0];
        }

        public void Set(string key, Currency currency) => picked[key] = currency;

        public void Clear() => picked.Clear();
    }

    /// <summary>The two-tap state of one page: at most one armed button, until a moment of unscaled time.</summary>
    public sealed class Arming(Func<float> now)
    {
        private string key = string.Empty;
        private float until;

        public string Key => key;

        public float Until => until;

        public void Arm(string armed, float seconds)
        {
            key = armed;
            until = now() + seconds;
        }

        public bool Is(string armed) => key == armed && now() <= until;

        public long RemainingMs => (long)(Math.Max(0f, until - now()) * 1000f);

        public void Clear()
        {
            key = string.Empty;
            until = 0f;
        }
    }
}
