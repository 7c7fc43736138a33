/*
 * Draws one list of shapes in two ways and compares the raw pixels. The first rendering sends the
 * whole run through one Painter, which starts a new path for each shape; the second gives each
 * shape its own SKPathBuilder, path and paint. Each Shape holds both sets of building calls, so
 * the two delegates must describe the same geometry and be edited together. Both renderings share
 * Render, the colour helpers and the 0.8 passed along with the colour, which leaves the path
 * handling as the thing under test.
 */
using System.Numerics;
using Halvorn.Engine.UI;
using SkiaSharp;

namespace Halvorn.Engine.Tests.UI;

/// <summary>
/// The painter's one path, changed in place from shape to shape, against each shape built alone in a path of its own: a
/// run of shapes of every kind, filled and stroked in turn, must give the same pixels byte for byte.
/// </summary>
public sealed class PainterPathTests
{
    /// <summary>
    /// Measured in units before scaling: at 2.75 the surface is 264 pixels wide. The shapes'
    /// coordinates stay within 0 to 96.
    /// </summary>
    private const int Side = 96;

    /// <summary>One shape: its building calls on a painter, and the same calls on a path builder of its own.</summary>
    private sealed record Shape(string What, Action<Painter> Build, Action<SKPathBuilder> Alone, bool Filled, float Width = 1f,
        LineCap Cap = LineCap.Butt, LineJoin Join = LineJoin.Miter);

    private static readonly Shape[] shapes =
    [
        new("a diamond, filled", p =>
        {
            p.MoveTo(new(20.3f, 8.1f));
            p.LineTo(new(26.8f, 14.6f));
            p.LineTo(new(20.3f, 21.1f));
            p.LineTo(new(13.8f, 14.6f));
            p.ClosePath();
        }, b =>
        {
            b.MoveTo(20.3f, 8.1f);
            b.LineTo(26.8f, 14.6f);
            b.LineTo(20.3f, 21.1f);
            b.LineTo(13.8f, 14.6f);
            b.Close();
        }, true),
        new("a wedge from the centre along an arc, filled", p =>
        {
            p.MoveTo(new(48f, 48f));
            // Painter takes a start and an end angle, Skia a start and a sweep: 343.7 - 291.7 =
            // 52. The box 8 to 88 is the centre 48 plus and minus the radius 40.
            p.Arc(new(48f, 48f), 40f, 291.7f, 343.7f);
            p.ClosePath();
        }, b =>
        {
            b.MoveTo(48f, 48f);
            // Passing false joins the arc's start to the current point with a line, which makes
            // the wedge's first straight side; true would begin a new contour.
            b.ArcTo(new SKRect(8f, 8f, 88f, 88f), 291.7f, 52f, false);
            b.Close();
        }, true),
        new("an arc with round caps, stroked counter-clockwise", p => p.Arc(new(50f, 52f), 30f, 200f, 20f, ArcDirection.CounterClockwise),
            b => b.ArcTo(new SKRect(20f, 22f, 80f, 82f), 200f, -180f, true), false, 4f, LineCap.Round, LineJoin.Round),
        new("a whole turn after a line, stroked", p =>
        {
            p.MoveTo(new(10f, 80f));
            p.LineTo(new(30f, 70f));
            p.Arc(new(60f, 70f), 12f, 0f, 360f);
        }, b =>
        {
            b.MoveTo(10f, 80f);
            b.LineTo(30f, 70f);
            // Skia takes an arc's sweep modulo 360, so the full turn is built from two halves. The
            // first also draws the line from (30, 70) to the arc's start at (72, 70).
            b.ArcTo(new SKRect(48f, 58f, 72f, 82f), 0f, 180f, false);
            b.ArcTo(new SKRect(48f, 58f, 72f, 82f), 180f, 180f, false);
        }, false, 1.5f),
        new("a triangle, filled", p =>
        {
            p.MoveTo(new(55f, 40f));
            p.LineTo(new(41.2f, 49.7f));
            p.LineTo(new(44.8f, 33.1f));
            p.ClosePath();
        }, b =>
        {
            b.MoveTo(55f, 40f);
            b.LineTo(41.2f, 49.7f);
            b.LineTo(44.8f, 33.1f);
            b.Close();
        }, true),
        new("two open curves with mitred joins, stroked", p =>
        {
            p.MoveTo(new(6f, 6f));
            p.BezierCurveTo(new(30f, 0f), new(40f, 40f), new(70f, 20f));
            p.LineTo(new(90f, 40f));
            // A second MoveTo without a close leaves the first curve open and starts another
            // contour in the same path, so a single stroke has to draw both with their caps.
            p.MoveTo(new(6f, 90f));
            p.LineTo(new(40f, 60f));
            p.LineTo(new(60f, 90f));
        }, b =>
        {
            b.MoveTo(6f, 6f);
            b.CubicTo(30f, 0f, 40f, 40f, 70f, 20f);
            b.LineTo(90f, 40f);
            b.MoveTo(6f, 90f);
            b.LineTo(40f, 60f);
            b.LineTo(60f, 90f);
        }, false, 3f, LineCap.Square, LineJoin.Bevel),
        new("a star crossing itself, filled by the non-zero rule", p =>
        {
            var points = Star();
            p.MoveTo(points[0]);
            foreach (var point in points[1..])
            {
                p.LineTo(point);
            }

            p.ClosePath();
        }, b =>
        {
            var points = Star();
            b.MoveTo(points[0].X, points[0].Y);
            foreach (var point in points[1..])
            {
                b.LineTo(point.X, point.Y);
            }

            b.Close();
        }, true),
    ];

    /// <summary>
    /// Steps of 144 degrees round a circle of radius 36 visit every second corner of a pentagon,
    /// starting at (84, 48). The edges wind twice round the middle, which non-zero filling covers
    /// and even-odd would leave empty.
    /// </summary>
    private static Vector2[] Star() =>
        [.. Enumerable.Range(0, 5).Select(i => new Vector2(48f + (36f * MathF.Cos(i * 4f * MathF.PI / 5f)), 48f + (36f * MathF.Sin(i * 4f * MathF.PI / 5f))))];

    [Theory]
    [InlineData(1f)]
    [InlineData(2.75f)]
    public void A_run_of_shapes_through_the_one_path_draws_each_as_a_path_of_its_own(float scale)
    {
        // Twice over, so that every shape follows one of another kind and style, and the path has held a larger one before it.
        var run = shapes.Concat(shapes.Reverse()).ToArray();
        var painter = new Painter();
        var kept = Render(scale, canvas =>
        {
            // Must equal the factor given to TextLayout.ToSk in the other rendering, or the
            // colours differ.
            painter.Begin(canvas, 0.8f);
            foreach (var shape in run)
            {
                painter.BeginPath();
                shape.Build(painter);
                // Set for filled shapes too, so that a stroke never depends on what the shape
                // before it left on the painter.
                painter.LineWidth = shape.Width;
                painter.LineCap = shape.Cap;
                painter.LineJoin = shape.Join;
                Colour(painter, shape);
            }
        });
        var alone = Render(scale, canvas =>
        {
            foreach (var shape in run)
            {
                using var builder = new SKPathBuilder { FillType = SKPathFillType.Winding };
                shape.Alone(builder);
                using var path = builder.Detach();
                using var paint = new SKPaint
                {
                    IsAntialias = true,
                    Style = shape.Filled ? SKPaintStyle.Fill : SKPaintStyle.Stroke,
                    StrokeWidth = shape.Width,
                    StrokeCap = shape.Cap switch { LineCap.Round => SKStrokeCap.Round, LineCap.Square => SKStrokeCap.Square, _ => SKStrokeCap.Butt },
                    StrokeJoin = shape.Join switch { LineJoin.Round => SKStrokeJoin.Round, LineJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter },
                    Color = TextLayout.ToSk(shape.Filled ? FillOf(shape) : StrokeOf(shape), 0.8f),
                };
                canvas.DrawPath(path, paint);
            }
        });

        // Two blank images would also be equal. The bare background has just four byte values (10,
        // 14, 22 and 255), so more than 20 shows that something was drawn.
        Assert.True(alone.Distinct().Count() > 20, "the shapes drew next to nothing");
        Assert.Equal(alone, kept);
    }

    private static void Colour(Painter painter, Shape shape)
    {
        if (shape.Filled)
        {
            painter.FillColor = FillOf(shape);
            painter.Fill();
        }
        else
        {
            painter.StrokeColor = StrokeOf(shape);
            painter.Stroke();
        }
    }

    /// <summary>
    /// Varies the green with the length of the shape's name: "a diamond, filled" has 17 characters,
    /// 17 % 7 = 3, giving 0.59. Renaming a shape recolours both renderings alike.
    /// </summary>
    private static Color FillOf(Shape shape) => new(0.9f, 0.35f + (shape.What.Length % 7 * 0.08f), 0.2f, 0.7f);

    private static Color StrokeOf(Shape shape) => new(0.3f, 0.8f, 0.4f + (shape.What.Length % 5 * 0.1f), 0.85f);

    private static byte[] Render(float scale, Action<SKCanvas> draw)
    {
        var side = (int)MathF.Ceiling(Side * scale);
        using var surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(10, 14, 22));
        canvas.Scale(scale);
        draw(canvas);
        using var pixmap = surface.PeekPixels();
        // The span points into the surface's own memory, which is released on return, so the bytes
        // are copied out first.
        return pixmap.GetPixelSpan<byte>().ToArray();
    }
}
