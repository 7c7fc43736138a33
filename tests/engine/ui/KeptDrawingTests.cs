/*
 * Renders pairs of panels that differ in whether an element paints through DrawKept or straight to
 * its Painter, then compares the frames byte by byte. The renderer's KeptDrawings counters
 * complete the check: Made tells how many rasters were painted, Count how many are held, so a
 * frame that looks right but was needlessly repainted still fails. Scene builds the pair for the
 * tests of changes and limits, while the others build theirs from UiFixture with the shared Box,
 * Paint, Field and Disc helpers. Whatever is altered on one side of a pair must be altered on the
 * other before Same is called.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

/// <summary>
/// A self-drawn element's part kept as a raster against the same part drawn directly: copied while its key, size, scale
/// and fraction of a pixel hold, painted anew when any of them changes, and never shown stale.
/// </summary>
public sealed class KeptDrawingTests
{
    [Fact]
    public void A_kept_drawing_is_copied_until_its_key_size_scale_or_fraction_changes()
    {
        using var kept = new Scene(keeps: true);
        using var drawn = new Scene(keeps: false);
        var scenes = new[] { kept, drawn };
        // Render paints the view twice by default, so a count of one afterwards already shows that
        // the second paint reused the raster.
        Same(drawn.Render(), kept.Render(), "at first");
        Assert.Equal(1, kept.Made);

        // Repainted, also where only a small part of it is, the drawing is copied.
        Same(drawn.Render(), kept.Render(), "repainted");
        foreach (var scene in scenes)
        {
            // The ship is a child lying over the view, so invalidating it dirties a small patch of
            // the view's drawing as well. The frames below are rendered with once set, as marking
            // the whole view for repaint would hide this partial case.
            scene.Ui.Panel.Renderer.Invalidate(scene.Ship);
        }

        Same(drawn.Render(once: true), kept.Render(once: true), "under a moving part");
        Assert.Equal(1, kept.Made);

        // The changes add up: each is applied on top of the earlier ones, so when the scale
        // changes the view already has its new tone, width and height.
        var changes = new (string What, Action<Scene> Change)[]
        {
            ("the key", scene => scene.Tone++),
            ("the width", scene => scene.View.Style.Width = Length.Units(300)),
            ("the height", scene => scene.View.Style.Height = Length.Units(140)),
            ("the scale", scene => scene.Ui.Panel.SetSize(1600, 1021)),
            ("the fraction of a pixel", scene => scene.View.Style.Left = Length.Units(60.4f)),
        };
        // Made is a running total, so each change is judged against the count left by the one
        // before it.
        var made = kept.Made;
        foreach (var (what, change) in changes)
        {
            foreach (var scene in scenes)
            {
                change(scene);
                // Tone is a plain property that alters no style, so the view must be told to run
                // its Paint callback again.
                scene.View.MarkDirtyRepaint();
                scene.Ui.Update();
            }

            Same(drawn.Render(), kept.Render(), what);
            Assert.True(kept.Made > made, what + " left the old raster in place");
            made = kept.Made;
        }

        // A new raster replaces the element's old one: after five changes a single entry is held.
        Assert.Equal(1, kept.Ui.Panel.Renderer.KeptDrawings.Count);
    }

    [Fact]
    public void Kept_drawings_are_bounded_and_let_go_on_resize()
    {
        using var scene = new Scene(keeps: true);
        for (var i = 0; i < KeptDrawings.Limit + 2; i++)
        {
            // With the scene's own view these make Limit + 3 drawings that ask to be kept, three
            // beyond the bound. They all use key 0, so it is the elements that tell them apart.
            scene.Ui.Add(scene.Viewed(40 + (i * 20), 300));
        }

        scene.Render();
        Assert.Equal(KeptDrawings.Limit, scene.Ui.Panel.Renderer.KeptDrawings.Count);
        // The entries must be gone as soon as the size is set, since no frame is rendered before
        // the count is read.
        scene.Ui.Panel.SetSize(1600, 1000);
        Assert.Equal(0, scene.Ui.Panel.Renderer.KeptDrawings.Count);
    }

    [Fact]
    public void A_kept_drawing_is_cut_to_the_elements_rounded_corners_and_a_small_one_lands_where_it_was_drawn()
    {
        // Kept: a field over the whole box of a rounded element, and a lone disc; drawn: the same field with the corners
        // rounded by hand, and the disc. The disc's raster holds only its own few pixels, copied back in place.
        using var kept = new UiFixture(string.Empty, 1600, 900);
        using var drawn = new UiFixture(string.Empty, 1600, 900);
        foreach (var (ui, keeps) in new[] { (kept, true), (drawn, false) })
        {
            var field = ui.Add(Box(60, 40));
            field.Style.BorderTopLeftRadius = field.Style.BorderTopRightRadius = field.Style.BorderBottomLeftRadius = field.Style.BorderBottomRightRadius = Radius;
            // The kept side paints square corners and relies on the cut to the border radius; a
            // missing cut would show as four filled corners against the hand-rounded field.
            field.Paint = context => Paint(context, keeps, painter => Field(painter, context.Size, rounded: !keeps));
            var disc = ui.Add(Box(400, 40));
            // The centre is deliberately off the unit grid: with a radius of 5 the disc spans
            // 166.3 to 176.3 across and 52.6 to 62.6 down, so a raster put back slightly out of
            // place alters its edge.
            disc.Paint = context => Paint(context, keeps, painter => Disc(painter, new Vector2(171.3f, 57.6f)));
        }

        Same(Pixels(drawn), Pixels(kept), "rounded and small");
        // One raster for the field and one for the disc, though both elements pass key 0.
        Assert.Equal(2, kept.Panel.Renderer.KeptDrawings.Made);
    }

    [Fact]
    public void A_drawing_too_large_to_keep_is_still_cut_to_its_box_and_rounded_corners()
    {
        // Nothing else cuts what an element paints of its own: drawn past the bound, a field that overshoots the box on
        // every side must show as the field drawn by hand inside the rounded box.
        using var kept = new UiFixture(string.Empty, 1600, 900);
        using var drawn = new UiFixture(string.Empty, 1600, 900);
        foreach (var (ui, keeps) in new[] { (kept, true), (drawn, false) })
        {
            var field = Box(700, 60);
            (field.Style.Width, field.Style.Height) = (Length.Units(2100), Length.Units(2100));
            // The same radius is set on both sides, but direct painting is not cut by it, which is
            // why the comparison field rounds its own path.
            field.Style.BorderTopLeftRadius = field.Style.BorderTopRightRadius = field.Style.BorderBottomLeftRadius = field.Style.BorderBottomRightRadius = Radius;
            ui.Add(field);
            field.Paint = context => Paint(context, keeps, painter =>
            {
                if (keeps)
                {
                    // Same colour as in Field, so that the frames can differ only by the cut. The
                    // path runs from -40 to 2140 on both axes, 40 units beyond the 2100-unit box
                    // on each side.
                    painter.FillColor = new Color(0.3f, 0.6f, 0.9f, 0.7f);
                    painter.BeginPath();
                    painter.MoveTo(new Vector2(-40, -40));
                    painter.LineTo(new Vector2(context.Size.X + 40, -40));
                    painter.LineTo(context.Size + new Vector2(40));
                    painter.LineTo(new Vector2(-40, context.Size.Y + 40));
                    painter.ClosePath();
                    painter.Fill();
                }
                else
                {
                    Field(painter, context.Size, rounded: true);
                }
            });
        }

        Same(Pixels(drawn), Pixels(kept), "too large to keep");
        // No raster was made, so the cut seen above came from the direct path and not from a
        // raster's edges.
        Assert.Equal(0, kept.Panel.Renderer.KeptDrawings.Made);
    }

    [Fact]
    public void A_kept_extent_that_moves_by_whole_pixels_is_copied_where_it_now_stands()
    {
        // A disc and a field that reach past the view's box, as a map's ground does: moved by whole pixels the extent's
        // raster is copied, not painted again.
        var offset = Vector2.Zero;
        using var kept = new UiFixture(string.Empty, 1600, 900);
        using var drawn = new UiFixture(string.Empty, 1600, 900);
        var views = new List<Element>();
        foreach (var (ui, keeps) in new[] { (kept, true), (drawn, false) })
        {
            var view = ui.Add(Box(60, 40));
            // Clips both sides alike. Without it the directly drawn shapes would spill past the
            // box once the offset moves them out.
            view.Style.Overflow = Overflow.Hidden;
            var inner = new Element();
            inner.Style.Position = Position.Absolute;
            (inner.Style.Left, inner.Style.Top, inner.Style.Width, inner.Style.Height) = (Length.Units(0), Length.Units(0), Length.Units(240), Length.Units(160));
            inner.Paint = context =>
            {
                void Draw(Painter painter)
                {
                    painter.FillColor = new Color(0.3f, 0.6f, 0.9f, 0.7f);
                    painter.BeginPath();
                    painter.MoveTo(offset);
                    painter.LineTo(offset + new Vector2(200, 0));
                    painter.LineTo(offset + new Vector2(200, 120));
                    painter.LineTo(offset + new Vector2(0, 120));
                    painter.ClosePath();
                    painter.Fill();
                    Disc(painter, new Vector2(180, 150) + offset);
                }

                if (keeps)
                {
                    // The key stays 0 while the rectangle follows the offset, so a move alters
                    // where the extent stands and not what it holds. At offset zero it covers -2
                    // to 202 by -2 to 158, which leaves room around the 200 by 120 field and the
                    // disc's lowest point at 155.
                    context.DrawKept(0, Draw, new Rect(offset.X - 2, offset.Y - 2, 204, 160));
                }
                else
                {
                    Draw(context.Painter);
                }
            };
            view.Add(inner);
            ui.Update();
            views.Add(inner);
        }

        // The zero move paints the raster. At (-45, 12) the field begins 45 units left of the box
        // and the disc, centred at y 162, crosses its bottom edge at 160.
        foreach (var move in new[] { Vector2.Zero, new Vector2(30, 0), new Vector2(-45, 12) })
        {
            offset = move;
            views.ForEach(v => v.MarkDirtyRepaint());
            kept.Update();
            drawn.Update();
            Same(Pixels(drawn), Pixels(kept), "moved by " + move);
        }

        // Three frames at three offsets, yet a single raster was painted.
        Assert.Equal(1, kept.Panel.Renderer.KeptDrawings.Made);
    }

    /// <summary>
    /// Each opaque number is y * 10 + x, and right and bottom are exclusive. For 21, 27 and 41 the
    /// pixels are (1, 2), (7, 2) and (1, 4), giving left 1, top 2, right 8, bottom 5. With no
    /// opaque pixel the result is the all-zero rectangle.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 0, 0, 0)]
    [InlineData(new[] { 13 }, 3, 1, 4, 2)]
    [InlineData(new[] { 0, 59 }, 0, 0, 10, 6)]
    [InlineData(new[] { 21, 27, 41 }, 1, 2, 8, 5)]
    public void The_painted_part_holds_every_pixel_with_alpha(int[] opaque, int left, int top, int right, int bottom)
    {
        // A 10 by 6 raster in rows of 12, the two pixels past each row's end holding alpha that is not the raster's.
        var pixels = new uint[12 * 6];
        for (var y = 0; y < 6; y++)
        {
            // Column 10 is the first one outside the width, so a scan that followed the stride of
            // 12 would report a right edge of 11.
            pixels[(y * 12) + 10] = 0xFF000000u;
        }

        foreach (var i in opaque)
        {
            // The index is converted from rows of 10 to rows of 12: 13 becomes 1 * 12 + 3 = 15. An
            // alpha of 1 is the smallest that is not zero, so even the faintest pixel must count.
            pixels[((i / 10) * 12) + (i % 10)] = 0x01000000u;
        }

        Assert.Equal(new SkiaSharp.SKRectI(left, top, right, bottom), KeptDrawings.Painted(pixels, 10, 6, 12));
    }

    private const float Radius = 30;

    /// <summary>
    /// Absolute placement keeps boxes from shifting one another. The caller adds the box to a panel
    /// and may override its 240 by 160 size.
    /// </summary>
    private static Element Box(float left, float top)
    {
        var box = new Element();
        box.Style.Position = Position.Absolute;
        (box.Style.Left, box.Style.Top, box.Style.Width, box.Style.Height) = (Length.Units(left), Length.Units(top), Length.Units(240), Length.Units(160));
        return box;
    }

    /// <summary>
    /// The key is fixed at 0, so this suits drawings whose content does not change between frames;
    /// a changed one would go on matching its old raster.
    /// </summary>
    private static void Paint(PaintContext context, bool keeps, Action<Painter> draw)
    {
        if (keeps)
        {
            context.DrawKept(0, draw);
        }
        else
        {
            draw(context.Painter);
        }
    }

    /// <summary>
    /// One path serves both shapes: with a radius of 0 the four arcs shrink to the corner points
    /// and leave a plain rectangle. Angles are in degrees and run clockwise from the top edge; at
    /// 240 wide and radius 30 the first arc goes from (210, 0) to (240, 30).
    /// </summary>
    private static void Field(Painter painter, Vector2 size, bool rounded)
    {
        painter.FillColor = new Color(0.3f, 0.6f, 0.9f, 0.7f);
        painter.BeginPath();
        var r = rounded ? Radius : 0;
        painter.MoveTo(new Vector2(r, 0));
        painter.Arc(new Vector2(size.X - r, r), r, -90, 0);
        painter.Arc(new Vector2(size.X - r, size.Y - r), r, 0, 90);
        painter.Arc(new Vector2(r, size.Y - r), r, 90, 180);
        painter.Arc(new Vector2(r, r), r, 180, 270);
        painter.ClosePath();
        painter.Fill();
    }

    private static void Disc(Painter painter, Vector2 at)
    {
        painter.FillColor = new Color(1f, 0.8f, 0.2f);
        painter.BeginPath();
        painter.Arc(at, 5, 0, 360);
        painter.Fill();
    }

    private static byte[] Pixels(UiFixture ui)
    {
        var frame = ui.Panel.Render();
        // Whole rows are copied, including any padding, so both frames need the same row length
        // for Same to line them up.
        var bytes = new byte[frame.RowBytes * frame.Height];
        Marshal.Copy(frame.Pixels, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Two scenes built alike differ in the keeps flag alone. Each owns its fixture and must be
    /// disposed.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        private readonly bool keeps;

        public Scene(bool keeps)
        {
            this.keeps = keeps;
            Ui = new UiFixture(string.Empty, 1600, 900);
            View = Ui.Add(Viewed(60, 40));
            Ship = new Element();
            Ship.Style.Position = Position.Absolute;
            (Ship.Style.Left, Ship.Style.Top, Ship.Style.Width, Ship.Style.Height) = (Length.Units(70), Length.Units(50), Length.Units(20), Length.Units(20));
            Ship.Paint = context =>
            {
                context.Painter.FillColor = new Color(1f, 0.6f, 0.2f);
                context.Painter.BeginPath();
                context.Painter.Arc(new Vector2(10, 10), 6, 0, MathF.Tau);
                context.Painter.Fill();
            };
            View.Add(Ship);
        }

        public UiFixture Ui { get; }

        public Element View { get; }

        public Element Ship { get; }

        /// <summary>
        /// Serves both as the DrawKept key and as an input to Ground's colours, so key and content
        /// change together. Values from 0 to 2 keep the colour channels within 0 to 1.
        /// </summary>
        public int Tone { get; set; }

        public int Made => Ui.Panel.Renderer.KeptDrawings.Made;

        /// <summary>
        /// Returns the element without adding it to the panel. Its callback reads Tone at each
        /// paint, so a new tone shows after the next repaint.
        /// </summary>
        public Element Viewed(float left, float top)
        {
            var view = new Element();
            view.Style.Position = Position.Absolute;
            (view.Style.Left, view.Style.Top, view.Style.Width, view.Style.Height) = (Length.Units(left), Length.Units(top), Length.Units(240), Length.Units(160));
            view.Paint = context =>
            {
                var size = context.Size;
                if (keeps)
                {
                    context.DrawKept(Tone, painter => Ground(painter, size));
                }
                else
                {
                    Ground(context.Painter, size);
                }
            };
            return view;
        }

        /// <summary>The whole frame's pixels; unless <paramref name="once"/>, after a first frame, with the view repainted.</summary>
        public byte[] Render(bool once = false)
        {
            var frame = Ui.Panel.Render();
            // The second frame puts a kept view through its reuse path. With once set, what was
            // invalidated beforehand is all that prompts repainting.
            if (!once)
            {
                View.MarkDirtyRepaint();
                frame = Ui.Panel.Render();
            }

            var bytes = new byte[frame.RowBytes * frame.Height];
            Marshal.Copy(frame.Pixels, bytes, 0, bytes.Length);
            return bytes;
        }

        public void Dispose() => Ui.Dispose();

        /// <summary>A translucent field, a ring and a diagonal that all follow the size and the tone.</summary>
        private void Ground(Painter painter, Vector2 size)
        {
            painter.FillColor = new Color(0.1f, 0.2f + (Tone * 0.3f), 0.4f, 0.6f);
            painter.BeginPath();
            painter.MoveTo(Vector2.Zero);
            painter.LineTo(new Vector2(size.X, 0));
            painter.LineTo(size);
            painter.LineTo(new Vector2(0, size.Y));
            painter.ClosePath();
            painter.Fill();
            painter.StrokeColor = new Color(1f, 1f - (Tone * 0.4f), 0.5f);
            painter.LineWidth = 1.5f;
            painter.BeginPath();
            painter.Arc(size / 2, MathF.Min(size.X, size.Y) / 3, 0, MathF.Tau);
            painter.MoveTo(new Vector2(3, 3));
            painter.LineTo(size - new Vector2(3, 3));
            painter.Stroke();
        }
    }

    /// <summary>
    /// Compares two frames; antialiased edge pixels may differ by a few steps, since the kept raster holds their colour
    /// times coverage before it is blended. A stale raster shows its whole field or ring off by far more.
    /// </summary>
    private static void Same(byte[] expected, byte[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        var (worst, off) = (0, 0);
        for (var i = 0; i < expected.Length; i++)
        {
            // The bytes are widened to int before subtracting, so a negative difference does not
            // wrap.
            var d = Math.Abs(expected[i] - actual[i]);
            worst = Math.Max(worst, d);
            off += d > 4 ? 1 : 0;
        }

        // Both limits must hold, and they count channel bytes, not pixels: one byte 18 steps off
        // fails by itself, as do 17 bytes that are each 5 steps off.
        Assert.True(worst <= 17 && off <= 16, $"{what}: a channel is {worst} steps off, {off} by more than 4");
    }
}
