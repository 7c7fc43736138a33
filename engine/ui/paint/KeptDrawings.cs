using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <summary>
/// Parts of self-drawn elements kept as rasters of the element's box in device pixels: a busy drawing that changes only
/// with what the element gives as its key (a map's ground, say) is painted once and copied after, also where only a
/// small part of it is repainted under something that moves. A raster is found by its element and made anew when the
/// key, the device size, the scale or the fraction of a pixel that the box stands at differ from the ones it was made with.
/// A drawing is cut to the element's rounded corners when it has them, and only the part that holds painted pixels is
/// kept: copied over the canvas, transparent pixels cost as much as any, and through a rounded clip twice as much.
/// </summary>
internal sealed class KeptDrawings : IDisposable
{
    /// <summary>How many device pixels all kept drawings may hold together: one map-sized raster on a dense screen, 16 MB.</summary>
    internal const long PixelBound = 2048L * 2048;

    /// <summary>How many elements may keep a drawing at once; a page built anew leaves its old element's raster behind.</summary>
    internal const int Limit = 3;

    /// <summary>How many times the pixels of its box a kept extent may hold.</summary>
    internal const double ExtentGrowth = 2;

    /// <summary>How finely the fraction of a pixel is told apart: a thousandth of a pixel.</summary>
    private const float FractionSteps = 1024f;

    /// <summary>The kept drawings, the most recently drawn last.</summary>
    private readonly List<Kept> kept = [];

    internal int Count => kept.Count;

    /// <summary>How many rasters were made since the start: a test's way to tell a copy from a painting.</summary>
    internal int Made { get; private set; }

    /// <summary>
    /// Draws on <paramref name="canvas"/> what <paramref name="draw"/> paints in the element's box of the given size, from
    /// the raster kept under <paramref name="key"/> when it still fits; an element that stands turned or skewed, or a
    /// box larger than the bound, is drawn directly. What the drawing puts outside the pixels its box touches is cut off.
    /// With an <paramref name="extent"/> (element units) the raster covers that instead, which may reach past the box: a
    /// drawing that only moves, such as a map being panned, is then copied at the nearest whole pixel of where the extent
    /// stands, and the key need not tell where that is. An element with rounded corners, or an extent beyond the bound,
    /// more than twice its box or not finite, keeps its box instead, under the key and the extent's place.
    /// </summary>
    public void Draw(SKCanvas canvas, Element element, float width, float height, int key, Painter painter, Action<Painter> draw,
        SKRect? extent = null)
    {
        var m = canvas.TotalMatrix;
        var corners = Corners(element.Computed);
        if (m.SkewX != 0f || m.SkewY != 0f || m.Persp0 != 0f || m.Persp1 != 0f || m.ScaleX <= 0f || m.ScaleY <= 0f)
        {
            DrawDirectly(canvas, width, height, corners, painter, draw);
            return;
        }

        var box = m.MapRect(SKRect.Create(width, height));
        var moving = extent is { } e && corners == default && Fits(m.MapRect(e), box);
        if (extent is { } placed && !moving)
        {
            key = HashCode.Combine(key, placed.Left, placed.Top);
        }

        var device = moving ? m.MapRect(extent!.Value) : box;
        var (left, top) = (MathF.Floor(device.Left), MathF.Floor(device.Top));
        // A moving extent's raster has one size at any fraction of a pixel, so that a pan by less than a pixel finds it.
        var (w, h) = moving
            ? ((int)MathF.Ceiling(device.Width) + 1, (int)MathF.Ceiling(device.Height) + 1)
            : ((int)MathF.Ceiling(device.Right - left), (int)MathF.Ceiling(device.Bottom - top));
        if (w <= 0 || h <= 0 || (long)w * h > PixelBound)
        {
            DrawDirectly(canvas, width, height, corners, painter, draw);
            return;
        }

        var (fx, fy) = (device.Left - left, device.Top - top);
        var place = moving
            ? new Place(key, w, h, m.ScaleX, m.ScaleY, -1, -1, corners)
            : new Place(key, w, h, m.ScaleX, m.ScaleY, Fraction(fx), Fraction(fy), corners);
        var index = kept.FindIndex(k => k.Element.TryGetTarget(out var e) && ReferenceEquals(e, element));
        var found = index >= 0 ? kept[index] : null;
        if (found is not null)
        {
            kept.RemoveAt(index);
        }

        if (found is null || found.Place != place)
        {
            found?.Image?.Dispose();
            var (image, at) = Paint(m, left, top, w, h, width, height, corners, painter, draw);
            found = new Kept(new WeakReference<Element>(element), place, image, at, new SKPoint(fx, fy));
            Made++;
        }

        kept.Add(found);
        LetGoOverBound();
        painter.Retarget(canvas);
        if (found.Image is null)
        {
            return;
        }

        canvas.Save();
        canvas.ResetMatrix();
        if (moving)
        {
            // Where the raster's first pixel lands now: the extent moved on from where it was painted, by whole pixels.
            (left, top) = (MathF.Round(device.Left - found.Fraction.X), MathF.Round(device.Top - found.Fraction.Y));
            canvas.ClipRect(new SKRect(MathF.Floor(box.Left), MathF.Floor(box.Top), MathF.Ceiling(box.Right), MathF.Ceiling(box.Bottom)));
        }

        canvas.DrawImage(found.Image, left + found.At.X, top + found.At.Y, new SKSamplingOptions(SKFilterMode.Nearest));
        canvas.Restore();
    }

    /// <summary>
    /// Draws without a raster, cut as a kept drawing would be: to the element's box, and to its rounded corners when it
    /// has them, since nothing else cuts what an element paints of its own.
    /// </summary>
    private static void DrawDirectly(SKCanvas canvas, float width, float height, Radii corners, Painter painter, Action<Painter> draw)
    {
        canvas.Save();
        if (corners != default)
        {
            using var round = Round(width, height, corners);
            canvas.ClipRoundRect(round, SKClipOperation.Intersect, antialias: true);
        }
        else
        {
            canvas.ClipRect(SKRect.Create(width, height));
        }

        draw(painter);
        painter.Flush();
        canvas.Restore();
    }

    private static SKRoundRect Round(float width, float height, Radii corners)
    {
        var round = new SKRoundRect();
        round.SetRectRadii(SKRect.Create(width, height),
        [
            new SKPoint(corners.TopLeft, corners.TopLeft), new SKPoint(corners.TopRight, corners.TopRight),
            new SKPoint(corners.BottomRight, corners.BottomRight), new SKPoint(corners.BottomLeft, corners.BottomLeft),
        ]);
        return round;
    }

    /// <summary>
    /// Whether an extent is kept as itself: finite, within the bound, and at most <see cref="ExtentGrowth"/> times the box,
    /// since a zoom paints the whole extent anew, and a pinch does so in every frame.
    /// </summary>
    private static bool Fits(SKRect device, SKRect box)
    {
        var pixels = (double)device.Width * device.Height;
        return float.IsFinite(device.Left) && float.IsFinite(device.Top) && float.IsFinite(device.Right) && float.IsFinite(device.Bottom)
            && pixels <= PixelBound && pixels <= ExtentGrowth * box.Width * box.Height;
    }

    /// <summary>Lets go of every kept drawing: at another size or scale none would be drawn again.</summary>
    public void Clear()
    {
        foreach (var k in kept)
        {
            k.Image?.Dispose();
        }

        kept.Clear();
    }

    public void Dispose() => Clear();

    private static (SKImage? Image, SKPointI At) Paint(SKMatrix m, float left, float top, int w, int h, float width, float height,
        Radii corners, Painter painter, Action<Painter> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, PanelRenderer.SurfaceColor, SKAlphaType.Premul));
        var target = surface.Canvas;
        target.SetMatrix(SKMatrix.CreateTranslation(-left, -top).PreConcat(m));
        if (corners != default)
        {
            using var round = Round(width, height, corners);
            target.ClipRoundRect(round, SKClipOperation.Intersect, antialias: true);
        }

        painter.Retarget(target);
        draw(painter);
        painter.Flush();
        using var pixmap = surface.PeekPixels();
        var painted = Painted(pixmap.GetPixelSpan<uint>(), w, h, pixmap.RowBytes / sizeof(uint));
        if (painted.IsEmpty)
        {
            return (null, default);
        }

        var whole = painted.Width == w && painted.Height == h;
        return (whole ? surface.Snapshot() : surface.Snapshot(painted), new SKPointI(painted.Left, painted.Top));
    }

    /// <summary>The smallest rectangle that holds every pixel with some alpha; empty when none has any.</summary>
    internal static SKRectI Painted(ReadOnlySpan<uint> pixels, int w, int h, int stride)
    {
        // Alpha is the top byte of a pixel in both byte orders the surface may have.
        const uint alpha = 0xFF000000u;
        var top = 0;
        while (top < h && !Any(pixels.Slice(top * stride, w)))
        {
            top++;
        }

        if (top == h)
        {
            return SKRectI.Empty;
        }

        var bottom = h;
        while (!Any(pixels.Slice((bottom - 1) * stride, w)))
        {
            bottom--;
        }

        var (first, last) = (w, 0);
        for (var y = top; y < bottom; y++)
        {
            var row = pixels.Slice(y * stride, w);
            for (var x = 0; x < first; x++)
            {
                if ((row[x] & alpha) != 0)
                {
                    first = x;
                    break;
                }
            }

            for (var x = w - 1; x >= last; x--)
            {
                if ((row[x] & alpha) != 0)
                {
                    last = x + 1;
                    break;
                }
            }
        }

        return new SKRectI(first, top, last, bottom);

        static bool Any(ReadOnlySpan<uint> row)
        {
            foreach (var p in row)
            {
                if ((p & alpha) != 0)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The element's corner radii, in its own units; all zero when it has square corners.</summary>
    private static Radii Corners(ComputedStyle s) => s.HasRadius
        ? new Radii(s.BorderTopLeftRadius, s.BorderTopRightRadius, s.BorderBottomRightRadius, s.BorderBottomLeftRadius)
        : default;

    private void LetGoOverBound()
    {
        while (kept.Count > 1 && (kept.Count > Limit || kept.Sum(k => (long)(k.Image?.Width ?? 0) * (k.Image?.Height ?? 0)) > PixelBound))
        {
            kept[0].Image?.Dispose();
            kept.RemoveAt(0);
        }
    }

    private static int Fraction(float f) => (int)MathF.Round(f * FractionSteps);

    private readonly record struct Radii(float TopLeft, float TopRight, float BottomRight, float BottomLeft);

    private readonly record struct Place(int Key, int Width, int Height, float ScaleX, float ScaleY, int FractionX, int FractionY, Radii Corners);

    // Held weakly: the raster of a page built anew must not keep its old element tree alive until it is let go.
    // The image holds the painted part of the box, from At on; none when nothing was painted. The fraction is the one of
    // a pixel that the box or extent stood at when it was painted.
    private sealed record Kept(WeakReference<Element> Element, Place Place, SKImage? Image, SKPointI At, SKPoint Fraction);
}
