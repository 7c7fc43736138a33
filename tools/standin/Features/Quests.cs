/*
 * Keeps the pilot's list of active quests. Accept asks Refusal for a reason and adds the quest on
 * "ok", Abandon removes it, and Track moves the tracked mark. Each handler answers in every case,
 * but sets StateDirty only when the request was valid.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Accepting, abandoning and tracking quests; each request gets its own answer, "ok" or a reason.</summary>
internal static class Quests
{
    public static void Register(FeatureSet features)
    {
        features.On(Case.AcceptQuest, Accept, (_, reason) => new ServerMessage { AcceptQuestResult = new AcceptQuestResult { Reason = reason } });
        features.On(Case.AbandonQuest, Abandon, (_, reason) => new ServerMessage { AbandonQuestResult = new AbandonQuestResult { Reason = reason } });
        features.On(Case.TrackQuest, Track, (_, reason) => new ServerMessage { TrackQuestResult = new TrackQuestResult { Reason = reason } });
    }

    /// <summary>Why the quest cannot be accepted now, or "ok".</summary>
    public static string Refusal(Game game, Pilot pilot, QuestInfo? quest)
    {
        var state = pilot.State;
        // Maps the id of each completed quest to the time it was completed, in Unix milliseconds.
        var done = game.ProgressOf(pilot).Completed;
        if (quest is null)
        {
            return "unknown_quest";
        }
        if (state.ActiveQuests.Any(a => a.QuestId == quest.Id))
        {
            return "already_active";
        }
        if (state.Level < quest.MinLevel)
        {
            return "level_too_low";
        }
        // An empty required id means the quest has no forerunner.
        if (quest.RequiresQuestId.Length > 0 && !done.ContainsKey(quest.RequiresQuestId))
        {
            return "requires_quest";
        }
        // Daily quests are settled here and never reach the repeat rule below: they must be on
        // today's offer and not yet done today.
        if (quest.DailyPool)
        {
            return game.DailyQuestIds().Contains(quest.Id) && !game.ProgressOf(pilot).DailyDone.Contains(quest.Id) ? "ok" : "not_offered_today";
        }
        // An interval of zero or less means the quest can be done once. With 24 hours the wait is
        // 86,400,000 ms, and the quest is open again once exactly that much has passed.
        if (done.TryGetValue(quest.Id, out var at)
            && (quest.RepeatIntervalHours <= 0 || game.Clock.NowUnixMs - at < quest.RepeatIntervalHours * 3_600_000L))
        {
            return quest.RepeatIntervalHours <= 0 ? "already_completed" : "repeat_cooldown";
        }
        return "ok";
    }

    private static void Accept(Game game, Pilot pilot, ClientMessage message)
    {
        var quest = game.Quest(message.AcceptQuest.QuestId);
        var reason = Refusal(game, pilot, quest);
        if (reason == "ok")
        {
            var state = pilot.State;
            // The new quest is tracked only if no other is. The test runs before the quest is
            // added, so it sees only the earlier ones.
            state.ActiveQuests.Add(new ActiveQuest { QuestId = quest!.Id, Tracked = !state.ActiveQuests.Any(a => a.Tracked) });
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(new ServerMessage { AcceptQuestResult = new AcceptQuestResult { Reason = reason } });
    }

    private static void Abandon(Game game, Pilot pilot, ClientMessage message)
    {
        var active = pilot.State.ActiveQuests.FirstOrDefault(a => a.QuestId == message.AbandonQuest.QuestId);
        if (active is not null)
        {
            // If the tracked quest goes, no other takes its place; the next one accepted will be
            // tracked, unless Track picks one first.
            pilot.State.ActiveQuests.Remove(active);
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(new ServerMessage { AbandonQuestResult = new AbandonQuestResult { Reason = active is null ? "not_active" : "ok" } });
    }

    /// <summary>Follows one active quest, or none for an empty id.</summary>
    private static void Track(Game game, Pilot pilot, ClientMessage message)
    {
        var id = message.TrackQuest.QuestId;
        var quests = pilot.State.ActiveQuests;
        // An empty id counts as known, and as it matches no active quest the loop clears every
        // mark.
        var known = id.Length == 0 || quests.Any(a => a.QuestId == id);
        if (known)
        {
            foreach (var quest in quests)
            {
                // Setting the mark on all quests leaves at most one id tracked. An unknown id
                // never gets here, so the earlier choice stands.
                quest.Tracked = quest.QuestId == id;
            }
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(new ServerMessage { TrackQuestResult = new TrackQuestResult { Reason = known ? "ok" : "not_active" } });
    }
}
