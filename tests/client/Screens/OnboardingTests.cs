/*
 * Each test starts a client already in play through ScreenGame, with a server object beside it
 * whose requests and accounts can be read and which can push messages. The usual path is to wait
 * for the first step's text, act through the session, the HUD or a click, let game time run with
 * Until or For, and then assert on the card. Progress lives in the preferences under a key made
 * from the account id, as a zero-based step, while the card counts from one. The texts waited for
 * are English, so every game starts in the "en" locale.
 */
using Halvorn.Client.App;
using Halvorn.Client.Screens;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The tutorial card as a new pilot meets it: steps that complete by themselves, dismissal, and a second account.</summary>
[Collection("Window")]
public sealed class OnboardingTests
{
    [Fact]
    public void ANewPilotFliesThroughTheFirstStepAndSkipsTheRestForGood()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.UntilText("Take the helm");
        Assert.True(game.HasText("1 / 6"));
        var key = Onboarding.PrefKey(game.Session.Account!.id);

        // Holding fire without a target is no fight; flying 80 units from where the card first saw the ship is a move.
        game.Until(() => game.Session.HasSelf, "the own ship");
        var self = game.Session.Self;
        // The target lies 300 units off, so the ship passes the 80 that count as a move well
        // before it arrives.
        game.Session.MoveTo(self.X + 300, self.Y);
        game.UntilText("Open fire");
        Assert.True(game.HasText("2 / 6"));
        // The stored step is zero-based, so 1 goes with "2 / 6". The fallback of -1 makes a
        // missing key fail here.
        Assert.Equal(1, game.Host.Preferences.GetInt(key, -1));
        game.Session.SetFiring(true);
        // That nothing happens can't be waited for with Until, so a fixed stretch of firing runs
        // before the counter is read again.
        game.For(TimeSpan.FromSeconds(1.5));
        Assert.True(game.HasText("2 / 6"));
        game.Session.SetFiring(false);

        game.Click("Skip");
        Assert.False(game.App.Onboarding.Showing);
        // Skipping removes the saved step instead of storing a last one; what lasts is the flag on
        // the server's account, checked below.
        Assert.False(game.Host.Preferences.HasKey(key));
        // The report reaches the server some time after the click, so the account is read only
        // once the request is there.
        game.Until(() => game.Server!.Requests.Any(r => r.Path == "/api/onboarding-dismissed"), "the dismissal reported");
        Assert.True(game.Server!.Accounts.Find(game.Session.Account.username)!.OnboardingDismissed);
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.False(game.HasText("Open fire"));
    }

    [Fact]
    public void AnotherAccountOnTheDeviceStartsAtItsOwnStepEvenWhenTheFirstSignedOutMidCompletion()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.UntilText("Take the helm");
        game.Until(() => game.Session.HasSelf, "the own ship");
        var second = game.NewPilot();
        var secondId = game.Server!.Accounts.Find(second)!.Id;
        // Written before the second pilot signs in, so the card finds it on arrival: stored 3
        // shows as "4 / 6", the "Cash in" step.
        game.Host.Preferences.SetInt(Onboarding.PrefKey(secondId), 3);

        // The first pilot's Move step completes, and the pilot signs out while its check mark still shows.
        game.Session.MoveTo(game.Session.Self.X + 300, game.Session.Self.Y);
        // Waiting for the next step's text instead would be too late, because the completion would
        // already be over.
        game.Until(() => game.Shown().Any(e => e.HasClass("ob-check")), "the check mark");
        var signedOut = game.Session.Logout();
        game.Until(() => signedOut.IsCompleted, "signed out");

        game.Type("PILOT NAME", second);
        game.Type("PASSWORD", ScreenGame.Password);
        game.Click("Sign in");
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.Account?.username == second, "the second pilot");
        Assert.Equal(secondId, game.Session.Account!.id);
        game.UntilText("Cash in");
        Assert.True(game.HasText("4 / 6"));
        // Gives a completion left over from the first pilot time to strike. If it did, the card
        // would read "5 / 6" and the stored step would be 4.
        game.For(TimeSpan.FromSeconds(1.5));
        Assert.True(game.HasText("4 / 6"));
        Assert.Equal(3, game.Host.Preferences.GetInt(Onboarding.PrefKey(secondId), -1));
    }

    [Fact]
    public void OnAPhoneTheSkipLinkSitsInTheHeadRow()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        game.UntilText("Take the helm");
        var skip = game.Button("Skip");
        Assert.True(skip.Parent!.HasClass("ob-head"));
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("ob-bottom"));
        Assert.True(game.HasText("Drag the stick on the left"));
    }

    /// <summary>
    /// A phone's card is narrow, and its head row carries the title, the step counter and a dismiss button: every
    /// step's title in both languages reads whole on one line beside the button, which stays inside the card.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void OnAPhoneEveryTitleReadsWholeBesideItsDismissButton(string locale)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        game.UntilText("Take the helm");
        // The switch comes after the wait above, which looks for the English title in both cases.
        game.App.SetLocale(locale);
        var card = game.ByClass<Element>("ob-card");
        var title = card.Q<Label>("ob-title")!;
        var skip = card.Q<Button>("ob-skip")!;
        var gotIt = card.Q<Button>("ob-got")!;
        // Only the last step trades Skip for the other button: with six steps, 0 to 4 show Skip
        // and 5 shows ob-got.
        for (var step = 0; step < Onboarding.StepCount; step++)
        {
            // The card's own texts for each step, written into the card as it stands.
            var last = step == Onboarding.StepCount - 1;
            title.Text = I18n.T("ui.onboarding." + Onboarding.Keys[step] + ".title");
            Ui.Show(skip, !last);
            Ui.Show(gotIt, last);
            // The new text and visibility need a frame before the line layout and bounds below
            // describe them.
            game.Frame();

            var button = last ? gotIt : skip;
            // The pattern demands exactly one line with a negative ellipsis position, so a wrapped
            // title fails as well as a shortened one.
            Assert.True(title.TextLayout.Lines is [{ EllipsisAt: < 0 }], $"{title.Text} is cut or wrapped in {title.ResolvedWidth:0} units beside a button of {button.ResolvedWidth:0}");
            // The button's vertical centre within the title's height is what counts as sharing a
            // row.
            Assert.InRange(button.WorldBound.Center.Y, title.WorldBound.Y, title.WorldBound.Bottom);
            Assert.True(button.WorldBound.Right <= card.WorldBound.Right, "the button runs out of the card");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCardGivesWayToTheSignOutCountdownAndTheIdleWarning(bool phone)
    {
        using var game = ScreenGame.Playing(phone ? ["-nosplash", "-locale", "en", "-phone"] : ["-nosplash", "-locale", "en"]);
        game.UntilText("Take the helm");

        game.Session.LeaveOrderly(GameSession.LeaveGoal.SignOut);
        game.UntilText("Signing out in");
        game.For(TimeSpan.FromMilliseconds(200));
        Assert.False(game.App.Onboarding.Showing);
        game.Session.CancelLogout();
        game.Until(() => game.Session.LogoutSecondsLeft == 0, "the countdown called off");
        game.For(TimeSpan.FromMilliseconds(200));
        // The card has to be back before the idle warning is pushed, or its absence at the end
        // would prove nothing about that warning.
        Assert.True(game.App.Onboarding.Showing);

        game.Server!.Push(game.Username, new ServerMessage
        {
            SystemMessage = new SystemMessage { MessageId = 91, Code = SystemMessageCode.AfkWarning, SecondsRemaining = 60 },
        });
        game.UntilText("Still there?");
        game.For(TimeSpan.FromMilliseconds(200));
        Assert.False(game.App.Onboarding.Showing);
    }

    [Theory]
    [InlineData("chat")]
    [InlineData("build")]
    // The identity card opens from its pill at the top left, where the card stands.
    [InlineData("identity")]
    public void OnThePhoneTheCardGivesWayToAFullSheetAndComesBackAfter(string sheet)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"]);
        game.UntilText("Take the helm");
        Assert.True(game.App.Onboarding.Showing);
        var hud = game.App.Hud;
        if (sheet == "chat")
        {
            hud.Chat.OpenChat();
        }
        else if (sheet == "build")
        {
            hud.OpenBuild(null);
        }
        else
        {
            game.Click(e => e.HasClass("p-id"));
        }

        game.For(TimeSpan.FromMilliseconds(400));
        // Confirms the sheet really opened, so the hidden card can be put down to it.
        Assert.True(sheet switch { "chat" => hud.ChatOpen, "build" => hud.BuildOpen, _ => Halvorn.Client.Hud.HudMotion.Shown(hud.Identity.Card) });
        Assert.False(game.App.Onboarding.Showing);

        if (sheet == "chat")
        {
            hud.Chat.CloseChat();
        }
        else if (sheet == "build")
        {
            // A toggle closes the sheet only because the check above found it open; the identity
            // pill works the same way, with one click to open and another to close.
            hud.ToggleBuild();
        }
        else
        {
            game.Click(e => e.HasClass("p-id"));
        }

        game.For(TimeSpan.FromMilliseconds(400));
        Assert.True(game.App.Onboarding.Showing);
        // The card returns at the step it left, not merely visible again.
        Assert.True(game.HasText("Take the helm"));
    }
}
