/*
 * Steps through the rows of graphics settings as a coroutine, and for each applies the settings,
 * lets them settle, counts frames over a fixed time, writes a report line and takes a screenshot.
 * Course runs it in place of the scripted play when "-bench" is given. The order of the rows
 * matters: the first turns LegacyNebula on and the second turns it off for the rest, and the rows
 * that open a menu page come last because no row closes it again.
 */
using System.Collections;
using System.Globalization;
using Halvorn.Client.App;

namespace Halvorn.Client.Autopilot;

/// <summary>The graphics benchmark: fourteen settings, each measured with the frame rate unlimited.</summary>
public sealed partial class AutoPilot
{
    /// <summary>
    /// Left out of the measurement, so that the cost of switching settings does not count as frame
    /// time.
    /// </summary>
    private const double SettleSeconds = 1;
    /// <summary>
    /// With the settling time a row takes at least 7 seconds, so the fourteen rows need at least
    /// 98.
    /// </summary>
    private const double MeasureSeconds = 6;
    private const long Mebibyte = 1024 * 1024;

    /// <summary>The bench rows in order: a name for the report and the settings it applies.</summary>
    private (string Name, Action Apply)[] BenchRows() =>
    [
        ("before: per-pixel nebula, glass everywhere, 100 %", () => { Gfx.Use(Gfx.Preset.Ultra); Gfx.LegacyNebula = true; }),
        ("ultra, glass everywhere, 100 %", () => { Gfx.LegacyNebula = false; Gfx.Use(Gfx.Preset.Ultra); }),
        ("ultra, glass menus only", () => { Gfx.Use(Gfx.Preset.Ultra); Gfx.Glass = 1; }),
        ("ultra, nebula medium", () => { Gfx.Use(Gfx.Preset.Ultra); Gfx.Glass = 1; Gfx.Nebula = 2; }),
        ("ultra, nebula off", () => { Gfx.Use(Gfx.Preset.Ultra); Gfx.Glass = 1; Gfx.Nebula = 0; }),
        ("ultra, no bloom", () => { Gfx.Use(Gfx.Preset.Ultra); Gfx.Glass = 1; Gfx.Nebula = 2; Gfx.Bloom = 0; }),
        ("ultra, no dust", () => { Gfx.Use(Gfx.Preset.Ultra); Gfx.Glass = 1; Gfx.Nebula = 2; Gfx.Dust = false; }),
        ("high", () => Gfx.Use(Gfx.Preset.High)),
        ("balanced", () => Gfx.Use(Gfx.Preset.Balanced)),
        ("low", () => Gfx.Use(Gfx.Preset.Low)),
        ("balanced, MENU open (shop)", () => { Gfx.Use(Gfx.Preset.Balanced); app.Deck.Open("shop"); }),
        ("balanced, MENU open (options)", () => { Gfx.Use(Gfx.Preset.Balanced); app.Deck.Open("options"); }),
        ("balanced, MENU open (map)", () => { Gfx.Use(Gfx.Preset.Balanced); app.Deck.Open("map"); }),
        ("balanced, MENU open, glass off", () => { Gfx.Use(Gfx.Preset.Balanced); Gfx.Glass = 0; app.Deck.Open("shop"); }),
    ];

    /// <summary>Measures every row; the settings are applied only, never saved, and the last page stays open.</summary>
    public IEnumerator Bench()
    {
        foreach (var (name, apply) in BenchRows())
        {
            apply();
            // Set after the row's own settings, so that the limit is off whatever the row chose,
            // and before ApplyQuality, which comes once all values are in place.
            Gfx.FpsLimit = 0;
            app.ApplyQuality();
            yield return Wait(SettleSeconds);
            // Frame count and clock are both read after settling, so their differences below cover
            // the same stretch.
            var frames = Host.Time.FrameCount;
            var start = RealTime;
            yield return Wait(MeasureSeconds);
            var ms = PilotRules.MsPerFrame(RealTime - start, Host.Time.FrameCount - frames);
            // The rate is derived from the frame time: 8 ms per frame is reported as 125 fps.
            report.Line(string.Format(CultureInfo.CurrentCulture,
                "BENCH {0}: {1:0.00} ms/frame ({2:0} fps) at {3}x{4}, VRAM measured {5} est {6} of {7} MB, RAM {8} of {9} MB",
                name, ms, 1000 / ms, Host.Window.PixelWidth, Host.Window.PixelHeight, Gfx.VramMeasured / Mebibyte, Gfx.VramEstimate() / Mebibyte,
                Gfx.VramAvailable / Mebibyte, Gfx.RamProcess / Mebibyte, Host.Platform.InstalledMemoryMb));
            // Taken after the clock was read, so the screenshot does not slow the row it belongs
            // to.
            yield return Shot(PilotRules.BenchShotName(name));
        }
    }
}
