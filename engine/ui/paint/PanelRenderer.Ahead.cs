using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <content>
/// Painting ahead: a part of the tree that is laid out but hidden is painted, a strip at a time, onto a small surface that
/// is thrown away. Its first showing then finds the painting code compiled, its glyphs rasterised at their sizes and its
/// art rastered at its laid-out size, instead of paying for all of that in the frame that shows it.
/// </content>
internal sealed partial class PanelRenderer
{
    /// <summary>
    /// The height of one strip painted ahead, in device pixels: a few milliseconds of painting. The first strip of a page
    /// also takes every box that begins above it, and at twice this height it took up to 19 ms.
    /// </summary>
    private const int AheadStripPixels = 120;

    /// <summary>The side of the corner painted by <see cref="PaintCorner"/>, in device pixels.</summary>
    private const int CornerPixels = 16;

    private bool paintingAhead;

    /// <summary>Whether the strip being painted ahead is the first, which also takes every box that begins above it.</summary>
    private bool aheadFirstStrip;

    /// <summary>The element painted ahead with itself, though it is hidden; null while its children alone are painted.</summary>
    private Element? aheadSelf;

    /// <summary>
    /// Paints strip <paramref name="strip"/> (from the top) of the children of <paramref name="element"/>, and with
    /// <paramref name="self"/> of the element itself, hidden or not, where their layout puts them, leaving every element's
    /// painted place as it was; false once the strip lies below the element, when nothing is painted. Large gradients are
    /// kept as rasters only for the element itself, which lasts, and not for its children, which a page builds anew on
    /// showing.
    /// </summary>
    public bool PaintAhead(Element element, int strip, bool self)
    {
        var world = element.WorldBound;
        var scale = panel.Scale;
        var left = MathF.Floor(world.X * scale);
        var top = MathF.Floor(world.Y * scale) + ((float)strip * AheadStripPixels);
        var width = (int)MathF.Ceiling((world.X + world.Width) * scale - left);
        var height = (int)MathF.Min(AheadStripPixels, MathF.Ceiling((world.Y + world.Height) * scale - top));
        if (float.IsNaN(world.Width) || width <= 0 || height <= 0 || width > MaxPictureSide)
        {
            return false;
        }

        using var surface = new Raster(width, height);
        var canvas = surface.Canvas;
        var area = SKRect.Create(0f, 0f, width, height);
        // Whole pixels apart from the panel's canvas, so that text and art fall on the same fractions of a pixel.
        canvas.Translate(-left, -top);
        canvas.Scale(scale);
        var uncleared = this.uncleared;
        this.uncleared = null;
        paintingAhead = true;
        aheadFirstStrip = strip == 0;
        aheadSelf = self ? element : null;
        try
        {
            if (self)
            {
                canvas.Concat(ToSk(element.Parent?.WorldTransform ?? System.Numerics.Matrix3x2.Identity));
                DrawElement(canvas, element, area);
            }
            else
            {
                canvas.Concat(ToSk(element.WorldTransform));
                foreach (var child in element.Children)
                {
                    DrawElement(canvas, child, area);
                }
            }
        }
        finally
        {
            paintingAhead = false;
            aheadSelf = null;
            this.uncleared = uncleared;
            ForgetPaintedPlaces(element);
        }

        return true;
    }

    /// <summary>
    /// Paints the top-left corner of <paramref name="element"/>, hidden or not, for real and not ahead, over an area not yet
    /// cleared: a screen's backdrop is copied from its kept raster there, as in the frame that shows it. What the element's
    /// corner holds is its own box alone, so nothing new is kept; every element's painted place is left as it was.
    /// </summary>
    public void PaintCorner(Element element)
    {
        var world = element.WorldBound;
        var scale = panel.Scale;
        var left = MathF.Floor(world.X * scale);
        var top = MathF.Floor(world.Y * scale);
        if (float.IsNaN(world.Width) || world.Width * scale < CornerPixels || world.Height * scale < CornerPixels)
        {
            return;
        }

        using var surface = SKSurface.Create(new SKImageInfo(CornerPixels, CornerPixels, SurfaceColor, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var area = SKRectI.Create(0, 0, CornerPixels, CornerPixels);
        canvas.ClipRect(area);
        canvas.Translate(-left, -top);
        canvas.Scale(scale);
        canvas.Concat(ToSk(element.Parent?.WorldTransform ?? System.Numerics.Matrix3x2.Identity));
        var (uncleared, covered) = (this.uncleared, coveredOpaque);
        this.uncleared = area;
        aheadSelf = element;
        try
        {
            DrawElement(canvas, element, area);
            ClearIfPending(canvas);
        }
        finally
        {
            aheadSelf = null;
            (this.uncleared, coveredOpaque) = (uncleared, covered);
            ForgetPaintedPlaces(element);
        }
    }

    /// <summary>
    /// Of an element's box, painted ahead, only what leaves something kept behind: its shadows' blurred masks, the raster
    /// of a small box or a large gradient, and its background art rastered at its size. Larger fills and borders drawn as
    /// vectors, and copies of a large kept raster, leave nothing, and painting them over a page's width was most of a
    /// strip's cost.
    /// </summary>
    private void PaintBoxAhead(SKCanvas canvas, Element element, ComputedStyle s, SKRoundRect outer, SKRect box)
    {
        // What a box keeps is made whole the first time, so only the strip where it begins paints it: a tall glow
        // copied again into each later strip cost milliseconds and kept nothing more.
        if (!aheadFirstStrip && canvas.TotalMatrix.MapRect(box).Top < 0f)
        {
            return;
        }

        DrawShadows(canvas, s, outer);
        DrawKeptBox(canvas, s, box);
        if (s.BackgroundGradient is { Stops.Count: >= 2 } gradient)
        {
            KeptGradient(canvas, element, s, gradient, box);
        }

        if (s.BackgroundImage is { } background
            && (background.Image ?? (background.Path is { } path ? panel.Images.Get(path) : null)) is { Width: > 0f, Height: > 0f } image)
        {
            DrawContained(canvas, image, element.ContentRect, s.BackgroundTint);
        }
    }

    /// <summary>Nothing of a hidden part of the tree stands on the panel's canvas: a later showing has no old place to repaint.</summary>
    private static void ForgetPaintedPlaces(Element element)
    {
        element.PaintedBounds = SKRect.Empty;
        foreach (var child in element.Children)
        {
            ForgetPaintedPlaces(child);
        }
    }
}
