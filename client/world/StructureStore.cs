using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.World;

/// <summary>
/// The session's structures and territory control as the server last listed them; it turns structure answers and log
/// lines into notices and sends the structure requests.
/// </summary>
public sealed partial class StructureStore
{
    /// <summary>How a structure relates to the player.</summary>
    public enum Relation
    {
        Foreign = 0,
        Clan = 1,
        Own = 2,
    }

    /// <summary>The longest structure name the building panel fills in by itself.</summary>
    public const int MaxNameLength = 24;

    private const string DecayingState = "decaying";
    private const string Generic = "ui.struct.generic";

    private static StructureStore? instance;

    private readonly GameSession session;
    private readonly List<StructureLabel> labels = [];
    private readonly Dictionary<ulong, StructureLabel> labelById = [];
    private readonly List<StructureMarker> markers = [];
    private readonly Dictionary<ulong, StructureMarker> markerById = [];
    private readonly Dictionary<string, TerritoryControl> controls = new(StringComparer.Ordinal);

    private StructureStore(GameSession session)
    {
        this.session = session;
        session.MessageReceived += OnMessage;
        session.PhaseChanged += () =>
        {
            if (session.Phase == SessionPhase.LoggedOut)
            {
                Reset();
            }
        };
    }

    /// <summary>Raised after every change of the lists; <see cref="Revision"/> has already moved on.</summary>
    public event Action? Changed;

    /// <summary>Every answer to a placement, upkeep payment, collection or ammunition load, success or not.</summary>
    public event Action<ShopResult>? ActionResult;

    /// <summary>Every answer to a removal: empty on success, else the reason; raised after its notice.</summary>
    public event Action<string>? RemoveResult;

    public int Revision { get; private set; }

    /// <summary>Moves on only when the territories' holders may have changed; the labels and markers, sent about once a second, leave it.</summary>
    public int ControlsRevision { get; private set; }

    /// <summary>The server clock of the newest world update that carried one; 0 until then.</summary>
    public long ServerNowMs { get; private set; }

    public bool HasMapFocus { get; private set; }

    public ulong MapFocusEntity { get; private set; }

    public double MapFocusX { get; private set; }

    public double MapFocusY { get; private set; }

    public IReadOnlyList<StructureLabel> Labels => labels;

    public IReadOnlyList<StructureMarker> Markers => markers;

    public IReadOnlyList<TerritoryInfo> Territories => (IReadOnlyList<TerritoryInfo>?)session.Welcome?.Territories ?? [];

    /// <summary>The one store of the program, built anew when the session is another one.</summary>
    public static StructureStore Get(GameSession session)
    {
        if (instance is null || !ReferenceEquals(instance.session, session))
        {
            instance = new StructureStore(session);
        }

        return instance;
    }

    public bool TryLabel(ulong entityId, out StructureLabel label) => labelById.TryGetValue(entityId, out label!);

    public bool TryMarker(ulong entityId, out StructureMarker marker) => markerById.TryGetValue(entityId, out marker!);

    public StructureInfo? Info(string? structureId)
    {
        // Asked for every structure in every frame: a plain scan, without a delegate or an enumerator to collect.
        if (string.IsNullOrEmpty(structureId) || session.Catalogue?.Structures is not { } structures)
        {
            return null;
        }

        for (var i = 0; i < structures.Count; i++)
        {
            if (structures[i].Id == structureId)
            {
                return structures[i];
            }
        }

        return null;
    }

    public string TypeName(string? structureId)
    {
        var key = Info(structureId)?.NameKey;
        var name = I18n.Def("structures", key);
        return !string.IsNullOrEmpty(key) && name != key ? name : I18n.T(Generic);
    }

    public string DisplayName(ulong entityId)
    {
        if (TryLabel(entityId, out var label))
        {
            return label.Name.Length > 0 ? label.Name : TypeName(label.StructureId);
        }

        return TryMarker(entityId, out var marker) && marker.Name.Length > 0 ? marker.Name : I18n.T(Generic);
    }

    public static bool IsDecaying(StructureLabel? label) => label?.State == DecayingState;

    public bool IsOverdue(StructureLabel label) =>
        label.UpkeepPaidUntilUnixMs > 0 && ServerNowMs > 0 && label.UpkeepPaidUntilUnixMs < ServerNowMs;

    /// <summary>The own pilot's name: the own ship's identity, else the account's display name, else its user name.</summary>
    public string OwnName()
    {
        if (session.Identities.TryGetValue(session.SelfId, out var identity) && identity.Name.Length > 0)
        {
            return identity.Name;
        }

        var account = session.Account;
        if (account is null)
        {
            return string.Empty;
        }

        return account.display_name.Length > 0 ? account.display_name : account.username;
    }

    public Relation RelationOf(StructureLabel? label)
    {
        if (label is null)
        {
            return Relation.Foreign;
        }

        var own = OwnName();
        if (own.Length > 0 && own == label.OwnerName)
        {
            return Relation.Own;
        }

        var clan = session.Clan;
        if (clan is not { InClan: true })
        {
            return Relation.Foreign;
        }

        // A loop, not a lambda over the label: asked for every structure in every frame, the lambda's closure was made at
        // every call, before the first return.
        var members = clan.Members;
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].DisplayName == label.OwnerName)
            {
                return Relation.Clan;
            }
        }

        var sameCrest = clan.CrestShape.Length > 0 && clan.CrestColor.Length > 0
            && clan.CrestShape == label.CrestShape && clan.CrestColor == label.CrestColor;
        return sameCrest ? Relation.Clan : Relation.Foreign;
    }

    public int OwnCountHere(string? structureId) =>
        labels.Count(l => l.StructureId == structureId && RelationOf(l) == Relation.Own);

    /// <summary>Rounds that can go into the magazine now: the free room, limited by what the ship carries.</summary>
    public int LoadableAmmo(StructureLabel? label)
    {
        if (label is null || label.AmmoCapacity <= 0 || label.AmmoId.Length == 0)
        {
            return 0;
        }

        var room = Math.Max(0, label.AmmoCapacity - label.AmmoCount);
        return (int)Math.Min(int.MaxValue, Math.Min(room, session.AmmoCount(label.AmmoId)));
    }

    public double HarvestUnitsPerHour(StructureInfo? info, string? resourceId)
    {
        if (info is null || info.HarvestValuePerMinute <= 0 || string.IsNullOrEmpty(resourceId))
        {
            return 0;
        }

        return session.Resource(resourceId) is { SellPricePerUnit: > 0 } resource
            ? info.HarvestValuePerMinute * 60.0 / resource.SellPricePerUnit
            : 0;
    }

    public TerritoryControl? ControlOf(string? territoryId) =>
        territoryId is not null && controls.TryGetValue(territoryId, out var control) ? control : null;

    /// <summary>The first territory, in the welcome's order, whose circle holds the point; its rim included.</summary>
    /// <remarks>Asked in every frame: a scan by index, without a delegate or an enumerator.</remarks>
    public TerritoryInfo? TerritoryAt(double x, double y)
    {
        var territories = Territories;
        for (var i = 0; i < territories.Count; i++)
        {
            var t = territories[i];
            if (((x - t.X) * (x - t.X)) + ((y - t.Y) * (y - t.Y)) <= t.Radius * t.Radius)
            {
                return t;
            }
        }

        return null;
    }

    public bool IsOwnClan(TerritoryControl? control) =>
        control is not null && session.Clan is { InClan: true } clan && clan.ClanTag.Length > 0 && clan.ClanTag == control.ClanTag;

    /// <summary>The text of a refusal: a removal's own text first, then the shop's, else the unknown error.</summary>
    public static string ReasonText(string? reason, bool removal)
    {
        if (string.IsNullOrEmpty(reason))
        {
            return string.Empty;
        }

        if (removal && I18n.Has("structureResult." + reason))
        {
            return I18n.T("structureResult." + reason);
        }

        return I18n.Has("shopResult." + reason) ? I18n.T("shopResult." + reason) : I18n.T("apiError.UNKNOWN_ERROR");
    }

    /// <summary>The notice of a structure's log line, in the session's wording of it; none for other lines.</summary>
    public static string? LogText(GameSession session, LogEntry entry) => entry.Code switch
    {
        "structure_destroyed" or "structure_decaying" or "structure_upkeep_paid" or "structure_collected" or "structure_ammo_loaded" =>
            session.LogText(entry),
        _ => null,
    };

    public void Place(string? structureId, string? name, double x, double y) => session.Shop(new ShopAction
    {
        Kind = ShopActionKind.PlaceStructure,
        StructureId = structureId ?? string.Empty,
        NewName = name?.Trim() ?? string.Empty,
        X = x,
        Y = y,
    });

    public void PayUpkeep(ulong entityId) =>
        session.Shop(new ShopAction { Kind = ShopActionKind.PayStructureUpkeep, StructureEntityId = entityId });

    public void Collect(ulong entityId) =>
        session.Shop(new ShopAction { Kind = ShopActionKind.CollectStructureStore, StructureEntityId = entityId });

    public void LoadAmmo(ulong entityId, int count)
    {
        if (count > 0)
        {
            session.Send(new ClientMessage { LoadStructureAmmo = new LoadStructureAmmo { EntityId = entityId, Count = count } });
        }
    }

    public void Remove(ulong entityId) =>
        session.Send(new ClientMessage { RemoveStructure = new RemoveStructure { EntityId = entityId } });

    /// <summary>Remembers a structure to be shown on the sector map.</summary>
    public void FocusOnMap(ulong entityId, double x, double y)
    {
        HasMapFocus = true;
        MapFocusEntity = entityId;
        MapFocusX = x;
        MapFocusY = y;
    }

    /// <summary>The map has shown the remembered structure.</summary>
    public void ClearMapFocus() => HasMapFocus = false;

    private void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.Delta when message.Delta.ServerTimeUnixMs > 0:
                ServerNowMs = message.Delta.ServerTimeUnixMs;
                break;
            case Case.Welcome:
                Reset();
                break;
            case Case.ShopResult:
                OnShopResult(message.ShopResult);
                break;
            case Case.Log:
                OnLog(message.Log);
                break;
            case Case.SystemMessage when message.SystemMessage.Code == SystemMessageCode.TerritoryControlChanged:
                OnTerritoryChanged(message.SystemMessage);
                break;
            case Case.StructureLabels:
                Refill(labels, labelById, message.StructureLabels.Labels, l => l.EntityId);
                Touch();
                break;
            case Case.StructureMarkers:
                Refill(markers, markerById, message.StructureMarkers.Markers, m => m.EntityId);
                Touch();
                break;
            case Case.RemoveStructureResult:
                OnRemoveResult(message.RemoveStructureResult.Reason);
                break;
            case Case.TerritoryControlState:
                OnControlState(message.TerritoryControlState);
                break;
        }
    }

    private void OnShopResult(ShopResult result)
    {
        if (result.Kind is < ShopActionKind.PlaceStructure or > ShopActionKind.LoadStructureAmmo)
        {
            return;
        }

        if (result.Kind == ShopActionKind.PlaceStructure && IsSuccess(result.Reason))
        {
            session.Notify(I18n.T("ui.struct.placed", ("price", I18n.Number(result.Price))));
        }

        ActionResult?.Invoke(result);
    }

    private void OnLog(LogBatch batch)
    {
        foreach (var entry in batch.Entries)
        {
            if (LogText(session, entry) is { } text)
            {
                session.Notify(text, entry.Code is "structure_destroyed" or "structure_decaying");
            }
        }
    }

    private void OnTerritoryChanged(SystemMessage message)
    {
        var name = I18n.Def("sectors", message.NameKey);
        var text = message.ClanTag.Length == 0
            ? I18n.T("territory.controlLost", ("name", name))
            : I18n.T("territory.controlChanged", ("clan", message.ClanTag), ("name", name));
        session.Notify(text);
        session.AddSystemLine(text);
    }

    private void OnRemoveResult(string reason)
    {
        var success = IsSuccess(reason);
        session.Notify(success ? I18n.T("ui.struct.removed") : ReasonText(reason, true), !success);
        RemoveResult?.Invoke(success ? string.Empty : reason);
    }

    private void OnControlState(TerritoryControlState state)
    {
        if (session.Welcome is not { } welcome || state.SectorId != welcome.SectorId)
        {
            return;
        }

        controls.Clear();
        foreach (var control in state.Controls)
        {
            controls[control.TerritoryId] = control;
        }

        ControlsRevision++;
        Touch();
    }

    private void Reset()
    {
        labels.Clear();
        labelById.Clear();
        markers.Clear();
        markerById.Clear();
        controls.Clear();
        HasMapFocus = false;
        ControlsRevision++;
        Touch();
    }

    private void Touch()
    {
        Revision++;
        Changed?.Invoke();
    }

    private static bool IsSuccess(string? reason) => string.IsNullOrEmpty(reason) || reason == "ok";

    private static void Refill<T>(List<T> list, Dictionary<ulong, T> byId, IEnumerable<T> from, Func<T, ulong> idOf)
    {
        list.Clear();
        byId.Clear();
        foreach (var item in from)
        {
            list.Add(item);
            byId[idOf(item)] = item;
        }
    }
}
