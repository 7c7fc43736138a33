/*
 * Exercises a Panel from the outside: its scale, child order, idle frames, the copying of layout
 * boxes to elements, transitions, pointer events and tooltips. Most tests build a small tree in a
 * UiFixture from a few CSS rules, change it, advance the panel with Update and read the results
 * back from the elements. The number given to Update is the seconds that pass since the update
 * before, so successive calls add up. Sizes and positions are in panel units, while pointer input
 * is in window pixels, hence the multiplications by Panel.Scale.
 */
using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public sealed class PanelTests
{
    /// <summary>
    /// The scale is the window's height over the reference height: 1800 / 900 = 2, so a 3200 pixel
    /// window is 1600 units wide and the box, at 10% of the height, is 90 units high.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, Panel.DesktopReferenceHeight, 1f)]
    [InlineData(3200, 1800, Panel.DesktopReferenceHeight, 2f)]
    [InlineData(2048, 1536, Panel.TabletReferenceHeight, 1536f / 760f)]
    [InlineData(2400, 1080, Panel.PhoneReferenceHeight, 2.25f)]
    public void PanelUnitsScaleByTheReferenceHeight(int width, int height, float reference, float scale)
    {
        using var ui = new UiFixture(".box { width: 100%; height: 10%; }", width, height, reference);
        var box = ui.Add(new Element("box"));
        Assert.Equal(scale, ui.Panel.Scale, 3);
        Assert.Equal(width / scale, box.ResolvedWidth, 1);
        Assert.Equal(reference / 10f, box.ResolvedHeight, 1);
    }

    /// <summary>A window narrower than the reference shape scales by its width, and the panel grows taller instead.</summary>
    [Theory]
    [InlineData(1920, 1080, 1.2f)]
    [InlineData(1200, 900, 1f)]
    [InlineData(800, 600, 2f / 3f)]
    [InlineData(900, 1400, 0.75f)]
    [InlineData(2400, 900, 1f)]
    public void WithAReferenceWidthBothReferenceSidesFit(int width, int height, float scale)
    {
        using var ui = new UiFixture(".box { width: 100%; height: 100%; }", width, height);
        // With a width set, the scale is the smaller of width / 1200 and height / 900. For 900 by
        // 1400 that is min(0.75, 1.56) = 0.75, and the panel becomes 1200 by about 1867 units.
        ui.Panel.ReferenceWidth = 1200f;
        var box = ui.Add(new Element("box"));
        Assert.Equal(scale, ui.Panel.Scale, 3);
        Assert.True(ui.Panel.Width >= 1200f - 0.01f && ui.Panel.Height >= 900f - 0.01f);
        // The last argument here is a tolerance of 0.1 units, unlike the 3 above, which counts
        // decimal places.
        Assert.Equal(width / scale, box.ResolvedWidth, 0.1);
        Assert.Equal(height / scale, box.ResolvedHeight, 0.1);
    }

    [Fact]
    public void ARowWithRoomReservedForItsChildrenOrdersAndLaysThemOutAsOneWithout()
    {
        // The same children added, inserted, moved and removed in both rows, within the room reserved and past it.
        using var ui = new UiFixture(".row { flex-direction: row; height: 20px; } " + string.Concat(Enumerable.Range(1, 9).Select(i => $".w{i} {{ width: {i * 7}px; }} ")));
        var reserved = ui.Add(new Element("row"));
        var plain = ui.Add(new Element("row"));
        // Room for four: the row is full after w4 is inserted, and w5 and w6 take it past the
        // reserve.
        reserved.ReserveChildren(4);
        // The order goes 1 2 3, then 1 4 2 3, 4 2 3 1, 4 2 3 1 5 6, 6 4 2 3 1 5, 6 4 3 1 5, 7 6 4
        // 3 1 5 and last 7 6 4 1 5. BringToFront moves a child to the end of the list, where it is
        // drawn over its siblings, and SendToBack to the start.
        var steps = new Action<Element>[]
        {
            row => { for (var i = 1; i <= 3; i++) { row.Add(new Element("w" + i)); } },
            row => row.Insert(1, new Element("w4")),
            row => row.Children[0].BringToFront(),
            row => { row.Add(new Element("w5")); row.Add(new Element("w6")); },
            row => row.Children[^1].SendToBack(),
            row => row.RemoveAt(2),
            row => row.Insert(0, new Element("w7")),
            row => row.Children[3].RemoveFromParent(),
        };

        // Gives entries such as "w7@0+49". Each class has its own width, so a box handed to the
        // wrong child shows up.
        static string Drawn(Element row) => string.Join(' ', row.Children.Select(c => $"{c.ClassList[0]}@{c.Layout.X}+{c.Layout.Width}"));
        foreach (var step in steps)
        {
            step(reserved);
            step(plain);
            ui.Update(0.016);
            Assert.Equal(Drawn(plain), Drawn(reserved));
            // The layout tree keeps its own list of children, which must follow the elements'
            // order through every step.
            Assert.Equal(reserved.Children.Select(c => c.LayoutNode), reserved.LayoutNode.Children);
        }

        // Comparing the rows with each other would miss a mistake made in both, so the final order
        // is also spelled out.
        Assert.Equal("w7 w6 w4 w1 w5", string.Join(' ', reserved.Children.Select(c => c.ClassList[0])));
    }

    [Fact]
    public void AnUnchangedTreeIsIdleAndAChangeWakesIt()
    {
        using var ui = new UiFixture(".row { flex-direction: row; }");
        var row = ui.Add(new Element("row"));
        var label = row.Add(new Label("12 cr"));
        ui.Update(0.016);
        // The first update may still have work left from building the tree; the second finds
        // nothing changed and must be idle.
        ui.Update(0.016);
        Assert.True(ui.Panel.WasIdle);
        label.Text = "13 cr";
        ui.Update(0.016);
        Assert.False(ui.Panel.WasIdle);
        ui.Update(0.016);
        Assert.True(ui.Panel.WasIdle);
    }

    [Fact]
    public void BoxesThatChangeWhileHiddenOrElsewhereAreWhereTheLayoutPutsThemOnceShown()
    {
        // Only the parts of the tree where a box changed are copied to the elements: none may be left behind.
        using var ui = new UiFixture(".layer { position: absolute; left: 0; top: 0; right: 0; bottom: 0; } .tag { position: absolute; width: 40px; height: 10px; }");
        var shown = ui.Add(new Element("layer"));
        var hidden = ui.Add(new Element("layer"));
        var tag = hidden.Add(new Element("tag"));
        var mover = shown.Add(new Element("tag"));
        ui.Update(0.016);
        hidden.Style.Display = Halvorn.Engine.UI.Layout.Display.None;
        // Puts the hiding into effect before the tag moves, so its new offsets are set while its
        // layer takes no part in layout.
        ui.Update(0.016);
        tag.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(30);
        tag.Style.Top = Halvorn.Engine.UI.Layout.Length.Units(20);
        mover.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(5);
        ui.Update(0.016);
        Assert.Equal(5f, mover.Layout.X);

        hidden.Style.Display = Halvorn.Engine.UI.Layout.Display.Flex;
        // Nothing on the tag itself changes in this frame, yet the offsets set while it was hidden
        // must reach its element.
        ui.Update(0.016);
        Assert.Equal((30f, 20f), (tag.Layout.X, tag.Layout.Y));

        // Adding the tag to another parent moves it there. Its Top of 20 stays from before and
        // only Left is new, so (70, 20) is expected.
        shown.Add(tag);
        tag.Style.Left = Halvorn.Engine.UI.Layout.Length.Units(70);
        ui.Update(0.016);
        Assert.Equal((70f, 20f), (tag.Layout.X, tag.Layout.Y));
        Assert.Equal(40f, tag.ResolvedWidth);
    }

    [Fact]
    public void TransitionsEaseClassAndInlineChangesOverTime()
    {
        using var ui = new UiFixture(".fade { opacity: 1; transition: opacity 0.2s linear; } .fade.off { opacity: 0; }");
        var e = ui.Add(new Element("fade"));
        e.AddClass("off");
        // This update starts the easing; the next ones advance it. After 0.1 of 0.2 seconds the
        // opacity is halfway, and at 0.25 in total it has ended exactly on its target.
        ui.Update();
        ui.Update(0.1);
        Assert.Equal(0.5f, e.Computed.Opacity, 1);
        ui.Update(0.15);
        Assert.Equal(0f, e.Computed.Opacity);

        // An inline value outranks the class that is still on the element, and eases by the same
        // transition: 0.05 / 0.2 = 0.25.
        e.Style.Opacity = 1f;
        ui.Update();
        ui.Update(0.05);
        Assert.Equal(0.25f, e.Computed.Opacity, 1);
        ui.Update(0.3);
        Assert.Equal(1f, e.Computed.Opacity);
    }

    [Fact]
    public void TransitionsThatEndedOnOneElementLeaveNothingBehindForTheNextOnesThatStartOnAnother()
    {
        using var ui = new UiFixture(".fade { opacity: 1; translate: 0 0; transition: opacity 0.2s linear, translate 0.2s linear; }"
            + " .fade.off { opacity: 0; translate: 0 -8px; } .fade.dim { opacity: 0.5; }");
        var first = ui.Add(new Element("fade"));
        var second = ui.Add(new Element("fade"));
        var third = ui.Add(new Element("fade"));
        ui.Update();

        // The first eases two properties to their end; then the third is left mid-way, as it leaves the panel.
        first.AddClass("off");
        ui.Update();
        ui.Update(0.25);
        Assert.Equal((0f, -8f), (first.Computed.Opacity, first.Computed.Translate.Y.Value));
        third.AddClass("off");
        ui.Update();
        ui.Update(0.1);
        // Leaves with both of its transitions half done, so their state has to be dropped along
        // with the element.
        third.RemoveFromParent();
        ui.Update(0.01);

        // The next to start ease only what changed on them, from where each stands, and each on its own.
        second.AddClass("dim");
        first.RemoveClass("off");
        ui.Update();
        ui.Update(0.1);
        // Opacity goes from 1 to 0.5, so it is 0.75 halfway; the dim class leaves translate alone.
        // Meanwhile the first element returns from 0 to 1 and from -8 to 0.
        Assert.Equal(0.75f, second.Computed.Opacity, 2);
        Assert.Equal(0f, second.Computed.Translate.Y.Value);
        Assert.Equal((0.5f, -4f), (first.Computed.Opacity, first.Computed.Translate.Y.Value), approximately);
        ui.Update(0.15);
        Assert.Equal((0.5f, 0f), (second.Computed.Opacity, second.Computed.Translate.Y.Value));
        Assert.Equal((1f, 0f), (first.Computed.Opacity, first.Computed.Translate.Y.Value));
    }

    /// <summary>
    /// Compares within 0.01 for each part. No hash function is given, so it serves for Assert.Equal
    /// but not for a hash set or dictionary.
    /// </summary>
    private static readonly IEqualityComparer<(float, float)> approximately =
        EqualityComparer<(float, float)>.Create((a, b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f);

    [Fact]
    public void PointerEnterAndLeaveFollowTheHoveredChainAndTooltipsAppearAfterARest()
    {
        using var ui = new UiFixture(".a { width: 100px; height: 100px; } .b { width: 50px; height: 50px; } .c { width: 100px; height: 100px; }");
        var a = ui.Add(new Element("a") { Tooltip = "Hull integrity" });
        var b = a.Add(new Element("b"));
        var c = ui.Add(new Element("c"));
        var log = new List<string>();
        foreach (var (e, name) in new[] { (a, "a"), (b, "b"), (c, "c") })
        {
            e.RegisterCallback<PointerEnterEvent>(_ => log.Add("enter " + name));
            e.RegisterCallback<PointerLeaveEvent>(_ => log.Add("leave " + name));
        }

        void MoveTo(Element e)
        {
            var p = e.WorldBound.Center * ui.Panel.Scale;
            ui.Panel.PointerMove(-1, p.X, p.Y);
        }

        MoveTo(b);
        ui.Update(1.0);
        // The tooltip belongs to a, while the pointer rests on its child b, so the text is found
        // by going up the tree.
        Assert.Equal("Hull integrity", ui.Root.Query<Label>("ui-tooltip").Single().Text);
        MoveTo(c);
        ui.Update();
        Assert.Empty(ui.Root.Query<Label>("ui-tooltip"));
        // Entering runs from parent to child and leaving from child to parent.
        Assert.Equal(["enter a", "enter b", "leave b", "leave a", "enter c"], log);
    }

    [Fact]
    public void ATooltipNearTheCornerStaysInsideThePanelAndKeepsTheShapeItHasInTheOpen()
    {
        const string text = "Leave the station and launch into the sector";
        using var ui = new UiFixture(".open { width: 40px; height: 40px; } .corner { position: absolute; right: 0; bottom: 0; width: 40px; height: 40px; }");
        var open = ui.Add(new Element("open") { Tooltip = text });
        var corner = ui.Add(new Element("corner") { Tooltip = text });
        Rect Hover(Element e, Vector2 offset, double at)
        {
            var p = (e.WorldBound.Center + offset) * ui.Panel.Scale;
            ui.Panel.PointerMove(-1, p.X, p.Y);
            ui.Update(at);
            ui.Update(at + 1.0);
            return ui.Root.Query<Label>("ui-tooltip").Single().WorldBound;
        }

        // Measured where there is room on every side, as the size the tooltip in the corner must
        // match.
        var free = Hover(open, Vector2.Zero, 1.0);
        // The corner box is 40 units wide and high, so 15 past its centre is 5 units from the
        // panel's right and bottom edges.
        var pointer = corner.WorldBound.Center + new Vector2(15f, 15f);
        var tip = Hover(corner, new Vector2(15f, 15f), 3.0);
        Assert.InRange(tip.X, 0f, ui.Panel.Width - tip.Width);
        Assert.InRange(tip.Y, 0f, ui.Panel.Height - tip.Height);
        Assert.True(tip.Right < pointer.X && tip.Bottom < pointer.Y, "the tooltip moves to the pointer's other side");

        // Placed where there was no room, it would wrap word by word ("Manag" above "e"); moved, it keeps its one line.
        Assert.Equal(free.Width, tip.Width, 1);
        Assert.Equal(free.Height, tip.Height, 1);
    }
}

