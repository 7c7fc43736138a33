using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <summary>
/// Draws a small antialiased shape that the clip cuts through as it looks uncut. Skia shades a curved or slanted edge
/// another way when the clip cuts the shape, by a fifth to a third of full strength and all along the edge: a part of the
/// panel repainted alone gave the ship's arrow beside a changed label other edges than the whole repaint did, and they
/// shimmered for a frame. Such a shape is filled into a coverage mask of its own bounds, which nothing cuts, and the mask
/// is drawn through the clip. Masks cost some ten times the shape, so only shapes that the clip cuts take one.
/// </summary>
internal static class UncutShapes
{
    /// <summary>A shape whose device bounds hold more pixels than this is drawn as it is: a mask of 16 KB at most.</summary>
    internal const int MaskPixels = 128 * 128;

    /// <summary>How far a miter join may reach past a stroke's path, in stroke widths, at Skia's default limit of 4.</summary>
    private const float MiterReach = 2f;

    /// <summary>Room around a shape's bounds in its mask, in pixels: for the antialiasing, a hairline, and the rounded corners.</summary>
    private const float EdgePixels = 2f;

    /// <summary>The radius of a mask's rounded corners, in pixels: they stay within its outer pixels.</summary>
    private const float CornerRadius = 1.5f;

    /// <summary>Fills or strokes the path with the paint; a paint other than a plain antialiased colour is drawn as it is.</summary>
    public static void DrawPath(SKCanvas canvas, SKPath path, SKPaint paint)
    {
        // A rectangle is covered alike, cut or not.
        if (path.IsRect)
        {
            canvas.DrawPath(path, paint);
            return;
        }

        Draw(canvas, paint, path.Bounds, null, path, null, null);
    }

    /// <summary>Fills the rounded rectangle with the paint; a paint other than a plain antialiased colour is drawn as it is.</summary>
    public static void DrawRoundRect(SKCanvas canvas, SKRoundRect rect, SKPaint paint)
    {
        if (rect.Type is SKRoundRectType.Rect or SKRoundRectType.Empty)
        {
            canvas.DrawRoundRect(rect, paint);
            return;
        }

        Draw(canvas, paint, rect.Rect, Inside(rect), null, rect, null);
    }

    /// <summary>Fills the ring between two rounded rectangles with the paint; a paint other than a plain antialiased colour is drawn as it is.</summary>
    public static void DrawRoundRectDifference(SKCanvas canvas, SKRoundRect outer, SKRoundRect inner, SKPaint paint) =>
        Draw(canvas, paint, outer.Rect, Inside(inner), null, outer, inner);

    /// <param name="even">Where the shape covers every pixel alike, wholly or not at all: a clip within it cuts no edge.</param>
    private static void Draw(SKCanvas canvas, SKPaint paint, SKRect bounds, SKRect? even, SKPath? path, SKRoundRect? outer, SKRoundRect? inner)
    {
        if (MaskBounds(canvas, bounds, even, paint) is not { } device
            || !PlainColour(paint)
            || SKSurface.Create(new SKImageInfo(device.Width, device.Height, SKColorType.Alpha8, SKAlphaType.Premul)) is not { } mask)
        {
            DrawShape(canvas, paint, path, outer, inner);
            return;
        }

        using (mask)
        {
            var target = mask.Canvas;
            target.Clear(SKColors.Transparent);
            if (!canvas.IsClipRect)
            {
                // Under an antialiased clip, such as a view's rounded inside, Skia covers a shape a few steps of 255 otherwise
                // than under a plain one. Rounding the mask's corners, where the shape never reaches, has the mask covered
                // as the shape is under that clip.
                using var corners = new SKRoundRect(SKRect.Create(device.Width, device.Height), CornerRadius);
                target.ClipRoundRect(corners, SKClipOperation.Intersect, antialias: true);
            }

            target.SetMatrix(SKMatrix.CreateTranslation(-device.Left, -device.Top).PreConcat(canvas.TotalMatrix));
            using (var coverage = new SKPaint
            {
                IsAntialias = true,
                Color = SKColors.White,
                Style = paint.Style,
                StrokeWidth = paint.StrokeWidth,
                StrokeCap = paint.StrokeCap,
                StrokeJoin = paint.StrokeJoin,
                StrokeMiter = paint.StrokeMiter,
            })
            {
                DrawShape(target, coverage, path, outer, inner);
            }

            // A mask's coverage drawn in a colour blends as the shape drawn in that colour would.
            using var image = mask.Snapshot();
            using var colour = new SKPaint { Color = paint.Color, BlendMode = paint.BlendMode };
            canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(image, device.Left, device.Top, new SKSamplingOptions(SKFilterMode.Nearest), colour);
            canvas.Restore();
        }
    }

    private static void DrawShape(SKCanvas canvas, SKPaint paint, SKPath? path, SKRoundRect? outer, SKRoundRect? inner)
    {
        if (path is not null)
        {
            canvas.DrawPath(path, paint);
        }
        else if (inner is not null)
        {
            canvas.DrawRoundRectDifference(outer!, inner, paint);
        }
        else
        {
            canvas.DrawRoundRect(outer!, paint);
        }
    }

    /// <summary>
    /// Whether the paint is an antialiased colour alone, as the mask carries it: the mask keeps only the coverage, and its
    /// blit only the colour and blend mode, so a dash, a shader or a filter would be lost.
    /// </summary>
    private static bool PlainColour(SKPaint paint) =>
        paint.IsAntialias && paint.Shader is null && paint.PathEffect is null && paint.MaskFilter is null
        && paint.ColorFilter is null && paint.ImageFilter is null;

    /// <summary>The rectangle within a rounded one that its corners leave whole.</summary>
    private static SKRect Inside(SKRoundRect rect)
    {
        var radius = 0f;
        foreach (var corner in rect.Radii)
        {
            radius = MathF.Max(radius, MathF.Max(corner.X, corner.Y));
        }

        var inside = rect.Rect;
        inside.Inflate(-radius, -radius);
        return inside;
    }

    /// <summary>
    /// The whole device pixels that the shape may touch, when the clip cuts through its edges and a mask of them is small
    /// enough; null when the shape is to be drawn as it is: uncut, out of sight, too large, or not finite.
    /// </summary>
    private static SKRectI? MaskBounds(SKCanvas canvas, SKRect bounds, SKRect? even, SKPaint paint)
    {
        if (paint.Style != SKPaintStyle.Fill && paint.StrokeWidth > 0f)
        {
            var reach = paint.StrokeWidth * (paint.StrokeJoin == SKStrokeJoin.Miter ? MiterReach : 1f);
            bounds.Inflate(reach, reach);
        }

        var m = canvas.TotalMatrix;
        var device = m.MapRect(bounds);
        device.Inflate(EdgePixels, EdgePixels);
        if (!float.IsFinite(device.Left) || !float.IsFinite(device.Top) || !float.IsFinite(device.Right) || !float.IsFinite(device.Bottom))
        {
            return null;
        }

        var clip = canvas.DeviceClipBounds;
        var whole = SKRectI.Ceiling(device, outwards: true);
        if (clip.Contains(whole) || !clip.IntersectsWith(whole) || (long)whole.Width * whole.Height > MaskPixels)
        {
            return null;
        }

        if (even is { } inside && m.SkewX == 0f && m.SkewY == 0f && m.Persp0 == 0f && m.Persp1 == 0f)
        {
            var solid = m.MapRect(inside);
            solid.Inflate(-1f, -1f);
            if (solid.Contains(clip))
            {
                return null;
            }
        }

        return whole;
    }
}
