using System.Numerics;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using SkiaSharp;
using Xunit.Abstractions;

namespace Halvorn.Engine.Tests.UI;

/// <summary>
/// Small filled circles copied from kept rasters against the same circles filled directly: a crowd of them on a clipped
/// disc, at the panel's scale and at high-density ones, after the colours and the scale changed.
/// </summary>
public sealed class DotTests(ITestOutputHelper output)
{
    private const int Side = 156;
    private static readonly SKColor ground = new(10, 14, 22);
    private static readonly Vector2 shift = new(1.37f, 2.61f);

    [Fact]
    public void A_crowd_of_dots_looks_as_filled_circles_at_every_scale_and_after_a_change_of_colour()
    {
        var painter = new Painter();
        var theme = new[] { new Color(0.94f, 0.33f, 0.31f), new Color(0.35f, 0.75f, 0.98f), new Color(0.98f, 0.76f, 0.2f), new Color(0.3f, 0.85f, 0.5f) };
        var changed = new[] { new Color(0.6f, 0.2f, 0.9f), new Color(1f, 1f, 1f, 0.6f), new Color(0.98f, 0.76f, 0.2f), new Color(0.1f, 0.5f, 0.3f) };
        var cases = new (string What, float Scale, Color[] Colours, float Opacity)[]
        {
            ("scale 1", 1f, theme, 1f),
            ("scale 2", 2f, theme, 1f),
            ("scale 2.75 (a phone)", 2.75f, theme, 1f),
            ("new colours at 2.75", 2.75f, changed, 1f),
            ("faded at 2.75", 2.75f, changed, 0.45f),
            ("back at scale 1, new colours", 1f, changed, 1f),
            ("scale 1.25, faded", 1.25f, changed, 0.7f),
        };
        // Under a clip of whole pixels, as a repainted region of the panel is, the dots are laid into one layer; under the
        // disc's soft rim, one at a time.
        foreach (var (what, scale, colours, opacity, rim) in cases.SelectMany(c => new[] { (c.What + ", in the disc's rim", c.Scale, c.Colours, c.Opacity, true), (c.What + ", in a region's clip", c.Scale, c.Colours, c.Opacity, false) }))
        {
            var actual = Render(scale, colours, (_, at, radius, colour) => painter.Dot(at, radius, colour), painter, opacity, rim);

            // The same circles filled where the dots' centres were taken to, a quarter of a device pixel: the same
            // pixels but for a level of rounding, and a few more where the disc's rim cuts a dot, overlapping dots
            // blended one over the other in the same order.
            var snapped = Render(scale, colours, (canvas, at, radius, colour) =>
            {
                using var paint = new SKPaint { IsAntialias = true, Color = TextLayout.ToSk(colour, opacity) };
                var device = (at * scale) + shift;
                var quarter = new Vector2(MathF.Round(device.X * 4) / 4, MathF.Round(device.Y * 4) / 4);
                Assert.True(Vector2.Distance(device, quarter) <= 0.18f);
                canvas.Save();
                canvas.ResetMatrix();
                canvas.DrawCircle(quarter.X, quarter.Y, radius * scale, paint);
                canvas.Restore();
            }, rim: rim);
            var (mean, worst, count) = Compare(snapped, actual);
            output.WriteLine($"{what}, against circles at the same quarter pixel: {count} pixels of dots, mean {mean:F3}, worst {worst}");
            Assert.True(count > 1000, what);
            // Under a hard clip the rasters, made as under the disc's rim, differ from the rasteriser's own circle at a few
            // edge pixels by up to 73 levels, and by 1.2 on the mean when faded, copied one at a time as well: there the layer is
            // held to those copies (below).
            Assert.True(rim ? mean <= 1f && worst <= 48 : mean <= 1.5f, $"{what}: mean difference {mean:F3}, worst {worst}");

            if (!rim)
            {
                // Laid into one layer, the dots blend as copied one by one, in their order, but for a few levels of rounding where they overlap.
                var alone = Render(scale, colours, (_, at, radius, colour) =>
                {
                    painter.Dot(at, radius, colour);
                    painter.Flush();
                }, painter, opacity, rim);
                var (aloneMean, aloneWorst, _) = Compare(alone, actual);
                output.WriteLine($"{what}, against the dots copied one by one: mean {aloneMean:F3}, worst {aloneWorst}; those against the circles: mean {Compare(snapped, alone).Mean:F3}");
                Assert.True(aloneMean <= 0.5f && aloneWorst <= 4, $"{what}: the layer differs from the dots one by one by {aloneWorst} levels");
            }

            // Against the circles where they stand, each dot moved by an eighth of a pixel at most.
            var exact = Render(scale, colours, (canvas, at, radius, colour) =>
            {
                using var paint = new SKPaint { IsAntialias = true, Color = TextLayout.ToSk(colour, opacity) };
                canvas.DrawCircle(at.X, at.Y, radius, paint);
            }, rim: rim);
            var (dotMean, dotWorst, _) = Compare(exact, actual);
            var discMean = Compare(exact, actual, everywhere: true).Mean;
            output.WriteLine($"{what}, against circles where they stand: mean {dotMean:F3} over the dots, {discMean:F3} over the disc, worst {dotWorst}");
            Assert.True(dotMean <= 7f, $"{what}: mean difference {dotMean:F3} over the dots");
        }
    }

    [Fact]
    public void A_crowd_that_piles_up_past_a_thousand_dots_is_queued_without_a_new_allocation()
    {
        // Loot piles up through a fight: a radar painting of 300 dots, then one of 1,800 at the same fractions of a pixel,
        // whose rasters are made already. The second queues and lays every dot without allocating.
        var painter = new Painter();
        using var surface = SKSurface.Create(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.ClipRect(SKRect.Create(Side, Side));
        void Paint(int count)
        {
            painter.Begin(surface.Canvas, 1f);
            for (var i = 0; i < count; i++)
            {
                painter.Dot(new Vector2(8 + (i * 7 % 140), 8 + (i * 13 % 140)), 1.6f, new Color(0.3f, 0.85f, 0.5f));
            }

            painter.Flush();
        }

        Paint(300);
        Paint(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Paint(1800);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Dots_laid_together_keep_their_order_with_the_shapes_drawn_between_them()
    {
        var painter = new Painter();
        using var surface = SKSurface.Create(new SKImageInfo(64, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(ground);
        surface.Canvas.ClipRect(SKRect.Create(64, 32));
        painter.Begin(surface.Canvas, 1f);
        painter.Dot(new Vector2(12, 16), 3f, new Color(1f, 0f, 0f));
        painter.Dot(new Vector2(14, 16), 3f, new Color(0f, 1f, 0f));
        // The own ship's arrow over the dots, and a dot over the arrow.
        painter.BeginPath();
        painter.MoveTo(new Vector2(8, 8));
        painter.LineTo(new Vector2(40, 8));
        painter.LineTo(new Vector2(40, 24));
        painter.LineTo(new Vector2(8, 24));
        painter.ClosePath();
        painter.FillColor = new Color(0f, 0f, 1f);
        painter.Fill();
        painter.Dot(new Vector2(36, 16), 3f, new Color(1f, 1f, 0f));
        painter.Dot(new Vector2(52, 16), 3f, new Color(1f, 0f, 1f));
        painter.Flush();

        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(12, 16));
        Assert.Equal(new SKColor(255, 255, 0), bitmap.GetPixel(36, 16));
        Assert.Equal(new SKColor(255, 0, 255), bitmap.GetPixel(52, 16));
    }

    [Fact]
    public void An_element_s_waiting_dots_are_drawn_at_every_drawing_that_ends_their_run_and_at_its_end()
    {
        // Drawn at once, each dot stands in the order painted: laid together, the element must show the same pixels,
        // under a stroke, a kept drawing and a circle too large for a dot, and with the last dots drawn as its painting ends.
        var red = new Color(1f, 0.2f, 0.1f);
        var blue = new Color(0.1f, 0.3f, 1f);
        byte[] Frame(bool atOnce)
        {
            using var ui = new UiFixture(string.Empty, 1600, 900);
            var view = new Element();
            view.Style.Position = Position.Absolute;
            (view.Style.Left, view.Style.Top, view.Style.Width, view.Style.Height) = (Length.Units(20), Length.Units(20), Length.Units(200), Length.Units(40));
            view.Paint = context =>
            {
                var p = context.Painter;
                void Dots(float x)
                {
                    foreach (var dx in new[] { 0f, 12f })
                    {
                        p.Dot(new Vector2(x + dx, 20), 3f, red);
                        if (atOnce)
                        {
                            p.Flush();
                        }
                    }
                }

                Dots(10);
                p.StrokeColor = blue;
                p.LineWidth = 4;
                p.BeginPath();
                p.MoveTo(new Vector2(4, 20));
                p.LineTo(new Vector2(26, 20));
                p.Stroke();
                Dots(50);
                context.DrawKept(1, kept =>
                {
                    kept.FillColor = blue;
                    kept.BeginPath();
                    kept.MoveTo(new Vector2(46, 16));
                    kept.LineTo(new Vector2(56, 16));
                    kept.LineTo(new Vector2(56, 24));
                    kept.LineTo(new Vector2(46, 24));
                    kept.ClosePath();
                    kept.Fill();
                });
                Dots(90);
                p.Dot(new Vector2(96, 20), 14f, blue);
                Dots(150);
            };
            ui.Add(view);
            var frame = ui.Panel.Render();
            var bytes = new byte[frame.RowBytes * frame.Height];
            System.Runtime.InteropServices.Marshal.Copy(frame.Pixels, bytes, 0, bytes.Length);
            return bytes;
        }

        var together = Frame(atOnce: false);
        var atOnce = Frame(atOnce: true);
        var differing = Enumerable.Range(0, together.Length).Count(i => together[i] != atOnce[i]);
        Assert.True(differing == 0, $"{differing} bytes of the frame differ from the dots drawn at once");
    }

    [Fact]
    public void A_fading_radar_makes_no_new_rasters_on_each_frame_of_its_fade()
    {
        var painter = new Painter();
        var theme = new[] { new Color(0.94f, 0.33f, 0.31f), new Color(0.35f, 0.75f, 0.98f), new Color(0.98f, 0.76f, 0.2f), new Color(0.3f, 0.85f, 0.5f) };
        Render(2.75f, theme, (_, at, radius, colour) => painter.Dot(at, radius, colour), painter);
        var made = painter.DotRastersMade;
        Assert.InRange(made, 4, 4 * 16);
        for (var opacity = 0.95f; opacity > 0f; opacity -= 0.1f)
        {
            Render(2.75f, theme, (_, at, radius, colour) => painter.Dot(at, radius, colour), painter, opacity);
        }

        Assert.Equal(made, painter.DotRastersMade);
    }

    [Fact]
    public void Dots_readied_ahead_draw_as_those_made_on_first_use_and_drawing_them_makes_no_raster()
    {
        var theme = new[] { new Color(0.94f, 0.33f, 0.31f), new Color(0.35f, 0.75f, 0.98f), new Color(0.98f, 0.76f, 0.2f), new Color(0.3f, 0.85f, 0.5f) };
        float[] radii = [1.6f, 2.4f, 3.2f, 4f];
        foreach (var scale in new[] { 1f, 2.75f })
        {
            var cold = new Painter();
            var expected = Render(scale, theme, (_, at, radius, colour) => cold.Dot(at, radius, colour), cold);
            var readied = new Painter();
            // Readied at another scale first, as after a window was resized: those rasters are let go.
            readied.ReadyDots(radii[0], theme[0], scale + 0.5f);
            for (var i = 0; i < radii.Length; i++)
            {
                readied.ReadyDots(radii[i], theme[i], scale);
            }

            var made = readied.DotRastersMade;
            Assert.Equal(16 + (radii.Length * 16), made);
            var actual = Render(scale, theme, (_, at, radius, colour) => readied.Dot(at, radius, colour), readied);
            Assert.Equal(made, readied.DotRastersMade);
            var differing = Enumerable.Range(0, expected.Length).Count(i => expected[i] != actual[i]);
            Assert.True(differing == 0, $"at scale {scale}, {differing} pixels differ from the dots made on first use");
        }
    }

    /// <summary>The radar's crowd: dots of four sizes in the given colours, some overlapping, on a disc clipped at its rim or in a region's clip.</summary>
    private static SKColor[] Render(float scale, Color[] colours, Action<SKCanvas, Vector2, float, Color> dot, Painter? painter = null,
        float opacity = 1f, bool rim = true)
    {
        var device = (int)MathF.Ceiling(Side * scale) + 4;
        using var surface = SKSurface.Create(new SKImageInfo(device, device, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(ground);
        // The element stands at a fraction of a pixel within its region, scaled to the device.
        canvas.Translate(shift.X, shift.Y);
        canvas.Scale(scale);
        if (rim)
        {
            using var disc = new SKRoundRect(new SKRect(2, 2, Side - 2, Side - 2), (Side / 2f) - 2);
            canvas.ClipRoundRect(disc, SKClipOperation.Intersect, true);
        }
        else
        {
            canvas.ClipRect(new SKRect(10, 10, Side - 10, Side - 10));
        }
        painter?.Begin(canvas, opacity);
        var random = new Random(35);
        float[] radii = [1.6f, 2.4f, 3.2f, 4f];
        for (var i = 0; i < 700; i++)
        {
            var at = new Vector2((float)random.NextDouble() * Side, (float)random.NextDouble() * Side);
            var kind = random.Next(radii.Length);
            dot(canvas, at, radii[kind], colours[kind]);
        }

        painter?.Flush();

        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Pixels;
    }

    /// <summary>Mean and worst difference of a channel over the pixels that either drawing changed, or over all.</summary>
    private static (float Mean, int Worst, int Count) Compare(SKColor[] expected, SKColor[] actual, bool everywhere = false)
    {
        long sum = 0;
        var worst = 0;
        var count = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            if (!everywhere && expected[i] == ground && actual[i] == ground)
            {
                continue;
            }

            count++;
            var e = expected[i];
            var a = actual[i];
            var d = Math.Max(Math.Max(Math.Abs(e.Red - a.Red), Math.Abs(e.Green - a.Green)), Math.Abs(e.Blue - a.Blue));
            sum += d;
            worst = Math.Max(worst, d);
        }

        return (count == 0 ? 0 : (float)sum / count, worst, count);
    }
}
