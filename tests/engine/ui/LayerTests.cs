/*
 * Checks elements that have a layer of their own: they reach the frame as sprites beside the
 * panel's own pixels, and the tests pin down when such a picture is painted again, merely placed
 * again, reused or let go. A test builds a UiFixture from a stylesheet, adds or changes elements,
 * runs Update so that the change takes hold, and reads Sprites and Dirty from the frame that
 * Render returns. A sprite's Id tells which picture it shows and its Version whether that picture
 * was painted again. Reuse is judged against a fresh panel through AssertAsNew and SpritePixels,
 * and snapshots by counting lit pixels in the decoded PNG. The tests share the Css string and no
 * changing state.
 */
using Halvorn.Engine.Render;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using SkiaSharp;

namespace Halvorn.Engine.Tests.UI;

/// <summary>Elements with their own layer: painted once into a picture of their own, then only moved and faded.</summary>
public sealed class LayerTests
{
    /// <summary>
    /// The tag is absolute so that Left and Top alone place it and no sibling can shift it. Tests
    /// append their own rules to this string.
    /// </summary>
    private const string Css = ".tag { position: absolute; font-size: 20px; color: white; }";

    /// <summary>
    /// Sets the layer flag, text and place before the label joins the panel, so the first render
    /// already paints it into its own picture.
    /// </summary>
    private static Label Tag(UiFixture ui, string text, float left, float top)
    {
        var label = new Label(text, "tag") { OwnLayer = true };
        label.Style.Left = Length.Units(left);
        label.Style.Top = Length.Units(top);
        ui.Add(label);
        return label;
    }

    /// <summary>
    /// Fails unless the frame has exactly one sprite, so each use also checks that no picture is
    /// missing or left over.
    /// </summary>
    private static InterfaceSprite Only(PanelFrame frame) => Assert.Single(frame.Sprites);

    [Fact]
    public void Moving_and_fading_only_places_the_picture_again()
    {
        using var ui = new UiFixture(Css);
        var tag = Tag(ui, "Vega", 100, 50);
        var first = ui.Panel.Render();
        var sprite = Only(first);
        // An empty picture would pass the comparisons below, so its size is checked first.
        Assert.True(sprite.Width > 20 && sprite.Height > 10, $"{sprite.Width} × {sprite.Height}");
        // The picture starts where the label's box does, less the margin kept for antialiasing and shadows.
        Assert.InRange(sprite.X, 95, 100);
        Assert.InRange(sprite.Y, 45, 50);

        tag.Style.Left = Length.Units(400);
        tag.Style.Top = Length.Units(300);
        tag.Style.Opacity = 0.25f;
        ui.Update(0.016);
        var moved = ui.Panel.Render();

        var after = Only(moved);
        // The tag went from 100 to 400 and from 50 to 300, so the sprite must shift by exactly 300
        // and 250; the margin around the box stays the same.
        Assert.Equal((sprite.X + 300, sprite.Y + 250), (after.X, after.Y));
        Assert.Equal(0.25f, after.Opacity);
        // An unchanged Version with the same Id shows that neither the move nor the fade painted
        // the picture again; the opacity travels with the sprite.
        Assert.Equal(sprite.Version, after.Version);
        Assert.Equal(sprite.Id, after.Id);
        Assert.True(moved.Dirty.IsEmpty, $"the panel repainted {moved.Dirty} for a moving picture");
    }

    [Fact]
    public void A_new_text_style_or_size_paints_the_picture_again()
    {
        using var ui = new UiFixture(Css + " .big { font-size: 40px; }");
        var tag = Tag(ui, "12", 10, 10);
        var before = Only(ui.Panel.Render());

        // Going from two characters to seven must both raise a new version and widen the picture.
        tag.Text = "1234567";
        ui.Update();
        var longer = Only(ui.Panel.Render());
        Assert.True(longer.Version != before.Version && longer.Width > before.Width, $"{before} → {longer}");

        // The text stays the same here, so the greater height can come only from the font going
        // from 20px to 40px.
        tag.AddClass("big");
        ui.Update();
        var bigger = Only(ui.Panel.Render());
        Assert.True(bigger.Version != longer.Version && bigger.Height > longer.Height, $"{longer} → {bigger}");

        // Twice the panel's starting 1600 × 900, so a unit covers twice as many pixels and the
        // text has to be painted sharper, not stretched.
        ui.Panel.SetSize(3200, 1800);
        ui.Update();
        var sharper = Only(ui.Panel.Render());
        // The 2 pixels allow for rounding to whole pixels: a sprite 100 wide before must now be at
        // least 198 wide.
        Assert.True(sharper.Version != bigger.Version && sharper.Width >= 2 * bigger.Width - 2, $"{bigger} → {sharper}");
        Assert.InRange(sharper.X, 2 * bigger.X - 2, 2 * bigger.X + 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_used_again_holds_what_a_new_one_would(bool anotherLabel)
    {
        // A number that shrinks keeps its larger surface, and a label that comes takes the picture of one that left:
        // neither may show a pixel of what was painted before.
        using var ui = new UiFixture(Css);
        var tag = Tag(ui, "-1280", 100, 50);
        var first = Only(ui.Panel.Render());
        if (anotherLabel)
        {
            tag.RemoveFromParent();
            ui.Update();
            // This frame without the tag comes before the new label, so the old picture is already
            // free when the label looks for one.
            ui.Panel.Render();
            Tag(ui, "-88", 100, 50);
        }
        else
        {
            tag.Text = "-88";
        }

        ui.Update();
        var reused = Only(ui.Panel.Render());
        // Without this check the test could pass by comparing two newly made pictures, which says
        // nothing of leftovers from "-1280".
        Assert.Equal(first.Id, reused.Id);
        AssertAsNew(reused, "-88", 100, 50);
    }

    [Fact]
    public void A_label_that_comes_takes_the_spare_picture_whose_surface_holds_it_and_paints_as_a_new_one()
    {
        // A number and a plate leave, the plate last; a number that comes takes the number's picture, not the plate's,
        // whose surface is far too large for it and would be made again.
        using var ui = new UiFixture(Css);
        var number = Tag(ui, "-128", 100, 50);
        var plate = Tag(ui, "Commander Vega of the Outer Rim Guard", 100, 200);
        ui.Panel.Render();
        // Taken while both labels are still in the panel, because the checks at the end need these
        // objects after the labels have left.
        var (numberPicture, platePicture) = (number.Picture!, plate.Picture!);
        var numberPixels = numberPicture.Bitmap;
        // Each label leaves in a frame of its own, which fixes the order in which the pictures
        // become spare. Taking simply the latest one would give the plate's.
        number.RemoveFromParent();
        ui.Update();
        ui.Panel.Render();
        plate.RemoveFromParent();
        ui.Update();
        ui.Panel.Render();

        var next = Tag(ui, "-96", 300, 80);
        ui.Update();
        var reused = Only(ui.Panel.Render());
        Assert.Same(numberPicture, next.Picture);
        // The same picture could still have had its surface made again; the same bitmap shows that
        // the surface was kept too.
        Assert.Same(numberPixels, next.Picture!.Bitmap);
        Assert.NotEqual(platePicture.Id, reused.Id);
        AssertAsNew(reused, "-96", 300, 80);
    }

    /// <summary>The sprite stands and shows as that of the same label in a new panel, whose picture is new.</summary>
    private static void AssertAsNew(InterfaceSprite reused, string text, float left, float top)
    {
        // A new panel has no spare pictures, so what it paints cannot hold anything from an
        // earlier label.
        using var fresh = new UiFixture(Css);
        Tag(fresh, text, left, top);
        var made = Only(fresh.Panel.Render());
        // Place and size are compared before the pixels, since the two byte arrays match in layout
        // only when the sizes agree.
        Assert.Equal((made.X, made.Y, made.Width, made.Height), (reused.X, reused.Y, reused.Width, reused.Height));
        Assert.Equal(SpritePixels(made), SpritePixels(reused));
    }

    [Fact]
    public void A_tag_made_ahead_paints_as_one_made_on_the_spot_into_the_picture_made_for_it_while_that_holds_it()
    {
        // A short name that the picture made ahead holds, and one longer than that picture and than the room for its text.
        foreach (var (text, held) in new[] { ("Vega", true), ("Vega Station, the outer ring's beacon", false) })
        {
            // Both panels stay open until the end of the round: closing a panel lets its bitmaps
            // go, and the sprites' pixels are read at the last check.
            using var spot = new UiFixture(Css);
            Tag(spot, text, 100, 50);
            var expected = Only(spot.Panel.Render());

            using var ui = new UiFixture(Css);
            var ahead = new Label(string.Empty, "tag") { OwnLayer = true };
            // Both calls come before the label has a text or a panel, so the bitmap noted below
            // exists before anything is painted. The second text has 37 characters, more than the
            // 24 reserved.
            ahead.ReserveText(24);
            ahead.ReadyPicture(64, 40);
            var madeAhead = ahead.Picture?.Bitmap;
            Assert.NotNull(madeAhead);
            ahead.Text = text;
            ahead.Style.Left = Length.Units(100);
            ahead.Style.Top = Length.Units(50);
            ui.Add(ahead);
            var painted = Only(ui.Panel.Render());

            // Checks both ways: "Vega" must be painted into the bitmap made ahead, and the long
            // name must not be.
            Assert.True(held == ReferenceEquals(madeAhead, ahead.Picture?.Bitmap), $"\"{text}\", painted at {painted.Width} × {painted.Height}: the picture made ahead was {(held ? "not " : string.Empty)}used");
            Assert.Equal((expected.X, expected.Y, expected.Width, expected.Height), (painted.X, painted.Y, painted.Width, painted.Height));
            Assert.True(SpritePixels(expected).AsSpan().SequenceEqual(SpritePixels(painted)), $"\"{text}\" made ahead paints other pixels");
        }
    }

    /// <summary>
    /// Copies row by row into an array without gaps, because a row in memory may be longer than the
    /// sprite is wide, as when a small text sits on a larger kept surface. For a width of 10, row 2
    /// is read at 2 × RowBytes and written at byte 80.
    /// </summary>
    private static byte[] SpritePixels(InterfaceSprite sprite)
    {
        var pixels = new byte[sprite.Width * 4 * sprite.Height];
        for (var row = 0; row < sprite.Height; row++)
        {
            System.Runtime.InteropServices.Marshal.Copy(sprite.Pixels + row * sprite.RowBytes, pixels, row * sprite.Width * 4, sprite.Width * 4);
        }

        return pixels;
    }

    [Fact]
    public void Hidden_and_removed_pictures_are_no_longer_given_and_the_rest_keep_tree_order()
    {
        using var ui = new UiFixture(Css + " .folded { display: none; }");
        var a = Tag(ui, "a", 10, 10);
        var b = Tag(ui, "b", 20, 20);
        // Copied to an array as the reference for the later frames: ids[0] is the picture of a,
        // ids[1] that of b.
        var ids = ui.Panel.Render().Sprites.Select(s => s.Id).ToArray();
        Assert.Equal(2, ids.Length);

        // Being in front means being last in the list, so the order turns to b, a while the
        // panel's own pixels stay untouched.
        a.BringToFront();
        ui.Update();
        var raised = ui.Panel.Render();
        Assert.Equal([ids[1], ids[0]], raised.Sprites.Select(s => s.Id));
        Assert.True(raised.Dirty.IsEmpty, $"the panel repainted {raised.Dirty} for a picture raised above its sibling");

        b.Style.Display = Display.None;
        ui.Update();
        Assert.Equal([ids[0]], ui.Panel.Render().Sprites.Select(s => s.Id));

        // Null takes back the inline value, so b shows again under the stylesheet, and it must
        // return with the Id it had before.
        b.Style.Display = null;
        a.RemoveFromParent();
        ui.Update();
        Assert.Equal([ids[1]], ui.Panel.Render().Sprites.Select(s => s.Id));

        // A picture inside a box hidden by its class comes back, in tree order, when the class goes.
        var box = new Element("folded");
        ui.Add(box);
        var inner = new Label("c", "tag") { OwnLayer = true };
        box.Add(inner);
        ui.Update();
        Assert.Equal([ids[1]], ui.Panel.Render().Sprites.Select(s => s.Id));
        box.RemoveClass("folded");
        ui.Update();
        var shown = ui.Panel.Render().Sprites;
        // Just the count and the first Id are checked, since the test has no earlier frame that
        // tells which Id the label "c" gets.
        Assert.Equal(2, shown.Count);
        Assert.Equal(ids[1], shown[0].Id);
        box.AddClass("folded");
        ui.Update();
        Assert.Equal([ids[1]], ui.Panel.Render().Sprites.Select(s => s.Id));
    }

    /// <summary>
    /// The fixture is not in a using statement, because closing it is a step of the test and the
    /// picture is examined afterwards.
    /// </summary>
    [Fact]
    public void A_picture_carried_out_of_a_hidden_box_shows_and_is_let_go_with_the_panel()
    {
        // Moved with its holder, which itself neither shows nor hides: only its ancestors did.
        var ui = new UiFixture(Css + " .folded { display: none; }");
        var shelf = ui.Add(new Element("folded"));
        var holder = new Element();
        var inner = new Label("c", "tag") { OwnLayer = true };
        holder.Add(inner);
        shelf.Add(holder);
        var open = ui.Add(new Element());
        ui.Update();
        Assert.Empty(ui.Panel.Render().Sprites);

        // Adding the holder to a new parent takes it from the old one; there is no separate
        // removal.
        open.Add(holder);
        ui.Update();
        Assert.Single(ui.Panel.Render().Sprites);

        // Hidden again, its picture is still held, and the panel lets it go on closing.
        shelf.Add(holder);
        ui.Update();
        Assert.Empty(ui.Panel.Render().Sprites);
        // Also shows that the label holds its picture while hidden. The variable keeps the object
        // within reach after the panel has closed.
        var picture = Assert.IsType<LayerPicture>(inner.Picture);
        ui.Dispose();
        Assert.Null(picture.Bitmap);
    }

    [Fact]
    public void Raising_a_layer_inside_another_layer_paints_the_outer_picture_again()
    {
        // An element with its own layer inside another one is painted into the outer picture, so its order there is
        // part of that picture.
        using var ui = new UiFixture(Css + " .group { position: absolute; left: 0; top: 0; width: 200px; height: 100px; }");
        var group = new Element("group") { OwnLayer = true };
        var a = new Label("a", "tag") { OwnLayer = true };
        var b = new Label("b", "tag") { OwnLayer = true };
        group.Add(a);
        group.Add(b);
        ui.Add(group);
        // Three elements ask for a layer, yet the frame has one sprite: the group's, with both
        // labels painted into it.
        var before = Only(ui.Panel.Render());

        a.BringToFront();
        ui.Update();
        var after = Only(ui.Panel.Render());
        // The same Id with another Version means that the group's picture was kept and painted
        // again.
        Assert.Equal(before.Id, after.Id);
        Assert.NotEqual(before.Version, after.Version);
    }

    [Fact]
    public void The_panel_around_a_picture_is_left_alone_and_a_snapshot_shows_both()
    {
        using var ui = new UiFixture(Css + " .box { position: absolute; left: 0; top: 0; width: 50px; height: 50px; background-color: #ff0000; }");
        var box = ui.Add(new Element("box"));
        var tag = Tag(ui, "W", 300, 300);
        var frame = ui.Panel.Render();
        // The point lies within the tag's box, and the panel's own pixels are clear there because
        // the text lives in the sprite.
        Assert.Equal(0, PixelAlpha(frame, 310, 312));

        // A picture that comes and goes repaints nothing of the panel.
        tag.RemoveFromParent();
        ui.Update();
        Assert.True(ui.Panel.Render().Dirty.IsEmpty);
        ui.Add(tag);
        Assert.True(ui.Panel.Render().Dirty.IsEmpty);

        // Unlike the frame's own pixels, the PNG must have the panel and the sprites put together.
        using var shot = SKBitmap.Decode(ui.Panel.CapturePng());
        Assert.Equal(new SKColor(255, 0, 0, 255), shot.GetPixel(25, 25));
        var sprite = Only(ui.Panel.Render());
        var lit = 0;
        // A sprite's place and size are in panel pixels, so they index the snapshot without
        // scaling.
        for (var y = sprite.Y; y < sprite.Y + sprite.Height; y++)
        {
            for (var x = sprite.X; x < sprite.X + sprite.Width; x++)
            {
                lit += shot.GetPixel(x, y).Alpha > 200 ? 1 : 0;
            }
        }

        Assert.True(lit > 20, "the snapshot lacks the picture");
        _ = box;
    }

    [Fact]
    public void A_snapshot_leaves_out_the_pictures_under_glass_as_the_frosted_world_covers_them()
    {
        using var ui = new UiFixture(Css + " .pane { position: absolute; left: 0; top: 0; width: 200px; height: 200px; backdrop-filter: blur(10px); }");
        ui.Add(new Element("pane"));
        var under = Tag(ui, "W", 40, 40);
        var beside = Tag(ui, "W", 300, 40);
        ui.Panel.Render();

        using var shot = SKBitmap.Decode(ui.Panel.CapturePng());
        // The first tag stands at 40, 40 inside the 200 × 200 pane and must be absent; the second
        // starts at 300, clear of the pane, which shows that pictures are not left out altogether.
        Assert.Equal(0, Lit(shot, under.WorldBound, ui.Panel.Scale));
        Assert.True(Lit(shot, beside.WorldBound, ui.Panel.Scale) > 20, "the snapshot lacks the picture beside the glass");
    }

    /// <summary>
    /// Counts nearly opaque pixels in a box given in units, scaled here to pixels. The right and
    /// bottom edges are excluded, and the alpha limit of 200 passes over faint edges.
    /// </summary>
    private static int Lit(SKBitmap shot, Rect box, float scale)
    {
        var lit = 0;
        for (var y = (int)(box.Y * scale); y < (int)(box.Bottom * scale); y++)
        {
            for (var x = (int)(box.X * scale); x < (int)(box.Right * scale); x++)
            {
                lit += shot.GetPixel(x, y).Alpha > 200 ? 1 : 0;
            }
        }

        return lit;
    }

    /// <summary>
    /// Alpha is the last of a pixel's four bytes in both RGBA and BGRA order, so the format need
    /// not be asked. For x = 310 it is byte 1243 of the row.
    /// </summary>
    private static byte PixelAlpha(PanelFrame frame, int x, int y) =>
        System.Runtime.InteropServices.Marshal.ReadByte(frame.Pixels + (y * frame.RowBytes) + (x * 4) + 3);
}
