/*
 * Checks the pure decisions of InputRules, which turn a described state or position into an
 * answer, and FlightSteering, which remembers what it last sent and so depends on the order of
 * calls. The steering tests take a new instance from Steering(), whose two callbacks write into
 * lists, and compare those lists with the expected sends. Time is passed in as plain seconds, so
 * no test has to wait. Headings are radians with 0 to the right and up at -π/2.
 */
using System.Numerics;
using Halvorn.Client.Session;

namespace Halvorn.Client.Tests.Session;

/// <summary>The flight input's rules: the Escape cascade, the shortcuts, the keyboard heading, the stick and held input.</summary>
public sealed class FlightInputTests
{
    /// <summary>
    /// All flags passed here are true except the first, SplashShowing, because a showing splash
    /// makes Escape do nothing, as the last row of Cascade checks. The arguments are positional, so
    /// their order must match EscapeState.
    /// </summary>
    private static readonly EscapeState everything = new(false, true, true, true, true, true, true, true, true, true, true, true, true);

    /// <summary>
    /// The rows down to DeckBack set the flag of the expected step together with at least one of
    /// lower rank, so they prove the order and not just the flag. Typing with DeckOpen, for
    /// example, must give DropTextFocus. A new step needs a row at its own rank.
    /// </summary>
    public static TheoryData<EscapeState, EscapeStep> Cascade => new()
    {
        { everything, EscapeStep.CloseDemoBanner },
        { everything with { DemoBanner = false }, EscapeStep.CloseSystemMenu },
        { everything with { DemoBanner = false, SystemMenu = false }, EscapeStep.CloseAdminConsole },
        { everything with { DemoBanner = false, SystemMenu = false, AdminConsole = false }, EscapeStep.CloseFeedback },
        { new EscapeState { Trade = true, InstanceResult = true, BuildMode = true }, EscapeStep.CloseTrade },
        { new EscapeState { InstanceResult = true, BuildMode = true, Launcher = true }, EscapeStep.CloseInstanceResult },
        { new EscapeState { BuildMode = true, Launcher = true, Chat = true }, EscapeStep.LeaveBuildMode },
        { new EscapeState { Launcher = true, Chat = true, Typing = true }, EscapeStep.CloseLauncher },
        { new EscapeState { Chat = true, Typing = true, HasTarget = true }, EscapeStep.CloseChat },
        { new EscapeState { Typing = true, DeckOpen = true }, EscapeStep.DropTextFocus },
        { new EscapeState { DeckOpen = true, HasTarget = true }, EscapeStep.DeckBack },
        { new EscapeState { HasTarget = true }, EscapeStep.ClearTarget },
        { new EscapeState(), EscapeStep.OpenSystemMenu },
        { everything with { SplashShowing = true }, EscapeStep.None },
    };

    [Theory]
    [MemberData(nameof(Cascade))]
    public void EscapeTakesTheFirstStepThatApplies(EscapeState state, EscapeStep step) => Assert.Equal(step, InputRules.Escape(state));

    /// <summary>
    /// The rule keeps no memory of earlier presses, so the test clears the flag itself after an
    /// answer, as closing the chat would.
    /// </summary>
    [Fact]
    public void EscapeClosesTheChatThenClearsTheTargetThenOpensTheMenu()
    {
        var state = new EscapeState { Chat = true, HasTarget = true };
        Assert.Equal(EscapeStep.CloseChat, InputRules.Escape(state));
        state = state with { Chat = false };
        Assert.Equal(EscapeStep.ClearTarget, InputRules.Escape(state));
        Assert.Equal(EscapeStep.OpenSystemMenu, InputRules.Escape(state with { HasTarget = false }));
    }

    /// <summary>
    /// Typing blocks Tab unless the text is the chat's. An open launcher or a dialog blocks it even
    /// when nobody is typing.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(true, false, false, false, false)]
    [InlineData(false, false, false, true, false)]
    public void TabOpensTheLauncherWhileNotTypingOrWhileTypingInTheChat(bool open, bool typing, bool inChat, bool dialog, bool opens) =>
        Assert.Equal(opens, InputRules.TabOpensLauncher(open, typing, inChat, dialog));

    /// <summary>
    /// Starting from the first row, losing the drones or the flight, or gaining an overlay, turns
    /// the order into OpenPage. Shortcuts switched off or an open launcher give None.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true, false, YKeyAction.DronesFollow)]
    [InlineData(true, false, true, false, false, YKeyAction.OpenPage)]
    [InlineData(true, false, true, true, true, YKeyAction.OpenPage)]
    [InlineData(true, false, false, true, false, YKeyAction.OpenPage)]
    [InlineData(false, false, false, true, false, YKeyAction.None)]
    [InlineData(true, true, false, false, true, YKeyAction.None)]
    public void YGivesTheFollowOrderInFlightWithDronesAndElseOpensItsPage(bool shortcuts, bool launcher, bool flight, bool drones, bool overlay, YKeyAction action) =>
        Assert.Equal(action, InputRules.YKey(shortcuts, launcher, flight, drones, overlay));

    /// <summary>
    /// Null means no steering at all, not a thrust of zero. The step is not the push rounded up to
    /// the next fifth: 0.5 gives 0.8 rather than 0.6, and full thrust is reached by 0.72.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8)]
    [InlineData(0.2f, 0.2)]
    [InlineData(0.72f, 1.0)]
    [InlineData(1f, 1.0)]
    [InlineData(0.16f, null)]
    [InlineData(0.1f, null)]
    public void TheStickGivesFiveThrustStepsOutsideItsDeadZone(float push, double? thrust) =>
        Assert.Equal(thrust, InputRules.StickThrust(push));

    [Fact]
    public void TheStickOriginFollowsAFingerPulledBeyondTheRadius()
    {
        // The finger is 5 from the origin, inside the radius of 20, so the origin stays and the
        // offset is the plain difference.
        Assert.Equal((new Vector2(10, 0), new Vector2(5, 0)), InputRules.ClampStick(new Vector2(10, 0), new Vector2(15, 0), 20));
        // The finger is 60 away, 40 too far, so the origin moves by 40 and the offset stays at 20.
        // Origin plus offset still equals the finger's position.
        Assert.Equal((new Vector2(40, 0), new Vector2(20, 0)), InputRules.ClampStick(Vector2.Zero, new Vector2(60, 0), 20));
    }

    [Fact]
    public void TwoKeysSendOneDiagonalHeadingAndLettingGoStopsTheShip()
    {
        var (steering, sent, boosts) = Steering();
        var heading = InputRules.KeyHeading(up: true, down: false, left: false, right: true);
        // A held heading goes out once: the same value 0.02 s and 0.5 s later adds nothing to the
        // list.
        steering.Keys(heading, 1.00f);
        steering.Keys(heading, 1.02f);
        steering.Keys(heading, 1.50f);
        // With no key down the heading is null, which is sent as a stop with thrust 0. The second
        // null finds the ship already stopped and sends nothing.
        steering.Keys(InputRules.KeyHeading(false, false, false, false), 1.52f);
        steering.Keys(null, 1.54f);

        Assert.Equal([(-Math.PI / 4, 1.0), (null, 0.0)], sent);
        // Opposite keys cancel out and count as no key held.
        Assert.Null(InputRules.KeyHeading(up: true, down: true, left: false, right: false));
        Assert.Empty(boosts);
    }

    [Fact]
    public void ANewKeyHeadingWaitsForTheResendInterval()
    {
        var (steering, sent, _) = Steering();
        steering.Keys(0, 1.00f);
        // The new heading is offered 0.05 s and 0.09 s after the first send and must have gone out
        // exactly once by the second offer.
        steering.Keys(Math.PI / 2, 1.05f);
        steering.Keys(Math.PI / 2, 1.09f);
        Assert.Equal([(0.0, 1.0), (Math.PI / 2, 1.0)], sent.Select(s => (s.Heading!.Value, s.Thrust)));
    }

    [Fact]
    public void AKeyLetGoWhileReconnectingIsReleasedOnTheFirstPlayingFrame()
    {
        var (steering, sent, boosts) = Steering();
        steering.Keys(0, 1);
        // Outside play the stop is held back, so the sent list stays at one entry, while both
        // calls switch the boost off.
        steering.NotPlaying();
        steering.NotPlaying();
        Assert.Single(sent);
        Assert.Equal([false, false], boosts);

        // The first playing frame sends the stop still owed; the second has nothing left to send.
        steering.Playing();
        steering.Playing();
        Assert.Equal([(0.0, 1.0), (null, 0.0)], sent);
    }

    [Fact]
    public void TheStickResendsOnlyForAnotherStepOrMoreThanTwoDegrees()
    {
        var (steering, sent, _) = Steering();
        steering.Stick(0, 0.5f, 1.0f);
        // 0.03 radians is about 1.7 degrees, below the limit, and the push is unchanged, so
        // nothing is sent.
        steering.Stick(0.03, 0.5f, 1.2f);
        // The push of 0.8 lifts the thrust step from 0.8 to 1.0. That send also carries the small
        // turn held back before.
        steering.Stick(0.03, 0.8f, 1.25f);
        steering.Stick(0.03, 0.8f, 1.4f);
        // A push inside the dead zone ends the steering: one stop goes out and StickSteering turns
        // false.
        steering.Stick(0.03, 0.1f, 1.5f);
        Assert.Equal([(0.0, 0.8), (0.03, 1.0), (null, 0.0)], sent);
        Assert.False(steering.StickSteering);
    }

    [Fact]
    public void ReleasingHeldInputStopsTheHeadingAndTheBoost()
    {
        var (steering, sent, boosts) = Steering();
        steering.Keys(-Math.PI / 2, 1);
        steering.ReleaseHeld();
        steering.ReleaseHeld();
        Assert.Equal([(-Math.PI / 2, 1.0), (null, 0.0)], sent);
        // The stop is sent once, but the boost is switched off on both calls, so the boost
        // callback has to accept a repeated false.
        Assert.Equal([false, false], boosts);
    }

    /// <summary>
    /// Either limit is enough: 0.18 s without moving, or 16 pixels after 0.1 s, where 15.9 still
    /// falls short. A press that hit something never follows, however long or far.
    /// </summary>
    [Theory]
    [InlineData(0.18f, 0, false, true)]
    [InlineData(0.1f, 16, false, true)]
    [InlineData(0.1f, 15.9f, false, false)]
    [InlineData(1f, 40, true, false)]
    public void APressFollowsAfterAWhileOrAMoveUnlessItHitSomething(float held, float moved, bool hit, bool follows) =>
        Assert.Equal(follows, InputRules.FollowStarts(held, moved, InputRules.FollowMovePx, hit));

    [Fact]
    public void AFingerFindsTheNearestPointWithinItsToleranceAndTheLaterOnATie()
    {
        Vector2[] points = [new(0, 0), new(30, 0), new(10, 0), new(-10, 0)];
        Assert.Equal(0, InputRules.NearestToFinger(points, new Vector2(0, 1)));
        // Both points lie 10 away and the later index wins, so the order of the points passed in
        // matters.
        Assert.Equal(1, InputRules.NearestToFinger([new(10, 0), new(-10, 0)], Vector2.Zero));
        // The point at 30 is 24 away, exactly the tolerance, which still counts. At 24.01 no point
        // is in reach and the result is -1.
        Assert.Equal(1, InputRules.NearestToFinger(points, new Vector2(54, 0)));
        Assert.Equal(-1, InputRules.NearestToFinger(points, new Vector2(54.01f, 0)));
    }

    /// <summary>
    /// The returned lists are the ones the callbacks fill, so a test reads them after its calls to
    /// see the sends in order.
    /// </summary>
    private static (FlightSteering Steering, List<(double? Heading, double Thrust)> Sent, List<bool> Boosts) Steering()
    {
        var sent = new List<(double?, double)>();
        var boosts = new List<bool>();
        return (new FlightSteering((h, t) => sent.Add((h, t)), boosts.Add), sent, boosts);
    }
}
