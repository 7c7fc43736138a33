namespace Halvorn.Engine.UI;

/// <summary>
/// The cascade of a panel: its sheets in load order, indexed by the rightmost compound of each selector, so
/// that an element is matched only against rules that could apply to it.
/// </summary>
internal sealed class StyleEngine
{
    private const int MaxVariableDepth = 8;

    /// <summary>Beyond this many resolved declarations the cache starts over, so that it cannot grow without end.</summary>
    private const int MaxResolved = 4096;

    private readonly List<StyleSheet> sheets = [];
    private readonly Dictionary<string, List<Entry>> byClass = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Entry>> byType = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<Entry>> byName = new(StringComparer.Ordinal);
    private readonly List<Entry> universal = [];
    private readonly List<Entry> matched = [];
    private readonly List<(StyleProperty, StyleValue)> scratchLonghands = [];
    private readonly ComputedStyle scratch = new();

    // A declaration with var() is substituted and parsed again at every restyle of every element it matches: in the
    // flight display that is hundreds a second, each a few strings and a parse. The result depends only on the
    // declaration and the variables in scope, and a map of variables is never changed once an element holds it, so
    // the parsed longhands are kept by declaration and map. Loading or removing a sheet (a theme is a sheet) starts
    // the cache over; new variables come as new maps.
    private readonly Dictionary<(string Name, string Value, Dictionary<string, string>? Variables), (StyleProperty, StyleValue)[]> resolved =
        new(ResolvedKeyComparer.Instance);

    public IReadOnlyList<StyleSheet> Sheets => sheets;

    /// <summary>Which states some rule asks for; a change of any other state needs no restyle.</summary>
    public PseudoStates UsedStates { get; private set; }

    public int Version { get; private set; }

    public void Add(StyleSheet sheet)
    {
        sheets.Add(sheet);
        Reindex();
    }

    public bool Remove(StyleSheet sheet)
    {
        var removed = sheets.Remove(sheet);
        if (removed)
        {
            Reindex();
        }

        return removed;
    }

    private void Reindex()
    {
        byClass.Clear();
        byType.Clear();
        byName.Clear();
        universal.Clear();
        UsedStates = PseudoStates.None;
        resolved.Clear();
        var order = 0;
        foreach (var sheet in sheets)
        {
            foreach (var (selector, rule) in sheet.Entries)
            {
                var entry = new Entry(selector, rule, (long)selector.Specificity << 32 | (uint)order++);
                UsedStates |= selector.UsedStates;
                var subject = selector.Subject;
                if (subject.Name is not null)
                {
                    Bucket(byName, subject.Name).Add(entry);
                }
                else if (subject.Classes.Length > 0)
                {
                    Bucket(byClass, subject.Classes[0]).Add(entry);
                }
                else if (subject.Type is not null)
                {
                    Bucket(byType, subject.Type).Add(entry);
                }
                else
                {
                    universal.Add(entry);
                }
            }
        }

        Version++;
    }

    private static List<Entry> Bucket(Dictionary<string, List<Entry>> index, string key)
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = [];
            index[key] = list;
        }

        return list;
    }

    /// <summary>Computes the style of one element into <paramref name="target"/>; its parent is already styled.</summary>
    public void Compute(Element element, ComputedStyle target)
    {
        var parentStyle = element.Parent?.Computed ?? ComputedStyle.Default;
        var parentVariables = element.Parent?.Variables;
        var ancestors = element.Parent?.SelfAndAncestors ?? default;
        element.SelfAndAncestors = ancestors.With(AncestorFilter.Of(element));
        Collect(element, ancestors);

        var variables = parentVariables;
        foreach (var entry in matched)
        {
            if (entry.Rule.Variables.Length == 0)
            {
                continue;
            }

            if (ReferenceEquals(variables, parentVariables))
            {
                variables = parentVariables is null ? new(StringComparer.Ordinal) : new(parentVariables, StringComparer.Ordinal);
            }

            foreach (var (name, value) in entry.Rule.Variables)
            {
                variables![name] = value;
            }
        }

        // An element restyled with the same variables keeps its map, so that what was resolved against it still serves.
        element.Variables = variables is not null && !ReferenceEquals(variables, parentVariables) && SameVariables(element.Variables, variables)
            ? element.Variables
            : variables;
        variables = element.Variables;
        target.Reset(parentStyle);
        foreach (var entry in matched)
        {
            foreach (ref readonly var declaration in entry.Rule.Declarations.AsSpan())
            {
                if (declaration.NeedsVariables)
                {
                    ApplyWithVariables(declaration, variables, target, parentStyle);
                }
                else
                {
                    target.Apply(declaration.Property, declaration.Value, parentStyle);
                }
            }
        }

        element.InlineStyle?.ApplyTo(target, parentStyle);
    }

    private void Collect(Element element, in AncestorFilter ancestors)
    {
        matched.Clear();
        // By index: a foreach over the read-only list would box its enumerator, for every element restyled.
        var classes = element.ClassList;
        for (var i = 0; i < classes.Count; i++)
        {
            if (byClass.TryGetValue(classes[i], out var list))
            {
                AddMatches(list, element, ancestors);
            }
        }

        if (byType.TryGetValue(element.TypeName, out var types))
        {
            AddMatches(types, element, ancestors);
        }

        if (element.Name is { } name && byName.TryGetValue(name, out var names))
        {
            AddMatches(names, element, ancestors);
        }

        AddMatches(universal, element, ancestors);
        if (matched.Count > 1)
        {
            matched.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        }
    }

    private void AddMatches(List<Entry> entries, Element element, in AncestorFilter ancestors)
    {
        foreach (var entry in entries)
        {
            if (entry.Selector.Matches(element, ancestors))
            {
                matched.Add(entry);
            }
        }
    }

    private void ApplyWithVariables(in Declaration declaration, Dictionary<string, string>? variables, ComputedStyle target,
        ComputedStyle parentStyle)
    {
        var key = (declaration.RawName!, declaration.RawValue!, variables);
        if (!resolved.TryGetValue(key, out var longhands))
        {
            var text = Substitute(declaration.RawValue!, variables, 0);
            scratchLonghands.Clear();
            longhands = text is not null && StyleParser.TryParse(declaration.RawName!, text, scratchLonghands, out _) ? [.. scratchLonghands] : [];
            if (resolved.Count >= MaxResolved)
            {
                resolved.Clear();
            }

            resolved[key] = longhands;
        }

        foreach (var (property, value) in longhands)
        {
            target.Apply(property, value, parentStyle);
        }
    }

    private static bool SameVariables(Dictionary<string, string>? held, Dictionary<string, string> made)
    {
        if (held is null || held.Count != made.Count)
        {
            return false;
        }

        foreach (var (name, value) in made)
        {
            if (!held.TryGetValue(name, out var other) || !string.Equals(value, other, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Replaces each var(--name, fallback) by its value; null when a variable is missing without fallback.</summary>
    internal static string? Substitute(string text, Dictionary<string, string>? variables, int depth)
    {
        var start = text.IndexOf("var(", StringComparison.Ordinal);
        if (start < 0)
        {
            return text;
        }

        if (depth > MaxVariableDepth)
        {
            return null;
        }

        var nesting = 0;
        var end = -1;
        for (var i = start + 3; i < text.Length; i++)
        {
            if (text[i] == '(')
            {
                nesting++;
            }
            else if (text[i] == ')' && --nesting == 0)
            {
                end = i;
                break;
            }
        }

        if (end < 0)
        {
            return null;
        }

        var inner = text[(start + 4)..end];
        var comma = inner.IndexOf(',');
        var name = (comma < 0 ? inner : inner[..comma]).Trim();
        string? value = null;
        if (variables is not null && variables.TryGetValue(name, out var found))
        {
            value = Substitute(found, variables, depth + 1);
        }
        else if (comma >= 0)
        {
            value = Substitute(inner[(comma + 1)..].Trim(), variables, depth + 1);
        }

        if (value is null)
        {
            return null;
        }

        return Substitute(string.Concat(text.AsSpan(0, start), value, text.AsSpan(end + 1)), variables, depth + 1);
    }

    public ComputedStyle Scratch => scratch;

    private readonly record struct Entry(ComplexSelector Selector, StyleRule Rule, long Key);

    /// <summary>Names and values by content, the map of variables by identity: its content never changes.</summary>
    private sealed class ResolvedKeyComparer : IEqualityComparer<(string Name, string Value, Dictionary<string, string>? Variables)>
    {
        public static readonly ResolvedKeyComparer Instance = new();

        public bool Equals((string Name, string Value, Dictionary<string, string>? Variables) x, (string Name, string Value, Dictionary<string, string>? Variables) y) =>
            ReferenceEquals(x.Variables, y.Variables) && string.Equals(x.Name, y.Name, StringComparison.Ordinal) && string.Equals(x.Value, y.Value, StringComparison.Ordinal);

        public int GetHashCode((string Name, string Value, Dictionary<string, string>? Variables) key) =>
            HashCode.Combine(StringComparer.Ordinal.GetHashCode(key.Name), StringComparer.Ordinal.GetHashCode(key.Value),
                key.Variables is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Variables));
    }
}
