using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Screens;

/// <summary>World events and the anomaly as a pilot meets them: banners, the start and end cards, the portal card and the instance.</summary>
public sealed class WorldEventTests
{
    [Theory]
    [InlineData("-desktop", "en", false)]
    [InlineData("-desktop", "de", false)]
    [InlineData("-tablet", "de", false)]
    // The event starts while a page is open, whose notice layer keeps the notice when the page closes.
    [InlineData("-desktop", "en", true)]
    [InlineData("-tablet", "en", true)]
    public void TheNoticeOfAnEventsStartKeepsOffItsCard(string device, string locale, bool fromAPage)
    {
        string[] switches = device == "-desktop" ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", device];
        using var game = ScreenGame.Playing(switches);
        game.App.SetLocale(locale);
        var hud = game.App.Hud;
        game.Until(() => game.Session.HasSelf && game.Session.Catalogue is not null && hud.Notices.Toasts.Count == 0, "a quiet top bar");
        if (fromAPage)
        {
            game.App.Deck.Open("quests");
            game.For(TimeSpan.FromMilliseconds(200));
        }

        game.Server!.StartWorldEvent("tide_reach", "raider_hunt");
        var started = I18n.T("worldEvent.started", ("name", I18n.T("events.raiderHunt")));
        game.UntilText(started);
        if (fromAPage)
        {
            game.App.Deck.Close();
        }

        game.UntilText(I18n.T("eventDescriptions.raiderHunt"));
        game.For(TimeSpan.FromMilliseconds(400));

        var card = game.Shown().Single(e => e.HasClass("h-ev-card")).WorldBound;
        var notice = game.Shown().Single(e => e.HasClass("h-toast") && e is Halvorn.Engine.UI.Label { } l && l.Text == started).WorldBound;
        Assert.False(notice.Intersects(card), $"the notice {notice} lies over the event's card {card}");
        Assert.True(notice.Bottom <= game.App.Hud.Root.WorldBound.Bottom, $"the notice {notice} left the screen");
    }

    [Fact]
    public void AHuntCountsDownAndEndsWithItsRewardWhileAConvoyNamesItsDestination()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var server = game.Server!;

        server.StartWorldEvent("tide_reach", "raider_hunt");
        game.UntilText(I18n.T("eventDescriptions.raiderHunt"));
        Assert.True(game.HasText(I18n.T("ui.events.hint.hunt")));
        game.UntilText(I18n.T("worldEvent.progress", ("remaining", 12), ("total", 12)));
        var banner = Assert.Single(game.App.Hud.Events.Banners);
        Assert.True(Ui.IsShown(banner.Track));

        server.SetWorldEventCount("tide_reach", 5);
        game.UntilText(I18n.T("worldEvent.progress", ("remaining", 5), ("total", 12)));

        // The time left counts down with the server's clock, second by second, while nothing else of the event changes.
        var left = Assert.Single(game.App.Hud.Events.Banners).Time.Text;
        game.Until(() => Assert.Single(game.App.Hud.Events.Banners).Time.Text != left, "the time left counting down");

        // The count reaching 0 ends the hunt; the reward that follows the end message lands on the end card.
        server.SetWorldEventCount("tide_reach", 0);
        game.UntilText(I18n.T("worldEvent.ended", ("name", I18n.T("events.raiderHunt"))));
        game.UntilText(I18n.T("log.worldEventReward", ("money", I18n.Number(1500)), ("xp", I18n.Number(800))));
        game.Until(() => game.App.Hud.Events.Banners.Count == 0, "the banner gone");

        // A convoy counts but shows no count: it says where it heads instead.
        server.StartWorldEvent("tide_reach", "freighter_convoy");
        game.UntilText(I18n.T("worldEvent.destination", ("name", I18n.T("sectors.lumenDrift"))));
        Assert.False(Ui.IsShown(Assert.Single(game.App.Hud.Events.Banners).Track));

        // Called off: the end card says so.
        server.EndWorldEvent("tide_reach", success: false);
        game.UntilText(I18n.T("log.worldEventAborted"));
    }

    [Fact]
    public void OnAFirstSignInTheStartCardAndTheTutorialCardStackWithoutHidingEachOther()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.UntilText("Take the helm");
        var tutorial = game.Shown().Single(e => e.HasClass("ob-card"));
        var resting = tutorial.WorldBound.Y;

        game.Server!.StartWorldEvent("tide_reach", "raider_hunt");
        game.UntilText(I18n.T("eventDescriptions.raiderHunt"));
        game.For(TimeSpan.FromSeconds(0.5));
        var column = game.App.Hud.Top.Box;
        Assert.True(column.WorldBound.Bottom > resting, "the event card reaches down past where the tutorial rests");
        Assert.True(tutorial.WorldBound.Y >= column.WorldBound.Bottom, "the tutorial card sits below the event card");
        Assert.True(game.HasText("Take the helm"));

        // Once the card has gone the tutorial goes back up to its own place.
        game.Until(() => !game.App.Hud.Events.CardShown, "the start card gone", TimeSpan.FromSeconds(10));
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.Equal(resting, tutorial.WorldBound.Y);
    }

    [Fact]
    public void TheAnomalyRefusesThenRetriesWhileStartingAndOpensItsInstance()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var server = game.Server!;
        var name = game.Session.Account!.username;
        server.SetAnomaly(startSeconds: 1, full: true);
        server.PlaceShip(name, 2500, 900);
        game.Until(() => game.App.Hud.CurrentPortalId == "rift_gate", "the ship at the rift gate");
        game.UntilText(I18n.T("sectors.riftGate"));
        game.UntilText(I18n.T("ui.events.portal.solo"));

        // Below the anomaly's level the card learns the level it needs.
        game.Press(Key.F);
        game.UntilText(I18n.T("portal.minLevel", ("level", 3)));

        // A group too small for the anomaly: the refusal carries the size it needs.
        server.AnswerNext(Tarnell.V1.ClientMessage.PayloadOneofCase.EnterPortal,
            new Tarnell.V1.ServerMessage { EnterPortalResult = new() { Reason = "anomaly_group_too_small", RequiredLevel = 4 } });
        game.Press(Key.F);
        game.UntilText(I18n.T("portal.anomalyGroupTooSmall", ("size", 4)));

        server.SetUpPlayer(name, p => p.Level = 5);
        game.Until(() => game.Session.Player?.Level == 5, "the new level");
        game.Press(Key.F);
        game.UntilText(I18n.T("closeReason.sector_full"));

        // Starting: the card counts down to the next try, which the display makes by itself and which gets in.
        server.SetAnomaly(startSeconds: 1);
        game.Press(Key.F);
        game.UntilText(I18n.T("portal.anomalyOpening") + "  ·  " + I18n.T("ui.events.portal.retryIn", ("seconds", 6)));
        Assert.Equal(1, game.App.Hud.Events.Retry.Count);
        game.Until(() => game.Session.Welcome?.InstanceClosesAtUnixMs > 0, "the instance", TimeSpan.FromSeconds(20));
        game.UntilText(I18n.T("hudModule.instanceWithName", ("name", I18n.T("sectors.riftAnomaly"))));
        game.UntilText(I18n.T("ui.events.instance.objectiveNamed", ("name", I18n.T("npcs.riftWarden"))));
        Assert.False(game.App.Hud.Events.Retry.Scheduled);

        // The way back shows its own card and leads home, where the chat notes the change of sector.
        server.PlaceShip(name, 700, 700);
        game.UntilText(I18n.T("ui.events.portal.returnNote"));
        Assert.False(game.HasText(I18n.T("ui.events.portal.solo")));
        game.Press(Key.F);
        game.Until(() => game.Session.Welcome?.SectorId == "tide_reach", "home again");
        game.App.Hud.Chat.OpenChat(Tarnell.V1.ChatChannel.Sector);
        game.UntilText(I18n.T("ui.chat.sectorChanged", ("sector", I18n.T("sectors.tideReach"))));
    }
}
