using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <content>
/// Small rounded and bordered boxes drawn from kept rasters of themselves. Skia's CPU raster covers a rounded shape with
/// antialiased edges many times slower than it copies the same pixels: a talent's disc cost some 80 µs, its copy under
/// 10, and a page shows dozens of discs, pips, badges and buttons. The rasters are kept by what decides their pixels, so
/// every box with the same look, size and fraction of a pixel shares one, and a page built anew on opening finds those
/// its painting ahead made. Larger boxes are drawn as vectors: most of what they cost is blending their inside, which a
/// copy costs as well. Low, wide strips (a list's rows) are kept too: their rounded ends and border cost more than their
/// inside, and the rows of one list share a size, so a few rasters serve them all.
/// </content>
internal sealed partial class PanelRenderer
{
    /// <summary>Boxes covering more device pixels than this are drawn as vectors: a raster of at most 144 KB.</summary>
    private const int KeptBoxPixelsEach = 192 * 192;

    /// <summary>A strip no taller than this, in device pixels, is kept up to <see cref="KeptStripWidth"/> wide.</summary>
    private const int KeptStripHeight = 96;

    private const int KeptStripWidth = 2048;

    /// <summary>
    /// How many device pixels the kept rasters may hold together: 16 MB. Every page of the deck at 1600 by 900 keeps about
    /// 2.1 million together, most of them in its rows; within a bound below that, opening the pages one after another let
    /// go of the rasters of those readied ahead and not yet opened, which their first opening then drew anew.
    /// </summary>
    private const long KeptBoxPixels = 4 * 1024 * 1024;

    /// <summary>A box this far off the canvas's origin, in device pixels, is never kept.</summary>
    private const float FarOff = 1 << 20;

    /// <summary>How many boxes' rasters are kept at once.</summary>
    private const int KeptBoxLimit = 512;

    // With room for every box kept from the start: grown by doubling, the table made arrays of 10, 22 and 47 KB in the
    // frames that painted a page's strip ahead as the boxes kept passed its sizes, a strip's whole share in one.
    private readonly Dictionary<BoxKey, KeptBox> boxes = new(KeptBoxLimit + 1);
    /// <summary>How many looks drawn once are remembered before all are forgotten.</summary>
    private const int SeenBoxLimit = KeptBoxLimit * 4;

    // With room for every look it may remember from the start, for the same reason: moving plates bring new looks at a
    // fraction of a pixel each frame, and the set grew by doubling in flight: 43 KB in the frame that passed 197 looks,
    // some 80 KB past 431 and 160 KB, among the large objects, past 877.
    private readonly HashSet<BoxKey> seenBoxes = new(SeenBoxLimit + 1);
    private long boxPixels;
    private int boxesDrawn;

    /// <summary>Whether boxes are drawn from kept rasters; off, every box is drawn as a vector, to compare with.</summary>
    internal bool KeepsBoxes { get; set; } = true;

    /// <summary>How many boxes' rasters are kept now.</summary>
    internal int KeptBoxCount => boxes.Count;

    /// <summary>How many looks drawn once may be remembered before that table grows.</summary>
    internal int SeenBoxRoom => seenBoxes.EnsureCapacity(0);

    /// <summary>The stamp the last box drawn from a raster was given; a test sets it close to where it would wrap.</summary>
    internal int BoxStamp
    {
        get => boxesDrawn;
        set => boxesDrawn = value;
    }

    /// <summary>
    /// Draws the element's background colour and its uniform border from a kept raster, when that is all its box paints and
    /// the canvas stands upright; false leaves both to be drawn as vectors.
    /// </summary>
    private bool DrawKeptBox(SKCanvas canvas, ComputedStyle s, SKRect box)
    {
        var border = UniformBorder(s);
        var fill = s.BackgroundColor.A > 0f;
        if (!KeepsBoxes || border is null || (!fill && border.Value.Color.A <= 0f) || (!s.HasRadius && border.Value.Width <= 0f)
            || s.BackgroundGradient is { Stops.Count: >= 2 } || s.BackgroundImage is not null)
        {
            return false;
        }

        var m = canvas.TotalMatrix;
        if (!Upright(m) || PlaceBox(s, border.Value, box, m) is not { } place)
        {
            return false;
        }

        if (boxes.TryGetValue(place.Key, out var kept))
        {
            kept.Drawn = Stamp();
        }
        else if (paintingAhead || SeenOnce(place.Key))
        {
            // Painted ahead, a box is the page's that is about to be shown, its rows too: kept now, its first showing
            // finds it made, where it otherwise made a raster of each row, some 0.25 ms each, in the frame that opened it.
            // Stamped before it is kept, so that making room lets go of older rasters and never of this one.
            kept = new KeptBox(PaintBox(place.Key)) { Drawn = Stamp() };
            Keep(place.Key, kept);
        }
        else
        {
            return false;
        }

        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(kept.Image, place.Left, place.Top, new SKSamplingOptions(SKFilterMode.Nearest));
        canvas.Restore();
        return true;
    }

    /// <summary>
    /// The next stamp of a box drawn. Some hundreds of boxes drawn a frame, at a high frame rate, run the count out in a
    /// long game; wrapped, the newest boxes would be the oldest, and making room would let go of the one about to be
    /// drawn. So the kept boxes are numbered again from one, in the order they were drawn, before the count runs out.
    /// </summary>
    private int Stamp()
    {
        if (boxesDrawn == int.MaxValue)
        {
            var byAge = new KeptBox[boxes.Count];
            var stamps = new int[boxes.Count];
            var i = 0;
            foreach (var box in boxes.Values)
            {
                (byAge[i], stamps[i]) = (box, box.Drawn);
                i++;
            }

            Array.Sort(stamps, byAge);
            for (i = 0; i < byAge.Length; i++)
            {
                byAge[i].Drawn = i + 1;
            }

            boxesDrawn = byAge.Length;
        }

        return ++boxesDrawn;
    }

    /// <summary>
    /// Whether a look was drawn before. Its raster is made when it is drawn the second time: making it costs about as
    /// much as drawing the box, which a look drawn only once (a box in the middle of a transition) would pay for nothing.
    /// </summary>
    private bool SeenOnce(BoxKey key)
    {
        if (seenBoxes.Remove(key))
        {
            return true;
        }

        if (seenBoxes.Count >= SeenBoxLimit)
        {
            seenBoxes.Clear();
        }

        seenBoxes.Add(key);
        return false;
    }

    /// <summary>The width and colour of a border that is the same on all four sides; none when the sides differ.</summary>
    private static (float Width, Color Color)? UniformBorder(ComputedStyle s)
    {
        if (!s.HasBorder)
        {
            return (0f, default);
        }

        var uniform = s.BorderTopWidth == s.BorderRightWidth && s.BorderTopWidth == s.BorderBottomWidth
            && s.BorderTopWidth == s.BorderLeftWidth && s.BorderTopColor == s.BorderRightColor
            && s.BorderTopColor == s.BorderBottomColor && s.BorderTopColor == s.BorderLeftColor;
        return uniform ? (s.BorderTopWidth, s.BorderTopColor.A > 0f ? s.BorderTopColor : default) : null;
    }

    /// <summary>Where a box lands on the device's whole pixels, and the key of its raster; none when it is too large to keep.</summary>
    private static BoxPlace? PlaceBox(ComputedStyle s, (float Width, Color Color) border, SKRect box, SKMatrix m)
    {
        var (sx, sy) = (m.ScaleX, m.ScaleY);
        var left = m.TransX + (box.Left * sx);
        var top = m.TransY + (box.Top * sy);
        var (width, height) = (box.Width * sx, box.Height * sy);
        // A box far off the canvas is left to the vector, whose whole pixels would not fit an integer.
        if (!(MathF.Abs(left) < FarOff && MathF.Abs(top) < FarOff && width > 0f && height > 0f && width < MaxPictureSide && height < MaxPictureSide))
        {
            return null;
        }

        var (x0, y0) = (MathF.Floor(left), MathF.Floor(top));
        var columns = (int)MathF.Ceiling(left + width) - (int)x0;
        var rows = (int)MathF.Ceiling(top + height) - (int)y0;
        // A sliver thinner than a pixel that lies on a pixel's edge covers no whole pixel: nothing to keep.
        if (columns <= 0 || rows <= 0 || ((long)columns * rows > KeptBoxPixelsEach && (rows > KeptStripHeight || columns > KeptStripWidth)))
        {
            return null;
        }

        var key = new BoxKey(s.BackgroundColor.A > 0f ? s.BackgroundColor : default, border.Color, border.Width,
            s.BorderTopLeftRadius, s.BorderTopRightRadius, s.BorderBottomRightRadius, s.BorderBottomLeftRadius,
            sx, sy, KeyFraction(left - x0), KeyFraction(top - y0), width, height, columns, rows);
        return new BoxPlace(key, x0, y0);
    }

    /// <summary>Paints the box as the element's own drawing would: the background, then the border over it.</summary>
    private static SKImage PaintBox(BoxKey key)
    {
        using var raster = new Raster(key.Width, key.Height);
        var canvas = raster.Canvas;
        var (sx, sy) = (key.ScaleX, key.ScaleY);
        var rect = SKRect.Create(key.FractionX, key.FractionY, key.DeviceWidth, key.DeviceHeight);
        using var outer = Rounded(rect, key, 0f, 0f);
        using var paint = new SKPaint { IsAntialias = true };
        if (key.Fill.A > 0f)
        {
            paint.Color = TextLayout.ToSk(key.Fill);
            canvas.DrawRoundRect(outer, paint);
        }

        if (key.BorderWidth > 0f && key.Border.A > 0f)
        {
            using var inner = Rounded(rect, key, key.BorderWidth * sx, key.BorderWidth * sy);
            paint.Color = TextLayout.ToSk(key.Border);
            canvas.DrawRoundRectDifference(outer, inner, paint);
        }

        return raster.Keep();
    }

    /// <summary>The box's outline in device pixels, inset by a border's width, with radii as the element's own drawing gives them.</summary>
    private static SKRoundRect Rounded(SKRect rect, BoxKey key, float insetX, float insetY)
    {
        var bw = key.BorderWidth > 0f && insetX > 0f ? key.BorderWidth : 0f;
        var rr = new SKRoundRect();
        rr.SetRectRadii(new SKRect(rect.Left + insetX, rect.Top + insetY, rect.Right - insetX, rect.Bottom - insetY),
        [
            Radius(key.TopLeft), Radius(key.TopRight), Radius(key.BottomRight), Radius(key.BottomLeft),
        ]);
        return rr;

        SKPoint Radius(float r) => new(MathF.Max(0f, r - bw) * key.ScaleX, MathF.Max(0f, r - bw) * key.ScaleY);
    }

    /// <summary>Keeps a box's raster, letting go of the least recently drawn beyond the count or the pixels allowed.</summary>
    private void Keep(BoxKey key, KeptBox kept)
    {
        boxes[key] = kept;
        boxPixels += (long)key.Width * key.Height;
        if (boxes.Count <= KeptBoxLimit && boxPixels <= KeptBoxPixels)
        {
            return;
        }

        // Down to three quarters at once, so that a page of new looks does not sort the rest at every box. No two boxes
        // share a stamp, so each box's pixels ride below its stamp in one sorted number: sorting the boxes themselves
        // with a query compiled some thirty methods, 4 ms, in the frame that first made room.
        var byAge = new long[boxes.Count];
        var i = 0;
        foreach (var (old, box) in boxes)
        {
            byAge[i++] = ((long)box.Drawn << 32) | ((long)old.Width * old.Height);
        }

        Array.Sort(byAge);
        var (count, pixels, newestGone) = (boxes.Count, boxPixels, int.MinValue);
        foreach (var stamp in byAge)
        {
            if (count <= KeptBoxLimit * 3 / 4 && pixels <= KeptBoxPixels * 3 / 4)
            {
                break;
            }

            (count, pixels, newestGone) = (count - 1, pixels - (stamp & uint.MaxValue), (int)(stamp >> 32));
        }

        foreach (var (old, box) in boxes)
        {
            if (box.Drawn <= newestGone)
            {
                boxes.Remove(old);
                boxPixels -= (long)old.Width * old.Height;
                box.Image.Dispose();
            }
        }
    }

    private void DisposeBoxes()
    {
        foreach (var kept in boxes.Values)
        {
            kept.Image.Dispose();
        }

        boxes.Clear();
        seenBoxes.Clear();
        boxPixels = 0;
    }

    /// <summary>What decides a kept box's pixels: its look, its scale, the fraction of a pixel it starts at, and its size.</summary>
    private readonly record struct BoxKey(Color Fill, Color Border, float BorderWidth, float TopLeft, float TopRight, float BottomRight,
        float BottomLeft, float ScaleX, float ScaleY, float FractionX, float FractionY, float DeviceWidth, float DeviceHeight, int Width, int Height);

    /// <summary>A box's key and the device pixel its raster's corner lands on.</summary>
    private readonly record struct BoxPlace(BoxKey Key, float Left, float Top);

    private sealed record KeptBox(SKImage Image)
    {
        /// <summary>When it was last drawn, counted in kept boxes drawn.</summary>
        public int Drawn { get; set; }
    }
}
