using Halvorn.Client.Session;
using Halvorn.Client.Tests.World;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>
/// What the tests rely on of the games they drive: a clock moved by hand or with the real one, an end to every routine, key
/// strokes as a keyboard gives them, and a world attached without a window, its notes and its picking.
/// </summary>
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

    [Fact]
    public void A_world_made_and_ended_within_a_test_ends_its_art_drawn_in_the_background_with_it()
    {
        // The backdrop's art is drawn on a pool thread and waits for the main thread, which runs no frame after this one.
        using var world = new HeadlessWorld(new Welcome { SnapshotRateHz = 30 });
        world.Frame(0);
    }

    [Fact]
    public void A_routine_left_waiting_for_the_main_thread_runs_to_its_end_with_the_game_and_one_that_never_ends_or_fails_fails_the_test()
    {
        Halvorn.Client.App.Awaiters.Reset();
        var continuations = GameContinuations.Install();
        var ended = false;
        continuations.Run(() => BackToTheMainThread(() => ended = true));
        Assert.Equal(1, continuations.Running);
        continuations.End();
        Assert.True(ended);

        var hanging = GameContinuations.Install(TimeSpan.FromSeconds(0.3));
        hanging.Run(Never);
        var error = Assert.Throws<TimeoutException>(hanging.End);
        Assert.Contains("1 routine(s) of the game had not ended", error.Message, StringComparison.Ordinal);
        Assert.IsNotType<GameContinuations>(SynchronizationContext.Current);

        // A game made where the thread has no context, as in a test class's constructor: a routine that fails there fails
        // the game's end, and not the whole test process.
        var runners = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        var failing = GameContinuations.Install();
        try
        {
            failing.Run(() => BackToTheMainThread(() => throw new InvalidOperationException("the routine failed")));
            var failure = Assert.Throws<InvalidOperationException>(failing.End);
            Assert.Equal("the routine failed", failure.Message);

            // Such a game's end, called from one of its own continuations, which runs on the pool, does not wait for that one.
            var ending = GameContinuations.Install(TimeSpan.FromSeconds(0.3));
            Task? body = null;
            ending.Run(() => body = EndsAfterAWait(ending));
            Assert.True(SpinWait.SpinUntil(() => body!.IsCompleted, GameContinuations.Patience));
            Assert.Null(body!.Exception);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(runners);
        }

        // As the game's own: a request on a pool thread, then back to the main thread, where no frame runs any more.
        static async void BackToTheMainThread(Action then)
        {
            await Task.Delay(20).ConfigureAwait(false);
            await Halvorn.Client.App.Awaiters.MainThread;
            then();
        }

        static async void Never() => await new TaskCompletionSource().Task;

        static async Task EndsAfterAWait(GameContinuations game)
        {
            await Task.Delay(20);
            game.End();
        }
    }

    [Fact]
    public void A_world_view_on_a_host_without_its_main_thread_helper_fails_at_once()
    {
        using var host = new HeadlessHost();
        var view = host.Add(new WorldView());
        var error = Assert.Throws<InvalidOperationException>(() => view.Init(host.Add(new GameSession()), new SceneGraph(), new Element()));
        Assert.Contains("Awaiters", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_stroke_types_its_character_as_a_keyboard_does_and_none_with_control_held()
    {
        using var game = ScreenGame.Start(["-nosplash", "-locale", "en"]);
        game.Click(game.Field("PILOT NAME"));

        game.KeyStroke(Key.O, KeyModifiers.Shift);
        game.KeyStroke(Key.Digit1, KeyModifiers.Shift);
        game.KeyStroke(Key.W);
        game.Frame();
        Assert.Equal("O!w", game.Field("PILOT NAME").Value);

        // Select all, then type over it.
        game.KeyStroke(Key.A, KeyModifiers.Control);
        game.Frame();
        game.KeyStroke(Key.Slash, KeyModifiers.Shift);
        game.Frame();
        Assert.Equal("?", game.Field("PILOT NAME").Value);
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1024, 1366)]
    public void A_note_over_the_own_ship_floats_just_above_it_in_the_games_style_at_any_window_size(int width, int height)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], width, height);
        var world = game.AttachWorld();
        game.Until(() => game.Session.HasSelf, "the own ship");
        game.For(TimeSpan.FromMilliseconds(200));

        game.App.Hud.Float("+250 credits", Halvorn.Client.App.Theme.ValueCredits);
        game.For(TimeSpan.FromMilliseconds(100));

        var note = game.App.WorldLabels.Children.OfType<Label>().Single(l => l.Text == "+250 credits");
        Assert.Equal(15, note.Computed.FontSize);
        var ship = world.WorldToPanel((float)game.Session.Self.X, (float)game.Session.Self.Y);
        Assert.InRange(note.WorldBound.Center.X - ship.X, -20, 20);
        Assert.InRange(ship.Y - note.WorldBound.Bottom, 0, 120);
    }

    [Fact]
    public void A_click_on_a_drifter_beside_the_own_ship_targets_it_and_a_click_on_open_space_flies_there()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var world = game.AttachWorld();
        game.Until(() => game.Session.HasSelf, "the own ship");
        var self = game.Session.Self;
        var npc = game.Server!.SpawnNpc("tide_reach", "drifter", self.X + 150, self.Y);
        game.Until(() => game.Session.Frame.Any(e => e.Id == npc), "the drifter in view");

        var drifter = game.Session.Frame.First(e => e.Id == npc);
        ClickWorld(game, world, drifter.X, drifter.Y);
        game.Until(() => game.Session.TargetId == npc, "the drifter targeted");
        game.Until(() => game.Server.ReceivedFrom(game.Username).Any(m => m.SetTarget?.TargetEntityId == npc), "the target sent");

        // Open space on the other side: the ship flies there, to the point under the pointer.
        var (x, y) = (game.Session.Self.X - 300, game.Session.Self.Y + 200);
        ClickWorld(game, world, x, y);
        game.Until(() => game.Server.ReceivedFrom(game.Username).Any(m => m.MoveIntent is { } move
            && Math.Abs(move.TargetX - x) < 2 && Math.Abs(move.TargetY - y) < 2), "the move to the point");
    }

    // A click of the mouse where the world point lies on the window, in its pixels.
    private static void ClickWorld(ScreenGame game, WorldView world, double x, double y)
    {
        var at = world.WorldToPanel((float)x, (float)y) * game.Panel.Scale;
        game.Host.PointerMove(at.X, at.Y);
        game.Host.PointerDown(at.X, at.Y);
        game.Frame();
        game.Host.PointerUp(at.X, at.Y);
        game.Frame();
    }
}

/// <summary>
/// A game that the test class makes before each test: what the test's own code starts outside any frame is the game's,
/// and ends with it. Left to the runner, a routine still waiting for the main thread when the test's code returned was
/// waited for before the game was disposed, which alone runs it to its end: the test never ended. Another game made and
/// ended after it leaves it the game of the test.
/// </summary>
public sealed class GameMadeBeforeTheTestTests : IDisposable
{
    private readonly GameContinuations continuations;
    private bool ended;

    public GameMadeBeforeTheTestTests()
    {
        Halvorn.Client.App.Awaiters.Reset();
        continuations = GameContinuations.Install();
        GameContinuations.Install().End();
    }

    // A row the runner can tell apart before the run, and one it finds only when the theory runs.
    public static TheoryData<Func<int>> Rows => new() { () => 1 };

    [Theory]
    [InlineData(1)]
    [MemberData(nameof(Rows))]
    public void A_routine_that_the_tests_own_code_starts_is_the_games_and_runs_to_its_end_with_it(object row)
    {
        Assert.NotNull(row);
        BackToTheMainThread();
        Assert.Equal(1, continuations.Running);
        Assert.False(ended);

        // As the game's art drawn ahead when a catalogue comes: drawn on a pool thread, then back to the main thread.
        async void BackToTheMainThread()
        {
            await Task.Delay(20).ConfigureAwait(false);
            await Halvorn.Client.App.Awaiters.MainThread;
            ended = true;
        }
    }

    public void Dispose()
    {
        continuations.End();
        Assert.True(ended);
    }
}
