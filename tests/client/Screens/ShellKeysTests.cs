using Halvorn.Engine.Host;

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
