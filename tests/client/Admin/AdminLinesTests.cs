/*
 * Tests the functions of AdminRules that turn a typed line into argument values and back. Tokenize
 * cuts the line into words, Assign hands them to the arguments, and Normalize with WellFormed
 * tidies and judges a single value. In the other direction Line gives the masked text to show,
 * CliLine the text that can be edited again, and Words what is sent. Value arrays run parallel to
 * Args, with an empty string for an argument left out.
 */
using Halvorn.Client.Admin;

namespace Halvorn.Client.Tests.Admin;

/// <summary>Splitting typed lines, assigning words to arguments, and the lines rebuilt from values.</summary>
public sealed class AdminLinesTests
{
    // give <player> <amount> [-note …] [reason...]
    private static readonly AdminCommandDef give = new()
    {
        Name = "give",
        Args =
        [
            new() { Name = "player", Type = AdminArgType.Character },
            new() { Name = "amount", Type = AdminArgType.Number },
            new() { Name = "-note", Flag = true, Required = false },
            new() { Name = "reason", Rest = true, Required = false },
        ],
    };

    private static readonly AdminCommandDef reset = new()
    {
        Name = "reset",
        Args = [new() { Name = "account", Type = AdminArgType.Account }, new() { Name = "secret", Type = AdminArgType.Secret }],
    };

    /// <summary>
    /// open means that the last word is still being typed: a closing space ends it, while a quote
    /// not yet closed keeps it open even when empty. Quotes join what touches them, so a"b c"d is
    /// one word.
    /// </summary>
    [Theory]
    [InlineData("ban bob \"two words\"", new[] { "ban", "bob", "two words" }, true)]
    [InlineData("ban bob ", new[] { "ban", "bob" }, false)]
    [InlineData("a\"b c\"d", new[] { "ab cd" }, true)]
    [InlineData("say \"", new[] { "say", "" }, true)]
    [InlineData("\"\"", new[] { "" }, true)]
    [InlineData("x \"\"  ", new[] { "x", "" }, false)]
    [InlineData("  a \t  b", new[] { "a", "b" }, true)]
    [InlineData("", new string[0], false)]
    public void LinesSplitIntoWords(string line, string[] words, bool open)
    {
        Assert.Equal(words, AdminRules.Tokenize(line, out var isOpen));
        Assert.Equal(open, isOpen);
    }

    /// <summary>
    /// last is the argument that took the final word, next the one a further word would go to.
    /// After "Ona 5" that is reason at 3, as the flag at 2 needs its name typed first. A flag takes
    /// the following word whatever it is, so the second of "-note -note" becomes its value; when it
    /// is given twice, the later value wins. The rest argument goes on taking words, so last and
    /// next are both 3.
    /// </summary>
    [Theory]
    [InlineData("Ona 5", new[] { "Ona", "5", "", "" }, 1, 3)]
    [InlineData("Ona 5 -note gift for you", new[] { "Ona", "5", "gift", "for you" }, 3, 3)]
    [InlineData("Ona -note", new[] { "Ona", "", "", "" }, 2, 2)]
    [InlineData("Ona -note -note", new[] { "Ona", "", "-note", "" }, 2, 1)]
    [InlineData("-note a -note b Ona", new[] { "Ona", "", "b", "" }, 0, 1)]
    [InlineData("Ona 5 lost in space", new[] { "Ona", "5", "", "lost in space" }, 3, 3)]
    public void WordsGoToTheirArguments(string line, string[] values, int last, int next)
    {
        Assert.Equal(values, AdminRules.Assign(give, AdminRules.Tokenize(line, out _), out var l, out var n));
        Assert.Equal((last, next), (l, n));
    }

    [Fact]
    public void SurplusWordsJoinTheLastArgumentOrAreDropped()
    {
        var one = new AdminCommandDef { Name = "kick", Args = [new() { Name = "player" }] };
        Assert.Equal(["Ona Vex Ilse"], AdminRules.FromTokens(one, ["Ona", "Vex", "Ilse"]));
        // A command without arguments has nowhere to put a word.
        Assert.Empty(AdminRules.FromTokens(new AdminCommandDef { Name = "players" }, ["x"]));
    }

    /// <summary>
    /// In the first row the rest text is sent word by word, so its double space is lost and the
    /// last column is true. In the second, amount is missing and "why" would be read back as the
    /// amount, so the editable line stops before it. In the fourth, the inner quotes are dropped
    /// from both lines, yet the word sent still has them.
    /// </summary>
    public static TheoryData<string[], string, string, string[], bool> Rebuilt => new()
    {
        // values → shown line, editable line, sent words, something left out
        { ["Ona Sky", "5", "", "a  b"], "give \"Ona Sky\" 5 a  b", "give \"Ona Sky\" 5 a  b", ["Ona Sky", "5", "a", "b"], true },
        { ["Ona", "", "gift", "why"], "give Ona -note gift why", "give Ona -note gift", ["Ona", "-note", "gift", "why"], true },
        { ["Ona", "5", "gift", "why"], "give Ona 5 -note gift why", "give Ona 5 -note gift why", ["Ona", "5", "-note", "gift", "why"], false },
        { ["say \"hi\"", "", "", ""], "give \"say hi\"", "give \"say hi\"", ["say \"hi\""], true },
    };

    [Theory]
    [MemberData(nameof(Rebuilt))]
    public void ValuesRebuildTheThreeLines(string[] values, string shown, string editable, string[] sent, bool more)
    {
        Assert.Equal(shown, AdminRules.Line(give, values));
        Assert.Equal(editable, AdminRules.CliLine(give, values, out _, out var isMore));
        Assert.Equal(more, isMore);
        Assert.Equal(sent, AdminRules.Words(give, values, shown: false));
    }

    [Fact]
    public void ASecretIsSentButNeverShownOrWrittenBack()
    {
        string[] values = ["warden", "hunter2 x"];
        Assert.Equal("reset warden ******", AdminRules.Line(reset, values));
        // The editable line ends before the secret: last is 0, the account, and more is true
        // because a value was left out.
        Assert.Equal("reset warden", AdminRules.CliLine(reset, values, out var last, out var more));
        Assert.Equal((0, true), (last, more));
        Assert.Equal(["warden", "hunter2 x"], AdminRules.Words(reset, values, shown: false));
    }

    /// <summary>
    /// Index 2 is the flag, so its name closes the list, while its value x and the reason y are
    /// left out.
    /// </summary>
    [Fact]
    public void WordsBeforeEndWithTheFlagBeingFilled() =>
        Assert.Equal(["Ona", "5", "-note"], AdminRules.WordsBefore(give, ["Ona", "5", "x", "y"], 2));

    /// <summary>
    /// Input is trimmed and matched without regard to case. Choices set the spelling of a Bool:
    /// with yes and no, "YES" becomes yes and "on" is refused, while without choices "YES" becomes
    /// on. An Enum without choices has nothing to be checked against.
    /// </summary>
    [Theory]
    [InlineData(AdminArgType.Bool, new string[0], " YES ", "on", true)]
    [InlineData(AdminArgType.Bool, new[] { "yes", "no" }, " YES ", "yes", true)]
    [InlineData(AdminArgType.Bool, new string[0], "maybe", "maybe", false)]
    [InlineData(AdminArgType.Bool, new[] { "yes", "no" }, "on", "on", false)]
    [InlineData(AdminArgType.Enum, new string[0], "anything", "anything", true)]
    [InlineData(AdminArgType.Enum, new[] { "calm", "storm" }, "STORM", "storm", true)]
    [InlineData(AdminArgType.Enum, new[] { "calm", "storm" }, "gale", "gale", false)]
    [InlineData(AdminArgType.Duration, new string[0], "90", "90", true)]
    [InlineData(AdminArgType.EntityId, new string[0], "9x", "9x", false)]
    [InlineData(AdminArgType.Text, new string[0], "  ", "", true)]
    public void ValuesNormaliseAndAreJudged(AdminArgType type, string[] choices, string typed, string normal, bool wellFormed)
    {
        var arg = new AdminArg { Type = type, Choices = [.. choices], Strict = true };
        var value = AdminRules.Normalize(arg, typed);
        Assert.Equal(normal, value);
        Assert.Equal(wellFormed, AdminRules.WellFormed(arg, value));
    }

    [Fact]
    public void TypeGroupsAndTheLastPositional()
    {
        // The numbers run from -1 to 38, so values outside both groups are tried too.
        Assert.Equal(Enumerable.Range(1, 22), Enumerable.Range(-1, 40).Where(t => AdminRules.NamesAThing((AdminArgType)t)));
        Assert.Equal([23, 24, 29, 30, 31], Enumerable.Range(-1, 40).Where(t => AdminRules.Numeric((AdminArgType)t)));
        // A space ends a ship id, but not a character name, which may contain one, nor a rest
        // argument, which takes further words.
        Assert.Equal([false, false, true, false], new AdminArg[]
        {
            new() { Type = AdminArgType.Character }, new() { Type = AdminArgType.Number, Rest = true },
            new() { Type = AdminArgType.ShipId }, new() { Type = AdminArgType.Code },
        }.Select(AdminRules.SpaceEnds));
        // A flag's value is not positional and a blank reason counts as empty, which leaves amount
        // at 1.
        Assert.Equal(1, AdminRules.LastPositional(give, ["Ona", "5", "gift", " "]));
    }
}
