/*
 * Tests rules of the shell that turn given values into a result: tile layout, addresses, labels,
 * manifests, durations, frame rates, window sizes and safe areas. These are tables of inputs and
 * expected outputs with no shared setup. The graphics tests differ: Gfx is static and is bound to
 * a HeadlessHost by Gfx.Use, then loads from or saves to that host's preferences, so the order of
 * calls inside them matters.
 */
using Halvorn.Client.App;
using Halvorn.Client.Screens;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.App;

/// <summary>The shell's pure rules: addresses, versions, manifests, durations, frame rates, window sizes and presets.</summary>
public sealed class ShellRulesTests
{
    /// <summary>
    /// The expected widths work out with a gap of 8 and tiles from 112 to 220 wide. At 1564,
    /// thirteen tiles would fit in a row, so 15 need two rows, hence 8 columns of (1564 - 7 * 8) /
    /// 8 = 188.5. With no tiles the layout still has one column.
    /// </summary>
    [Theory]
    // Fifteen tiles on a wide phone: two rows of eight and seven rather than a full row and two tiles.
    [InlineData(1564, 15, 8, 188.5f)]
    [InlineData(700, 15, 5, 133.6f)]
    [InlineData(354, 15, 3, 112.667f)]
    // Narrower than one tile: one column as wide as the hub; a few tiles on a very wide one stop growing.
    [InlineData(100, 3, 1, 100)]
    [InlineData(3000, 4, 4, 220)]
    [InlineData(700, 0, 1, 112)]
    public void TheHubDealsItsTilesEvenlyOverTheFewestRows(float width, int count, int columns, float tileWidth)
    {
        var layout = PhoneDeck.TileLayout(width, count);
        Assert.Equal(columns, layout.Columns);
        Assert.Equal(tileWidth, layout.TileWidth, 0.01f);
    }

    /// <summary>
    /// Only a path with a single leading slash is taken over. A relative path, a full address and a
    /// double slash, which a browser reads as another host, all fall back to the page's own name
    /// under /legal/.
    /// </summary>
    [Theory]
    [InlineData("/legal/privacy-v2", "http://s/legal/privacy-v2?lang=de")]
    [InlineData("legal/privacy", "http://s/legal/datenschutz?lang=de")]
    [InlineData("https://elsewhere.example/p", "http://s/legal/datenschutz?lang=de")]
    [InlineData("//elsewhere.example/p", "http://s/legal/datenschutz?lang=de")]
    [InlineData(null, "http://s/legal/datenschutz?lang=de")]
    public void ALegalPageStaysOnTheServersOwnHost(string? given, string expected)
    {
        // A null case passes no dictionary at all, not one that lacks the entry.
        var paths = given is null ? null : new Dictionary<string, string> { ["datenschutz"] = given };
        Assert.Equal(expected, HalvornApp.LegalUrl("datenschutz", paths, "http://s", "de"));
    }

    /// <summary>
    /// The alpha- prefix is ignored in the comparison, so 1.4.0 and alpha-1.4.0 count as equal. An
    /// empty server version adds nothing to the label.
    /// </summary>
    [Theory]
    [InlineData("alpha-1.4.0", "", "Alpha 1.4.0")]
    [InlineData("1.4.0", "alpha-1.4.0", "Alpha 1.4.0")]
    [InlineData("1.4.0", "1.5.0", "Alpha 1.4.0  ·  Server 1.5.0")]
    public void TheVersionLabelNamesTheServerOnlyWhenItDiffers(string client, string server, string expected) =>
        Assert.Equal(expected, HalvornApp.FormatVersion(client, server));

    /// <summary>
    /// An address without a scheme gets https, and a closing slash is cut. Null means refused: a
    /// blank in the host, no host, a user name and password, or a scheme other than http and https.
    /// </summary>
    [Theory]
    [InlineData("play.example.net:8443", "https://play.example.net:8443")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080")]
    [InlineData("  https://a.example  ", "https://a.example")]
    [InlineData("http://exa mple/", null)]
    [InlineData("https://", null)]
    [InlineData("https://user:pw@a.example", null)]
    [InlineData("ftp://a.example", null)]
    public void AServerAddressGetsItsSchemeOrIsRefused(string typed, string? expected) =>
        Assert.Equal(expected, AuthScreen.ServerAddress(typed));

    [Fact]
    public void TheStatusLineNamesChannelAndVersionOrEnvironmentAndCommit()
    {
        // Version facts come first, and a missing channel is left out with its separator.
        // Environment and commit are shown only where neither channel nor version is given.
        Assert.Equal("✓ Beta · 1.4.2", AuthScreen.StatusLine(new Halvorn.Client.Net.VersionInfo { channel = "beta", version = "1.4.2" }));
        Assert.Equal("✓ 1.4.2", AuthScreen.StatusLine(new Halvorn.Client.Net.VersionInfo { version = "1.4.2" }));
        Assert.Equal("✓ staging · abc123", AuthScreen.StatusLine(new Halvorn.Client.Net.VersionInfo { environment = "staging", commit_hash = "abc123" }));
        // The code is found behind another parameter, ends before the fragment and is decoded, so
        // %20 becomes a space.
        Assert.Equal("a b", AuthScreen.CodeFromUrl("https://x/?demo=1&code=a%20b#frag"));
    }

    [Fact]
    public void AManifestSplitsAtTheFirstColonWhateverTheLineEndings()
    {
        // Keys and values are trimmed, and a later line replaces an earlier one, so build-linux
        // ends as 43. The line with an empty key and the one without a colon are dropped, which
        // leaves two entries.
        var entries = Updater.ParseManifest("build-linux: 42\r\nsha256-linux : AB:CD\r\n:ignored\nbuild-linux: 43\nnoise\n");
        Assert.Equal("43", entries["build-linux"]);
        Assert.Equal("AB:CD", entries["sha256-linux"]);
        Assert.Equal(2, entries.Count);
    }

    /// <summary>
    /// Seconds are rounded up before they are split: 59.01 becomes 60 and shows 1:00. Negative
    /// times show zero, and 90061 seconds stay 25 hours.
    /// </summary>
    [Theory]
    [InlineData(-3, "0:00")]
    [InlineData(59.01, "1:00")]
    [InlineData(3599.5, "1:00:00")]
    [InlineData(3661, "1:01:01")]
    [InlineData(90061, "25:01:01")]
    public void DurationsRoundUpAndNeverWrapIntoDays(double seconds, string expected) => Assert.Equal(expected, Ui.Time(seconds));

    [Theory]
    [InlineData(1.7, 100)]
    [InlineData(-0.2, 0)]
    [InlineData(0.25, 25)]
    public void ABarsFillStaysWithinItsTrack(double fraction, float percent)
    {
        Ui.Bar(Theme.Accent, out var fill);
        Ui.SetFill(fill, fraction);
        Assert.Equal(Halvorn.Engine.UI.Layout.Length.Percent(percent), fill.Style.Width);
    }

    /// <summary>
    /// 125 frames in 2 seconds are 62.5 and give 62, while 127 are 63.5 and give 64: a half goes to
    /// the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(31, 0.5, 62)]
    [InlineData(125, 2.0, 62)]
    [InlineData(127, 2.0, 64)]
    public void FrameRatesRoundHalvesToEven(int frames, double seconds, int expected) =>
        Assert.Equal(expected, HalvornApp.FramesPerSecond(frames, seconds));

    /// <summary>
    /// The numbers fit four fifths of the display's rows with a limit of 900. 1440 rows would give
    /// 1152, so 900 applies; 768 give 614, and 614 * 16 / 9 is cut to 1091.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 1600, 900)]
    [InlineData(1366, 768, 1091, 614)]
    public void AWindowedGameTakesAtMost900RowsIn16To9(int w, int h, int width, int height) =>
        Assert.Equal((width, height), Gfx.WindowedSize(w, h));

    [Fact]
    public void StoredSettingsLoadByPresetAndACustomPresetStartsFromTheRecommendedOne()
    {
        using var host = new HeadlessHost();
        // Nothing is stored yet, so the first Load shows what a mobile device is given by default.
        host.Platform.IsMobile = true;
        Gfx.Use(host);
        Gfx.Load();
        Assert.Equal((Gfx.Preset.Low, 0.5f, false, 0, 1), (Gfx.Current, Gfx.RenderScale, Gfx.Hdr, Gfx.Bloom, Gfx.Nebula));

        host.Platform.IsMobile = false;
        host.Preferences.SetInt("gfx.preset", (int)Gfx.Preset.Custom);
        host.Preferences.SetFloat("gfx.scale", 0.2f);
        host.Preferences.SetFloat("gfx.bloomIntensity", 3f);
        Gfx.Load();
        // Only the preset, the scale and the bloom strength were stored. The other values checked
        // here come from the preset recommended once the platform is no longer mobile.
        Assert.Equal((Gfx.Preset.Custom, 0.2f, 1, 2, 1), (Gfx.Current, Gfx.RenderScale, Gfx.AntiAliasing, Gfx.Nebula, Gfx.Glass));
        // The stored scale stays 0.2, but 0.3 is what takes effect while no menu is open; an open
        // menu lets it go down to 0.2.
        Assert.Equal(0.3f, Gfx.EffectiveScale);
        Gfx.SetMenuOpen(true);
        Assert.Equal(0.2f, Gfx.EffectiveScale);
        Gfx.SetMenuOpen(false);

        // A mode above the range is brought down to the highest one, 2.
        Gfx.SetWindowMode(5);
        Assert.Equal(2, Gfx.WindowMode);
    }

    /// <summary>
    /// The size picked on the options page: a window and exclusive full screen take it, a borderless window keeps the
    /// display's; it is kept with the graphics settings and the window opens with it again; the log names the size the
    /// window really has.
    /// </summary>
    [Fact]
    public void APickedSizeAppliesWhereTheWindowTakesOneAndComesBackAtTheNextStart()
    {
        // Shared by both hosts, so the second one stands for a new start with the settings the
        // first one saved.
        var preferences = Halvorn.Engine.Storage.Preferences.InMemory(new Log());
        using (var host = new HeadlessHost(new HostSetup { Preferences = preferences }))
        {
            var logged = new List<string>();
            host.Log.Logged += e => logged.Add(e.Message);
            Gfx.Use(host);
            Gfx.SetWindowMode(2);
            // Before a size is picked, the window follows the display: the host's is 1920 by 1080,
            // which gives 1536 by 864.
            Assert.Equal(Gfx.WindowedSize(1920, 1080), (host.Window.PixelWidth, host.Window.PixelHeight));

            // On a display scaled to 2× the window takes as much of it as on one at 1×.
            Assert.Equal((3072, 1728), Gfx.SizeFor(WindowMode.Windowed, 3840, 2160, 2f));

            Gfx.SetWindowSize(1280, 720);
            // The log line checked below is expected after a step of the host, not straight from
            // the setter.
            host.Step();
            Assert.Equal((1280, 720), (host.Window.PixelWidth, host.Window.PixelHeight));
            Assert.Contains("[halvorn] window is 1280x720, Windowed, full screen False", logged);

            Gfx.SetWindowMode(1);
            Assert.Equal((WindowMode.Borderless, 1920, 1080), (host.Window.Mode, host.Window.PixelWidth, host.Window.PixelHeight));
            // Going back to a window restores the picked size, so the borderless mode in between
            // did not overwrite it.
            Gfx.SetWindowMode(2);
            Assert.Equal((1280, 720), (host.Window.PixelWidth, host.Window.PixelHeight));
        }

        using (var host = new HeadlessHost(new HostSetup { Preferences = preferences }))
        {
            Gfx.Use(host);
            Gfx.ApplyWindowMode();
            Assert.Equal((WindowMode.Windowed, 1280, 720), (host.Window.Mode, host.Window.PixelWidth, host.Window.PixelHeight));
            Assert.Equal(
                [(1280, 720), (1280, 720), (1920, 1080)],
                new[] { WindowMode.Windowed, WindowMode.Exclusive, WindowMode.Borderless }.Select(kind => Gfx.SizeFor(kind, 1920, 1080)));
            // A size picked on a larger display still fits a window on a smaller one.
            Assert.Equal((1280, 700), Gfx.SizeFor(WindowMode.Windowed, 1366, 700));
        }
    }

    /// <summary>
    /// A phone loses 65 at both sides, leaving 1000 - 130 = 870, and 24 of the height. A tablet
    /// loses only 12 of the height, and the tablet flag wins when both are set. On a real mobile
    /// device the area is returned unchanged.
    /// </summary>
    [Fact]
    public void TheDesktopEmulatesAPhonesAndATabletsSafeArea()
    {
        var whole = new ScreenRect(0, 0, 1000, 500);
        Assert.Equal(new ScreenRect(65, 24, 870, 476), HalvornApp.EmulatedSafeArea(whole, 1000, 500, phone: true, tablet: false, mobile: false));
        Assert.Equal(new ScreenRect(0, 12, 1000, 488), HalvornApp.EmulatedSafeArea(whole, 1000, 500, phone: true, tablet: true, mobile: false));
        Assert.Equal(whole, HalvornApp.EmulatedSafeArea(whole, 1000, 500, phone: true, tablet: false, mobile: true));
    }
}
