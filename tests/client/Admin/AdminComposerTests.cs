/*
 * Drives an AdminComposer with key presses on a headless panel and reads back its field, step,
 * hint and button. The constructor loads the command schema through the fake link, opens the
 * composer and then focuses its field, because Press sends keys to the panel and not to the
 * composer. Setting Input.Value plays the part of typing or pasting. Finished commands arrive in
 * runs through the Run event, while completion requests collect in link.Asked and are answered by
 * hand with Answer.
 */
using Halvorn.Client.Admin;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Admin;

/// <summary>
/// The composer on a panel of its own against a fake session: typed and pasted lines, the keys of both modes,
/// the switch between them, and which completion answers it still shows.
/// </summary>
public sealed class AdminComposerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly FakeLink link = new();
    private readonly Panel panel;
    private readonly AdminBackend backend;
    private readonly AdminHistory history;
    private readonly AdminComposer composer;
    /// <summary>
    /// Filled by the Run event, so an empty list proves that Enter was held back or handled
    /// locally.
    /// </summary>
    private readonly List<(string Name, IReadOnlyList<string> Args, string Line)> runs = [];

    public AdminComposerTests()
    {
        // I18n is static and some tests compare English wording such as "Skip", so the language is
        // fixed before the composer is built.
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
        history = new AdminHistory(Preferences.InMemory(host.Log));
        backend = new AdminBackend(link, history);
        composer = new AdminComposer(backend, history, new AdminPalette());
        composer.Run += (name, args, line, _) => runs.Add((name, args, line));
        panel = new Panel(host.Resources);
        panel.Root.Add(composer.StepsAbove);
        panel.Root.Add(composer.InputRow);
        panel.Root.Add(composer.Hint);
        link.Receive(FakeLink.Schema("admin"));
        composer.Open();
        composer.Input.Field.Focus();
    }

    public void Dispose() => host.Dispose();

    private string Field => composer.Input.Value;

    /// <summary>
    /// Without a closing space the last word is still being edited: "give bob" stays on step 0,
    /// "give bob " moves to step 1. "weather STORM " fills its one argument, so Active is 1, one
    /// past the last step, and the field shows the whole line with the choice normalised. "giv "
    /// names no command and stays in the search as typed.
    /// </summary>
    [Theory]
    [InlineData("give ", "give", 0, "", new[] { "", "", "" })]
    [InlineData("give bob", "give", 0, "bob", new[] { "bob", "", "" })]
    [InlineData("give bob ", "give", 1, "", new[] { "bob", "", "" })]
    [InlineData("give bob 12 -note two words", "give", 2, "two words", new[] { "bob", "12", "two words" })]
    [InlineData("weather STORM ", "weather", 1, "weather storm", new[] { "storm" })]
    [InlineData("password warden ", "password", 1, "", new[] { "warden", "" })]
    [InlineData("giv ", null, 0, "giv ", new string[0])]
    public void APastedLineChoosesItsCommandAndOpensTheRightStep(string line, string? command, int active, string field, string[] values)
    {
        composer.Input.Value = line;
        Assert.Equal(command, composer.Command?.Name);
        Assert.Equal(active, composer.Active);
        Assert.Equal(field, Field);
        Assert.Equal(values, composer.Values);
    }

    [Fact]
    public void StepsAreConfirmedSkippedAndRunWithTheirKeys()
    {
        composer.Input.Value = "give ";
        // An empty required step refuses Enter and stays open.
        Press(Key.Enter);
        Assert.Equal((0, "ui.admin.missing"), (composer.Active, Tone()));
        composer.Input.Value = "bob";
        Press(Key.Enter);
        composer.Input.Value = "1x";
        Press(Key.Enter);
        Assert.Equal((1, "bad"), (composer.Active, Tone()));
        // The closing space confirms the number and moves on without Enter.
        composer.Input.Value = "12 ";
        Assert.Equal(2, composer.Active);
        Assert.Equal("Skip", ButtonText());
        Press(Key.Tab, KeyModifiers.Shift);
        Assert.Equal((1, "12"), (composer.Active, Field));
        // The first Enter confirms 12 again; the second skips the optional note and opens the
        // review.
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.True(composer.Reviewing);
        Assert.Equal("give bob 12", Field);
        Assert.True(composer.Input.Field.IsReadOnly);
        Press(Key.Enter);
        Assert.Equal(["give bob 12"], runs.Select(r => r.Line));
        Assert.Equal(["bob", "12"], runs[0].Args);
        Assert.False(composer.HasCommand);
        Assert.Equal("give\t1\u001fplayer\u001fbob\t23\u001famount\u001f12", history.Preferences.GetString("admin.history2.42"));
    }

    [Fact]
    public void BackspaceStepsBackAndOnTheFirstStepPutsTheNameBackInTheSearch()
    {
        composer.Input.Value = "give bob ";
        // The field of step 1 is empty, so Backspace has nothing to delete and goes back, with bob
        // ready for editing.
        Press(Key.Backspace);
        Assert.Equal((0, "bob"), (composer.Active, Field));
        composer.Input.Value = "";
        Press(Key.Backspace);
        Assert.False(composer.HasCommand);
        Assert.Equal("give", Field);
        Assert.Equal("give", composer.Matches[composer.MatchIndex].Name);
    }

    [Fact]
    public void SwitchingModesCarriesTheHalfTypedCommandBothWays()
    {
        composer.Input.Value = "give bob 12";
        Assert.Equal(1, composer.Active);
        composer.ToggleMode();
        Assert.Equal("give bob 12", Field);
        // The switch itself writes the mode to the preferences, with 1 for the command line.
        Assert.Equal(1, history.Preferences.GetInt(AdminComposer.ModePref));

        composer.ToggleMode();
        Assert.Equal(("give", 1, "12"), (composer.Command?.Name, composer.Active, Field));
        Press(Key.Enter);
        // The closing space carries the finished step across: amount is confirmed and the next
        // argument is due.
        composer.ToggleMode();
        Assert.Equal("give bob 12 ", Field);

        // An unknown command has no steps to fill, so its first word goes into the search and the
        // rest is dropped.
        composer.Input.Value = "frob x y";
        composer.ToggleMode();
        Assert.Equal((null, "frob"), (composer.Command?.Name, Field));
    }

    [Fact]
    public void ANewStepStartsWithoutTheOldValuesAndAnAnswerForAnEarlierStepIsDropped()
    {
        var welcome = FakeLink.Schema("admin");
        welcome.AdminCommands.Add(FakeLink.Command("swap", "players", 0,
            FakeLink.Arg("from", Tarnell.V1.AdminArgType.PlayerOnline), FakeLink.Arg("to", Tarnell.V1.AdminArgType.PlayerOnline)));
        link.Receive(welcome);
        composer.Input.Value = "swap ";
        // Asked is read straight after the input, with nothing moving time on in between, so
        // opening the step must already have sent its request.
        Answer(link.Asked[^1].Seq, "bob", "ona");
        Assert.Equal(["bob", "ona"], composer.Shown.Select(s => s.Value));

        // Down highlights the first answer and Enter takes it, so step 0 is filled without typing.
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal((1, "bob"), (composer.Active, composer.Values[0]));
        Assert.Empty(composer.Shown);
        var forSecond = link.Asked[^1].Seq;

        Press(Key.Tab, KeyModifiers.Shift);
        var forFirstAgain = link.Asked[^1].Seq;
        // This answer belongs to the step just left. Both steps take the same type, so the
        // sequence number is what keeps "late" out of step 0.
        Answer(forSecond, "late");
        Assert.Empty(composer.Shown);
        Answer(forFirstAgain, "cy");
        Assert.Equal(["cy"], composer.Shown.Select(s => s.Value));
    }

    [Fact]
    public void ADestructiveCommandArmsFirstAndEscapeUndoesOneLevelAtATime()
    {
        var welcome = FakeLink.Schema("admin");
        // Index 1 has to be the password command, which the test goes on to type.
        welcome.AdminCommands[1].Destructive = true;
        link.Receive(welcome);
        composer.Input.Value = "password warden ";
        composer.Input.Value = "hunter2";
        Press(Key.Enter);
        Assert.Equal("password warden ******", Field);
        Press(Key.Enter);
        Assert.True(composer.Armed);
        Assert.Equal(("Really run?", "warn"), (ButtonText(), Tone()));
        Assert.Empty(runs);

        // The undo order is disarm, leave the command, clear the search; with nothing left to
        // undo, StepBack returns false.
        Assert.True(composer.StepBack());
        Assert.True(composer.Reviewing && !composer.Armed);
        Assert.True(composer.StepBack());
        Assert.False(composer.HasCommand);
        composer.Input.Value = "pass";
        Assert.True(composer.StepBack());
        Assert.Equal("", Field);
        Assert.False(composer.StepBack());
    }

    [Fact]
    public void TheCommandLineCompletesCyclesAndConfirmsALegacyCommand()
    {
        // These commands carry a usage string in Params and no Args, so the composer has no typed
        // arguments to go by.
        var legacy = new Welcome { IsAdmin = true, SectorId = "haven" };
        legacy.AdminCommands.Add(new AdminCommandInfo { Name = "ban", Params = "<player> [reason...]" });
        legacy.AdminCommands.Add(new AdminCommandInfo { Name = "backup", Params = "" });
        link.Receive(legacy);
        composer.SetMode(AdminMode.Cli);
        composer.Input.Value = "ba";
        Press(Key.Tab);
        Assert.Equal("ban", Field);
        // Cycling goes by the typed "ba", not by the "ban" now in the field, which backup would
        // not match.
        Press(Key.Tab);
        Assert.Equal("backup", Field);
        Press(Key.Tab, KeyModifiers.Shift);
        Assert.Equal("ban", Field);

        composer.Input.Value = "ban \"Ona Sky\" spam";
        Press(Key.Enter);
        Assert.True(composer.Armed);
        // The command is not marked destructive, yet Enter arms it first, and the hint has a
        // wording of its own for this case.
        Assert.Equal(I18n.T("ui.admin.confirm.unmarked", ("name", "ban")), composer.Hint.Text);
        Press(Key.Enter);
        Assert.Equal(["ban \"Ona Sky\" spam"], runs.Select(r => r.Line));
        Assert.Equal(["Ona Sky", "spam"], runs[0].Args);
        // Completing came from the command list alone, without asking the server.
        Assert.Empty(link.Asked);
    }

    [Fact]
    public void HelpIsAnsweredLocallyByTopic()
    {
        AdminResult? help = null;
        composer.Local += (_, result) => help = result;
        composer.SetMode(AdminMode.Cli);
        composer.Input.Value = "help";
        Press(Key.Enter);
        Assert.Equal(
            "PLAYERS\n  password  password text\n  players   players text\n\nECONOMY\n  give      give text\n\nOTHER\n  weather   weather text",
            help!.Text);
        // "?" works like help and takes a topic. The usage line comes from the argument
        // definitions, with the optional one in brackets.
        composer.Input.Value = "? give";
        Press(Key.Enter);
        Assert.Equal("give <player> <amount> [-note …]\ngive text\n  player  A pilot who is online now\n  amount  A number\n"
            + "  -note   Free text  ·  optional", help.Text);
        Assert.Empty(runs);
        Assert.Empty(link.Sent);
    }

    [Fact]
    public void TheStepListNeverGrowsPastItsRoomOnDesktop()
    {
        var welcome = FakeLink.Schema("admin");
        var many = FakeLink.Command("many", "players", 0);
        for (var i = 0; i < 8; i++)
        {
            many.Args.Add(FakeLink.Arg("a" + i, Tarnell.V1.AdminArgType.Text, required: false));
        }
        welcome.AdminCommands.Add(many);
        link.Receive(welcome);
        composer.Input.Value = "many a b c ";
        // Three filled steps and the open one make 4 rows of 31, so 124.
        Assert.Equal(4 * 31, composer.StepsHeight);
        composer.Input.Value = "";
        // Skips the five steps still open, 3 to 7. With all eight done, the height must equal the
        // fixed room and no longer follow the row count.
        for (var i = 3; i < 8; i++)
        {
            Press(Key.Enter);
        }
        Assert.True(composer.Reviewing);
        Assert.Equal(AdminComposer.DesktopStepRoom, composer.StepsHeight);
    }

    [Fact]
    public void TheFieldOfAClosedConsoleNeverTakesTheKeyboard()
    {
        panel.Blur();
        composer.Visible = () => false;
        composer.FocusNow();
        composer.Focus();
        // A focus request may take effect with the next update, so the panel is updated before the
        // check.
        panel.Update(1);
        Assert.Null(panel.FocusedElement);

        composer.Visible = () => true;
        composer.Focus();
        panel.Update(2);
        Assert.Same(composer.Input.Field, panel.FocusedElement);
    }

    [Fact]
    public void ChipsBeyondANarrowStripFadeOutAtItsEdgeAfterEveryRedraw()
    {
        // No style sheet here: the strip's width and the chips' row are set by hand.
        composer.Suggestions.Style.Width = Halvorn.Engine.UI.Layout.Length.Units(40);
        var row = composer.Suggestions.Q("adm-strip__row")!;
        row.Style.FlexDirection = Halvorn.Engine.UI.Layout.FlexDirection.Row;
        panel.Root.Add(composer.Suggestions);
        composer.SetMode(AdminMode.Cli);
        foreach (var typed in (string[])["", "e", ""])
        {
            composer.Input.Value = typed;
            // Layout and scroll range need updates to settle before they can be measured.
            for (var i = 0; i < 3; i++)
            {
                panel.Update(3 + (0.02 * i));
            }

            var end = row.Q("adm-strip__fade--end");
            // Guards the test itself: if the chips fitted, a missing fade would be right.
            Assert.True(((ScrollView)composer.Suggestions).MaxScrollOffset.X > 1, $"the chips for \"{typed}\" do not overflow the strip");
            Assert.True(end is not null && Ui.IsShown(end), $"no fade at the strip's end after \"{typed}\"");
            // The fade shares the row with the chips, so each redraw has to leave it as the last
            // child.
            Assert.Same(end, row[row.ChildCount - 1]);
        }
    }

    private void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        panel.KeyDown(key, modifiers);
        panel.KeyUp(key, modifiers);
    }

    /// <summary>
    /// Goes in through the link as a server message, so the composer's own check of seq decides
    /// whether it is shown. The wire type is written out in full because Halvorn.Client.Admin has
    /// an AdminSuggestion too.
    /// </summary>
    private void Answer(uint seq, params string[] values)
    {
        var answer = new AdminCompleteResult { Seq = seq };
        answer.Suggestions.AddRange(values.Select(v => new Tarnell.V1.AdminSuggestion { Value = v }));
        link.Receive(new ServerMessage { AdminCompleteResult = answer });
    }

    /// <summary>
    /// The missing text is tested before the bad class, so it is reported by its key even when the
    /// hint has that class. It is recognised for the player argument alone.
    /// </summary>
    private string Tone() =>
        composer.Hint.HasClass("adm-hint--warn") ? "warn"
        : composer.Hint.Text == I18n.T("ui.admin.missing", ("name", "player")) ? "ui.admin.missing"
        : composer.Hint.HasClass("adm-hint--bad") ? "bad" : "";

    private string ButtonText() => composer.RunButton.Q<Label>("k-btn__label")?.Text ?? string.Empty;
}
