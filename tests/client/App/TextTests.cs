using System.Text;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.App;

/// <summary>Text lookup: plural forms, placeholders, names of definitions, numbers, and the choice of language.</summary>
public sealed class TextTests
{
    private const string English = """
        { "pilots#one": "{count} pilot", "pilots#other": "{count} pilots", "pair": "{a} and {b}",
          "plain": "one", "plain#one": "never", "npcs.warden": "The Warden", "brand": "Welcome to HALVORN" }
        """;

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

        Assert.Equal("{count} pilots", I18n.T("pilots"));
        Assert.Equal("x and {b}", I18n.T("pair", ("a", "x")));
        Assert.Equal("{a} and {b}", I18n.T("pair"));
        Assert.Equal("one", I18n.T("plain", ("count", 1)));
        Assert.Equal("missing.key", I18n.T("missing.key", ("count", 1)));
        Assert.Equal("The Warden", I18n.Def("npcs", "warden"));
        Assert.Equal("drifter", I18n.Def("npcs", "drifter"));
        Assert.Equal(string.Empty, I18n.Def("npcs", ""));
        Assert.Equal("Welcome to TARNELL", I18n.T("brand"));
        Assert.Equal("1,234,567", I18n.Number(1234567));
        I18n.SetLocale("de");
        Assert.Equal("-1.234.567", I18n.Number(-1234567));
    }

    [Theory]
    [InlineData("fr", "de", "de")]
    [InlineData("fr", "en", "en")]
    [InlineData("", "fr", "en")]
    [InlineData("de", "en", "de")]
    public void TheStoredLanguageWinsAndOtherwiseTheSystemsWhenItIsGerman(string stored, string system, string expected)
    {
        using var host = new HeadlessHost(new HostSetup { Resources = new Fixed(English) });
        host.Preferences.SetString(I18n.LocalePreference, stored);
        I18n.Init(host.Resources, host.Preferences, system);

        Assert.Equal(expected, I18n.Locale);
        Assert.Equal(stored, host.Preferences.GetString(I18n.LocalePreference));
    }

    private static HeadlessHost Texts()
    {
        var host = new HeadlessHost(new HostSetup { Resources = new Fixed(English) });
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
        return host;
    }

    /// <summary>One area file, the same in both languages.</summary>
    private sealed class Fixed(string json) : IResources
    {
        public bool Exists(string path) => List(Path.GetDirectoryName(path) ?? "").Contains(path);

        public byte[]? ReadBytes(string path) => ReadText(path) is { } text ? Encoding.UTF8.GetBytes(text) : null;

        public string? ReadText(string path) => path.EndsWith("/texts.json", StringComparison.Ordinal) ? json : null;

        public IReadOnlyList<string> List(string folder) => folder.StartsWith("I18n/", StringComparison.Ordinal) ? [folder + "/texts.json"] : [];
    }
}
