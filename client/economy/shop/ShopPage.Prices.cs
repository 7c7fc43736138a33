/*
 * Prices the shop's offers and draws them. DealOf joins an offer's prices with the remembered
 * currency and a quote; PriceBlock or PriceBar shows that deal, and BuyButton ends either one with
 * a button or the reason from BuyBlock. A deal is not updated: ChooseCurrency stores the choice in
 * Choices and refreshes, and the next DealOf with the same key picks it up. Amounts on display
 * come from the quote's Now, while the gates test its Lowest.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The shop's prices: a deal per offer, its row price, the price block or bar of a detail, and the buy button with its gates.</summary>
public sealed partial class ShopPage
{
    private const string Dot = "  ·  ";

    /// <summary>
    /// Works in two steps because QuoteFor reads the prices, discount and count from the deal
    /// itself, so the deal has to exist before its quote can be set.
    /// </summary>
    public Deal DealOf(string key, IReadOnlyList<PriceTag> prices, Discount? discount, long count = 1)
    {
        var deal = new Deal { Key = key, Prices = prices, Discount = discount, Count = count, Chosen = Choices.Get(key, prices) };
        deal.Quote = QuoteFor(deal, deal.Chosen);
        return deal;
    }

    /// <summary>
    /// Uses the server's time, so whether a discount is running doesn't depend on the clock of the
    /// player's device.
    /// </summary>
    public Quote QuoteOf(long price, Discount? discount) => Quote.Of(price, discount, desk.ServerNowUnixSeconds);

    /// <summary>
    /// Quotes any of the deal's prices, not just the chosen one. DiscountFor settles which discount
    /// applies to that price; the unit is quoted first and the result multiplied by the count.
    /// </summary>
    public Quote QuoteFor(Deal deal, PriceTag price)
    {
        var quote = QuoteOf(price.Amount, PriceRules.DiscountFor(deal.Discount, deal.Prices, price));
        return deal.Count == 1 ? quote : quote.Times(deal.Count);
    }

    public long Balance(Currency currency) => PriceUi.Balance(Session.Player, currency);

    /// <summary>
    /// Only the premium currency can be locked; for any other this is false without a look at the
    /// player.
    /// </summary>
    public bool PremiumLocked(Currency currency) => currency == Currency.Premium && PriceRules.PremiumLocked(Session.Player);

    /// <summary>
    /// A balance equal to the price is enough, but a lock on the currency overrules any balance.
    /// </summary>
    public bool Affordable(long price, Currency currency) => Balance(currency) >= price && !PremiumLocked(currency);

    public bool Reachable(Deal deal, PriceTag price) => Affordable(QuoteFor(deal, price).Lowest, price.Currency);

    /// <summary>
    /// Meant for a price that isn't affordable, as otherwise the difference would not be a
    /// shortage. A price of 500 with a balance of 320 gives 180. A locked currency gets the reason
    /// instead, since the balance may well be sufficient.
    /// </summary>
    public string ShortText(long price, Currency currency) => PremiumLocked(currency)
        ? PriceRules.ReasonText("account_payment_dispute", Currency.Money)
        : I18n.T("shop.shortBy", ("amount", I18n.Number(price - Balance(currency))));

    public static string CurrencyIcon(Currency currency) => PriceUi.Icon(currency);

    public static Engine.Color CurrencyColor(Currency currency) => PriceUi.Tint(currency);

    /// <summary>
    /// Writes to Choices and not to the deal, whose Chosen can't change after creation. The refresh
    /// is what makes the choice visible.
    /// </summary>
    public void ChooseCurrency(Deal deal, Currency currency)
    {
        Choices.Set(deal.Key, currency);
        Refresh();
    }

    public Element CurrencyToggle(Deal deal) =>
        PriceUi.Toggle(deal.Prices, deal.Chosen, p => Reachable(deal, p), c => ChooseCurrency(deal, c), p => QuoteFor(deal, p).Now);

    /// <summary>
    /// Shows every price of the deal side by side, each tinted with its currency when affordable
    /// and muted when not. The badge follows the first price's quote, so it appears at most once.
    /// </summary>
    public void RowPrice(Element row, Deal deal)
    {
        var box = Ui.In(K.Row("no-shrink"), row);
        for (var i = 0; i < deal.Prices.Count; i++)
        {
            var price = deal.Prices[i];
            var q = QuoteFor(deal, price);
            var tint = Affordable(q.Lowest, price.Currency) ? CurrencyColor(price.Currency) : Theme.TextSecondary;
            if (i == 0 && q.Discounted)
            {
                Ui.In(K.Badge(q.Label, K.BadgeTone.Success), box).AddClass("mr-8");
            }

            var icon = Ui.In(K.Icon(Art.Icon(CurrencyIcon(price.Currency)), 14, tint), box);
            if (i > 0)
            {
                icon.Style.MarginLeft = Length.Units(12);
            }

            var amount = Ui.In(K.Text(I18n.Number(q.Now), "t-14", "t-medium"), box);
            amount.Style.Color = tint;
            amount.Style.MarginLeft = Length.Units(5);
        }
    }

    /// <summary>
    /// The steps are an iterator, so nothing is drawn until Run goes through them. Balances read
    /// after a yield are those of that moment, while the deal and its quote stay as they were
    /// passed in.
    /// </summary>
    public void PriceBlock(Frame frame, Deal deal, int minLevel, string label, Action<PriceTag> onBuy) =>
        Run(PriceBlockSteps(frame, deal, minLevel, label, onBuy));

    /// <summary>The price block in steps: the currency choice, the discount, the price line, the button.</summary>
    private IEnumerable<object?> PriceBlockSteps(Frame frame, Deal deal, int minLevel, string label, Action<PriceTag> onBuy)
    {
        // The bar layout is drawn whole, in a single step, and none of the block's steps follow.
        if (frame.Bar)
        {
            PriceBar(frame, deal, minLevel, label, onBuy);
            yield break;
        }

        var foot = frame.Foot!;
        var q = deal.Quote;
        var c = deal.Chosen.Currency;
        foot.Add(K.Spacer());
        NoticeInto(foot, "mb-12");
        if (deal.Two)
        {
            foot.Add(K.Text(I18n.T("ui.prices.payWith"), "c-muted", "t-12", "mb-4"));
            Ui.In(CurrencyToggle(deal), foot).AddClass("mb-12");
        }

        yield return null;
        // The boundary has two meanings: the end of a running discount, or the start of an
        // upcoming one. A running discount may have none, and then shows no date.
        if (q.Discounted)
        {
            var row = Ui.In(K.Row("mb-4"), foot);
            row.Add(Struck(q.List, "t-14"));
            row.Add(K.Badge(q.Label, K.BadgeTone.Success));
            if (q.Boundary.Length > 0)
            {
                row.Add(K.Text(I18n.T("ui.shop.discountUntil", ("date", q.Boundary)), "c-muted", "t-12", "ml-8"));
            }
        }
        else if (q.Upcoming)
        {
            foot.Add(K.Text(I18n.T("ui.shop.discountFrom", ("label", q.Label), ("date", q.Boundary)), "c-muted", "t-12", "mb-4"));
        }

        yield return null;
        var line = Ui.In(K.Box("row-end", "mb-12"), foot);
        var price = Ui.In(K.Box(), line);
        price.Add(K.Text(I18n.T("ui.price"), "c-muted", "t-12"));
        var amount = Ui.In(K.Row(), price);
        Ui.In(K.Icon(Art.Icon(CurrencyIcon(c)), 22, CurrencyColor(c)), amount).AddClass("mr-8");
        Ui.In(K.Text(I18n.Number(q.Now), "d-price"), amount).Style.Color = CurrencyColor(c);
        line.Add(K.Spacer());
        // Tells the player what is left, such as 700 after paying 300 from 1000, or what is
        // missing.
        if (Affordable(q.Now, c))
        {
            line.Add(K.Text(I18n.T("ui.afterwards", ("amount", I18n.Number(Balance(c) - q.Now))), "c-muted", "t-12", "mb-8"));
        }
        else
        {
            Ui.In(K.Text(ShortText(q.Now, c), "c-danger", "t-12", "mb-8", "wrap"), line).Style.FlexShrink = 1;
        }

        yield return null;
        // Offers a switch when Alternative finds another price, judged by whether the balance
        // reaches it. The bar only names that currency.
        if (PriceUi.Alternative(deal.Prices, deal.Chosen, p => Reachable(deal, p)) is { } other)
        {
            Ui.In(PriceUi.SwitchHint(other, cur => ChooseCurrency(deal, cur)), foot).AddClass("mb-8");
        }

        foot.Add(BuyButton(deal, minLevel, label, onBuy, K.Size.L));
    }

    /// <summary>
    /// The compact form of PriceBlock with the same parts. Notices go to their own element, apart
    /// from the bar.
    /// </summary>
    public void PriceBar(Frame frame, Deal deal, int minLevel, string label, Action<PriceTag> onBuy)
    {
        var q = deal.Quote;
        var c = deal.Chosen.Currency;
        NoticeInto(frame.FootNotice!, "mt-8");
        var bar = frame.Foot!;
        var side = Ui.In(K.Box("no-shrink", "mr-8"), bar);
        if (q.Discounted)
        {
            var row = Ui.In(K.Row(), side);
            row.Add(Struck(q.List, "t-12"));
            row.Add(K.Badge(q.Label, K.BadgeTone.Success));
        }

        // With two currencies the toggle shows the amounts itself, so the separate price line is
        // drawn only for a single price.
        if (deal.Two)
        {
            side.Add(CurrencyToggle(deal));
        }
        else
        {
            var row = Ui.In(K.Row(), side);
            Ui.In(K.Icon(Art.Icon(CurrencyIcon(c)), 18, CurrencyColor(c)), row).AddClass("mr-8");
            Ui.In(K.Text(I18n.Number(q.Now), "t-24", "t-light"), row).Style.Color = CurrencyColor(c);
        }

        var text = Ui.In(K.Col("grow", "mr-8"), bar);
        if (Affordable(q.Now, c))
        {
            text.Add(K.Text(I18n.T("ui.afterwards", ("amount", I18n.Number(Balance(c) - q.Now))), "c-muted", "t-12", "nowrap"));
        }
        else
        {
            // The reason for a lock may wrap, while a plain shortage stays on one line.
            text.Add(K.Text(ShortText(q.Now, c), "c-danger", "t-12", PremiumLocked(c) ? "wrap" : "nowrap"));
        }

        if (PriceUi.Alternative(deal.Prices, deal.Chosen, p => Reachable(deal, p)) is { } other)
        {
            text.Add(K.Text(I18n.T("ui.prices.payableWith", ("currency", PriceUi.Name(other.Currency))), "c-success", "t-12", "nowrap"));
        }

        if (q.Discounted && q.Boundary.Length > 0)
        {
            text.Add(K.Text(I18n.T("ui.shop.discountUntil", ("date", q.Boundary)), "c-muted", "t-12", "nowrap"));
        }
        else if (q.Upcoming)
        {
            text.Add(K.Text(I18n.T("ui.shop.discountFrom", ("label", q.Label), ("date", q.Boundary)), "c-muted", "t-12", "nowrap"));
        }

        bar.Add(BuyButton(deal, minLevel, label, onBuy, K.Size.M));
    }

    /// <summary>Why the buy button can't be pressed, the first rule that applies; "" when it can.</summary>
    public string BuyBlock(Deal deal, int minLevel)
    {
        // The order decides which reason is shown. The lock must be tested before the funds,
        // because Affordable is false for a locked currency too and would hide the real cause. The
        // pending action comes last, so it doesn't mask a lasting reason.
        var currency = deal.Chosen.Currency;
        if ((Session.Player?.Level ?? 0) < minLevel)
        {
            return I18n.T("shop.needsLevel", ("level", minLevel));
        }

        if (PremiumLocked(currency))
        {
            return I18n.T("ui.prices.premiumLocked");
        }

        if (!Affordable(deal.Quote.Lowest, currency))
        {
            return I18n.T("shop.locked");
        }

        return desk.Busy ? I18n.T("shop.actionPending") : string.Empty;
    }

    /// <summary>
    /// The reason replaces the label on a disabled button. It is worked out when the button is
    /// made, so a change in level, balance or pending action needs a refresh to show. The click
    /// hands over the price that was chosen at that time.
    /// </summary>
    public Button BuyButton(Deal deal, int minLevel, string label, Action<PriceTag> onBuy, K.Size size)
    {
        var chosen = deal.Chosen;
        var blocked = BuyBlock(deal, minLevel);
        if (blocked.Length > 0)
        {
            var off = K.Button(blocked, () => { }, K.Tone.Primary, size);
            off.SetEnabled(false);
            return off;
        }

        return K.Button(label, () => onBuy(chosen), K.Tone.Primary, size);
    }

    private static Label Struck(long list, string size)
    {
        var label = K.Text("<s>" + I18n.Number(list) + "</s>", "c-muted", size, "mr-8");
        // Markup has to be on for the strike-through tags around the number to take effect.
        label.EnableMarkup = true;
        return label;
    }

    /// <summary>One priced offer, made anew on every refresh.</summary>
    public sealed class Deal
    {
        /// <summary>
        /// Must stay the same from one refresh to the next, as the currency choice is stored under
        /// it.
        /// </summary>
        public required string Key { get; init; }

        public required IReadOnlyList<PriceTag> Prices { get; init; }

        public Discount? Discount { get; init; }

        public long Count { get; init; } = 1;

        public PriceTag Chosen { get; init; }

        /// <summary>
        /// Belongs to the chosen price and already includes the count. DealOf sets it right after
        /// creating the deal, before anything reads it.
        /// </summary>
        public Quote Quote { get; set; }

        /// <summary>
        /// True for more than one price, and so decides whether a currency toggle is drawn.
        /// </summary>
        public bool Two => Prices.Count > 1;
    }
}
