/*
 * Runs a game server in process: StartAsync loads the content, builds the web host, registers the
 * pipeline in Configure and starts the world's clock. An HTTP request is recorded, may be held or
 * given a queued fault, and then reaches its route. A game connection enters through Connect,
 * which joins the pilot and greets it; after that Receive takes its messages to Dispatch and the
 * features. Clock steps, requests and tests run on different threads, so they go through
 * WithWorld, which holds the game's one lock. DisposeAsync ends things in order: clock,
 * connections, host.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Halvorn.StandIn.Accounts;
using Halvorn.StandIn.Content;
using Halvorn.StandIn.Features;
using Halvorn.StandIn.Http;
using Halvorn.StandIn.Stream;
using Halvorn.StandIn.World;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>
/// The stand-in game server: the HTTP API and the game WebSocket on loopback, over an in-memory world that runs in
/// step with real time. Tests start one in process and steer it through its controls.
/// </summary>
public sealed partial class StandInServer : IAsyncDisposable
{
    private const int DemoMinutes = 30;
    private const int MostRecorded = 50_000;

    private readonly WebApplication app;
    private readonly Game game;
    private readonly FeatureSet features = new();
    private readonly StreamFaults streamFaults = new();
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly ConcurrentQueue<ReceivedMessage> received = new();
    private readonly ConcurrentQueue<ClientErrorReport> clientErrors = new();
    private readonly ConcurrentQueue<(int Code, string Reason)> connectionCloses = new();
    private readonly ConcurrentQueue<ServerMessage> catalogueAnswers = new();
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Starts out completed, so that DisposeAsync can await it when no real-time clock was started.
    /// </summary>
    private Task ticking = Task.CompletedTask;
    private long latencyMs;

    private StandInServer(StandInOptions options, GameContent content, WebApplication app)
    {
        Options = options;
        Content = content;
        this.app = app;
        game = new Game(content, Clock, options);
        foreach (var seed in content.Accounts)
        {
            Accounts.Add(seed.Username, seed.Password, a =>
            {
                a.DisplayName = seed.DisplayName;
                a.FactionId = seed.FactionId;
                a.IsAdmin = seed.IsAdmin;
                a.StaffRole = seed.StaffRole;
                a.OnboardingDismissed = seed.IsAdmin;
                a.Player = seed.Player.Clone();
            });
        }
        Accounts.Deleted += account => WithWorld(() =>
        {
            // The connection is reached through the pilot, so it is closed before the game is told
            // to forget the account.
            game.PilotOf(account)?.Connection?.Close(4004, "account_deleted");
            game.Forget(account);
        });
    }

    /// <summary>Where the server listens, such as "http://127.0.0.1:5123".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    public StandInOptions Options { get; }

    public GameContent Content { get; }

    public AccountStore Accounts { get; } = new();

    public ServerClock Clock { get; } = new();

    /// <summary>Signalled when the host is asked to stop: Ctrl+C or a termination signal.</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>Faults queued for the next requests of HTTP routes.</summary>
    public HttpFaults Http { get; } = new();

    /// <summary>Starts a server on loopback with the given options and waits until it listens.</summary>
    public static async Task<StandInServer> StartAsync(StandInOptions? options = null)
    {
        options ??= new StandInOptions();
        var content = GameContent.Load(options.DataDirectory.Length > 0 ? options.DataDirectory : GameContent.DefaultDirectory);
        // Done before the server is constructed, because the game and the seeded accounts are
        // built from this content.
        if (options.LongTexts > 0)
        {
            LongTexts.Lengthen(content, options.LongTexts);
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var server = new StandInServer(options, content, app);
        server.Configure();
        await app.StartAsync();
        // With port 0 the real port is known only once the host listens, so the address is read
        // back after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        if (options.RealTime)
        {
            server.ticking = server.RunClock(server.stopping.Token);
        }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // The clock ends first, so it takes no further step while the rest is torn down; RunClock
        // swallows the cancellation, so awaiting it does not throw for that.
        await stopping.CancelAsync();
        await ticking;
        // Game connections are requests that last as long as their socket, and StopAsync waits for
        // requests under way, so they are cut before it.
        WithWorld(() =>
        {
            foreach (var pilot in game.Pilots)
            {
                pilot.Connection?.Cut();
            }
        });
        await app.StopAsync();
        await app.DisposeAsync();
        stopping.Dispose();
    }

    /// <summary>Adds an account that starts as a newly registered pilot does, then set up as the test asks.</summary>
    public Account CreateAccount(string username, string password, Action<Account>? setUp = null) =>
        Accounts.Add(username, password, a =>
        {
            // Set before setUp runs, so that the callback can change the starter state; the copy
            // keeps the shared starter unchanged.
            a.Player = Content.Starter.Clone();
            setUp?.Invoke(a);
        });

    internal Account CreateDemoAccount()
    {
        string name;
        do
        {
            // The upper bound is exclusive, so names run from guest10000 to guest99998; a name
            // already taken is drawn again.
            name = "guest" + Random.Shared.Next(10000, 99999);
        }
        while (Accounts.Find(name) is not null);
        return CreateAccount(name, Convert.ToBase64String(Guid.NewGuid().ToByteArray()), a =>
        {
            a.IsDemo = true;
            // 30 minutes make 1,800,000 ms, counted from the server's clock, so a skew in force at
            // this moment moves the end as well.
            a.DemoEndsAtUnixMs = Clock.NowUnixMs + DemoMinutes * 60_000L;
        });
    }

    internal void RecordClientError(ClientErrorReport report) => Record(clientErrors, report);

    private void Configure()
    {
        app.Use(FitValve);
        app.UseWebSockets();
        app.Use(async (http, next) =>
        {
            // Reading the body would leave nothing for the route, so it is buffered, kept open and
            // rewound.
            http.Request.EnableBuffering();
            using var reader = new StreamReader(http.Request.Body, leaveOpen: true);
            var body = await reader.ReadToEndAsync(http.RequestAborted);
            http.Request.Body.Position = 0;
            // Recorded before any wait or fault, so a test finds the request even while it is held
            // or when it gets no answer.
            Record(requests, new RecordedRequest(http.Request.Method, http.Request.Path, http.Request.QueryString.Value ?? "", body,
                http.Request.Cookies[ApiRoutes.SessionCookie], MediaTypeOf(http.Request.ContentType),
                http.Request.Headers.Cookie.Count > 0 ? http.Request.Headers.Cookie.ToString() : null, DateTimeOffset.UtcNow));
            await Http.Held(http.Request.Path).WaitAsync(http.RequestAborted);
            // Take removes the fault it returns, preferring one for the exact path to one for any
            // route. A delay or no fault goes on to the route; the other cases end the request
            // here.
            switch (Http.Take(http.Request.Path))
            {
                case HttpFault.Answer answer:
                    await Answer(http, answer);
                    return;
                case HttpFault.Refuse refuse:
                    if (refuse.RetryAfterSeconds > 0)
                    {
                        http.Response.Headers.RetryAfter = refuse.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }
                    await ApiRoutes.Error(refuse.Status, refuse.Code).ExecuteAsync(http);
                    return;
                case HttpFault.Delay delay:
                    await Task.Delay(delay.By, http.RequestAborted);
                    break;
                case HttpFault.Drop:
                    http.Abort();
                    return;
            }
            await next(http);
        });
        ApiRoutes.Map(app, this);
        UpdateRoutes.Map(app, this);
        MapSectorOverview(app);
        features.MapHttp(app, this);
        app.Map("/ws", Connect);
    }

    private async Task RunClock(CancellationToken stop)
    {
        // Steps are counted against a stopwatch, so that a late timer catches up instead of slowing the world.
        var clock = Stopwatch.StartNew();
        long done = 0;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Game.TickSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                var due = (long)(clock.Elapsed.TotalSeconds * Game.TickRate);
                // At most one second's worth of steps runs per tick, with the lock released
                // between steps so that requests can get a turn.
                for (var steps = 0; done < due && steps < Game.TickRate; steps++, done++)
                {
                    WithWorld(game.Step);
                }
                // Gives up a backlog beyond one second. At a rate of 20, for example, with 100 due
                // and 0 done, 20 steps run and done jumps from 20 to 80: 60 steps are skipped and
                // 20 are left for the next tick.
                done = Math.Max(done, due - Game.TickRate);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    private async Task Connect(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var account = Accounts.RedeemTicket(http.Request.Query["ticket"]);
        // The socket is accepted even without a valid ticket, so that the client receives close
        // code 4002 instead of a failed upgrade.
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        if (account is not null)
        {
            KeepValve(http, account.Username);
        }
        var connection = new PlayerConnection(socket, http, account?.Username ?? "", () => TimeSpan.FromMilliseconds(Interlocked.Read(ref latencyMs)))
        {
            ClosedByClient = RecordClientClose,
        };
        if (account is null)
        {
            connection.Close(4002, "missing_ticket");
            await connection.Run(_ => { });
            return;
        }
        // Looked up only after the ticket check, so a connection without a valid ticket does not
        // use up a queued close. The pilot does not join the game in this case.
        if (connectionCloses.TryDequeue(out var close))
        {
            connection.Close(close.Code, close.Reason);
            await connection.Run(_ => { });
            return;
        }
        var offered = http.Request.Query["catalogue"].ToString();
        Pilot? pilot = null;
        // The greeting is sent under one hold of the lock, so no world step falls between joining
        // and the end of the greeting.
        WithWorld(() =>
        {
            pilot = game.Join(account, connection);
            connection.Send(new ServerMessage { Welcome = game.WelcomeFor(pilot) });
            // A queued answer comes first; otherwise the full catalogue is sent unless the version
            // the client offered equals the current one.
            connection.Send(catalogueAnswers.TryDequeue(out var answer) ? answer
                : offered == Content.CatalogueVersion ? new ServerMessage { CatalogueUnchanged = new CatalogueUnchanged { Version = offered } }
                : new ServerMessage { Catalogue = Content.Catalogue });
            // A copy, since the pilot's state may change before the message is written out.
            connection.Send(new ServerMessage { PlayerState = pilot.State.Clone() });
            game.SendChatHistories(pilot);
            game.SignedInToEvents(pilot);
            game.Welcomed(pilot);
            game.SendSectorLists(pilot);
            // The state has just been sent. Clearing the flag here, before the calls below, keeps
            // any change they mark due to be sent.
            pilot.StateDirty = false;
            game.SignedIn(pilot);
            game.GreetNewcomer(pilot);
            game.FriendPresence(pilot);
            game.GroupPresence(pilot);
            game.ClanPresence(pilot);
        });
        try
        {
            await connection.Run(message => Receive(pilot!, connection, message));
        }
        finally
        {
            WithWorld(() => game.Leave(pilot!, connection));
        }
    }

    private void Receive(Pilot pilot, PlayerConnection connection, ClientMessage message)
    {
        WithWorld(() =>
        {
            // Recorded under the world's lock, so that a test that sees the message and then steps the world finds it handled.
            Record(received, new ReceivedMessage(connection.Username, message));
            // A message from a connection that the pilot no longer uses is recorded but has no
            // effect.
            if (pilot.Connection != connection)
            {
                return;
            }
            // Pings and acknowledgements return from this switch, so they neither reach Touch nor
            // use up a queued fault.
            switch (message.PayloadCase)
            {
                case ClientMessage.PayloadOneofCase.Ping when !AnswersPings:
                    return;
                case ClientMessage.PayloadOneofCase.Ping:
                    connection.Send(new ServerMessage
                    {
                        Pong = new Pong { ClientTimeUnixMs = message.Ping.ClientTimeUnixMs, ServerTimeUnixMs = Clock.NowUnixMs },
                    });
                    return;
                case ClientMessage.PayloadOneofCase.AckSnapshot:
                    pilot.Stream.Acknowledge(message.AckSnapshot.Tick);
                    return;
            }
            pilot.Touch();
            switch (streamFaults.Take(FeatureSet.KeyOf(message)))
            {
                case StreamFault.Drop:
                    return;
                case StreamFault.Refuse refuse:
                    if (features.Refuse(message, refuse.Reason) is { } answer)
                    {
                        connection.Send(answer);
                    }
                    return;
                case StreamFault.Delay delay:
                    // The wait runs outside the lock, which is taken again for Dispatch; messages
                    // that arrive meanwhile can be handled first.
                    _ = Task.Delay(delay.By).ContinueWith(_ => WithWorld(() => Dispatch(pilot, connection, message)), TaskScheduler.Default);
                    return;
                case StreamFault.Answer made:
                    connection.Send(made.Message);
                    return;
                case null when Silenced(message):
                    return;
            }
            Dispatch(pilot, connection, message);
        });
    }

    private void Dispatch(Pilot pilot, PlayerConnection connection, ClientMessage message)
    {
        // Checked again because a delayed message may get here after the pilot has left or
        // reconnected.
        if (pilot.Connection == connection)
        {
            features.Handle(game, pilot, message);
        }
    }

    // A server left running for hours records every ping and acknowledgement; only the newest are kept.
    private static void Record<T>(ConcurrentQueue<T> log, T entry)
    {
        log.Enqueue(entry);
        while (log.Count > MostRecorded)
        {
            log.TryDequeue(out _);
        }
    }

    /// <summary>
    /// The lock is re-entrant, so code already inside it may call this again on the same thread. An
    /// action must not wait for another thread that needs the world, or both stand still.
    /// </summary>
    private void WithWorld(Action action)
    {
        lock (game.Gate)
        {
            action();
        }
    }

    /// <summary>Runs a feature's change of the world under its lock.</summary>
    internal T InWorld<T>(Func<Game, T> change) => WithWorld(() => change(game));

    internal void InWorld(Action<Game> change) => WithWorld(() => change(game));

    /// <summary>
    /// The result must be finished, not a lazy query, which would read the world after the lock is
    /// released.
    /// </summary>
    private T WithWorld<T>(Func<T> read)
    {
        lock (game.Gate)
        {
            return read();
        }
    }
}

/// <summary>One game message as the stand-in received it, with the account that sent it.</summary>
public sealed record ReceivedMessage(string Username, ClientMessage Message);
