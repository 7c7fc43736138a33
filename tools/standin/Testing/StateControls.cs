using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Controls for server state that holds still: what a test set up, the stand-in's own updates leave alone.</summary>
public sealed partial class StandInServer
{
    /// <summary>
    /// The account's state carries exactly these quotes from its next state on, whatever the server would work out, until
    /// unpinned with none.
    /// </summary>
    public void PinQuotes(string username, params ServiceQuote[]? quotes) =>
        WithWorld(() =>
        {
            if (quotes is null)
            {
                game.PinnedQuotes.TryRemove(username, out _);
            }
            else
            {
                game.PinnedQuotes[username] = [.. quotes.Select(q => q.Clone())];
            }

            if (game.PilotOf(Existing(username)) is { } pilot)
            {
                pilot.StateDirty = true;
            }
        });

    /// <summary>
    /// The account gets exactly this daily status, now if it is online and whenever the server would send its own, until
    /// unpinned with none.
    /// </summary>
    public void PinDailyStatus(string username, DailyStatus? status) =>
        WithWorld(() =>
        {
            if (status is null)
            {
                game.PinnedDaily.TryRemove(username, out _);
                return;
            }

            game.PinnedDaily[username] = status.Clone();
            if (game.PilotOf(Existing(username)) is { Online: true } pilot)
            {
                pilot.Connection?.Send(new ServerMessage { DailyStatus = status.Clone() });
            }
        });

    /// <summary>
    /// The account's state carries exactly these active quests from now on, whatever it plays, accepts or abandons: none
    /// of them counts progress or is completed. Unpinned with none, the quests stay as they stand and count again.
    /// </summary>
    public void PinActiveQuests(string username, params ActiveQuest[]? quests) =>
        WithWorld(() =>
        {
            if (quests is null)
            {
                game.PinnedQuests.TryRemove(username, out _);
                return;
            }

            game.PinnedQuests[username] = [.. quests.Select(q => q.Clone())];
            var account = Existing(username);
            account.Player.ActiveQuests.Clear();
            account.Player.ActiveQuests.AddRange(quests.Select(q => q.Clone()));
            if (game.PilotOf(account) is { } pilot)
            {
                pilot.StateDirty = true;
            }
        });

    /// <summary>
    /// The structure's store holds exactly these units and harvests no more until unpinned with none; a collect still
    /// takes from them. The sector's pilots see the count at the next send of the structure lists.
    /// </summary>
    public void PinStoredUnits(ulong structureId, long? units) =>
        WithWorld(() =>
        {
            var (site, structure) = game.Sectors.Select(s => game.StructuresOf(s))
                .Select(site => (site, structure: site.All.GetValueOrDefault(structureId)))
                .FirstOrDefault(found => found.structure is not null);
            if (structure is null)
            {
                throw new ArgumentException("no structure " + structureId, nameof(structureId));
            }

            if (units is not { } pinned)
            {
                game.PinnedStores.TryRemove(structureId, out _);
                return;
            }

            game.PinnedStores[structureId] = true;
            structure.Store = Math.Clamp(pinned, 0, Math.Max(0, structure.Info.StoreCapacity));
            site.MarkDirty();
        });
}
