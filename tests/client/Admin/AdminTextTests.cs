/*
 * Checks the texts shown for command arguments: their kind, hint line, syntax and displayed value.
 * The constructor loads the English texts first. Hint lines are compared with strings joined from
 * the same text keys, so rewording a text does not break them, but changing the order of the parts
 * does.
 */
using Halvorn.Client.Admin;
using Halvorn.Client.App;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The argument texts of the palette and the composer.</summary>
public sealed class AdminTextTests
{
    public AdminTextTests()
    {
        var host = new HeadlessHost();
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
    }

    /// <summary>
    /// Several types share one set of texts: SectorId and AnomalyId both become DefId, while Text
    /// and Clan keep their own names.
    /// </summary>
    [Theory]
    [InlineData(AdminArgType.Secret, "Secret")]
    [InlineData(AdminArgType.SectorId, "DefId")]
    [InlineData(AdminArgType.AnomalyId, "DefId")]
    [InlineData(AdminArgType.EntityId, "RefId")]
    [InlineData(AdminArgType.Text, "Text")]
    [InlineData(AdminArgType.Clan, "Clan")]
    public void TypesFallIntoTextKinds(AdminArgType type, string kind) => Assert.Equal(kind, AdminText.Kind(type));

    [Fact]
    public void EveryTypeHasItsNamePlaceholderAndHint()
    {
        // Walking the whole enum makes a newly added type fail here until its texts exist.
        foreach (var type in Enum.GetValues<AdminArgType>())
        {
            var arg = new AdminArg { Type = type };
            Assert.True(I18n.Has("ui.admin.type." + type) && I18n.Has("ui.admin.ph." + AdminText.Kind(type)) && I18n.Has("ui.admin.hint." + AdminText.Kind(type)), type.ToString());
            // "x?" is a malformed probe. A type that accepts it needs no error text here, and all
            // numeric types share the one for Number, Duration included.
            if (!AdminRules.WellFormed(arg, "x?"))
            {
                Assert.True(I18n.Has("ui.admin.bad." + (AdminRules.Numeric(type) ? "Number" : type.ToString())), type.ToString());
            }
        }
        Assert.Equal(I18n.T("ui.admin.bad.Number"), AdminText.Bad(new AdminArg { Type = AdminArgType.Duration }));
    }

    [Fact]
    public void HintLinesJoinHintUnitKeywordsDefaultAndOptional()
    {
        // The choices of a Bool are not listed as keywords, so only hint, default and the optional
        // mark remain.
        var flag = new AdminArg { Type = AdminArgType.Bool, Choices = ["yes", "no"], Required = false, Default = "no" };
        Assert.Equal(string.Join(AdminText.Separator, I18n.T("ui.admin.hint.Bool"), I18n.T("ui.admin.default", ("value", "no")), I18n.T("ui.admin.optional")),
            AdminText.HintLine(flag));
        // An argument's own HintKey replaces the hint of its type, and choices on a number are
        // shown as keywords beside the unit. Required is not set here, and no optional mark
        // appears, so an argument is required unless told otherwise.
        var amount = new AdminArg { Name = "amount", Type = AdminArgType.Number, Unit = "parsec", Choices = ["all"], HintKey = "adminHint.amount" };
        Assert.Equal(string.Join(AdminText.Separator, I18n.T("adminHint.amount"), "parsec", I18n.T("ui.admin.keywords", ("values", "all"))),
            AdminText.HintLine(amount));
        // The catch-all has no better hint than the raw usage it kept.
        Assert.Equal("--force [x]", AdminText.Hint(AdminRules.ParseUsage("<a> --force [x]")[1]));
    }

    [Fact]
    public void SyntaxAndShownValues()
    {
        Assert.Equal("players", AdminText.Syntax(new AdminCommandDef { Name = "players" }));
        Assert.Equal("kick <player>", AdminText.Syntax(new AdminCommandDef { Name = "kick", ServerUsage = "<player>" }));
        var secret = new AdminArg { Type = AdminArgType.Secret };
        // An empty secret stays empty, so a missing value can be told from a masked one. The mask
        // has a fixed length: the seven letters of "hunter2" give six stars.
        Assert.Equal(("", "******", "x"), (AdminText.Shown(secret, ""), AdminText.Shown(secret, "hunter2"), AdminText.Shown(new AdminArg(), "x")));
    }
}
