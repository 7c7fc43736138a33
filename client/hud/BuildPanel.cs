/*
 * Runs the placement of a structure from choosing a type to the server's answer. BuildBuild must
 * come first, since it creates the controls and hooks the store; OpenBuild then shows the panel,
 * and UpdateBuild is meant to run repeatedly to follow the pointer, judge the spot and feed the
 * world's preview. Clicks, stick moves and type choices only change fields and empty the
 * signature; the next UpdatePlacement compares signatures and redraws when they differ.
 * ConfirmBuild sends the request, and OnStructureAction or a timeout ends the wait for it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The building panel: the structure types with their price, the facts of the chosen one, a verdict on the spot, a name
/// and the confirm button. The world view draws the ghost; the spot follows the pointer, or the stick on touch.
/// </summary>
public sealed class BuildPanel(Hud hud)
{
    /// <summary>The longest name, in UTF-16 code units as the text field counts them.</summary>
    public const int NameLength = StructureStore.MaxNameLength;

    /// <summary>How long a placement waits for its answer, in seconds.</summary>
    public const float AnswerSeconds = 6f;

    /// <summary>
    /// Null until BuildBuild has run; the methods that can be called earlier test for it and do
    /// nothing.
    /// </summary>
    private StructureStore? structures;
    /// <summary>
    /// Keeps the ActionResult handler to one subscription however often the HUD is rebuilt; a
    /// second one would handle each answer twice.
    /// </summary>
    private bool structuresHooked;
    /// <summary>
    /// Stays null on the phone layout, which builds no button here, so UpdateBuild tests it before
    /// use.
    /// </summary>
    private Button? buildButton;
    private Element? panel;
    /// <summary>
    /// Containers that RefreshBuildPanel empties and refills; on a phone both are the content
    /// containers of scroll views, so clearing them leaves the scroll views themselves in place.
    /// </summary>
    private Element types = null!, detail = null!;
    private KInput name = null!;
    private Label verdict = null!;
    private Button confirm = null!;
    /// <summary>
    /// Pinned means the spot is fixed and no longer follows the mouse; hover means an unpinned spot
    /// has the pointer over the world rather than over UI; awaiting means a request is out and
    /// confirm is locked.
    /// </summary>
    private bool open, pinned, hover, awaiting;
    private float awaitingUntil;
    /// <summary>
    /// The state the panel was last drawn from. Setting it to empty forces a redraw, because a
    /// computed signature contains separators and so can never equal the empty string.
    /// </summary>
    private string signature = string.Empty;

    // These outlive a rebuild: the chosen type, the name the panel typed itself, and the spot.
    private string typeId = string.Empty;
    private string defaultName = string.Empty;
    /// <summary>
    /// A reason code from PlacementProblem, empty when none was found; VerdictOf turns it into
    /// readable text.
    /// </summary>
    private string problem = string.Empty;
    private Vector2 pos;

    public bool IsOpen => open;

    public bool Pinned => pinned;

    public bool Awaiting => awaiting;

    public string TypeId => typeId;

    public string Problem => problem;

    /// <summary>The spot, in world units with the server's axes.</summary>
    public Vector2 Spot => pos;

    public StructureStore? Store => structures;

    public Element? Panel => panel;

    public Button? Button => buildButton;

    public KInput NameField => name;

    public Button Confirm => confirm;

    public Label Verdict => verdict;

    /// <summary>
    /// Builds the controls into the root and starts closed. It can run again on a rebuild: the
    /// state flags are reset, while the chosen type and the spot are kept.
    /// </summary>
    public void BuildBuild(Element root)
    {
        structures = StructureStore.Get(hud.Session);
        if (!structuresHooked)
        {
            structuresHooked = true;
            structures.ActionResult += OnStructureAction;
        }

        // The old elements are being replaced, so flags that described them must not carry over; a
        // panel left marked open would be updated without having been presented.
        open = pinned = hover = awaiting = false;
        signature = string.Empty;
        hud.StructCard.Reset();
        buildButton = null;
        if (hud.PhoneHud)
        {
            BuildPhoneBuild(root);
            return;
        }

        var button = Ui.In(Ui.Plain(new Button(null, ToggleBuild)), root);
        Ui.Cls(button, "s-buildbtn", "glass");
        button.Tooltip = I18n.T("ui.struct.build");
        Ui.In(K.Icon(Art.Icon("plus"), 20, Theme.TextPrimary), button);
        Ui.In(K.Text(I18n.T("ui.struct.build"), "s-buildbtn__label"), button);
        buildButton = button;

        panel = HudMotion.Reveals(Ui.In(K.Box("s-panel", "s-build", "glass"), root), "m-rev--right");
        var head = Ui.In(K.Row("mb-8"), panel);
        Ui.In(K.Text(I18n.T("ui.struct.build"), "t-18", "t-medium", "grow"), head);
        Ui.In(Ui.Cls(K.IconButton(Art.Icon("x"), CloseBuild), "t-x"), head);
        types = Ui.In(K.Box("s-types"), panel);
        detail = Ui.In(K.Box("mt-8"), panel);
        Ui.In(K.Text(I18n.T("ui.struct.name"), "t-12", "c-muted", "mt-12", "mb-4"), panel);
        name = Ui.In(NameInput(), panel);
        verdict = Ui.In(K.Text(string.Empty, "t-13", "wrap", "mt-12"), panel);
        var buttons = Ui.In(K.Row("mt-12"), panel);
        confirm = Ui.In(Ui.Cls(K.Button(null, ConfirmBuild, K.Tone.Primary, K.Size.M, Art.Icon("check")), "grow"), buttons);
        Ui.In(Ui.Cls(K.Button(I18n.T("shop.cancel"), CloseBuild, K.Tone.Ghost, K.Size.M), "ml-8"), buttons);
        hud.StructCard.BuildCard(root, scrolls: false);
    }

    /// <summary>
    /// The phone variant fills the same fields as the desktop one, so the rest of the class works
    /// on either layout without knowing which was built.
    /// </summary>
    private void BuildPhoneBuild(Element root)
    {
        panel = HudMotion.Reveals(Ui.In(K.Box("p-sheet", "p-build", "glass"), root));
        var main = Ui.In(K.Col("p-build__main"), panel);
        var strip = Ui.In(Ui.Cls(new ScrollView(ScrollMode.Horizontal) { HorizontalScrollerVisible = false, VerticalScrollerVisible = false },
            "p-build__types"), main);
        types = strip.ContentContainer;
        Ui.Cls(types, "s-types", "row");
        name = Ui.In(NameInput().Placeholder(I18n.T("ui.struct.name")), main);
        var buttons = Ui.In(K.Row("mt-8"), main);
        confirm = Ui.In(Ui.Cls(K.Button(null, ConfirmBuild, K.Tone.Primary, K.Size.L, Art.Icon("check")), "grow"), buttons);
        Ui.In(Ui.Cls(K.Button(I18n.T("shop.cancel"), CloseBuild, K.Tone.Secondary, K.Size.L), "ml-8"), buttons);
        var side = Ui.In(K.Col("p-build__side"), panel);
        Ui.In(K.Text(I18n.T("ui.struct.build"), "t-16", "t-medium"), side);
        verdict = Ui.In(K.Text(string.Empty, "t-13", "wrap", "mt-4", "mb-8"), side);
        var scroll = Ui.In(K.Scroll("grow"), side);
        detail = scroll.ContentContainer;
        hud.StructCard.BuildCard(root, scrolls: true);

        // On a phone the chat, the ammunition sheet, the sheet and the card share one place: opening one makes room.
        hud.Panels.Add("build", () => open, CloseBuild);
        hud.Panels.Add("structure", () => hud.StructCard.CardOpen, hud.StructCard.ClearChoice);
    }

    private KInput NameInput()
    {
        var input = K.Input(null, false, NameLength).Small();
        input.OnSubmit(ConfirmBuild);
        // Typing can switch the name between empty and filled, which decides both the verdict and
        // whether confirm is enabled, so an edit asks for a redraw.
        input.Field.RegisterCallback<ChangeEvent<string>>(_ => signature = string.Empty);
        return input;
    }

    /// <summary>Opens the panel, preferring the given type; nothing without a catalogue of structures.</summary>
    public void OpenBuild(string? structureId)
    {
        var catalogue = hud.Session.Catalogue;
        // A null panel means BuildBuild has not run. The catalogue must hold at least one
        // structure, because the fallback below takes its first entry.
        if (panel is null || structures is null || catalogue is null || catalogue.Structures.Count == 0)
        {
            return;
        }

        hud.CloseChat();
        hud.ClosePicker();
        if (hud.PhoneHud)
        {
            HudMotion.Present(hud.Identity.Card, false);
        }

        // Starts from a clean state: an earlier pinned spot or unanswered request must not leave
        // the new session pinned or its confirm button locked.
        problem = string.Empty;
        open = true;
        pinned = hover = awaiting = false;
        hud.StructCard.ClearChoice();
        // Stops firing and boost at the moment the panel opens, so that neither keeps running
        // while the player is choosing a spot.
        hud.Session.ReleaseAllFiring();
        hud.Session.SetBoost(false);
        // The requested type wins if the store knows it; otherwise the earlier choice stays, and
        // only when that is unknown too does the first catalogue entry take over.
        if (!string.IsNullOrEmpty(structureId) && structures.Info(structureId) is not null)
        {
            SelectBuildType(structureId);
        }
        else if (structures.Info(typeId) is null)
        {
            SelectBuildType(catalogue.Structures[0].Id);
        }

        // Without a hovering mouse there is nothing for the spot to follow, so on touch it starts
        // pinned beside the own ship and can be confirmed or nudged at once.
        if (hud.TouchControlsActive && hud.Session.HasSelf)
        {
            var self = hud.Session.Self;
            pos = new Vector2((float)self.X + TouchOffset(structures.Info(typeId)), (float)self.Y);
            pinned = true;
        }

        signature = string.Empty;
        HudMotion.Present(panel, true);
    }

    /// <summary>Where the touch default sits to the right of the own ship, in world units.</summary>
    public static float TouchOffset(StructureInfo? info) =>
        info is null ? 0f : (float)Math.Min(info.PlaceRadius * 0.5, info.Radius * 3);

    /// <summary>
    /// Does nothing when already closed, so callers need not check. The typed name, the type and
    /// the spot remain for the next opening; the ghost is removed here because UpdatePlacement
    /// stops touching it once the panel is closed.
    /// </summary>
    public void CloseBuild()
    {
        if (!open)
        {
            return;
        }

        open = false;
        HudMotion.Present(panel, false);
        hud.App.World?.ClearPlacementPreview();
        if (hud.App.TextFocused)
        {
            hud.App.BlurText();
        }
    }

    public void ToggleBuild()
    {
        if (open)
        {
            CloseBuild();
        }
        else
        {
            OpenBuild(null);
        }
    }

    /// <summary>
    /// Chooses the type and offers its name as the structure's name, but only over an empty field
    /// or a name the panel filled in itself. If the field holds the default of the previous type it
    /// is replaced; if the player typed "Outpost" it stays. Needs the name field, so BuildBuild
    /// must have run.
    /// </summary>
    public void SelectBuildType(string id)
    {
        typeId = id;
        var typeName = structures?.TypeName(id) ?? id;
        var typed = name.Value.Trim();
        if (typed.Length == 0 || typed == defaultName)
        {
            // A type name can be longer than the limit, and the cut form is also what is
            // remembered as the default; otherwise the comparison above would take the shortened
            // name for the player's own.
            var cut = typeName.Length > NameLength ? typeName[..NameLength] : typeName;
            name.Value = cut;
            defaultName = cut;
        }

        signature = string.Empty;
    }

    /// <summary>Pins the spot at a world point; false when the panel is closed, and then the click is the world's.</summary>
    public bool BuildClick(float x, float y)
    {
        if (!open || structures?.Info(typeId) is null)
        {
            return false;
        }

        pos = new Vector2(x, y);
        pinned = true;
        signature = string.Empty;
        return true;
    }

    /// <summary>Moves the spot by the stick; a spot not yet pinned starts at the own ship.</summary>
    public void BuildNudge(float dx, float dy)
    {
        if (!open || structures?.Info(typeId) is null)
        {
            return;
        }

        // Only the first nudge starts from the ship; after it the spot is pinned, so later ones
        // add to where it already stands.
        if (!pinned && hud.Session.HasSelf)
        {
            pos = new Vector2((float)hud.Session.Self.X, (float)hud.Session.Self.Y);
        }

        pos += new Vector2(dx, dy);
        pinned = true;
        signature = string.Empty;
    }

    /// <summary>
    /// Sends the request if a known type, a pinned spot and a name that is not blank are there and
    /// no other request is waiting. The same checks are needed here as on the button, because
    /// submitting the name field calls this method directly.
    /// </summary>
    public void ConfirmBuild()
    {
        var name = this.name.Value.Trim();
        if (structures?.Info(typeId) is null || !pinned || awaiting || name.Length == 0)
        {
            return;
        }

        structures.Place(typeId, name, pos.X, pos.Y);
        awaiting = true;
        // Measured on the HUD's clock: a request sent at 100 unlocks confirm on the first update
        // after 106 if no answer has come.
        awaitingUntil = hud.Now + AnswerSeconds;
        signature = string.Empty;
    }

    /// <summary>
    /// Handles the store's answers and ignores those to other actions. Any placement answer ends
    /// the wait; a refusal leaves the panel open with its spot and name, so the player can adjust
    /// and try again.
    /// </summary>
    public void OnStructureAction(ShopResult result)
    {
        if (result.Kind != ShopActionKind.PlaceStructure)
        {
            return;
        }

        signature = string.Empty;
        awaiting = false;
        // Both "ok" and an empty reason count as success. If the player closed the panel in the
        // meantime, the name is left as it is.
        if (result.Reason is "ok" or "" && open)
        {
            // Forgetting the default along with the text leaves the field empty, so the next
            // SelectBuildType fills in a fresh name.
            defaultName = string.Empty;
            name.Value = string.Empty;
            CloseBuild();
        }
    }

    /// <summary>
    /// Shows the button, closes the panel when the own ship is dead or the catalogue has no
    /// structures, then updates the placement. The structure card and territory pills are updated
    /// whether or not the panel is open.
    /// </summary>
    public void UpdateBuild(PlayerState? player)
    {
        if (structures is null)
        {
            return;
        }

        var session = hud.Session;
        var any = session.Catalogue is { Structures.Count: > 0 };
        if (buildButton is not null)
        {
            Ui.Show(buildButton, any && session.SelfAlive);
            buildButton.EnableClass("s-buildbtn--on", open);
        }

        if (open && (!any || !session.SelfAlive))
        {
            CloseBuild();
        }

        UpdatePlacement(player);
        hud.StructCard.UpdateStructureCard(player);
        hud.StructCard.UpdateTerritoryPills(player);
    }

    private void UpdatePlacement(PlayerState? player)
    {
        var info = structures!.Info(typeId);
        if (!open || info is null)
        {
            return;
        }

        var app = hud.App;
        var session = hud.Session;
        // Without this limit a lost answer would keep confirm disabled for as long as the panel
        // stays open.
        if (awaiting && hud.Now > awaitingUntil)
        {
            awaiting = false;
            signature = string.Empty;
        }

        if (session.IsAttached && session.Host.Input is { HasMouse: true } input && !app.OverlayOpen)
        {
            var screen = input.MousePosition;
            var overUi = app.IsPointerOverUi(screen);
            // Only an unpinned spot follows the mouse. Over UI the last position is kept but hover
            // turns false, so the ghost is not shown there.
            if (!pinned && !hud.TouchControlsActive)
            {
                hover = !overUi;
                if (hover && app.World is { } world)
                {
                    pos = world.ScreenToWorld(screen.X, screen.Y);
                }
            }

            // Covers a press on the world while a text field has the focus: it takes the focus
            // away and pins the spot in one click. As this comes before the spot is judged below,
            // the new position counts in the same update.
            if (input.WasPressed(MouseButton.Primary) && !app.PressOverUi(Input.MousePointerId, screen) && app.TextFocused && app.World is { } view)
            {
                app.BlurText();
                var point = view.ScreenToWorld(screen.X, screen.Y);
                BuildClick(point.X, point.Y);
            }
        }

        var shown = pinned || hover;
        var instanced = session.Welcome is { InstanceClosesAtUnixMs: not 0 };
        // Inside an instance the check runs even without a spot to show, so the verdict can state
        // a problem before the player has pointed anywhere.
        problem = shown || instanced ? structures.PlacementProblem(info, pos.X, pos.Y) : string.Empty;
        if (!app.OverlayOpen)
        {
            app.World?.SetPlacementPreview(info, pos.X, pos.Y, shown, problem.Length == 0);
        }

        // UpdatePlacement may run every frame, but rows and facts are rebuilt only when something
        // they show has changed.
        var fresh = Signature(info, player, shown);
        if (fresh != signature)
        {
            signature = fresh;
            RefreshBuildPanel(info, player, instanced);
        }
    }

    /// <summary>
    /// Lists what the drawn panel depends on. The position is left out on purpose of cost: moving
    /// the spot redraws only when its problem code or a flag changes. Anything new that
    /// RefreshBuildPanel displays must be added here, or it will go stale. The catalogue must be
    /// present, which UpdateBuild ensures by closing the panel without one.
    /// </summary>
    private string Signature(StructureInfo info, PlayerState? player, bool shown) =>
        new StringBuilder(info.Id).Append('|').Append(hud.Session.Catalogue!.Structures.Count)
            .Append('|').Append(player?.Money ?? 0).Append('|').Append(player?.Level ?? 0)
            .Append('|').Append(structures!.Revision).Append('|').Append(problem)
            .Append('|').Append(pinned).Append(shown).Append(awaiting).Append(name.Value.Trim().Length == 0)
            .Append('|').Append(I18n.Locale).ToString();

    private void RefreshBuildPanel(StructureInfo selected, PlayerState? player, bool instanced)
    {
        var store = structures!;
        types.Clear();
        foreach (var info in hud.Session.Catalogue!.Structures)
        {
            var id = info.Id;
            var row = Ui.In(Ui.Plain(new Button(null, () => SelectBuildType(id))), types);
            row.AddClass("s-type");
            row.EnableClass("s-type--on", id == selected.Id);
            Ui.In(K.Text(store.TypeName(id), "t-14", "t-medium", "grow", "nowrap"), row);
            // The badge only informs; a type above the player's level can still be selected to
            // read its facts.
            if (player is not null && player.Level < info.MinLevel)
            {
                Ui.In(Ui.Cls(K.Badge(I18n.T("shop.needsLevel", ("level", info.MinLevel)), K.BadgeTone.Warning), "mr-8"), row);
            }

            // An unknown player counts as able to pay, so no price is marked as too high before
            // the state has arrived.
            Ui.In(K.Price(info.Price, Currency.Money, player is null || player.Money >= info.Price), row);
        }

        detail.Clear();
        StructureFacts(detail, selected, store);
        Ui.Show(confirm, !instanced);
        name.Field.SetEnabled(!instanced);
        K.SetButtonText(confirm, I18n.T("ui.struct.placeFor", ("price", I18n.Number(selected.Price))));

        // A problem seen here does not block the request: the server's answer decides.
        var named = name.Value.Trim().Length > 0;
        confirm.SetEnabled(named && pinned && !awaiting);
        var (text, colour) = VerdictOf(problem, pinned, hud.TouchControlsActive, named);
        verdict.Text = text;
        verdict.Style.Color = colour;
    }

    /// <summary>The verdict line for the spot: its problem, else what the player still has to do, else that it looks free.</summary>
    public static (string Text, Engine.Color Colour) VerdictOf(string problem, bool pinned, bool touch, bool named) =>
        problem.Length > 0 ? (StructureStore.ReasonText(problem, false), Theme.Danger)
        : !pinned ? (I18n.T(touch ? "ui.struct.hintTap" : "ui.struct.hintClick"), Theme.TextSecondary)
        : !named ? (I18n.T("ui.struct.hintName"), Theme.TextSecondary)
        : (I18n.T("ui.struct.looksFree"), Theme.Success);

    /// <summary>A key and value row; one that follows another row is marked, so that a sheet can part the two by a hairline.</summary>
    public static void Fact(Element into, string key, string value)
    {
        // Must be read before the new row is added, since afterwards the last child would be the
        // new row itself.
        var follows = into.ChildCount > 0 && into[into.ChildCount - 1].HasClass("s-fact");
        var fact = Ui.In(K.Box("s-fact"), into);
        fact.EnableClass("s-fact--after", follows);
        fact.Add(K.Text(key, "s-fact__k"));
        fact.Add(K.Text(value, "s-fact__v"));
    }

    /// <summary>The fact rows of a structure type and the note on its kind; the structures page shows them too.</summary>
    public static void StructureFacts(Element into, StructureInfo info, StructureStore store)
    {
        // The steps do their work only while being enumerated, so the empty loop is what adds the
        // rows.
        foreach (var _ in StructureFactSteps(into, info, store))
        {
        }
    }

    /// <summary>The facts of <see cref="StructureFacts"/> a row a step, for a page built ahead a few steps a frame.</summary>
    public static IEnumerable<object?> StructureFactSteps(Element into, StructureInfo info, StructureStore store)
    {
        // Rows are added as the caller advances, one before each yield, and a fact whose value is
        // zero or less gets no row and no step.
        void Row(string key, string value) => Fact(into, I18n.T(key), value);

        if (info.Hull > 0)
        {
            Row("ui.struct.fact.hull", I18n.Number(info.Hull));
            yield return null;
        }

        if (info.UpkeepPerDay > 0)
        {
            Row("ui.struct.fact.upkeep", I18n.Number(info.UpkeepPerDay));
            yield return null;
        }

        if (info.MaxPerCharacter > 0)
        {
            Row("ui.struct.fact.limit", I18n.T("ui.struct.limitValue", ("here", store.OwnCountHere(info.Id)), ("max", info.MaxPerCharacter),
                ("clan", info.MaxPerClan)));
            yield return null;
        }

        if (info.Influence > 0)
        {
            Row("ui.struct.fact.influence", "+" + I18n.Number(info.Influence));
            yield return null;
        }

        var rig = info.Kind == "mining_rig";
        var turret = info.Kind == "turret";
        if (rig && info.StoreCapacity > 0)
        {
            Row("ui.struct.fact.store", I18n.T("ui.struct.units", ("amount", I18n.Number(info.StoreCapacity))));
            yield return null;
        }

        if (rig && info.HarvestValuePerMinute > 0)
        {
            Row("ui.struct.fact.harvest", I18n.T("ui.struct.valuePerMinute", ("value", I18n.Number(info.HarvestValuePerMinute))));
            yield return null;
        }

        if (turret && info.Range > 0)
        {
            // The cast drops the fraction rather than rounding: 349.9 shows as "349 m".
            Row("ui.struct.fact.range", ((long)info.Range).ToString(CultureInfo.InvariantCulture) + " m");
            yield return null;
        }

        // The ammunition's name comes from the session, so without one the row is left out.
        if (turret && info.AmmoCapacity > 0 && HalvornApp.Instance?.Session is { } session)
        {
            Row("ui.struct.fact.magazine", I18n.Number(info.AmmoCapacity) + " × " + session.NameOf(info.AmmoId));
            yield return null;
        }

        // Runs only when the caller enumerates past the last row, so stopping early loses the
        // note. Every kind other than a rig or a turret gets the beacon text.
        Ui.In(K.Text(I18n.T(rig ? "ui.struct.note.rig" : turret ? "ui.struct.note.turret" : "ui.struct.note.beacon"), "c-muted", "t-12", "wrap", "mt-8"),
            into);
    }
}
