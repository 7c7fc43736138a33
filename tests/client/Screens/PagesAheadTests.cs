using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Progress;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>Pages readied ahead while the pilot flies: out of sight until opened, and then showing what holds at that moment.</summary>
public sealed class PagesAheadTests
{
    private static IEnumerable<Label> Labels(Element root) =>
        root.Children.SelectMany(child => child is Label label ? [label, .. Labels(child)] : Labels(child));

    private static bool Within(Element? element, Element root)
    {
        for (var e = element; e is not null; e = e.Parent)
        {
            if (ReferenceEquals(e, root))
            {
                return true;
            }
        }

        return false;
    }

    private static bool LaidOut(IDeckPage page) => page.Root.Layout.Width > 0 && page.Root.Layout.Height > 0;

    /// <summary>Flies until every page has been built and laid out ahead, checking each frame that none of it can be seen or clicked.</summary>
    private static void ReadyAhead(ScreenGame game)
    {
        var deck = game.App.Deck;
        var probes = new[] { new Vector2(800, 450), new Vector2(300, 200), new Vector2(1300, 700) };
        game.Until(() =>
        {
            Assert.False(deck.IsOpen);
            Assert.DoesNotContain(game.Shown(), e => Within(e, deck.Root));
            Assert.All(probes, p => Assert.False(Within(game.Panel.Pick(p / game.Panel.Scale), deck.Root)));
            return deck.Pages.All(p => !p.Available || (deck.IsBuilt(p) && LaidOut(p)));
        }, "every page laid out ahead");
    }

    /// <summary>The map's marks as the server sends them, numbered from <paramref name="first"/>.</summary>
    private static ServerMessage Marks(string sector, int first, int count)
    {
        var update = new MapMarkersUpdate();
        for (var i = first; i < first + count; i++)
        {
            update.Markers.Add(new MapMarker { Id = "m" + i, SectorId = sector, Name = "Mark " + i, X = 100 * (i % 7), Y = 50 * (i % 5) });
        }

        return new ServerMessage { MapMarkersUpdate = update };
    }

    /// <summary>The page's tree as a player would tell it apart: each element's kind, classes, text and whether it takes input.</summary>
    private static List<string> Tree(Element root)
    {
        var lines = new List<string>();
        void Walk(Element e, int depth)
        {
            lines.Add($"{new string(' ', depth)}{e.GetType().Name} [{string.Join(' ', e.ClassList)}] {(e as Label)?.Text} {(e.EnabledSelf ? "" : "off")}");
            foreach (var child in e.Children)
            {
                Walk(child, depth + 1);
            }
        }

        Walk(root, 0);
        return lines;
    }

    /// <summary>Friends, a request each way and a blocked name, as the server sends them.</summary>
    private static ServerMessage Friendships(params string[] friends)
    {
        var state = new FriendState();
        for (var i = 0; i < friends.Length; i++)
        {
            state.Friends.Add(new FriendInfo { DisplayName = friends[i], Online = i % 2 == 0, LastActiveUnixMs = 1_700_000_000_000 + i });
        }

        state.IncomingRequests.Add(new FriendNameEntry { DisplayName = "Tovan Reil" });
        state.OutgoingRequests.Add(new FriendNameEntry { DisplayName = "Sella Quint" });
        state.Blocked.Add(new FriendNameEntry { DisplayName = "Grell Vox" });
        return new ServerMessage { FriendState = state };
    }

    /// <summary>Flies until the deck begins to build the page ahead, and tells the page.</summary>
    private static IDeckPage UntilBuildingAhead(ScreenGame game, string id)
    {
        var deck = game.App.Deck;
        game.Until(() => deck.BuildingAhead?.Id == id, id + " being built ahead");
        return deck.BuildingAhead!;
    }

    /// <summary>
    /// Pages whose build runs parts cut into steps of their own, and a text the last step of each part makes: a part
    /// whose steps are never run is missing from the page built ahead and from the one built at once alike.
    /// </summary>
    private static readonly Dictionary<string, string[]> lastOfEachPart = new()
    {
        ["shop-desktop"] = ["shop.statDroneSlots"],
        ["structures-desktop"] = ["ui.struct.fact.upkeep"],
        ["map-desktop"] = ["ui.prices.markers.buy"],
        ["achievements-desktop"] = ["achievement.reward"],
        ["achievements-phone"] = ["achievement.reward"],
    };

    [Theory]
    [InlineData("shop", "-desktop")]
    [InlineData("shop", "-phone")]
    [InlineData("quests", "-desktop")]
    [InlineData("leaderboard", "-desktop")]
    [InlineData("leaderboard", "-phone")]
    [InlineData("achievements", "-desktop")]
    [InlineData("achievements", "-phone")]
    [InlineData("structures", "-desktop")]
    [InlineData("ship", "-desktop")]
    [InlineData("ship", "-phone")]
    [InlineData("faction", "-desktop")]
    [InlineData("faction", "-phone")]
    [InlineData("clan", "-desktop")]
    [InlineData("clan", "-phone")]
    [InlineData("friends", "-desktop")]
    [InlineData("friends", "-phone")]
    [InlineData("group", "-desktop")]
    [InlineData("group", "-phone")]
    [InlineData("options", "-desktop")]
    [InlineData("options", "-phone")]
    [InlineData("map", "-desktop")]
    [InlineData("map", "-phone")]
    [InlineData("talents", "-desktop")]
    [InlineData("talents", "-phone")]
    [InlineData("season", "-desktop")]
    [InlineData("season", "-phone")]
    public void A_page_built_ahead_in_steps_over_several_frames_ends_as_the_same_page_built_at_once(string id, string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        if (id == "friends")
        {
            // A new pilot has no friends: a few give the page its rows to build step by step.
            game.Session.Receive(Friendships("Ida Korr", "Maren Vale", "Oskar Lind", "Pia Tesk", "Runa Hale"));
        }

        var page = UntilBuildingAhead(game, id);
        var frames = 1;
        var grew = 0;
        var size = page.Root.Query<Element>().Count;
        while (game.App.Deck.BuildingAhead == page)
        {
            game.Frame();
            frames++;
            var now = page.Root.Query<Element>().Count;
            grew += now > size ? 1 : 0;
            size = now;
        }

        var ahead = Tree(page.Root);
        if (lastOfEachPart.TryGetValue(id + device, out var keys))
        {
            var texts = Labels(page.Root).Select(l => l.Text).ToList();
            Assert.All(keys, key => Assert.Contains(I18n.T(key), texts));
        }

        if (id is "map" or "talents")
        {
            // These keep what stands when nothing it shows changed: in another language for a moment, they are built anew.
            Halvorn.Client.App.I18n.SetLocale("de");
            page.Refresh();
            Halvorn.Client.App.I18n.SetLocale("en");
        }

        page.Refresh();

        Assert.True(grew >= 2, $"{id} grew in {grew} of {frames} frames");
        Assert.Equal(Tree(page.Root), ahead);
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void A_page_opened_while_its_build_ahead_is_half_done_shows_whole_and_the_build_ahead_adds_nothing_more(string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        var page = UntilBuildingAhead(game, "shop");
        game.Frame();
        Assert.Same(page, game.App.Deck.BuildingAhead);

        game.App.OpenPage("shop");
        game.Frame();
        var opened = Tree(page.Root);
        for (var i = 0; i < 10; i++)
        {
            game.Frame();
        }

        Assert.Null(game.App.Deck.BuildingAhead);
        Assert.Equal(opened, Tree(page.Root));
        page.Refresh();
        Assert.Equal(Tree(page.Root), opened);
    }

    [Fact]
    public void A_page_whose_build_ahead_another_opening_cut_short_is_built_ahead_again_once_the_deck_closes()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var deck = game.App.Deck;
        var page = UntilBuildingAhead(game, "shop");
        game.Frame();
        Assert.Same(page, deck.BuildingAhead);
        Assert.False(deck.IsBuilt(page));

        game.App.OpenPage("options");
        game.Frame();
        deck.Close();
        game.Until(() => deck.IsBuilt(page) && deck.BuildingAhead != page, "the shop built ahead again");

        var ahead = Tree(page.Root);
        page.Refresh();
        Assert.Equal(Tree(page.Root), ahead);
    }

    [Theory]
    [InlineData("friends", "-desktop")]
    [InlineData("clan", "-desktop")]
    [InlineData("clan", "-phone")]
    [InlineData("group", "-desktop")]
    [InlineData("group", "-phone")]
    public void A_social_page_whose_build_ahead_ended_in_its_form_is_laid_out_whole_next_and_keeps_that_form_with_focus_and_text(string id, string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        game.Until(() => game.Session is { Friends: not null, Clan: not null, Group: not null }, "the social state");
        var page = game.App.Deck.Pages.First(p => p.Id == id);
        using (var ahead = page.BuildAhead()!)
        {
            // Only the form's first part: another build begins before the next step.
            Assert.True(ahead.MoveNext());
        }

        page.Refresh();
        var fields = page.Root.Query<KInput>().ToList();
        Assert.NotEmpty(fields);
        Assert.All(fields, f => Assert.True(Within(f, page.Root), "a field outside the page"));

        game.App.OpenPage(id);
        game.Frame();
        Assert.Equal(fields, page.Root.Query<KInput>().ToList());
        var field = fields[0];
        field.Field.Focus();
        field.Value = "Maren Vale";
        game.Frame();
        Assert.True(Within(game.Panel.FocusedElement, field), "the field not focused");

        // The social state arrives again while the player types: the page refreshes, its form stays.
        game.Session.Receive(Friendships("Ida Korr"));
        game.Session.Receive(new ServerMessage { ClanState = game.Session.Clan?.Clone() ?? new ClanState() });
        game.Session.Receive(new ServerMessage { GroupState = game.Session.Group?.Clone() ?? new GroupState() });
        game.Frame();
        game.Frame();

        Assert.Equal(fields, page.Root.Query<KInput>().ToList());
        Assert.Equal("Maren Vale", field.Value);
        Assert.True(Within(game.Panel.FocusedElement, field), "the refresh took the focus from the field");
    }

    [Theory]
    [InlineData("friends", "-desktop")]
    [InlineData("clan", "-desktop")]
    [InlineData("clan", "-phone")]
    [InlineData("group", "-phone")]
    public void A_social_form_whose_build_ahead_saw_the_language_change_is_laid_out_again_in_the_new_one(string id, string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        game.Until(() => game.Session is { Friends: not null, Clan: not null, Group: not null }, "the social state");
        var page = game.App.Deck.Pages.First(p => p.Id == id);
        List<Label> english;
        try
        {
            using (var ahead = page.BuildAhead()!)
            {
                // Steps until the form holds its first texts; the language changes then (signed out, on the sign-in
                // screen) and the form is finished in the new one.
                while (ahead.MoveNext() && !Labels(page.Root).Any(l => l.Text.Length > 0))
                {
                }

                english = [.. Labels(page.Root).Where(l => l.Text.Length > 0)];
                Assert.NotEmpty(english);
                I18n.SetLocale("de");
                while (ahead.MoveNext())
                {
                }
            }

            page.Refresh();
            var shown = Labels(page.Root).ToList();
            Assert.DoesNotContain(shown, english.Contains);
            Assert.Contains(shown, l => l.Text == I18n.T(id switch { "friends" => "friends.addTitle", "clan" => "clan.createTitle", _ => "group.inviteTitle" }));
        }
        finally
        {
            I18n.SetLocale("en");
        }
    }

    [Theory]
    [InlineData("friends", "-desktop")]
    [InlineData("friends", "-phone")]
    public void A_page_whose_data_changes_while_it_is_built_ahead_is_built_again_from_the_new_state(string id, string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device], account: a => a.Player.Money = 12_345);
        var errors = new List<string>();
        game.Host.Log.Logged += e =>
        {
            if (e.Kind is LogKind.Error or LogKind.Exception)
            {
                errors.Add(e.Message);
            }
        };
        game.Until(() => game.Session.Friends is not null, "the server's friend state");
        game.Session.Receive(Friendships([.. Enumerable.Range(1, 40).Select(i => $"Pilot {i:00}")]));
        var page = UntilBuildingAhead(game, id);

        // Once the rows of forty friends have begun, the friends change: two, with a request each way. On a phone the
        // requests and the friends are tabs of their own, both built.
        game.Until(() => Labels(page.Root).Any(l => l.Text == "Pilot 01"), "the first friend's row");
        Assert.Same(page, game.App.Deck.BuildingAhead);
        game.Session.Receive(Friendships("Ida Korr", "Maren Vale"));
        (string[] shown, string gone) = (["Ida Korr", "Tovan Reil"], "Pilot 01");

        game.Until(() => game.App.Deck.BuildingAhead != page, "the " + id + " built ahead");

        var texts = Labels(page.Root).Select(l => l.Text).ToList();
        Assert.All(shown, text => Assert.Contains(text, texts));
        Assert.DoesNotContain(gone, texts);
        var ahead = Tree(page.Root);
        page.Refresh();
        Assert.Equal(Tree(page.Root), ahead);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("shop", 1)]
    [InlineData("shop", 4)]
    [InlineData("shop", 10)]
    [InlineData("clan", 1)]
    [InlineData("friends", 1)]
    [InlineData("group", 2)]
    public void A_page_built_ahead_while_its_data_keeps_arriving_is_still_readied_and_the_next_page_after_it(string id, int everyFrames)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var deck = game.App.Deck;
        game.Session.Receive(Friendships("Ida Korr", "Maren Vale", "Oskar Lind"));
        var page = UntilBuildingAhead(game, id);

        // As in a fight, where the server sends the player's state several times a second, or while friends come and go
        // and the social states follow each other; each one starts the page's build again.
        var frames = 0;
        game.Until(() =>
        {
            if (++frames % everyFrames == 0)
            {
                game.Session.Receive(id switch
                {
                    "clan" => new ServerMessage { ClanState = game.Session.Clan!.Clone() },
                    "friends" => Friendships("Ida Korr", "Maren Vale", "Oskar Lind"),
                    "group" => new ServerMessage { GroupState = game.Session.Group!.Clone() },
                    _ => new ServerMessage { PlayerState = game.Session.Player!.Clone() },
                });
            }

            return deck.BuildingAhead is { } next && next != page;
        }, "the page after the " + id + " built ahead");

        var ahead = Tree(page.Root);
        page.Refresh();
        Assert.Equal(Tree(page.Root), ahead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_already_heavy_before_the_decks_turn_readies_nothing_and_readying_goes_on_after_a_few_such_frames_in_a_row(bool amongFramesWithoutTime)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var deck = game.App.Deck;
        var page = UntilBuildingAhead(game, "shop");
        var now = game.Host.Time.UnscaledTimeAsDouble;
        var size = page.Root.Query<Element>().Count;

        // Frames in which the session's messages had allocated 40 KB before the deck's turn, one after another.
        const long heavy = 40 * 1024;
        var steps = new List<ReadyStep>();
        for (var frame = 0; frame < 20 && !steps.Contains(ReadyStep.Build); frame++)
        {
            deck.PrepareAhead(now, spare: true, heavy);
            steps.Add(deck.LastReadied.Step);

            // A frame with no time to spare between them readies nothing, and does not start the count of heavy frames over.
            if (amongFramesWithoutTime)
            {
                deck.PrepareAhead(now, spare: false, heavy);
                Assert.Equal(ReadyStep.None, deck.LastReadied.Step);
            }
        }

        Assert.All(steps.Take(8), step => Assert.Equal(ReadyStep.None, step));
        Assert.Contains(ReadyStep.Build, steps);
        var grown = page.Root.Query<Element>().Count;
        Assert.True(grown > size, "the build went on in none of the heavy frames");

        // Heavy before the deck's turn, not after it: the light frame after them goes on at once.
        GoesOnInAFewLightFramesAndEndsAsBuiltWhole(game, page, now, waits: 0);
    }

    [Fact]
    public void A_build_step_waits_in_frames_after_one_heavy_after_the_decks_turn_and_goes_on_after_a_few_such_frames_in_a_row()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var deck = game.App.Deck;
        var page = UntilBuildingAhead(game, "shop");
        var now = game.Host.Time.UnscaledTimeAsDouble;
        var size = page.Root.Query<Element>().Count;

        // Frames light before the deck's turn, each after a frame whose late update and painting allocated 60 KB after
        // that turn, as the world's does in runs while a sector's crowd arrives: a step would take such a frame past its
        // budget.
        var steps = new List<ReadyStep>();
        for (var frame = 0; frame < 20 && !steps.Contains(ReadyStep.Build); frame++)
        {
            GC.KeepAlive(new byte[60 * 1024]);
            deck.PrepareAhead(now, spare: true, 1024);
            steps.Add(deck.LastReadied.Step);
        }

        Assert.All(steps.Take(8), step => Assert.Equal(ReadyStep.None, step));
        Assert.Contains(ReadyStep.Build, steps);
        Assert.True(page.Root.Query<Element>().Count > size, "the build went on in none of the frames");

        // The heavy frames after the turn are remembered for a few light frames more.
        GoesOnInAFewLightFramesAndEndsAsBuiltWhole(game, page, now, waits: 3);
    }

    [Fact]
    public void Frames_that_gave_readying_no_turn_are_not_taken_for_a_heavy_frame_after_it_when_its_turns_come_again()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var page = UntilBuildingAhead(game, "shop");

        // Frames of reconnecting: the deck updates, readying has no turn, and signing in again allocates.
        var deck = game.App.Deck;
        foreach (var _ in Enumerable.Range(0, 3))
        {
            deck.Update();
            GC.KeepAlive(new byte[60 * 1024]);
        }

        // Back in play, a light frame goes on with the build at once.
        deck.Update();
        deck.PrepareAhead(game.Host.Time.UnscaledTimeAsDouble, spare: true, 1024);
        Assert.Equal((ReadyStep.Build, page.Id), deck.LastReadied);
    }

    /// <summary>
    /// Light frames after the waits go on with the shop's build once the heavy frames are behind, after at most
    /// <paramref name="waits"/> of them (fewer than readying waits out in a row, so that the light frames themselves, not
    /// the end of a wait, let the build go on), and the page ends as built whole.
    /// </summary>
    private static void GoesOnInAFewLightFramesAndEndsAsBuiltWhole(ScreenGame game, IDeckPage page, double now, int waits)
    {
        var deck = game.App.Deck;
        for (deck.PrepareAhead(now, spare: true, 1024); deck.LastReadied.Step == ReadyStep.None && waits > 0; waits--)
        {
            deck.PrepareAhead(now, spare: true, 1024);
        }

        Assert.Equal((ReadyStep.Build, "shop"), deck.LastReadied);
        game.Until(() => deck.BuildingAhead != page, "the shop built ahead");
        var ahead = Tree(page.Root);
        page.Refresh();
        Assert.Equal(Tree(page.Root), ahead);
    }

    [Theory]
    [InlineData("friends")]
    [InlineData("group")]
    public void A_build_whose_data_changes_every_frame_still_ends_and_no_frame_of_it_passes_a_flight_frames_allocation(string id)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var deck = game.App.Deck;
        game.Session.Receive(Friendships("Ida Korr", "Maren Vale", "Oskar Lind"));
        var page = UntilBuildingAhead(game, id);
        var now = game.Host.Time.UnscaledTimeAsDouble;

        // Each frame brings the page's data anew, as the social states follow each other while friends come and go; what
        // a frame allocates is what came before the deck's turn (1 KB here), the turn, and what came after it.
        const long before = 1024;
        var frames = new List<long>();
        var turnEnded = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 1000 && deck.BuildingAhead == page; frame++)
        {
            game.Session.Receive(Social(game, id));
            var start = GC.GetAllocatedBytesForCurrentThread();
            deck.PrepareAhead(now, spare: true, before);
            var end = GC.GetAllocatedBytesForCurrentThread();
            if (frames.Count > 0)
            {
                frames[^1] += start - turnEnded;
            }

            frames.Add(before + end - start);
            turnEnded = end;
        }

        Assert.NotEqual(page, deck.BuildingAhead);
        Assert.True(frames.Count > 2, "the build ended in its first frames, before its data came again");
        Assert.All(frames, bytes => Assert.True(bytes <= 64 * 1024, $"a frame of the build allocated {bytes / 1024} KB"));
        var ahead = Tree(page.Root);
        page.Refresh();
        Assert.Equal(Tree(page.Root), ahead);
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void A_social_page_whose_build_ahead_ran_on_through_changing_data_opens_on_the_latest_and_follows_it_while_open(string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        var deck = game.App.Deck;
        game.Session.Receive(Friendships("Ida Korr"));
        var page = UntilBuildingAhead(game, "friends");

        // The friend list changes before every frame of the build, more often than the build may start over: it goes on to
        // its end on lists that changed under it.
        var frames = 0;
        game.Until(() =>
        {
            game.Session.Receive(Friendships("Ida Korr", "Pilot " + ++frames));
            return deck.BuildingAhead != page;
        }, "the friends built ahead");
        Assert.True(frames > 4, "the build ended before it had been started over a few times");

        // The list changes once more, unseen: the page opens on it, and follows the next change while it is open.
        game.Session.Receive(Friendships("Ida Korr", "Nova Quill"));
        game.Frame();
        game.App.OpenPage("friends");
        game.Frame();
        var names = Labels(page.Root).Select(l => l.Text).ToList();
        Assert.Contains("Nova Quill", names);
        Assert.DoesNotContain(names, name => name.StartsWith("Pilot ", StringComparison.Ordinal));

        game.Session.Receive(Friendships("Ida Korr", "Pell Ardent"));
        game.Frame();
        names = Labels(page.Root).Select(l => l.Text).ToList();
        Assert.Contains("Pell Ardent", names);
        Assert.DoesNotContain("Nova Quill", names);
    }

    /// <summary>A social state of the kind named, as the server sends it anew.</summary>
    private static ServerMessage Social(ScreenGame game, string kind) => kind switch
    {
        "clan" => new ServerMessage { ClanState = game.Session.Clan!.Clone() },
        "friends" => Friendships("Ida Korr", "Maren Vale", "Oskar Lind"),
        _ => new ServerMessage { GroupState = game.Session.Group!.Clone() },
    };

    [Theory]
    [InlineData("clan", "friends")]
    [InlineData("clan", "group")]
    [InlineData("friends", "clan")]
    [InlineData("group", "friends")]
    public void A_page_built_ahead_goes_on_with_its_build_when_data_it_does_not_read_arrives(string id, string kind)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a => a.Player.Money = 12_345);
        var deck = game.App.Deck;
        game.Until(() => game.Session.Clan is not null && game.Session.Friends is not null && game.Session.Group is not null, "the social states");
        game.Session.Receive(Friendships("Ida Korr", "Maren Vale", "Oskar Lind"));
        var page = UntilBuildingAhead(game, id);
        Label? Balance() => Labels(page.Root).FirstOrDefault(l => l.Text == "12,345");
        game.Until(() => Balance() is not null || deck.BuildingAhead != page, "the header built ahead");
        Assert.Same(page, deck.BuildingAhead);

        var header = Balance();
        game.Session.Receive(Social(game, kind));
        game.Until(() => deck.BuildingAhead != page, id + " built ahead");

        Assert.True(Within(header, page.Root), $"the {kind} state started the {id} page's build over");
        var ahead = Tree(page.Root);
        page.Refresh();
        Assert.Equal(Tree(page.Root), ahead);
    }

    [Theory]
    [InlineData("clan", "player")]
    [InlineData("friends", "group")]
    public void A_page_built_ahead_starts_over_for_data_it_reads_and_opens_with_it(string id, string kind)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a => a.Player.Money = 12_345);
        var deck = game.App.Deck;
        game.Until(() => game.Session.Friends is not null && game.Session.Group is not null, "the social states");
        game.Session.Receive(Friendships([.. Enumerable.Range(1, 40).Select(i => $"Pilot {i:00}")]));
        var page = UntilBuildingAhead(game, id);
        string shown;
        string gone;
        if (kind == "player")
        {
            game.Until(() => Labels(page.Root).Any(l => l.Text == "12,345"), "the header built ahead");
            Assert.Same(page, deck.BuildingAhead);
            var player = game.Session.Player!.Clone();
            player.Money = 777;
            game.Session.Receive(new ServerMessage { PlayerState = player });
            (shown, gone) = ("777", "12,345");
        }
        else
        {
            // Once the first friends' rows are in, the player is in a group: each row now offers an invitation.
            game.Until(() => Labels(page.Root).Any(l => l.Text == "Pilot 01"), "the first friend's row");
            Assert.Same(page, deck.BuildingAhead);
            game.Session.Receive(new ServerMessage { GroupState = new GroupState { InGroup = true } });
            (shown, gone) = ("Invite to group", "Start a group");
        }

        game.Until(() => deck.BuildingAhead != page, id + " built ahead");
        var readied = Labels(page.Root).Select(l => l.Text).ToList();
        Assert.Contains(shown, readied);
        Assert.DoesNotContain(gone, readied);

        game.App.OpenPage(id);
        game.Frame();
        var opened = Labels(page.Root).Select(l => l.Text).ToList();
        Assert.Contains(shown, opened);
        Assert.DoesNotContain(gone, opened);
    }

    [Theory]
    [InlineData("open", "-desktop")]
    [InlineData("language", "-desktop")]
    [InlineData("balance", "-desktop")]
    public void A_page_whose_texts_are_shaped_ahead_over_frames_opens_whole_and_current_whatever_happens_midway(string midway, string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device], account: a => a.Player.Money = 12_345);
        var deck = game.App.Deck;
        // Shaped by the tests before, the texts would take one frame: as in the game's first minute, none is shaped yet.
        game.Until(() => deck.BuildingAhead?.Id == "shop", "the shop built ahead");
        ShapeCache.Clear();
        game.Until(() => deck.ShapingAhead?.Id == "shop", "the shop's texts being shaped ahead");
        var page = deck.ShapingAhead!;
        game.Frame();
        Assert.Same(page, deck.ShapingAhead);
        Assert.False(LaidOut(page));

        switch (midway)
        {
            case "language":
                game.App.SetLocale("de");
                break;
            case "balance":
                game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.Money = 777);
                game.Until(() => game.Session.Player?.Money == 777, "the new balance");
                break;
        }

        if (midway != "open")
        {
            game.Until(() => deck.ShapingAhead is null && LaidOut(page), "the shop laid out ahead");
        }

        game.App.OpenPage("shop");
        game.Frame();
        var opened = Tree(page.Root);
        var texts = Labels(page.Root).Select(l => l.Text).ToList();
        Assert.Null(deck.ShapingAhead);
        page.Refresh();
        game.Frame();
        Assert.Equal(Tree(page.Root), opened);
        switch (midway)
        {
            case "language":
                Assert.Contains("Schiffe", texts);
                Assert.DoesNotContain("Ships", texts);
                break;
            case "balance":
                Assert.Contains("777", texts);
                Assert.DoesNotContain("12,345", texts);
                break;
        }
    }

    [Fact]
    public void A_page_readied_ahead_while_its_data_changes_every_frame_is_built_without_a_fault()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var deck = game.App.Deck;
        var map = deck.Pages.First(p => p.Id == "map");
        var sector = game.Session.Welcome!.SectorId;
        var errors = new List<string>();
        game.Host.Log.Logged += e =>
        {
            if (e.Kind is LogKind.Error or LogKind.Exception)
            {
                errors.Add(e.Message);
            }
        };

        // The server moves the marks every frame, as the session applies what came in before each frame's work.
        var round = 0;
        game.Until(() =>
        {
            game.Session.Receive(Marks(sector, 10 * (round++ % 3), 4));
            return deck.IsBuilt(map) && LaidOut(map);
        }, "the map page readied ahead");

        Assert.Empty(errors);
        Assert.Contains(Labels(map.Root), l => l.Text.StartsWith("Mark ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("map")]
    [InlineData("talents")]
    [InlineData("season")]
    [InlineData("leaderboard")]
    [InlineData("options")]
    [InlineData("achievements")]
    [InlineData("ship")]
    [InlineData("faction")]
    [InlineData("quests")]
    [InlineData("structures")]
    public void A_page_built_ahead_on_without_starting_over_for_new_data_opens_with_the_state_of_the_moment(string id)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a => a.Player.Money = 12_345);
        var deck = game.App.Deck;
        var page = UntilBuildingAhead(game, id);
        game.Until(() => Labels(page.Root).Any(l => l.Text == "12,345"), "the header built ahead");
        Assert.Same(page, deck.BuildingAhead);

        var player = game.Session.Player!.Clone();
        player.Money = 777;
        game.Session.Receive(new ServerMessage { PlayerState = player });
        game.Until(() => deck.BuildingAhead != page, id + " built ahead");
        Assert.Contains("12,345", Labels(page.Root).Select(l => l.Text));

        game.App.OpenPage(id);
        game.Frame();
        var texts = Labels(page.Root).Select(l => l.Text).ToList();
        Assert.Contains("777", texts);
        Assert.DoesNotContain("12,345", texts);

        // Nothing of the tree readied from two states is left: the page opened is the one built at once now. Not the
        // map's: its opening asks the server for the sectors' overview, whose answer changes its side panel after it.
        if (id != "map")
        {
            var opened = Tree(page.Root);
            page.Refresh();
            Assert.Equal(Tree(page.Root), opened);
        }
    }

    [Fact]
    public void A_map_whose_build_ahead_is_cut_short_in_its_legend_opens_with_the_whole_legend()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var map = game.App.Deck.Pages.First(p => p.Id == "map");
        int Glyphs(Element e) => e.Children.Sum(child => (child is Halvorn.Client.Map.MapLegendGlyph ? 1 : 0) + Glyphs(child));

        var steps = map.BuildAhead()!;
        while (Glyphs(map.Root) == 0 && steps.MoveNext())
        {
        }

        var begun = Glyphs(map.Root);
        // The opening ends the build ahead where it stands, as the deck's does.
        steps.Dispose();
        game.App.OpenPage("map");
        game.Frame();
        var opened = Glyphs(map.Root);

        // In another language for a moment, the map is built anew, its legend whole.
        Halvorn.Client.App.I18n.SetLocale("de");
        map.Refresh();
        Halvorn.Client.App.I18n.SetLocale("en");
        map.Refresh();
        var whole = Glyphs(map.Root);
        Assert.InRange(begun, 1, whole - 1);
        Assert.Equal(whole, opened);
    }

    [Fact]
    public void A_map_whose_marks_came_again_unchanged_between_the_steps_of_its_build_opens_on_the_side_panel_built_ahead()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var map = game.App.Deck.Pages.First(p => p.Id == "map");
        var sector = game.Session.Welcome!.SectorId;
        Label? Title() => Labels(map.Root).FirstOrDefault(l => l.Text == "Markers");
        game.Session.Receive(Marks(sector, 1, 3));

        var steps = map.BuildAhead()!;
        var sent = false;
        while (steps.MoveNext())
        {
            if (!sent && Title() is not null)
            {
                game.Session.Receive(Marks(sector, 1, 3));
                sent = true;
            }
        }

        var built = Title();
        Assert.True(sent && built is not null, "the marks' section never began");
        game.App.OpenPage("map");
        game.Frame();
        Assert.Contains(Labels(map.Root), l => l.Text == "Mark 1");
        Assert.True(ReferenceEquals(built, Title()), "the same marks sent again had the opening build the side panel again");
    }

    [Fact]
    public void A_map_whose_marks_changed_and_changed_back_between_the_steps_of_its_build_opens_with_the_marks_of_the_moment()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var map = game.App.Deck.Pages.First(p => p.Id == "map");
        var sector = game.Session.Welcome!.SectorId;
        bool Shows(string text) => Labels(map.Root).Any(l => l.Text == text);
        game.Session.Receive(Marks(sector, 1, 3));

        // Step by step, as the deck readies it over frames; the marks are sent anew once their section has begun.
        var steps = map.BuildAhead()!;
        var sent = false;
        while (steps.MoveNext())
        {
            if (!sent && Shows("Markers"))
            {
                Assert.False(Shows("Mark 1"), "the marks were built in the step of their title");
                game.Session.Receive(Marks(sector, 7, 3));
                sent = true;
            }
        }

        Assert.True(sent, "the marks' section never began");
        Assert.True(Shows("Mark 7"), "the marks sent between two steps were not the ones built");
        // Back to what the store held when the side panel began, which a comparison with that moment cannot tell.
        game.Session.Receive(Marks(sector, 1, 3));

        game.App.OpenPage("map");
        game.Frame();
        Assert.True(Shows("Mark 1"), "the opened map does not show the marks of the moment");
        Assert.False(Shows("Mark 7"), "the opened map shows marks that are gone");
    }

    [Theory]
    [InlineData("offer")]
    [InlineData("language")]
    public void A_map_whose_marker_offer_or_language_changed_between_the_steps_of_the_offer_opens_as_built_whole_at_that_moment(string midway)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var map = game.App.Deck.Pages.First(p => p.Id == "map");
        var buy = I18n.T("ui.prices.markers.buy");
        var grants = game.Session.Player!.ServiceQuotes.First(q => q.Service == "map_marker_pack").Grants + 5;
        Element? Offer() => map.Root.Query<Element>().FirstOrDefault(e => e.HasClass("pr-offer"));
        try
        {
            // Step by step, as the deck readies it over frames; the change comes once the offer's texts stand without
            // its price and button.
            var steps = map.BuildAhead()!;
            var changed = false;
            while (steps.MoveNext())
            {
                if (!changed && Offer() is { } offer)
                {
                    Assert.DoesNotContain(Labels(offer), l => l.Text == buy);
                    if (midway == "language")
                    {
                        game.App.SetLocale("de");
                    }
                    else
                    {
                        var player = game.Session.Player!.Clone();
                        player.ServiceQuotes.First(q => q.Service == "map_marker_pack").Grants = grants;
                        game.Session.Receive(new ServerMessage { PlayerState = player });
                    }

                    changed = true;
                }
            }

            Assert.True(changed, "the marker pack's offer never began");
            game.App.OpenPage("map");
            var opened = Tree(Offer()!);
            Assert.Contains(Labels(Offer()!), l => l.Text == I18n.T("ui.prices.markers.buy"));
            if (midway == "offer")
            {
                Assert.Contains(Labels(Offer()!), l => l.Text == I18n.T("ui.prices.markers.offer", ("count", grants)));
            }

            // The offer as built whole: the map keeps what stands when nothing it shows changed, so it is built in the
            // other language for a moment first.
            var now = I18n.Locale;
            I18n.SetLocale(now == "en" ? "de" : "en");
            map.Refresh();
            I18n.SetLocale(now);
            map.Refresh();
            Assert.Equal(Tree(Offer()!), opened);
        }
        finally
        {
            I18n.SetLocale("en");
        }
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void The_deck_counts_its_pages_readied_only_once_the_last_one_is_laid_out_and_painted_not_when_it_is_built(string device)
    {
        // Start-up's lasting objects are aged when readying is over: the last page's layout and painting are part of it.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        var deck = game.App.Deck;
        var builtBeforeReadied = false;
        game.Until(() =>
        {
            var allBuilt = deck.Pages.All(p => !p.Available || deck.IsBuilt(p));
            builtBeforeReadied |= allBuilt && !deck.ReadiedAhead;
            return deck.ReadiedAhead;
        }, "every page readied ahead");

        Assert.True(builtBeforeReadied, "the last page counted readied in the frame it was built");
        Assert.All(deck.Pages.Where(p => p.Available), p => Assert.True(LaidOut(p), $"{p.Id} not laid out"));
        game.For(TimeSpan.FromSeconds(1));
        Assert.True(deck.ReadiedAhead);
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void The_decks_own_bar_and_controls_have_their_art_read_before_the_deck_paints_them_ahead(string device)
    {
        // Read in the frame of the painting, a close control's icon alone was two thirds of what a strip allocated.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        var deck = game.App.Deck;
        var pages = deck.Pages.Select(p => p.Root).ToHashSet();
        var art = new List<string>();
        void Walk(Element e)
        {
            if (e.InlineStyle?.BackgroundImage?.Path is { } path)
            {
                art.Add(path);
            }

            foreach (var child in e.Children.Where(c => !pages.Contains(c)))
            {
                Walk(child);
            }
        }

        Walk(deck.Root);
        Assert.NotEmpty(art);
        var unread = art;
        game.Until(() =>
        {
            if (deck.LastReadied == (ReadyStep.Paint, "deck"))
            {
                return true;
            }

            unread = art.Where(a => !game.Panel.Images.Holds(a)).ToList();
            return false;
        }, "the deck painting its own parts ahead");

        Assert.True(unread.Count == 0, "not read before the deck's painting ahead: " + string.Join(", ", unread));
    }

    [Fact]
    public void Pages_laid_out_ahead_stay_out_of_sight_and_reach_and_open_at_the_size_they_were_laid_out_at()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        ReadyAhead(game);
        var talents = game.App.Deck.Pages.First(p => p.Id == "talents");
        var ahead = talents.Root.Layout;

        game.App.OpenPage("talents");
        game.Frame();

        Assert.Equal(ahead.Width, talents.Root.Layout.Width);
        Assert.Equal(ahead.Height, talents.Root.Layout.Height);
        Assert.Contains(game.Shown(), e => ReferenceEquals(e, talents.Root));
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void Readying_the_opening_ahead_leaves_the_chat_open_with_its_focus_and_text_and_the_first_opening_shows_its_page(string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        game.App.Hud.Chat.OpenChat();
        game.Until(() => game.App.Hud.ChatOpen, "the chat open");
        var input = game.App.Hud.Root.Query<KInput>("h-chat__input").Single();
        // On touch the chat leaves its field unfocused until tapped, as the tap brings up the keyboard.
        game.For(TimeSpan.FromMilliseconds(4 * Halvorn.Client.Hud.ChatPanel.FocusDelayMs));
        input.Field.Focus();
        game.Frame();
        Assert.True(Within(game.Panel.FocusedElement, input), "the chat's field not focused");
        var focused = game.Panel.FocusedElement;
        input.Value = "half a line";
        var (opening, shown) = (0, 0);
        game.App.PageOpening += () => opening++;
        game.App.DeckShown += open => shown += open ? 1 : 0;

        ReadyAhead(game);

        Assert.Equal((0, 0), (opening, shown));
        Assert.True(game.App.Hud.ChatOpen, "readying ahead closed the chat");
        Assert.Same(focused, game.Panel.FocusedElement);
        Assert.Equal("half a line", input.Value);
        Assert.Equal(string.Empty, game.App.Deck.CurrentId);
        Assert.All(game.App.Deck.Pages, p => Assert.False(p.Root.IsShownInHierarchy, $"{p.Id} left shown"));

        game.App.Hud.Chat.CloseChat();
        game.App.OpenPage("quests");
        game.Frame();
        Assert.Equal("quests", game.App.Deck.CurrentId);
        Assert.Contains(game.Shown(), e => ReferenceEquals(e, game.App.Deck.Pages.First(p => p.Id == "quests").Root));
    }

    /// <summary>Where the page's first few elements stand, by their place in its tree.</summary>
    private static List<(string Path, Rect Box)> Boxes(Element root)
    {
        var boxes = new List<(string, Rect)>();
        void Walk(Element e, string path)
        {
            boxes.Add((path, e.WorldBound));
            var i = 0;
            foreach (var child in e.Children.Take(3))
            {
                Walk(child, path + "/" + i++);
            }
        }

        Walk(root, string.Empty);
        return boxes;
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void A_page_readied_ahead_opens_where_it_was_laid_out(string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        ReadyAhead(game);
        var talents = game.App.Deck.Pages.First(p => p.Id == "talents");
        var ahead = Boxes(talents.Root);

        game.App.OpenPage("talents");
        game.Frame();

        Assert.Equal(ahead, Boxes(talents.Root));
    }

    [Fact]
    public void A_page_painted_ahead_opens_with_the_icon_rasters_made_out_of_sight()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        ReadyAhead(game);
        var icons = game.Panel.Renderer.KeptIconRasters;
        Assert.True(icons > 0, "no icon was rastered ahead");

        game.App.OpenPage("talents");
        game.Frame();

        Assert.Equal(icons, game.Panel.Renderer.KeptIconRasters);
    }

    [Fact]
    public void A_page_laid_out_ahead_opens_with_the_balance_language_and_size_of_the_moment()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        ReadyAhead(game);
        var deck = game.App.Deck;
        var quests = deck.Pages.First(p => p.Id == "quests");
        Assert.Contains(Labels(quests.Root), l => l.Text == "Quests");
        var ahead = quests.Root.Layout;

        game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.Money = 12_345);
        game.Until(() => game.Session.Player?.Money == 12_345, "the new balance");
        game.App.SetLocale("de");
        game.Host.Resize(1200, 900);
        game.Frame();
        game.App.OpenPage("quests");
        game.Frame();

        var texts = Labels(quests.Root).Select(l => l.Text).ToList();
        Assert.Contains("Aufträge", texts);
        Assert.DoesNotContain("Quests", texts);
        Assert.Contains("12.345", texts);
        Assert.True(quests.Root.Layout.Width < ahead.Width - 100, $"laid out {quests.Root.Layout.Width} wide after the window narrowed, {ahead.Width} before");
    }

    [Fact]
    public void On_a_phone_the_bar_readied_ahead_opens_with_the_title_and_balance_of_the_page_in_the_language_of_the_moment()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], account: a => a.Player.Money = 12_345);
        ReadyAhead(game);
        var bar = game.App.Deck.Phone!.Bar;
        Assert.Contains(Labels(bar), l => l.Text == "12,345");

        // Only the language changes: the balance is the same number, and must not stay in the old one's digits.
        game.App.SetLocale("de");
        game.Frame();
        game.App.OpenPage("quests");
        game.Frame();

        var texts = Labels(bar).Select(l => l.Text).ToList();
        Assert.Equal("Aufträge", game.App.Deck.Phone.Title);
        Assert.Contains("12.345", texts);
        Assert.DoesNotContain("12,345", texts);
    }

    [Fact]
    public void A_page_readied_for_one_pilot_opens_with_the_next_pilots_own_state_after_signing_in_again()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], account: a => a.Player.Money = 12_345);
        ReadyAhead(game);
        var quests = game.App.Deck.Pages.First(p => p.Id == "quests");
        Assert.Contains(Labels(quests.Root), l => l.Text == "12,345");

        _ = game.Session.Logout();
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "signed out");
        var next = game.NewPilot(account: a => a.Player.Money = 777);
        game.Type("PILOT NAME", next);
        game.Type("PASSWORD", ScreenGame.Password);
        game.Press(Key.Enter);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the next pilot playing");
        game.App.OpenPage("quests");
        game.Frame();

        var texts = Labels(quests.Root).Select(l => l.Text).ToList();
        Assert.Contains("777", texts);
        Assert.DoesNotContain("12,345", texts);
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void The_boards_readied_on_samples_open_on_loading_and_then_show_the_servers_answers_alone(string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        ReadyAhead(game);
        var deck = game.App.Deck;
        var board = deck.Pages.First(p => p.Id == "leaderboard");
        var season = deck.Pages.First(p => p.Id == "season");
        var sampleNames = LeaderboardBoard.Sample(LeaderboardKind.Prestige, LeaderboardPeriod.AllTime).Top.Select(e => e.Name).ToHashSet();
        bool Sampled(IDeckPage page) => Labels(page.Root).Any(l => sampleNames.Contains(l.Text));
        // The stand-in's season runs, so a recap on the season page can only be the sample's.
        bool Recap() => Labels(season.Root).Any(l => l.Text == "Between seasons");
        Assert.True(Sampled(board), "the leaderboard was not readied on its sample");
        Assert.True(Recap(), "the season page was not readied on its sample");

        game.App.OpenPage("leaderboard");
        game.Frame();
        Assert.False(Sampled(board), "the opened leaderboard shows the sample");
        game.UntilText("Show more (77 left)");
        Assert.False(Sampled(board), "the answered leaderboard shows the sample");

        game.App.OpenPage("season");
        game.Frame();
        Assert.False(Recap(), "the opened season page shows the sample");
        Assert.True(Labels(season.Root).Count(l => l.Text == "Rewards by placement") <= 1, "the opened season page shows the sample");
        game.UntilText("Rewards by placement");
        Assert.False(Recap(), "the answered season page shows the sample");
        Assert.Single(game.Texts, t => t == "Rewards by placement");
    }
}
