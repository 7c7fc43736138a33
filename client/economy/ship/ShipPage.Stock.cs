/*
 * Draws the player's holdings as rows with buttons, for the stock tab through Modules and Drones
 * and for the extras tab through Extras. Modules and Drones work out the counts and leave the row
 * itself to FitRow, which decides which buttons appear; lists that come out empty end in Nothing,
 * with its way to the shop. These methods need a loaded player and catalogue, which Steps checks
 * before it calls them. Buttons take their enabled state from the desk while being built, so they
 * change only when the page is rebuilt.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The stock tab (modules by kind, retired modules, drones) and the extras tab (designs, abilities, ammunition) as rows.</summary>
public sealed partial class ShipPage
{
    /// <summary>One holding row with its counts and, where they apply, a fit and an unfit button.</summary>
    public void FitRow(Element into, string icon, string name, string effect, long owned, long fittedHere, long fittedAll, bool room,
        Action? fit, Action unfit)
    {
        var row = Ui.In(K.Box("d-row"), into);
        Ui.In(K.Box("d-li__orb"), row).Add(K.Icon(icon, 22, Theme.TextPrimary));
        var col = Ui.In(K.Col("grow"), row);
        col.Add(K.Text(name, "t-14", "t-medium"));
        if (effect.Length > 0)
        {
            col.Add(K.Text(effect, "c-2", "t-12", "wrap"));
        }

        var counts = I18n.T("shop.ownedFitted", ("owned", owned), ("fitted", fittedHere));
        // The remainder sits on other ships. With 5 owned, 2 fitted here and 3 fitted in all, the
        // row adds 1 on other ships, and 5 - 3 = 2 copies are free to fit.
        if (fittedHere < fittedAll)
        {
            counts += Dot + I18n.T("ui.ship.onOtherShips", ("count", fittedAll - fittedHere));
        }

        col.Add(K.Text(counts, "d-li__sub"));
        // Three things must hold for a fit button: the caller allows fitting at all, a copy is
        // free on no ship, and a slot is open.
        if (fit is not null && owned - fittedAll > 0 && room)
        {
            Ui.In(K.Button(I18n.T("shop.fit"), fit, K.Tone.Primary, K.Size.S), row).AddClass("ml-8");
            // Reaches the button just added as the row's last child, so nothing may be added to
            // the row between these two statements.
            row[row.ChildCount - 1].SetEnabled(!desk.Busy);
        }

        // Unfitting depends only on this ship's count, so it stays possible when there is no room
        // or the module is retired.
        if (fittedHere > 0)
        {
            Ui.In(K.Button(I18n.T("shop.unfit"), unfit, K.Tone.Secondary, K.Size.S), row).AddClass("ml-8");
            row[row.ChildCount - 1].SetEnabled(!desk.Busy);
        }
    }

    /// <summary>A slot count that a heading of several family names wraps before, never inside.</summary>
    private static string Whole(string count) => count.Replace(' ', '\u00A0');

    public void Nothing(Element into, string text)
    {
        into.Add(K.Empty(text));
        var row = Ui.In(K.Box("row", "mb-8"), into);
        row.Add(K.Button(I18n.T("ui.ship.toShop"), ToShop, K.Tone.Secondary, K.Size.S));
    }

    public void Modules(Element into, ShipTypeInfo ship)
    {
        var player = Session.Player!;
        // Does two jobs: it tells K.Section whether this is the first heading, and if it is still
        // true at the end, nothing was drawn and the empty message is due.
        var first = true;
        foreach (var kind in Kinds)
        {
            var tiers = Tiers(kind);
            var owned = tiers.Where(m => Owned(m.Id) > 0).ToList();
            var slots = SlotsFor(ship, kind);
            var used = Used(kind);
            // Owned modules are listed even when the ship has no slot for them; used < slots is
            // then false, so their rows offer no fit button. Only a kind with neither slots nor
            // holdings is dropped.
            if (tiers.Count == 0 || (slots <= 0 && owned.Count == 0))
            {
                continue;
            }

            var count = slots <= 0 ? I18n.T("ui.noSlot") : I18n.T("ui.ship.slotsUsed", ("used", used), ("total", slots), ("count", slots));
            into.Add(K.Section(KindName(kind) + Dot + Whole(count), first));
            if (owned.Count == 0)
            {
                into.Add(K.Text(I18n.T("ui.ship.nothingOwned"), "c-muted", "mb-8"));
            }

            foreach (var module in owned)
            {
                var m = module;
                FitRow(into, ModuleIcon(m), ModuleName(m), Effect(m), Owned(m.Id), Fitted(m.Id, true), Fitted(m.Id, false), used < slots,
                    () => Send(new ShopAction { Kind = ShopActionKind.FitModule, ModuleId = m.Id }, ModuleName(m), Currency.Money),
                    () => Send(new ShopAction { Kind = ShopActionKind.UnfitModule, ModuleId = m.Id }, ModuleName(m), Currency.Money));
            }

            first = false;
        }

        foreach (var entry in player.FittedModules)
        {
            // Picks out what the loop above cannot reach: modules on the active ship that the
            // catalogue no longer holds. Without these rows the player could not take them off
            // from this tab.
            if (entry.ShipTypeId != player.ActiveShipId || entry.Count < 1 || Module(entry.ModuleId) is not null)
            {
                continue;
            }

            // The heading appears only if no kind drew a section above, and at most once, because
            // first is cleared after each row.
            if (first)
            {
                into.Add(K.Section(I18n.T("ui.shop.retiredModules"), first: true));
            }

            var id = entry.ModuleId;
            // No catalogue entry means no name or effect to look up, so the raw id serves as the
            // name. The null fit action and false room leave unfitting as the only choice.
            FitRow(into, Art.Icon("package"), id, I18n.T("ui.shop.retiredModule"), Owned(id), entry.Count, Fitted(id, false), false, null,
                () => Send(new ShopAction { Kind = ShopActionKind.UnfitModule, ModuleId = id }, id, Currency.Money));
            first = false;
        }

        if (first)
        {
            Nothing(into, I18n.T("shop.emptyModulesOwned"));
        }
    }

    public void Drones(Element into, ShipTypeInfo ship)
    {
        // Counted over all types, since they share the ship's drone slots: with 3 of 4 in use,
        // each type that has a free copy may still be fitted.
        var onBoard = FittedDrones(null, true);
        var count = ship.DroneSlots <= 0 ? I18n.T("ui.ship.noDroneSlots") : I18n.T("ui.ship.slotsUsed", ("used", onBoard), ("total", ship.DroneSlots), ("count", ship.DroneSlots));
        into.Add(K.Section(I18n.T("categories.drones") + Dot + Whole(count), first: true));
        var listed = false;
        foreach (var drone in Session.Catalogue!.Drones)
        {
            var owned = OwnedDrones(drone.Id);
            // A type with no owned copies gets no row, even though the catalogue lists it.
            if (owned <= 0)
            {
                continue;
            }

            var d = drone;
            var name = I18n.Def("drones", d.NameKey);
            FitRow(into, Art.Icon("target"), name, I18n.T("shop.droneCore", ("hull", d.Hull), ("damage", d.Damage)), owned,
                FittedDrones(d.Id, true), FittedDrones(d.Id, false), onBoard < ship.DroneSlots,
                () => Send(new ShopAction { Kind = ShopActionKind.FitDrone, DroneId = d.Id }, name, Currency.Money),
                () => Send(new ShopAction { Kind = ShopActionKind.UnfitDrone, DroneId = d.Id }, name, Currency.Money));
            listed = true;
        }

        if (!listed)
        {
            Nothing(into, I18n.T("shop.emptyDronesOwned"));
        }
    }

    public void Extras(Element into, ShipTypeInfo ship)
    {
        var player = Session.Player!;
        var catalogue = Session.Catalogue!;
        into.Add(K.Section(I18n.T("categories.designs"), first: true));
        var selected = SelectedDesign(ship.Id);
        var designs = 0;
        foreach (var design in catalogue.Designs)
        {
            // Only designs for the active ship that the player owns are listed; designs for other
            // ships appear once those ships are active.
            if (design.ShipTypeId != ship.Id || !player.OwnedDesignIds.Contains(design.Id))
            {
                continue;
            }

            var d = design;
            var row = Ui.In(K.Box("d-row"), into);
            // Without a sprite path the image is set to null and the box stays, so names keep
            // their alignment from row to row.
            var art = ShopPage.ShipSprite(d.ShipTypeId, d.Variant);
            Ui.In(K.Box("d-li__img"), row).Style.BackgroundImage = art is null ? null : BackgroundImage.FromPath(art);
            var name = I18n.Def("designs", d.NameKey);
            row.Add(K.Text(name, "t-14", "t-medium", "grow", "wrap"));
            // SelectedDesign takes its result from this same catalogue list, so the chosen design
            // compares equal to its entry here. It gets a badge in place of a button, as there is
            // nothing left to select.
            if (selected == d)
            {
                row.Add(K.Badge(I18n.T("ui.active")));
            }
            else
            {
                var select = Ui.In(K.Button(I18n.T("shop.select"), () =>
                    Send(new ShopAction { Kind = ShopActionKind.SelectDesign, DesignId = d.Id }, name, Currency.Money), K.Tone.Primary, K.Size.S), row);
                select.AddClass("ml-8");
                select.SetEnabled(!desk.Busy);
            }

            designs++;
        }

        if (designs == 0)
        {
            Nothing(into, I18n.T("ui.ship.noDesigns"));
        }

        into.Add(K.Section(I18n.T("categories.abilities")));
        var abilities = 0;
        foreach (var ability in catalogue.Abilities)
        {
            if (!player.OwnedAbilityIds.Contains(ability.Id))
            {
                continue;
            }

            var a = ability;
            // Read once per row, so highlight, caption, colour and the request sent on a tap agree
            // with each other.
            var on = player.EquippedAbilityId == a.Id;
            var name = I18n.Def("abilities", a.NameKey);
            var row = Ui.In(K.Box("d-row"), into);
            row.EnableClass("d-row--on", on);
            Ui.In(K.Box("d-li__orb"), row).Add(K.Icon(Art.Icon("zap"), 22, Theme.TextPrimary));
            var col = Ui.In(K.Col("grow"), row);
            col.Add(K.Text(name, "t-14", "t-medium"));
            col.Add(K.Text(I18n.Def("abilityEffects", a.EffectKey), "c-2", "t-12", "wrap"));
            // The "0" format rounds to whole numbers for display only; a cooldown of 7.6 seconds
            // reads as 8.
            col.Add(K.Text(I18n.T("ui.ship.abilityFacts", ("energy", a.EnergyCost.ToString("0", I18n.Culture)),
                ("cooldown", a.CooldownSeconds.ToString("0", I18n.Culture))), "d-li__sub"));
            var button = Ui.In(K.Button(I18n.T(on ? "ability.unequip" : "ability.equip"), () => Send(
                on ? new ShopAction { Kind = ShopActionKind.UnequipAbility } : new ShopAction { Kind = ShopActionKind.EquipAbility, AbilityId = a.Id },
                name, Currency.Money), on ? K.Tone.Secondary : K.Tone.Primary, K.Size.S), row);
            button.AddClass("ml-8");
            button.SetEnabled(!desk.Busy);
            abilities++;
        }

        if (abilities == 0)
        {
            Nothing(into, I18n.T("ui.ship.noAbilities"));
        }

        into.Add(K.Section(I18n.T("categories.ammo")));
        foreach (var ammo in catalogue.Ammo)
        {
            var carried = Session.AmmoCount(ammo.Id);
            // Ammunition the player has run out of is hidden, but an infinite kind is listed even
            // with a count of zero.
            if (carried <= 0 && !ammo.Infinite)
            {
                continue;
            }

            var row = Ui.In(K.Box("d-row"), into);
            var col = Ui.In(K.Col("grow"), row);
            col.Add(K.Text(I18n.Def("ammo", ammo.NameKey), "t-14", "t-medium"));
            col.Add(K.Text(I18n.T("shop.ammoEffect", ("multiplier", ammo.DamageMultiplier.ToString("0.0", I18n.Culture))), "d-li__sub"));
            // For an infinite kind the carried number means nothing to the player, so a word
            // replaces it in a muted colour.
            row.Add(K.Text(ammo.Infinite ? I18n.T("ui.ship.unlimited") : I18n.Number(carried), "t-14", "t-medium", ammo.Infinite ? "c-muted" : "c-text"));
        }
    }
}
