namespace Halvorn.Client.Tests.Screens;

/// <summary>What the screen tests rely on of the game they drive: its clock, moved by hand or with the real one.</summary>
public sealed class HarnessTests
{
    [Fact]
    public void Game_time_moved_by_hand_and_frames_in_real_time_follow_on_without_a_jump_or_a_stall()
    {
        using var game = ScreenGame.Start(["-nosplash", "-locale", "en"]);
        var start = game.GameTime;

        game.Advance(TimeSpan.FromSeconds(180));
        Assert.Equal(180, (game.GameTime - start).TotalSeconds, 6);

        // The next real frame lasts about as long as the time since the span ended: not the span again, not nothing.
        var before = game.GameTime;
        game.Frame();
        var frame = game.GameTime - before;
        Assert.InRange(frame.TotalSeconds, 0.009, 1);

        var waited = game.GameTime;
        var ex = Assert.Throws<TimeoutException>(() => game.UntilInGameTime(() => false, "nothing", TimeSpan.FromSeconds(30)));
        Assert.Contains("30 s of game time in vain for nothing", ex.Message, StringComparison.Ordinal);
        Assert.Equal(30, (game.GameTime - waited).TotalSeconds, 1);
    }
}
