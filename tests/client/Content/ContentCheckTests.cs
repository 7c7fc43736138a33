using System.Text.Json;
using System.Text.RegularExpressions;
using Halvorn.Client.Net;

namespace Halvorn.Client.Tests.Content;

/// <summary>
/// The content check: every text key the code uses exists in both languages with the same placeholders, both
/// languages hold the same keys, every text file reads, and every icon and art name in the code has its file.
/// </summary>
public sealed partial class ContentCheckTests
{
    private static readonly string[] locales = ["en", "de"];

    [Fact]
    public void EveryTextIconAndArtTheCodeNamesExists()
    {
        var root = RepositoryRoot();
        var problems = new List<string>();
        var texts = locales.ToDictionary(l => l, l => ReadTexts(Path.Combine(root, "assets", "I18n", l), problems));
        var code = Directory.EnumerateFiles(Path.Combine(root, "client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllText);

        var used = code.SelectMany(file => KeyUse().Matches(file.Value).Select(m => (Key: m.Groups[1].Value, File: file.Key)))
            .Concat(ApiCodes().Select(c => (Key: "apiError." + c, File: nameof(ApiException))))
            .ToList();
        foreach (var (key, file) in used.Distinct())
        {
            foreach (var locale in locales.Where(l => !Defines(texts[l], key)))
            {
                problems.Add($"{file}: \"{key}\" has no {locale} text");
            }
        }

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
                var folder = m.Groups[1].Value == "Icon" ? "Icons" : "World";
                if (!File.Exists(Path.Combine(root, "assets", folder, m.Groups[2].Value + ".svg")))
                {
                    problems.Add($"{file.Key}: {folder}/{m.Groups[2].Value}.svg is missing");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    private static bool Defines(Dictionary<string, string> texts, string key) =>
        texts.ContainsKey(key) || (texts.ContainsKey(key + "#one") && texts.ContainsKey(key + "#other"));

    private static HashSet<string> Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Groups[1].Value)];

    private static IEnumerable<string> ApiCodes() =>
        typeof(ApiException).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);

    private static Dictionary<string, string> ReadTexts(string folder, List<string> problems)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(file));
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    if (member.Value.ValueKind != JsonValueKind.String)
                    {
                        problems.Add($"{file}: \"{member.Name}\" is no text");
                    }
                    else if (!texts.TryAdd(member.Name, member.Value.GetString()!))
                    {
                        problems.Add($"{file}: \"{member.Name}\" is defined twice");
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                problems.Add($"{file} is no flat JSON object of texts: {e.Message}");
            }
        }

        return texts;
    }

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
