using System.Numerics;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Session;

/// <summary>What Escape does, in the order it looks: the first step that applies is taken.</summary>
public enum EscapeStep
{
    None,
    CloseDemoBanner,
    CloseSystemMenu,
    CloseAdminConsole,
    CloseFeedback,
    CloseTrade,
    CloseInstanceResult,
    LeaveBuildMode,
    CloseLauncher,
    CloseChat,
    DropTextFocus,
    DeckBack,
    ClearTarget,
    OpenSystemMenu,
}

/// <summary>What the key that types Y does this frame.</summary>
public enum YKeyAction
{
    None,
    DronesFollow,
    OpenPage,
}

/// <summary>What is open and held when Escape is pressed.</summary>
public readonly record struct EscapeState(bool SplashShowing, bool DemoBanner, bool SystemMenu, bool AdminConsole, bool Feedback,
    bool Trade, bool InstanceResult, bool BuildMode, bool Launcher, bool Chat, bool Typing, bool DeckOpen, bool HasTarget);

/// <summary>The flight input's rules, apart from the devices: the Escape cascade, shortcuts, keyboard heading and the stick.</summary>
public static class InputRules
{
    /// <summary>Minimum time between two headings, and between two follow moves, in seconds.</summary>
    public const float HeadingResendSeconds = 0.08f;

    /// <summary>Press time after which follow mode may start, in seconds.</summary>
    public const float FollowHoldSeconds = 0.18f;

    /// <summary>Mouse travel after which follow mode may start, in screen pixels.</summary>
    public const float FollowMovePx = 16;

    /// <summary>Pointer travel needed for the next follow move, in screen pixels.</summary>
    public const float FollowResendPx = 8;

    /// <summary>Finger travel after which follow mode may start, in panel units.</summary>
    public const float TouchFollowMove = 14;

    /// <summary>Below this share of its radius the stick does not steer.</summary>
    public const float StickDeadZone = 0.16f;

    /// <summary>From this share of its radius the stick gives full thrust.</summary>
    public const float StickFullThrust = 0.72f;

    /// <summary>An unmoved stick touch shorter than this is a tap, in seconds.</summary>
    public const float StickTapSeconds = 0.3f;

    /// <summary>How fast the stick moves a structure's placement, in world units per second.</summary>
    public const float BuildNudgeSpeed = 320;

    /// <summary>Tolerance of finger taps on hostiles and collectables, in panel units.</summary>
    public const float TouchRadius = 24;

    /// <summary>Two stick headings closer than this count as one, in degrees.</summary>
    public const float StickHeadingSlackDegrees = 2;

    private const float ThrustSteps = 5;

    /// <summary>The Escape cascade; nothing while the splash shows.</summary>
    public static EscapeStep Escape(EscapeState s) => s switch
    {
        { SplashShowing: true } => EscapeStep.None,
        { DemoBanner: true } => EscapeStep.CloseDemoBanner,
        { SystemMenu: true } => EscapeStep.CloseSystemMenu,
        { AdminConsole: true } => EscapeStep.CloseAdminConsole,
        { Feedback: true } => EscapeStep.CloseFeedback,
        { Trade: true } => EscapeStep.CloseTrade,
        { InstanceResult: true } => EscapeStep.CloseInstanceResult,
        { BuildMode: true } => EscapeStep.LeaveBuildMode,
        { Launcher: true } => EscapeStep.CloseLauncher,
        { Chat: true } => EscapeStep.CloseChat,
        { Typing: true } => EscapeStep.DropTextFocus,
        { DeckOpen: true } => EscapeStep.DeckBack,
        { HasTarget: true } => EscapeStep.ClearTarget,
        _ => EscapeStep.OpenSystemMenu,
    };

    /// <summary>
    /// Tab opens the launcher when it is closed, unless a dialog that owns the keyboard is open; while typing only the
    /// chat's field lets it through.
    /// </summary>
    public static bool TabOpensLauncher(bool launcherOpen, bool typing, bool typingInChat, bool keyboardDialogOpen) =>
        !launcherOpen && (!typing || typingInChat) && !keyboardDialogOpen;

    /// <summary>
    /// The console key and the page hotkeys count only with a keyboard, while nothing is typed and no dialog that owns
    /// the keyboard (trade, feedback, console, demo banner) is open.
    /// </summary>
    public static bool ShortcutsAllowed(bool hasKeyboard, bool typing, bool keyboardDialogOpen) =>
        hasKeyboard && !typing && !keyboardDialogOpen;

    /// <summary>
    /// Y is both the faction page's hotkey and the drones' follow order: in flight, with drones fitted and no overlay
    /// open, it gives the order; otherwise it opens the page, so that neither is lost.
    /// </summary>
    public static YKeyAction YKey(bool shortcutsAllowed, bool launcherOpen, bool inFlight, bool dronesFitted, bool overlayOpen)
    {
        if (inFlight && dronesFitted && !overlayOpen)
        {
            return YKeyAction.DronesFollow;
        }

        return shortcutsAllowed && !launcherOpen ? YKeyAction.OpenPage : YKeyAction.None;
    }

    /// <summary>The letters of the drones' orders: follow, attack, return.</summary>
    public const char DroneFollowLetter = 'y';
    public const char DroneAttackLetter = 'x';
    public const char DroneReturnLetter = 'z';

    /// <summary>Every letter shortcut: the drone orders and the page hotkeys.</summary>
    public static IReadOnlyList<char> ShortcutLetters { get; } =
        [DroneFollowLetter, DroneAttackLetter, DroneReturnLetter, .. App.HalvornApp.PageOrder.Select(p => char.ToLowerInvariant(p.Hotkey[0]))];

    private static KeyboardLayout? resolvedLayout;
    private static int resolvedVersion;
    private static Dictionary<char, Key> resolved = [];

    /// <summary>The keys that count by their place on the keyboard: flight, fire, ammunition, chat, launcher, menu and console.</summary>
    public static readonly IReadOnlySet<Key> PlacedKeys = new HashSet<Key>
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.Q, Key.E, Key.R, Key.F, Key.P,
        Key.Enter, Key.KeypadEnter, Key.Tab, Key.Escape, Key.LeftShift, Key.RightShift,
        Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9,
    };

    /// <summary>
    /// The key of a letter shortcut (a drone order, a page) on the player's layout (<see cref="ShortcutKeys"/> over the
    /// drone orders and the page hotkeys); none when no key is left for it.
    /// </summary>
    public static Key ShortcutKey(KeyboardLayout layout, char letter)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (!ReferenceEquals(layout, resolvedLayout) || layout.Version != resolvedVersion)
        {
            resolved = ShortcutKeys(layout, ShortcutLetters);
            (resolvedLayout, resolvedVersion) = (layout, layout.Version);
        }

        return resolved.TryGetValue(char.ToLowerInvariant(letter), out var key) ? key : ShortcutKeys(layout, [letter]).GetValueOrDefault(letter);
    }

    /// <summary>
    /// The keys of letter shortcuts, so that no key does two things: a letter takes the key that types it on the layout,
    /// unless that key counts by its place (on a French layout "z" lies where W steers); such a letter takes the key at its
    /// place on a US keyboard instead, while no other letter holds it. A letter that no key types, or that is left
    /// without a key, is missing.
    /// </summary>
    public static Dictionary<char, Key> ShortcutKeys(KeyboardLayout layout, IEnumerable<char> letters)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var wanted = letters.Select(char.ToLowerInvariant).Distinct().ToList();
        var keys = new Dictionary<char, Key>();
        foreach (var letter in wanted)
        {
            if (layout.KeyFor(letter) is var typed && typed != Key.None && !PlacedKeys.Contains(typed))
            {
                keys[letter] = typed;
            }
        }

        // Only a letter that a placed key types moves; a letter no key types stays without one.
        foreach (var letter in wanted.Where(l => !keys.ContainsKey(l) && layout.KeyFor(l) != Key.None))
        {
            var placed = letter is >= 'a' and <= 'z' ? Key.A + (letter - 'a') : Key.None;
            if (placed != Key.None && !PlacedKeys.Contains(placed) && !keys.ContainsValue(placed))
            {
                keys[letter] = placed;
            }
        }

        return keys;
    }

    /// <summary>The heading of the held direction keys, in radians with y down (W alone is −π/2); none when they cancel out.</summary>
    public static double? KeyHeading(bool up, bool down, bool left, bool right)
    {
        var x = (right ? 1 : 0) - (left ? 1 : 0);
        var y = (down ? 1 : 0) - (up ? 1 : 0);
        return x == 0 && y == 0 ? null : Math.Atan2(y, x);
    }

    /// <summary>The stick's thrust for a push of <paramref name="m"/> of its radius: one of five steps, none inside the dead zone.</summary>
    public static double? StickThrust(float m)
    {
        if (m <= StickDeadZone)
        {
            return null;
        }

        var t = Math.Clamp((m - StickDeadZone) / (StickFullThrust - StickDeadZone), 0, 1);
        return Math.Max(0.2, Math.Ceiling(ThrustSteps * t) / ThrustSteps);
    }

    /// <summary>Keeps the finger within the stick's radius: the origin follows a finger that pulls beyond it.</summary>
    public static (Vector2 Origin, Vector2 Offset) ClampStick(Vector2 origin, Vector2 finger, float radius)
    {
        var offset = finger - origin;
        var d = offset.Length();
        if (d <= radius || d == 0)
        {
            return (origin, offset);
        }

        var direction = offset / d;
        return (origin + (direction * (d - radius)), direction * radius);
    }

    /// <summary>A press becomes follow mode after a while or a move, unless it went down on a hostile or a collectable.</summary>
    public static bool FollowStarts(float heldSeconds, float moved, float moveThreshold, bool somethingUnderPress) =>
        !somethingUnderPress && (heldSeconds >= FollowHoldSeconds || moved >= moveThreshold);

    /// <summary>
    /// The index of the point nearest to a finger within <see cref="TouchRadius"/> panel units, the later one on a tie;
    /// −1 when none is that near. Fingers are broader than the pick radii, so a near miss still finds its entity.
    /// </summary>
    public static int NearestToFinger(IReadOnlyList<Vector2> panelPoints, Vector2 finger)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < panelPoints.Count; i++)
        {
            var d = Vector2.Distance(panelPoints[i], finger);
            if (d <= TouchRadius && d <= bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Whether two angles lie within the stick's slack of each other, the short way round.</summary>
    public static bool SameStickHeading(double a, double b)
    {
        var difference = Math.Abs(Math.IEEERemainder(a - b, 2 * Math.PI));
        return difference * (180 / Math.PI) <= StickHeadingSlackDegrees;
    }

    /// <summary>Equal within a relative tolerance of one millionth.</summary>
    public static bool Same(double a, double b) => Math.Abs(a - b) <= 1e-6 * Math.Max(Math.Abs(a), Math.Abs(b));
}
