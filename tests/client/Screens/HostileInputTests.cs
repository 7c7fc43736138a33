using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Halvorn.Client.Tests.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Screens;

/// <summary>
/// A server that sends well-formed nonsense, with each screen open in turn: nothing it sends may end the program, hang a
/// frame or throw out of the game's step, where the frame loop would catch and log it.
/// </summary>
public sealed class HostileInputTests
{
    private const int MessagesPerFrame = 3;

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
        // The game runs on a thread of its own, watched from here: a loop that never ends fails the test instead of
        // holding the whole run until its time-out.
        var watch = new Watch();
        Exception? failure = null;
        var game = new Thread(() =>
        {
            try
            {
                Play(seed, phone, watch);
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

    // A phone lays out other screens: the hub in place of the launcher and the menu, the touch controls, the page bar.
    private static void Play(int seed, bool phone, Watch watch)
    {
        string[] switches = phone ? ["-nosplash", "-locale", "en", "-phone"] : ["-nosplash", "-locale", "en"];
        var (width, height) = phone ? (1560, 720) : (1600, 900);
        using var game = ScreenGame.Playing(switches, width, height, account: a =>
        {
            a.IsAdmin = true;
            a.StaffRole = "admin";
        });
        var faults = new ConcurrentQueue<string>();
        game.Host.Log.Logged += entry =>
        {
            if (entry.Kind is LogKind.Error or LogKind.Exception or LogKind.Assert)
            {
                faults.Enqueue(entry.Message + Environment.NewLine + entry.Stack);
            }
        };

        game.Server!.PlaceShip(game.Username, 1500, 1500);
        game.Until(() => game.Session.Player is { AtStation: true }, "docking");
        var app = game.App;
        var hostile = new HostileMessages(seed);
        var screens = app.Deck.Pages.Select(p => (p.Id, Open: (Action)(() => app.Deck.Open(p.Id)), Close: (Action)app.Deck.Close)).ToList();
        screens.Add(("chat", app.Hud.Chat.OpenChat, app.Hud.CloseChat));
        screens.Add(("building", () => app.Hud.OpenBuild(null), app.Hud.CloseBuild));
        screens.Add(("staff console", app.Admin.Open, app.Admin.Close));
        screens.Add(("pause menu", app.Menu.Open, app.Menu.Close));
        screens.Add(("launcher", app.OpenLauncher, app.CloseOverlays));
        screens.Add(("flight", () => { }, () => { }));

        foreach (var (name, open, close) in screens)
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

            watch.Now("closing " + name);
            close();
            game.Frame();
            Assert.False(game.Host.IsQuitting, "the game ended on " + name);
        }

        watch.Now("the end");
        Assert.True(faults.IsEmpty, string.Join(Environment.NewLine + Environment.NewLine, faults.Distinct()));
    }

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
}
