/*
 * Draws the list, podium and buy column that the item categories share, and holds their common
 * widgets and counts. A category method builds Item objects and calls Simple, which picks the one
 * to show, draws a row for each and then runs the shown item's callbacks. The stepper, the switch
 * button and the tier cards store their state in ammoCount, SwitchArmedId or selected and call
 * Refresh, which makes the new state visible. The counting helpers read Session on each call and
 * take a missing player as owning nothing.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The generic list and detail that most categories fill with items, and the small widgets and counts that the
/// category views share: rows, chips, comparison rows, the switch button, the amount stepper and the module tiers.
/// </summary>
public sealed partial class ShopPage
{
    /// <summary>The culture numbers are written in: German for the German texts, else English.</summary>
    public static CultureInfo Culture => CultureInfo.GetCultureInfo(I18n.Locale == "de" ? "de-DE" : "en-US");

    /// <summary>
    /// Follows the language of the texts through Culture, so 1.5 with "0.#" reads "1,5" in German
    /// and "1.5" otherwise.
    /// </summary>
    public static string Dec(double value, string format) => value.ToString(format, Culture);

    /// <summary>The icon when its file exists, else the fallback.</summary>
    public static string IconOr(string? name, string fallback) =>
        Shapes.IsPlainName(name) && HalvornApp.Instance?.Host.Resources.Exists(Art.IconPath(name!)) == true ? name! : fallback;

    /// <summary>The art path of a ship type in a design variant; none when the art is missing.</summary>
    public static string? ShipSprite(string? shipTypeId, string? variant = null)
    {
        var name = WorldView.ShipSpriteName(shipTypeId, variant);
        // The comparison with true also covers a missing app instance, which then counts as
        // missing art. Callers get null and fall back to an icon or emblem.
        return HalvornApp.Instance?.Host.Resources.Exists(Art.WorldPath(name)) == true ? "World/" + name : null;
    }

    /// <summary>
    /// Needs the items already sorted by group. The key names the category under which the
    /// selection is looked up here and stored by a row click.
    /// </summary>
    public void Simple(Element body, string key, IReadOnlyList<Item> items, string empty)
    {
        if (items.Count == 0)
        {
            body.Add(K.Empty(empty));
            return;
        }

        var wanted = Selected(key, string.Empty);
        // The remembered id may name an item that is no longer listed. The first item that can be
        // bought is then shown, and if there is none, the first of all, which exists because an
        // empty list has returned above.
        var shown = items.FirstOrDefault(i => i.Id == wanted) ?? items.FirstOrDefault(i => i.Buy is not null) ?? items[0];
        var frame = Lay(body, single: false);
        // Starts as null, which no item's group should equal, so the first item always counts as a
        // change.
        string? group = null;
        foreach (var item in items)
        {
            // A heading is drawn whenever the group differs from the row before, so a group split
            // over two places would get two headings. An empty group draws none.
            if (item.Group != group)
            {
                group = item.Group;
                if (group.Length > 0)
                {
                    frame.List.Add(K.Section(group, frame.List.ChildCount == 0));
                }
            }

            var id = item.Id;
            // No row is marked in list-only mode, since no detail is drawn beside it.
            var row = ListRow(frame.List, item == shown && !frame.ListOnly, () => Pick(key, id));
            if (item.Sprite is { } sprite)
            {
                Ui.In(K.Box("d-li__img"), row).Style.BackgroundImage = BackgroundImage.FromPath(sprite);
            }
            else
            {
                row.Add(Orb(item.Icon));
            }

            var names = Ui.In(K.Col("grow"), row);
            names.Add(K.Text(item.Name, "d-li__name"));
            if (item.Sub.Length > 0)
            {
                names.Add(K.Text(item.Sub, "d-li__sub"));
            }

            // A row shows one thing at its end: its badge first, then the level still to reach,
            // then the price. An item for level 5 therefore shows no price to a level 3 player. A
            // missing player counts as level 0.
            if (!string.IsNullOrEmpty(item.Badge))
            {
                row.Add(K.Badge(item.Badge));
            }
            else if (item.Buy is not null && (Session.Player?.Level ?? 0) < item.MinLevel)
            {
                row.Add(K.Badge(I18n.T("shop.levelBadge", ("level", item.MinLevel)), K.BadgeTone.Warning));
            }
            else if (item.Buy is not null && item.Deal is not null)
            {
                RowPrice(row, item.Deal);
            }
        }

        // The podium and the buy column are created only past this point, so a list-only frame
        // never runs the Stage and Controls callbacks.
        if (frame.ListOnly)
        {
            return;
        }

        var podium = frame.Podium();
        podium.SetTitle(shown.Name, shown.Sub);
        Titled(podium, shown.Name, shown.Sub);
        // The item's own stage wins over its sprite, and the icon is the last resort, so an item
        // without either still shows something.
        if (shown.Stage is not null)
        {
            shown.Stage(podium);
        }
        else if (shown.Sprite is not null)
        {
            podium.SetSprite(shown.Sprite, 300, 0.44f);
        }
        else
        {
            podium.SetEmblem(shown.Icon, Theme.Info);
        }

        var buy = frame.Buy();
        if (Layout != Cut.Phone)
        {
            buy.Add(K.Text(I18n.T("ui.selected"), "c-muted", "t-12", "mb-4"));
            buy.Add(K.Text(shown.Name, "d-h2", "mb-12"));
        }

        foreach (var (k, v) in shown.Facts)
        {
            buy.Add(K.KeyValue(k, v));
        }

        foreach (var note in shown.Notes)
        {
            buy.Add(K.Text(note, "c-muted", "t-12", "wrap", "mt-8"));
        }

        if (shown.Actions.Count > 0)
        {
            var actions = Ui.In(K.Row("wrap-row", "mt-12"), buy);
            foreach (var (label, run, primary) in shown.Actions)
            {
                Ui.In(ActionButton(label, run, primary), actions).AddClass("mr-8");
            }
        }

        // Runs after the facts, notes and actions and before the price, which puts the ammunition
        // stepper directly above the price block.
        shown.Controls?.Invoke(buy);
        // A price block needs both a sender and a deal. With either missing, as for an owned
        // design, the column is finished with null in place of a purchase.
        if (shown.Buy is { } send && shown.Deal is { } deal)
        {
            PriceBlock(frame, deal, shown.MinLevel, shown.BuyLabel ?? I18n.T("shop.buy"), send);
        }
        else
        {
            Finish(frame, buy, null);
        }
    }

    public static Button ListRow(Element list, bool isSelected, Action onClick)
    {
        var row = Ui.In(Ui.Cls(Ui.Plain(new Button(null, onClick)), "d-li"), list);
        row.EnableClass("d-li--on", isSelected);
        return row;
    }

    public static Element Orb(string icon)
    {
        var orb = K.Box("d-li__orb");
        orb.Add(K.Icon(icon, 22, Theme.TextPrimary));
        return orb;
    }

    public Button ActionButton(string label, Action run, bool primary)
    {
        var button = K.Button(label, run, primary ? K.Tone.Primary : K.Tone.Secondary, K.Size.S);
        // Busy is read once, when the button is built, so the page must be drawn again for the
        // button to become usable.
        button.SetEnabled(!desk.Busy);
        return button;
    }

    public static void SlotChip(Element into, string label, int count)
    {
        var chip = Ui.In(K.Box("d-chip"), into);
        // A count of 0 gets one unlit dot, as the loop below would draw nothing and leave the
        // label alone.
        if (count <= 0)
        {
            chip.Add(K.Box("d-chip__dot"));
        }

        for (var i = 0; i < Counts.Drawn(count, Counts.MostSockets); i++)
        {
            chip.Add(K.Box("d-chip__dot", "d-chip__dot--on"));
        }

        chip.Add(K.Text(label, "d-chip__label"));
    }

    public static void UsageChip(Element into, string label, int used, int total)
    {
        var chip = Ui.In(K.Box("d-chip"), into);
        if (total <= 0)
        {
            chip.Add(K.Box("d-chip__dot"));
        }

        for (var i = 0; i < Counts.Drawn(total, Counts.MostSockets); i++)
        {
            // Dots fill from the left: with 4 drawn and 2 used, the dots at 0 and 1 are lit and
            // the other two are not.
            chip.Add(i < used ? K.Box("d-chip__dot", "d-chip__dot--on") : K.Box("d-chip__dot"));
        }

        chip.Add(K.Text(label, "d-chip__label"));
    }

    public static void TextChip(Element into, string label) => Ui.In(K.Box("d-chip"), into).Add(K.Text(label, "d-chip__label"));

    public static void Swatch(Element into, Engine.Color color, string label)
    {
        var chip = Ui.In(K.Box("d-chip"), into);
        Ui.In(K.Box("d-swatch"), chip).Style.BackgroundColor = color;
        chip.Add(K.Text(label, "d-chip__label"));
    }

    public static Element ChipRow(Element footer)
    {
        var row = Ui.In(K.Row("d-chips"), footer);
        row.Style.JustifyContent = JustifyContent.Center;
        row.Style.FlexWrap = FlexWrap.Wrap;
        return row;
    }

    /// <summary>
    /// Passes the signed difference and two shares of the same max: 120 against 100 with a max of
    /// 200 gives +20, 0.6 and 0.5. The max must be above 0, because the shares are divided by it.
    /// </summary>
    public static void Compare(Element into, string label, double value, double current, double max) =>
        into.Add(new CompareRow(label, value.ToString("0.##", CultureInfo.CurrentCulture), value - current, (float)(value / max), (float)(current / max)));

    /// <summary>
    /// Asks twice when the cargo doesn't fit the new ship: the first click only arms the button,
    /// the second sends the switch. A ship with enough room switches on the first click.
    /// </summary>
    public Button SwitchButton(Element buy, ShipTypeInfo ship, string shipName, K.Size size)
    {
        var cargo = GameSession.CargoUnits(Session.Player);
        var overflow = ship.CargoCapacity < cargo;
        // Only one ship id is held, so arming one ship disarms any other.
        var armed = SwitchArmedId == ship.Id;
        if (overflow)
        {
            var warn = I18n.T("ui.shop.switchWarn", ("cargo", I18n.Number(cargo)), ("capacity", I18n.Number(ship.CargoCapacity)));
            buy.Add(Ui.Cls(K.Notice(K.NoticeTone.Warning, I18n.T("ui.shop.switchWarnTitle"), warn), "mb-12"));
        }

        var busy = desk.Busy;
        var label = busy ? "shop.actionPending" : overflow && armed ? "ui.shop.switchAnyway" : "shop.switchTo";
        var id = ship.Id;
        var button = K.Button(I18n.T(label), () =>
        {
            if (overflow && !armed)
            {
                // The refresh builds the button again with armed true, which turns it to the
                // danger tone and the "switch anyway" label.
                SwitchArmedId = id;
                Refresh();
                return;
            }

            // Cleared before sending, so a later switch that overflows has to be confirmed anew.
            SwitchArmedId = string.Empty;
            Send(new ShopAction { Kind = ShopActionKind.SwitchShip, ShipTypeId = id }, shipName, Currency.Money, 0);
        }, overflow && armed ? K.Tone.Danger : K.Tone.Primary, size);
        button.SetEnabled(!busy);
        return button;
    }

    /// <summary>The amount the stepper goes to from <paramref name="count"/>: −1 down, +1 up, 0 the most; clamped to 1..max.</summary>
    public static long StepAmount(long count, long max, int direction)
    {
        // A tenth of the stack, but at least 1, since a stack below 10 would give 0 and the
        // remainders below would divide by zero.
        var step = Math.Max(1, max / 10);
        // Steps land on multiples of the step. With a max of 1000 the step is 100: 250 goes down
        // to 200 or up to 300, and 1 goes up to 100. From 100 down gives 0, which the clamp raises
        // to 1.
        var amount = direction switch
        {
            < 0 => count % step == 0 ? count - step : count - (count % step),
            > 0 => count + step - (count % step),
            _ => max,
        };
        return Math.Min(max, Math.Max(1, amount));
    }

    public void AmountControl(Element buy, string ammoId, long count, long max)
    {
        var row = Ui.In(K.Row("mt-12"), buy);
        Ui.In(K.Text(I18n.T("ui.shop.ammo.amount"), "c-2", "t-14", "grow"), row).Style.FlexShrink = 1;
        void Go(int direction)
        {
            // Count is the value from when the row was drawn, so the refresh is needed both to
            // show the new amount and to make the next click start from it.
            ammoCount[ammoId] = StepAmount(count, max, direction);
            Refresh();
        }

        Ui.In(K.Button(null, () => Go(-1), K.Tone.Secondary, K.Size.S, Art.Icon("minus")), row).SetEnabled(count > 1);
        row.Add(K.Text(I18n.Number(count), "d-amount"));
        Ui.In(K.Button(null, () => Go(1), K.Tone.Secondary, K.Size.S, Art.Icon("plus")), row).SetEnabled(count < max);
        var most = Ui.In(K.Button(I18n.T("ui.shop.ammo.max"), () => Go(0), K.Tone.Ghost, K.Size.S), row);
        most.AddClass("ml-8");
        most.SetEnabled(count < max);
    }

    /// <summary>
    /// Evasion is a fraction shown as less damage taken, so 0.25 reads "−25" with "%". An unknown
    /// kind shows "?" instead of failing, because a switch expression without a match throws.
    /// </summary>
    public static (string Value, string Unit, string Label) Magnitude(AbilityInfo ability) => ability.Kind switch
    {
        "speed_boost" => ("×" + Dec(ability.Magnitude, "0.##"), string.Empty, I18n.T("ui.shop.ability.speed")),
        "repair" => ("+" + Dec(ability.Magnitude, "0"), string.Empty, I18n.T("stationServices.hull")),
        "shield_buildup" => ("+" + Dec(ability.Magnitude, "0"), string.Empty, I18n.T("stationServices.shield")),
        "evasion" => ("\u2212" + Dec(ability.Magnitude * 100, "0.#"), "%", I18n.T("ui.shop.ability.damageTaken")),
        _ => ("?", string.Empty, I18n.T("ui.shop.ability.unknownKind")),
    };

    public void Exchange(Element column, bool heading)
    {
        if (heading)
        {
            column.Add(K.Section(I18n.T("ui.prices.exchange.section")));
        }

        // The exchange is one kept object whose root is placed in the new column, so it is
        // refreshed first to show current values.
        exchange.Refresh();
        column.Add(exchange.Root);
    }

    /// <summary>
    /// A family's own icon comes first; the slot it belongs to only decides when there is none.
    /// </summary>
    public static string KindIcon(int family) => EnergyRules.FamilyIcon(family) ?? (EnergyRules.SlotOf(family) switch
    {
        1 => Art.Icon("crosshair"),
        2 => Art.Icon("shield"),
        3 => Art.Icon("rocket"),
        _ => Art.Icon("settings"),
    });

    public List<ModuleInfo> Tiers(int family)
    {
        var list = (Session.Catalogue?.Modules ?? []).Where(m => EnergyRules.Family(m) == family).ToList();
        // Sorts the fresh list made by ToList, so the catalogue's order stays as it is.
        list.Sort((a, b) => a.Level.CompareTo(b.Level));
        return list;
    }

    /// <summary>
    /// Adds the slots gained by refits to the ship's own: 4 laser slots and 1 extra give 5. Any
    /// slot number other than 1 to 3 is taken as repair, in both switches alike, and no ship gives
    /// 0.
    /// </summary>
    public int SlotsFor(ShipTypeInfo? ship, int family)
    {
        if (ship is null)
        {
            return 0;
        }

        var slot = EnergyRules.SlotOf(family);
        var extra = 0;
        foreach (var refit in Session.Player?.ShipRefits ?? [])
        {
            if (refit.ShipTypeId == ship.Id)
            {
                // The value is assigned, not summed, so with two entries for the same ship the
                // last one counts.
                extra = slot switch
                {
                    1 => refit.ExtraLaserSlots,
                    2 => refit.ExtraShieldSlots,
                    3 => refit.ExtraEngineSlots,
                    _ => refit.ExtraRepairSlots,
                };
            }
        }

        // The switch binds tighter than the plus, so this adds extra to the slots it selects.
        return extra + slot switch
        {
            1 => ship.LaserSlots,
            2 => ship.ShieldSlots,
            3 => ship.EngineSlots,
            _ => ship.RepairSlots,
        };
    }

    public int SlotsUsed(int family)
    {
        var slot = EnergyRules.SlotOf(family);
        // Counts every module that shares the slot, not just this family, and only on the active
        // ship. A fitted module that the catalogue doesn't list isn't counted.
        return Counts.TotalInt((Session.Catalogue?.Modules ?? []).Where(m => (int)m.Kind == slot), m => Fitted(m.Id, true));
    }

    /// <summary>
    /// With activeShipOnly false it counts the module on all ships, which together with Owned tells
    /// how many are spare.
    /// </summary>
    public int Fitted(string moduleId, bool activeShipOnly)
    {
        var player = Session.Player;
        return player is null ? 0 : Counts.TotalInt(
            player.FittedModules.Where(f => f.ModuleId == moduleId && (!activeShipOnly || f.ShipTypeId == player.ActiveShipId)), f => f.Count);
    }

    public int Owned(string moduleId) => Session.Player is { } player ? Counts.TotalInt(player.OwnedModules.Where(m => m.ModuleId == moduleId), m => m.Count) : 0;

    public static string Effect(ModuleInfo module)
    {
        // Fractions are scaled to percent for the text, so 0.15 is written as 15, while other
        // units keep their value.
        var value = module.BonusUnit == BonusUnit.Fraction ? module.Bonus * 100 : module.Bonus;
        return I18n.T("moduleEffects." + module.EffectKey, ("value", value.ToString("0.##", CultureInfo.CurrentCulture)));
    }

    /// <summary>The selection key of a family's chosen tier: the kind's name for the plain kinds, else the family number.</summary>
    public static string FamilyKey(int family) => "module:" + ((ModuleKind)family).ToString();

    public void TierCards(Element into, IReadOnlyList<ModuleInfo> tiers, ModuleInfo chosen)
    {
        var strip = DeckPage.CardStrip(into, "d-tiers");
        var level = Session.Player?.Level ?? 0;
        foreach (var t in tiers)
        {
            var owned = Owned(t.Id);
            var min = t.MinLevel;
            var id = t.Id;
            var card = Ui.In(Ui.Cls(Ui.Plain(new Button(null, () =>
            {
                // The choice is stored under the page's selected kind, not a family taken from the
                // tiers, so the tiers passed in must belong to that kind.
                selected[FamilyKey(selectedKind)] = id;
                Refresh();
            })), "d-tier"), strip);
            card.EnableClass("d-tier--on", t.Id == chosen.Id);
            var head = Ui.In(K.Row(), card);
            head.Add(K.Text(I18n.T("shop.moduleLevel", ("level", t.Level)), "t-16", "t-medium", "grow"));
            // Owning a tier outranks the level lock, so an owned tier shows the check even above
            // the player's level.
            if (owned > 0)
            {
                head.Add(K.Icon(Art.Icon("check"), 16, Theme.Success));
            }
            else if (level < min)
            {
                head.Add(K.Icon(Art.Icon("lock"), 14, Theme.TextMuted));
            }

            card.Add(K.Text(level < min ? I18n.T("ui.fromLevel", ("level", min)) : Effect(t), level < min ? "c-muted" : "c-2", "t-12", "wrap", "mt-4"));
            card.Add(K.Spacer());
            var foot = Ui.In(K.Row("mt-4"), card);
            foot.Add(owned > 0 ? K.Text(I18n.T("shop.ownedBadge") + " " + owned.ToString(CultureInfo.InvariantCulture), "c-muted", "t-12", "grow") : K.Spacer());
            var deal = DealOf("module:" + t.Id, PriceRules.Of(t), t.Discount, 1);
            foot.Add(PriceUi.Inline(deal.Prices, p => Reachable(deal, p), p => QuoteFor(deal, p).Now));
        }
    }

    /// <summary>One offer of the generic list and detail.</summary>
    public sealed class Item
    {
        public required string Id { get; init; }

        public required string Name { get; init; }

        public string Sub { get; init; } = string.Empty;

        public string Icon { get; init; } = Art.Icon("package");

        /// <summary>
        /// Items of one group must stand next to each other in the list.
        /// </summary>
        public string Group { get; init; } = string.Empty;

        /// <summary>The art path of the row and the stage; none for an emblem.</summary>
        public string? Sprite { get; init; }

        public string? Badge { get; init; }

        /// <summary>
        /// Without a deal the row shows no price and the detail no price block, even when Buy is
        /// set.
        /// </summary>
        public Deal? Deal { get; init; }

        /// <summary>
        /// Turns into a level badge on the row only while Buy is set.
        /// </summary>
        public int MinLevel { get; init; }

        /// <summary>
        /// Called only for the item on show, each time the detail is drawn.
        /// </summary>
        public Action<Podium>? Stage { get; init; }

        public List<(string Key, string Value)> Facts { get; init; } = [];

        public List<string> Notes { get; init; } = [];

        public List<(string Label, Action Run, bool Primary)> Actions { get; init; } = [];

        public Action<Element>? Controls { get; init; }

        public string? BuyLabel { get; init; }

        /// <summary>The purchase sender; none when the offer isn't bought here.</summary>
        public Action<PriceTag>? Buy { get; init; }
    }
}
