/*
 * Plays the flight display against a running server and checks both directions: the message a
 * control sends and what the display shows once the answer is back. Each test starts its own game,
 * prepares the pilot through the server, then waits with Until for the session or the screen to
 * catch up before it acts. Sent reads the server's log of the pilot's messages, which grows for
 * the whole test, so a second message of a kind is told from the first by a count taken
 * beforehand. Later tests measure layout, language changes and rendered pixels instead of
 * messages.
 */
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Session;
using Halvorn.Client.Tests.Screens;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using SkiaSharp;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The flight display as a pilot uses it: what each control sends, and what the display then shows.</summary>
public sealed class HudControlsTests
{
    [Fact]
    public void SlotsSwitchFillAndClearThroughTheServer()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Server!.SetUpPlayer(name, p =>
        {
            p.Ammo.Add(new AmmoHolding { ItemId = "laser_focused", Count = 500 });
            p.Ammo.Add(new AmmoHolding { ItemId = "rocket_heavy", Count = 12 });
        });
        // The grant reaches the client some frames later; the picker is opened only once the
        // session holds it.
        game.Until(() => game.Session.AmmoCount("laser_focused") == 500, "the ammunition held");

        // A click on a slot selects it; nothing changes on screen before the server says so.
        game.Click(Slot(game, "Light rocket"));
        // The light rocket sits in the second list, hence index 0 together with Inventory2.
        game.Until(() => Sent(game, Case.SelectAmmoSlot).Any(m => m.SelectAmmoSlot is { Index: 0, Inventory2: true }), "the slot choice");

        // The add button opens the picker with what can still be loaded; its row fills the first free slot.
        game.Click(e => e.HasClass("h-slot--add"));
        game.UntilText("Focused laser");
        // Twelve heavy rockets are held as well, yet the picker opened here must not offer them.
        Assert.False(game.HasText("Heavy rocket"));
        game.Click(e => e.HasClass("h-picker__row"));
        var fill = game.Until(Case.ShopAction, Sent);
        Assert.Equal(ShopActionKind.SetAmmoSlots, fill.ShopAction.Kind);
        Assert.Equal(["laser_standard", "laser_focused"], fill.ShopAction.AmmoSlots1);
        // An ammunition change carries both lists, so the untouched rocket list has to come along
        // as it was; leaving it out would not mean "unchanged".
        Assert.Equal(["rocket_light", ""], fill.ShopAction.AmmoSlots2);
        game.Until(() => game.Shown().OfType<Label>().Any(l => l.Text == "500" && l.HasClass("h-slot__count")), "the new slot's count");

        // A right click clears a slot: the later slots move up, the active index stays as it was.
        var before = Sent(game, Case.ShopAction).Count;
        RightClick(game, Slot(game, "Standard laser"));
        // The fill above already logged a shop action, so waiting for the kind alone would end at
        // once with the old message. The count has to grow first, and the newest entry is then
        // read.
        game.Until(() => Sent(game, Case.ShopAction).Count > before, "the cleared slot");
        var clear = Sent(game, Case.ShopAction)[^1].ShopAction;
        // Clearing index 0 of laser_standard, laser_focused moves the second up and pads the end
        // with an empty slot.
        Assert.Equal(["laser_focused", ""], clear.AmmoSlots1);
        Assert.Equal(0, clear.ActiveAmmoSlot);
        game.Until(() => !game.HasText("Standard laser"), "the slot gone");
    }

    [Fact]
    public void TheOrbFiresATimedAbilityAndHoldsTheBoost()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Server!.SetUpPlayer(name, p => p.EquippedAbilityId = "overdrive");
        // The orb acts on the ability the session knows, so the click waits until the equipped one
        // has arrived.
        game.Until(() => game.Session.Player?.EquippedAbilityId == "overdrive", "the ability");
        game.Click(e => e.HasClass("h-orb"));
        game.Until(Case.ActivateAbilityIntent, Sent);

        // The spent energy shrinks the fill by its scale; the fill itself keeps the line's width.
        var fill = game.ByClass<Element>("h-energy__fill");
        game.Until(() => fill.Computed.ScaleX < 0.99f, "the energy spent");
        Assert.Equal(fill.Parent!.ResolvedWidth, fill.ResolvedWidth, 0.5f);
        // The fill trails the session's energy, so the check waits until the two are within 0.02
        // instead of comparing them on one frame.
        game.Until(() => MathF.Abs(fill.Computed.ScaleX - game.Session.Energy.Fraction) < 0.02f, "the fill caught up");

        // The boost is pressed and held: a click alone sends no activation, the press and the release drive it.
        game.Server.SetUpPlayer(name, p => p.EquippedAbilityId = "afterburner");
        game.Until(() => game.Session.Player?.EquippedAbilityId == "afterburner", "the boost");
        // The overdrive click has already logged an activation; the boost must leave this number
        // as it is.
        var activations = Sent(game, Case.ActivateAbilityIntent).Count;
        var orb = game.ByClass<Button>("h-orb");
        // Bounds are in panel units and the host's pointer in screen pixels, so the centre is
        // multiplied by the panel's scale.
        var centre = orb.WorldBound.Center * game.Panel.Scale;
        game.Host.PointerMove(centre.X, centre.Y);
        game.Host.PointerDown(centre.X, centre.Y);
        // A frame between press and release lets the display see the button held; the wait that
        // follows then looks for a boost message that says so.
        game.Frame();
        game.Until(() => Sent(game, Case.BoostIntent).Any(m => m.BoostIntent.Boosting), "the boost held");
        game.Host.PointerUp(centre.X, centre.Y);
        game.Frame();
        // The count is tested first because the last entry of an empty list cannot be read. Only
        // the newest message matters, as earlier ones still say boosting.
        game.Until(() => Sent(game, Case.BoostIntent) is { Count: > 0 } b && !b[^1].BoostIntent.Boosting, "the boost released");
        Assert.Equal(activations, Sent(game, Case.ActivateAbilityIntent).Count);
    }

    [Fact]
    public void DockedThePilotSellsAndOverhaulsFromTheStationBar()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Server!.SetUpPlayer(name, p => p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 6 }));
        game.Server.PlaceShip(name, 1500, 1500);
        game.UntilText("Docked");
        // The label is matched by its beginning, so whatever follows the words does not matter.
        game.Until(() => game.Shown().OfType<Button>().Any(b => b.HasClass("k-btn") && ButtonText(b).StartsWith("Sell cargo", StringComparison.Ordinal)), "the sell button");
        game.Click(game.Shown().OfType<Button>().First(b => ButtonText(b).StartsWith("Sell cargo", StringComparison.Ordinal)));
        var sell = game.Until(Case.ShopAction, Sent);
        Assert.Equal(ShopActionKind.Sell, sell.ShopAction.Kind);
        game.UntilText("Sold");

        game.Server.SetHull(name, 100, 0);
        game.Until(() => game.Shown().OfType<Button>().Any(b => ButtonText(b).StartsWith("Overhaul", StringComparison.Ordinal)), "the overhaul button");
        // The sale is a shop action too. The count tells the overhaul from it, and the last entry
        // is the one to check.
        var before = Sent(game, Case.ShopAction).Count;
        game.Click(game.Shown().OfType<Button>().First(b => ButtonText(b).StartsWith("Overhaul", StringComparison.Ordinal)));
        game.Until(() => Sent(game, Case.ShopAction).Count > before, "the overhaul");
        Assert.Equal(ShopActionKind.RepairOverhaul, Sent(game, Case.ShopAction)[^1].ShopAction.Kind);
    }

    [Fact]
    public void TheTargetCardNamesTheTargetAndGoesWithIt()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        var ship = game.Server!.ShipOf(name)!;
        var npc = game.Server.SpawnNpc(ship.SectorId, "drifter", ship.X + 120, ship.Y);
        // The spawned ship must have reached the client before its id can be targeted.
        game.Until(() => game.Session.TryGetEntity(npc, out _), "the drifter in view");
        game.Session.SetTarget(npc);
        game.Until(() => game.Shown().Any(e => e.HasClass("h-target")), "the target card");
        var card = game.Shown().First(e => e.HasClass("h-target"));
        Assert.Contains(card.Query<Label>(), l => l.Text.StartsWith("Drifter", StringComparison.Ordinal));
        // One label gives the distance, recognised by its unit because the number depends on where
        // the ships are.
        Assert.Contains(card.Query<Label>(), l => l.Text.EndsWith(" m", StringComparison.Ordinal));
        Assert.False(card.HasClass("h-target--actions"));

        game.Session.ClearTarget();
        game.Until(() => !game.Shown().Any(e => e.HasClass("h-target")), "the card gone");
    }

    [Fact]
    public void OnATabletTheTargetCardComesToRestOffTheStickRingAndTheWaypointPointer()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-tablet"]);
        var hud = game.App.Hud;
        game.For(TimeSpan.FromSeconds(0.5));
        var stick = game.Shown().OfType<VirtualStick>().Single();
        Assert.Equal(1f, stick.Style.Opacity);
        // World bounds count from the panel's corner, while RestingPlace is asked in the display's
        // own coordinates; subtracting this origin turns one into the other.
        var origin = hud.Root.WorldBound;
        var (at, ring) = (stick.WorldBound, stick.Ring);
        // The headless host draws no world to aim a pointer at: one is set where an arrow above the cockpit stands.
        var picked = hud.Waypoints.PickedPointer;
        (picked.Placed, picked.Alpha, picked.Shown) = (true, 1f, new System.Numerics.Vector2(900, hud.Root.ResolvedHeight - 300));
        List<Rect> pointer = [];
        hud.Waypoints.ShownLabelBounds(pointer);
        // Exactly one pointer may be shown, otherwise the box tested below could belong to
        // another.
        var arrow = Assert.Single(pointer);

        // A card beside a target anywhere around either, where the card would first come to rest.
        foreach (var box in (Rect[])[new(at.X - origin.X + ring.X, at.Y - origin.Y + ring.Y, ring.Width, ring.Height),
            new(arrow.X - origin.X, arrow.Y - origin.Y, arrow.Width, arrow.Height)])
        {
            const float card = 200, cardHeight = 64;
            // Starts run from one card width left of the box to its right edge, and likewise from
            // one card height above it to its bottom, in steps of 16. That tries every side and
            // the middle of both the ring and the arrow.
            for (var x = box.X - card; x <= box.Right; x += 16)
            {
                for (var y = box.Y - cardHeight; y <= box.Bottom; y += 16)
                {
                    var placed = hud.Target.RestingPlace(new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(card, cardHeight));
                    // The comparisons are strict: a card that only touches the box's edge does not
                    // cover it.
                    var covers = placed.X < box.Right && placed.X + card > box.X && placed.Y < box.Bottom && placed.Y + cardHeight > box.Y;
                    Assert.False(covers, $"a card at {placed} covers {box}");
                }
            }
        }
    }

    [Fact]
    public void ARebuildWritesTheSectorPillAgainInTheNewLanguage()
    {
        // The sector and its safe flag come with the welcome alone, and the test sends no second
        // one. After the language change the new pill can only be written from what the client
        // already holds.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], welcome: w => (w.SectorId, w.SafeSector) = ("quiet_harbour", true));
        game.UntilText("Safe sector: no fighting here");

        game.App.SetLocale("de");
        game.Frame();
        game.Frame();
        Assert.True(game.HasText("Sicherer Sektor: Hier wird nicht gekämpft"), string.Join(" | ", game.Texts));
        Assert.False(game.HasText("Safe sector: no fighting here"));
    }

    [Theory]
    [InlineData("en", false, "PILOT NAME", "PASSWORD", "Sell bonus here")]
    [InlineData("de", false, "PILOTENNAME", "PASSWORT", "Verkaufsbonus hier")]
    [InlineData("en", true, "PILOT NAME", "PASSWORD", "Sell bonus here")]
    [InlineData("de", true, "PILOTENNAME", "PASSWORT", "Verkaufsbonus hier")]
    public void TheTopBarsTerritoryPillsAreMadeOnTheSignInScreenInTheLanguageThatPlayBeginsIn(string locale, bool phone, string nameField, string passwordField, string bonus)
    {
        // The game starts in English in all four cases; the locale under test is picked afterwards
        // on the sign-in screen.
        using var game = ScreenGame.Start(phone ? ["-nosplash", "-locale", "en", "-phone"] : ["-nosplash", "-locale", "en"], prepare: host =>
        {
            host.Preferences.SetInt(Telemetry.CrashKey, 0);
            host.Preferences.SetInt(Telemetry.StatsKey, 0);
        });
        var pilot = game.NewPilot();
        game.Frame();
        var card = game.App.Hud.StructCard;
        var early = card.BonusPill;
        Assert.NotNull(early);

        // A language picked on the sign-in screen builds the display anew, its top bar and pills with it.
        game.App.SetLocale(locale);
        game.Frame();
        var ahead = card.BonusPill;
        Assert.NotNull(ahead);
        // Choosing the language already in use must keep the pill made earlier, while German has
        // to bring a new one.
        Assert.Equal(locale == "en", ReferenceEquals(early, ahead));
        // Fields are found by their caption in the chosen language, which is why the captions are
        // part of the case.
        game.Type(nameField, pilot);
        game.Type(passwordField, ScreenGame.Password);
        game.Press(Key.Enter);
        // The phase alone is not enough: the pilot's state must have arrived too before the bar is
        // examined.
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.Player is not null, "playing with the pilot's state");

        // Play shows the pills made before it, in the bar of the display that play shows, the toasts still in front.
        var top = game.App.Hud.Top;
        Assert.Same(ahead, card.BonusPill);
        Assert.Same(top.Box, ahead!.Parent);
        Assert.Equal(bonus, top.PillParts[ahead].Text.Text);
        var order = top.Box!.Children.ToList();
        // The bonus pill comes directly after the territory pill among the bar's children.
        Assert.Equal(order.IndexOf(card.TerritoryPill!) + 1, order.IndexOf(ahead));
        Assert.Same(game.App.Hud.Notices.Box, order[^1]);
    }

    [Fact]
    public void NoticesShowAboveTheOpenDeck()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Session.Notify("Quest refused", true);
        game.Frame();
        Assert.True(game.HasText("Quest refused"));

        game.App.OpenPage("map");
        game.Frame();
        // The open page hides the display's root, so the second notice is found only if notices
        // are shown from outside it.
        Assert.False(Ui.IsShown(game.App.Hud.Root));
        game.Session.Notify("Structure refused", true);
        game.Frame();
        Assert.True(game.HasText("Structure refused"));
    }

    [Fact]
    public void DeathShowsTheCauseAndTheCountdownUntilTheShipIsBack()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Server!.SetUpPlayer(name, p => p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 12 }));
        // The cargo must show before the ship is destroyed, or there would be no loss for the
        // death screen to report.
        game.UntilText("12 / 40");
        game.Server.SetHull(name, 0);
        game.UntilText("Your credits are safe.");
        game.Frame();
        Assert.True(game.HasText("Ship destroyed"));
        Assert.True(game.Texts.Any(t => t.EndsWith("units of cargo were lost with the ship.", StringComparison.Ordinal)), string.Join(" | ", game.Texts));
        // Frames have passed since the hull reached zero, so any of three countdown values is
        // accepted.
        Assert.Contains(game.Texts, t => t is "5" or "4" or "3");
        game.Until(() => game.Session.SelfAlive && game.Session.Self.Hull >= 1, "the respawn", TimeSpan.FromSeconds(20));
        Assert.False(game.HasText("Your credits are safe."));

        // The ship comes back whole at once: the hull number does not climb from the wreck's zero.
        game.Frame();
        var hull = game.Shown().OfType<Label>().First(l => l.HasClass("h-side__num"));
        Assert.Equal(game.Session.Self.Hull.ToString(System.Globalization.CultureInfo.InvariantCulture), hull.Text);
    }

    [Fact]
    public void OnAPhoneTheVignetteAndHitBandsReachTheScreenEdgesPastTheSafeArea()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        game.Frame();
        var safe = game.App.Hud.Root.WorldBound;
        var screen = game.Panel.Root.WorldBound;
        // A precondition: were the safe area as large as the screen, the checks below would pass
        // without proving anything.
        Assert.True(safe.Width < screen.Width && safe.Bottom < screen.Bottom, "the phone keeps its panels inside a safe area");
        Assert.Equal(screen, game.ByClass<EdgeGlow>("vignette").WorldBound);

        // Hits from the left, the right and below light the bands on those edges; each band runs on across the
        // safe area's line to the screen's edge with no step in it.
        var bands = game.Shown().OfType<HitIndicator>().Single();
        Assert.Equal(screen, bands.WorldBound);
        // Each hit has its own source number, because a second hit from one source would move that
        // source's arc instead of adding another. Y points down, so (0, 1) is a hit from below.
        bands.Add(1, new(-1, 0), 1f);
        bands.Add(2, new(1, 0), 1f);
        bands.Add(3, new(0, 1), 1f);
        game.Frame();
        using var shot = SKBitmap.Decode(game.Panel.CapturePng());
        var k = game.Panel.Scale;
        // The side bands are sampled at half the centre's height and the bottom band at the
        // centre's width, away from the corners where two bands meet.
        var (midX, midY) = ((int)(screen.Center.X * k), (int)(screen.Center.Y * k * 0.5f));
        // Each row names an edge and gives two pixels: one 2 or 3 pixels inside the screen's edge,
        // one just as far inside the safe area's line.
        foreach (var (edge, outside, inside) in new[]
        {
            ("left", (2, midY), ((int)(safe.X * k) + 2, midY)),
            ("right", (shot.Width - 3, midY), ((int)(safe.Right * k) - 3, midY)),
            ("bottom", (midX, shot.Height - 3), (midX, (int)(safe.Bottom * k) - 3)),
        })
        {
            var (o, i) = (shot.GetPixel(outside.Item1, outside.Item2), shot.GetPixel(inside.Item1, inside.Item2));
            // Red must exceed 80 and be more than twice the green, so a grey or white pixel does
            // not count as tinted.
            Assert.True(o.Red > 80 && o.Red > o.Green * 2, $"the {edge} edge of the screen is tinted, not {o}");
            Assert.True(i.Red - o.Red < 40, $"the {edge} band has no step at the safe area: {o} outside, {i} inside");
        }
    }

    /// <summary>
    /// First throws when no slot bears the name, so the slot has to be on screen when this is
    /// called.
    /// </summary>
    private static Button Slot(ScreenGame game, string ammoName) =>
        game.Shown().OfType<Button>().First(b => b.HasClass("h-slot") && b.Q<Label>("h-slot__name")?.Text == ammoName);

    /// <summary>
    /// Kit buttons keep their caption in a child label; for others the button's own text is used.
    /// </summary>
    private static string ButtonText(Button b) => b.Q<Label>("k-btn__label")?.Text ?? b.Text;

    /// <summary>
    /// Moves the pointer to the element's centre in screen pixels before clicking, then runs one
    /// frame so that the display handles the click.
    /// </summary>
    private static void RightClick(ScreenGame game, Element element)
    {
        var centre = element.WorldBound.Center * game.Panel.Scale;
        game.Host.PointerMove(centre.X, centre.Y);
        game.Host.Click(centre.X, centre.Y, MouseButton.Secondary);
        game.Frame();
    }

    /// <summary>
    /// Builds a new list from the server's log on each call, so an earlier result does not grow and
    /// waits must call it again.
    /// </summary>
    private static List<ClientMessage> Sent(ScreenGame game, Case kind) =>
        [.. game.Server!.ReceivedFrom(game.Session.Account!.username).Where(m => m.PayloadCase == kind)];
}

/// <summary>
/// Takes the message lookup as a delegate, since the tests' own Sent is private to their class and
/// is handed over by name.
/// </summary>
internal static class HudGameExtensions
{
    /// <summary>Runs frames until the game has sent a message of the kind; the first one.</summary>
    public static ClientMessage Until(this ScreenGame game, Case kind, Func<ScreenGame, Case, List<ClientMessage>> sent)
    {
        // Returns the oldest message of the kind, and at once if one was sent before. It suits the
        // first use of a kind in a test; later ones need a count.
        game.Until(() => sent(game, kind).Count > 0, "a " + kind + " message");
        return sent(game, kind)[0];
    }
}
