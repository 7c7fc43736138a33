using System.Globalization;
using System.Text.RegularExpressions;
using Halvorn.Client.App;

namespace Halvorn.Client.Admin;

/// <summary>
/// The console's results, newest first: one entry per command sent, resolved by the backend's results, plus local
/// answers and answers nobody waited for. This file holds the entries and their rules; drawing them is the view's.
/// </summary>
public sealed partial class AdminFeed
{
    public const int EntryLimit = 60;
    public const int RowLimit = 150;
    public const float CopiedSeconds = 1.2f;

    private readonly List<Entry> entries = [];

    public event Action? CountChanged;

    public int Count => entries.Count;

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>The local time an entry is stamped with; the console gives the host's clock and time zone.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Five upper-case letters or digits, a hyphen and five more: a one-off code worth a copy button.</summary>
    [GeneratedRegex(@"\b[A-Z0-9]{5}-[A-Z0-9]{5}\b")]
    public static partial Regex CodePattern();

    public Entry Add(int ticket, string line, AdminHistory.Entry? recall)
    {
        var entry = new Entry { Ticket = ticket, Line = line ?? string.Empty, Recall = recall, Started = Clock() };
        entries.Insert(0, entry);
        Built(entry);
        while (entries.Count > EntryLimit)
        {
            var oldest = entries[^1];
            entries.RemoveAt(entries.Count - 1);
            Removed(oldest);
        }
        CountChanged?.Invoke();
        return entry;
    }

    public Entry AddLocal(string line, AdminResult result)
    {
        var entry = Add(0, line, null);
        entry.Result = result;
        Render(entry);
        return entry;
    }

    public void Resolve(int ticket, AdminResult result)
    {
        var entry = ticket != 0 ? entries.Find(e => e.Ticket == ticket) : null;
        if (entry is null)
        {
            AddLocal(I18n.T("ui.admin.unsolicited"), result);
            return;
        }
        entry.Result = result;
        Render(entry);
    }

    public void Clear()
    {
        var gone = entries.ToList();
        entries.Clear();
        foreach (var entry in gone)
        {
            Removed(entry);
        }
        CountChanged?.Invoke();
    }

    public static string TextOf(Entry entry) =>
        entry.Result is null ? "> " + entry.Line : "> " + entry.Line + "\n" + entry.Result.Text;

    public string AllText() => string.Join("\n\n", Enumerable.Reverse(entries).Select(TextOf));

    /// <summary>Distinct one-off codes of a text, in order of first appearance.</summary>
    public static List<string> Codes(string? text) =>
        CodePattern().Matches(text ?? string.Empty).Select(m => m.Value).Distinct(StringComparer.Ordinal).ToList();

    public static string Cell(IReadOnlyList<string>? row, int column) =>
        row is not null && column >= 0 && column < row.Count ? row[column] ?? string.Empty : string.Empty;

    /// <summary>Reads a cell's leading number: digits and points, a minus only as the first character.</summary>
    public static bool Number(string? cell, out double value)
    {
        value = 0;
        var text = cell ?? string.Empty;
        var end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.' || (end == 0 && text[end] == '-')))
        {
            end++;
        }
        if (end == 0)
        {
            return false;
        }
        var prefix = text[..end];
        if (!AdminRules.IsNumber(prefix))
        {
            return false;
        }
        return double.TryParse(prefix, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A total order of cells: numeric cells by value before text ones, and ties by their text.</summary>
    public static int Compare(string? a, string? b)
    {
        var aNumber = Number(a, out var x);
        var bNumber = Number(b, out var y);
        if (aNumber != bNumber)
        {
            return aNumber ? -1 : 1;
        }
        var byValue = aNumber ? x.CompareTo(y) : 0;
        return byValue != 0 ? byValue : string.Compare(a ?? string.Empty, b ?? string.Empty, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The rows in the entry's sort; rows that compare equal keep their arrival order in both directions.</summary>
    public static List<List<string>> Sorted(AdminTable table, int column, bool descending)
    {
        if (column < 0 || column >= table.Columns.Count)
        {
            return [.. table.Rows];
        }
        var sign = descending ? -1 : 1;
        return table.Rows.Select((row, index) => (row, index))
            .Order(Comparer<(List<string> row, int index)>.Create((p, q) =>
            {
                var c = sign * Compare(Cell(p.row, column), Cell(q.row, column));
                return c != 0 ? c : p.index.CompareTo(q.index);
            }))
            .Select(p => p.row)
            .ToList();
    }

    /// <summary>A column's width in pixels: its longest text at 7.3 per character plus padding, within 64 to 380.</summary>
    public static double ColumnWidth(AdminTable table, int column)
    {
        var chars = table.Columns[column].Length + 3;
        foreach (var row in table.Rows)
        {
            chars = Math.Max(chars, Cell(row, column).Length);
        }
        return Math.Clamp((chars * 7.3) + 22, 64, 380);
    }

    /// <summary>Numeric when there is a row and every non-empty cell of the column starts with a number.</summary>
    public static bool NumericColumn(AdminTable table, int column) =>
        table.Rows.Count > 0 && table.Rows.All(r => Cell(r, column) is var c && (c.Length == 0 || Number(c, out _)));

    /// <summary>Next sort after a click on a column header: ascending first, then flipping on each repeat.</summary>
    public static void ClickHeader(Entry entry, int column)
    {
        entry.Descending = entry.SortColumn == column && !entry.Descending;
        entry.SortColumn = column;
    }

    partial void Built(Entry entry);

    partial void Render(Entry entry);

    partial void Removed(Entry entry);

    /// <summary>One command in the feed and what became of it.</summary>
    public sealed partial class Entry
    {
        public int Ticket { get; init; }

        /// <summary>The line as shown: secret values are already masked.</summary>
        public string Line { get; init; } = string.Empty;

        public AdminHistory.Entry? Recall { get; init; }

        public DateTime Started { get; init; }

        public AdminResult? Result { get; set; }

        public int SortColumn { get; set; } = -1;

        public bool Descending { get; set; }

        public bool AsText { get; set; }
    }
}

/// <summary>The result code that an answer text carries.</summary>
public static partial class AdminRules
{
    public static string? TextCode(AdminResult? result)
    {
        if (result is not { Kind: AdminResultKind.Answer } || result.Text.Length == 0)
        {
            return null;
        }
        var text = result.Text.Replace("\r", string.Empty, StringComparison.Ordinal).TrimEnd('\n');
        if (result.Ok)
        {
            text = text[(text.LastIndexOf('\n') + 1)..];
        }
        var mark = CodeMark().Match(text);
        return mark.Success ? mark.Groups[1].Value : null;
    }
}
