/*
 * Checks the settings and text rules behind the options page, its cards and the pause menu by
 * calling their helpers with fixed inputs and comparing the results, without opening a page. Most
 * tests need only their arguments. The money test switches the static `I18n` locale, and the reset
 * tests write the static `Gfx` settings, so each of these sets the state it depends on before it
 * asserts.
 */
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Screens;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The pure rules of the options page and its cards: rounding, amounts, text cleaning, lists and resets.</summary>
[Collection("Window")]
public sealed class OptionsRulesTests
{
    /// <summary>
    /// The value is rounded in whole steps: 0.125 / 0.05 is 2.5 steps, a tie that goes to 2 and so
    /// 0.1, while 0.33 is 6.6 steps and goes to 7, or 0.35. Results are compared to four decimals
    /// because 0.05 has no exact float form.
    /// </summary>
    [Theory]
    [InlineData(60.5f, 1f, 60f)]
    [InlineData(61.5f, 1f, 62f)]
    [InlineData(0.125f, 0.05f, 0.1f)]
    [InlineData(0.33f, 0.05f, 0.35f)]
    public void SlidersSnapToTheNearestStepWithTiesToTheEvenStep(float moved, float step, float stored) =>
        Assert.Equal(stored, OptionsPage.Snap(moved, step), 4);

    [Fact]
    public void PercentagesAndMegabytesRoundHalvesToEven()
    {
        Assert.Equal("12 %", OptionsPage.Percent(0.125f));
        Assert.Equal("38 %", OptionsPage.Percent(0.375f));
        Assert.Equal("150 %", OptionsPage.Percent(1.5f));
        // 524288 is half of 1048576, so these are 3.5 and 2.5 MB: the ties go up to 4 and down to
        // 2.
        Assert.Equal("4 MB", OptionsPage.Mb(3 * 1048576L + 524288));
        Assert.Equal("2 MB", OptionsPage.Mb(2 * 1048576L + 524288));
    }

    [Fact]
    public void ASmallDisplayListsItsOwnSizeTheWideModesAndOnlyTheFixedSizesThatFit()
    {
        var modes = new[] { new DisplayMode(1366, 768, 60), new DisplayMode(1366, 768, 50), new DisplayMode(1024, 768, 60), new DisplayMode(800, 600, 60) };
        var list = OptionsPage.Resolutions(new DisplayMode(1366, 768, 60), modes);
        // 1366x768 appears once although two refresh rates report it, 1280x720 is listed without
        // being reported, and the reported 800x600 is left out.
        Assert.Equal([(1366, 768), (1280, 720), (1024, 768)], list);
    }

    [Theory]
    [InlineData(60f, new[] { 30, 60 })]
    [InlineData(120f, new[] { 30, 60, 120 })]
    public void TouchDisplaysOffer120FramesOnlyFromAHundredHertz(float hz, int[] picks) => Assert.Equal(picks, OptionsPage.TouchFps(hz));

    /// <summary>
    /// Comma or dot may mark the decimals, but not both in one amount. Halves of a cent go to the
    /// even cent: 0.125 is 12.5 cents and gives 12, 0.375 is 37.5 and gives 38. The minimum itself
    /// is accepted, and 1e17 fails because its 1e19 cents exceed a long.
    /// </summary>
    [Theory]
    [InlineData("12,5", 0L, 1250L)]
    [InlineData("12.5 €", 0L, 1250L)]
    [InlineData("1e2", 0L, 10000L)]
    [InlineData("0.125", 0L, 12L)]
    [InlineData("0.375", 0L, 38L)]
    [InlineData("0.99", 100L, null)]
    [InlineData("1.00", 100L, 100L)]
    [InlineData("1.000,00", 0L, null)]
    [InlineData("", 0L, null)]
    [InlineData("-5", 0L, null)]
    [InlineData("1e400", 0L, null)]
    [InlineData("1e17", 0L, null)]
    [InlineData("NaN", 0L, null)]
    public void ATypedSupportAmountBecomesCentsOrNothing(string typed, long min, long? cents)
    {
        var card = new SupportCard(new ApiClient("http://127.0.0.1:9"), new SupportOffer { enabled = true, currency = "EUR", min_cents = min });
        Assert.Equal(cents, card.Cents(typed));
    }

    [Fact]
    public void SupportMoneyFollowsTheLocaleAndAnotherCurrencyIsNotStripped()
    {
        var euro = new SupportCard(new ApiClient("http://127.0.0.1:9"), new SupportOffer { currency = "EUR" });
        I18n.SetLocale("en");
        Assert.Equal("12.50 €", euro.Money(1250));
        // Whole amounts drop their decimals.
        Assert.Equal("5 €", euro.Money(500));
        I18n.SetLocale("de");
        Assert.Equal("12,50 €", euro.Money(1250));
        var dollar = new SupportCard(new ApiClient("http://127.0.0.1:9"), new SupportOffer { currency = "USD" });
        Assert.Equal("5 USD", dollar.Money(500));
        Assert.Null(dollar.Cents("5 USD"));
    }

    [Fact]
    public void FeedbackLosesControlCharactersAndCarriageReturnsButKeepsTabs()
    {
        // A carriage return before a line feed disappears, but a lone one becomes a line break, so
        // c and d stay on separate lines. Blanks at both ends are trimmed.
        Assert.Equal("a\tb\nc\nd", FeedbackDialog.Clean("  a\tb\0\a\r\nc\rd \n"));
        Assert.Equal(string.Empty, FeedbackDialog.Clean("   \n"));
    }

    /// <summary>
    /// Minutes are not carried into hours, so 3600 seconds read 60:00.
    /// </summary>
    [Theory]
    [InlineData(754, "12:34")]
    [InlineData(65, "1:05")]
    [InlineData(3600, "60:00")]
    [InlineData(0, "0:00")]
    public void TheDemoClockReadsMinutesAndTwoDigitSeconds(int seconds, string shown) => Assert.Equal(shown, DemoBanner.Clock(seconds));

    [Fact]
    public void ThePauseMenuCallsADockedPilotSafeAndStripsTheSchemeFromTheServer()
    {
        Assert.Equal(("ui.pause.docked", true), SystemMenu.Where(new Tarnell.V1.PlayerState { AtStation = true, InProtectionZone = true }));
        // Without a player state the pilot counts as exposed.
        Assert.Equal(("ui.pause.exposed", false), SystemMenu.Where(null));
        // The port stays, and a zero last argument adds no third part.
        Assert.Equal("play.example:8080  ·  Alpha 1", SystemMenu.Footer("https://play.example:8080", "Alpha 1", 0));
        Assert.Equal("127.0.0.1  ·  Alpha 1  ·  42", SystemMenu.Footer("http://127.0.0.1", "Alpha 1", 42));
    }

    [Fact]
    public void ResetsSpareWhatBelongsElsewhere()
    {
        // The preset comes first because choosing one sets its own values, which would overwrite
        // those below.
        Gfx.Use(Gfx.Preset.High);
        Gfx.Glass = 0;
        Gfx.Volume = 0.3f;
        Gfx.Shake = 0.2f;
        Gfx.FpsLimit = 0;
        OptionsPage.ResetHud();
        Assert.Equal((0, 1f), (Gfx.Glass, Gfx.Shake));
        OptionsPage.ResetGraphics();
        // Glass and volume keep the values set above; the preset and frame limit return to their
        // defaults.
        Assert.Equal((Gfx.Preset.Balanced, 0, 60, 0.3f), (Gfx.Current, Gfx.Glass, Gfx.FpsLimit, Gfx.Volume));
    }

    [Fact]
    public void AGlassLevelThatTheGraphicsResetSparesSurvivesARestart()
    {
        using var host = new HeadlessHost();
        Gfx.Use(host);
        Gfx.Load();
        Gfx.Glass = 2;
        Gfx.MarkCustom();
        OptionsPage.ResetGraphics();
        Gfx.Save();
        Assert.Equal((Gfx.Preset.Balanced, 2), (Gfx.Current, Gfx.Glass));

        // Loading again stands for the restart: the saved level 2 must win over the preset's own.
        Gfx.Load();
        Assert.Equal((Gfx.Preset.Balanced, 2, 0.75f), (Gfx.Current, Gfx.Glass, Gfx.RenderScale));

        // A preset picked later brings its own glass level again.
        Gfx.Use(Gfx.Preset.Low);
        Gfx.Save();
        Gfx.Load();
        Assert.Equal((Gfx.Preset.Low, 0), (Gfx.Current, Gfx.Glass));
    }

    [Fact]
    public void MetersWarnAbove70AndAlarmAbove90Percent()
    {
        Assert.Equal(Theme.Warning, OptionsPage.MeterColor(0.75));
        // The limit is exclusive: exactly 90 percent still only warns.
        Assert.Equal(Theme.Warning, OptionsPage.MeterColor(0.9));
        Assert.Equal(Theme.Danger, OptionsPage.MeterColor(0.91));
        Assert.Equal(Theme.TextPrimary, OptionsPage.MeterColor(0.5));
    }
}
