/*
 * Lists the drones with their stock and the bays of the active ship, and offers to buy, fit and
 * remove them. Drones takes the bay figures once, then counts each drone type in three ways to
 * decide which actions are open, and hands the items to Simple. DroneStage draws the podium from
 * those same figures when its item is shown. Session.Player must be set; without an active ship
 * there are 0 bays.
 */
using Halvorn.Client.Session;
using Halvorn.Client.App;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The drone category: each drone with its figures and the bays of the active ship, to buy, fit and remove.</summary>
public sealed partial class ShopPage
{
    public void Drones(Element body)
    {
        var player = Session.Player!;
        var slots = ActiveShip()?.DroneSlots ?? 0;
        // Bays in use on the active ship, counted over all drone types, because they share the
        // same bays.
        var usedNow = Counts.TotalInt(player.FittedDrones.Where(f => f.ShipTypeId == player.ActiveShipId), f => f.Count);
        var items = new List<Item>();
        foreach (var drone in Session.Catalogue?.Drones ?? [])
        {
            var id = drone.Id;
            var owned = Counts.TotalInt(player.OwnedDrones.Where(d => d.DroneId == id), d => d.Count);
            // Counts this drone on every ship, since one fitted elsewhere isn't spare, while the
            // next count covers the active ship alone. With 3 owned, 2 fitted and 1 of those here,
            // one is spare and one can be removed.
            var fitted = Counts.TotalInt(player.FittedDrones.Where(f => f.DroneId == id), f => f.Count);
            var here = Counts.TotalInt(player.FittedDrones.Where(f => f.DroneId == id && f.ShipTypeId == player.ActiveShipId), f => f.Count);
            var name = I18n.Def("drones", drone.NameKey);
            var icon = IconOr(drone.Icon, Art.Icon("target"));
            var min = drone.MinLevel;
            var notes = new List<string> { I18n.T("ui.shop.drone.note") };
            if (slots <= 0)
            {
                notes.Add(I18n.T("ui.ship.noDroneSlots"));
            }

            var actions = new List<(string, Action, bool)>();
            // Fitting needs both a spare drone and a free bay. With 4 owned, 3 fitted and 2 of 2
            // bays used it isn't offered, although one is spare.
            if (owned - fitted >= 1 && usedNow < slots)
            {
                actions.Add((I18n.T("shop.fit"), () => Send(new ShopAction { Kind = ShopActionKind.FitDrone, DroneId = id }, name, Currency.Money, 0), false));
            }

            // The request names only the drone, not a ship, so it is offered only when the active
            // ship carries one.
            if (here >= 1)
            {
                actions.Add((I18n.T("shop.unfit"), () => Send(new ShopAction { Kind = ShopActionKind.UnfitDrone, DroneId = id }, name, Currency.Money, 0), false));
            }

            // Buy is set even for drones already owned, unlike abilities and designs, so more of a
            // type can be bought.
            items.Add(new Item
            {
                Id = id,
                Name = name,
                Icon = icon,
                Sub = I18n.T("shop.droneCore", ("hull", drone.Hull), ("damage", drone.Damage)),
                Badge = here > 0 ? I18n.T("ui.active") : null,
                Deal = DealOf("drone:" + id, PriceRules.Of(drone), null, 1),
                MinLevel = min,
                Buy = price => Purchase(new ShopAction { Kind = ShopActionKind.BuyDrone, DroneId = id }, name, price, min),
                Stage = podium => DroneStage(podium, drone, icon, usedNow, slots),
                Facts =
                [
                    (I18n.T("shop.ownedBadge"), I18n.T("shop.ownedFitted", ("owned", owned), ("fitted", fitted))),
                    (I18n.T("shop.statDroneSlots"), I18n.T("ui.ship.slotCount", ("used", usedNow), ("total", slots))),
                ],
                Notes = notes,
                Actions = actions,
            });
        }

        Simple(body, "drones", items, I18n.T("ui.shop.empty.drones"));
    }

    private static void DroneStage(Podium podium, DroneInfo drone, string icon, int usedNow, int slots)
    {
        podium.SetEmblem(icon, Theme.VitalShield);
        podium.AddFigure(I18n.Number(drone.Hull), null, I18n.T("stationServices.hull"));
        podium.AddFigure(I18n.Number(drone.Damage), null, I18n.T("ui.shop.drone.damage"));
        podium.AddFigure(Dec(drone.FireRate, "0.#"), I18n.T("ui.shop.perSecond"), I18n.T("ui.shop.drone.fireRate"));
        podium.AddFigure(Dec(drone.Range, "0"), null, I18n.T("ui.shop.drone.range"));
        var chips = ChipRow(podium.Footer);
        // Shows the bays taken by all types on the active ship, not the number of this drone.
        UsageChip(chips, I18n.T("shop.statDroneSlots"), usedNow, slots);
        if (drone.RespawnSeconds > 0)
        {
            TextChip(chips, I18n.T("ui.shop.drone.respawn", ("seconds", Dec(drone.RespawnSeconds, "0.#"))));
        }
    }
}
