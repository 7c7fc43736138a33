/*
 * Turns the catalogue's abilities into items for Simple, which draws the list and the detail.
 * Abilities compares each one with the player's owned ids and the single equipped id to decide its
 * badge, its actions and whether it can be bought. AbilityStage runs later, as the Stage callback
 * of the item on show, and fills the podium. Session.Player must be set before the call, while a
 * missing catalogue only leads to the empty text.
 */
using Halvorn.Client.App;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The ability category: each ability with its effect and figures, to buy, equip or put away.</summary>
public sealed partial class ShopPage
{
    public void Abilities(Element body)
    {
        var player = Session.Player!;
        var items = new List<Item>();
        foreach (var ability in Session.Catalogue?.Abilities ?? [])
        {
            var id = ability.Id;
            var owned = player.OwnedAbilityIds.Contains(id);
            var equipped = player.EquippedAbilityId == id;
            var name = I18n.Def("abilities", ability.NameKey);
            var icon = IconOr(ability.Icon, Art.Icon("zap"));
            var min = ability.MinLevel;
            // An ability that isn't owned gets no action, because Buy covers it. An equipped one
            // gets a secondary unequip request that carries no id, and an owned but idle one gets
            // a primary equip request with its id.
            List<(string, Action, bool)> actions = !owned ? []
                : equipped ? [(I18n.T("ability.unequip"), () => Send(new ShopAction { Kind = ShopActionKind.UnequipAbility }, name, Currency.Money, 0), false)]
                : [(I18n.T("ability.equip"), () => Send(new ShopAction { Kind = ShopActionKind.EquipAbility, AbilityId = id }, name, Currency.Money, 0), true)];
            items.Add(new Item
            {
                Id = id,
                Name = name,
                Icon = icon,
                Sub = I18n.Def("abilityEffects", ability.EffectKey),
                Deal = DealOf("ability:" + id, PriceRules.Of(ability), null, 1),
                MinLevel = min,
                Badge = equipped ? I18n.T("ui.active") : owned ? I18n.T("ui.owned") : null,
                Stage = podium => AbilityStage(podium, ability, icon),
                Notes = [I18n.T("ui.shop.ability.note")],
                Actions = actions,
                Buy = owned ? null : price => Purchase(new ShopAction { Kind = ShopActionKind.BuyAbility, AbilityId = id }, name, price, min),
            });
        }

        Simple(body, "abilities", items, I18n.T("ui.shop.empty.abilities"));
    }

    private static void AbilityStage(Podium podium, AbilityInfo ability, string icon)
    {
        podium.SetEmblem(icon, Theme.VitalEnergy);
        var (value, unit, label) = Magnitude(ability);
        podium.AddFigure(value, unit, label);
        var seconds = I18n.T("ui.shop.seconds");
        // A duration of 0 or less reads as instant under the same label, so the stage has four
        // figures in either case.
        if (ability.DurationSeconds > 0)
        {
            podium.AddFigure(Dec(ability.DurationSeconds, "0.#"), seconds, I18n.T("ui.shop.ability.duration"));
        }
        else
        {
            podium.AddFigure(I18n.T("ui.shop.ability.instant"), null, I18n.T("ui.shop.ability.duration"));
        }

        podium.AddFigure(Dec(ability.CooldownSeconds, "0.#"), seconds, I18n.T("ui.shop.ability.cooldown"));
        podium.AddFigure(Dec(ability.EnergyCost, "0.#"), null, I18n.T("hud.energy"));
    }
}
