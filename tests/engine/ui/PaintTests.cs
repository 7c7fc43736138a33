/*
 * Checks what the panel paints by reading single pixels of rendered frames, and how little it
 * repaints by reading the frame's Dirty and Regions. A typical test renders once to have a settled
 * picture, changes an element, runs Update and renders again; it then looks for the new pixels and
 * for traces at the old place. Several tests move elements between parents or panels, where
 * children outside their parent's box are the hard case. Others cover text, vector painting,
 * images, gradients and the raster cache of UiImage. Colours are compared as red, green, blue and
 * alpha through Pixel, and the default panel is 1600 × 900 with one pixel to a unit.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public sealed class PaintTests
{
    /// <summary>
    /// Gives the bytes in RGBA order whatever the frame's format: for BGRA the first and third are
    /// swapped, so a stored 255, 0, 0, 255 comes back as the blue 0, 0, 255, 255. The coordinates
    /// must lie within the frame, as the bytes are read straight from its memory.
    /// </summary>
    private static byte[] Pixel(PanelFrame frame, int x, int y)
    {
        var bytes = new byte[4];
        Marshal.Copy(frame.Pixels + y * frame.RowBytes + x * 4, bytes, 0, 4);
        return frame.Format == Halvorn.Engine.Render.InterfacePixelFormat.Bgra8888 ? [bytes[2], bytes[1], bytes[0], bytes[3]] : bytes;
    }

    [Fact]
    public void ChangesFarApartAreRepaintedAsSeparateRectanglesAndOverlappingOnesAsOne()
    {
        using var ui = new UiFixture(".dot { position: absolute; width: 10px; height: 10px; background-color: #ff0000; } .blue { background-color: #0000ff; }");
        Element Dot(float left, float top)
        {
            var dot = new Element("dot");
            dot.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(left);
            dot.Style.Top = Halvorn.Engine.UI.Layout.Length.Units(top);
            return ui.Add(dot);
        }

        // The first and third dots overlap (10 to 20 and 16 to 26 on both axes), while the second
        // is far off, so three changes should give two regions.
        var a = Dot(10, 10);
        var b = Dot(1500, 800);
        var c = Dot(16, 16);
        ui.Panel.Render();

        a.AddClass("blue");
        b.AddClass("blue");
        c.AddClass("blue");
        ui.Update();
        var frame = ui.Panel.Render();

        Assert.Equal(2, frame.Regions.Count);
        // The first and third dots together span 16 units, so a limit of 40 leaves room for
        // margins but not for a region that reaches the far dot.
        Assert.All(frame.Regions, r => Assert.True(r.Width < 40 && r.Height < 40, r.ToString()));
        // Dirty encloses all the regions: from 10 to 1510 across and from 10 to 810 down.
        Assert.True(frame.Dirty.Width > 1400 && frame.Dirty.Height > 700, frame.Dirty.ToString());
        Assert.Equal([0, 0, 255, 255], Pixel(frame, 12, 12));
        Assert.Equal([0, 0, 255, 255], Pixel(frame, 24, 24));
        Assert.Equal([0, 0, 255, 255], Pixel(frame, 1505, 805));
        // A point inside Dirty but outside both regions, where nothing was ever painted.
        Assert.Equal(0, Pixel(frame, 800, 450)[3]);
    }

    [Fact]
    public void AChildOfAClippedBoxMovedAfterARepaintElsewhereLeavesNothingBehind()
    {
        using var ui = new UiFixture("""
            .clip { position: absolute; left: 10px; top: 10px; width: 200px; height: 40px; overflow: hidden; }
            .dot { position: absolute; top: 10px; width: 10px; height: 10px; background-color: #ff0000; }
            .far { position: absolute; left: 1000px; top: 500px; width: 40px; height: 40px; background-color: #ffffff; }
            """);
        var clip = ui.Add(new Element("clip"));
        var dot = clip.Add(new Element("dot"));
        dot.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(20);
        var far = ui.Add(new Element("far"));
        ui.Update();
        ui.Panel.Render();

        // A repaint that does not reach the clipped box must not make the box forget where its children were painted.
        far.Style.BackgroundColor = new Color(0f, 1f, 0f);
        ui.Update();
        ui.Panel.Render();
        dot.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(120);
        ui.Update();
        var frame = ui.Panel.Render();

        // The clip starts at 10, so the dot covered 30 to 40 across before and 130 to 140 now; it
        // is 20 to 30 down in both places.
        Assert.Equal(0, Pixel(frame, 35, 25)[3]);
        Assert.Equal([255, 0, 0, 255], Pixel(frame, 135, 25));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnElementMovedToAnotherPanelIsPaintedThereWithItsSubtree(bool restyled)
    {
        const string shared = """
            .box { position: absolute; left: 10px; top: 10px; width: 10px; height: 10px; background-color: #ff0000; }
            .far { position: absolute; left: 490px; top: 290px; width: 20px; height: 20px; background-color: #00ff00; }
            .holder { position: absolute; left: 200px; top: 0px; width: 40px; height: 40px; }
            """;
        using var from = new UiFixture(shared);
        // The added rule has the same specificity and comes later, so it wins: the box turns blue
        // on entering this panel. Otherwise both panels style it alike.
        using var to = new UiFixture(restyled ? shared + ".box { background-color: #0000ff; }" : shared);
        var box = from.Add(new Element("box"));
        box.Add(new Element("far"));
        from.Update();
        from.Panel.Render();
        var holder = to.Add(new Element("holder"));
        to.Update();
        to.Panel.Render();

        // Leaving, the box waits in the first panel's list, and the first panel's render comes between. Restyled by the
        // second, it waits there with its whole subtree; unchanged, it comes with nothing of its own to repaint it. Either
        // way its child lies far outside the holder, whose box alone is repainted for a child that came.
        holder.Add(box);
        // The order matters: the second panel takes the box in, then the first renders with the
        // box possibly still in its list, and only then is the second's frame read.
        to.Update();
        from.Panel.Render();
        var frame = to.Panel.Render();

        byte[] own = restyled ? [0, 0, 255, 255] : [255, 0, 0, 255];
        // The holder at 200 plus the box at 10 puts the box at 210 to 220. Its child is 490 and
        // 290 further on, at 700 to 720 across and 300 to 320 down.
        Assert.Equal(own, Pixel(frame, 215, 15));
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 710, 310));
    }

    /// <summary>
    /// The number is where the child's left edge ends up: 300 for the new holder, 10 for the box
    /// and 490 for the child make 800. Zero stands for no new place.
    /// </summary>
    [Theory]
    [InlineData("to another parent", 800)]
    [InlineData("from a hidden parent", 800)]
    [InlineData("out of the panel", 0)]
    public void AnElementMovedWithinItsPanelOrTakenOutLeavesNoTraceOfItsSubtree(string move, int farLeft)
    {
        // The box's child reaches far past both parents, and its shadow further still: neither parent's box, nor the
        // box's own, covers where the child was painted or where it comes to be.
        using var ui = new UiFixture("""
            .holder { position: absolute; top: 0px; width: 40px; height: 40px; }
            .box { position: absolute; left: 10px; top: 10px; width: 10px; height: 10px; background-color: #ff0000; }
            .far { position: absolute; left: 490px; top: 290px; width: 20px; height: 20px; background-color: #00ff00;
                   box-shadow: 0px 0px 0px 6px #0000ff; }
            """);
        var from = ui.Add(new Element("holder"));
        var to = ui.Add(new Element("holder"));
        from.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(100);
        to.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(300);
        var box = from.Add(new Element("box"));
        box.Add(new Element("far"));
        ui.Update();
        var before = ui.Panel.Render();
        // Under the first holder the child covers 600 to 620 across and 300 to 320 down. Its
        // shadow spreads 6 further, so 597, 297 falls in the shadow alone.
        Assert.Equal([0, 255, 0, 255], Pixel(before, 605, 305));
        Assert.Equal([0, 0, 255, 255], Pixel(before, 597, 297));

        // A frame is rendered with the parent hidden, so the box has no painted place of its own
        // when it moves and must be shown from nothing.
        if (move == "from a hidden parent")
        {
            from.Style.Display = Halvorn.Engine.UI.Layout.Display.None;
            ui.Update();
            ui.Panel.Render();
        }

        if (farLeft > 0)
        {
            to.Add(box);
        }
        else
        {
            box.RemoveFromParent();
        }

        ui.Update();
        var frame = ui.Panel.Render();
        // Both old points are checked, since clearing the child's box alone would leave the ring
        // of its shadow.
        Assert.Equal(0, Pixel(frame, 605, 305)[3]);
        Assert.Equal(0, Pixel(frame, 597, 297)[3]);
        if (farLeft > 0)
        {
            Assert.Equal([0, 255, 0, 255], Pixel(frame, farLeft + 5, 305));
            Assert.Equal([0, 0, 255, 255], Pixel(frame, farLeft - 3, 297));
        }
    }

    /// <summary>
    /// Run both opaque and half transparent, so that the overflowing text is checked with and
    /// without opacity applied to the label.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TextRunningOutOfItsBoxShowsAndLeavesNothingBehindWhenTheBoxMoves(float opacity)
    {
        // A box a few units wide breaks the text into a column of letters far below it.
        using var ui = new UiFixture(".t { color: #ffffff; font-size: 16px; white-space: normal; }");
        var label = new Label("standin standin standin", "t");
        label.Style.Position = Halvorn.Engine.UI.Layout.Position.Absolute;
        (label.Style.Left, label.Style.Top) = (Halvorn.Engine.UI.Layout.Length.Units(100), Halvorn.Engine.UI.Layout.Length.Units(100));
        (label.Style.Width, label.Style.Height) = (Halvorn.Engine.UI.Layout.Length.Units(4), Halvorn.Engine.UI.Layout.Length.Units(20));
        label.Style.Opacity = opacity;
        ui.Add(label);
        ui.Update();
        // Counts the rows from 150 to 399 with any lit pixel between 95 and 114 across. The
        // label's box ends at 120, so whatever is found there has run out of it.
        int LitRowsBelow(PanelFrame frame) =>
            Enumerable.Range(150, 250).Count(y => Enumerable.Range(95, 20).Any(x => Pixel(frame, x, y)[3] > 0));

        Assert.True(LitRowsBelow(ui.Panel.Render()) > 100, "the text below the box is not shown");

        // At 600 the text is well outside the columns counted, so any row still lit is left from
        // the old place.
        label.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(600);
        ui.Update();
        Assert.Equal(0, LitRowsBelow(ui.Panel.Render()));
    }

    /// <summary>
    /// A control character from outside in a one-line label (a line break, a tab, NUL, escape) draws nothing, as a blank
    /// does: the font has no glyph for it, and its missing-glyph box is not in the text.
    /// </summary>
    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\t")]
    [InlineData("\0")]
    [InlineData("\u001b")]
    [InlineData("\u007f")]
    [InlineData("\u0085")]
    [InlineData("\u200b")]
    public void AControlCharacterInALabelDrawsNoBox(string control)
    {
        // With nowrap the text stays on one line, so a line break is treated as a character within
        // it.
        using var ui = new UiFixture(".t { color: #ffffff; font-size: 20px; white-space: nowrap; }");
        // Counts the lit pixels around one label and then takes the label out, so the next call's
        // render starts without it and the two counts can be compared.
        int Lit(string text)
        {
            var label = new Label(text, "t");
            label.Style.Position = Halvorn.Engine.UI.Layout.Position.Absolute;
            (label.Style.Left, label.Style.Top) = (Halvorn.Engine.UI.Layout.Length.Units(100), Halvorn.Engine.UI.Layout.Length.Units(100));
            ui.Add(label);
            ui.Update();
            var frame = ui.Panel.Render();
            var lit = Enumerable.Range(90, 40).Sum(y => Enumerable.Range(90, 200).Count(x => Pixel(frame, x, y)[3] > 0));
            label.RemoveFromParent();
            ui.Update();
            return lit;
        }

        var blank = Lit("l l");
        // Two control characters are used, so a box drawn for a missing glyph would count twice
        // and go well past the 4 pixels allowed.
        var shown = Lit("l" + control + control + "l");
        // Were nothing drawn at all, the comparison below would hold without showing anything.
        Assert.True(blank > 0);
        Assert.True(shown <= blank + 4, $"\"l{control}{control}l\" lights {shown} pixels, \"l l\" {blank}");
    }

    [Fact]
    public void PainterFillsNonZeroStrokesArcsAndMeshesDrawColouredTriangles()
    {
        using var ui = new UiFixture(".canvas { width: 200px; height: 200px; }", 200, 200, 200f);
        var canvas = new Element("canvas")
        {
            Paint = ctx =>
            {
                var p = ctx.Painter;
                p.FillColor = new Color(1f, 0f, 0f);
                p.BeginPath();
                // Both circles run the same way, so the winding number is 2 inside the inner one.
                // The non-zero rule fills it; even-odd would leave a hole at the centre.
                p.Arc(new Vector2(50f, 50f), 40f, 0f, 360f);
                p.Arc(new Vector2(50f, 50f), 20f, 0f, 360f);
                p.Fill();

                p.StrokeColor = new Color(0f, 1f, 0f);
                p.LineWidth = 6f;
                p.LineCap = LineCap.Round;
                p.BeginPath();
                p.MoveTo(new Vector2(120f, 20f));
                p.LineTo(new Vector2(180f, 20f));
                p.Stroke();

                var mesh = ctx.Allocate(3, 3);
                // The three corners make a right triangle whose long side runs along x + y = 290.
                // The point 180, 180 lies inside, and 110, 110 lies outside and stays clear.
                mesh.SetNextVertex(new Vector2(100f, 190f), new Color(0f, 0f, 1f));
                mesh.SetNextVertex(new Vector2(190f, 190f), new Color(0f, 0f, 1f));
                mesh.SetNextVertex(new Vector2(190f, 100f), new Color(0f, 0f, 1f));
                mesh.SetNextIndex(0);
                mesh.SetNextIndex(1);
                mesh.SetNextIndex(2);
            },
        };
        ui.Add(canvas);
        var frame = ui.Panel.Render();

        Assert.Equal([255, 0, 0, 255], Pixel(frame, 50, 50));
        Assert.Equal([255, 0, 0, 255], Pixel(frame, 50, 15));
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 150, 20));
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 181, 20));
        Assert.Equal([0, 0, 255, 255], Pixel(frame, 180, 180));
        Assert.Equal(0, Pixel(frame, 110, 110)[3]);
    }

    /// <summary>
    /// Angles are in degrees with 90 pointing down, as y grows downward. Each arc has its own
    /// radius, so one pixel on a ring tells which arc drew it.
    /// </summary>
    [Fact]
    public void ArcsGoEitherWayAndInfiniteAnglesDrawNothing()
    {
        using var ui = new UiFixture(".canvas { width: 100px; height: 100px; }", 100, 100, 100f);
        var canvas = new Element("canvas")
        {
            Paint = ctx =>
            {
                var p = ctx.Painter;
                p.StrokeColor = new Color(0f, 1f, 0f);
                p.LineWidth = 6f;
                p.BeginPath();
                p.Arc(new Vector2(50f, 50f), 40f, 0f, 90f, ArcDirection.CounterClockwise);
                p.Stroke();
                p.BeginPath();
                // The end angle is -3690, a sweep against the direction of drawing and more than a
                // turn long, so it has to be brought into one turn first.
                p.Arc(new Vector2(50f, 50f), 20f, 0f, -3600f - 90f);
                p.Stroke();
                p.BeginPath();
                // One arc has an infinite end and the other an infinite start. Both would touch
                // 80, 50 at radius 30, the point checked last.
                p.Arc(new Vector2(50f, 50f), 30f, 0f, float.PositiveInfinity, ArcDirection.CounterClockwise);
                p.Arc(new Vector2(50f, 50f), 30f, float.NegativeInfinity, 0f);
                p.Stroke();
            },
        };
        ui.Add(canvas);
        var frame = ui.Panel.Render();

        // Counter-clockwise from 0° to 90° goes over the top and left, leaving the lower right quarter open.
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 50, 10));
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 10, 50));
        // 28 units right of and below the centre is about 39.6 away, so this point is on the first
        // ring, in the quarter left open.
        Assert.Equal(0, Pixel(frame, 78, 78)[3]);

        // Clockwise from 0° to ten turns and a quarter back ends at 270°: three quarters, the upper right one open.
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 50, 70));
        // 14 units right of and above the centre is about 19.8 away, on the second ring in its
        // open quarter.
        Assert.Equal(0, Pixel(frame, 64, 36)[3]);
        Assert.Equal(0, Pixel(frame, 80, 50)[3]);
    }

    [Fact]
    public void LargeArtShownAtTwoSizesAtOnceKeepsARasterForEach()
    {
        using var art = UiImage.FromSvg("<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><circle cx='50' cy='50' r='40' fill='white'/></svg>")!;
        var showcase = art.RasterAt(400, 400)!;
        var listRow = art.RasterAt(100, 100)!;
        Assert.Equal((400, 100), (showcase.Width, listRow.Width));

        // Both stay for the repaints that draw them again, and a size a little below either uses it.
        Assert.Same(showcase, art.RasterAt(400, 400));
        // 90 is served by the raster of 100 and 300 by that of 400. The latter call also makes the
        // large raster the one used last, which decides what is pushed out next.
        Assert.Same(listRow, art.RasterAt(90, 90));
        Assert.Same(showcase, art.RasterAt(300, 300));

        // A third size pushes out the one drawn least recently; a larger one is drawn anew, sharp.
        Assert.Equal(180, art.RasterAt(180, 180)!.Width);
        Assert.Same(showcase, art.RasterAt(400, 400));
        // References alone are compared, so nothing is read from the raster that was pushed out.
        Assert.NotSame(listRow, art.RasterAt(100, 100));
        Assert.Equal(800, art.RasterAt(800, 800)!.Width);
    }

    [Fact]
    public void BackgroundsDrawTintedContainedImagesGradientsBordersAndGroupOpacity()
    {
        using var ui = new UiFixture("""
            .icon { position: absolute; left: 0; top: 0; width: 40px; height: 20px; background-image: url("Icons/dot"); background-tint: #00ff00; }
            .fade { position: absolute; left: 100px; top: 0; width: 40px; height: 40px; background-color: #ffffff; opacity: 0.5; }
            .ramp { position: absolute; left: 0; top: 100px; width: 100px; height: 20px; background-image: linear-gradient(90deg, #000000, #ffffff); }
            .edge { position: absolute; left: 0; top: 150px; width: 50px; height: 50px; border-left: 10px solid #ff0000; }
            """, 200, 200, 200f);
        // The stylesheet names the image without its extension, and the file is put in place
        // before the first render, which needs it.
        ui.Files.Put("Icons/dot.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='10' height='10' fill='white'/></svg>");
        ui.Add(new Element("icon"));
        ui.Add(new Element("fade"));
        ui.Add(new Element("ramp"));
        ui.Add(new Element("edge"));
        var frame = ui.Panel.Render();

        // The square image is fitted into 40 × 20 as 20 × 20 in the middle, from 10 to 30 across.
        // Its white takes the tint at 20, and 3 lies in the empty strip beside it.
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 20, 10));
        Assert.Equal(0, Pixel(frame, 3, 10)[3]);
        // Half of 255 is about 127; the range allows for rounding.
        Assert.InRange(Pixel(frame, 120, 20)[3], 120, 135);
        Assert.True(Pixel(frame, 10, 110)[0] < Pixel(frame, 90, 110)[0]);
        Assert.Equal([255, 0, 0, 255], Pixel(frame, 5, 175));
        // Beyond the 10-unit left border the element has no background, so it stays clear.
        Assert.Equal(0, Pixel(frame, 30, 175)[3]);
        Assert.Empty(ui.Issues);
    }

    [Fact]
    public void OnlyWhatChangedIsRepaintedAndGlassIsReported()
    {
        using var ui = new UiFixture("""
            .card { position: absolute; left: 10px; top: 10px; width: 100px; height: 50px; background-color: #203040; border-radius: 8px; }
            .glass { backdrop-filter: blur(12px); }
            .far { position: absolute; left: 500px; top: 500px; width: 40px; height: 40px; background-color: #ffffff; }
            """);
        var card = ui.Add(new Element("card", "glass"));
        var far = ui.Add(new Element("far"));
        var first = ui.Panel.Render();
        // The first render has nothing to build on and repaints the whole panel.
        Assert.Equal(new Halvorn.Engine.Render.PixelRect(0, 0, 1600, 900), first.Dirty);
        var glass = Assert.Single(first.Glass);
        Assert.Equal(10f, glass.X, 1);
        Assert.Equal(8f, glass.Radius, 1);

        // With no change since the last frame there is nothing to repaint.
        Assert.True(ui.Panel.Render().Dirty.IsEmpty);
        far.Style.BackgroundColor = new Color(1f, 0f, 0f);
        ui.Update();
        var dirty = ui.Panel.Render().Dirty;
        Assert.False(dirty.IsEmpty);
        // The element spans 500 to 540. The limits allow 10 of margin at the left and 60 in width,
        // which the card at 10 to 110 could not meet.
        Assert.True(dirty.X >= 490 && dirty.Width <= 60, dirty.ToString());
    }

    [Fact]
    public void AMoveIsRepaintedAfterDoubleInvalidationRemovalBeforeRenderAndAMoveToAnotherPanel()
    {
        // A change repaints the element's old place at once and its new place at the render; only the new place tells
        // whether the element was queued for that render.
        const string css = """
            .box { position: absolute; top: 100px; width: 20px; height: 20px; background-color: #ff0000; }
            .out { position: absolute; left: 40px; top: 0px; width: 10px; height: 10px; background-color: #00ff00; }
            .blue { background-color: #0000ff; }
            """;
        using var a = new UiFixture(css);
        using var b = new UiFixture(css);
        var box = a.Add(new Element("box"));
        box.Add(new Element("out"));
        // Moves the box and updates the panel given, which has to be the one that holds the box at
        // that moment. Rendering is left to the caller, so several changes can fall before one
        // frame.
        void MoveTo(UiFixture ui, float left)
        {
            box.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(left);
            ui.Update();
        }

        MoveTo(a, 100);
        a.Panel.Render();
        // The second panel gets its first, full repaint over with, so what it shows later must
        // come from its own record of changes.
        b.Panel.Render();

        // Invalidated twice before one render, then moved after it.
        box.AddClass("blue");
        a.Update();
        MoveTo(a, 200);
        Assert.Equal([0, 0, 255, 255], Pixel(a.Panel.Render(), 205, 105));
        // If the two invalidations had left the element wrongly marked as queued, this later move
        // would not be painted.
        MoveTo(a, 300);
        var frame = a.Panel.Render();
        Assert.Equal([0, 0, 255, 255], Pixel(frame, 305, 105));
        // The child stands 40 right of the box, at 340 to 350, outside the box's own area, so it
        // shows that the whole subtree was repainted.
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 345, 105));

        // Changed, taken out and put back before the render, then moved.
        box.RemoveClass("blue");
        a.Update();
        // Removal and return both happen before a render, so the panel meets an element that was
        // queued, left and came back.
        box.RemoveFromParent();
        a.Root.Add(box);
        a.Update();
        Assert.Equal([255, 0, 0, 255], Pixel(a.Panel.Render(), 305, 105));
        MoveTo(a, 400);
        Assert.Equal([255, 0, 0, 255], Pixel(a.Panel.Render(), 405, 105));

        // Changed in one panel and moved to another before either renders: the first panel's render leaves the second's
        // repaint alone, the child outside the box included, and moves there are shown.
        box.AddClass("blue");
        a.Update();
        box.RemoveFromParent();
        b.Root.Add(box);
        b.Update();
        // The first panel must clear the place the box has left, although the box now belongs to
        // the other panel.
        Assert.Equal(0, Pixel(a.Panel.Render(), 405, 105)[3]);
        frame = b.Panel.Render();
        Assert.Equal([0, 0, 255, 255], Pixel(frame, 405, 105));
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 445, 105));
        // A further move in the new panel shows that the first panel's render did not upset the
        // box's state there; the child follows to 540.
        MoveTo(b, 500);
        frame = b.Panel.Render();
        Assert.Equal([0, 0, 255, 255], Pixel(frame, 505, 105));
        Assert.Equal([0, 255, 0, 255], Pixel(frame, 545, 105));
    }
}
