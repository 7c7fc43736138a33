/*
 * Builds the trade overlay's element tree once, in a desktop or a touch form, and refills it from
 * the latest trade state. The constructor runs BuildDesktop or BuildTouch, which store the
 * elements in fields that the other half of the class also reads. From then on Rebuild is the
 * entry point: it clears the changing parts and goes one of three ways, for a cancel under way, a
 * pending proposal or an open trade. Offers and confirmations are drawn from the server's state,
 * while the buttons change the draft and send it, so a change shows up only when the next state
 * arrives.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Social;

public sealed partial class TradeDialog
{
    private const float DesktopWidth = 820;
    /// <summary>
    /// Used for both sides' lists in the desktop layout; the touch layout sets no list height in
    /// code.
    /// </summary>
    private const float OfferListHeight = 150;
    private const float HoldingsHeight = 132;

    /// <summary>
    /// Whichever builder the constructor runs sets the non-nullable elements once. Refreshes change
    /// their content and visibility but keep the elements themselves, so references to them stay
    /// valid for the dialog's life.
    /// </summary>
    private Label title = null!;
    private Element notice = null!;
    private Element pending = null!;
    private Label pendingText = null!;
    /// <summary>
    /// Update rewrites this text directly while the trade is not open, so the clock moves without a
    /// full rebuild.
    /// </summary>
    private Label pendingCountdown = null!;
    private Label rangeHint = null!;
    private Element open = null!;
    private Element ownCard = null!;
    private Element theirCard = null!;
    private Element ownBadge = null!;
    private Element theirBadge = null!;
    private Label theirTitle = null!;
    /// <summary>
    /// Both lists are the content containers of scroll views: clearing one removes its rows and
    /// leaves the scroll view in place.
    /// </summary>
    private Element ownList = null!;
    private Element theirList = null!;
    private Element holdings = null!;
    private KInput moneyInput = null!;
    private KInput amountInput = null!;
    private KTabs categories = null!;
    private Element footer = null!;
    /// <summary>
    /// Set by BuildTouch alone, as are the three fields below, so null means the desktop layout.
    /// Rebuild tests surface before it touches the two views, and RebuildHoldings tests pickedRow
    /// for the same purpose.
    /// </summary>
    private Element? surface;
    private Element? offersView;
    private Element? addView;
    private Element? pickedRow;

    /// <summary>Refills the overlay from the last state; the offers shown are the server's, never the draft.</summary>
    private void Rebuild()
    {
        // Hide sets the state to null, so a refresh after the trade has gone leaves the elements
        // as they are.
        if (state is not { } s)
        {
            return;
        }

        var name = partnerName;
        title.Text = I18n.T("trade.withPartner", ("name", name));
        notice.Clear();
        Ui.Show(notice, error.Length > 0);
        // The error outlives a refresh: it stays until a new state, a cancel or hiding empties it.
        if (error.Length > 0)
        {
            notice.Add(K.Notice(K.NoticeTone.Danger, error));
        }

        // Every path below adds its own buttons, so the footer must be emptied first or they would
        // pile up with each refresh.
        footer.Clear();
        // A status other than Open is treated as a pending proposal, and exactly one of the two
        // blocks is visible.
        var isOpen = s.Status == TradeStatus.Open;
        Ui.Show(pending, !isOpen);
        Ui.Show(open, isOpen);
        if (surface is not null)
        {
            surface.EnableClass("mp-surface--compact", !isOpen);
            // The adding view only makes sense in an open trade that is not being cancelled.
            // Resetting the flag before the views are switched brings the offers back to the
            // front, and they stay there if the cancel times out.
            if (!isOpen || cancelling)
            {
                adding = false;
            }

            Ui.Show(offersView!, !adding);
            Ui.Show(addView!, adding);
        }

        // Without a catalogue the range counts as 0, which hides the hint. A half rounds to the
        // even neighbour: 2.5 shows as 2 and 3.5 as 4.
        var range = session.Catalogue?.TradeRangeUnits ?? 0;
        Ui.Show(rangeHint, range > 0);
        rangeHint.Text = range > 0
            ? I18n.T("ui.trade.rangeHint", ("range", I18n.Number((long)Math.Round(range, MidpointRounding.ToEven))))
            : string.Empty;

        // While a cancel waits for its answer, the content stays visible but the footer offers
        // only a disabled button. If no answer comes within CancelTimeout, Update drops the flag
        // and marks the dialog dirty, and the next pass through here restores the normal buttons.
        if (cancelling)
        {
            footer.Add(K.Text(I18n.T("ui.trade.cancelling"), "c-2", "mr-8"));
            Ui.In(K.Button(I18n.T("trade.cancelButton"), Close, K.Tone.Danger, K.Size.M), footer).SetEnabled(false);
            if (isOpen)
            {
                Offers(s, name);
            }
            else
            {
                // Repeats the texts of Pending without calling it, because Pending would also add
                // its working buttons to the footer.
                pendingText.Text = I18n.T(s.YouAreInitiator ? "trade.statusPending" : "trade.incomingTitle", ("name", name));
                pendingCountdown.Text = Countdown();
            }

            return;
        }

        if (!isOpen)
        {
            Pending(s, name);
            return;
        }

        Offers(s, name);
        if (surface is not null)
        {
            TouchFooter(s, name);
        }
        else
        {
            DesktopFooter(s, name);
        }
    }

    private void Pending(TradeState s, string name)
    {
        pendingCountdown.Text = Countdown();
        // A proposal without a deadline has an expiry of 0 or less; Countdown then gives an empty
        // text and the label is hidden.
        Ui.Show(pendingCountdown, s.ExpiresAtUnixMs > 0);
        // The initiator can only withdraw the proposal, while the other player may decline or
        // accept. Withdrawing and declining both go through Close and send the same Cancel action.
        if (s.YouAreInitiator)
        {
            pendingText.Text = I18n.T("trade.statusPending", ("name", name));
            footer.Add(K.Button(I18n.T("trade.cancelButton"), Close, K.Tone.Danger, K.Size.M));
            return;
        }

        pendingText.Text = I18n.T("trade.incomingTitle", ("name", name));
        footer.Add(K.Button(I18n.T("trade.declineButton"), Close, K.Tone.Danger, K.Size.M));
        Ui.Cls(Ui.In(K.Button(I18n.T("trade.acceptButton"), () => Act(TradeActionKind.Accept), K.Tone.Primary, K.Size.M), footer), "ml-8");
    }

    /// <summary>
    /// The state stores its halves by initiator and partner, and the helpers turn them into own and
    /// their. If this player did not start the trade, the own list shows PartnerOffer and the other
    /// list InitiatorOffer.
    /// </summary>
    private void Offers(TradeState s, string name)
    {
        theirTitle.Text = I18n.T("trade.theirOffer", ("name", name));
        Confirmation(ownCard, ownBadge, OwnConfirmed(s));
        Confirmation(theirCard, theirBadge, TheirConfirmed(s));
        Offer(ownList, OwnOffer(s), own: true);
        Offer(theirList, TheirOffer(s), own: false);
        // The holdings are refilled too, which also drops a picked item that the player no longer
        // holds.
        RebuildHoldings();
    }

    private void TouchFooter(TradeState s, string name)
    {
        // The first match wins: once the own side has confirmed, the waiting text is shown even if
        // the partner has confirmed as well. The hint about tradable items appears only in the
        // adding view with neither side confirmed.
        var line = OwnConfirmed(s) ? I18n.T("trade.waitingForPartner", ("name", name))
            : TheirConfirmed(s) ? I18n.T("ui.trade.partnerConfirmed", ("name", name))
            : adding ? I18n.T("ui.trade.tradableHint")
            : string.Empty;
        footer.Add(SocialActions.Plain(line, "c-2", "t-12", "wrap", "grow", "mr-8"));
        Ui.Cls(Ui.In(K.Button(I18n.T("trade.cancelButton"), Close, K.Tone.Danger, K.Size.M), footer), "no-shrink");
        // In the adding view Done takes the place of Add and Confirm, so on touch the trade is
        // confirmed from the view that shows both offers. Done sends nothing, since each change
        // was already sent when it was made.
        if (adding)
        {
            Ui.Cls(Ui.In(K.Button(I18n.T("ui.mp.done"), () =>
            {
                adding = false;
                // The flag is local and no server message follows its change, so the click has to
                // refresh the overlay itself.
                Rebuild();
            }, K.Tone.Primary, K.Size.M, Art.Icon("check")), footer), "no-shrink", "ml-8");
            return;
        }

        Ui.Cls(Ui.In(K.Button(I18n.T("trade.addButton"), () =>
        {
            adding = true;
            Rebuild();
        }, K.Tone.Secondary, K.Size.M, Art.Icon("plus")), footer), "no-shrink", "ml-8");
        // Confirm disappears once the own side has confirmed, while Cancel and Add remain.
        if (!OwnConfirmed(s))
        {
            Ui.Cls(Ui.In(K.Button(I18n.T("trade.confirmButton"), () => Act(TradeActionKind.Confirm), K.Tone.Primary, K.Size.M, Art.Icon("check")),
                footer), "no-shrink", "ml-8");
        }
    }

    /// <summary>
    /// Needs no adding mode, because the desktop layout keeps the inputs and holdings inside the
    /// own card, next to the offers.
    /// </summary>
    private void DesktopFooter(TradeState s, string name)
    {
        if (OwnConfirmed(s))
        {
            footer.Add(SocialActions.Plain(I18n.T("trade.waitingForPartner", ("name", name)), "c-2", "mr-8"));
        }
        else if (TheirConfirmed(s))
        {
            footer.Add(SocialActions.Plain(I18n.T("ui.trade.partnerConfirmed", ("name", name)), "c-2", "mr-8"));
        }

        footer.Add(K.Button(I18n.T("trade.cancelButton"), Close, K.Tone.Danger, K.Size.M));
        if (!OwnConfirmed(s))
        {
            Ui.Cls(Ui.In(K.Button(I18n.T("trade.confirmButton"), () => Act(TradeActionKind.Confirm), K.Tone.Primary, K.Size.M, Art.Icon("check")),
                footer), "ml-8");
        }
    }

    private static void Confirmation(Element card, Element badge, bool confirmed)
    {
        badge.Clear();
        badge.Add(confirmed ? K.Badge(I18n.T("trade.confirmed"), K.BadgeTone.Success) : K.Badge(I18n.T("trade.notConfirmed")));
        // Null takes back the colour that an earlier confirmed state had set. The cast is needed
        // because var gives the conditional no target type from which null could get one.
        var border = confirmed ? Theme.Success : (Engine.Color?)null;
        card.Style.BorderLeftColor = border;
        card.Style.BorderRightColor = border;
        card.Style.BorderTopColor = border;
        card.Style.BorderBottomColor = border;
    }

    private void Offer(Element list, TradeOffer? offer, bool own)
    {
        list.Clear();
        if (offer is null)
        {
            list.Add(K.Text(I18n.T("trade.empty"), "c-muted", "t-16"));
            return;
        }

        // Money gets a row only above 0. An offer of 500 and no items shows that single row and
        // skips the empty text below.
        if (offer.Money > 0)
        {
            var row = Ui.In(K.Box("k-rowitem"), list);
            row.Add(K.Text(I18n.T("trade.money"), "t-14", "grow"));
            row.Add(K.Price(offer.Money));
            if (own)
            {
                Ui.Cls(Ui.In(K.IconButton(Art.Icon("x"), RemoveMoney, I18n.T("trade.removeItem", ("name", I18n.T("trade.money")))), row), "ml-8");
            }
        }

        if (offer.Money == 0 && offer.Resources.Count == 0 && offer.Ammo.Count == 0 && offer.Modules.Count == 0)
        {
            list.Add(K.Text(I18n.T("trade.empty"), "c-muted", "t-16"));
            return;
        }

        // The key does two jobs: it names the draft list that a remove button edits, and null
        // leaves the buttons out for the partner's side. The strings must match those in
        // DraftList, where an unknown one falls back to resources.
        Items(list, offer.Resources, own ? "resources" : null);
        Items(list, offer.Ammo, own ? "ammo" : null);
        Items(list, offer.Modules, own ? "modules" : null);
    }

    private void Items(Element list, IEnumerable<TradeOfferItem> entries, string? of)
    {
        // Names are looked up before sorting, so rows follow the displayed name in the current
        // culture, ignoring case, and not the item id. Equal names keep the order of the offer.
        foreach (var (id, name, amount) in entries.Select(e => (e.ItemId, session.NameOf(e.ItemId), e.Amount)).OrderBy(e => e.Item2, NameOrder))
        {
            var row = Ui.In(K.Box("k-rowitem"), list);
            row.Add(K.Text(name, "t-14", "grow", "nowrap"));
            row.Add(K.Text("× " + I18n.Number(amount), "t-14", "t-medium"));
            if (of is not null)
            {
                // DraftList is called at the click and not while the row is built, because
                // SyncDraft replaces the whole draft object. Amount 0 makes SetLine remove the
                // line without adding a new one, and the reduced draft is then sent.
                Ui.Cls(Ui.In(K.IconButton(Art.Icon("x"), () => SetItem(DraftList(of), id, 0), I18n.T("trade.removeItem", ("name", name))), row), "ml-8");
            }
        }
    }

    /// <summary>
    /// An offer's lines in a box of fixed height that scrolls, so that the dialog keeps its size and place, centred
    /// as it opened, while either side's offer grows or shrinks.
    /// </summary>
    private static ScrollView OfferList(Element into, out Element list)
    {
        var scroll = Ui.In(K.Scroll("s-trade__list"), into);
        scroll.Style.Height = Length.Units(OfferListHeight);
        list = scroll.ContentContainer;
        return scroll;
    }

    private KTabs CategoryTabs()
    {
        // The pick is dropped before the holdings are refilled, because AddPicked puts pickedId
        // into the list of the current category and a pick from another tab must not end up there.
        categories = Ui.Cls(new KTabs(id =>
        {
            category = id;
            pickedId = string.Empty;
            RebuildHoldings();
        }, block: true), "mb-8");
        categories.Add("resources", I18n.T("trade.resourcesTitle"));
        categories.Add("ammo", I18n.T("trade.ammoTitle"));
        categories.Add("modules", I18n.T("trade.modulesTitle"));
        // The same id that category starts with, so the marked tab and the first holdings agree. A
        // new trade resets neither, so the last chosen tab carries over.
        categories.Select("resources");
        return categories;
    }

    private void BuildDesktop()
    {
        var dialog = Ui.In(K.Box("k-dialog"), Root);
        dialog.Style.Width = Length.Units(DesktopWidth);
        var head = Ui.In(K.Box("k-dialog__head"), dialog);
        title = Ui.In(SocialActions.Plain(string.Empty, "k-dialog__title"), head);
        // The icon cancels the trade on the server like the Cancel button; it does not merely hide
        // the dialog.
        head.Add(K.IconButton(Art.Icon("x"), Close, I18n.T("trade.cancelButton")));
        var body = Ui.In(K.Box("k-dialog__body"), dialog);
        notice = Ui.In(K.Box("mb-12"), body);
        BuildPending(body);
        rangeHint = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "wrap", "mb-12"), body);
        open = Ui.In(K.Box("row-top"), body);

        ownCard = Ui.In(K.Card("d-col"), open);
        var ownHead = Ui.In(K.Row("mb-8"), ownCard);
        ownHead.Add(K.Text(I18n.T("trade.yourOffer"), "t-16", "t-medium", "grow", "nowrap"));
        ownBadge = Ui.In(K.Box(), ownHead);
        OfferList(ownCard, out ownList);
        ownCard.Add(K.Divider());
        var moneyRow = Ui.In(K.Box("row-end"), ownCard);
        // Enter does the same as the button beside it. ParseAmount reads an empty field as 0, so
        // submitting it takes the money out of the offer. Fifteen digits, at most
        // 999,999,999,999,999, fit well within 64 bits.
        moneyInput = Ui.Cls(K.Input(I18n.T("trade.money"), maxLength: AmountLength).Small().Placeholder("0").OnSubmit(OfferMoney), "grow");
        moneyRow.Add(moneyInput);
        Ui.Cls(Ui.In(K.Button(I18n.T("trade.addMoneyButton"), OfferMoney, K.Tone.Secondary, K.Size.S), moneyRow), "ml-8", "mb-12");
        ownCard.Add(CategoryTabs());
        var held = Ui.In(K.Scroll("s-trade__holdings"), ownCard);
        held.Style.Height = Length.Units(HoldingsHeight);
        holdings = held.ContentContainer;
        var amountRow = Ui.In(K.Box("row-end", "mt-8"), ownCard);
        // Adding needs a picked row and an amount of at least 1; otherwise AddPicked returns and
        // leaves the typed text alone.
        amountInput = Ui.Cls(K.Input(I18n.T("trade.amountPlaceholder"), maxLength: AmountLength).Small().OnSubmit(AddPicked), "grow");
        amountRow.Add(amountInput);
        Ui.Cls(Ui.In(K.Button(I18n.T("trade.addButton"), AddPicked, K.Tone.Secondary, K.Size.S, Art.Icon("plus")), amountRow), "ml-8", "mb-12");
        ownCard.Add(K.Text(I18n.T("ui.trade.tradableHint"), "c-muted", "t-12", "wrap"));

        theirCard = Ui.In(K.Card("d-col", "ml-12"), open);
        var theirHead = Ui.In(K.Row("mb-8"), theirCard);
        theirTitle = Ui.In(SocialActions.Plain(string.Empty, "t-16", "t-medium", "grow", "nowrap"), theirHead);
        theirBadge = Ui.In(K.Box(), theirHead);
        OfferList(theirCard, out theirList);

        footer = Ui.In(K.Box("k-dialog__foot", "s-trade__foot"), dialog);
    }

    private void BuildTouch()
    {
        PageTouch.Mark(Root);
        PageTouch.SafePadding(Root, 6);
        surface = Ui.In(K.Box("mp-surface", PageTouch.Phone ? "mp-surface--full" : "mp-trade--panel"), Root);
        TouchText.Guard(surface);
        var head = Ui.In(K.Box("mp-surface__head"), surface);
        title = Ui.In(SocialActions.Plain(string.Empty, "mp-surface__title"), head);
        head.Add(K.IconButton(Art.Icon("x"), Close, I18n.T("trade.cancelButton")));
        notice = Ui.In(K.Box("mb-8", "no-shrink"), surface);
        BuildPending(surface);
        rangeHint = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "wrap", "mb-8", "no-shrink"), surface);
        // Holds two views that take turns: the offers of both sides, and the inputs with the
        // holdings. Rebuild shows one of them according to the adding flag.
        open = Ui.In(K.Box("grow"), surface);

        offersView = Ui.In(K.Box("row", "grow", "s-trade__offers"), open);
        ownCard = Ui.In(K.Card("d-col", "mp-trade__side"), offersView);
        var ownHead = Ui.In(K.Row("mb-4"), ownCard);
        ownHead.Add(K.Text(I18n.T("trade.yourOffer"), "t-16", "t-medium", "grow", "nowrap"));
        ownBadge = Ui.In(K.Box(), ownHead);
        ownList = Ui.In(K.Scroll("grow"), ownCard).ContentContainer;
        theirCard = Ui.In(K.Card("d-col", "ml-12", "mp-trade__side"), offersView);
        var theirHead = Ui.In(K.Row("mb-4"), theirCard);
        theirTitle = Ui.In(SocialActions.Plain(string.Empty, "t-16", "t-medium", "grow", "nowrap"), theirHead);
        theirBadge = Ui.In(K.Box(), theirHead);
        theirList = Ui.In(K.Scroll("grow"), theirCard).ContentContainer;

        addView = Ui.In(K.Box("grow"), open);
        var inputs = Ui.In(K.Row("mb-8", "no-shrink", "s-trade__inputs"), addView);
        // The field is made without a label, so the placeholder names it, where the desktop field
        // has a label and a 0 as placeholder.
        moneyInput = PageTouch.Numeric(new KInput(null, false, AmountLength, null).Placeholder(I18n.T("trade.money")).OnSubmit(OfferMoney));
        Ui.In(moneyInput, inputs).AddClass("grow");
        Ui.Cls(Ui.In(K.Button(I18n.T("trade.addMoneyButton"), OfferMoney, K.Tone.Secondary, K.Size.M), inputs), "ml-8", "no-shrink");
        amountInput = PageTouch.Numeric(new KInput(null, false, AmountLength, null).Placeholder(I18n.T("trade.amountPlaceholder")).OnSubmit(AddPicked));
        Ui.Cls(Ui.In(amountInput, inputs), "grow", "ml-12");
        // Only copies the held count of the picked item into the amount field; sending it still
        // takes Add. The count is kept up to date only where pickedRow exists, which is this
        // layout.
        Ui.Cls(Ui.In(K.Button(I18n.T("ui.mp.trade.all"), TakeAll, K.Tone.Ghost, K.Size.M), inputs), "ml-8", "no-shrink");
        Ui.Cls(Ui.In(K.Button(I18n.T("trade.addButton"), AddPicked, K.Tone.Secondary, K.Size.M, Art.Icon("plus")), inputs), "ml-8", "no-shrink");
        moneyInput.Field.Style.MarginBottom = Length.Units(0);
        amountInput.Field.Style.MarginBottom = Length.Units(0);
        // Shows the picked item and its count, or a hint to pick one. Its presence also stops a
        // click on a holding from moving the focus into the amount field, as happens on the
        // desktop.
        pickedRow = Ui.In(K.Row("mb-8", "no-shrink"), addView);
        addView.Add(CategoryTabs());
        holdings = Ui.In(K.Scroll("grow"), addView).ContentContainer;

        footer = Ui.In(K.Box("mp-surface__foot"), surface);
    }

    /// <summary>
    /// Shared by both layouts. The texts start empty and are filled by Rebuild, which shows this
    /// block in place of the offers until the trade is open.
    /// </summary>
    private void BuildPending(Element into)
    {
        pending = Ui.In(K.Box(), into);
        pendingText = Ui.In(SocialActions.Plain(string.Empty, "t-16", "c-2", "wrap", "mt-8", "mb-4"), pending);
        pendingCountdown = Ui.In(K.Text(string.Empty, "t-30", "t-light", "mb-12"), pending);
    }
}
