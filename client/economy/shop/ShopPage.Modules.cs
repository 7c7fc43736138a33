/*
 * Draws the module and repair categories from the session's current state, anew on each refresh.
 * Modules settles which family is chosen, lays out the frame, lets FamilyRows fill the list, then
 * fills the stage, the tier picker and the buy panel, and ends by handing the price to PriceBlock.
 * The chosen family lives in selectedKind and the chosen tier in selected, under a key per family.
 * Click handlers only write those fields and call Refresh, so a choice becomes visible through the
 * next draw and not by changing elements in place.
 */
using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The module and repair categories: the families with their slots on the active ship, the ship on the stage with a
/// call-out at each hardpoint, the tiers of the chosen family, and fitting, removing and buying a tier.
/// </summary>
public sealed partial class ShopPage
{
    /// <summary>Where each family's call-out leaves the hull and where its label sits, in stage units.</summary>
    public static readonly IReadOnlyDictionary<int, (Vector2 From, Vector2 To)> Hardpoints = new Dictionary<int, (Vector2, Vector2)>
    {
        // Callouts also reads the side of the label from these pairs: a label whose To.X is
        // greater than From.X sits to the right. Here 280 to 430 is right, while 238 to 110 in the
        // next entry is left. A family with no entry gets no call-out.
        [1] = (new(280, 62), new(430, 40)),
        [2] = (new(238, 150), new(110, 112)),
        [4] = (new(322, 158), new(450, 150)),
        [3] = (new(280, 232), new(120, 248)),
        [1002] = (new(250, 176), new(110, 180)),
        [2003] = (new(304, 228), new(450, 248)),
    };

    /// <summary>The name of a family: its lowest tier's name, or the kind's own name when it has no modules.</summary>
    public string FamilyName(int family, List<ModuleInfo> tiers) =>
        tiers.Count > 0 ? I18n.Def("modules", tiers[0].NameKey) : ((ModuleKind)EnergyRules.SlotOf(family)).ToString();

    /// <summary>
    /// Needs at least one family, since the first one is the fallback choice. The order of the
    /// steps matters: the selection is settled before FamilyRows marks the selected row and before
    /// the tiers are read.
    /// </summary>
    public void Modules(Element body, int[] families)
    {
        // The selection can hold a family that this category doesn't list. With families 3 and 4
        // and a selection of 1, the page falls back to 3.
        if (Array.IndexOf(families, selectedKind) < 0)
        {
            selectedKind = families[0];
        }

        // Families without modules don't count as a choice. The frame is laid out as single for
        // one stocked family and also for none; with none, the empty notice below is shown.
        var stocked = families.Where(f => Tiers(f).Count > 0).ToList();
        if (stocked.Count == 1)
        {
            // With one family there is nothing to choose, so it is the one shown.
            selectedKind = stocked[0];
        }

        var frame = Lay(body, single: stocked.Count < 2);
        var ship = ActiveShip();
        FamilyRows(frame, families, ship);
        // A frame with only the list has no detail to fill, so everything from the stage onwards
        // is skipped.
        if (frame.ListOnly)
        {
            return;
        }

        var tiers = Tiers(selectedKind);
        // Must return here on an empty family: the code below takes the last tier and the maximum
        // bonus, and both throw on an empty list. In the bar layout the foot is hidden too, as
        // there is nothing to buy.
        if (tiers.Count == 0)
        {
            frame.StageHost!.Add(K.Empty(I18n.T("shop.comingSoon")));
            if (frame.Bar)
            {
                Ui.Show(frame.Foot!, false);
            }

            return;
        }

        var wanted = Selected(FamilyKey(selectedKind), string.Empty);
        // Falls back in three steps: the remembered tier, the first tier the player doesn't own,
        // then the last one. With the first two of three tiers owned and nothing remembered, the
        // third is shown; with all three owned it is the third as well.
        var tier = tiers.FirstOrDefault(t => t.Id == wanted) ?? tiers.FirstOrDefault(t => Owned(t.Id) == 0) ?? tiers[^1];
        var slots = SlotsFor(ship, selectedKind);
        var used = SlotsUsed(selectedKind);
        // The strongest fitted tier is the baseline for the comparison. The default of 0 keeps Max
        // from throwing when nothing is fitted, so the whole bonus then counts as gain.
        var fittedBonus = tiers.Where(t => Fitted(t.Id, true) > 0).Select(t => t.Bonus).DefaultIfEmpty(0).Max();
        var familyName = FamilyName(selectedKind, tiers);
        var shipName = ship is null ? string.Empty : I18n.Def("ships", ship.NameKey);
        var slotsText = I18n.T("shop.slotsUsed", ("used", used), ("total", slots), ("count", slots));

        var podium = frame.Podium();
        podium.SetTitle(familyName, shipName + Dot + slotsText);
        Titled(podium, familyName, shipName + Dot + slotsText);
        podium.SetSprite(ship is null ? null : ShipSprite(ship.Id), 230, 0.36f);
        Callouts(podium, families, ship);
        // The same tiers are shown in one of two ways: as cards on the stage when the frame has a
        // bar, otherwise as linked nodes under the podium.
        if (frame.Bar)
        {
            TierCards(frame.StageHost!, tiers, tier);
        }
        else
        {
            TierNodes(podium.Footer, tiers, tier);
        }

        var buy = frame.Buy();
        var tierName = I18n.Def("modules", tier.NameKey) + " " + I18n.T("shop.moduleLevel", ("level", tier.Level));
        buy.Add(K.Text(I18n.T("ui.selected"), "c-muted", "t-12", "mb-4"));
        buy.Add(K.Text(tierName, "d-h2"));
        buy.Add(K.Text(Effect(tier), "c-2", "mb-18", "wrap"));
        // Fractions are shown as percentages, so value and difference are scaled by 100. A bonus
        // of 0.15 against a fitted 0.1 reads as +15 % with a difference of 5.
        var unit = tier.BonusUnit == BonusUnit.Fraction ? 100 : 1;
        // The longest bar belongs to the family's largest bonus: 0.1 of at most 0.4 fills a
        // quarter. The lower limit avoids dividing by zero when every bonus is 0.
        var ceiling = Math.Max(0.0001, tiers.Max(t => t.Bonus));
        var value = tier.BonusUnit == BonusUnit.Fraction
            ? "+" + (unit * tier.Bonus).ToString("0.##", CultureInfo.CurrentCulture) + " %"
            : "+" + tier.Bonus.ToString("0.##", CultureInfo.CurrentCulture);
        buy.Add(new CompareRow(I18n.Def("modules", tier.NameKey), value, unit * (tier.Bonus - fittedBonus),
            (float)(tier.Bonus / ceiling), (float)(fittedBonus / ceiling)));
        buy.Add(K.KeyValue(I18n.T("shop.ownedBadge"), Owned(tier.Id).ToString(CultureInfo.InvariantCulture)));
        buy.Add(K.KeyValue(I18n.T("shop.moduleSlots"), slotsText));

        var id = tier.Id;
        var actions = Ui.In(K.Row("wrap-row", "mt-12"), buy);
        // Fitting needs both a copy that isn't fitted yet and a free slot. With two owned, one
        // fitted and three of three slots used, the button is left out. Removal is tested
        // separately, so both buttons can appear together.
        if (Owned(id) - Fitted(id, false) > 0 && used < slots)
        {
            Ui.In(ActionButton(I18n.T("shop.fit"), () => Send(new ShopAction { Kind = ShopActionKind.FitModule, ModuleId = id }, tierName, Currency.Money, 0), false), actions)
                .AddClass("mr-8");
        }

        if (Fitted(id, true) > 0)
        {
            actions.Add(ActionButton(I18n.T("shop.unfit"), () => Send(new ShopAction { Kind = ShopActionKind.UnfitModule, ModuleId = id }, tierName, Currency.Money, 0), false));
        }

        var min = tier.MinLevel;
        // The key keeps the currency choice separate for each module. The minimum level goes to
        // the price block, which gates the button, and again to Purchase with the price that was
        // pressed.
        PriceBlock(frame, DealOf("module:" + id, PriceRules.Of(tier), tier.Discount, 1), min, I18n.T("shop.buy"),
            price => Purchase(new ShopAction { Kind = ShopActionKind.BuyModule, ModuleId = id }, tierName, price, min));
    }

    /// <summary>
    /// Adds one row per family that has modules. Without a slot on the ship the row stays in the
    /// list, but locked and without pips.
    /// </summary>
    private void FamilyRows(Frame frame, int[] families, ShipTypeInfo? ship)
    {
        foreach (var family in families)
        {
            var tiers = Tiers(family);
            if (tiers.Count == 0)
            {
                continue;
            }

            var f = family;
            // No row is marked in the list-only view, because no detail stands beside it.
            var row = ListRow(frame.List, family == selectedKind && !frame.ListOnly, () =>
            {
                selectedKind = f;
                // On the phone layout a tap also has to ask for the detail; elsewhere changing the
                // family is enough.
                if (Layout == Cut.Phone)
                {
                    detail = true;
                }

                Refresh();
            });
            row.Add(Orb(KindIcon(family)));
            var names = Ui.In(K.Col("grow"), row);
            names.Add(K.Text(FamilyName(family, tiers), "d-li__name"));
            var slots = SlotsFor(ship, family);
            var used = SlotsUsed(family);
            // Levels, not counts: the highest tier fitted and the highest owned, with 0 for none.
            var fitted = tiers.Where(t => Fitted(t.Id, true) > 0).Select(t => t.Level).DefaultIfEmpty(0).Max();
            var owned = tiers.Where(t => Owned(t.Id) >= 1).Select(t => t.Level).DefaultIfEmpty(0).Max();
            // The first case that applies wins: no slot, then nothing of this family fitted, then
            // the fitted tier. With nothing fitted the text says whether a slot is free or gives
            // the slot usage.
            var sub = slots < 1 ? I18n.T("ui.noSlot")
                : fitted < 1 ? (used < slots ? I18n.T("ui.slotFree") : I18n.T("shop.slotsUsed", ("used", used), ("total", slots), ("count", slots)))
                : I18n.T("ui.tierFitted", ("level", fitted));
            // Points out a better tier that is owned but not in use: with tier 1 fitted and tier 3
            // owned, the owned tier is appended.
            if (fitted < owned)
            {
                sub += Dot + I18n.T("ui.tierOwned", ("level", owned));
            }

            names.Add(K.Text(sub, "d-li__sub"));
            if (slots < 1)
            {
                row.AddClass("d-li--off");
                row.Add(K.Icon(Art.Icon("lock"), 14, Theme.TextMuted));
                continue;
            }

            var pips = Ui.In(K.Box("d-pips"), row);
            foreach (var t in tiers)
            {
                // Full means fitted, half means owned but not fitted, plain means not owned.
                // Fitted is tested first, as a fitted tier may be owned too.
                pips.Add(Fitted(t.Id, true) > 0 ? K.Box("d-pip", "d-pip--full") : Owned(t.Id) > 0 ? K.Box("d-pip", "d-pip--half") : K.Box("d-pip"));
            }
        }
    }

    private void Callouts(Podium podium, int[] families, ShipTypeInfo? ship)
    {
        foreach (var family in families)
        {
            if (!Hardpoints.TryGetValue(family, out var point))
            {
                continue;
            }

            var tiers = Tiers(family);
            // Families numbered from 1000 up are dropped when they have no modules. Lower ones
            // keep their call-out, and FamilyName then falls back to the kind's own name.
            if (family >= 1000 && tiers.Count == 0)
            {
                continue;
            }

            var on = family == selectedKind;
            podium.AddLeader(point.From, point.To, on);
            var fitted = tiers.Where(t => Fitted(t.Id, true) > 0).Select(t => t.Level).DefaultIfEmpty(0).Max();
            var state = SlotsFor(ship, family) < 1 ? "–"
                : fitted < 1 ? I18n.T("shop.slotEmpty")
                : I18n.T("shop.moduleLevel", ("level", fitted));
            var label = K.Text(FamilyName(family, tiers) + "\n" + state, "d-hp-label");
            label.EnableClass("d-hp-label--on", on);
            podium.PlaceLabel(label, point.To, point.To.X > point.From.X);
        }
    }

    /// <summary>
    /// Draws one button per tier, in list order, joined by links. A missing player counts as level
    /// 0, so tiers with a minimum level above that show as locked unless owned or chosen.
    /// </summary>
    private void TierNodes(Element footer, List<ModuleInfo> tiers, ModuleInfo chosen)
    {
        var row = Ui.In(K.Box("row-top"), footer);
        row.Style.JustifyContent = JustifyContent.Center;
        var level = Session.Player?.Level ?? 0;
        for (var i = 0; i < tiers.Count; i++)
        {
            var t = tiers[i];
            var owned = Owned(t.Id) > 0;
            // A link precedes every node but the first, so four tiers get three links. It is
            // bright when the tier it leads to is owned.
            if (i > 0)
            {
                var link = Ui.In(K.Box("d-node__link"), row);
                link.Style.Width = Length.Units(40);
                link.Style.Height = Length.Units(2);
                link.Style.MarginTop = Length.Units(17);
                link.Style.BackgroundColor = Color.White.WithAlpha(owned ? 1f : 0.22f);
            }

            var id = t.Id;
            var node = Ui.In(Ui.Cls(Ui.Plain(new Button(null, () =>
            {
                selected[FamilyKey(selectedKind)] = id;
                Refresh();
            })), "d-node"), row);
            node.Style.Position = Position.Relative;
            node.Style.MarginLeft = Length.Units(0);
            var dot = Ui.In(K.Box("d-node__dot"), node);
            // The chosen tier shows its number even when owned or locked, so this test comes
            // first. Ownership comes before the level, so an owned tier keeps its check mark
            // whatever the player's level.
            if (t.Id == chosen.Id)
            {
                node.AddClass("d-node--sel");
                dot.Add(K.Text(t.Level.ToString(CultureInfo.InvariantCulture), "d-node__num"));
            }
            else if (owned)
            {
                node.AddClass("d-node--done");
                dot.Add(K.Icon(Art.Icon("check"), 15, Theme.TextInverse));
            }
            else if (level >= t.MinLevel)
            {
                dot.Add(K.Text(t.Level.ToString(CultureInfo.InvariantCulture), "d-node__num"));
            }
            else
            {
                node.AddClass("d-node--lock");
                dot.Add(K.Icon(Art.Icon("lock"), 14, Theme.TextMuted));
            }

            node.Add(K.Text(I18n.T("shop.moduleLevel", ("level", t.Level)), "d-node__title"));
            node.Add(K.Text(level < t.MinLevel ? I18n.T("ui.fromLevel", ("level", t.MinLevel)) : Effect(t), "d-node__sub"));
        }
    }
}
