/*
 * Draws the premium category from the state held by purchases, which is either on the browser
 * channel or on a store channel. Premium builds the column: the status card of the current
 * purchase, a card per package, the restore row on store channels, and the exchange offer when
 * there is one. The buttons only call into purchases, to buy, restore, reopen or dismiss; what
 * they change shows in the phase at the next draw. PurchaseStatus and BuyButton both read that
 * phase, so a new phase has to be handled in each of them.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The premium category: gem packages with their prices and buy buttons, and the status of the current purchase.</summary>
public sealed partial class ShopPage
{
    /// <summary>
    /// Three minutes. Once a confirmation has taken longer than this, the waiting card adds a
    /// further line; at exactly 180 seconds it doesn't yet.
    /// </summary>
    private const float LongWaitSeconds = 180f;

    /// <summary>A web price: the amount in hundredths of the currency, in the locale's decimal sign, with its symbol.</summary>
    public static string Money(long cents, string currency)
    {
        // Formatting with the invariant culture yields a dot and no group separators, which the
        // replacement below relies on. An amount of 499 becomes "4,99 €" in German and "$4.99" for
        // USD in English; any other currency has its code appended.
        var amount = (cents / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
        if (I18n.Locale == "de")
        {
            amount = amount.Replace('.', ',');
        }

        return currency switch
        {
            "EUR" => amount + " €",
            "USD" => "$" + amount,
            _ => amount + " " + currency,
        };
    }

    /// <summary>
    /// The catalogue's own price, shown on the browser channel. On a store channel the price comes
    /// from StorePrice instead.
    /// </summary>
    public static string PriceLabel(PremiumPackage package) => Money(package.PriceAmount, package.PriceCurrency);

    /// <summary>
    /// These three codes have texts of this page; every other code goes through the general API
    /// error texts.
    /// </summary>
    public static string ErrorText(string code) => code switch
    {
        "STORE_UNAVAILABLE" => I18n.T("ui.shop.premium.storeUnavailable"),
        "STORE_FAILED" => I18n.T("ui.shop.premium.storeFailed"),
        "NETWORK_ERROR" => I18n.T("ui.shop.premium.network"),
        _ => I18n.ApiError(code),
    };

    /// <summary>A button that says why it can't be pressed.</summary>
    public static Button Disabled(string label)
    {
        // The label carries the reason, so the handler is empty and the button is disabled at
        // once.
        var button = K.Button(label, () => { }, K.Tone.Secondary, K.Size.M);
        button.SetEnabled(false);
        return button;
    }

    /// <summary>
    /// An unknown or empty package id gives an empty name, so PurchaseStatus can ask for the name
    /// before it looks at the phase.
    /// </summary>
    public string PackageName(string packageId) =>
        purchases.Package(packageId) is { } package ? I18n.Def("premiumPackages", package.NameKey) : string.Empty;

    /// <summary>
    /// With packages closed, the page holds only the exchange offer or an empty notice, and no
    /// purchase status. With packages open, the exchange offer comes last, whether or not there are
    /// packages to list.
    /// </summary>
    public void Premium(Element body, bool packagesOpen)
    {
        var browser = purchases.Channel == PurchaseChannel.Browser;
        // The column is the view's list: its scroll offset is kept across the refreshes that follow a purchase.
        list = Ui.In(K.Scroll(), body);
        var column = list.ContentContainer;
        var offer = PriceRules.Exchange(Session.Catalogue, Session.Player);
        if (!packagesOpen)
        {
            if (offer is not null)
            {
                Exchange(column, false);
            }
            else
            {
                column.Add(K.Empty(I18n.T("ui.shop.premium.none")));
            }

            return;
        }

        column.Add(K.Text(I18n.T("shop.premiumPageIntro"), "c-2", "wrap", "mb-18"));
        // Only a store channel can lack its store. The packages are still listed below the
        // warning, with BuyButton disabling each one.
        if (!browser && !purchases.StoreAvailable)
        {
            Ui.In(Ui.Cls(K.Notice(K.NoticeTone.Warning, I18n.T("ui.shop.premium.noStoreTitle"), I18n.T("ui.shop.premium.noStore")), "mb-12"), column);
        }

        // Drawn before the test for an empty package list, so the state of a purchase stays
        // visible even when nothing is on offer.
        PurchaseStatus(column);
        // A missing catalogue counts as an empty list and leads to the empty notice, not to a
        // failure.
        var packages = (Session.Catalogue?.PremiumPackages ?? []).Where(purchases.Offered).OrderBy(p => p.Order).ToList();
        if (packages.Count == 0)
        {
            column.Add(K.Empty(I18n.T("ui.shop.premium.none")));
            if (offer is not null)
            {
                Exchange(column, true);
            }

            return;
        }

        var phase = purchases.Phase;
        var grid = Ui.In(K.Box("d-grid"), column);
        foreach (var package in packages)
        {
            var card = Ui.In(K.Card(), grid);
            card.Add(K.Icon(Art.Icon("gem"), 30, Theme.ValuePremium));
            card.Add(K.Text(I18n.Def("premiumPackages", package.NameKey), "t-18", "t-medium", "mt-12"));
            card.Add(K.Text(I18n.T("shop.pricePremium", ("amount", I18n.Number(package.Amount))), "c-premium", "mt-4"));
            // The store's price may be empty; the card then shows a dash in its place.
            var price = browser ? PriceLabel(package) : purchases.StorePrice(package);
            card.Add(K.Text(price.Length > 0 ? price : "–", "t-24", "t-light", "mt-12", "mb-12"));
            card.Add(BuyButton(package, phase, browser));
        }

        if (!browser)
        {
            var row = Ui.In(K.Row("mt-12"), column);
            row.Add(K.Text(I18n.T("ui.shop.premium.restoreHint"), "c-muted", "t-12", "wrap", "grow", "mr-8"));
            var restore = Ui.In(K.Button(I18n.T("ui.shop.premium.restore"), () => purchases.Restore(true), K.Tone.Secondary, K.Size.S), row);
            // Restoring needs the store, its loaded products and no other operation under way.
            restore.SetEnabled(purchases.StoreAvailable && purchases.ProductsReady && !purchases.Busy);
        }

        if (offer is not null)
        {
            Exchange(column, true);
        }
    }

    /// <summary>The status card of the current purchase; nothing while idle.</summary>
    public void PurchaseStatus(Element into)
    {
        var name = PackageName(purchases.PackageId);
        // A factory, not one shared button: each card that wants a dismiss button gets a new one.
        // The waiting, credited, deferred and failed cards have it; starting, store dialog and
        // verifying offer no way to dismiss.
        var dismiss = () => K.Button(I18n.T("ui.shop.premium.dismiss"), purchases.Dismiss, K.Tone.Ghost, K.Size.S);
        // Stays null for a phase with no case below, and then nothing is added.
        Element? card = null;
        switch (purchases.Phase)
        {
            case PurchasePhase.Starting:
                card = K.Notice(K.NoticeTone.Info, I18n.T("shop.packagePending"));
                break;
            case PurchasePhase.AwaitingConfirmation:
            {
                var text = I18n.T(HalvornApp.IsWeb ? "ui.shop.premium.waitingWeb" : "ui.shop.premium.waitingDesktop");
                if (purchases.WaitingSeconds > LongWaitSeconds)
                {
                    text += "\n" + I18n.T("ui.shop.premium.waitingLong");
                }

                card = K.Notice(K.NoticeTone.Info, I18n.T("ui.shop.premium.waitingTitle", ("name", name)), text);
                var buttons = Ui.In(K.Row("no-shrink", "ml-12"), card);
                // Reopening makes sense only when an address was opened before, so the button
                // depends on one being recorded.
                if (purchases.OpenedUrl.Length > 0)
                {
                    Ui.In(Ui.Cls(K.Button(I18n.T("ui.shop.premium.reopen"), purchases.ReopenBrowser, K.Tone.Secondary, K.Size.S), "mr-8"), buttons);
                }

                buttons.Add(dismiss());
                break;
            }

            case PurchasePhase.StoreDialog:
                card = K.Notice(K.NoticeTone.Info, I18n.T("ui.shop.premium.storeOpen"));
                break;
            case PurchasePhase.Verifying:
                card = Verifying();
                break;
            case PurchasePhase.Credited:
            {
                var balance = I18n.Number(Session.Player?.PremiumCurrency ?? 0);
                // Without a positive credited amount the text names just the balance, so the card
                // never announces a credit of 0.
                var text = purchases.CreditedAmount > 0
                    ? I18n.T("ui.shop.premium.creditedAmount", ("amount", I18n.Number(purchases.CreditedAmount)), ("balance", balance))
                    : I18n.T("ui.shop.premium.creditedBalance", ("balance", balance));
                card = K.Notice(K.NoticeTone.Success, I18n.T("ui.shop.premium.creditedTitle"), text);
                Ui.In(Ui.Cls(dismiss(), "no-shrink", "ml-12"), card);
                break;
            }

            case PurchasePhase.Deferred:
                card = K.Notice(K.NoticeTone.Info, I18n.T("ui.shop.premium.deferredTitle"), I18n.T("ui.shop.premium.deferred"));
                Ui.In(Ui.Cls(dismiss(), "no-shrink", "ml-12"), card);
                break;
            case PurchasePhase.Failed:
                card = Failed(dismiss);
                break;
        }

        if (card is not null)
        {
            Ui.In(Ui.Cls(card, "mb-12"), into);
        }
    }

    /// <summary>
    /// An error code during verification doesn't mean failure: the card turns into a warning that
    /// says a retry follows. Without a code it is a plain notice.
    /// </summary>
    private Element Verifying()
    {
        var code = purchases.ErrorCode;
        if (code.Length == 0)
        {
            return K.Notice(K.NoticeTone.Info, I18n.T("ui.shop.premium.verifyingTitle"), I18n.T("ui.shop.premium.verifying"));
        }

        var text = ErrorText(code) + " " + I18n.T("ui.shop.premium.retrying");
        // Rounded up, so 2.1 seconds reads as 3 and 0.4 as 1. The countdown is left out at 0, when
        // no time remains to show.
        var seconds = (int)Math.Ceiling(purchases.RetryIn);
        if (seconds >= 1)
        {
            text += " " + I18n.T("ui.shop.premium.retryIn", ("seconds", seconds.ToString(CultureInfo.InvariantCulture)));
        }

        return K.Notice(K.NoticeTone.Warning, I18n.T("ui.shop.premium.verifyingTitle"), text);
    }

    /// <summary>
    /// Takes the dismiss factory from PurchaseStatus and adds the button itself, after the optional
    /// link to the account.
    /// </summary>
    private Element Failed(Func<Button> dismiss)
    {
        var code = purchases.ErrorCode;
        var text = ErrorText(code);
        // At most one extra line is added, and support comes first. On the store channel other
        // errors, such as NETWORK_ERROR, add that the receipt is kept; the two store errors named
        // here don't.
        if (purchases.NeedsSupport)
        {
            text += "\n" + I18n.T("ui.shop.premium.support");
        }
        else if (purchases.Channel == PurchaseChannel.Store && code is not ("STORE_FAILED" or "STORE_UNAVAILABLE"))
        {
            text += "\n" + I18n.T("ui.shop.premium.receiptKept");
        }

        var card = K.Notice(K.NoticeTone.Danger, I18n.T("ui.shop.premium.failedTitle"), text);
        var buttons = Ui.In(K.Row("no-shrink", "ml-12"), card);
        // This error is one the player can resolve in the options, so the card offers a way there.
        // Without a deck the press does nothing.
        if (code == "EMAIL_NOT_VERIFIED")
        {
            Ui.In(Ui.Cls(K.Button(I18n.T("ui.shop.premium.toAccount"), () => App.Deck?.Open("options"), K.Tone.Secondary, K.Size.S), "mr-8"), buttons);
        }

        buttons.Add(dismiss());
        return card;
    }

    /// <summary>
    /// The checks run from general to specific: store present, products loaded, this package
    /// already in progress, then buyable. The first that applies gives the label, so a missing
    /// store hides all later reasons.
    /// </summary>
    private Element BuyButton(PremiumPackage package, PurchasePhase phase, bool browser)
    {
        var current = purchases.PackageId == package.Id;
        if (!browser && !purchases.StoreAvailable)
        {
            return Disabled(I18n.T("ui.shop.premium.notInBuild"));
        }

        if (!browser && !purchases.ProductsReady)
        {
            return Disabled(I18n.T("ui.shop.premium.storeLoading"));
        }

        // The pattern covers all four phases, so the package test applies to each of them. Only
        // the package being bought shows the progress text; the others keep their normal label.
        if (current && phase is PurchasePhase.Starting or PurchasePhase.StoreDialog or PurchasePhase.AwaitingConfirmation or PurchasePhase.Verifying)
        {
            return Disabled(I18n.T(phase switch
            {
                PurchasePhase.Starting => "shop.packagePending",
                PurchasePhase.StoreDialog => "ui.shop.premium.storeOpen",
                _ => "ui.shop.premium.waitingShort",
            }));
        }

        var buy = K.Button(I18n.T("shop.buyPackage"), () => purchases.Buy(package), K.Tone.Primary, K.Size.M);
        // Other packages can't be bought while a purchase is busy. Waiting for confirmation is
        // tested on its own, so it blocks whatever Busy reports.
        buy.SetEnabled(!purchases.Busy && phase != PurchasePhase.AwaitingConfirmation);
        return buy;
    }
}
