/*
 * Drives one text field with typed text, keys, pointer presses and clipboard calls, and checks its
 * value, caret, selection, change events and the text-input state the platform sees. All but the
 * test of an unshown form start at Focused, which puts the field on a headless panel and gives it
 * the focus, because keys and text go to the panel and not to the field. Each of those tests owns
 * the fixture it gets and disposes it. Indices and lengths count UTF-16 units, so a character such
 * as \U0001F680 takes two.
 */
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public sealed class TextFieldTests
{
    private const KeyModifiers Ctrl = KeyModifiers.Control;
    private const KeyModifiers Shift = KeyModifiers.Shift;

    /// <summary>
    /// The starting value is set silently and before the callback is registered, so the list holds
    /// only what the test itself causes. The callback goes on adding to that same list after this
    /// method returns.
    /// </summary>
    private static (UiFixture Ui, TextField Field, List<string> Changes) Focused(string value = "")
    {
        var ui = new UiFixture(".ui-field { width: 300px; }");
        var field = new TextField("Name");
        field.SetValueWithoutNotify(value);
        ui.Add(field);
        field.Focus();
        var changes = new List<string>();
        field.RegisterCallback<ChangeEvent<string>>(e => changes.Add(e.NewValue));
        return (ui, field, changes);
    }

    [Fact]
    public void TypingMovingAndDeletingByCharacterAndWord()
    {
        var (ui, field, changes) = Focused();
        using var _ = ui;
        ui.Type("hello brave");
        ui.Type(" world");
        // From the end of "hello brave world" Ctrl+Left goes to 12, before "world"; Ctrl+Backspace
        // then takes "brave " and leaves the caret at 6.
        ui.Key(Key.Left, Ctrl);
        ui.Key(Key.Backspace, Ctrl);
        Assert.Equal("hello world", field.Value);
        Assert.Equal(6, field.CursorIndex);

        ui.Key(Key.Home);
        // The word selection stops before the blank, so typing "bye" over it keeps the gap: "bye
        // world". Delete at the end then has nothing to remove, and only Backspace shortens the
        // text.
        ui.Key(Key.Right, Ctrl | Shift);
        Assert.Equal("hello", field.SelectedText);
        ui.Type("bye");
        ui.Key(Key.End);
        ui.Key(Key.Delete);
        ui.Key(Key.Backspace);
        Assert.Equal("bye worl", field.Value);
        // One call of Type raises one change event that carries the whole value, not the piece
        // added.
        Assert.Equal(["hello brave", "hello brave world"], changes.Take(2));
    }

    [Fact]
    public void DoublePressSelectsAWordAndTriplePressAll()
    {
        var (ui, field, _) = Focused("alpha beta");
        using var _ = ui;
        // An empty range clears any selection left by taking the focus, so what is selected later
        // comes from the presses.
        field.SelectRange(0, 0);
        var box = field.Q<Label>("ui-field__text")!;
        var end = box.WorldBound;
        // The point lies two units inside the left edge of the text, on "alpha". Bounds are in
        // panel units and pointer calls take device pixels, hence the scale.
        var p = new System.Numerics.Vector2(end.X + 2f, end.Y + end.Height / 2f) * ui.Panel.Scale;
        // No update runs between the presses, so the fixture's clock stands still and they count
        // as one series.
        for (var press = 1; press <= 3; press++)
        {
            ui.Panel.PointerDown(-1, p.X, p.Y, MouseButton.Primary);
            ui.Panel.PointerUp(-1, p.X, p.Y, MouseButton.Primary);
            if (press == 2)
            {
                Assert.Equal("alpha", field.SelectedText);
            }
        }

        Assert.Equal("alpha beta", field.SelectedText);
    }

    [Fact]
    public void UndoGroupsTypingAndRedoRestores()
    {
        var (ui, field, _) = Focused();
        using var _ = ui;
        foreach (var c in "abc")
        {
            ui.Type(c.ToString());
        }

        ui.Key(Key.Backspace);
        // The first undo brings back the deleted "c"; the second takes away all three letters at
        // once, though each was typed on its own. The two redo keys then step forward through
        // "abc" to "ab".
        ui.Key(Key.Z, Ctrl);
        Assert.Equal("abc", field.Value);
        ui.Key(Key.Z, Ctrl);
        Assert.Equal("", field.Value);
        ui.Key(Key.Z, Ctrl | Shift);
        ui.Key(Key.Y, Ctrl);
        Assert.Equal("ab", field.Value);
    }

    [Fact]
    public void ClipboardCopiesCutsAndPastesButNeverFromAMaskedField()
    {
        var (ui, field, _) = Focused("secret");
        using var _ = ui;
        ui.Key(Key.A, Ctrl);
        ui.Key(Key.C, Ctrl);
        Assert.Equal("secret", ui.Platform.GetClipboardText());

        // The selection made with Ctrl+A outlives this switch: copy and cut do nothing on the
        // masked field, yet the paste below still replaces the whole of "secret".
        field.IsPasswordField = true;
        ui.Platform.SetClipboardText("other");
        ui.Key(Key.C, Ctrl);
        ui.Key(Key.X, Ctrl);
        Assert.Equal("other", ui.Platform.GetClipboardText());
        Assert.Equal("secret", field.Value);

        ui.Key(Key.V, Ctrl);
        Assert.Equal("other", field.Value);
    }

    [Theory]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("ab\U0001F680", 3, "ab")]
    [InlineData("a\U0001F680", 3, "a\U0001F680")]
    public void MaxLengthBindsEditsWithoutSplittingPairs(string typed, int max, string expected)
    {
        var (ui, field, _) = Focused();
        using var _ = ui;
        field.MaxLength = max;
        ui.Type(typed);
        Assert.Equal(expected, field.Value);
        ui.Type("z");
        Assert.Equal(expected.Length < max ? expected + "z" : expected, field.Value);

        // The limit holds for typed text only; a value assigned by code is kept whole.
        field.Value = "longer than the limit";
        Assert.Equal("longer than the limit", field.Value);
    }

    [Fact]
    public void CaretStepsOverSurrogatePairsAndSnapsOutOfThem()
    {
        var (ui, field, _) = Focused("a\U0001F680b");
        using var _ = ui;
        // The caret goes from 4 to 3 and then over both halves of the pair to 1. Index 2 lies
        // inside the pair and snaps back to 1, where Delete removes both halves.
        ui.Key(Key.Left);
        ui.Key(Key.Left);
        Assert.Equal(1, field.CursorIndex);
        field.CursorIndex = 2;
        Assert.Equal(1, field.CursorIndex);
        ui.Key(Key.Delete);
        Assert.Equal("ab", field.Value);
    }

    [Fact]
    public void ReadOnlyAndSilentOrNotifyingSets()
    {
        var (ui, field, changes) = Focused("fixed");
        using var _ = ui;
        field.IsReadOnly = true;
        // A focused field asks the platform for text input only while it can be edited, and asks
        // again as soon as the flag is cleared.
        Assert.Null(ui.Platform.TextInput);
        ui.Type("x");
        ui.Key(Key.Backspace);
        Assert.Equal("fixed", field.Value);

        field.IsReadOnly = false;
        Assert.Equal(TextInputKind.Default, ui.Platform.TextInput);
        field.SetValueWithoutNotify("quiet");
        Assert.Empty(changes);
        field.Value = "loud";
        Assert.Equal(["loud"], changes);
        // Assigning the value the field already has raises no event, so the count stays at one.
        field.Value = "loud";
        Assert.Single(changes);
    }

    [Fact]
    public void AFormNotYetShownHearsItsValuesSet()
    {
        // The form is never added to a panel, so events must be delivered without one. The field's
        // event is heard on its parent, the slider's on the slider itself.
        var form = new Element();
        var field = form.Add(new TextField("Callsign"));
        var slider = form.Add(new Slider(0f, 10f));
        var heard = new List<string>();
        form.RegisterCallback<ChangeEvent<string>>(e => heard.Add(e.NewValue));
        slider.RegisterCallback<ChangeEvent<float>>(e => heard.Add($"{e.NewValue}"));

        field.Value = "Kestrel";
        field.SetValueWithoutNotify("quiet");
        slider.Value = 4f;
        slider.SetValueWithoutNotify(5f);
        Assert.Equal(["Kestrel", "4"], heard);
    }

    [Fact]
    public void CompositionShowsAtTheCaretUntilCommitted()
    {
        var (ui, field, _) = Focused("ab");
        using var _ = ui;
        field.SelectRange(1, 1);
        // Text being composed is shown but stays out of Value. The empty composition ends it, and
        // the committed text arrives as ordinary typing at caret 1.
        ui.Panel.Composition("ka", 2);
        Assert.Equal("ab", field.Value);
        Assert.Equal("ka", field.CompositionText);
        ui.Panel.Composition("", 0);
        ui.Type("\u304B");
        Assert.Equal("a\u304Bb", field.Value);
        Assert.Equal("", field.CompositionText);
    }

    [Fact]
    public void EnterBreaksLinesOnlyInAMultiLineFieldAndTabMovesTheFocus()
    {
        var (ui, field, _) = Focused("one");
        using var _ = ui;
        var next = ui.Add(new Button("next"));
        ui.Key(Key.Enter);
        Assert.Equal("one", field.Value);
        Assert.False(ui.Platform.TextInputMultiline);
        field.Multiline = true;
        Assert.True(ui.Platform.TextInputMultiline);
        ui.Key(Key.Enter);
        ui.Type("two");
        Assert.Equal("one\ntwo", field.Value);
        // The caret stands at column 3 of the second line, so Up lands at index 3, just before the
        // line break.
        ui.Key(Key.Up);
        Assert.Equal(3, field.CursorIndex);

        ui.Key(Key.Tab);
        Assert.True(next.IsFocused);
        Assert.Null(ui.Platform.TextInput);
    }

    [Fact]
    public void LeavingMultiLineKeepsTheCaretBetweenTheSameCharacters()
    {
        var (ui, field, _) = Focused();
        using var _ = ui;
        field.Multiline = true;
        field.SetValueWithoutNotify("a\nb\n\U0001F680c");
        // The range covers "b" and the break after it. Once the breaks are gone it must shrink to
        // 1..2, so that "x" replaces "b"; left at 2..4 it would cover the pair and give "abxc".
        field.SelectRange(2, 4);
        field.Multiline = false;
        ui.Type("x");
        Assert.Equal("ax\U0001F680c", field.Value);
    }

    [Fact]
    public void APressedKeyThatIsStoppedTypesNothing()
    {
        var (ui, field, _) = Focused();
        using var _ = ui;
        field.RegisterCallback<KeyDownEvent>(e =>
        {
            if (e.Key == Key.Q)
            {
                e.StopPropagation();
            }
        }, TrickleDown.TrickleDown);
        // The fixture sends the text even though the key was stopped, so the panel has to drop it.
        // The "w" shows that the next key is not swallowed too.
        ui.Key(Key.Q, text: "q");
        ui.Key(Key.W, text: "w");
        Assert.Equal("w", field.Value);
    }

    [Fact]
    public void AltGrTypesLettersInsteadOfRunningCommands()
    {
        var (ui, field, _) = Focused("z");
        using var _ = ui;
        ui.Platform.SetClipboardText("clip");

        // Windows reports AltGr as Control and Alt together.
        foreach (var (key, letter) in new[] { (Key.A, "ą"), (Key.C, "ć"), (Key.X, "ź"), (Key.Z, "ż"), (Key.V, "v") })
        {
            ui.Key(key, Ctrl | KeyModifiers.Alt, letter);
        }

        // Had Ctrl+A run, the next letter would have replaced "z"; had Ctrl+V run, "clip" would
        // stand in the text. An unchanged clipboard rules out copy and cut.
        Assert.Equal("ząćźżv", field.Value);
        Assert.Equal("clip", ui.Platform.GetClipboardText());
    }
}
