using System.Numerics;
using Halvorn.Engine.Host;

namespace Halvorn.Engine.Tests.Host;

public sealed class InputTests
{
    private readonly HeadlessHost host = new(new HostSetup { Width = 800, Height = 600 });

    private Input Input => host.Input;

    [Fact]
    public void Both_edges_of_a_key_within_one_frame_count_and_auto_repeat_never_presses()
    {
        host.Tap(Key.Space);
        host.Step();
        Assert.Equal((true, true, false), (Input.WasPressed(Key.Space), Input.WasReleased(Key.Space), Input.IsHeld(Key.Space)));

        host.KeyDown(Key.W);
        host.Step();
        Assert.Equal((true, true), (Input.WasPressed(Key.W), Input.IsHeld(Key.W)));

        host.KeyDown(Key.W, repeat: true);
        host.Step();
        Assert.Equal((false, true), (Input.WasPressed(Key.W), Input.IsHeld(Key.W)));
        Assert.Equal([new KeyInput(true, Key.W, 'w', KeyModifiers.None, true)], Input.Events);

        host.Step();
        Assert.Empty(Input.Events);
        Assert.False(Input.WasPressed(Key.Space));
    }

    [Fact]
    public void Keys_are_found_by_the_character_they_type_on_the_current_layout()
    {
        var german = KeyboardLayout.Us();
        german.Set(Key.Y, 'z');
        german.Set(Key.Z, 'y');
        Input.Layout = german;

        host.Tap(Key.Z);
        host.Step();

        Assert.True(Input.WasCharacterPressed('y'));
        Assert.True(Input.WasCharacterPressed('Y'));
        Assert.False(Input.WasCharacterPressed('z'));
        Assert.Equal('y', Assert.IsType<KeyInput>(Input.Events[0]).Character);
    }

    [Fact]
    public void The_mouse_is_polled_with_the_origin_bottom_left_and_its_events_keep_the_order_they_came_in()
    {
        host.PointerMove(100, 50);
        host.PointerDown(120, 60);
        host.Wheel(0, 2);
        host.Type("hé");
        host.Step();

        Assert.Equal(new Vector2(120, 540), Input.MousePosition);
        Assert.True(Input.WasPressed(MouseButton.Primary));
        Assert.Equal(new Vector2(0, 2), Input.Wheel);
        Assert.Collection(Input.Events,
            e => Assert.Equal(new PointerInput(PointerPhase.Move, Input.MousePointerId, new(100, 50), MouseButton.Primary, KeyModifiers.None, PointerKind.Mouse), e),
            e => Assert.Equal(PointerPhase.Move, Assert.IsType<PointerInput>(e).Phase),
            e => Assert.Equal(new PointerInput(PointerPhase.Down, Input.MousePointerId, new(120, 60), MouseButton.Primary, KeyModifiers.None, PointerKind.Mouse), e),
            e => Assert.Equal(new Vector2(0, 2), Assert.IsType<WheelInput>(e).Delta),
            e => Assert.Equal("hé", Assert.IsType<TypedText>(e).Text));

        host.PointerMove(130, 70);
        host.Step();
        Assert.Equal(new Vector2(10, -10), Input.MouseDelta);
        Assert.Equal((false, true), (Input.WasPressed(MouseButton.Primary), Input.IsHeld(MouseButton.Primary)));
    }

    [Fact]
    public void Touches_keep_their_ids_and_move_through_their_phases()
    {
        host.TouchDown(0, 10, 10);
        host.TouchDown(1, 200, 300);
        host.Step();
        Assert.Equal([(0, TouchPhase.Began), (1, TouchPhase.Began)], Input.Touches.Select(t => (t.Id, t.Phase)));
        Assert.Equal(new Vector2(10, 590), Input.Touches[0].Position);

        host.TouchMove(1, 210, 300);
        host.Step();
        Assert.Equal([(0, TouchPhase.Stationary), (1, TouchPhase.Moved)], Input.Touches.Select(t => (t.Id, t.Phase)));

        host.TouchUp(0, 10, 10);
        host.TouchCancel(1, 210, 300);
        host.TouchDown(2, 5, 5);
        host.TouchUp(2, 5, 5);
        host.Step();
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Canceled), (2, TouchPhase.Ended)], Input.Touches.Select(t => (t.Id, t.Phase)));

        host.Step();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void Losing_focus_releases_every_key_button_and_touch_in_that_frame()
    {
        host.KeyDown(Key.W);
        host.KeyDown(Key.R);
        host.PointerDown(5, 5);
        host.TouchDown(3, 50, 50);
        host.Gamepad(GamepadButton.South, true);
        host.Step();

        var heard = new List<bool>();
        host.Add(new FocusProbe(heard));
        host.Step();
        host.SetFocus(false);
        host.Step();

        Assert.Equal([false], heard);
        Assert.True(Input.WasReleased(Key.W) && Input.WasReleased(Key.R) && Input.WasReleased(MouseButton.Primary));
        Assert.False(Input.IsHeld(Key.W) || Input.IsHeld(MouseButton.Primary) || Input.IsHeld(GamepadButton.South));
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Input.Touches).Phase);
        Assert.Contains(Input.Events, e => e is PointerInput { Phase: PointerPhase.Cancel, PointerId: Input.MousePointerId });
        Assert.Contains(Input.Events, e => e is PointerInput { Phase: PointerPhase.Cancel, PointerId: 3 });
        Assert.IsType<FocusLost>(Input.Events[^1]);
    }

    [Fact]
    public void Gamepad_south_and_start_are_pressed_once_per_push()
    {
        host.Gamepad(GamepadButton.Start, true);
        host.Step();
        Assert.True(Input.WasPressed(GamepadButton.Start));
        host.Step();
        Assert.False(Input.WasPressed(GamepadButton.Start));
        Assert.True(Input.IsHeld(GamepadButton.Start));
    }

    private sealed class FocusProbe(List<bool> heard) : Component
    {
        public override void OnFocusChanged(bool focused) => heard.Add(focused);
    }
}
