/*
 * Draws the ammunition slots of both weapon groups and turns clicks, taps and holds into requests
 * to the session; the player state itself is only read here. UpdateSlots takes each player state,
 * compares two hashes with the stored ones, and either rebuilds the slot buttons, refreshes counts
 * and the active mark, or does nothing. On the phone HUD it fills two chips instead and redraws
 * the ammo sheet if that is open. The picker and the sheet both send slot changes through
 * AssignSlot. After Reset, the build methods and SetChip must run again before picker, sheet and
 * chips can show anything.
 */
using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The ammunition slots of both weapon groups: slot buttons and the add picker on desktop, chips and the ammo sheet on
/// phones. Every change goes to the server; what shows is always the server's next player state.
/// </summary>
public sealed class AmmoSlots(Hud hud)
{
    /// <summary>
    /// Hold time in milliseconds for clearing a slot, shared by the touch buttons of the desktop
    /// row and the tiles of the phone sheet.
    /// </summary>
    public const int ClearHoldMs = 500;
    private const string Infinity = "∞";
    /// <summary>
    /// Subtracted from the slot row's centre to get the picker's left edge, so the picker is
    /// centred only while it is 280 units wide. Change the two together.
    /// </summary>
    private const float PickerHalfWidth = 140f;

    /// <summary>
    /// One entry per button drawn, in slot order. An id the session can't resolve gets no button,
    /// so a position in this list may differ from the slot's index; SlotView.Index holds the
    /// latter.
    /// </summary>
    private readonly List<SlotView> slotViews1 = [];
    private readonly List<SlotView> slotViews2 = [];
    private readonly Chip?[] chips = new Chip?[2];
    /// <summary>
    /// The count each chip last showed, by group. The smallest long means there is nothing to
    /// compare with, which keeps a first count, infinite ammunition and an empty chip from setting
    /// off the pulse.
    /// </summary>
    private readonly long[] chipShown = [long.MinValue, long.MinValue];
    private readonly string[] chipAmmo = [string.Empty, string.Empty];
    /// <summary>
    /// Forces a rebuild on the next UpdateSlots even when the hashes match, as is needed once the
    /// elements themselves have been replaced.
    /// </summary>
    private bool slotsDirty = true;
    private int slotLayout;
    private long slotState;
    private Element? picker;
    private bool pickerGroup2;
    private Element? ammoSheet;
    /// <summary>
    /// These parts are assigned in BuildAmmoSheet and keep their old values through Reset, so
    /// RenderAmmoSheet tests ammoSheet for null before it touches them.
    /// </summary>
    private Element ammoSheetGlyph = null!;
    private Label ammoSheetTitle = null!, ammoSheetHint = null!, ammoSheetAddTitle = null!;
    private ScrollView ammoSheetSlots = null!, ammoSheetAdd = null!;
    private bool ammoSheetGroup2;

    public Element? Picker => picker;

    public Element? Sheet => ammoSheet;

    public bool PickerGroup2 => pickerGroup2;

    public IReadOnlyList<SlotView> Group1 => slotViews1;

    public IReadOnlyList<SlotView> Group2 => slotViews2;

    public void BuildPicker(Element root)
    {
        // The box starts empty and RenderPicker fills it on opening. The panel's lambda reads the
        // field on each call, so after a Reset it doesn't hold on to the old element.
        picker = HudMotion.Reveals(Ui.In(K.Box("h-picker", "glass"), root));
        hud.Panels.Add("picker", () => HudMotion.Shown(picker), ClosePicker);
    }

    public void Reset()
    {
        slotsDirty = true;
        slotViews1.Clear();
        slotViews2.Clear();
        picker = null;
        ammoSheet = null;
        chips[0] = chips[1] = null;
        chipShown[0] = chipShown[1] = long.MinValue;
        chipAmmo[0] = chipAmmo[1] = string.Empty;
    }

    /// <summary>The weakest ammunition of a weapon is tier I; equal multipliers share a tier; VI is the last.</summary>
    public static int AmmoTier(Catalogue? catalogue, AmmoInfo ammo) =>
        Math.Min(5, catalogue?.Ammo.Count(a => a.Weapon == ammo.Weapon && a.DamageMultiplier < ammo.DamageMultiplier) ?? 0);

    /// <summary>
    /// A changed layout hash rebuilds the buttons, a changed state hash only rewrites counts and
    /// the active mark, and no change returns at once. Firing one round of slotted ammunition, for
    /// example, alters the state hash alone, so the buttons stay.
    /// </summary>
    public void UpdateSlots(PlayerState player)
    {
        var session = hud.Session;
        var layout = LayoutSignature(session.Catalogue is not null, player);
        var state = StateSignature(player);
        if (slotsDirty || layout != slotLayout)
        {
            slotsDirty = false;
            slotLayout = layout;
            // Stored on a rebuild too, since the refresh below also brings the counts up to date;
            // otherwise the next call would take the same state for a new one.
            slotState = state;
            if (hud.PhoneHud)
            {
                RenderAmmoChips(player);
                return;
            }

            if (hud.Cockpit.Group1Slots is { } row1 && hud.Cockpit.Group2Slots is { } row2)
            {
                BuildSlots(row1, slotViews1, player.AmmoSlots1, false);
                BuildSlots(row2, slotViews2, player.AmmoSlots2, true);
            }
        }
        else if (state == slotState)
        {
            return;
        }
        else
        {
            slotState = state;
            if (hud.PhoneHud)
            {
                RenderAmmoChips(player);
                return;
            }
        }

        // Reached after a rebuild as well, because BuildSlots leaves the count labels blank and
        // marks no button as active.
        RefreshSlots(slotViews1, player.ActiveAmmoSlot);
        RefreshSlots(slotViews2, player.ActiveAmmoSlot2);
        if (HudMotion.Shown(picker))
        {
            RenderPicker();
        }
    }

    /// <summary>
    /// Covers what decides which buttons exist: the ids in order, and whether the catalogue is
    /// there, so its arrival alone triggers a rebuild. HashCode is seeded per process, so the
    /// result must not be stored or sent.
    /// </summary>
    private static int LayoutSignature(bool catalogue, PlayerState player)
    {
        var hash = new HashCode();
        hash.Add(catalogue);
        for (var i = 0; i < player.AmmoSlots1.Count; i++)
        {
            hash.Add(player.AmmoSlots1[i]);
        }

        // Keeps the boundary between the lists in the hash. Without it, [a] with [b] would hash
        // the same as [a, b] with an empty list.
        hash.Add('|');
        for (var i = 0; i < player.AmmoSlots2.Count; i++)
        {
            hash.Add(player.AmmoSlots2[i]);
        }

        return hash.ToHashCode();
    }

    /// <summary>
    /// Covers what can change while the buttons stay: the active indices and the held count of each
    /// slotted id. No separator is needed, because a moved boundary between the lists already shows
    /// in the layout hash.
    /// </summary>
    private long StateSignature(PlayerState player)
    {
        var hash = new HashCode();
        hash.Add(player.ActiveAmmoSlot);
        hash.Add(player.ActiveAmmoSlot2);
        // Indexed loops: this runs on every frame, and the lists' enumerators are allocations.
        for (var i = 0; i < player.AmmoSlots1.Count; i++)
        {
            hash.Add(hud.Session.AmmoCount(player.AmmoSlots1[i]));
        }

        for (var i = 0; i < player.AmmoSlots2.Count; i++)
        {
            hash.Add(hud.Session.AmmoCount(player.AmmoSlots2[i]));
        }

        return hash.ToHashCode();
    }

    /// <summary>
    /// Rebuilds one group's row from nothing. The views are cleared together with the row so that
    /// RefreshSlots, which must run afterwards, doesn't write to removed buttons.
    /// </summary>
    private void BuildSlots(Element row, List<SlotView> views, IList<string> slots, bool group2)
    {
        var session = hud.Session;
        row.Clear();
        views.Clear();
        // Index of the last filled slot, or -1 if there is none. Empty slots after it get no
        // button of their own: with a, b and two empty slots, last is 1 and a single add button
        // stands for the rest.
        var last = -1;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Length > 0)
            {
                last = i;
            }
        }

        for (var index = 0; index <= last; index++)
        {
            // A skipped id still uses up its index, so the buttons after it keep their true slot
            // number and key.
            if (session.Ammo(slots[index]) is not { } ammo)
            {
                continue;
            }

            // The handlers need their own copy. A for loop's variable is shared by the closures
            // made in it, so the buttons would otherwise act on the index the loop ended with.
            var slot = index;
            // Declared ahead of the button because the click handler reads it, and assigned later
            // because Hud.Hold needs the button. Without touch it stays null, which passes the
            // test in the handler, so a click selects.
            Hud.HoldFlag? held = null;
            var button = Ui.In(Plain(() =>
            {
                // A true result from Consume drops the click, so that a hold which cleared the
                // slot doesn't select it as well.
                if (held?.Consume() != true)
                {
                    session.SelectAmmoSlot(slot, group2);
                }
            }, "h-slot"), row);
            if (HalvornApp.Touch)
            {
                held = Hud.Hold(button, () => AssignSlot(slot, string.Empty, group2), () => hud.TouchControlsActive, ClearHoldMs);
            }

            button.RegisterCallback<PointerDownEvent>(e =>
            {
                if (e.Button == MouseButton.Secondary)
                {
                    e.StopPropagation();
                    AssignSlot(slot, string.Empty, group2);
                }
            });
            // Indices start at 0 but keys at 1: index 0 shows 1, index 8 shows 9, and the modulo
            // turns index 9 into 0.
            var key = ((index + 1) % 10).ToString(CultureInfo.InvariantCulture);
            Ui.In(K.Text(group2 ? "⇧" + key : key, "h-slot__key", "keyhint"), button);
            Ui.In(K.Text(Hud.Roman[AmmoTier(session.Catalogue, ammo)], "h-slot__tier"), button);
            var count = Ui.In(K.Text(string.Empty, "h-slot__count"), button);
            Ui.In(K.Text(I18n.Def("ammo", ammo.NameKey), "h-slot__name"), button).IgnorePointer = true;
            views.Add(new SlotView(button, count, ammo.Id, ammo.Infinite, index));
        }

        // Needs at least one empty slot after the last filled one. In a list of five whose last
        // slot is filled, the test is 4 < 4 and no add button appears.
        if (last < slots.Count - 1)
        {
            var add = Ui.In(Plain(() => TogglePicker(group2), "h-slot", "h-slot--add"), row);
            Ui.In(K.Icon(Art.Icon("plus"), 16, Theme.TextMuted), add);
        }
    }

    private void RefreshSlots(List<SlotView> views, int active)
    {
        foreach (var view in views)
        {
            // Infinite ammunition uses -1, which differs from the initial smallest long, so its
            // sign is written once and later calls find nothing to change.
            var count = view.Infinite ? -1 : hud.Session.AmmoCount(view.AmmoId);
            if (count != view.Shown)
            {
                // Only a rise after the first write pulses: going from 20 to 60 does, while
                // falling to 19 or filling a new button does not.
                if (view.Shown != long.MinValue && view.Shown < count)
                {
                    HudMotion.Pulse(view.Count, "n-pop", 90);
                }

                view.Shown = count;
                view.Count.Text = view.Infinite ? Infinity : I18n.Number(count);
                view.Root.EnableClass("h-slot--empty-ammo", !view.Infinite && count <= 0);
            }

            // Stands outside the count test because the active slot can change while the counts
            // stay the same.
            view.Root.EnableClass("h-slot--on", view.Index == active);
        }
    }

    /// <summary>Opens the picker for a group, switches it to the other group, or closes it for the same one.</summary>
    public void TogglePicker(bool group2)
    {
        if (HudMotion.Shown(picker))
        {
            // With the picker open, the other group makes this true, so it stays up with new rows;
            // the same group makes it false, which hides it.
            var changed = group2 != pickerGroup2;
            pickerGroup2 = group2;
            HudMotion.Present(picker, changed);
            if (changed)
            {
                RenderPicker();
            }

            return;
        }

        hud.Panels.CloseOthers("picker");
        // Has to be set before RenderPicker, which takes the group from this field.
        pickerGroup2 = group2;
        HudMotion.Present(picker, true);
        RenderPicker();
    }

    public void ClosePicker() => HudMotion.Present(picker, false);

    public void RenderPicker()
    {
        if (picker is null)
        {
            return;
        }

        var session = hud.Session;
        // Emptied before the check below, so rows of an earlier state don't linger when the player
        // or the catalogue is absent.
        picker.Clear();
        if (session.Player is not { } player || session.Catalogue is not { } catalogue)
        {
            return;
        }

        // A copy, so the row handlers look for a free slot in the list as it was drawn. AssignSlot
        // then applies the change to the session's current player.
        var slots = (pickerGroup2 ? player.AmmoSlots2 : player.AmmoSlots1).ToArray();
        var group2 = pickerGroup2;
        foreach (var ammo in Addable(catalogue, slots, group2))
        {
            var id = ammo.Id;
            var row = Ui.In(Plain(() =>
            {
                // Gives -1 when no slot is empty; nothing is sent then and the picker just closes.
                var free = Array.IndexOf(slots, string.Empty);
                if (free >= 0)
                {
                    AssignSlot(free, id, group2);
                }

                ClosePicker();
            }, "h-picker__row"), picker);
            var tier = Ui.In(K.Text(Hud.Roman[AmmoTier(catalogue, ammo)], "t-semibold", "t-14"), row);
            tier.Style.Width = Length.Units(30);
            Ui.In(K.Text(I18n.Def("ammo", ammo.NameKey), "grow", "t-13"), row);
            Ui.In(K.Text(CountText(ammo), "c-2", "t-12"), row);
        }

        if (picker.ChildCount == 0)
        {
            Ui.In(K.Text(I18n.T("inventory.pickerEmpty"), "c-muted", "pad-12"), picker);
        }

        // The row's top centre goes through world space into the space of the picker's parent,
        // where the left edge is set. A centre at 500 puts that edge at 360. A result that is NaN
        // or infinite leaves the previous position alone.
        if ((group2 ? hud.Cockpit.Group2Slots : hud.Cockpit.Group1Slots) is { } slotRow && slotRow.IsAttached)
        {
            var centre = slotRow.LocalToWorld(new Vector2(slotRow.ResolvedWidth / 2f, 0));
            var local = picker.Parent?.WorldToLocal(centre) ?? centre;
            if (float.IsFinite(local.X))
            {
                picker.Style.Left = Length.Units(local.X - PickerHalfWidth);
            }
        }
    }

    /// <summary>The group's ammunition not yet slotted that can be fired: infinite, or held.</summary>
    private IEnumerable<AmmoInfo> Addable(Catalogue catalogue, IList<string> slots, bool group2) =>
        catalogue.Ammo.Where(a => Hud.IsGroup2(a) == group2 && !slots.Contains(a.Id) && (a.Infinite || hud.Session.AmmoCount(a.Id) > 0));

    private string CountText(AmmoInfo ammo) => ammo.Infinite ? Infinity : I18n.Number(hud.Session.AmmoCount(ammo.Id));

    /// <summary>Puts ammunition in a slot, or clears it with an empty id, and sends both complete lists.</summary>
    public void AssignSlot(int index, string ammoId, bool group2)
    {
        var session = hud.Session;
        if (session.Player is not { } player)
        {
            return;
        }

        var action = AssignAction(player, index, ammoId, group2);
        if (action is not null)
        {
            // Only the request goes out here. Buttons and tiles change once a player state with
            // different lists reaches UpdateSlots.
            session.Shop(action);
        }
    }

    /// <summary>
    /// The set-slots request for a change: the chosen group's list with the id put in place, its gaps closed and padded back
    /// to its length; the other list and both active indices as they are. None for an index outside the list.
    /// </summary>
    public static ShopAction? AssignAction(PlayerState player, int index, string ammoId, bool group2)
    {
        var chosen = group2 ? player.AmmoSlots2 : player.AmmoSlots1;
        if (index < 0 || index >= chosen.Count)
        {
            return null;
        }

        // Edits a copy, so the player state keeps its list. Putting c at index 3 of [a, b, empty,
        // empty] gives [a, b, empty, c], then [a, b, c] without the gap and [a, b, c, empty] after
        // padding, so c ends at index 2.
        var list = chosen.ToList();
        list[index] = ammoId ?? string.Empty;
        list.RemoveAll(id => id.Length == 0);
        while (list.Count < chosen.Count)
        {
            list.Add(string.Empty);
        }

        var action = new ShopAction
        {
            Kind = ShopActionKind.SetAmmoSlots,
            ActiveAmmoSlot = player.ActiveAmmoSlot,
            ActiveAmmoSlot2 = player.ActiveAmmoSlot2,
        };
        // The request carries both lists, so the untouched group must be copied in too; left out,
        // it would go as an empty list.
        action.AmmoSlots1.AddRange(group2 ? player.AmmoSlots1 : list);
        action.AmmoSlots2.AddRange(group2 ? list : player.AmmoSlots2);
        return action;
    }

    /// <summary>Lets the phone layout hand over one of its two ammo chips (0 for group 1, 1 for group 2).</summary>
    public void SetChip(int group, Chip chip)
    {
        chips[group] = chip;
        chipShown[group] = long.MinValue;
        chipAmmo[group] = string.Empty;
        // A new chip has not been filled yet, so the next update must draw it even if the player
        // state is the same.
        slotsDirty = true;
    }

    public void RenderAmmoChips(PlayerState player)
    {
        RenderAmmoChip(0, player.AmmoSlots1, player.ActiveAmmoSlot);
        RenderAmmoChip(1, player.AmmoSlots2, player.ActiveAmmoSlot2);
        if (HudMotion.Shown(ammoSheet))
        {
            RenderAmmoSheet();
        }
    }

    public void RenderAmmoChip(int g, IList<string> slots, int active)
    {
        if (chips[g] is not { } chip)
        {
            return;
        }

        var session = hud.Session;
        // The range check comes first, so an active index outside the list never reaches the
        // lookup. If any condition fails, the chip shows the plus sign below.
        if (active >= 0 && active < slots.Count && session.Catalogue is not null && session.Ammo(slots[active]) is { } ammo)
        {
            var count = session.AmmoCount(ammo.Id);
            // The id must match too: changing from ammunition with 10 left to one with 500 is a
            // switch, not a gain, and gets no pulse.
            if (!ammo.Infinite && chipAmmo[g] == ammo.Id && chipShown[g] != long.MinValue && chipShown[g] < count)
            {
                HudMotion.Pulse(chip.Count, "n-pop", 110);
            }

            chipShown[g] = ammo.Infinite ? long.MinValue : count;
            chipAmmo[g] = ammo.Id;
            chip.Tier.Text = Hud.Roman[AmmoTier(session.Catalogue, ammo)];
            chip.Name.Text = I18n.Def("ammo", ammo.NameKey);
            chip.Count.Text = ammo.Infinite ? Infinity : I18n.Number(count);
            Ui.Show(chip.Count, true);
            chip.Root.EnableClass("p-chip--out", !ammo.Infinite && count <= 0);
            return;
        }

        chip.Tier.Text = "+";
        chip.Name.Text = I18n.T("ui.m.ammoNone");
        chip.Count.Text = string.Empty;
        Ui.Show(chip.Count, false);
        chip.Root.RemoveClass("p-chip--out");
        // Forgets the count, so whatever the chip shows next starts without a pulse, even if it is
        // the same ammunition.
        chipShown[g] = long.MinValue;
    }

    public void BuildAmmoSheet(Element root)
    {
        var sheet = HudMotion.Reveals(Ui.In(K.Box("p-sheet", "p-ammosheet", "glass"), root));
        ammoSheet = sheet;
        var head = Ui.In(K.Row(), sheet);
        ammoSheetGlyph = Ui.In(K.Icon(Art.Icon("crosshair"), 18, Theme.TextSecondary), head);
        ammoSheetTitle = Ui.In(K.Text(string.Empty, "t-16", "t-medium", "grow", "ml-8"), head);
        Ui.In(Ui.Cls(K.IconButton(Art.Icon("x"), CloseAmmoSheet), "t-x"), head);
        ammoSheetSlots = Ui.In(Strip("p-ammosheet__strip"), sheet);
        ammoSheetHint = Ui.In(K.Text(string.Empty, "t-12", "c-muted", "wrap", "mt-8"), sheet);
        ammoSheetAddTitle = Ui.In(K.Text(string.Empty, "t-12", "c-2", "wrap", "mt-8", "mb-4"), sheet);
        ammoSheetAdd = Ui.In(Strip("p-ammosheet__strip"), sheet);
        hud.Panels.Add("ammoSheet", () => HudMotion.Shown(ammoSheet), CloseAmmoSheet);
    }

    public static ScrollView Strip(params string[] classes) =>
        Ui.Cls(new ScrollView(ScrollMode.Horizontal) { HorizontalScrollerVisible = false, VerticalScrollerVisible = false }, classes);

    public void CloseAmmoSheet() => HudMotion.Present(ammoSheet, false);

    /// <summary>A chip's tap: the sheet for that group, or closed when it already shows that group.</summary>
    public void ToggleAmmoSheet(bool group2)
    {
        // An open sheet that shows the other group falls through: it stays up and is redrawn for
        // the new group, which must be set before RenderAmmoSheet reads it.
        if (HudMotion.Shown(ammoSheet) && ammoSheetGroup2 == group2)
        {
            CloseAmmoSheet();
            return;
        }

        hud.Panels.CloseOthers("ammoSheet");
        ammoSheetGroup2 = group2;
        HudMotion.Present(ammoSheet, true);
        RenderAmmoSheet();
    }

    public void RenderAmmoSheet()
    {
        if (ammoSheet is null)
        {
            return;
        }

        ammoSheetSlots.Clear();
        ammoSheetAdd.Clear();
        var session = hud.Session;
        if (session.Player is not { } player || session.Catalogue is not { } catalogue)
        {
            return;
        }

        var group2 = ammoSheetGroup2;
        ammoSheetTitle.Text = I18n.T(group2 ? "ui.m.ammoGroup2" : "ui.m.ammoGroup1");
        ammoSheetGlyph.Style.BackgroundImage = BackgroundImage.FromPath(K.IconRoot + Art.Icon(group2 ? "flame" : "crosshair"));
        var slots = group2 ? player.AmmoSlots2 : player.AmmoSlots1;
        var active = group2 ? player.ActiveAmmoSlot2 : player.ActiveAmmoSlot;
        // Becomes the first empty slot and stays -1 when there is none. A slot whose id can't be
        // resolved gets no tile but doesn't count as free either.
        var free = -1;
        for (var index = 0; index < slots.Count; index++)
        {
            if (slots[index].Length == 0)
            {
                free = free < 0 ? index : free;
                continue;
            }

            if (session.Ammo(slots[index]) is not { } ammo)
            {
                continue;
            }

            var slot = index;
            Hud.HoldFlag? held = null;
            var tile = Ui.In(AmmoTile(catalogue, ammo, () =>
            {
                if (held?.Consume() != true)
                {
                    session.SelectAmmoSlot(slot, group2);
                    CloseAmmoSheet();
                }
            }), ammoSheetSlots);
            // Clearing by hold leaves the sheet open, whereas a tap selects the slot and closes
            // it.
            held = Hud.Hold(tile, () => AssignSlot(slot, string.Empty, group2), null, ClearHoldMs);
            tile.EnableClass("p-tile--on", index == active);
        }

        var hasTiles = ammoSheetSlots.ChildCount > 0;
        Ui.Show(ammoSheetSlots, hasTiles);
        ammoSheetHint.Text = hasTiles ? I18n.T("ui.m.ammoHint") : string.Empty;
        Ui.Show(ammoSheetHint, hasTiles);
        // Made into a list because it is both counted and walked; the query is lazy and would
        // search the catalogue again each time.
        var addable = Addable(catalogue, slots, group2).ToList();
        if (free >= 0)
        {
            foreach (var ammo in addable)
            {
                var id = ammo.Id;
                Ui.In(AmmoTile(catalogue, ammo, () => AssignSlot(free, id, group2)), ammoSheetAdd);
            }
        }

        Ui.Show(ammoSheetAdd, free >= 0 && addable.Count > 0);
        // With something to add, the title depends on whether a slot is free. With nothing to add,
        // it is blank and hidden if slotted tiles are showing, and the empty message otherwise.
        var title = addable.Count > 0 ? I18n.T(free >= 0 ? "ui.m.ammoAdd" : "ui.m.ammoFull") : hasTiles ? string.Empty : I18n.T("inventory.pickerEmpty");
        ammoSheetAddTitle.Text = title;
        Ui.Show(ammoSheetAddTitle, title.Length > 0);
    }

    /// <summary>
    /// The count is written once and not tracked afterwards, so a tile stays current only by being
    /// rebuilt with the sheet.
    /// </summary>
    public Button AmmoTile(Catalogue catalogue, AmmoInfo ammo, Action onClick)
    {
        var tile = Plain(onClick, "p-tile");
        Ui.In(K.Text(Hud.Roman[AmmoTier(catalogue, ammo)], "p-tile__tier"), tile);
        Ui.In(K.Text(I18n.Def("ammo", ammo.NameKey), "p-tile__name", "nowrap"), tile);
        Ui.In(K.Text(CountText(ammo), "p-tile__count"), tile);
        tile.EnableClass("p-tile--out", !ammo.Infinite && hud.Session.AmmoCount(ammo.Id) <= 0);
        return tile;
    }

    private static Button Plain(Action onClick, params string[] classes)
    {
        var button = new Button(null, onClick);
        // Removes the stock button class so that its styling doesn't mix with the classes passed
        // in.
        button.RemoveClass(Button.DefaultClass);
        return Ui.Cls(button, classes);
    }

    /// <summary>One desktop slot button with the count it last showed.</summary>
    public sealed class SlotView(Button root, Label count, string ammoId, bool infinite, int index)
    {
        public Button Root { get; } = root;

        public Label Count { get; } = count;

        public string AmmoId { get; } = ammoId;

        public bool Infinite { get; } = infinite;

        public int Index { get; } = index;

        /// <summary>The count last written; the smallest value until then.</summary>
        public long Shown { get; set; } = long.MinValue;
    }

    /// <summary>A phone ammo chip's parts, built by the phone layout.</summary>
    public sealed record Chip(Button Root, Element Glyph, Label Tier, Label Name, Label Count);
}
