using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>Handles one request of a pilot, under the world's lock.</summary>
internal delegate void Handler(Game game, Pilot pilot, ClientMessage message);

/// <summary>Builds the answer that refuses a request with a reason, for tests that ask for a refusal.</summary>
internal delegate ServerMessage? Refusal(ClientMessage message, string reason);

/// <summary>
/// The stand-in's handlers of client requests, one feature file each, chosen by the message case. A feature that needs
/// a finer key than the case (a shop action's kind) names it through a key of its own.
/// </summary>
internal sealed class FeatureSet
{
    private readonly Dictionary<ClientMessage.PayloadOneofCase, (Handler Handle, Refusal? Refuse)> features = [];
    private readonly Dictionary<ShopActionKind, Handler> shopKinds = [];
    private readonly List<Action<IEndpointRouteBuilder, StandInServer>> httpRoutes = [];

    public FeatureSet()
    {
        Flight.Register(this);
        Weapons.Register(this);
        Abilities.Register(this);
        Drones.Register(this);
        Collecting.Register(this);
        Portals.Register(this);
        Chat.Register(this);
        Logout.Register(this);
        On(ClientMessage.PayloadOneofCase.ShopAction, HandleShop, RefuseShop);
        Shop.Register(this);
        Outfitting.Register(this);
        Station.Register(this);
        Refinery.Register(this);
        ShipServices.Register(this);
        MapMarkers.Register(this);
        Standings.Register(this);
        Structures.Register(this);
        StaffConsole.Register(this);
        Premium.Register(this);
        Support.Register(this);
        Feedback.Register(this);
        Quests.Register(this);
        Talents.Register(this);
        Titles.Register(this);
        Friends.Register(this);
        Groups.Register(this);
        Clans.Register(this);
        Trades.Register(this);
        Rankings.Register(this);
    }

    /// <summary>The support offer and its checkouts, for the test controls.</summary>
    public Support? Support { get; set; }

    /// <summary>The feedback received, for the test controls.</summary>
    public Feedback? Feedback { get; set; }

    /// <summary>The premium purchases' state, for the test controls.</summary>
    public Premium? Premium { get; set; }

    /// <summary>Serves HTTP routes of a feature; they are mapped when the server starts.</summary>
    public void OnHttp(Action<IEndpointRouteBuilder, StandInServer> map) => httpRoutes.Add(map);

    public void MapHttp(IEndpointRouteBuilder app, StandInServer server) => httpRoutes.ForEach(map => map(app, server));

    public void On(ClientMessage.PayloadOneofCase kind, Handler handle, Refusal? refuse = null) => features[kind] = (handle, refuse);

    /// <summary>Serves one kind of shop action; every shop action shares the one message case.</summary>
    public void OnShop(ShopActionKind kind, Handler handle) => shopKinds[kind] = handle;

    public bool Handles(ClientMessage message) => features.ContainsKey(message.PayloadCase);

    public void Handle(Game game, Pilot pilot, ClientMessage message)
    {
        if (features.TryGetValue(message.PayloadCase, out var feature))
        {
            feature.Handle(game, pilot, message);
        }
    }

    /// <summary>The answer that refuses the request, or none for a request without an answer of its own.</summary>
    public ServerMessage? Refuse(ClientMessage message, string reason) =>
        features.TryGetValue(message.PayloadCase, out var feature) ? feature.Refuse?.Invoke(message, reason) : null;

    private void HandleShop(Game game, Pilot pilot, ClientMessage message)
    {
        if (shopKinds.TryGetValue(message.ShopAction.Kind, out var handle))
        {
            handle(game, pilot, message);
            return;
        }

        // A kind this server does not serve is still answered, so that the client's one pending request ends.
        pilot.Connection?.Send(Shop.Result(message.ShopAction.Kind, "unknown_action"));
    }

    /// <summary>A refused shop action is answered with its own kind, which is how the client pairs answers.</summary>
    private static ServerMessage RefuseShop(ClientMessage message, string reason) => Shop.Result(message.ShopAction.Kind, reason);

    /// <summary>The key under which tests address a request: its case, and for a shop action also its kind.</summary>
    public static string KeyOf(ClientMessage message) => message.PayloadCase == ClientMessage.PayloadOneofCase.ShopAction
        ? KeyOf(message.ShopAction.Kind)
        : KeyOf(message.PayloadCase);

    public static string KeyOf(ClientMessage.PayloadOneofCase kind) => kind.ToString();

    public static string KeyOf(ShopActionKind kind) => $"{ClientMessage.PayloadOneofCase.ShopAction}/{kind}";
}
