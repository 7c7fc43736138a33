/*
 * Plays the client's side of the protocol so that tests can assert on what a player would be told.
 * Join or Open connects the socket and starts Receive, a background loop that parses each binary
 * message, folds it into the state through Take and Apply, records it in seen and then queues it
 * in inbox. Tests wait with Next or Until, which drain the inbox, and read the state directly. A
 * message drained by one wait is gone for the next, while Seen and Saw search the whole record.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Google.Protobuf;
using Tarnell.V1;

namespace Halvorn.StandIn.Tests;

/// <summary>A minimal client for the tests: signs in over HTTP, opens the game socket and rebuilds the world from deltas.</summary>
internal sealed class GameClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket socket = new();
    private readonly Channel<ServerMessage> inbox = Channel.CreateUnbounded<ServerMessage>();
    private readonly List<ServerMessage> seen = [];
    /// <summary>
    /// World as it stood after each applied tick, by tick and then entity id. A later delta may
    /// name one of them as its baseline, so they are kept until the sector changes.
    /// </summary>
    private readonly Dictionary<ulong, Dictionary<ulong, EntityDelta>> history = [];
    /// <summary>
    /// Starts completed so that Closed and DisposeAsync also work on a client that never connected.
    /// </summary>
    private Task receiving = Task.CompletedTask;

    private GameClient(HttpClient http) => Http = http;

    public HttpClient Http { get; }
    public bool AutoAck { get; set; } = true;
    public Welcome? Welcome { get; private set; }
    public PlayerState? Player { get; private set; }

    /// <summary>The entities of the newest applied delta, each as its accumulated record.</summary>
    public Dictionary<ulong, EntityDelta> World { get; private set; } = [];
    public List<CombatEvent> Events { get; } = [];
    public List<DeltaSnapshot> Deltas { get; } = [];
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    /// <summary>
    /// Needs a welcome and an applied delta that holds the own ship; without either the lookup
    /// throws.
    /// </summary>
    public EntityDelta Self => World[Welcome!.EntityId];

    public static HttpClient HttpFor(StandInServer server) =>
        new(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };

    /// <summary>Signs in and joins the game, waiting for the welcome, the catalogue, the player state and a first delta.</summary>
    public static async Task<GameClient> Join(StandInServer server, string username, string password, string catalogue = "")
    {
        var client = new GameClient(HttpFor(server));
        (await client.Http.PostAsJsonAsync("/api/login", new { username, password })).EnsureSuccessStatusCode();
        // Connect returns once the socket is open and the loop runs, so Welcome and Player can
        // still be null here; PlayTests.Joined waits for them with Until.
        await client.Connect(server, catalogue);
        return client;
    }

    /// <summary>Opens the game socket with a ticket, without signing in.</summary>
    public static async Task<GameClient> Open(StandInServer server, string ticket)
    {
        var client = new GameClient(HttpFor(server));
        await client.Connect(server, "", ticket);
        return client;
    }

    public async Task Connect(StandInServer server, string catalogue = "", string? ticket = null)
    {
        ticket ??= await Ticket(Http);
        var uri = new Uri($"ws://{server.BaseAddress.Authority}/ws?ticket={Uri.EscapeDataString(ticket)}&catalogue={catalogue}&device=desktop");
        await socket.ConnectAsync(uri, CancellationToken.None);
        receiving = Receive();
    }

    public static async Task<string> Ticket(HttpClient http)
    {
        var answer = await http.PostAsync("/api/ws-ticket", null);
        answer.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("ticket").GetString()!;
    }

    public Task Send(ClientMessage message) =>
        socket.SendAsync(message.ToByteArray(), WebSocketMessageType.Binary, true, CancellationToken.None);

    public Task SendRaw(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        socket.SendAsync(bytes, type, true, CancellationToken.None);

    /// <summary>Waits for the next message that matches, taking every message before it into the client's state.</summary>
    public async Task<ServerMessage> Next(Func<ServerMessage, bool> match, TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? Patience);
        while (true)
        {
            // Takes the oldest unread message, so a match that is already queued comes before a
            // newer one. Those that don't match are dropped from the inbox. The timeout covers the
            // whole wait, not each read.
            var message = await inbox.Reader.ReadAsync(timeout.Token);
            if (match(message))
            {
                return message;
            }
        }
    }

    public Task<ServerMessage> Next(ServerMessage.PayloadOneofCase kind, TimeSpan? within = null) => Next(m => m.PayloadCase == kind, within);

    /// <summary>Waits until the rebuilt state satisfies the condition.</summary>
    public async Task Until(Func<GameClient, bool> condition, TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? Patience);
        // Checks first, so a condition already met reads nothing. Receive updates the state before
        // it queues a message, so each read that returns is a reason to look again.
        while (!condition(this))
        {
            await inbox.Reader.ReadAsync(timeout.Token);
        }
    }

    /// <summary>Waits for the socket to be closed by the server; the close code.</summary>
    public async Task<int> Closed()
    {
        await receiving.WaitAsync(Patience);
        return (int)(socket.CloseStatus ?? 0);
    }

    /// <summary>Every message of a kind received so far, in order.</summary>
    public IReadOnlyList<ServerMessage> Seen(ServerMessage.PayloadOneofCase kind)
    {
        lock (seen)
        {
            return [.. seen.Where(m => m.PayloadCase == kind)];
        }
    }

    public bool Saw(Func<ServerMessage, bool> match)
    {
        lock (seen)
        {
            return seen.Any(match);
        }
    }

    public async ValueTask DisposeAsync()
    {
        socket.Abort();
        // Abort makes a pending receive fail; the continuation completes however the loop ended,
        // so its exception does not surface from disposal.
        await receiving.ContinueWith(_ => { }, TaskScheduler.Default);
        socket.Dispose();
        Http.Dispose();
    }

    private async Task Receive()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var count = 0;
                WebSocketReceiveResult part;
                do
                {
                    // A message may come in parts, each written behind the last: 1000 bytes and
                    // then 500 are parsed as one message of 1500.
                    part = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), CancellationToken.None);
                    count += part.Count;
                }
                while (!part.EndOfMessage && part.MessageType != WebSocketMessageType.Close);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    break;
                }
                if (part.MessageType != WebSocketMessageType.Binary)
                {
                    continue;
                }
                var message = ServerMessage.Parser.ParseFrom(buffer, 0, count);
                // State first, then the record, then the queue: a test woken by a message finds
                // its effects in place.
                await Take(message);
                lock (seen)
                {
                    seen.Add(message);
                }
                inbox.Writer.TryWrite(message);
            }
        }
        catch (WebSocketException)
        {
            // Cut: the test reads the state.
        }
        // Lets a wait on a finished connection fail as soon as the inbox is drained, instead of
        // sitting out its timeout.
        inbox.Writer.TryComplete();
    }

    private async Task Take(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case ServerMessage.PayloadOneofCase.Welcome:
                // Another sector starts from nothing, since ticks held for the old one must not
                // serve as baselines. A repeated welcome to the same sector keeps the world.
                if (Welcome is not null && Welcome.SectorId != message.Welcome.SectorId)
                {
                    history.Clear();
                    World = [];
                }
                Welcome = message.Welcome;
                break;
            case ServerMessage.PayloadOneofCase.PlayerState:
                Player = message.PlayerState;
                break;
            case ServerMessage.PayloadOneofCase.Delta:
                // Acknowledges applied deltas alone, so the server hears of ticks that history can
                // serve as a baseline.
                if (Apply(message.Delta) && AutoAck)
                {
                    await Send(new ClientMessage { AckSnapshot = new AckSnapshot { Tick = message.Delta.Tick } });
                }
                break;
        }
    }

    // The client's rule: a delta applies to the held tick it names, or to nothing when it is a key frame.
    private bool Apply(DeltaSnapshot delta)
    {
        Dictionary<ulong, EntityDelta> start;
        if (delta.BaselineTick == 0)
        {
            start = [];
        }
        else if (history.TryGetValue(delta.BaselineTick, out var baseline))
        {
            // Cloned because the merge below changes records in place, and the held tick may be
            // named as a baseline again.
            start = baseline.ToDictionary(p => p.Key, p => p.Value.Clone());
        }
        else
        {
            return false;
        }
        foreach (var update in delta.Updated)
        {
            if (start.TryGetValue(update.EntityId, out var held))
            {
                // An update without a kind keeps the held one: an Npc record stays Npc when just
                // its position changes.
                var kind = held.Kind;
                held.MergeFrom(update);
                if (update.Kind == EntityKind.Unspecified)
                {
                    held.Kind = kind;
                }
            }
            else
            {
                start[update.EntityId] = update.Clone();
            }
        }
        // Removed last, so an id that is both updated and left ends up gone; an id not held is
        // ignored.
        foreach (var id in delta.Left)
        {
            start.Remove(id);
        }
        history[delta.Tick] = start;
        // Set before Deltas grows, because StepUntil in PlayTests waits for the count and then
        // reads World.
        World = start;
        Deltas.Add(delta);
        Events.AddRange(delta.Events);
        return true;
    }
}
