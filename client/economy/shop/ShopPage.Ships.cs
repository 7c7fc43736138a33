/*
 * Builds the ship category as a sequence of steps: the page's Steps loop reaches Ships through
 * Dispatch, and a yield ends one step of the build. Ships fills the list, then the stage, then the
 * detail column, passing on the steps of CompareShips and ShipAction for the last of these. Which
 * ship is shown comes from the pick stored under "ships"; a tap on a row changes it through Pick,
 * which refreshes the page. In the phone and tablet layouts stage and detail share one scroll
 * host, so the order of the calls is the order on screen.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The ship category: every hull on the stage with its slots, compared with the ship the player flies.</summary>
public sealed partial class ShopPage
{
    /// <summary>
    /// Drone slots and extra module slots are not counted: 3 laser, 2 shield, 2 engine and 1 repair
    /// slot give 8, whatever the ship has of the others.
    /// </summary>
    public static int CoreSlots(ShipTypeInfo ship) => ship.LaserSlots + ship.ShieldSlots + ship.EngineSlots + ship.RepairSlots;

    /// <summary>The hosts, then the list a row a step, then the stage, then the comparison and the action.</summary>
    public IEnumerable<object?> Ships(Element body)
    {
        var ships = Session.Catalogue?.Ships ?? [];
        // The count is checked here because the last fallback of the selection below takes
        // ships[0].
        if (ships.Count == 0 || Session.Player is not { } player)
        {
            body.Add(K.Empty(I18n.T("shop.comingSoon")));
            yield break;
        }

        var active = ActiveShip();
        var wanted = Selected("ships", string.Empty);
        // The picked ship, else the first one the player doesn't own, else the active one, else
        // the first. With a, b and c on offer, a and b owned and nothing picked, c is shown; a
        // picked id that has left the catalogue falls through in the same way.
        var ship = ships.FirstOrDefault(s => s.Id == wanted) ?? ships.FirstOrDefault(s => !player.OwnedShipIds.Contains(s.Id)) ?? active ?? ships[0];
        var frame = Lay(body, single: false);
        // The hosts' frame apart from the first row: together they were the dearest step of the page's build.
        yield return null;
        foreach (var s in ships)
        {
            var id = s.Id;
            // The phone's list has no detail beside it, so no row is marked there.
            var row = ListRow(frame.List, s == ship && !frame.ListOnly, () => Pick("ships", id));
            Ui.In(K.Box("d-li__img"), row).Style.BackgroundImage = ShipSprite(s.Id) is { } art ? BackgroundImage.FromPath(art) : null;
            var names = Ui.In(K.Col("grow"), row);
            names.Add(K.Text(I18n.Def("ships", s.NameKey), "d-li__name"));
            names.Add(K.Text(I18n.T("shop.coreCargo", ("value", s.CargoCapacity)) + Dot + I18n.T("ui.places", ("count", CoreSlots(s))), "d-li__sub"));
            var prices = PriceRules.Of(s);
            // The order decides which single mark a row gets. A level 5 player sees the level
            // badge on a ship from level 8, not its price; a ship that passes these tests but has
            // no price gets no mark.
            if (s.Id == player.ActiveShipId)
            {
                row.Add(K.Badge(I18n.T("ui.active")));
            }
            else if (player.OwnedShipIds.Contains(s.Id))
            {
                row.Add(K.Badge(I18n.T("ui.owned")));
            }
            else if (player.Level < s.MinLevel)
            {
                row.Add(K.Badge(I18n.T("shop.levelBadge", ("level", s.MinLevel)), K.BadgeTone.Warning));
            }
            else if (PriceRules.ForSale(prices))
            {
                RowPrice(row, DealOf("ship:" + s.Id, prices, s.Discount, 1));
            }

            yield return null;
        }

        // On the phone with no detail open, Lay sets neither StageHost nor BuyHost, and the steps
        // below need both.
        if (frame.ListOnly)
        {
            yield break;
        }

        var name = I18n.Def("ships", ship.NameKey);
        // A minimum of 0 or 1 leaves the sub line empty, and Titled then adds none to the phone's
        // header.
        var sub = ship.MinLevel >= 2 ? I18n.T("ui.fromLevel", ("level", ship.MinLevel)) : string.Empty;
        var podium = frame.Podium();
        podium.SetTitle(name, sub);
        Titled(podium, name, sub);
        yield return null;
        podium.SetSprite(ShipSprite(ship.Id), 320, 0.44f);
        yield return null;
        var chips = ChipRow(podium.Footer);
        SlotChip(chips, I18n.T("shop.statLaserSlots"), ship.LaserSlots);
        SlotChip(chips, I18n.T("shop.statShieldSlots"), ship.ShieldSlots);
        SlotChip(chips, I18n.T("shop.statEngineSlots"), ship.EngineSlots);
        yield return null;
        if (ship.RepairSlots > 0)
        {
            SlotChip(chips, I18n.Def("categories", "repair"), ship.RepairSlots);
        }

        SlotChip(chips, I18n.T("shop.statDroneSlots"), ship.DroneSlots);
        yield return null;

        // Called once, and before ShipAction: without an action bar this column becomes the
        // frame's Foot.
        var buy = frame.Buy();
        if (active is not null && active != ship)
        {
            buy.Add(K.Text(I18n.T("ui.compareTo", ("name", I18n.Def("ships", active.NameKey))), "c-muted", "t-12", "mb-12"));
        }

        // Without an active ship the hull is its own reference, so both sides of a row are equal.
        foreach (var step in CompareShips(buy, ship, active ?? ship, ships))
        {
            yield return step;
        }

        if (ship.MaxExtraModuleSlots > 0)
        {
            buy.Add(K.KeyValue(I18n.T("ui.shop.extraSlotsMax"), "+" + ship.MaxExtraModuleSlots.ToString(Culture)));
        }

        yield return null;
        foreach (var step in ShipAction(frame, buy, ship, name, player))
        {
            yield return step;
        }
    }

    /// <summary>A stat label made from a text with a value placeholder: the placeholder and colons dropped.</summary>
    private static string StatLabel(string key) => I18n.T(key, ("value", string.Empty)).Replace(":", string.Empty, StringComparison.Ordinal).Trim();

    /// <summary>The hull's figures beside the reference's, a row a step.</summary>
    private static IEnumerable<object?> CompareShips(Element buy, ShipTypeInfo ship, ShipTypeInfo reference, IReadOnlyList<ShipTypeInfo> ships)
    {
        // The highest figures of the whole catalogue, so a row's scale stays the same whichever
        // ship is picked. Hulls of 100, 250 and 400 give 400. The first four start at 1 and can't
        // end as a zero scale; energy and regen start at 0, which marks a catalogue without them
        // and drops their rows below.
        double hull = 1, speed = 1, cargo = 1, slots = 1, energy = 0, regen = 0;
        foreach (var s in ships)
        {
            hull = Math.Max(hull, s.Hull);
            speed = Math.Max(speed, s.MaxSpeed);
            cargo = Math.Max(cargo, s.CargoCapacity);
            slots = Math.Max(slots, CoreSlots(s));
            energy = Math.Max(energy, EnergyRules.ShipMaxEnergy(s));
            regen = Math.Max(regen, EnergyRules.ShipEnergyRegen(s));
        }

        Compare(buy, I18n.T("stationServices.hull"), ship.Hull, reference.Hull, hull);
        yield return null;
        Compare(buy, StatLabel("shop.statSpeed"), ship.MaxSpeed, reference.MaxSpeed, speed);
        yield return null;
        Compare(buy, StatLabel("shop.statCargo"), ship.CargoCapacity, reference.CargoCapacity, cargo);
        yield return null;
        if (energy > 0)
        {
            Compare(buy, I18n.T("stationServices.energy"), EnergyRules.ShipMaxEnergy(ship), EnergyRules.ShipMaxEnergy(reference), energy);
            yield return null;
        }

        if (regen > 0)
        {
            Compare(buy, I18n.T("ui.energy.shipRegen"), EnergyRules.ShipEnergyRegen(ship), EnergyRules.ShipEnergyRegen(reference), regen);
            yield return null;
        }

        // No yield after the last row: Ships ends this step itself, once the extra slots are
        // added.
        Compare(buy, I18n.T("ui.moduleSlots"), CoreSlots(ship), CoreSlots(reference), slots);
    }

    /// <summary>
    /// Takes the first case that fits: active, owned, for sale, not for sale. Ownership is tested
    /// before the price, so a ship the player already has offers the switch even while it is still
    /// sold.
    /// </summary>
    private IEnumerable<object?> ShipAction(Frame frame, Element buy, ShipTypeInfo ship, string name, PlayerState player)
    {
        var size = frame.Bar ? K.Size.M : K.Size.L;
        if (ship.Id == player.ActiveShipId)
        {
            var active = K.Button(I18n.T("ui.active"), () => { }, K.Tone.Secondary, size);
            active.SetEnabled(false);
            Finish(frame, buy, active);
            yield break;
        }

        if (player.OwnedShipIds.Contains(ship.Id))
        {
            if (!frame.Bar)
            {
                buy.Add(K.Spacer());
            }

            // SwitchButton is handed the column as well, so the spacer goes in first and anything
            // added there lands below it. Finish is kept for the bar layouts, since here it would
            // add a second spacer.
            var button = SwitchButton(buy, ship, name, size);
            if (frame.Bar)
            {
                Finish(frame, buy, button);
            }
            else
            {
                NoticeInto(buy, "mb-12");
                buy.Add(button);
            }

            yield break;
        }

        var prices = PriceRules.Of(ship);
        if (PriceRules.ForSale(prices))
        {
            buy.Add(K.Text(I18n.T("ui.shop.buyShipNote"), "c-muted", "t-12", "wrap", "mt-8"));
            var id = ship.Id;
            var min = ship.MinLevel;
            // The id and price key match those of the ship's list row. The price chosen in the
            // block comes back through the callback, and Purchase writes it into the action before
            // sending.
            foreach (var step in PriceBlockSteps(frame, DealOf("ship:" + id, prices, ship.Discount, 1), min, I18n.T("shop.buy"),
                price => Purchase(new ShopAction { Kind = ShopActionKind.BuyShip, ShipTypeId = id }, name, price, min)))
            {
                yield return step;
            }

            yield break;
        }

        if (!frame.Bar)
        {
            // The answer to a purchase shows here too: after buying, the stage can move on to a ship that isn't sold.
            buy.Add(K.Spacer());
            NoticeInto(buy, "mb-12");
        }

        buy.Add(K.Text(I18n.T("shop.notForSale"), "c-muted", "wrap"));
        if (frame.Bar)
        {
            // A null button makes Finish hide the action bar; without a bar, the spacer and notice
            // are already in place above.
            Finish(frame, buy, null);
        }
    }
}
