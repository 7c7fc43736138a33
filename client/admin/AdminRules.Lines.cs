/*
 * Moves a command's arguments between a typed line and an array of values with one slot per entry
 * of def.Args, where an empty slot means nothing was given. Tokenize cuts a line into words and
 * Assign places them in slots. Words makes the way back, Line and WordsBefore build on it, and
 * CliLine writes a line that leaves hidden values out. WellFormed compares exactly, so it expects
 * the spelling that Normalize produces. The methods keep no state between calls.
 */
using System.Text;

namespace Halvorn.Client.Admin;

/// <summary>The rules between typed words, argument values and the lines that are shown, typed again and sent.</summary>
public static partial class AdminRules
{
    public static bool Numeric(AdminArgType type) =>
        type is AdminArgType.Number or AdminArgType.Duration or AdminArgType.EntityId or AdminArgType.StructureId or AdminArgType.MessageId;

    public static bool NamesAThing(AdminArgType type) => AdminArg.NamesThing(type);

    /// <summary>
    /// Secrets are masked wherever a value is shown. So is a usage string's catch-all argument whose unparsed tail
    /// names a secret, since the words typed into it may carry one.
    /// </summary>
    public static bool Hidden(AdminArg arg) =>
        arg.Type == AdminArgType.Secret || Names(arg.RawUsage, t => t == AdminArgType.Secret);

    /// <summary>Whether a typed space ends the value of this argument.</summary>
    public static bool SpaceEnds(AdminArg arg) =>
        !arg.Rest && arg.Type is not (AdminArgType.Text or AdminArgType.PlayerOnline or AdminArgType.Character
            or AdminArgType.Account or AdminArgType.Clan or AdminArgType.Secret or AdminArgType.Code);

    /// <summary>
    /// A quote is dropped and only toggles whether white space separates, so it may also start
    /// inside a word. The result open tells that no white space has ended the last word yet: give
    /// "Star Base" 5 yields give, Star Base and 5 with open true, and one more space makes it
    /// false.
    /// </summary>
    public static List<string> Tokenize(string? line, out bool open)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        var present = false;
        foreach (var c in line ?? string.Empty)
        {
            if (c == '"')
            {
                quoted = !quoted;
                // Marks the word as begun even without a character, so an empty pair of quotes
                // yields an empty word.
                present = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (present)
                {
                    words.Add(word.ToString());
                }
                word.Clear();
                present = false;
            }
            else
            {
                word.Append(c);
                present = true;
            }
        }
        if (present)
        {
            words.Add(word.ToString());
        }
        open = present;
        return words;
    }

    /// <summary>
    /// Here cur is the argument waiting for a word and pos the next free positional, each -1 when
    /// there is none. On return, last is the slot written last and next the one a further plain
    /// word would fill, or -1.
    /// </summary>
    public static string[] Assign(AdminCommandDef def, IReadOnlyList<string> words, out int last, out int next)
    {
        var values = new string[def.Args.Count];
        Array.Fill(values, string.Empty);
        var pos = Positional(def, 0);
        var cur = -1;
        last = -1;
        foreach (var word in words)
        {
            // Tested before the flag names, so a Rest argument also swallows words that look like
            // flags, and a flag takes the word after it whatever that is.
            if (cur >= 0)
            {
                values[cur] = values[cur].Length > 0 ? values[cur] + " " + word : word;
                last = cur;
                cur = def.Args[cur].Rest ? cur : -1;
            }
            else if (FlagNamed(def, word) is var flag and >= 0)
            {
                // A repeated flag starts over, so its later value replaces the earlier one.
                values[flag] = string.Empty;
                last = flag;
                cur = flag;
            }
            else if (pos >= 0)
            {
                values[pos] = word;
                last = pos;
                cur = def.Args[pos].Rest ? pos : -1;
                pos = Positional(def, pos + 1);
            }
            else if (last >= 0)
            {
                // Surplus words join the slot written last: with one plain positional, the
                // unquoted words Star Base still become one value.
                values[last] += " " + word;
            }
        }
        next = cur >= 0 ? cur : pos;
        return values;
    }

    public static string[] FromTokens(AdminCommandDef def, IReadOnlyList<string> words) => Assign(def, words, out _, out _);

    /// <summary>
    /// With shown true the values are masked and quoted for display; with false they come out raw,
    /// secrets included, and a Rest value is split into single words. Empty values are skipped
    /// together with their flag name.
    /// </summary>
    public static List<string> Words(AdminCommandDef def, IReadOnlyList<string?> values, bool shown)
    {
        var words = new List<string>();
        for (var i = 0; i < def.Args.Count && i < values.Count; i++)
        {
            var arg = def.Args[i];
            var v = (values[i] ?? string.Empty).Trim();
            if (v.Length == 0)
            {
                continue;
            }
            if (arg.Flag)
            {
                words.Add(arg.Name);
            }
            if (shown)
            {
                // A Rest value needs no quotes, because Assign joins its words again.
                words.Add(Hidden(arg) ? Mask : arg.Rest ? v : Quote(v));
            }
            else if (arg.Rest)
            {
                words.AddRange(v.Split(White, StringSplitOptions.RemoveEmptyEntries));
            }
            else
            {
                words.Add(v);
            }
        }
        return words;
    }

    public static string Line(AdminCommandDef def, IReadOnlyList<string?> values)
    {
        var shown = Words(def, values, shown: true);
        return shown.Count == 0 ? def.Name : def.Name + " " + string.Join(' ', shown);
    }

    /// <summary>
    /// Gives the raw words that stand ahead of the argument at index. If that argument is a flag,
    /// its name is added, so that the next word counts as its value. An index of zero or less takes
    /// no values.
    /// </summary>
    public static List<string> WordsBefore(AdminCommandDef def, IReadOnlyList<string?> values, int index)
    {
        var words = Words(def, values.Take(Math.Min(index, values.Count)).ToList(), shown: false);
        if (index >= 0 && index < def.Args.Count && def.Args[index].Flag)
        {
            words.Add(def.Args[index].Name);
        }
        return words;
    }

    /// <summary>
    /// Leaves out empty and hidden values and sets more when anything was left out, even an
    /// optional argument. The result last is the index of the last argument written, or -1.
    /// </summary>
    public static string CliLine(AdminCommandDef def, IReadOnlyList<string?> values, out int last, out bool more)
    {
        var line = new StringBuilder(def.Name);
        last = -1;
        more = false;
        var broken = false;
        for (var i = 0; i < def.Args.Count; i++)
        {
            var arg = def.Args[i];
            var text = (i < values.Count ? values[i] ?? string.Empty : string.Empty).Trim();
            if (text.Length == 0 || Hidden(arg))
            {
                more = true;
                broken |= !arg.Flag;
                continue;
            }
            // Positionals are read by order, so after a gap a later one would land in the wrong
            // slot. Flags carry their name and may still follow: for a, b and --c with 1, nothing
            // and 3, the line ends in 1 --c 3.
            if (broken && !arg.Flag)
            {
                more = true;
                continue;
            }
            if (arg.Flag)
            {
                line.Append(' ').Append(arg.Name);
            }
            line.Append(' ').Append(arg.Rest ? text : Quote(text));
            last = i;
        }
        return line.ToString();
    }

    /// <summary>
    /// Inner quotes are removed because Tokenize knows no escape and would end the quoted part at
    /// them.
    /// </summary>
    public static string Quote(string? value)
    {
        var v = value ?? string.Empty;
        return v.Contains(' ', StringComparison.Ordinal) ? "\"" + v.Replace("\"", string.Empty, StringComparison.Ordinal) + "\"" : v;
    }

    /// <summary>
    /// A matching choice wins and gives the value its declared spelling; only then is a Bool word
    /// such as YES turned into on. Other text is just trimmed.
    /// </summary>
    public static string Normalize(AdminArg arg, string? value)
    {
        var v = (value ?? string.Empty).Trim();
        if (v.Length == 0)
        {
            return string.Empty;
        }
        if (Choice(arg, v) is { } choice)
        {
            return choice;
        }
        return arg.Type == AdminArgType.Bool && ParseBool(v) is { } word ? word : v;
    }

    /// <summary>
    /// Judges form only: an empty value passes, whether or not the argument is required.
    /// </summary>
    public static bool WellFormed(AdminArg arg, string? value)
    {
        var v = value ?? string.Empty;
        // Choices come before the number test, so a numeric argument can also accept a keyword
        // such as all.
        if (v.Length == 0 || arg.Choices.Contains(v, StringComparer.Ordinal))
        {
            return true;
        }
        if (Numeric(arg.Type))
        {
            return IsNumber(v);
        }
        return arg.Type switch
        {
            AdminArgType.Enum => arg.Choices.Count == 0,
            AdminArgType.Bool => arg.Choices.Count == 0 && v is True or False,
            _ => true,
        };
    }

    /// <summary>
    /// Skips flags and treats white space as empty, unlike LastFilled, which counts both.
    /// </summary>
    public static int LastPositional(AdminCommandDef def, IReadOnlyList<string?> values)
    {
        for (var i = Math.Min(values.Count, def.Args.Count) - 1; i >= 0; i--)
        {
            if (!def.Args[i].Flag && !string.IsNullOrWhiteSpace(values[i]))
            {
                return i;
            }
        }
        return -1;
    }
}
