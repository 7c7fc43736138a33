using System.Collections.Concurrent;
using System.Diagnostics;
using Halvorn.Client.Tests.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Screens;

/// <summary>
/// A server that sends well-formed nonsense, with each screen open in turn: nothing it sends may end the program, hang a
/// frame or throw out of the game's step, where the frame loop would catch and log it.
/// </summary>
public sealed class HostileInputTests
{
    private const int MessagesPerScreen = 60;
    private const int MessagesPerFrame = 3;

    /// <summary>Far beyond any frame's work; only a loop that does not end, or one over a huge list, gets near it.</summary>
    private static readonly TimeSpan hangBound = TimeSpan.FromSeconds(5);

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(37)]
    public void ExtremeServerMessagesOnEveryScreenNeitherThrowNorHangNorEndTheGame(int seed)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a =>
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

        var last = "(none)";
        foreach (var (name, open, close) in screens)
        {
            open();
            for (var i = 0; i < MessagesPerScreen; i++)
            {
                var message = hostile.Next();
                last = name + ", " + message.PayloadCase;
                try
                {
                    game.Session.Receive(message);
                }
                catch (Exception e)
                {
                    faults.Enqueue(last + ": " + e);
                }

                if (i % MessagesPerFrame == 0)
                {
                    var frame = Stopwatch.StartNew();
                    game.Frame();
                    Assert.True(frame.Elapsed < hangBound, $"a frame after {last} took {frame.Elapsed.TotalSeconds:0.0} s");
                }
            }

            close();
            game.Frame();
            Assert.False(game.Host.IsQuitting, "the game ended after " + last);
        }

        Assert.True(faults.IsEmpty, string.Join(Environment.NewLine + Environment.NewLine, faults.Distinct()));
    }
}
