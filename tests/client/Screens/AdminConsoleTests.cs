using Halvorn.Client.Admin;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The staff console as a staff member uses it: by keyboard alone, in guided steps and on the command line.</summary>
public sealed class AdminConsoleTests
{
    private static readonly string[] english = ["-nosplash", "-locale", "en"];

    [Fact]
    public void AStaffMemberGivesCreditsInGuidedStepsByKeyboardAlone()
    {
        using var game = ScreenGame.Playing(english, account: Staff);
        var console = Opened(game, settle: false);
        var composer = console.Composer;
        var money = game.Session.Player!.Money;
        var name = game.Session.Account!.display_name;

        // The character of the P that opened the console, arriving late and after a slow frame, is not typed into the search.
        game.Host.Step(0.5);
        game.Host.Type("p");
        game.Frame();
        Assert.Equal("", composer.Input.Value);
        game.For(TimeSpan.FromSeconds(0.35));

        TypeIn(game, "give ");
        game.Until(() => composer.Command?.Name == "give", "the command give chosen");
        Assert.Equal(0, composer.Active);

        // The name holds a space, and a longer name with that space exists: the step stays until Enter.
        TypeIn(game, name);
        game.Press(Key.Enter);
        game.Until(() => composer.Active == 1, "the amount step");
        TypeIn(game, "250 ");
        game.Until(() => composer.Active == 2, "the optional note");
        Assert.Equal("Skip", Label(composer.RunButton));
        game.Press(Key.Enter);
        Assert.True(composer.Reviewing);
        Assert.Equal("give \"" + name + "\" 250", composer.Input.Value);

        game.Press(Key.Enter);
        game.Until(() => console.Feed.Entries is [{ Result.Ok: true }], "the answer");
        game.Until(() => game.Session.Player!.Money == money + 250, "the credits on the account");
        Assert.False(composer.HasCommand);
        Assert.Equal(AdminConsole.Results, console.View);

        // A destructive command arms first; one Escape disarms and keeps the command, the next ones step back and close.
        TypeIn(game, "destroy " + name);
        game.Press(Key.Enter);
        game.Press(Key.Enter);
        Assert.True(composer.Armed);
        Assert.Equal("Really run?", Label(composer.RunButton));
        Escape(game);
        Assert.True(composer.Reviewing && !composer.Armed && console.IsOpen);
        Escape(game);
        Assert.True(!composer.HasCommand && console.IsOpen);
        // The Escape that closes the console in a slow frame does not also open the system menu.
        game.Host.Tap(Key.Escape);
        game.Host.Step(0.1);
        game.For(TimeSpan.FromMilliseconds(120));
        Assert.False(console.IsOpen);
        Assert.False(game.App.Menu.IsOpen);
        Assert.Single(console.Feed.Entries);

        // The launcher offers it too, and it opens on the results it had.
        game.App.Launcher.Commands().Single(c => c.Label == "Staff console").Run();
        game.Frame();
        Assert.True(console.IsOpen);
        Assert.Equal(AdminConsole.Results, console.View);
    }

    [Fact]
    public void AStaffMemberCompletesAndRunsCommandLinesByKeyboardAlone()
    {
        using var game = ScreenGame.Playing(english, account: Staff);
        var console = Opened(game);
        var composer = console.Composer;
        game.Host.Tap(Key.K, KeyModifiers.Control | KeyModifiers.Shift);
        game.Frame();
        Assert.True(composer.Cli);
        Assert.Equal(AdminConsole.Results, console.View);

        TypeIn(game, "pla");
        game.Press(Key.Tab);
        game.Until(() => composer.Input.Value == "players ", "the completed command name");
        game.Press(Key.Enter);
        game.Until(() => console.Feed.Entries is [{ Result.Table.Rows.Count: > 0 }], "the table of pilots");
        game.Click("Copy all");
        Assert.StartsWith("> players\nlisted: ", game.Host.Clipboard, StringComparison.Ordinal);
        game.Until(() => game.App.TextFocused, "the field focused again after the click");

        // A moderator's flag value after a flag name, then history: Up shows the last line, Down the draft again.
        TypeIn(game, "event hu");
        game.Press(Key.Tab);
        game.Until(() => composer.Input.Value == "event hunt ", "the completed choice");
        TypeIn(game, "-minutes 5");
        game.Press(Key.Enter);
        game.Until(() => console.Feed.Entries.Count == 2 && console.Feed.Entries[0].Result is { Ok: true }, "the event started");
        TypeIn(game, "gi");
        game.Press(Key.Up);
        Assert.Equal("event hunt -minutes 5", composer.Input.Value);
        game.Press(Key.Up);
        Assert.Equal("players", composer.Input.Value);
        game.Press(Key.Down);
        game.Press(Key.Down);
        Assert.Equal("gi", composer.Input.Value);

        Escape(game);
        Assert.True(console.IsOpen && composer.Input.Value.Length == 0);
        TypeIn(game, "warp now");
        game.Press(Key.Enter);
        game.Until(() => console.Feed.Count == 3 && console.Feed.Entries[0].Result is { Ok: false }, "the unknown command's answer");
        Assert.Null(console.Feed.Entries[0].Recall);
    }

    [Fact]
    public async Task ATypedSecretReachesTheServerButNeitherThePreferencesNorTheFeedNorTheLog()
    {
        const string secret = "Nebula-Harp-42";
        var file = Path.Combine(Path.GetTempPath(), "halvorn-admin-" + Guid.NewGuid().ToString("N") + ".prefs");
        using var prefs = Preferences.Open(file, new Log());
        try
        {
            using var game = ScreenGame.Playing(english, account: Staff, preferences: prefs);
            var logged = new List<string>();
            game.Host.Log.Logged += e => logged.Add(e.Message + e.Stack);
            var console = Opened(game);
            var user = game.Session.Account!.username;

            TypeIn(game, "password " + user + " ");
            game.Until(() => console.Composer.Active == 1, "the account confirmed by the completion");
            Assert.True(console.Composer.Input.Field.IsPasswordField);
            TypeIn(game, secret);
            game.Press(Key.Enter);
            Assert.Equal("password " + user + " ******", console.Composer.Input.Value);
            game.Press(Key.Enter);
            game.Press(Key.Enter);
            game.Until(() => console.Feed.Entries is [{ Result.Ok: true }], "the new password");
            Assert.NotNull(game.Server!.Accounts.SignIn(user, secret));

            // The recovery code in the answer gets its own copy button.
            game.Frame();
            var copy = game.Shown().OfType<Halvorn.Engine.UI.Button>().First(b => b.Parent?.HasClass("adm-code") == true);
            game.Click(copy);
            Assert.Matches(AdminFeed.CodePattern(), game.Host.Clipboard);
            Assert.Equal("Copied", Label(copy));
            game.Until(() => game.App.TextFocused, "the field focused again after the click");

            game.Host.Tap(Key.K, KeyModifiers.Control | KeyModifiers.Shift);
            game.Frame();
            game.Press(Key.Up);
            Assert.Equal("password " + user + " ", console.Composer.Input.Value);

            await prefs.FlushAsync();
            Assert.DoesNotContain(secret, await File.ReadAllTextAsync(file), StringComparison.Ordinal);
            Assert.Contains("password " + user + " ******", console.DevAllText(), StringComparison.Ordinal);
            Assert.DoesNotContain(secret, console.DevAllText(), StringComparison.Ordinal);
            Assert.DoesNotContain(game.Texts, t => t.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(logged, l => l.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheConsoleIsClosedToPlainPilots()
    {
        using var game = ScreenGame.Playing(english);
        var console = game.App.Admin;
        game.Press(Key.P);
        game.Frame();
        Assert.False(console.IsOpen);
        Assert.False(console.Available);
        Assert.DoesNotContain(game.App.Launcher.Commands(), c => c.Label == "Staff console");
    }

    private static void Staff(Halvorn.StandIn.Accounts.Account account)
    {
        account.IsAdmin = true;
        account.StaffRole = "admin";
    }

    /// <param name="settle">Waits until a late character of the P that opened it would no longer be swallowed.</param>
    private static AdminConsole Opened(ScreenGame game, bool settle = true)
    {
        var console = game.App.Admin;
        game.Until(() => console.Available, "the staff commands in the welcome");
        game.Press(Key.P);

        // Keys carry their text only while a field holds the focus: the field takes it in the frame that opens the
        // console, so the letters typed in the next frame are not lost.
        Assert.True(console.IsOpen && game.App.TextFocused && game.Host.TextInput is not null);
        if (settle)
        {
            // The console takes a "p" within its first few frames for the echo of the key that opened it; a test types
            // its text without the key going down, so it waits those frames out, however slowly they come.
            var opened = game.Host.Time.FrameCount;
            game.For(TimeSpan.FromSeconds(0.35));
            game.Until(() => game.Host.Time.FrameCount - opened > AdminConsole.HotkeyTextFrames, "the console's first frames");
        }
        return console;
    }

    /// <summary>Types key by key, a frame apart, as a hand does; a paste would arrive as one change.</summary>
    private static void TypeIn(ScreenGame game, string text)
    {
        foreach (var c in text)
        {
            game.Host.Type(c.ToString());
            game.Frame();
        }
        game.Frame();
    }

    private static void Escape(ScreenGame game)
    {
        game.Press(Key.Escape);
        game.For(TimeSpan.FromMilliseconds(120));
    }

    private static string Label(Halvorn.Engine.UI.Button button) =>
        button.Q<Halvorn.Engine.UI.Label>("k-btn__label")?.Text ?? string.Empty;
}
