using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The shell's keys in play: Tab and Escape for the launcher and the deck, and the page hotkeys, each press acting once.</summary>
public sealed class ShellKeysTests
{
    // On touch devices the search field takes no focus by itself, so Escape reaches the shell's cascade.
    // Each step is a key, "wait" for the launcher's search field to take the focus or "blur" to take it away, then what is open afterwards:
    // "launcher", "deck:<page>", "hub", "menu" (the system menu was asked for) or "none".
    public static TheoryData<string, string, string> Sequences => new()
    {
        { "desktop", "Tab", "launcher" },
        { "desktop", "Tab wait Tab", "none" },
        { "desktop", "Tab wait Escape", "none" },
        { "desktop", "Tab Escape", "none" },
        { "desktop", "Tab wait blur Escape", "none" },
        { "desktop", "Tab wait blur Escape Escape", "menu" },
        { "desktop", "Tab wait blur Tab", "none" },
        { "desktop", "Tab wait Tab Tab", "launcher" },
        { "desktop", "Tab wait M", "launcher" },
        { "desktop", "M", "deck:map" },
        { "desktop", "M M", "none" },
        { "desktop", "M J", "deck:quests" },
        { "desktop", "M Escape", "none" },
        { "desktop", "M Tab", "launcher" },
        { "desktop", "Escape", "menu" },
        { "desktop", "M Escape Escape", "menu" },
        { "tablet", "Tab", "launcher" },
        { "tablet", "Tab Escape", "none" },
        { "tablet", "Tab Tab", "none" },
        { "tablet", "Tab Tab Tab", "launcher" },
        { "tablet", "M Escape", "none" },
        { "phone", "Tab", "hub" },
        { "phone", "Tab Escape", "none" },
        { "phone", "Tab Tab", "none" },
        { "phone", "M Escape", "hub" },
        { "phone", "M Escape Escape", "none" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EachKeyActsOnce(string device, string keys, string expected)
    {
        string[] switches = device == "desktop" ? ["-nosplash", "-locale", "en"] : ["-nosplash", "-locale", "en", "-" + device];
        using var game = device == "phone" ? ScreenGame.Playing(switches, 1560, 720) : ScreenGame.Playing(switches);
        var menus = 0;
        game.App.Input.OpenSystemMenu = () => menus++;

        foreach (var step in keys.Split(' '))
        {
            if (step == "wait")
            {
                game.Until(() => game.App.TextFocused, "the search field to take the keys");
                continue;
            }

            if (step == "blur")
            {
                game.App.BlurText();
                continue;
            }

            game.Press(Enum.Parse<Key>(step));
            game.Frame();
        }

        game.Frame();
        var deck = game.App.Deck;
        var open = game.App.Launcher.IsOpen && !deck.HubOpen ? "launcher"
            : deck.HubOpen ? "hub"
            : deck.IsOpen ? "deck:" + deck.CurrentId
            : menus == 1 ? "menu"
            : "none";
        Assert.Equal(expected, open);
        Assert.True(menus <= (expected == "menu" ? 1 : 0), $"the system menu was asked for {menus} times");
    }

    /// <summary>
    /// Every label that names a key names the key at that place on the player's layout, and follows a change of layout
    /// while the game runs: the cockpit's fire keys, the drone orders and the whole Controls list. On a French layout
    /// the drones' return order moves off the key that steers forward to the one marked W.
    /// </summary>
    [Theory]
    [InlineData("en", "us", "Space", "Q", "Y X Z", "W A S D", "Shift + 1 – 0")]
    [InlineData("de", "de", "Leertaste", "Q", "Y X Z", "W A S D", "Umschalt + 1 – 0")]
    [InlineData("en", "fr", "Space", "A", "Y X W", "Z Q S D", "Shift + 1 – 0")]
    public void KeyLabelsNameTheKeysOfThePlayersLayoutInThePlayersLanguage(string locale, string layout, string fire1, string fire2,
        string drones, string steer, string secondAmmo)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.SetLocale(locale);
        game.Frame();
        game.Host.Input.Layout = Session.KeyboardFlightTests.Layouts[layout]();
        game.Frame();

        Assert.Equal([fire1, fire2], game.App.Hud.Root.Query<Label>("h-gh__key").Select(l => l.Text));
        Assert.Equal(drones, string.Join(' ', game.App.Hud.Root.Query<Label>("h-dr__key").Select(l => l.Text)));

        game.App.OpenPage("options");
        game.Frame();
        game.Click(locale == "de" ? "Steuerung" : "Controls");
        game.Frame();
        // The deck's own close key comes first.
        var caps = game.App.Deck.Root.Query<Label>("k-key").Select(l => l.Text).Skip(1);
        Assert.Equal([steer, fire1, fire2, "E", "Esc", "1 – 0", secondAmmo, "R", "F", .. drones.Split(' '), "Tab",
            locale == "de" ? "Eingabe" : "Enter", "P"], caps.Take(15));
    }

    [Fact]
    public void KeysTypedIntoAFieldStayTextWhenAClickTakesTheFocusInTheSameFrame()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("clan");
        game.UntilText("Clan name");
        game.For(TimeSpan.FromMilliseconds(400));
        game.Type("Clan name", "Owls ");
        game.Until(() => game.App.TextFocused, "the name field to take the keys");

        // "n" opens the friends page as a hotkey; here it is typed, and the click on the page's title follows within the frame.
        var title = game.Shown().OfType<Halvorn.Engine.UI.Label>().First(l => l.Text == "Clan");
        var spot = title.WorldBound.Center * game.Panel.Scale;
        game.KeyStroke(Key.N);
        game.Host.Click(spot.X, spot.Y);
        game.Frame();
        game.Frame();

        Assert.False(game.App.TextFocused, "the click took the focus away");
        Assert.Equal("clan", game.App.Deck.CurrentId);
        Assert.Equal("Owls n", game.Field("Clan name").Value);
    }
}
