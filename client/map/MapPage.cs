using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Map;

/// <summary>
/// The map page: the sector map with its tools, one timed notice, the strip for naming or acting on a marker, the side
/// panel (a sheet with tabs on the phone) and the legend. A 100 ms tick keeps the live labels current; the side panel is
/// rebuilt only when a signature of what it shows changes.
/// </summary>
public sealed partial class MapPage : DeckPage
{
    public const float NoticeSeconds = 4f;

    /// <summary>How long a side-panel delete button stays armed, in seconds.</summary>
    public const float DeleteArmSeconds = 3f;

    public const long TickMs = 100;

    /// <summary>The zoom at which a structure shown from the structures page comes up, with its name.</summary>
    public const float FocusZoom = 3f;

    /// <summary>The corner radius of the desktop map's frame.</summary>
    private const float HostRadius = 28;

    private readonly MapStore store;
    private Element head = new();
    private Element strip = new();
    private Element noticeBox = new();
    private Element legend = new();
    private Element side = new();
    private Element? sheet;
    private string sheetTab = "here";
    private KTabs? sheetTabs;
    private SectorMapView? map;
    private Button placeButton = new();
    private Label cursorLabel = new();
    private Label? positionLabel;
    private Label? weekLabel;
    private KInput? nameInput;
    private string builtLocale = string.Empty;
    private string sideSignature = string.Empty;
    private bool sideDirty = true;
    // The store tells of every answer, and most answers repeat what it held: the side panel is rebuilt only when what
    // it shows of the store differs from what it showed when it was last built.
    private bool storeChanged;
    // Counts the store's changes, so that a side panel built over several frames knows whether the store changed meanwhile.
    private int storeChanges;
    private MapSideInputs? sideStoreShown;
    // The side panel's containers of what shows the sector's live standings, rebuilt alone when only those changed:
    // the first answer comes in the frames after the first opening.
    private Element? standingsBox;
    private Element? hereCardBox;
    // What the desktop header shows, and the header element it was made in: a page built anew makes a new one.
    private (string Title, string? Money, string? Premium) headShown;
    private Element? headShownIn;
    private int sideOverviewVersion = -1;
    private bool placeMode;
    private bool naming;
    private double namingX;
    private double namingY;
    private string selectedId = string.Empty;
    private float noticeUntil;
    private string armedDeleteId = string.Empty;
    private float armedDeleteUntil;
    private readonly PriceUi.Choices offerChoices = new();
    private readonly PriceUi.Arming offerArming;
    private readonly List<MapQuestSpot> questSpots = [];
    private List<(SectorMapView.Glyph Glyph, string Key)> legendShown = [];
    private List<(SectorMapView.Glyph Glyph, string Key)> legendNext = [];
    // The legend element the shown entries were made in: a page built anew, for another locale, makes a new one.
    private Element? legendShownIn;
    // The sector where place mode or naming began.
    private string modeSector = string.Empty;

    public MapPage(GameSession session, HalvornApp app, MapStore store)
        : base(session, app)
    {
        offerArming = new PriceUi.Arming(() => Now);
        this.store = store;
        PageTouch.Mark(Root);
        Root.AddClass("sm-page");
        store.Changed += () =>
        {
            storeChanged = true;
            storeChanges++;
        };
        store.ActionResult += OnActionResult;
        store.OfferResult += (text, isError) =>
        {
            offerArming.Clear();
            sideDirty = true;
            if (map is not null)
            {
                ShowNotice(isError ? K.NoticeTone.Danger : K.NoticeTone.Success, text);
            }
        };
        Root.Schedule.Execute(Tick).Every(TickMs);
    }

    public override string Id => "map";

    public override string Icon => Art.Icon("map");

    public override string Hotkey => "M";

    public MapStore Store => store;

    public bool Visible => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    public bool InGroup => Session.Group is { InGroup: true };

    /// <summary>The map view, once the page has been built for a sector.</summary>
    public SectorMapView? View => map;

    /// <summary>The strip's state, for whoever needs to tell: naming, selected, place or idle.</summary>
    public string StripState => naming ? "naming" : Selected() is not null ? "selected" : placeMode ? "place" : "idle";

    public bool SheetOpen => sheet is not null && Ui.IsShown(sheet);

    public override Element? RaisedSheet => SheetOpen ? sheet : null;

    private float Now => ServerTime.Unscaled(Session);

    public override void Show()
    {
        // The side panel stands as it was built ahead or last shown, unless what it would show now differs: Sync compares
        // its inputs, since the ship may have flown nearer to another quest target while the page was closed. Of what
        // opening resets, only the selection and an armed button show in it, and a panel rebuilt for nothing costs the
        // opening its layout and its painting over again.
        sideDirty |= selectedId.Length > 0 || armedDeleteId.Length > 0 || offerArming.Key.Length > 0;
        storeChanged = true;
        selectedId = string.Empty;
        placeMode = false;
        naming = false;
        store.RequestStandings();
        store.RefreshOverview(false);
        // The view goes back to the whole sector before the refresh lays it out, which would otherwise lay out its
        // labels twice, at the old view and then at the new one. A view built by the refresh starts at the whole sector.
        map?.ResetViewState();
        map?.ClearMoveTarget();
        Refresh();
        if (map is null)
        {
            return;
        }

        ShowSheet(false);
        armedDeleteId = string.Empty;
        placeButton.RemoveClass("k-btn--active");
        Ui.Show(noticeBox, false);
        noticeUntil = 0;
        CentreOnFocus();
        UpdateStrip();
    }

    public override void Refresh() => BuildWhole();

    /// <summary>
    /// Not started over for new data: its opening compares the header, the side panel's signature and what the panel
    /// shows of the store with the moment's, and builds again what differs.
    /// </summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>
    /// The page's frame when it has none for this language, a few steps of it, then the header, then what the sync finds
    /// to do: the side panel a section, a mark or a card a step.
    /// </summary>
    protected override IEnumerable<object?> Steps()
    {
        if (Session.Welcome is not { } welcome)
        {
            Root.Clear();
            map = null;
            yield break;
        }

        if (map is null || builtLocale != I18n.Locale)
        {
            foreach (var step in Narrow ? BuildPhone() : Build())
            {
                yield return step;
            }
        }

        if (Narrow)
        {
            // The phone bar's slot is shared by the pages, and opening one empties it: the sector's name goes in anew.
            var header = Header(I18n.T("ui.page.map"), head);
            var name = K.Text(store.SectorName(welcome.SectorId), "c-2", "t-14", "ml-12", "nowrap");
            header.Insert(Math.Min(1, header.ChildCount), name);
        }
        else
        {
            DesktopHeader();
        }

        yield return null;
        foreach (var step in map?.ReadyLabels() ?? [])
        {
            yield return step;
        }

        foreach (var step in map?.ReadyMovers() ?? [])
        {
            yield return step;
        }

        foreach (var step in SyncSteps())
        {
            yield return step;
        }
    }

    /// <summary>
    /// The desktop header: made again only when its title or balances read otherwise, since a new one costs the opening
    /// its layout and painting.
    /// </summary>
    private void DesktopHeader()
    {
        var title = I18n.T("ui.page.map");
        var player = Session.Player;
        var money = player is not null ? I18n.Number(player.Money) : null;
        var premium = player is not null ? I18n.Number(player.PremiumCurrency) : null;
        if (ReferenceEquals(headShownIn, head) && title == headShown.Title && money == headShown.Money && premium == headShown.Premium)
        {
            return;
        }

        head.Clear();
        Header(title, head);
        headShownIn = head;
        headShown = (title, money, premium);
    }

    /// <summary>On the phone, Back closes the sheet before it leaves the page.</summary>
    public override bool Back()
    {
        if (!SheetOpen)
        {
            return false;
        }

        ShowSheet(false);
        return true;
    }

    /// <summary>"C3  ·  4100 / 4500": the grid cell and the rounded world position.</summary>
    public static string Coords(double x, double y)
    {
        var column = (int)Math.Clamp(Math.Truncate(x / SectorMapView.GridStep), 0, 25);
        var row = (long)Math.Max(0, Math.Truncate(y / SectorMapView.GridStep)) + 1;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}  ·  {2:0} / {3:0}", (char)('A' + column), row,
            Math.Round(x, MidpointRounding.ToEven), Math.Round(y, MidpointRounding.ToEven));
    }

    /// <summary>The time left until the week ends, on the device clock; "" without an end.</summary>
    public static string WeekEnds(long unixMs) => WeekEnds(unixMs, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    internal static string WeekEnds(long unixMs, long nowMs)
    {
        if (unixMs <= 0)
        {
            return string.Empty;
        }

        var seconds = Math.Max(0, (unixMs - nowMs) / 1000);
        var time = seconds >= 86_400
            ? I18n.T("ui.map.daysHours", ("days", seconds / 86_400), ("hours", seconds % 86_400 / 3_600))
            : Ui.Time(seconds);
        return I18n.T("ui.map.weekEnds", ("time", time));
    }

    public void FlyTo(double x, double y)
    {
        Session.ReleaseAllFiring();
        Session.MoveTo(x, y);
        map?.SetMoveTarget(x, y);
    }

    public IReadOnlyList<MapQuestSpot> QuestTargets() => questSpots;

    /// <summary>Whether the side panel shows a section: on the phone only that of the sheet's tab.</summary>
    public bool Part(string id) => !Narrow || sheetTab == id;

    public void ShowSheet(bool on)
    {
        if (sheet is null)
        {
            return;
        }

        Ui.Show(sheet, on);
        if (on)
        {
            sideDirty = true;
        }
    }

    public void SetPlaceMode(bool on)
    {
        if (on && store.InInstance)
        {
            ShowNotice(K.NoticeTone.Warning, I18n.T("sectorMap.instanced"));
            on = false;
        }

        placeMode = on;
        placeButton.EnableClass("k-btn--active", on);
        if (on)
        {
            selectedId = string.Empty;
            modeSector = Session.Welcome?.SectorId ?? string.Empty;
        }
        else
        {
            naming = false;
        }

        sideDirty = true;
        UpdateStrip();
    }

    public void BeginNaming(double x, double y)
    {
        if (store.InInstance)
        {
            ShowNotice(K.NoticeTone.Warning, I18n.T("sectorMap.instanced"));
            return;
        }

        selectedId = string.Empty;
        naming = true;
        (namingX, namingY) = (x, y);
        modeSector = Session.Welcome?.SectorId ?? string.Empty;
        sideDirty = true;
        ShowSheet(false);
        UpdateStrip();
    }

    public void ConfirmNaming()
    {
        if (Session.Welcome?.SectorId != modeSector)
        {
            SetPlaceMode(false);
            return;
        }

        var name = nameInput?.Value.Trim() ?? string.Empty;
        if (name.Length == 0)
        {
            if (PageTouch.Touch)
            {
                nameInput?.Field.AddClass("k-input--error");
            }
            else
            {
                nameInput?.Field.Focus();
            }

            return;
        }

        if (!store.Place(name, namingX, namingY))
        {
            ShowNotice(K.NoticeTone.Warning, I18n.T("ui.map.busy"));
            return;
        }

        App.BlurText();
        naming = false;
        SetPlaceMode(false);
    }

    public void Select(string id)
    {
        selectedId = selectedId == id ? string.Empty : id;
        naming = false;
        sideDirty = true;
        if (selectedId.Length > 0)
        {
            ShowSheet(false);
        }

        UpdateStrip();
    }

    public MapMarker? Selected() => store.Markers.FirstOrDefault(m => m.Id == selectedId);

    public void Delete(string id)
    {
        armedDeleteId = string.Empty;
        if (!store.Remove(id))
        {
            ShowNotice(K.NoticeTone.Warning, I18n.T("ui.map.busy"));
            return;
        }

        if (selectedId == id)
        {
            selectedId = string.Empty;
        }

        sideDirty = true;
        UpdateStrip();
    }

    public void ArmDelete(string id)
    {
        if (armedDeleteId == id && Now <= armedDeleteUntil)
        {
            Delete(id);
            return;
        }

        armedDeleteId = id;
        armedDeleteUntil = Now + DeleteArmSeconds;
        sideDirty = true;
    }

    public void Share(string id)
    {
        if (!store.Share(id))
        {
            ShowNotice(K.NoticeTone.Warning, I18n.T("ui.map.busy"));
        }
    }

    public void ShowNotice(K.NoticeTone tone, string text)
    {
        noticeBox.Clear();
        noticeBox.Add(Ui.Cls(K.Notice(tone, text), "mb-12"));
        Ui.Show(noticeBox, true);
        noticeUntil = Now + NoticeSeconds;
    }

    public void UpdateStrip()
    {
        strip.Clear();
        nameInput = null;
        var marker = Selected();
        if (marker is null)
        {
            selectedId = string.Empty;
        }

        if (map is not null)
        {
            map.SelectedId = selectedId;
            map.HasPending = naming;
            map.PendingX = namingX;
            map.PendingY = namingY;

            // Only the marks change with the selection and the pending point: the map repaints no more than they cover.
            map.Refresh();
        }

        if (naming)
        {
            NamingStrip();
        }
        else if (marker is not null)
        {
            MarkerStrip(marker);
        }
        else if (placeMode)
        {
            strip.Add(K.Icon(Art.Icon("crosshair"), 16, Theme.TextSecondary));
            strip.Add(K.Text(I18n.T("ui.map.placeHint"), "c-2", "ml-8"));
        }
        else
        {
            Ui.Show(strip, false);
            return;
        }

        Ui.Show(strip, true);
    }

    private void NamingStrip()
    {
        // Without a limit from the catalogue the field takes any length (the text field reads a negative as none).
        var max = store.NameMaxLength;
        var input = K.Input(string.Empty, false, max > 0 ? max : -1).Small().Placeholder(I18n.T("sectorMap.markerNamePlaceholder"));
        input.AddClass("grow");
        input.AddClass("sm-name");
        input.Style.MinWidth = 160;
        input.Field.Style.MarginBottom = 0;
        input.OnSubmit(ConfirmNaming);
        nameInput = input;
        strip.Add(input);
        strip.Add(K.Text(Coords(namingX, namingY), "c-muted", "t-12", "ml-12"));
        strip.Add(Ui.Cls(K.Button(I18n.T("sectorMap.markerConfirm"), ConfirmNaming, K.Tone.Primary, K.Size.S), "ml-12"));
        strip.Add(Ui.Cls(K.Button(I18n.T("shop.cancel"), () =>
        {
            naming = false;
            UpdateStrip();
        }, K.Tone.Ghost, K.Size.S), "ml-8"));
        if (!PageTouch.Touch)
        {
            strip.Schedule.Execute(() =>
            {
                if (ReferenceEquals(nameInput, input) && input.IsAttached)
                {
                    input.Field.Focus();
                }
            });
        }
    }

    private void MarkerStrip(MapMarker marker)
    {
        var (id, x, y, name) = (marker.Id, marker.X, marker.Y, marker.Name);
        var title = SocialActions.Plain(name, "t-14", "t-medium", "nowrap");
        title.Style.FlexShrink = 1;
        strip.Add(title);
        strip.Add(K.Text(Coords(x, y), "c-muted", "t-12", "ml-12"));
        strip.Add(K.Spacer());
        strip.Add(Ui.Cls(K.Button(I18n.T("ui.map.flyTo"), () => FlyTo(x, y), K.Tone.Secondary, K.Size.S, Art.Icon("target")), "mr-8", "mb-4"));
        var isWaypoint = store.IsWaypoint(x, y);
        strip.Add(Ui.Cls(K.Button(I18n.T(isWaypoint ? "ui.map.waypointClear" : "ui.map.waypointSet"), () =>
        {
            store.SetWaypoint(x, y, name);
            UpdateStrip();
        }, isWaypoint ? K.Tone.Primary : K.Tone.Secondary, K.Size.S, Art.Icon("crosshair")), "mr-8", "mb-4"));
        var share = Ui.Cls(K.Button(I18n.T("sectorMap.share"), () => Share(id), K.Tone.Secondary, K.Size.S, Art.Icon("users")), "mr-8", "mb-4");
        share.SetEnabled(InGroup && !store.Busy);
        strip.Add(share);
        var delete = Ui.Cls(App.Social.Confirm("map.delete." + id, I18n.T("sectorMap.delete"), () => Delete(id), K.Size.S), "mb-4");
        delete.SetEnabled(!store.Busy);
        strip.Add(delete);
        strip.Add(Ui.Cls(K.IconButton(Art.Icon("x"), () => Select(id)), "ml-8", "mb-4"));
    }

    private void OnActionResult(MapStore.MarkerAction action, string error)
    {
        if (map is null)
        {
            return;
        }

        if (error.Length > 0)
        {
            ShowNotice(K.NoticeTone.Danger, error);
        }
        else if (action == MapStore.MarkerAction.Share)
        {
            ShowNotice(K.NoticeTone.Success, I18n.T("ui.map.shared"));
        }
    }

    /// <summary>A structure the structures page asked to show: the map zooms in on it once.</summary>
    private void CentreOnFocus()
    {
        var structures = World.StructureStore.Get(Session);
        if (map is null || !structures.HasMapFocus)
        {
            return;
        }

        var (x, y) = (structures.MapFocusX, structures.MapFocusY);
        structures.ClearMapFocus();
        map.CentreOn(x, y, FocusZoom);
    }

    private void Tick()
    {
        if (map is not null && Visible && Session.Welcome is not null)
        {
            Sync();
        }
    }

    private void Sync() => Run(SyncSteps());

    private IEnumerable<object?> SyncSteps()
    {
        if (map is null || Session.Welcome is not { } welcome)
        {
            yield break;
        }

        // A new sector ends the naming and place mode begun in the last one: its point means nothing here.
        if ((naming || placeMode) && modeSector != welcome.SectorId)
        {
            SetPlaceMode(false);
        }

        map.Refresh();
        var now = Now;
        if (noticeUntil > 0 && now > noticeUntil)
        {
            Ui.Show(noticeBox, false);
            noticeUntil = 0;
        }

        if (armedDeleteId.Length > 0 && now > armedDeleteUntil)
        {
            armedDeleteId = string.Empty;
            sideDirty = true;
        }

        placeButton.SetEnabled(!store.InInstance);
        var signature = string.Join('|', I18n.Locale, welcome.SectorId, InGroup ? "True" : "False",
            Session.Landmarks.Count.ToString(CultureInfo.InvariantCulture), store.Shared is not null ? "True" : "False",
            store.Busy ? "True" : "False", QuestSignature());
        MapSideInputs? storeShown = null;
        var standingsOnly = false;
        if (storeChanged)
        {
            storeChanged = false;
            storeShown = StoreShown();
            if (!storeShown.Same(sideStoreShown))
            {
                standingsOnly = storeShown.SameBesideStandings(sideStoreShown);
                sideDirty |= !standingsOnly;
            }
        }

        if (standingsOnly && !sideDirty && signature == sideSignature)
        {
            var cameOrWent = storeShown!.HasStandings != sideStoreShown!.HasStandings;
            sideStoreShown = storeShown;
            sideOverviewVersion = store.OverviewVersion;
            RebuildStandings(cameOrWent);
        }
        else if (sideDirty || signature != sideSignature)
        {
            sideSignature = signature;
            sideStoreShown = storeShown ?? StoreShown();
            sideOverviewVersion = store.OverviewVersion;
            sideDirty = false;
            var (whole, moved) = (false, false);
            try
            {
                foreach (var step in SideSteps())
                {
                    var changes = storeChanges;
                    yield return step;
                    moved |= StoreMoved(changes);
                }

                foreach (var step in LegendSteps())
                {
                    var changes = storeChanges;
                    yield return step;
                    moved |= StoreMoved(changes);
                }

                whole = true;
            }
            finally
            {
                // A panel cut short by another build, or built over frames while the store changed (it refills its
                // marks in place), is built again at the next sync: what it shows may be of no one moment.
                sideDirty |= moved || !whole;
            }

            yield return null;
            if (!naming)
            {
                UpdateStrip();
            }
        }

        if (positionLabel is not null)
        {
            positionLabel.Text = Session.HasSelf ? Coords(Session.Self.X, Session.Self.Y) : "—";
        }

        cursorLabel.Text = map.HasHover ? Coords(map.HoverX, map.HoverY) : string.Empty;
        if (weekLabel is not null && store.Standings is { } standings)
        {
            weekLabel.Text = WeekEnds(standings.WeekEndsAtUnixMs);
        }
    }

    /// <summary>
    /// Whether the store changed, since <paramref name="changes"/>, in what the side panel shows: the steps after such a
    /// change read the new state while the panel counts as built from the old one. An answer that repeats what it held
    /// leaves the panel be, as it does an open one.
    /// </summary>
    private bool StoreMoved(int changes) => changes != storeChanges && !StoreShown().Same(sideStoreShown);

    private MapSideInputs StoreShown() =>
        MapSideInputs.Of(store, sideStoreShown, sideOverviewVersion, Session.Welcome, Session.Catalogue, QuestTargetsNow());

    /// <summary>The landmark that each active quest points to now, as the quests section would find it.</summary>
    private Landmark?[] QuestTargetsNow()
    {
        if (Session.Player is not { ActiveQuests.Count: > 0 } player)
        {
            return [];
        }

        var targets = new Landmark?[player.ActiveQuests.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = store.QuestTarget(Session.Quest(player.ActiveQuests[i].QuestId), out var target) ? target : null;
        }

        return targets;
    }

    /// <summary>
    /// The desktop frame in steps. The map view is kept only at the end, so that a build cut short leaves none, and
    /// the next refresh builds the frame again.
    /// </summary>
    private IEnumerable<object?> Build()
    {
        map = null;
        Root.Clear();
        builtLocale = I18n.Locale;
        naming = false;
        head = Ui.In(K.Box("no-shrink"), Root);
        sheet = null;
        var cols = Ui.In(K.Box("d-cols"), Root);
        var column = Ui.In(K.Col("d-col"), cols);

        var tools = Ui.In(K.Row("no-shrink", "mb-12", "sm-tools"), column);
        placeButton = Ui.Cls(K.Button(I18n.T("sectorMap.placeMarker"), () => SetPlaceMode(!placeMode), K.Tone.Secondary, K.Size.S, Art.Icon("plus")), "mr-8");
        placeButton.EnableClass("k-btn--active", placeMode);
        tools.Add(placeButton);
        tools.Add(K.IconButton(Art.Icon("minus"), () => map?.ZoomBy(1f / SectorMapView.ZoomStep), I18n.T("sectorMap.zoomOut")));
        tools.Add(K.IconButton(Art.Icon("plus"), () => map?.ZoomBy(SectorMapView.ZoomStep), I18n.T("sectorMap.zoomIn")));
        yield return null;
        tools.Add(Ui.Cls(K.Button(I18n.T("sectorMap.resetView"), () => map?.ResetView(), K.Tone.Ghost, K.Size.S), "ml-8"));
        tools.Add(K.Spacer());
        cursorLabel = K.Text(string.Empty, "c-muted", "t-12");
        tools.Add(cursorLabel);
        yield return null;

        noticeBox = Ui.In(K.Box("no-shrink"), column);
        Ui.Show(noticeBox, false);
        strip = Ui.In(K.Well("row", "no-shrink", "mb-12", "sm-strip"), column);
        strip.Style.FlexWrap = FlexWrap.Wrap;
        Ui.Show(strip, false);

        var host = Ui.In(K.Box("grow", "sm-host"), column);
        host.Style.BackgroundColor = Color.White.WithAlpha(0.03f);
        Round(host, HostRadius);
        host.Style.BorderTopWidth = host.Style.BorderRightWidth = host.Style.BorderBottomWidth = host.Style.BorderLeftWidth = 1;
        host.Style.BorderTopColor = host.Style.BorderRightColor = host.Style.BorderBottomColor = host.Style.BorderLeftColor = Color.White.WithAlpha(0.08f);
        var view = NewMap(host);

        // The view, not the frame, cuts the map to the frame's rounded inside: the view's kept ground is cut once as it is
        // painted, where a clip on the frame cut it anew, at twice the cost, at every opening.
        Round(view, HostRadius - 1);
        view.Style.Overflow = Overflow.Hidden;
        yield return null;

        legend = Ui.In(K.Box("wrap-row", "no-shrink", "mt-12", "sm-legend"), column);
        var sideBox = Ui.In(K.Box("d-side", "glass", "sm-side"), cols);
        side = Ui.In(K.Scroll(), sideBox).ContentContainer;
        weekLabel = positionLabel = null;
        sideDirty = true;
        map = view;
        yield return null;
    }

    /// <summary>The phone's frame in steps; as on the desktop, the map view is kept only at the end.</summary>
    private IEnumerable<object?> BuildPhone()
    {
        map = null;
        Root.Clear();
        builtLocale = I18n.Locale;
        naming = false;
        head = Ui.In(K.Box("no-shrink"), Root);
        var host = Ui.In(K.Box("grow", "m-host"), Root);
        var view = NewMap(host);
        view.FillView = true;

        var top = Ui.In(K.Box("m-top"), host);
        top.IgnorePointer = true;
        noticeBox = Ui.In(K.Box("no-shrink"), top);
        Ui.Show(noticeBox, false);
        strip = Ui.In(K.Box("row", "no-shrink", "m-strip", "glass-solid"), top);
        strip.Style.FlexWrap = FlexWrap.Wrap;
        Ui.Show(strip, false);

        var tools = Ui.In(K.Box("m-tools"), host);
        tools.IgnorePointer = true;
        tools.Add(Ui.Cls(K.IconButton(Art.Icon("plus"), () => map?.ZoomBy(SectorMapView.ZoomStep), I18n.T("sectorMap.zoomIn")), "m-tool"));
        tools.Add(Ui.Cls(K.IconButton(Art.Icon("minus"), () => map?.ZoomBy(1f / SectorMapView.ZoomStep), I18n.T("sectorMap.zoomOut")), "m-tool"));
        tools.Add(Ui.Cls(K.IconButton(Art.Icon("rotate-cw"), () => map?.ResetView(), I18n.T("sectorMap.resetView")), "m-tool"));
        yield return null;

        host.Add(Ui.Cls(K.Button(I18n.T("ui.mobile.map.sheet"), () =>
        {
            ShowSheet(true);
            sideDirty = true;
        }, K.Tone.Secondary, K.Size.M, Art.Icon("chevron-up")), "m-sheetbtn"));

        sheet = Ui.In(K.Box("m-sheet", "glass-solid"), host);
        var sheetHead = Ui.In(K.Row("no-shrink", "mb-8"), sheet);
        var sheetScroll = K.Scroll("grow");
        sheetTabs = Ui.Cls(new KTabs(id =>
        {
            // Another tab opens at its top; a live update rebuilds the same tab and keeps the reader's place in it.
            if (id != sheetTab)
            {
                sheetScroll.ScrollOffset = Vector2.Zero;
            }

            sheetTab = id;
            sideDirty = true;
        }, block: true), "grow");
        sheetTabs.Add("here", I18n.T("ui.mobile.map.here"));
        sheetTabs.Add("markers", I18n.T("ui.mobile.map.markers"));
        sheetTabs.Add("legend", I18n.T("ui.mobile.map.legend"));
        sheetTabs.Add("sectors", I18n.T("ui.mobile.map.sectors"));
        sheetTabs.Select(sheetTab);
        sheetHead.Add(sheetTabs);
        sheetHead.Add(Ui.Cls(K.IconButton(Art.Icon("chevron-down"), () => ShowSheet(false)), "ml-8"));
        side = Ui.In(sheetScroll, sheet).ContentContainer;
        Ui.Show(sheet, false);

        placeButton = K.Button(I18n.T("sectorMap.placeMarker"), () => { }, K.Tone.Secondary, K.Size.S);
        cursorLabel = K.Text(string.Empty);
        legend = K.Box("wrap-row");
        weekLabel = positionLabel = null;
        sideDirty = true;
        map = view;
    }

    private static void Round(Element element, float radius) =>
        element.Style.BorderTopLeftRadius = element.Style.BorderTopRightRadius =
            element.Style.BorderBottomLeftRadius = element.Style.BorderBottomRightRadius = radius;

    private SectorMapView NewMap(Element host)
    {
        var view = Ui.In(new SectorMapView(Session, store), host);
        view.PlaceMode = () => placeMode;
        view.MoveRequested += FlyTo;
        view.PlaceRequested += BeginNaming;
        view.QuestTargets = QuestTargets;
        view.MarkerClicked += marker => Select(marker.Id);
        return view;
    }
}
