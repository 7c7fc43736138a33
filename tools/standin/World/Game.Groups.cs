using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>Groups by shown name: their members in order of joining, the first one leading, and the open invitations.</summary>
internal sealed partial class Game
{
    private readonly List<List<string>> groups = [];
    private readonly Dictionary<string, List<string>> groupInvites = new(StringComparer.Ordinal);
    private readonly List<(string Inviter, string Bot, double At)> botJoins = [];

    /// <summary>The member list of the named player's group, leader first, or none.</summary>
    public List<string>? GroupOf(string name) => groups.FirstOrDefault(g => g.Contains(name, StringComparer.Ordinal));

    /// <summary>The inviters waiting for the named player's answer, in order of invitation.</summary>
    public List<string> InvitesOf(string name)
    {
        if (!groupInvites.TryGetValue(name, out var list))
        {
            list = [];
            groupInvites[name] = list;
        }
        return list;
    }

    public int GroupLimit => Content.Catalogue.GroupMaxMembers;

    /// <summary>Puts the player into the inviter's group, founding it with the inviter as leader when there is none.</summary>
    public string JoinGroup(string player, string inviter)
    {
        var group = GroupOf(inviter);
        if (group is null)
        {
            group = [inviter];
            groups.Add(group);
            InvitesOf(inviter).Clear();
        }
        if (GroupLimit > 0 && group.Count >= GroupLimit)
        {
            return "group_full";
        }
        group.Add(player);
        InvitesOf(player).Clear();
        return "";
    }

    /// <summary>Takes the player out of its group; the next member leads when the leader goes, and an empty group ends.</summary>
    public List<string> LeaveGroup(string player)
    {
        var group = GroupOf(player);
        if (group is null)
        {
            return [];
        }
        var before = group.ToList();
        group.Remove(player);
        if (group.Count == 0)
        {
            groups.Remove(group);
        }
        return before;
    }

    public void DisbandGroup(List<string> group) => groups.Remove(group);

    public GroupState GroupStateOf(string name)
    {
        var state = new GroupState();
        if (GroupOf(name) is { } group)
        {
            state.InGroup = true;
            for (var i = 0; i < group.Count; i++)
            {
                var member = new GroupMemberInfo { DisplayName = group[i], IsLeader = i == 0, Online = IsOnline(group[i]) };
                var ship = PilotNamed(group[i]) is { Online: true } p ? p.Ship : BotNamed(group[i])?.Ship;
                if (ship is not null)
                {
                    member.X = ship.X;
                    member.Y = ship.Y;
                    member.Hull = ship.Hull;
                    member.MaxHull = ship.MaxHull;
                    member.Shield = ship.Shield;
                    member.MaxShield = ship.MaxShield;
                }
                state.Members.Add(member);
            }
            return state;
        }
        state.PendingInvites.AddRange(InvitesOf(name).Select(n => new GroupInviteInfo { InviterName = n }));
        return state;
    }

    /// <summary>Sends the current group state to each named player who is connected.</summary>
    public void SendGroupStates(IEnumerable<string> names)
    {
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            PilotNamed(name)?.Connection?.Send(new ServerMessage { GroupState = GroupStateOf(name) });
        }
    }

    /// <summary>The pilot's group hears that it came or went; the pilot gets its own state.</summary>
    public void GroupPresence(Pilot pilot) => SendGroupStates([pilot.Name, .. GroupOf(pilot.Name) ?? []]);

    /// <summary>A scripted pilot joins a player's group a little after the invitation.</summary>
    public void InviteBot(string inviter, string bot) => botJoins.Add((inviter, bot, Now + BotAnswerSeconds));

    private void StepBotJoins()
    {
        for (var i = botJoins.Count - 1; i >= 0; i--)
        {
            var (inviter, bot, at) = botJoins[i];
            if (at > Now)
            {
                continue;
            }
            botJoins.RemoveAt(i);
            if (InvitesOf(bot).Remove(inviter) && GroupOf(bot) is null && JoinGroup(bot, inviter).Length == 0)
            {
                SendGroupStates(GroupOf(bot)!);
                BotWillShare(bot);
            }
        }
    }
}
