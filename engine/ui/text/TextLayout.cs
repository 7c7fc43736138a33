using System.Numerics;
using System.Runtime.InteropServices;
using Halvorn.Engine.UI.Layout;
using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <summary>The typographic settings that shaping and line breaking depend on.</summary>
internal readonly record struct TextStyle(FontFamily Family, int Weight, float Size, float LetterSpacing, bool Tabular,
    bool Wrap, bool Ellipsis, TextAlign Align)
{
    public static TextStyle From(ComputedStyle s) => new(s.FontFamily, s.FontWeight, s.FontSize, s.LetterSpacing,
        s.TabularNumbers, s.WhiteSpace == WhiteSpace.Normal, s.TextOverflow == TextOverflow.Ellipsis, s.TextAlign);
}

/// <summary>
/// Shaped, line-broken text: shapes once per text and style, breaks lines per width, and draws, measures and
/// hit-tests the result. Blanks are kept as typed; U+200B is an invisible break opportunity; a line break breaks only a
/// text that wraps.
/// </summary>
internal sealed class TextLayout
{
    private const char ZeroWidthSpace = '\u200B';
    private const string EllipsisText = "\u2026";
    private const float LineHeightFactor = 1.0f;

    private readonly List<TextSpan> spans = [];
    private readonly List<Line> lines = [];
    private string source = "";
    private bool markup;
    private string text = "";
    private TextStyle style;
    private bool shaped;
    private float arrangedWidth = float.NaN;

    // Per glyph, in text order: one array rather than one for each field, since a list's answer lays out hundreds of new
    // texts and each array is an allocation. The face and size are kept per run, not per glyph: nearly every text is one
    // run, and a face and a size in each glyph doubled what a page's first layout allocated for its texts.
    private Glyph[] glyphs = [];
    private int glyphCount;
    private FontFace? firstRunFace;
    private float firstRunSize;
    private List<(FontFace Face, float Size)>? laterRuns;
    private int runCount;

    // Per UTF-16 unit of the shown text: its advance, letter spacing included.
    private float[] charAdvance = [];
    private float[] charAscent = [];
    private float[] charDescent = [];

    private float ellipsisWidth;
    private ushort ellipsisGlyph;
    private FontFace? primary;

    // The runs of glyphs last made for drawing, valid for the lines as arranged now and, unless the text is left-aligned,
    // for the box width they were placed in.
    private readonly List<KeptRun> kept = [];
    private bool keptValid;
    private float keptWidth;

    /// <summary>Draws a short plain line with runs shared by every layout that draws the same (see <see cref="SharedRuns.Short"/>).</summary>
    public bool SharesRuns
    {
        get => ReferenceEquals(sharedIn, SharedRuns.Short);
        set => SharedIn(SharedRuns.Short, value);
    }

    /// <summary>Draws a name of one line with runs shared by every layout that draws the same (see <see cref="SharedRuns.Names"/>).</summary>
    public bool SharesNameRuns
    {
        get => ReferenceEquals(sharedIn, SharedRuns.Names);
        set => SharedIn(SharedRuns.Names, value);
    }

    private void SharedIn(SharedRuns table, bool value)
    {
        // The tables of shared runs, some 45 KB between them, are made with the first layout that shares them rather than in the frame
        // that first draws one: the floating numbers of a fight are made ahead, and their first hit comes in play.
        if (value)
        {
            sharedIn = table;
        }
        else if (ReferenceEquals(sharedIn, table))
        {
            sharedIn = null;
        }
    }

    private SharedRuns? sharedIn;

    /// <summary>The text as shown (markup removed).</summary>
    public string Text => text;

    public IReadOnlyList<Line> Lines => lines;

    /// <summary>
    /// How many characters the last line breaking read, each time it read one: what breaking a long text costs, which
    /// must grow with its length and not with its square.
    /// </summary>
    internal long CharactersRead { get; private set; }

    /// <summary>How often the text has been shaped: once for each text and style it was laid out or drawn with.</summary>
    internal int Shapes { get; private set; }

    public float LineHeight => (primary?.Ascent + primary?.Descent ?? 1.2f) * style.Size * LineHeightFactor;

    /// <summary>
    /// Sets the text; true when it changed. A shown text longer than <paramref name="maxLength"/> UTF-16 units ends
    /// there with an ellipsis: no label is meant to hold a book, and one that came from outside could.
    /// </summary>
    public bool SetText(string value, bool useMarkup, int maxLength = int.MaxValue)
    {
        if (value == source && useMarkup == markup)
        {
            return false;
        }

        source = value;
        markup = useMarkup;
        text = useMarkup ? Markup.Parse(value, spans) : value;
        if (!useMarkup)
        {
            spans.Clear();
        }

        if (text.Length > maxLength)
        {
            Cut(Math.Max(0, maxLength));
        }

        shaped = false;
        arrangedWidth = float.NaN;
        keptValid = false;
        return true;
    }

    private void Cut(int length)
    {
        // A surrogate pair is kept whole or not at all.
        if (length > 0 && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }

        text = string.Concat(text.AsSpan(0, length), EllipsisText);
        for (var i = spans.Count - 1; i >= 0; i--)
        {
            var span = spans[i];
            if (span.Start >= length)
            {
                spans.RemoveAt(i);
            }
            else if (span.Start + span.Length > length)
            {
                spans[i] = span with { Length = length - span.Start };
            }
        }
    }

    /// <summary>Sets the style; true when the measured size may change.</summary>
    public bool SetStyle(TextStyle value)
    {
        if (value == style)
        {
            return false;
        }

        var reshape = value.Family != style.Family || value.Weight != style.Weight || value.Size != style.Size
            || value.LetterSpacing != style.LetterSpacing || value.Tabular != style.Tabular || value.Wrap != style.Wrap;
        style = value;
        shaped &= !reshape;
        arrangedWidth = float.NaN;
        keptValid = false;
        return true;
    }

    public LayoutSize Measure(float width, MeasureMode widthMode)
    {
        var maxWidth = widthMode == MeasureMode.Undefined ? float.PositiveInfinity : width;
        Arrange(maxWidth);
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, line.Width);
        }

        // A line that neither wraps nor ends in an ellipsis cannot be narrower than itself, as in a browser, where its
        // least width is its whole width: a label near an edge keeps its size instead of being cut to the room left.
        var whole = MathF.Ceiling(widest * 100f) / 100f;
        var measuredWidth = widthMode == MeasureMode.Exactly ? width : style.Wrap || style.Ellipsis ? MathF.Min(whole, maxWidth) : whole;
        return new LayoutSize(measuredWidth, TotalHeight);
    }

    public float TotalHeight
    {
        get
        {
            var height = 0f;
            foreach (var line in lines)
            {
                height += line.Height;
            }

            return height;
        }
    }

    public float FirstBaseline => lines.Count > 0 ? lines[0].Baseline : 0f;

    /// <summary>
    /// Shapes the text, and breaks it into lines as an unbounded width would: the lines of a text that neither wraps nor
    /// ends in an ellipsis are the same at any width, and the others are broken again at theirs, into the lists made here.
    /// What its layout then asks is answered as if it had been asked first.
    /// </summary>
    public void ShapeAhead() => Arrange(float.PositiveInfinity);

    /// <summary>
    /// Makes room ahead for a text of up to <paramref name="units"/> UTF-16 units in one line and one run: its glyphs, its
    /// advances, its line and its run kept for drawing. A label made ahead for a text still unknown, such as a name plate
    /// of the crowd a sector shows at sign-in, then makes none of them in the frame that first lays it out and draws it.
    /// </summary>
    public void Reserve(int units)
    {
        EnsureCapacity(units);
        if (charAdvance.Length < units)
        {
            charAdvance = new float[units];
        }

        lines.Capacity = Math.Max(lines.Capacity, 1);
        kept.Capacity = Math.Max(kept.Capacity, 1);
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/> (when it wraps).</summary>
    public void Arrange(float maxWidth)
    {
        Shape();
        if (arrangedWidth.Equals(maxWidth) && lines.Count > 0)
        {
            return;
        }

        // Lines that neither wrap nor end in an ellipsis are the same at any width: a label that moves towards
        // an edge, and so gets less room, is not broken into lines again.
        if (!style.Wrap && !style.Ellipsis && !float.IsNaN(arrangedWidth) && lines.Count > 0)
        {
            arrangedWidth = maxWidth;
            return;
        }

        arrangedWidth = maxWidth;
        lines.Clear();
        // Room for the one line that nearly every label has, not the four a list makes room for at first.
        if (lines.Capacity == 0)
        {
            lines.Capacity = 1;
        }

        CharactersRead = text.Length;
        keptValid = false;
        var wrap = style.Wrap && float.IsFinite(maxWidth);
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A text that does not wrap keeps to one line, as a browser's does: a line break in it, which only a text
            // from outside brings, stands as a blank instead of standing the label a line higher.
            if (c == '\n' && style.Wrap)
            {
                AddLine(lineStart, i, i + 1);
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }

            var advance = charAdvance[i];
            if (wrap && width + advance > maxWidth + 0.01f && i > lineStart && c != ' ')
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, at, at);
                lineStart = at;
                width = 0f;
                CharactersRead += i - at;
                for (var k = at; k < i; k++)
                {
                    width += charAdvance[k];
                }

                lastBreak = -1;
            }

            width += advance;
            if (c is ' ' or ZeroWidthSpace or '-' or '\t')
            {
                lastBreak = i + 1;
            }
        }

        AddLine(lineStart, text.Length, text.Length);
        if (style.Ellipsis && float.IsFinite(maxWidth))
        {
            ApplyEllipsis(maxWidth);
        }

        if (MaxLines > 0 && lines.Count > MaxLines)
        {
            EndAfter(MaxLines, maxWidth);
        }
    }

    /// <summary>The most lines the text is broken into; 0 for no limit. The last one shown ends in an ellipsis.</summary>
    public int MaxLines
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                arrangedWidth = float.NaN;
                keptValid = false;
            }
        }
    }

    /// <summary>Keeps the first lines and ends the last of them in an ellipsis, within the width where there is one.</summary>
    private void EndAfter(int count, float maxWidth)
    {
        lines.RemoveRange(count, lines.Count - count);
        var line = lines[^1];
        var room = float.IsFinite(maxWidth) ? maxWidth : float.PositiveInfinity;
        var (cut, width) = CutBefore(line.Start, line.EllipsisAt >= 0 ? line.EllipsisAt : line.End, room);
        lines[^1] = line with { EllipsisAt = cut, Width = width + ellipsisWidth, FullWidth = width + ellipsisWidth };
    }

    private void AddLine(int start, int end, int next)
    {
        var width = 0f;
        var visible = 0f;
        CharactersRead += end - start;
        for (var i = start; i < end; i++)
        {
            width += charAdvance[i];
            if (text[i] != ' ')
            {
                visible = width;
            }
        }

        var ascent = 0f;
        var descent = 0f;
        if (spans.Count > 0 || HasFallback)
        {
            CharactersRead += Math.Min(Math.Max(end, start + 1), text.Length) - start;
            for (var i = start; i < Math.Min(Math.Max(end, start + 1), text.Length); i++)
            {
                ascent = MathF.Max(ascent, charAscent[i]);
                descent = MathF.Max(descent, charDescent[i]);
            }
        }

        if (ascent == 0f && primary is not null)
        {
            ascent = primary.Ascent * style.Size;
            descent = primary.Descent * style.Size;
        }

        var y = lines.Count > 0 ? lines[^1].Y + lines[^1].Height : 0f;
        lines.Add(new Line(start, end, next, visible, width, y, (ascent + descent) * LineHeightFactor, ascent, -1));
    }

    private void ApplyEllipsis(float maxWidth)
    {
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            if (line.Width <= maxWidth + 0.01f)
            {
                continue;
            }

            var (cut, width) = CutBefore(line.Start, line.End, maxWidth);
            lines[l] = line with { EllipsisAt = cut, Width = width + ellipsisWidth, FullWidth = width + ellipsisWidth };
        }
    }

    /// <summary>
    /// Where a line of the characters [start, end) is cut so that an ellipsis after it fits in <paramref name="room"/>,
    /// and the width kept. The ellipsis follows the last character that shows: blanks before it would stand as a gap.
    /// </summary>
    private (int Cut, float Width) CutBefore(int start, int end, float room)
    {
        var width = 0f;
        var cut = start;
        CharactersRead += end - start;
        for (var i = start; i < end; i++)
        {
            if (width + charAdvance[i] + ellipsisWidth > room)
            {
                break;
            }

            width += charAdvance[i];
            cut = i + 1;
        }

        while (cut > start && (text[cut - 1] == ' ' || Unseen(text[cut - 1])))
        {
            cut--;
            width -= charAdvance[cut];
        }

        return (cut, width);
    }

    private void Shape()
    {
        if (shaped)
        {
            return;
        }

        shaped = true;
        Shapes++;
        HasFallback = false;
        primary = Fonts.Get(style.Family, style.Weight);
        glyphCount = 0;
        runCount = 0;
        laterRuns?.Clear();
        EnsureCapacity(text.Length);
        charAdvance = text.Length <= charAdvance.Length ? charAdvance : new float[text.Length];
        Array.Clear(charAdvance, 0, Math.Min(charAdvance.Length, text.Length));
        var runStart = 0;
        FontFace? runFace = null;
        var runSize = style.Size;
        for (var i = 0; i < text.Length;)
        {
            var cp = TextExtensions.ConvertToUtf32OrReplacement(text, i, out var units);
            var face = FaceFor(cp);
            var size = SizeAt(i);
            if (runFace is not null && (face != runFace || size != runSize))
            {
                ShapeRun(runStart, i - runStart, runFace, runSize);
                runStart = i;
            }

            runFace = face;
            runSize = size;
            i += units;
        }

        if (runFace is not null && runStart < text.Length)
        {
            ShapeRun(runStart, text.Length - runStart, runFace, runSize);
        }

        for (var g = 0; g < glyphCount; g++)
        {
            charAdvance[glyphs[g].Cluster] += glyphs[g].Advance;
        }

        if (spans.Count > 0 || HasFallback)
        {
            MeasureHeights();
        }

        if (style.LetterSpacing != 0f)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (!char.IsLowSurrogate(text[i]) && text[i] is not (ZeroWidthSpace or '\n'))
                {
                    charAdvance[i] += style.LetterSpacing;
                }
            }
        }

        var ellipsis = ShapeCache.Get(EllipsisText, primary, style.Tabular);
        ellipsisGlyph = ellipsis.Glyphs.Length > 0 ? ellipsis.Glyphs[0] : (ushort)0;
        ellipsisWidth = ellipsis.Advances.Length > 0 ? ellipsis.Advances[0] * style.Size : 0f;
    }

    /// <summary>
    /// The tallest glyph of each character, for lines of mixed sizes or faces: a line then reads its own characters
    /// only, so breaking a long text takes time in proportion to its length.
    /// </summary>
    private void MeasureHeights()
    {
        charAscent = text.Length <= charAscent.Length ? charAscent : new float[text.Length];
        charDescent = text.Length <= charDescent.Length ? charDescent : new float[text.Length];
        Array.Clear(charAscent, 0, Math.Min(charAscent.Length, text.Length));
        Array.Clear(charDescent, 0, Math.Min(charDescent.Length, text.Length));
        for (var g = 0; g < glyphCount; g++)
        {
            var glyph = glyphs[g];
            var (face, size) = RunOf(glyph);
            charAscent[glyph.Cluster] = MathF.Max(charAscent[glyph.Cluster], face.Ascent * size);
            charDescent[glyph.Cluster] = MathF.Max(charDescent[glyph.Cluster], face.Descent * size);
        }
    }

    private bool HasFallback { get; set; }

    private FontFace FaceFor(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == ZeroWidthSpace || primary!.Has(codePoint))
        {
            return primary!;
        }

        var fallback = Fonts.Fallback(codePoint, style.Weight);
        HasFallback |= fallback is not null;
        return fallback ?? primary;
    }

    private float SizeAt(int index)
    {
        var size = style.Size;
        foreach (var span in spans)
        {
            if (span.Size is { } s && index >= span.Start && index < span.Start + span.Length)
            {
                size = s;
            }
        }

        return size;
    }

    private void ShapeRun(int start, int length, FontFace face, float size)
    {
        var run = ShapeCache.Get(text.Substring(start, length), face, style.Tabular);
        EnsureCapacity(glyphCount + run.Glyphs.Length);
        var index = runCount++;
        if (index == 0)
        {
            (firstRunFace, firstRunSize) = (face, size);
        }
        else
        {
            (laterRuns ??= []).Add((face, size));
        }

        var blank = -1f;
        for (var g = 0; g < run.Glyphs.Length; g++)
        {
            var cluster = start + run.Clusters[g];
            var c = text[cluster];
            var advance = run.Advances[g] * size;
            if (Unseen(c))
            {
                // In a text that keeps to one line a line break stands as a blank, so that the words on either side stay
                // apart; a tab and any other control character, which only a text from outside holds, stand as a blank
                // too, as a label's white space does in a browser: a tab's own width would open a gap in the line.
                blank = blank >= 0f ? blank : BlankAdvance(face) * size;
                advance = c switch
                {
                    '\n' => style.Wrap ? 0f : blank,
                    '\r' or ZeroWidthSpace => 0f,
                    _ => blank,
                };
            }

            glyphs[glyphCount++] = new Glyph(Unseen(c) ? (ushort)0 : run.Glyphs[g], index, advance, cluster);
        }
    }

    /// <summary>
    /// Characters that take room, or none, but show no glyph: the fonts have none for them, and their missing-glyph box
    /// is not in the text.
    /// </summary>
    private static bool Unseen(char c) => c == ZeroWidthSpace || char.IsControl(c);

    private float BlankAdvance(FontFace face)
    {
        var blank = ShapeCache.Get(" ", face, style.Tabular);
        return blank.Advances.Length > 0 ? blank.Advances[0] : 0f;
    }

    /// <summary>The face and size of the run a glyph was shaped in.</summary>
    private (FontFace Face, float Size) RunOf(in Glyph glyph) => glyph.Run == 0 ? (firstRunFace!, firstRunSize) : laterRuns![glyph.Run - 1];

    private void EnsureCapacity(int count)
    {
        if (glyphs.Length >= count)
        {
            return;
        }

        Array.Resize(ref glyphs, Math.Max(count, glyphs.Length * 2));
    }

    // ---- Geometry -------------------------------------------------------------------------------------------

    /// <summary>The horizontal offset of a line within a box of <paramref name="boxWidth"/>.</summary>
    public float LineOffset(in Line line, float boxWidth) => style.Align switch
    {
        TextAlign.Center => MathF.Max(0f, (boxWidth - line.Width) / 2f),
        TextAlign.Right => MathF.Max(0f, boxWidth - line.Width),
        _ => 0f,
    };

    public int LineOf(int index)
    {
        for (var l = 0; l < lines.Count; l++)
        {
            if (index < lines[l].Next || l == lines.Count - 1)
            {
                return l;
            }
        }

        return 0;
    }

    /// <summary>The caret's top-left corner before the character at <paramref name="index"/>, in box coordinates.</summary>
    public Vector2 CaretPosition(int index, float boxWidth)
    {
        if (lines.Count == 0)
        {
            return Vector2.Zero;
        }

        var l = LineOf(index);
        var line = lines[l];
        var x = LineOffset(line, boxWidth);
        for (var i = line.Start; i < Math.Min(index, line.End); i++)
        {
            x += charAdvance[i];
        }

        return new Vector2(x, line.Y);
    }

    /// <summary>The index of the caret place nearest to a point in box coordinates.</summary>
    public int HitTest(Vector2 point, float boxWidth)
    {
        if (lines.Count == 0)
        {
            return 0;
        }

        var l = 0;
        while (l < lines.Count - 1 && point.Y >= lines[l].Y + lines[l].Height)
        {
            l++;
        }

        var line = lines[l];
        var x = LineOffset(line, boxWidth);
        for (var i = line.Start; i < line.End; i++)
        {
            var advance = charAdvance[i];
            if (point.X < x + advance / 2f)
            {
                return SafeIndex(i);
            }

            x += advance;
        }

        return line.End;
    }

    private int SafeIndex(int index) => index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) ? index - 1 : index;

    // ---- Drawing --------------------------------------------------------------------------------------------

    /// <summary>Draws the lines at (x, y), the top-left of the text box, in <paramref name="color"/>.</summary>
    public void Draw(SKCanvas canvas, float x, float y, float boxWidth, Color color, TextShadow? shadow, float opacity)
    {
        if (lines.Count == 0 || glyphCount == 0)
        {
            return;
        }

        KeepRuns(boxWidth);
        var paint = DrawTools.Paint;
        if (shadow is { } s && s.Color.A > 0f)
        {
            paint.Color = ToSk(s.Color, opacity);
            paint.MaskFilter = s.Blur > 0f ? DrawTools.Blur(s.Blur / 2f) : null;
            DrawRuns(canvas, paint, x + s.OffsetX, y + s.OffsetY, null, opacity);
            paint.MaskFilter = null;
        }

        paint.Color = ToSk(color, opacity);
        DrawRuns(canvas, paint, x, y, color, opacity);
    }

    /// <summary>How many runs of glyphs are kept ready to draw; none until the text is drawn, and none once let go.</summary>
    internal int KeptRuns => kept.Count;

    /// <summary>The native run kept at <paramref name="index"/>, to tell a run shared with other layouts from one of its own.</summary>
    internal nint KeptRunHandle(int index) => kept[index].Blob?.Handle ?? 0;

    /// <summary>
    /// Lets go of the runs kept for drawing: a text that leaves the screen's tree frees them now, instead of when the
    /// collector finds them; drawn again, it makes them anew.
    /// </summary>
    public void ReleaseRuns()
    {
        foreach (var run in kept)
        {
            if (!run.Shared)
            {
                run.Blob?.Dispose();
            }
        }

        kept.Clear();
        keptValid = false;
    }

    private void DrawRuns(SKCanvas canvas, SKPaint paint, float x, float y, Color? baseColor, float opacity)
    {
        var restore = paint.Color;
        foreach (var run in kept)
        {
            if (baseColor is not null && run.Color is { } c)
            {
                paint.Color = ToSk(c, opacity);
            }

            if (run.Blob is not null)
            {
                canvas.DrawText(run.Blob, x, y, paint);
            }

            if (baseColor is not null && run.Strike is { } strike)
            {
                canvas.DrawRect(x + strike.Left, y + strike.Top, strike.Width, strike.Height, paint);
            }

            paint.Color = restore;
        }
    }

    /// <summary>
    /// Makes the runs of glyphs that drawing needs, placed from the box's top-left corner, unless those of the same lines
    /// at the same box width are kept: a text that stays the same is drawn frame after frame (names over ships, the
    /// display's captions), and every run drawn made a native object and its wrapper.
    /// </summary>
    private void KeepRuns(float boxWidth)
    {
        if (keptValid && (style.Align == TextAlign.Left || keptWidth.Equals(boxWidth)))
        {
            return;
        }

        ReleaseRuns();
        keptValid = true;
        keptWidth = boxWidth;
        // Room for the one run that nearly every label has, not the four a list makes room for at first: a run is some
        // fifty bytes, and a crowd's name plates are all first drawn in one frame.
        if (kept.Capacity == 0)
        {
            kept.Capacity = 1;
        }

        if (sharedIn is { } table && KeepSharedRun(table, boxWidth))
        {
            return;
        }

        var font = DrawTools.Font;
        var g = 0;
        foreach (var line in lines)
        {
            var pen = LineOffset(line, boxWidth);
            var baseline = line.Y + line.Baseline;
            var end = line.EllipsisAt >= 0 ? line.EllipsisAt : line.End;
            while (g < glyphCount && glyphs[g].Cluster < line.Start)
            {
                g++;
            }

            var runFirst = g;
            var runPen = pen;
            while (g < glyphCount && glyphs[g].Cluster < end)
            {
                var next = g + 1;
                var sameRun = next < glyphCount && glyphs[next].Cluster < end && RunOf(glyphs[next]) == RunOf(glyphs[runFirst])
                    && ColorAt(glyphs[next].Cluster) == ColorAt(glyphs[runFirst].Cluster);
                if (!sameRun)
                {
                    runPen = KeepRun(font, runFirst, next, runPen, baseline);
                    runFirst = next;
                }

                g = next;
            }

            if (line.EllipsisAt >= 0 && primary is not null)
            {
                font.Typeface = primary.Typeface;
                font.Size = style.Size;
                ReadOnlySpan<ushort> ellipsis = [ellipsisGlyph];
                if (SKTextBlob.CreatePositioned(MemoryMarshal.AsBytes(ellipsis), SKTextEncoding.GlyphId, font, [new SKPoint(runPen, baseline)]) is { } blob)
                {
                    kept.Add(new KeptRun(blob, null, null));
                }
            }

            while (g < glyphCount && glyphs[g].Cluster < line.Next)
            {
                g++;
            }
        }
    }

    /// <summary>
    /// Keeps the one run of a short plain line from those shared, made and shared first if none is: false for a text that
    /// is not one (markup, several lines or faces, an ellipsis, too long), which keeps runs of its own.
    /// </summary>
    private bool KeepSharedRun(SharedRuns table, float boxWidth)
    {
        if (spans.Count > 0 || lines.Count != 1 || runCount != 1 || lines[0].EllipsisAt >= 0 || text.Length > table.MaxLength)
        {
            return false;
        }

        var line = lines[0];
        var key = new SharedRuns.Key(text, style, LineOffset(line, boxWidth), line.Y + line.Baseline);
        if (table.TryGet(key, out var shared))
        {
            kept.Add(new KeptRun(shared, null, null, Shared: true));
            return true;
        }

        var first = 0;
        while (first < glyphCount && glyphs[first].Cluster < line.Start)
        {
            first++;
        }

        var end = first;
        while (end < glyphCount && glyphs[end].Cluster < line.End)
        {
            end++;
        }

        _ = KeepRun(DrawTools.Font, first, end, key.Pen, key.Baseline);
        if (kept.Count == 0)
        {
            return true;
        }

        if (kept[0].Blob is { } blob && table.TryAdd(key, blob))
        {
            kept[0] = kept[0] with { Shared = true };
        }

        return true;
    }

    private float KeepRun(SKFont font, int first, int end, float pen, float baseline)
    {
        var count = end - first;
        if (count <= 0)
        {
            return pen;
        }

        var (face, size) = RunOf(glyphs[first]);
        font.Typeface = face.Typeface;
        font.Size = size;
        var ids = DrawTools.Ids(count);
        var points = DrawTools.Points(count);
        var startPen = pen;
        var previousCluster = -1;
        var drawn = 0;
        for (var i = 0; i < count; i++)
        {
            var g = first + i;
            if (!Unseen(text[glyphs[g].Cluster]))
            {
                ids[drawn] = glyphs[g].Id;
                points[drawn++] = new SKPoint(pen, baseline);
            }

            pen += glyphs[g].Advance;
            var cluster = glyphs[g].Cluster;
            if (cluster != previousCluster && style.LetterSpacing != 0f && text[cluster] is not (ZeroWidthSpace or '\n'))
            {
                pen += style.LetterSpacing;
            }

            previousCluster = cluster;
        }

        SKRect? strike = null;
        if (StrikeAt(glyphs[first].Cluster))
        {
            var thickness = MathF.Max(1f, face.StrikeThickness * font.Size);
            var top = baseline - face.StrikeOffset * font.Size - thickness / 2f;
            strike = SKRect.Create(startPen, top, pen - startPen, thickness);
        }

        SKTextBlob? blob = null;
        if (drawn > 0)
        {
            var runs = DrawTools.Builder;
            runs.AddPositionedRun(ids[..drawn], font, points[..drawn]);
            blob = runs.Build();
        }

        kept.Add(new KeptRun(blob, ColorAt(glyphs[first].Cluster), strike));

        return pen;
    }

    private Color? ColorAt(int index)
    {
        Color? color = null;
        foreach (var span in spans)
        {
            if (span.Color is { } c && index >= span.Start && index < span.Start + span.Length)
            {
                color = c;
            }
        }

        return color;
    }

    private bool StrikeAt(int index)
    {
        foreach (var span in spans)
        {
            if (span.Strike && index >= span.Start && index < span.Start + span.Length)
            {
                return true;
            }
        }

        return false;
    }

    internal static SKColor ToSk(Color c, float opacity = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * opacity * 255f + 0.5f, 0f, 255f));

    /// <summary>One line: characters [Start, End) shown, Next the first of the next line; Width without trailing blanks.</summary>
    internal readonly record struct Line(int Start, int End, int Next, float Width, float FullWidth, float Y, float Height,
        float Baseline, int EllipsisAt);

    /// <summary>
    /// A run of glyphs placed from the box's top-left corner, its markup colour if any, and where it is struck through;
    /// a shared one belongs to <see cref="SharedRuns"/>, which alone lets it go.
    /// </summary>
    private readonly record struct KeptRun(SKTextBlob? Blob, Color? Color, SKRect? Strike, bool Shared = false);
}

/// <summary>
/// Runs of glyphs for short plain lines, shared by the layouts that ask for them: many labels showing one of a few texts
/// that change as each is used again, such as numbers rising over a fight, each made a native run and its wrapper for
/// every text it took. A run is made once for its text, style and place in the box, and kept for the whole run of the
/// program; once a table's <see cref="Capacity"/> are kept, others are not shared. A run is never changed once made, so
/// that several threads may draw it.
/// </summary>
/// <remarks>
/// The names a crowd shows (one of a bounded set, such as a kind of ship with its level) are shared in a table of their
/// own: however many kinds a long session meets, they never take the room of the numbers and short words.
/// </remarks>
internal sealed class SharedRuns(int maxLength, int capacity)
{
    /// <summary>Numbers and short words.</summary>
    public static readonly SharedRuns Short = new(8, 512);

    /// <summary>Names of one line that many labels show at once: a kind and its level.</summary>
    public static readonly SharedRuns Names = new(24, 256);

    /// <summary>The longest text, in UTF-16 units, whose run is shared.</summary>
    public int MaxLength { get; } = maxLength;

    /// <summary>How many runs are shared at most, a few hundred bytes each.</summary>
    public int Capacity { get; } = capacity;

    private readonly Lock gate = new();
    private readonly Dictionary<Key, SKTextBlob> runs = new(capacity);

    /// <summary>How many runs are shared now.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return runs.Count;
            }
        }
    }

    public bool TryGet(Key key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out SKTextBlob run)
    {
        lock (gate)
        {
            return runs.TryGetValue(key, out run);
        }
    }

    /// <summary>Shares a run made for the key; false when the table is full or another thread shared one first.</summary>
    public bool TryAdd(Key key, SKTextBlob run)
    {
        lock (gate)
        {
            return runs.Count < Capacity && runs.TryAdd(key, run);
        }
    }

    /// <summary>A text in a style, its run starting at the pen and lying on the baseline, both from the box's top-left corner.</summary>
    internal readonly record struct Key(string Text, TextStyle Style, float Pen, float Baseline);
}

/// <summary>
/// What drawing text needs from one run to the next, kept per thread: the paint, the font and the glyph buffers used to
/// be made anew for every text drawn, hundreds a frame on the flight display, and that garbage came back every frame.
/// </summary>
internal static class DrawTools
{
    [ThreadStatic]
    private static SKPaint? paint;

    [ThreadStatic]
    private static SKFont? font;

    [ThreadStatic]
    private static ushort[]? ids;

    [ThreadStatic]
    private static SKPoint[]? points;

    [ThreadStatic]
    private static SKTextBlobBuilder? builder;

    /// <summary>The antialiased paint for text, whose colour and mask filter each use sets and clears.</summary>
    public static SKPaint Paint => paint ??= new SKPaint { IsAntialias = true };

    /// <summary>
    /// The builder of the runs of glyphs kept for drawing, left empty by each run built: made for each run, it and its run
    /// buffer were about a hundred bytes of every label's first drawing, and a crowd's name plates are all first drawn in
    /// one frame.
    /// </summary>
    public static SKTextBlobBuilder Builder => builder ??= new SKTextBlobBuilder();

    /// <summary>The font for text, whose face and size each run sets.</summary>
    public static SKFont Font => font ??= new SKFont { Edging = SKFontEdging.SubpixelAntialias, Subpixel = true, Hinting = SKFontHinting.Slight };

    /// <summary>
    /// The blur of a text shadow of <paramref name="sigma"/>, kept: the style sheets use a few, and each shadowed text drawn
    /// made one. Past <see cref="MaxBlurs"/> kept, the oldest is let go.
    /// </summary>
    public static SKMaskFilter Blur(float sigma)
    {
        var kept = blurs ??= [];
        for (var i = 0; i < kept.Count; i++)
        {
            if (kept[i].Sigma == sigma)
            {
                return kept[i].Filter;
            }
        }

        if (kept.Count == MaxBlurs)
        {
            kept[0].Filter.Dispose();
            kept.RemoveAt(0);
        }

        var filter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        kept.Add((sigma, filter));
        return filter;
    }

    private const int MaxBlurs = 8;

    [ThreadStatic]
    private static List<(float Sigma, SKMaskFilter Filter)>? blurs;

    public static Span<ushort> Ids(int count) => Grown(ref ids, count).AsSpan(0, count);

    public static Span<SKPoint> Points(int count) => Grown(ref points, count).AsSpan(0, count);

    private static T[] Grown<T>(ref T[]? buffer, int count)
    {
        if (buffer is null || buffer.Length < count)
        {
            buffer = new T[Math.Max(count, Math.Max(64, (buffer?.Length ?? 0) * 2))];
        }

        return buffer;
    }
}

/// <summary>
/// A shaped glyph: its id in its face, the run of the text it was shaped in (which gives its face and size), its advance at
/// its size, and the UTF-16 index of the text it starts at.
/// </summary>
internal readonly record struct Glyph(ushort Id, int Run, float Advance, int Cluster);

/// <summary>Shaped runs by text, face and features, so that rebuilt pages do not shape the same words again.</summary>
internal static class ShapeCache
{
    private const int Capacity = 8192;

    private static readonly Lock gate = new();
    // Made with room for all it may hold, once, when the first text is shaped as the program starts: grown by doubling, its
    // tables were made anew at about 1,400, 2,800 and 5,700 runs, up to half a megabyte, in whatever frame of play shaped
    // the text that crossed the line.
    private static readonly Dictionary<(string Text, FontFace Face, bool Tabular), ShapedRun> cache = new(Capacity);
    private static readonly HarfBuzzSharp.Buffer shapingBuffer = new();
    private static readonly HarfBuzzSharp.Feature[] tabularFeatures = [new(HarfBuzzSharp.Tag.Parse("tnum"), 1u, 0u, uint.MaxValue)];

    /// <summary>How many shaped runs are kept now.</summary>
    public static int Count
    {
        get
        {
            lock (gate)
            {
                return cache.Count;
            }
        }
    }

    /// <summary>Lets go of every shaped run, as a cache grown to its capacity does; texts are shaped anew as they come.</summary>
    internal static void Clear()
    {
        lock (gate)
        {
            cache.Clear();
        }
    }

    public static ShapedRun Get(string text, FontFace face, bool tabular)
    {
        lock (gate)
        {
            return GetLocked(text, face, tabular);
        }
    }

    private static ShapedRun GetLocked(string text, FontFace face, bool tabular)
    {
        if (cache.TryGetValue((text, face, tabular), out var run))
        {
            return run;
        }

        if (cache.Count >= Capacity)
        {
            cache.Clear();
        }

        run = Shape(text, face, tabular);
        cache[(text, face, tabular)] = run;
        return run;
    }

    private static ShapedRun Shape(string text, FontFace face, bool tabular)
    {
        // One buffer for every run shaped (under the cache's lock), instead of a native one made and freed per run.
        var buffer = shapingBuffer;
        buffer.ClearContents();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        if (buffer.Direction == HarfBuzzSharp.Direction.RightToLeft)
        {
            buffer.Direction = HarfBuzzSharp.Direction.LeftToRight;
        }

        face.ShapingFont.Shape(buffer, tabular ? tabularFeatures : []);
        // Read in place: the buffer's array properties copy both out anew, two arrays for every text shaped.
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var run = new ShapedRun(new ushort[infos.Length], new float[infos.Length], new int[infos.Length]);
        for (var i = 0; i < infos.Length; i++)
        {
            run.Glyphs[i] = (ushort)infos[i].Codepoint;
            run.Advances[i] = positions[i].XAdvance / (float)FontFace.ShapeScale;
            run.Clusters[i] = (int)infos[i].Cluster;
        }

        return run;
    }
}

/// <summary>Glyphs of one run with their advances per unit of font size and the UTF-16 index each starts at.</summary>
internal sealed record ShapedRun(ushort[] Glyphs, float[] Advances, int[] Clusters);

internal static class TextExtensions
{
    /// <summary>The code point at <paramref name="index"/>; a lone surrogate counts as U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(string text, int index, out int units)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        units = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
