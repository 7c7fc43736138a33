using Halvorn.Client.Social;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Social;

/// <summary>The clan page: what each role is offered, the message-of-the-day editor and the crest picker.</summary>
public sealed class ClanPageTests
{
    private static readonly string[] switches = ["-nosplash", "-locale", "en"];

    [Theory]
    [InlineData(ClanRole.Founder, true, true, 1)]
    [InlineData(ClanRole.Officer, true, false, 1)]
    [InlineData(ClanRole.Member, false, false, 0)]
    public void EachRoleIsOfferedWhatItMayDo(ClanRole role, bool staff, bool manages, int removable)
    {
        using var game = ScreenGame.Playing(switches);
        var own = game.Session.Account!.display_name;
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
        for (var i = 0; manages && i < roleButtons.Length; i++)
        {
            game.Frame();
            game.Frame();
            game.Click(ManageButtons(game)[i]);
            Assert.True(game.HasText(roleButtons[i]) && game.HasText("Hand over founder") && !game.HasText(roleButtons[1 - i]));
            Assert.Equal(1, RemoveButtons(game));
        }

        Assert.Equal(removable, RemoveButtons(game));
    }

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
        game.UntilText("3 / 280");
        var editor = game.Shown().OfType<TextField>().First(f => f.Placeholder == "What should your clan read first?");
        editor.Value = "\r\n\U0001F680 go\t!\r\n";
        Assert.True(game.HasText("6 / 280"), "a CR LF pair is trimmed, the rocket is one code point, the tab a space");

        // The same message again is no change: what is typed stays. A new message replaces it.
        Push(game, State(own, ClanRole.Officer, motd: "Old", extra: "Ann"));
        game.UntilText("Ann");
        Assert.Equal("\r\n\U0001F680 go\t!\r\n", Editor(game).Value);
        game.App.SetLocale("de");
        game.UntilText("Tagesnachricht");
        Assert.Equal("\r\n\U0001F680 go\t!\r\n", Editor(game).Value);
        Push(game, State(own, ClanRole.Officer, motd: "New"));
        game.Until(() => Editor(game).Value == "New", "the new message in the editor");

        Assert.Equal(("281 / 280", true), ClanPage.MotdCount(new string('x', 281), 280));
        Assert.Equal(("280 / 280", false), ClanPage.MotdCount(new string('x', 280), 280));
        Assert.Equal((string.Empty, false), ClanPage.MotdCount("x", 0));
    }

    [Fact]
    public void TheCrestPickerStartsAtTheClansCrestAndSendsThePick()
    {
        using var game = ScreenGame.Playing(switches);
        var own = game.Session.Account!.display_name;
        Push(game, State(own, ClanRole.Founder, motd: "", shape: "star", color: "#ff7a59"));
        game.App.OpenPage("clan");
        game.UntilText("Remove crest");
        Assert.Equal("star", Picked(game, "Shape: "));
        game.Click(e => e is Button { Tooltip: "Shape: Hexagon" });
        game.Click(e => e is Button { Tooltip: "Colour: #b48cff" });
        game.Click("Use this crest");
        game.Until(() => game.Server!.ReceivedFrom(game.Username).Any(m => m.ClanAction is { Kind: ClanActionKind.SetCrest, CrestShape: "hex", CrestColor: "#b48cff" }),
            "the picked crest sent");

        // A crest with a shape but no colour is none.
        Push(game, State(own, ClanRole.Founder, motd: "", shape: "star", color: ""));
        game.UntilText("Your clan has no crest yet.");
        Assert.DoesNotContain(game.Shown().OfType<CrestSwatch>(), s => s.Style.Width == 44);
    }

    private static string Picked(ScreenGame game, string prefix) =>
        game.Shown().OfType<Button>().First(b => b.HasClass("k-btn--active") && (b.Tooltip ?? "").StartsWith(prefix, StringComparison.Ordinal))
            .Q<CrestSwatch>()!.Shape;

    private static TextField Editor(ScreenGame game) => game.Shown().OfType<TextField>().First(f => f.Multiline);

    private static void Push(ScreenGame game, ClanState state) => game.Server!.Push(game.Username, new ServerMessage { ClanState = state });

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
