/*
 * Drives buttons, sliders and scroll views through a UiFixture with clicks, keys, wheel steps and
 * touch drags, and checks the click counts, values and offsets that result. Each test builds its
 * own fixture from Sheet, whose fixed sizes let the expected offsets be worked out by hand. Sizes
 * and offsets are in panel units while the panel's pointer and wheel calls take window pixels,
 * hence the products with Panel.Scale. The log and touch tests take their list from Rows, and the
 * touch tests move the finger with Drag.
 */
using System.Numerics;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// Between rules of equal weight the later one wins, so a button with the item class is 50
    /// high, not 40, and a rule appended after Sheet, such as .short, overrides .ui-scroll. Twenty
    /// rows are 1000 high; less the view's 200 that leaves 800 to scroll. Without flex-shrink: 0
    /// the rows could be squeezed into the view, leaving nothing to scroll.
    /// </summary>
    private const string Sheet = """
        .col { width: 400px; }
        .ui-button { height: 40px; }
        .ui-slider { width: 200px; }
        .ui-scroll { width: 300px; height: 200px; }
        .item { height: 50px; flex-shrink: 0; }
        """;

    [Fact]
    public void ButtonClicksByPointerAndKeysAndItsDefaultClassCanGo()
    {
        using var ui = new UiFixture(Sheet);
        var clicks = 0;
        var button = ui.Add(new Button("Launch", () => clicks++));
        ui.Click(button);
        // Keys go to the focused element, so focus comes first. The pointer, Enter and Space give
        // one click each, which makes 3.
        button.Focus();
        ui.Key(Key.Enter);
        ui.Key(Key.Space);
        Assert.Equal(3, clicks);

        button.SetEnabled(false);
        ui.Update();
        ui.Click(button);
        Assert.Equal(3, clicks);

        var p = button.WorldBound.Center * ui.Panel.Scale;
        // Enabled again before the secondary press; otherwise the unchanged count would only show
        // once more that a disabled button ignores the pointer.
        button.SetEnabled(true);
        ui.Update();
        ui.Panel.PointerDown(2, p.X, p.Y, MouseButton.Secondary);
        ui.Panel.PointerUp(2, p.X, p.Y, MouseButton.Secondary);
        Assert.Equal(3, clicks);

        button.RemoveClass(Button.DefaultClass);
        Assert.False(button.HasClass("ui-button"));
    }

    [Fact]
    public void NestedButtonClicksOnlyItself()
    {
        using var ui = new UiFixture(Sheet);
        var outer = 0;
        var inner = 0;
        // The outer button is an ancestor of the inner one, so a press on the inner one can reach
        // both; only the inner action may run.
        var card = new Button(null, () => outer++);
        var close = card.Add(new Button("x", () => inner++));
        ui.Add(card);
        ui.Click(close);
        Assert.Equal((0, 1), (outer, inner));
    }

    [Fact]
    public void SliderFollowsThePointerAndKeysAndNotifiesOnlyWhenAsked()
    {
        using var ui = new UiFixture(Sheet);
        var slider = ui.Add(new Slider(0f, 10f, 2f));
        var changes = new List<(float, float)>();
        slider.RegisterCallback<ChangeEvent<float>>(e => changes.Add((e.PreviousValue, e.NewValue)));

        // 50 units right of the middle of a 200 unit track is 150 / 200 of the range, so 0 to 10
        // gives 7.5.
        ui.Down(slider, offset: new Vector2(50f, 0f));
        Assert.Equal(7.5f, slider.Value, 2);
        // Far past the right end, the held slider still follows the pointer and its value stops at
        // the maximum. The release then leaves the value alone.
        ui.Panel.PointerMove(0, 2000f, 0f);
        ui.Up(slider);
        Assert.Equal(10f, slider.Value);

        slider.Focus();
        // One key press moves a twentieth of the range: 10 / 20 = 0.5.
        ui.Key(Key.Left);
        Assert.Equal(9.5f, slider.Value, 3);

        // The value is held within the range here too, so -5 becomes 0. The three recorded changes
        // are the press, the move and the key; this call adds none.
        slider.SetValueWithoutNotify(-5f);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(3, changes.Count);
        Assert.Equal((2f, 7.5f), (changes[0].Item1, MathF.Round(changes[0].Item2, 2)));
    }

    [Fact]
    public void ScrollViewTakesWheelKeepsAnEarlyOffsetAndScrollsChildrenIntoView()
    {
        using var ui = new UiFixture(Sheet);
        var scroll = new ScrollView();
        var items = Enumerable.Range(0, 20).Select(i => scroll.Add(new Element("item"))).ToList();
        // Set before the view has any layout, when there is no scroll limit to hold it to; it must
        // not be cut to 0 but survive until the rows are measured.
        scroll.ScrollOffset = new Vector2(0f, 120f);
        ui.Add(scroll);
        Assert.Equal(120f, scroll.ScrollOffset.Y);
        Assert.Equal(800f, scroll.MaxScrollOffset.Y);

        var p = scroll.WorldBound.Center * ui.Panel.Scale;
        // One wheel step is 48 units and a negative one goes towards the start: 120 - 48 = 72. Ten
        // more steps would pass the start, so the offset stops at 0.
        ui.Panel.Wheel(p.X, p.Y, 0f, -1f);
        Assert.Equal(72f, scroll.ScrollOffset.Y);
        ui.Panel.Wheel(p.X, p.Y, 0f, -10f);
        Assert.Equal(0f, scroll.ScrollOffset.Y);

        // Row 10 spans 500 to 550 in the content. It lies below the view, so the view scrolls just
        // far enough to show its lower edge: 550 - 200 = 350. The row is then the one found 10
        // units above the view's bottom.
        scroll.ScrollTo(items[10]);
        Assert.Equal(350f, scroll.ScrollOffset.Y);
        Assert.Equal(items[10], ui.Panel.Pick(scroll.WorldBound.Center with { Y = scroll.WorldBound.Bottom - 10f }));

        scroll.ScrollOffset = new Vector2(0f, 5000f);
        Assert.Equal(800f, scroll.ScrollOffset.Y);

        var field = scroll.Add(new Button("last", null, "item"));
        // The new row must be laid out before it is focused: it raises the limit from 800 to 1050
        // - 200 = 850, the offset that focusing it scrolls to.
        ui.Update();
        scroll.ScrollOffset = Vector2.Zero;
        field.Focus();
        Assert.Equal(850f, scroll.ScrollOffset.Y);
    }

    [Fact]
    public void ScrollViewScrollsBothAxesAndItsBarsFollow()
    {
        using var ui = new UiFixture(Sheet + " .wide { width: 900px; height: 700px; flex-shrink: 0; }");
        var scroll = new ScrollView(ScrollMode.Both);
        scroll.Add(new Element("wide"));
        ui.Add(scroll);
        // 900 - 300 across and 700 - 200 down.
        Assert.Equal(new Vector2(600f, 500f), scroll.MaxScrollOffset);

        var p = scroll.WorldBound.Center * ui.Panel.Scale;
        ui.Panel.Wheel(p.X, p.Y, 2f, 1f);
        Assert.Equal(new Vector2(96f, 48f), scroll.ScrollOffset);
        // The bars take their new places and display at the update, not when the wheel turns.
        ui.Update();
        var bars = scroll.Query<Element>("ui-scroll__bar");
        Assert.All(bars, bar => Assert.Equal(Display.Flex, bar.Computed.Display));
        Assert.True(bars[0].Layout.Y > 2f);

        var horizontal = new ScrollView(ScrollMode.Horizontal) { HorizontalScrollerVisible = false };
        horizontal.Add(new Element("wide"));
        ui.Add(horizontal);
        var q = horizontal.WorldBound.Center * ui.Panel.Scale;
        // A vertical wheel step moves a view that scrolls only sideways along its one axis, and
        // hiding the bar does not stop the scrolling.
        ui.Panel.Wheel(q.X, q.Y, 0f, 1f);
        Assert.Equal(new Vector2(48f, 0f), horizontal.ScrollOffset);
        ui.Update();
        Assert.All(horizontal.Query<Element>("ui-scroll__bar"), bar => Assert.Equal(Display.None, bar.Computed.Display));
    }

    [Fact]
    public void AViewThatKeepsItsEndStaysThereWhenItShrinksOrGrowsButNotWhenScrolledBack()
    {
        using var ui = new UiFixture(Sheet + " .short { height: 120px; }");
        var (log, _) = Rows(ui, 20, () => { });
        // At the end, a view cut from 200 to 120 must go from 800 to 1000 - 120 = 880 to keep the
        // last row in sight, and back to 800 when it grows again.
        log.KeepsEnd = true;
        log.ScrollOffset = log.MaxScrollOffset;
        log.AddClass("short");
        ui.Update();
        Assert.Equal(880f, log.ScrollOffset.Y);
        log.RemoveClass("short");
        ui.Update();
        Assert.Equal(800f, log.ScrollOffset.Y);

        // Read back up the log, it stays where the reader left it; and content growing alone does not move it.
        log.ScrollOffset = new Vector2(0f, 300f);
        log.AddClass("short");
        ui.Update();
        Assert.Equal(300f, log.ScrollOffset.Y);
        log.RemoveClass("short");
        ui.Update();
        log.ScrollOffset = log.MaxScrollOffset;
        // The limit becomes 850 but the offset stays at 800: KeepsEnd answers to the view's own
        // size, and following new rows takes ScrollToEnd.
        log.Add(new Element("item"));
        ui.Update();
        Assert.Equal(800f, log.ScrollOffset.Y);

        // Without KeepsEnd the same shrinking leaves the offset at 800, although the end is now at
        // 880.
        var plain = Rows(ui, 20, () => { }).Scroll;
        plain.ScrollOffset = plain.MaxScrollOffset;
        plain.AddClass("short");
        ui.Update();
        Assert.Equal(800f, plain.ScrollOffset.Y);
    }

    [Fact]
    public void AnEndAskedForIsTheEndOfTheContentLaidOutNextEvenWhenItsHeightStaysTheSame()
    {
        using var ui = new UiFixture(Sheet);
        var (log, _) = Rows(ui, 20, () => { });
        log.ScrollOffset = new Vector2(0f, 300f);
        for (var i = 0; i < 5; i++)
        {
            log.Add(new Element("item"));
        }

        // The five new rows are not laid out yet, so the end known at this moment is still 800.
        // The request is settled by the next layout: 25 * 50 - 200 = 1050.
        log.ScrollToEnd();
        ui.Update();
        Assert.Equal(1050f, log.ScrollOffset.Y);

        // The content replaced by as much again moves no box the view listens to; the end is put in place all the same.
        log.ScrollOffset = new Vector2(0f, 300f);
        log.Clear();
        for (var i = 0; i < 25; i++)
        {
            log.Add(new Element("item"));
        }

        log.ScrollToEnd();
        ui.Update();
        Assert.Equal(1050f, log.ScrollOffset.Y);

        // Asked for while out of the tree, it waits until the view is laid out again.
        log.RemoveFromParent();
        log.Add(new Element("item"));
        log.ScrollToEnd();
        // Now 26 rows: 1300 - 200 = 1100.
        ui.Add(log);
        ui.Update();
        Assert.Equal(1100f, log.ScrollOffset.Y);
    }

    [Fact]
    public void TouchDragScrollsGlidesAndSwallowsTheClick()
    {
        using var ui = new UiFixture(Sheet);
        var clicks = 0;
        var (scroll, p) = Rows(ui, 20, () => clicks++);
        Drag(ui, 7, p, -1);

        // Five moves of 20 units scroll the list by 100, one for one with the finger.
        var released = scroll.ScrollOffset.Y;
        Assert.Equal(100f, released, 1);
        ui.Panel.PointerUp(7, p.X, p.Y - 100f * ui.Panel.Scale, MouseButton.Primary);
        Assert.Equal(0, clicks);

        for (var i = 0; i < 30; i++)
        {
            ui.Update(0.016);
        }

        // The 30 frames last about half a second, in which the glide must add more than 50 units
        // with no finger down.
        Assert.True(scroll.ScrollOffset.Y > released + 50f, $"glided to {scroll.ScrollOffset.Y}");

        // A finger that stops and rests before it lifts leaves the list where it is.
        Drag(ui, 8, p, 1);
        // Half a second without a move lies between the last move and the lift, so the speed of
        // the drag must no longer count when the finger goes up.
        ui.Update(0.5);
        var rested = scroll.ScrollOffset.Y;
        ui.Panel.PointerUp(8, p.X, p.Y + 100f * ui.Panel.Scale, MouseButton.Primary);
        for (var i = 0; i < 30; i++)
        {
            ui.Update(0.016);
        }

        Assert.Equal(rested, scroll.ScrollOffset.Y);
    }

    [Fact]
    public void AGlideStartsFromTheFrameTheFingerLiftsEvenAfterASlowFrame()
    {
        using var ui = new UiFixture(Sheet);
        var (scroll, p) = Rows(ui, 40, () => { });
        Drag(ui, 7, p, -1);

        // The last move and the lift come in a frame that began a quarter of a second after the one before: that time
        // passed before the lift, not after it.
        ui.Panel.BeginFrame(ui.Now + 0.25);
        ui.Panel.PointerMove(7, p.X, p.Y - 120f * ui.Panel.Scale);
        var released = scroll.ScrollOffset.Y;
        ui.Panel.PointerUp(7, p.X, p.Y - 120f * ui.Panel.Scale, MouseButton.Primary);
        // Updates for the slow frame in which the finger lifted, so the glide must not move yet.
        // At the drag's pace of 20 units in 0.016 s, counting the quarter second would throw the
        // list on by some 312 units.
        ui.Update(0.25);
        Assert.Equal(released, scroll.ScrollOffset.Y);

        ui.Update(0.016);
        // One ordinary frame at the drag's pace is about 20 units; the range allows for slowing
        // but not for a jump.
        Assert.InRange(scroll.ScrollOffset.Y - released, 1f, 40f);
    }

    /// <summary>A scrolling list of buttons, and its middle in window pixels.</summary>
    private static (ScrollView Scroll, Vector2 Middle) Rows(UiFixture ui, int count, Action click)
    {
        var scroll = new ScrollView();
        for (var i = 0; i < count; i++)
        {
            scroll.Add(new Button($"row {i}", click, "item"));
        }

        // Added to the panel before the middle is read, since WorldBound needs a layout.
        ui.Add(scroll);
        return (scroll, scroll.WorldBound.Center * ui.Panel.Scale);
    }

    /// <summary>A finger put down at <paramref name="from"/> and moved 100 units up (-1) or down (1) in five frames; it stays down.</summary>
    private static void Drag(UiFixture ui, int finger, Vector2 from, int direction)
    {
        ui.Panel.PointerDown(finger, from.X, from.Y, MouseButton.Primary);
        for (var step = 1; step <= 5; step++)
        {
            // Time passes before each move, so the moves carry a speed, 20 units per 0.016 s, for
            // the glide to start from.
            ui.Update(0.016);
            ui.Panel.PointerMove(finger, from.X, from.Y + direction * step * 20f * ui.Panel.Scale);
        }
    }
}
