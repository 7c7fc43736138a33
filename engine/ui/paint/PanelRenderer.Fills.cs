using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <content>
/// Fills and art drawn from kept rasters of themselves. Skia's CPU raster evaluates a gradient anew for every pixel,
/// which for the deck's full-screen backdrop costs tens of milliseconds each time the page behind it is repainted whole;
/// a kept raster is a plain copy. Small vector icons are kept the same way, since a page shows a score of them.
/// </content>
internal sealed partial class PanelRenderer
{
    /// <summary>Gradients covering at least this many device pixels are kept as rasters.</summary>
    private const int KeptFillPixels = 128 * 128;

    /// <summary>How finely the fraction of a pixel that a kept raster stands at is told apart: a thousandth of a pixel.</summary>
    private const float KeyFractionSteps = 1024f;

    /// <summary>Art scaled up over at least this many device pixels is kept at its drawn size.</summary>
    private const int KeptArtPixels = 256 * 256;

    /// <summary>How many pieces of scaled art are kept at once.</summary>
    private const int KeptArtCount = 6;

    /// <summary>Icons larger than this on either side, in device pixels, are replayed as vectors.</summary>
    private const int KeptIconSide = 96;

    /// <summary>How many icon rasters are kept before all are let go: at the most some 36 KB each, mostly 2 KB.</summary>
    private const int KeptIconCount = 256;

    /// <summary>The steps of a pixel at which icon rasters are made and kept.</summary>
    private const float IconFractionSteps = 16f;

    private readonly Dictionary<Element, KeptFill> fills = [];
    private readonly List<(Element Element, int Frame, int Drawn, long Pixels)> hiddenFills = [];
    private readonly List<(FillKey Key, SKImage Image)> letGo = [];
    private int fillsDrawn;

    /// <summary>The frames painted, counted where hidden rasters are let go at the end of each.</summary>
    private int fillFrame;

    /// <summary>How many gradient rasters are kept now.</summary>
    internal int KeptFillCount => fills.Count;

    /// <summary>How many rasters no element holds are kept for a page built anew.</summary>
    internal int LetGoCount => letGo.Count;

    /// <summary>How many icon rasters are kept now.</summary>
    internal int KeptIconRasters => icons.Count;

    private readonly Dictionary<IconKey, SKImage> icons = [];

    /// <summary>Scaled art at its drawn size, the most recently drawn last.</summary>
    private readonly List<KeptArt> scaled = [];

    /// <summary>
    /// Draws the gradient from a kept raster when the element is large and stands unturned and unskewed on the canvas;
    /// false leaves it to be drawn as a vector.
    /// </summary>
    private bool DrawKeptGradient(SKCanvas canvas, Element element, ComputedStyle s, LinearGradient gradient, SKRect box) =>
        KeptGradient(canvas, element, s, gradient, box) is { } kept && Draw(canvas, kept, null);

    /// <summary>
    /// Paints the first element of an area not yet cleared, when all it paints is a kept gradient over the whole area: the
    /// raster is copied in place of the clear and the blend over it, which on a software canvas costs a few milliseconds for
    /// a page's backdrop. False when the element is anything else; the caller then clears and paints as usual.
    /// </summary>
    private bool CopyKeptBackdrop(SKCanvas canvas, Element element, ComputedStyle s, SKRect box)
    {
        if (uncleared is not { } area || s.BackgroundColor.A > 0f || s.BackgroundImage is not null || s.BoxShadow is { Count: > 0 }
            || s.BackgroundGradient is not { Stops.Count: >= 2 } gradient || KeptGradient(canvas, element, s, gradient, box) is not { } kept
            || kept.Left > area.Left || kept.Top > area.Top || kept.Left + kept.Image.Width < area.Right || kept.Top + kept.Image.Height < area.Bottom)
        {
            return false;
        }

        using var copy = new SKPaint { BlendMode = SKBlendMode.Src };
        uncleared = null;
        return Draw(canvas, kept, copy);
    }

    private static bool Draw(SKCanvas canvas, Placed kept, SKPaint? paint)
    {
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(kept.Image, kept.Left, kept.Top, SKSamplingOptions.Default, paint);
        canvas.Restore();
        return true;
    }

    /// <summary>Whether the canvas only moves and scales up, so that a raster made for its pixels lands on them.</summary>
    private static bool Upright(SKMatrix m) =>
        m.SkewX == 0f && m.SkewY == 0f && m.ScaleX > 0f && m.ScaleY > 0f && m.Persp0 == 0f && m.Persp1 == 0f;

    /// <summary>The whole pixels that an area of the device covers: its top-left corner and its size.</summary>
    private static (float Left, float Top, int Width, int Height) WholePixels(SKRect device)
    {
        var left = MathF.Floor(device.Left);
        var top = MathF.Floor(device.Top);
        return (left, top, (int)MathF.Ceiling(device.Right - left), (int)MathF.Ceiling(device.Bottom - top));
    }

    /// <summary>The kept raster of a large gradient and where it stands on the canvas; none when the gradient is drawn as a vector.</summary>
    private Placed? KeptGradient(SKCanvas canvas, Element element, ComputedStyle s, LinearGradient gradient, SKRect box)
    {
        var m = canvas.TotalMatrix;
        if (!Upright(m))
        {
            return null;
        }

        var device = m.MapRect(box);
        var (left, top, width, height) = WholePixels(device);
        if ((long)width * height < KeptFillPixels || width > MaxPictureSide || height > MaxPictureSide)
        {
            return null;
        }

        // The raster is painted at the same fraction of a pixel as the box stands, so that it matches a direct fill.
        var key = new FillKey(gradient, box.Width, box.Height, m.ScaleX, m.ScaleY, KeyFraction(device.Left - left), KeyFraction(device.Top - top),
            s.BorderTopLeftRadius, s.BorderTopRightRadius, s.BorderBottomRightRadius, s.BorderBottomLeftRadius);
        // Painted ahead, the element is thrown away when its page is built again on showing; the one built in its place
        // finds the raster among those let go.
        var ahead = paintingAhead && !ReferenceEquals(element, aheadSelf);
        if (ahead && (long)width * height > (long)panel.PixelWidth * panel.PixelHeight)
        {
            return null;
        }

        if (ahead || !fills.TryGetValue(element, out var kept) || kept.Key != key)
        {
            var image = TakeLetGo(key) ?? PaintGradient(s, gradient, box, width, height,
                new SKMatrix(m.ScaleX, 0f, device.Left - left - (box.Left * m.ScaleX), 0f, m.ScaleY, device.Top - top - (box.Top * m.ScaleY), 0f, 0f, 1f));
            if (ahead)
            {
                LetGo(key, image);
                return new Placed(image, (int)left, (int)top);
            }

            ForgetFill(element);
            kept = new KeptFill(key, image);
            fills[element] = kept;
        }

        kept.Drawn = ++fillsDrawn;
        kept.Frame = fillFrame;
        return new Placed(kept.Image, (int)left, (int)top);
    }

    private static SKImage PaintGradient(ComputedStyle s, LinearGradient gradient, SKRect box, int width, int height, SKMatrix matrix)
    {
        using var raster = new Raster(width, height);
        var canvas = raster.Canvas;
        var device = matrix.MapRect(box);
        var vertical = gradient.Angle % 180f == 0f && Whole(device.Left) && Whole(device.Right);
        var horizontal = gradient.Angle % 180f is 90f or -90f && Whole(device.Top) && Whole(device.Bottom);
        if (!s.HasRadius && (vertical || horizontal))
        {
            // Every column (or row) of a square box whose gradient runs along it is the same: one is painted and repeated,
            // since painting a gradient costs many times a copy on the CPU. The one painted lies inside the box, and it is
            // repeated over the box's columns only: a box that begins a hair short of a whole pixel begins a pixel into
            // its raster, and a strip painted at the raster's first column would have been empty.
            var first = vertical ? MathF.Round(device.Left) : MathF.Round(device.Top);
            var last = vertical ? MathF.Round(device.Right) : MathF.Round(device.Bottom);
            var onStrip = matrix.PostConcat(vertical ? SKMatrix.CreateTranslation(-first, 0f) : SKMatrix.CreateTranslation(0f, -first));
            using var strip = PaintStrip(s, gradient, box, vertical ? 1 : width, vertical ? height : 1, onStrip);
            var repeated = vertical ? new SKRect(first, 0f, last, height) : new SKRect(0f, first, width, last);
            canvas.DrawImage(strip, repeated, new SKSamplingOptions(SKFilterMode.Nearest));
            return raster.Keep();
        }

        canvas.SetMatrix(matrix);
        using var outer = Rounded(box, s, 0f, 0f, 0f, 0f);
        using var shader = GradientShader(gradient, box);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawRoundRect(outer, paint);
        return raster.Keep();
    }

    private static SKImage PaintStrip(ComputedStyle s, LinearGradient gradient, SKRect box, int width, int height, SKMatrix matrix)
    {
        using var raster = new Raster(width, height);
        var canvas = raster.Canvas;
        canvas.SetMatrix(matrix);
        using var outer = Rounded(box, s, 0f, 0f, 0f, 0f);
        using var shader = GradientShader(gradient, box);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawRoundRect(outer, paint);
        return raster.Keep();
    }

    /// <summary>How many pieces of scaled art were made since the start: a test's way to tell a copy from a scaling.</summary>
    internal int ScaledArtMade { get; private set; }

    /// <summary>
    /// Draws art that is rastered small and scaled up (a soft glow behind a page's showpiece) from a raster kept at its drawn
    /// size, at the same fraction of a pixel: scaling it up anew at every repaint cost a software canvas milliseconds.
    /// </summary>
    private bool DrawKeptScaled(SKCanvas canvas, SKImage raster, SKRect box, SKPaint paint)
    {
        var m = canvas.TotalMatrix;
        if (!Upright(m))
        {
            return false;
        }

        var device = m.MapRect(box);
        var (left, top, width, height) = WholePixels(device);
        if ((long)width * height < KeptArtPixels || width > MaxPictureSide || height > MaxPictureSide)
        {
            return false;
        }

        // Kept by what it shows rather than by element: a page that is rebuilt on opening makes a new element for the same glow.
        var place = SKRect.Create(device.Left - left, device.Top - top, device.Width, device.Height);
        var key = new ArtKey(raster.UniqueId, width, height, place);
        var index = scaled.Count - 1;
        while (index >= 0 && !scaled[index].Key.Matches(key))
        {
            index--;
        }

        KeptArt kept;
        if (index >= 0)
        {
            kept = scaled[index];
            scaled.RemoveAt(index);
        }
        else
        {
            using var scaledRaster = new Raster(width, height);
            scaledRaster.Canvas.DrawImage(raster, place, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            kept = new KeptArt(key, scaledRaster.Keep());
            ScaledArtMade++;
            if (scaled.Count >= KeptArtCount)
            {
                scaled[0].Image.Dispose();
                scaled.RemoveAt(0);
            }
        }

        scaled.Add(kept);
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(kept.Image, left, top, SKSamplingOptions.Default, paint);
        canvas.Restore();
        return true;
    }

    /// <summary>
    /// Draws a small vector icon from a raster of itself made at the same size and fraction of a pixel. Drawn with a paint,
    /// a picture is played into a layer of its own bounds and that layer is blended with the paint; the kept raster is that
    /// layer, so it lands on the same pixels, and replaying the strokes of a score of icons at every repaint cost a page
    /// about a millisecond. False when the canvas is turned or skewed, or the icon is large: it is then replayed.
    /// </summary>
    private bool DrawKeptIcon(SKCanvas canvas, SKPicture picture, SKMatrix matrix, SKPaint paint)
    {
        var m = canvas.TotalMatrix;
        if (!Upright(m))
        {
            return false;
        }

        var toDevice = m.PreConcat(matrix);
        (toDevice.TransX, toDevice.TransY) = (Snapped(toDevice.TransX), Snapped(toDevice.TransY));
        var device = toDevice.MapRect(picture.CullRect);
        if (!(device.Width > 0f && device.Height > 0f && device.Width <= KeptIconSide && device.Height <= KeptIconSide))
        {
            return false;
        }

        var left = MathF.Floor(device.Left);
        var top = MathF.Floor(device.Top);
        var width = (int)MathF.Ceiling(device.Right) - (int)left;
        var height = (int)MathF.Ceiling(device.Bottom) - (int)top;
        var key = new IconKey(picture.UniqueId, toDevice.ScaleX, toDevice.ScaleY, KeyFraction(toDevice.TransX - left), KeyFraction(toDevice.TransY - top), width, height);
        if (!icons.TryGetValue(key, out var raster))
        {
            if (icons.Count >= KeptIconCount)
            {
                ForgetIcons();
            }

            using var made = new Raster(width, height);
            if (!made.Made)
            {
                return false;
            }

            made.Canvas.SetMatrix(toDevice.PostConcat(SKMatrix.CreateTranslation(-left, -top)));
            made.Canvas.DrawPicture(picture);
            raster = made.Keep();
            icons[key] = raster;
        }

        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(raster, left, top, new SKSamplingOptions(SKFilterMode.Nearest), paint);
        canvas.Restore();
        return true;
    }

    /// <summary>
    /// A place in device pixels on a grid of sixteenths of a pixel. The same icon at the same place comes out of
    /// differently ordered float arithmetic a few millionths of a pixel apart, on a page painted ahead out of sight as
    /// against the page shown; kept by the exact fraction, or by whole pixels floored a millionth on either side of one,
    /// every such icon would be rastered again on showing. A sixteenth of a pixel cannot be seen.
    /// </summary>
    private static float Snapped(float place) => MathF.Round(place * IconFractionSteps) / IconFractionSteps;

    private void ForgetIcons()
    {
        foreach (var raster in icons.Values)
        {
            raster.Dispose();
        }

        icons.Clear();
    }

    /// <summary>
    /// The fraction of a pixel a kept raster is found by. Painted ahead on a canvas of its own, an element stands at the
    /// same fraction computed from other whole pixels, which in floats comes out a few millionths of a pixel apart; within
    /// a thousandth of a pixel, no antialiased edge moves by a visible step.
    /// </summary>
    private static float KeyFraction(float fraction) => MathF.Round(fraction * KeyFractionSteps) / KeyFractionSteps;

    private static bool Whole(float value) => MathF.Abs(value - MathF.Round(value)) < 1e-3f;

    private void ForgetFill(Element element)
    {
        if (fills.Remove(element, out var kept))
        {
            kept.Image.Dispose();
        }
    }

    /// <summary>An element leaves the tree: its raster is let go, for the element a rebuilt page puts in its place.</summary>
    private void LetGoFill(Element element)
    {
        if (fills.Remove(element, out var kept))
        {
            LetGo(kept.Key, kept.Image);
        }
    }

    /// <summary>
    /// Keeps a raster no element holds, the most recent last, within one screen's pixels: a page that is built anew on
    /// opening makes new elements for the same backdrops, and painting a large gradient costs a software canvas more than
    /// the rest of the page.
    /// </summary>
    private void LetGo(FillKey key, SKImage image)
    {
        letGo.Add((key, image));
        var budget = (long)panel.PixelWidth * panel.PixelHeight;
        for (var i = letGo.Count - 1; i >= 0; i--)
        {
            budget -= (long)letGo[i].Image.Width * letGo[i].Image.Height;
            if (budget < 0)
            {
                letGo[i].Image.Dispose();
                letGo.RemoveAt(i);
            }
        }
    }

    private SKImage? TakeLetGo(FillKey key)
    {
        for (var i = letGo.Count - 1; i >= 0; i--)
        {
            if (letGo[i].Key == key)
            {
                var image = letGo[i].Image;
                letGo.RemoveAt(i);
                return image;
            }
        }

        return null;
    }

    /// <summary>
    /// Lets go of the rasters of hidden elements beyond one screen's worth, the least recently drawn first: each is up to a
    /// screen-sized image, and the deck, the sign-in veil and the pause menu's veil, closed for most of a flight, would
    /// otherwise keep one each for good. The one most recently shown stays, so that reopening it costs no new painting;
    /// the others join those let go, where a page built anew on showing again finds the raster of its own backdrop or
    /// card: painting a gradient card anew cost a page's opening some 2 ms.
    /// </summary>
    private void ForgetHiddenFills()
    {
        fillFrame++;
        if (fills.Count == 0)
        {
            return;
        }

        hiddenFills.Clear();
        foreach (var (element, kept) in fills)
        {
            if (element.Panel != panel || !element.IsShownInHierarchy)
            {
                hiddenFills.Add((element, kept.Frame, kept.Drawn, (long)kept.Image.Width * kept.Image.Height));
            }
        }

        // The most recent frame first, and within a frame in the order painted: a screen-wide backdrop is painted before
        // the cards on it, and put after them it fell out of the budget, to be painted anew, 5 ms, at every reopening.
        hiddenFills.Sort((a, b) => a.Frame != b.Frame ? b.Frame.CompareTo(a.Frame) : a.Drawn.CompareTo(b.Drawn));
        var budget = (long)panel.PixelWidth * panel.PixelHeight;
        foreach (var (element, _, _, pixels) in hiddenFills)
        {
            budget -= pixels;
            if (budget < 0 || element.Panel != panel)
            {
                LetGoFill(element);
            }
        }
    }

    private void DisposeFills()
    {
        foreach (var kept in fills.Values)
        {
            kept.Image.Dispose();
        }

        foreach (var art in scaled)
        {
            art.Image.Dispose();
        }

        DisposeLetGo();
        fills.Clear();
        scaled.Clear();
        ForgetIcons();
    }

    private void DisposeLetGo()
    {
        foreach (var (_, image) in letGo)
        {
            image.Dispose();
        }

        letGo.Clear();
    }

    private readonly record struct FillKey(LinearGradient Gradient, float Width, float Height, float ScaleX, float ScaleY, float FractionX, float FractionY,
        float TopLeft, float TopRight, float BottomRight, float BottomLeft);

    private sealed record KeptFill(FillKey Key, SKImage Image)
    {
        /// <summary>When it was last drawn, counted in kept rasters drawn.</summary>
        public int Drawn { get; set; }

        /// <summary>The frame it was last drawn in.</summary>
        public int Frame { get; set; }
    }

    /// <summary>What a piece of scaled art shows, and where within its whole pixels.</summary>
    private readonly record struct ArtKey(uint Raster, int Width, int Height, SKRect Place)
    {
        /// <summary>
        /// The same raster on the same whole pixels, its place and size within a thousandth of a pixel. Painted ahead, a
        /// page stands under another transform, and the same glow came out a ten-thousandth of a pixel apart in size: found
        /// by exact or rounded values, it was scaled anew at the first showing, for milliseconds, though no pixel differs.
        /// </summary>
        public bool Matches(ArtKey other) => Raster == other.Raster && Width == other.Width && Height == other.Height
            && Near(Place.Left, other.Place.Left) && Near(Place.Top, other.Place.Top)
            && Near(Place.Width, other.Place.Width) && Near(Place.Height, other.Place.Height);

        private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1f / KeyFractionSteps;
    }

    private sealed record KeptArt(ArtKey Key, SKImage Image);

    private readonly record struct IconKey(uint Picture, float ScaleX, float ScaleY, float FractionX, float FractionY, int Width, int Height);

    private readonly record struct Placed(SKImage Image, int Left, int Top);
}
