using Halvorn.Engine.UI;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>Notices that arrive while a page is open stand where they hide none of the page's controls.</summary>
public sealed class DeckNoticeTests
{
    [Theory]
    [InlineData("-phone")]
    [InlineData("-tablet")]
    [InlineData("-desktop")]
    public void ANoticeOverAnyOpenPageCoversNoneOfItsControls(string device)
    {
        string[] switches = device == "-desktop" ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", device];
        using var game = ScreenGame.Playing(switches);
        // Docked, so that the station's page opens too.
        game.Server!.PlaceShip(game.Username, 1500, 1500);
        game.Until(() => game.Session.Player is { AtStation: true }, "docking");
        var faults = new List<string>();
        foreach (var page in game.App.Deck.Pages)
        {
            game.App.Deck.Open(page.Id);
            game.For(TimeSpan.FromMilliseconds(200));
            game.Session.Notify("Event started: Pirate Hunt");
            game.For(TimeSpan.FromMilliseconds(300));
            var covered = CoveredControls(game, game.App.Deck.Root);
            if (covered.Length > 0)
            {
                faults.Add($"{page.Id}: {covered}");
            }

            // The notice goes before the next page opens, so that each page is judged by its own.
            game.Advance(TimeSpan.FromSeconds(4));
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Theory]
    [InlineData("-phone")]
    [InlineData("-desktop")]
    public void ANoticeDuringATradeCoversNoneOfItsButtons(string device)
    {
        string[] switches = device == "-desktop" ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", device];
        using var game = ScreenGame.Playing(switches);
        game.Server!.Push(game.Username, new ServerMessage
        {
            TradeState = new TradeState
            {
                SessionId = 7, Status = TradeStatus.Open, InitiatorName = "Zed", PartnerName = "me",
                InitiatorOffer = new TradeOffer { Money = 250 },
            },
        });
        game.Until(() => game.App.Trade.IsOpen, "the pushed trade");
        game.Session.Notify("The offer changed.", true);
        game.For(TimeSpan.FromMilliseconds(300));

        AssertCoversNoControl(game, game.App.Trade.Root);
    }

    private const string Long = "An elite pirate captain is roaming the sector, and the patrols ask every pilot to keep clear";

    [Theory]
    // The shop shares its header row between the category tabs and the balances: the notice takes the free stretch.
    [InlineData("shop", "en", 1600, 900)]
    [InlineData("shop", "de", 1600, 900)]
    [InlineData("shop", "de", 1280, 720)]
    // A page whose header holds its title and the balances keeps the notice in the middle of the top band.
    [InlineData("quests", "en", 1600, 900)]
    public void ANoticeOverAnOpenPageCoversNoneOfItsHeaderRow(string page, string locale, int width, int height)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], width, height);
        game.App.SetLocale(locale);
        game.App.Deck.Open(page);
        game.For(TimeSpan.FromMilliseconds(300));
        game.App.Hud.ShowNotice(Long, false);
        game.App.Hud.ShowNotice("Collected.", true);
        game.For(TimeSpan.FromMilliseconds(300));

        var notes = game.App.Hud.Notices.DeckLayer.Query<Element>().Where(e => e.HasClass("h-toast")).Select(e => e.WorldBound).ToList();
        Assert.Equal(2, notes.Count);
        var root = game.App.Deck.Pages.Single(p => p.Id == page).Root;
        var head = root.Query<Element>().First(e => e.HasClass("d-head"));
        var parts = head.Query<Element>().Where(e => e.IsShownInHierarchy && (e is Label { Text.Length: > 0 } || e.HasClass("d-balance"))).ToList();
        Assert.NotEmpty(parts);
        foreach (var note in notes)
        {
            Assert.All(parts, p => Assert.False(note.Intersects(p.WorldBound), $"the notice {note} covers {p.GetType().Name} {p.WorldBound}"));
        }

        // The row has room, so the first notice stays in the band of the header row rather than over the content.
        var row = head.WorldBound;
        Assert.True(notes[0].Y < row.Bottom && notes[0].Bottom > row.Y, $"the notice {notes[0]} left the header row {row}");
    }

    [Theory]
    // The group page's invite button stands just under its header row, where a stack of three would reach; the page
    // has not been scrolled, so its list's controls count too.
    [InlineData("group", "en", false)]
    [InlineData("group", "de", false)]
    // With an invitation waiting, its buttons stand just under the invite card, where the stack goes when the band is full.
    [InlineData("group", "de", true)]
    [InlineData("shop", "de", false)]
    public void AStackOfThreeNoticesOverAnOpenPageCoversNoneOfItsControls(string page, string locale, bool invited)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], options: invited ? new StandInOptions { ScriptedPilots = true } : null);
        game.App.SetLocale(locale);
        if (invited)
        {
            game.Until(() => game.Session.Group is { PendingInvites.Count: > 0 }, "an invitation to a group");
        }

        game.App.Deck.Open(page);
        game.For(TimeSpan.FromMilliseconds(300));
        // The widest comes last, at the stack's foot.
        game.App.Hud.ShowNotice("Collected.", false);
        game.App.Hud.ShowNotice("Out of range.", true);
        game.App.Hud.ShowNotice(Long, false);
        game.For(TimeSpan.FromMilliseconds(300));

        var notes = game.Shown().Where(e => e.HasClass("h-toast")).Select(e => e.WorldBound).ToList();
        Assert.Equal(3, notes.Count);
        var surface = game.App.Deck.Root;
        var covered = game.Shown().OfType<Button>()
            .Where(b => IsWithin(b, surface) && notes.Any(n => n.Intersects(b.WorldBound)))
            .Select(b => $"'{b.Text}' {b.WorldBound}").ToList();
        Assert.True(covered.Count == 0, $"the notices {string.Join(", ", notes)} cover {string.Join(", ", covered)}");
        Assert.All(notes, n => Assert.True(n.Bottom <= surface.WorldBound.Bottom, $"the notice {n} left the screen"));
    }

    /// <summary>
    /// The station's page on a touch screen scrolls its tab strip with its cards, which can bring it just where notices
    /// over a page stand, above its foot: a stack of long ones moves up clear of it and of every other control in view,
    /// and where no place is free for three of them at full length, they take a line each.
    /// </summary>
    [Theory]
    [InlineData("-phone", "de", 1560, 720, false)]
    [InlineData("-phone", "en", 1600, 900, false)]
    [InlineData("-phone", "en", 1560, 720, true)]
    [InlineData("-tablet", "de", 1600, 900, true)]
    public void NoticesOverATouchPageKeepClearOfTheControlsThatScrollWithIt(string device, string locale, int width, int height, bool three)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device], width, height);
        game.App.SetLocale(locale);
        game.Server!.PlaceShip(game.Username, 1500, 1500);
        game.Until(() => game.Session.Player is { AtStation: true }, "docking");
        game.App.Deck.Open("base");
        game.For(TimeSpan.FromMilliseconds(400));
        var longer = string.Join(" ", Enumerable.Repeat(Long, 3));
        game.App.Hud.ShowNotice(longer, false);
        game.App.Hud.ShowNotice("Collected.", true);
        if (three)
        {
            game.App.Hud.ShowNotice(longer, true);
        }

        game.For(TimeSpan.FromMilliseconds(400));

        var layer = game.App.Hud.Notices.DeckLayer;
        var notes = game.Shown().Where(e => e.HasClass("h-toast") && IsWithin(e, layer)).Select(e => e.WorldBound).ToList();
        Assert.Equal(three ? 3 : 2, notes.Count);
        var surface = game.App.Deck.Root;
        var covered = game.Shown()
            .Where(e => IsWithin(e, surface) && e is Button or TextField)
            .Select(e => (e, Seen: Visible(e)))
            .Where(x => x.Seen is { } seen && notes.Any(n => n.Intersects(seen)))
            .Select(x => $"'{(x.e as Button)?.Text}' {x.Seen}").ToList();
        Assert.True(covered.Count == 0, $"the notices {string.Join(", ", notes)} cover {string.Join(", ", covered.Take(6))}");
        Assert.All(notes, n => Assert.True(n.Y >= surface.WorldBound.Y && n.Bottom <= surface.WorldBound.Bottom, $"the notice {n} left the screen"));
    }

    [Theory]
    [InlineData("hub", "en")]
    [InlineData("hub", "de")]
    // A pilot's name from the server may run far past a name's length; the header still leaves the notice a stretch.
    [InlineData("hub", "de", 230)]
    [InlineData("hub", "en", 230, 1560, 720)]
    [InlineData("chat", "en")]
    [InlineData("chat", "de")]
    [InlineData("build", "en")]
    // The map's sheet rises over the lower part of the page, where notices over a page go.
    [InlineData("map", "de")]
    public void NoticesOverThePhonesHubOrSheetCoverNoneOfItsControlsOrLines(string cover, string locale, int nameLength = 0, int width = 1600, int height = 900)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], width, height,
            account: nameLength > 0 ? a => a.DisplayName = string.Concat(Enumerable.Repeat("Mara Voss of the Outer Reach ", nameLength / 29 + 1))[..nameLength] : null);
        game.App.SetLocale(locale);
        var hud = game.App.Hud;
        Element surface;
        switch (cover)
        {
            case "hub":
                game.App.Deck.OpenHub();
                surface = game.App.Deck.Root;
                break;
            case "chat":
                // Enough lines that the log is full down to its foot.
                for (var i = 0; i < 40; i++)
                {
                    game.Server!.Push(game.Username, new ServerMessage
                    {
                        ChatMessage = new ChatMessage
                        {
                            MessageId = 900 + i, Channel = ChatChannel.Sector, Body = "Line " + i + " of the log, long enough to take a good part of the row",
                            Sender = new PlayerIdentity { Name = "Talker" }, SentAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                        },
                    });
                }

                hud.Chat.OpenChat(ChatChannel.Sector);
                surface = game.Shown().First(e => e.HasClass("h-chat"));
                break;
            case "map":
                game.App.Deck.Open("map");
                game.For(TimeSpan.FromMilliseconds(300));
                game.App.Deck.Pages.OfType<Halvorn.Client.Map.MapPage>().Single().ShowSheet(true);
                surface = game.App.Deck.Root;
                break;
            default:
                hud.OpenBuild(null);
                surface = hud.Root;
                game.For(TimeSpan.FromMilliseconds(400));
                Assert.True(hud.BuildOpen);
                break;
        }

        game.For(TimeSpan.FromMilliseconds(400));
        // Two that would take three lines each, and a third: the most that show at once.
        var longer = string.Join(" ", Enumerable.Repeat(Long, 3));
        hud.ShowNotice(longer, false);
        hud.ShowNotice(longer, true);
        hud.ShowNotice("Collected.", false);
        game.For(TimeSpan.FromMilliseconds(400));

        var layer = hud.Notices.DeckLayer;
        var notes = game.Shown().Where(e => e.HasClass("h-toast") && IsWithin(e, layer)).Select(e => e.WorldBound).ToList();
        // Beside the hub or the chat's sheet they stand in for the hidden notice line, one at a time; over the building's
        // sheet that line stays in view and shows them.
        Assert.Equal(cover == "build" ? 0 : 1, notes.Count);
        if (cover == "build")
        {
            Assert.Contains(game.Shown().OfType<Label>(), l => l.HasClass("p-notice__text") && l.Text.StartsWith("An elite pirate", StringComparison.Ordinal));
        }

        // Over the map the notice stands on the picture, whose place names it may hide for its moment, as over a page without its sheet.
        var picture = cover == "map" ? game.App.Deck.Pages.OfType<Halvorn.Client.Map.MapPage>().Single().View : null;
        var covered = game.Shown()
            .Where(e => IsWithin(e, surface) && !IsWithin(e, layer) && (e is Button || e is TextField || e is Label { Text.Length: > 0 }))
            .Where(e => picture is null || !IsWithin(e, picture))
            .Select(e => (e, Seen: Visible(e)))
            .Where(x => x.Seen is { } seen && notes.Any(n => n.Intersects(seen)))
            .Select(x => $"{x.e.GetType().Name} '{(x.e as Label)?.Text ?? (x.e as Button)?.Text}' {x.Seen}").ToList();
        Assert.True(covered.Count == 0, $"the notices {string.Join(", ", notes)} cover {string.Join(", ", covered.Take(6))}");
        Assert.All(notes, n => Assert.True(n.Y >= surface.WorldBound.Y && n.Bottom <= surface.WorldBound.Bottom, $"the notice {n} left the screen"));

        // Once they are gone, the chat's sheet has its foot back.
        game.For(TimeSpan.FromSeconds(5));
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("h-toast") && IsWithin(e, layer));
        if (cover == "chat")
        {
            Assert.Null(game.Shown().First(e => e.HasClass("h-chat")).Style.PaddingBottom);
        }
    }

    /// <summary>
    /// A notice that stands while the player goes from the phone's hub to a page, or back: it moves to the place of what
    /// is now open, rather than staying where the last one left room (at a page's foot it would lie over the hub's tiles).
    /// </summary>
    [Theory]
    [InlineData("quests", "hub")]
    [InlineData("hub", "quests")]
    public void ANoticeOnThePhoneMovesWithThePlayerBetweenTheHubAndAPage(string from, string to)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"]);
        void Go(string where)
        {
            if (where == "hub")
            {
                game.App.Deck.OpenHub();
            }
            else
            {
                game.App.Deck.Open(where);
            }

            game.For(TimeSpan.FromMilliseconds(300));
        }

        Go(from);
        game.App.Hud.ShowNotice(Long, false);
        game.For(TimeSpan.FromMilliseconds(300));
        Go(to);
        Assert.Equal(to == "hub", game.App.Deck.HubOpen);

        var notes = game.Shown().Where(e => e.HasClass("h-toast")).Select(e => e.WorldBound).ToList();
        Assert.Single(notes);
        var surface = game.App.Deck.Root;
        var covered = game.Shown()
            .Where(e => IsWithin(e, surface) && (e is Button || e is TextField || e is Label { Text.Length: > 0 }))
            // As over any page, the rows of a page's scrolling list pass under a notice and scroll on; the hub's stay.
            .Where(e => to == "hub" || !InVerticalList(e))
            .Select(e => (e, Seen: Visible(e)))
            .Where(x => x.Seen is { } seen && seen.Intersects(notes[0]))
            .Select(x => $"{x.e.GetType().Name} '{(x.e as Label)?.Text ?? (x.e as Button)?.Text}' {x.Seen}").ToList();
        Assert.True(covered.Count == 0, $"the notice {notes[0]} covers {string.Join(", ", covered.Take(6))}");
    }

    /// <summary>The part of an element that shows through the scrolling lists that hold it; none when it is scrolled away.</summary>
    private static Rect? Visible(Element e)
    {
        var seen = e.WorldBound;
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p is ScrollView)
            {
                var view = p.WorldBound;
                var x = MathF.Max(seen.X, view.X);
                var y = MathF.Max(seen.Y, view.Y);
                var right = MathF.Min(seen.Right, view.Right);
                var bottom = MathF.Min(seen.Bottom, view.Bottom);
                if (right <= x || bottom <= y)
                {
                    return null;
                }

                seen = new Rect(x, y, right - x, bottom - y);
            }
        }

        return seen;
    }

    private static void AssertCoversNoControl(ScreenGame game, Element surface)
    {
        var covered = CoveredControls(game, surface);
        Assert.True(covered.Length == 0, covered);
    }

    /// <summary>The buttons on the surface that the one notice on show covers, in words; empty when none.</summary>
    private static string CoveredControls(ScreenGame game, Element surface)
    {
        var toast = game.Shown().Single(e => e.HasClass("h-toast")).WorldBound;
        // The rows of a scrolling list pass under a notice for a moment and scroll on; the page's fixed controls must stay clear.
        var covered = game.Shown().OfType<Button>()
            .Where(b => IsWithin(b, surface) && !InVerticalList(b) && b.WorldBound.Intersects(toast))
            .Select(b => $"'{b.Text}' {b.WorldBound}").ToList();
        return covered.Count == 0 ? string.Empty : $"the notice {toast} covers {string.Join(", ", covered)}";
    }

    private static bool InVerticalList(Element e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p is ScrollView { Mode: ScrollMode.Vertical })
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsWithin(Element e, Element root)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }
}
