using System.Net.WebSockets;
using Halvorn.StandIn.Accounts;
using Halvorn.StandIn.Features;
using Halvorn.StandIn.Http;
using Halvorn.StandIn.Stream;
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Where a pilot's ship is and how it fares, as tests read it.</summary>
public sealed record ShipView(ulong EntityId, string SectorId, double X, double Y, int Hull, int MaxHull, bool Online);

/// <summary>The controls through which tests set the stage, watch what clients sent and make things go wrong.</summary>
public sealed partial class StandInServer
{
    /// <summary>Added before every message the server sends on a game connection.</summary>
    public TimeSpan Latency
    {
        get => TimeSpan.FromMilliseconds(Interlocked.Read(ref latencyMs));
        set => Interlocked.Exchange(ref latencyMs, (long)value.TotalMilliseconds);
    }

    /// <summary>The HTTP requests received, in order (the newest 50,000).</summary>
    public IReadOnlyList<RecordedRequest> Requests => [.. requests];

    /// <summary>The game messages received, pings and acknowledgements included, in order (the newest 50,000).</summary>
    public IReadOnlyList<ReceivedMessage> Received => [.. received];

    /// <summary>The game messages of one account, without pings and acknowledgements.</summary>
    public IReadOnlyList<ClientMessage> ReceivedFrom(string username) =>
        [.. received.Where(r => r.Username == username && r.Message.PayloadCase is not (ClientMessage.PayloadOneofCase.Ping
            or ClientMessage.PayloadOneofCase.AckSnapshot)).Select(r => r.Message)];

    /// <summary>The error reports that clients sent.</summary>
    public IReadOnlyList<ClientErrorReport> ClientErrors => [.. clientErrors];

    /// <summary>Changes an account's game state; an online pilot receives the new state with the next step.</summary>
    public void SetUpPlayer(string username, Action<PlayerState> setUp) => WithWorld(() =>
    {
        var account = Existing(username);
        setUp(account.Player);
        if (game.PilotOf(account) is { } pilot)
        {
            game.RefitShip(pilot);
        }
    });

    /// <summary>Changes an account's record, as "/api/me" reports it.</summary>
    public void SetUpAccount(string username, Action<Account> setUp) => WithWorld(() => setUp(Existing(username)));

    /// <summary>The account's ship, or none before it first entered the world.</summary>
    public ShipView? ShipOf(string username) => WithWorld(() =>
        game.PilotOf(Existing(username)) is { } p
            ? new ShipView(p.Ship.Id, p.SectorId, p.Ship.X, p.Ship.Y, p.Ship.Hull, p.Ship.MaxHull, p.Online)
            : null);

    /// <summary>Puts the account's ship at a point of its sector, at rest.</summary>
    public void PlaceShip(string username, double x, double y) => WithWorld(() =>
    {
        var pilot = OnlinePilot(username);
        pilot.Ship.X = x;
        pilot.Ship.Y = y;
        pilot.Ship.Vx = pilot.Ship.Vy = 0;
        pilot.Motion.Stop();
    });

    /// <summary>Sets the hull and shield of the account's ship; a hull of 0 destroys it as a hit would.</summary>
    public void SetHull(string username, int hull, int shield = 0) => WithWorld(() =>
    {
        var pilot = OnlinePilot(username);
        pilot.Ship.Shield = Math.Clamp(shield, 0, pilot.Ship.MaxShield);
        if (hull <= 0)
        {
            pilot.Ship.Shield = 0;
            game.Damage(game.SectorOf(pilot), pilot.Ship, pilot.Ship.Hull, 0, "test", pilot.Ship.X, pilot.Ship.Y);
            return;
        }
        pilot.Ship.Hull = Math.Min(hull, pilot.Ship.MaxHull);
    });

    /// <summary>Places an NPC of a catalogue type at a point; its entity id.</summary>
    public ulong SpawnNpc(string sectorId, string type, double x, double y) =>
        WithWorld(() => game.AddNpc(SectorNamed(sectorId), type, x, y, 0).Entity!.Id);

    /// <summary>Places a drop at a point: money, a resource or a loot box of an ammunition; its entity id.</summary>
    public ulong SpawnDrop(string sectorId, EntityKind kind, string itemId, long amount, double x, double y) =>
        WithWorld(() =>
        {
            var drop = game.SpawnDrop(SectorNamed(sectorId), kind, itemId, amount, x, y);
            (drop.X, drop.Y) = (x, y);
            return drop.Id;
        });

    /// <summary>Sends any message to the account's connection, after what is already queued.</summary>
    public void Push(string username, ServerMessage message) => WithWorld(() => Connection(username).Send(message));

    /// <summary>Sends raw bytes as one WebSocket message, binary or text.</summary>
    public void PushRaw(string username, byte[] bytes, bool binary = true) => WithWorld(() =>
        Connection(username).SendRaw(bytes, binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text));

    /// <summary>Closes the account's connection with a close code and reason.</summary>
    public void CloseConnection(string username, int code, string reason = "") => WithWorld(() => Connection(username).Close(code, reason));

    /// <summary>Cuts the account's connection without a close frame.</summary>
    public void CutConnection(string username) => WithWorld(() => Connection(username).Cut());

    /// <summary>The next game connection with a valid ticket is closed with this code as soon as it opens, before any welcome.</summary>
    public void CloseNextConnection(int code, string reason = "") => connectionCloses.Enqueue((code, reason));

    /// <summary>The next game connection gets this message in place of its catalogue or catalogue-unchanged.</summary>
    public void AnswerNextCatalogueOffer(ServerMessage answer) => catalogueAnswers.Enqueue(answer);

    public bool IsOnline(string username) => WithWorld(() => Accounts.Find(username) is { } a && game.PilotOf(a)?.Online == true);

    /// <summary>The next request of this case is refused with the reason; nothing changes.</summary>
    public void RefuseNext(ClientMessage.PayloadOneofCase request, string reason) =>
        streamFaults.Add(FeatureSet.KeyOf(request), new StreamFault.Refuse(reason));

    /// <summary>The next shop action of this kind is refused with the reason; nothing changes.</summary>
    public void RefuseNext(ShopActionKind kind, string reason) => streamFaults.Add(FeatureSet.KeyOf(kind), new StreamFault.Refuse(reason));

    /// <summary>The next request of this case is handled only after the delay.</summary>
    public void DelayNext(ClientMessage.PayloadOneofCase request, TimeSpan delay) =>
        streamFaults.Add(FeatureSet.KeyOf(request), new StreamFault.Delay(delay));

    /// <summary>The next request of this case is ignored: no effect, no answer.</summary>
    public void DropNext(ClientMessage.PayloadOneofCase request) => streamFaults.Add(FeatureSet.KeyOf(request), new StreamFault.Drop());

    /// <summary>Advances the world by whole steps, for servers started without the real-time clock.</summary>
    public void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            WithWorld(game.Step);
        }
    }

    /// <summary>Advances the world by this much game time at once, whether or not it also runs in real time.</summary>
    public void Advance(TimeSpan time) => Step((int)Math.Round(time.TotalSeconds * Game.TickRate));

    private Account Existing(string username) => Accounts.Find(username) ?? throw new ArgumentException($"no account {username}", nameof(username));

    private Pilot OnlinePilot(string username) =>
        game.PilotOf(Existing(username)) is { Online: true } pilot ? pilot : throw new InvalidOperationException($"{username} is not online");

    private PlayerConnection Connection(string username) => OnlinePilot(username).Connection!;

    private Sector SectorNamed(string id) => game.FindSector(id) ?? throw new ArgumentException($"no sector {id}", nameof(id));
}
