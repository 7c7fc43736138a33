using Halvorn.Client.Hud;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.Hud;

/// <summary>Notices made ahead in quiet frames show, fade, stack and go exactly as notices made at their moment.</summary>
public sealed class NoticeAheadTests
{
    private const string LevelUp = "Level up! You are now level 12.";
    private const string Points = "You have 3 new talent points to spend.";

    [Fact]
    public void A_level_ups_two_notices_take_elements_made_ahead_that_fade_and_stack_as_one_made_at_the_moment_and_none_is_shown_twice()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Advance(TimeSpan.FromSeconds(1));
        var notices = game.App.Hud.Notices;

        var seen = new HashSet<Element>(ReferenceEqualityComparer.Instance);
        for (var round = 0; round < 3; round++)
        {
            // The quiet frames that make them ahead are the game's to choose; here they are made at once.
            while (notices.MakeOneAhead())
            {
            }

            Assert.Equal(HudNotices.ReadyCount, notices.ReadyLeft);
            Assert.False(notices.MakeOneAhead());
            // The level-up's two, from the notices made ahead, then one more in the same frame, made at the moment.
            game.App.Hud.ShowNotice(LevelUp, false);
            game.App.Hud.ShowNotice(Points, false);
            Assert.Equal(0, notices.ReadyLeft);
            game.App.Hud.ShowNotice(LevelUp, true);
            var shown = notices.Toasts.Select(t => (Label)t.Toast).ToArray();
            Assert.Equal([LevelUp, Points, LevelUp], shown.Select(l => l.Text));
            Assert.Equal(shown, notices.Box!.Children.OfType<Label>().TakeLast(3));
            Assert.All(shown, l => Assert.True(seen.Add(l), "a notice's element was shown before"));
            var (ahead, atOnce) = (shown[0], shown[2]);
            Assert.Equal(["ui-text", "h-toast", "glass", "h-toast--enter", "h-toast--error"], atOnce.ClassList);
            Assert.Equal(atOnce.ClassList.SkipLast(1), ahead.ClassList);
            Assert.Equal((atOnce.IgnorePointer, atOnce.MaxLines), (ahead.IgnorePointer, ahead.MaxLines));

            // Frame by frame the one made ahead eases in and lies where the one made at the moment does, a row apart.
            for (var frame = 0; frame < 6; frame++)
            {
                game.Advance(TimeSpan.FromSeconds(0.05));
                Assert.Equal(atOnce.HasClass("h-toast--enter"), ahead.HasClass("h-toast--enter"));
                Assert.Equal(atOnce.Computed.Opacity, ahead.Computed.Opacity);
                Assert.Equal(atOnce.Computed.Translate, ahead.Computed.Translate);
                Assert.Equal((atOnce.WorldBound.X, atOnce.WorldBound.Width), (ahead.WorldBound.X, ahead.WorldBound.Width));
            }

            Assert.False(ahead.HasClass("h-toast--enter"));
            // The three go in their time, the one made ahead with the one made at the moment.
            game.Advance(TimeSpan.FromSeconds(HudNotices.NoticeSeconds - 0.2));
            Assert.Equal(shown.Select(l => l.Parent is not null), [false, false, true]);
            game.Advance(TimeSpan.FromSeconds(HudNotices.ErrorSeconds - HudNotices.NoticeSeconds + 0.5));
            Assert.Empty(notices.Toasts);
            Assert.All(shown, l => Assert.Null(l.Parent));
        }
    }

    [Theory]
    [InlineData(false, 0L, 2f, 0)]
    [InlineData(true, 2_000L, 2f, 0)]
    [InlineData(true, 0L, 0.5f, 0)]
    [InlineData(true, 0L, 2f, 1)]
    public void A_notice_is_made_ahead_only_in_a_frame_with_time_and_room_to_spare_a_while_after_one_was_shown(bool spare, long allocated, float after, int made)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var notices = game.App.Hud.Notices;
        game.App.Hud.ShowNotice(LevelUp, false);
        game.App.Hud.ShowNotice(Points, false);
        while (notices.ReadyLeft > 0)
        {
            game.App.Hud.ShowNotice(LevelUp, false);
        }

        // A turn without time to spare makes none and marks where it ended, so that the next counts nothing after it.
        var now = game.App.Hud.Now + after;
        notices.ReadyAhead(false, 0, now);
        Assert.Equal(0, notices.ReadyLeft);
        notices.ReadyAhead(spare, allocated, now);
        Assert.Equal(made, notices.ReadyLeft);
    }
}
