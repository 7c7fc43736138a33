/*
 * Plays the account, options, support and feedback flows in a headless client against a test
 * server, with failures injected into the server's HTTP answers. Guest brings a new guest as far
 * as the game world, Options opens the options page on a tab, and ClickInView reaches buttons
 * further down a page. Many tests act on the screen and then check the page object, the session
 * and the server's record, since each can go wrong alone. Gfx keeps its settings in static state,
 * which is why a test sets the mode or preset it depends on, and why the class sits in a named
 * collection, whose tests xUnit does not run in parallel.
 */
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Screens;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The account flows as a player meets them: claiming a guest, the account card, support, feedback and the options page.</summary>
[Collection("Window")]
public sealed class AccountTests
{
    private static readonly string[] english = ["-nosplash", "-locale", "en"];

    /// <summary>
    /// Runs as the prepare step of Guest, so both telemetry keys already hold a value when the
    /// client starts.
    /// </summary>
    private static void Consented(HeadlessHost host)
    {
        host.Preferences.SetInt(Telemetry.CrashKey, 0);
        host.Preferences.SetInt(Telemetry.StatsKey, 0);
    }

    /// <summary>
    /// Takes a guest from the start screen to a chosen faction. The faction choice has to be gone
    /// before the game is returned, or it would still stand over whatever a test opens next.
    /// </summary>
    private static ScreenGame Guest()
    {
        var game = ScreenGame.Start(english, prepare: Consented);
        game.Click("Play as a guest");
        // The session may be playing before the pill is drawn, so both are awaited.
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.App.Demo.PillShown, "the guest pill");
        game.UntilText("Choose your faction");
        game.Click(e => e.HasClass("fp-card"));
        game.Click("Join this faction");
        game.Until(() => !game.HasText("Choose your faction"), "the faction chosen");
        return game;
    }

    [Fact]
    public void TheWorldKeepsItsQualityBehindTheDemoDialogsAndThePrivacyPromptButNotBehindTheMenu()
    {
        using var game = Guest();
        game.Frame();
        Assert.False(Gfx.MenuOpen);

        // Covers is the value expected of Gfx.MenuOpen while the overlay is up: only the system
        // menu lowers the world's quality.
        var overlays = new (string Name, Action Open, Action Close, bool Covers)[]
        {
            ("claim dialog", game.App.Demo.Open, game.App.Demo.Close, false),
            ("logout warning", game.App.Demo.ConfirmLogout, game.App.Demo.Close, false),
            ("privacy prompt", game.App.Privacy.Open, () => game.App.Privacy.Answer(false, false), false),
            ("system menu", game.App.Menu.Open, game.App.Menu.Close, true),
        };
        foreach (var (name, open, close, covers) in overlays)
        {
            open();
            game.Frame();
            Assert.True(game.App.OverlayOpen, name + " not open");
            Assert.True(covers == Gfx.MenuOpen, name + (covers ? " left the world at full quality" : " dropped the world to menu quality"));
            close();
            game.Frame();
            // Checked after every overlay, so that the next one starts from full quality and its
            // result is its own.
            Assert.False(Gfx.MenuOpen, name + " closed left the menu quality");
        }
    }

    /// <summary>Scrolls the page to the button, as a player would, and clicks it.</summary>
    private static void ClickInView(ScreenGame game, string text)
    {
        game.Frame();
        var button = game.Button(text);
        // A button outside any scroll view has nothing to scroll and is clicked where it stands.
        button.Closest<ScrollView>()?.ScrollTo(button);
        // The click needs the button's place after the scroll, so frames run before it is aimed.
        game.Frame();
        game.Frame();
        game.Click(button);
    }

    /// <summary>
    /// The tab is clicked by its label, so it has to be given in the language on screen, such as
    /// "Konto" in German. Tests also call this again after closing the deck to see the page opened
    /// anew.
    /// </summary>
    private static OptionsPage Options(ScreenGame game, string tab)
    {
        game.App.OpenPage("options");
        game.Frame();
        game.Click(tab);
        return (OptionsPage)game.App.Deck.Pages.First(p => p.Id == "options");
    }

    [Fact]
    public void AGuestClaimsTheAccountAfterARefusedInviteAndStaysClaimedWhenTheRecordCannotBeRead()
    {
        using var game = Guest();
        // Minutes and two digits of seconds, as in 9:05.
        Assert.Matches(@"^\d+:\d\d$", game.App.Demo.TimeText);

        // The pill hides none of the display's page buttons.
        game.Frame();
        // Root[0] is the pill itself; its bounds must stay clear of the menu's box.
        Assert.False(game.App.Demo.Root[0].WorldBound.Intersects(game.App.Hud.Menu.Box!.WorldBound));
        game.App.Demo.Open();
        game.Type("PILOT NAME", "keeper9");
        game.Type("PASSWORD", "secret1");
        game.Server!.Http.RefuseNext("/api/demo/claim", 400, "INVALID_INVITE_CODE");

        // The pill carries a button of the same name; the dialog's own is the last of its buttons.
        Button Claim() => game.App.Demo.Dialog!.Query<Button>().Last();
        // Claim looks the button up at each call, so the second attempt does not depend on the
        // first one's element still being in the dialog.
        game.Click(Claim());
        game.UntilText("That invite code is not valid.");
        Assert.NotNull(game.App.Demo.Dialog);
        // The refusal must not cost the player what was typed.
        Assert.Equal("keeper9", game.Field("PILOT NAME").Value);

        // The claim goes through; only the record after it fails, which must not read as a failed claim.
        game.Server.Http.RefuseNext("/api/me", 500, "SERVER_ERROR");
        game.Click(Claim());
        game.Until(() => game.App.Demo.Dialog is null, "the dialog to close");
        // The claim ends in a new session, and its welcome message is what says that the account
        // is no longer a demo.
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.Welcome is { IsDemo: false }, "the rejoined session");
        Assert.False(game.App.Demo.PillShown);
        Assert.False(game.Server.Accounts.Find("keeper9")!.IsDemo);
    }

    [Fact]
    public void TheBannerLeavesTheDeletionDialogAloneAndEscapeClosesIt()
    {
        using var game = ScreenGame.Playing(english);
        var page = Options(game, "Account");
        ClickInView(game, "Delete account");
        var dialog = page.Account.DeleteDialog!;
        // Gives the banner several frames in which it could take the dialog away.
        game.For(TimeSpan.FromSeconds(0.3));
        Assert.True(dialog.IsAttached);
        // Demo counts as open while the deletion dialog is up, yet its Close must leave that
        // dialog alone.
        Assert.True(game.App.Demo.IsOpen);
        game.App.Demo.Close();
        Assert.True(dialog.IsAttached);
        game.Tap(Key.Escape);
        Assert.False(dialog.IsAttached);
    }

    [Fact]
    public void DeletionRefusesAWrongPasswordAndThenEndsTheAccount()
    {
        using var game = ScreenGame.Playing(english);
        var name = game.Session.Account!.username;
        Options(game, "Account");
        ClickInView(game, "Delete account");
        // Pressed with no password typed: the account has to survive this too.
        game.Click("Delete for good");
        Assert.True(game.Server!.Accounts.Find(name) is not null);
        game.Type("PASSWORD", "wrong");
        game.Click("Delete for good");
        game.UntilText("That password isn't right.");
        game.Type("PASSWORD", ScreenGame.Password);
        game.Click("Delete for good");
        // Deleting the account also ends the session; the server's record is looked up only after
        // that.
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the sign-in screen");
        Assert.Null(game.Server.Accounts.Find(name));
    }

    [Fact]
    public async Task TheEmailPasswordGoesWithTheSignOutAndAFailedRecheckSaysSo()
    {
        using var game = ScreenGame.Playing(english);
        var page = Options(game, "Account");
        var card = page.Account;
        game.Type("E-MAIL", "pilot@example.org");
        game.Type("CURRENT PASSWORD", "wrong");
        ClickInView(game, "Save address");
        game.UntilText("That password isn't right.");
        // The address stays after a refusal, so that only the password has to be typed again.
        Assert.Equal("pilot@example.org", card.EmailInput.Value);

        game.Type("CURRENT PASSWORD", ScreenGame.Password);
        ClickInView(game, "Save address");
        // A notice alone is not enough: the card must also have finished, as its fields and the
        // kind of notice are read next.
        game.Until(() => card.NoticeText.Length > 0 && !card.Busy, "the saved notice");
        Assert.False(card.NoticeIsError);
        // Once it has been used, the password does not stay in the field.
        Assert.Equal(string.Empty, card.EmailPassword.Value);
        game.Until(() => game.HasText("I've clicked the link"), "the recheck button");

        game.Server!.Http.RefuseNext("/api/me", 500, "SERVER_ERROR");
        ClickInView(game, "I've clicked the link");
        game.Until(() => card.NoticeIsError, "the recheck's error");
        // A failed reading of the record says nothing about the address, so the card must not
        // claim that it is still unconfirmed.
        Assert.NotEqual("Not confirmed yet. The link may take a minute to arrive.", card.NoticeText);

        // The link works: the next recheck confirms.
        using (var http = new HttpClient())
        {
            // Fetches the confirmation link as the player's browser would, outside the client; the
            // card learns of it only through the next recheck.
            await http.GetAsync(game.Server.ConfirmationLink(game.Session.Account!.username)!);
        }

        ClickInView(game, "I've clicked the link");
        game.UntilText("Address confirmed. You're all set.");

        game.Type("CURRENT PASSWORD", "typed but not sent");
        // The task is not awaited here; Until runs the client on until the phase shows that the
        // sign-out is through.
        _ = game.Session.Logout();
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "signed out");
        // Signing out clears a password that was typed but never sent, so it cannot wait there for
        // the next player.
        Assert.Equal(string.Empty, card.EmailPassword.Value);
    }

    [Fact]
    public void APaidRenameAsksTwiceAndAnEditDisarmsIt()
    {
        // The money covers the second rename, which is no longer free.
        using var game = ScreenGame.Playing(english, account: a => a.Player.Money = 100_000);
        var page = Options(game, "Account");
        var card = page.Account;

        // The first rename is free and goes at once.
        game.Type("DISPLAY NAME", "Vega One");
        game.Click("Save name");
        game.UntilText(I18n.T("options.displayNameSaved"));
        // The new quote comes after the rename itself. Without this wait the next click could
        // still meet the free offer and go through unasked.
        game.Until(() => card.NameOffer() is { Free: false }, "the paid quote");

        game.Type("DISPLAY NAME", "Vega Two");
        game.Click("Save name");
        Assert.True(card.NameArmed);
        Assert.StartsWith("Confirm", game.Texts.First(t => t.StartsWith("Confirm", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The confirmation was given for "Vega Two". An edit takes it back, so a changed name is
        // never paid for on the strength of an older click.
        game.Type("DISPLAY NAME", "Vega Three");
        Assert.False(card.NameArmed);
        game.Until(() => game.HasText("Save name"), "the plain label");
        game.Click("Save name");
        // The first click has armed the button and changed its label, so the second goes to the
        // element and not to the text "Save name".
        game.Click(card.SaveNameButton);
        game.Until(() => game.Session.Account?.display_name == "Vega Three", "the paid rename");
    }

    [Fact]
    public void OutsidePlayTheRenameGoesOverHttpEvenWithAQuoteAtHand()
    {
        using var game = ScreenGame.Playing(english);
        var name = game.Session.Account!.username;
        var card = Options(game, "Account").Account;
        game.Until(() => card.NameOffer() is { Free: true }, "the free quote");

        // The socket drops and its ticket is held back: the session waits in Reconnecting, the player state keeps its quote.
        var release = game.Server!.Http.HoldNext("/api/ws-ticket");
        // Order matters: the ticket is already held back when the connection is cut, so the client
        // cannot slip back into play.
        game.Server.CutConnection(name);
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the reconnect");
        // The kept player state still yields a price, yet the card offers none outside play. That
        // null is what sends the rename over HTTP.
        Assert.NotNull(Halvorn.Client.Economy.PriceRules.RenamePilot(game.Session.Player));
        Assert.Null(card.NameOffer());
        card.NameInput.Value = "Vega Far";
        _ = card.SaveName();
        game.Until(() => game.Session.Account!.display_name == "Vega Far", "the account record renamed");
        Assert.Equal(I18n.T("options.displayNameSaved"), card.NoticeText);
        Assert.Equal("Vega Far", game.Server.Accounts.Find(name)!.DisplayName);
        // The rename must not have gone out as a shop action as well, or it would have been asked
        // for twice.
        Assert.DoesNotContain(game.Server.ReceivedFrom(name), m => m.ShopAction is { Kind: Tarnell.V1.ShopActionKind.RenamePilot });
        // The ticket goes out only now; any earlier the session could return to play in the middle
        // of the test.
        release();
    }

    [Fact]
    public void AnotherAccountTakesTheTypedPasswordAndNameWithItButARefreshDoesNot()
    {
        using var game = ScreenGame.Playing(english);
        var card = Options(game, "Account").Account;
        var account = game.Session.Account!;
        game.Type("CURRENT PASSWORD", "typed by the first pilot");
        game.Type("E-MAIL", "first@example.org");
        // A refresh brings the same account again, and half a second lets it finish before the
        // fields are checked.
        _ = game.Session.RefreshAccount(true);
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.Equal("typed by the first pilot", card.EmailPassword.Value);

        // A new session for someone else, with no sign-out between.
        game.Session.Begin(new Halvorn.Client.Net.AccountInfo { id = account.id + 1000, username = "second", display_name = "Second Pilot" });
        game.Frame();
        // Password and address are emptied for the new account, while the name field takes on that
        // account's own name.
        Assert.Equal((string.Empty, string.Empty, "Second Pilot"), (card.EmailPassword.Value, card.EmailInput.Value, card.NameInput.Value));
    }

    [Fact]
    public void ThePauseMenusFullScreenSwitchShowsOnTheOptionsPageForThisRunOnly()
    {
        using var game = ScreenGame.Playing(english);
        // The stored mode is set first, so that the pause menu's switch is a departure from it.
        Gfx.SetWindowMode(2);
        game.App.Menu.Open();
        game.Click("Full screen");
        // The button changes its label once the switch has happened, which serves as the signal to
        // go on.
        game.Until(() => game.HasText("Windowed"), "the switch back offered");
        game.App.Menu.Close();

        // Finds the window mode tabs by their "Borderless" entry and returns the value they mark.
        // The page is opened afresh each time, so it shows the state of that moment.
        string Shown()
        {
            var page = Options(game, "Graphics");
            game.Frame();
            return page.Root.Query<Halvorn.Client.UI.KTabs>().First(t => t.Tabs.Any(x => x.Button.Text == "Borderless")).Value!;
        }

        Assert.Equal("1", Shown());
        // The tabs show 1 while the setting still says 2: the pause menu changes the window but
        // not the stored choice.
        Assert.Equal(2, Gfx.WindowMode);

        game.App.Deck.Close();
        game.App.Menu.Open();
        game.Click("Windowed");
        game.For(TimeSpan.FromSeconds(0.5));
        game.App.Menu.Close();
        Assert.Equal("2", Shown());
    }

    /// <summary>
    /// The resolution buttons work in a window and say why they cannot in a borderless one, which has the screen's own
    /// size; a size picked in a window is what the window takes.
    /// </summary>
    [Fact]
    public void TheResolutionButtonsPickTheWindowsSizeAndAreOffWhereTheScreensOwnSizeHolds()
    {
        using var game = ScreenGame.Playing(english);
        const string fixedHint = "In this mode the game uses the screen's own size. Switch to Windowed to pick another.";
        // Recognises the size buttons by the " × " in their labels, so the test does not depend on
        // which sizes the screen offers.
        List<Button> Sizes()
        {
            Options(game, "Graphics");
            game.Frame();
            return [.. game.App.Deck.Root.Query<Button>().Where(b => b.Query<Label>().Any(l => l.Text.Contains(" × ", StringComparison.Ordinal)))];
        }

        Gfx.SetWindowMode(1);
        var sizes = Sizes();
        // Assert.All passes on an empty list, so there must be buttons for the next check to mean
        // anything.
        Assert.NotEmpty(sizes);
        Assert.All(sizes, b => Assert.False(b.EnabledInHierarchy));
        Assert.True(game.HasText(fixedHint));
        Assert.True(game.HasText("The screen's own size looks sharpest."));

        // The deck is closed before the mode changes, and the page then opens again with the new
        // one.
        game.App.Deck.Close();
        Gfx.SetWindowMode(2);
        sizes = Sizes();
        Assert.All(sizes, b => Assert.True(b.EnabledInHierarchy));
        Assert.False(game.HasText(fixedHint));
        game.Click("1280 × 720");
        // The window takes the size at once, and the same size is kept as the player's choice.
        Assert.Equal((1280, 720), (game.Host.Window.PixelWidth, game.Host.Window.PixelHeight));
        Assert.Equal((1280, 720), Gfx.ChosenSize);
    }

    /// <summary>The pause menu's switch gives a 1600 × 900 window, or the size the player picked once there is one.</summary>
    [Fact]
    public void ThePauseMenusSwitchToAWindowGivesTheUsualWindowOrThePickedSize()
    {
        using var game = ScreenGame.Playing(english);
        (int, int) Switched()
        {
            // Starts from the borderless mode at each call, so that the menu offers "Windowed"
            // every time.
            Gfx.SetWindowMode(1);
            game.App.Menu.Open();
            game.Click("Windowed");
            game.App.Menu.Close();
            return (game.Host.Window.PixelWidth, game.Host.Window.PixelHeight);
        }

        Assert.Equal((1600, 900), Switched());
        // A picked size takes the place of the usual 1600 × 900 on the next switch.
        Gfx.SetWindowSize(1280, 720);
        Assert.Equal((1280, 720), Switched());
    }

    [Fact]
    public void ACheckoutAddressThatIsNotOfTheWebIsNotOpened()
    {
        using var game = ScreenGame.Playing(english);
        // The offer reaches the client some time after the start, and page.Support is used right
        // after the page opens.
        game.Until(() => HalvornApp.Support is not null, "the support offer");
        var page = Options(game, "Account");
        var support = page.Support!;
        // The server answers the checkout with a file address; the page must leave a note and open
        // nothing.
        game.Server!.SupportCheckoutAnswers("file:///etc/passwd");
        _ = support.Start("coffee", 0);
        game.Until(() => support.Note.Length > 0, "the note");
        Assert.Empty(game.Host.OpenedUrls);

        // Written as a number but far beyond the range of a double, so it has to end in the bounds
        // message.
        support.Amount.Value = "1e400";
        support.StartFree();
        Assert.StartsWith("Please enter an amount from", support.Note, StringComparison.Ordinal);

        support.Amount.Value = "12,5";
        support.StartFree();
        game.UntilText("The payment page is open in your browser. Thank you!");
        // The comma counts as a decimal sign: 12,5 is 12.50 and goes to the server as 1250
        // hundredths.
        Assert.Contains(1250L, game.Server.SupportCheckouts);
        Assert.Single(game.Host.OpenedUrls);
    }

    [Fact]
    public void A_free_support_amount_keeps_to_the_bounds_that_the_server_gives()
    {
        // The limits are in hundredths, 500 to 2000 standing for 5 to 20. So 3 falls below, 25
        // above, and 12 is sent as 1200.
        using var game = ScreenGame.Playing(english, setUp: server => server.SetSupportLimits(500, 2000, ("coffee", 600)));
        game.Until(() => HalvornApp.Support is not null, "the support offer");
        var support = Options(game, "Account").Support!;

        foreach (var outside in new[] { "3", "25" })
        {
            support.Amount.Value = outside;
            support.StartFree();
            game.Frame();
            Assert.StartsWith("Please enter an amount from", support.Note, StringComparison.Ordinal);
        }

        support.Amount.Value = "12";
        support.StartFree();
        game.UntilText("The payment page is open in your browser. Thank you!");
        // The list holds this one checkout only, so the two refused amounts never got as far as
        // the server.
        Assert.Equal([1200L], game.Server!.SupportCheckouts);
    }

    [Fact]
    public void ASliderShowsTheValueItStoredAndSurvivesThePlayerStatesThatArriveDuringADrag()
    {
        using var game = ScreenGame.Playing(english);
        // A limit of 0 stands for none and has to be set before the page is built, as the slider
        // takes its text from it.
        Gfx.FpsLimit = 0;
        var page = Options(game, "Graphics");
        var slider = game.ByClass<Slider>("o-slider");
        var text = slider.Parent!.Q<Label>("o-value")!;
        Assert.Equal("Unlimited", text.Text);
        slider.Value = 60.5f;
        Assert.Equal(60, Gfx.FpsLimit);
        // The text follows the stored whole number, not the slider's raw 60.5.
        Assert.Equal("60 fps", text.Text);

        game.Server!.Push(game.Session.Account!.username, new Tarnell.V1.ServerMessage { PlayerState = game.Session.Player!.Clone() });
        game.For(TimeSpan.FromSeconds(0.5));
        // A player state must not rebuild this page: a slider replaced during a drag would slip
        // from under the pointer.
        Assert.True(slider.IsAttached);
        Assert.Equal("Balanced", page.PresetTabs!.Tabs.First(t => t.Button.HasClass("k-tab--active")).Button.Text);
    }

    [Fact]
    public void AFineTunedValueMarksThePresetCustomButBloomStrengthDoesNotAndTheShownRowsStayInView()
    {
        using var game = ScreenGame.Playing(english);
        // The preset is set explicitly, because the checks below ask whether it changes.
        Gfx.Use(Gfx.Preset.Balanced);
        var page = Options(game, "Graphics");
        ClickInView(game, "Show");

        // The page is built again with the rows shown, where the player scrolled to, not back at its top.
        game.Frame();
        game.Frame();
        Assert.True(page.Root.Q<ScrollView>("d-col")!.ScrollOffset.Y > 0);
        // The sliders are told apart by their order on the page: index 2 is the bloom strength,
        // index 1 a value that belongs to the preset. Adding or moving a row means adjusting these
        // indexes.
        var sliders = game.Shown().OfType<Slider>().Where(s => s.HasClass("o-slider")).ToList();
        sliders[2].Value = 1.5f;
        Assert.Equal(Gfx.Preset.Balanced, Gfx.Current);
        Assert.True(page.AdvancedToggle!.EnabledSelf);
        sliders[1].Value = 0.5f;
        Assert.Equal(Gfx.Preset.Custom, Gfx.Current);
        // The custom preset is number 4 both in the tabs and in the saved preference.
        Assert.Equal("4", page.PresetTabs!.Value);
        Assert.Equal(4, game.Host.Preferences.GetInt("gfx.preset", -1));
        // With a custom preset the fine-tuning rows cannot be folded away again.
        Assert.False(page.AdvancedToggle.EnabledSelf);
    }

    [Fact]
    public void FeedbackKeepsTheTextWhenSendingFailsAndSendsItCleanedOnTheRetry()
    {
        using var game = ScreenGame.Playing(english);
        var feedback = game.App.Feedback;
        feedback.Open();
        // The text carries a null character and a line break at its end, both of which are gone in
        // what the server receives.
        feedback.Text = "Great\0 game\r\n";
        game.Server!.Http.RefuseNext("/api/feedback", 500, "SERVER_ERROR");
        game.Click("Send");
        game.Until(() => feedback.Current == FeedbackDialog.State.Failed, "the failure");
        // Cleaning applies to what is sent, not to the field: after a failure the player finds the
        // text exactly as typed.
        Assert.Equal("Great\0 game\r\n", feedback.Text);
        game.Click("Send");
        game.Until(() => feedback.Current == FeedbackDialog.State.Sent, "the thanks");
        Assert.Contains(game.Server.FeedbackReceived, f => f.Text == "Great game");
        game.Until(() => !feedback.IsOpen, "the dialog to close itself");
    }

    [Fact]
    public void TextsBuiltOnceFollowAChangeOfLanguage()
    {
        using var game = Guest();
        game.App.Demo.Open();
        game.Type("PILOT NAME", "wanderer");
        game.App.InstanceResult.Open(new EventStore.AnomalyResult { Success = false, DurationSeconds = 65 });
        game.App.Menu.Open();
        game.App.Feedback.Open();
        // A hull of 0 destroys the ship, which adds one more screen to the dialogs already open.
        game.Server!.SetHull(game.Session.Account!.username, 0);
        // The texts have to be on screen in English first, so that the change of language meets
        // finished elements.
        game.UntilText("Your credits are safe.");
        game.App.SetLocale("de");
        game.Frame();
        Assert.True(game.HasText("Deine Credits sind sicher."));
        Assert.True(game.HasText("Schiff zerstört"));
        // No English line about the loss may remain beside the German one.
        Assert.DoesNotContain(game.Texts, t => t.Contains("lost with the ship", StringComparison.Ordinal) || t.Contains("nothing was lost", StringComparison.Ordinal));
        Assert.True(game.HasText("Behalte deinen Piloten"));
        // The field is found by its German label and still holds the typed name, so the change of
        // language must not empty it.
        Assert.Equal("wanderer", game.Field("PILOTENNAME").Value);
        Assert.True(game.HasText("Die Zeit ist abgelaufen"));
        Assert.True(game.HasText("Weiterspielen"));
        Assert.True(game.HasText("Feedback senden"));
        game.App.Demo.Close();
        var page = Options(game, "Konto");
        Assert.Equal("ANZEIGENAME", page.Account.NameInput.Field.LabelText);
    }
}
