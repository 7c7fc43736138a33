using System.Text.RegularExpressions;
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Screens;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using SkiaSharp;
using Svg.Skia;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>
/// One walk through the whole game as a player sees it: the flight display, every page of the deck with each of its
/// tabs, and every dialog and overlay, on each device class and in both languages. On each screen every shown text
/// must be a finished text (no text key, no placeholder left open) and every picture must have its art.
/// </summary>
public sealed partial class TourTests
{
    private const double HavenX = 1500, HavenY = 1500;

    /// <summary>The close code of a session ended by a kick.</summary>
    private const int KickedClose = 4003;

    /// <summary>The size, in pixels, at which a picture is drawn to see whether it shows anything.</summary>
    private const int InkProbeSize = 48;

    public static TheoryData<string, string> Cases => new()
    {
        { "desktop", "en" }, { "desktop", "de" }, { "tablet", "en" }, { "tablet", "de" }, { "phone", "en" }, { "phone", "de" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryScreenShowsFinishedTextsAndDrawnIcons(string device, string locale)
    {
        var (switches, width, height) = device switch
        {
            "phone" => (new[] { "-phone" }, 1560, 720),
            "tablet" => (new[] { "-tablet" }, 1180, 820),
            _ => (Array.Empty<string>(), 1600, 900),
        };
        using var game = ScreenGame.Start(["-locale", locale, .. switches], width: width, height: height, prepare: host =>
        {
            host.Preferences.SetInt(Telemetry.CrashKey, 0);
            host.Preferences.SetInt(Telemetry.StatsKey, 0);
        });
        var tour = new Tour(game);
        tour.Visit("splash");
        game.For(TimeSpan.FromSeconds(Splash.FadeIn + Splash.Hold + Splash.FadeOut));
        var pilot = game.NewPilot(account: a =>
        {
            a.IsAdmin = true;
            a.StaffRole = "admin";
        });
        _ = game.App.Auth.LoginWith(pilot, ScreenGame.Password);
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.HasSelf, "play");
        var server = game.Server!;
        var user = game.Username;
        var app = game.App;

        // A new pilot is shown the first steps over the flight.
        game.Until(() => app.Onboarding.Showing, "the first steps");
        tour.Visit("flight");
        app.Hud.Chat.OpenChat();
        tour.Visit("chat");
        app.Hud.CloseChat();
        app.Hud.OpenBuild(null);
        tour.Visit("building");
        app.Hud.CloseBuild();
        server.PlaceShip(user, 3100, 1500);
        var beacon = server.PlaceStructure(user, "beacon", "Lantern", 3160, 1500);
        // A touch screen offers the card through a pill, and opens it on a tap on the structure, which needs the world drawn.
        game.Until(() => HalvornApp.Touch ? HudMotion.Shown(app.Hud.Context.StructPill) : app.Hud.StructCardOpen, "the structure card");
        tour.Visit("structure card");

        // Docked, so that the station's page opens too.
        server.PlaceShip(user, HavenX, HavenY);
        game.Until(() => game.Session.Player is { AtStation: true }, "docking");
        foreach (var page in app.Deck.Pages)
        {
            Assert.True(page.Available, page.Id + " is not available while docked");
            app.Deck.Open(page.Id);
            tour.Visit("page " + page.Id);
        }

        app.Deck.Close();
        tour.Overlay("pause menu", app.Menu.Open, app.Menu.Close);
        tour.Overlay("launcher", app.OpenLauncher, app.CloseOverlays);
        tour.Overlay("feedback", app.Feedback.Open, app.Feedback.Close);
        game.Until(() => app.Admin.Available, "the staff commands");
        tour.Overlay("staff console", app.Admin.Open, app.Admin.Close);
        tour.Overlay("privacy", app.Privacy.Open, () => app.Privacy.Answer(false, false));
        tour.Overlay("instance won", () => app.InstanceResult.Open(Won()), app.InstanceResult.Close);
        tour.Overlay("instance lost", () => app.InstanceResult.Open(new EventStore.AnomalyResult { DurationSeconds = 65 }), app.InstanceResult.Close);

        server.Push(user, Trade());
        game.Until(() => app.Trade.IsOpen, "the trade");
        tour.Visit("trade");
        server.Push(user, new ServerMessage { TradeEnded = new TradeEnded { SessionId = 41, Reason = "cancelled" } });
        game.Until(() => !app.Trade.IsOpen, "the trade to end");

        server.CutConnection(user);
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the cut to be noticed");
        tour.Visit("reconnecting");
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.HasSelf, "the session back");

        server.PlaceShip(user, 3100, 1500);
        server.SetHull(user, 0);
        game.Until(() => !game.Session.SelfAlive, "the death");
        tour.Visit("death");

        // A session that the server ends tells why.
        server.CloseConnection(user, KickedClose);
        game.Until(() => game.Session.Phase == SessionPhase.Terminated, "the kick");
        tour.Visit("kicked");

        _ = game.Session.Logout();
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the sign-out");
        tour.Visit("sign-in");
        foreach (var mode in Enum.GetValues<AuthScreen.Mode>())
        {
            app.Auth.SetMode(mode);
            tour.Visit("sign-in " + mode);
        }

        // A guest chooses a faction first and may then keep the pilot.
        app.Auth.ShowStart();
        _ = app.Auth.PlayDemo();
        game.Until(() => game.Session.Phase == SessionPhase.Playing && app.Demo.PillShown && game.HasText(I18n.T("factionPicker.title")), "the guest");
        tour.Visit("faction choice");
        game.Shown().OfType<Button>().First(b => b.HasClass("fp-card")).Click();
        game.Frame();
        game.Shown().OfType<Button>().First(b => b.HasClass("fp-confirm")).Click();
        game.Until(() => !game.HasText(I18n.T("factionPicker.title")), "the faction chosen");
        tour.Overlay("claim", app.Demo.Open, app.Demo.Close);
        tour.Overlay("guest sign-out", app.Logout, app.Demo.Close);

        Assert.True(tour.Faults.Count == 0, $"{device}, {locale}:{Environment.NewLine}{string.Join(Environment.NewLine, tour.Faults)}");
    }

    private static EventStore.AnomalyResult Won() => new()
    {
        Success = true,
        DurationSeconds = 372,
        SeasonPoints = 40,
        InstanceName = "Rift Anomaly",
        Loot = [new EventStore.LootLine { Code = "resource_collected", ItemId = "ore", Amount = 12 }, new EventStore.LootLine { Code = "money_collected", Amount = 800 }],
    };

    private static ServerMessage Trade() => new()
    {
        TradeState = new TradeState
        {
            SessionId = 41,
            Status = TradeStatus.Open,
            InitiatorName = "Zed Arrow",
            PartnerName = "me",
            InitiatorOffer = new TradeOffer { Money = 250, Resources = { new TradeOfferItem { ItemId = "ore", Amount = 5 } } },
            PartnerOffer = new TradeOffer(),
            ExpiresAtUnixMs = DateTimeOffset.UtcNow.AddMinutes(2).ToUnixTimeMilliseconds(),
        },
    };

    /// <summary>Looks at each screen the test shows it and keeps what is wrong there, each fault once.</summary>
    private sealed partial class Tour(ScreenGame game)
    {
        private readonly HashSet<string> keys = [.. AllKeys(game)];
        private readonly Dictionary<string, bool> art = new(StringComparer.Ordinal);
        private readonly HashSet<string> seen = new(StringComparer.Ordinal);

        public List<string> Faults { get; } = [];

        /// <summary>Opens a dialog, looks at it and its tabs, and closes it again.</summary>
        public void Overlay(string where, Action open, Action close)
        {
            open();
            Visit(where);
            close();
            game.Frame();
            game.Frame();
        }

        /// <summary>Looks at the screen as it stands, then at each tab of every tab strip on it.</summary>
        public void Visit(string where)
        {
            Settle();
            Look(where);
            var strips = Strips();
            for (var s = 0; s < strips.Count; s++)
            {
                foreach (var id in strips[s].Tabs.Select(t => t.Id).ToList())
                {
                    // The page may rebuild under each tab: find the strip anew, by its place among the strips.
                    var now = Strips();
                    if (s >= now.Count || now[s].Value == id || now[s].Tabs.FirstOrDefault(t => t.Id == id).Button is not { } tab)
                    {
                        continue;
                    }

                    tab.Click();
                    Settle();
                    Look(where + " › " + id);
                }
            }
        }

        private void Settle() => game.For(TimeSpan.FromSeconds(0.3));

        /// <summary>The strips that lead to other views: a choice among settings is one as well, but choosing it changes them.</summary>
        private List<KTabs> Strips() =>
            [.. game.Shown().OfType<KTabs>().Where(t => !InSettingRow(t))];

        private static bool InSettingRow(Element element)
        {
            for (var e = element.Parent; e is not null; e = e.Parent)
            {
                if (e.HasClass("o-row"))
                {
                    return true;
                }
            }

            return false;
        }

        private void Look(string where)
        {
            // Nothing draws the world on the headless host: its plates and names are read from the texts it would give them.
            if (game.Session.Phase == SessionPhase.Playing && !game.App.Deck.IsOpen)
            {
                foreach (var text in WorldView.LabelTexts(game.Session))
                {
                    Check(where, text, "world label");
                }
            }

            foreach (var element in game.Shown())
            {
                switch (element)
                {
                    case Label label:
                        Check(where, label.Text, "text");
                        break;
                    case TextField { Value.Length: 0 } field:
                        Check(where, field.Placeholder, "placeholder");
                        break;
                }

                if (!string.IsNullOrEmpty(element.Tooltip))
                {
                    Check(where, element.Tooltip, "tooltip");
                }

                var picture = element.Style.BackgroundImage ?? element.Computed.BackgroundImage;
                if (picture is { Path: { } path } && !Drawn(path))
                {
                    Fault(where, $"no art, or blank art, for \"{path}\"");
                }
            }
        }

        private void Check(string where, string text, string what)
        {
            var trimmed = text.Trim();
            if (trimmed.Length == 0)
            {
                return;
            }

            if (keys.Contains(trimmed) || KeyLike().IsMatch(trimmed))
            {
                Fault(where, $"{what} shows the key \"{trimmed}\"");
            }
            else if (OpenPlaceholder().Match(trimmed) is { Success: true } open)
            {
                Fault(where, $"{what} \"{trimmed}\" leaves {open.Value} unfilled");
            }
        }

        private void Fault(string where, string what)
        {
            // One fault seen on many screens is told once, where it was first seen.
            if (seen.Add(what))
            {
                Faults.Add(where + ": " + what);
            }
        }

        private bool Drawn(string path)
        {
            if (!art.TryGetValue(path, out var drawn))
            {
                var resources = game.Host.Resources;
                var candidates = Path.HasExtension(path) ? [path] : new[] { path + ".svg", path + ".png" };
                drawn = candidates.Any(c => c.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)
                    ? resources.ReadText(c) is { } svg && UiImage.FromSvg(svg) is not null && SvgHasInk(svg)
                    : resources.ReadBytes(c) is { } bytes && UiImage.FromBytes(bytes) is not null && BitmapHasInk(bytes));
                art[path] = drawn;
            }

            return drawn;
        }

        /// <summary>Whether the vector art leaves a mark: a file that parses but draws nothing shows as a blank icon.</summary>
        private static bool SvgHasInk(string svgText)
        {
            using var svg = SKSvg.CreateFromSvg(svgText);
            if (svg.Picture is not { CullRect: { Width: > 0, Height: > 0 } bounds } picture)
            {
                return false;
            }

            using var bitmap = new SKBitmap(InkProbeSize, InkProbeSize);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(InkProbeSize / bounds.Width, InkProbeSize / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }

            return bitmap.Pixels.Any(p => p.Alpha > 0);
        }

        private static bool BitmapHasInk(byte[] bytes)
        {
            using var bitmap = SKBitmap.Decode(bytes);
            return bitmap is not null && bitmap.Pixels.Any(p => p.Alpha > 0);
        }

        private static IEnumerable<string> AllKeys(ScreenGame game)
        {
            var resources = game.Host.Resources;
            foreach (var locale in new[] { "en", "de" })
            {
                foreach (var path in I18n.CatalogResources(resources, locale))
                {
                    if (resources.ReadText(path) is { } text)
                    {
                        foreach (var (key, _) in I18n.Entries(text))
                        {
                            // A plural form is looked up without its suffix.
                            yield return key.Split('#')[0];
                        }
                    }
                }
            }
        }

        /// <summary>A dotted path of words without blanks, as the text keys are: "ui.page.map", "closeReason.sector_full".</summary>
        [GeneratedRegex(@"^[a-z][A-Za-z0-9]*(\.[A-Za-z0-9_]+)+$")]
        private static partial Regex KeyLike();

        [GeneratedRegex(@"\{[A-Za-z_][A-Za-z0-9_]*\}|\{\d+(:[^}]*)?\}")]
        private static partial Regex OpenPlaceholder();
    }
}
