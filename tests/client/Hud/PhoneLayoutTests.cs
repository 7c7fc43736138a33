/*
 * Plays a whole game at a phone's size and checks what its single notice line says and which
 * panels give way to others. Each test starts its own game, brings about a state through the HUD,
 * the session or the server, waits for it with Until, and steps a frame before reading elements,
 * so that the HUD has caught up. Toasts come first on the line, then a world event's card, then
 * the rotating items. Two tests share a helper that brings a game to the point where an event's
 * card holds the line.
 */
using System.Diagnostics;
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Tests.Screens;
using Halvorn.Client.World;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The phone's notice line and panels: toasts hand over, the line falls back to the pills, building makes room.</summary>
public sealed class PhoneLayoutTests
{
    [Fact]
    public void TwoToastsHandOverAfterTheFirstHadItsTimeAndThenThePillsTakeTheLine()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        var hud = game.App.Hud;
        var phone = hud.Phone;
        game.Until(() => game.Session.HasSelf && hud.Notices.Toasts.Count == 0, "a quiet line");

        hud.ShowNotice("First word", true);
        hud.ShowNotice("Second word", false);
        // Started once both toasts are queued and before the first frame, so the first toast's
        // whole time on the line is measured and a hand-over that comes too early fails below.
        var shown = Stopwatch.StartNew();
        game.Frame();
        Assert.Equal("First word", phone.NoticeText.Text);
        Assert.Equal(Theme.Danger, phone.NoticeText.Style.Color);
        Assert.Equal(Theme.Danger, phone.NoticeDot.Style.BackgroundColor);
        game.Until(() => phone.NoticeText.Text == "Second word", "the hand-over");
        Assert.True(shown.Elapsed >= TimeSpan.FromSeconds(PhoneLayout.ToastHandOverSeconds));
        Assert.Single(hud.Notices.Toasts);
        // Both toasts use the same label, so the error's colour has to be taken off it again: null
        // leaves the text to its style classes, while the dot is given a plain colour outright.
        Assert.Null(phone.NoticeText.Style.Color);
        Assert.Equal(Theme.TextPrimary, phone.NoticeDot.Style.BackgroundColor);

        // Once the toast has gone, the line rotates through what the top bar's pills say.
        game.Until(() => hud.Notices.Toasts.Count == 0, "the toast gone", TimeSpan.FromSeconds(6));
        game.Frame();
        // This also passes when there is nothing to rotate, so the next check ties the two
        // together: the line is hidden exactly when it has no items.
        Assert.All(phone.Items, item => Assert.Contains(hud.Top.PillParts.Values, p => p.Text.Text == item.Text));
        Assert.Equal(phone.Items.Count == 0, phone.Notice!.HasClass("hud-hidden"));
    }

    [Fact]
    public void BuildingHidesTheVitalsChipsAndContextAndDeathClosesTheCards()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        var hud = game.App.Hud;
        game.Until(() => game.Session.HasSelf && game.Session.Catalogue is not null, "in flight");
        game.Frame();
        // Both must be visible to begin with, or finding them hidden after OpenBuild would prove
        // nothing.
        Assert.True(Shown(hud.Phone.Vitals) && Shown(hud.Phone.AmmoRow));

        hud.OpenBuild(null);
        game.Frame();
        Assert.False(Shown(hud.Phone.Vitals) || Shown(hud.Phone.AmmoRow) || Shown(hud.Context.Box));
        hud.CloseBuild();
        game.Frame();
        Assert.True(Shown(hud.Phone.Vitals) && Shown(hud.Phone.AmmoRow) && Shown(hud.Context.Box));

        // The phone card's build button opens the panel and closes the card.
        HudMotion.Present(hud.Identity.Card, true);
        // The card is presented and the panel opened by direct calls, so the check is on what
        // OpenBuild itself does to an open card.
        hud.OpenBuild(null);
        game.Frame();
        Assert.False(HudMotion.Shown(hud.Identity.Card));
        // OpenBuild was given no structure, so the panel has to choose one: the first of the
        // catalogue.
        Assert.Equal(StructureStore.Get(game.Session).Info(hud.Building.TypeId)?.Id, game.Session.Catalogue!.Structures[0].Id);
        hud.CloseBuild();

        HudMotion.Present(hud.Identity.Card, true);
        game.Server!.SetHull(game.Session.Account!.username, 0);
        game.Until(() => !game.Session.SelfAlive, "the ship lost");
        game.Frame();
        Assert.False(Shown(hud.Phone.Vitals) || Shown(hud.Phone.AmmoRow) || HudMotion.Shown(hud.Identity.Card));
    }

    [Fact]
    public void TheLineTellsOfAWorldEventAndTheHubAndTheChatMakeRoomForBuilding()
    {
        // The event's card takes the line; once it has gone, its banner joins the rotation. Neither shows as a card of its own.
        using var game = WithTheEventCardOnTheLine(1560);
        var hud = game.App.Hud;
        var phone = hud.Phone;
        Assert.False(hud.Events.Top!.IsAttached);
        // Waits for a banner as well as for the card's end, because the check below reads
        // Banners[0].
        game.Until(() => hud.Events.ShownCard is null && hud.Events.Banners.Count > 0, "the card gone", TimeSpan.FromSeconds(12));
        game.Frame();
        Assert.Contains(phone.Items, item => item.Text == hud.Events.Banners[0].Name.Text && item.Time == hud.Events.Banners[0].Time.Text);

        // The hub's build tile closes the deck and opens the sheet; opening the chat closes it again.
        game.App.Deck.OpenHub();
        // The tile is found by its English label, which is why the game is started with the locale
        // en.
        game.Click(e => e.HasClass("p-tile") && e.Q<Halvorn.Engine.UI.Label>()?.Text == "Build");
        game.Until(() => hud.BuildOpen && !game.App.Deck.IsOpen, "the building sheet");
        hud.Chat.OpenChat();
        game.Frame();
        Assert.True(hud.ChatOpen);
        Assert.False(hud.BuildOpen);
    }

    [Fact]
    public void OnANarrowPhoneTheEventsHintGivesWayBeforeItsName()
    {
        using var game = WithTheEventCardOnTheLine(1280);
        var phone = game.App.Hud.Phone;
        game.Until(() => phone.NoticeDetail.Text.Length > 0, "the event's hint on the line");
        game.Frame();
        // The pattern accepts exactly one line of text; EllipsisAt is negative when the text fits
        // whole and otherwise says where it is cut. Here the hint must be cut and the name must
        // not.
        Assert.True(phone.NoticeDetail.TextLayout.Lines is [{ EllipsisAt: >= 0 }], $"the hint \"{phone.NoticeDetail.Text}\" fits the line whole");
        Assert.True(phone.NoticeText.TextLayout.Lines is [{ EllipsisAt: < 0 }], "the event's name is cut while its hint still shows");
    }

    /// <summary>
    /// Reads only the element's own display style, so a hidden parent goes unnoticed; a missing
    /// element counts as not shown.
    /// </summary>
    private static bool Shown(Halvorn.Engine.UI.Element? element) =>
        element is not null && element.Style.Display != Halvorn.Engine.UI.Layout.Display.None;

    /// <summary>A phone of the given width whose notice line, once quiet, shows the card of a world event just started.</summary>
    private static ScreenGame WithTheEventCardOnTheLine(int width)
    {
        var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], width, 720);
        // The caller's using takes charge only once the game is returned, so a wait that times out
        // in here must dispose of it first.
        try
        {
            var hud = game.App.Hud;
            game.Until(() => game.Session.HasSelf && game.Session.Catalogue is not null && hud.Notices.Toasts.Count == 0, "a quiet line");
            game.Server!.StartWorldEvent("tide_reach", "raider_hunt");
            game.Until(() => hud.Events.ShownCard is { } card && hud.Phone.NoticeText.Text == card.Title, "the event card on the line");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }
}
