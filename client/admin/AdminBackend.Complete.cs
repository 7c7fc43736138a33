/*
 * Answers completion for one admin argument and hands the finished list to a callback. Complete
 * picks the route: an empty list for arguments that AdminRules.Unstored picks out, LocalComplete
 * when the server sends no schema, otherwise a numbered request that waits in asks until
 * OnCompleted takes it out by Seq. Merge then joins the server's values with recent ones and the
 * argument's default. The callback may run before Complete returns, and it does not run at all
 * when its request is dropped or cleared before the answer.
 */
using System.Globalization;
using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Admin;

/// <summary>Completion: asked of a schema server, or built here from the history and what the client knows.</summary>
public sealed partial class AdminBackend
{
    private const int RecentLimit = 5;
    private const string SeparatorChars = " \u00b7-\u2014:";

    public void Complete(AdminCommandDef def, int argIndex, IReadOnlyList<string> before, string? prefix, bool flags,
        Action<List<AdminSuggestion>> done)
    {
        var arg = argIndex >= 0 && argIndex < def.Args.Count ? def.Args[argIndex] : null;
        var typed = prefix ?? string.Empty;
        // A leading dash can ask for flag names even when no argument slot is left, so only in
        // this case does a null arg get past the next test.
        var flagPrefix = flags && Schema && typed.StartsWith('-');
        if ((arg is null && !flagPrefix) || AdminRules.Unstored(arg))
        {
            done([]);
            return;
        }
        if (!Schema)
        {
            done(arg is null ? [] : LocalComplete(arg, typed));
            return;
        }
        var now = session.Now;
        var ask = new Ask(def, arg, typed, flags, now, done);
        // Arguments outside these kinds cost no request; they are answered at once from recent
        // values and the default.
        var worthAsking = arg is null || arg.Choices.Count > 0 || arg.Type is AdminArgType.Bool or AdminArgType.Enum
            || AdminArg.NamesThing(arg.Type) || flagPrefix;
        // Within QuietSeconds of a rate_limited answer nothing is sent, but the user still gets
        // what Merge can offer without the server.
        if (now < quietUntil || !worthAsking)
        {
            done(Merge(ask, []));
            return;
        }
        var seq = nextSeq++;
        // Stored before sending, so that an answer delivered during the call already finds its
        // request.
        asks[seq] = ask;
        // ArgIndex is the number of words in before, which is also what Args carries; it is not
        // the slot number argIndex.
        var request = new AdminComplete { Command = def.Name, ArgIndex = (uint)before.Count, Prefix = typed, Seq = seq };
        request.Args.AddRange(before);
        session.Complete(request);
    }

    private void OnCompleted(AdminCompleteResult answer)
    {
        // An unknown number belongs to a request that Tick dropped or that a new welcome or phase
        // cleared, so its answer is ignored.
        if (!asks.Remove(answer.Seq, out var ask))
        {
            return;
        }
        if (answer.Code == "rate_limited")
        {
            quietUntil = session.Now + QuietSeconds;
        }
        var found = new List<AdminSuggestion>();
        foreach (var wire in answer.Suggestions)
        {
            var value = wire.Value ?? string.Empty;
            // Flag names are kept out of the list unless the caller asked for flags, as the
            // command line does.
            if (!ask.Flags && ask.Def.Args.Exists(a => a.Flag && a.Name == value))
            {
                continue;
            }
            var label = wire.Label ?? string.Empty;
            if (label.StartsWith(value, StringComparison.Ordinal))
            {
                // Cuts a repeated value off the label: value "fox" with label "fox - Red Fox"
                // leaves "Red Fox", and a label equal to the value becomes empty.
                label = label[value.Length..].TrimStart(SeparatorChars.ToCharArray());
            }
            found.Add(new AdminSuggestion(value, label, false));
        }
        ask.Done(Merge(ask, found));
    }

    /// <summary>
    /// Builds the shown order. With nothing typed it is recent, found, default; with a prefix it is
    /// found, default, recent.
    /// </summary>
    private List<AdminSuggestion> Merge(Ask ask, List<AdminSuggestion> found)
    {
        var recent = ask.Arg is null
            ? []
            : history.Recent(ask.Arg, RecentLimit)
                .Where(v => v.StartsWith(ask.Prefix, StringComparison.OrdinalIgnoreCase))
                .Select(v => new AdminSuggestion(v, string.Empty, true))
                .ToList();
        var result = new List<AdminSuggestion>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        void Take(AdminSuggestion s)
        {
            // The first offer of a value wins and keeps its label and recent mark. Case matters
            // here, so "Fox" and "fox" are both listed.
            if (result.Count < SuggestionLimit && s.Value.Length > 0 && taken.Add(s.Value))
            {
                result.Add(s);
            }
        }
        if (ask.Prefix.Length == 0)
        {
            recent.ForEach(Take);
        }
        found.ForEach(Take);
        if (ask.Arg is { Default.Length: > 0 } arg && arg.Default.StartsWith(ask.Prefix, StringComparison.OrdinalIgnoreCase))
        {
            Take(new AdminSuggestion(arg.Default, string.Empty, false));
        }
        // After an empty prefix these values are already in taken, so the second round adds
        // nothing.
        recent.ForEach(Take);
        return result;
    }

    private List<AdminSuggestion> LocalComplete(AdminArg arg, string prefix)
    {
        var recent = history.Recent(arg, RecentLimit).Select(v => new AdminSuggestion(v, string.Empty, true)).ToList();
        var others = arg.Choices.Select(c => new AdminSuggestion(c, string.Empty, false)).ToList();
        Known(arg.Type, others);
        // Since duplicates are dropped later, this order also decides which copy survives: with an
        // empty prefix the recent one, with a typed prefix the plain one.
        var all = recent.Count > 0 && prefix.Length > 0 ? [.. others, .. recent] : recent.Concat(others).ToList();
        var result = new List<AdminSuggestion>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        void Pass(Func<string, bool> fits)
        {
            foreach (var s in all)
            {
                // The fit is tested before taken.Add. The other way round, a value that failed the
                // prefix pass would be marked as taken and the contains pass would skip it.
                if (result.Count < SuggestionLimit && s.Value.Length > 0 && (fits(s.Value) || fits(s.Label)) && taken.Add(s.Value))
                {
                    result.Add(s);
                }
            }
        }
        // Matches at the start come before matches inside: for "an", "antler" precedes "banana".
        // An empty prefix fits everything in this first pass.
        Pass(t => t.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));
        Pass(t => t.Contains(prefix, StringComparison.OrdinalIgnoreCase));
        return result;
    }

    /// <summary>
    /// Appends what the session knows for a type, without removing duplicates or empty values;
    /// LocalComplete drops both.
    /// </summary>
    private void Known(AdminArgType type, List<AdminSuggestion> into)
    {
        var account = session.Account;
        var catalogue = session.Catalogue;
        switch (type)
        {
            case AdminArgType.PlayerOnline or AdminArgType.Character:
                if (!string.IsNullOrEmpty(account?.display_name))
                {
                    into.Add(new AdminSuggestion(account.display_name, string.Empty, false));
                }
                foreach (var player in session.Identities.Where(p => !string.IsNullOrEmpty(p.Name)))
                {
                    var level = "Lv " + player.Level.ToString(CultureInfo.InvariantCulture);
                    into.Add(new AdminSuggestion(player.Name, player.ClanTag.Length > 0 ? level + " · " + player.ClanTag : level, false));
                }
                break;
            case AdminArgType.Account:
                if (!string.IsNullOrEmpty(account?.username))
                {
                    into.Add(new AdminSuggestion(account.username, string.Empty, false));
                }
                break;
            case AdminArgType.SectorId:
                // Sector is empty before a welcome, and the length test in Pass then drops this
                // entry.
                into.Add(new AdminSuggestion(Sector, string.Empty, false));
                into.AddRange(session.Landmarks.Where(l => l.DestinationSectorId.Length > 0)
                    .Select(l => new AdminSuggestion(l.DestinationSectorId, string.Empty, false)));
                break;
            default:
                if (catalogue is not null)
                {
                    into.AddRange(FromCatalogue(type, catalogue));
                }
                break;
        }
    }

    /// <summary>
    /// Types without a table here give an empty sequence. Talents, factions and events carry no
    /// label, so a typed prefix can match them only by id.
    /// </summary>
    private static IEnumerable<AdminSuggestion> FromCatalogue(AdminArgType type, Catalogue c) => type switch
    {
        AdminArgType.ShipId => Named(c.Ships.Select(s => (s.Id, s.NameKey)), "ships"),
        AdminArgType.NpcId => Named(c.Npcs.Select(s => (s.Id, s.NameKey)), "npcs"),
        AdminArgType.DesignId => Named(c.Designs.Select(s => (s.Id, s.NameKey)), "designs"),
        AdminArgType.ModuleId => Named(c.Modules.Select(s => (s.Id, s.NameKey)), "modules"),
        AdminArgType.QuestId => Named(c.Quests.Select(s => (s.Id, s.NameKey)), "quests"),
        AdminArgType.ResourceId => Named(c.Resources.Select(s => (s.Id, s.NameKey)), "resources"),
        AdminArgType.AmmoId => Named(c.Ammo.Select(s => (s.Id, s.NameKey)), "ammo"),
        AdminArgType.DroneId => Named(c.Drones.Select(s => (s.Id, s.NameKey)), "drones"),
        AdminArgType.AbilityId => Named(c.Abilities.Select(s => (s.Id, s.NameKey)), "abilities"),
        AdminArgType.AchievementId => Named(c.Achievements.Select(s => (s.Id, s.NameKey)), "achievements"),
        AdminArgType.RecipeId => Named(c.Recipes.Select(s => (s.Id, s.NameKey)), "recipes"),
        AdminArgType.TalentId => c.Talents.Select(s => new AdminSuggestion(s.Id, string.Empty, false)),
        AdminArgType.FactionId => c.Factions.Select(s => new AdminSuggestion(s.Id, string.Empty, false)),
        AdminArgType.WorldEventId => c.Events.Select(s => new AdminSuggestion(s.Id, string.Empty, false)),
        _ => [],
    };

    /// <summary>
    /// The translated name becomes the label, which lets LocalComplete find an id by the name the
    /// player sees.
    /// </summary>
    private static IEnumerable<AdminSuggestion> Named(IEnumerable<(string Id, string NameKey)> rows, string section) =>
        rows.Select(r => new AdminSuggestion(r.Id, I18n.Def(section, r.NameKey), false));
}
