/*
 * Turns free text into structure by pattern and word lists. ParseUsage cuts a usage string into
 * tokens, Guess reads one token's alternatives, and Known maps a single word to an argument type;
 * Names uses the same mapping to look for sensitive words in a tail that was not parsed. Fuzzy and
 * Contains give the scores that a command search adds up, where zero means no match. DetectTable
 * recognises columns in plain output and returns null as soon as the text does not fit. Apart from
 * the fixed lists, the methods share no state.
 */
using System.Text.RegularExpressions;

namespace Halvorn.Client.Admin;

/// <summary>The console's pure text rules: value tests, argument lookups, usage parsing, fuzzy matching and tables.</summary>
public static partial class AdminRules
{
    /// <summary>
    /// The standard Bool words: ParseBool returns them and WellFormed accepts no others for a Bool
    /// without choices.
    /// </summary>
    public const string True = "on";
    public const string False = "off";
    public const string Mask = "******";

    /// <summary>
    /// Entries must be lower case, since ParseBool lowers its input before the exact lookup.
    /// </summary>
    internal static readonly string[] Yes = ["on", "true", "yes", "y", "ja", "j", "1", "an"];
    internal static readonly string[] No = ["off", "false", "no", "n", "nein", "0", "aus"];

    /// <summary>Empty: every white-space character separates.</summary>
    internal static readonly char[] White = [];

    /// <summary>
    /// Matched as prefixes in Known, where the first hit wins, so ship_id and ship both give
    /// ShipId. A prefix that begins another one would have to stand after it.
    /// </summary>
    internal static readonly (string Prefix, AdminArgType Type)[] Starts =
    [
        ("sector", AdminArgType.SectorId), ("ship", AdminArgType.ShipId), ("module", AdminArgType.ModuleId),
        ("design", AdminArgType.DesignId), ("quest", AdminArgType.QuestId), ("npc", AdminArgType.NpcId),
        ("resource", AdminArgType.ResourceId), ("ammo", AdminArgType.AmmoId), ("drone", AdminArgType.DroneId),
        ("ability", AdminArgType.AbilityId), ("recipe", AdminArgType.RecipeId),
        ("achievement", AdminArgType.AchievementId), ("talent", AdminArgType.TalentId),
        ("event", AdminArgType.WorldEventId), ("faction", AdminArgType.FactionId), ("clan", AdminArgType.Clan),
    ];

    /// <summary>
    /// Words known to be plain text. Listing them makes Known succeed, so Guess takes them as a
    /// type and not as a literal choice.
    /// </summary>
    internal static readonly HashSet<string> Texts = ["name", "text", "message", "note", "reason", "email", "kind", "tag"];

    internal static readonly HashSet<string> Numbers =
    [
        "amount", "count", "value", "level", "x", "y", "minutes", "seconds", "hours", "days", "duration", "streak",
        "rank", "units", "limit", "n", "number", "points",
    ];

    /// <summary>
    /// The bracketed forms come first, so a group with spaces inside stays one token; anything else
    /// is a run of non-space characters.
    /// </summary>
    [GeneratedRegex(@"<[^>]+>|\[[^\]]+\]|\S+")]
    private static partial Regex UsageToken();

    /// <summary>Text that begins with a result code, a colon and a space; group 1 is the code.</summary>
    [GeneratedRegex("^([a-z][a-z0-9_]+): ")]
    internal static partial Regex CodeMark();

    /// <summary>
    /// A single space stays inside a cell; two or more white-space characters, or one tab, separate
    /// cells.
    /// </summary>
    [GeneratedRegex(@"\s{2,}|\t")]
    private static partial Regex Cells();

    /// <summary>
    /// Accepts one leading sign, ASCII digits and at most one point, with at least one digit. So
    /// -.5 and 5. pass, while 1e3, 1,5 and text with spaces around it fail. No range is checked.
    /// </summary>
    public static bool IsNumber(string? value)
    {
        var text = value ?? string.Empty;
        var i = 0;
        if (i < text.Length && (text[i] == '+' || text[i] == '-'))
        {
            i++;
        }
        var digits = 0;
        var point = false;
        for (; i < text.Length; i++)
        {
            if (text[i] is >= '0' and <= '9')
            {
                digits++;
            }
            else if (text[i] == '.' && !point)
            {
                point = true;
            }
            else
            {
                return false;
            }
        }
        return digits > 0;
    }

    /// <summary>
    /// Null means the word is in neither list, which callers must keep apart from off.
    /// </summary>
    public static string? ParseBool(string? value)
    {
        var word = (value ?? string.Empty).Trim().ToLowerInvariant();
        if (Array.IndexOf(Yes, word) >= 0)
        {
            return True;
        }
        return Array.IndexOf(No, word) >= 0 ? False : null;
    }

    /// <summary>
    /// Ignores case but returns the choice as declared, or null when none matches.
    /// </summary>
    public static string? Choice(AdminArg arg, string? value) =>
        arg.Choices.FirstOrDefault(c => string.Equals(c, value ?? string.Empty, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Finds the first argument at or after from that is not a flag, or -1; a negative from starts
    /// at zero.
    /// </summary>
    public static int Positional(AdminCommandDef def, int from)
    {
        for (var i = Math.Max(0, from); i < def.Args.Count; i++)
        {
            if (!def.Args[i].Flag)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The name must match exactly, case included; -1 means that no flag has it.
    /// </summary>
    public static int FlagNamed(AdminCommandDef def, string? word) =>
        def.Args.FindIndex(a => a.Flag && a.Name == (word ?? string.Empty));

    public static int LastFilled(IReadOnlyList<string?> values)
    {
        for (var i = values.Count - 1; i >= 0; i--)
        {
            if (!string.IsNullOrEmpty(values[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Secrets and codes are never stored in the history and never completed. A usage string's catch-all argument
    /// counts as one when its unparsed tail names a secret or a code, since its words may carry them.
    /// </summary>
    public static bool Unstored(AdminArg? arg) =>
        arg is { Type: AdminArgType.Secret or AdminArgType.Code }
        || (arg is not null && Names(arg.RawUsage, t => t is AdminArgType.Secret or AdminArgType.Code));

    /// <summary>Whether a usage string's unparsed tail names an argument of a type that <paramref name="kind"/> accepts.</summary>
    internal static bool Names(string usage, Func<AdminArgType, bool> kind)
    {
        foreach (var word in usage.Split([' ', '<', '>', '[', ']', '|', '=', ',', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            // Strips dots and dashes so that the bare word reaches Known: --password=<token> is
            // tested as password and then token.
            var name = word.Replace("...", string.Empty, StringComparison.Ordinal).TrimStart('-');
            if (Known(name, out var type) && kind(type))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Reads tokens until one cannot be described as an argument; from there on, a single optional
    /// catch-all takes the remainder. For &lt;player&gt; --force [x] this gives a Character
    /// argument and then args with RawUsage --force [x].
    /// </summary>
    public static List<AdminArg> ParseUsage(string? usage)
    {
        var text = usage ?? string.Empty;
        var args = new List<AdminArg>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return args;
        }
        var tokens = UsageToken().Matches(text);
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i].Value;
            var bracketed = token.Length >= 2 && (token[0] == '<' || token[0] == '[');
            var inner = bracketed ? token[1..^1].Trim() : string.Empty;
            var rest = inner.EndsWith("...", StringComparison.Ordinal);
            if (rest)
            {
                inner = inner[..^3].Trim();
            }
            // Literal words, dashed options and a repeated argument that is not the last one end
            // the parsing, because a Rest argument swallows whatever follows it.
            if (inner.Length == 0 || inner.StartsWith('-') || (rest && i < tokens.Count - 1))
            {
                args.Add(new AdminArg
                {
                    Name = "args", Type = AdminArgType.Text, Required = false, Rest = true,
                    RawUsage = text[tokens[i].Index..].Trim(),
                });
                return args;
            }
            var arg = Guess(inner);
            arg.Required = token[0] == '<';
            arg.Rest = rest;
            args.Add(arg);
        }
        return args;
    }

    /// <summary>
    /// The first known alternative sets the type and the others become choices: amount|all is a
    /// Number with the choice all, while on|off is an Enum with both. A single unknown word stays
    /// Text without choices.
    /// </summary>
    public static AdminArg Guess(string? inner)
    {
        var name = inner ?? string.Empty;
        var arg = new AdminArg { Name = name, Type = AdminArgType.Text };
        var alternatives = name.Split('|');
        var found = false;
        foreach (var raw in alternatives)
        {
            var alternative = raw.Trim();
            if (alternative.Length == 0)
            {
                continue;
            }
            if (!found && Known(alternative, out var type))
            {
                arg.Type = type;
                found = true;
            }
            else if (alternatives.Length >= 2)
            {
                arg.Choices.Add(alternative);
            }
        }
        if (!found && alternatives.Length >= 2)
        {
            arg.Type = AdminArgType.Enum;
        }
        return arg;
    }

    /// <summary>
    /// Returns false with type Text for an unknown word; true with Text means a word that is known
    /// to be text. Case, spaces and dashes do not matter, so Ship-ID is read as ship_id.
    /// </summary>
    public static bool Known(string? name, out AdminArgType type)
    {
        var word = (name ?? string.Empty).ToLowerInvariant().Replace(' ', '_').Replace('-', '_');
        type = AdminArgType.Text;
        // Secrets are tested first and anywhere in the word; otherwise clan_password would match
        // the clan prefix and be shown unmasked.
        if (word.Contains("password", StringComparison.Ordinal) || word is "token" or "secret")
        {
            type = AdminArgType.Secret;
        }
        else if (word == "code")
        {
            type = AdminArgType.Code;
        }
        else if (word is "character" or "player" or "target")
        {
            type = AdminArgType.Character;
        }
        else if (word is "account" or "username")
        {
            type = AdminArgType.Account;
        }
        else if (Numbers.Contains(word))
        {
            type = AdminArgType.Number;
        }
        else if (Array.FindIndex(Starts, s => word.StartsWith(s.Prefix, StringComparison.Ordinal)) is var at and >= 0)
        {
            type = Starts[at].Type;
        }
        else if (!(word == "id" || word.EndsWith("_id", StringComparison.Ordinal) || Texts.Contains(word)))
        {
            return false;
        }
        return true;
    }

    public static bool Boundary(char c) => c is ' ' or '-' or '.' or '_';

    /// <summary>
    /// Scores in tiers: whole text, prefix, start of an inner word, other substring, then letters
    /// scattered in order. An empty query gives 1, so it matches anything weakly, and zero means no
    /// match.
    /// </summary>
    public static int Fuzzy(string? query, string? text)
    {
        var q = query ?? string.Empty;
        var t = text ?? string.Empty;
        if (q.Length == 0)
        {
            return 1;
        }
        if (t.Length == 0)
        {
            return 0;
        }
        var p = t.IndexOf(q, StringComparison.OrdinalIgnoreCase);
        if (p == 0)
        {
            // Shorter texts rank higher, and the cap keeps a prefix hit at 800 or more, above the
            // 699 an inner hit can reach.
            return (t.Length == q.Length ? 1500 : 1000) - Math.Min(t.Length, 200);
        }
        if (p > 0)
        {
            return (Boundary(t[p - 1]) ? 700 : 500) - Math.Min(p, 100);
        }
        var score = 300;
        var next = 0;
        var previous = -1;
        for (var i = 0; i < t.Length && next < q.Length; i++)
        {
            if (char.ToLowerInvariant(t[i]) != char.ToLowerInvariant(q[next]))
            {
                continue;
            }
            // Skipped letters cost points, capped for each gap, and a letter at a word start earns
            // 12. For gs in give-ship, g gives 312, the four skipped characters take 16 and the s
            // adds 12, which makes 308.
            score -= previous < 0 ? 2 * Math.Min(i, 20) : 4 * Math.Min(i - previous - 1, 10);
            if (i == 0 || Boundary(t[i - 1]))
            {
                score += 12;
            }
            previous = i;
            next++;
        }
        // Letters left over mean no match; a full match stays at 1 or more, so penalties cannot
        // turn it into a miss.
        return next < q.Length ? 0 : Math.Max(1, score);
    }

    /// <summary>
    /// Gives the caller's score for a hit, plus 40 if the first occurrence starts a word, or zero
    /// for none.
    /// </summary>
    public static int Contains(string? word, string? text, int score)
    {
        var t = text ?? string.Empty;
        if (t.Length == 0)
        {
            return 0;
        }
        var p = t.IndexOf(word ?? string.Empty, StringComparison.OrdinalIgnoreCase);
        if (p < 0)
        {
            return 0;
        }
        return p == 0 || Boundary(t[p - 1]) ? score + 40 : score;
    }

    public static AdminTable? DetectTable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        // Lines made only of rule characters are dropped, so a drawn separator under the header
        // does not count as a row.
        var lines = text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && l.Any(c => c is not ('-' or '=' or '+' or '|' or ' ')))
            .ToList();
        if (lines.Count < 2)
        {
            return null;
        }
        // A closing result line is no row and would break the equal cell count below.
        if (CodeMark().IsMatch(lines[^1]))
        {
            lines.RemoveAt(lines.Count - 1);
        }
        // Needs a header and at least two rows; the check comes after the result line is gone.
        if (lines.Count <= 2)
        {
            return null;
        }
        var columns = Cells().Split(lines[0]).ToList();
        if (columns.Count < 3)
        {
            return null;
        }
        var table = new AdminTable { Columns = columns };
        foreach (var line in lines.Skip(1))
        {
            var cells = Cells().Split(line).ToList();
            // One uneven row rejects the whole text. An empty cell has this effect too, since the
            // gaps around it merge into one.
            if (cells.Count != columns.Count)
            {
                return null;
            }
            table.Rows.Add(cells);
        }
        return table;
    }
}
