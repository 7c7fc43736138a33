using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The price controls the pages place: currency toggle, inline prices, switch hint and a service's buy block.</summary>
public static partial class PriceUi
{
    /// <summary>A segmented chooser with one segment per currency of the offer; the chosen one carries a check.</summary>
    public static Element Toggle(IReadOnlyList<PriceTag> prices, PriceTag chosen, Func<PriceTag, bool> affordable,
        Action<Currency> onChoose, Func<PriceTag, long>? shown = null)
    {
        var box = K.Box("pr-toggle");
        foreach (var tag in prices)
        {
            var currency = tag.Currency;
            var seg = Ui.In(Ui.Cls(Ui.Plain(new Button(null, () => onChoose(currency))), "pr-seg"), box);
            var on = currency == chosen.Currency;
            seg.EnableClass("pr-seg--on", on);
            var ok = affordable(tag);
            seg.EnableClass("pr-seg--short", !ok);
            seg.Add(K.Icon(Icon(currency), 16, ok ? Tint(currency) : Theme.Danger));
            var tone = !ok ? "c-danger" : currency == Currency.Premium ? "c-premium" : "c-credits";
            seg.Add(Ui.Plain(K.Text(I18n.Number(shown?.Invoke(tag) ?? tag.Amount), "pr-seg__amount", tone)));
            if (on)
            {
                seg.Add(Ui.Cls(K.Icon("check", 12, Theme.TextSecondary), "ml-8"));
            }
        }

        return box;
    }

    /// <summary>Every price of an offer in one row, the later ones after an "or".</summary>
    public static Element Inline(IReadOnlyList<PriceTag> prices, Func<PriceTag, bool> affordable, Func<PriceTag, long>? shown = null)
    {
        var row = K.Row("no-shrink");
        for (var i = 0; i < prices.Count; i++)
        {
            var tag = prices[i];
            if (i > 0)
            {
                row.Add(K.Text(I18n.T("ui.prices.or"), "c-muted", "t-12", "pr-or"));
            }

            row.Add(K.Price(shown?.Invoke(tag) ?? tag.Amount, tag.Currency, affordable(tag)));
        }

        return row;
    }

    /// <summary>A quiet button that switches the offer to an affordable other currency.</summary>
    public static Element SwitchHint(PriceTag alternative, Action<Currency> onChoose)
    {
        var currency = alternative.Currency;
        var hint = K.Button(I18n.T("ui.prices.payableWith", ("currency", Name(currency))), () => onChoose(currency),
            K.Tone.Ghost, K.Size.S, Icon(currency));
        hint.AddClass("pr-hint");
        return hint;
    }

    /// <summary>The price part of a quoted service: free, one price, or the currency toggle.</summary>
    public static Element ServicePrice(ServiceOffer offer, PriceTag chosen, PlayerState? player, Action<Currency> onChoose)
    {
        if (offer.Free)
        {
            return K.Text(I18n.T("premiumService.free"), "c-success", "t-13", "nowrap");
        }

        return offer.Prices.Count < 2
            ? K.Price(chosen.Amount, chosen.Currency, Affordable(player, chosen))
            : Toggle(offer.Prices, chosen, tag => Affordable(player, tag), onChoose);
    }

    /// <summary>
    /// Price, buy button and hint line of a quoted service. A free service buys with one tap, a priced one with two taps
    /// inside the arming window; the arming lives in the page's <see cref="Arming"/>, so a rebuilt block comes back armed.
    /// </summary>
    public static Element ServiceBuy(ServiceOffer offer, PlayerState? player, Choices choices, Arming arming, string key,
        string label, bool enabled, Action changed, Action<PriceTag> send, K.Size size = K.Size.M, string? icon = null,
        Func<bool>? ready = null)
    {
        var column = K.Col();
        foreach (var _ in ServiceBuySteps(column, offer, player, choices, arming, key, label, enabled, changed, send, size, icon, ready))
        {
        }

        return column;
    }

    /// <summary>
    /// <see cref="ServiceBuy(ServiceOffer, PlayerState?, Choices, Arming, string, string, bool, Action, Action{PriceTag}, K.Size, string?, Func{bool}?)"/>
    /// filled into <paramref name="column"/> in steps, for a page built ahead a few steps a frame: the price, then the
    /// button and the hint.
    /// </summary>
    public static IEnumerable<object?> ServiceBuySteps(Element column, ServiceOffer offer, PlayerState? player, Choices choices, Arming arming,
        string key, string label, bool enabled, Action changed, Action<PriceTag> send, K.Size size = K.Size.M, string? icon = null,
        Func<bool>? ready = null)
    {
        var view = ServiceBuy(offer, player, choices, arming, key, label, enabled);
        void Choose(Currency currency) => ServiceChoose(choices, arming, key, currency, changed);

        var row = Ui.In(K.Row(), column);
        if (offer.Usable)
        {
            Ui.In(ServicePrice(offer, view.Chosen, player, Choose), row).AddClass("mr-8");
        }

        yield return null;
        row.Add(K.Spacer());
        var buy = Ui.In(K.Button(view.ButtonText, () => ServiceTap(offer, choices, arming, key, changed, send, ready),
            view.Danger ? K.Tone.Danger : K.Tone.Secondary, size, icon), row);
        buy.AddClass("no-shrink");
        buy.SetEnabled(view.Enabled);

        if (view.Armed)
        {
            column.Schedule.Execute(() =>
            {
                if (!arming.Is(key))
                {
                    changed();
                }
            }).StartingIn(view.RecheckAfterMs);
        }

        switch (view.Hint)
        {
            case ServiceHint.SwitchCurrency when view.Alternative is { } other:
                Ui.In(SwitchHint(other, Choose), column).AddClass("mt-4");
                break;
            case ServiceHint.CannotPay:
                column.Add(K.Text(view.HintText, "c-danger", "t-12", "wrap", "mt-4"));
                break;
            case ServiceHint.CapReached or ServiceHint.Unavailable:
                column.Add(K.Text(view.HintText, "c-muted", "t-12", "wrap", "mt-4"));
                break;
        }
    }
}
