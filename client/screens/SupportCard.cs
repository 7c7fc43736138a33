/*
 * Builds a card with preset buttons and a free amount field, and turns either into a checkout
 * address that opens in the browser. Both ways meet in Start: a preset sends its key with amount
 * 0, a typed amount sends an empty key with the cents that Cents worked out. Start asks the API
 * for the address, lets one request run at a time and reports the outcome through Say in the note
 * under the field.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>The voluntary support offer: preset amounts or a typed one, paid on the server's page in the system browser.</summary>
public sealed class SupportCard
{
    public const int AmountMax = 8;
    private const float AmountWidth = 180;

    /// <summary>
    /// Thousands separators are left out, so text with two separators such as "1.000,50" fails to
    /// parse instead of being misread.
    /// </summary>
    private const NumberStyles AmountStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private readonly ApiClient api;
    private readonly SupportOffer offer;
    private readonly HalvornApp? app;
    private readonly KInput amount;
    private readonly Label note;
    private bool busy;

    public SupportCard(ApiClient api, SupportOffer offer, HalvornApp? app = null)
    {
        this.api = api;
        this.offer = offer;
        this.app = app ?? HalvornApp.Instance;
        Root = K.Card("mb-8", "sup-card");
        Root.Add(K.Text(I18n.T("ui.support.title"), "t-16", "t-medium"));
        Root.Add(K.Text(I18n.T("ui.support.text"), "c-2", "t-13", "wrap", "mt-4", "mb-12"));
        var presets = Ui.In(K.Box("wrap-row"), Root);
        foreach (var preset in offer.presets ?? [])
        {
            var key = "ui.support." + preset.key;
            var money = Money(preset.amount_cents);
            // Without a translation for the key the button shows the money alone.
            var label = preset.key.Length > 0 && I18n.Has(key) ? I18n.T(key) + "  ·  " + money : money;
            var presetKey = preset.key;
            // The amount on the label is for display; only the key travels to the server.
            presets.Add(Ui.Cls(K.Button(label, () => _ = Start(presetKey, 0), K.Tone.Secondary, K.Size.M), "mr-8", "mb-8"));
        }

        var free = Ui.In(K.Box("row", "mt-4"), Root);
        free.Style.AlignItems = AlignItems.FlexEnd;
        amount = Ui.In(K.Input(I18n.T("ui.support.amount", ("currency", Symbol())), false, AmountMax).Small(), free);
        amount.Style.Width = Length.Units(AmountWidth);
        amount.OnSubmit(StartFree);
        free.Add(Ui.Cls(K.Button(I18n.T("ui.support.give"), StartFree, K.Tone.Primary, K.Size.M), "ml-8"));
        note = Ui.In(K.Text(string.Empty, "t-13", "wrap", "mt-8"), Root);
        Ui.Show(note, false);
    }

    public Element Root { get; }

    public string Note => Ui.IsShown(note) ? note.Text : string.Empty;

    public KInput Amount => amount;

    public string Symbol() => offer.currency is "EUR" or "" ? "€" : offer.currency;

    public string Money(long cents)
    {
        // Whole amounts drop the decimals: 500 gives "5" and 550 gives "5.50", which becomes
        // "5,50" in German.
        var text = cents % 100 != 0
            ? (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture)
            : (cents / 100).ToString(CultureInfo.InvariantCulture);
        if (I18n.Locale == "de")
        {
            text = text.Replace('.', ',');
        }

        return text + " " + Symbol();
    }

    /// <summary>
    /// The typed amount in cents, or none when it does not parse, is negative, out of the offer's range, or too large
    /// to count in cents.
    /// </summary>
    public long? Cents(string typed)
    {
        // Comma and point both count as the decimal mark, so "5,50 €" becomes "5.50" and ends as
        // 550 cents, while "1,000" means one, not a thousand.
        var text = typed.Trim().Replace(',', '.').Replace("€", string.Empty, StringComparison.Ordinal).Trim();
        if (!double.TryParse(text, AmountStyle, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            return null;
        }

        // Rounding absorbs binary fractions before the cast. An exact half goes to the even cent,
        // so 0.125 gives 12.
        var scaled = Math.Round(value * 100, MidpointRounding.ToEven);
        // As a double, long.MaxValue rounds up to 2^63, which no longer fits a long; hence the
        // comparison includes equality.
        if (!double.IsFinite(scaled) || scaled < 0 || scaled >= long.MaxValue)
        {
            return null;
        }

        var cents = (long)scaled;
        // A limit of zero or less means there is no limit on that side.
        var aboveMin = offer.min_cents <= 0 || cents >= offer.min_cents;
        var belowMax = offer.max_cents <= 0 || cents <= offer.max_cents;
        return aboveMin && belowMax ? cents : null;
    }

    public void StartFree()
    {
        // An unusable amount never reaches the server; the note names the allowed range instead.
        if (Cents(amount.Value) is { } cents)
        {
            _ = Start(string.Empty, cents);
            return;
        }

        Say(RangeText(), true);
    }

    public async Task Start(string preset, long amountCents)
    {
        // A tap during a running request is dropped. The flag is set before the first await, so a
        // second tap cannot slip in between.
        if (busy)
        {
            return;
        }

        busy = true;
        Say(string.Empty, false);
        try
        {
            var url = await api.StartSupportCheckout(preset, amountCents);
            // The note, the browser call and the busy flag are touched only after returning to the
            // main thread, on the success and error paths alike.
            await Awaiters.MainThread;

            // Only an address of the web goes to the browser; anything else the server sent counts as its fault.
            if (!LinkOpener.IsOpenable(url) || app is null)
            {
                Say(I18n.ApiError("SERVER_ERROR"), true);
            }
            else
            {
                app.Host.OpenUrl(url!);
                Say(I18n.T("ui.support.opened"), false);
            }
        }
        catch (ApiException e)
        {
            await Awaiters.MainThread;
            // A refusal of the amount by the server shows the same range text as the local check
            // in StartFree.
            Say(e.Code switch
            {
                "NETWORK_ERROR" => I18n.T("hud.connectionLost"),
                "INVALID_AMOUNT" => RangeText(),
                _ => I18n.ApiError(e.Code),
            }, true);
        }
        finally
        {
            await Awaiters.MainThread;
            busy = false;
        }
    }

    public void Say(string? text, bool isError)
    {
        note.Text = text ?? string.Empty;
        note.Style.Color = isError ? Theme.Danger : Theme.TextSecondary;
        // Empty text hides the note, which is how Start clears an old message before a new
        // request.
        Ui.Show(note, !string.IsNullOrEmpty(text));
    }

    private string RangeText() => I18n.T("ui.support.range", ("min", Money(offer.min_cents)), ("max", Money(offer.max_cents)));
}
