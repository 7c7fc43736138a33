using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Halvorn.Client.Tests.Session;
using Halvorn.Engine.Host;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>
/// A server that sends well-formed nonsense, with each screen open in turn: nothing it sends may end the program, hang a
/// frame or throw out of the game's step, where the frame loop would catch and log it.
/// </summary>
public sealed class HostileInputTests
{
    private const int MessagesPerFrame = 3;
    private const int BatchesPerSecond = 100;

    /// <summary>The frames each screen draws under the flood, which by then outruns what one frame can handle.</summary>
    private const int FramesUnderFlood = 30;

    /// <summary>Far beyond any frame's work; only a loop that does not end, or one over a huge list, gets near it.</summary>
    private static readonly TimeSpan hangBound = TimeSpan.FromSeconds(20);


    [Theory]
    [InlineData(11, false)]
    [InlineData(23, false)]
    [InlineData(37, false)]
    // A ship that claims slots without end, on the page the deck readies ahead during flight.
    [InlineData(41, false)]
    [InlineData(41, true)]
    // A box, sized from a server value, thinner than a pixel.
    [InlineData(102, false)]
    [InlineData(124, true)]
    public void ExtremeServerMessagesOnEveryScreenNeitherThrowNorHangNorEndTheGame(int seed, bool phone)
    {
        Watched(watch => Play(seed, phone, watch));
    }

    /// <summary>
    /// A server that sends every kind of message as fast as it can, a thousand a second of each, with each screen open
    /// in turn: the messages wait for later frames rather than hold one, so frames keep ending, and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFloodOfEveryKindOnEveryScreenKeepsTheFramesComing(bool phone) => Watched(watch => Flood(phone, watch));

    // The game runs on a thread of its own, watched from here: a loop that never ends fails the test instead of
    // holding the whole run until its time-out.
    private static void Watched(Action<Watch> play)
    {
        var watch = new Watch();
        Exception? failure = null;
        var game = new Thread(() =>
        {
            try
            {
                play(watch);
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true, Name = "hostile game" };
        game.Start();
        while (!game.Join(TimeSpan.FromSeconds(1)))
        {
            Assert.False(watch.Stuck(hangBound), $"the game has been stuck for {hangBound.TotalSeconds:0} s in {watch.Doing}");
        }

        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    private static void Flood(bool phone, Watch watch)
    {
        using var game = Start(phone, out var faults);
        var pilot = game.Username;
        var server = game.Server!;
        // A catalogue said to be unchanged at a version the game does not hold ends the session after one retry, rightly.
        var messages = new HostileMessages(7).EveryCase().Where(m => m.PayloadCase != ServerMessage.PayloadOneofCase.CatalogueUnchanged)
            .Select(Small).ToList();
        // Chat lines on the shown channel come ten times as often: each costs the open chat a label.
        messages.AddRange(Enumerable.Repeat(new ServerMessage
        {
            ChatMessage = new ChatMessage
            {
                Channel = ChatChannel.Sector,
                Sender = new PlayerIdentity { Name = "Flood", FactionId = "tide" },
                Body = "a line of the flood",
            },
        }, 10));

        foreach (var (name, open, close) in Screens(game.App))
        {
            watch.Now("opening " + name);
            open();
            using var stop = new CancellationTokenSource();
            var flood = new Thread(() => Push(server, pilot, messages, stop.Token)) { IsBackground = true, Name = "flood" };
            flood.Start();
            // The flood goes on until the game has drawn its frames under it: one that never ends trips the watch.
            for (var frame = 0; frame < FramesUnderFlood; frame++)
            {
                watch.Now("a frame of the flood on " + name);
                game.Frame();
            }

            if (name == "flight" && !phone)
            {
                // Input still acts under the flood: Return opens the chat, and a click on its button closes it.
                watch.Now("a key under the flood");
                UntilActed(game, () => game.Press(Key.Enter), () => game.App.Hud.ChatOpen, "the chat opened by Return under the flood");
                watch.Now("a click under the flood");
                UntilTapped(game, e => e.HasClass("h-chatbtn"), () => !game.App.Hud.ChatOpen, "the chat closed by its button under the flood");
            }
            else if (name == "flight")
            {
                // On the phone a tap on the chat's button opens its sheet, and one on the sheet's close button shuts it.
                watch.Now("a tap under the flood");
                UntilTapped(game, e => e.HasClass("h-chatbtn"), () => game.App.Hud.ChatOpen, "the chat's sheet opened by a tap under the flood");
                // As a player would, the second tap waits for the sheet to have slid into place.
                game.For(TimeSpan.FromMilliseconds(600));
                watch.Now("a second tap under the flood");
                UntilTapped(
                    game,
                    e => e is Halvorn.Engine.UI.Button && e.HasClass("t-x") && e.Parent?.HasClass("h-chat__head") == true,
                    () => !game.App.Hud.ChatOpen,
                    "the chat's sheet closed by a tap under the flood");
            }

            stop.Cancel();
            flood.Join();
            CloseScreen(game, watch, name, close);
        }

        NothingLogged(watch, faults);
    }

    private static void CloseScreen(ScreenGame game, Watch watch, string name, Action close)
    {
        watch.Now("closing " + name);
        close();
        game.Frame();
        Assert.False(game.Host.IsQuitting, "the game ended on " + name);
    }

    private static void NothingLogged(Watch watch, ConcurrentQueue<string> faults)
    {
        watch.Now("the end");
        Assert.True(faults.IsEmpty, string.Join(Environment.NewLine + Environment.NewLine, faults.Distinct()));
    }

    /// <summary>A thousand of each message a second, in batches, through the game's own socket.</summary>
    private static void Push(Halvorn.StandIn.StandInServer server, string pilot, List<ServerMessage> messages, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        for (var batch = 1L; !stop.IsCancellationRequested; batch++)
        {
            for (var i = 0; i < 1000 / BatchesPerSecond; i++)
            {
                foreach (var message in messages)
                {
                    try
                    {
                        server.Push(pilot, message);
                    }
                    catch (InvalidOperationException)
                    {
                        // Between a drop and the reconnect there is no connection to send to.
                    }
                }
            }

            var wait = (batch * 1000.0 / BatchesPerSecond) - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
    }

    /// <summary>
    /// A flood message of a size that a socket carries a thousand times a second: one of the worst values kept, a larger
    /// one sent with its payload empty.
    /// </summary>
    private static ServerMessage Small(ServerMessage message)
    {
        const int floodMessageBytes = 4096;
        if (message.CalculateSize() <= floodMessageBytes)
        {
            return message;
        }

        var field = ServerMessage.Descriptor.Oneofs[0].Fields.Single(f => f.FieldNumber == (int)message.PayloadCase);
        var empty = new ServerMessage();
        field.Accessor.SetValue(empty, field.MessageType.Parser.ParseFrom(Google.Protobuf.ByteString.Empty));
        return empty;
    }

    // A phone lays out other screens: the hub in place of the launcher and the menu, the touch controls, the page bar.
    private static ScreenGame Start(bool phone, out ConcurrentQueue<string> faults)
    {
        string[] switches = phone ? ["-nosplash", "-locale", "en", "-phone"] : ["-nosplash", "-locale", "en"];
        var (width, height) = phone ? (1560, 720) : (1600, 900);
        var game = ScreenGame.Playing(switches, width, height, account: a =>
        {
            a.IsAdmin = true;
            a.StaffRole = "admin";
        });
        var logged = new ConcurrentQueue<string>();
        game.Host.Log.Logged += entry =>
        {
            if (entry.Kind is LogKind.Error or LogKind.Exception or LogKind.Assert)
            {
                logged.Enqueue(entry.Message + Environment.NewLine + entry.Stack);
            }
        };

        faults = logged;
        game.Server!.PlaceShip(game.Username, 1500, 1500);
        game.Until(() => game.Session.Player is { AtStation: true }, "docking");
        return game;
    }

    /// <summary>Every page of the deck and every overlay, each with its way in and out, and the flight view last.</summary>
    private static List<(string Name, Action Open, Action Close)> Screens(Client.App.HalvornApp app)
    {
        var screens = app.Deck.Pages.Select(p => (p.Id, Open: (Action)(() => app.Deck.Open(p.Id)), Close: (Action)app.Deck.Close)).ToList();
        screens.Add(("chat", app.Hud.Chat.OpenChat, app.Hud.CloseChat));
        screens.Add(("building", () => app.Hud.OpenBuild(null), app.Hud.CloseBuild));
        screens.Add(("staff console", app.Admin.Open, app.Admin.Close));
        screens.Add(("pause menu", app.Menu.Open, app.Menu.Close));
        screens.Add(("launcher", app.OpenLauncher, app.CloseOverlays));
        screens.Add(("flight", () => { }, () => { }));
        return screens;
    }

    private static void Play(int seed, bool phone, Watch watch)
    {
        using var game = Start(phone, out var faults);
        FlyWithHandlingThatCannotBe(game, game.Session.Welcome!.Clone(), watch);
        var hostile = new HostileMessages(seed);
        foreach (var (name, open, close) in Screens(game.App))
        {
            open();
            var i = 0;

            // Every kind of message the server may send, on every screen.
            foreach (var message in hostile.EveryCase())
            {
                var last = name + ", " + message.PayloadCase;
                watch.Now(last);
                try
                {
                    game.Session.Receive(message);
                }
                catch (Exception e)
                {
                    faults.Enqueue(last + ": " + e);
                }

                if (i++ % MessagesPerFrame == 0)
                {
                    watch.Now("the frame after " + last);
                    game.Frame();
                }
            }

            // A world event that starts with a name of a hundred thousand characters: its card passes over the view.
            game.Session.Receive(new ServerMessage
            {
                WorldEventState = new WorldEventState
                {
                    SectorId = game.Session.Welcome?.SectorId ?? string.Empty,
                    InstanceKey = "long " + name,
                    Active = true,
                    NameKey = string.Concat(Enumerable.Repeat("a very long name ", 6000)),
                },
            });
            watch.Now("the notices on " + name);
            game.Frame();
            NoticesKeepToTheirPlace(game, name);
            CloseScreen(game, watch, name, close);
        }

        NothingLogged(watch, faults);
    }

    /// <summary>
    /// Welcomes of the own sector and ship whose handling cannot be right, while the ship flies on a held heading: the
    /// prediction steps in every frame, and none of them may fail.
    /// </summary>
    private static void FlyWithHandlingThatCannotBe(ScreenGame game, Welcome sound, Watch watch)
    {
        foreach (var value in new[] { -4, double.NaN, double.NegativeInfinity })
        {
            var welcome = sound.Clone();
            (welcome.TurnRate, welcome.ArrivalRadius, welcome.SectorWidth, welcome.SectorHeight) = (value, value, value, value);
            welcome.RenderDelayIntervals = value;
            watch.Now("flying with a turn rate of " + value);
            game.Session.Receive(new ServerMessage { Welcome = welcome });
            game.Session.SetHeading(2, 1);
            game.Until(() => game.Session.HasSelf, "the own ship in the stream");
            game.For(TimeSpan.FromMilliseconds(200));
        }

        game.Session.Receive(new ServerMessage { Welcome = sound });
    }

    /// <summary>
    /// A notice of any text stays a few lines: no toast, chat bubble or event card covers more than a fifth of the
    /// screen's height.
    /// </summary>
    private static void NoticesKeepToTheirPlace(ScreenGame game, string screen)
    {
        game.Panel.StyleAndLayout();
        var bound = game.Panel.Height / 5;
        var root = game.App.Hud.Root;
        var notices = game.App.Hud.Notices.Toasts.Select(t => t.Toast).Concat(root.Query<Halvorn.Engine.UI.Element>("h-bubble"))
            .Concat(root.Query<Halvorn.Engine.UI.Element>("h-ev-card"));
        foreach (var toast in notices)
        {
            // A toast not laid out, in a layer that is hidden, covers nothing.
            Assert.True(!(toast.WorldBound.Height > bound), $"a notice on {screen} is {toast.WorldBound.Height:0} units high in a screen of {game.Panel.Height:0}: {Excerpt(toast)} ({string.Join(' ', toast.ClassList)})");
        }
    }

    private static string Excerpt(Halvorn.Engine.UI.Element element) =>
        string.Concat(element.Query<Halvorn.Engine.UI.Label>().Select(l => l.Text).Prepend((element as Halvorn.Engine.UI.Label)?.Text ?? string.Empty))
            is var text && text.Length > 80 ? text[..80] : text;

    /// <summary>What the game thread is doing, and since when; read by the test's own thread.</summary>
    private sealed class Watch
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private long since;
        private string doing = "the start";

        public string Doing => Volatile.Read(ref doing);

        public void Now(string what)
        {
            Volatile.Write(ref doing, what);
            Volatile.Write(ref since, clock.Elapsed.Ticks);
        }

        /// <summary>The game's start (sign-in, docking) is bounded by the waits of its own.</summary>
        public bool Stuck(TimeSpan bound) =>
            Doing != "the start" && clock.Elapsed - TimeSpan.FromTicks(Volatile.Read(ref since)) > bound;
    }

    /// <summary>Taps the element until the tap shows, as <see cref="UntilActed"/> does; a failure says what a tap there reaches.</summary>
    private static void UntilTapped(ScreenGame game, Func<Halvorn.Engine.UI.Element, bool> target, Func<bool> shown, string what)
    {
        try
        {
            // An element that moved about the tap, a sheet still sliding in on a slow machine say, may have slid away
            // from under it: a player taps again.
            var moved = false;
            Halvorn.Engine.UI.Rect? Place() => game.Shown().FirstOrDefault(target)?.WorldBound;
            void Tap()
            {
                var was = Place();
                moved = false;
                game.Click(target);
                moved = Place() != was;
            }

            UntilActed(game, Tap, shown, what, () => Covered(game, target) ?? (moved ? "moved while tapped" : null));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + Probe(game, target), e);
        }
    }

    /// <summary>
    /// Makes a player's key or tap until it shows. The flood itself opens and shuts overlays (a trade offered, then
    /// withdrawn), and on a phone its structure cards and sheets take the chat's place, as they should: one of them about
    /// the frame of the act may take it, or shut at once what it opened. The player then tries again, as a player would;
    /// an act that shows in none of its tries fails, naming what stood in its way each time.
    /// </summary>
    private static void UntilActed(ScreenGame game, Action act, Func<bool> shown, string what, Func<string?>? alsoHeldBack = null)
    {
        const int tries = 6;
        var seen = new List<string>();
        for (var attempt = 1; ; attempt++)
        {
            var before = HeldBack(game) ?? alsoHeldBack?.Invoke();
            string? after = null;
            try
            {
                act();
                after = HeldBack(game) ?? alsoHeldBack?.Invoke();
            }
            catch (InvalidOperationException) when (before is not null && attempt < tries)
            {
                // The overlay hid what was to be tapped.
                seen.Add(before);
                continue;
            }

            seen.Add(before ?? after ?? "nothing in the way");
            var patience = attempt == tries ? (TimeSpan?)null : TimeSpan.FromSeconds(2);
            try
            {
                game.Until(shown, $"{what}; tried {attempt} times, in the way each time: [{string.Join("; ", seen)}], at the end: {KeysHeldBack(game)}", patience);
                return;
            }
            catch (TimeoutException) when (attempt < tries)
            {
            }
        }
    }

    /// <summary>What stands between a flight key or a tap and the flight: an open overlay, a ship not alive, a field typed into.</summary>
    private static string? HeldBack(ScreenGame game)
    {
        var app = game.App;
        return app.Session.SelfAlive && !app.TextFocused && !OpenOverlays(app).Any() ? null : KeysHeldBack(game);
    }

    private static IEnumerable<string> OpenOverlays(Client.App.HalvornApp app) =>
        new (string Name, bool Open)[]
        {
            ("privacy", app.Privacy.IsOpen), ("deck", app.Deck.IsOpen), ("launcher", app.Launcher.IsOpen),
            ("instance result", app.InstanceResult.IsOpen), ("menu", app.Menu.IsOpen), ("feedback", app.Feedback.IsOpen),
            ("demo", app.Demo.IsOpen), ("trade", app.Trade.IsOpen), ("admin", app.Admin.IsOpen),
        }.Where(o => o.Open).Select(o => o.Name);

    private static string KeysHeldBack(ScreenGame game)
    {
        var app = game.App;
        return $"alive {app.Session.SelfAlive}, open [{string.Join(", ", OpenOverlays(app))}], typing {app.TextFocused}";
    }

    /// <summary>What covers the element where a tap on it lands, a notice passing over it say; null when the tap reaches it.</summary>
    private static string? Covered(ScreenGame game, Func<Halvorn.Engine.UI.Element, bool> target)
    {
        var tapped = game.Shown().FirstOrDefault(target);
        var picked = tapped is null || float.IsNaN(tapped.WorldBound.X) ? null : tapped.Panel?.Pick(tapped.WorldBound.Center);
        for (var e = picked; e is not null; e = e.Parent)
        {
            if (e == tapped)
            {
                return null;
            }
        }

        return tapped is null ? null : "covered" + Probe(game, target);
    }

    /// <summary>Where the tapped element stands now, and what a tap there reaches.</summary>
    private static string Probe(ScreenGame game, Func<Halvorn.Engine.UI.Element, bool> target)
    {
        var tapped = game.Shown().FirstOrDefault(target);
        if (tapped is null)
        {
            return "; nothing to tap shown";
        }

        var picked = tapped.Panel?.Pick(tapped.WorldBound.Center);
        return $"; {tapped} {string.Join(' ', tapped.ClassList)} at {tapped.WorldBound}, picked there: {picked} {string.Join(' ', picked?.ClassList ?? [])} in {picked?.Parent} {string.Join(' ', picked?.Parent?.ClassList ?? [])}";
    }
}
