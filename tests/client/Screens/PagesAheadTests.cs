using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.Screens;

/// <summary>Pages built ahead while the pilot flies: opened later, they show what holds at that moment.</summary>
public sealed class PagesAheadTests
{
    private static IEnumerable<Label> Labels(Element root) =>
        root.Children.SelectMany(child => child is Label label ? [label, .. Labels(child)] : Labels(child));

    [Fact]
    public void A_page_built_ahead_opens_with_the_balance_and_language_of_the_moment()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var deck = game.App.Deck;
        game.Until(() => deck.Pages.All(p => !p.Available || deck.IsBuilt(p)), "every page built ahead");
        Assert.False(deck.IsOpen);
        var quests = deck.Pages.First(p => p.Id == "quests");
        Assert.Contains(Labels(quests.Root), l => l.Text == "Quests");

        game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.Money = 12_345);
        game.Until(() => game.Session.Player?.Money == 12_345, "the new balance");
        game.App.SetLocale("de");
        game.App.OpenPage("quests");
        game.Frame();

        var texts = Labels(quests.Root).Select(l => l.Text).ToList();
        Assert.Contains("Aufträge", texts);
        Assert.DoesNotContain("Quests", texts);
        Assert.Contains("12.345", texts);
    }
}
