/*
 * Decides which structure the display presents, and keeps a detail card, a touch pill and two top
 * bar pills in step with it. UpdateStructureCard picks an id, sums up what the card depends on in
 * a signature string, and rebuilds the card's body when that string changes; hull and distance are
 * refreshed in place. Clearing the signature is how the other methods ask for a rebuild at the
 * next update. Buttons send their orders through the session and the structure store. Reset has to
 * come before BuildCard, since a new body stays empty while the old signature still matches. The
 * territory and bonus pills follow a path of their own and share no state with the card.
 */
using System.Globalization;
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The card of one structure near the ship, or the one the player chose: its state, store, magazine, upkeep and what
/// may be done with it. With touch controls the nearest one is offered as the context bar's pill instead. Also keeps the
/// territory and sell-bonus pills of the top bar.
/// </summary>
public sealed class StructureCard(Hud hud)
{
    /// <summary>How long an armed removal waits for its confirmation, in seconds.</summary>
    public const float RemoveArmSeconds = 6f;

    private const float CrestSize = 26f;
    /// <summary>
    /// Applied to the player's collect radius. The card shows up before the structure can be
    /// served: with a radius of 200 it appears at 300, while InReach turns true at 200.
    /// </summary>
    private const double CollectReachShare = 1.5;
    /// <summary>
    /// Applied to the structure's own Amount, so that a large one is offered from further away: an
    /// Amount of 200 gives a reach of 500.
    /// </summary>
    private const double RadiusReachShare = 2.5;

    private Element? card;
    private Element body = null!;
    private KBar? structHull;
    private Label? structDistance;
    /// <summary>
    /// Entity ids, with 0 for none: the one picked at the last update, the one the player chose,
    /// and the one whose removal awaits confirmation.
    /// </summary>
    private ulong structId, structSelected, structRemoveArmed;
    private float structRemoveArmedUntil;
    /// <summary>
    /// What the body was last built from. A computed signature is never empty, so an empty string
    /// here forces a rebuild.
    /// </summary>
    private string structSignature = string.Empty;
    private Element? territoryPill, bonusPill;
    private Label territoryText = null!;
    /// <summary>
    /// The inputs the territory text was last written from; setting it to default makes the next
    /// territory write its text again.
    /// </summary>
    private (string? NameKey, string? Clan, string Locale) territoryTextOf;

    // Survives a rebuild: a dismissed structure stays away until the ship has left its reach.
    private ulong structDismissed;

    public Element? Card => card;

    public ulong Picked => structId;

    public ulong Selected => structSelected;

    public ulong Dismissed => structDismissed;

    public Element? TerritoryPill => territoryPill;

    public Element? BonusPill => bonusPill;

    public bool CardOpen => HudMotion.Shown(card);

    /// <summary>Forgets the choice, the armed removal and both pills; called at every build.</summary>
    public void Reset()
    {
        structSignature = string.Empty;
        structRemoveArmed = structId = structSelected = 0;
        territoryPill = bonusPill = null;
        card = null;
    }

    /// <summary>
    /// The next pick falls back to the nearest structure. If that is the same one, its card stays
    /// as it is, since the id has not changed.
    /// </summary>
    public void ClearChoice() => structSelected = 0;

    public void BuildCard(Element root, bool scrolls)
    {
        card = HudMotion.Reveals(Ui.In(K.Box("s-panel", "s-card", "glass"), root), "m-rev--right");
        if (scrolls)
        {
            // The body is the scroll view's content container, so clearing it in a rebuild leaves
            // the scroll view itself in place.
            body = Ui.In(K.Scroll("s-card__body"), card).ContentContainer;
        }
        else
        {
            body = Ui.In(K.Box("s-card__body"), card);
        }
    }

    /// <summary>Selects the structure under a world point; false while building or when none is there.</summary>
    public bool SelectStructureAt(float x, float y)
    {
        if (hud.BuildOpen || hud.App.World is not { } world)
        {
            return false;
        }

        var id = world.StructureAt(x, y);
        if (id == 0)
        {
            return false;
        }

        SelectStructure(id);
        return true;
    }

    public void SelectStructure(ulong id)
    {
        if (hud.PhoneHud)
        {
            hud.CloseChat();
            hud.Ammo.CloseAmmoSheet();
        }

        structSelected = id;
        // An explicit choice overrides an earlier dismissal; otherwise the structure would vanish
        // again as soon as the choice is cleared.
        structDismissed = 0;
        structSignature = string.Empty;
    }

    /// <summary>A player can serve a structure at this distance from the ship.</summary>
    public static bool InReach(PlayerState? player, double distance) =>
        player is { CollectRadius: > 0 } && distance <= player.CollectRadius;

    /// <summary>The structure to show: the chosen one while it is drawn, else the nearest in reach that was not dismissed.</summary>
    public ulong PickStructure(PlayerState? player)
    {
        var session = hud.Session;
        // Returns before the choice is looked at, so a chosen structure is still chosen when
        // building ends.
        if (!session.HasSelf || hud.BuildOpen)
        {
            return 0;
        }

        if (structSelected != 0)
        {
            // A choice holds at any distance as long as the world can still find the structure.
            // Once it cannot, the choice is dropped here for good and the nearest one takes over,
            // so this method changes state as well as answering.
            if (hud.App.World is { } world && world.TryStructure(structSelected, out _, out _))
            {
                return structSelected;
            }

            structSelected = 0;
        }

        var self = session.Self;
        ulong best = 0;
        var bestDistance = double.MaxValue;
        var dismissedSeen = false;
        // By reference: a fight's frame lists a thousand states and more, few of them structures.
        foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(session.Frame))
        {
            // Wrecks are not offered by nearness, but a chosen one still gets its card through the
            // branch above.
            if (e.Kind != EntityKind.Structure || IsWreck(e))
            {
                continue;
            }

            // The larger of two reaches counts. With a collect radius of 200 and an Amount of 100
            // that is max(300, 250) = 300; without a player state it is 250.
            var reach = Math.Max(player is null ? 0 : player.CollectRadius * CollectReachShare, e.Amount * RadiusReachShare);
            var distance = StructureStore.Distance(e.X, e.Y, self.X, self.Y);
            if (distance > reach)
            {
                continue;
            }

            if (e.Id == structDismissed)
            {
                // Noted after the reach test, so it means that the dismissed structure is still
                // near, not just that it is in the frame.
                dismissedSeen = true;
                continue;
            }

            // On equal distances the one listed first in the frame wins.
            if (distance < bestDistance)
            {
                best = e.Id;
                bestDistance = distance;
            }
        }

        // The dismissal ends once the structure is out of reach, gone from the frame or a wreck,
        // so coming back later offers it again. Early returns above skip this and leave the
        // dismissal standing.
        if (!dismissedSeen)
        {
            structDismissed = 0;
        }

        return best;
    }

    /// <summary>
    /// A structure without a maximum hull never counts as a wreck. Below one whole point does: 0.4
    /// of 500 is a wreck.
    /// </summary>
    private static bool IsWreck(EntityState e) => e.MaxHull > 0 && e.Hull < 1;

    /// <summary>
    /// Meant to run again and again during play. The steps depend on their order: the pick settles
    /// the id, a new id cancels an armed removal, and an expired removal is cleared before the
    /// signature is computed from it.
    /// </summary>
    public void UpdateStructureCard(PlayerState? player)
    {
        var session = hud.Session;
        var store = hud.Building.Store!;
        var id = PickStructure(player);
        if (id != structId)
        {
            structId = id;
            structRemoveArmed = 0;
            structSignature = string.Empty;
        }

        hud.App.World?.HighlightStructure(id);
        // Under touch controls a structure that is merely near gets the pill below; its card opens
        // once it is chosen. Otherwise the nearest one opens its card directly.
        var visible = id != 0 && (!hud.TouchControlsActive || id == structSelected);
        HudMotion.Present(card, visible);
        if (hud.Context.StructPill is { } pill)
        {
            var offer = id != 0 && !visible && !hud.BuildOpen;
            HudMotion.Present(pill, offer);
            if (offer)
            {
                var name = store.DisplayName(id);
                K.SetButtonText(pill, name.Length > 0 ? name : I18n.T("ui.struct.generic"));
            }
        }

        // A hidden card is not refreshed. The signature comparison catches up on the first update
        // that shows it again.
        if (!visible)
        {
            return;
        }

        // Clearing the armed id brings back the plain remove button, so a late click cannot hit a
        // confirmation from long ago.
        if (structRemoveArmed != 0 && hud.Now > structRemoveArmedUntil)
        {
            structRemoveArmed = 0;
            structSignature = string.Empty;
        }

        var present = session.TryGetEntity(id, out var entity);
        var hasLabel = store.TryLabel(id, out var label);
        // With the entity or the own ship missing, the distance is the largest double, which fails
        // the reach test and disables what needs nearness.
        var distance = present && session.HasSelf ? StructureStore.Distance(entity.X, entity.Y, session.Self.X, session.Self.Y) : double.MaxValue;
        var inReach = InReach(player, distance);
        var wreck = present && IsWreck(entity);
        var relation = store.RelationOf(hasLabel ? label : null);
        // Whatever changes the card's layout, texts or enabled buttons has to be part of this
        // string, or the card goes on showing the old state. Hull and distance are left out on
        // purpose: they can change with each update and would rebuild the card, buttons included,
        // every time.
        var fresh = new StringBuilder().Append(id).Append('|').Append(store.Revision).Append('|').Append((int)relation)
            .Append(inReach).Append(wreck).Append(present && entity.MaxHull > 0).Append('|').Append(structRemoveArmed)
            .Append('|').Append(I18n.Locale).Append(session.TargetId == id);
        if (player is not null && hasLabel)
        {
            // Answers go in rather than raw amounts. With 500 due, money falling from 600 to 550
            // changes nothing, while falling to 400 flips the comparison and rebuilds the card
            // with the pay button disabled.
            fresh.Append('|').Append(player.Money >= label.UpkeepDueMoney).Append(store.LoadableAmmo(label))
                .Append(GameSession.CargoUnits(player) < player.CargoCapacity).Append(store.IsOverdue(label));
        }

        var text = fresh.ToString();
        if (text != structSignature)
        {
            structSignature = text;
            RebuildStructureCard(id, hasLabel ? label : null, relation, player, present, entity, inReach, wreck);
        }

        // Runs after the rebuild, which leaves the new hull bar without a value and the distance
        // text empty.
        if (structHull is not null && present && entity.MaxHull >= 1)
        {
            structHull.Set(entity.Hull, entity.MaxHull);
        }

        if (structDistance is not null)
        {
            // The cast cuts the fraction off: 149.9 reads "149 m".
            structDistance.Text = present ? ((long)distance).ToString(CultureInfo.InvariantCulture) + " m" : string.Empty;
        }
    }

    private void RebuildStructureCard(ulong id, StructureLabel? label, StructureStore.Relation relation, PlayerState? player, bool present,
        EntityState entity, bool inReach, bool wreck)
    {
        var session = hud.Session;
        var store = hud.Building.Store!;
        body.Clear();
        // The hull bar is made in some cases only. Without this, updates would go on writing to a
        // bar that the clear has just removed.
        structHull = null;

        var head = Ui.In(K.Box("row-top"), body);
        // The crest needs both its shape and its colour; with either missing the titles start at
        // the left edge.
        if (label is { CrestShape.Length: > 0, CrestColor.Length: > 0 })
        {
            Ui.In(Ui.Cls(new CrestSwatch(label.CrestShape, label.CrestColor, CrestSize), "mr-8", "mt-4"), head);
        }

        var titles = Ui.In(K.Col("grow"), head);
        titles.Style.FlexShrink = 1;
        Ui.In(K.Text(store.DisplayName(id), "t-16", "t-medium", "nowrap"), titles);
        var subtitle = label is null ? I18n.T("ui.struct.generic")
            : store.TypeName(label.StructureId) + (label.OwnerName.Length > 0 ? "  ·  " + label.OwnerName : string.Empty);
        Ui.In(K.Text(subtitle, "c-2", "t-12", "nowrap", "mt-4"), titles);
        Ui.In(Ui.Cls(K.IconButton(Art.Icon("x"), CloseCard), "t-x"), head);

        var status = Ui.In(K.Row("mt-8"), body);
        // The first match wins, so a decaying structure that has been wrecked shows the wreck
        // badge alone.
        var state = wreck ? K.Badge(I18n.T("ui.struct.wreck"), K.BadgeTone.Danger)
            : StructureStore.IsDecaying(label) ? K.Badge(I18n.T("structureState.decaying"), K.BadgeTone.Warning)
            : label is not null ? K.Badge(I18n.T("structureState.ok"), K.BadgeTone.Success)
            : null;
        if (state is not null)
        {
            Ui.In(Ui.Cls(state, "mr-8"), status);
        }

        if (relation != StructureStore.Relation.Foreign)
        {
            var own = relation == StructureStore.Relation.Own;
            Ui.In(Ui.Cls(K.Badge(I18n.T(own ? "ui.struct.own" : "ui.struct.clan"), own ? K.BadgeTone.Neutral : K.BadgeTone.Info), "mr-8"), status);
        }

        Ui.In(K.Spacer(), status);
        structDistance = Ui.In(K.Text(string.Empty, "c-2", "t-12"), status);

        if (present && entity.MaxHull > 0 && !wreck)
        {
            structHull = Ui.In(Ui.Cls(new KBar(I18n.T("stationServices.hull"), KBar.Tone.Hull, true, 's'), "mt-12"), body);
        }

        // Store, magazine, upkeep and actions are read from the label, so the card ends here with
        // a hint when there is none. A wreck ends here too, even with a label.
        if (label is null || wreck)
        {
            Ui.In(K.Text(I18n.T(wreck ? "ui.struct.wreckHint" : "ui.struct.noLabel"), "c-2", "t-12", "wrap", "mt-12"), body);
            return;
        }

        var info = store.Info(label.StructureId);
        if (label.StoreCapacity > 0)
        {
            StoreBar(label, info);
        }

        // The call draws the magazine as well as answering. When it returns true it has already
        // added the attack button, and going on would add a second one.
        if (label.AmmoCapacity > 0 && MagazineBar(id, label, relation))
        {
            return;
        }

        // A stranger's structure offers an attack and nothing else; upkeep, actions and removal
        // below are for the player's own or the clan's.
        if (relation == StructureStore.Relation.Foreign)
        {
            AttackButton(id);
            return;
        }

        if (info is { UpkeepPerDay: > 0 })
        {
            StructLine(I18n.T("ui.struct.fact.upkeep"), I18n.Number(info.UpkeepPerDay));
        }

        if (label.UpkeepPaidUntilUnixMs > 0)
        {
            StructLine(I18n.T(store.IsOverdue(label) ? "ui.struct.overdueSince" : "ui.struct.paidUntil"), FormatServerTime(label.UpkeepPaidUntilUnixMs));
        }

        Actions(id, label, player, present, entity, inReach);
        Removal(id);
    }

    private void StoreBar(StructureLabel label, StructureInfo? info)
    {
        var session = hud.Session;
        var resource = label.StoreResourceId.Length > 0 ? session.NameOf(label.StoreResourceId) : string.Empty;
        // Without an assigned resource the title is the bare store caption, and StoreHint returns
        // the idle text whatever the hourly rate.
        var title = I18n.T("ui.struct.store") + (resource.Length > 0 ? "  ·  " + resource : string.Empty);
        var bar = Ui.In(Ui.Cls(new KBar(title, KBar.Tone.Cargo, true, 's'), "mt-12"), body);
        bar.Set(label.StoreUnits, label.StoreCapacity);
        bar.SetText(I18n.Number(label.StoreUnits) + " / " + I18n.Number(label.StoreCapacity));
        var hint = StoreHint(label, hud.Building.Store!.HarvestUnitsPerHour(info, label.StoreResourceId), resource);
        if (hint.Length > 0)
        {
            Ui.In(K.Text(hint, "c-muted", "t-12", "wrap", "mt-4"), body);
        }
    }

    /// <summary>The line under a store: idle, paused, or what it gathers an hour; "" for none.</summary>
    public static string StoreHint(StructureLabel label, double perHour, string resource) =>
        label.StoreResourceId.Length == 0 ? I18n.T("ui.struct.idleHint")
        : StructureStore.IsDecaying(label) ? I18n.T("ui.struct.rigPaused")
        : perHour > 0 ? I18n.T("ui.struct.perHour", ("amount", PerHourText(perHour)), ("name", resource))
        : string.Empty;

    /// <summary>Units an hour: whole from 10 up, else with one decimal; halves round to even, as every rounded number of the game.</summary>
    public static string PerHourText(double perHour) =>
        perHour >= 10 ? Math.Round(perHour, MidpointRounding.ToEven).ToString("0", I18n.Culture)
        : Math.Round(perHour, 1, MidpointRounding.ToEven).ToString("0.0", I18n.Culture);

    /// <summary>The magazine; true when the card ends with it (a foreign turret that still has rounds).</summary>
    private bool MagazineBar(ulong id, StructureLabel label, StructureStore.Relation relation)
    {
        var ammoName = hud.Session.NameOf(label.AmmoId);
        var bar = Ui.In(Ui.Cls(new KBar(I18n.T("ui.struct.magazine") + "  ·  " + ammoName, KBar.Tone.Accent, true, 's'), "mt-12"), body);
        bar.Set(label.AmmoCount, label.AmmoCapacity);
        bar.SetText(I18n.Number(label.AmmoCount) + " / " + I18n.Number(label.AmmoCapacity));
        // A foreign turret with rounds left gets a warning and the attack button. An empty one
        // gets the empty hint below and its attack button from the caller.
        if (label.AmmoCount > 0 && relation == StructureStore.Relation.Foreign)
        {
            Ui.In(K.Text(I18n.T("ui.struct.foreignTurret"), "c-muted", "t-12", "wrap", "mt-4"), body);
            AttackButton(id);
            return true;
        }

        if (label.AmmoCount <= 0)
        {
            Ui.In(K.Text(I18n.T("ui.struct.ammoEmptyHint"), "c-danger", "t-12", "wrap", "mt-4"), body);
        }

        return false;
    }

    private void AttackButton(ulong id) =>
        Ui.In(Ui.Cls(K.Button(I18n.T("ui.struct.attack"), () => hud.Session.Attack(id), K.Tone.Secondary, K.Size.S, Art.Icon("crosshair")), "mt-12"),
            body);

    /// <summary>
    /// Adds a button for each thing that can be done now, in the order pay, collect, load. One that
    /// applies but is not possible yet is shown disabled or explained by a note.
    /// </summary>
    private void Actions(ulong id, StructureLabel label, PlayerState? player, bool present, EntityState entity, bool inReach)
    {
        var session = hud.Session;
        var store = hud.Building.Store!;
        var box = Ui.In(K.Box("mt-12"), body);
        // Counts the buttons made so far, so that the first one gets the primary tone whichever it
        // is: with no upkeep due, that is collecting.
        var made = 0;
        Button Action(string text, string icon, Action run, bool enabled)
        {
            var button = Ui.In(Ui.Cls(K.Button(text, run, made++ == 0 ? K.Tone.Primary : K.Tone.Secondary, K.Size.M, Art.Icon(icon)), "mb-8"), box);
            button.SetEnabled(enabled);
            return button;
        }

        void Note(string text) => Ui.In(K.Text(text, "c-muted", "t-12", "wrap", "mb-8"), box);

        var due = label.UpkeepDueMoney;
        if (due > 0)
        {
            // Paying depends on money alone, not on distance, unlike collecting and loading.
            Action(I18n.T("ui.struct.payFor", ("amount", I18n.Number(due))), "wallet", () => store.PayUpkeep(id), player is not null && player.Money >= due);
        }

        var room = player is not null && GameSession.CargoUnits(player) < player.CargoCapacity;
        var collectable = label.StoreCapacity > 0 && label.StoreUnits > 0;
        if (collectable)
        {
            Action(I18n.T("ui.struct.collectFor", ("amount", I18n.Number(label.StoreUnits))), "package", () => store.Collect(id), inReach && room);
            // The full hold is mentioned only within reach; further off, the note about flying
            // closer comes first.
            if (inReach && !room)
            {
                Note(I18n.T("shopResult.cargo_full"));
            }
        }

        // Declared outside the branch because the fly-closer test below reads it; it stays 0 for a
        // full magazine or a structure without one.
        var loadable = 0;
        if (label.AmmoCapacity > 0 && label.AmmoCount < label.AmmoCapacity)
        {
            loadable = store.LoadableAmmo(label);
            // The click loads the number printed on the button. LoadableAmmo is part of the
            // signature, so a changed number leads to a new button.
            var count = loadable;
            if (loadable >= 1)
            {
                Action(I18n.T("ui.struct.loadFor", ("amount", I18n.Number(loadable))), "crosshair", () => store.LoadAmmo(id, count), inReach);
            }
            else
            {
                Note(I18n.T("ui.struct.noAmmoAboard", ("name", session.NameOf(label.AmmoId))));
            }
        }

        // Offered when distance is what holds back a collection or a loading. The entity has to be
        // present, since its position is the destination.
        if ((collectable || loadable >= 1) && present && !inReach)
        {
            Note(I18n.T("ui.struct.flyCloser"));
            // Taken when the card is built, so the click flies to where the structure stood at
            // that moment.
            var (x, y) = (entity.X, entity.Y);
            Ui.In(Ui.Cls(K.Button(I18n.T("ui.map.flyTo"), () =>
            {
                session.MoveTo(x, y);
                hud.App.World?.PulseMoveTarget((float)x, (float)y);
            }, K.Tone.Secondary, K.Size.S, Art.Icon("target")), "mb-8"), box);
        }
    }

    /// <summary>
    /// Removing takes two clicks: the first arms it and the rebuilt card then asks for
    /// confirmation. Arming is tied to this id, and UpdateStructureCard disarms when another
    /// structure is picked.
    /// </summary>
    private void Removal(ulong id)
    {
        var store = hud.Building.Store!;
        if (structRemoveArmed == id)
        {
            Ui.In(Ui.Cls(K.Notice(K.NoticeTone.Warning, I18n.T("ui.struct.removeTitle"), I18n.T("ui.struct.removeText")), "mb-8"), body);
            var row = Ui.In(K.Row(), body);
            Ui.In(Ui.Cls(K.Button(I18n.T("ui.struct.removeConfirm"), () =>
            {
                // Disarmed first, so the card goes back to the plain remove button whatever
                // becomes of the request.
                Disarm();
                store.Remove(id);
            }, K.Tone.Danger, K.Size.S, Art.Icon("trash-2")), "mr-8"), row);
            Ui.In(K.Button(I18n.T("shop.cancel"), Disarm, K.Tone.Ghost, K.Size.S), row);
            return;
        }

        Ui.In(K.Button(I18n.T("ui.struct.remove"), () =>
        {
            structRemoveArmed = id;
            // Armed at 100 seconds, the confirmation stays until the clock has passed 106.
            structRemoveArmedUntil = hud.Now + RemoveArmSeconds;
            structSignature = string.Empty;
        }, K.Tone.Ghost, K.Size.S, Art.Icon("trash-2")), body);
    }

    /// <summary>
    /// Changes state only; the card itself is redrawn by the next update that shows it.
    /// </summary>
    private void Disarm()
    {
        structRemoveArmed = 0;
        structSignature = string.Empty;
    }

    private void CloseCard()
    {
        // Without touch controls the nearest structure would reopen its card at the next update,
        // so it is marked as dismissed. With them, clearing the choice is enough, and the pill
        // goes on offering it.
        if (!hud.TouchControlsActive)
        {
            structDismissed = structId;
        }

        structSelected = 0;
        HudMotion.Present(card, false);
    }

    /// <summary>A key and value row of the card.</summary>
    public void StructLine(string key, string value)
    {
        // The row goes into the current body, so it lasts until the next rebuild clears it.
        var row = Ui.In(K.Box("s-fact", "mt-8"), body);
        Ui.In(K.Text(key, "s-fact__k"), row);
        Ui.In(K.Text(value, "s-fact__v"), row);
    }

    /// <summary>A server instant in local time: "dd.MM. HH:mm" in German, "MMM d, HH:mm" in English.</summary>
    public static string FormatServerTime(long unixMs) => ServerTime.Short(unixMs, ServerTime.Zone(HalvornApp.Instance?.Session));

    /// <summary>
    /// Makes the territory and sell-bonus pills in the top bar, hidden, unless the bar holds them already; false while
    /// the bar is not built. The display calls it in the frames before play too, so that the first frame of play does
    /// not build them: a build of the display (a language change, say) makes the bar anew, and its pills with it.
    /// </summary>
    public bool MakeTerritoryPills()
    {
        var top = hud.Top;
        if (top.Box is not { } box)
        {
            return false;
        }

        // A rebuilt bar is a different box, so pills hanging in the old one are recognised by
        // their parent and made again.
        if (territoryPill is null || territoryPill.Parent != box)
        {
            territoryPill = top.Pill(Theme.TextSecondary, string.Empty);
            territoryText = top.PillParts[territoryPill].Text;
            // The new pill starts with an empty text. Forgetting the old inputs makes the next
            // update fill it, even in the same territory.
            territoryTextOf = default;
            bonusPill = top.Pill(Theme.Success, I18n.T("territory.sellBonus"));
            if (hud.Notices.Box is { } toasts && toasts.Parent == box)
            {
                // The notices share this box, so they are moved back in front of the pills just
                // added.
                toasts.BringToFront();
            }
        }

        return true;
    }

    public void UpdateTerritoryPills(PlayerState? player)
    {
        if (!MakeTerritoryPills())
        {
            return;
        }

        var session = hud.Session;
        var store = hud.Building.Store!;
        // Without an own ship there is no position to look up, and the territory pill is hidden.
        var territory = session.HasSelf ? store.TerritoryAt(session.Self.X, session.Self.Y) : null;
        HudMotion.Present(territoryPill, territory is not null);
        // Filling a text's placeholders every frame was most of the display's update: it is done when its inputs change.
        var clan = territory is null ? null : store.ControlOf(territory.Id)?.ClanTag;
        // The locale belongs to the inputs because both the name and the sentence around it are
        // translated.
        var of = (territory?.NameKey, clan, I18n.Locale);
        // Outside any territory the old text and its inputs are kept, so returning to the same one
        // under the same clan writes nothing.
        if (territory is not null && of != territoryTextOf)
        {
            territoryTextOf = of;
            var name = I18n.Def("sectors", territory.NameKey);
            var text = clan is not null
                ? I18n.T("ui.struct.territoryHeld", ("name", name), ("clan", clan))
                : I18n.T("ui.struct.territoryOpen", ("name", name));
            if (territoryText.Text != text)
            {
                territoryText.Text = text;
            }
        }

        // Shown only while the ship is at a station with the bonus active; a missing player state
        // hides it.
        HudMotion.Present(bonusPill, player is { AtStation: true, SellBonusActive: true });
    }
}
