using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.World;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Session;

/// <summary>A dialog that the Escape cascade can find open and close, registered by the feature that owns it.</summary>
public sealed record EscapeDialog(Func<bool> IsOpen, Action Close);

/// <summary>
/// Turns the keyboard and the mouse into the session's commands while playing, and owns the shell's shortcuts: the
/// Escape cascade, Tab for the launcher and the page hotkeys. Whatever is held is released the moment input can no
/// longer be trusted: focus lost, paused, the own ship dead, a text field focused, an overlay open or not playing.
/// </summary>
public sealed class InputController : Component
{
    private HalvornApp app = null!;
    private GameSession session = null!;
    private FlightSteering steering = null!;
    private KeyboardFlight keyboard = null!;
    private PointerFlight pointer = null!;
    private TouchFlight touch = null!;

    /// <summary>The dialogs that features later in the game add; each is looked at in its place in the cascade.</summary>
    public EscapeDialog? DemoBanner { get; set; }

    public EscapeDialog? SystemMenu { get; set; }

    public EscapeDialog? AdminConsole { get; set; }

    public EscapeDialog? Feedback { get; set; }

    public EscapeDialog? Trade { get; set; }

    public EscapeDialog? InstanceResult { get; set; }

    public EscapeDialog? BuildMode { get; set; }

    public EscapeDialog? Chat { get; set; }

    /// <summary>Opens the system menu when Escape finds nothing else to close.</summary>
    public Action? OpenSystemMenu { get; set; }

    /// <summary>Toggles the administration console; none while the account may not use it.</summary>
    public Func<Action?>? AdminToggle { get; set; }

    /// <summary>The chat's own text field has the focus, so Tab still opens the launcher.</summary>
    public Func<bool>? TypingInChat { get; set; }

    /// <summary>The ship has drones fitted, so Y gives their follow order in flight.</summary>
    public Func<bool>? DronesFitted { get; set; }

    /// <summary>The heads-up display's answers for a world point; set by the display once it exists.</summary>
    public Func<Vector2, bool>? BuildClick { get; set; }

    public Action<Vector2>? SelectStructureAt { get; set; }

    public KeyboardFlight Keyboard => keyboard;

    /// <summary>Fingers in flight; used only in touch mode (phones and tablets).</summary>
    public TouchFlight Touch => touch;

    /// <summary>The display's virtual stick and touch targets; set by the display once it exists.</summary>
    public ITouchDisplay? TouchDisplay
    {
        get => touch.Display;
        set => touch.Display = value;
    }

    public void Init(HalvornApp application)
    {
        app = application;
        session = application.Session;
        steering = new FlightSteering(session.SetHeading, session.SetBoost);
        keyboard = new KeyboardFlight(session, steering) { CurrentPortalId = () => application.Hud.CurrentPortalId };
        // The world is looked up at each use, so that a world attached after start-up is the one used.
        var points = new WorldPoints(
            screen => application.World?.ScreenToWorld(screen.X, screen.Y) ?? Vector2.Zero,
            application.IsPointerOverUi,
            point => application.World is null ? 0 : WorldView.HostileAt(session, session.Frame, point.X, point.Y),
            point => WorldView.CollectableAt(session.Frame, point.X, point.Y, out var found) ? found : (EntityState?)null,
            point => BuildClick?.Invoke(point) ?? false,
            point => SelectStructureAt?.Invoke(point),
            point => application.World?.PulseMoveTarget(point.X, point.Y),
            application.PressOverUi);
        pointer = new PointerFlight(session, points);
        touch = new TouchFlight(session, steering, points, application.ScreenToPanel,
            point => application.World?.WorldToPanel(point.X, point.Y) ?? Vector2.Zero);
        session.Died += (_, _) => steering.ReleaseHeld();
    }

    /// <summary>A click on the world at a point: targets a hostile, collects a drop, or flies there.</summary>
    public void ClickWorld(Vector2 world) => pointer.ClickWorld(world);

    public override void Update()
    {
        if (session is null)
        {
            return;
        }

        var input = Host.Input;
        var touchMode = HalvornApp.Touch;
        var tablet = HalvornApp.Device == DeviceClass.Tablet;
        if (touchMode)
        {
            touch.Sample(input, tablet);
        }

        if (session.Phase != SessionPhase.Playing)
        {
            steering.NotPlaying();
            pointer.Reset();
            if (touchMode)
            {
                touch.Reset();
            }

            return;
        }

        steering.Playing();
        var now = Host.Time.UnscaledTime;
        var typing = app.TextFocused;
        if (touchMode)
        {
            touch.WatchInputKind(input, tablet, typing);
            if (typing && touch.AnyBeganOutsideUi())
            {
                app.BlurText();
                typing = app.TextFocused;
            }
        }

        // Tab and Escape typed into the launcher's search field are the launcher's: it closes on them itself.
        var launcherTookKeys = app.Launcher.TakesKeys;
        if (input.HasKeyboard && input.WasPressed(Key.Escape) && !app.SplashShowing && !launcherTookKeys)
        {
            Escape(typing);
            typing = app.TextFocused;
        }

        var keyboardDialog = Open(Trade) || Open(Feedback) || Open(AdminConsole) || Open(DemoBanner);
        if (input.HasKeyboard && input.WasPressed(Key.Tab) && !launcherTookKeys)
        {
            if (app.Launcher.IsOpen)
            {
                // The search field does not hold the focus (never on touch devices): Tab still closes the palette.
                app.Launcher.Close();
            }
            else if (InputRules.TabOpensLauncher(false, typing, TypingInChat?.Invoke() ?? false, keyboardDialog))
            {
                app.OpenLauncher();
            }
        }

        var shortcuts = InputRules.ShortcutsAllowed(input.HasKeyboard, typing || app.TypingThisFrame, keyboardDialog);
        var yKey = InputRules.YKey(shortcuts, app.Launcher.IsOpen, session.SelfAlive, DronesFitted?.Invoke() ?? false, app.OverlayOpen);
        if (shortcuts)
        {
            Shortcuts(input, yKey);
        }

        if (typing || app.OverlayOpen || !session.SelfAlive)
        {
            steering.ReleaseHeld();
            if (touchMode)
            {
                touch.Reset();
            }

            return;
        }

        // The flight keys rest while the chat is open, even when its field has lost the focus, and leave alone a key the
        // launcher took (the Return that ran its command would otherwise open the chat as well).
        if (input.HasKeyboard && !Open(Chat) && !launcherTookKeys)
        {
            keyboard.Handle(input, now, yKey == YKeyAction.DronesFollow);
        }

        if (touchMode)
        {
            touch.Handle(now, Host.Time.DeltaTime);
            // A tablet's mouse that is no finger flies as a pointer while the touch controls step back.
            if (!touch.MouseIsFinger && input.HasMouse && !(touch.Display?.TouchControlsActive ?? false) && touch.WorldFinger == TouchFlight.NoFinger)
            {
                pointer.Handle(input, now);
            }
        }
        else if (input.HasMouse)
        {
            pointer.Handle(input, now);
        }
    }

    public override void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            steering?.ReleaseHeld();
            pointer?.Reset();
            if (HalvornApp.Touch)
            {
                touch?.Reset();
            }
        }
    }

    public override void OnPauseChanged(bool paused)
    {
        if (paused && session is not null)
        {
            steering.ReleaseHeld();
            pointer.Reset();
            if (HalvornApp.Touch)
            {
                touch.Reset();
            }
        }
    }

    private static bool Open(EscapeDialog? dialog) => dialog?.IsOpen() ?? false;

    private void Escape(bool typing)
    {
        var step = InputRules.Escape(new EscapeState(app.SplashShowing, Open(DemoBanner), Open(SystemMenu), Open(AdminConsole),
            Open(Feedback), Open(Trade), Open(InstanceResult), Open(BuildMode), app.Launcher.IsOpen, Open(Chat), typing,
            app.Deck.IsOpen, session.TargetId != 0));
        switch (step)
        {
            case EscapeStep.CloseDemoBanner: DemoBanner!.Close(); break;
            case EscapeStep.CloseSystemMenu: SystemMenu!.Close(); break;
            case EscapeStep.CloseAdminConsole: AdminConsole!.Close(); break;
            case EscapeStep.CloseFeedback: Feedback!.Close(); break;
            case EscapeStep.CloseTrade: Trade!.Close(); break;
            case EscapeStep.CloseInstanceResult: InstanceResult!.Close(); break;
            case EscapeStep.LeaveBuildMode: BuildMode!.Close(); break;
            case EscapeStep.CloseLauncher: app.Launcher.Close(); break;
            case EscapeStep.CloseChat: Chat!.Close(); break;
            case EscapeStep.DropTextFocus: app.BlurText(); break;
            case EscapeStep.DeckBack: app.Deck.Back(); break;
            case EscapeStep.ClearTarget: session.ClearTarget(); break;
            case EscapeStep.OpenSystemMenu: OpenSystemMenu?.Invoke(); break;
        }
    }

    private void Shortcuts(Input input, YKeyAction yKey)
    {
        if (input.WasPressed(Key.P) && AdminToggle?.Invoke() is { } toggle)
        {
            toggle();
        }

        if (app.Launcher.IsOpen)
        {
            return;
        }

        var pages = app.Deck.Pages;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.Hotkey.Length != 1)
            {
                continue;
            }

            var letter = char.ToLowerInvariant(page.Hotkey[0]);
            if (letter == 'y' && yKey != YKeyAction.OpenPage)
            {
                continue;
            }

            if (input.WasPressed(InputRules.ShortcutKey(input.Layout, letter)))
            {
                app.OpenPage(page.Id);
            }
        }
    }
}
