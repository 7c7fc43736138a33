using System.Runtime.InteropServices;
using Halvorn.Engine.Render;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

/// <summary>What large areas paint: screen-sized gradients from kept rasters, translucent groups, tinted art.</summary>
public sealed class LargePaintTests
{
    private static byte[] Pixel(PanelFrame frame, int x, int y)
    {
        var bytes = new byte[4];
        Marshal.Copy(frame.Pixels + (y * frame.RowBytes) + (x * 4), bytes, 0, 4);
        return frame.Format == InterfacePixelFormat.Bgra8888 ? [bytes[2], bytes[1], bytes[0], bytes[3]] : bytes;
    }

    private static void Near(byte[] expected, byte[] actual)
    {
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Math.Abs(expected[i] - actual[i]) <= 3, $"expected {string.Join(',', expected)}, got {string.Join(',', actual)}");
        }
    }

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
        Assert.Equal(0, Pixel(frame, 98, 300)[3]);
        Assert.Equal(0, Pixel(frame, 500, 652)[3]);
        Assert.Equal(kind == "rounded" ? 0 : 255, Pixel(frame, 101, 51)[3]);
        if (kind != "slant")
        {
            // A gradient along one axis is the same all across the other.
            var (mx, my) = ((x0 + x1) / 2, (y0 + y1) / 2);
            var (ox, oy) = kind == "across" ? (mx, 100) : (100, my);
            Assert.Equal(Pixel(frame, 100 + mx, 50 + my), Pixel(frame, 100 + ox, 50 + oy));
        }

        box.Style.Height = Length.Units(800);
        ui.Update();
        var taller = ui.Panel.Render();
        Assert.Equal(255, Pixel(taller, 500, 845)[3]);
        if (kind is "down" or "rounded")
        {
            Near([0, 0, 255, 255], Pixel(taller, 500, 847));
            Assert.True(Pixel(taller, 500, 647)[0] > 40, "the gradient kept its old length");
        }
    }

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

        Assert.InRange(Pixel(frame, 125, 625)[3], 120, 135);
        Assert.Equal(0, Pixel(frame, 180, 625)[3]);
    }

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
        Near([128, 0, 0, 128], Pixel(ui.Panel.Render(), 150, 150));
        Assert.Empty(ui.Issues);
    }
}
