using System.Numerics;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>
/// A text element. Its text shows literally; only a label with <see cref="EnableMarkup"/> reads colour, size
/// and strike-through tags. A selectable label lets the user select and copy its text.
/// </summary>
public class Label : Element
{
    /// <summary>The class every text element carries until it is removed.</summary>
    public const string TextClass = "ui-text";

    /// <summary>
    /// The most a label shows, in UTF-16 units, before it ends in an ellipsis: several screens of wrapped text. A text
    /// from outside can be of any length, and each unit shown costs shaping, layout and painting.
    /// </summary>
    public const int MaxShownLength = 4000;

    private readonly TextLayout layout = new();
    private string text = "";
    private bool enableMarkup;
    private bool selectable;
    private int selectionAnchor;
    private int selectionFocus;
    private int selectPointer = -1;

    public Label()
        : this(null)
    {
    }

    public Label(string? text, params string[] classNames)
        : base(classNames)
    {
        AddClass(TextClass);
        this.text = text ?? "";
        layout.SetText(this.text, false, MaxShownLength);
        LayoutNode.Measure = MeasureText;
        LayoutNode.Baseline = (_, _) => layout.FirstBaseline;
    }

    public override string TypeName => "label";

    /// <summary>The size a one-line, unmarked text takes at this font size and weight, as a label lays it out.</summary>
    public static Vector2 Measure(string text, float fontSize, int fontWeight, FontFamily family = FontFamily.Sans)
    {
        var measure = new TextLayout();
        measure.SetText(text, false);
        measure.SetStyle(new TextStyle(family, fontWeight, fontSize, 0f, false, false, false, TextAlign.Left));
        var size = measure.Measure(0f, MeasureMode.Undefined);
        return new Vector2(size.Width, size.Height);
    }

    /// <summary>
    /// Loads ahead the face that texts of this family and weight are shaped in. A system face (the monospace one, and the
    /// sans one where Inter is missing) is loaded by the first text shaped in it, a millisecond and some 13 KB: a screen
    /// whose first such text shows in a frame that must stay light loads it while it is built.
    /// </summary>
    public static void ReadyFace(FontFamily family, int weight) => _ = Fonts.Get(family, weight);

    /// <summary>The most lines the text wraps to, the last ending in an ellipsis; 0 (the default) for no limit.</summary>
    public int MaxLines
    {
        get => layout.MaxLines;
        set
        {
            if (layout.MaxLines == value)
            {
                return;
            }

            layout.MaxLines = Math.Max(0, value);
            LayoutNode.MarkDirty();
            MarkDirtyRepaint();
        }
    }

    /// <summary>
    /// Draws a short text of one line and one style with glyph runs shared by every label that draws the same: for labels
    /// of which many show one of a few texts and take another as each is used again, such as numbers rising over a fight.
    /// </summary>
    public bool SharesTextRuns
    {
        get => layout.SharesRuns;
        set => layout.SharesRuns = value;
    }

    /// <summary>
    /// Draws a name of one line and one style with glyph runs shared by every label that draws the same, from a table
    /// apart from that of <see cref="SharesTextRuns"/>: for labels of which a crowd shows one of a bounded set of names,
    /// such as a kind of ship with its level, which a long session's many kinds then never crowd the numbers out of.
    /// </summary>
    public bool SharesNameRuns
    {
        get => layout.SharesNameRuns;
        set => layout.SharesNameRuns = value;
    }

    /// <summary>The text; null becomes "".</summary>
    public virtual string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
            {
                return;
            }

            text = value;
            OnTextChanged();
        }
    }

    /// <summary>Reads markup tags in the text. Off by default: text from players must never turn it on.</summary>
    public bool EnableMarkup
    {
        get => enableMarkup;
        set
        {
            if (enableMarkup != value)
            {
                enableMarkup = value;
                OnTextChanged();
            }
        }
    }

    /// <summary>Lets the user select the text with the pointer and copy it.</summary>
    public bool Selectable
    {
        get => selectable;
        set
        {
            if (selectable == value)
            {
                return;
            }

            selectable = value;
            Focusable |= value;
            if (value)
            {
                RegisterCallback<PointerDownEvent>(OnSelectDown);
                RegisterCallback<PointerMoveEvent>(OnSelectMove);
                RegisterCallback<PointerUpEvent>(OnSelectUp);
                RegisterCallback<KeyDownEvent>(OnSelectKey);
            }
            else
            {
                UnregisterCallback<PointerDownEvent>(OnSelectDown);
                UnregisterCallback<PointerMoveEvent>(OnSelectMove);
                UnregisterCallback<PointerUpEvent>(OnSelectUp);
                UnregisterCallback<KeyDownEvent>(OnSelectKey);
                selectionAnchor = selectionFocus = 0;
            }
        }
    }

    /// <summary>The shown text, markup removed.</summary>
    public string ShownText => layout.Text;

    /// <summary>The selected part of a selectable label's shown text.</summary>
    public string SelectedText
    {
        get
        {
            var (from, to) = SelectionRange;
            return layout.Text[from..to];
        }
    }

    internal (int From, int To) SelectionRange =>
        (Math.Clamp(Math.Min(selectionAnchor, selectionFocus), 0, layout.Text.Length),
            Math.Clamp(Math.Max(selectionAnchor, selectionFocus), 0, layout.Text.Length));

    internal TextLayout TextLayout => layout;

    /// <summary>What the text layout shows; a masked field shows something else than its value.</summary>
    protected virtual string DisplayText => text;

    protected virtual bool DisplayMarkup => enableMarkup;

    /// <summary>How much of the text the layout shows; an input field shows all that is typed.</summary>
    protected virtual int ShownLength => MaxShownLength;

    /// <summary>Makes room ahead for a text of up to <paramref name="units"/> UTF-16 units in one line (<see cref="TextLayout.Reserve"/>).</summary>
    public void ReserveText(int units) => layout.Reserve(units);

    protected void OnTextChanged()
    {
        if (layout.SetText(DisplayText, DisplayMarkup, ShownLength))
        {
            if (LayoutNode.Measure is not null)
            {
                LayoutNode.MarkDirty();
            }

            MarkDirtyRepaint();
        }
    }

    protected internal override void OnStyleResolved(bool layoutChanged)
    {
        if (layout.SetStyle(TextStyle.From(Computed)) && LayoutNode.Measure is not null)
        {
            LayoutNode.MarkDirty();
        }
    }

    protected override void OnChildrenChanged()
    {
        if (ChildCount == 0 && LayoutNode.Measure is null)
        {
            LayoutNode.Measure = MeasureText;
        }
    }

    private LayoutSize MeasureText(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        var size = layout.Measure(width, widthMode);
        var h = heightMode == MeasureMode.Exactly ? height : heightMode == MeasureMode.AtMost ? MathF.Min(size.Height, height) : size.Height;
        return new LayoutSize(size.Width, h);
    }

    protected internal override void OnLayoutChanged() => layout.Arrange(ContentWidthForText);

    /// <summary>A label taken off the screen, as a rebuilt page's are, frees the glyph runs it kept for drawing at once.</summary>
    internal override void OnPanelDetached() => layout.ReleaseRuns();

    private float ContentWidthForText => ContentRect.Width + 0.01f;

    protected internal override void PaintContent(PaintContext context)
    {
        PaintText(context, Computed.Color);
        base.PaintContent(context);
    }

    internal override Rect PaintExtent
    {
        get
        {
            var own = base.PaintExtent;
            if (layout.Text.Length == 0 || float.IsNaN(own.Width))
            {
                return own;
            }

            // Arranged at the width the text is painted at, so that painting it finds the lines ready.
            var box = ContentRect;
            layout.Arrange(box.Width + 0.01f);
            // By index: a foreach over the read-only list would box its enumerator, on every label painted.
            var widest = 0f;
            var lines = layout.Lines;
            for (var i = 0; i < lines.Count; i++)
            {
                widest = MathF.Max(widest, lines[i].Width);
            }

            var right = MathF.Max(own.Right, box.X + widest);
            var bottom = MathF.Max(own.Bottom, box.Y + layout.TotalHeight);
            return new Rect(own.X, own.Y, right - own.X, bottom - own.Y);
        }
    }

    /// <summary>Draws the text (and a selection) in the content box.</summary>
    protected void PaintText(PaintContext context, Color color)
    {
        if (layout.Text.Length == 0)
        {
            return;
        }

        var box = ContentRect;
        layout.Arrange(box.Width + 0.01f);
        if (selectable && selectionAnchor != selectionFocus)
        {
            PaintSelection(context, box, SelectionRange.From, SelectionRange.To);
        }

        layout.Draw(context.Canvas, box.X, box.Y, box.Width, color, Computed.TextShadow, 1f);
    }

    /// <summary>Fills the selection's line parts in the selection colour.</summary>
    internal void PaintSelection(PaintContext context, Rect box, int from, int to)
    {
        using var paint = new SkiaSharp.SKPaint { Color = TextLayout.ToSk(DefaultTheme.Selection), IsAntialias = true };
        foreach (var line in layout.Lines)
        {
            var start = Math.Max(from, line.Start);
            var end = Math.Min(to, line.End);
            if (start > end || (start == end && !(from < line.Next && to > line.End)))
            {
                continue;
            }

            var a = layout.CaretPosition(start, box.Width);
            var b = layout.CaretPosition(end, box.Width);
            var right = end == line.End && to > line.End ? b.X + 4f : b.X;
            context.Canvas.DrawRect(box.X + a.X, box.Y + line.Y, right - a.X, line.Height, paint);
        }
    }

    private void OnSelectDown(PointerDownEvent e)
    {
        if (e.Button != MouseButton.Primary)
        {
            return;
        }

        selectPointer = e.PointerId;
        selectionAnchor = selectionFocus = IndexAt(e.LocalPosition);
        CapturePointer(e.PointerId);
        MarkDirtyRepaint();
    }

    private void OnSelectMove(PointerMoveEvent e)
    {
        if (e.PointerId != selectPointer)
        {
            return;
        }

        selectionFocus = IndexAt(e.LocalPosition);
        MarkDirtyRepaint();
    }

    private void OnSelectUp(PointerUpEvent e)
    {
        if (e.PointerId == selectPointer)
        {
            selectPointer = -1;
            ReleasePointer(e.PointerId);
        }
    }

    private void OnSelectKey(KeyDownEvent e)
    {
        if (e.Command && e.Key == Key.C && selectionAnchor != selectionFocus)
        {
            Panel?.Platform.SetClipboardText(SelectedText);
            e.StopPropagation();
        }
        else if (e.Command && e.Key == Key.A)
        {
            selectionAnchor = 0;
            selectionFocus = layout.Text.Length;
            MarkDirtyRepaint();
            e.StopPropagation();
        }
    }

    private int IndexAt(Vector2 local)
    {
        var box = ContentRect;
        return layout.HitTest(local - new Vector2(box.X, box.Y), box.Width);
    }
}
