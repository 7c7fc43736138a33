using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The shared buy block, the client's one confirmation button and the person rows, tapped on a real screen.</summary>
public sealed class SharedControlsTests
{
    [Fact]
    public void APaidServiceSendsOnceHoweverTheTapsFallAndAcrossARebuild()
    {
        using var game = Game();
        var stage = Stage(game);
        var arming = new PriceUi.Arming(() => game.Host.Time.UnscaledTime);
        var choices = new PriceUi.Choices();
        var offer = new ServiceOffer { Prices = [new PriceTag(Currency.Money, 300)] };
        var player = new PlayerState { Money = 1000 };
        var sent = new List<PriceTag>();
        var waiting = false;
        void Send(PriceTag price)
        {
            sent.Add(price);
            waiting = true;
        }

        void Rebuild()
        {
            stage.Clear();
            stage.Add(PriceUi.ServiceBuy(offer, player, choices, arming, "respec", "Reset", true, Rebuild, Send,
                ready: () => !waiting));
        }

        Rebuild();
        game.Click("Reset");
        Assert.Empty(sent);

        // The first tap rebuilt the block; rebuilt once more, it still shows the armed label, and that tap buys.
        Rebuild();
        game.Frame();
        var armed = game.Button("Confirm · 300 credits");
        game.Click(armed);
        Assert.Equal([new PriceTag(Currency.Money, 300)], sent);

        // While the answer is awaited, taps on the stale button, fast or slow, send nothing more.
        var centre = armed.WorldBound.Center * game.Panel.Scale;
        game.Host.Click(centre.X, centre.Y);
        game.Host.Click(centre.X, centre.Y);
        game.Frame();
        game.Click(armed);
        Assert.Single(sent);

        // Answered, the block is rebuilt disarmed; a tap arms it and the confirmation window lets it lapse.
        waiting = false;
        Rebuild();
        game.Click("Reset");
        game.For(TimeSpan.FromSeconds(PriceUi.ArmSeconds + 0.3));
        game.Click("Reset");
        Assert.Single(sent);
        Assert.True(game.Button("Confirm · 300 credits").EnabledInHierarchy);
    }

    [Fact]
    public void ChoosingAnotherCurrencyDisarmsTheButtonAndTheConfirmationPaysInIt()
    {
        using var game = Game();
        var stage = Stage(game);
        var arming = new PriceUi.Arming(() => game.Host.Time.UnscaledTime);
        var choices = new PriceUi.Choices();
        var offer = new ServiceOffer { Prices = [new PriceTag(Currency.Money, 300), new PriceTag(Currency.Premium, 12)] };
        var player = new PlayerState { Money = 1000, PremiumCurrency = 12 };
        var sent = new List<PriceTag>();
        void Rebuild()
        {
            stage.Clear();
            stage.Add(PriceUi.ServiceBuy(offer, player, choices, arming, "pilot", "Rename", true, Rebuild, sent.Add));
        }

        Rebuild();
        game.Click("Rename");
        Assert.True(game.HasText("Confirm · 300 credits"));

        // The tap lands on the segment's amount, a label inside the segment's button.
        game.Click(e => e is Label { Text: "12" } && e.HasClass("pr-seg__amount"));
        Assert.True(game.ByClass<Button>("pr-seg--on").Q<Label>("pr-seg__amount")?.Text == "12");
        game.Click("Rename");
        game.Click("Confirm · 12 gems");

        Assert.Equal([new PriceTag(Currency.Premium, 12)], sent);
    }

    [Fact]
    public void TheOneConfirmationSurvivesARebuildAndPassesToTheLastArmedButton()
    {
        using var game = Game();
        var stage = Stage(game);
        var social = game.App.Social;
        var ran = new List<string>();
        Button leave = null!;
        void Rebuild()
        {
            stage.Clear();
            leave = Ui.In(social.Confirm("clan.leave", "Leave clan", () => ran.Add("leave")), stage);
            stage.Add(social.Confirm("friend.remove:ada", "Remove", () => ran.Add("remove")));
        }

        Rebuild();
        game.Frame();
        game.Click(leave);
        Assert.True(game.Button("Really?").HasClass("k-btn--danger"));
        Rebuild();
        game.Frame();
        game.Click("Really?");
        Assert.Equal(["leave"], ran);
        Assert.True(game.Button("Leave clan").HasClass("k-btn--ghost"));

        // Arming the second button takes the arm from the first: the first then arms again instead of running, here
        // with a tap that came in a slow frame.
        game.Click(leave);
        game.Click("Remove");
        var centre = leave.WorldBound.Center * game.Panel.Scale;
        game.Host.Click(centre.X, centre.Y);
        game.Host.Step(0.2);
        Assert.Equal(["leave"], ran);
        Assert.True(game.HasText("Really?"));

        // Left alone past the window, the button returns to its label by itself and a tap arms it again.
        game.For(TimeSpan.FromSeconds(SocialActions.ConfirmSeconds + 0.3));
        Assert.False(game.HasText("Really?"));
        game.Click(leave);
        game.Click("Remove");
        Assert.Equal(["leave"], ran);
    }

    [Fact]
    public void ARowsButtonKeepsItsClickAndAClickEndingASwipeIsIgnored()
    {
        using var game = Game();
        var stage = Stage(game);
        var taps = new List<string>();
        var row = SocialActions.TapRow(stage, "Ada <b>", "In sector Kest", true, () => taps.Add("row"));
        row.Add(SocialActions.RowAction("users", "Invite", () => taps.Add("invite")));
        game.Frame();

        game.Click("Invite");
        Assert.Equal(["invite"], taps);
        game.Click(row.Q<Label>()!);
        Assert.Equal(["invite", "row"], taps);
        Assert.True(game.HasText("Ada <b>"));

        PageTouch.Swiped();
        game.Click(row.Q<Label>()!);
        Assert.Equal(["invite", "row"], taps);
        game.For(TimeSpan.FromSeconds(0.4));
        game.Click(row.Q<Label>()!);
        Assert.Equal(["invite", "row", "row"], taps);
    }

    [Fact]
    public void AWhisperOrAChannelLeavesThePagesForTheChat()
    {
        using var game = Game();
        var chat = new ChatLog();
        game.App.Chat = chat;

        game.App.Deck.Open("friends");
        SocialActions.Whisper(game.App, "Ada");
        var closedForWhisper = !game.App.Deck.IsOpen;
        game.App.Deck.Open("clan");
        SocialActions.OpenChannel(game.App, ChatChannel.Clan);

        Assert.True(closedForWhisper && !game.App.Deck.IsOpen);
        Assert.Equal(["whisper Ada", "channel Clan"], chat.Calls);
    }

    private sealed class ChatLog : IChatOpener
    {
        public List<string> Calls { get; } = [];

        public void OpenWhisper(string name) => Calls.Add("whisper " + name);

        public void OpenChat(ChatChannel channel) => Calls.Add("channel " + channel);
    }

    private static ScreenGame Game() => ScreenGame.WithoutServer(["-nosplash", "-locale", "en"], host =>
    {
        host.Preferences.SetInt(Telemetry.CrashKey, 0);
        host.Preferences.SetInt(Telemetry.StatsKey, 0);
    });

    /// <summary>A column above every screen, where the controls under test are placed.</summary>
    private static Element Stage(ScreenGame game)
    {
        var stage = Ui.In(K.Col("k-card"), game.App.Root);
        stage.Style.Position = Position.Absolute;
        stage.Style.Left = Length.Units(20);
        stage.Style.Top = Length.Units(20);
        stage.Style.Width = Length.Units(420);
        game.Frame();
        return stage;
    }
}
