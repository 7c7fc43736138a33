namespace Halvorn.Client.Admin;

/// <summary>The console's list of commands, grouped in sections, with the account's recent lines above them.</summary>
public sealed partial class AdminPalette
{
    /// <summary>One group of the list: a title, an optional description, recent lines and commands.</summary>
    public sealed class Section
    {
        public string Title { get; set; } = string.Empty;

        public string Description { get; set; } = string.Empty;

        public List<AdminCommandDef> Commands { get; set; } = [];

        public List<(AdminHistory.Entry Entry, string Line)> Lines { get; set; } = [];
    }
}
