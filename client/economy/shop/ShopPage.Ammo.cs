/*
 * Lists ammunition by weapon and lets the player set how many rounds to buy at once. Ammo puts the
 * weapons in order and calls AmmoItem for each round, which combines the amount from AmmoAmount,
 * the deal and the callbacks into one item for Simple. The amount is kept in ammoCount, which
 * AmountControl writes before a refresh builds the items again. Session.Catalogue must be set.
 */
using Halvorn.Client.App;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The ammunition category: rounds grouped by the weapon that fires them, bought in an amount up to a stack.</summary>
public sealed partial class ShopPage
{
    public void Ammo(Element body)
    {
        var catalogue = Session.Catalogue!;
        var weapons = catalogue.Weapons.Select(w => w.Id).ToList();
        foreach (var ammo in catalogue.Ammo)
        {
            // Weapons that only the ammunition names go after the catalogue's own, so their rounds
            // are still listed. Without this check a weapon with two kinds of rounds would be
            // added twice and its rows doubled.
            if (!weapons.Contains(ammo.Weapon))
            {
                weapons.Add(ammo.Weapon);
            }
        }

        var items = new List<Item>();
        foreach (var weapon in weapons)
        {
            var weaponInfo = catalogue.Weapons.FirstOrDefault(w => w.Id == weapon);
            // An unknown weapon gets an empty name, which makes Simple draw no heading and
            // AmmoStage no chip.
            var weaponName = weaponInfo is null ? string.Empty : I18n.Def("weapons", weaponInfo.NameKey);
            foreach (var ammo in catalogue.Ammo.Where(a => a.Weapon == weapon))
            {
                items.Add(AmmoItem(ammo, weaponName));
            }
        }

        Simple(body, "ammo", items, I18n.T("ui.shop.empty.ammo"));
    }

    /// <summary>The amount bought at once: the remembered one within the stack, a full stack at first.</summary>
    public long AmmoAmount(AmmoInfo ammo)
    {
        var max = Math.Max(1, ammo.StackSize);
        // Clamping on read keeps a remembered amount valid when the stack size differs: 5000 with
        // a stack of 1000 gives 1000, and 0 gives 1.
        return ammoCount.TryGetValue(ammo.Id, out var remembered) ? Math.Min(max, Math.Max(1, remembered)) : max;
    }

    private Item AmmoItem(AmmoInfo ammo, string weaponName)
    {
        var id = ammo.Id;
        var held = Session.AmmoCount(id);
        // Has the same floor of 1 as AmmoAmount, so the count never exceeds the stepper's upper
        // end.
        long max = Math.Max(1, ammo.StackSize);
        var count = AmmoAmount(ammo);
        var prices = PriceRules.Of(ammo);
        var deal = DealOf("ammo:" + id, prices, ammo.Discount, count);
        // Quotes the chosen price for a single round, for the per-unit fact, whereas the deal
        // above is made for the whole count.
        var unitNow = QuoteOf(deal.Chosen.Amount, PriceRules.DiscountFor(ammo.Discount, prices, deal.Chosen)).Now;
        var name = I18n.Def("ammo", ammo.NameKey);
        var icon = IconOr(ammo.Icon, Art.Icon("crosshair"));
        // Infinite rounds aren't sold even when they have prices. This one flag switches the unit
        // price, the stepper, the buy label and the purchase together, so they can't disagree.
        var forSale = !ammo.Infinite && PriceRules.ForSale(prices);
        var min = ammo.MinLevel;
        var bought = I18n.Number(count) + " × " + name;
        return new Item
        {
            Id = id,
            Name = name,
            Icon = icon,
            Group = weaponName,
            Deal = deal,
            MinLevel = min,
            Sub = I18n.T("shop.ammoEffect", ("multiplier", Dec(ammo.DamageMultiplier, "0.0#"))),
            Badge = ammo.Infinite ? I18n.T("ui.ship.unlimited") : null,
            Stage = podium => AmmoStage(podium, ammo, icon, held, max, forSale, weaponName),
            Facts = forSale ? [(I18n.T("shop.ammoPerUnit"), I18n.Number(unitNow))] : [],
            Notes = [I18n.T(forSale ? "ui.shop.ammo.slotNote" : ammo.Infinite ? "ui.shop.ammo.base" : "ui.shop.ammo.notForSale")],
            Controls = forSale ? buy => AmountControl(buy, id, count, max) : null,
            BuyLabel = forSale ? I18n.T("shop.buy") + Dot + I18n.Number(count) + " ×" : null,
            Buy = forSale ? price => Purchase(new ShopAction { Kind = ShopActionKind.BuyAmmo, ItemId = id, Count = count }, bought, price, min) : null,
        };
    }

    private static void AmmoStage(Podium podium, AmmoInfo ammo, string icon, long held, long max, bool forSale, string weaponName)
    {
        podium.SetEmblem(icon, Theme.FxLaserCore);
        podium.AddFigure("×" + Dec(ammo.DamageMultiplier, "0.0#"), null, I18n.T("ui.shop.ammo.damage"));
        podium.AddFigure(ammo.Infinite ? "∞" : I18n.Number(held), null, I18n.T("shop.ammoHeld"));
        if (ammo.Consumption > 0)
        {
            podium.AddFigure(ammo.Consumption.ToString(Culture), null, I18n.T("ui.shop.ammo.consumption"));
        }

        if (forSale)
        {
            podium.AddFigure(I18n.Number(max), null, I18n.T("ui.shop.ammo.stack"));
        }

        if (weaponName.Length > 0)
        {
            TextChip(ChipRow(podium.Footer), weaponName);
        }
    }
}
