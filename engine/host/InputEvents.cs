using System.Numerics;

namespace Halvorn.Engine.Host;

/// <summary>
/// One input event of the frame, in the order it happened, for the interface to consume.
/// Positions are in device pixels with the origin top-left, the way the interface lays out.
/// </summary>
public abstract record InputEvent;

/// <summary>Where a pointer is in its press: going down, moving, going up, or taken away.</summary>
public enum PointerPhase
{
    Down,
    Move,
    Up,
    Cancel,
}

/// <summary>What kind of device a pointer event came from.</summary>
public enum PointerKind
{
    Mouse,
    Touch,
}

/// <summary>A pointer went down, moved, went up, or was cancelled (the touch was taken away, or focus was lost).</summary>
/// <param name="PointerId"><see cref="Input.MousePointerId"/> for the mouse (and a pen), else the touch's id.</param>
public sealed record PointerInput(PointerPhase Phase, int PointerId, Vector2 Position, MouseButton Button, KeyModifiers Modifiers,
    PointerKind Kind) : InputEvent;

/// <summary>The wheel turned; positive Y scrolls away from the player (content moves down), positive X to the right.</summary>
public sealed record WheelInput(Vector2 Delta, Vector2 Position, KeyModifiers Modifiers) : InputEvent;

/// <summary>A key went down (possibly as an auto-repeat) or up.</summary>
/// <param name="Character">What the key types on the current layout without modifiers, lower case; '\0' when nothing.</param>
public sealed record KeyInput(bool Down, Key Key, char Character, KeyModifiers Modifiers, bool Repeat) : InputEvent;

/// <summary>Text was typed, after the layout and the input method had their say.</summary>
public sealed record TypedText(string Text) : InputEvent;

/// <summary>The input method's text in composition; an empty text ends the composition.</summary>
public sealed record ImeComposition(string Text, int Cursor, int SelectionLength) : InputEvent;

/// <summary>The window lost the keyboard focus: everything held was released.</summary>
public sealed record FocusLost : InputEvent;

/// <summary>A touch as polled in the current frame; positions in device pixels with the origin bottom-left.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>The gamepad buttons the game reads.</summary>
public enum GamepadButton
{
    South,
    Start,
}

/// <summary>What a text field holds, so that the platform picks its soft keyboard and input method to suit.</summary>
public enum TextInputKind
{
    Default,

    /// <summary>Digits and punctuation: the number pad.</summary>
    NumbersAndPunctuation,

    /// <summary>A secret: input methods neither learn nor suggest what is typed, nor show it.</summary>
    Password,
}
