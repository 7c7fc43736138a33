/*
 * These tests pin the value rules of AdminRules with tables of inputs and expected results, with
 * no session or host behind them. Usage strings go through ParseUsage, and the arguments that come
 * out feed the display tests as well, so a parsing change can break the masking cases too.
 * Describe flattens each parsed argument into one compact text, which lets a whole argument list
 * be compared as strings.
 */
using Halvorn.Client.Admin;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The console's value tests, usage parsing, fuzzy matching and tables found in plain text.</summary>
public sealed class AdminRulesTests
{
    /// <summary>
    /// Nothing is trimmed or forgiven: a leading space, a thousands comma, an exponent or a second
    /// point fails the value, and a sign alone is no number.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("-3", true)]
    [InlineData("+0.5", true)]
    [InlineData("", false)]
    [InlineData(" 5", false)]
    [InlineData("1,000", false)]
    [InlineData("1e3", false)]
    [InlineData("-", false)]
    [InlineData("1.2.3", false)]
    public void NumbersAreDecimalsWithAnOptionalSignAndPoint(string value, bool expected) =>
        Assert.Equal(expected, AdminRules.IsNumber(value));

    /// <summary>
    /// Case and surrounding blanks are ignored and German words count, but the whole word must
    /// match, so "yes!" gives null rather than "on".
    /// </summary>
    [Theory]
    [InlineData(" Ja ", "on")]
    [InlineData("YES", "on")]
    [InlineData("aus", "off")]
    [InlineData("yes!", null)]
    [InlineData("", null)]
    public void BoolWordsNormalise(string value, string? expected) => Assert.Equal(expected, AdminRules.ParseBool(value));

    [Fact]
    public void LookupsFindChoicesPositionsFlagsAndTheLastValue()
    {
        // The flag sits between two positional arguments on purpose. Positional skips it, so
        // position 1 is "c" at index 2, while FlagNamed finds "-b" at index 1 and returns -1 for
        // "a", which exists but is no flag.
        var def = new AdminCommandDef { Args = [new() { Name = "a" }, new() { Name = "-b", Flag = true }, new() { Name = "c" }] };
        Assert.Equal("Alpha", AdminRules.Choice(new AdminArg { Choices = ["Alpha", "beta"] }, "ALPHA"));
        Assert.Equal((2, -1), (AdminRules.Positional(def, 1), AdminRules.Positional(def, 3)));
        Assert.Equal((1, -1), (AdminRules.FlagNamed(def, "-b"), AdminRules.FlagNamed(def, "a")));
        // A single blank counts as filled, so ["", " "] gives 1; only empty strings are passed
        // over, and an empty list gives -1.
        Assert.Equal((0, 1, -1), (AdminRules.LastFilled(["a", "", ""]), AdminRules.LastFilled(["", " "]), AdminRules.LastFilled([])));
    }

    /// <summary>
    /// What the parser can't split becomes one optional catch-all named args that keeps the raw
    /// text after "=". In "&lt;player&gt; --force [x]" the player is still split off first, but
    /// "&lt;words...&gt; &lt;player&gt;" falls back whole, because an argument taking the rest must
    /// come last.
    /// </summary>
    public static TheoryData<string, string[]> Usages => new()
    {
        { "<player> [amount] <reason...>", ["player:Character:req", "amount:Number:opt", "reason:Text:req:rest"] },
        { "<player> --force [x]", ["player:Character:req", "args:Text:opt:rest=--force [x]"] },
        { "Kicks a player from the sector", ["args:Text:opt:rest=Kicks a player from the sector"] },
        { "<words...> <player>", ["args:Text:opt:rest=<words...> <player>"] },
        { "<player|all> <on|off> [level]", ["player|all:Character:req:all", "on|off:Enum:req:on,off", "level:Number:opt"] },
        { "<Ship-ID> <event_id> <title_id> <clan_tag> <new password> <code>",
            ["Ship-ID:ShipId:req", "event_id:WorldEventId:req", "title_id:Text:req", "clan_tag:Clan:req", "new password:Secret:req", "code:Code:req"] },
        { "   ", [] },
    };

    [Theory]
    [MemberData(nameof(Usages))]
    public void UsageStringsBecomeArguments(string usage, string[] expected)
    {
        var args = AdminRules.ParseUsage(usage);
        Assert.Equal(expected, args.Select(Describe));
        // Even "--force" yields no flag here; it stays inside the catch-all's raw text.
        Assert.DoesNotContain(args, a => a.Flag || a.Strict);
    }

    [Theory]
    [InlineData("<account> <password...>", true, "reset bob ******")]
    [InlineData("<account> --token [x]", true, "reset bob ******")]
    [InlineData("<player> --code [x]", true, "reset bob --code K7")]
    [InlineData("<player> --force [x]", false, "reset bob --force K7")]
    public void ACatchAllNamingASecretIsNeverStoredNorShown(string usage, bool unstored, string shown)
    {
        var def = new AdminCommandDef { Name = "reset", Args = AdminRules.ParseUsage(usage) };
        // The catch-all receives one joined value. For "<account> --token [x]" the second word of
        // the usage is taken, giving "--token K7"; the password usage gets just "K7".
        string[] values = ["bob", usage.Contains("password", StringComparison.Ordinal) ? "K7" : usage.Split(' ')[1] + " K7"];
        Assert.Equal(unstored, def.Args.Any(AdminRules.Unstored));
        Assert.Equal(shown, AdminRules.Line(def, values));
        // Line shows a mask in place of a secret, whereas CliLine leaves the value out, so "reset
        // bob ******" becomes "reset bob". Without a mask both give the same text.
        Assert.Equal(shown.EndsWith(AdminRules.Mask, StringComparison.Ordinal) ? "reset bob" : shown, AdminRules.CliLine(def, values, out _, out _));
    }

    /// <summary>
    /// The tiers run from the exact word (1497) through prefix, part after a hyphen and inner match
    /// down to scattered letters (308). An empty query scores 1, so it still matches, while a query
    /// longer than the text scores 0.
    /// </summary>
    [Theory]
    [InlineData("ban", "ban", 1497)]
    [InlineData("ban", "banish", 994)]
    [InlineData("ban", "clan-ban", 695)]
    [InlineData("ban", "unban", 498)]
    [InlineData("gsp", "give-sp", 308)]
    [InlineData("banana", "ban", 0)]
    [InlineData("", "x", 1)]
    [InlineData("x", "", 0)]
    public void FuzzyScoresRankPrefixesOverBoundariesOverSubsequences(string query, string text, int score) =>
        Assert.Equal(score, AdminRules.Fuzzy(query, text));

    /// <summary>
    /// A hit at the start of a word earns five times the given score, 10 becoming 50, and a hyphen
    /// starts a word too. A hit inside a word earns the plain 10.
    /// </summary>
    [Theory]
    [InlineData("give", "Gives money", 10, 50)]
    [InlineData("money", "give-money", 10, 50)]
    [InlineData("oney", "money", 10, 10)]
    [InlineData("x", "", 10, 0)]
    public void ContainsRewardsWordStarts(string word, string text, int score, int expected) =>
        Assert.Equal(expected, AdminRules.Contains(word, text, score));

    /// <summary>
    /// A missing table is counted as -1, which keeps it apart from a table without rows. In the
    /// first case the divider and the closing "listed_ok" line are not counted, and one row is
    /// split by tabs, the other by double blanks. A single data row, a row split by single blanks
    /// or only two columns is not taken for a table.
    /// </summary>
    [Theory]
    [InlineData("name  level  sector\n-----  ---  ---\nOna  12  haven\nVex\t3\trim\nlisted_ok: 2 pilots", 2)]
    [InlineData("name  level  sector\r\n------\r\nOna  12  haven\r\nlisted_ok: 1 pilot", -1)]
    [InlineData("name  level  sector\nOna 12 haven\nVex  3  rim", -1)]
    [InlineData("name  level\nOna  12\nVex  3", -1)]
    [InlineData("", -1)]
    public void TablesAreFoundInPlainText(string text, int rows) =>
        Assert.Equal(rows, AdminRules.DetectTable(text)?.Rows.Count ?? -1);

    /// <summary>
    /// The parts come in a fixed order, name, type, req or opt, rest, raw usage and choices, and
    /// the expected strings depend on it: "on|off:Enum:req:on,off".
    /// </summary>
    private static string Describe(AdminArg a)
    {
        var text = $"{a.Name}:{a.Type}:{(a.Required ? "req" : "opt")}";
        if (a.Rest)
        {
            text += ":rest";
        }
        if (a.RawUsage.Length > 0)
        {
            text += "=" + a.RawUsage;
        }
        return a.Choices.Count > 0 ? text + ":" + string.Join(',', a.Choices) : text;
    }
}
