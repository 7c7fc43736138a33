using Halvorn.Client.Social;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Social;

/// <summary>The clan page: what each role is offered, the message-of-the-day editor and the crest picker.</summary>
public sealed class ClanPageTests
{
    /// <summary>
    /// The language is fixed because buttons and labels are found by their English texts.
    /// </summary>
    private static readonly string[] switches = ["-nosplash", "-locale", "en"];

    [Theory]
    [InlineData(ClanRole.Founder, true, true, 1)]
    [InlineData(ClanRole.Officer, true, false, 1)]
    [InlineData(ClanRole.Member, false, false, 0)]
    public void EachRoleIsOfferedWhatItMayDo(ClanRole role, bool staff, bool manages, int removable)
    {
        using var game = ScreenGame.Playing(switches);
        var own = game.Session.Account!.display_name;
        // The message carries a colour tag, and the page is expected to hold it exactly as
        // written.
        Push(game, State(own, role, motd: "Hold the <color=red>line</color>"));
        game.App.OpenPage("clan");
        game.UntilText("[OWL] Owls");

        Assert.True(game.HasText("Hold the <color=red>line</color>"));
        Assert.Equal(staff, game.HasText("Save message"));
        Assert.Equal(staff, game.HasText("Invite to clan"));
        Assert.Equal(staff, game.HasText("Use this crest"));
        Assert.Equal(manages, game.Texts.Contains("Manage"));
        Assert.NotNull(game.Button("Report"));
        Assert.NotNull(game.Button("Leave clan"));
        Assert.Equal(manages, game.HasText("As founder, hand the clan over"));

        // Only the founder opens a member's panel, one at a time: a member is promoted, anyone else (role 0 too) demoted.
        string[] roleButtons = ["Make officer", "Make member"];
        // The loop runs for the founder alone. State lists Mo before Zed, so round 0 opens the
        // member's panel with "Make officer" and round 1 that of the member without a role, with
        // "Make member".
        for (var i = 0; manages && i < roleButtons.Length; i++)
        {
            game.Frame();
            game.Frame();
            // The buttons are looked up anew in each round, as the page may have changed with the
            // panel opened before.
            game.Click(ManageButtons(game)[i]);
            // The other round's label has to be absent, which shows that opening one panel closed
            // the other.
            Assert.True(game.HasText(roleButtons[i]) && game.HasText("Hand over founder") && !game.HasText(roleButtons[1 - i]));
            Assert.Equal(1, RemoveButtons(game));
        }

        // For the founder this is the Remove button of the panel left open by the loop. An officer
        // gets exactly one without opening anything, although the list holds three other members,
        // and a plain member gets none.
        Assert.Equal(removable, RemoveButtons(game));
    }

    /// <summary>
    /// Goes by the label inside the button, in the order shown, so an index stands for a place in
    /// the list of members.
    /// </summary>
    private static List<Button> ManageButtons(ScreenGame game) =>
        [.. game.Shown().OfType<Button>().Where(b => b.Q<Label>("k-btn__label")?.Text == "Manage")];

    private static int RemoveButtons(ScreenGame game) => game.Shown().OfType<Button>().Count(b => b.Q<Label>("k-btn__label")?.Text == "Remove");

    [Fact]
    public void TheEditorKeepsTypingAcrossRefreshesAndLanguagesAndTheCounterCountsCodePoints()
    {
        using var game = ScreenGame.Playing(switches);
        var own = game.Session.Account!.display_name;
        Push(game, State(own, ClanRole.Officer, motd: "Old"));
        game.App.OpenPage("clan");
        // "Old" has three characters, so this text shows that the message has reached the editor.
        game.UntilText("3 / 280");
        var editor = game.Shown().OfType<TextField>().First(f => f.Placeholder == "What should your clan read first?");
        // Trimming leaves the rocket, a space, "go", the tab and "!", six code points. The rocket
        // takes two UTF-16 units, so a count by string length would give 7.
        editor.Value = "\r\n\U0001F680 go\t!\r\n";
        Assert.True(game.HasText("6 / 280"), "a CR LF pair is trimmed, the rocket is one code point, the tab a space");

        // The same message again is no change: what is typed stays. A new message replaces it.
        Push(game, State(own, ClanRole.Officer, motd: "Old", extra: "Ann"));
        game.UntilText("Ann");
        // The field keeps the raw text, line breaks and tab included; the trimming serves the
        // counter and does not alter what was typed.
        Assert.Equal("\r\n\U0001F680 go\t!\r\n", Editor(game).Value);
        game.App.SetLocale("de");
        game.UntilText("Tagesnachricht");
        Assert.Equal("\r\n\U0001F680 go\t!\r\n", Editor(game).Value);
        Push(game, State(own, ClanRole.Officer, motd: "New"));
        game.Until(() => Editor(game).Value == "New", "the new message in the editor");

        // The limit itself is still allowed: 280 of 280 raises no flag, 281 does. A limit of zero
        // yields no counter text at all.
        Assert.Equal(("281 / 280", true), ClanPage.MotdCount(new string('x', 281), 280));
        Assert.Equal(("280 / 280", false), ClanPage.MotdCount(new string('x', 280), 280));
        Assert.Equal((string.Empty, false), ClanPage.MotdCount("x", 0));
    }

    [Fact]
    public void TheCrestPickerStartsAtTheClansCrestAndSendsThePick()
    {
        using var game = ScreenGame.Playing(switches);
        var own = game.Session.Account!.display_name;
        // The crest differs from the later picks in both shape and colour, so the message sent
        // cannot pass with the starting values.
        Push(game, State(own, ClanRole.Founder, motd: "", shape: "star", color: "#ff7a59"));
        game.App.OpenPage("clan");
        game.UntilText("Remove crest");
        Assert.Equal("star", Picked(game, "Shape: "));
        game.Click(e => e is Button { Tooltip: "Shape: Hexagon" });
        game.Click(e => e is Button { Tooltip: "Colour: #b48cff" });
        game.Click("Use this crest");
        // The tooltip's "Hexagon" travels as "hex". The click only starts the sending, so the
        // server's received messages are checked until the action is there.
        game.Until(() => game.Server!.ReceivedFrom(game.Username).Any(m => m.ClanAction is { Kind: ClanActionKind.SetCrest, CrestShape: "hex", CrestColor: "#b48cff" }),
            "the picked crest sent");

        // A crest with a shape but no colour is none.
        Push(game, State(own, ClanRole.Founder, motd: "", shape: "star", color: ""));
        game.UntilText("Your clan has no crest yet.");
        // The picker's buttons hold swatches too, so the check is narrowed to those 44 wide.
        Assert.DoesNotContain(game.Shown().OfType<CrestSwatch>(), s => s.Style.Width == 44);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInvitationFromAClanOfALongNameEndsItInAnEllipsisBeforeItsButtons(bool phone)
    {
        using var game = ScreenGame.Playing(phone ? [.. switches, "-phone"] : switches);
        var state = new ClanState();
        // 39 characters repeated 30 times, 1,170 in all, more than a row can show on one line.
        var longName = string.Concat(Enumerable.Repeat("The Owls of the Long and Winding Night ", 30));
        state.PendingInvites.Add(new ClanInviteInfo { ClanName = longName, ClanTag = "OWLOWLOWL", InviterName = "Ida " + longName });
        // The short invitation is the counterpart: its labels have to appear uncut, and its text
        // is what the test waits for.
        state.PendingInvites.Add(new ClanInviteInfo { ClanName = "Owls", ClanTag = "OWL", InviterName = "Ida" });
        Push(game, state);
        game.App.OpenPage("clan");
        game.UntilText("[OWL] Owls");
        // The text can be present before its row has been laid out, so one more frame runs before
        // any bounds are read.
        game.Frame();

        var screen = game.App.Deck.Root.WorldBound;
        var rows = game.Shown().Where(e => e.HasClass("d-row--on")).ToList();
        Assert.Equal(2, rows.Count);
        foreach (var row in rows)
        {
            var at = row.WorldBound;
            Assert.True(at.X >= screen.X && at.Right <= screen.Right + 0.5f, $"the row {at} leaves the screen {screen}");
            var buttons = row.Children.OfType<Button>().ToList();
            Assert.Equal(2, buttons.Count);
            Assert.All(buttons, b => Assert.True(b.WorldBound.X >= at.X && b.WorldBound.Right <= at.Right + 0.5f, $"the button {b.WorldBound} leaves its row {at}"));
            // Labels inside the buttons are left out, since they would count as lying under their
            // own button; empty labels have no line to measure.
            foreach (var label in row.Query<Label>().Where(l => l.Text.Length > 0 && !buttons.Any(b => IsWithin(l, b))))
            {
                var box = label.WorldBound;
                var lines = label.TextLayout.Lines;
                var what = $"\"{label.ShownText[..Math.Min(40, label.ShownText.Length)]}\" {box} in the row {at}";
                Assert.True(lines.Count == 1, $"{what} takes {lines.Count} lines");
                Assert.True(lines[0].Width <= label.ContentRect.Width + 0.5f, $"{what} runs {lines[0].Width - label.ContentRect.Width:0} units past its box");
                Assert.True(box.X >= at.X && box.Right <= at.Right + 0.5f, $"{what} leaves its row");
                Assert.All(buttons, b => Assert.False(b.WorldBound.Intersects(box), $"{what} lies under the button {b.WorldBound}"));
                // Compares both ways: the long clan's two labels have to end in an ellipsis and
                // all others must not. "Invited by Ida The" matches only the long inviter, as the
                // short one is just "Ida".
                Assert.Equal(label.Text.StartsWith("[OWLOWLOWL]", StringComparison.Ordinal) || label.Text.StartsWith("Invited by Ida The", StringComparison.Ordinal),
                    lines[0].EllipsisAt >= 0);
            }
        }

        // The long one's buttons still take the click.
        game.Click(rows[0].Children.OfType<Button>().First());
        // The action has to carry the full name of 1,170 characters: the cut is a matter of
        // display and must not reach the server.
        game.Until(() => game.Server!.ReceivedFrom(game.Username).Any(m => m.ClanAction is { Kind: ClanActionKind.AcceptInvite } a && a.Name == longName),
            "the long-named clan's invitation accepted");
    }

    /// <summary>A member of a long name, the player among them, has it end in an ellipsis before the row's badges and buttons.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMemberOfALongNameEndsItInAnEllipsisBeforeTheRowsBadges(bool phone)
    {
        using var game = ScreenGame.Playing(phone ? [.. switches, "-phone"] : switches);
        var longName = string.Concat(Enumerable.Repeat("Mara Voss of the Long and Winding Night ", 30));
        var own = game.Session.Account!.display_name;
        var state = State(own, ClanRole.Founder, motd: "Hold");
        state.Members.Add(new ClanMemberInfo { DisplayName = longName, Role = ClanRole.Officer });
        Push(game, state);
        game.App.OpenPage("clan");
        game.Until(() => game.App.Deck.Root.Query<Label>().Any(l => l.Text == longName), "the long-named member's row");
        game.Frame();

        // Text still holds the whole name although the display cuts it, so the label can be found
        // by the full string.
        Element row = game.App.Deck.Root.Query<Label>().Single(l => l.Text == longName);
        // Climbs from the label to the nearest ancestor that is a row, whatever containers lie
        // between.
        while (!row.HasClass("d-row"))
        {
            row = row.Parent!;
        }

        var at = row.WorldBound;
        var ends = row.Query<Element>().Where(e => e.IsShownInHierarchy && (e is Button || e.HasClass("k-badge"))).ToList();
        // Assert.All passes on an empty list, so without this line a row lacking badges and
        // buttons would go unnoticed.
        Assert.NotEmpty(ends);
        Assert.All(ends, e => Assert.True(e.WorldBound.X >= at.X && e.WorldBound.Right <= at.Right + 0.5f, $"{e.WorldBound} leaves its row {at}"));
        var label = row.Query<Label>().Single(l => l.Text == longName);
        var box = label.WorldBound;
        // The pattern asks for exactly one line that has an ellipsis; the width check then makes
        // sure that the shortened line fits its box.
        Assert.True(label.TextLayout.Lines is [{ EllipsisAt: >= 0 } line] && line.Width <= label.ContentRect.Width + 0.5f,
            $"the name {box} takes {label.TextLayout.Lines.Count} lines or runs past its box");
        Assert.True(box.X >= at.X && box.Right <= at.Right + 0.5f, $"the name {box} leaves its row {at}");
        Assert.All(ends, e => Assert.False(e.WorldBound.Intersects(box), $"the name {box} lies under {e.WorldBound}"));
    }

    /// <summary>The heading of a clan of a long name takes a name's length, so the clan's message still stands in view below it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClanOfALongNameKeepsItsHeadingShortAndItsMessageInView(bool phone)
    {
        using var game = ScreenGame.Playing(phone ? [.. switches, "-phone"] : switches);
        var state = State(game.Session.Account!.display_name, ClanRole.Member, motd: "Hold the line");
        // 3,900 characters, which would push everything below the heading off the screen if they
        // were shown in full.
        state.ClanName = string.Concat(Enumerable.Repeat("The Owls of the Long and Winding Night ", 100));
        Push(game, state);
        game.App.OpenPage("clan");
        // A member's name is awaited first, because on the phone the message is not in view until
        // its tab has been chosen.
        game.UntilText("Mo");
        if (phone)
        {
            // There the heading and the message have a tab of their own.
            game.Shown().OfType<Halvorn.Client.UI.KTabs>().First().Select("about", notify: true);
        }

        game.UntilText("Hold the line");
        game.Frame();

        var screen = game.App.Deck.Root.WorldBound;
        // The heading is matched by its beginning, so it is found whether or not the page has
        // shortened the name.
        var heading = game.Shown().OfType<Label>().Single(l => l.HasClass("d-h2") && l.Text.StartsWith("[OWL] The Owls", StringComparison.Ordinal));
        Assert.True(heading.TextLayout.Lines.Count <= 2, $"the heading takes {heading.TextLayout.Lines.Count} lines");
        var motd = game.Shown().OfType<Label>().Single(l => l.Text == "Hold the line").WorldBound;
        Assert.True(motd.Bottom <= screen.Bottom, $"the message {motd} stands below the screen {screen}");
    }

    /// <summary>
    /// Walks up the parents starting with the element itself, so an element counts as being within
    /// itself.
    /// </summary>
    private static bool IsWithin(Element e, Element root)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reads the shape from the swatch inside the active button. The tooltip's prefix tells the
    /// shape buttons from the colour buttons; if none is active, First throws and the test fails.
    /// </summary>
    private static string Picked(ScreenGame game, string prefix) =>
        game.Shown().OfType<Button>().First(b => b.HasClass("k-btn--active") && (b.Tooltip ?? "").StartsWith(prefix, StringComparison.Ordinal))
            .Q<CrestSwatch>()!.Shape;

    /// <summary>
    /// Found by being multi-line and not by its placeholder, which changes with the language. It is
    /// looked up at each use, since a refresh may replace the field.
    /// </summary>
    private static TextField Editor(ScreenGame game) => game.Shown().OfType<TextField>().First(f => f.Multiline);

    /// <summary>
    /// Returns before the game has handled the state; the caller has to run frames until it shows.
    /// </summary>
    private static void Push(ScreenGame game, ClanState state) => game.Server!.Push(game.Username, new ServerMessage { ClanState = state });

    /// <summary>
    /// The player comes first, then a founder if the player is not one, so the clan has exactly one
    /// founder. Mo and Zed follow in the order on which the founder's test relies, and the extra
    /// member, an officer, comes last.
    /// </summary>
    private static ClanState State(string own, ClanRole role, string motd, string shape = "", string color = "", string? extra = null)
    {
        var state = new ClanState { InClan = true, ClanName = "Owls", ClanTag = "OWL", OwnRole = role, Motd = motd, CrestShape = shape, CrestColor = color };
        state.Members.Add(new ClanMemberInfo { DisplayName = own, Role = role });
        if (role != ClanRole.Founder)
        {
            state.Members.Add(new ClanMemberInfo { DisplayName = "Founding Fay", Role = ClanRole.Founder });
        }

        state.Members.Add(new ClanMemberInfo { DisplayName = "Mo", Role = ClanRole.Member });
        state.Members.Add(new ClanMemberInfo { DisplayName = "Zed", Role = ClanRole.Unspecified });
        if (extra is not null)
        {
            state.Members.Add(new ClanMemberInfo { DisplayName = extra, Role = ClanRole.Officer });
        }

        return state;
    }
}
