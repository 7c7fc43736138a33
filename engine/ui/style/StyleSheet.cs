/*
 * Turns sheet text into selector entries that point to shared rules. Parse runs the text through
 * ExCSS, sends each declaration through ReadDeclaration, then splits the rule's selector list and
 * adds one entry per selector that parses. Custom properties and values that use var( stay as
 * text, since they can't be resolved without an element's variables; other values are parsed at
 * once into longhands. A declaration, selector or at-rule that can't be used is reported in Issues
 * and skipped, and the rest of the sheet still loads.
 */
using ExCSS;

namespace Halvorn.Engine.UI;

/// <summary>One declaration of a rule: a parsed longhand, or a raw one that waits for its variables.</summary>
internal readonly record struct Declaration(StyleProperty Property, StyleValue Value, string? RawName, string? RawValue)
{
    /// <summary>
    /// Check this before reading Property or Value: a raw declaration leaves both at their
    /// defaults, and the default Property is Display, which looks like a real one.
    /// </summary>
    public bool NeedsVariables => RawName is not null;
}

/// <summary>A rule of a sheet: its declarations, the custom properties it defines, and its place in the load order.</summary>
internal sealed class StyleRule
{
    public required Declaration[] Declarations;
    public required KeyValuePair<string, string>[] Variables;
    /// <summary>
    /// Parse counts from 0 in each sheet, so rules of two sheets can carry the same number; within
    /// one sheet, a higher number means later in the text.
    /// </summary>
    public required int Order;
    public required StyleSheet Sheet;
}

/// <summary>A parsed style sheet. Problems in it are collected in <see cref="Issues"/>, each with the file's name.</summary>
public sealed class StyleSheet
{
    /// <summary>
    /// The tolerant settings let unknown names and invalid values through, so that ReadDeclaration
    /// and ComplexSelector.Parse can judge them and report an issue.
    /// </summary>
    private static readonly StylesheetParser parser = new(includeUnknownRules: true, includeUnknownDeclarations: true,
        tolerateInvalidSelectors: true, tolerateInvalidValues: true, tolerateInvalidConstraints: true);

    internal readonly List<(ComplexSelector Selector, StyleRule Rule)> Entries = [];

    private StyleSheet(string file) => File = file;

    public string File { get; }

    public IReadOnlyList<string> Issues { get; private set; } = [];

    public static StyleSheet Parse(string text, string file)
    {
        var sheet = new StyleSheet(file);
        var issues = new List<string>();
        var parsed = parser.Parse(text);
        var order = 0;
        // A scratch list shared by the calls below; ReadDeclaration clears it before each use and
        // copies the results out.
        var longhands = new List<(StyleProperty, StyleValue)>();
        foreach (var rule in parsed.StyleRules)
        {
            var declarations = new List<Declaration>();
            var variables = new List<KeyValuePair<string, string>>();
            // Keyed without regard to case; when a rule repeats a transition longhand, the later
            // value replaces the earlier one.
            var transition = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var property in rule.Style)
            {
                if (property.Name.StartsWith("transition-", StringComparison.OrdinalIgnoreCase))
                {
                    transition[property.Name] = property.Value;
                    continue;
                }

                ReadDeclaration(property.Name, property.Value, declarations, variables, longhands, out var error);
                if (error is not null)
                {
                    issues.Add($"{file}: {rule.SelectorText}: {error}");
                }
            }

            if (transition.Count > 0)
            {
                // Runs after the loop because the parts may come in any order. The joined
                // transition therefore follows the rule's other declarations, wherever its parts
                // were written.
                ReadDeclaration("transition", JoinTransition(transition), declarations, variables, longhands, out var error);
                if (error is not null)
                {
                    issues.Add($"{file}: {rule.SelectorText}: {error}");
                }
            }

            var styleRule = new StyleRule
            {
                Declarations = [.. declarations],
                Variables = [.. variables],
                Order = order++,
                Sheet = sheet,
            };
            // A list such as ".a, .b" adds two entries that share one StyleRule and so one Order.
            // A selector that fails drops only itself.
            foreach (var selectorText in StyleParser.SplitTopLevel(rule.SelectorText, ','))
            {
                var selector = ComplexSelector.Parse(selectorText, out var error);
                if (selector is null)
                {
                    issues.Add($"{file}: {selectorText}: {error}");
                    continue;
                }

                sheet.Entries.Add((selector, styleRule));
            }
        }

        // At-rules (media queries, font faces, keyframes) have no effect here; saying so beats silently ignoring them.
        foreach (var node in parsed.Children)
        {
            if (node is IRule { Type: not RuleType.Style } other)
            {
                var head = other.Text.Split('{', 2)[0].Trim();
                issues.Add($"{file}: {head}: this kind of rule is not supported");
            }
        }

        sheet.Issues = issues;
        return sheet;
    }

    /// <summary>
    /// The sheet parser splits a single transition into its longhands; this puts them back together as one
    /// shorthand, pairing the n-th property with the n-th duration, easing and delay.
    /// </summary>
    private static string JoinTransition(Dictionary<string, string> parts)
    {
        static string[] List(Dictionary<string, string> parts, string name)
        {
            if (!parts.TryGetValue(name, out var value) || value.Equals("initial", StringComparison.OrdinalIgnoreCase))
            {
                return [];
            }

            return value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        }

        var properties = List(parts, "transition-property");
        var durations = List(parts, "transition-duration");
        var easings = List(parts, "transition-timing-function");
        var delays = List(parts, "transition-delay");
        // Repeats a shorter list from its start: properties "opacity, scale" with the single
        // duration "0.2s" give "opacity 0.2s, scale 0.2s", since 1 % 1 is 0. A list that is absent
        // adds nothing to the entry.
        static string At(string[] values, int index) => values.Length == 0 ? "" : values[index % values.Length];
        var joined = new List<string>();
        // Runs at least once, so a rule that sets only a duration still yields an entry, one with
        // no property name.
        for (var i = 0; i < Math.Max(1, properties.Length); i++)
        {
            joined.Add(string.Join(' ', new[] { At(properties, i), At(durations, i), At(easings, i), At(delays, i) }
                .Where(static part => part.Length > 0)));
        }

        return string.Join(", ", joined);
    }

    private static void ReadDeclaration(string name, string value, List<Declaration> declarations,
        List<KeyValuePair<string, string>> variables, List<(StyleProperty, StyleValue)> longhands, out string? error)
    {
        error = null;
        // Tested before var(, so a custom property that refers to another is stored as text with
        // the reference intact.
        if (name.StartsWith("--", StringComparison.Ordinal))
        {
            variables.Add(new(name, value.Trim()));
            return;
        }

        if (value.Contains("var(", StringComparison.Ordinal))
        {
            // The value can't be parsed yet, but the name can be checked now, while the issue can
            // still be tied to this rule.
            if (!StyleParser.IsKnownProperty(name))
            {
                error = $"unknown property {name}";
                return;
            }

            declarations.Add(new Declaration(default, default, name, value));
            return;
        }

        longhands.Clear();
        // On failure nothing is added, so a bad shorthand never leaves some of its longhands
        // behind.
        if (!StyleParser.TryParse(name, value, longhands, out error))
        {
            return;
        }

        foreach (var (property, parsed) in longhands)
        {
            declarations.Add(new Declaration(property, parsed, null, null));
        }
    }
}
