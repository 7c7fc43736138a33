using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>Notices that arrive while a page is open stand where they hide none of the page's controls.</summary>
public sealed class DeckNoticeTests
{
    [Theory]
    [InlineData("-phone")]
    [InlineData("-tablet")]
    [InlineData("-desktop")]
    public void ANoticeOverAnOpenPageCoversNeitherItsTabsNorItsHeader(string device)
    {
        string[] switches = device == "-desktop" ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", device];
        using var game = ScreenGame.Playing(switches);
        game.App.OpenPage("leaderboard");
        game.UntilText("Leaderboard");
        game.Session.Notify("Event started: Pirate Hunt");
        game.For(TimeSpan.FromMilliseconds(300));

        Assert.Contains(game.Shown().OfType<Button>(), b => b.HasClass("k-tab"));
        AssertCoversNoControl(game, game.App.Deck.Root);
    }

    [Theory]
    [InlineData("-phone")]
    [InlineData("-desktop")]
    public void ANoticeDuringATradeCoversNoneOfItsButtons(string device)
    {
        string[] switches = device == "-desktop" ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", device];
        using var game = ScreenGame.Playing(switches);
        game.Server!.Push(game.Username, new ServerMessage
        {
            TradeState = new TradeState
            {
                SessionId = 7, Status = TradeStatus.Open, InitiatorName = "Zed", PartnerName = "me",
                InitiatorOffer = new TradeOffer { Money = 250 },
            },
        });
        game.Until(() => game.App.Trade.IsOpen, "the pushed trade");
        game.Session.Notify("The offer changed.", true);
        game.For(TimeSpan.FromMilliseconds(300));

        AssertCoversNoControl(game, game.App.Trade.Root);
    }

    private static void AssertCoversNoControl(ScreenGame game, Element surface)
    {
        var toast = game.Shown().Single(e => e.HasClass("h-toast")).WorldBound;
        var covered = game.Shown().OfType<Button>().Where(b => IsWithin(b, surface) && b.WorldBound.Intersects(toast))
            .Select(b => $"'{b.Text}' {b.WorldBound}").ToList();
        Assert.True(covered.Count == 0, $"the notice {toast} covers {string.Join(", ", covered)}");
    }

    private static bool IsWithin(Element e, Element root)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }
}
