using Halvorn.Client.Social;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.StandIn;

namespace Halvorn.Client.Tests.Social;

/// <summary>The group page against the stand-in, whose scripted pilots join when invited.</summary>
public sealed class GroupPageTests
{
    [Fact]
    public void ALeaderInvitesSeesTheMemberLiveRemovesItWithTwoTapsAndDisbands()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"], options: new StandInOptions { ScriptedPilots = true });
        game.App.OpenPage("group");
        game.UntilText("You're not in a group. Invite a pilot or accept an invitation.");
        // A scripted pilot of the home sector invited the newcomer; declining leaves no invitation.
        game.UntilText("Invitation from Ida Korr");
        game.Click("Decline");
        game.UntilText("No invitations.");
        Assert.True(game.HasText("Invite a pilot to start a group. You'll lead it."));

        TypeName(game, "Nobody at all");
        game.Press(Key.Enter);
        game.UntilText("No player of that name is online.");
        // A refused name stays in the field so it can be corrected; the successful invitation
        // below empties it.
        Assert.Equal("Nobody at all", NameField(game).Value);

        TypeName(game, "Maren Vale");
        game.Click("Invite to group");
        game.UntilText("Members  ·  2 of 5");
        Assert.Equal(string.Empty, NameField(game).Value);
        Assert.True(game.HasText("You") && game.HasText("Leader"));
        // The leader's own row reads "Online"; either wording passes for the other pilot, as the
        // test doesn't fix whether that ship is in view.
        game.Until(() => game.HasText("Online") && (game.HasText("Online, out of sight") || game.Texts.Any(t => t.StartsWith("In sight  ·  ", StringComparison.Ordinal))),
            "the live status of both rows");

        game.Click("Remove");
        game.Click("Really?");
        // Removing the last member leaves the leader in a group of one, so disbanding is a
        // separate step.
        game.UntilText("Everyone else has left. Invite someone new.");
        game.Click("Disband");
        game.Click("Really?");
        game.UntilText("You're not in a group. Invite a pilot or accept an invitation.");
    }

    /// <summary>
    /// Halves round to the even metre: 12.5 gives 12 and 13.5 gives 14. A distance needs both
    /// ships, so a missing own ship reads as out of sight even when the member is found.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 12.5, "In sight  ·  12 m")]
    [InlineData(true, true, true, 13.5, "In sight  ·  14 m")]
    [InlineData(false, true, true, 0, "Online, out of sight")]
    [InlineData(false, true, false, 0, "offline")]
    [InlineData(true, false, true, 3, "Online, out of sight")]
    public void AMemberReadsItsDistanceOnlyWhileBothShipsAreInSight(bool found, bool hasSelf, bool online, double distance, string expected)
    {
        // The game isn't passed to the call; it is started with the English locale, which the
        // expected texts need.
        using var game = ScreenGame.Start(["-nosplash", "-locale", "en"]);
        Assert.Equal(expected, GroupPage.MemberStatus(found, hasSelf, online, distance));
    }

    private static TextField NameField(ScreenGame game) => game.Shown().OfType<TextField>().First(f => f.Placeholder == "Pilot name");

    private static void TypeName(ScreenGame game, string text)
    {
        game.Frame();
        game.Click(NameField(game));
        // Selects the old text so that typing replaces it.
        game.Host.Tap(Key.A, KeyModifiers.Control);
        game.Frame();
        game.Host.Type(text);
        game.Frame();
    }
}
