using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Social;

/// <summary>The friends page against the stand-in, whose scripted pilots answer friend requests.</summary>
public sealed class FriendsPageTests
{
    private const string Bot = "Maren Vale";

    [Fact]
    public void ARefusedRequestKeepsTheNameAnAcceptedOneBecomesAFriendWhoCanBeRemovedWithTwoTaps()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], options: new StandInOptions { ScriptedPilots = true });
        game.App.OpenPage("friends");
        game.UntilText("No friends yet. Send a request to a pilot you've flown with.");

        // A name of markup that names nobody: refused, shown literally, the field keeps it.
        TypeName(game, "<b>Nobody</b>");
        game.Click("Send request");
        game.UntilText("No player of that name.");
        Assert.Equal("<b>Nobody</b>", NameField(game).Value);

        // Empty after trimming: the field says so and nothing is sent.
        TypeName(game, "   ");
        game.Click("Send request");
        Assert.True(game.HasText("Enter a name."));

        TypeName(game, Bot);
        // Enter sends the request just as the button does.
        game.Press(Key.Enter);
        game.UntilText("Waiting for an answer");
        // Success empties the field at once, while the request itself still waits for the pilot.
        Assert.Equal(string.Empty, NameField(game).Value);
        game.UntilText("Friends  ·  1 of 1 online");
        Assert.True(game.HasText("50"), "the limit line shows the catalogue's maximum");
        Assert.NotNull(game.Button("Whisper"));
        Assert.NotNull(game.Button("Start a group"));

        // The button is found by its class and tooltip, then opens the choice that holds Remove.
        game.Click(game.Shown().OfType<Button>().First(b => b.HasClass("k-iconbtn") && b.Tooltip == "Manage"));
        game.Click("Remove");
        // The first tap only arms the removal, so the friend must still be listed until the
        // second.
        Assert.True(game.HasText(Bot));
        game.Click("Really?");
        game.UntilText("No friends yet. Send a request to a pilot you've flown with.");
    }

    [Fact]
    public void TypingSurvivesALanguageChangeAndBlockingATypedNameListsIt()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], options: new StandInOptions { ScriptedPilots = true });
        game.App.OpenPage("friends");
        // A scripted pilot of the home sector asked the newcomer to be friends.
        game.UntilText("Wants to be your friend");
        game.Click("Accept");
        game.UntilText("No open requests.");
        Assert.True(game.HasText("Ida Korr"));
        TypeName(game, Bot);

        game.App.SetLocale("de");
        game.UntilText("Freunde  ·  1 von 1 online");
        // The typed name was never sent, so it has to be carried over into the field of the German
        // page.
        Assert.Equal(Bot, NameField(game).Value);

        // Blocking takes its name from the same field as a request and empties it on success.
        game.Click("Blockieren");
        game.Click("Wirklich?");
        game.UntilText("Freigeben");
        Assert.Equal(string.Empty, NameField(game).Value);
        game.Click("Freigeben");
        game.Until(() => !game.HasText("Freigeben"), "the blocked list to empty");
    }

    [Fact]
    public void ANameSentJustBeforeALanguageChangeClearsFromTheRebuiltFieldWhenTheRequestSucceeds()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], options: new StandInOptions { ScriptedPilots = true });
        game.App.OpenPage("friends");
        game.UntilText("No friends yet. Send a request to a pilot you've flown with.");
        var answers = new List<string>();
        game.Session.MessageReceived += m =>
        {
            if (m.FriendActionResult is { } result)
            {
                answers.Add(result.Reason);
            }
        };
        TypeName(game, Bot);
        // Holding the answer back for two seconds keeps the request pending while the language
        // changes; an immediate answer could clear the old field before the rebuild.
        game.Server!.DelayNext(ClientMessage.PayloadOneofCase.FriendAction, TimeSpan.FromSeconds(2));
        game.Press(Key.Enter);

        game.App.SetLocale("de");
        game.Frame();
        var rebuilt = NameField(game);
        Assert.Equal(("Pilotenname", Bot), (rebuilt.Placeholder, rebuilt.Value));
        game.Until(() => answers.Count > 0, "the answer to the request");
        // An empty reason is success; without this check, a refusal would be harder to tell from a
        // field that failed to clear.
        Assert.Equal([""], answers);
        // The clearing has to reach the control that replaced the one the name was sent from.
        Assert.Equal(string.Empty, NameField(game).Value);
    }

    /// <summary>
    /// Both placeholders are accepted because the tests switch language. Don't keep the result
    /// across a switch, as the control is replaced.
    /// </summary>
    private static TextField NameField(ScreenGame game) =>
        game.Shown().OfType<TextField>().First(f => f.Placeholder is "Pilot name" or "Pilotenname");

    private static void TypeName(ScreenGame game, string text)
    {
        game.Frame();
        game.Click(NameField(game));
        // Selecting everything first makes the new text replace what the field held instead of
        // adding to it.
        game.Host.Tap(Key.A, KeyModifiers.Control);
        game.Frame();
        game.Host.Type(text);
        game.Frame();
    }
}
