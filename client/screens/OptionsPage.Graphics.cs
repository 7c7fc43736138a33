/*
 * Builds the graphics tab of the options page and the memory panel that goes with it. GraphicsTab
 * is an iterator that fills the left column piece by piece, handing over to FrameRate, Window and
 * Advanced; MemoryPanel follows once it has run to its end. Row controls write to the static Gfx
 * settings and then go through Commit, which saves, applies and refreshes the page, whereas the
 * window controls schedule a delayed rebuild. The field advancedOpen outlives a rebuild, while
 * presetTabs, advancedToggle and vramBox point into the present build and are set anew by each
 * one.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>The graphics tab: presets, frame rate, window, the advanced rows, and the memory panel beside them.</summary>
public sealed partial class OptionsPage
{
    /// <summary>
    /// The wait between a mode or size change and the rebuild, so that the new build reads the
    /// window after the change has had time to take effect.
    /// </summary>
    private const long WindowRebuildMs = 500;
    private const long VramEveryMs = 500;
    /// <summary>
    /// Applies to the modes the display reports; the display's own size is listed even when it is
    /// narrower.
    /// </summary>
    private const int MinListedWidth = 1024;
    private const float HighRefreshHz = 100;
    private const int DefaultFps = 60;
    /// <summary>
    /// The right end of the desktop slider, and also where its handle rests while the stored limit
    /// is zero or below, which means unlimited.
    /// </summary>
    private const int FpsSliderMax = 240;

    /// <summary>
    /// Offered besides the reported modes when no wider than the display; Resolutions skips a size
    /// that is already listed.
    /// </summary>
    private static readonly (int Width, int Height)[] fixedSizes = [(2560, 1440), (1920, 1080), (1600, 900), (1280, 720)];
    /// <summary>
    /// The desktop quick picks in frames per second. 0 means no limit and gets a worded button
    /// instead of a number.
    /// </summary>
    private static readonly int[] quickFps = [30, 60, 90, 120, 144, 0];

    public bool AdvancedOpen => advancedOpen;

    /// <summary>The hide button of the advanced rows while they are shown; none otherwise.</summary>
    public Button? AdvancedToggle => advancedToggle;

    public KTabs? PresetTabs => presetTabs;

    public Element? VramBox => vramBox;

    /// <summary>
    /// Elements go straight into left, so the yielded nulls carry nothing and only mark where the
    /// build may pause between cards. The caller has to run the sequence to its end, or the later
    /// cards are missing.
    /// </summary>
    private IEnumerable<object?> GraphicsTab(Element left)
    {
        var recommended = Gfx.DefaultPreset();
        // Custom forces the advanced rows open even when the player never opened them. The value
        // is worked out once here and passed on, so the whole build agrees on it.
        var open = advancedOpen || Gfx.Current == Gfx.Preset.Custom;
        left.Add(K.Section(I18n.T("ui.gfx.preset"), true));
        var card = Ui.In(K.Card("mb-8"), left);
        // The tab ids are the numeric values of Gfx.Preset as text: "1" parses to 1 and is cast to
        // the preset with that value. The ids added below, their labels and the enum's values have
        // to stay in step.
        presetTabs = new KTabs(id =>
        {
            var preset = (Gfx.Preset)int.Parse(id, CultureInfo.InvariantCulture);
            if (preset == Gfx.Preset.Custom)
            {
                Gfx.MarkCustom();
            }
            else
            {
                Gfx.Use(preset);
            }

            // A full rebuild, because the preset decides whether the recommendation button
            // appears, whether the advanced rows are open and which values they show.
            Commit(true);
        }, true);
        presetTabs.Add("0", I18n.T("ui.gfx.low")).Add("1", I18n.T("ui.gfx.balanced")).Add("2", I18n.T("ui.gfx.high"))
            .Add("3", I18n.T("ui.gfx.ultra")).Add("4", I18n.T("ui.gfx.custom"));
        presetTabs.Select(((int)Gfx.Current).ToString(CultureInfo.InvariantCulture));
        card.Add(presetTabs);
        card.Add(K.Text(I18n.T("ui.gfx.presetHint"), "c-muted", "t-12", "wrap", "mt-8"));
        var detected = Ui.In(K.Box("row", "mt-8"), card);
        detected.Style.AlignItems = AlignItems.Center;
        var text = Ui.In(K.Text(I18n.T("ui.gfx.detected", ("device", DeviceName()), ("platform", PlatformName()),
            ("preset", I18n.T(recommended == Gfx.Preset.Low ? "ui.gfx.low" : "ui.gfx.balanced"))), "c-2", "t-12", "wrap", "grow", "mr-8"), detected);
        // With a basis of zero the text takes the width the button leaves over and wraps there,
        // instead of claiming its full length and pushing the button out of the row.
        text.Style.FlexShrink = 1;
        text.Style.FlexBasis = Length.Units(0);
        // The button is left out when pressing it would change nothing.
        if (recommended != Gfx.Current)
        {
            detected.Add(K.Button(I18n.T("ui.gfx.useRecommended"), () =>
            {
                Gfx.Use(recommended);
                Commit(true);
            }, K.Tone.Secondary, K.Size.S));
        }

        if (HalvornApp.Touch)
        {
            card.Add(K.Text(I18n.T("ui.gfx.batteryHint"), "c-muted", "t-12", "wrap", "mt-4"));
        }

        yield return null;
        left.Add(K.Section(I18n.T("ui.gfx.frameRate")));
        FrameRate(Ui.In(K.Card("mb-8"), left));
        yield return null;
        Window(left);
        yield return null;
        Advanced(left, open);
        // ResetRow runs this action before its own Commit(true), so the rebuild that follows
        // already finds advancedOpen false and folds the rows away.
        ResetRow(left, () =>
        {
            ResetGraphics();
            advancedOpen = false;
        });
    }

    /// <summary>The graphics defaults: the recommended preset and frame pacing; glass, window, HUD and sound stay.</summary>
    public static void ResetGraphics()
    {
        // Read before Gfx.Use, because the glass level is part of a preset; writing it back
        // afterwards keeps the player's own level. Swapping the two steps would lose it.
        var glass = Gfx.Glass;
        Gfx.Use(Gfx.DefaultPreset());
        Gfx.Glass = glass;
        // Nothing in this method saves or applies the values. ResetRow does that through Commit,
        // and any other caller has to commit as well.
        Gfx.FpsLimit = DefaultFps;
        Gfx.VSync = false;
        Gfx.SaveInBackground = true;
        Gfx.BloomIntensity = 1;
        Gfx.NebulaBrightness = 1;
    }

    /// <summary>
    /// Touch devices get a row of buttons and nothing else; other devices get a slider, quick picks
    /// and two toggles. A button goes through SetFps, whose rebuild moves the highlight to the new
    /// pick, while the slider commits without a rebuild so that a drag is not cut off.
    /// </summary>
    public void FrameRate(Element card)
    {
        if (HalvornApp.Touch)
        {
            Row(card, I18n.T("ui.gfx.fps"), I18n.T("ui.gfx.fpsHint"));
            var picks = Ui.In(K.Box("row", "wrap-row", "mb-8"), card);
            foreach (var fps in TouchFps(App.Host.Window.Display.RefreshRate))
            {
                picks.Add(Ui.Cls(K.Button(fps.ToString(CultureInfo.InvariantCulture) + " fps", () => SetFps(fps),
                    fps == Gfx.FpsLimit ? K.Tone.Primary : K.Tone.Secondary, K.Size.M), "mr-8", "mb-8"));
            }

            return;
        }

        // An unlimited setting has no place on the scale, so the handle starts at 240 while
        // FpsText reads "unlimited" from the stored limit. Moving the handle stores a whole number
        // from 15 to 240; the 0 pick below is what lifts the limit again.
        Slide(card, I18n.T("ui.gfx.fps"), 15, FpsSliderMax, 1, Gfx.FpsLimit <= 0 ? FpsSliderMax : Gfx.FpsLimit, FpsText,
            v => Gfx.FpsLimit = (int)Even(v), I18n.T("ui.gfx.fpsHint"));
        var quick = Ui.In(K.Box("row", "wrap-row", "mb-12"), card);
        foreach (var fps in quickFps)
        {
            // A stored limit below zero lights the unlimited button too, in line with the slider
            // and FpsText.
            quick.Add(Ui.Cls(K.Button(fps == 0 ? I18n.T("ui.gfx.unlimited") : fps.ToString(CultureInfo.InvariantCulture), () => SetFps(fps),
                fps == Gfx.FpsLimit || (fps == 0 && Gfx.FpsLimit <= 0) ? K.Tone.Primary : K.Tone.Secondary, K.Size.S), "mr-8"));
        }

        Toggle(card, I18n.T("ui.gfx.vsync"), Gfx.VSync, on => Gfx.VSync = on, I18n.T("ui.gfx.vsyncHint"));
        Toggle(card, I18n.T("ui.gfx.background"), Gfx.SaveInBackground, on => Gfx.SaveInBackground = on, I18n.T("ui.gfx.backgroundHint"));
    }

    /// <summary>The frame-rate picks of a touch device: 120 only on a display of at least 100 Hz.</summary>
    public static IReadOnlyList<int> TouchFps(float refreshHz) => refreshHz >= HighRefreshHz ? [30, 60, 120] : [30, 60];

    /// <summary>The slider's text, read from the stored limit once the move was stored.</summary>
    public static string FpsText(float v) =>
        Gfx.FpsLimit <= 0 ? I18n.T("ui.gfx.unlimited") : Even(v).ToString(CultureInfo.InvariantCulture) + " fps";

    private void SetFps(int fps)
    {
        Gfx.FpsLimit = fps;
        Commit(true);
    }

    /// <summary>
    /// Adds nothing on touch devices and on the web, so there the advanced rows follow directly on
    /// the frame rate.
    /// </summary>
    public void Window(Element left)
    {
        if (HalvornApp.Touch || HalvornApp.IsWeb)
        {
            return;
        }

        var window = App.Host.Window;
        left.Add(K.Section(I18n.T("ui.gfx.windowSection")));
        var card = Ui.In(K.Card("mb-8"), left);
        Row(card, I18n.T("ui.gfx.mode"), I18n.T("ui.gfx.modeHint"));
        // The mode and size callbacks do not call Commit. They hand the change to Gfx and rebuild
        // 500 ms later, so the selected mode, the highlighted size and the enabled state are all
        // read from the window again.
        var modes = new KTabs(id =>
        {
            Gfx.SetWindowMode(int.Parse(id, CultureInfo.InvariantCulture));
            Root.Schedule.Execute(Rebuild).StartingIn(WindowRebuildMs);
        }, true).Add("0", I18n.T("ui.gfx.fullscreen")).Add("1", I18n.T("ui.gfx.borderless")).Add("2", I18n.T("ui.gfx.windowed"));
        // Derived from the mode the window is in at this moment, not from what was last picked.
        modes.Select(Gfx.ModeInEffect(window.Mode).ToString(CultureInfo.InvariantCulture));
        card.Add(Ui.Cls(modes, "mb-12"));
        card.Add(K.Text(I18n.T("ui.gfx.resolution"), "t-14", "mb-8"));
        var sizes = Ui.In(K.Box("row", "wrap-row"), card);
        // A borderless window has the screen's own size; only a window and exclusive full screen take another.
        var takesSize = Gfx.TakesSize(window.Mode);
        foreach (var (w, h) in Resolutions(window.Display, window.DisplayModes))
        {
            var current = w == window.PixelWidth && h == window.PixelHeight;
            var size = Ui.Cls(K.Button(w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture), () =>
            {
                Gfx.SetWindowSize(w, h);
                Root.Schedule.Execute(Rebuild).StartingIn(WindowRebuildMs);
            }, current ? K.Tone.Primary : K.Tone.Secondary, K.Size.S), "mr-8", "mb-8");
            // In a mode that takes no size the buttons stay visible but cannot be pressed, and the
            // note below them says so.
            size.SetEnabled(takesSize);
            sizes.Add(size);
        }

        card.Add(K.Text(I18n.T("ui.gfx.resolutionHint"), "c-muted", "t-12", "wrap"));
        if (!takesSize)
        {
            card.Add(K.Text(I18n.T("ui.gfx.resolutionFixed"), "c-muted", "t-12", "wrap", "mt-4"));
        }
    }

    /// <summary>
    /// The sizes offered: the display's own, the reported modes at least 1024 wide, the common sizes that fit, each
    /// once, largest pixel count first.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> Resolutions(DisplayMode display, IEnumerable<DisplayMode> reported)
    {
        // On a 1920 × 1080 display that reports 1280 × 720 and 800 × 600, the list starts with
        // 1920 × 1080 and gains 1280 × 720, while 800 is under the minimum width. Of the fixed
        // sizes, 2560 is too wide, 1600 × 900 is new and the other two are duplicates. The result
        // is 1920 × 1080, 1600 × 900, 1280 × 720.
        var list = new List<(int Width, int Height)> { (display.Width, display.Height) };
        void Add(int w, int h)
        {
            if (!list.Contains((w, h)))
            {
                list.Add((w, h));
            }
        }

        foreach (var mode in reported.Where(m => m.Width >= MinListedWidth))
        {
            Add(mode.Width, mode.Height);
        }

        foreach (var (w, h) in fixedSizes.Where(s => s.Width <= display.Width))
        {
            Add(w, h);
        }

        // Multiplied as long so that the pixel count cannot overflow an int. The sort is stable,
        // so sizes with equal counts keep the order in which they were added.
        return list.OrderByDescending(s => (long)s.Width * s.Height).ToList();
    }

    /// <summary>
    /// The heading and its button are added either way, the cards below them only when open is
    /// true. That flag comes from GraphicsTab and can be true while the field advancedOpen is
    /// false, namely in Custom.
    /// </summary>
    private void Advanced(Element left, bool open)
    {
        var head = Ui.In(K.Box("row", "mb-8"), left);
        head.Style.AlignItems = AlignItems.Center;
        var column = Ui.In(K.Col("grow"), head);
        column.Style.FlexShrink = 1;
        column.Style.FlexBasis = Length.Units(0);
        column.Add(K.Text(I18n.T("ui.options.advanced"), "k-section"));
        column.Add(K.Text(I18n.T("ui.options.advancedHint"), "c-muted", "t-12", "wrap"));
        var toggle = Ui.In(K.Button(I18n.T(open ? "ui.options.hide" : "ui.options.show"), () =>
        {
            advancedOpen = !open;
            Rebuild();
        }, K.Tone.Secondary, K.Size.S), head);
        // Kept only while the rows are shown. With the rows closed it is null, so CanHideAdvanced
        // does nothing and the show button stays usable.
        advancedToggle = open ? toggle : null;
        CanHideAdvanced();
        if (!open)
        {
            return;
        }

        // The pixel size at the time of the build; the scale row's text is worked out from it
        // until the next rebuild.
        var screen = (W: App.Host.Window.PixelWidth, H: App.Host.Window.PixelHeight);
        left.Add(K.Section(I18n.T("ui.gfx.rendering")));
        var rendering = Ui.In(K.Card("mb-8"), left);
        // Rows for values a preset controls wrap their change in Custom. The row builder calls
        // Commit afterwards, which then selects the Custom tab and locks the hide button without
        // disturbing the control in use.
        Slide(rendering, I18n.T("ui.gfx.scale"), 0.3f, 1f, 0.05f, Gfx.RenderScale, v => ScaleText(v, screen.W, screen.H),
            v => Custom(() => Gfx.RenderScale = v), I18n.T("ui.gfx.scaleHint"));
        Choice(rendering, I18n.T("ui.gfx.upscale"), [I18n.T("ui.gfx.upscaleSoft"), I18n.T("ui.gfx.upscaleSharp")], Gfx.Upscale,
            i => Custom(() => Gfx.Upscale = i), I18n.T("ui.gfx.upscaleHint"));
        Choice(rendering, I18n.T("ui.gfx.aa"), [I18n.T("ui.off"), "FXAA", "SMAA"], Gfx.AntiAliasing,
            i => Custom(() => Gfx.AntiAliasing = i), I18n.T("ui.gfx.aaHint"));
        Toggle(rendering, I18n.T("ui.gfx.hdr"), Gfx.Hdr, on => Custom(() => Gfx.Hdr = on), I18n.T("ui.gfx.hdrHint"));
        Choice(rendering, I18n.T("ui.gfx.bloom"), [I18n.T("ui.off"), I18n.T("ui.gfx.fast"), I18n.T("ui.gfx.high")], Gfx.Bloom,
            i => Custom(() => Gfx.Bloom = i), I18n.T("ui.gfx.bloomHint"));
        // Stored without Custom, like the nebula brightness further down, so moving it leaves the
        // selected preset as it is. ResetGraphics sets both back to 1 itself.
        Slide(rendering, I18n.T("ui.gfx.bloomIntensity"), 0, 2, 0.05f, Gfx.BloomIntensity, Percent, v => Gfx.BloomIntensity = v,
            I18n.T("ui.gfx.bloomIntensityHint"));

        left.Add(K.Section(I18n.T("ui.gfx.backdrop")));
        var backdrop = Ui.In(K.Card("mb-8"), left);
        // Choice stores the position of the picked label, so these five labels stand for the
        // levels 0 to 4. Inserting or reordering one changes what an already stored number means.
        Choice(backdrop, I18n.T("ui.gfx.nebula"),
            [I18n.T("ui.off"), I18n.T("ui.gfx.low"), I18n.T("ui.gfx.medium"), I18n.T("ui.gfx.high"), I18n.T("ui.gfx.ultra")], Gfx.Nebula,
            i => Custom(() => Gfx.Nebula = i), I18n.T("ui.gfx.nebulaHint"));
        Slide(backdrop, I18n.T("ui.gfx.nebulaBrightness"), 0.4f, 1.6f, 0.05f, Gfx.NebulaBrightness, Percent, v => Gfx.NebulaBrightness = v,
            I18n.T("ui.gfx.nebulaBrightnessHint"));
        Toggle(backdrop, I18n.T("ui.gfx.dust"), Gfx.Dust, on => Custom(() => Gfx.Dust = on), I18n.T("ui.gfx.dustHint"));

        left.Add(K.Section(I18n.T("ui.gfx.effects")));
        var effects = Ui.In(K.Card("mb-8"), left);
        Choice(effects, I18n.T("ui.gfx.particles"), [I18n.T("ui.off"), I18n.T("ui.gfx.reduced"), I18n.T("ui.gfx.full")], Gfx.Particles,
            i => Custom(() => Gfx.Particles = i), I18n.T("ui.gfx.particlesHint"));
        Toggle(effects, I18n.T("ui.gfx.trails"), Gfx.Trails, on => Custom(() => Gfx.Trails = on), I18n.T("ui.gfx.trailsHint"));
    }

    /// <summary>The open advanced rows cannot be hidden in Custom; a fine-tune that just made it Custom says so at once.</summary>
    private void CanHideAdvanced() => advancedToggle?.SetEnabled(Gfx.Current != Gfx.Preset.Custom);

    /// <summary>A change of a preset-controlled value: the preset becomes Custom.</summary>
    private static void Custom(Action change)
    {
        change();
        Gfx.MarkCustom();
    }

    /// <summary>
    /// At 0.7 and a width of 1920 the product is a hair under 1344, because 0.7 has no exact float
    /// form; rounding gives 1344 where a plain cast would give 1343. With a height of 1080 the text
    /// names 70 % and 1344 × 756.
    /// </summary>
    public static string ScaleText(float v, int width, int height) =>
        Percent(v) + "  ·  " + Even(width * (double)v).ToString(CultureInfo.InvariantCulture) + " × "
        + Even(height * (double)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// On touch the panel is one more card at the end of the left column; elsewhere it is a column
    /// of its own beside it. Both branches set vramBox to the element that UpdateVram may empty.
    /// </summary>
    private void MemoryPanel(Element cols, Element left)
    {
        Element holder;
        if (HalvornApp.Touch)
        {
            left.Add(K.Section(I18n.T("ui.mobile.memory")));
            holder = vramBox = Ui.In(K.Card("mb-8"), left);
        }
        else
        {
            holder = Ui.In(K.Box("d-side", "glass"), cols);
            // The content container, not the scroll view, so that clearing the box leaves the
            // scroll view in place.
            vramBox = Ui.In(K.Scroll(), holder).ContentContainer;
        }

        UpdateVram();
        // The timer remembers the box it was started for. Once a rebuild has put another in
        // vramBox, the comparison fails and the old timer leaves the new panel to its own. The
        // other checks skip the work while the page is not on screen.
        var box = vramBox;
        holder.Schedule.Execute(() =>
        {
            if (ReferenceEquals(box, vramBox) && box.IsAttached && App.Deck.IsOpen && App.Deck.CurrentId == Id)
            {
                UpdateVram();
            }
        }).Every(VramEveryMs);
    }

    /// <summary>
    /// Empties the box and fills it from current readings. Commit calls it on whichever tab is
    /// open, so a missing box is normal and means there is nothing to do.
    /// </summary>
    public void UpdateVram()
    {
        if (vramBox is not { } box)
        {
            return;
        }

        box.Clear();
        var breakdown = Gfx.VramBreakdown();
        var estimate = breakdown.Sum(b => b.Bytes);
        var measured = Gfx.VramMeasured;
        var available = Gfx.VramAvailable;
        // A measured figure above zero takes precedence over the estimate, in the title as well as
        // in the number. The split further down keeps using the estimate, since its entries add up
        // to that.
        Meter(box, I18n.T(measured > 0 ? "ui.vram.titleMeasured" : "ui.vram.title"), measured > 0 ? measured : estimate, available);
        if (measured <= 0)
        {
            box.Add(K.Text(I18n.T("ui.vram.noExact"), "c-muted", "t-12", "wrap", "mt-4"));
        }
        else if (measured < Gfx.VramReserved)
        {
            box.Add(K.KeyValue(I18n.T("ui.vram.reserved"), Mb(Gfx.VramReserved)));
        }

        // Checked in this order: no known total gives the browser text, then macOS and touch
        // devices count as unified memory, and the rest as dedicated.
        var kind = available <= 0 ? "ui.vram.browser" : OperatingSystem.IsMacOS() || HalvornApp.Touch ? "ui.vram.unified" : "ui.vram.dedicated";
        box.Add(K.Text(I18n.T(kind), "c-muted", "t-12", "wrap", "mt-8", "mb-18"));
        Meter(box, I18n.T("ui.ram.title"), Gfx.RamProcess, Gfx.RamInstalled);
        if (Gfx.RamEngine > 0)
        {
            box.Add(K.KeyValue(I18n.T("ui.ram.engine"), Mb(Gfx.RamEngine)));
        }

        if (Gfx.RamScripts > 0)
        {
            box.Add(K.KeyValue(I18n.T("ui.ram.scripts"), Mb(Gfx.RamScripts)));
        }

        box.Add(K.Text(I18n.T("ui.vram.split", ("total", Mb(estimate))), "c-muted", "t-12", "mt-18", "mb-4"));
        foreach (var (key, bytes) in breakdown.Where(b => b.Bytes > 0))
        {
            box.Add(K.KeyValue(I18n.T(key), Mb(bytes)));
        }

        box.Add(Ui.Cls(K.Divider(), "mt-12", "mb-12"));
        var window = App.Host.Window;
        var (w, h) = (window.PixelWidth, window.PixelHeight);
        box.Add(K.KeyValue(I18n.T("ui.gfx.gpu"), Gfx.GpuName.Length > 0 ? Gfx.GpuName : "–"));
        box.Add(K.KeyValue(I18n.T("ui.gfx.window"), Size(w, h)));
        // Rounded in the same way as ScaleText, so the panel and the slider name the same size.
        box.Add(K.KeyValue(I18n.T("ui.gfx.worldRes"), Size((int)Even(Gfx.RenderScale * (double)w), (int)Even(Gfx.RenderScale * (double)h))));
        box.Add(K.KeyValue(I18n.T("ui.gfx.nowFps"), App.Fps.ToString(CultureInfo.InvariantCulture) + " fps  ·  "
            + App.FrameMs.ToString("0.0", I18n.Culture) + " ms"));
    }

    private static string Size(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture);

    /// <summary>The colour of a meter at a used share: danger above 90 %, warning above 70 %.</summary>
    public static Engine.Color MeterColor(double fraction) =>
        fraction > 0.9 ? Theme.Danger : fraction > 0.7 ? Theme.Warning : Theme.TextPrimary;

    /// <summary>
    /// With 6 GB used of 8 GB the fraction is 0.75: warning colour, "75.0 %" and a bar three
    /// quarters full. Without a known total the fraction is 0, which gives the neutral colour, and
    /// the method stops after the used amount because there is nothing to compare it with.
    /// </summary>
    public static void Meter(Element into, string title, long used, long total)
    {
        var fraction = total > 0 ? used / (double)total : 0;
        into.Add(K.Text(title, "c-muted", "t-12"));
        var line = Ui.In(K.Box("row-end", "mt-4"), into);
        var value = Ui.In(K.Text(Mb(used), "t-30", "t-light"), line);
        value.Style.Color = MeterColor(fraction);
        if (total <= 0)
        {
            return;
        }

        line.Add(K.Text(I18n.T("ui.vram.of", ("total", Mb(total))) + "  ·  " + (fraction * 100).ToString("0.0", I18n.Culture) + " %",
            "c-2", "ml-8", "mb-4"));
        var bar = Ui.In(new KBar(null, KBar.Tone.Accent, false, 's'), into);
        Ui.Cls(bar, "mt-8", "mb-8");
        // More can be used than the total, for instance 9 of 8. The text then reads 112.5 %, while
        // the bar stops at full.
        bar.Set((float)Math.Clamp(fraction, 0, 1), 1);
    }
}
