/*
 * Builds the texts that describe an argument, mostly by joining a key prefix with a type name and
 * looking it up through I18n. Kind folds related types into one name, so placeholders and default
 * hints share keys, while TypeName uses the type's own name. HintLine starts from Hint and adds
 * what else is known about the argument.
 */
using Halvorn.Client.App;

namespace Halvorn.Client.Admin;

/// <summary>The argument texts shared by the palette and the composer: syntax, hints, type names and masked values.</summary>
public static partial class AdminText
{
    public const string Separator = "  \u00b7  ";

    public static string Syntax(AdminCommandDef command)
    {
        var usage = command.Usage();
        return usage.Length > 0 ? command.Name + " " + usage : command.Name;
    }

    /// <summary>The kind of an argument type that chooses its placeholder and default hint.</summary>
    public static string Kind(AdminArgType type) => type switch
    {
        AdminArgType.Text => "Text",
        >= AdminArgType.ShipId and <= AdminArgType.AnomalyId => "DefId",
        AdminArgType.EntityId or AdminArgType.StructureId or AdminArgType.MessageId => "RefId",
        _ => type.ToString(),
    };

    public static string TypeName(AdminArg arg) => I18n.T("ui.admin.type." + arg.Type);

    /// <summary>
    /// Kind tests a range of enum values, so the order of AdminArgType decides which types share
    /// the DefId text.
    /// </summary>
    public static string Placeholder(AdminArg arg) => I18n.T("ui.admin.ph." + Kind(arg.Type));

    /// <summary>
    /// Numeric types, ids among them, share one message because WellFormed applies the same number
    /// test to them.
    /// </summary>
    public static string Bad(AdminArg arg) => I18n.T("ui.admin.bad." + (AdminRules.Numeric(arg.Type) ? "Number" : arg.Type.ToString()));

    /// <summary>
    /// The argument's own hint wins if its key exists; a catch-all then shows its unparsed usage,
    /// and the rest fall back to the text for their kind.
    /// </summary>
    public static string Hint(AdminArg arg)
    {
        if (arg.HintKey.Length > 0 && I18n.Has(arg.HintKey))
        {
            return I18n.T(arg.HintKey);
        }
        return arg.RawUsage.Length > 0 ? arg.RawUsage : I18n.T("ui.admin.hint." + Kind(arg.Type));
    }

    public static string HintLine(AdminArg arg)
    {
        var parts = new List<string> { Hint(arg) };
        if (arg.Unit.Length > 0)
        {
            // A unit without a translation is shown as it stands.
            parts.Add(I18n.Has("ui.admin.unit." + arg.Unit) ? I18n.T("ui.admin.unit." + arg.Unit) : arg.Unit);
        }
        // Lists keywords only where they stand beside another kind of value, such as all for a
        // Number.
        if (arg.Choices.Count > 0 && arg.Type is not (AdminArgType.Bool or AdminArgType.Enum))
        {
            parts.Add(I18n.T("ui.admin.keywords", ("values", string.Join(", ", arg.Choices))));
        }
        if (arg.Default.Length > 0)
        {
            parts.Add(I18n.T("ui.admin.default", ("value", arg.Default)));
        }
        if (!arg.Required)
        {
            parts.Add(I18n.T("ui.admin.optional"));
        }
        return string.Join(Separator, parts);
    }

    /// <summary>A value as shown: a secret that holds something is masked.</summary>
    public static string Shown(AdminArg arg, string? value) =>
        AdminRules.Hidden(arg) && !string.IsNullOrEmpty(value) ? AdminRules.Mask : value ?? string.Empty;
}
