/*
 * Checks that preferences reach disk whole and in the right order, whether they are flushed,
 * disposed or cut off by a killed process. Each test has its own temporary folder and mostly works
 * by writing through one Preferences object and opening another on the same path to see what the
 * file holds. Changes live in memory until a flush or dispose writes them, and a flush may still
 * be running when the next change comes. Problems are reported through the log, whose entries
 * reach the list here only once DeliverPending is called.
 */
using System.Diagnostics;
using System.Globalization;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("host-prefs-").FullName;
    private readonly Log log = new();
    private readonly List<LogEntry> logged = [];

    public PreferencesTests() => log.Logged += logged.Add;

    /// <summary>
    /// The "config" folder does not exist at first, so opening must cope with that and the first
    /// write has to create it.
    /// </summary>
    private string FilePath => Path.Combine(folder, "config", "preferences.json");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Values_of_every_kind_survive_a_restart_and_a_large_value_stays_whole()
    {
        // The piece is 18 characters long, so 22,755 copies make about 400 K characters. Its
        // umlauts, quotes, backslash and line break each test the encoding of text.
        var large = string.Concat(Enumerable.Repeat("Grüße, \"Pilot\" \\ \n", 400 * 1024 / 18));
        using (var preferences = Preferences.Open(FilePath, log))
        {
            preferences.SetString("catalogue.cache", large);
            preferences.SetInt("gfx.fps", -1);
            preferences.SetFloat("audio.volume", 0.3f);
            // JSON numbers cannot express NaN or infinity, so these two need a form of their own
            // in the file.
            preferences.SetFloat("nan", float.NaN);
            preferences.SetFloat("far", float.NegativeInfinity);
            preferences.SetString("empty", string.Empty);
            preferences.SetString("gone", "x");
            preferences.DeleteKey("gone");
            await preferences.FlushAsync();
        }

        using var reopened = Preferences.Open(FilePath, log);
        Assert.Equal(large, reopened.GetString("catalogue.cache"));
        Assert.Equal(-1, reopened.GetInt("gfx.fps", 60));
        Assert.Equal(0.3f, reopened.GetFloat("audio.volume"));
        // Comparing tuples uses Equals, under which NaN equals NaN. The == operator would say
        // otherwise.
        Assert.Equal((float.NaN, float.NegativeInfinity), (reopened.GetFloat("nan"), reopened.GetFloat("far")));
        Assert.True(reopened.HasKey("empty"));
        Assert.False(reopened.HasKey("gone"));
        // Reading a value as another kind depends on the pair: a float read as an int gives the
        // default, an int read as a float is converted, and an int read as a string gives the
        // default.
        Assert.Equal(7, reopened.GetInt("audio.volume", 7));
        Assert.Equal(-1f, reopened.GetFloat("gfx.fps"));
        Assert.Equal("fallback", reopened.GetString("gfx.fps", "fallback"));
    }

    [Fact]
    public async Task Changes_stay_in_memory_until_flushed_and_a_dispose_writes_what_is_left()
    {
        using (var preferences = Preferences.Open(FilePath, log))
        {
            preferences.SetInt("a", 1);
            Assert.False(File.Exists(FilePath));
            await preferences.FlushAsync();
            // Set after the flush and never flushed itself, so only the dispose can bring it to
            // disk.
            preferences.SetInt("b", 2);
        }

        using var reopened = Preferences.Open(FilePath, log);
        Assert.Equal((1, 2), (reopened.GetInt("a"), reopened.GetInt("b")));
    }

    [Fact]
    public async Task A_flush_writes_the_values_of_its_moment_and_later_changes_wait_for_the_next()
    {
        var large = new string('x', 300 * 1024);
        using var preferences = Preferences.Open(FilePath, log);
        preferences.SetString("catalogue.cache", large);
        preferences.SetInt("a", 1);
        // Not awaited yet, so the three changes that follow may come while the large value is
        // still being written. The file must nevertheless hold the state at this call: a = 1, no
        // b, and the large text.
        var first = preferences.FlushAsync();
        preferences.SetInt("a", 2);
        preferences.DeleteKey("catalogue.cache");
        preferences.SetInt("b", 3);
        await first;

        using (var written = Preferences.Open(FilePath, log))
        {
            Assert.Equal((1, 0, large.Length), (written.GetInt("a"), written.GetInt("b"), written.GetString("catalogue.cache").Length));
        }

        await preferences.FlushAsync();
        using var next = Preferences.Open(FilePath, log);
        Assert.Equal((2, 3, false), (next.GetInt("a"), next.GetInt("b"), next.HasKey("catalogue.cache")));
    }

    [Fact]
    public async Task Quick_flushes_while_earlier_ones_are_still_written_end_with_each_awaited_flushs_values_and_no_stale_key()
    {
        using var preferences = Preferences.Open(FilePath, log);
        // These keys never change again. They make every snapshot larger and must still be there
        // after all the rewrites.
        for (var i = 0; i < 40; i++)
        {
            preferences.SetString("pilot.note." + i, "note " + i);
        }

        // Every write is waited for at the end: one that failed, as a snapshot changed while it was encoded fails, is
        // lost even where a later one covers it in the file.
        var flushes = new List<Task>();
        for (var round = 1; round <= 200; round++)
        {
            preferences.SetInt("round", round);
            // The length differs in every round, so a payload left over from another round is
            // noticed.
            preferences.SetString("payload", new string((char)('a' + round % 26), 4096 + round));
            // The key comes and goes with each round, which shows whether a deletion gets lost
            // when flushes overlap.
            if (round % 2 == 1)
            {
                preferences.SetInt("odd", round);
            }
            else
            {
                preferences.DeleteKey("odd");
            }

            var flushed = preferences.FlushAsync();
            flushes.Add(flushed);
            if (round % 5 != 0)
            {
                // Not waited for: the next flush comes while this one is still waiting or being written.
                continue;
            }

            // No later flush has begun at this point, so the file must hold exactly this round's
            // values. Every fifth round is checked, which takes odd and even rounds in turn.
            await flushed;
            using var written = Preferences.Open(FilePath, log);
            Assert.Equal(round, written.GetInt("round"));
            Assert.Equal(4096 + round, written.GetString("payload").Length);
            Assert.Equal(round % 2 == 1, written.HasKey("odd"));
            Assert.Equal("note 39", written.GetString("pilot.note.39"));
        }

        await Task.WhenAll(flushes);
    }

    /// <summary>
    /// Without a last flush, only the dispose covers the final change. With it, the final values
    /// may still be queued behind earlier writes when the dispose begins.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void A_dispose_right_after_flushes_still_written_or_waiting_leaves_the_last_values_on_disk(int flushes, bool lastFlushed)
    {
        // Shutting down comes while earlier flushes are being written or wait for their turn; the last values still win.
        for (var round = 1; round <= 20; round++)
        {
            using (var preferences = Preferences.Open(FilePath, log))
            {
                for (var i = 0; i < flushes; i++)
                {
                    preferences.SetInt("round", (round * 10) + i);
                    preferences.SetString("payload", new string('p', 8192 + i));
                    preferences.Flush();
                }

                // The flushed rounds end in 0, 1 or 2, so the 9 can come only from this last
                // change.
                preferences.SetInt("round", (round * 10) + 9);
                if (lastFlushed)
                {
                    preferences.Flush();
                }
            }

            using var reopened = Preferences.Open(FilePath, log);
            Assert.Equal((round * 10) + 9, reopened.GetInt("round"));
            // The last flush in the loop wrote 8192 + (flushes - 1) characters, for example 8194
            // after three. With no flushes the payload was never set and reads as an empty string.
            Assert.Equal(flushes == 0 ? 0 : 8191 + flushes, reopened.GetString("payload").Length);
        }
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, JSON whose root is no object, an
    /// entry that is no object, and an entry whose value does not fit its declared kind.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"t\": \"i\", \"v\": \"five\"}}")]
    public async Task An_unreadable_file_is_set_aside_and_the_game_starts_on_defaults(string contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        await File.WriteAllTextAsync(FilePath, contents);

        using var preferences = Preferences.Open(FilePath, log);
        Assert.False(preferences.HasKey("a"));
        preferences.SetInt("fresh", 1);
        await preferences.FlushAsync();

        log.DeliverPending();
        // Exactly one copy is put aside, with its contents unchanged, even after the fresh
        // preferences have been saved under the usual name.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "preferences.json.unreadable-*"));
        Assert.Equal(contents, await File.ReadAllTextAsync(aside));
        Assert.Contains(logged, e => e.Kind == LogKind.Warning && e.Message.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_write_is_logged_and_the_values_stay_in_memory()
    {
        // A folder where the file should be makes every write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        using var preferences = Preferences.Open(FilePath, log);
        preferences.SetString("server", "https://example.test");

        // The write fails but the awaited task does not throw. The failure shows only in the log.
        await preferences.FlushAsync();
        log.DeliverPending();

        Assert.Equal("https://example.test", preferences.GetString("server"));
        Assert.Contains(logged, e => e.Kind == LogKind.Error && e.Message.StartsWith("[prefs] could not save", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_writer_killed_in_mid_write_leaves_the_old_or_the_new_file_never_a_torn_one()
    {
        var lastRound = 0;
        // The fixed seed gives the same delays on every run, from 0 to 39 ms, so that the kills
        // hit different moments of a write.
        var random = new Random(7);
        for (var kill = 0; kill < 6; kill++)
        {
            var finished = await RunWriterAndKill(TimeSpan.FromMilliseconds(random.Next(0, 40)));
            Assert.True(finished >= 1, "the writer finished no round before it was killed");

            // All six runs use the same file, so the saved round may never fall below the previous
            // run's. It must also reach the last round the writer reported, as a reported round
            // has to be on disk.
            using var preferences = Preferences.Open(FilePath, log);
            var round = preferences.GetInt("round");
            Assert.True(round >= finished && round >= lastRound, $"round {round} after {finished} told and {lastRound} before");
            // Payload and half are both worked out from the round number, so a file that mixed two
            // rounds would fail here.
            Assert.Equal(PreferencesWriter.Payload(round), preferences.GetString("payload"));
            Assert.Equal(round / 2f, preferences.GetFloat("half"));
            lastRound = round;
        }

        // A torn file would have been set aside on opening, so no such copy may exist after all
        // the kills.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.unreadable-*"));
    }

    /// <summary>Starts the writer, lets it finish two rounds, then kills it after the given extra time.</summary>
    private async Task<int> RunWriterAndKill(TimeSpan extra)
    {
        // The test assembly itself is run as the writer program, in a process of its own, since
        // killing it must not take the test run down.
        var assembly = typeof(PreferencesWriter).Assembly.Location;
        // The dotnet command line sets this variable to its own executable. If it is unset or
        // empty, "dotnet" is looked up on the search path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath ? hostPath : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "exec", assembly, PreferencesWriter.Switch, FilePath })
        {
            start.ArgumentList.Add(argument);
        }

        using var writer = Process.Start(start)!;
        var finished = 0;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Each line of output is the number of a finished round. The loop also ends if the
            // output closes early, and finished then keeps the last number read, or 0, which the
            // caller rejects. One 60-second limit covers both reads.
            for (var seen = 0; seen < 2 && await writer.StandardOutput.ReadLineAsync(timeout.Token) is { } line; seen++)
            {
                finished = int.Parse(line, CultureInfo.InvariantCulture);
            }

            await Task.Delay(extra);
        }
        finally
        {
            // In a finally block, so that a timeout or an unreadable line does not leave the
            // writer running. Waiting for the exit makes sure that nothing writes to the file any
            // more when the caller opens it.
            writer.Kill();
            await writer.WaitForExitAsync();
        }

        // Rounds after the last one told may have finished too before the kill.
        return finished;
    }
}
