/*
 * Keeps one scope's past console commands in memory and mirrors them as text in the preferences.
 * Use loads a scope's two stored strings, one for entries and one for use counts; Add records a
 * run, updates its count and saves both. Frequent and Recent only read the lists those two
 * maintain. A scope must be chosen through Use first, because with an empty scope Add still
 * changes memory but Save writes nothing.
 */
using System.Globalization;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Admin;

/// <summary>The commands one staff account ran from the console, with their values and use counts, kept in the preferences.</summary>
public sealed class AdminHistory
{
    public const int Limit = 50;
    public const string KeyPrefix = "admin.history2.";
    public const string UsePrefix = "admin.usage.";
    public const char FieldBreak = '\t';
    /// <summary>
    /// Splits one argument into type number, name and value, while FieldBreak splits the arguments
    /// from each other. Clean strips both from names and values, or Parse would cut the line in the
    /// wrong places.
    /// </summary>
    public const char PartBreak = '\u001f';

    private readonly Preferences prefs;
    /// <summary>
    /// Oldest first, so trimming takes from the front and the newest entry is at the end.
    /// </summary>
    private readonly List<Entry> entries = [];
    private readonly Dictionary<string, int> uses = [];
    /// <summary>
    /// Names in the order they were first counted, giving Save a stable order that a dictionary
    /// does not promise. It changes together with uses.
    /// </summary>
    private readonly List<string> useOrder = [];
    private string scope = string.Empty;

    public AdminHistory(Preferences prefs) => this.prefs = prefs;

    /// <summary>The store the history lives in; the composer keeps its mode there too.</summary>
    public Preferences Preferences => prefs;

    public int Count => entries.Count;

    public string Scope => scope;

    public Entry Item(int index) => entries[index];

    public void Use(string? scope)
    {
        var next = scope ?? string.Empty;
        // Choosing the current scope again keeps the lists in memory and does not reread the
        // preferences.
        if (next == this.scope)
        {
            return;
        }
        this.scope = next;
        entries.Clear();
        uses.Clear();
        useOrder.Clear();
        if (next.Length == 0)
        {
            return;
        }
        foreach (var line in prefs.GetString(KeyPrefix + next).Split('\n'))
        {
            if (Parse(line) is { } entry)
            {
                entries.Add(entry);
            }
        }
        foreach (var line in prefs.GetString(UsePrefix + next).Split('\n'))
        {
            var parts = line.Split(FieldBreak);
            // NumberStyles.None accepts digits alone, so "kick", a tab and "3" counts, while "-3",
            // " 3" or "0" drops the line.
            if (parts.Length == 2 && parts[0].Length > 0
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0)
            {
                SetCount(parts[0], count);
            }
        }
        // Without any usable count, the counts are rebuilt from the entries, one per entry: three
        // lines of one command with different values give 3.
        if (uses.Count == 0)
        {
            foreach (var entry in entries)
            {
                SetCount(entry.Command, uses.GetValueOrDefault(entry.Command) + 1);
            }
        }
    }

    public void Add(AdminCommandDef command, IReadOnlyList<string?> values)
    {
        var entry = new Entry { Command = command.Name };
        // Slots after the last filled value are dropped, and values beyond the declared arguments
        // are ignored: last filled index 4 with two arguments gives 1. A negative result stores
        // the command alone.
        var last = Math.Min(AdminRules.LastFilled(values), command.Args.Count - 1);
        for (var i = 0; i <= last; i++)
        {
            var arg = command.Args[i];
            // An unstored argument still takes a blank slot, so the values after it keep their
            // positions.
            entry.Values.Add(AdminRules.Unstored(arg) ? string.Empty : Clean(values[i]));
            entry.Names.Add(Clean(arg.Name));
            entry.Types.Add(arg.Type);
        }
        // A repeated command moves to the end instead of appearing twice. Unstored values are
        // already blank here, so runs that differ only in those count as repeats.
        entries.RemoveAll(e => Same(e, entry));
        entries.Add(entry);
        while (entries.Count > Limit)
        {
            entries.RemoveAt(0);
        }
        // The count rises even for a repeat and outlives the entry when the limit drops it.
        SetCount(command.Name, uses.GetValueOrDefault(command.Name) + 1);
        Save();
    }

    /// <summary>
    /// Ranks by use count, then by latest use, then by name. With two commands at 3 uses, the one
    /// last seen at index 7 precedes the one at index 4; a command with no entry left ranks as -1.
    /// </summary>
    public List<string> Frequent(int max)
    {
        var lastUse = new Dictionary<string, int>();
        for (var i = 0; i < entries.Count; i++)
        {
            lastUse[entries[i].Command] = i;
        }
        return uses.Keys
            .OrderByDescending(n => uses[n])
            .ThenByDescending(n => lastUse.GetValueOrDefault(n, -1))
            .ThenBy(n => n, StringComparer.Ordinal)
            .Take(Math.Max(0, max))
            .ToList();
    }

    /// <summary>
    /// Walks from the newest entry back and yields distinct values, stopping at max. Bool and Enum
    /// arguments get none.
    /// </summary>
    public IEnumerable<string> Recent(AdminArg arg, int max)
    {
        if (AdminRules.Unstored(arg) || arg.Type is AdminArgType.Bool or AdminArgType.Enum)
        {
            yield break;
        }
        var byType = AdminArg.NamesThing(arg.Type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var e = entries.Count - 1; e >= 0 && seen.Count < max; e--)
        {
            var entry = entries[e];
            for (var i = 0; i < entry.Values.Count && seen.Count < max; i++)
            {
                var value = entry.Values[i];
                // A type that names a thing matches across commands, so a ShipId used in one is
                // offered in another; types such as Text or Number must also share the argument
                // name. The seen check comes last so that only matching values use up max.
                if (entry.Types[i] == arg.Type && value.Length > 0 && (byType || entry.Names[i] == arg.Name) && seen.Add(value))
                {
                    yield return value;
                }
            }
        }
    }

    public static bool Same(Entry a, Entry b) =>
        a.Command == b.Command && a.Values.SequenceEqual(b.Values, StringComparer.Ordinal);

    /// <summary>
    /// Reverses Format. One malformed argument rejects the whole line, since skipping it would
    /// shift the later values.
    /// </summary>
    public static Entry? Parse(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return null;
        }
        var parts = line.Split(FieldBreak);
        if (parts[0].Length == 0)
        {
            return null;
        }
        var entry = new Entry { Command = parts[0] };
        foreach (var part in parts.Skip(1))
        {
            var pieces = part.Split(PartBreak);
            // MessageId is the highest type number, 31, so 32 is refused; a type added after it
            // needs this bound raised, or its lines will not load.
            if (pieces.Length != 3
                || !int.TryParse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
                || number < 0 || number > (int)AdminArgType.MessageId)
            {
                return null;
            }
            var type = (AdminArgType)number;
            entry.Types.Add(type);
            entry.Names.Add(pieces[1]);
            // Blanked on reading as well as in Format, so a value present in the stored text does
            // not enter memory.
            entry.Values.Add(type is AdminArgType.Secret or AdminArgType.Code ? string.Empty : pieces[2]);
        }
        return entry;
    }

    public static string Clean(string? value) =>
        (value ?? string.Empty).Replace(FieldBreak, ' ').Replace(PartBreak, ' ').Replace('\n', ' ').Replace('\r', ' ');

    public void Save()
    {
        if (scope.Length == 0)
        {
            return;
        }
        prefs.SetString(KeyPrefix + scope, string.Join('\n', entries.Select(Format)));
        prefs.SetString(UsePrefix + scope, string.Join('\n',
            useOrder.Select(n => n + FieldBreak + uses[n].ToString(CultureInfo.InvariantCulture))));
        prefs.Flush();
    }

    private static string Format(Entry entry)
    {
        var line = new System.Text.StringBuilder(entry.Command);
        for (var i = 0; i < entry.Values.Count; i++)
        {
            var type = entry.Types[i];
            var value = type is AdminArgType.Secret or AdminArgType.Code ? string.Empty : entry.Values[i];
            line.Append(FieldBreak).Append(((int)type).ToString(CultureInfo.InvariantCulture))
                .Append(PartBreak).Append(entry.Names[i]).Append(PartBreak).Append(value);
        }
        return line.ToString();
    }

    private void SetCount(string name, int count)
    {
        if (!uses.ContainsKey(name))
        {
            useOrder.Add(name);
        }
        uses[name] = count;
    }

    /// <summary>One run command: one slot per argument up to the last one that had a value.</summary>
    public sealed class Entry
    {
        public string Command { get; set; } = string.Empty;

        /// <summary>
        /// Values, Names and Types run in parallel: index i in each describes the same argument, so
        /// they must grow together.
        /// </summary>
        public List<string> Values { get; } = [];

        public List<string> Names { get; } = [];

        public List<AdminArgType> Types { get; } = [];
    }
}
