using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.App;

/// <summary>Text lookup by key in German or English, with named placeholders, plural forms and number formatting.</summary>
/// <remarks>
/// A language's catalogue is read from plain-text resources, in this order: "I18n/&lt;locale&gt;",
/// "I18n/extra-&lt;locale&gt;", and every text resource in "I18n/parts" whose name ends with "-&lt;locale&gt;", in the
/// order the resources list them. A text resource named N is the file N + ".txt", so the German parts are
/// "I18n/parts/&lt;area&gt;-de.txt". Each line "key&lt;TAB&gt;text" defines one key; a key that occurs again wins.
/// </remarks>
public static partial class I18n
{
    public const string LocalePreference = "locale";
    private const string TextExtension = ".txt";

    private static readonly string[] locales = ["de", "en"];
    // Replaced whole, never changed in place: a lookup on another thread sees the former catalogues or the new ones.
    private static volatile Dictionary<string, Dictionary<string, string>> catalogs = new(StringComparer.Ordinal);
    private static Preferences? preferences;

    /// <summary>The current locale, "de" or "en"; "de" until <see cref="Init"/> runs.</summary>
    public static string Locale { get; private set; } = "de";

    /// <summary>The culture that numbers and dates are written in for the current locale.</summary>
    public static CultureInfo Culture => CultureInfo.GetCultureInfo(Locale == "de" ? "de-DE" : "en-US");

    /// <summary>Loads both catalogues and picks the stored locale, else the system's language when it is German, else English.</summary>
    public static void Init(IResources resources, Preferences prefs, string systemLanguage)
    {
        ArgumentNullException.ThrowIfNull(resources);
        preferences = prefs;
        var loaded = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var locale in locales)
        {
            loaded[locale] = Load(resources, locale);
        }

        catalogs = loaded;

        // One text filled now: the first filled sets up the placeholders' pattern and the code that replaces them, some
        // milliseconds, and the first came in the first frame of play.
        _ = Fill("{warm}", [("warm", 0)]);

        var stored = prefs.GetString(LocalePreference);
        Locale = stored is "de" or "en" ? stored
            : string.Equals(systemLanguage, "de", StringComparison.OrdinalIgnoreCase) ? "de" : "en";
    }

    /// <summary>Switches the language at once and stores the choice on disk; anything but "de" and "en" is ignored.</summary>
    public static void SetLocale(string locale)
    {
        if (locale is not ("de" or "en"))
        {
            return;
        }

        Locale = locale;
        preferences?.SetString(LocalePreference, locale);
        preferences?.Flush();
    }

    /// <summary>Names a text key that the code keeps before looking it up, so that the content check sees it.</summary>
    public static string Key(string key) => key;

    public static bool Has(string key) => Current() is { } catalog && catalog.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> with its placeholders filled; the key itself when it is missing.</summary>
    /// <remarks>A missing key falls back to its plural forms "#one" and "#other", chosen by the argument named "count".</remarks>
    public static string T(string key, params (string Name, object? Value)[] args)
    {
        if (Current() is not { } catalog)
        {
            return key;
        }

        if (!catalog.TryGetValue(key, out var text) && !catalog.TryGetValue(PluralKey(key, args), out text))
        {
            return key;
        }

        return args.Length == 0 ? text : Fill(text, args);
    }

    /// <summary>The shown name of a catalogue definition: the text of "ns.key", else the key itself.</summary>
    public static string Def(string ns, string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return string.Empty;
        }

        // A key without a text of ours shows as itself; it came from outside, so as a name of a line at most.
        var full = ns + "." + key;
        return Has(full) ? T(full) : ShownText.Name(key);
    }

    /// <summary>The text for an HTTP API error code, else the text of an unknown error.</summary>
    public static string ApiError(string? code)
    {
        var key = "apiError." + code;
        return Has(key) ? T(key) : T("apiError.UNKNOWN_ERROR");
    }

    /// <summary>
    /// A server time in milliseconds since the Unix epoch as local date and time ("g") in the current locale, through
    /// the one conversion of server times to dates. Empty for no time: 0 or less, or a value outside the calendar.
    /// </summary>
    public static string LocalTime(long unixMs, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        return unixMs > 0 && ServerTime.Local(unixMs, zone) is { } local ? local.ToString("g", Culture) : string.Empty;
    }

    /// <summary>An integer with grouped thousands in the style of the current locale.</summary>
    public static string Number(long n) => n.ToString("N0", Culture);

    private static Dictionary<string, string>? Current() => catalogs.GetValueOrDefault(Locale);

    private static string PluralKey(string key, (string Name, object? Value)[] args)
    {
        long? count = null;
        foreach (var (name, value) in args)
        {
            if (name == "count")
            {
                count = ToCount(value);
            }
        }

        return key + (count == 1 ? "#one" : "#other");
    }

    private static long? ToCount(object? value) => value switch
    {
        null => null,
        double d when double.IsFinite(d) => (long)Math.Round(d, MidpointRounding.ToEven),
        float f when float.IsFinite(f) => (long)Math.Round(f, MidpointRounding.ToEven),
        decimal m => (long)Math.Round(m, MidpointRounding.ToEven),
        IConvertible c and not string => TryConvert(c),
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => null,
    };

    private static long? TryConvert(IConvertible value)
    {
        try
        {
            return value.ToInt64(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// The text with each placeholder that names an argument replaced by that argument's value, and every other left as it
    /// stands; a text without a placeholder is returned itself. The places are found by the pattern without making a match
    /// object each, and the text is written into one kept builder, so a text filled for every pickup, log line or notice
    /// makes nothing but itself and its values' digits.
    /// </summary>
    private static string Fill(string text, (string Name, object? Value)[] args)
    {
        // Taken while in use: a value that writes itself through a text of ours fills with a builder of its own.
        var builder = fillBuilder ?? new StringBuilder(128);
        fillBuilder = null;
        builder.Clear();
        var written = 0;
        foreach (var match in Placeholder().EnumerateMatches(text))
        {
            var name = text.AsSpan(match.Index + 1, match.Length - 2);
            var found = -1;
            for (var i = 0; i < args.Length; i++)
            {
                if (name.SequenceEqual(args[i].Name))
                {
                    found = i;
                    break;
                }
            }

            if (found < 0)
            {
                continue;
            }

            builder.Append(text, written, match.Index - written);
            AppendFilled(builder, args[found].Value);
            written = match.Index + match.Length;
        }

        var filled = written == 0 && builder.Length == 0 ? text : builder.Append(text, written, text.Length - written).ToString();
        if (builder.Capacity <= MaxKeptFill)
        {
            fillBuilder = builder;
        }

        return filled;
    }

    /// <summary>The longest filled text whose builder is kept for the next; a longer one's goes with it.</summary>
    private const int MaxKeptFill = 4096;

    [ThreadStatic]
    private static StringBuilder? fillBuilder;

    /// <summary>Writes a value as <see cref="Filled"/> does, a number straight into the builder.</summary>
    private static void AppendFilled(StringBuilder builder, object? value)
    {
        switch (value)
        {
            case null:
                break;
            case string s:
                builder.Append(s);
                break;
            case double d:
                builder.Append(CultureInfo.InvariantCulture, $"{d + 0.0}");
                break;
            case float f:
                builder.Append(CultureInfo.InvariantCulture, $"{f + 0f}");
                break;
            case int or long or short or byte or uint or ulong or ushort or sbyte or decimal:
                builder.Append(CultureInfo.InvariantCulture, $"{value}");
                break;
            default:
                builder.Append(Filled(value));
                break;
        }
    }

    /// <summary>
    /// A placeholder's value written the same in every language: a number in plain digits without grouping, a fraction
    /// with a point and every digit it holds; any other value as it writes itself. A text that shows a number grouped
    /// or rounded formats it before it is filled in (<see cref="Number"/>).
    /// </summary>
    internal static string Filled(object? value) => value switch
    {
        null => string.Empty,
        // Adding a positive zero turns "-0" into "0".
        double d => (d + 0.0).ToString(CultureInfo.InvariantCulture),
        float f => (f + 0f).ToString(CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static Dictionary<string, string> Load(IResources resources, string locale)
    {
        var catalog = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in CatalogResources(resources, locale))
        {
            if (resources.ReadText(path) is { } text)
            {
                foreach (var (key, value) in Entries(text))
                {
                    catalog[key] = value;
                }
            }
        }

        return catalog;
    }

    /// <summary>The paths of the text resources that make up a language's catalogue, in the order they are read.</summary>
    internal static IEnumerable<string> CatalogResources(IResources resources, string locale)
    {
        yield return "I18n/" + locale + TextExtension;
        yield return "I18n/extra-" + locale + TextExtension;
        foreach (var path in resources.List("I18n/parts"))
        {
            if (path.EndsWith("-" + locale + TextExtension, StringComparison.Ordinal))
            {
                yield return path;
            }
        }
    }

    /// <summary>
    /// The keys and texts of one resource, in the order they stand. A line counts when it has a tab after at least
    /// one character: the key is all before the first tab, as it stands, and the text all after it.
    /// </summary>
    internal static IEnumerable<(string Key, string Text)> Entries(string resource)
    {
        foreach (var line in resource.Split('\n'))
        {
            var tab = line.IndexOf('\t');
            if (tab > 0)
            {
                yield return (line[..tab], Unescape(line[(tab + 1)..]));
            }
        }
    }

    // Carriage returns of files written on Windows go first; the texts may carry the code name, and players always
    // see the shown name. The escaped line break is replaced before the escaped backslash, so "\\n" reads as a
    // backslash and a line break.
    private static string Unescape(string text) =>
        new StringBuilder(text.TrimEnd('\r'))
            .Replace("HALVORN", "TARNELL").Replace("Halvorn", "Tarnell")
            .Replace("\\n", "\n").Replace("\\\\", "\\")
            .ToString();

    [GeneratedRegex(@"\{(\w+)\}")]
    private static partial Regex Placeholder();
}
