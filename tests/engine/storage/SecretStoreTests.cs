/*
 * Drives SecretStore through small in-file backends that work, lock, fail or hang, then through
 * the platform's own store, and last through a real keyring in child processes. A test talks to
 * the store alone and then looks at three places: what the store reads back, what the backend
 * holds or counted, and what was logged. Log entries are gathered in one list, and the tests call
 * DeliverPending before they look into it. The keyring test goes through RunOnPrivateKeyring,
 * which starts this same assembly as SecretKeeper and returns the lines it prints.
 */
using System.Diagnostics;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Storage;

public sealed class SecretStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log and the list start empty
    /// and a count of entries covers one test only.
    /// </summary>
    private readonly Log log = new();
    private readonly List<LogEntry> logged = [];

    public SecretStoreTests() => log.Logged += logged.Add;

    public void Dispose() => log.Dispose();

    [Fact]
    public async Task Secrets_reach_the_system_store_and_a_later_run_reads_them_back()
    {
        var keyring = new DictionaryBackend();
        // The first store is disposed before the second opens, and only the dictionary is shared
        // by the two. What the second one reads must therefore have come through the backend and
        // not from the first one's memory.
        using (var store = new SecretStore(keyring, log))
        {
            await store.SetAsync("login.remembered", "token-1");
            await store.SetAsync("other", "token-2");
            await store.DeleteAsync("other");
        }

        using var later = new SecretStore(keyring, log);
        Assert.Equal("token-1", await later.GetAsync("login.remembered"));
        Assert.Null(await later.GetAsync("other"));
        Assert.True(later.UsesSystemStore);
    }

    [Fact]
    public async Task A_keyring_that_never_answers_holds_up_no_caller_and_the_run_goes_on_in_memory()
    {
        // Disposal runs in reverse order: the store goes first, while its backend call is still
        // blocked, and only then does the keyring release that call. A store that waited without
        // limit for the call on disposal would hang the test here.
        using var keyring = new HangingBackend();
        using var store = new SecretStore(keyring, log, TimeSpan.FromMilliseconds(200));

        var write = store.SetAsync("login.remembered", "token");
        // The backend is blocked by now or soon will be, so an unfinished task shows that the
        // caller got control back without waiting. The time limit must stay long enough for this
        // line to run before it ends.
        Assert.False(write.IsCompleted);
        // HangingBackend can only ever give null, so this value can come from nowhere but the
        // store's own memory.
        Assert.Equal("token", await store.GetAsync("login.remembered"));
        await write;

        Assert.False(store.UsesSystemStore);
        Assert.Null(await store.GetAsync("never.set"));
        await store.SetAsync("later", "kept");
        Assert.Equal("kept", await store.GetAsync("later"));
        // Two writes and three reads were asked for, yet one call reached the keyring. After the
        // time-out the store must stop asking, or each further call would block as well.
        Assert.Equal(1, keyring.Calls);
        log.DeliverPending();
        Assert.Single(logged, e => e.Kind == LogKind.Warning && e.Message.Contains("did not answer in time", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failing_keyring_keeps_secrets_in_memory_and_its_message_never_carries_the_secret()
    {
        using var store = new SecretStore(new FailingBackend(), log);

        await store.SetAsync("login.remembered", "s3cret-token");

        Assert.Equal("s3cret-token", await store.GetAsync("login.remembered"));
        Assert.False(store.UsesSystemStore);
        log.DeliverPending();
        // Without a filter, Single demands that the whole log holds one entry, although a read
        // follows the failed write. The stack is searched along with the message, since both are
        // part of what gets logged.
        var warning = Assert.Single(logged);
        Assert.Contains("locked", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", warning.Message + warning.Stack, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_deletion_is_tried_after_a_failed_write_and_one_that_fails_says_so()
    {
        var keyring = new LockableBackend();
        using var store = new SecretStore(keyring, log);
        // The returned flag tells whether the system's store took the change: true here, false
        // once the keyring is locked, even though the store goes on working from memory.
        Assert.True(await store.SetAsync("login.remembered", "older-token"));

        // A locked keyring refuses the newer token, and with it the run keeps secrets in memory alone.
        keyring.Locked = true;
        Assert.False(await store.SetAsync("login.remembered", "newer-token"));
        Assert.False(store.UsesSystemStore);

        // The older token is still in the keyring: the deletion must reach it all the same.
        Assert.False(await store.DeleteAsync("login.remembered"));
        keyring.Locked = false;
        // UsesSystemStore turned false at the refused write, and still this deletion has to go to
        // the keyring and report success.
        Assert.True(await store.DeleteAsync("login.remembered"));

        // Looks into the backend itself, because a store that only forgot its copy in memory would
        // also read back null while the older token stayed in the keyring.
        Assert.Empty(keyring.Values);
        Assert.Null(await store.GetAsync("login.remembered"));
        log.DeliverPending();
        // Of the two deletions only the one made under the lock fails, hence exactly one such
        // warning. The check after it covers both tokens, as "older-token" and "newer-token" share
        // their ending.
        Assert.Single(logged, e => e.Kind == LogKind.Warning && e.Message.Contains("could not be cleared", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, e => e.Message.Contains("-token", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_platform_store_never_leaves_a_secret_in_a_plain_file()
    {
        var folder = Directory.CreateTempSubdirectory("host-secrets-").FullName;
        try
        {
            using (var store = SecretStore.ForPlatform("HostTest", folder, log))
            {
                await store.SetAsync("login.remembered.test", "plain-text-would-be-wrong");
                Assert.Equal("plain-text-would-be-wrong", await store.GetAsync("login.remembered.test"));
                // The platform's store may be the system's own and outlive the test folder, so the
                // key is taken out again rather than left there.
                await store.DeleteAsync("login.remembered.test");
            }

            // Runs after the store is disposed, so files written on closing are searched too. With
            // no files in the folder the loop has nothing to check and the test passes.
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                Assert.DoesNotContain("plain-text-would-be-wrong", await File.ReadAllTextAsync(file), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Needs dbus-run-session, bash and gnome-keyring-daemon on the machine that runs it.
    /// </summary>
    [Fact]
    public void On_a_real_keyring_a_secret_outlives_the_run_and_a_locked_one_keeps_it_in_memory_alone()
    {
        var folder = Directory.CreateTempSubdirectory("host-keyring-").FullName;
        try
        {
            // A private session bus with its own keyring daemon: unlocked for the first two runs, then a fresh one
            // that stays locked and has no display to ask for its password on.
            var lines = RunOnPrivateKeyring($"""
                export HOME="{folder}/unlocked"; mkdir -p "$HOME"
                echo -n test-password | gnome-keyring-daemon --unlock --components=secrets >/dev/null
                keep "{folder}/protected" kept-across-runs
                keep "{folder}/protected"
                """, $"""
                export HOME="{folder}/locked"; mkdir -p "$HOME"; unset DISPLAY WAYLAND_DISPLAY
                gnome-keyring-daemon --start --components=secrets >/dev/null
                keep "{folder}/protected-locked" kept-in-memory
                """);

            // One line for each run of the keeper. The second run is given no value, so it can
            // only print what the first one left in the keyring; the third reads its value back
            // from memory.
            Assert.Equal(
                ["read kept-across-runs, system store True", "read kept-across-runs, system store True",
                    "read kept-in-memory, system store False"],
                lines);
            // "kept-" begins both secrets, "kept-across-runs" and "kept-in-memory", so one search
            // finds either of them.
            foreach (var file in Directory.EnumerateFiles(folder, "*.bin", SearchOption.AllDirectories))
            {
                Assert.DoesNotContain("kept-", File.ReadAllText(file), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs each script on a session bus of its own, with "keep" starting the test assembly's secret keeper.</summary>
    private static string[] RunOnPrivateKeyring(params string[] scripts)
    {
        // The dotnet command sets this variable to its own path; when it is missing or empty,
        // "dotnet" is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath ? hostPath : "dotnet";
        var assembly = typeof(SecretKeeper).Assembly.Location;
        var lines = new List<string>();
        foreach (var script in scripts)
        {
            var start = new ProcessStartInfo("dbus-run-session")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // With -e the script ends at the first failing command and with -u at an unset
            // variable, so a broken step shows in the exit code. "$@" hands on the folder and,
            // when there is one, the value.
            foreach (var argument in new[] { "--", "bash", "-euc", $"keep() {{ \"$KEEPER_DOTNET\" exec \"$KEEPER\" {SecretKeeper.Switch} \"$@\"; }}\n{script}" })
            {
                start.ArgumentList.Add(argument);
            }

            // The paths travel as environment variables, quoted where they are used, so spaces in
            // them need no escaping in the script.
            start.Environment["KEEPER_DOTNET"] = dotnet;
            start.Environment["KEEPER"] = assembly;
            // A runtime folder of its own keeps the daemon's sockets apart from those of a keyring
            // already running for the user.
            start.Environment["XDG_RUNTIME_DIR"] = Directory.CreateTempSubdirectory("host-keyring-run-").FullName;
            using var process = Process.Start(start)!;
            // Both streams are read from the start, before the wait. A child that filled an unread
            // pipe would block on it and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the keyring run did not end");
            Assert.True(process.ExitCode == 0, errors.Result);
            // Services that the bus starts on demand may talk on the same output.
            lines.AddRange(output.Result.Split('\n').Where(line => line.StartsWith("read ", StringComparison.Ordinal)));
            Directory.Delete(start.Environment["XDG_RUNTIME_DIR"]!, recursive: true);
        }

        return [.. lines];
    }

    private sealed class DictionaryBackend : ISecretBackend
    {
        private readonly Dictionary<string, string> values = [];

        public string? Read(string key) => values.GetValueOrDefault(key);

        public void Write(string key, string value) => values[key] = value;

        public void Delete(string key) => values.Remove(key);
    }

    /// <summary>A keyring that can be locked: while locked every write and deletion fails, as a locked collection's do.</summary>
    private sealed class LockableBackend : ISecretBackend
    {
        public Dictionary<string, string> Values { get; } = [];

        public bool Locked { get; set; }

        /// <summary>
        /// Reading works even under the lock; only changes are refused.
        /// </summary>
        public string? Read(string key) => Values.GetValueOrDefault(key);

        public void Write(string key, string value)
        {
            // Refusing comes before the change, so a failed write leaves the older value in place,
            // which the deletion test relies on.
            Refuse();
            Values[key] = value;
        }

        public void Delete(string key)
        {
            Refuse();
            Values.Remove(key);
        }

        private void Refuse()
        {
            if (Locked)
            {
                throw new InvalidOperationException("the collection is locked");
            }
        }
    }

    /// <summary>
    /// Blocks the calling thread in every operation until Dispose sets the event. Calls is raised
    /// before the wait, so a call that is still stuck is already counted.
    /// </summary>
    private sealed class HangingBackend : ISecretBackend, IDisposable
    {
        private readonly ManualResetEventSlim release = new();

        public int Calls { get; private set; }

        public string? Read(string key) => Hang();

        public void Write(string key, string value) => Hang();

        public void Delete(string key) => Hang();

        public void Dispose()
        {
            release.Set();
        }

        private string? Hang()
        {
            Calls++;
            release.Wait();
            return null;
        }
    }

    /// <summary>
    /// The tests look for the word "locked" from this message in the warning, which shows that the
    /// backend's reason is passed on.
    /// </summary>
    private sealed class FailingBackend : ISecretBackend
    {
        public string? Read(string key) => throw new InvalidOperationException("the collection is locked");

        public void Write(string key, string value) => throw new InvalidOperationException("the collection is locked");

        public void Delete(string key) => throw new InvalidOperationException("the collection is locked");
    }
}
