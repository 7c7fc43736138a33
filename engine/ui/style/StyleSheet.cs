using ExCSS;

namespace Halvorn.Engine.UI;

/// <summary>One declaration of a rule: a parsed longhand, or a raw one that waits for its variables.</summary>
internal readonly record struct Declaration(StyleProperty Property, StyleValue Value, string? RawName, string? RawValue)
{
    public bool NeedsVariables => RawName is not null;
}

/// <summary>A rule of a sheet: its declarations, the custom properties it defines, and its place in the load order.</summary>
internal sealed class StyleRule
{
    public required Declaration[] Declarations;
    public required KeyValuePair<string, string>[] Variables;
    public required int Order;
    public required StyleSheet Sheet;
}

/// <summary>A parsed style sheet. Problems in it are collected in <see cref="Issues"/>, each with the file's name.</summary>
public sealed class StyleSheet
{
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
        var longhands = new List<(StyleProperty, StyleValue)>();
        foreach (var rule in parsed.StyleRules)
        {
            var declarations = new List<Declaration>();
            var variables = new List<KeyValuePair<string, string>>();
            foreach (var property in rule.Style)
            {
                ReadDeclaration(property.Name, property.Value, declarations, variables, longhands, out var error);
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

        sheet.Issues = issues;
        return sheet;
    }

    private static void ReadDeclaration(string name, string value, List<Declaration> declarations,
        List<KeyValuePair<string, string>> variables, List<(StyleProperty, StyleValue)> longhands, out string? error)
    {
        error = null;
        if (name.StartsWith("--", StringComparison.Ordinal))
        {
            variables.Add(new(name, value.Trim()));
            return;
        }

        if (value.Contains("var(", StringComparison.Ordinal))
        {
            if (!StyleParser.IsKnownProperty(name))
            {
                error = $"unknown property {name}";
                return;
            }

            declarations.Add(new Declaration(default, default, name, value));
            return;
        }

        longhands.Clear();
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
