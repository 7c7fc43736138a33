namespace Halvorn.Client.Admin;

/// <summary>The search over the commands while none is chosen: the palette's sections and the selected match.</summary>
public sealed partial class AdminComposer
{
    private List<AdminCommandDef> matches = [];
    private int matchIndex = -1;

    /// <summary>The commands of the last search, in shown order.</summary>
    public IReadOnlyList<AdminCommandDef> Matches => matches;

    public int MatchIndex => matchIndex;

    private void Search()
    {
        if (Cli)
        {
            return;
        }
        var outcome = AdminSearch.Run(Input.Value, backend.Commands, backend.Topics, history);
        matches = outcome.Matches;
        matchIndex = outcome.MatchIndex;
        palette.Show(outcome.Sections, outcome.Current, outcome.Query, backend.Role, backend.Commands.Count > 0);
        RenderSuggestions();
        RefreshHint();
        RefreshRun();
    }
}
