/*
 * Plays two games against one server and checks that what one player does arrives on the other's
 * screen. Game a brings the server and b is made beside it, so the set-up of either player goes
 * through a.Server. A step clicks or types in one game, then UntilBoth, which is handed the other
 * game too, waits for a text or trade state that shows the step has arrived, and the next step
 * builds on it. The first test ends in a completed trade and compares money and ore; the second
 * ends its trades in other ways and checks that no success is reported.
 */
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.Social;

/// <summary>Two players' games on one stand-in: a clan, a friendship, a group and trades between them.</summary>
public sealed class TwoPlayersTests
{
    /// <summary>
    /// A display name holding both angle and square brackets: were either kind read as formatting,
    /// the name on the screen would no longer match this string and the HasText checks on it would
    /// fail.
    /// </summary>
    private const string Markup = "<b>Bo</b> [i]";
    private static readonly string[] switches = ["-nosplash", "-locale", "en"];

    [Fact]
    public void TwoPilotsFoundAndJoinAClanBefriendGroupAndCompleteATradeWithBothHoldingsRight()
    {
        using var a = ScreenGame.Playing(switches);
        a.Server!.SetUpPlayer(a.Username, p => p.Money = 50_000);
        // Declared after a and therefore disposed before it, so the game that owns the server
        // outlives the one that joined it.
        using var b = ScreenGame.Beside(a, switches, account => account.DisplayName = Markup);
        var aName = a.Session.Account!.display_name;
        a.Server.SetUpPlayer(b.Username, p =>
        {
            p.Cargo.Clear();
            p.Cargo.Add(new Tarnell.V1.CargoHolding { ResourceId = "ore", Count = 7 });
        });

        // The clan: founded by one, joined by the other on an invitation by name.
        a.App.OpenPage("clan");
        a.UntilBoth(b, () => a.HasText("Found a clan"), "the founding form");
        a.Type("Clan name", "Night Owls");
        a.Type("Tag", "NOWL");
        a.Click("Found clan");
        a.UntilBoth(b, () => a.HasText("Members  ·  1 of 20"), "the new clan");
        TypeInto(a, "Pilot name", Markup);
        a.Click("Invite to clan");
        a.UntilBoth(b, () => Placeholder(a, "Pilot name").Value.Length == 0, "the invitation accepted and its field emptied");
        b.App.OpenPage("clan");
        b.UntilBoth(a, () => b.HasText("[NOWL] Night Owls") && b.HasText("Invited by " + aName), "the invitation");
        b.Click("Join");
        a.UntilBoth(b, () => a.HasText("Members  ·  2 of 20") && a.HasText(Markup), "the new member, named literally");
        Assert.True(b.HasText("Member") && b.HasText(aName));

        // Friends, asked by the one and accepted by the other.
        b.App.OpenPage("friends");
        TypeInto(b, "Pilot name", aName);
        b.Press(Key.Enter);
        a.App.OpenPage("friends");
        a.UntilBoth(b, () => a.HasText("Wants to be your friend"), "the friend request");
        a.Click("Accept");
        b.UntilBoth(a, () => b.HasText("Friends  ·  1 of 1 online"), "the friendship");

        // The group: the founder invites from the clan page's member panel.
        a.App.OpenPage("clan");
        // The button is found by its label here, but by its tooltip on the friends page below.
        a.Click(e => e is Button x && x.Q<Label>("k-btn__label")?.Text == "Manage");
        a.Click("Invite to group");
        b.App.OpenPage("group");
        b.UntilBoth(a, () => b.HasText("Invitation from " + aName), "the group invitation");
        b.Click("Join");
        b.UntilBoth(a, () => b.HasText("Members  ·  2 of 5"), "the group of two");

        // The trade, proposed from the friends page.
        b.App.OpenPage("friends");
        b.Click(e => e is Button { Tooltip: "Manage" });
        b.Click("Propose a trade");
        a.UntilBoth(b, () => a.HasText(Markup + " wants to trade with you."), "the incoming proposal, named literally");
        Assert.True(b.HasText("Trade proposed to " + aName + "."));
        a.Click("Accept");
        b.UntilBoth(a, () => b.HasText("Your offer") && b.App.Trade.State is { Status: Tarnell.V1.TradeStatus.Open }, "the open trade");
        // Balances are read once the trade is open and before anything is offered, so the checks
        // at the end compare differences and need no fixed starting sum for b.
        var moneyA = a.Session.Player!.Money;
        var moneyB = b.Session.Player!.Money;
        var oreA = Ore(a);

        a.Type("Credits", "1500");
        a.Click("Offer credits");
        // The row is picked by its class alone, not by resource; the set-up left ore as this
        // player's only holding.
        b.Click(e => e.HasClass("k-rowitem--click"));
        b.Type("Amount", "4");
        b.Click("Add");
        // Both offers must have arrived before anyone confirms, because a changed offer takes a
        // confirmation back, as the other test shows.
        a.UntilBoth(b, () => a.HasText("× 4") && b.HasText("1,500"), "both offers as the server has them");
        a.Click("Confirm");
        b.UntilBoth(a, () => b.HasText("has confirmed. Confirm to complete the trade."), "the first confirmation");
        b.Click("Confirm");
        // A cancelled trade closes on both sides as well, so only the texts checked next tell that
        // this one succeeded.
        a.UntilBoth(b, () => !a.App.Trade.IsOpen && !b.App.Trade.IsOpen, "the trade to end");
        Assert.True(a.HasText("Trade with " + Markup + " complete."));
        Assert.True(b.HasText("Trade with " + aName + " complete."));

        a.UntilBoth(b, () => a.Session.Player!.Money == moneyA - 1500 && b.Session.Player!.Money == moneyB + 1500, "the money moved");
        // Of b's 7 ore 4 change hands: a gains 4 on whatever it held, and b keeps 3.
        Assert.Equal(oreA + 4, Ore(a));
        Assert.Equal(3, Ore(b));
    }

    [Fact]
    public void ATradeChangedAfterAConfirmationCancelledExpiredOrCutNeverShowsASuccess()
    {
        using var a = ScreenGame.Playing(switches);
        using var b = ScreenGame.Beside(a, switches);
        var server = a.Server!;
        var bName = b.Session.Account!.display_name;
        var moneyA = a.Session.Player!.Money;

        // Proposed from the target card; changed after the partner confirmed: the confirmation falls, nothing is
        // carried out, then it is cancelled.
        var shipA = server.ShipOf(a.Username)!;
        // Puts the partner 60 units beside a's ship. The target can be set only once a's own
        // session knows the entity, hence the wait before SetTarget.
        server.PlaceShip(b.Username, shipA.X + 60, shipA.Y);
        var shipB = server.ShipOf(b.Username)!.EntityId;
        a.UntilBoth(b, () => a.Session.TryGetEntity(shipB, out _), "the partner's ship in sight");
        a.Session.SetTarget(shipB);
        a.UntilBoth(b, () => a.Shown().OfType<Button>().Any(x => x.Q<Label>("k-btn__label")?.Text == "Trade"), "the target card's trade button");
        a.Click("Trade");
        b.UntilBoth(a, () => b.App.Trade.IsOpen, "the proposal from the target card");
        b.Click("Accept");
        a.UntilBoth(b, () => a.App.Trade.State is { Status: Tarnell.V1.TradeStatus.Open }, "the open trade");
        a.Type("Credits", "100");
        a.Click("Offer credits");
        b.UntilBoth(a, () => b.HasText("100"), "the first offer");
        b.Click("Confirm");
        a.UntilBoth(b, () => a.HasText("has confirmed. Confirm to complete the trade."), "the partner's confirmation");
        a.Type("Credits", "200");
        a.Click("Offer credits");
        a.UntilBoth(b, () => a.HasText("200") && !a.HasText("has confirmed"), "the confirmation taken back");
        // Had b's earlier confirmation survived the change from 100 to 200, this one would be the
        // second and would complete the trade. Instead a is told to wait and the trade stays open
        // on both sides.
        a.Click("Confirm");
        a.UntilBoth(b, () => a.HasText("to confirm."), "waiting for the partner");
        Assert.True(a.App.Trade.IsOpen && b.App.Trade.IsOpen);
        a.Press(Key.Escape);
        a.UntilBoth(b, () => !a.App.Trade.IsOpen && !b.App.Trade.IsOpen, "the cancelled trade to close");
        Assert.True(b.HasText("was cancelled."));
        NoSuccess(a, b);

        // A proposal that runs out.
        a.App.Trade.Request(bName);
        b.UntilBoth(a, () => b.App.Trade.IsOpen, "the second proposal");
        // Makes the server run the proposal out at once, so the test need not sit through its real
        // lifetime.
        server.ExpireTradeProposals();
        a.UntilBoth(b, () => !a.App.Trade.IsOpen && !b.App.Trade.IsOpen && a.HasText("ran out."), "the proposal to run out");
        NoSuccess(a, b);

        // An open trade whose partner's connection is cut.
        Open(a, b, bName);
        server.CutConnection(b.Username);
        // Only a's trade state is waited for, since b has lost its connection and can't be relied
        // on to hear of the end.
        a.UntilBoth(b, () => !a.App.Trade.IsOpen && a.HasText("a pilot left."), "the trade ended by the cut");
        NoSuccess(a, b);
        Assert.Equal(moneyA, a.Session.Player!.Money);
    }

    /// <summary>
    /// Adds up all holdings of ore, and gives 0 when there is none.
    /// </summary>
    private static long Ore(ScreenGame game) => game.Session.Player!.Cargo.Where(c => c.ResourceId == "ore").Sum(c => c.Count);

    private static void Open(ScreenGame a, ScreenGame b, string bName)
    {
        a.App.Trade.Request(bName);
        b.UntilBoth(a, () => b.App.Trade.IsOpen, "the proposal");
        b.Click("Accept");
        a.UntilBoth(b, () => a.App.Trade.State is { Status: Tarnell.V1.TradeStatus.Open } && b.App.Trade.State is { Status: Tarnell.V1.TradeStatus.Open },
            "the open trade");
    }

    /// <summary>
    /// The full stop in the searched text matters: "Trade with Bo complete." is caught, while the
    /// prompt "Confirm to complete the trade." is not, so the prompt may stay on the screen without
    /// failing the check.
    /// </summary>
    private static void NoSuccess(ScreenGame a, ScreenGame b) =>
        Assert.False(a.Texts.Concat(b.Texts).Any(t => t.Contains("complete.", StringComparison.Ordinal)), "no trade reported as complete");

    /// <summary>
    /// Matches the placeholder exactly and throws when no shown field has it, so the page must be
    /// open already.
    /// </summary>
    private static TextField Placeholder(ScreenGame game, string placeholder) =>
        game.Shown().OfType<TextField>().First(f => f.Placeholder == placeholder);

    private static void TypeInto(ScreenGame game, string placeholder, string text)
    {
        game.Frame();
        game.Click(Placeholder(game, placeholder));
        // Selects what the field already holds, so that the typed text replaces it; the frame
        // after it lets the selection take effect before the typing.
        game.Host.Tap(Key.A, KeyModifiers.Control);
        game.Frame();
        game.Host.Type(text);
        game.Frame();
    }
}
