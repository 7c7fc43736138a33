using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <content>
/// Rounded and bordered boxes drawn from kept pieces of themselves. Skia's CPU raster covers a rounded shape with
/// antialiased edges several times slower than it copies pixels or fills a plain rectangle, and a page shows up to two
/// hundred such boxes. A box's corners and border lie in its first and last rows and columns, and every row between them
/// is the same: so the box is painted once with its middle cut down to one row, and drawn back from its top and bottom
/// bands copied as they stand, the two ends of that one row stretched down, and a plain fill between them. The pieces are
/// kept by what decides their pixels, so every card, row and button with the same look, width and fraction of a pixel
/// shares them, and a page built anew on opening finds those its painting ahead made.
/// </content>
internal sealed partial class PanelRenderer
{
    /// <summary>Boxes whose kept pieces would hold more device pixels than this are drawn as vectors: some 190 KB.</summary>
    private const int KeptBoxPiece = 48 * 1024;

    /// <summary>How many device pixels the kept pieces may hold together: 4 MB.</summary>
    private const long KeptBoxPixels = 1024 * 1024;

    /// <summary>A box this far off the canvas's origin, in device pixels, is never kept.</summary>
    private const float FarOff = 1 << 20;

    /// <summary>How many boxes' pieces are kept at once.</summary>
    private const int KeptBoxLimit = 512;

    private readonly Dictionary<BoxKey, KeptBox> boxes = [];
    private readonly SKPaint boxFill = new();
    private long boxPixels;
    private int boxesDrawn;

    /// <summary>Whether boxes are drawn from kept pieces; off, every box is drawn as a vector, to compare with.</summary>
    internal bool KeepsBoxes { get; set; } = true;

    /// <summary>How many boxes' pieces are kept now.</summary>
    internal int KeptBoxCount => boxes.Count;

    /// <summary>
    /// Draws the element's background colour and its uniform border from kept pieces, when that is all its box paints and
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
            kept.Drawn = ++boxesDrawn;
        }
        else
        {
            // Stamped before it is kept, so that making room lets go of older pieces and never of these.
            kept = new KeptBox(PaintBox(place.Key)) { Drawn = ++boxesDrawn };
            Keep(place.Key, kept);
        }

        canvas.Save();
        canvas.ResetMatrix();
        DrawPieces(canvas, kept.Image, place);
        canvas.Restore();
        return true;
    }

    private void DrawPieces(SKCanvas canvas, SKImage image, BoxPlace place)
    {
        var key = place.Key;
        var (x0, y0, x1, y1) = (place.Device.Left, place.Device.Top, place.Device.Right, place.Device.Bottom);
        var whole = new SKSamplingOptions(SKFilterMode.Nearest);
        if (key.Row < 0)
        {
            canvas.DrawImage(image, x0, y0, whole);
            return;
        }

        var below = key.Height - key.Row - 1;
        var (top, bottom) = (y0 + key.Row, y1 - below);
        canvas.DrawImage(image, SKRect.Create(0, 0, key.Width, key.Row), SKRect.Create(x0, y0, key.Width, key.Row), whole);
        canvas.DrawImage(image, SKRect.Create(0, key.Row + 1, key.Width, below), SKRect.Create(x0, bottom, key.Width, below), whole);
        canvas.DrawImage(image, SKRect.Create(0, key.Row, key.Near, 1), new SKRect(x0, top, x0 + key.Near, bottom), whole);
        if (key.Far > 0)
        {
            canvas.DrawImage(image, SKRect.Create(key.Width - key.Far, key.Row, key.Far, 1), new SKRect(x1 - key.Far, top, x1, bottom), whole);
        }

        if (key.Fill.A > 0f && key.Far > 0)
        {
            // Between the ends, the one row is the background alone; filled plainly, it blends as the vector's inside does.
            boxFill.Color = TextLayout.ToSk(key.Fill);
            canvas.DrawRect(new SKRect(x0 + key.Near, top, x1 - key.Far, bottom), boxFill);
        }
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

    /// <summary>
    /// Where a box lands on the device's whole pixels, and the key of its pieces: the box with its middle cut down to one
    /// row, at the same fraction of a pixel. None when the box is too large to keep.
    /// </summary>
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
        // How far a corner or the border's inner edge reaches into the box from each side, in device pixels.
        var leftReach = MathF.Max(MathF.Max(s.BorderTopLeftRadius, s.BorderBottomLeftRadius), border.Width) * sx;
        var rightReach = MathF.Max(MathF.Max(s.BorderTopRightRadius, s.BorderBottomRightRadius), border.Width) * sx;
        var topReach = MathF.Max(MathF.Max(s.BorderTopLeftRadius, s.BorderTopRightRadius), border.Width) * sy;
        var bottomReach = MathF.Max(MathF.Max(s.BorderBottomLeftRadius, s.BorderBottomRightRadius), border.Width) * sy;
        var (near, far) = Ends(left - x0, width, columns, leftReach, rightReach);
        var (above, under) = Ends(top - y0, height, rows, topReach, bottomReach);
        // A box with no rows to spare is kept whole and copied as it stands.
        var cut = under == 0 ? 0 : rows - above - under - 1;
        var key = new BoxKey(s.BackgroundColor.A > 0f ? s.BackgroundColor : default, border.Color, border.Width,
            s.BorderTopLeftRadius, s.BorderTopRightRadius, s.BorderBottomRightRadius, s.BorderBottomLeftRadius,
            sx, sy, left - x0, top - y0, width, height - cut, columns, rows - cut, under == 0 ? -1 : above, near, far);
        if ((long)key.Width * key.Height > KeptBoxPiece)
        {
            return null;
        }

        return new BoxPlace(key, new SKRect(x0, y0, x0 + columns, y0 + rows));
    }

    /// <summary>
    /// How many whole pixels at either end of a side a corner or the border touches, with one more for antialiasing; all
    /// the pixels between are alike. No far end when fewer than two pixels lie between: the side is then kept whole.
    /// </summary>
    private static (int Near, int Far) Ends(float fraction, float size, int pixels, float nearReach, float farReach)
    {
        var near = (int)MathF.Ceiling(fraction + nearReach) + 1;
        var far = pixels - (int)MathF.Floor(fraction + size - farReach) + 1;
        return pixels - near - far > 1 ? (near, far) : (pixels, 0);
    }

    /// <summary>Paints the cut-down box as the element's own drawing would: the background, then the border over it.</summary>
    private static SKImage PaintBox(BoxKey key)
    {
        using var surface = SKSurface.Create(new SKImageInfo(key.Width, key.Height, SurfaceColor, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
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

        return surface.Snapshot();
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

    /// <summary>Keeps a box's pieces, letting go of the least recently drawn beyond the count or the pixels allowed.</summary>
    private void Keep(BoxKey key, KeptBox kept)
    {
        boxes[key] = kept;
        boxPixels += (long)key.Width * key.Height;
        if (boxes.Count <= KeptBoxLimit && boxPixels <= KeptBoxPixels)
        {
            return;
        }

        // Down to three quarters at once, so that a page of new looks does not sort the rest at every box.
        var oldest = boxes.OrderBy(pair => pair.Value.Drawn).ToList();
        foreach (var (old, box) in oldest)
        {
            if (boxes.Count <= KeptBoxLimit * 3 / 4 && boxPixels <= KeptBoxPixels * 3 / 4)
            {
                break;
            }

            boxes.Remove(old);
            boxPixels -= (long)old.Width * old.Height;
            box.Image.Dispose();
        }
    }

    private void DisposeBoxes()
    {
        foreach (var kept in boxes.Values)
        {
            kept.Image.Dispose();
        }

        boxes.Clear();
        boxPixels = 0;
        boxFill.Dispose();
    }

    /// <summary>
    /// What decides a kept box's pixels: its look, its scale, the fraction of a pixel it starts at, its cut-down size in
    /// device units and whole pixels, the one row left of its middle (none when kept whole), and its two ends' widths.
    /// </summary>
    private readonly record struct BoxKey(Color Fill, Color Border, float BorderWidth, float TopLeft, float TopRight, float BottomRight,
        float BottomLeft, float ScaleX, float ScaleY, float FractionX, float FractionY, float DeviceWidth, float DeviceHeight, int Width, int Height,
        int Row, int Near, int Far);

    /// <summary>A box's key and the whole device pixels it covers.</summary>
    private readonly record struct BoxPlace(BoxKey Key, SKRect Device);

    private sealed record KeptBox(SKImage Image)
    {
        /// <summary>When it was last drawn, counted in kept boxes drawn.</summary>
        public int Drawn { get; set; }
    }
}
