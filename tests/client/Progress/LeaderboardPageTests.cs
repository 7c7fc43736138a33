using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Progress;

/// <summary>The leaderboard page as a player pages through it, and what it says when the server does not answer.</summary>
public sealed class LeaderboardPageTests
{
    [Fact]
    public void A_board_shows_its_podium_and_fifty_rows_and_pages_on_with_the_more_button()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("leaderboard");
        game.UntilText("Show more (77 left)");
        Assert.Equal(3, game.Shown().Count(e => e.HasClass("k-card") && e.Parent?.HasClass("row-top") == true));
        Assert.Equal(50, game.Shown().Count(e => e.HasClass("d-row")));
        Assert.True(game.HasText("Not ranked yet"));

        // The button lies below the fold: the player scrolls down to it, and the longer list keeps that place.
        var list = game.Shown().OfType<ScrollView>().Single(s => s.HasClass("d-col"));
        list.ScrollOffset = list.MaxScrollOffset;
        game.Frame();
        var scrolled = list.ScrollOffset.Y;
        Assert.True(scrolled > 0);
        game.Click("Show more (77 left)");
        game.UntilText("Show more (27 left)");
        Assert.Equal(100, game.Shown().Count(e => e.HasClass("d-row")));
        game.Frame();
        Assert.Equal(scrolled, game.Shown().OfType<ScrollView>().Single(s => s.HasClass("d-col")).ScrollOffset.Y);

        // The season board has no period, and a new pilot is not on it.
        game.Click(e => e is Button { Text: "Season" } b && b.HasClass("k-tab"));
        game.Until(() => game.Server!.ReceivedFrom(game.Session.Account!.username)
            .Any(m => m.RequestLeaderboard is { Kind: LeaderboardKind.SeasonPlayer, Period: LeaderboardPeriod.Unspecified }), "the season board's request");
        game.UntilText("Show more (77 left)");
        // The answer fills the list and the side box again in place of what they held, the header and tabs staying.
        Assert.Single(game.Texts, t => t == "Your placement");
        Assert.Equal(50, game.Shown().Count(e => e.HasClass("d-row")));
        Assert.False(game.HasText("This month"));
        Assert.True(game.HasText("Earn season points with daily quests, anomalies and territory to get onto this board."));
    }

    [Fact]
    public void A_board_that_does_not_come_says_so_in_both_places_and_the_retry_brings_it()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Server!.DropNext(ClientMessage.PayloadOneofCase.RequestLeaderboard);
        game.App.OpenPage("leaderboard");
        game.UntilText("Loading …");
        game.UntilInGameTime(() => game.Texts.Count(t => t == "The board can't be loaded right now.") == 2, "the time-out in the list and the side box",
            TimeSpan.FromSeconds(12));
        Assert.False(game.HasText("Not ranked yet"));

        game.Click("Retry now");
        game.UntilText("Show more (77 left)");
        Assert.True(game.HasText("Not ranked yet"));
    }

    [Fact]
    public void Reopened_the_page_shows_the_board_that_came_while_it_was_hidden()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var hidden = new LeaderboardResult { Kind = LeaderboardKind.Prestige, Period = LeaderboardPeriod.AllTime };
        hidden.Top.Add(new LeaderboardEntry { Name = "Hidden Ace", Value = 5, RankPosition = 1 });
        game.ReopenAfterPushWhileHidden("leaderboard", "Show more (77 left)", new ServerMessage { LeaderboardResult = hidden },
            ClientMessage.PayloadOneofCase.RequestLeaderboard);
        Assert.True(game.HasText("Hidden Ace"));
        Assert.False(game.HasText("Show more (77 left)"));
    }

    [Fact]
    public void A_fresh_board_while_the_page_shows_replaces_every_row_and_keeps_the_list_where_the_player_left_it()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("leaderboard");
        game.UntilText("Show more (77 left)");
        var list = game.Shown().OfType<ScrollView>().Single(s => s.HasClass("d-col"));
        list.ScrollOffset = list.MaxScrollOffset with { Y = list.MaxScrollOffset.Y / 2 };
        game.Frame();
        var offset = list.ScrollOffset.Y;
        Assert.True(offset > 0);

        // The server sends a new board of 53 pilots, without the player: every row is the new board's.
        var board = new LeaderboardResult { Kind = LeaderboardKind.Prestige, Period = LeaderboardPeriod.AllTime };
        for (var i = 1; i <= 53; i++)
        {
            board.Top.Add(new LeaderboardEntry { Name = "Fresh " + i, Value = 10_000 - i, RankPosition = i });
        }
        game.Server!.PushFragmented(game.Session.Account!.username, new ServerMessage { LeaderboardResult = board }, 64);
        game.Until(() => game.HasText("Fresh 53"), "the fresh board's last row");
        game.Frame();
        Assert.Equal(50, game.Shown().Count(e => e.HasClass("d-row")));
        Assert.All(game.Shown().Where(e => e.HasClass("d-row")), row => Assert.Contains(row.Children.OfType<Label>(), l => l.Text.StartsWith("Fresh ", StringComparison.Ordinal)));
        Assert.False(game.HasText("Show more"));
        Assert.Equal(offset, game.Shown().OfType<ScrollView>().Single(s => s.HasClass("d-col")).ScrollOffset.Y);
    }

    [Fact]
    public void A_new_own_placement_is_painted_over_the_old_one_as_a_whole_repaint_would_paint_it()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("leaderboard");
        game.UntilText("Not ranked yet");
        game.Frame();

        // The next answer puts the pilot on the board, the one after takes them off again: each time only the lines of the
        // placement are repainted, and nothing of the taller box before may stay behind.
        foreach (var (ranked, text) in new[] { (true, "Newcomer Vale"), (false, "Not ranked yet") })
        {
            var board = new LeaderboardResult { Kind = LeaderboardKind.Prestige, Period = LeaderboardPeriod.AllTime, OwnEntryPresent = ranked };
            for (var i = 1; i <= 20; i++)
            {
                board.Top.Add(new LeaderboardEntry { Name = "Ace " + i, Value = 10_000 - i, RankPosition = i });
            }
            if (ranked)
            {
                board.OwnEntry = new LeaderboardEntry { Name = "Newcomer Vale", Value = 77, RankPosition = 412 };
            }
            game.Server!.Push(game.Session.Account!.username, new ServerMessage { LeaderboardResult = board });
            game.Until(() => game.HasText(text) && game.HasText("Ace 20") && game.HasText("Newcomer Vale") == ranked, "the answer's placement");
            game.Frame();

            var side = game.Shown().Single(e => e.HasClass("d-side"));
            var shown = game.PixelsOf(side);
            game.Panel.Renderer.Resize();
            var whole = game.PixelsOf(side);
            // A part repainted alone may shade an edge a little differently; a line left standing differs by far more.
            Assert.Equal(0, shown.Zip(whole).Count(p => Math.Abs(p.First - p.Second) > 80));
        }
    }
}
