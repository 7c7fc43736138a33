/*
 * Follows input from the window system into the host's polled state and event list. Keyboard and
 * mouse input comes from xdotool, which acts on the display, so the window must have the focus
 * before keys are sent; the gamepad is a virtual SDL device, and touches and composed text are
 * pushed into SDL's queue. None of it counts until a frame is stepped, and edges and events last
 * one frame. Tests therefore check right after the step concerned or gather results inside the
 * StepUntil condition.
 */
using System.Numerics;
using Halvorn.Engine.Host;
using SDL;
using static Halvorn.Engine.Tests.Host.WindowTesting;

namespace Halvorn.Engine.Tests.Host;

/// <summary>Input as it comes from the window system: keys, layout, mouse, text, focus, touches and the gamepad.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("host-input-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Keys_mouse_and_text_from_the_window_system_arrive_as_polled_edges_and_events()
    {
        using var host = Open(["-screen-width", "400", "-screen-height", "300"]);
        var xid = ((SdlWindow)host.Window).X11WindowNumber;
        // The X tools below address the window by this number; zero would mean that it is not an
        // X11 window.
        Assert.NotEqual(0, xid);
        host.Step();
        // Keys go to the window with the focus, so the command waits until the focus has arrived.
        XDo($"windowfocus --sync {xid}");

        // A tap is sent as one burst, so both of its edges usually land in one frame; either way each counts once.
        XDo($"mousemove --window {xid} 300 50 key w");
        // An edge is visible in one frame only. Collecting with |= keeps a press that came in an
        // earlier frame than the release which ends the wait.
        var (pressed, released) = (false, false);
        StepUntil(host, () =>
        {
            pressed |= host.Input.WasPressed(Key.W);
            released |= host.Input.WasReleased(Key.W);
            return released;
        });
        Assert.True(pressed);
        Assert.False(host.Input.IsHeld(Key.W));
        // The tool counts from the top and the host from the bottom: 50 down in a window 300 high
        // is 250 up.
        Assert.Equal(new Vector2(300, 250), host.Input.MousePosition);

        XDo("click 1");
        StepUntil(host, () => host.Input.WasReleased(MouseButton.Primary));
        // The wait stops in the very frame of the release, so its events are still in the list.
        Assert.Contains(host.Input.Events, e => e is PointerInput { Phase: PointerPhase.Up, PointerId: Input.MousePointerId, Kind: PointerKind.Mouse });

        host.StartTextInput(TextInputKind.Default, multiline: false, new ScreenRect(10, 10, 100, 20));
        Assert.True(host.TextInputActive);
        XDo("type --delay 20 ok");
        // The letters are sent 20 ms apart and may fall into different frames, so the text is
        // gathered over the steps.
        var typed = string.Empty;
        StepUntil(host, () =>
        {
            typed += string.Concat(host.Input.Events.OfType<TypedText>().Select(e => e.Text));
            return typed.Length >= 2;
        });
        Assert.Equal("ok", typed);
        host.StopTextInput();
        Assert.False(host.TextInputActive);
    }

    [Fact]
    public void Losing_the_focus_releases_held_keys_in_a_frame_the_game_sees_before_the_loop_idles()
    {
        using var host = Open(["-screen-width", "200", "-screen-height", "120"]);
        var xid = ((SdlWindow)host.Window).X11WindowNumber;
        host.Step();
        XDo($"windowfocus --sync {xid}");
        var seen = new List<string>();
        // Moves on once per observed effect: 0 sends the key, 1 waits until it is held and takes
        // the focus away, 2 waits for the loss. Without these steps the focus could go before the
        // key had arrived.
        var stage = 0;
        host.Add(new Probe(() =>
        {
            if (stage == 0)
            {
                stage = 1;
                XDo("keydown w");
            }
            else if (stage == 1 && host.Input.IsHeld(Key.W))
            {
                stage = 2;
                XDo("windowfocus --sync root");
            }
            else if (stage == 2 && host.Input.Events.OfType<FocusLost>().Any())
            {
                // Taken in the frame that carries the loss, the only one in which the release edge
                // can be seen.
                seen.Add($"released {host.Input.WasReleased(Key.W)}, held {host.Input.IsHeld(Key.W)}, focused {host.Window.Focused}");
                host.Quit(0);
            }
        }, () => { }));

        // Should the unfocused loop idle before that frame, this ends the run all the same.
        using var stop = new Timer(_ => PushQuit(), null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        try
        {
            host.Run();
        }
        finally
        {
            // The host let go of the key, but the X server still holds it down; without this,
            // later tests would start with a pressed W.
            XDo("keyup w");
        }

        Assert.Equal(["released True, held False, focused False"], seen);
    }

    [Fact]
    public void Keys_keep_their_place_and_their_characters_follow_the_layout_even_when_it_changes_while_running()
    {
        using var host = Open(["-screen-width", "200", "-screen-height", "120"]);
        var xid = ((SdlWindow)host.Window).X11WindowNumber;
        // The layout belongs to the whole display, so it is read first and put back in the finally
        // block.
        var layout = CurrentLayout();
        // A precondition: the test starts from a layout with Z in its US place, as a Key names a
        // place and not a character.
        Assert.Equal(Key.Z, host.Input.Layout.KeyFor('z'));
        try
        {
            Run("setxkbmap", "de");
            StepUntil(host, () => host.Input.Layout.KeyFor('z') == Key.Y);
            Assert.Equal('y', host.Input.Layout.CharacterOf(Key.Z));
            Assert.Equal(Key.W, host.Input.Layout.KeyFor('w'));

            XDo($"windowfocus --sync {xid}");
            // The tool looks up the key that types z, which under the German layout is the one in
            // the place of Y. One push must therefore count as Key.Y and as the character z.
            XDo("key z");
            var (byPlace, byCharacter) = (false, false);
            StepUntil(host, () =>
            {
                byPlace |= host.Input.WasPressed(Key.Y);
                byCharacter |= host.Input.WasCharacterPressed('z');
                return host.Input.WasReleased(Key.Y);
            });
            Assert.True(byPlace && byCharacter);

            // The window system names each key as this layout shows it; the French digit row gives its digits, as the
            // key events do.
            Run("setxkbmap", "fr");
            // The French layout has Z in the place of W, swaps A and Q, and puts M where the US
            // layout has the semicolon.
            StepUntil(host, () => host.Input.Layout.KeyFor('z') == Key.W);
            // The names are looked up only when the comparison below walks the sequence, which is
            // still before the layout is restored.
            var names = new[] { Key.W, Key.A, Key.Q, Key.Semicolon, Key.Digit1, Key.Space, Key.Enter }.Select(host.Input.Layout.NameOf);
            Assert.Equal(["Z", "Q", "A", "M", "1", "Space", "Return"], names);
        }
        finally
        {
            Run("setxkbmap", layout);
        }
    }

    [Fact]
    public unsafe void A_gamepad_s_south_and_start_reach_the_polled_input_once_per_push()
    {
        using var host = Open([]);
        // SDL wants the structure's size as its version. With the full count of buttons and axes,
        // a gamepad button's number can serve as the joystick's button index below.
        var description = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
        };
        var id = SDL3.SDL_AttachVirtualJoystick(&description);
        Assert.NotEqual(0u, (uint)id);
        // Setting a virtual button needs an open joystick, not just its id.
        var pad = SDL3.SDL_OpenJoystick(id);
        try
        {
            StepUntil(host, () => host.Input.HasGamepad);
            foreach (var (button, ours) in new[]
            {
                (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, GamepadButton.South),
                (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, GamepadButton.Start),
            })
            {
                SDL3.SDL_SetJoystickVirtualButton(pad, (int)button, true);
                StepUntil(host, () => host.Input.WasPressed(ours));
                // One frame later the button is still down, but the press must not be reported
                // again.
                host.Step();
                Assert.True(host.Input.IsHeld(ours));
                Assert.False(host.Input.WasPressed(ours));
                SDL3.SDL_SetJoystickVirtualButton(pad, (int)button, false);
                // Waits for the release before the next button, so that the pushes do not overlap.
                StepUntil(host, () => !host.Input.IsHeld(ours));
            }
        }
        finally
        {
            // The handle is closed before the device behind it is removed.
            SDL3.SDL_CloseJoystick(pad);
            SDL3.SDL_DetachVirtualJoystick(id);
        }

        StepUntil(host, () => !host.Input.HasGamepad);
    }

    [Fact]
    public void Touches_from_the_window_system_keep_ids_and_phases_and_the_duplicates_it_makes_up_are_dropped()
    {
        using var host = Open(["-screen-width", "400", "-screen-height", "200"]);
        // An arbitrary device number that only has to differ from the reserved ids for mouse and
        // pen.
        const ulong screen = 7;
        // A focus change still on its way from an earlier test would cancel the touches; let it land first.
        XDo($"windowfocus --sync {((SdlWindow)host.Window).X11WindowNumber}");
        StepUntil(host, () => host.Window.Focused);
        host.Step();

        // Positions are fractions of the window, counted from the top. In 400 × 200 pixels (0.25,
        // 0.5) becomes (100, 100), and (0.75, 0.25) becomes (300, 150), as 50 from the top is 150
        // from the bottom.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, screen, 100, 0.25f, 0.5f);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, screen, 200, 0.75f, 0.25f);
        // What the window system makes up: a touch from the mouse, a touch from a pen, a mouse click from a touch.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, (ulong)SDL3.SDL_MOUSE_TOUCHID, 1, 0.5f, 0.5f);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, (ulong)SDL3.SDL_PEN_TOUCHID, 1, 0.5f, 0.5f);
        PushMouseButtonFromTouch();
        host.Step();
        // Fingers 100 and 200 are reported as 0 and 1, small ids given in order of arrival.
        Assert.Equal(
            [new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(300, 150), Vector2.Zero, TouchPhase.Began)],
            host.Input.Touches);
        Assert.False(host.Input.IsHeld(MouseButton.Primary));

        // From 0.25 to 0.5 of the width is 100 pixels, the movement expected below. The other
        // finger lifts where it stood, so its movement is zero.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_MOTION, screen, 100, 0.5f, 0.5f);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_UP, screen, 200, 0.75f, 0.25f);
        host.Step();
        Assert.Equal(
            [new Touch(0, new Vector2(200, 100), new Vector2(100, 0), TouchPhase.Moved), new Touch(1, new Vector2(300, 150), Vector2.Zero, TouchPhase.Ended)],
            host.Input.Touches);

        // A finger that comes down after one has lifted takes the free id; a cancelled one ends as cancelled.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, screen, 300, 0.1f, 0.1f);
        // Touch 0 is still listed in the frame of its cancelling, so the new finger cannot have
        // that id and gets 1, free since the last frame.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, screen, 100, 0.5f, 0.5f);
        host.Step();
        Assert.Equal(
            [(0, TouchPhase.Canceled), (1, TouchPhase.Began)],
            host.Input.Touches.Select(t => (t.Id, t.Phase)));
    }

    [Fact]
    public unsafe void The_input_method_s_composition_and_its_committed_text_arrive_in_order()
    {
        using var host = Open([]);
        host.Step();
        // The events carry only pointers to these texts, so the memory must stay pinned until the
        // host has read them; that is why the step is inside the block. SDL expects a closing zero
        // byte.
        fixed (byte* composing = "かな\0"u8, empty = "\0"u8, committed = "仮名\0"u8)
        {
            var e = new SDL_Event();
            e.edit.type = SDL_EventType.SDL_EVENT_TEXT_EDITING;
            e.edit.text = composing;
            // Position and length count characters, not bytes: 1 and 1 mark the second kana,
            // although it begins at byte 3.
            e.edit.start = 1;
            e.edit.length = 1;
            Assert.True(SDL3.SDL_PushEvent(&e));
            // Pushing copies the event, so the structure can be used again. An empty text ends the
            // composition before the committed one arrives.
            e.edit.text = empty;
            e.edit.start = 0;
            e.edit.length = 0;
            Assert.True(SDL3.SDL_PushEvent(&e));
            var typed = new SDL_Event();
            typed.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            typed.text.text = committed;
            Assert.True(SDL3.SDL_PushEvent(&typed));
            host.Step();
        }

        // The type argument compares the three as their common base, since the list mixes two
        // kinds of event.
        Assert.Equal<InputEvent>(
            [new ImeComposition("かな", 1, 1), new ImeComposition(string.Empty, 0, 0), new TypedText("仮名")],
            host.Input.Events.Where(e => e is ImeComposition or TypedText));
    }

    private WindowHost Open(string[] args) => WindowTesting.Open(folder, args);

    /// <summary>The display's keyboard layout as the keyboard tool names it ("us").</summary>
    private static string CurrentLayout() =>
        Run("setxkbmap", "-query").Split('\n').Select(line => line.Split(':', 2)).Where(parts => parts[0].Trim() == "layout")
            .Select(parts => parts[1].Trim()).FirstOrDefault("us");

    /// <summary>
    /// Takes x and y as fractions from 0 to 1 with y counted from the top, as SDL reports them; the
    /// caller has to choose values that fit its window size.
    /// </summary>
    private static unsafe void PushFinger(SDL_EventType type, ulong device, ulong finger, float x, float y)
    {
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.touchID = (SDL_TouchID)device;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        Assert.True(SDL3.SDL_PushEvent(&e));
    }

    private static unsafe void PushMouseButtonFromTouch()
    {
        var e = new SDL_Event();
        e.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        // This reserved id marks a click that SDL derived from a touch, and is all that sets it
        // apart from a real one.
        e.button.which = SDL3.SDL_TOUCH_MOUSEID;
        e.button.button = (byte)SDLButton.SDL_BUTTON_LEFT;
        e.button.down = true;
        Assert.True(SDL3.SDL_PushEvent(&e));
    }

    /// <summary>
    /// Called from a timer thread, which SDL_PushEvent allows. The result is not asserted, since an
    /// exception on that thread would end the whole test process.
    /// </summary>
    private static unsafe void PushQuit()
    {
        var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL3.SDL_PushEvent(&quit);
    }
}
