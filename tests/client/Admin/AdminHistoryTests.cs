/*
 * Tests AdminHistory on top of Preferences, mostly in memory and once on disk. Scoped selects the
 * account before a test adds or reads anything. Runs and use counts are stored as text under two
 * keys for each account, and some tests write that text by hand to check how it is read back.
 * Items run from the oldest at index 0 to the newest.
 */
using Halvorn.Client.Admin;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The per-account history of run commands: what is kept, how it is stored, and what is offered again.</summary>
public sealed class AdminHistoryTests : IDisposable
{
    private static readonly AdminCommandDef give = new()
    {
        Name = "give",
        Args = [new() { Name = "player", Type = AdminArgType.Character }, new() { Name = "ship", Type = AdminArgType.ShipId }, new() { Name = "amount", Type = AdminArgType.Number }],
    };

    private static readonly AdminCommandDef login = new()
    {
        Name = "login",
        Args = [new() { Name = "account", Type = AdminArgType.Account }, new() { Name = "secret", Type = AdminArgType.Secret }, new() { Name = "code", Type = AdminArgType.Code }],
    };

    private readonly Log log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("halvorn-history").FullName;
    private readonly List<string> logged = [];

    /// <summary>
    /// Subscribed before the test body runs, so a secret written to the log on the way would be
    /// caught.
    /// </summary>
    public AdminHistoryTests() => log.Logged += entry => logged.Add(entry.Message);

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void RunsAreKeptOnceWithCountsAndTheLimit()
    {
        var history = Scoped(Preferences.InMemory(log), "7");
        history.Add(give, ["Ona", "", "5"]);
        history.Add(give, ["Ona", "", "5"]);
        history.Add(give, ["Ona", "scout\tx", ""]);
        Assert.Equal(2, history.Count);
        // The repeated run was merged into one item. A tab separates groups in storage, so it
        // becomes a space here, and the empty last value is cut.
        Assert.Equal(["Ona", "scout x"], history.Item(1).Values);
        // Fifty more runs fill the limit and push out both Ona items, which makes p0 the oldest.
        for (var i = 0; i < 50; i++)
        {
            history.Add(give, ["p" + i]);
        }
        Assert.Equal(50, history.Count);
        Assert.Equal("p0", history.Item(0).Values[0]);
        Assert.Equal(["give"], history.Frequent(5));
    }

    [Fact]
    public void FrequentSortsByCountThenLastUseThenName()
    {
        var prefs = Preferences.InMemory(log);
        prefs.SetString(AdminHistory.KeyPrefix + "7", "give\nscan\nwarp");
        // give and scan tie at 3, and scan stands later in the history, so it was used last and
        // wins. warp is the newest but has the lowest count.
        prefs.SetString(AdminHistory.UsePrefix + "7", "give\t3\nscan\t3\nwarp\t1");
        Assert.Equal(["scan", "give", "warp"], Scoped(prefs, "7").Frequent(5));
    }

    [Fact]
    public void StoredLinesThatDoNotSplitBackAreDroppedWhole()
    {
        var prefs = Preferences.InMemory(log);
        // Two of these seven lines survive, the first and the login. The others have a type number
        // that is not accepted, a group of two or four parts where three are needed, or no command
        // name.
        prefs.SetString(AdminHistory.KeyPrefix + "7", string.Join('\n',
            "give\t2\u001fplayer\u001fOna",
            "give\t32\u001fplayer\u001fOna",
            "give\t-1\u001fplayer\u001fOna",
            "give\t2\u001fplayer",
            "give\t2\u001fplayer\u001fOna\u001fx",
            "login\t27\u001fsecret\u001fhunter2",
            "\t2\u001fplayer\u001fOna"));
        // A count of zero and one that is not a number are both ignored, so scan is not offered.
        prefs.SetString(AdminHistory.UsePrefix + "7", "scan\t0\nscan\tx");
        var history = Scoped(prefs, "7");
        Assert.Equal(["give", "login"], Enumerable.Range(0, history.Count).Select(i => history.Item(i).Command));
        // The login line is kept, but the secret stored in it is not read back.
        Assert.Equal("", history.Item(1).Values[0]);
        Assert.Equal(["give", "login"], history.Frequent(5).Order());
    }

    [Fact]
    public void RecentOffersThingsAcrossCommandsAndNumbersByName()
    {
        var other = new AdminCommandDef { Name = "kick", Args = [new() { Name = "target", Type = AdminArgType.Character }, new() { Name = "count", Type = AdminArgType.Number }] };
        var history = Scoped(Preferences.InMemory(log), "7");
        history.Add(give, ["Ona", "", "5"]);
        history.Add(other, ["Vex", "9"]);
        history.Add(give, ["Ona", "", "6"]);
        // Things are matched by type: the target of kick and the player of give are both
        // Character, so Vex is offered as well. Ona was used last and appears once.
        Assert.Equal(["Ona", "Vex"], history.Recent(give.Args[0], 5));
        // Numbers are matched by name, so the 9 given as count is not offered for amount.
        Assert.Equal(["6", "5"], history.Recent(give.Args[2], 5));
        Assert.Equal(["Ona"], history.Recent(give.Args[0], 1));
    }

    [Fact]
    public void ATypedSecretNeverReachesThePreferences()
    {
        const string secret = "hunter2-Zq";
        var path = Path.Combine(folder, "prefs.json");
        // The preferences are closed before the file is read, so that what they hold has been
        // written.
        using (var prefs = Preferences.Open(path, log))
        {
            // The usage string states no types, so the secret has to be caught through the word
            // --password.
            var legacy = new AdminCommandDef { Name = "reset", Args = AdminRules.ParseUsage("<account> --password [x]") };
            var history = Scoped(prefs, "7");
            history.Add(login, ["warden", secret, "ABCDE-12345"]);
            history.Add(legacy, ["warden", "--password " + secret]);
            // Secret and code are blanked in place, which keeps the values lined up with their
            // arguments.
            Assert.Equal(["warden", "", ""], history.Item(0).Values);
        }
        var stored = File.ReadAllText(path);
        // Shows that the history did reach the file; without it the checks below would prove
        // nothing.
        Assert.Contains("warden", stored, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, stored, StringComparison.Ordinal);
        Assert.DoesNotContain("ABCDE-12345", stored, StringComparison.Ordinal);
        Assert.DoesNotContain(logged, m => m.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void EachAccountSeesOnlyItsOwnHistory()
    {
        var prefs = Preferences.InMemory(log);
        var history = Scoped(prefs, "7");
        history.Add(give, ["Ona"]);
        history.Use("8");
        Assert.Equal(0, history.Count);
        history.Add(give, ["Vex"]);
        // A run under the empty scope must not turn up in account 7 afterwards.
        history.Use("");
        history.Add(give, ["nobody"]);
        history.Use("7");
        Assert.Equal(["Ona"], history.Item(0).Values);
        Assert.Equal("give\t2\u001fplayer\u001fVex", prefs.GetString(AdminHistory.KeyPrefix + "8"));
        // The count is 1 and not 2, as uses are counted for each account separately.
        Assert.Equal("give\t1", prefs.GetString(AdminHistory.UsePrefix + "8"));
    }

    private static AdminHistory Scoped(Preferences prefs, string scope)
    {
        var history = new AdminHistory(prefs);
        history.Use(scope);
        return history;
    }
}
