using Halvorn.Client.Social;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.Host;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Social;

/// <summary>The trade overlay's own rules: what it sends, how it reads answers, and the cancel handshake.</summary>
public sealed class TradeDialogTests
{
    private static readonly string[] switches = ["-nosplash", "-locale", "en"];

    /// <summary>
    /// Blank text counts as zero, and outer spaces and a leading plus are allowed. Signs below
    /// zero, separators, fractions and digits outside ASCII give null, as does one more than the
    /// largest long, so overflow can't wrap round.
    /// </summary>
    [Theory]
    [InlineData("", 0L)]
    [InlineData("  42 ", 42L)]
    [InlineData("+7", 7L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-1", null)]
    [InlineData("1.5", null)]
    [InlineData("1,000", null)]
    [InlineData("1 000", null)]
    [InlineData("12a", null)]
    [InlineData("+", null)]
    [InlineData("9223372036854775808", null)]
    [InlineData("١٢", null)]
    public void AnAmountIsAWholeNumberOfZeroOrMoreAsTyped(string text, long? expected) =>
        Assert.Equal(expected, TradeDialog.ParseAmount(text));

    [Fact]
    public void HoldingsLeaveOutEmptyLinesEndlessAmmunitionAndFittedModulesAndALineIsReplacedAtTheEnd()
    {
        // Three shields are owned and one is fitted on each of two ship types, so 3 - 2 = 1 can be
        // traded. The only engine is fitted, which leaves 0 and drops the line.
        var player = new PlayerState
        {
            Cargo = { new CargoHolding { ResourceId = "ore", Count = 3 }, new CargoHolding { ResourceId = "gas", Count = 0 } },
            Ammo = { new AmmoHolding { ItemId = "laser", Count = 9 }, new AmmoHolding { ItemId = "rocket", Count = 4 } },
            OwnedModules = { new OwnedModule { ModuleId = "shield", Count = 3 }, new OwnedModule { ModuleId = "engine", Count = 1 } },
            FittedModules =
            {
                new FittedModule { ShipTypeId = "a", ModuleId = "shield", Count = 1 },
                new FittedModule { ShipTypeId = "b", ModuleId = "shield", Count = 1 },
                new FittedModule { ShipTypeId = "a", ModuleId = "engine", Count = 1 },
            },
        };
        // Null stands for an item the catalogue doesn't know; "rocket" takes that path and is
        // still listed as finite ammunition.
        AmmoInfo? Ammo(string id) => id == "laser" ? new AmmoInfo { Id = id, Infinite = true } : null;

        Assert.Equal([("ore", 3L)], TradeDialog.Holdings(player, "resources", Ammo));
        Assert.Equal([("rocket", 4L)], TradeDialog.Holdings(player, "ammo", Ammo));
        Assert.Equal([("shield", 1L)], TradeDialog.Holdings(player, "modules", Ammo));

        var lines = new List<TradeOfferItem> { new() { ItemId = "ore", Amount = 3 }, new() { ItemId = "gas", Amount = 1 } };
        // The old line is removed and the new one appended, so "ore" moves behind "gas". An amount
        // of zero only removes.
        TradeDialog.SetLine(lines, "ore", 5);
        Assert.Equal(["gas:1", "ore:5"], lines.Select(l => l.ItemId + ":" + l.Amount));
        TradeDialog.SetLine(lines, "ore", 0);
        Assert.Equal(["gas:1"], lines.Select(l => l.ItemId + ":" + l.Amount));
    }

    [Fact]
    public void EachProposalsAnswerNamesItsOwnPlayerAndOkIsAFailure()
    {
        using var game = ScreenGame.Playing(switches);
        var server = game.Server!;
        var user = game.Username;
        server.Silence(Case.TradeAction);
        game.App.Trade.Request("Ann");
        game.Frame();
        game.App.Trade.Request("Bob");
        game.Until(() => server.ReceivedFrom(user).Count(m => m.TradeAction?.Kind == TradeActionKind.Propose) == 2, "both proposals sent");

        // The answer holds a kind and a reason but no name, so it can only be matched by order:
        // the first belongs to Ann, the second to Bob.
        server.Push(user, Result(TradeActionKind.Propose, ""));
        game.UntilText("Trade proposed to Ann.");
        Assert.False(game.HasText("Trade proposed to Bob."));
        server.Push(user, Result(TradeActionKind.Propose, "ok"));
        game.UntilText("Something went wrong");
        Assert.False(game.HasText("Trade proposed to Bob."));
        Assert.False(game.App.Trade.IsOpen);

        // A proposal whose answer went down with the connection does not take the answer of the next one.
        game.App.Trade.Request("Cy");
        game.Until(() => server.ReceivedFrom(user).Count(m => m.TradeAction?.Kind == TradeActionKind.Propose) == 3, "the third proposal sent");
        // Answers are switched on again before the cut, while Cy's proposal stays unanswered.
        server.AnswerAgain(Case.TradeAction);
        server.CutConnection(user);
        // The drop must be seen first; otherwise the wait for Playing would pass at once on the
        // old connection.
        game.Until(() => game.Session.Phase != Halvorn.Client.Session.SessionPhase.Playing, "the cut to be noticed");
        game.Until(() => game.Session.Phase == Halvorn.Client.Session.SessionPhase.Playing, "the session to come back");
        using var other = ScreenGame.Beside(game, switches);
        var otherName = other.Session.Account!.display_name;
        game.App.Trade.Request(otherName);
        game.UntilText("Trade proposed to " + otherName + ".");
        Assert.False(game.HasText("Trade proposed to Cy."));

        // A proposal by entity without a known pilot behind it sends nothing.
        var sent = server.ReceivedFrom(user).Count;
        game.App.Trade.Request(123456UL);
        game.UntilText("That pilot is no longer in sight.");
        Assert.Equal(sent, server.ReceivedFrom(user).Count);
    }

    [Fact]
    public void ACancelIsSentOnceASecondClosesThreeSecondsAfterItsAcknowledgementAndGivesUpAfterFive()
    {
        using var game = ScreenGame.Playing(switches);
        var server = game.Server!;
        var user = game.Username;
        // Counts over the whole test, not per trade, so the figure grows from 1 to 3.
        int Cancels() => server.ReceivedFrom(user).Count(m => m.TradeAction?.Kind == TradeActionKind.Cancel);

        // Acknowledged: the overlay waits, then hides by itself.
        server.Push(user, State(5));
        game.Until(() => game.App.Trade.IsOpen, "the pushed trade");
        server.DropNext(Case.TradeAction);
        game.Press(Key.Escape);
        // While a cancel is pending, a second Escape sends nothing more.
        game.Press(Key.Escape);
        game.Until(() => Cancels() >= 1, "the cancel");
        Assert.Equal(1, Cancels());
        Assert.True(game.HasText("Cancelling…"));
        server.Push(user, Result(TradeActionKind.Cancel, ""));
        // Two seconds is inside the three-second wait that starts with the acknowledgement, so the
        // overlay must still be open.
        game.For(TimeSpan.FromSeconds(2));
        Assert.True(game.App.Trade.IsOpen, "an acknowledged cancel still waits for the ending");
        game.Until(() => !game.App.Trade.IsOpen, "the overlay to hide after the acknowledgement");

        // Unanswered: the dialog says so and the cancel can be tried again.
        server.Push(user, State(6));
        game.Until(() => game.App.Trade.IsOpen, "the second pushed trade");
        server.DropNext(Case.TradeAction);
        game.App.Trade.Close();
        // With the cancel dropped, this text comes after five seconds, and Cancelling goes back to
        // false so that another attempt is possible.
        game.UntilText("The server didn't answer. Try again.");
        Assert.True(game.App.Trade.IsOpen && !game.App.Trade.Cancelling);

        // Refused: the stand-in knows no such trade; the reason shows in the dialog, the draft goes back to the server's.
        game.App.Trade.Close();
        game.UntilText("That trade is over.");
        Assert.True(game.App.Trade.IsOpen && !game.App.Trade.Cancelling);
        // One cancel was acknowledged, one lost and one refused; the second Escape added none.
        Assert.Equal(3, Cancels());
        // Session 77 isn't the one on show, yet its ending closes the view. No partner name is
        // known for it, which leaves two spaces in the notice.
        server.Push(user, new ServerMessage { TradeEnded = new TradeEnded { SessionId = 77, Reason = "completed" } });
        game.Until(() => !game.App.Trade.IsOpen, "any ending to close the view");
        Assert.True(game.HasText("Trade with  complete."), "an ending of another session names nobody");
    }

    [Fact]
    public void ANoticeRaisedWhileATradeIsShownLiesAboveItsBackdropAndBelowTheDialogsThatFollow()
    {
        using var game = ScreenGame.Playing(switches);
        var server = game.Server!;
        server.Push(game.Username, State(9));
        game.Until(() => game.App.Trade.IsOpen, "the pushed trade");

        game.Session.Notify("A word during the trade", false);
        game.UntilText("A word during the trade");
        var toast = game.Shown().OfType<Halvorn.Engine.UI.Label>().First(l => l.Text == "A word during the trade");
        var screens = game.App.Root.Children.ToList();
        // Gives the position of the root's child that is the element or contains it; later
        // children lie on top, so a larger number is nearer the viewer.
        int Layer(Halvorn.Engine.UI.Element e) => screens.IndexOf(screens.First(s => s == e || s.Contains(e)));
        Assert.True(Layer(toast) > Layer(game.App.Trade.Root), "the notice is dimmed under the trade's backdrop");
        Assert.True(Layer(toast) < Layer(game.App.Menu.Root), "the notice covers the system menu");
    }

    private static ServerMessage Result(TradeActionKind kind, string reason) =>
        new() { TradeActionResult = new TradeActionResult { Kind = kind, Reason = reason } };

    /// <summary>
    /// An open trade begun by Zed with 250 in money on offer. Pushing it opens the overlay without
    /// any proposal, and the id tells one trade from the next.
    /// </summary>
    private static ServerMessage State(long id) => new()
    {
        TradeState = new TradeState
        {
            SessionId = id,
            Status = TradeStatus.Open,
            InitiatorName = "Zed",
            PartnerName = "me",
            InitiatorOffer = new TradeOffer { Money = 250 },
        },
    };
}
