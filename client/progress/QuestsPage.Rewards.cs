using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>The texts of a quest's rewards, shared by the quests page and the heads-up display's completion banner.</summary>
public partial class QuestsPage
{
    /// <summary>Money, experience, premium and ammunition, each only when the quest gives some.</summary>
    public static List<string> RewardLines(GameSession session, QuestInfo? quest)
    {
        var lines = new List<string>(4);
        if (quest is null)
        {
            return lines;
        }

        Add("quest.rewardMoney", quest.RewardMoney);
        Add("quest.rewardXp", quest.RewardXp);
        Add("quest.rewardPremium", quest.RewardPremium);
        if (quest.RewardAmmoCount > 0 && !string.IsNullOrEmpty(quest.RewardAmmoId))
        {
            lines.Add(I18n.T("quest.rewardAmmo", ("amount", I18n.Number(quest.RewardAmmoCount)), ("name", session.NameOf(quest.RewardAmmoId))));
        }

        return lines;

        void Add(string key, long value)
        {
            if (value > 0)
            {
                lines.Add(I18n.T(key, ("amount", I18n.Number(value))));
            }
        }
    }

    /// <summary>The chat line of a completed quest; none for a quest the catalogue does not know.</summary>
    public static string? CompletedNotice(GameSession session, string? questId)
    {
        if (session.Quest(questId) is not { } quest)
        {
            return null;
        }

        var name = I18n.Def("quests", quest.NameKey);
        var rewards = RewardLines(session, quest);
        return rewards.Count > 0
            ? I18n.T("quest.completedNotice", ("name", name), ("rewards", string.Join(" \u00b7 ", rewards)))
            : I18n.T("quest.completedNoticeNoReward", ("name", name));
    }
}
