using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Screens;

/// <summary>Two pilots on one stand-in talk through the heads-up chat: in the sector, in whispers, refused and muted.</summary>
public sealed class ChatTests
{
    private const string Markup = "<b>bold</b> <color=#ff0000>red</color> &lt;";

    [Fact]
    public void TwoPilotsTalkAndWhisperAndMarkupShowsLiterally()
    {
        using var ann = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        using var bo = ScreenGame.Beside(ann, ["-nosplash", "-locale", "en"]);
        var annName = ann.Session.Account!.display_name;
        var boName = bo.Session.Account!.display_name;

        // A line in the sector reaches the other pilot's closed chat as a bubble and a count, its markup shown as typed.
        ann.Press(Key.Enter);
        ann.Until(() => ann.App.Hud.ChatOpen, "the chat open");
        Say(ann, Markup);
        ann.UntilBoth(bo, () => bo.App.Hud.Chat.Unread(ChatChannel.Sector) == 1, "the line counted as unread");
        var bubble = bo.Shown().OfType<Label>().Single(l => l.HasClass("h-bubble"));
        Assert.Equal(I18n.T("chat.channelSector") + " · " + annName + "   " + Markup, bubble.ShownText);
        Assert.Equal("1", bo.ByClass<Label>("h-chatbtn__count").Text);

        bo.Click(e => e.HasClass("h-chatbtn"));
        var line = Lines(bo).Single(l => l.ShownText.EndsWith(annName + "   " + Markup, StringComparison.Ordinal));
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(line.ShownText, @"^(\d\d/\d\d )?\d\d:\d\d  "), line.ShownText);
        Assert.False(Ui.IsShown(bo.App.Hud.Root.Query<Label>("h-chatbtn__count").Single()));

        // A whisper: the tab turns to Direct and the own echo names the recipient, as the result came before it.
        Say(bo, "/w \"" + annName + "\" psst " + Markup);
        ann.UntilBoth(bo, () => Lines(bo).Any(l => l.ShownText.EndsWith("→ " + annName + "   psst " + Markup, StringComparison.Ordinal)),
            "the paired whisper");
        Assert.Equal(ChatChannel.Direct, bo.App.Hud.Chat.Channel);
        ann.UntilBoth(bo, () => ann.App.Hud.Chat.Unread(ChatChannel.Direct) == 1, "the whisper counted");

        // The answer goes back with "/r" to whoever whispered last.
        Say(ann, "/r got it");
        ann.UntilBoth(bo, () => Lines(bo).Any(l => l.ShownText.EndsWith(annName + "   got it", StringComparison.Ordinal)), "the reply");
        Assert.Equal((ChatChannel.Direct, 0), (ann.App.Hud.Chat.Channel, ann.App.Hud.Chat.Unread(ChatChannel.Direct)));
        var sent = ann.Server!.ReceivedFrom(ann.Session.Account.username).Where(m => m.PayloadCase == Case.SendChatMessage).ToList();
        Assert.Equal((ChatChannel.Direct, boName, "got it"), (sent[^1].SendChatMessage.Channel, sent[^1].SendChatMessage.RecipientName, sent[^1].SendChatMessage.Body));

        // Picking the other pilot's line offers the actions on that pilot.
        bo.Click(Lines(bo).Last(l => l.HasClass("h-chat__line--pick")));
        bo.UntilText(I18n.T("ui.chat.inviteGroup"));
        Assert.Contains(bo.Shown().OfType<Label>(), l => l.Text == annName && l.HasClass("t-medium"));
    }

    [Fact]
    public void ARefusedLineComesBackAndAMuteShowsUntilASendIsAccepted()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Press(Key.Enter);
        game.Until(() => game.App.Hud.ChatOpen, "the chat open");

        game.Server!.RefuseNext(Case.SendChatMessage, "rate_limited");
        Say(game, "too fast");
        game.Until(() => Input(game).Value == "too fast", "the refused text back in the field");
        game.UntilText(I18n.T("chatResult.rate_limited"));

        // A mute with its end and reason shows over the input; the next accepted line ends it.
        var until = DateTimeOffset.UtcNow.AddMinutes(20).ToUnixTimeMilliseconds();
        game.Server.MuteChat(name, until, "spam");
        Input(game).Value = string.Empty;
        Say(game, "hello?");
        game.UntilText(I18n.T("chatResult.chat_muted"));
        var time = I18n.LocalTime(until, game.Host.Platform.TimeZone);
        Assert.True(game.HasText(I18n.T("chat.mutedUntil", ("time", time), ("reason", "spam"))));
        Assert.Equal("hello?", Input(game).Value);

        game.Server.UnmuteChat(name);
        Input(game).Value = string.Empty;
        Say(game, "back again");
        game.Until(() => Lines(game).Any(l => l.ShownText.EndsWith("   back again", StringComparison.Ordinal)), "the accepted line");
        Assert.False(game.App.Hud.Chat.Muted);
        Assert.False(game.HasText(I18n.T("chatResult.chat_muted")));

        // On Direct a line needs a recipient; "/w" with a name alone explains itself.
        game.Click(e => e is Button b && b.Q<Label>("h-chat__tabname")?.Text == I18n.T("chat.channelDirect"));
        Say(game, "anyone");
        game.UntilText(I18n.T("ui.chat.recipientNeeded"));
        Say(game, "/w Somebody");
        game.UntilText(I18n.T("ui.chat.whisperUsage"));
    }

    [Fact]
    public void OutsidePlayALineStaysAndSignOutClearsTheChat()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Press(Key.Enter);
        game.Until(() => game.App.Hud.ChatOpen, "the chat open");
        var before = game.Server!.ReceivedFrom(name).Count(m => m.PayloadCase == Case.SendChatMessage);

        game.Server.CutConnection(name);
        game.Until(() => game.Session.Phase != SessionPhase.Playing, "the connection lost");

        // The connection overlay lies over the chat now, but the field keeps the keyboard.
        Input(game).Field.Focus();
        game.Host.Type("still here");
        game.Press(Key.Enter);
        Assert.Equal("still here", Input(game).Value);

        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the connection back");
        Assert.Equal(before, game.Server.ReceivedFrom(name).Count(m => m.PayloadCase == Case.SendChatMessage));

        // A system line shows its text literally and, having no sender, offers nobody to act on.
        game.Session.AddSystemLine("Relay <b>online</b>");
        game.App.Hud.Chat.OpenChat(ChatChannel.Unspecified);
        game.Until(() => Lines(game).Any(l => l.ShownText == "Relay <b>online</b>"), "the system line");
        Assert.DoesNotContain(Lines(game), l => l.HasClass("h-chat__line--pick"));
        Assert.False(Ui.IsShown(game.App.Hud.Root.Query<Element>("h-chat__inputs").Single()));

        // A line on a channel that has no tab counts nowhere, so the button cannot open onto it.
        game.App.Hud.Chat.CloseChat();
        game.App.Hud.OnChatLine(new GameSession.ChatLine(9, 77, "Bo", "", "off the air", false));
        game.App.Hud.Chat.ToggleChat();
        Assert.Equal((0, ChatChannel.Unspecified), (game.App.Hud.Chat.Unread((ChatChannel)9), game.App.Hud.Chat.Channel));

        // The next account finds neither the draft, nor the recipient, nor the lines; the panel stays as it was
        // left, since only the player closes it.
        game.App.Hud.Chat.OpenWhisper("Somebody");
        _ = game.Session.Logout();
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "signed out");
        Assert.Equal("", Input(game).Value);
        Assert.Equal("", game.App.Hud.Root.Query<KInput>("h-chat__recipient").Single().Value);
        Assert.True(game.App.Hud.ChatOpen);
        Assert.Empty(game.App.Hud.Root.Query<Label>("h-chat__line"));
    }

    [Fact]
    public void TheOpenLogShowsEachNewLineInTheFrameThatBringsIt()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var hud = game.App.Hud;
        hud.Chat.OpenChat(ChatChannel.Unspecified);
        for (var i = 0; i < 30; i++)
        {
            game.Session.AddSystemLine("An older line " + i);
        }

        game.Frame();
        var log = hud.Root.Query<ScrollView>("h-chat__log").Single();
        Assert.True(log.MaxScrollOffset.Y > 0f, "the log is longer than its view");
        for (var i = 0; i < 3; i++)
        {
            var end = log.MaxScrollOffset.Y;
            game.Session.AddSystemLine("The newest line " + i);
            // One short frame, far shorter than any delay: the frame that lays the line out shows it at the bottom.
            game.Host.Step(0.001);
            Assert.True(log.MaxScrollOffset.Y > end, "the new line lengthened the log");
            Assert.Equal(log.MaxScrollOffset.Y, log.ScrollOffset.Y);
        }
    }

    /// <summary>
    /// Lines pouring into the open chat: each one adds its own label, with its send time, and leaves the drawn ones as
    /// they are; past the drawn count the oldest go; a switch of channel draws the log whole again.
    /// </summary>
    [Fact]
    public void TheOpenChatAddsEachLineWithoutDrawingTheOthersAgain()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var hud = game.App.Hud;
        hud.Chat.OpenChat(ChatChannel.Sector);
        var sentAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        void Send(int from, int to)
        {
            for (var id = from; id <= to; id++)
            {
                game.Server!.Push(game.Username, new ServerMessage
                {
                    ChatMessage = new ChatMessage
                    {
                        Channel = ChatChannel.Sector,
                        MessageId = id,
                        SentAtUnixMs = sentAt,
                        Sender = new PlayerIdentity { Name = "Tide" },
                        Body = "line " + id,
                    },
                });
            }

            game.Until(() => Lines(game).Any(l => l.ShownText.EndsWith("   line " + to, StringComparison.Ordinal)), "line " + to);
        }

        Send(1, 20);
        var early = Lines(game).Single(l => l.ShownText.EndsWith("   line 20", StringComparison.Ordinal));
        Send(21, 130);

        var drawn = Lines(game).ToList();
        Assert.Equal(120, drawn.Count);
        Assert.EndsWith("   line 11", drawn[0].ShownText, StringComparison.Ordinal);
        Assert.Same(early, drawn.Single(l => l.ShownText.EndsWith("   line 20", StringComparison.Ordinal)));
        Assert.All(drawn, l => Assert.Matches(@"^(\d\d/\d\d )?\d\d:\d\d  ", l.ShownText));

        hud.Chat.SelectChannel(ChatChannel.Faction);
        game.Frame();
        Assert.Empty(Lines(game));
        hud.Chat.SelectChannel(ChatChannel.Sector);
        game.Frame();
        Assert.Equal(drawn.Select(l => l.ShownText), Lines(game).Select(l => l.ShownText));
        Assert.DoesNotContain(Lines(game), l => ReferenceEquals(l, early));
    }

    [Fact]
    public void OnATabletTheOpenChatStandsAboveTheContextBarAndTheCountdownBelowTheTopColumn()
    {
        // Docked the context bar is at its widest: where the pilot is, and the station's services.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-tablet"], 1600, 900,
            account: a => a.Player.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 7 }));
        var hud = game.App.Hud;
        game.Server!.PlaceShip(game.Session.Account!.username, 1500, 1500);
        game.Until(() => game.Session.Player?.AtStation == true, "docking");
        game.App.SetLocale("de");
        hud.OpenChat();
        hud.ShowNotice("A notice in the top column", false);
        hud.ShowNotice("And a second one below it", false);
        game.Session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        game.UntilText("Abmeldung in");
        game.For(TimeSpan.FromMilliseconds(300));

        var chat = game.Shown().Single(e => e.HasClass("h-chat")).WorldBound;
        var bar = game.Shown().Where(e => e.Parent?.HasClass("h-context") == true && e.Style.Opacity != 0f).ToList();
        Assert.NotEmpty(bar);
        // Finger-sized tabs can make the panel wider than the room beside the bar, so it stands above the bar.
        Assert.All(bar, e => Assert.True(chat.Bottom <= e.WorldBound.Y, $"the chat {chat} reaches down beside the context bar's {e.WorldBound}"));
        // The stick's resting ring, under the panel's corner, waits until the chat closes.
        var stick = hud.Root.Query<VirtualStick>().Single();
        Assert.Equal(0f, stick.Style.Opacity);
        var note = game.Shown().Single(e => e.HasClass("cx-note--logout")).WorldBound;
        var column = hud.Top.Box.Query<Element>().Where(e => (e.HasClass("h-pill") || e.HasClass("h-toast")) && e.IsShownInHierarchy).ToList();
        Assert.True(column.Count >= 2);
        Assert.All(column, e => Assert.False(note.Intersects(e.WorldBound), $"the countdown {note} covers {e.WorldBound}"));
        hud.CloseChat();
        game.Frame();
        Assert.Equal(1f, stick.Style.Opacity);
    }

    [Fact]
    public void OnAPhoneTheSignOutCountdownLeavesTheOpenChatSheetReadable()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1600, 900);
        game.App.Hud.OpenChat();
        game.Session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        game.UntilText("Signing out in");
        game.Frame();

        var card = game.Shown().Single(e => e.HasClass("cx-note--logout")).WorldBound;
        var empty = game.Shown().OfType<Label>().Single(l => l.Text == "Nothing said here yet.").WorldBound;
        var input = Input(game).WorldBound;
        Assert.False(card.Intersects(empty), $"the countdown {card} covers the chat's empty line {empty}");
        Assert.False(card.Intersects(input), $"the countdown {card} covers the chat's input {input}");
        // The sheet ends just above the countdown: it neither runs on under it nor leaves a band of the screen unused,
        // though the display's safe area ends higher than the screen the countdown is placed on.
        game.Frame();
        var sheet = Sheet(game);
        Assert.True(game.App.Hud.Root.WorldBound.Bottom < card.Bottom, "the display reaches the bottom of the screen: no safe area to allow for");
        Assert.InRange(card.Y - sheet.Bottom, 0, 12);

        // With the sheet closed the countdown goes back to its place near the top.
        game.App.Hud.CloseChat();
        game.For(TimeSpan.FromMilliseconds(300));
        Assert.True(game.Shown().Single(e => e.HasClass("cx-note--logout")).WorldBound.Y < card.Y);
        game.Click(game.Button("Stay in the game"));
        game.Until(() => game.Session.LogoutSecondsLeft == 0, "the countdown cancelled");

        // Without the countdown the sheet takes the whole height again.
        game.App.Hud.OpenChat();
        game.For(TimeSpan.FromMilliseconds(300));
        Assert.True(Sheet(game).Bottom > card.Y, $"the sheet {Sheet(game)} still ends above the countdown's place {card}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void OnAPhoneTheIdleWarningLeavesTheOpenChatSheetsInputAndNewestLinesReadable(int lines)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1600, 900);
        var history = new ChatHistory { Channel = ChatChannel.Sector };
        for (var i = 1; i <= lines; i++)
        {
            history.Messages.Add(new ChatMessage
            {
                MessageId = i, Channel = ChatChannel.Sector, Sender = new PlayerIdentity { Name = "Zed" }, Body = "line " + i,
            });
        }

        game.Server!.Push(game.Username, new ServerMessage { ChatHistory = history });
        game.App.Hud.OpenChat();
        game.UntilText("line " + lines);
        game.Server.Push(game.Username, new ServerMessage
        {
            SystemMessage = new SystemMessage { MessageId = 90, Code = SystemMessageCode.AfkWarning, SecondsRemaining = 60 },
        });
        game.UntilText("Still there?");
        game.For(TimeSpan.FromMilliseconds(400));

        var note = game.Shown().Single(e => e.HasClass("cx-note--afk")).WorldBound;
        var input = Input(game).WorldBound;
        Assert.False(note.Intersects(input), $"the idle warning {note} covers the chat's input {input}");
        var newest = Lines(game).Single(l => l.Text.EndsWith("line " + lines, StringComparison.Ordinal)).WorldBound;
        Assert.False(note.Intersects(newest), $"the idle warning {note} covers the newest line {newest}");
        var log = game.Shown().Single(e => e.HasClass("h-chat__log")).WorldBound;
        Assert.True(newest.Bottom <= log.Bottom + 0.5f, $"the newest line {newest} is scrolled out of the log {log}");

        // With the sheet closed the warning goes back to its place near the top.
        game.App.Hud.CloseChat();
        game.For(TimeSpan.FromMilliseconds(300));
        Assert.True(game.Shown().Single(e => e.HasClass("cx-note--afk")).WorldBound.Y < note.Y);
    }

    private static Rect Sheet(ScreenGame game) => game.Shown().Single(e => e.HasClass("h-chat")).WorldBound;

    private static IEnumerable<Label> Lines(ScreenGame game) => game.Shown().OfType<Label>().Where(l => l.HasClass("h-chat__line"));

    private static KInput Input(ScreenGame game) => game.App.Hud.Root.Query<KInput>("h-chat__input").Single();

    /// <summary>Types into the chat's field as a player does and sends with Return.</summary>
    private static void Say(ScreenGame game, string text)
    {
        // The chat moves the focus a moment after it opens or refuses; a click before that would lose it again.
        game.For(TimeSpan.FromMilliseconds(2 * ChatPanel.FocusDelayMs));
        game.Click(Input(game).Field);
        game.Host.Tap(Key.A, KeyModifiers.Control);
        game.Host.Type(text);
        game.Frame();
        game.Press(Key.Enter);
    }
}
