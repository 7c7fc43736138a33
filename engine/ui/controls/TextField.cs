/*
 * Keeps a string with a caret and an anchor, turns keys, typed text, pointer drags and
 * input-method text into edits of it, and paints the result. User edits go through UserInsert or
 * UserDelete, which refuse when read-only, and then Edit, which records undo, changes the value,
 * refreshes and notifies. Setting Value goes through Replace, which drops the undo history
 * instead. The inner FieldText pulls its text from ShownText and hands its painting back to
 * PaintField. While a composition is open, indexes into the value and into the shown text differ,
 * and ShownIndex converts the first to the second.
 */
using System.Numerics;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI.Layout;
using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <summary>
/// An editable text with a caret and a selection, edited by the keys, the pointer, the clipboard and the
/// input method, with undo. It may be multi-line, masked or read-only (each switchable while focused), show a
/// label and a placeholder, and bind the user's edits to a maximum length in UTF-16 units.
/// </summary>
public class TextField : Element, IPanelTicker
{
    public const string DefaultClass = "ui-field";

    public const char DefaultMaskCharacter = '\u2022';

    /// <summary>
    /// The length of one blink phase: the caret shows for 0.53 seconds, then hides for as long.
    /// </summary>
    private const double BlinkSeconds = 0.53;
    private const int MaxUndo = 100;

    /// <summary>Room kept beside the caret when a single line scrolls to show it, in units.</summary>
    private const float CaretMargin = 4f;

    private const float CaretWidth = 1.5f;

    private readonly Label label;
    private readonly Element box;
    private readonly FieldText shown;
    /// <summary>
    /// Oldest state first, so the last entry is the next to restore. A new edit empties redo,
    /// because its states no longer follow from the present text.
    /// </summary>
    private readonly List<Snapshot> undo = [];
    private readonly List<Snapshot> redo = [];
    private string value = "";
    private string placeholder = "";
    /// <summary>
    /// Not part of value: ShownText inserts it at the cursor for display only, and losing focus or
    /// detaching discards it.
    /// </summary>
    private string composition = "";
    /// <summary>
    /// The end that moves while a selection is extended, whereas anchor stays. Either may be the
    /// larger, so code that needs an ordered range reads SelectionStart and SelectionEnd.
    /// </summary>
    private int cursor;
    private int anchor;
    private bool multiline;
    private bool masked;
    private bool readOnly;
    /// <summary>
    /// The panel time from which blink phases are counted; CaretMoved resets it so that the caret
    /// shows right after a move.
    /// </summary>
    private double blinkFrom;
    /// <summary>
    /// True when the last edit was typed text, so that the next typed edit shares its undo state.
    /// Move, Undo, Replace and loss of focus clear it.
    /// </summary>
    private bool typingRun;
    private int selectPointer = int.MinValue;
    /// <summary>
    /// How far a single line is shifted to the left. PaintField sets it and IndexAt adds it back,
    /// so a click is matched to the text as last painted.
    /// </summary>
    private float scrollX;
    private long lastBlinkPhase = -1;

    public TextField(string? labelText = null, params string[] classNames)
        : base([DefaultClass, .. classNames])
    {
        Focusable = true;
        label = new Label(labelText, "ui-field__label") { IgnorePointer = true };
        box = new Element("ui-field__input");
        shown = new FieldText(this);
        box.AddDirect(shown);
        AddDirect(label);
        AddDirect(box);
        LabelText = labelText;
        // Comes after shown is created, because it sets that element's wrapping and refreshes it.
        ApplyMode();
        RegisterCallback<PointerDownEvent>(OnPointerDown);
        RegisterCallback<PointerMoveEvent>(OnPointerMove);
        RegisterCallback<PointerUpEvent>(OnPointerUp);
        RegisterCallback<PointerCaptureOutEvent>(_ => selectPointer = int.MinValue);
    }

    public override string TypeName => "text-field";

    /// <summary>The text. Setting it sends a change event at once, before the setter returns, when it changes.</summary>
    public string Value
    {
        get => value;
        set => Replace(value ?? "", notify: true);
    }

    /// <summary>Sets the text without a change event; the caret moves to the end.</summary>
    public void SetValueWithoutNotify(string newValue) => Replace(newValue ?? "", notify: false);

    /// <summary>The text shown beside the field; hidden when empty.</summary>
    public string? LabelText
    {
        get => label.Text;
        set
        {
            label.Text = value ?? "";
            label.Style.Display = string.IsNullOrEmpty(value) ? Display.None : null;
        }
    }

    /// <summary>Shown, in its own class, while the field is empty.</summary>
    public string Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value ?? "";
            Refresh();
        }
    }

    public bool Multiline
    {
        get => multiline;
        set
        {
            multiline = value;
            ApplyMode();
            UpdateTextInput();
        }
    }

    /// <summary>
    /// Shows every character as <see cref="MaskCharacter"/>; a masked text cannot be copied or cut, and the platform
    /// is told that it holds a password.
    /// </summary>
    public bool IsPasswordField
    {
        get => masked;
        set
        {
            if (masked == value)
            {
                return;
            }

            masked = value;
            Refresh();
            UpdateTextInput();
        }
    }

    public char MaskCharacter { get; set; } = DefaultMaskCharacter;

    /// <summary>The user may select and copy, but not change, the text.</summary>
    public bool IsReadOnly
    {
        get => readOnly;
        set
        {
            if (readOnly == value)
            {
                return;
            }

            readOnly = value;
            if (IsFocused)
            {
                UpdateTextInput();
            }
        }
    }

    /// <summary>The most UTF-16 units the user's edits may leave; negative for no limit. Code may set longer texts.</summary>
    public int MaxLength { get; set; } = -1;

    /// <summary>Which on-screen keyboard the field asks for while unmasked; a masked field asks for a password's.</summary>
    public TextInputKind KeyboardType { get; set; } = TextInputKind.Default;

    /// <summary>Where the caret is: an index into <see cref="Value"/>.</summary>
    public int CursorIndex
    {
        get => cursor;
        set
        {
            // Moves this end alone. With SelectIndex at 2, setting 5 selects what lies between
            // them; to place a bare caret, set both or call SelectRange with equal ends.
            cursor = TextEdits.Snap(this.value, value);
            CaretMoved();
        }
    }

    /// <summary>The other end of the selection; equal to <see cref="CursorIndex"/> when nothing is selected.</summary>
    public int SelectIndex
    {
        get => anchor;
        set
        {
            anchor = TextEdits.Snap(this.value, value);
            CaretMoved();
        }
    }

    public string SelectedText => value[SelectionStart..SelectionEnd];

    private int SelectionStart => Math.Min(cursor, anchor);

    private int SelectionEnd => Math.Max(cursor, anchor);

    private bool HasSelection => cursor != anchor;

    /// <summary>The input method's text in composition, shown at the caret until it is committed.</summary>
    public string CompositionText => composition;

    public void SelectAll()
    {
        // The anchor takes the start and the caret the end, so Shift with Left then shortens the
        // selection from its end.
        anchor = 0;
        cursor = value.Length;
        CaretMoved();
    }

    public void SelectRange(int from, int to)
    {
        anchor = TextEdits.Snap(value, from);
        cursor = TextEdits.Snap(value, to);
        CaretMoved();
    }

    // ---- Editing --------------------------------------------------------------------------------------------

    private void Replace(string newValue, bool notify)
    {
        var previous = value;
        // An equal text keeps the caret, the selection and the undo history, and sends nothing.
        if (previous == newValue)
        {
            return;
        }

        value = newValue;
        cursor = anchor = value.Length;
        // The stored states belong to the text being replaced, so undo does not reach back past a
        // text set by code.
        undo.Clear();
        redo.Clear();
        typingRun = false;
        Refresh();
        if (notify)
        {
            Notify(previous);
        }
    }

    /// <summary>Puts <paramref name="insert"/> in place of the selection, as the user would, within the maximum length.</summary>
    private void UserInsert(string insert, bool typing)
    {
        if (readOnly)
        {
            return;
        }

        // The pair "\r\n" is replaced before a lone '\r'; the other way round one line break would
        // become two. A single line drops the breaks, so "a\r\nb" is inserted as "ab".
        insert = multiline ? insert.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n') : insert.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        // Selected units are about to go, so they count as free: with a maximum of 10, 8 units of
        // text and 3 of them selected, 5 may come in. A text already over the limit leaves room
        // for 0, and -1 stands for no limit.
        var room = MaxLength < 0 ? -1 : Math.Max(0, MaxLength - (value.Length - (SelectionEnd - SelectionStart)));
        insert = TextEdits.Fit(insert, room);
        // With a selection, an insert cut down to nothing still goes on and deletes the selection.
        if (insert.Length == 0 && !HasSelection)
        {
            return;
        }

        Edit(SelectionStart, SelectionEnd, insert, typing);
    }

    /// <summary>
    /// Accepts the ends in either order. Equal ends leave nothing to delete, so no undo state is
    /// stored and redo is kept.
    /// </summary>
    private void UserDelete(int from, int to)
    {
        if (readOnly || from == to)
        {
            return;
        }

        Edit(Math.Min(from, to), Math.Max(from, to), "", typing: false);
    }

    /// <summary>
    /// Replaces the units from "from" up to, but not including, "to"; the ends must be ordered and
    /// within the text. On "hello", 1, 3 and "a" give "halo" with the caret at 2.
    /// </summary>
    private void Edit(int from, int to, string insert, bool typing)
    {
        // Only the first edit of a typing run stores a state, so one undo takes back the whole
        // run. The state must be stored before value and the caret change.
        if (!(typing && typingRun))
        {
            PushUndo();
        }

        typingRun = typing;
        redo.Clear();
        var previous = value;
        value = string.Concat(value.AsSpan(0, from), insert, value.AsSpan(to));
        cursor = anchor = from + insert.Length;
        Refresh();
        if (previous != value)
        {
            Notify(previous);
        }
    }

    private void PushUndo()
    {
        undo.Add(new Snapshot(value, cursor, anchor));
        // Past 100 states the oldest is dropped, which bounds the memory that a long session can
        // hold.
        if (undo.Count > MaxUndo)
        {
            undo.RemoveAt(0);
        }
    }

    /// <summary>
    /// Serves both directions: undo passes (undo, redo) and redo passes the two lists swapped. The
    /// present state is put on one list before the other's last state is restored, so the step can
    /// be reversed together with its caret and selection.
    /// </summary>
    private void Undo(List<Snapshot> from, List<Snapshot> to)
    {
        if (readOnly || from.Count == 0)
        {
            return;
        }

        to.Add(new Snapshot(value, cursor, anchor));
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        typingRun = false;
        var previous = value;
        (value, cursor, anchor) = (state.Text, state.Cursor, state.Anchor);
        Refresh();
        if (previous != value)
        {
            Notify(previous);
        }
    }

    // A field that is not attached yet still tells its handlers, so a form built before it is shown starts in step.
    private void Notify(string previous) => Panel.Dispatch(this, new ChangeEvent<string> { PreviousValue = previous, NewValue = value });

    // ---- Keys and text --------------------------------------------------------------------------------------

    protected internal override void HandleDefault(UiEvent e)
    {
        // An event that reaches the field from another target is left alone.
        if (e.Target != this)
        {
            return;
        }

        switch (e)
        {
            // The guard itself carries out the key. When OnKey returns false the event falls to
            // the default case and its propagation is not stopped.
            case KeyDownEvent key when OnKey(key):
                e.StopPropagation();
                break;
            case TextInputEvent text:
                // Committed text takes the place of the composition, which must go first or both
                // would be shown at once.
                composition = "";
                UserInsert(text.Text, typing: true);
                break;
            case CompositionEvent c:
                SetComposition(c.Text);
                break;
            case FocusInEvent:
                UpdateTextInput();
                blinkFrom = Panel?.Time ?? 0.0;
                // Focus brings the ticker in again each time, since Tick returns false once focus
                // is lost.
                Panel?.AddTicker(this);
                shown.MarkDirtyRepaint();
                break;
            case FocusOutEvent:
                // An unfinished composition is thrown away, not added to the value; the Refresh
                // below takes it off the display.
                composition = "";
                typingRun = false;
                Panel?.Platform.StopTextInput();
                Refresh();
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Returns whether the key was used. In a single-line field Enter, Up and Down return false,
    /// which leaves them to other handlers.
    /// </summary>
    private bool OnKey(KeyDownEvent e)
    {
        // Command or Alt makes the arrows, Backspace and Delete work by whole words.
        var word = e.Command || (e.Modifiers & KeyModifiers.Alt) != 0;
        switch (e.Key)
        {
            case Key.Left:
                // Without Shift an arrow first collapses a selection to the end on its side: with
                // 2 to 5 selected, Left goes to 2 and Right to 5.
                Move(HasSelection && !e.Shift ? SelectionStart : word ? TextEdits.PreviousWord(value, cursor) : TextEdits.Previous(value, cursor), e.Shift);
                return true;
            case Key.Right:
                Move(HasSelection && !e.Shift ? SelectionEnd : word ? TextEdits.NextWord(value, cursor) : TextEdits.Next(value, cursor), e.Shift);
                return true;
            case Key.Home:
                // In a multi-line field Home stops at the current line's start unless Command is
                // held; a single line always goes to 0.
                Move(e.Command || !multiline ? 0 : LineStart(), e.Shift);
                return true;
            case Key.End:
                Move(e.Command || !multiline ? value.Length : LineEnd(), e.Shift);
                return true;
            case Key.Up or Key.Down when multiline:
                Move(VerticalMove(e.Key == Key.Up ? -1 : 1), e.Shift);
                return true;
            case Key.Backspace:
                UserDelete(HasSelection ? SelectionStart : word ? TextEdits.PreviousWord(value, cursor) : TextEdits.Previous(value, cursor),
                    HasSelection ? SelectionEnd : cursor);
                return true;
            case Key.Delete:
                UserDelete(HasSelection ? SelectionStart : cursor,
                    HasSelection ? SelectionEnd : word ? TextEdits.NextWord(value, cursor) : TextEdits.Next(value, cursor));
                return true;
            case Key.Enter or Key.KeypadEnter when multiline:
                UserInsert("\n", typing: false);
                return true;
            case Key.A when e.Command:
                SelectAll();
                return true;
            case Key.C when e.Command:
                Copy();
                return true;
            case Key.X when e.Command:
                // Cut deletes only what Copy accepted, so a masked field keeps its text. In a
                // read-only field the copy is made and UserDelete then does nothing.
                if (Copy())
                {
                    UserDelete(SelectionStart, SelectionEnd);
                }

                return true;
            case Key.V when e.Command:
                if (Panel?.Platform.GetClipboardText() is { Length: > 0 } pasted)
                {
                    UserInsert(pasted, typing: false);
                }

                return true;
            // Must stand before the plain Command and Z case, which would also match with Shift
            // held and would undo instead of redo.
            case Key.Z when e.Command && e.Shift:
            case Key.Y when e.Command:
                Undo(redo, undo);
                return true;
            case Key.Z when e.Command:
                Undo(undo, redo);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Copies the selection; a masked field copies nothing.</summary>
    private bool Copy()
    {
        if (masked || !HasSelection)
        {
            return false;
        }

        Panel?.Platform.SetClipboardText(SelectedText);
        return true;
    }

    /// <summary>
    /// With extend the anchor stays and the selection follows the caret; otherwise both meet at the
    /// new place. Ending the typing run here gives text typed afterwards its own undo state.
    /// </summary>
    private void Move(int to, bool extend)
    {
        cursor = TextEdits.Snap(value, to);
        if (!extend)
        {
            anchor = cursor;
        }

        typingRun = false;
        CaretMoved();
    }

    private void SetComposition(string text)
    {
        if (readOnly)
        {
            return;
        }

        // The first piece of a composition replaces the selection, as typed text would. Later
        // pieces only replace the composition, and the value stays untouched until text is
        // committed.
        if (text.Length > 0 && HasSelection && composition.Length == 0)
        {
            UserDelete(SelectionStart, SelectionEnd);
        }

        composition = text;
        Refresh();
    }

    /// <summary>
    /// Brings the platform's text input in line with the field's present mode. It does nothing
    /// without a panel or focus, so the property setters can call it at any time; FocusInEvent
    /// calls it once focus arrives.
    /// </summary>
    private void UpdateTextInput()
    {
        var panel = Panel;
        if (panel is null || !IsFocused)
        {
            return;
        }

        if (readOnly)
        {
            panel.Platform.StopTextInput();
            return;
        }

        // The bounds are multiplied by the panel's scale for the platform: at a scale of 2, an x
        // of 10 becomes 20. Bounds that are not a number are passed on as null.
        var b = box.WorldBound;
        var scale = panel.Scale;
        var kind = masked ? TextInputKind.Password : KeyboardType;
        panel.Platform.StartTextInput(kind, multiline, float.IsNaN(b.X) ? null : new ScreenRect(b.X * scale, b.Y * scale, b.Width * scale, b.Height * scale));
    }

    // ---- Lines ----------------------------------------------------------------------------------------------

    private int LineStart()
    {
        var layout = shown.TextLayout;
        return layout.Lines.Count == 0 ? 0 : Math.Min(value.Length, layout.Lines[layout.LineOf(ShownIndex(cursor))].Start);
    }

    private int LineEnd()
    {
        var layout = shown.TextLayout;
        return layout.Lines.Count == 0 ? value.Length : Math.Min(value.Length, layout.Lines[layout.LineOf(ShownIndex(cursor))].End);
    }

    private int VerticalMove(int lines)
    {
        var layout = shown.TextLayout;
        var width = shown.ContentRect.Width;
        var at = layout.CaretPosition(ShownIndex(cursor), width);
        var target = at + new Vector2(0f, layout.LineHeight * (lines + 0.5f));
        // Up from the first line lands above the text and goes to its very start.
        if (target.Y < 0f)
        {
            return 0;
        }

        return Math.Min(value.Length, layout.HitTest(target, width));
    }

    // ---- Pointer --------------------------------------------------------------------------------------------

    private void OnPointerDown(PointerDownEvent e)
    {
        if (e.Button != MouseButton.Primary)
        {
            return;
        }

        var index = IndexAt(e.Position);
        switch (e.ClickCount)
        {
            case 2:
                var (start, end) = TextEdits.WordAt(value, index);
                SelectRange(start, end);
                break;
            case 3:
                SelectAll();
                break;
            default:
                // A plain press drops the selection and sets the anchor for a drag; with Shift the
                // old anchor stays and the selection reaches to the press. Click counts above
                // three also come here.
                Move(index, e.Shift);
                break;
        }

        selectPointer = e.PointerId;
        CapturePointer(e.PointerId);
    }

    private void OnPointerMove(PointerMoveEvent e)
    {
        if (e.PointerId == selectPointer && HasPointerCapture(e.PointerId))
        {
            // Extends from the anchor that the press left, which after a double click is the start
            // of the word.
            Move(IndexAt(e.Position), extend: true);
        }
    }

    private void OnPointerUp(PointerUpEvent e)
    {
        // Only releases the capture; the PointerCaptureOutEvent callback is what resets
        // selectPointer.
        if (e.PointerId == selectPointer)
        {
            ReleasePointer(e.PointerId);
        }
    }

    private int IndexAt(Vector2 world)
    {
        var local = shown.WorldToLocal(world);
        var content = shown.ContentRect;
        // Adding scrollX undoes the shift used in painting: a local x of 14, content starting at 4
        // and a scroll of 30 give 40 in the layout.
        var index = shown.TextLayout.HitTest(new Vector2(local.X - content.X + scrollX, local.Y - content.Y), content.Width);
        // Under a placeholder the hit index refers to text that is not in the value, so the answer
        // is 0.
        return ShowingPlaceholder ? 0 : TextEdits.Snap(value, Math.Min(index, value.Length));
    }

    // ---- Showing --------------------------------------------------------------------------------------------

    private bool ShowingPlaceholder => value.Length == 0 && composition.Length == 0;

    /// <summary>What the text element shows: the value (masked) with the composition at the caret, or the placeholder.</summary>
    private string ShownText
    {
        get
        {
            if (ShowingPlaceholder)
            {
                return placeholder;
            }

            // One mask character stands for each UTF-16 unit, so caret and selection indexes hold
            // for the masked text unchanged.
            var text = masked ? new string(MaskCharacter, value.Length) : value;
            return composition.Length == 0 ? text : text.Insert(cursor, composition);
        }
    }

    /// <summary>
    /// Converts an index into the value to one into ShownText. With the cursor at 3 and a
    /// composition of 2 units, 3 stays 3, in front of the composition, and 5 becomes 7.
    /// </summary>
    private int ShownIndex(int index) => composition.Length > 0 && index > cursor ? index + composition.Length : index;

    private void ApplyMode()
    {
        shown.Style.WhiteSpace = multiline ? WhiteSpace.Normal : WhiteSpace.NoWrap;
        EnableClass("ui-field--multiline", multiline);
        if (!multiline)
        {
            // The caret and anchor keep their places in the text: each loses the line breaks before it.
            cursor -= value.AsSpan(0, cursor).Count('\n');
            anchor -= value.AsSpan(0, anchor).Count('\n');
            // Removed last, because the counts above need the breaks still in place. In "a\nbc" a
            // caret at 3 has one break before it and moves to 2 in "abc", still between b and c.
            value = value.Replace("\n", "", StringComparison.Ordinal);
        }

        Refresh();
    }

    /// <summary>
    /// Must follow a change to value, composition or placeholder, since the shown element learns of
    /// new text only through this call.
    /// </summary>
    private void Refresh()
    {
        shown.EnableClass("ui-field__placeholder", ShowingPlaceholder);
        shown.Refresh();
        CaretMoved();
    }

    /// <summary>
    /// Restarts the blink so that the caret is visible at its new place. The repaint also lets
    /// PaintField scroll a single line to it.
    /// </summary>
    private void CaretMoved()
    {
        blinkFrom = Panel?.Time ?? 0.0;
        shown.MarkDirtyRepaint();
    }

    bool IPanelTicker.Tick(double now, float dt)
    {
        if (!IsFocused)
        {
            return false;
        }

        var phase = (long)((now - blinkFrom) / BlinkSeconds);
        // Repaints only when the caret turns on or off, not on every tick.
        if (phase != lastBlinkPhase)
        {
            lastBlinkPhase = phase;
            shown.MarkDirtyRepaint();
        }

        return true;
    }

    /// <summary>
    /// Even phases show the caret: 0.3 seconds after a move is phase 0 and visible, 0.7 seconds is
    /// phase 1 and hidden.
    /// </summary>
    private bool CaretVisible => IsFocused && Panel is { } panel && (long)((panel.Time - blinkFrom) / BlinkSeconds) % 2 == 0;

    /// <summary>Draws the shown text, the selection and the caret, scrolled so that the caret stays in view.</summary>
    private void PaintField(PaintContext context, FieldText text)
    {
        var layout = text.TextLayout;
        var content = text.ContentRect;
        layout.Arrange(content.Width + 0.01f);
        // ShownIndex leaves the cursor in front of the composition, so its length is added to draw
        // the caret behind it: cursor 3 with 2 units gives 5.
        var caretIndex = ShowingPlaceholder ? 0 : ShownIndex(cursor) + (composition.Length > 0 ? composition.Length : 0);
        var caret = layout.CaretPosition(caretIndex, content.Width);
        if (!multiline)
        {
            var viewWidth = box.ContentRect.Width;
            // Scrolls just far enough to the right: with a view of 100 and the caret at 150,
            // scrollX becomes 54 and the caret is drawn at 96, one margin from the edge.
            if (caret.X - scrollX > viewWidth - CaretMargin)
            {
                scrollX = caret.X - viewWidth + CaretMargin;
            }
            else if (caret.X - scrollX < 0f)
            {
                // A caret hidden on the left is brought back with the margin before it, but the
                // scroll does not go below 0.
                scrollX = MathF.Max(0f, caret.X - CaretMargin);
            }

            // Pulls the text back after it has become shorter or the view wider. Text 120 wide in
            // a view of 100 scrolls by at most 24, and text that fits with its margin does not
            // scroll.
            scrollX = MathF.Max(0f, MathF.Min(scrollX, MathF.Max(0f, layout.Measure(float.NaN, MeasureMode.Undefined).Width - viewWidth + CaretMargin)));
        }
        else
        {
            scrollX = 0f;
        }

        var canvas = context.Canvas;
        canvas.Save();
        // Selection, text, underline and caret are all drawn under this shift, so they use
        // unscrolled positions; Restore ends it.
        canvas.Translate(-scrollX, 0f);
        // Painted before the text so that the highlight lies beneath the letters.
        if (IsFocused && HasSelection && !ShowingPlaceholder)
        {
            text.PaintSelection(context, content, ShownIndex(SelectionStart), ShownIndex(SelectionEnd));
        }

        layout.Draw(canvas, content.X, content.Y, content.Width, text.Computed.Color, text.Computed.TextShadow, 1f);
        if (composition.Length > 0)
        {
            // The composition sits at the cursor in the shown text, so its range starts there
            // without conversion; a line one unit thick marks it at the foot of the line.
            var from = layout.CaretPosition(cursor, content.Width);
            var to = layout.CaretPosition(cursor + composition.Length, content.Width);
            using var underline = new SKPaint { Color = TextLayout.ToSk(text.Computed.Color), IsAntialias = true };
            canvas.DrawRect(content.X + from.X, content.Y + from.Y + layout.LineHeight - 1f, to.X - from.X, 1f, underline);
        }

        if (CaretVisible)
        {
            using var paint = new SKPaint { Color = TextLayout.ToSk(text.Computed.Color), IsAntialias = true };
            canvas.DrawRect(content.X + caret.X, content.Y + caret.Y, CaretWidth, layout.LineHeight, paint);
        }

        canvas.Restore();
    }

    /// <summary>
    /// Text, caret and undo history outlive detaching; only the unfinished composition and the
    /// pointer selection are dropped.
    /// </summary>
    protected override void OnDetached()
    {
        composition = "";
        selectPointer = int.MinValue;
    }

    /// <summary>
    /// One undo state. Cursor and anchor are stored with the text because they are valid only as
    /// indexes into it.
    /// </summary>
    private readonly record struct Snapshot(string Text, int Cursor, int Anchor);

    /// <summary>The text element inside the field's box.</summary>
    private sealed class FieldText : Label
    {
        private readonly TextField owner;

        public FieldText(TextField owner)
            : base(null, "ui-field__text")
        {
            this.owner = owner;
            IgnorePointer = true;
        }

        /// <summary>
        /// Read from the owner when needed, so there is no second copy of the text to keep in step;
        /// Refresh announces that it has changed.
        /// </summary>
        protected override string DisplayText => owner.ShownText;

        protected override int ShownLength => int.MaxValue;

        protected override bool DisplayMarkup => false;

        public void Refresh() => OnTextChanged();

        protected internal override void PaintContent(PaintContext context) => owner.PaintField(context, this);
    }
}
