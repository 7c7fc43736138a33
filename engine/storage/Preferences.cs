using System.Globalization;
using System.Text.Json;
using Halvorn.Engine.Host;

namespace Halvorn.Engine.Storage;

/// <summary>
/// The key-value preference store: strings, integers and floats under text keys, kept in one file of the platform's
/// configuration folder.
/// </summary>
/// <remarks>
/// Changes live in memory until <see cref="Flush"/>, which takes a snapshot of the values and encodes and writes it on
/// a background thread: to a temporary file first, forced to disk, then renamed over the old file, so a crash or a
/// kill mid-write leaves either the old or the new contents, never a torn file. A file that cannot be read is set
/// aside under another name and the game starts on defaults; a failed write is logged and the game goes on with its
/// values in memory.
/// </remarks>
public sealed class Preferences : IDisposable
{
    private const string TempSuffix = ".tmp";
    private const int KeptSnapshots = 2;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;
    private readonly Lock writeGate = new();
    private readonly bool writable;
    private readonly Lock fileGate = new();
    private Dictionary<string, Value>? unwritten;

    // Snapshots the writer is done with, filled again by the next flushes: a store that is flushed now and then, as the
    // remembered login is at each level-up, would otherwise make a table of every value each time, in the frame. Two
    // are kept, for a flush may come while the writer still holds the other.
    private readonly Stack<Dictionary<string, Value>> spares = new(KeptSnapshots);
    private Task writing = Task.CompletedTask;
    private bool dirty;

    private Preferences(string? path, Log log, bool writable)
    {
        this.path = path;
        this.log = log;
        this.writable = writable;
    }

    /// <summary>The file behind the store; null for a store that lives in memory only.</summary>
    public string? FilePath => path;

    /// <summary>A store that is never written to disk (headless runs and tests).</summary>
    public static Preferences InMemory(Log log) => new(null, log, writable: false);

    /// <summary>Opens the store kept in <paramref name="filePath"/>, creating its folder when needed.</summary>
    public static Preferences Open(string filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var writable = true;
        try
        {
            DeleteStaleTemp(filePath);
            if (File.Exists(filePath))
            {
                var parsed = Parse(File.ReadAllBytes(filePath));
                var store = new Preferences(filePath, log, writable);
                foreach (var (key, value) in parsed)
                {
                    store.values[key] = value;
                }

                return store;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            writable = SetAside(filePath, log, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = SetAside(filePath, log, e.Message);
        }

        return new Preferences(filePath, log, writable);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value.Text is { } text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value.Kind == ValueKind.Int ? (int)value.Number : defaultValue;

    /// <summary>The float stored under the key; an integer stored there reads as its value.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var value) && value.Kind is ValueKind.Float or ValueKind.Int ? (float)value.Number : defaultValue;

    public void SetString(string key, string value) => Set(key, new Value(ValueKind.String, 0, value ?? string.Empty));

    public void SetInt(string key, int value) => Set(key, new Value(ValueKind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Value(ValueKind.Float, value, null));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the current values to disk in the background; returns at once.</summary>
    public void Flush() => FlushAsync();

    /// <summary>Writes the current values to disk in the background; the task ends when that write has finished.</summary>
    public Task FlushAsync()
    {
        if (!dirty || path is null || !writable)
        {
            return writing;
        }

        // Only the copy is made here: encoding a store that holds a large value (the cached catalogue) would cost the
        // calling frame hundreds of kilobytes. The values themselves are immutable, so a shallow copy is a snapshot.
        dirty = false;
        lock (writeGate)
        {
            if (unwritten is { } waiting)
            {
                // The write that is to take the last snapshot has not taken it yet: it takes this moment's values instead,
                // as it would have taken a new snapshot put in its place.
                CopyValues(waiting);
                return writing;
            }

            var snapshot = spares.TryPop(out var kept) ? kept : new Dictionary<string, Value>(values.Count, StringComparer.Ordinal);
            CopyValues(snapshot);
            unwritten = snapshot;
            var previous = writing;
            writing = previous.ContinueWith(_ => WritePending(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return writing;
        }
    }

    private void CopyValues(Dictionary<string, Value> snapshot)
    {
        snapshot.Clear();
        foreach (var (key, value) in values)
        {
            snapshot.Add(key, value);
        }
    }

    /// <summary>Writes what is still unwritten on the calling thread; for shutting down.</summary>
    public void Dispose()
    {
        if (dirty && path is not null && writable)
        {
            dirty = false;
            lock (writeGate)
            {
                unwritten ??= new Dictionary<string, Value>(values.Count, StringComparer.Ordinal);
                CopyValues(unwritten);
            }
        }

        WritePending();
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        values[key] = value;
        dirty = true;
    }

    /// <summary>
    /// Writes the last snapshot taken, if no write took it yet. Writes follow one another, each taking the snapshot in
    /// its turn, so the file ends with the last; the snapshot is handed over under the short gate only, so that a flush
    /// never waits for the disk.
    /// </summary>
    private void WritePending()
    {
        lock (fileGate)
        {
            Dictionary<string, Value>? snapshot;
            lock (writeGate)
            {
                snapshot = unwritten;
                unwritten = null;
            }

            if (snapshot is null || path is null)
            {
                return;
            }

            try
            {
                WriteReplacing(path, Serialize(snapshot));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"[prefs] could not save the preferences to {path}: {e.Message}");
            }

            // Emptied, so that a spare keeps no value alive that the store has since let go of (an old catalogue).
            snapshot.Clear();
            lock (writeGate)
            {
                if (spares.Count < KeptSnapshots)
                {
                    spares.Push(snapshot);
                }
            }
        }
    }

    private static void WriteReplacing(string target, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temp = target + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, target, overwrite: true);
    }

    private static void DeleteStaleTemp(string filePath)
    {
        var temp = filePath + TempSuffix;
        if (File.Exists(temp))
        {
            File.Delete(temp);
        }
    }

    /// <summary>Moves an unreadable file out of the way; when that fails too, this run never writes over it.</summary>
    private static bool SetAside(string filePath, Log log, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{filePath}.unreadable-{stamp}";
        try
        {
            File.Move(filePath, aside, overwrite: false);
            log.Warning($"[prefs] the preferences could not be read ({reason}); kept them as {aside} and started on defaults");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[prefs] the preferences could not be read ({reason}) nor set aside ({e.Message}); changes stay in memory");
            return false;
        }
    }

    private static Dictionary<string, Value> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("not a JSON object");
        }

        var parsed = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            parsed[member.Name] = ReadValue(member.Value);
        }

        return parsed;
    }

    private static Value ReadValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("t", out var type)
            || !element.TryGetProperty("v", out var value))
        {
            throw new InvalidDataException("an entry is not a typed value");
        }

        return type.GetString() switch
        {
            "s" when value.ValueKind == JsonValueKind.String => new Value(ValueKind.String, 0, value.GetString()),
            "i" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) => new Value(ValueKind.Int, number, null),
            "f" when value.ValueKind == JsonValueKind.Number => new Value(ValueKind.Float, value.GetSingle(), null),
            "f" when value.ValueKind == JsonValueKind.String
                && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special)
                && !float.IsFinite(special) => new Value(ValueKind.Float, special, null),
            _ => throw new InvalidDataException("an entry has an unknown type"),
        };
    }

    private static byte[] Serialize(Dictionary<string, Value> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case ValueKind.String:
                        writer.WriteString("t", "s");
                        writer.WriteString("v", value.Text);
                        break;
                    case ValueKind.Int:
                        writer.WriteString("t", "i");
                        writer.WriteNumber("v", (int)value.Number);
                        break;
                    default:
                        writer.WriteString("t", "f");
                        WriteFloat(writer, (float)value.Number);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>JSON has no number for NaN and the infinities, so those few are written as their names.</summary>
    private static void WriteFloat(Utf8JsonWriter writer, float number)
    {
        if (float.IsFinite(number))
        {
            writer.WriteNumber("v", number);
        }
        else
        {
            writer.WriteString("v", number.ToString(CultureInfo.InvariantCulture));
        }
    }

    private enum ValueKind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Value(ValueKind Kind, double Number, string? Text);
}
