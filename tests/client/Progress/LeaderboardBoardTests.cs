/*
 * Tests LeaderboardBoard without a page or a server: times are plain seconds handed in, and
 * answers are built by the Board helper. Showing, choosing or sending gives back the request to
 * send and starts a wait, which ends when Receive gets an answer of the same kind and period.
 * Tick, called with the page's visibility, turns a long wait into a time-out and later asks again.
 * Lay, Own and IsOwn work on a result alone. Preselect is static and so shared between boards.
 */
using Halvorn.Client.Progress;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Progress;

/// <summary>The leaderboard's choice of board, its matching of answers, the wait and the repeat, and which rows are drawn.</summary>
public sealed class LeaderboardBoardTests
{
    /// <summary>
    /// Row i is named "p" + i at rank i, so Top[3] is p4 in fourth place. An own entry is set
    /// together with its presence flag, because the entry alone does not count.
    /// </summary>
    private static LeaderboardResult Board(LeaderboardKind kind, LeaderboardPeriod period, int rows = 0, LeaderboardEntry? own = null)
    {
        var result = new LeaderboardResult { Kind = kind, Period = period };
        result.Top.AddRange(Enumerable.Range(1, rows).Select(i => new LeaderboardEntry { Name = $"p{i}", Value = 1000 - i, RankPosition = i }));
        if (own is not null)
        {
            result.OwnEntry = own;
            result.OwnEntryPresent = true;
        }
        return result;
    }

    [Fact]
    public void A_season_board_asks_without_a_period_and_the_chosen_period_comes_back_with_the_next_board()
    {
        var board = new LeaderboardBoard();
        Assert.Equal(LeaderboardPeriod.Monthly, board.ChoosePeriod(LeaderboardPeriod.Monthly, 0).Period);

        var season = board.ChooseKind(LeaderboardKind.SeasonPlayer, 1);
        Assert.Equal((LeaderboardKind.SeasonPlayer, LeaderboardPeriod.Unspecified), (season.Kind, season.Period));
        // An answer with a period is not the season board's, and leaves the wait running.
        Assert.False(board.Receive(Board(LeaderboardKind.SeasonPlayer, LeaderboardPeriod.AllTime, 3)));
        Assert.True(board.Waiting);
        Assert.Null(board.Result);

        // The season request went out as Unspecified without overwriting the player's choice, so
        // Monthly is still there for a board that has periods.
        Assert.Equal(LeaderboardPeriod.Monthly, board.ChooseKind(LeaderboardKind.Experience, 2).Period);
    }

    [Fact]
    public void Only_a_different_matching_answer_redraws_and_a_board_change_drops_the_held_one_and_its_row_limit()
    {
        var board = new LeaderboardBoard();
        board.Show(0);
        Assert.True(board.Receive(Board(LeaderboardKind.Prestige, LeaderboardPeriod.AllTime, 120)));
        board.ShowMore();
        // The helper builds a new object each time, so it is the content that is compared: the
        // same 120 rows are no reason to redraw, while one row more is.
        Assert.False(board.Receive(Board(LeaderboardKind.Prestige, LeaderboardPeriod.AllTime, 120)));
        Assert.True(board.Receive(Board(LeaderboardKind.Prestige, LeaderboardPeriod.AllTime, 121)));
        // A fresh answer for the same board keeps the limit that ShowMore raised from 50 to 100,
        // so the player's longer list does not shrink under them.
        Assert.Equal(100, board.RowLimit);

        // Opening again keeps a matching board on screen while asking anew.
        board.Show(5);
        Assert.NotNull(board.Result);
        Assert.True(board.Waiting);

        board.ChoosePeriod(LeaderboardPeriod.Monthly, 6);
        Assert.Null(board.Result);
        Assert.Equal(50, board.RowLimit);
    }

    [Fact]
    public void A_preselected_board_is_opened_once()
    {
        var board = new LeaderboardBoard();
        // The wish is left in a static before the page opens. Show must clear it on use, or it
        // would override the player's own choice at each later opening, on other boards too.
        LeaderboardBoard.Preselect = LeaderboardKind.SeasonClan;
        Assert.Equal(LeaderboardKind.SeasonClan, board.Show(0).Kind);
        board.ChooseKind(LeaderboardKind.Experience, 1);
        Assert.Equal(LeaderboardKind.Experience, board.Show(2).Kind);
        Assert.Null(LeaderboardBoard.Preselect);
    }

    [Fact]
    public void The_time_out_and_the_repeat_act_only_while_the_page_is_on_screen()
    {
        var board = new LeaderboardBoard();
        board.Show(0);
        // 61 seconds is past both the time-out and the repeat, so a None here shows that neither
        // happens while hidden. The clock is then set back to 6, which works only if this tick
        // left nothing behind.
        Assert.Equal(PollStep.None, board.Tick(61, visible: false));
        Assert.False(board.TimedOut);

        var late = board.Tick(6, visible: true);
        // The time-out asks for a redraw, since the waiting text has to give way to the
        // unavailable one, but sends nothing; the new request waits for the repeat at 60.
        Assert.True(late is { Redraw: true, Request: null });
        Assert.True(board.TimedOut);
        Assert.Equal("ui.board.unavailable", board.WaitingSideKey);

        var again = board.Tick(60, visible: true);
        Assert.NotNull(again.Request);
        Assert.False(board.TimedOut);
        Assert.Equal("sectorOverview.loading", board.WaitingSideKey);

        // With a board held, a time-out keeps it on screen without a redraw.
        board.Receive(Board(LeaderboardKind.Prestige, LeaderboardPeriod.AllTime, 5));
        // Send starts a new wait at 70, so at 76 it is as old as the one that timed out at 6
        // above.
        board.Send(70);
        Assert.True(board.Tick(76, visible: true) is { Redraw: false, Request: null });
        Assert.True(board.TimedOut);
    }

    [Theory]
    [InlineData(LeaderboardKind.SeasonClan, 1, null)]
    [InlineData(LeaderboardKind.Prestige, -1, null)]
    [InlineData(LeaderboardKind.Prestige, 1, LeaderboardKind.Experience)]
    [InlineData(LeaderboardKind.SeasonPlayer, 1, LeaderboardKind.SeasonClan)]
    public void A_swipe_steps_through_the_boards_and_stops_at_either_end(LeaderboardKind from, int step, LeaderboardKind? to)
    {
        var board = new LeaderboardBoard();
        board.ChooseKind(from, 0);
        // Step gives null at either end, with Prestige first and SeasonClan last, and then the
        // board stays on the kind it had; it does not wrap round.
        Assert.Equal(to, board.Step(step, 1)?.Kind);
        Assert.Equal(to ?? from, board.Kind);
    }

    /// <summary>
    /// Of 120 entries a wide page sets 3 on the podium and lists the other 117: a limit of 50 hides
    /// 67, and 150 hides none. A narrow page has no podium, so its three places are listed on top
    /// of the limit, 53 rows, and the hidden count stays 67.
    /// </summary>
    [Theory]
    [InlineData(50, false, 3, 50, 67)]
    [InlineData(100, false, 3, 100, 17)]
    [InlineData(150, false, 3, 117, 0)]
    [InlineData(50, true, 0, 53, 67)]
    public void Rows_beyond_the_limit_are_only_counted_and_the_podium_never_counts(int limit, bool narrow, int podium, int rows, int hidden)
    {
        var layout = LeaderboardBoard.Lay(Board(LeaderboardKind.Experience, LeaderboardPeriod.AllTime, 120), limit, narrow);
        Assert.Equal((podium, rows, hidden), (layout.Podium.Count, layout.Rows.Count, layout.Hidden));
    }

    [Fact]
    public void The_own_row_needs_the_same_place_and_the_same_name_and_a_present_own_entry()
    {
        var result = Board(LeaderboardKind.Experience, LeaderboardPeriod.AllTime, 10, new LeaderboardEntry { Name = "p4", RankPosition = 4 });
        Assert.True(LeaderboardBoard.IsOwn(result, result.Top[3]));
        Assert.False(LeaderboardBoard.IsOwn(result, new LeaderboardEntry { Name = "p4", RankPosition = 5 }));
        // The own entry is still filled in here; clearing the flag alone must be enough to make
        // both IsOwn and Own disregard it.
        result.OwnEntryPresent = false;
        Assert.False(LeaderboardBoard.IsOwn(result, result.Top[3]));
        Assert.Null(LeaderboardBoard.Own(result));
    }
}
