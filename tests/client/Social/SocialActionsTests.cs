/*
 * Checks the rules the social pages share, without any page: plain fields, messages handed
 * straight to an offline game and a clock moved by hand. SocialActions listens to the session,
 * matches an answer to the field waiting for that kind, and raises notices. It also holds the
 * single armed confirmation, so tests that tap or wait depend on the exact order of calls and time
 * steps. The text helpers are static and are tested on their own.
 */
using Halvorn.Client.App;
using Halvorn.Client.Social;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Social;

/// <summary>The social answers, the sent fields, the one armed confirmation and the code-point rules.</summary>
public sealed class SocialActionsTests
{
    /// <summary>
    /// Stands in for a text control, so a test can edit the value between sending and the answer.
    /// </summary>
    private sealed class Field(string value) : ISentField
    {
        public string Value { get; set; } = value;

        public string Error { get; set; } = string.Empty;
    }

    /// <summary>
    /// The rocket is one code point but two UTF-16 units, so "ab" plus it counts 3, not 4. A limit
    /// of 2 drops the whole pair, and a limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData("ab\U0001F680", 3, "ab\U0001F680", 3)]
    [InlineData("ab\U0001F680", 2, "ab", 3)]
    [InlineData("abc", 0, "abc", 3)]
    [InlineData("", 4, "", 0)]
    public void CodePointsCountAPairOnceAndNeverSplitIt(string text, int max, string clamped, int runes)
    {
        Assert.Equal(clamped, SocialActions.ClampRunes(text, max));
        Assert.Equal(runes, SocialActions.Runes(text));
    }

    [Fact]
    public void ALoneSurrogateCountsAsOne()
    {
        // A high surrogate without its partner is invalid text, yet it must count as one and be
        // kept rather than throw.
        var lone = new string(['\uD83D', 'x']);

        Assert.Equal(2, SocialActions.Runes(lone));
        Assert.Equal("\uD83D", SocialActions.ClampRunes(lone, 1));
    }

    /// <summary>
    /// Both "\r\n" and a lone "\r" become "\n", a tab becomes a space, and the ends are trimmed;
    /// null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\rc\td", "a\nb\nc d")]
    [InlineData(" \t\r\n ", "")]
    [InlineData(null, "")]
    public void TheMessageOfTheDayIsNormalised(string? text, string normal) => Assert.Equal(normal, SocialActions.NormalizeMotd(text));

    [Fact]
    public void OnlyAnEmptyReasonSucceedsAndOnlyItEmptiesTheFieldThatStillHoldsWhatItSent()
    {
        using var game = new OfflineGame();
        var social = new SocialActions(game.Session);
        var invite = new Field("Ona ");
        var friend = new Field("Vex");

        social.ClearOnSuccess(invite, Case.ClanActionResult);
        social.ClearOnSuccess(friend, Case.FriendActionResult);
        // Editing after the send makes the value differ from what was sent, so the later success
        // must not wipe it.
        friend.Value = "Vexx";
        // Any text in the reason is a failure, even "ok". The field keeps its value and is
        // registered again before the next answer.
        game.Receive(new ServerMessage { ClanActionResult = new ClanActionResult { Reason = "ok" } });
        Assert.Equal("Ona ", invite.Value);
        social.ClearOnSuccess(invite, Case.ClanActionResult);
        game.Receive(new ServerMessage { FriendActionResult = new FriendActionResult { Reason = "" } });
        game.Receive(new ServerMessage { ClanActionResult = new ClanActionResult { Reason = "" } });

        Assert.Equal(("", "Vexx"), (invite.Value, friend.Value));
        // The one notice comes from the failure; "ok" is no known error code, so it reads as the
        // unknown error.
        Assert.Equal([(I18n.T("apiError.UNKNOWN_ERROR"), true)], game.Notices);
    }

    [Fact]
    public void AFieldWaitsSixSecondsForItsAnswer()
    {
        using var game = new OfflineGame();
        var social = new SocialActions(game.Session);
        var field = new Field("Ona");
        social.ClearOnSuccess(field, Case.GroupActionResult);

        game.Advance(6.1);
        // The default reason is empty, so this is a success, but it comes 0.1 seconds too late to
        // clear the field.
        game.Receive(new ServerMessage { GroupActionResult = new GroupActionResult() });

        Assert.Equal("Ona", field.Value);
        Assert.Null(SocialActions.Require(new Field("  ")));
    }

    [Fact]
    public void OneArmedConfirmationForTheWholeClientThatARebuiltButtonFinds()
    {
        using var game = new OfflineGame();
        var social = new SocialActions(game.Session);
        var ran = new List<string>();

        // False means the tap only armed the action; true means it ran.
        Assert.False(social.ConfirmTap("clan.leave", () => ran.Add("leave")));
        Assert.True(social.IsArmed("clan.leave"));
        // The check falls 50 ms after the three-second window, so it finds the confirmation
        // expired.
        Assert.Equal(3050, social.DisarmCheckMs("clan.leave"));
        // Arming another key disarms the first, so the next "clan.leave" tap arms again instead of
        // leaving.
        Assert.False(social.ConfirmTap("friend.remove.Ona", () => ran.Add("remove")));
        Assert.False(social.IsArmed("clan.leave"));
        Assert.False(social.ConfirmTap("clan.leave", () => ran.Add("leave")));
        game.Advance(2.9);
        Assert.True(social.ConfirmTap("clan.leave", () => ran.Add("leave")));
        Assert.False(social.ConfirmTap("group.leave", () => ran.Add("group")));
        // The window is already over at exactly 3.0 seconds, whereas 2.9 above still confirmed;
        // the next tap therefore arms afresh.
        game.Advance(3.0);
        Assert.Equal(ConfirmLook.Normal, social.DisarmCheck("group.leave"));
        Assert.False(social.ConfirmTap("group.leave", () => ran.Add("group")));

        Assert.Equal(["leave"], ran);
    }

    [Fact]
    public void TheThanksForAReportShowOnlyWhenItWasSent()
    {
        using var game = new OfflineGame();
        var social = new SocialActions(game.Session);

        Assert.False(social.ReportClanMotd());
        Assert.Empty(game.Notices);
    }

    [Fact]
    public void AChangedMessageOfTheDayIsToldOnlyWhileTheClanStaysInView()
    {
        using var game = new OfflineGame();
        // Built only for its effect of listening to the session, hence the discard.
        _ = new SocialActions(game.Session);
        ServerMessage State(string motd, bool inClan = true) => new() { ClanState = new ClanState { InClan = inClan, Motd = motd } };

        // The first state is a baseline and the repeat changes nothing, so only the third is told.
        // Leaving the clan resets the baseline, which keeps the next clan's message from counting
        // as a change.
        game.Receive(State("Welcome"));
        game.Receive(State("Welcome"));
        game.Receive(State("Raid at nine"));
        game.Receive(State("", inClan: false));
        game.Receive(State("Other clan"));

        Assert.Equal([(I18n.T("clan.motdUpdated"), false)], game.Notices);
        Assert.Equal(I18n.T("clan.neverActive"), SocialActions.LastActive(0, TimeZoneInfo.Utc));
        // A time too large for a date reads like zero, as never active, instead of throwing.
        Assert.Equal(I18n.T("clan.neverActive"), SocialActions.LastActive(long.MaxValue, TimeZoneInfo.Utc));
    }
}
