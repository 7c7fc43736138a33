/*
 * Builds the hangar page: a row for each owned ship, then a yard card where the selected one is
 * renamed, given extra module slots or sold. The elements are made from the catalogue, the player
 * state and the page's fields, so handlers change a field such as yardShipId and call Rebuild
 * instead of editing elements. Switching with too much cargo, selling and a priced rename by Enter
 * take two presses, remembered in switchArmedId, sellArmedId and arming. Confirmed actions go out
 * through Send.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The hangar: the owned ships, one of them made active, and the yard that names, extends and sells the chosen one.</summary>
public sealed partial class ShipPage
{
    public const int NameMaxLength = 20;

    /// <summary>
    /// Needs a loaded player and catalogue; both are used without a null check.
    /// </summary>
    public void Hangar(Element into)
    {
        var player = Session.Player!;
        // The selection may be unset or name a ship that is no longer owned, for instance after a
        // sale; the active ship then takes its place.
        if (!player.OwnedShipIds.Contains(yardShipId))
        {
            yardShipId = player.ActiveShipId;
        }

        into.Add(K.Section(I18n.T("ui.ship.hangar"), first: true));
        var cargo = GameSession.CargoUnits(player);
        foreach (var s in Session.Catalogue!.Ships)
        {
            if (!player.OwnedShipIds.Contains(s.Id))
            {
                continue;
            }

            var ship = s;
            var row = Ui.In(K.Box("d-row", "d-row--click"), into);
            Clickable(row, () => SelectYard(ship.Id));
            row.EnableClass("d-row--on", ship.Id == yardShipId);
            var art = ShopPage.ShipSprite(ship.Id, SelectedDesign(ship.Id)?.Variant);
            Ui.In(K.Box("d-li__img"), row).Style.BackgroundImage = art is null ? null : BackgroundImage.FromPath(art);
            var names = Ui.In(K.Col("grow"), row);
            var name = ShipName(ship);
            names.Add(K.Text(name, "d-li__name"));
            var typeName = I18n.Def("ships", ship.NameKey);
            var places = Counts.TotalInt(Kinds, k => SlotsFor(ship, k));
            // The type name is added only when the ship's own name differs from it, so an unnamed
            // ship does not show the same word twice.
            names.Add(K.Text((name != typeName ? typeName + Dot : string.Empty)
                + I18n.T("shop.coreCargo", ("value", ship.CargoCapacity)) + Dot + I18n.T("ui.places", ("count", places)), "d-li__sub"));
            if (ship.Id == player.ActiveShipId)
            {
                row.Add(K.Badge(I18n.T("ui.active")));
                continue;
            }

            // With 120 units of cargo and a capacity of 100 this is true, and the switch needs a
            // second press; exactly 100 units still fit. The warning and the danger tone appear
            // only after the first press.
            var overflow = cargo > ship.CargoCapacity;
            var armed = switchArmedId == ship.Id;
            var danger = overflow && armed;
            var button = Ui.In(K.Button(I18n.T(danger ? "ui.shop.switchAnyway" : "shop.switchTo"), () => SwitchTo(ship, overflow),
                danger ? K.Tone.Danger : K.Tone.Primary, K.Size.S), row);
            button.AddClass("ml-8");
            button.SetEnabled(!desk.Busy);
            if (danger)
            {
                Ui.In(K.Notice(K.NoticeTone.Warning, I18n.T("ui.shop.switchWarnTitle"),
                    I18n.T("ui.shop.switchWarn", ("cargo", I18n.Number(cargo)), ("capacity", I18n.Number(ship.CargoCapacity)))), into).AddClass("mb-8");
            }
        }

        if (Ship(yardShipId) is { } yard)
        {
            Yard(into, yard);
        }
    }

    public void Yard(Element into, ShipTypeInfo ship)
    {
        var player = Session.Player!;
        into.Add(K.Section(I18n.T("ui.ship.yardFor", ("name", ShipName(ship)))));
        var card = Ui.In(K.Card("mb-8"), into);
        var current = Refit(ship.Id)?.DisplayName ?? string.Empty;
        var offer = PriceRules.NameShip(player, ship.Id);
        // Without an offer, this decides the fallback row below: true shows that prices are
        // unavailable and disables the button, false allows a rename that carries no price.
        var quoted = offer is not null || PriceRules.Quotes(player);
        var shipId = ship.Id;

        var input = Ui.In(K.Input(I18n.T("shop.renamePlaceholder"), false, NameMaxLength, I18n.T("ui.ship.renameHint")), card);
        renameInput = input;
        // A rebuild replaces the field, so typed text is put back from the draft. The draft counts
        // only for the ship it was typed for; another ship starts with its current name.
        input.Value = renameDraft is not null && renameDraftShip == shipId ? renameDraft : current;
        input.Field.RegisterCallback<ChangeEvent<string>>(e =>
        {
            renameDraft = e.NewValue ?? string.Empty;
            renameDraftShip = shipId;
        });
        input.Field.RegisterCallback<FocusOutEvent>(_ =>
        {
            if (refreshMissed)
            {
                // Leaving the field catches up on a refresh that was missed. Both conditions are
                // checked again after the delay, because a refresh may have run or the page may
                // have been hidden meanwhile.
                Root.Schedule.Execute(() =>
                {
                    if (refreshMissed && Showing)
                    {
                        Refresh();
                    }
                }).StartingIn(BlurCatchUpMs);
            }
        });
        input.OnSubmit(() => AskRename(shipId, current, offer));

        if (offer is not null)
        {
            // The readiness check is passed as a function so that it reads the field at the time
            // of the call, not the text present when the card was built.
            var buy = PriceUi.ServiceBuy(offer, player, Choices, arming, RenameKey(shipId), I18n.T("shop.rename"), !desk.Busy, Refresh,
                price => Rename(shipId, current, offer.Free ? null : price), K.Size.S, null, () => RenameReady(current));
            Ui.In(buy, card).AddClass("mt-12");
        }
        else
        {
            var row = Ui.In(K.Box("row", "mt-12"), card);
            row.Add(quoted ? K.Text(I18n.T("ui.prices.unavailable"), "c-muted", "t-12", "wrap", "grow", "mr-8") : K.Spacer());
            var rename = Ui.In(K.Button(I18n.T("shop.rename"), () => Rename(shipId, current, null), K.Tone.Secondary, K.Size.S), row);
            rename.SetEnabled(!quoted && !desk.Busy);
        }

        card.Add(K.Divider());
        Slots(card, ship, player);
        // The active ship gets no sell part; another ship has to be made active first.
        if (ship.Id != player.ActiveShipId)
        {
            SellPart(card, ship);
        }
    }

    /// <summary>
    /// Compares the trimmed text, so blanks around the current name do not count as a change: "
    /// Comet " against "Comet" gives false.
    /// </summary>
    public bool RenameReady(string current)
    {
        var text = (renameInput?.Value ?? string.Empty).Trim();
        return text.Length > 0 && text != current;
    }

    /// <summary>The Enter key of the rename field: a priced rename arms on the first press and sends on the second.</summary>
    public void AskRename(string shipId, string current, ServiceOffer? offer)
    {
        if (!RenameReady(current) || desk.Busy)
        {
            return;
        }

        if (offer is { Free: false })
        {
            if (!offer.Usable)
            {
                return;
            }

            var key = RenameKey(shipId);
            var chosen = Choices.Get(key, offer.Prices);
            if (arming.Is(key))
            {
                // Disarmed before the price is checked, so a second press that cannot be paid only
                // rebuilds the page, and the next press has to arm again.
                arming.Clear();
                if (PriceUi.Affordable(Session.Player, chosen))
                {
                    Rename(shipId, current, chosen);
                    return;
                }

                RebuildKeepingRename();
                return;
            }

            arming.Arm(key, PriceUi.ArmSeconds);
            RebuildKeepingRename();
            return;
        }

        // Prices are quoted for this player but none came for this rename, so Enter does nothing,
        // just as the button is disabled in that case.
        if (offer is null && PriceRules.Quotes(Session.Player))
        {
            return;
        }

        Rename(shipId, current, null);
    }

    /// <summary>
    /// Reads the field again instead of taking the name from the caller, so the text present at the
    /// confirming press is sent. A null price leaves the action without a chosen price, and Send
    /// then gets Money as its currency.
    /// </summary>
    public void Rename(string shipId, string current, PriceTag? price)
    {
        var name = (renameInput?.Value ?? string.Empty).Trim();
        if (name.Length == 0 || name == current)
        {
            return;
        }

        var action = new ShopAction { Kind = ShopActionKind.RenameShip, ShipTypeId = shipId, NewName = name };
        if (price is { } tag)
        {
            PriceRules.Choose(action, tag);
        }

        Send(action, name, price?.Currency ?? Currency.Money);
    }

    public void BuySlot(string shipId, ModuleKind kind, PriceTag price)
    {
        var action = new ShopAction { Kind = ShopActionKind.ExpandModuleSlot, ShipTypeId = shipId, ModuleKind = kind };
        PriceRules.Choose(action, price);
        Send(action, KindName(kind), price.Currency);
    }

    /// <summary>
    /// The prefixes keep the remembered currency of a rename apart from that of a slot for the same
    /// ship, since both are stored in Choices.
    /// </summary>
    private static string RenameKey(string shipId) => "name:" + shipId;

    private static string SlotKey(string shipId) => "slot:" + shipId;

    /// <summary>The Enter key rebuilt the field it was pressed in; the new field takes the focus so the second press arrives.</summary>
    private void RebuildKeepingRename()
    {
        Rebuild();
        // Read after Rebuild, because Yard has put a new input into renameInput by then; the old
        // one would take the focus in vain.
        if (renameInput?.Field is { } field)
        {
            field.Focus();
            // An empty range at the end places the caret there and selects nothing, so further
            // typing adds to the name instead of replacing it.
            field.SelectRange(field.Value.Length, field.Value.Length);
        }
    }

    /// <summary>The whole row selects, except where the tap lands on one of its own buttons.</summary>
    private static void Clickable(Element row, Action onClick) => row.RegisterCallback<ClickEvent>(e =>
    {
        // Walks from the element that was hit up to the row. Without this, a press on the switch
        // button would also run SelectYard, which clears switchArmedId, and the second press could
        // not confirm.
        for (var el = e.Target; el is not null && el != row; el = el.Parent)
        {
            if (el is Button)
            {
                return;
            }
        }

        onClick();
    });

    private void SelectYard(string id)
    {
        yardShipId = id;
        // Choosing a ship withdraws any half-confirmed sale or switch, so a later press starts
        // again from the first step.
        sellArmedId = string.Empty;
        switchArmedId = string.Empty;
        Rebuild();
    }

    private void SwitchTo(ShipTypeInfo ship, bool overflow)
    {
        // The first press with too much cargo only arms this ship, replacing another armed one. A
        // switch without overflow is sent at once.
        if (overflow && switchArmedId != ship.Id)
        {
            switchArmedId = ship.Id;
            Rebuild();
            return;
        }

        switchArmedId = string.Empty;
        Send(new ShopAction { Kind = ShopActionKind.SwitchShip, ShipTypeId = ship.Id }, ShipName(ship), Currency.Money);
    }

    private void Slots(Element card, ShipTypeInfo ship, PlayerState player)
    {
        var refit = Refit(ship.Id);
        // The limit covers the extra slots of all kinds together: with a maximum of 3, two of one
        // kind and one of another use it up. A maximum of 0 also ends here, with its own text.
        var bought = Counts.TotalInt(Kinds, k => ExtraSlots(refit, k));
        var max = ship.MaxExtraModuleSlots;
        var row = Ui.In(K.Box("row"), card);
        row.Add(K.Text(I18n.T("shop.extraSlots", ("count", bought), ("max", max)), "t-14", "t-medium", "grow"));
        if (bought >= max)
        {
            card.Add(K.Text(I18n.T(max > 0 ? "shop.expandSlotCapped" : "ui.ship.noExtraSlots"), "c-muted", "wrap", "mt-4"));
            return;
        }

        var offer = PriceRules.ExtraSlot(Session.Catalogue, player, ship);
        // An unavailable offer counts as having no prices, which also keeps the price row from
        // being drawn before its message below.
        var prices = offer is { Unavailable: false } ? offer.Prices : PriceRules.None;
        var key = SlotKey(ship.Id);
        var chosen = Choices.Get(key, prices);
        bool Affordable(PriceTag tag) => PriceUi.Affordable(player, tag);
        // The count is tested first because the chosen tag means nothing when the list is empty.
        var affordable = prices.Count > 0 && Affordable(chosen);
        void Choose(Currency currency)
        {
            Choices.Set(key, currency);
            Rebuild();
        }

        if (prices.Count > 0)
        {
            row.Add(K.Text(I18n.T(offer!.Quoted ? "ui.prices.slot.next" : "ui.ship.extraSlotPrice"), "c-muted", "t-12", "mr-8"));
            row.Add(prices.Count >= 2 ? PriceUi.Toggle(prices, chosen, Affordable, Choose) : K.Price(chosen.Amount, chosen.Currency, affordable));
        }

        if (offer is { Unavailable: true })
        {
            card.Add(K.Text(I18n.T("shop.expandSlotCapped"), "c-muted", "mt-4"));
            return;
        }

        if (prices.Count == 0)
        {
            card.Add(K.Text(I18n.T("ui.prices.unavailable"), "c-muted", "wrap", "mt-4"));
            return;
        }

        // Shows either the hint to change currency or the text on what is short, never both.
        if (PriceUi.Alternative(prices, chosen, Affordable) is { } alternative)
        {
            Ui.In(PriceUi.SwitchHint(alternative, Choose), card).AddClass("mt-8");
        }
        else if (!affordable)
        {
            card.Add(K.Text(PriceUi.Short(player, chosen), "c-danger", "t-12", "wrap", "mt-8"));
        }

        var buttons = Ui.In(K.Box("wrap-row", "mt-12"), card);
        foreach (var kind in Kinds)
        {
            // A kind without module tiers gets no button, since there would be nothing to put into
            // the slot.
            if (Tiers(kind).Count == 0)
            {
                continue;
            }

            var k = kind;
            var label = KindName(kind) + "  " + SlotsFor(ship, kind).ToString(CultureInfo.InvariantCulture);
            // The same chosen price applies to every kind; the number on the label is the ship's
            // present slot count for that kind.
            var button = Ui.In(K.Button(label, () => BuySlot(ship.Id, k, chosen), K.Tone.Secondary, K.Size.S, Art.Icon("plus")), buttons);
            button.AddClass("mr-8");
            button.AddClass("mb-8");
            button.SetEnabled(affordable && !desk.Busy);
        }
    }

    private void SellPart(Element card, ShipTypeInfo ship)
    {
        card.Add(K.Divider());
        var row = Ui.In(K.Box("row"), card);
        // Turns the fraction into a percentage with at most one decimal: 0.5 becomes 50 and 0.375
        // becomes 37.5, with the decimal mark of the player's culture.
        var percent = (Session.Catalogue!.ShipSellFraction * 100).ToString("0.#", I18n.Culture);
        row.Add(K.Text(I18n.T("ui.ship.sellHint", ("percent", percent)) + " " + I18n.T("ui.shop.sellKeepsGear"),
            "c-muted", "t-12", "wrap", "grow", "mr-8"));
        var armed = sellArmedId == ship.Id;
        var sell = Ui.In(K.Button(I18n.T(armed ? "ui.ship.sellConfirm" : "ui.ship.sell"), () =>
        {
            // The first press stores the ship's id and rebuilds with the confirm label; the second
            // clears it before sending, so one confirmation sells once.
            if (sellArmedId == ship.Id)
            {
                sellArmedId = string.Empty;
                Send(new ShopAction { Kind = ShopActionKind.SellShip, ShipTypeId = ship.Id }, ShipName(ship), Currency.Money);
                return;
            }

            sellArmedId = ship.Id;
            Rebuild();
        }, K.Tone.Danger, K.Size.S), row);
        sell.AddClass("no-shrink");
        sell.SetEnabled(!desk.Busy);
    }
}
