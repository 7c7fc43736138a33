/*
 * Lists the paint designs ship by ship and offers to buy them or to put them on the active ship.
 * Designs walks the catalogue's ships in order and works out for each design whether it is owned,
 * worn and wearable now, then passes the items to Simple. DesignStage is the callback that later
 * shows the sprite and the colours, which TryColor reads from catalogue text. Session.Player and
 * Session.Catalogue must both be set.
 */
using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The design category: paint for each hull, grouped by ship, to buy or to wear on the active ship.</summary>
public sealed partial class ShopPage
{
    /// <summary>An HTML colour: "#" and 3, 4, 6 or 8 hexadecimal digits; false for anything else.</summary>
    public static bool TryColor(string? text, out Color color)
    {
        // The out value needs setting first, because the checks below can stop before TryParseHex
        // assigns it.
        color = Color.White;
        // The allowed lengths include the "#", so 4 means three digits. "#12G" has a valid length
        // but stops at the digit check and never reaches the parser.
        return text is { Length: 4 or 5 or 7 or 9 } && text[0] == '#' && text.Skip(1).All(Uri.IsHexDigit) && Color.TryParseHex(text, out color);
    }

    public void Designs(Element body)
    {
        var player = Session.Player!;
        var catalogue = Session.Catalogue!;
        var items = new List<Item>();
        foreach (var ship in catalogue.Ships)
        {
            var shipName = I18n.Def("ships", ship.NameKey);
            var shipOwned = player.OwnedShipIds.Contains(ship.Id);
            var shipActive = ship.Id == player.ActiveShipId;
            // A design whose ship type isn't in the catalogue is never reached and so isn't
            // listed.
            foreach (var design in catalogue.Designs.Where(d => d.ShipTypeId == ship.Id))
            {
                var owned = player.OwnedDesignIds.Contains(design.Id);
                // Reward designs stay hidden until the player owns them, so the reward note
                // further down only appears on owned ones.
                if (design.RewardOnly && !owned)
                {
                    continue;
                }

                var id = design.Id;
                // The choice is kept per ship type, so a design can count as worn while another
                // ship is active.
                var chosen = player.SelectedDesigns.Any(s => s.DesignId == id && s.ShipTypeId == design.ShipTypeId);
                var name = I18n.Def("designs", design.NameKey);
                var sprite = ShipSprite(design.ShipTypeId, design.Variant);
                var notes = new List<string>();
                if (design.RewardOnly)
                {
                    notes.Add(I18n.T("ui.shop.design.reward"));
                }

                // At most one of these notes is added. An owned design that isn't worn, for the
                // active ship, gets none, because that is the case where the select action is
                // offered.
                if (!owned)
                {
                    if (!shipOwned)
                    {
                        notes.Add(I18n.T("ui.shop.design.shipNotOwned", ("ship", shipName)));
                    }
                }
                else if (chosen)
                {
                    notes.Add(I18n.T("ui.shop.design.selected", ("ship", shipName)));
                }
                else if (!shipActive)
                {
                    notes.Add(I18n.T(shipOwned ? "ui.shop.design.otherShip" : "ui.shop.design.shipNotOwned", ("ship", shipName)));
                }

                var min = design.MinLevel;
                items.Add(new Item
                {
                    Id = id,
                    Name = name,
                    Sub = shipName,
                    Group = shipName,
                    Icon = Art.Icon("gem"),
                    Sprite = sprite,
                    Deal = DealOf("design:" + id, PriceRules.Of(design), null, 1),
                    MinLevel = min,
                    Badge = chosen ? I18n.T("ui.active") : owned ? I18n.T("ui.owned") : null,
                    Stage = podium => DesignStage(podium, design, sprite),
                    Notes = notes,
                    Actions = owned && !chosen && shipActive
                        ? [(I18n.T("shop.select"), () => Send(new ShopAction { Kind = ShopActionKind.SelectDesign, DesignId = id }, name, Currency.Money, 0), true)]
                        : [],
                    Buy = owned ? null : price => Purchase(new ShopAction { Kind = ShopActionKind.BuyDesign, DesignId = id }, name, price, min),
                });
            }
        }

        Simple(body, "designs", items, I18n.T("ui.shop.empty.designs"));
    }

    private static void DesignStage(Podium podium, DesignInfo design, string? sprite)
    {
        podium.SetSprite(sprite, 320, 0.44f);
        var hasMain = TryColor(design.Color, out var main);
        var hasDetail = TryColor(design.DetailColor, out var detail);
        Element chips;
        // Only a main colour sets the accent, and it stands in for a missing detail colour. A
        // detail colour on its own still gets its swatch below.
        if (hasMain)
        {
            podium.SetAccent(main, hasDetail ? detail : main);
            chips = ChipRow(podium.Footer);
            Swatch(chips, main, I18n.T("ui.shop.design.color"));
        }
        else
        {
            chips = ChipRow(podium.Footer);
        }

        if (hasDetail)
        {
            Swatch(chips, detail, I18n.T("ui.shop.design.detail"));
        }

        TextChip(chips, I18n.T("ui.shop.design.cosmetic"));
    }
}
