/*
 * Checks I18n, the static text lookup, against text resources held in memory. Most tests get their
 * host from Texts, which hands one table to both languages, calls I18n.Init and picks English; the
 * others build resources or preferences themselves and call Init before any lookup. Because I18n
 * is static, the tables and the language belong to the whole process, so a test has to set both up
 * before it asserts. Reading files, filling placeholders and writing numbers are each checked
 * through what I18n.T, Def and Number return.
 */
using System.Text;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.App;

/// <summary>Text lookup: plural forms, placeholders, names of definitions, numbers, and the choice of language.</summary>
public sealed class TextTests
{
    /// <summary>
    /// The rows of "odd" and "plain" are traps. "odd" has a name twice in a row, an empty one, one
    /// with a blank, one outside ASCII and one that is never closed. "plain" has both a bare text
    /// and a #one form, so that a lookup with a count must choose between them.
    /// </summary>
    private const string English =
        "pilots#one\t{count} pilot\n" +
        "pilots#other\t{count} pilots\n" +
        "pair\t{a} and {b}\n" +
        "odd\t{a}{a}-{b} {c} {} {a b} {\u00e4}{a\n" +
        "plain\tone\n" +
        "plain#one\tnever\n" +
        "npcs.warden\tThe Warden\n";

    /// <summary>
    /// The singular is not kept for exactly 1: 1.4 takes the #one form as well, while 2.5 takes
    /// #other. The count is both the selector and the value filled in.
    /// </summary>
    [Theory]
    [InlineData(1, "1 pilot")]
    [InlineData(3, "3 pilots")]
    [InlineData(1.4, "1.4 pilot")]
    [InlineData(2.5, "2.5 pilots")]
    public void TheCountPicksThePluralForm(double count, string expected)
    {
        using var host = Texts();
        Assert.Equal(expected, I18n.T("pilots", ("count", count)));
    }

    [Fact]
    public void LookupFillsWhatItHasAndLeavesTheRest()
    {
        using var host = Texts();

        // Without a count the #other form is used, and its placeholder stays visible.
        Assert.Equal("{count} pilots", I18n.T("pilots"));
        Assert.Equal("x and {b}", I18n.T("pair", ("a", "x")));
        Assert.Equal("{a} and {b}", I18n.T("pair"));
        // The bare key wins over plain#one even though the count is 1.
        Assert.Equal("one", I18n.T("plain", ("count", 1)));
        // A missing text comes back as the key that was asked for, with no plural suffix on it.
        Assert.Equal("missing.key", I18n.T("missing.key", ("count", 1)));
        Assert.Equal("The Warden", I18n.Def("npcs", "warden"));
        // An unknown definition shows its id alone, without the "npcs." in front; an empty id
        // gives an empty name.
        Assert.Equal("drifter", I18n.Def("npcs", "drifter"));
        Assert.Equal(string.Empty, I18n.Def("npcs", ""));
        // A key from outside without a text shows as a name of one line: breaks as blanks, cut with an ellipsis.
        var hostile = I18n.Def("quests", "Raid\nthe <b>relay</b>\t" + new string('x', 100_000));
        Assert.Equal(ShownText.NameChars + 1, hostile.Length);
        Assert.StartsWith("Raid the <b>relay</b> x", hostile, StringComparison.Ordinal);
        Assert.EndsWith("\u2026", hostile, StringComparison.Ordinal);
        // Each of the 60 characters is an e with two combining marks, three chars long. The last
        // four chars must be one whole such group and the ellipsis, so the cut may not part a
        // letter from its marks.
        Assert.Equal("e\u0301\u0308\u2026", ShownText.Name(string.Concat(Enumerable.Repeat("e\u0301\u0308", 60)))[^4..]);
        Assert.Equal("1,234,567", I18n.Number(1234567));
        I18n.SetLocale("de");
        Assert.Equal("-1.234.567", I18n.Number(-1234567));
    }

    [Fact]
    public void PlaceholdersSideBySideRepeatedOrUnknownFillAsTheyStandAndAValueMayFillATextOfItsOwn()
    {
        using var host = Texts();

        // The first dashes come from {a}{a} and the third is the text's own; {c}, {}, {a b} and
        // the unclosed {a stay as they stand.
        Assert.Equal("---in and ner {c} {} {a b} \u00fc{a", I18n.T("odd", ("a", "-"), ("b", new Inner()), ("\u00e4", "\u00fc")));
        // An empty value still counts as given: both {a} vanish, while {ä}, which has no value
        // here, remains.
        Assert.Equal("-in and ner {c} {} {a b} {\u00e4}{a", I18n.T("odd", ("a", ""), ("b", new Inner())));
        Assert.Equal("{a}{a}-{b} {c} {} {a b} {\u00e4}{a", I18n.T("odd", ("z", 1)));
    }

    /// <summary>A value that writes itself through a text of its own while another text is being filled.</summary>
    private sealed class Inner
    {
        /// <summary>
        /// Calls T again while the outer T is still filling "odd", so whatever T works with must
        /// survive being entered twice.
        /// </summary>
        public override string ToString() => I18n.T("pair", ("a", "in"), ("b", "ner"));
    }

    [Theory]
    [InlineData("en", 1500, "1500 and 7")]
    [InlineData("de", 1500, "1500 and 7")]
    [InlineData("de", -1234567L, "-1234567 and 7")]
    [InlineData("de", 3000000000UL, "3000000000 and 7")]
    [InlineData("de", 2.125, "2.125 and 7")]
    [InlineData("de", 1234.5, "1234.5 and 7")]
    [InlineData("en", 0.1f, "0.1 and 7")]
    [InlineData("de", 0.30000000000000004, "0.30000000000000004 and 7")]
    [InlineData("en", -0.0, "0 and 7")]
    [InlineData("de", "1.500", "1.500 and 7")]
    public void NumbersFilledIntoATextReadTheSameInEveryLanguageAndTextsStandAsGiven(string locale, object value, string expected)
    {
        using var host = Texts();
        I18n.SetLocale(locale);
        // Filled numbers get no grouping and always a decimal point, unlike I18n.Number. A float
        // keeps its own short form (0.1f is not widened to a longer double), minus zero loses its
        // sign, and the string "1.500" is not parsed.
        Assert.Equal(expected, I18n.T("pair", ("a", value), ("b", (byte)7)));
        Assert.Equal("x and 1.5", I18n.T("pair", ("a", "x"), ("b", 1.5m)));
    }

    /// <summary>
    /// The pair \n is read before a doubled backslash: C:\\nB becomes C:, one backslash, a line
    /// break and B. Four backslashes become two. Only the first tab divides, blanks around key and
    /// text are kept, and trailing carriage returns are dropped.
    /// </summary>
    [Theory]
    [InlineData("brand\tWelcome to HALVORN\\nHalvorn\r\r", "brand", "Welcome to TARNELL\nTarnell")]
    [InlineData("path\tC:\\\\nB", "path", "C:\\\nB")]
    [InlineData("share\t\\\\\\\\server", "share", "\\\\server")]
    [InlineData(" spaced key \t text \t tab ", " spaced key ", " text \t tab ")]
    [InlineData("empty\t", "empty", "")]
    public void ALineIsAKeyBeforeTheFirstTabAndAnUnescapedText(string line, string key, string expected)
    {
        // The line stands between two plain ones, so that a reader that swallows or splits too
        // much harms a neighbour and is noticed.
        using var host = Texts("other\tx\n" + line + "\nlast\ty");

        Assert.Equal(expected, I18n.T(key));
        Assert.Equal("x", I18n.T("other"));
        Assert.Equal("y", I18n.T("last"));
    }

    [Fact]
    public void LinesWithoutAKeyAreIgnored()
    {
        using var host = Texts("no tab here\n\tstarts with a tab\n\r\n\nkept\tyes\r\n");

        Assert.Equal("yes", I18n.T("kept"));
        Assert.False(I18n.Has("no tab here"));
        Assert.False(I18n.Has(""));
        Assert.False(I18n.Has("starts with a tab"));
    }

    [Fact]
    public void ResourcesAreReadBaseExtraThenPartsAsListedAndTheLaterKeyWins()
    {
        // The parts are listed with zeta before alpha, so d ends as "alpha"; sorting by name would
        // give "zeta". golden.txt ends in en.txt but lacks the hyphen, and hud-en.json has the
        // wrong extension: neither may touch a.
        var resources = new InMemory(
            ("I18n/en.txt", "a\tbase\nb\tbase\nb\tbase, later line\n"),
            ("I18n/extra-en.txt", "a\textra\nc\textra\n"),
            ("I18n/parts/zeta-en.txt", "c\tzeta\nd\tzeta\n"),
            ("I18n/parts/alpha-en.txt", "d\talpha\n"),
            ("I18n/parts/golden.txt", "a\tgolden\n"),
            ("I18n/parts/hud-en.json", "a\tjson\n"),
            ("I18n/parts/hud-de.txt", "a\tdeutsch\n"));
        using var host = new HeadlessHost(new HostSetup { Resources = resources });
        I18n.Init(host.Resources, host.Preferences, "en");

        I18n.SetLocale("en");
        Assert.Equal(["extra", "base, later line", "zeta", "alpha"], new[] { "a", "b", "c", "d" }.Select(k => I18n.T(k)));

        // German has neither a base nor an extra resource; what there is still loads.
        I18n.SetLocale("de");
        Assert.Equal("deutsch", I18n.T("a"));
        // English was loaded before, yet b shows as its key: a switch drops the former language's
        // texts and does not fall back to them.
        Assert.Equal("b", I18n.T("b"));
    }

    [Theory]
    [InlineData("fr", "de", "de")]
    [InlineData("fr", "en", "en")]
    [InlineData("", "fr", "en")]
    [InlineData("de", "en", "de")]
    public void TheStoredLanguageWinsAndOtherwiseTheSystemsWhenItIsGerman(string stored, string system, string expected)
    {
        using var host = new HeadlessHost(new HostSetup { Resources = Both(English) });
        // Must be stored before Init, which reads it to choose the language.
        host.Preferences.SetString(I18n.LocalePreference, stored);
        I18n.Init(host.Resources, host.Preferences, system);

        Assert.Equal(expected, I18n.Locale);
        // Init only reads the preference: an unusable "fr" or an empty value is left as it was.
        Assert.Equal(stored, host.Preferences.GetString(I18n.LocalePreference));
    }

    [Fact]
    public void AChosenLanguageIsOnDiskAtOnceSoThatAKillRightAfterKeepsIt()
    {
        var folder = Directory.CreateTempSubdirectory("text-locale-").FullName;
        try
        {
            var file = Path.Combine(folder, "prefs.json");
            using var log = new Log();
            var prefs = Preferences.Open(file, log);
            I18n.Init(Both(English), prefs, "en");

            I18n.SetLocale("de");

            // The store is never disposed, as in a process that is killed: only what was flushed is on disk.
            var end = DateTime.UtcNow + Session.TestGame.Patience;
            // Polls because the file may appear only after SetLocale has returned; the deadline
            // turns a write that never comes into a failure instead of a hang.
            while (!File.Exists(file))
            {
                Assert.True(DateTime.UtcNow < end, "the language never reached the disk");
                Thread.Sleep(10);
            }

            // Opens the file a second time, so the answer comes from disk and not from the memory
            // of the first store.
            Assert.Equal("de", Preferences.Open(file, log).GetString(I18n.LocalePreference));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Texts(string texts = English)
    {
        var host = new HeadlessHost(new HostSetup { Resources = Both(texts) });
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
        return host;
    }

    /// <summary>
    /// Both languages share one table, so after a switch to German only what the code itself
    /// formats can differ.
    /// </summary>
    private static InMemory Both(string texts) => new(("I18n/en.txt", texts), ("I18n/de.txt", texts));

    /// <summary>Text resources by path, listed in the order they were given, as a resource loader may list them.</summary>
    private sealed class InMemory(params (string Path, string Text)[] files) : IResources
    {
        public bool Exists(string path) => ReadText(path) is not null;

        public byte[]? ReadBytes(string path) => ReadText(path) is { } text ? Encoding.UTF8.GetBytes(text) : null;

        /// <summary>
        /// No match yields the default tuple, whose Text is null; Exists and ReadBytes both take
        /// that null as "not there". An empty text does exist.
        /// </summary>
        public string? ReadText(string path) => files.FirstOrDefault(f => f.Path == path).Text;

        /// <summary>
        /// Lists direct children only: "I18n" gives I18n/en.txt but not I18n/parts/hud-de.txt.
        /// </summary>
        public IReadOnlyList<string> List(string folder) =>
            [.. files.Select(f => f.Path).Where(p => p.StartsWith(folder + "/", StringComparison.Ordinal) && !p[(folder.Length + 1)..].Contains('/'))];
    }
}
