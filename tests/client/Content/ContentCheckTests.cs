/*
 * Compares the client's source code with the text catalogues and the art folders on disk.
 * RepositoryRoot finds the checkout, ReadTexts builds one dictionary per language, and the regular
 * expressions pull text keys and art names out of the sources. Each mismatch is added to one
 * problems list that is asserted only at the end, so a single run reports them together. Only
 * names written as literals in the matched calls are found; a name put together at run time is not
 * seen here. The locales, RepositoryRoot and ReadTexts also serve the check of the progression
 * definitions.
 */
using System.Text.RegularExpressions;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.Content;

/// <summary>
/// The content check: every text key the code uses exists in both languages with the same placeholders, both
/// languages hold the same keys, no key is defined twice, no text is left in an old JSON file, and every icon and
/// art name in the code has its file.
/// </summary>
public sealed partial class ContentCheckTests
{
    /// <summary>
    /// A language added here is covered by the search for missing keys, but the comparison of keys
    /// and placeholders names "en" and "de" itself and has to be extended separately.
    /// </summary>
    private static readonly string[] locales = ["en", "de"];

    [Fact]
    public void EveryTextIconAndArtTheCodeNamesExists()
    {
        var root = RepositoryRoot();
        var problems = new List<string>();
        var assets = new FileResources(Path.Combine(root, "assets"));
        // ToDictionary reads both languages at once, so keys defined twice are already in the
        // problems list after this line.
        var texts = locales.ToDictionary(l => l, l => ReadTexts(assets, l, problems));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "assets", "I18n"), "*.json", SearchOption.AllDirectories))
        {
            problems.Add($"{Path.GetRelativePath(root, file)}: texts live in I18n/parts/<area>-<locale>.txt as key<TAB>text lines");
        }

        // Build output under obj is left out, since generated sources are not what the client's
        // authors wrote. The separators on both sides keep a folder whose name merely contains
        // "obj" in the search.
        var code = Directory.EnumerateFiles(Path.Combine(root, "client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllText);

        // The codes of ApiException are constants and not lookups that the pattern could match, so
        // they are added by reflection under the "apiError." prefix and reported with the class
        // name in place of a path.
        var used = code.SelectMany(file => KeyUse().Matches(file.Value).Select(m => (Key: m.Groups[1].Value, File: file.Key)))
            .Concat(ApiCodes().Select(c => (Key: "apiError." + c, File: nameof(ApiException))))
            .ToList();
        // Distinct works on the pair of key and file: a key used five times in one file is
        // reported once per language, but a key used in two files is reported for both.
        foreach (var (key, file) in used.Distinct())
        {
            foreach (var locale in locales.Where(l => !Defines(texts[l], key)))
            {
                problems.Add($"{file}: \"{key}\" has no {locale} text");
            }
        }

        // The union brings in keys that no code uses as well. Plural forms are compared as
        // separate keys here, so "#one" and "#other" must each exist in both languages.
        foreach (var key in texts["en"].Keys.Union(texts["de"].Keys))
        {
            if (!texts["en"].TryGetValue(key, out var en) || !texts["de"].TryGetValue(key, out var de))
            {
                problems.Add($"\"{key}\" exists in only one language");
            }
            else if (!Placeholders(en).SetEquals(Placeholders(de)))
            {
                problems.Add($"\"{key}\" has other placeholders in en ({en}) than in de ({de})");
            }
        }

        foreach (var file in code)
        {
            foreach (Match m in ArtUse().Matches(file.Value))
            {
                // Art.Icon and Art.World differ only in the folder: Art.Icon("x") needs
                // assets/Icons/x.svg, and Art.World("x") needs assets/World/x.svg.
                var folder = m.Groups[1].Value == "Icon" ? "Icons" : "World";
                if (!File.Exists(Path.Combine(root, "assets", folder, m.Groups[2].Value + ".svg")))
                {
                    problems.Add($"{file.Key}: {folder}/{m.Groups[2].Value}.svg is missing");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// A key counts as defined when it exists as written or when both plural forms exist; "#one"
    /// without "#other" is not enough.
    /// </summary>
    private static bool Defines(Dictionary<string, string> texts, string key) =>
        texts.ContainsKey(key) || (texts.ContainsKey(key + "#one") && texts.ContainsKey(key + "#other"));

    /// <summary>
    /// Comparing sets lets a translation reorder or repeat its placeholders: "{a} of {b}" matches
    /// "{b}: {a}".
    /// </summary>
    private static HashSet<string> Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Groups[1].Value)];

    /// <summary>
    /// GetFields returns public fields and IsLiteral keeps the constants, so a new public string
    /// constant in ApiException needs a text in each language without any change here.
    /// </summary>
    private static IEnumerable<string> ApiCodes() =>
        typeof(ApiException).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>A language's texts, read from the same resources and in the same way as the game reads them.</summary>
    private static Dictionary<string, string> ReadTexts(IResources assets, string locale, List<string> problems)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var definedIn = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in I18n.CatalogResources(assets, locale))
        {
            foreach (var (key, text) in I18n.Entries(assets.ReadText(path) ?? string.Empty))
            {
                if (definedIn.TryGetValue(key, out var first))
                {
                    problems.Add($"{path}: \"{key}\" is defined twice (also in {first})");
                }

                // TryAdd keeps the path of the first definition while the text below is
                // overwritten by the latest, so a third definition is still reported against the
                // first file.
                definedIn.TryAdd(key, path);
                texts[key] = text;
            }
        }

        return texts;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so the
    /// result does not depend on how deep the build output lies.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Halvorn.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root lies above the test's folder");
    }

    // A key written where it is looked up or named: I18n.T("…"), I18n.Has("…"), I18n.Key("…"), and T("…") inside I18n.
    [GeneratedRegex("""(?<![\w.])(?:I18n\.)?(?:T|Has|Key)\(\s*"([^"\s{}]+)"[,)]""")]
    private static partial Regex KeyUse();

    [GeneratedRegex("""Art\.(Icon|World)\(\s*"([^"]+)"\s*\)""")]
    private static partial Regex ArtUse();

    [GeneratedRegex(@"\{(\w+)\}")]
    private static partial Regex Placeholder();
}
