/*
 * Checks how the panel carries pointer, wheel, key, focus, attach and geometry events through the
 * element tree, and what becomes of capture, focus and half-finished clicks when that tree changes
 * under them. Each test builds a small tree in its own UiFixture, records what its callbacks hear
 * in a list or counter, and compares that with the expected order. Some effects need a ui.Update,
 * such as those of a class that hides an element, while detaching or disabling an element acts at
 * once; the tests call Update accordingly.
 */
using System.Numerics;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI;

public sealed class EventTests
{
    private const string Sheet = ".box { width: 200px; height: 100px; } .hidden { display: none; } .ghost { visibility: hidden; }";

    [Fact]
    public void EventsTrickleDownThenBubbleUpAndStopWhereAsked()
    {
        using var ui = new UiFixture(Sheet);
        var outer = new Element("box");
        var inner = outer.Add(new Element("box"));
        ui.Add(outer);
        var log = new List<string>();
        // Registered for the way down, this callback runs before the target's own, although the
        // target is the deeper element. The third registration, on the same element, runs on the
        // way back up.
        outer.RegisterCallback<PointerDownEvent>(e => log.Add($"outer down {e.Phase}"), TrickleDown.TrickleDown);
        inner.RegisterCallback<PointerDownEvent>(e => log.Add($"inner {e.Phase} {e.Target == inner}"));
        outer.RegisterCallback<PointerDownEvent>(e => log.Add($"outer up {e.Phase}"));
        ui.Down(inner);
        Assert.Equal(["outer down TrickleDown", "inner AtTarget True", "outer up BubbleUp"], log);

        log.Clear();
        inner.RegisterCallback<PointerDownEvent>(e => e.StopPropagation());
        // The first press was never released, so this one comes from a second pointer. Stopping at
        // the target drops only what follows: the way down has passed already, and the target's
        // earlier callback has logged its line.
        ui.Down(inner, pointer: 1);
        Assert.Equal(["outer down TrickleDown", "inner AtTarget True"], log);
    }

    [Fact]
    public void IgnoringThePointerIsPerElementAndSecondaryButtonsArrive()
    {
        using var ui = new UiFixture(Sheet);
        // Ignoring the pointer is not inherited: the child of an ignored element is still found.
        var outer = new Element("box") { IgnorePointer = true };
        var inner = outer.Add(new Element("box"));
        ui.Add(outer);
        Assert.Equal(inner, ui.Panel.Pick(inner.WorldBound.Center));
        inner.IgnorePointer = true;
        // With both boxes ignored the pick falls through them; finding the root and finding
        // nothing are both accepted.
        Assert.Equal(ui.Root, ui.Panel.Pick(inner.WorldBound.Center) ?? ui.Root);

        inner.IgnorePointer = false;
        // Starts as null so that a press that never arrives fails the test.
        MouseButton? seen = null;
        inner.RegisterCallback<PointerDownEvent>(e => seen = e.Button);
        var p = inner.WorldBound.Center * ui.Panel.Scale;
        ui.Panel.PointerDown(3, p.X, p.Y, MouseButton.Secondary);
        Assert.Equal(MouseButton.Secondary, seen);
    }

    [Fact]
    public void CaptureIsLostWhenTheElementIsHiddenOrDetached()
    {
        using var ui = new UiFixture(Sheet);
        var a = ui.Add(new Element("box"));
        var lost = 0;
        a.RegisterCallback<PointerCaptureOutEvent>(_ => lost++);
        a.CapturePointer(5);
        Assert.True(a.HasPointerCapture(5));
        a.AddClass("hidden");
        // A class takes effect when styles are resolved, so the capture ends at the update.
        ui.Update();
        Assert.False(a.HasPointerCapture(5));

        a.RemoveClass("hidden");
        ui.Update();
        // The element is shown again and updated before it captures once more, so that the second
        // loss comes from the detaching alone. That one needs no update, and each loss sends one
        // PointerCaptureOutEvent, 2 in all.
        a.CapturePointer(5);
        a.RemoveFromParent();
        Assert.False(a.HasPointerCapture(5));
        Assert.Equal(2, lost);
    }

    [Fact]
    public void WheelIsNegativeAwayFromTheUser()
    {
        using var ui = new UiFixture(Sheet);
        var a = ui.Add(new Element("box"));
        var deltas = new List<float>();
        a.RegisterCallback<Halvorn.Engine.UI.WheelEvent>(e => deltas.Add(e.Delta.Y));
        var p = a.WorldBound.Center * ui.Panel.Scale;
        // The host reports a turn away from the user as +1 and the element receives -1. A negative
        // delta is the one that scrolls a view back towards its start.
        ui.Panel.Feed([new Halvorn.Engine.Host.WheelInput(new Vector2(0f, 1f), p, KeyModifiers.None)]);
        Assert.Equal([-1f], deltas);
    }

    [Fact]
    public void AHandlerMayDestroyItsOwnSubtree()
    {
        using var ui = new UiFixture(Sheet);
        var page = ui.Add(new Element("box"));
        var button = page.Add(new Button("go", null, "box"));
        var later = 0;
        button.RegisterCallback<ClickEvent>(_ => page.Clear());
        // The callback before this one takes the button out of the tree while its click is being
        // delivered; the rest of the button's callbacks must run all the same.
        button.RegisterCallback<ClickEvent>(_ => later++);
        ui.Update();
        ui.Click(button);
        Assert.Equal(0, page.ChildCount);
        Assert.Equal(1, later);
    }

    [Fact]
    public void ARebuildBetweenPressAndReleaseStillClicksTheSameControlAndNeverAnother()
    {
        using var ui = new UiFixture(Sheet);
        var page = ui.Add(new Element());
        var clicks = new List<string>();

        // Replaces the buttons with new objects and lays them out, so that a later press or
        // release aimed at page[0] lands on the new one. After a rebuild, only what a button shows
        // can tell it from another.
        void Build(params string[] names)
        {
            page.Clear();
            foreach (var name in names)
            {
                page.Add(new Button(name, () => clicks.Add(name), "box"));
            }

            ui.Update();
        }

        Build("buy", "sell");
        ui.Down(page[0]);
        Build("buy", "sell");
        // The press went to a button that is gone; the release meets its replacement with the same
        // text in the same place, and that one is clicked, once.
        ui.Up(page[0]);
        Assert.Equal(["buy"], clicks);

        ui.Down(page[0]);
        // Same place and type but another text: a press on "buy" must not become a click on
        // "refund".
        Build("refund", "sell");
        ui.Up(page[0]);
        Assert.Equal(["buy"], clicks);

        // The button rebuilt under the resting pointer is hovered at once, and while pressed it looks pressed.
        Build("buy", "sell");
        Assert.True((page[0].PseudoStates & PseudoStates.Hover) != 0);
        Assert.True((page[1].PseudoStates & PseudoStates.Hover) == 0);
        ui.Down(page[0]);
        Build("buy", "sell");
        // The button pressed is no longer in the tree; the pressed look passes to its replacement
        // and ends with the release.
        Assert.True((page[0].PseudoStates & PseudoStates.Active) != 0);
        ui.Up(page[0]);
        Assert.True((page[0].PseudoStates & PseudoStates.Active) == 0);
        Assert.Equal(["buy", "buy"], clicks);
    }

    [Fact]
    public void ARowThatSlidesIntoThePlaceOfARemovedOneIsNotClickedForIt()
    {
        using var ui = new UiFixture(".row { flex-direction: row; height: 40px; } .name { width: 100px; } .kick { width: 40px; height: 40px; }");
        var list = ui.Add(new Element());
        var kicked = new List<string>();

        // Looks the button up in the present tree at each call, as child 1 after the name label,
        // because Build throws the former rows away.
        Button Kick(int row) => (Button)list[row][1];

        void Build(params string[] players)
        {
            list.Clear();
            foreach (var player in players)
            {
                var row = list.Add(new Element("row"));
                row.Add(new Label(player, "name"));
                // The kick buttons have no text of their own, so only the label beside them tells
                // one row's button from another's. The child ignores the pointer, which leaves the
                // button as the element hit.
                row.Add(new Button(null, () => kicked.Add(player), "kick")).Add(new Element { IgnorePointer = true });
            }

            ui.Update();
        }

        Build("anna", "bert");
        ui.Down(Kick(1));
        Build("anna", "bert");
        ui.Up(Kick(1));
        Assert.Equal(["bert"], kicked);

        ui.Down(Kick(0));
        // With anna gone, bert's row moves up to where anna's button was pressed. Place and button
        // look the same, but the row names another player, so the release must kick nobody.
        Build("bert");
        ui.Up(Kick(0));
        Assert.Equal(["bert"], kicked);

        // A lone button whose label is a child: another label means another control.
        var confirmed = new List<string>();

        void Confirm(string text)
        {
            list.Clear();
            list.Add(new Button(null, () => confirmed.Add(text), "kick")).Add(new Label(text) { IgnorePointer = true });
            ui.Update();
        }

        Confirm("Buy");
        ui.Down(list[0]);
        Confirm("Buy");
        ui.Up(list[0]);
        ui.Down(list[0]);
        // The button has no text here either; its child label went from "Buy" to "Sell" between
        // press and release, so no second entry is made.
        Confirm("Sell");
        ui.Up(list[0]);
        Assert.Equal(["Buy"], confirmed);
    }

    [Fact]
    public void FocusMovesByTabAndLeavesHiddenDetachedAndDisabledElements()
    {
        using var ui = new UiFixture(Sheet);
        var a = ui.Add(new Button("a"));
        var b = ui.Add(new Button("b"));
        // A TabIndex of -1 keeps c out of the Tab order: from a, two Tabs go to b and round to a
        // again, and Shift+Tab goes round the other way to b.
        var c = ui.Add(new Button("c") { TabIndex = -1 });
        var log = new List<string>();
        b.RegisterCallback<FocusInEvent>(_ => log.Add("in b"));
        b.RegisterCallback<FocusOutEvent>(_ => log.Add("out b"));

        a.Focus();
        ui.Key(Key.Tab);
        Assert.True(b.IsFocused);
        ui.Key(Key.Tab);
        Assert.True(a.IsFocused);
        ui.Key(Key.Tab, KeyModifiers.Shift);
        Assert.True(b.IsFocused);
        Assert.Equal(["in b", "out b", "in b"], log);

        b.AddClass("hidden");
        // Hiding the focused element drops the focus at the update. A hidden element then refuses
        // Focus, while disabling and detaching, below, need no update.
        ui.Update();
        Assert.Null(ui.Panel.FocusedElement);
        b.Focus();
        Assert.Null(ui.Panel.FocusedElement);

        a.Focus();
        a.SetEnabled(false);
        Assert.Null(ui.Panel.FocusedElement);

        c.Focus();
        c.RemoveFromParent();
        Assert.Null(ui.Panel.FocusedElement);
    }

    [Fact]
    public void TabFollowsTheTreeAmongEqualIndicesOnALongForm()
    {
        using var ui = new UiFixture();
        var form = ui.Add(new Element());
        // Field 20 has the higher index and comes last; the other 39 tie at 0 and must keep tree
        // order. Keep the count well above 16: .NET's List.Sort is not stable, but on lists that
        // short it uses an insertion sort, which would hide a lost order.
        var fields = Enumerable.Range(0, 40).Select(i => form.Add(new Button($"{i}") { TabIndex = i == 20 ? 1 : 0 })).ToList();
        ui.Update();
        var visited = new List<string>();
        for (var i = 0; i < fields.Count; i++)
        {
            // Nothing has focus at first, so the first Tab must land on field 0.
            ui.Key(Key.Tab);
            visited.Add(((Button)ui.Panel.FocusedElement!).Text);
        }

        string[] expected = [.. Enumerable.Range(0, 40).Where(i => i != 20).Select(i => $"{i}"), "20"];
        Assert.Equal(expected, visited);
    }

    [Fact]
    public void StoppingAKeyDownSuppressesItsNavigation()
    {
        using var ui = new UiFixture(Sheet);
        var a = ui.Add(new Button("a"));
        var b = ui.Add(new Button("b"));
        var moves = 0;
        // Counted at the root, so that a move event bubbling up from either button is noticed. Tab
        // and Down are both stopped as key events before they turn into moves.
        ui.Root.RegisterCallback<NavigationMoveEvent>(_ => moves++);
        a.RegisterCallback<KeyDownEvent>(e => e.StopPropagation());
        a.Focus();
        ui.Key(Key.Tab);
        ui.Key(Key.Down);
        Assert.True(a.IsFocused);
        Assert.Equal(0, moves);
        Assert.False(b.IsFocused);
    }

    [Fact]
    public void AttachAndDetachEventsAndDetachedTreesKeepTheirState()
    {
        using var ui = new UiFixture(Sheet);
        var card = new Element("box");
        var label = card.Add(new Label("kept"));
        var log = new List<string>();
        label.RegisterCallback<AttachEvent>(_ => log.Add("attach"));
        label.RegisterCallback<DetachEvent>(_ => log.Add("detach"));
        ui.Add(card);
        card.RemoveFromParent();
        // Edits made out of the tree must hold once the card is back, and its width of 200 shows
        // that the sheet's rules apply to it again.
        label.Text = "changed while away";
        card.AddClass("extra");
        ui.Add(card);
        Assert.Equal(["attach", "detach", "attach"], log);
        Assert.Equal("changed while away", label.Text);
        Assert.True(card.HasClass("extra"));
        Assert.Equal(200f, card.ResolvedWidth);

        // One that starts listening once it is attached, in either phase, hears its next detach and attach.
        log.Clear();
        card.RegisterCallback<DetachEvent>(_ => log.Add("card detach"), TrickleDown.TrickleDown);
        card.RegisterCallback<AttachEvent>(_ => log.Add("card attach"));
        card.RemoveFromParent();
        ui.Add(card);
        // Each callback is heard once: the label's own events do not also reach the card's
        // callbacks, not even the one registered for the way down. The child is told before its
        // parent, both on leaving and on coming back.
        Assert.Equal(["detach", "card detach", "attach", "card attach"], log);
    }

    [Fact]
    public void GeometryHandlersMayChangeTheLayoutAgain()
    {
        using var ui = new UiFixture(Sheet);
        var box = new Element("box");
        var follower = new Element();
        // Changes the layout from within a layout's own event. The update has to lay out again
        // before it returns, or the follower would be one update behind: 100 in place of 150 after
        // the box grows to 300.
        box.RegisterCallback<GeometryChangedEvent>(e => follower.Style.Width = e.NewRect.Width / 2f);
        ui.Add(box);
        ui.Add(follower);
        Assert.Equal(100f, follower.ResolvedWidth);
        box.Style.Width = 300f;
        ui.Update();
        Assert.Equal(150f, follower.ResolvedWidth);
    }

    [Fact]
    public void TreeEditsInsertReparentAndBringToFront()
    {
        using var ui = new UiFixture(Sheet);
        var left = ui.Add(new Element("box", "row"));
        var right = ui.Add(new Element("box"));
        var a = left.Add(new Element("a"));
        var b = left.Add(new Element("b"));
        left.Insert(0, new Element("first"));
        // In front means last among the siblings: first, a, b becomes first, b, a.
        a.BringToFront();
        Assert.Equal(["first", "b", "a"], left.Children.Select(c => c.ClassList[0]));
        // Adding an element that has a parent moves it, with no removal beforehand, so left is
        // down to 2 children.
        right.Add(b);
        ui.Update();
        Assert.Equal(right, b.Parent);
        Assert.Equal(2, left.ChildCount);
        Assert.Equal([a], ui.Root.Query<Element>("a"));
        Assert.Same(b, ui.Root.Q<Element>("b"));
        // left is the parent of a, so this would close the tree into a loop; it is refused.
        Assert.Throws<InvalidOperationException>(() => a.Add(left));
        Assert.Equal(Display.Flex, right.Computed.Display);
    }

    [Fact]
    public void DisplayNoneTakesNoSpaceWhileHiddenVisibilityKeepsIt()
    {
        using var ui = new UiFixture(Sheet);
        var column = ui.Add(new Element());
        var first = column.Add(new Element("box"));
        var second = column.Add(new Element("box"));
        ui.Update();
        first.AddClass("ghost");
        ui.Update();
        Assert.Equal(100f, second.Layout.Y);
        // Gives null unless the invisible element itself is hit; a hit on something behind it is
        // allowed.
        Assert.Null(ui.Panel.Pick(first.WorldBound.Center) is { } hit && hit == first ? hit : null);
        first.RemoveClass("ghost");
        first.AddClass("hidden");
        ui.Update();
        // With display: none the first box gives up its 100 units and the second moves up to 0.
        Assert.Equal(0f, second.Layout.Y);
    }
}
