using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Map;

/// <summary>
/// Everything the sector map shows beyond the live world: own and shared markers, structure markers, territory
/// controls, the sector's faction standings, the one waypoint, the marker-pack offer and the sector overview.
/// </summary>
public sealed partial class MapStore
{
    public const float ActionTimeout = 5f;
    public const float SharedSeconds = 15f;
    public const string OfferOwner = "map.markers";

    private readonly GameSession session;
    private readonly List<MapMarker> markers = [];
    private readonly List<StructureMarker> structures = [];
    private readonly List<TerritoryControl> territoryControls = [];
    private MapMarker? shared;
    private string sharedSender = string.Empty;
    private float sharedUntil;
    private MarkerAction pending;
    private float pendingUntil;
    // Requests still unanswered: each answer to one is silent, so two quick requests never make an announcement.
    private int standingsAwaited;
    private string sectorId = string.Empty;
    private string packShown = string.Empty;
    private readonly System.Text.StringBuilder packSignature = new();

    public MapStore(GameSession session)
    {
        this.session = session;
        session.MessageReceived += OnMessage;
        session.PhaseChanged += OnPhaseChanged;
        ShopDesk.For(session).Answered += OnOfferAnswered;
    }

    /// <summary>The kind of the one pending marker request, passed back with its answer.</summary>
    public enum MarkerAction
    {
        None = 0,
        Place = 1,
        Remove = 2,
        Share = 3,
    }

    public event Action? Changed;

    /// <summary>The waypoint was set, toggled off, cleared or dropped; always before the same step's <see cref="Changed"/>.</summary>
    public event Action? WaypointChanged;

    /// <summary>The answer to the marker request: "" for success, else the failure text.</summary>
    public event Action<MarkerAction, string>? ActionResult;

    /// <summary>How a marker-pack purchase ended: the text, and whether it failed.</summary>
    public event Action<string, bool>? OfferResult;

    public IReadOnlyList<MapMarker> Markers => markers;

    public IReadOnlyList<StructureMarker> Structures => structures;

    public FactionSectorStandings? Standings { get; private set; }

    public WaypointTarget? Waypoint { get; private set; }

    public int MarkerMax => PriceRules.MarkerLimit(session.Catalogue, session.Player);

    /// <summary>
    /// How many of the player's own marks the map keeps: the allowance, or, while no catalogue or player state gives one,
    /// this many, more than any allowance.
    /// </summary>
    private const int MarkersWithoutAllowance = 100;

    private int MarkerAllowance => MarkerMax > 0 ? MarkerMax : MarkersWithoutAllowance;

    /// <summary>
    /// How many structures of the sector the map keeps. No rule limits them for a whole sector, only each player's own
    /// of a type; this is far more than the players of one sector build, and few enough for the map to draw and name.
    /// </summary>
    public const int StructuresKept = 500;

    public int NameMaxLength => session.Catalogue?.MapMarkerNameMaxLength ?? 0;

    public bool Busy => pending != MarkerAction.None && Now < pendingUntil;

    public bool InInstance => session.Welcome is { } w && (w.SectorId.Contains('@', StringComparison.Ordinal) || w.InstanceNameKey.Length > 0);

    public MapMarker? Shared => Now < sharedUntil ? shared : null;

    public string SharedSender => Shared is null ? string.Empty : sharedSender;

    public ServiceOffer? MarkerPack => PriceRules.MarkerPack(session.Player);

    public bool OfferBusy => ShopDesk.For(session).Busy;

    /// <summary>The marker-pack offer as last told: limit, lock, quote and affordability.</summary>
    public string OfferSignature => packShown;

    private float Now => ServerTime.Unscaled(session);

    public bool Place(string? name, double x, double y)
    {
        var cut = SocialActions.ClampRunes((name ?? string.Empty).Trim(), NameMaxLength);
        if (cut.Length == 0 || !Begin(MarkerAction.Place))
        {
            return false;
        }

        session.Send(new ClientMessage { SetMapMarker = new SetMapMarker { Name = cut, X = x, Y = y } });
        return true;
    }

    public bool Remove(string? id)
    {
        if (string.IsNullOrEmpty(id) || !Begin(MarkerAction.Remove))
        {
            return false;
        }

        session.Send(new ClientMessage { DeleteMapMarker = new DeleteMapMarker { Id = id } });
        return true;
    }

    public bool Share(string? id)
    {
        if (string.IsNullOrEmpty(id) || !Begin(MarkerAction.Share))
        {
            return false;
        }

        session.Send(new ClientMessage { ShareMapMarker = new ShareMapMarker { Id = id } });
        return true;
    }

    /// <summary>Sets the waypoint; a second set on the same spot takes it away again.</summary>
    public void SetWaypoint(double x, double y, string? name)
    {
        if (session.Welcome is not { } welcome)
        {
            return;
        }

        if (IsWaypoint(x, y))
        {
            ClearWaypoint();
            return;
        }

        Waypoint = new WaypointTarget(x, y, name ?? string.Empty, welcome.SectorId);
        WaypointChanged?.Invoke();
        Changed?.Invoke();
    }

    public void ClearWaypoint()
    {
        if (Waypoint is null)
        {
            return;
        }

        Waypoint = null;
        WaypointChanged?.Invoke();
        Changed?.Invoke();
    }

    public bool IsWaypoint(double x, double y) => Waypoint is { } w && Math.Abs(w.X - x) < 0.5 && Math.Abs(w.Y - y) < 0.5;

    public TerritoryControl? ControlOf(string? territoryId) => territoryControls.FirstOrDefault(c => c.TerritoryId == territoryId);

    /// <summary>Asks for the sector's standings; the answer then comes without a notice.</summary>
    public void RequestStandings()
    {
        if (session.Phase != SessionPhase.Playing)
        {
            return;
        }

        standingsAwaited++;
        session.Send(new ClientMessage { RequestFactionStandings = new RequestFactionStandings() });
    }

    public bool BuyMarkerPack(PriceTag price)
    {
        if (MarkerPack is not { Usable: true } offer)
        {
            return false;
        }

        var action = new ShopAction { Kind = ShopActionKind.BuyMapMarkerPack };
        if (!offer.Free)
        {
            PriceRules.Choose(action, price);
        }

        var label = I18n.T("ui.prices.markers.name", ("count", offer.Grants));
        return ShopDesk.For(session).Send(action, OfferOwner, label, price.Currency, 0);
    }

    public void ExpireOffer() => ShopDesk.For(session).Expire();

    /// <summary>The text of a marker refusal: "map_marker_one_two" reads "sectorMap.oneTwo".</summary>
    public static string ReasonText(string? reason)
    {
        const string family = "map_marker_";
        if (string.IsNullOrEmpty(reason) || !reason.StartsWith(family, StringComparison.Ordinal))
        {
            return I18n.T("apiError.UNKNOWN_ERROR");
        }

        var key = "sectorMap." + CamelKey(reason[family.Length..]);
        return I18n.Has(key) ? I18n.T(key) : I18n.T("apiError.UNKNOWN_ERROR");
    }

    /// <summary>Pieces split at "_", the first kept, each later non-empty one with an upper-case first letter.</summary>
    internal static string CamelKey(string text)
    {
        var pieces = text.Split('_');
        var key = new System.Text.StringBuilder(pieces[0]);
        for (var i = 1; i < pieces.Length; i++)
        {
            if (pieces[i].Length > 0)
            {
                key.Append(char.ToUpperInvariant(pieces[i][0])).Append(pieces[i], 1, pieces[i].Length - 1);
            }
        }

        return key.ToString();
    }

    private bool Begin(MarkerAction action)
    {
        if (Busy || session.Phase != SessionPhase.Playing)
        {
            return false;
        }

        pending = action;
        pendingUntil = Now + ActionTimeout;
        Changed?.Invoke();
        return true;
    }

    private void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.Welcome: OnWelcome(message.Welcome); break;
            case Case.PlayerState: OnPlayerState(message.PlayerState); break;
            case Case.FactionSectorStandings: OnStandings(message.FactionSectorStandings); break;
            case Case.FactionWeeklyCloseResult: OnWeeklyClose(message.FactionWeeklyCloseResult); break;
            case Case.MapMarkerActionResult: OnMarkerAnswer(message.MapMarkerActionResult.Reason); break;
            case Case.MapMarkersUpdate:
                // The player's own marks are never more than the allowance: a list beyond it is cut there.
                Replace(markers, message.MapMarkersUpdate.Markers.Take(MarkerAllowance));
                Changed?.Invoke();
                break;
            case Case.SharedMapMarker: OnShared(message.SharedMapMarker); break;
            case Case.StructureMarkers:
                Replace(structures, message.StructureMarkers.Markers.Take(StructuresKept));
                Changed?.Invoke();
                break;
            case Case.TerritoryControlState:
                if (session.Welcome is { } w && message.TerritoryControlState.SectorId != w.SectorId)
                {
                    return;
                }

                Replace(territoryControls, message.TerritoryControlState.Controls);
                Changed?.Invoke();
                break;
        }
    }

    private static void Replace<T>(List<T> list, IEnumerable<T> items)
    {
        list.Clear();
        list.AddRange(items);
    }

    private void OnMarkerAnswer(string? reason)
    {
        var action = pending;
        pending = MarkerAction.None;
        ActionResult?.Invoke(action, string.IsNullOrEmpty(reason) || reason == "ok" ? string.Empty : ReasonText(reason));
        Changed?.Invoke();
    }

    private void OnWelcome(Welcome welcome)
    {
        if (welcome.SectorId != sectorId)
        {
            sectorId = welcome.SectorId;
            markers.Clear();
            structures.Clear();
            territoryControls.Clear();
            shared = null;
            sharedUntil = 0;
            Standings = null;
            pending = MarkerAction.None;
            standingsAwaited = 0;
            var hadWaypoint = Waypoint is not null;
            Waypoint = null;
            if (hadWaypoint)
            {
                WaypointChanged?.Invoke();
            }

            Changed?.Invoke();
        }

        if (Overview is OverviewState.Idle or OverviewState.Failed)
        {
            RefreshOverview(false);
        }
    }

    private void OnShared(SharedMapMarker message)
    {
        if (message.Marker is not { } marker)
        {
            return;
        }

        var sender = message.SenderName ?? string.Empty;
        if (session.Welcome is { } welcome && marker.SectorId == welcome.SectorId)
        {
            shared = marker;
            sharedSender = sender;
            sharedUntil = Now + SharedSeconds;
            session.Notify(I18n.T("ui.map.sharedNotice", ("name", sender), ("marker", marker.Name)));
            Changed?.Invoke();
            return;
        }

        session.Notify(I18n.T("ui.map.sharedElsewhere", ("name", sender), ("marker", marker.Name), ("sector", SectorName(marker.SectorId))));
    }

    private void OnStandings(FactionSectorStandings standings)
    {
        if (session.Welcome is { } welcome && standings.SectorId != welcome.SectorId)
        {
            return;
        }

        Standings = standings;
        if (standingsAwaited == 0)
        {
            var list = standings.Standings.Count == 0
                ? I18n.T("sectorOverview.noContributions")
                : string.Join(" \u00b7 ", standings.Standings.Select(s => FactionName(s.FactionId) + ": " + I18n.Number(s.Points)));
            session.Notify(I18n.T("factionWar.enteredContested", ("sector", SectorName(standings.SectorId)), ("standings", list)));
        }

        standingsAwaited = Math.Max(0, standingsAwaited - 1);
        Changed?.Invoke();
    }

    private void OnWeeklyClose(FactionWeeklyCloseResult close)
    {
        var sector = ("sector", (object?)SectorName(close.SectorId));
        if (close.WinningFactionId.Length == 0)
        {
            session.Notify(I18n.T("factionWar.weeklyCloseNone", sector));
        }
        else
        {
            var key = close.Changed ? "factionWar.weeklyCloseChanged" : "factionWar.weeklyCloseDefended";
            session.Notify(I18n.T(key, ("faction", FactionName(close.WinningFactionId)), sector));
        }

        RequestStandings();
        if (Overview == OverviewState.Ready)
        {
            RefreshOverview(true);
        }
    }

    /// <summary>A signature of the marker-pack offer, so that a page redraws only when the limit, lock, quote or affordability changed.</summary>
    private void OnPlayerState(PlayerState player)
    {
        // Every player state, about once a second, asks: the offer's signature is written into one kept builder, by index,
        // and made a text only when it differs from the one shown.
        var signature = packSignature.Clear();
        signature.Append(player.MapMarkerLimit).Append('|');
        if (player.PremiumLocked)
        {
            signature.Append('L');
        }

        var quotes = player.ServiceQuotes;
        for (var q = 0; q < quotes.Count; q++)
        {
            var quote = quotes[q];
            if (quote.Service != "map_marker_pack")
            {
                continue;
            }

            signature.Append('|').Append(quote.Grants);
            if (quote.Free)
            {
                signature.Append('F');
            }

            if (quote.Unavailable)
            {
                signature.Append('U');
            }

            for (var p = 0; p < quote.Prices.Count; p++)
            {
                var price = quote.Prices[p];
                var balance = price.Currency == Currency.Premium ? player.PremiumCurrency : player.Money;
                signature.Append('|').Append((int)price.Currency).Append(':').Append(price.Amount).Append(':')
                    .Append(balance < price.Amount ? '-' : '+');
            }
        }

        if (!signature.Equals(packShown.AsSpan()))
        {
            packShown = signature.ToString();
            Changed?.Invoke();
        }
    }

    private void OnPhaseChanged()
    {
        switch (session.Phase)
        {
            case SessionPhase.Playing:
                return;
            case SessionPhase.LoggedOut:
                SignedOut();
                return;
            default:
                pending = MarkerAction.None;
                return;
        }
    }

    private void SignedOut()
    {
        pending = MarkerAction.None;
        markers.Clear();
        structures.Clear();
        territoryControls.Clear();
        Waypoint = null;
        WaypointChanged?.Invoke();
        sectors.Clear();
        shared = null;
        sharedUntil = 0;
        sharedSender = string.Empty;
        Standings = null;
        sectorId = string.Empty;
        standingsAwaited = 0;
        Overview = OverviewState.Idle;
        overviewGeneration++;
        Changed?.Invoke();
    }

    private void OnOfferAnswered(ShopDesk.Ticket ticket, ShopResult? result)
    {
        if (ticket.Owner != OfferOwner)
        {
            return;
        }

        OfferResult?.Invoke(PriceRules.Describe(ticket, result), !ShopDesk.IsOk(result));
        Changed?.Invoke();
    }

    /// <summary>The player's waypoint in a sector; a new record on every set.</summary>
    public sealed record WaypointTarget(double X, double Y, string Name = "", string SectorId = "");
}
