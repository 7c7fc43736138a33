/*
 * Drives an AdminBackend through a FakeLink, with no real server or clock. Tests push messages in
 * with Receive or Answer, change the session phase with Go and set the time through Now; then they
 * check the backend's model, its results and what the link recorded in Sent and Asked. Nearly
 * every test starts by receiving a welcome, because the commands it looks up or completes come
 * from there. Timeouts show only after Now is moved and Tick is called. xUnit builds a new
 * instance for each test, so link, history and results start fresh.
 */
using Halvorn.Client.Admin;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Tarnell.V1;
using ArgType = Halvorn.Client.Admin.AdminArgType;
using WireType = Tarnell.V1.AdminArgType;
using AdminSuggestion = Halvorn.Client.Admin.AdminSuggestion;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The console's backend: the model it reads from a welcome, the order of answers, and completion.</summary>
public sealed class AdminBackendTests : IDisposable
{
    private readonly Log log = new();
    private readonly FakeLink link = new();
    private readonly AdminBackend backend;
    /// <summary>
    /// Filled in the order the backend raises Result, so tests can check sequence as well as
    /// content. Ticket 0 marks an answer that no sent command was waiting for.
    /// </summary>
    private readonly List<(int Ticket, AdminResult Result)> results = [];

    public AdminBackendTests()
    {
        // The history sits on in-memory preferences, so recent values added by one test can't turn
        // up in another's suggestions.
        backend = new AdminBackend(link, new AdminHistory(Preferences.InMemory(log)));
        backend.Result += (ticket, result) => results.Add((ticket, result));
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Both enums are called AdminArgType, hence the two aliases. Unspecified and the bare number
    /// 77 must both come out as Text, so an argument type without a match still gives a usable
    /// argument.
    /// </summary>
    [Theory]
    [InlineData(WireType.Unspecified, ArgType.Text)]
    [InlineData(WireType.PlayerOnline, ArgType.PlayerOnline)]
    [InlineData(WireType.Clan, ArgType.Clan)]
    [InlineData(WireType.Enum, ArgType.Enum)]
    [InlineData(WireType.Text, ArgType.Text)]
    [InlineData(WireType.Secret, ArgType.Secret)]
    [InlineData(WireType.Code, ArgType.Code)]
    [InlineData(WireType.EntityId, ArgType.EntityId)]
    [InlineData(WireType.MessageId, ArgType.MessageId)]
    [InlineData((WireType)77, ArgType.Text)]
    public void WireTypesMapByName(WireType wire, ArgType expected) => Assert.Equal(expected, AdminBackend.TypeOf(wire));

    [Fact]
    public void SchemaWelcomeBuildsTopicsAndOrderedCommands()
    {
        var changed = 0;
        // Subscribed before the welcome arrives; the whole welcome must raise Changed once, not
        // once per command or topic.
        backend.Changed += () => changed++;
        var welcome = FakeLink.Schema();
        welcome.AdminCommands.Add(FakeLink.Command("spawn", "world", 0));
        var wipe = FakeLink.Command("wipe", "players", 1);
        wipe.Destructive = true;
        welcome.AdminCommands.Add(wipe);
        link.Receive(welcome);

        Assert.Equal(1, changed);
        Assert.True(backend.Available && backend.Schema);
        Assert.Equal(AdminRole.Moderator, backend.Role);
        // "other" and "world" take the numbers straight after economy's 20, which puts them behind
        // the two topics before them.
        Assert.Equal(
            [("players", 10), ("economy", 20), ("other", 21), ("world", 22)],
            backend.Topics.Select(t => (t.Id, t.Order)));
        Assert.Equal("ui.admin.topic.other", backend.Topic("other")!.NameKey);
        // The keys for "world" are built from its id, while "other" has a fixed key under
        // "ui.admin.topic".
        Assert.Equal(("adminTopic.world", "adminTopicDesc.world"), (backend.Topic("world")!.NameKey, backend.Topic("world")!.DescriptionKey));
        // Orders: password 2, players 3 and wipe 1 share a topic; the rest follow their topics.
        Assert.Equal(["wipe", "password", "players", "give", "weather", "spawn"], backend.Commands.Select(c => c.Name));
        // With a schema, confirmation is decided per command: wipe was marked Destructive above
        // and asks, give doesn't.
        Assert.Equal([true, false], new[] { "wipe", "give" }.Select(n => backend.Commands.First(c => c.Name == n).Confirm));
        var give = backend.Commands.First(c => c.Name == "give");
        Assert.Equal("<player> <amount> [-note …]", give.Usage());
        Assert.True(give.Args[2].Flag && give.Args.All(a => a.Strict));
        Assert.Equal(ArgType.Secret, backend.Commands.First(c => c.Name == "password").Args[1].Type);
        Assert.Equal("play.example:8443", backend.Server);
        Assert.Equal("haven", backend.Sector);
        // Taking the welcome also sets the history's scope, which is empty again for an account
        // without rights and after logout.
        Assert.Equal("42", backend.History.Scope);
    }

    [Fact]
    public void LegacyWelcomeParsesUsageAndConfirmsEverything()
    {
        var welcome = new Welcome { IsAdmin = true };
        // No schema here, so the arguments must be read out of the usage text. Angle brackets make
        // "player" required; square brackets make "reason" optional, and its three dots turn it
        // into a Rest argument and are cut from the name.
        welcome.AdminCommands.Add(new AdminCommandInfo { Name = "kick", Params = "<player> [reason...]" });
        welcome.AdminCommands.Add(new AdminCommandInfo { Name = "note", Params = "", MinRole = "Admin" });
        link.Receive(welcome);

        Assert.False(backend.Schema);
        Assert.Equal(AdminRole.Admin, backend.Role);
        // Neither command carries a destructive mark, so the backend asks for confirmation on
        // both.
        Assert.All(backend.Commands, c => Assert.True(c.Confirm));
        var kick = backend.Commands[0];
        Assert.Equal([("player", ArgType.Character, true, false), ("reason", ArgType.Text, false, true)],
            kick.Args.Select(a => (a.Name, a.Type, a.Required, a.Rest)));
        // Types taken from usage text are only a reading of it, so these arguments aren't Strict,
        // unlike those of give under a schema.
        Assert.DoesNotContain(kick.Args, a => a.Strict);
        // "note" names Admin on the wire, yet its MinRole stays None in a model built without a
        // schema.
        Assert.Equal(AdminRole.None, backend.Commands[1].MinRole);
        Assert.Equal("other", backend.Commands[1].Topic);
    }

    [Fact]
    public void AccountWithoutStaffRightsGetsNoModel()
    {
        var welcome = FakeLink.Schema();
        // Only this flag differs from the usual schema welcome, so it alone must keep the model
        // empty even though the message carries commands.
        welcome.IsAdmin = false;
        link.Receive(welcome);
        Assert.False(backend.Available);
        Assert.Empty(backend.Commands);
        Assert.Empty(backend.Topics);
        Assert.Equal("", backend.RoleName);
        Assert.Equal("", backend.History.Scope);
    }

    [Fact]
    public void AnswersResolveCommandsInOrderAndLateOnesStayQueued()
    {
        link.Receive(FakeLink.Schema());
        // "players" is sent twice on purpose: a name can't tell the two apart, so answers have to
        // be matched in sending order.
        var tickets = new[] { backend.Send("players", []), backend.Send("give", ["Ona", "5"]), backend.Send("players", []) };
        Assert.Equal(["players", "give", "players"], link.Sent.Select(c => c.Command));
        link.Answer(true, "first");
        link.Answer(false, "second");
        link.Now = 14.9f;
        backend.Tick();
        Assert.Equal([(tickets[0], "first"), (tickets[1], "second")], results.Select(r => (r.Ticket, r.Result.Text)));

        // The third command is still waiting at 14.9 and times out at 15. The later Tick at 40
        // must not report it again, which Assert.Single checks.
        link.Now = 15f;
        backend.Tick();
        link.Now = 40f;
        backend.Tick();
        Assert.Single(results, r => r.Result.Kind == AdminResultKind.Timeout && r.Ticket == tickets[2]);

        // A timed-out command keeps its place in the queue, so its late answer still gets its own
        // ticket. Were it removed, that answer would go to the next command waiting. Once the
        // queue is empty, a further answer gets ticket 0.
        link.Answer(true, "third");
        link.Answer(true, "nobody asked");
        // Skips the two answers and the timeout already recorded.
        Assert.Equal([(tickets[2], "third"), (0, "nobody asked")], results.Skip(3).Select(r => (r.Ticket, r.Result.Text)));
    }

    [Fact]
    public void LeavingPlayReportsPendingCommandsLostAndLogoutEmptiesTheModel()
    {
        link.Receive(FakeLink.Schema());
        var first = backend.Send("players", []);
        var second = backend.Send("players", []);
        link.Go(SessionPhase.Reconnecting);
        Assert.Equal([(first, AdminResultKind.ConnectionLost), (second, AdminResultKind.ConnectionLost)],
            results.Select(r => (r.Ticket, r.Result.Kind)));
        // Losing the connection ends the pending commands but keeps the model; only logout clears
        // it.
        Assert.NotEmpty(backend.Commands);

        var changed = 0;
        var loggedOut = 0;
        backend.Changed += () => changed++;
        backend.LoggedOut += () => loggedOut++;
        link.Go(SessionPhase.LoggedOut);
        // Logout raises LoggedOut and not Changed, although the model is emptied. A listener that
        // must clear its view has to subscribe to LoggedOut.
        Assert.Equal((0, 1), (changed, loggedOut));
        Assert.False(backend.Available);
        Assert.Empty(backend.Commands);
        Assert.Equal("", backend.History.Scope);
    }

    [Fact]
    public void CommandOutsidePlayIsNeitherSentNorQueued()
    {
        link.Receive(FakeLink.Schema());
        link.Go(SessionPhase.Reconnecting);
        // Send still hands out a ticket outside play, and the loss is reported against that
        // ticket.
        var lost = backend.Send("players", []);
        Assert.Empty(link.Sent);
        backend.Tick();
        Assert.Equal([(lost, AdminResultKind.ConnectionLost)], results.Select(r => (r.Ticket, r.Result.Kind)));

        link.Go(SessionPhase.Playing);
        var next = backend.Send("players", []);
        link.Answer(true, "listed");
        // Had the lost command been queued, this answer would have gone to its ticket instead of
        // the new one.
        Assert.Equal((next, "listed"), (results[^1].Ticket, results[^1].Result.Text));
    }

    [Fact]
    public void AnswerTablesAreReadFromTheWireOrFoundInTheText()
    {
        link.Receive(FakeLink.Schema());
        backend.Send("players", []);
        var table = new Tarnell.V1.AdminTable { Caption = "2 online" };
        // A column name the client doesn't know must come through unchanged.
        table.Columns.Add("no_such_column");
        table.Rows.Add(new AdminTableRow { Cells = { "Ona" } });
        link.Receive(new ServerMessage { AdminCommandResult = new AdminCommandResult { Ok = true, Table = table } });
        // A table inside plain text: cells stand two spaces apart and the first line is the
        // header, so Rows[0] is Ona's line.
        link.Answer(true, "name  level  sector\nOna  12  haven\nVex  3  rim\nok_done: listed");
        Assert.Equal(["no_such_column"], results[0].Result.Table!.Columns);
        Assert.Equal("2 online", results[0].Result.Table!.Caption);
        Assert.Equal(["Ona", "12", "haven"], results[1].Result.Table!.Rows[0]);
    }

    [Fact]
    public void SecretsAndCodesAreNeverCompletedOrAsked()
    {
        link.Receive(FakeLink.Schema());
        var password = backend.Commands.First(c => c.Name == "password");
        List<AdminSuggestion>? got = null;
        // Argument 1 of password is the Secret one. The callback must still run, with an empty
        // list, since got would otherwise stay null.
        backend.Complete(password, 1, ["warden"], "", flags: true, s => got = s);
        Assert.Empty(got!);
        Assert.Empty(link.Asked);
    }

    [Fact]
    public void SchemaCompletionAsksOnlyForThingsAndMergesRecentValues()
    {
        link.Receive(FakeLink.Schema());
        var give = backend.Commands.First(c => c.Name == "give");
        backend.History.Add(give, ["Ona", "25"]);
        // "Ona" and "ona" are kept as separate recent values, and the newest comes first, so the
        // amounts read 7, then 25.
        backend.History.Add(give, ["ona", "7"]);

        List<AdminSuggestion>? amounts = null;
        // An amount is completed from the history alone; the player argument below is what goes to
        // the server.
        backend.Complete(give, 1, ["Ona"], "", flags: false, s => amounts = s);
        Assert.Empty(link.Asked);
        Assert.Equal(["7", "25"], amounts!.Select(s => s.Value));

        List<AdminSuggestion>? players = null;
        backend.Complete(give, 0, [], "o", flags: false, s => players = s);
        var ask = Assert.Single(link.Asked);
        Assert.Equal(("give", 0u, "o"), (ask.Command, ask.ArgIndex, ask.Prefix));
        var answer = new AdminCompleteResult { Seq = ask.Seq };
        // The label repeats the value, and only the "Lv 12" after it is kept. The suggestion with
        // an empty value further down is dropped.
        answer.Suggestions.Add(new Tarnell.V1.AdminSuggestion { Value = "Ona", Label = "Ona · Lv 12" });
        answer.Suggestions.Add(new Tarnell.V1.AdminSuggestion { Value = "-note", Label = "" });
        answer.Suggestions.Add(new Tarnell.V1.AdminSuggestion { Value = "", Label = "nothing" });
        link.Receive(new ServerMessage { AdminCompleteResult = answer });
        // The server's first, the flag name dropped in guided mode, then the recent values that differ in case.
        Assert.Equal([("Ona", "Lv 12", false), ("ona", "", true)], players!.Select(s => (s.Value, s.Label, s.Recent)));
    }

    [Fact]
    public void FlagNamesAreAskedForWithoutAnArgument()
    {
        link.Receive(FakeLink.Schema());
        var give = backend.Commands.First(c => c.Name == "give");
        List<AdminSuggestion>? got = null;
        // Index 9 lies beyond give's arguments. The ask carries 2 instead, which here is both the
        // number of values already given and the index of the -note flag.
        backend.Complete(give, 9, ["Ona", "5"], "-", flags: true, s => got = s);
        var ask = Assert.Single(link.Asked);
        Assert.Equal(2u, ask.ArgIndex);
        link.Receive(new ServerMessage { AdminCompleteResult = new AdminCompleteResult { Seq = ask.Seq, Suggestions = { new Tarnell.V1.AdminSuggestion { Value = "-note" } } } });
        Assert.Equal(["-note"], got!.Select(s => s.Value));
    }

    [Fact]
    public void RateLimitAndStaleAsksAreHandledQuietly()
    {
        link.Receive(FakeLink.Schema());
        var weather = backend.Commands.First(c => c.Name == "weather");
        var calls = 0;
        backend.Complete(weather, 0, [], "", false, _ => calls++);
        // A refused ask still runs its callback, so the caller isn't left waiting.
        link.Receive(new ServerMessage { AdminCompleteResult = new AdminCompleteResult { Seq = link.Asked[0].Seq, Code = "rate_limited", Suggestions = { new Tarnell.V1.AdminSuggestion { Value = "calm" } } } });
        Assert.Equal(1, calls);

        // Soon after the refusal the callback runs at once without a new ask; by 1.5 the backend
        // asks again.
        link.Now = 0.5f;
        backend.Complete(weather, 0, [], "", false, _ => calls++);
        Assert.Equal((2, 1), (calls, link.Asked.Count));

        link.Now = 1.5f;
        backend.Complete(weather, 0, [], "", false, _ => calls++);
        Assert.Equal(2, link.Asked.Count);
        // The second ask is 5.1 seconds old when Tick runs, so it is given up and the answer
        // bearing its Seq no longer reaches the callback.
        link.Now = 6.6f;
        backend.Tick();
        link.Receive(new ServerMessage { AdminCompleteResult = new AdminCompleteResult { Seq = link.Asked[1].Seq } });
        Assert.Equal(2, calls);
    }

    [Fact]
    public void LegacyCompletionOffersKnownNamesWithRecentOnesLastOnceTyped()
    {
        var welcome = new Welcome { IsAdmin = true, SectorId = "haven" };
        welcome.AdminCommands.Add(new AdminCommandInfo { Name = "kick", Params = "<player> [reason...]" });
        link.Receive(welcome);
        link.Players.Add(new PlayerIdentity { Name = "Vex", Level = 3, ClanTag = "RIM" });
        link.Players.Add(new PlayerIdentity { Name = "Oswin", Level = 9 });
        var kick = backend.Commands[0];
        backend.History.Add(kick, ["Valka"]);

        List<AdminSuggestion>? all = null;
        backend.Complete(kick, 0, [], "", false, s => all = s);
        // With nothing typed the recent value leads. Labels join level and clan tag, and Oswin,
        // who has no tag, shows the level alone.
        Assert.Equal([("Valka", ""), ("Warden Ilse", ""), ("Vex", "Lv 3 · RIM"), ("Oswin", "Lv 9")], all!.Select(s => (s.Value, s.Label)));

        List<AdminSuggestion>? typed = null;
        // Oswin has no "v" in the name but matches through the label "Lv 9". Valka moves behind
        // Vex, yet stays ahead of Oswin because its name starts with the typed letter.
        backend.Complete(kick, 0, [], "v", false, s => typed = s);
        // Starts-with before contains, and the recent value moves behind the others once something is typed.
        Assert.Equal(["Vex", "Valka", "Oswin"], typed!.Select(s => s.Value));
        Assert.Empty(link.Asked);
    }
}
