using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Halvorn.Engine.Host;
using Microsoft.Identity.Client.Extensions.Msal;

namespace Halvorn.Engine.Storage;

/// <summary>Where secrets are kept for longer than a run: the system's keyring, keychain or protected store.</summary>
public interface ISecretBackend
{
    /// <summary>The stored secret, or null when there is none. May block; never called on the main thread.</summary>
    string? Read(string key);

    void Write(string key, string value);

    void Delete(string key);
}

/// <summary>
/// Secrets (session tokens) by key. They live in memory for the run and, where the system has one, in its secure
/// store; never in a plain file, the preferences or the log.
/// </summary>
/// <remarks>
/// Every call into the system's store runs on a worker thread of its own, so a locked or absent keyring never holds
/// up a frame. When the store fails or does not answer in time, the rest of the run keeps secrets in memory only.
/// </remarks>
public sealed class SecretStore : IDisposable
{
    /// <summary>How long the system's store may take for one call before it counts as absent, in seconds.</summary>
    public const double BackendTimeoutSeconds = 5;

    private readonly ConcurrentDictionary<string, string?> known = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Action> work = [];
    private readonly ISecretBackend? backend;
    private readonly Log log;
    private readonly TimeSpan timeout;
    private readonly Thread? worker;
    private volatile bool backendLost;

    public SecretStore(ISecretBackend? backend, Log log, TimeSpan? timeout = null)
    {
        this.backend = backend;
        this.log = log;
        this.timeout = timeout ?? TimeSpan.FromSeconds(BackendTimeoutSeconds);
        if (backend is not null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "secret store" };
            worker.Start();
        }
    }

    /// <summary>Secrets kept for this run only.</summary>
    public static SecretStore InMemory(Log log) => new(null, log);

    /// <summary>Secrets kept in the system's store: libsecret on Linux, the keychain on macOS, DPAPI on Windows.</summary>
    /// <param name="appName">Names the entries in the keyring.</param>
    /// <param name="protectedFolder">On Windows, where the DPAPI-protected files go.</param>
    public static SecretStore ForPlatform(string appName, string protectedFolder, Log log) =>
        new(new SystemSecretBackend(appName, protectedFolder), log);

    /// <summary>The system's store is in use (it has not failed or timed out during this run).</summary>
    public bool UsesSystemStore => backend is not null && !backendLost;

    /// <summary>The secret under <paramref name="key"/>, or null; completes off the frame when the system store is asked.</summary>
    public async Task<string?> GetAsync(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (known.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var read = await Ask(() => backend!.Read(key)).ConfigureAwait(false);
        return known.GetOrAdd(key, read.Ok ? read.Value : null);
    }

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/>; an empty value deletes it.</summary>
    /// <returns>
    /// Whether the store holds the value now: true without a system store, whose secrets last for the run anyway; false
    /// when the system's store failed or did not answer, and so may still hold an older value.
    /// </returns>
    public async Task<bool> SetAsync(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (string.IsNullOrEmpty(value))
        {
            return await DeleteAsync(key).ConfigureAwait(false);
        }

        known[key] = value;
        if (backend is null)
        {
            return true;
        }

        return (await Ask(() =>
        {
            backend!.Write(key, value);
            return null;
        }).ConfigureAwait(false)).Ok;
    }

    /// <summary>
    /// Forgets the secret under <paramref name="key"/>. The system's store is asked even after it failed earlier in the
    /// run: a write that failed may have left an older secret there, and that one must not outlive a deletion.
    /// </summary>
    /// <returns>Whether nothing is left under the key: true without a system store, false when the store kept it.</returns>
    public async Task<bool> DeleteAsync(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        known[key] = null;
        if (backend is null)
        {
            return true;
        }

        var deleted = await Ask(() =>
        {
            backend.Delete(key);
            return null;
        }, evenAfterFailure: true).ConfigureAwait(false);
        if (!deleted.Ok)
        {
            log.Warning("[secrets] a secret could not be cleared from the system's secret store; it stays there until a later deletion succeeds");
        }

        return deleted.Ok;
    }

    public void Dispose() => work.CompleteAdding();

    private async Task<(bool Ok, string? Value)> Ask(Func<string?> call, bool evenAfterFailure = false)
    {
        if (backend is null || (backendLost && !evenAfterFailure) || work.IsAddingCompleted)
        {
            return (false, null);
        }

        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.TrySetResult(call());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });

        var finished = await Task.WhenAny(done.Task, Task.Delay(timeout)).ConfigureAwait(false);
        if (finished != done.Task)
        {
            LoseBackend("it did not answer in time");
            return (false, null);
        }

        try
        {
            return (true, await done.Task.ConfigureAwait(false));
        }
        catch (Exception e)
        {
            // The message names the store's failure, never the secret.
            LoseBackend($"{e.GetType().Name}: {e.Message}");
            return (false, null);
        }
    }

    private void LoseBackend(string reason)
    {
        if (!backendLost)
        {
            backendLost = true;
            log.Warning($"[secrets] the system's secret store cannot be used ({reason}); secrets are kept for this run only");
        }
    }

    private void Work()
    {
        foreach (var item in work.GetConsumingEnumerable())
        {
            item();
        }
    }
}

/// <summary>The system's secure store, one entry per key.</summary>
internal sealed class SystemSecretBackend(string appName, string protectedFolder) : ISecretBackend
{
    private static readonly TraceSource silent = new("secrets", SourceLevels.Off);
    private readonly Dictionary<string, Microsoft.Identity.Client.Extensions.Msal.Storage> entries = [];

    public string? Read(string key)
    {
        var data = Entry(key).ReadData();
        return data is { Length: > 0 } ? Encoding.UTF8.GetString(data) : null;
    }

    public void Write(string key, string value) => Entry(key).WriteData(Encoding.UTF8.GetBytes(value));

    public void Delete(string key) => Entry(key).Clear(ignoreExceptions: false);

    private Microsoft.Identity.Client.Extensions.Msal.Storage Entry(string key)
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            var fileName = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32] + ".bin";
            var properties = new StorageCreationPropertiesBuilder(fileName, protectedFolder)
                .WithLinuxKeyring($"{appName}.secrets", "default", $"{appName}: {key}",
                    new KeyValuePair<string, string>("application", appName), new KeyValuePair<string, string>("key", key))
                .WithMacKeyChain(appName, key)
                .Build();
            entry = Microsoft.Identity.Client.Extensions.Msal.Storage.Create(properties, silent);
            entries[key] = entry;
        }

        return entry;
    }
}
