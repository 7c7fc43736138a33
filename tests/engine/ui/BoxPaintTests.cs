using System.Runtime.InteropServices;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

/// <summary>
/// Small rounded and bordered boxes, drawn from kept rasters, against the same box drawn as a vector: at fractions of a pixel,
/// other scales and sizes, and after a change of colour, radius, size or scale.
/// </summary>
public sealed class BoxPaintTests
{
    private const string Looks = """
        .card { background-color: rgba(19, 26, 37, 0.55); border: 1px solid rgba(255, 255, 255, 0.12); border-radius: 12px; }
        .disc { background-color: #101722; border: 2px solid #f2a73b; border-radius: 44px; }
        .pill { background-color: rgba(242, 167, 59, 0.6); border-radius: 3px; }
        .frame { border: 1.5px solid #5ac8fa; }
        .odd { background-color: #334455; border: 3px solid #ffeeaa; border-radius: 2px 20px 6px 0px; }
        .wide { border-radius: 30px; border-width: 1px; }
        .blue { background-color: #2040ff; }
        .red { background-color: #ff2020; }
        .doubled { scale: 2; }
        .squeezed { scale: 1.5 0.75; }
        .turned { rotate: 10deg; }
        .glow { background-image: linear-gradient(135deg, #ff0000, #0000ff); border-radius: 12px; }
        """;

    public static TheoryData<string, float, float, float, float, int, bool> Boxes => new()
    {
        // The element's classes, its place and size in units, the panel's height in pixels (900 draws at scale 1), and
        // whether the box is small enough to be kept: a wide one only while it is low, as a list's row.
        { "card", 100, 50, 160, 36, 900, true },
        { "card", 100.3f, 50.6f, 159.5f, 36.25f, 900, true },
        { "card", 40.7f, 33.1f, 120, 44, 1117, true },
        { "card", 100.3f, 50.6f, 599.5f, 80.25f, 900, true },
        { "card", 20.3f, 50.6f, 1100.5f, 40.25f, 1080, true },
        { "card", 100.3f, 50.6f, 599.5f, 120.25f, 900, false },
        { "card", 10.3f, 50.6f, 1400.5f, 40.25f, 1350, false },
        { "disc", 200.45f, 120.8f, 88, 88, 900, true },
        { "disc", 200.45f, 120.8f, 88, 88, 1350, true },
        { "pill", 10.2f, 10.9f, 10, 4, 1000, true },
        { "frame", 60.5f, 70.25f, 150, 100, 900, true },
        { "odd", 30.33f, 40.66f, 150, 90, 960, true },
        { "odd", 30, 40, 26, 30, 900, true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_from_a_kept_raster_matches_the_box_drawn_as_a_vector(string classes, float left, float top, float width, float height,
        int panelHeight, bool keeps)
    {
        using var kept = new Scene(panelHeight, keeps: true);
        using var drawn = new Scene(panelHeight, keeps: false);
        kept.Box(left, top, width, height, classes);
        drawn.Box(left, top, width, height, classes);
        var expected = drawn.Render();

        // Drawn once, a look is drawn as a vector; its raster is made when it is drawn again.
        Same(expected, kept.Render(once: true), classes + ", once");
        Assert.Equal(0, kept.Ui.Panel.Renderer.KeptBoxCount);
        Same(expected, kept.Render(), classes);
        Assert.Equal(keeps ? 1 : 0, kept.Ui.Panel.Renderer.KeptBoxCount);
    }

    [Fact]
    public void A_changed_colour_radius_size_or_scale_never_shows_an_older_raster()
    {
        using var kept = new Scene(900, keeps: true);
        using var drawn = new Scene(900, keeps: false);
        var scenes = new[] { kept, drawn };
        var boxes = scenes.Select(scene => scene.Box(100.4f, 60.2f, 300, 60, "card")).ToArray();
        foreach (var scene in scenes)
        {
            // Its twin keeps the old look on screen, and with it the old raster.
            scene.Box(100.4f, 160.4f, 300, 60, "card");
        }

        Same(drawn.Render(), kept.Render(), "at first");
        var changes = new (string What, Action<Scene, Element> Change)[]
        {
            ("colour", (_, box) => box.Style.BackgroundColor = new Color(0.2f, 0.9f, 0.3f, 0.7f)),
            ("border colour", (_, box) => box.Style.BorderTopColor = box.Style.BorderRightColor = box.Style.BorderBottomColor = box.Style.BorderLeftColor = new Color(1f, 0.2f, 0.2f)),
            ("border width", (_, box) => box.Style.BorderTopWidth = box.Style.BorderRightWidth = box.Style.BorderBottomWidth = box.Style.BorderLeftWidth = 2f),
            ("radius", (_, box) => box.Style.BorderTopLeftRadius = 4f),
            ("another corner's radius", (_, box) => box.Style.BorderBottomRightRadius = 20f),
            ("width", (_, box) => box.Style.Width = Length.Units(180)),
            ("height", (_, box) => box.Style.Height = Length.Units(22)),
            ("scale", (scene, _) => scene.Ui.Panel.SetSize(1600, 1021)),
            ("fraction", (_, box) => box.Style.Left = Length.Units(100.9f)),
        };
        foreach (var (what, change) in changes)
        {
            for (var i = 0; i < scenes.Length; i++)
            {
                change(scenes[i], boxes[i]);
                scenes[i].Ui.Update();
            }

            Same(drawn.Render(), kept.Render(), what, boxes: 2);
        }
    }

    [Fact]
    public void A_box_scaled_squeezed_or_turned_by_its_own_transform_looks_as_the_vector_does()
    {
        using var kept = new Scene(900, keeps: true);
        using var drawn = new Scene(900, keeps: false);
        foreach (var scene in new[] { kept, drawn })
        {
            // The doubled card covers the same pixels as the plain one: its radius and border are twice as wide.
            scene.Box(100, 50, 120, 40, "card");
            scene.Box(400, 300, 60, 20, "card doubled");
            scene.Box(100.3f, 500.6f, 120, 40, "disc squeezed");
            scene.Box(600.3f, 120.2f, 120, 40, "card turned");
        }

        Same(drawn.Render(), kept.Render(), "transformed", boxes: 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue - 512)]
    public void Rasters_are_let_go_beyond_their_bound_and_drawn_again_when_needed(int stamp)
    {
        // From a fresh start, and from a game played so long that the count of boxes drawn runs out at the box that first
        // makes room.
        using var kept = new Scene(900, keeps: true);
        using var drawn = new Scene(900, keeps: false);
        kept.Ui.Panel.Renderer.BoxStamp = stamp;
        var room = kept.Ui.Panel.Renderer.SeenBoxRoom;
        var boxes = new List<Element>();
        for (var i = 0; i < 700; i++)
        {
            // Each a fraction of a pixel further: 700 looks of their own.
            var (x, y) = (10 + (i % 40 * 39.01f), 10 + (i / 40 * 50.003f));
            boxes.Add(kept.Box(x, y, 30, 30, "card"));
            drawn.Box(x, y, 30, 30, "card");
        }

        var expected = drawn.Render();
        kept.Render();
        Assert.InRange(kept.Ui.Panel.Renderer.KeptBoxCount, 1, 512);

        // The looks drawn once are remembered in the room the renderer had from the start.
        Assert.Equal(room, kept.Ui.Panel.Renderer.SeenBoxRoom);

        // The first box's raster went first; repainted, it is drawn as before.
        boxes[0].MarkDirtyRepaint();
        boxes[^1].MarkDirtyRepaint();
        Same(expected, kept.Render(once: true), "repainted", boxes.Count);
    }

    [Fact]
    public void Pages_painted_ahead_find_every_box_and_row_kept_at_their_first_showing_after_the_others()
    {
        // Pages readied ahead out of sight, then shown one after another as a player goes through them: together they hold
        // about three million pixels of rows, more than the rasters were once allowed, and each row a look of its own.
        const int pages = 6;
        using var kept = new Scene(900, keeps: true);
        using var drawn = new Scene(900, keeps: false);
        var shown = new List<Element>();
        foreach (var scene in new[] { kept, drawn })
        {
            for (var p = 0; p < pages; p++)
            {
                var page = scene.Box(0, 0, 1600, 900, "page");
                for (var r = 0; r < 8; r++)
                {
                    page.Add(Placed(new Element("card"), 40.3f + p, 30 + (r * 100.1f), 1400 - (p * 10), 44));
                    page.Add(Placed(new Element("disc"), 1460.45f, 30 + (r * 100) + (((p * 8) + r) * 0.011f), 88, 88));
                }

                page.Style.Visibility = Visibility.Hidden;
                if (scene == kept)
                {
                    shown.Add(page);
                }
            }
        }

        kept.Ui.Update();
        kept.Ui.Panel.Render();
        foreach (var page in shown)
        {
            for (var strip = 0; kept.Ui.Panel.PaintAhead(page, strip); strip++)
            {
            }
        }

        var renderer = kept.Ui.Panel.Renderer;
        var ready = renderer.KeptBoxCount;
        Assert.Equal(pages * 8 * 2, ready);
        for (var p = 0; p < pages; p++)
        {
            foreach (var scene in new[] { kept, drawn })
            {
                for (var other = 0; other < pages; other++)
                {
                    scene.Ui.Root.Children[other].Style.Visibility = other == p ? null : Visibility.Hidden;
                }

                scene.Ui.Update();
            }

            var picture = kept.Render(once: true);
            Assert.True(renderer.KeptBoxCount == ready, $"page {p} made {renderer.KeptBoxCount - ready} rasters at its first showing");
            Same(drawn.Render(once: true), picture, "page " + p, 16);
        }

        static Element Placed(Element box, float left, float top, float width, float height)
        {
            box.Style.Position = Position.Absolute;
            (box.Style.Left, box.Style.Top, box.Style.Width, box.Style.Height) = (Length.Units(left), Length.Units(top), Length.Units(width), Length.Units(height));
            return box;
        }
    }

    [Fact]
    public void A_new_window_size_lets_go_of_the_rasters_kept_at_the_old_one()
    {
        using var kept = new Scene(900, keeps: true);
        using var drawn = new Scene(1080, keeps: false);
        kept.Box(100.4f, 60.2f, 160, 40, "card");
        drawn.Box(100.4f, 60.2f, 160, 40, "card");
        kept.Box(300, 200, 300, 160, "glow");
        kept.Render();
        kept.Ui.Root.Children[^1].RemoveFromParent();
        kept.Ui.Update();
        var renderer = kept.Ui.Panel.Renderer;
        Assert.Equal((1, 1), (renderer.KeptBoxCount, renderer.LetGoCount));

        kept.Ui.Panel.SetSize(1600, 1080);
        kept.Ui.Update();
        Assert.Equal((0, 0), (renderer.KeptBoxCount, renderer.LetGoCount));
        Same(drawn.Render(), kept.Render(), "resized");
    }

    [Theory]
    [InlineData("blue")]
    [InlineData("red")]
    public void A_translucent_box_over_another_blends_as_the_vector_does(string under)
    {
        using var kept = new Scene(900, keeps: true);
        using var drawn = new Scene(900, keeps: false);
        foreach (var scene in new[] { kept, drawn })
        {
            scene.Box(0, 0, 800, 400, under);
            scene.Box(50.5f, 40.25f, 500, 120, "card");
            scene.Box(600.3f, 40.25f, 88, 88, "disc");
            scene.Box(50.5f, 200.25f, 120, 36, "card");
        }

        Same(drawn.Render(), kept.Render(), under);
    }

    /// <summary>A panel of the given height in pixels (900 draws at scale 1) whose boxes are drawn from kept rasters or not.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(int height, bool keeps)
        {
            Ui = new UiFixture(Looks, 1600, height);
            Ui.Panel.Renderer.KeepsBoxes = keeps;
        }

        public UiFixture Ui { get; }

        public Element Box(float left, float top, float width, float height, string classes)
        {
            var box = new Element(classes.Split(' '));
            box.Style.Position = Position.Absolute;
            (box.Style.Left, box.Style.Top, box.Style.Width, box.Style.Height) = (Length.Units(left), Length.Units(top), Length.Units(width), Length.Units(height));
            return Ui.Add(box);
        }

        /// <summary>The whole frame's pixels; unless <paramref name="once"/>, after a first frame, with every box repainted.</summary>
        public byte[] Render(bool once = false)
        {
            var frame = Ui.Panel.Render();
            if (!once)
            {
                foreach (var box in Ui.Root.Children)
                {
                    box.MarkDirtyRepaint();
                }

                frame = Ui.Panel.Render();
            }

            var bytes = new byte[frame.RowBytes * frame.Height];
            Marshal.Copy(frame.Pixels, bytes, 0, bytes.Length);
            return bytes;
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Compares two frames. Antialiased edge pixels of a translucent box may differ by a few steps per channel: a kept
    /// raster holds their colour times coverage in eight bits before it is blended, where the vector blends in one go.
    /// And a raster is painted at the thousandth of a pixel nearest to where its box stands, so now and then an edge of
    /// one box crosses one of the sixteen points Skia samples a pixel at, and a pixel or two is a sixteenth lighter or
    /// darker. A stale raster shows a whole box, or a whole side, off by far more.
    /// </summary>
    private static void Same(byte[] expected, byte[] actual, string what, int boxes = 1)
    {
        Assert.Equal(expected.Length, actual.Length);
        var (worst, sampled) = (0, 0);
        for (var i = 0; i < expected.Length; i++)
        {
            var off = Math.Abs(expected[i] - actual[i]);
            worst = Math.Max(worst, off);
            sampled += off > NearSteps ? 1 : 0;
        }

        Assert.True(worst <= SampleStep && sampled <= 8 * boxes, $"{what}: a channel is {worst} steps off, {sampled} by more than {NearSteps}");
    }

    /// <summary>Steps of a channel that blending premultiplied coverage may move a pixel by.</summary>
    private const int NearSteps = 4;

    /// <summary>Steps of a channel that one more or one less of sixteen samples moves an opaque edge pixel by, with rounding.</summary>
    private const int SampleStep = 17;
}
