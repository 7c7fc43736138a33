using System.Numerics;
using Halvorn.Client.Hud;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The touch layer under real fingers: stick and fire at once, holds, slides and the layer stepping aside.</summary>
public sealed class TouchControlsTests
{
    [Fact]
    public void TheStickAndTheFireButtonWorkAtOnceAndFireTogglesOnTheFingerDown()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        var hud = game.App.Hud;
        game.Until(() => game.Session.HasSelf && hud.TouchControlsActive, "the touch layer");
        var fire = Centre(game, hud.TouchLayer.Fire.El);
        var stick = StickPoint(game);

        // The left thumb lands in the stick zone and pushes right, while the right thumb presses fire.
        game.Host.TouchDown(1, stick.X, stick.Y);
        game.Host.TouchDown(2, fire.X, fire.Y);
        game.Frame();
        Assert.True(game.Session.Firing);
        Assert.True(hud.TouchLayer.Stick!.Active);
        game.Host.TouchMove(1, stick.X + 80, stick.Y);
        game.Frame();
        game.Until(() => Sent(game, Case.HeadingIntent).Count > 0, "a heading from the stick");
        Assert.True(game.Session.Firing);
        Assert.True(hud.TouchLayer.Fire.El.HasClass("t-press"));

        // Lifting the fire finger keeps firing on; the next press turns it off.
        game.Host.TouchUp(2, fire.X, fire.Y);
        game.Frame();
        Assert.True(game.Session.Firing);
        Assert.False(hud.TouchLayer.Fire.El.HasClass("t-press"));
        game.Host.TouchDown(3, fire.X, fire.Y);
        game.Frame();
        Assert.False(game.Session.Firing);
        game.Host.TouchUp(3, fire.X, fire.Y);
        game.Host.TouchUp(1, stick.X + 80, stick.Y);
        game.Frame();
        Assert.False(hud.TouchLayer.Stick.Active);
    }

    [Fact]
    public void BuildingHidesTheLayerAndReleasesTheBoostWhileTheStickMovesTheSpot()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        var hud = game.App.Hud;
        var name = game.Session.Account!.username;
        game.Server!.SetUpPlayer(name, p => p.EquippedAbilityId = "afterburner");
        game.Until(() => game.Session.HasSelf && hud.TouchControlsActive && game.Session.Player?.EquippedAbilityId == "afterburner", "the boost fitted");

        // Held on the orb, the boost runs; a second finger on the held orb is not taken.
        var orbElement = game.Shown().First(e => e.HasClass("t-orb"));
        var orb = Centre(game, orbElement);
        game.Host.TouchDown(1, orb.X, orb.Y);
        game.Frame();
        game.Until(() => Sent(game, Case.BoostIntent) is { Count: > 0 } b && b[^1].BoostIntent.Boosting, "the boost held");
        Assert.False(hud.TouchDown(2, orb.X / game.Panel.Scale, orb.Y / game.Panel.Scale));

        // Opening the build panel hides the layer at once: the held orb lets go and the boost stops.
        hud.OpenBuild(null);
        game.Frame();
        var layer = hud.TouchLayer.Layer!;
        Assert.True(layer.HasClass("t-off"));
        game.Until(() => Sent(game, Case.BoostIntent)[^1].BoostIntent.Boosting == false, "the boost released");
        // Asked of the orb itself: while the server's copy of the release is on its way the layer may fade out of sight.
        Assert.False(orbElement.HasClass("t-press"));
        game.Until(() => layer.Style.Display == Display.None, "the layer out of the layout");

        // With touch the spot starts pinned to the right of the ship; the stick moves it.
        var self = game.Session.Self;
        Assert.True(hud.Building.Pinned);
        Assert.Equal((float)self.X + BuildPanel.TouchOffset(game.Session.Catalogue!.Structures[0]), hud.Building.Spot.X);
        var before = hud.Building.Spot;
        var stick = StickPoint(game);
        game.Host.TouchDown(3, stick.X, stick.Y);
        game.Frame();
        Assert.True(hud.TouchLayer.Stick!.Active);
        game.Host.TouchMove(3, stick.X + 90, stick.Y);
        game.For(TimeSpan.FromSeconds(0.3));
        Assert.True(hud.Building.Spot.X > before.X + 10);
        game.Host.TouchUp(3, stick.X + 90, stick.Y);

        // Closing the panel brings the buttons back at once.
        hud.CloseBuild();
        game.Frame();
        Assert.False(layer.HasClass("t-off"));
        Assert.NotEqual(Display.None, layer.Style.Display);
    }

    [Fact]
    public void ATapThatTheInterfaceTookNeverReachesTheSectorEvenWhenItsButtonGoesAway()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        var hud = game.App.Hud;
        game.Until(() => game.Session.HasSelf && hud.TouchControlsActive && game.Session.Catalogue is not null, "the touch layer");
        game.Click(hud.Identity.Pill!);
        game.Until(() => HudMotion.Shown(hud.Identity.Card), "the identity card");

        // Without motion the card is gone at once, so after the tap nothing of the interface lies under the finger.
        var motion = Halvorn.Client.App.Gfx.Motion;
        Halvorn.Client.App.Gfx.Motion = false;
        try
        {
            var build = game.Shown().OfType<Button>().First(b => b.Q<Label>("k-btn__label")?.Text == "Build");
            // The card's action stands in view without scrolling, however short the screen.
            Assert.Null(build.Closest<ScrollView>());
            var card = hud.Identity.Card!.WorldBound;
            Assert.True(build.WorldBound.Y >= card.Y && build.WorldBound.Bottom <= card.Bottom, $"the button {build.WorldBound} lies outside the card {card}");
            var self = game.Session.Self;
            game.Click(build);
            game.Frame();
            Assert.True(hud.BuildOpen);
            Assert.Equal(((float)self.X + BuildPanel.TouchOffset(game.Session.Catalogue!.Structures[0]), (float)self.Y), (hud.Building.Spot.X, hud.Building.Spot.Y));
            Assert.Empty(Sent(game, Case.MoveIntent));
        }
        finally
        {
            Halvorn.Client.App.Gfx.Motion = motion;
        }
    }

    private static Vector2 Centre(ScreenGame game, Element element) => element.WorldBound.Center * game.Panel.Scale;

    /// <summary>Where the resting stick sits, as a thumb finds it.</summary>
    private static Vector2 StickPoint(ScreenGame game)
    {
        var root = game.App.Hud.Root.WorldBound;
        var inset = TouchControls.Phone.IdleInset;
        return new Vector2(root.X + inset.X, root.Y + root.Height - inset.Y) * game.Panel.Scale;
    }

    private static List<ClientMessage> Sent(ScreenGame game, Case kind) =>
        [.. game.Server!.ReceivedFrom(game.Session.Account!.username).Where(m => m.PayloadCase == kind)];
}
