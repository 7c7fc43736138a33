/*
 * Builds small element trees in a UiFixture, renders the panel and checks the frame's bytes in
 * memory. Beside the pixels, the tests read what the renderer reports: how many rasters it keeps,
 * how often it scaled art, and which regions of a frame are dirty or opaque. Box places an element
 * and Pixel, Near and Bytes read the result back, while AssertOpaqueWhereCalled holds a frame's
 * opacity claims against its pixels. After changing a style a test calls Update and then Render,
 * and compares with the frame before. Where no simple colour can be foretold, the reference is a
 * fresh panel, a sharp copy of the art, or the picture played straight onto a Skia canvas.
 */
using CsCheck;
using System.Runtime.InteropServices;
using System.Text;
using Halvorn.Engine.Render;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

/// <summary>
/// What large areas paint: screen-sized gradients from kept rasters, translucent groups, tinted art, art rendered ahead
/// or small, and what a hidden subtree leaves alone.
/// </summary>
public sealed class LargePaintTests
{
    /// <summary>
    /// Reads one pixel from the frame's own memory, at y rows of RowBytes plus four bytes for each
    /// x. A Bgra8888 frame has its first and third byte swapped, so callers always compare red
    /// first and find alpha at index 3. Colours come premultiplied: red at half opacity reads 128,
    /// 0, 0, 128. Nothing checks the bounds, so x and y must lie inside the frame.
    /// </summary>
    private static byte[] Pixel(PanelFrame frame, int x, int y)
    {
        var bytes = new byte[4];
        Marshal.Copy(frame.Pixels + (y * frame.RowBytes) + (x * 4), bytes, 0, 4);
        return frame.Format == InterfacePixelFormat.Bgra8888 ? [bytes[2], bytes[1], bytes[0], bytes[3]] : bytes;
    }

    /// <summary>
    /// Allows each channel to be 3 off. Two pixels into a 600 pixel gradient from red to blue the
    /// colour has already moved by 2.5 / 600 × 255, about 1, and rounding comes on top of that.
    /// </summary>
    private static void Near(byte[] expected, byte[] actual)
    {
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Math.Abs(expected[i] - actual[i]) <= 3, $"expected {string.Join(',', expected)}, got {string.Join(',', actual)}");
        }
    }

    /// <summary>
    /// Classes are split at spaces, so "deep rounded" gives two of them. Places and sizes are in
    /// units, not pixels; the two agree only at a panel scale of 1, which the tests that read
    /// pixels at plain unit coordinates depend on.
    /// </summary>
    private static Element Box(UiFixture ui, float left, float top, float width, float height, string classes)
    {
        var box = new Element(classes.Split(' '));
        box.Style.Position = Position.Absolute;
        (box.Style.Left, box.Style.Top, box.Style.Width, box.Style.Height) = (Length.Units(left), Length.Units(top), Length.Units(width), Length.Units(height));
        return ui.Add(box);
    }

    public static TheoryData<string, int, int, int, int> Gradients => new()
    {
        // The element's class, then a point near its start and one near its end, in its own pixels.
        { "down", 500, 2, 500, 597 },
        { "across", 2, 300, 997, 300 },
        { "rounded", 500, 2, 500, 597 },
        { "slant", 2, 2, 997, 597 },
    };

    /// <summary>
    /// Each row's points are counted from the box's own corner at (100, 50), which is added before
    /// a pixel is read. The second half makes the same element taller, so a raster kept for the old
    /// size would be found out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gradients))]
    public void A_large_gradient_is_painted_in_place_from_red_to_blue_and_follows_a_new_size(string kind, int x0, int y0, int x1, int y1)
    {
        using var ui = new UiFixture("""
            .down { background-image: linear-gradient(180deg, #ff0000, #0000ff); }
            .across { background-image: linear-gradient(90deg, #ff0000, #0000ff); }
            .rounded { background-image: linear-gradient(180deg, #ff0000, #0000ff); border-radius: 40px; }
            .slant { background-image: linear-gradient(135deg, #ff0000, #0000ff); }
            """);
        var box = Box(ui, 100, 50, 1000, 600, kind);
        var frame = ui.Panel.Render();

        Near([255, 0, 0, 255], Pixel(frame, 100 + x0, 50 + y0));
        Near([0, 0, 255, 255], Pixel(frame, 100 + x1, 50 + y1));
        // The box covers x from 100 to 1099 and y from 50 to 649, so these two points lie just
        // left of it and just below it.
        Assert.Equal(0, Pixel(frame, 98, 300)[3]);
        Assert.Equal(0, Pixel(frame, 500, 652)[3]);
        // One pixel in from the corner is clear under a 40 pixel radius and solid in the square
        // kinds.
        Assert.Equal(kind == "rounded" ? 0 : 255, Pixel(frame, 101, 51)[3]);
        if (kind != "slant")
        {
            // A gradient along one axis is the same all across the other.
            var (mx, my) = ((x0 + x1) / 2, (y0 + y1) / 2);
            // The second point keeps the coordinate the gradient runs along and changes the other.
            // For "down" that compares (500, 299) with (100, 299), for "across" (499, 300) with
            // (499, 100).
            var (ox, oy) = kind == "across" ? (mx, 100) : (100, my);
            Assert.Equal(Pixel(frame, 100 + mx, 50 + my), Pixel(frame, 100 + ox, 50 + oy));
        }

        box.Style.Height = Length.Units(800);
        ui.Update();
        var taller = ui.Panel.Render();
        // The old box ended at 650, so an opaque pixel at 845 shows that the paint reaches the new
        // bottom edge at 850.
        Assert.Equal(255, Pixel(taller, 500, 845)[3]);
        if (kind is "down" or "rounded")
        {
            Near([0, 0, 255, 255], Pixel(taller, 500, 847));
            // This point lies 597 pixels down. Over a length of 800 about a quarter of the red is
            // left there, near 64; over the old length of 600 it would be about 1.
            Assert.True(Pixel(taller, 500, 647)[0] > 40, "the gradient kept its old length");
        }
    }

    /// <summary>
    /// The budget for hidden rasters is one screen, here 1600 × 900 or 1,440,000 pixels. One 1200 ×
    /// 800 raster takes 960,000 and fits, but two take 1,920,000 and do not.
    /// </summary>
    [Fact]
    public void Hidden_gradients_keep_one_screen_of_rasters_the_latest_shown_first_and_paint_the_same_when_shown_again()
    {
        using var ui = new UiFixture("""
            .veil { background-image: linear-gradient(160deg, #ff0000, #0000ff); }
            .deck { background-image: linear-gradient(160deg, #00ff00, #0000ff); }
            """);
        var veil = Box(ui, 0, 0, 1200, 800, "veil");
        var deck = Box(ui, 0, 0, 1200, 800, "deck");
        var shown = ui.Panel.Render();
        // The deck was added last and is opaque, so it covers the veil and both samples are the
        // deck's colours.
        var (start, end) = (Pixel(shown, 2, 2), Pixel(shown, 1197, 797));
        veil.Style.Display = Display.None;
        ui.Update();
        ui.Panel.Render();
        // One raster belongs to the deck on screen and one to the hidden veil, which fits the
        // budget by itself.
        Assert.Equal(2, ui.Panel.Renderer.KeptFillCount);

        // Both hidden: the two would pass a screen's worth, so the one drawn longer ago lets go of its raster.
        deck.Style.Display = Display.None;
        ui.Update();
        Assert.Equal(0, Pixel(ui.Panel.Render(), 500, 300)[3]);
        Assert.Equal(1, ui.Panel.Renderer.KeptFillCount);

        deck.Style.Display = Display.Flex;
        ui.Update();
        var again = ui.Panel.Render();
        // Equal rather than Near: hiding a gradient and showing it again may not shift its colours
        // by a single step.
        Assert.Equal(start, Pixel(again, 2, 2));
        Assert.Equal(end, Pixel(again, 1197, 797));
        veil.Style.Display = Display.Flex;
        deck.Style.Display = Display.None;
        ui.Update();
        var veiled = ui.Panel.Render();
        // Red at the start can only be the veil, as the deck starts green. The veil's raster was
        // let go above, so this also covers painting it after its raster was dropped.
        Assert.True(Pixel(veiled, 2, 2)[0] > 240, "the veil shows again");
        Assert.Equal(2, ui.Panel.Renderer.KeptFillCount);
    }

    /// <summary>
    /// The deck fills the whole budget of 1600 × 900 by itself, and the card's 400 × 200 would
    /// bring the sum to 1,520,000 pixels, so only one of the two can stay. The card is painted
    /// after the deck beneath it, so going by the latest painted alone would favour the card.
    /// </summary>
    [Fact]
    public void A_hidden_backdrop_keeps_its_raster_before_the_cards_painted_on_it()
    {
        using var ui = new UiFixture("""
            .deck { background-image: linear-gradient(160deg, #00ff00, #0000ff); }
            .card { background-image: linear-gradient(90deg, #ff0000, #ffff00); }
            """);
        var deck = Box(ui, 0, 0, 1600, 900, "deck");
        var card = new Element("card");
        (card.Style.Width, card.Style.Height) = (Length.Units(400), Length.Units(200));
        deck.Add(card);
        ui.Update();
        ui.Panel.Render();
        Assert.Equal(2, ui.Panel.Renderer.KeptFillCount);

        // The deck closes and its page is built anew: the card's raster goes, the screen-wide one of the deck stays.
        deck.Style.Display = Display.None;
        ui.Update();
        // This render comes between the hiding and the removal, so that the renderer sees the deck
        // hidden with the card still in it before the card leaves the tree.
        ui.Panel.Render();
        card.RemoveFromParent();
        ui.Update();
        ui.Panel.Render();
        Assert.Equal(1, ui.Panel.Renderer.KeptFillCount);
    }

    /// <summary>
    /// Goes through three replacements at one place: the same look, another gradient, and another
    /// height. The first must match exactly; the other two must show nothing of the raster before
    /// them.
    /// </summary>
    [Fact]
    public void A_box_built_anew_in_place_of_a_removed_one_shows_its_own_gradient()
    {
        using var ui = new UiFixture("""
            .warm { background-image: linear-gradient(135deg, #ff0000, #0000ff); border-radius: 12px; }
            .cold { background-image: linear-gradient(135deg, #00ff00, #0000ff); border-radius: 12px; }
            """);
        var box = Box(ui, 100, 50, 1000, 600, "warm");
        var shown = ui.Panel.Render();
        // Both samples lie 4 pixels in from a corner with a radius of 12. Their centres are 7.5
        // pixels from the curve's centre on each axis, about 10.6 away, so they are inside the
        // curve and fully painted.
        var (start, end) = (Pixel(shown, 104, 54), Pixel(shown, 1095, 645));

        // The same gradient at the same place, as a page rebuilt on opening makes it: the same pixels.
        box.RemoveFromParent();
        box = Box(ui, 100, 50, 1000, 600, "warm");
        ui.Update();
        var rebuilt = ui.Panel.Render();
        Assert.Equal(start, Pixel(rebuilt, 104, 54));
        Assert.Equal(end, Pixel(rebuilt, 1095, 645));

        // Another gradient or another size never shows the raster that was let go.
        box.RemoveFromParent();
        box = Box(ui, 100, 50, 1000, 600, "cold");
        ui.Update();
        Near([0, 255, 0, 255], Pixel(ui.Panel.Render(), 104, 54));
        box.RemoveFromParent();
        Box(ui, 100, 50, 1000, 500, "warm");
        ui.Update();
        var shorter = ui.Panel.Render();
        // The new box ends at 550. Paint at 600 could only come from the raster made for a height
        // of 600.
        Assert.Equal(0, Pixel(shorter, 600, 600)[3]);
        // Near and not Equal, because the shorter box also shortens the slanted gradient, so the
        // colour at the same point moves by a fraction of a step.
        Near(start, Pixel(shorter, 104, 54));
    }

    /// <summary>
    /// Each row departs from the first card, "warm" at (100, 50) with 300 × 160 on a panel 900
    /// high, in one respect. Any reuse of the old raster that ignores that respect makes the frames
    /// differ. For "warm round" the later rule in the sheet wins, so the radius is 40 and not 12.
    /// </summary>
    [Theory]
    [InlineData("cold", 100f, 50f, 300f, 160f, 900)]
    [InlineData("warm", 100f, 50f, 280f, 160f, 900)]
    [InlineData("warm", 100f, 50f, 300f, 150f, 900)]
    [InlineData("warm", 100.5f, 50.25f, 300f, 160f, 900)]
    [InlineData("warm round", 100f, 50f, 300f, 160f, 900)]
    [InlineData("warm", 100f, 50f, 300f, 160f, 1080)]
    public void A_card_built_anew_after_another_was_let_go_looks_as_on_a_fresh_panel(string classes, float left, float top, float width, float height,
        int panelHeight)
    {
        const string looks = """
            .warm { background-image: linear-gradient(135deg, #ff0000, #0000ff); border-radius: 12px; }
            .cold { background-image: linear-gradient(135deg, #00ff00, #0000ff); border-radius: 12px; }
            .round { border-radius: 40px; }
            """;
        using var ui = new UiFixture(looks);
        Box(ui, 100, 50, 300, 160, "warm");
        ui.Panel.Render();

        // A card of another gradient, size, place, radius or scale takes the place of the one let go.
        ui.Root.Children[0].RemoveFromParent();
        ui.Panel.SetSize(1600, panelHeight);
        Box(ui, left, top, width, height, classes);
        // The reference panel has never painted another card. It gets the same width and height as
        // the resized one, so the two buffers have the same length and can be compared whole.
        using var fresh = new UiFixture(looks, 1600, panelHeight);
        Box(fresh, left, top, width, height, classes);

        Assert.Equal(Bytes(fresh.Panel.Render()), Bytes(ui.Panel.Render()));
    }

    /// <summary>
    /// Takes the full buffer, with whatever padding the rows have. Two frames compare equal only if
    /// their size, row length and byte order agree as well as their pixels.
    /// </summary>
    private static byte[] Bytes(PanelFrame frame)
    {
        var bytes = new byte[frame.RowBytes * frame.Height];
        Marshal.Copy(frame.Pixels, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// The child sits at -300, 200 from a group at (400, 400), so it covers 100 to 150 across and
    /// 600 to 650 down, wholly apart from the group's box. An opacity layer cut to that box would
    /// lose it.
    /// </summary>
    [Fact]
    public void A_translucent_group_still_shows_a_child_that_lies_outside_its_box()
    {
        using var ui = new UiFixture(".group { opacity: 0.5; } .out { background-color: #ffffff; }");
        var group = Box(ui, 400, 400, 100, 100, "group");
        var child = new Element("out");
        child.Style.Position = Position.Absolute;
        (child.Style.Left, child.Style.Top, child.Style.Width, child.Style.Height) = (Length.Units(-300), Length.Units(200), Length.Units(50), Length.Units(50));
        group.Add(child);
        ui.Update();
        var frame = ui.Panel.Render();

        // White at an opacity of 0.5 gives an alpha of about 127.5. The second point is 30 pixels
        // right of the child and must stay clear.
        Assert.InRange(Pixel(frame, 125, 625)[3], 120, 135);
        Assert.Equal(0, Pixel(frame, 180, 625)[3]);
    }

    /// <summary>
    /// The art is plain white, so multiplying by a tint gives the tint itself. Only the tint
    /// changes between the two renders, so the second one fails if the art is not repainted for
    /// that.
    /// </summary>
    [Fact]
    public void Large_art_takes_its_tint_and_a_new_tint_repaints_it()
    {
        using var ui = new UiFixture(".art { background-image: url(\"Art/square\"); }");
        ui.Files.Put("Art/square.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='10' height='10' fill='white'/></svg>");
        var art = Box(ui, 0, 0, 300, 300, "art");
        art.Style.BackgroundTint = new Color(0f, 1f, 0f);
        ui.Update();
        Assert.Equal([0, 255, 0, 255], Pixel(ui.Panel.Render(), 150, 150));

        art.Style.BackgroundTint = new Color(1f, 0f, 0f, 0.5f);
        ui.Update();
        // Half opaque red is stored premultiplied, so the red byte is 128 as well as the alpha.
        Near([128, 0, 0, 128], Pixel(ui.Panel.Render(), 150, 150));
        Assert.Empty(ui.Issues);
    }

    /// <summary>
    /// Three flat colours around one centre, so that a sample tells the scale the art was drawn at.
    /// At 200 pixels a side everything is 3.125 times larger: red up to 25 pixels from the centre,
    /// white up to 75.
    /// </summary>
    private const string Disc = "<svg xmlns='http://www.w3.org/2000/svg' width='64' height='64'>"
        + "<rect width='64' height='64' fill='#203040'/><circle cx='32' cy='32' r='24' fill='#ffffff'/><circle cx='32' cy='32' r='8' fill='#ff0000'/></svg>";

    /// <summary>
    /// Needs an image whose pixels are already in memory, as Skia has none to peek at in a lazily
    /// generated one. The bytes are copied, so they outlive the pixmap.
    /// </summary>
    private static byte[] Bytes(SkiaSharp.SKImage image)
    {
        using var pixmap = image.PeekPixels();
        return pixmap.GetPixelSpan().ToArray();
    }

    /// <summary>
    /// Follows a raster from the worker that makes it to the draw that takes it. Preparing lists
    /// the rasters made ahead: a finished one stays there until RasterAt asks for exactly its size.
    /// </summary>
    [Fact]
    public async Task Art_rendered_ahead_is_drawn_only_at_the_size_it_was_rendered_for()
    {
        using var ui = new UiFixture();
        ui.Files.Put("Art/disc.svg", Disc);
        var box = new Element();
        box.Style.Position = Position.Absolute;
        (box.Style.Width, box.Style.Height) = (Length.Units(300), Length.Units(200));
        box.Style.BackgroundImage = BackgroundImage.FromPath("Art/disc");
        ui.Root.Add(box);
        // Read and parsed on a worker; asked again, the piece is in, and its raster for that size on its way.
        Assert.Equal(ArtAhead.Loading, ui.Panel.LoadImage(box, 0));
        // Asks again until the answer is no longer Loading, with a short delay between, as the
        // file is read on a worker and nothing here is signalled when it is done.
        while (ui.Panel.LoadImage(box, 0) == ArtAhead.Loading)
        {
            await Task.Delay(5);
        }

        Assert.Equal(ArtAhead.NoMore, ui.Panel.LoadImage(box, 1));
        var art = ui.Panel.Images.Get("Art/disc")!;
        // The raster must be finished before the frame is rendered, so that the checks do not
        // depend on how fast the worker was.
        await Task.WhenAll(art.Preparing);

        // Contained in 300 × 200, the square art is drawn 200 pixels a side: the raster made ahead for that size is taken.
        ui.Update();
        var frame = ui.Panel.Render();
        // An empty list shows that the frame took the raster made ahead.
        Assert.Empty(art.Preparing);
        Assert.Equal([255, 0, 0, 255], Pixel(frame, 150, 100));
        // 60 pixels above the centre lies between the red radius of 25 and the white one of 75.
        // Art stretched over the full 300 × 200 would be caught at other sizes of these rings.
        Assert.Equal([255, 255, 255, 255], Pixel(frame, 150, 40));

        // One made for another size is left waiting; when it is taken it holds the same pixels as one rendered here.
        using var other = UiImage.FromSvg(Disc)!;
        using var here = UiImage.FromSvg(Disc)!;
        other.Prepare(150, 150);
        await Task.WhenAll(other.Preparing);
        // A request for 100 is answered at 100 and leaves the raster for 150 in the list, as the
        // next line checks.
        Assert.Equal(100, other.RasterAt(100, 100)!.Width);
        _ = Assert.Single(other.Preparing.ToList());
        var ahead = other.RasterAt(150, 150)!;
        Assert.Empty(other.Preparing);
        Assert.False(ahead.IsLazyGenerated);
        Assert.Equal(Bytes(here.RasterAt(150, 150)!), Bytes(ahead));
    }

    [Fact]
    public async Task Art_loaded_ahead_is_found_one_piece_at_a_time_in_tree_order_at_any_depth()
    {
        using var ui = new UiFixture();
        int[] sides = [40, 60, 80];
        // Writes the file for piece i and returns an element of that piece's side length, not yet
        // in the tree. The sides differ so that each piece's raster can be asked for at its own
        // size.
        Element Art(int i)
        {
            ui.Files.Put($"Art/piece{i}.svg", Disc);
            var art = new Element();
            (art.Style.Width, art.Style.Height) = (Length.Units(sides[i]), Length.Units(sides[i]));
            art.Style.BackgroundImage = BackgroundImage.FromPath($"Art/piece{i}");
            return art;
        }

        // The second piece lies inside the first, under an element that names none; the third after one that has no style.
        var page = new Element();
        var first = Art(0);
        page.Add(first);
        var plain = new Element();
        plain.Style.Width = Length.Units(10);
        first.Add(plain);
        plain.Add(Art(1));
        page.Add(new Element());
        page.Add(Art(2));
        ui.Root.Add(page);

        // Index i names the i-th element with art in tree order: a parent first, then what lies
        // inside it, then its siblings. The plain and the unstyled element must use up no index,
        // or a later piece would answer under the wrong number.
        for (var i = 0; i < sides.Length; i++)
        {
            ArtAhead step;
            while ((step = ui.Panel.LoadImage(page, i)) == ArtAhead.Loading)
            {
                await Task.Delay(5);
            }

            Assert.Equal(ArtAhead.Loaded, step);
            var art = ui.Panel.Images.Get($"Art/piece{i}")!;
            await Task.WhenAll(art.Preparing);
            // An image that is not lazily generated already holds its pixels, so drawing it later
            // does no rastering on the way.
            Assert.False(art.RasterAt(sides[i], sides[i])!.IsLazyGenerated, $"piece {i} not rastered ahead at its size");
        }

        // An index equal to the number of pieces is the first one past the end.
        Assert.Equal(ArtAhead.NoMore, ui.Panel.LoadImage(page, sides.Length));
    }

    /// <summary>
    /// Draws one SVG twice side by side, the sharp image at 0 and the soft one at 700, and compares
    /// them point by point. Both stand on whole pixels, so a difference comes from the rastering
    /// and not from the place.
    /// </summary>
    [Fact]
    public void A_soft_glow_rastered_small_looks_as_one_rastered_at_its_full_size()
    {
        var svg = new StringBuilder("<svg xmlns='http://www.w3.org/2000/svg' width='64' height='64'><defs><radialGradient id='g' cx='32' cy='32' r='32' gradientUnits='userSpaceOnUse'>");
        for (var i = 0; i <= 12; i++)
        {
            var r = i / 12f;
            // The opacity falls as the square of the distance left to the rim: 1 at the centre,
            // 0.25 halfway, 0 at the rim. Invariant formatting keeps the decimal point, as a comma
            // from the machine's culture would spoil the SVG's numbers.
            svg.Append(FormattableString.Invariant($"<stop offset='{r:0.###}' stop-color='#FFFFFF' stop-opacity='{(1 - r) * (1 - r):0.###}'/>"));
        }

        svg.Append("</radialGradient></defs><rect width='64' height='64' fill='url(#g)'/></svg>");
        using var ui = new UiFixture();
        using var sharp = UiImage.FromSvg(svg.ToString())!;
        using var soft = UiImage.FromSvg(svg.ToString(), soft: true)!;
        foreach (var (image, left) in new[] { (sharp, 0f), (soft, 700f) })
        {
            var box = Box(ui, left, 0, 600, 600, "glow");
            box.Style.BackgroundImage = BackgroundImage.From(image);
            box.Style.BackgroundTint = new Color(0.42f, 0.6f, 1f, 0.34f);
        }

        ui.Update();
        // The second time the glow is smaller: the scaled-up raster kept for the first size must not be drawn again.
        foreach (var size in new[] { 600, 420 })
        {
            foreach (var box in ui.Root.Children)
            {
                (box.Style.Width, box.Style.Height) = (Length.Units(size), Length.Units(size));
            }

            ui.Update();
            var frame = ui.Panel.Render();
            var worst = 0;
            // The area stays 600 a side for the smaller size too, so a glow still drawn at the old
            // size shows up outside the new box.
            for (var y = 0; y < 600; y += 3)
            {
                for (var x = 0; x < 600; x += 3)
                {
                    var (a, b) = (Pixel(frame, x, y), Pixel(frame, 700 + x, y));
                    for (var c = 0; c < 4; c++)
                    {
                        worst = Math.Max(worst, Math.Abs(a[c] - b[c]));
                    }
                }
            }

            Assert.InRange(worst, 0, 2);
            // Two empty boxes would agree perfectly, so the centre is checked as well. Full
            // opacity under a tint of 0.34 gives an alpha of about 87.
            Assert.True(Pixel(frame, 700 + (size / 2), size / 2)[3] > 60, "the glow is missing");
        }
    }

    /// <summary>
    /// ScaledArtMade counts how often art was scaled. In each round it must rise by one while
    /// painting ahead, stay put at the first showing, and rise by one again for each small nudge.
    /// </summary>
    [Fact]
    public void A_soft_glow_painted_ahead_is_copied_at_its_first_showing_wherever_it_stands()
    {
        // Scaled by 1.25, so that the glow's place and size fall at fractions of a pixel. Painted ahead, the page's place
        // is taken from its whole device pixels and the rest added, so that the glow's size comes out a float's rounding
        // apart from that of a real painting, where each parent adds its own place: at some places only, so many are tried.
        using var ui = new UiFixture(width: 1200, height: 900, referenceHeight: 720);
        using var glow = UiImage.FromSvg(Glow(), soft: true)!;
        var parent = Box(ui, 137.3f, 61.7f, 760, 560, "parent");
        var stage = new Element("stage");
        stage.Style.Position = Position.Absolute;
        (stage.Style.Left, stage.Style.Top, stage.Style.Width, stage.Style.Height) = (Length.Units(23.45f), Length.Units(17.15f), Length.Units(700), Length.Units(520));
        parent.Add(stage);
        var box = new Element("glow");
        box.Style.Position = Position.Absolute;
        box.Style.BackgroundImage = BackgroundImage.From(glow);
        box.Style.BackgroundTint = new Color(0.42f, 0.6f, 1f, 0.34f);
        stage.Add(box);
        // The fixed seed gives the same 40 places on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            // The largest values, 200 + 420 across and 100 + 420 down, still fit the stage of 700
            // × 520, so the glow is never partly outside its parents.
            var (left, top, side) = (random.NextSingle() * 200, random.NextSingle() * 100, 220 + (random.NextSingle() * 200));
            (box.Style.Left, box.Style.Top, box.Style.Width, box.Style.Height) = (Length.Units(left), Length.Units(top), Length.Units(side), Length.Units(side));
            parent.Style.Visibility = Visibility.Hidden;
            ui.Update();
            // Rendering with the parent hidden settles the last round's changes before the counter
            // is read.
            ui.Panel.Render();
            var before = ui.Panel.Renderer.ScaledArtMade;
            // The loop needs no body: PaintAhead does the work and returns false once no strip is
            // left.
            for (var strip = 0; ui.Panel.PaintAhead(parent, strip); strip++)
            {
            }

            var made = ui.Panel.Renderer.ScaledArtMade;
            // The glow may reach over several strips, yet it is to be scaled once for all of them.
            Assert.Equal(before + 1, made);
            parent.Style.Visibility = null;
            ui.Update();
            var shown = ui.Panel.Render();
            Assert.True(made == ui.Panel.Renderer.ScaledArtMade, $"the glow at {left}, {top}, {side} was scaled anew at its first showing");
            // The glow's centre is summed in units through parent, stage and box, then scaled to
            // pixels. With left 0 and side 220, x is (137.3 + 23.45 + 110) × 1.25, which is cut to
            // 338.
            var (x, y) = ((int)((137.3f + 23.45f + left + (side / 2)) * 1.25f), (int)((61.7f + 17.15f + top + (side / 2)) * 1.25f));
            Assert.True(Pixel(shown, x, y)[3] > 60, "the glow is missing");

            // A twentieth of a pixel is far more than a float's rounding: the glow moved or grown by it is scaled anew.
            foreach (var nudge in new Action[] { () => box.Style.Left = Length.Units(left + 0.04f), () => box.Style.Width = Length.Units(side + 0.04f) })
            {
                var kept = ui.Panel.Renderer.ScaledArtMade;
                nudge();
                ui.Update();
                ui.Panel.Render();
                Assert.True(kept + 1 == ui.Panel.Renderer.ScaledArtMade, $"the glow at {left}, {top}, {side} was copied from one kept at another place or size");
            }
        }
    }

    /// <summary>
    /// A white glow of 13 stops fading to nothing at the rim, in an SVG 64 a side. The test above
    /// draws it at 220 to 420 units, so it is always scaled up.
    /// </summary>
    private static string Glow()
    {
        var svg = new StringBuilder("<svg xmlns='http://www.w3.org/2000/svg' width='64' height='64'><defs><radialGradient id='g' cx='32' cy='32' r='32' gradientUnits='userSpaceOnUse'>");
        for (var i = 0; i <= 12; i++)
        {
            var r = i / 12f;
            svg.Append(FormattableString.Invariant($"<stop offset='{r:0.###}' stop-color='#FFFFFF' stop-opacity='{(1 - r) * (1 - r):0.###}'/>"));
        }

        return svg.Append("</radialGradient></defs><rect width='64' height='64' fill='url(#g)'/></svg>").ToString();
    }

    /// <summary>
    /// At 18 units and a scale of 1.25 the icon is 22.5 pixels a side and its strokes 1.875 wide,
    /// so their edges fall inside pixels and a small shift changes the antialiasing.
    /// </summary>
    private const string Ring = "<svg xmlns='http://www.w3.org/2000/svg' width='24' height='24' viewBox='0 0 24 24' fill='none' stroke='white' stroke-width='2' stroke-linecap='round'>"
        + "<circle cx='12' cy='12' r='8'/><path d='M12 2v6M3 21l5-5'/></svg>";

    /// <summary>
    /// One box goes through all the steps, so each frame is painted after another state of the same
    /// icon, and anything kept from that state would differ from the strokes played anew by Played.
    /// </summary>
    [Fact]
    public void A_small_icon_lands_on_the_pixels_its_strokes_would_and_follows_a_new_tint_place_and_size()
    {
        // Scaled by 1.25, so that a place in units falls at a fraction of a pixel.
        using var ui = new UiFixture(width: 400, height: 300, referenceHeight: 240);
        using var icon = UiImage.FromSvg(Ring)!;
        var box = Box(ui, 10, 10, 18, 18, "icon");
        box.Style.BackgroundImage = BackgroundImage.From(icon);
        foreach (var (left, top, side, tint) in new[]
        {
            // Each step changes one thing; the second and third keep the icon's whole pixels and move it by a fraction of one.
            (10.1f, 10.1f, 18f, new Color(1f, 0.6f, 0.2f)),
            (10.1f, 10.1f, 18f, new Color(0.2f, 0.8f, 1f, 0.5f)),
            (10.3f, 10.3f, 18f, new Color(0.2f, 0.8f, 1f, 0.5f)),
            (10.3f, 10.3f, 18.3f, new Color(0.2f, 0.8f, 1f, 0.5f)),
            (40.1f, 20f, 14f, Color.White),
        })
        {
            (box.Style.Left, box.Style.Top, box.Style.Width, box.Style.Height) = (Length.Units(left), Length.Units(top), Length.Units(side), Length.Units(side));
            box.Style.BackgroundTint = tint;
            // From 10.1 to 10.3 units the icon's edge goes from 12.625 to 12.875 pixels. The whole
            // pixel stays 12, so art kept by whole pixels alone would be drawn a quarter of a
            // pixel off.
            ui.Update();
            var frame = ui.Panel.Render();
            var expected = Played(icon, ui.Panel.Scale, left, top, side, tint, frame.Width, frame.Height);
            // These 90 × 60 pixels hold all the steps: the last icon ends near 68 across and 43
            // down. The first place is inside too, so remains of an icon that moved away are seen.
            for (var y = 0; y < 60; y++)
            {
                for (var x = 0; x < 90; x++)
                {
                    Near(expected(x, y), Pixel(frame, x, y));
                }
            }
        }
    }

    /// <summary>The icon's strokes played straight onto a clear canvas with the tint, in another byte order: near, not equal.</summary>
    private static Func<int, int, byte[]> Played(UiImage icon, float panelScale, float left, float top, float side, Color tint, int width, int height)
    {
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        surface.Canvas.Clear(SkiaSharp.SKColors.Transparent);
        // With the panel's scale on the canvas, the matrix below can work in units.
        surface.Canvas.Scale(panelScale);
        var picture = icon.Picture!;
        var scale = side / icon.Width;
        // Scales the 24 unit drawing to the wanted side, 0.75 for 18, and takes off the scaled
        // start of the picture's bounds so that their corner lands on left, top.
        var matrix = SkiaSharp.SKMatrix.CreateScaleTranslation(scale, scale, left - (picture.CullRect.Left * scale), top - (picture.CullRect.Top * scale));
        // Modulate multiplies each channel by the tint. White would change nothing, so the paint
        // then goes without a filter.
        using var filter = SkiaSharp.SKColorFilter.CreateBlendMode(TextLayout.ToSk(tint), SkiaSharp.SKBlendMode.Modulate);
        using var paint = new SkiaSharp.SKPaint { IsAntialias = true, ColorFilter = tint == Color.White ? null : filter };
        surface.Canvas.DrawPicture(picture, in matrix, paint);
        // Bytes copies the pixels, so the returned function still works after the surface is
        // disposed. It reads rows as packed, four bytes a pixel, in the red-first order that Pixel
        // returns.
        var bytes = Bytes(surface.Snapshot());
        return (x, y) => bytes.AsSpan(((y * width) + x) * 4, 4).ToArray();
    }

    public static TheoryData<string> FirstPainters => new()
    {
        // What paints first where a box moved away: a screen-sized gradient copied in place of the clear, the same with
        // rounded corners that must come out clear rather than keep the box, a fill under a translucent holder, whose
        // layer must not take the clear, or a box inside a clipping parent smaller than the area, whose clip must not
        // cut the clear down.
        "backdrop",
        "rounded",
        "faded",
        "clipped",
    };

    /// <summary>
    /// The same scene is built twice, once with the red box moved to 900 after a first render and
    /// once with it there from the start. The partial repaint must equal the full one exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstPainters))]
    public void A_repaint_where_a_box_moved_away_looks_as_a_fresh_panel_does(string first)
    {
        const string css = """
            .backdrop { background-image: linear-gradient(180deg, #101828, #05070c); }
            .rounded { border-radius: 240px; }
            .faded { opacity: 0.5; }
            .clip { overflow: hidden; }
            .grey { background-color: #808080; }
            .red { background-color: #ff0000; }
            """;
        // Adds what lies below first and the red box last, so red is on top in both panels. Only
        // redLeft may differ between the two calls, or the frames could not be compared.
        Element Build(UiFixture ui, float redLeft)
        {
            if (first is "backdrop" or "rounded")
            {
                Box(ui, 0, 0, 1600, 900, first == "backdrop" ? "backdrop" : "backdrop rounded");
            }
            else
            {
                // The faded holder is larger than the panel and lies under all of it. The clipping
                // one ends at 320, while red covers 300 to 400, so most of the area to clear lies
                // outside the clip.
                var side = first == "faded" ? 1600 : 320;
                var holder = Box(ui, 0, 0, side, side, first == "faded" ? "faded" : "clip");
                var inner = new Element("grey");
                (inner.Style.Width, inner.Style.Height) = (Length.Units(side), Length.Units(side));
                holder.Add(inner);
            }

            // With the rounded backdrop it starts in the corner, which the backdrop leaves clear.
            return Box(ui, redLeft, first == "rounded" ? 0 : 300, 100, 100, "red");
        }

        // Must agree with the top that Build picks. In the corner, a radius of 240 crosses the
        // diagonal about 70 pixels in, so the red box there reaches over both clear and painted
        // ground.
        var start = first == "rounded" ? 0 : 300;
        using var moved = new UiFixture(css);
        var red = Build(moved, start);
        moved.Panel.Render();
        red.Style.Left = Length.Units(900);
        moved.Update();
        var repainted = moved.Panel.Render();
        // A repaint of the whole panel would match the fresh one without testing anything, so the
        // dirty area has to be narrower than the panel.
        Assert.True(repainted.Dirty.Width < 1600, "the move repainted the whole panel");

        using var fresh = new UiFixture(css);
        Build(fresh, 900);
        var expected = fresh.Panel.Render();
        var top = first == "rounded" ? 0 : 250;
        for (var y = top; y < top + 200; y += 2)
        {
            // The window spans the old place and the new one at 900 to 1000 with a margin around
            // them, at every second pixel.
            for (var x = start == 0 ? 0 : 250; x < 1050; x += 2)
            {
                Assert.Equal(Pixel(expected, x, y), Pixel(repainted, x, y));
            }
        }
    }

    /// <summary>
    /// False means that the painting does not vouch for the region, not that its pixels are
    /// translucent: the rounded backdrop is solid where the small regions lie and still expects
    /// false.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool> Backdrops => new()
    {
        // A backdrop's classes, left edge, width and height, and whether its painting vouches for an opaque screen, then
        // for the two small regions inside it that a move repaints. A width scaled from units falls a rounding error short.
        { "deep", 0f, 1600f, 900f, true, true },
        { "deep", 0f, 1599.9999f, 900f, true, true },
        { "deep", 0f, 1599.99f, 900f, false, true },
        { "deep faint", 0f, 1600f, 900f, false, false },
        { "deep rounded", 0f, 1600f, 900f, false, false },
        { "deep", 0.5f, 1600f, 900f, false, true },
        { "deep", 0f, 1600f, 880f, false, true },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_repainted_region_is_called_opaque_only_when_every_pixel_of_it_is(string classes, float left, float width, float height, bool whole, bool inside)
    {
        const string css = """
            .deep { background-image: linear-gradient(180deg, #101828, #05070c); }
            .faint { background-image: linear-gradient(180deg, #101828, rgba(5, 7, 12, 0.6)); }
            .rounded { border-radius: 24px; }
            .ghost { background-color: rgba(255, 255, 255, 0.3); border-radius: 8px; }
            """;
        using var ui = new UiFixture(css);
        var backdrop = Box(ui, left, 0, width, height, classes);
        var ghost = new Element("ghost");
        ghost.Style.Position = Position.Absolute;
        (ghost.Style.Left, ghost.Style.Top, ghost.Style.Width, ghost.Style.Height) = (Length.Units(300), Length.Units(300), Length.Units(100), Length.Units(100));
        backdrop.Add(ghost);
        ui.Update();
        var first = ui.Panel.Render();
        // Opaque runs parallel to Regions, so entry 0 speaks for the first region, here the whole
        // panel.
        Assert.Equal(whole, first.Opaque[0]);
        AssertOpaqueWhereCalled(first);

        // A translucent box moved over the backdrop repaints two small regions; what lies over an opaque pixel leaves it opaque.
        ghost.Style.Left = Length.Units(1200);
        ui.Update();
        var moved = ui.Panel.Render();
        // The ghost leaves 300 to 400 and arrives at 1200 to 1300. The two places are far apart
        // and are reported as separate regions, each with its own opacity.
        Assert.Equal(2, moved.Regions.Count);
        Assert.All(moved.Opaque, known => Assert.Equal(inside, known));
        AssertOpaqueWhereCalled(moved);
    }

    /// <summary>
    /// Draws 80 random cases of panel size, reference height, edge offsets and gradient direction.
    /// It never demands that a frame be called opaque; it only holds a claim to be true where one
    /// is made. An offset of 0.004 pixels is about one alpha step of 255, so a gap that small can
    /// already turn a 255 into a 254.
    /// </summary>
    [Fact]
    public void A_screen_wide_backdrop_that_ends_a_hair_off_whole_pixels_covers_them_and_is_called_opaque_only_where_it_is()
    {
        // Layout at a fractional scale puts a screen-wide box a rounding error off the pixel grid on either side.
        const string css = """
            .down { background-image: linear-gradient(180deg, #101828, #05070c); }
            .across { background-image: linear-gradient(90deg, #101828, #05070c); }
            .turned { background-image: linear-gradient(30deg, #101828, #05070c); }
            """;
        string[] kinds = ["down", "across", "turned"];
        Gen.Select(Gen.Int[520, 760], Gen.Int[520, 700], Gen.Float[300f, 1400f], Gen.Float[-0.004f, 0.004f], Gen.Float[-0.004f, 0.004f],
            Gen.Float[-0.004f, 0.004f], Gen.Int[0, 2]).Sample((w, h, reference, offLeft, offRight, offBottom, kind) =>
        {
            using var ui = new UiFixture(css, w, h, reference);
            var scale = ui.Panel.Scale;
            // The offsets are in pixels and are divided by the scale to become units. The width
            // then has left taken off, so that the right edge lands on w + offRight pixels
            // wherever the left one is.
            var left = offLeft / scale;
            Box(ui, left, 0, ((w + offRight) / scale) - left, (h + offBottom) / scale, kinds[kind]);
            var frame = ui.Panel.Render();
            // Rules out a frame with no backdrop in it, which would pass the next check by
            // claiming nothing.
            Assert.Equal(255, Pixel(frame, w / 2, h / 2)[3]);
            AssertOpaqueWhereCalled(frame);
        }, iter: 80);
    }

    /// <summary>
    /// Checks one direction only: a region called opaque must have an alpha of 255 in every pixel,
    /// and one not called so is skipped by the loop's condition. Alpha is byte 3 in both byte
    /// orders, so the rows need no swapping, and copying a row at a time keeps a full-screen check
    /// cheap.
    /// </summary>
    private static void AssertOpaqueWhereCalled(PanelFrame frame)
    {
        for (var i = 0; i < frame.Regions.Count; i++)
        {
            var r = frame.Regions[i];
            var row = new byte[r.Width * 4];
            for (var y = r.Y; frame.Opaque[i] && y < r.Y + r.Height; y++)
            {
                Marshal.Copy(frame.Pixels + (y * frame.RowBytes) + (r.X * 4), row, 0, row.Length);
                for (var x = 0; x < r.Width; x++)
                {
                    if (row[(x * 4) + 3] != 255)
                    {
                        Assert.Fail($"region {r} is called opaque, but ({r.X + x}, {y}) is not");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The class changes while the parent is not displayed. The change must cost no repaint then,
    /// yet must not be lost, so the child comes back blue at the place where it was red.
    /// </summary>
    [Fact]
    public void A_change_under_a_hidden_parent_repaints_nothing_and_shows_when_the_parent_does()
    {
        using var ui = new UiFixture(".red { background-color: #ff0000; } .blue { background-color: #0000ff; }");
        var parent = Box(ui, 100, 100, 200, 200, "parent");
        var child = new Element("red");
        (child.Style.Width, child.Style.Height) = (Length.Units(100), Length.Units(100));
        parent.Add(child);
        ui.Update();
        Assert.Equal([255, 0, 0, 255], Pixel(ui.Panel.Render(), 150, 150));

        parent.Style.Display = Display.None;
        ui.Update();
        Assert.Equal(0, Pixel(ui.Panel.Render(), 150, 150)[3]);
        child.RemoveClass("red");
        child.AddClass("blue");
        ui.Update();
        Assert.True(ui.Panel.Render().Dirty.IsEmpty);

        parent.Style.Display = Display.Flex;
        ui.Update();
        Assert.Equal([0, 0, 255, 255], Pixel(ui.Panel.Render(), 150, 150));
    }

    /// <summary>
    /// Goes from not displayed, to displayed with hidden visibility, to painted ahead, to visible.
    /// The dirty area must stay empty until the last step.
    /// </summary>
    [Fact]
    public void A_subtree_shown_but_hidden_is_laid_out_and_painted_ahead_strip_by_strip_without_touching_the_screen_and_shows_whole_later()
    {
        using var ui = new UiFixture(".red { background-color: #ff0000; }");
        var parent = Box(ui, 100, 100, 200, 700, "parent");
        var child = new Element("red");
        (child.Style.Width, child.Style.Height) = (Length.Units(200), Length.Units(700));
        parent.Add(child);
        parent.Style.Display = Display.None;
        ui.Update();
        // Renders the undisplayed state first, so that the next frame's dirty area tells only of
        // the change to hidden visibility.
        ui.Panel.Render();

        // Shown under visibility: hidden, it is laid out but repaints nothing.
        parent.Style.Display = Display.Flex;
        parent.Style.Visibility = Visibility.Hidden;
        ui.Update();
        Assert.True(ui.Panel.Render().Dirty.IsEmpty);
        // The height comes from layout, so 700 shows that the child was laid out though nothing of
        // it is visible.
        Assert.Equal(700, child.Layout.Height);

        var strips = 0;
        while (ui.Panel.PaintAhead(parent, strips))
        {
            // The index counts up from 0 with each strip painted. The limit of 20 turns an endless
            // loop into a failure.
            Assert.True(++strips < 20, "painting ahead never ended");
        }

        Assert.True(strips >= 2, $"{strips} strips for a box taller than one");
        var after = ui.Panel.Render();
        Assert.True(after.Dirty.IsEmpty);
        Assert.Equal(0, Pixel(after, 150, 150)[3]);
        Assert.Equal(0, Pixel(after, 150, 750)[3]);

        parent.Style.Visibility = null;
        ui.Update();
        var shown = ui.Panel.Render();
        Assert.Equal([255, 0, 0, 255], Pixel(shown, 150, 150));
        // The box reaches from 100 to 800, so the two samples lie near its top and its bottom and
        // show that the first strip is not all that appears.
        Assert.Equal([255, 0, 0, 255], Pixel(shown, 150, 750));
    }
}
