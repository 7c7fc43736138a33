/*
 * Plays the drone panel in a whole ScreenGame, with real clicks and keys on one side and the
 * test's server on the other. Armed brings a pilot with two drones in flight, Order presses a
 * button by its label, and Sent lists what the server received. Until waits for a condition, while
 * For lets time pass, either to get beyond the throttle or to give something unwanted the chance
 * to happen. Two further tests compare rectangles to keep the panel clear of its neighbours.
 */
using Halvorn.Client.Hud;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The drone panel as a pilot uses it: what each order sends, the throttle, and what the answers show.</summary>
public sealed class DronePanelTests
{
    [Fact]
    public void OrdersGoOutOnceAPieceThroughButtonsAndKeysAndAnAttackNeedsATarget()
    {
        using var game = Armed();
        // Two clicks in quick succession: the second falls inside the throttle and sends nothing.
        game.Frame();
        var follow = game.Shown().OfType<Button>().First(b => b.Q<Label>("h-dr__label")?.Text == "Follow");
        // The layout's bounds are multiplied by the panel's scale to get the coordinates that the
        // host's pointer uses.
        var centre = follow.WorldBound.Center * game.Panel.Scale;
        game.Host.PointerMove(centre.X, centre.Y);
        game.Host.Click(centre.X, centre.Y);
        game.Frame();
        game.Host.Click(centre.X, centre.Y);
        game.Frame();
        var first = game.Until(Case.DroneCommand, Sent);
        Assert.Equal((DroneMode.Follow, 0ul), (first.DroneCommand.Mode, first.DroneCommand.TargetEntityId));
        // A second order could still be on its way when the first has arrived, so it gets a moment
        // before the count is checked.
        game.For(TimeSpan.FromSeconds(0.1));
        Assert.Single(Sent(game, Case.DroneCommand));

        // Without a target the attack is refused here, with a word why, and stamps no time.
        game.For(TimeSpan.FromSeconds(0.4));
        Order(game, "Attack");
        game.UntilText("Pick a target first, then send your drones.");
        Assert.Single(Sent(game, Case.DroneCommand));

        // The key works at once because the refused attack did not restart the throttle. After
        // this recall the attack below has to wait again.
        game.Press(Key.Z);
        game.Until(() => Sent(game, Case.DroneCommand).Count == 2, "the recall key's order");
        Assert.Equal(DroneMode.Return, Sent(game, Case.DroneCommand)[1].DroneCommand.Mode);
        game.Until(() => game.Session.Player?.DroneMode == DroneMode.Return, "the drones coming back");
        game.Until(() => game.ByClass<Button>("h-dr__btn--on").Q<Label>("h-dr__label")?.Text == "Recall", "the recall shown");

        // Chosen here and not earlier, since the refusal above needs a session without a target.
        var npc = Npc(game);
        game.Session.SetTarget(npc);
        game.For(TimeSpan.FromSeconds(0.4));
        game.Press(Key.X);
        game.Until(() => Sent(game, Case.DroneCommand).Count == 3, "the attack key's order");
        Assert.Equal((DroneMode.Attack, npc), (Sent(game, Case.DroneCommand)[2].DroneCommand.Mode, Sent(game, Case.DroneCommand)[2].DroneCommand.TargetEntityId));
        game.Until(() => game.App.Hud.Drones.DroneMark.Shown, "the mark round the quarry");
    }

    /// <summary>
    /// An answered order frees the next after 0.3 s, an unanswered one after 2 s, and both limits
    /// themselves are allowed. The second limit keeps a lost answer from blocking the panel for
    /// good.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false, false)]
    [InlineData(0.3f, false, true)]
    [InlineData(0.5f, true, false)]
    [InlineData(1.99f, true, false)]
    [InlineData(2f, true, true)]
    public void AnOrderWaitsOutTheThrottleAndAnUnansweredOrderForTwoSeconds(float sinceLast, bool waiting, bool allowed) =>
        Assert.Equal(allowed, DronePanel.OrderAllowed(sinceLast, waiting));

    /// <summary>
    /// Here "ok" is not a success, unlike in the shop's answers: it is a reason without a text of
    /// its own and gets the general error, just as "out_of_fuel" does.
    /// </summary>
    [Theory]
    [InlineData("ok", "Something went wrong. Please try again.")]
    [InlineData("invalid_target", "Your drones can't attack that.")]
    [InlineData("out_of_fuel", "Something went wrong. Please try again.")]
    public void OnlyTheEmptyReasonIsSuccessForDrones(string reason, string shown)
    {
        using var game = Armed();
        // The server pushes the answer unasked, so the text shown depends on the reason alone and
        // no order has to be sent first.
        game.Server!.Push(game.Session.Account!.username, new ServerMessage { DroneCommandResult = new DroneCommandResult { Reason = reason } });
        game.UntilText(shown);
        Assert.Contains(game.Notices, n => n is { Error: true, Source: ScreenGame.NoticeSource.Screen } && n.Text == shown);
    }

    [Fact]
    public void TheServerEndingAnAttackIsAnnouncedButThePlayersOwnRecallIsNot()
    {
        using var game = Armed();
        var name = game.Session.Account!.username;
        game.Session.SetTarget(Npc(game));
        game.For(TimeSpan.FromSeconds(0.4));
        Order(game, "Attack");
        game.Until(() => game.Session.Player?.DroneMode == DroneMode.Attack, "the attack");

        // The change comes from the server with no order by the player before it, and that is what
        // makes it worth a message.
        game.Server!.SetDroneMode(name, DroneMode.Follow);
        game.UntilText("Target gone: your drones are falling back.");

        // The last check looks for the absence of this same text, so the first message needs time
        // to leave the screen.
        game.For(TimeSpan.FromSeconds(4.5));
        Order(game, "Attack");
        game.Until(() => game.Session.Player?.DroneMode == DroneMode.Attack, "the second attack");
        game.For(TimeSpan.FromSeconds(0.4));
        Order(game, "Follow");
        game.Until(() => game.Session.Player?.DroneMode == DroneMode.Follow, "the recall");
        // Time for a wrong message to turn up; checked at once, its absence would prove little.
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.False(game.HasText("Target gone: your drones are falling back."));
    }

    /// <summary>A new pilot flying a ship with two drones fitted, and drones of another ship that do not count.</summary>
    [Theory]
    [InlineData("en", 1200, 800, null)]
    [InlineData("de", 1600, 900, "-tablet")]
    public void LiftedAboveTheCockpitThePanelStaysClearOfTheJumpButton(string locale, int width, int height, string? device)
    {
        using var game = Armed(device is null ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", device], width, height);
        game.App.SetLocale(locale);
        game.Press(Key.LeftShift);
        // Puts the ship at the gate, because the jump button is on the screen only while a portal
        // is in range.
        game.Server!.PlaceShip(game.Session.Account!.username, 4800, 1200);
        game.Until(() => game.App.Hud.CurrentPortalId == "gate_lumen", "the ship at the Lumen gate");
        game.For(TimeSpan.FromSeconds(0.5));

        var drones = game.ByClass<Element>("h-dr");
        Assert.True(drones.HasClass("h-dr--above"));
        // Takes the one visible child of the context row; a button faded to opacity 0 is passed
        // over. Single fails the test if there is none or more than one.
        var jump = game.Shown().Single(e => e.Parent?.HasClass("h-context") == true && e.Style.Opacity != 0f).WorldBound;
        var box = drones.WorldBound;
        // Two boxes are apart as soon as one lies wholly above, below, left or right of the other.
        // Edges that touch are allowed.
        Assert.True(box.Bottom <= jump.Y || box.Y >= jump.Bottom || box.Right <= jump.X || box.X >= jump.Right,
            $"the drone panel {box} covers the jump button {jump}");
    }

    [Theory]
    // Beside the cockpit's shield block, and at a narrower display lifted above the cockpit.
    [InlineData(1280, 720, false)]
    [InlineData(1200, 800, true)]
    public void InGermanTheTargetCardNeverLandsOnTheDronePanel(int width, int height, bool lifted)
    {
        using var game = Armed(["-nosplash", "-locale", "en"], width, height);
        game.App.SetLocale("de");
        game.For(TimeSpan.FromSeconds(0.5));
        var drones = game.ByClass<Element>("h-dr");
        Assert.Equal(lifted, drones.HasClass("h-dr--above"));

        // A card beside a target anywhere low on the screen, where the card would first come to rest.
        var hud = game.App.Hud;
        var (w, h) = (hud.Root.ResolvedWidth, hud.Root.ResolvedHeight);
        var panel = drones.Layout;
        const float card = 200, cardHeight = 64;
        // Sweeps start points across the full width in steps of 20 and over the low part of the
        // screen in steps of 15. RestingPlace may move the card, so the place it returns is
        // compared, not the start point.
        for (var x = 0f; x + card <= w; x += 20)
        {
            for (var y = h - 300; y <= h - 90; y += 15)
            {
                var at = hud.Target.RestingPlace(new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(card, cardHeight));
                var covers = at.X < panel.X + panel.Width && at.X + card > panel.X && at.Y < panel.Y + panel.Height && at.Y + cardHeight > panel.Y;
                Assert.False(covers, $"a card at {at} covers the drone panel at ({panel.X}, {panel.Y}, {panel.Width}, {panel.Height})");
            }
        }
    }

    /// <summary>
    /// Returns when the panel is on the screen and both drones fly, so that a test can give orders
    /// at once. The caller owns the game and disposes it.
    /// </summary>
    private static ScreenGame Armed(string[]? switches = null, int width = 1600, int height = 900)
    {
        var game = ScreenGame.Playing(switches ?? ["-nosplash", "-locale", "en"], width, height);
        // A key seen on a tablet puts the touch layer away, and with it comes the drone panel.
        game.Press(Key.LeftShift);
        game.Server!.SetUpPlayer(game.Session.Account!.username, p =>
        {
            p.OwnedShipIds.Add("lancer");
            p.ActiveShipId = "lancer";
            // Three drones are owned: two on the active lancer and one on the skiff. The expected
            // count of 2 shows that the other ship's drone is left out.
            p.OwnedDrones.Add(new OwnedDrone { DroneId = "wasp", Count = 3 });
            p.FittedDrones.Add(new FittedDrone { ShipTypeId = "lancer", DroneId = "wasp", Count = 2 });
            p.FittedDrones.Add(new FittedDrone { ShipTypeId = "skiff", DroneId = "wasp", Count = 1 });
        });
        game.Until(() => game.App.Hud.HasDrones && game.Shown().Any(e => e.HasClass("h-dr")), "the drone panel");
        Assert.Equal(2, game.App.Hud.Drones.DroneFittedNow);
        // The server's change reaches the screen some frames later, so the pips are awaited; one
        // at full opacity stands for a drone in flight.
        game.Until(() => game.Shown().Count(e => e.HasClass("h-dr__pip") && e.Style.Opacity == 1f) == 2, "two drones in flight");
        return game;
    }

    /// <summary>
    /// Finds the button by its English label, so it must be called before a test changes the
    /// locale.
    /// </summary>
    private static void Order(ScreenGame game, string label) =>
        game.Click(e => e is Button b && b.HasClass("h-dr__btn") && b.Q<Label>("h-dr__label")?.Text == label);

    /// <summary>
    /// Waits for a living NPC, since a frame may hold none yet, and returns the first one's id for
    /// SetTarget.
    /// </summary>
    private static ulong Npc(ScreenGame game)
    {
        game.Until(() => game.Session.Frame.Any(e => e.Kind == EntityKind.Npc && e.Hull > 0), "an NPC in view");
        return game.Session.Frame.First(e => e.Kind == EntityKind.Npc && e.Hull > 0).Id;
    }

    /// <summary>
    /// Reads anew what the server has received from this pilot, in the order of its list, so an
    /// index picks out the first, second or third order.
    /// </summary>
    private static List<ClientMessage> Sent(ScreenGame game, Case kind) =>
        [.. game.Server!.ReceivedFrom(game.Session.Account!.username).Where(m => m.PayloadCase == kind)];
}
