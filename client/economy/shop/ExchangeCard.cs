/*
 * Turns a typed amount of gems into an exchange request on the ShopDesk and shows how it went.
 * Typing, a quick pick, Ask, Leave and an answer from the desk all end in Refresh, which works out
 * the offer again from the session and redraws the card from it. The confirming flag decides
 * whether the form or the question shows: Ask sets it once the amount passes Problem, Confirm
 * tests the amount again and sends. The desk answers through its Answered event, and OnAnswered
 * takes in just the tickets that carry this card's Owner.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The form that turns gems into credits, one way only: an amount with quick picks, what it yields and what stands in
/// its way, then a confirmation that says it can't be undone. It outlives the shop's rebuilds and keeps the typed text.
/// </summary>
public sealed class ExchangeCard
{
    /// <summary>
    /// Sent along with each request and compared in OnAnswered and Refresh, so that other shop
    /// actions neither show their answers here nor bring up this card's pending notice.
    /// </summary>
    public const string Owner = "shop.exchange";
    private const int MaxDigits = 9;
    private const float NoticeSeconds = 6f;
    /// <summary>
    /// Has to stay longer than NoticeSeconds: the check in Say redraws only once the notice has run
    /// out, so one that came at 5900 ms would do nothing and leave the notice standing.
    /// </summary>
    private const long NoticeCheckMs = 6200;
    private const string Separator = "  ·  ";

    private readonly GameSession session;
    private readonly ShopDesk desk;
    private readonly KInput amount;
    private readonly Element form;
    private readonly Element quick;
    private readonly Element question;
    private readonly Element noticeSlot;
    private readonly Label rate;
    private readonly Label yield;
    private readonly Label limit;
    private readonly Label problem;
    private readonly Label questionText;
    private readonly Button start;
    private readonly Button confirm;
    private bool confirming;
    /// <summary>
    /// The "minimum:most" pair the quick buttons were last built for. A real key holds at least the
    /// colon, so the first call of Quick builds them.
    /// </summary>
    private string quickKey = string.Empty;
    private string notice = string.Empty;
    private bool noticeError;
    /// <summary>
    /// The moment on the Now clock at which the notice ends; Ask sets it to 0 to drop an old notice
    /// before the question appears.
    /// </summary>
    private float noticeUntil;

    public ExchangeCard(GameSession session, ShopDesk desk)
    {
        this.session = session;
        this.desk = desk;
        Root = K.Card("pr-x", "mb-12");

        var head = Ui.In(K.Row(), Root);
        Ui.In(K.Icon(Art.Icon("gem"), 24, Theme.ValuePremium), head).AddClass("mr-8");
        var titles = Ui.In(K.Col("grow"), head);
        titles.Add(K.Text(I18n.T("ui.prices.exchange.title"), "t-18", "t-medium"));
        rate = Ui.In(K.Text(string.Empty, "c-2", "t-13"), titles);

        Root.Add(Ui.Cls(K.Notice(K.NoticeTone.Warning, I18n.T("ui.prices.exchange.oneWayTitle"), I18n.T("ui.prices.exchange.oneWay")), "mt-12"));

        form = Ui.In(K.Box("mt-12"), Root);
        var entry = Ui.In(K.Box("pr-x__entry"), form);
        amount = Ui.In(PageTouch.Numeric(K.Input(I18n.T("ui.prices.exchange.amount"), false, MaxDigits)), entry);
        amount.AddClass("pr-x__amount");
        quick = Ui.In(K.Box("wrap-row", "pr-x__quick"), entry);

        var yields = Ui.In(K.Row("mt-4"), form);
        yields.Add(K.Text(I18n.T("ui.prices.exchange.youGet"), "c-2", "grow"));
        Ui.In(K.Icon(Art.Icon("wallet"), 20, Theme.ValueCredits), yields).AddClass("mr-8");
        yield = Ui.In(K.Text("–", "t-30", "t-light", "c-credits"), yields);
        limit = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "wrap", "mt-4"), form);
        problem = Ui.In(K.Text(string.Empty, "c-danger", "t-12", "wrap", "mt-4"), form);
        var starts = Ui.In(K.Row("mt-12"), form);
        starts.Add(K.Spacer());
        start = Ui.In(K.Button(I18n.T("ui.prices.exchange.start"), Ask, K.Tone.Primary, K.Size.M), starts);

        question = Ui.In(K.Box("mt-12"), Root);
        questionText = Ui.In(K.Text(string.Empty, "t-16", "t-medium", "wrap"), question);
        question.Add(K.Text(I18n.T("ui.prices.exchange.final"), "c-2", "wrap", "mt-4"));
        var answers = Ui.In(K.Row("mt-12"), question);
        answers.Add(K.Spacer());
        Ui.In(K.Button(I18n.T("shop.cancel"), Leave, K.Tone.Ghost, K.Size.M), answers).AddClass("mr-8");
        confirm = Ui.In(K.Button(I18n.T("ui.prices.exchange.confirm"), Confirm, K.Tone.Danger, K.Size.M), answers);

        noticeSlot = Ui.In(K.Box(), Root);

        // Hooked up after all the elements exist, because Typed, Ask and OnAnswered lead to
        // Refresh, which touches nearly all of them.
        amount.Field.RegisterCallback<ChangeEvent<string>>(e => Typed(e.NewValue));
        amount.Field.RegisterCallback<FocusOutEvent>(_ => Blurred?.Invoke());
        amount.OnSubmit(Ask);
        desk.Answered += OnAnswered;
        Refresh();
    }

    /// <summary>Raised when the amount field loses the focus.</summary>
    public event Action? Blurred;

    public Element Root { get; }

    public bool Confirming => confirming;

    /// <summary>The amount field is on screen and holds the focus, itself or inside it.</summary>
    public bool Editing => amount.Panel?.FocusedElement is { } focused && (focused == amount.Field || amount.Field.Contains(focused));

    /// <summary>The typed amount; 0 when it doesn't parse.</summary>
    public long Amount => long.TryParse(amount.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// Keeps ASCII digits only, since long.TryParse refuses the digits of other scripts: "1,250"
    /// becomes "1250" and "-5" becomes "5".
    /// </summary>
    public static string Digits(string? text) => string.IsNullOrEmpty(text) ? string.Empty : new string([.. text.Where(c => c is >= '0' and <= '9')]);

    /// <summary>The first reason why <paramref name="value"/> gems can't be exchanged now; "" when nothing is in the way.</summary>
    public static string Problem(ExchangeOffer offer, long value, long balance)
    {
        // Obstacles that hold for whatever amount come first, so the player sees them with an
        // empty field. Those that depend on the amount follow. With a minimum of 10, a balance of
        // 500 and 200 remaining, 5 is below the minimum, 600 exceeds the balance, 300 is over the
        // limit and 200 passes.
        if (!offer.Enabled)
        {
            return PriceRules.ReasonText("exchange_disabled", Currency.Money);
        }

        if (offer.Locked)
        {
            return PriceRules.ReasonText("account_payment_dispute", Currency.Money);
        }

        if (balance < 1)
        {
            return I18n.T("ui.prices.exchange.noPremium");
        }

        if (offer.Remaining < 1)
        {
            return PriceRules.ReasonText("exchange_daily_limit", Currency.Money);
        }

        // An empty field is no error, so "" doesn't prove that there is an amount: callers must
        // test for a value above 0 as well.
        if (value < 1)
        {
            return string.Empty;
        }

        if (value < offer.Minimum)
        {
            return I18n.T("ui.prices.exchange.belowMinimum", ("min", I18n.Number(offer.Minimum)));
        }

        if (value > balance)
        {
            return PriceRules.ReasonText("insufficient_premium", Currency.Money);
        }

        return value > offer.Remaining ? I18n.T("ui.prices.exchange.overLimit", ("left", I18n.Number(offer.Remaining))) : string.Empty;
    }

    /// <summary>The quick amounts for a minimum and the most the player may exchange: the multiples below it, then "all".</summary>
    public static IReadOnlyList<long> QuickAmounts(long minimum, long most)
    {
        // A minimum of 0 would make all four steps 0; raised to 1 it gives 1, 5, 10 and 50.
        var c = Math.Max(1, minimum);
        var list = new List<long>();
        foreach (var step in new long[] { c, 5 * c, 10 * c, 50 * c })
        {
            // Strictly below, because Quick adds a button for the most itself: a minimum of 100
            // with a most of 1000 gives 100 and 500 here, and 1000 comes only as "all".
            if (step < most)
            {
                list.Add(step);
            }
        }

        return list;
    }

    public void Release()
    {
        if (Editing)
        {
            amount.Field.Blur();
        }
    }

    /// <summary>
    /// Refreshes by itself, so the card is up to date whether or not writing the value raises a
    /// change event.
    /// </summary>
    public void Set(long value)
    {
        amount.Value = value.ToString(CultureInfo.InvariantCulture);
        Refresh();
    }

    public void Refresh()
    {
        var offer = PriceRules.Exchange(session.Catalogue, session.Player);
        Root.SetEnabled(offer is not null);
        // Without an offer or a player the card keeps its last texts, as there is nothing to work
        // them out from.
        if (offer is null || session.Player is not { } player)
        {
            return;
        }

        var balance = player.PremiumCurrency;
        // At 0 Quick builds no buttons, so a closed or locked exchange offers no picks. Otherwise
        // the tighter bound counts: a balance of 500 with 200 remaining gives 200.
        var most = !offer.Enabled || offer.Locked ? 0 : Math.Min(balance, offer.Remaining);
        var value = Amount;
        var why = Problem(offer, value, balance);
        // Takes the player back to the form when the offer or the balance changes under an open
        // question. It must come before the form and the question are shown or hidden below.
        if (value <= 0 || why.Length > 0)
        {
            confirming = false;
        }

        rate.Text = I18n.T("ui.prices.exchange.rate", ("credits", I18n.Number(offer.Rate)));
        yield.Text = value <= 0 ? "–" : I18n.Number(value * offer.Rate);
        // The daily part appears only for a positive limit, yet Problem and the quick picks go by
        // Remaining in either case.
        var limits = offer.DailyLimit > 0
            ? I18n.T("ui.prices.exchange.leftToday", ("left", I18n.Number(offer.Remaining)), ("limit", I18n.Number(offer.DailyLimit)))
            : string.Empty;
        if (offer.Minimum > 1)
        {
            limits += (limits.Length > 0 ? Separator : string.Empty) + I18n.T("ui.prices.exchange.minimum", ("min", I18n.Number(offer.Minimum)));
        }

        limit.Text = limits;
        Ui.Show(limit, limits.Length > 0);
        problem.Text = why;
        Ui.Show(problem, why.Length > 0);
        Quick(offer.Minimum, most);

        Ui.Show(form, !confirming);
        Ui.Show(question, confirming);
        var busy = desk.Busy;
        // Tests the value too, since an empty field also gives an empty reason.
        start.SetEnabled(value > 0 && why.Length == 0 && !busy);
        if (confirming)
        {
            questionText.Text = I18n.T("ui.prices.exchange.question", ("premium", I18n.Number(value)), ("credits", I18n.Number(value * offer.Rate)));
            confirm.SetEnabled(!busy);
        }

        noticeSlot.Clear();
        // A running request of this card hides an older notice. While another owner's action runs,
        // the buttons are disabled but this notice stays away.
        if (busy && desk.Pending?.Owner == Owner)
        {
            noticeSlot.Add(Ui.Cls(K.Notice(K.NoticeTone.Info, I18n.T("shop.actionPending")), "mt-12"));
        }
        else if (notice.Length > 0 && Now < noticeUntil)
        {
            noticeSlot.Add(Ui.Cls(K.Notice(noticeError ? K.NoticeTone.Danger : K.NoticeTone.Success, notice), "mt-12"));
        }
    }

    public void Ask()
    {
        // Submitting the field comes here without passing the start button, so what its enabled
        // state guards is tested again.
        if (Offer() is not { } offer || session.Player is not { } player || desk.Busy)
        {
            return;
        }

        if (Amount > 0 && Problem(offer, Amount, player.PremiumCurrency).Length == 0)
        {
            noticeUntil = 0;
            confirming = true;
            Refresh();
        }
    }

    public void Confirm()
    {
        // Tested afresh, because the offer or the balance may have changed since Ask without a
        // Refresh in between.
        if (!confirming || Offer() is not { } offer || session.Player is not { } player || Amount <= 0
            || Problem(offer, Amount, player.PremiumCurrency).Length > 0)
        {
            return;
        }

        // Cleared before sending, so that a second press returns at the first test and one
        // question sends at most one request.
        confirming = false;
        // The typed amount stays in the field until the exchange succeeds, so a refused request
        // can be tried again. The expiry check is scheduled only when the desk took the request.
        if (desk.Send(PriceRules.ExchangeAction(Amount), Owner, string.Empty, Currency.Premium, 0))
        {
            Root.Schedule.Execute(() => desk.Expire()).StartingIn(ShopDesk.ExpireAfterMs);
        }

        Refresh();
    }

    private float Now => ServerTime.Unscaled(session);

    private ExchangeOffer? Offer() => PriceRules.Exchange(session.Catalogue, session.Player);

    private void Quick(long minimum, long most)
    {
        // Refresh runs on each keystroke, while the buttons depend on these two numbers alone, so
        // they are rebuilt only when the pair changes. The colon keeps 1 and 23 apart from 12 and
        // 3.
        var key = minimum.ToString(CultureInfo.InvariantCulture) + ":" + most.ToString(CultureInfo.InvariantCulture);
        if (key == quickKey)
        {
            return;
        }

        quickKey = key;
        quick.Clear();
        foreach (var step in QuickAmounts(minimum, most))
        {
            var value = step;
            Ui.In(Ui.Cls(K.Button(I18n.Number(value), () => Set(value), K.Tone.Secondary, K.Size.S), "mr-8", "mb-8"), quick);
        }

        // Left out when even the whole amount is under the minimum: with a minimum of 100 and a
        // most of 80 no button remains.
        if (most >= Math.Max(1, minimum))
        {
            Ui.In(K.Button(I18n.T("ui.prices.exchange.all", ("amount", I18n.Number(most))), () => Set(most), K.Tone.Secondary, K.Size.S), quick)
                .AddClass("mb-8");
        }
    }

    private void Typed(string text)
    {
        var digits = Digits(text);
        if (digits != text)
        {
            // Written without notifying, or the corrected text would come back through this
            // method.
            amount.Field.SetValueWithoutNotify(digits);
        }

        // An edit withdraws an open question, which was asked about the earlier amount.
        confirming = false;
        Refresh();
    }

    private void Leave()
    {
        confirming = false;
        Refresh();
    }

    private void OnAnswered(ShopDesk.Ticket ticket, ShopResult? result)
    {
        if (ticket.Owner != Owner)
        {
            return;
        }

        confirming = false;
        // A null result means that no answer came; it is told apart from a refusal, which brings a
        // reason to show.
        if (result is null)
        {
            Say(I18n.T("ui.shop.noAnswer"), true);
        }
        else if (!ShopDesk.IsOk(result))
        {
            Say(PriceRules.ReasonText(result.Reason, Currency.Money), true);
        }
        else
        {
            // Only success empties the field. It does so silently, as Say refreshes the card right
            // after.
            amount.Field.SetValueWithoutNotify(string.Empty);
            Say(PriceRules.Describe(ticket, result), false);
        }
    }

    private void Say(string text, bool isError)
    {
        notice = text ?? string.Empty;
        noticeError = isError;
        noticeUntil = Now + NoticeSeconds;
        Refresh();
        // Off screen no check is scheduled; the next Refresh after the end drops the notice
        // anyway.
        if (Root.Panel is not null)
        {
            Root.Schedule.Execute(() =>
            {
                // A newer notice moves the end on, so an older check leaves it alone: with notices
                // at 0 s and 4 s, the check at 6.2 s finds the end at 10 s and does nothing, and
                // the one at 10.2 s clears it.
                if (Now >= noticeUntil)
                {
                    Refresh();
                }
            }).StartingIn(NoticeCheckMs);
        }
    }
}
