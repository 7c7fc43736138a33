/*
 * Builds the loadout tab: cards whose sockets are buttons that fit or remove one item of the
 * active ship. Loadout yields between cards, so the page's Steps can spread the build, and leaves
 * each card to ModuleCard, DroneCard or AbilityCard. For modules and drones the filled sockets
 * come first, then empty ones that fit a spare or open the shop. A tap does not alter the board
 * directly: it goes out through Send, and a showing page is built anew once the desk answers.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The loadout board: a card of sockets per module kind, one for drones and one for abilities, for the active ship.</summary>
public sealed partial class ShipPage
{
    /// <summary>
    /// Numerals exist for 1 to 6 only; other values, zero and negatives included, come back as
    /// plain digits, so 4 gives "IV" and 7 gives "7".
    /// </summary>
    public static string Roman(int n) => n switch
    {
        1 => "I",
        2 => "II",
        3 => "III",
        4 => "IV",
        5 => "V",
        6 => "VI",
        _ => n.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>One socket: the whole face is the button, and it is never disabled (a busy desk just refuses the tap).</summary>
    public static Button Socket(Element into, string big, string label, bool filled, Action onClick)
    {
        var socket = Ui.In(Ui.Cls(Ui.Plain(new Button(null, onClick)), "s-socket"), into);
        socket.EnableClass("s-socket--filled", filled);
        socket.Add(K.Text(big, "s-socket__big"));
        socket.Add(K.Text(label, "s-socket__label", "nowrap"));
        return socket;
    }

    /// <summary>For each family of the kind, its highest spare module; families ascending.</summary>
    public List<ModuleInfo> Spares(List<ModuleInfo> tiers)
    {
        var spares = new List<ModuleInfo>();
        // The list must be in the order Tiers gives, by family and then level. Walking it
        // backwards meets a family's highest level first, so lower levels are passed over once
        // that family has an entry.
        for (var i = tiers.Count - 1; i >= 0; i--)
        {
            var m = tiers[i];
            // A copy fitted on another ship is not spare either, hence the count over all ships.
            if (Owned(m.Id) - Fitted(m.Id, false) >= 1 && spares.All(s => EnergyRules.Family(s) != EnergyRules.Family(m)))
            {
                // Inserting at the front turns the backward walk into ascending order: spares A1,
                // A2 and B1 are met as B1, A2, A1 and give [A2, B1].
                spares.Insert(0, m);
            }
        }

        return spares;
    }

    public IEnumerable<object?> Loadout(Element into, ShipTypeInfo ship)
    {
        into.Add(K.Text(I18n.T("ui.ship.loadoutHint"), "c-2", "wrap", "mb-12"));
        var board = Tall ? Ui.In(K.Box("s-two"), into) : into;
        foreach (var kind in Kinds)
        {
            yield return null;
            ModuleCard(board, ship, kind);
        }

        if (ship.DroneSlots > 0)
        {
            yield return null;
            DroneCard(board, ship);
        }

        yield return null;
        AbilityCard(board);
    }

    private static Element CardHead(Element card, string icon, string title, string? count)
    {
        var head = Ui.In(K.Box("row", "mb-12"), card);
        head.Add(K.Icon(icon, 18, Theme.TextPrimary));
        head.Add(K.Text(title, "t-16", "t-medium", "ml-8", "grow"));
        if (count is not null)
        {
            // The count keeps one line beside a title of several family names; the title wraps instead.
            head.Add(K.Text(count, "c-muted", "t-12", "ml-8", "nowrap", "no-shrink"));
        }

        return head;
    }

    private void ModuleCard(Element board, ShipTypeInfo ship, ModuleKind kind)
    {
        var tiers = Tiers(kind);
        // A kind with no catalogue modules gets no card at all, while a kind the ship has no slots
        // for still gets a heading that says so.
        if (tiers.Count == 0)
        {
            return;
        }

        var slots = SlotsFor(ship, kind);
        var card = Ui.In(K.Card("mb-8"), board);
        CardHead(card, KindIcon(kind), KindName(kind),
            slots < 1 ? I18n.T("ui.noSlot") : I18n.T("ui.ship.slotsUsed", ("used", Used(kind)), ("total", slots), ("count", slots)));
        if (slots < 1)
        {
            return;
        }

        var sockets = Ui.In(K.Box("row", "wrap-row"), card);
        // The sockets on the card follow this figure, not the slot total in the heading, so both
        // loops below count against it.
        var drawn = Counts.Drawn(slots, Counts.MostSockets);
        var placed = 0;
        for (var i = tiers.Count - 1; i >= 0; i--)
        {
            // A local per pass: the tap handler runs later and must not capture the changing loop
            // index.
            var m = tiers[i];
            for (var copy = Fitted(m.Id, true); copy > 0 && placed < drawn; copy--, placed++)
            {
                Socket(sockets, Roman(m.Level), Effect(m), true,
                    () => Send(new ShopAction { Kind = ShopActionKind.UnfitModule, ModuleId = m.Id }, ModuleName(m), Currency.Money));
            }
        }

        var mixed = Mixed(tiers);
        var spares = Spares(tiers);
        // The n-th empty socket offers the n-th family's best spare. With three empty sockets and
        // spares in two families, the first two fit a module and the third opens the shop.
        for (var i = 0; i < drawn - placed; i++)
        {
            if (i < spares.Count)
            {
                var spare = spares[i];
                // With several families on one card a level alone would be ambiguous, so the label
                // then carries the full module name.
                var label = mixed ? ModuleName(spare) : I18n.T("ui.ship.fitTier", ("level", Roman(spare.Level)));
                Socket(sockets, "+", label, false,
                    () => Send(new ShopAction { Kind = ShopActionKind.FitModule, ModuleId = spare.Id }, ModuleName(spare), Currency.Money));
            }
            else
            {
                Socket(sockets, "+", I18n.T("ui.ship.toShop"), false, ToShop);
            }
        }

        // Unlike Spares, this line lists each level that has a spare copy, so lower levels the
        // sockets do not offer are still visible here.
        var stock = tiers
            .Select(m => (m, spare: Owned(m.Id) - Fitted(m.Id, false)))
            .Where(t => t.spare >= 1)
            .Select(t => t.spare.ToString(CultureInfo.InvariantCulture) + " × "
                + (mixed ? ModuleName(t.m) : I18n.T("shop.moduleLevel", ("level", t.m.Level))))
            .ToList();
        if (stock.Count > 0)
        {
            card.Add(K.Text(I18n.T("ui.ship.inStock") + "  " + string.Join(Dot, stock), "c-muted", "t-12", "mt-8"));
        }
    }

    private void DroneCard(Element board, ShipTypeInfo ship)
    {
        var card = Ui.In(K.Card("mb-8"), board);
        // A null id counts drones of any type, because the types share one pool of slots.
        CardHead(card, Art.Icon("target"), I18n.T("categories.drones"),
            I18n.T("ui.ship.slotsUsed", ("used", FittedDrones(null, true)), ("total", ship.DroneSlots), ("count", ship.DroneSlots)));
        var sockets = Ui.In(K.Box("row", "wrap-row"), card);
        var drawn = Counts.Drawn(ship.DroneSlots, Counts.MostSockets);
        var placed = 0;
        DroneInfo? spare = null;
        foreach (var drone in Session.Catalogue!.Drones)
        {
            var d = drone;
            var name = I18n.Def("drones", d.NameKey);
            for (var here = FittedDrones(d.Id, true); here > 0 && placed < drawn; here--, placed++)
            {
                Socket(sockets, Initial(name), name, true,
                    () => Send(new ShopAction { Kind = ShopActionKind.UnfitDrone, DroneId = d.Id }, name, Currency.Money));
            }

            if (OwnedDrones(d.Id) - FittedDrones(d.Id, false) > 0)
            {
                // Later types overwrite earlier ones, so the empty sockets offer the last
                // catalogue entry that has a spare copy.
                spare = d;
            }
        }

        for (; placed < drawn; placed++)
        {
            if (spare is { } s)
            {
                var name = I18n.Def("drones", s.NameKey);
                Socket(sockets, "+", name, false,
                    () => Send(new ShopAction { Kind = ShopActionKind.FitDrone, DroneId = s.Id }, name, Currency.Money));
            }
            else
            {
                Socket(sockets, "+", I18n.T("ui.ship.toShop"), false, ToShop);
            }
        }
    }

    private void AbilityCard(Element board)
    {
        var player = Session.Player!;
        var card = Ui.In(K.Card("mb-8"), board);
        CardHead(card, Art.Icon("zap"), I18n.T("categories.abilities"), null);
        var sockets = Ui.In(K.Box("row", "wrap-row"), card);
        foreach (var ability in Session.Catalogue!.Abilities)
        {
            if (!player.OwnedAbilityIds.Contains(ability.Id))
            {
                continue;
            }

            var a = ability;
            var name = I18n.Def("abilities", a.NameKey);
            // The player holds a single equipped id, so a tap on the lit socket takes the ability
            // off and a tap on another one sends that ability instead.
            var on = player.EquippedAbilityId == a.Id;
            Socket(sockets, Initial(name), name, on, () => Send(
                on ? new ShopAction { Kind = ShopActionKind.UnequipAbility } : new ShopAction { Kind = ShopActionKind.EquipAbility, AbilityId = a.Id },
                name, Currency.Money));
        }

        if (player.OwnedAbilityIds.Count == 0)
        {
            Socket(sockets, "+", I18n.T("ui.ship.toShop"), false, ToShop);
        }
    }

    /// <summary>
    /// A character outside the basic plane takes two chars, and cutting between them would leave an
    /// invalid half, so both are kept. An empty name gives an empty string.
    /// </summary>
    private static string Initial(string name) => name.Length == 0 ? string.Empty : char.IsSurrogate(name[0]) && name.Length > 1 ? name[..2] : name[..1];

    /// <summary>
    /// Does nothing while there is no deck.
    /// </summary>
    private void ToShop() => App.Deck?.Open("shop");
}
