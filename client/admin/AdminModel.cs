namespace Halvorn.Client.Admin;

/// <summary>The kind of value a console argument takes. The numbers are stored in the history.</summary>
public enum AdminArgType
{
    Text = 0,
    PlayerOnline = 1,
    Character = 2,
    Account = 3,
    ShipId = 4,
    NpcId = 5,
    SectorId = 6,
    DesignId = 7,
    ModuleId = 8,
    QuestId = 9,
    ResourceId = 10,
    AmmoId = 11,
    DroneId = 12,
    AbilityId = 13,
    AchievementId = 14,
    TitleId = 15,
    TalentId = 16,
    FactionId = 17,
    RecipeId = 18,
    WorldEventId = 19,
    InstanceTemplateId = 20,
    AnomalyId = 21,
    Clan = 22,
    Number = 23,
    Duration = 24,
    Bool = 25,
    Enum = 26,
    Secret = 27,
    Code = 28,
    EntityId = 29,
    StructureId = 30,
    MessageId = 31,
}

/// <summary>The staff role of the signed-in account.</summary>
public enum AdminRole
{
    None = 0,
    Moderator = 1,
    Admin = 2,
}

/// <summary>How a sent command ended.</summary>
public enum AdminResultKind
{
    Answer = 0,
    Timeout = 1,
    ConnectionLost = 2,
}

/// <summary>A group of console commands.</summary>
public sealed class AdminTopic
{
    public string Id { get; set; } = string.Empty;

    public string NameKey { get; set; } = string.Empty;

    public string DescriptionKey { get; set; } = string.Empty;

    public int Order { get; set; }

    public string Name { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;
}

/// <summary>One argument of a console command.</summary>
public sealed class AdminArg
{
    public string Name { get; set; } = string.Empty;

    public AdminArgType Type { get; set; } = AdminArgType.Text;

    public bool Required { get; set; } = true;

    public List<string> Choices { get; set; } = [];

    public string Default { get; set; } = string.Empty;

    public string HintKey { get; set; } = string.Empty;

    public string Unit { get; set; } = string.Empty;

    /// <summary>Swallows all remaining words of the line.</summary>
    public bool Rest { get; set; }

    /// <summary>A named option, written as its name and then its value after the positional arguments.</summary>
    public bool Flag { get; set; }

    /// <summary>The value must be well formed before the command may run.</summary>
    public bool Strict { get; set; }

    /// <summary>For the catch-all argument of a usage string: the unparsed tail, shown as the hint.</summary>
    public string RawUsage { get; set; } = string.Empty;

    /// <summary>Types from <see cref="AdminArgType.PlayerOnline"/> to <see cref="AdminArgType.Clan"/> name a thing.</summary>
    public static bool NamesThing(AdminArgType type) => type >= AdminArgType.PlayerOnline && type <= AdminArgType.Clan;
}

/// <summary>One console command as the server offers it to this account.</summary>
public sealed class AdminCommandDef
{
    public string Name { get; set; } = string.Empty;

    public string Topic { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    public string TopicName { get; set; } = string.Empty;

    public int Order { get; set; }

    public string DescriptionKey { get; set; } = string.Empty;

    public string ServerDescription { get; set; } = string.Empty;

    public string ServerUsage { get; set; } = string.Empty;

    public List<string> Examples { get; set; } = [];

    public AdminRole MinRole { get; set; }

    public List<AdminArg> Args { get; set; } = [];

    public bool Confirm { get; set; }

    public string Example => Examples.Count > 0 ? Examples[0] : string.Empty;

    public string Usage()
    {
        if (ServerUsage.Length > 0)
        {
            return ServerUsage;
        }
        return string.Join(' ', Args.Select(Token));
    }

    private static string Token(AdminArg arg) =>
        (arg.Required ? "<" : "[") + arg.Name + (arg.Flag ? " …" : string.Empty) + (arg.Rest ? "..." : string.Empty)
        + (arg.Required ? ">" : "]");
}

/// <summary>A table shown in the result feed.</summary>
public sealed class AdminTable
{
    public List<string> Columns { get; set; } = [];

    public List<List<string>> Rows { get; set; } = [];

    public string Caption { get; set; } = string.Empty;

    public string Footer { get; set; } = string.Empty;
}

/// <summary>The outcome of one sent command.</summary>
public sealed class AdminResult
{
    public AdminResultKind Kind { get; set; } = AdminResultKind.Answer;

    public bool Ok { get; set; }

    public string Text { get; set; } = string.Empty;

    public string Code { get; set; } = string.Empty;

    public AdminTable? Table { get; set; }
}

/// <summary>One completion candidate for an argument.</summary>
public sealed record AdminSuggestion
{
    public AdminSuggestion(string? value, string? label, bool recent)
    {
        Value = value ?? string.Empty;
        Label = label ?? string.Empty;
        Recent = recent;
    }

    public string Value { get; }

    public string Label { get; }

    /// <summary>The value comes from the account's own history.</summary>
    public bool Recent { get; }
}
