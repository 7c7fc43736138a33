/*
 * Checks how RememberedLogin splits a login between a profile record in the preferences and a
 * session token in a secret store, and when it rewrites, withholds or drops either.
 * RememberedLogin is reached through static calls, so Use has to name the stores first: the
 * constructor does it for the shared host, and StartRun or a direct call repoints it where a test
 * needs its own stores. Tests write through Remember, read back through Loaded and Token, and
 * overwrite the record with a marker to find out whether a later call wrote. The locked-keyring
 * tests go through two runs over the same preferences and keyring.
 */
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.App;

/// <summary>The remembered login: the profile in the preferences, the token only in the secure store and only for
/// the server and account it was issued for.</summary>
public sealed class RememberedLoginTests : IDisposable
{
    private const string Home = "http://127.0.0.1:5080";
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees the
    /// preferences or secrets another one left in its host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public RememberedLoginTests() => RememberedLogin.Use(host.Preferences, host.Secrets);

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheTokenGoesToTheSecureStoreAndNeverIntoThePreferences()
    {
        Remember("ona", Home, "t0ken-ona");

        // The raw text under the key is searched, not the parsed record, so a token kept in some
        // field the record does not expose would be found too.
        Assert.DoesNotContain("t0ken-ona", host.Preferences.GetString(RememberedLogin.Key), StringComparison.Ordinal);
        Assert.Equal("t0ken-ona", Token());
        var record = RememberedLogin.Load()!;
        Assert.Equal(("ona", Home, "Ona"), (record.username, record.server, record.displayName));
    }

    [Fact]
    public void WithoutAFreshTokenTheStoredOneStaysOnlyForTheSameServerAndAccount()
    {
        Remember("ona", Home, "t0ken-ona");
        // An empty token makes the helper leave SessionToken unset, which is how a login without a
        // fresh token looks to RememberedLogin.
        Remember("ona", Home, "");
        Assert.Equal("t0ken-ona", Token());

        // A changed server drops the token from the store itself, so asking for the first server
        // again in the next assertions cannot bring it back.
        Remember("ona", "http://10.0.0.9:5080", "");
        Assert.Equal(string.Empty, Token());
        Assert.Equal(string.Empty, Loaded().SessionFor(Home));

        // The step before removed the token. It has to be stored again, or the check for the other
        // account would pass without proving anything.
        Remember("ona", Home, "t0ken-ona");
        Remember("vex", Home, "");
        Assert.Equal(string.Empty, Token());
        Assert.Equal("vex", RememberedLogin.Load()!.username);
    }

    [Fact]
    public void TheTokenIsOfferedOnlyToTheServerThatIssuedIt()
    {
        Remember("ona", Home, "t0ken-ona");
        var record = Loaded();

        Assert.Equal("t0ken-ona", record.SessionFor(Home));
        Assert.Equal(string.Empty, record.SessionFor("http://evil.example"));
    }

    [Fact]
    public void DemoAccountsAreNeverRememberedAndAnUnchangedRecordIsNotWrittenAgain()
    {
        Remember("ona", Home, "t0ken-ona");
        // The demo login carries a token of its own, so the account's is_demo flag is the reason
        // the record stays with ona.
        using var api = new ApiClient(Home) { SessionToken = "t0ken-demo" };
        RememberedLogin.Remember(new AccountInfo { username = "guest1", is_demo = true }, api, null, _ => "");
        Assert.Equal("ona", RememberedLogin.Load()!.username);

        // The marker is put in behind RememberedLogin's back. Repeating the same login would
        // replace it with ona if it wrote, so a surviving marker proves that the login was
        // compared with what was last remembered and the write skipped.
        host.Preferences.SetString(RememberedLogin.Key, """{"username":"marker"}""");
        Remember("ona", Home, "t0ken-ona");
        Assert.Equal("marker", RememberedLogin.Load()!.username);
    }

    [Fact]
    public void EachPlayerStateKeepsTheShownShipAndLevelCurrentAndOneThatChangesNeitherWritesNothing()
    {
        var account = new AccountInfo { id = 1, username = "ona", display_name = "Ona" };
        var game = new Halvorn.Client.Session.GameSession();
        game.Begin(account);
        using var api = new ApiClient(Home) { SessionToken = "t0ken-ona" };
        // Does what a player state from the server leads to: the session takes it in first, then
        // Remember reads ship and level from that session. The lookup only adds a prefix, so skiff
        // is stored as ship-skiff.
        void Arrives(string ship, int level)
        {
            game.Receive(new Tarnell.V1.ServerMessage { PlayerState = new Tarnell.V1.PlayerState { ActiveShipId = ship, Level = level } });
            RememberedLogin.Remember(account, api, game, id => "ship-" + id);
        }

        Arrives("skiff", 3);
        Assert.Equal(("ship-skiff", 3), (Loaded().shipSprite, Loaded().level));

        // With the same ship and level arriving again, the marker has to survive; any write would
        // replace it.
        host.Preferences.SetString(RememberedLogin.Key, """{"username":"marker"}""");
        Arrives("skiff", 3);
        Assert.Equal("marker", RememberedLogin.Load()!.username);

        // Only the level differs, 3 to 4, yet the whole record is written: the user name is ona
        // again instead of the marker's.
        Arrives("skiff", 4);
        Assert.Equal(("ona", "ship-skiff", 4), (Loaded().username, Loaded().shipSprite, Loaded().level));
        Arrives("lancer", 4);
        Assert.Equal(("ship-lancer", 4), (Loaded().shipSprite, Loaded().level));
        Assert.Equal("t0ken-ona", Token());
    }

    /// <summary>
    /// Each case changes one thing while ship and level stay at skiff and 3, which guards against a
    /// shortcut that compares only those two before skipping the write.
    /// </summary>
    [Theory]
    [InlineData("token")]
    [InlineData("faction")]
    [InlineData("account")]
    [InlineData("name")]
    public void APlayerStateWithTheSameShipAndLevelStillWritesWhenAnotherPartOfTheRecordChanged(string part)
    {
        // The faction and name cases change this object in place after the session began, and rely
        // on game.Account showing the change.
        var account = new AccountInfo { id = 1, username = "ona", display_name = "Ona", faction_id = "north" };
        var game = new Halvorn.Client.Session.GameSession();
        game.Begin(account);
        using var api = new ApiClient(Home) { SessionToken = "t0ken-ona" };
        void Arrives()
        {
            game.Receive(new Tarnell.V1.ServerMessage { PlayerState = new Tarnell.V1.PlayerState { ActiveShipId = "skiff", Level = 3 } });
            // The account is taken from the session rather than from the local variable, because
            // the account case begins the session anew with another one.
            RememberedLogin.Remember(game.Account, api, game, id => "ship-" + id);
        }

        Arrives();
        // If the second arrival wrote nothing, the marker would remain and the assertions on ship,
        // level and user name would fail.
        host.Preferences.SetString(RememberedLogin.Key, """{"username":"marker"}""");
        switch (part)
        {
            case "token":
                api.SessionToken = "t0ken-renewed";
                break;
            case "faction":
                account.faction_id = "south";
                break;
            case "name":
                account.display_name = "Onara";
                break;
            default:
                // The new account has the same faction and the api keeps its token, so only the
                // user name and display name are expected to differ. The second arrival gives the
                // restarted session its ship and level.
                game.Begin(new AccountInfo { id = 2, username = "vel", display_name = "Vel", faction_id = "north" });
                break;
        }

        Arrives();
        var record = Loaded();
        Assert.Equal(("ship-skiff", 3), (record.shipSprite, record.level));
        Assert.Equal(part == "account" ? "vel" : "ona", record.username);
        Assert.Equal(part == "faction" ? "south" : "north", record.factionId);
        Assert.Equal(part switch { "account" => "Vel", "name" => "Onara", _ => "Ona" }, record.displayName);
        Assert.Equal(part == "token" ? "t0ken-renewed" : "t0ken-ona", Token());
    }

    /// <summary>
    /// Uses a real file because the last step has to prove what reached the disk, which the record
    /// held in memory cannot show.
    /// </summary>
    [Fact]
    public async Task TwoQuickLevelUpsLeaveTheSecondOnDiskAndARecordAnotherWriterStoredIsReadAsItStands()
    {
        var folder = Directory.CreateTempSubdirectory("remembered-");
        var file = Path.Combine(folder.FullName, "preferences.json");
        var log = new Log();
        try
        {
            // The block closes the first preferences before the file is opened again, so the
            // second reading starts from the file alone.
            using (var preferences = Preferences.Open(file, log))
            {
                RememberedLogin.Use(preferences, host.Secrets);
                var account = new AccountInfo { id = 1, username = "ona", display_name = "Ona" };
                var game = new Halvorn.Client.Session.GameSession();
                game.Begin(account);
                using var api = new ApiClient(Home) { SessionToken = "t0ken-ona" };
                void LevelUp(int level)
                {
                    game.Receive(new Tarnell.V1.ServerMessage { PlayerState = new Tarnell.V1.PlayerState { ActiveShipId = "skiff", Level = level } });
                    RememberedLogin.Remember(account, api, game, id => "ship-" + id);
                }

                LevelUp(3);
                Assert.Equal(3, RememberedLogin.Load()!.level);

                // Another writer of the key (an earlier form of the record, the sign-in screen's) is read as it stands,
                // not as the record this run last wrote.
                preferences.SetString(RememberedLogin.Key, """{"server":"http://127.0.0.1:5080","username":"vex","level":9}""");
                // The planted record names no ship. It must read as an empty text, not as null and
                // not as the ship-skiff written just before.
                var other = RememberedLogin.Load()!;
                Assert.Equal(("vex", 9, ""), (other.username, other.level, other.shipSprite));
                // With the key gone, Load has to answer null even though this run wrote a record
                // earlier; a copy kept in memory must not stand in for it.
                preferences.DeleteKey(RememberedLogin.Key);
                Assert.Null(RememberedLogin.Load());

                // Two writes follow each other with no flush between them. The one flush below
                // must leave level 5 in the file, not 4.
                LevelUp(4);
                LevelUp(5);
                Assert.Equal(5, RememberedLogin.Load()!.level);
                await preferences.FlushAsync();
            }

            // Declared inside the try, so it is disposed before the finally block closes the log
            // and deletes the folder.
            using var reopened = Preferences.Open(file, log);
            // RememberedLogin still points at the disposed preferences until Use names the new
            // ones.
            RememberedLogin.Use(reopened, host.Secrets);
            var stored = RememberedLogin.Load()!;
            Assert.Equal(("ona", "ship-skiff", 5), (stored.username, stored.shipSprite, stored.level));
        }
        finally
        {
            log.Dispose();
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnAccountWithoutAUserNameLeavesNoRecordToGreetWithInThisRunAsInTheNext(string? username)
    {
        // The record is written as the server sent the account, and its text reads as no record.
        using var api = new ApiClient(Home) { SessionToken = "t0ken-ona" };
        // Calls RememberedLogin directly, since the Remember helper reads the first letter of the
        // user name and would throw on an empty or null one.
        RememberedLogin.Remember(new AccountInfo { id = 1, username = username!, display_name = "" }, api, null, _ => "");

        Assert.Null(RememberedLogin.Load());
        // Signing out works on the same stored text, and must not turn it into a record that Load
        // accepts.
        RememberedLogin.ForgetSession();
        Assert.Null(RememberedLogin.Load());
    }

    [Fact]
    public void AnEarlierRecordWithItsTokenInsideMovesTheTokenOut()
    {
        host.Preferences.SetString(RememberedLogin.Key, """{"server":"http://127.0.0.1:5080","username":"ona","session":"old-t0ken","level":4}""");

        // Load itself does the move: nothing else runs between planting the old text and finding
        // the token in the secret store, gone from the preferences.
        var record = RememberedLogin.Load()!;

        Assert.Equal(4, record.level);
        Assert.Equal("old-t0ken", Token());
        Assert.DoesNotContain("old-t0ken", host.Preferences.GetString(RememberedLogin.Key), StringComparison.Ordinal);
        host.Preferences.SetString(RememberedLogin.Key, """{"username":""}""");
        Assert.Null(RememberedLogin.Load());
    }

    /// <summary>
    /// Follows one token through two runs: stored, then stuck in a locked keyring at sign-out,
    /// marked as stale in the preferences, and deleted by the next run. The mark is what stops the
    /// second run from offering a token that the keyring can still read.
    /// </summary>
    [Fact]
    public void ATokenTheKeyringWouldNotLetGoOfIsNeverOfferedAgainAndGoesOnceTheKeyringWorks()
    {
        var keyring = new LockableKeyring();
        var log = new Log();
        var logged = new List<LogEntry>();
        log.Logged += logged.Add;
        var preferences = Preferences.InMemory(log);
        using (StartRun(keyring, preferences, log))
        {
            Remember("ona", Home, "older-t0ken");
            // The first token must have reached the keyring before it locks. Otherwise the lock
            // would refuse that write as well and there would be no old token left to withhold.
            Eventually(() => keyring.Holds("older-t0ken"), "the token in the keyring");

            // The keyring locks: the newer token cannot be written, and signing out cannot clear the older one.
            keyring.Locked = true;
            Remember("ona", Home, "newer-t0ken");
            RememberedLogin.ForgetSession();
            Eventually(() =>
            {
                // Passes on entries still queued in the log, so that the warning can reach the
                // list this condition searches.
                log.DeliverPending();
                return logged.Any(e => e.Kind == LogKind.Warning && e.Message.Contains("could not be cleared", StringComparison.Ordinal));
            }, "the log to say that the keyring kept the token");
        }

        Assert.Equal(1, keyring.RefusedDeletions);
        Assert.True(keyring.Holds("older-t0ken"));
        Assert.Equal(1, preferences.GetInt(RememberedLogin.StaleKey));
        // The searched text is part of both tokens, so this one check covers the older and the
        // newer.
        Assert.DoesNotContain("t0ken", preferences.GetString(RememberedLogin.Key), StringComparison.Ordinal);

        // The next start, with the keyring open again, greets the player but never offers that session.
        keyring.Locked = false;
        using var nextRun = StartRun(keyring, preferences, log);
        var record = Loaded();
        Assert.Equal("ona", record.username);
        // The profile survives the sign-out, but its session stays empty whether or not the
        // keyring has dropped the old token by now.
        Assert.Empty(record.session);

        Eventually(() => !keyring.Holds("older-t0ken"), "the keyring to let go of the token");
        Eventually(() =>
        {
            // Runs work that waits for the main thread. No frames run in this test, so without it
            // such work would stay queued.
            Awaiters.Drain(log);
            return !preferences.HasKey(RememberedLogin.StaleKey);
        }, "the mark to go with it");
        // The mark applied to the old token only; a token from a new login has to be stored and
        // offered as usual.
        Remember("ona", Home, "fresh-t0ken");
        Eventually(() => keyring.Holds("fresh-t0ken"), "a fresh token in the keyring");
        Assert.Equal("fresh-t0ken", Loaded().session);
    }

    /// <summary>
    /// Covers a quit without signing out: the profile already names vex while the keyring still
    /// holds ona's token, and the next run must not pair the two.
    /// </summary>
    [Fact]
    public void AnotherAccountsTokenThatALockedKeyringKeptIsNotOfferedUnderTheNewProfile()
    {
        var keyring = new LockableKeyring();
        using var log = new Log();
        var preferences = Preferences.InMemory(log);
        using (StartRun(keyring, preferences, log))
        {
            Remember("ona", Home, "ona-t0ken");
            Eventually(() => keyring.Holds("ona-t0ken"), "the first token in the keyring");

            // Another player signs in on the same computer while the keyring is locked, and quits without signing out.
            keyring.Locked = true;
            Remember("vex", Home, "vex-t0ken");
            // Within the run the token is still there although the keyring refused to store it, so
            // a locked keyring does not end the current session.
            Assert.Equal("vex-t0ken", Loaded().session);
        }

        keyring.Locked = false;
        using var nextRun = StartRun(keyring, preferences, log);
        var record = Loaded();
        Assert.Equal("vex", record.username);
        Assert.Empty(record.session);
        Eventually(() => !keyring.Holds("ona-t0ken"), "the keyring to let go of the other account's token");
    }

    /// <summary>A start of the game over the same preferences and keyring: a store of its own, nothing kept in memory.</summary>
    private static SecretStore StartRun(LockableKeyring keyring, Preferences preferences, Log log)
    {
        // The caller owns the returned store and ends the run by disposing it. Only the
        // preferences and the keyring carry anything over to the next run.
        var store = new SecretStore(keyring, log);
        RememberedLogin.Use(preferences, store);
        return store;
    }

    /// <summary>
    /// Polls until the condition holds, for results that arrive in the background. The condition is
    /// tested before the deadline, so one that already holds cannot time out, and it runs on each
    /// round, which lets callers drain queues inside it.
    /// </summary>
    private static void Eventually(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + Session.TestGame.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "waited in vain for " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Logs in without a game session. The user name must not be empty, as its first letter is
    /// raised to form the display name: ona gives Ona. The id is 1 in every call, so accounts made
    /// here differ by user name alone.
    /// </summary>
    private void Remember(string username, string server, string token)
    {
        using var api = new ApiClient(server);
        if (token.Length > 0)
        {
            api.SessionToken = token;
        }

        RememberedLogin.Remember(new AccountInfo { id = 1, username = username, display_name = char.ToUpperInvariant(username[0]) + username[1..] },
            api, null, _ => "");
    }

    /// <summary>
    /// Load gives the profile, and the token is fetched by a separate asynchronous call. Waiting
    /// for it here lets tests read session and SessionFor at once. A test that expects no record
    /// calls Load itself.
    /// </summary>
    private RememberedLogin Loaded()
    {
        var record = RememberedLogin.Load()!;
        Session.TestGame.Wait(LoadSession(record));
        return record;
    }

    /// <summary>
    /// Gives the call a result, because TestGame.Wait hands back the value of the task it waits
    /// for.
    /// </summary>
    private static async Task<bool> LoadSession(RememberedLogin record)
    {
        await record.LoadSessionAsync();
        return true;
    }

    /// <summary>
    /// Reads the host's secret store directly instead of through the record, with a missing token
    /// as empty text. It tells nothing about tests that use StartRun, whose stores are their own.
    /// </summary>
    private string Token() => Session.TestGame.Wait(host.Secrets.GetAsync(RememberedLogin.Key)) ?? string.Empty;

    /// <summary>A keyring that can be locked: while locked it refuses every write and deletion, as a locked collection does.</summary>
    private sealed class LockableKeyring : ISecretBackend
    {
        /// <summary>
        /// Safe for concurrent use, since a store may write in the background while the test thread
        /// polls Holds.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> values = new(StringComparer.Ordinal);
        private int refusedDeletions;

        /// <summary>
        /// Volatile, so that a change made by the test thread is seen by whichever thread writes or
        /// deletes next.
        /// </summary>
        public volatile bool Locked;

        public int RefusedDeletions => Volatile.Read(ref refusedDeletions);

        public bool Holds(string token) => values.Values.Contains(token);

        /// <summary>
        /// Reading works while locked too, so a token that could not be deleted remains visible,
        /// which is the situation the tests need.
        /// </summary>
        public string? Read(string key) => values.GetValueOrDefault(key);

        public void Write(string key, string value)
        {
            if (Locked)
            {
                // Thrown before the value is replaced, so an older token under the same key stays
                // in place.
                throw new InvalidOperationException("the collection is locked");
            }

            values[key] = value;
        }

        public void Delete(string key)
        {
            if (Locked)
            {
                // Counted before the throw, so a test can tell a deletion that was tried and
                // refused from one that was never tried.
                Interlocked.Increment(ref refusedDeletions);
                throw new InvalidOperationException("the collection is locked");
            }

            values.TryRemove(key, out _);
        }
    }
}
