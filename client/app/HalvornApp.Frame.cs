using System.Globalization;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.App;

/// <summary>Phone, tablet or desktop: decides the canvas, the touch controls and the layouts.</summary>
public enum DeviceClass
{
    Desktop = 0,
    Tablet = 1,
    Phone = 2,
}

/// <summary>The shell's per-frame driving, the device class and the layout facts the whole interface depends on.</summary>
public sealed partial class HalvornApp
{
    private const double StatsWindowSeconds = 0.5;

    /// <summary>A frame this much slower than the average of late has no time to spare.</summary>
    private const double SpareFactor = 1.25;

    /// <summary>A frame no slower than this has time to spare whatever came before, in seconds.</summary>
    private const double SpareFrameSeconds = 1.0 / 30.0;

    private const int DesktopCanvasWidth = 1200;
    private const float DefaultDpi = 326f;
    private const float PhoneBelowInches = 3.9f;
    private const long Mebibyte = 1024 * 1024;

    private static DeviceClass? device;

    private Label? statsLabel;
    private ScreenRect appliedSafeArea;
    private KeyboardLayout? labelledLayout;
    private bool wasLoggedOut = true;
    private int frames;
    private double windowStart;

    public static DeviceClass Device => device ??= ComputeDevice();

    public static bool Touch => Device != DeviceClass.Desktop;

    public static int CanvasHeight => Device switch
    {
        DeviceClass.Phone => 480,
        DeviceClass.Tablet => 760,
        _ => 900,
    };

    /// <summary>
    /// The narrowest width the layouts hold at the reference height: 4:3 on a desktop, whose pages were laid out down to
    /// that, and the touch layouts' 16:9. A narrower window scales the interface by its width instead of its height.
    /// </summary>
    public static int CanvasWidth => Device == DeviceClass.Desktop ? DesktopCanvasWidth : CanvasHeight * 16 / 9;

    /// <summary>The smallest window the layout is tried in, in logical pixels: two thirds of the reference size.</summary>
    public static (int Width, int Height) MinimumWindow => (CanvasWidth * 2 / 3, CanvasHeight * 2 / 3);

    public static float WorldViewHeight => Device switch
    {
        DeviceClass.Phone => 720f,
        DeviceClass.Tablet => 860f,
        _ => 900f,
    };

    public int Fps { get; private set; }

    public float FrameMs { get; private set; }

    /// <summary>The rectangle that the heads-up display keeps its controls inside, in screen pixels from the bottom left.</summary>
    public ScreenRect SafeArea => IsWeb ? WebDevice.SafeArea(Host.Platform) : Host.Platform.SafeArea;

    /// <summary>Insets of the heads-up display from the safe area, in panel units: left, top, right, bottom.</summary>
    public (float Left, float Top, float Right, float Bottom) HudInsets { get; private set; }

    /// <summary>Something covers the game that flight input must not reach through.</summary>
    public bool OverlayOpen => Privacy.IsOpen || Deck.IsOpen || Launcher.IsOpen || overlayChecks.Any(open => open());

    /// <summary>
    /// A screen hides the flight, so the world may draw at menu quality. The demo banner's dialogs and the privacy prompt
    /// leave the world in view around them and keep its quality.
    /// </summary>
    private bool WorldCovered => Menu.IsOpen || Deck.IsOpen || Launcher.IsOpen || Trade.IsOpen || InstanceResult.IsOpen
        || Feedback.IsOpen || Admin.IsOpen || Session.Phase != SessionPhase.Playing || !Session.SelfAlive;

    public bool TextFocused => Panel.FocusedElement is { } focused && (focused is TextField || focused.Closest<TextField>() is not null);

    /// <summary>A text field has the focus, or had it for some keys of this frame before a click took it away.</summary>
    public bool TypingThisFrame => TextFocused || Panel.KeysWentToText;

    public bool SplashShowing => splash is { Finished: false };

    /// <summary>The world-label layer: the world view places its floating labels here, below every screen.</summary>
    public Element WorldLabels => worldLabels;

    private readonly List<Func<bool>> overlayChecks = [];

    /// <summary>Lets a screen of a later feature count as an overlay that covers the game.</summary>
    public void AddOverlay(Func<bool> isOpen) => overlayChecks.Add(isOpen);

    /// <summary>A screen pixel (origin bottom left) to interface panel units (origin top left).</summary>
    public System.Numerics.Vector2 ScreenToPanel(System.Numerics.Vector2 screen) =>
        Panel.PixelHeight <= 0 ? System.Numerics.Vector2.Zero
            : new System.Numerics.Vector2(screen.X, Panel.PixelHeight - screen.Y) / Panel.Scale;

    public bool IsPointerOverUi(System.Numerics.Vector2 screen)
    {
        if (!uiRoot.IsAttached || Panel.PixelHeight <= 0)
        {
            return false;
        }

        var topLeft = new System.Numerics.Vector2(screen.X, Panel.PixelHeight - screen.Y) / Panel.Scale;
        return Panel.Pick(topLeft) is not null;
    }

    /// <summary>Whether a pointer's press of this frame went to the interface (the mouse is −1), judged where it landed.</summary>
    public bool PressOverUi(int pointerId, System.Numerics.Vector2 screen) => Panel.PressLandedOnElement(pointerId) ?? IsPointerOverUi(screen);

    public void BlurText()
    {
        Panel.FocusedElement?.Blur();
        if (IsWeb)
        {
            WebDevice.BlurInput();
        }
    }

    public void LogWindow() => Gfx.LogWindow();

    /// <summary>Raised each frame with whether the deck is open; the heads-up display hides while it is.</summary>
    public event Action<bool>? DeckShown;

    /// <summary>Opens a page, or refuses one that is not available now with an error notice.</summary>
    public void OpenPage(string id)
    {
        Launcher.Close();
        PageOpening?.Invoke();
        if (Deck.Pages.FirstOrDefault(p => p.Id == id) is { Available: false })
        {
            Session.Notify(I18n.T("ui.notDocked2"), true);
            return;
        }

        Deck.Toggle(id);
    }

    /// <summary>Raised before a page opens and before the launcher opens: the chat and the pickers close.</summary>
    public event Action? PageOpening;

    /// <summary>
    /// Compiles, without running them, what opening a page calls before the deck does: this, the launcher's closing and the
    /// handlers of <see cref="PageOpening"/>. The deck rehearses its own part of an opening unseen, but these close the chat
    /// and the pickers, which a rehearsal must not.
    /// </summary>
    public void PrepareOpening()
    {
        Prepare(((Action<string>)OpenPage).Method);
        Prepare(((Action)Launcher.Close).Method);
        foreach (var handler in PageOpening?.GetInvocationList() ?? [])
        {
            Prepare(handler.Method);
        }

        static void Prepare(System.Reflection.MethodInfo method)
        {
            if (!method.ContainsGenericParameters)
            {
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }

    public void OpenLauncher()
    {
        if (Launcher.IsOpen)
        {
            Launcher.Close();
            return;
        }

        Deck.Close();
        PageOpening?.Invoke();
        Launcher.Open();
    }

    public override void Update()
    {
        splash?.Update();
        var phase = Session.Phase;
        if (phase == SessionPhase.LoggedOut)
        {
            Auth.Update();
        }

        if (wasLoggedOut && phase != SessionPhase.LoggedOut)
        {
            BlurText();
        }

        wasLoggedOut = phase == SessionPhase.LoggedOut;
        FollowKeyboardLayout();
        ApplySafeArea();
        MeasureFrame();
        Hud.Update();
        Deck.Update();
        if (phase == SessionPhase.Playing)
        {
            Deck.PrepareAhead(Host.Time.UnscaledTimeAsDouble, HasTimeToSpare(), Host.Time.AllocatedThisFrame, Host.Time.AllocatedSinceLastUpdates);
            Hud.Notices.ReadyAhead(HasTimeToSpare(), Host.Time.AllocatedThisFrame);
        }
        else
        {
            Deck.OutOfPlay();
        }

        Ui.Show(worldLabels, !Deck.IsOpen);
        DeckShown?.Invoke(Deck.IsOpen);
        Gfx.SetMenuOpen(WorldCovered);
        Trade.Update();
        InstanceResult.Update();
        Menu.Update();
        Demo.Update();
        Onboarding.Update();
        death.Update();
        connection.Update();
    }

    /// <summary>
    /// A frame that is still one of signing in once the session has drained what came readies what the display's first
    /// painting in play will need (the radar's blips, and the sprites' records that an earlier session's plates took), then takes what start-up and the sign-in keep out of the young generations; the frame in
    /// which play begins is one of flight, and does neither here.
    /// </summary>
    public override void LateUpdate()
    {
        if (Session.Phase == SessionPhase.Connecting)
        {
            Hud.ReadyAhead();
            compositor?.RestockBlanks();
            Deck.AgeBeforePlay();
        }
    }

    public override void OnFocusChanged(bool focused) => Gfx.SetFocused(focused);

    /// <summary>The labels that name keys are built anew when the player switches to another keyboard layout.</summary>
    private void FollowKeyboardLayout()
    {
        var layout = Host.Input.Layout;
        if (ReferenceEquals(layout, labelledLayout))
        {
            return;
        }

        var first = labelledLayout is null;
        labelledLayout = layout;
        if (!first)
        {
            if (Deck.IsOpen)
            {
                Deck.Open(Deck.CurrentId);
            }

            Hud.Rebuild();
        }
    }

    public void ApplyQuality()
    {
        Gfx.Apply();
        // Glass level 1 keeps the frosted look on pages and dialogs but not over the flight display.
        uiRoot.EnableClass("fx-noglass", Gfx.EffectiveGlass == 0);
        Hud.Root.EnableClass("fx-noglass", Gfx.EffectiveGlass < 2);
        if (statsLabel is null)
        {
            statsLabel = K.Text(string.Empty, "t-mono", "t-11", "c-muted");
            statsLabel.Style.Position = Position.Absolute;
            statsLabel.Style.Left = Length.Units(8);
            statsLabel.Style.Top = Length.Units(4);
            uiRoot.Add(statsLabel);
        }

        Ui.Show(statsLabel, Gfx.Stats > 0);
    }

    /// <summary>Frames per second of a measuring window, rounded half to even.</summary>
    public static int FramesPerSecond(int count, double seconds) => (int)Math.Round(count / seconds, MidpointRounding.ToEven);

    /// <summary>The safe area as the desktop emulates it for "-phone" and "-tablet"; unchanged elsewhere.</summary>
    public static ScreenRect EmulatedSafeArea(ScreenRect real, int width, int height, bool phone, bool tablet, bool mobile)
    {
        if (mobile)
        {
            return real;
        }

        if (tablet)
        {
            return new ScreenRect(0, 0.024f * height, width, 0.976f * height);
        }

        return phone ? new ScreenRect(0.065f * width, 0.048f * height, 0.87f * width, 0.952f * height) : real;
    }

    private static DeviceClass ComputeDevice()
    {
        if (HasArg("-phone"))
        {
            return DeviceClass.Phone;
        }

        if (HasArg("-tablet"))
        {
            return DeviceClass.Tablet;
        }

        if (IsWeb)
        {
            return WebDevice.Touch ? WebDevice.CssShortSide is > 0 and < 600 ? DeviceClass.Phone : DeviceClass.Tablet : DeviceClass.Desktop;
        }

        if (Instance?.Host is { Platform.IsMobile: true } host)
        {
            var dpi = host.Platform.Dpi > 0 ? host.Platform.Dpi : DefaultDpi;
            var inches = Math.Min(host.Window.PixelWidth, host.Window.PixelHeight) / dpi;
            return inches < PhoneBelowInches ? DeviceClass.Phone : DeviceClass.Tablet;
        }

        return DeviceClass.Desktop;
    }

    private void ApplySafeArea()
    {
        var area = SafeArea;
        if (area == appliedSafeArea)
        {
            return;
        }

        var width = Host.Window.PixelWidth;
        var height = Host.Window.PixelHeight;
        var rootHeight = uiRoot.ResolvedHeight;
        if (!uiRoot.IsAttached || width == 0 || height == 0 || !(rootHeight > 0) || float.IsInfinity(rootHeight))
        {
            return;
        }

        appliedSafeArea = area;
        var r = EmulatedSafeArea(area, width, height, HasArg("-phone"), HasArg("-tablet"), Host.Platform.IsMobile);
        var k = rootHeight / height;
        HudInsets = (k * r.X, k * (height - (r.Y + r.Height)), k * (width - (r.X + r.Width)), k * r.Y);
        SafeAreaChanged?.Invoke();
    }

    /// <summary>Raised when the insets of the heads-up display change.</summary>
    public event Action? SafeAreaChanged;

    /// <summary>
    /// Whether the last frame was no slower than the frames of late (or than a 30 Hz frame), so that a little more
    /// work in this one does not lengthen a hitch.
    /// </summary>
    private bool HasTimeToSpare() => Host.Time.UnscaledDeltaTime <= Math.Max(SpareFrameSeconds, SpareFactor * FrameMs / 1000.0);

    private void MeasureFrame()
    {
        frames++;
        var now = Host.Time.UnscaledTimeAsDouble;
        var elapsed = now - windowStart;
        if (elapsed < StatsWindowSeconds)
        {
            return;
        }

        Fps = FramesPerSecond(frames, elapsed);
        FrameMs = (float)(elapsed * 1000 / Math.Max(frames, 1));
        if (Gfx.Stats > 0 && statsLabel is not null)
        {
            statsLabel.Text = Gfx.Stats == 1 ? Fps.ToString(CultureInfo.InvariantCulture) + " fps" : FullStats();
        }

        frames = 0;
        windowStart = now;
    }

    private string FullStats()
    {
        var scale = Gfx.EffectiveScale;
        var w = (int)Math.Round(Host.Window.PixelWidth * scale, MidpointRounding.ToEven);
        var h = (int)Math.Round(Host.Window.PixelHeight * scale, MidpointRounding.ToEven);
        var vram = Gfx.VramMeasured > 0 ? Gfx.VramMeasured : Gfx.VramEstimate();
        return string.Format(CultureInfo.InvariantCulture, "{0} fps  ·  {1:0.0} ms  ·  {2}×{3}  ·  VRAM {4} / {5} MB  ·  RAM {6} / {7} MB",
            Fps, FrameMs, w, h, vram / Mebibyte, Gfx.VramAvailable / Mebibyte, Gfx.RamProcess / Mebibyte, Gfx.RamInstalled / Mebibyte);
    }
}
