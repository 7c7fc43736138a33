/*
 * Handles group requests: Act runs Apply, answers the sender with a reason and, when it is empty,
 * sends group state to the touched names. A group is a list of names whose first entry leads it,
 * and invitations are kept per invited pilot as a list of inviters. Act adds the sender's group
 * only after the action, so an action that takes someone out has to add the names itself.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Group invitations and their answers, leaving, removing a member and disbanding; only an empty reason means done.</summary>
internal static class Groups
{
    public static void Register(FeatureSet features) =>
        features.On(Case.GroupAction, Act, (_, reason) => Result(reason));

    private static ServerMessage Result(string reason) => new() { GroupActionResult = new GroupActionResult { Reason = reason } };

    private static void Act(Game game, Pilot pilot, ClientMessage message)
    {
        var me = pilot.Name;
        var action = message.GroupAction;
        var touched = new List<string> { me };
        var reason = Apply(game, me, action, touched);
        pilot.Connection?.Send(Result(reason));
        if (reason.Length == 0)
        {
            touched.AddRange(game.GroupOf(me) ?? []);
            game.SendGroupStates(touched);
        }
    }

    private static string Apply(Game game, string me, GroupAction action, List<string> touched)
    {
        var group = game.GroupOf(me);
        // False without a group as well, so a branch that requires the lead may use the group as
        // not null afterwards.
        var leads = group is not null && group[0] == me;
        switch (action.Kind)
        {
            case GroupActionKind.Invite:
                var target = action.TargetName.Trim();
                if (target == me)
                {
                    return "self";
                }
                if (target.Length == 0 || !game.IsOnline(target))
                {
                    return "not_found";
                }
                // A pilot without a group may invite too; only a member who isn't the leader is
                // refused.
                if (group is not null && !leads)
                {
                    return "not_leader";
                }
                if (game.GroupOf(target) is not null)
                {
                    return "already_in_group";
                }
                // A limit of zero or less means none. With a limit of 4, a group of 3 may still
                // invite and a group of 4 may not.
                if (group is not null && game.GroupLimit > 0 && group.Count >= game.GroupLimit)
                {
                    return "group_full";
                }
                var invites = game.InvitesOf(target);
                // A repeated invitation is not listed twice, but still succeeds and sends state
                // again.
                if (!invites.Contains(me))
                {
                    invites.Add(me);
                }
                touched.Add(target);
                if (game.BotNamed(target) is not null)
                {
                    game.InviteBot(me, target);
                }
                return "";
            case GroupActionKind.AcceptInvite:
                if (group is not null)
                {
                    return "already_in_group";
                }
                if (!game.InvitesOf(me).Contains(action.InviterName))
                {
                    return "not_found";
                }
                // JoinGroup can still refuse; its reason goes to the client unchanged.
                return game.JoinGroup(me, action.InviterName);
            case GroupActionKind.DeclineInvite:
                return game.InvitesOf(me).Remove(action.InviterName) ? "" : "not_found";
            case GroupActionKind.Leave:
                if (group is null)
                {
                    return "not_in_group";
                }
                // Once the sender is out, Act can't find the old group through them, so the names
                // LeaveGroup returns are what keeps the others informed.
                touched.AddRange(game.LeaveGroup(me));
                return "";
            case GroupActionKind.Kick:
                if (!leads)
                {
                    // The lead is missing for two reasons, and the client is told which one
                    // applies.
                    return group is null ? "not_in_group" : "not_leader";
                }
                var kicked = action.TargetName;
                if (kicked == me || !group!.Contains(kicked, StringComparer.Ordinal))
                {
                    return "not_found";
                }
                // The kicked pilot is no longer in the leader's group when Act looks it up, so
                // names from LeaveGroup are added here.
                touched.AddRange(game.LeaveGroup(kicked));
                return "";
            case GroupActionKind.Disband:
                if (!leads)
                {
                    return group is null ? "not_in_group" : "not_leader";
                }
                // Members are copied before the group is disbanded, because afterwards it can't be
                // looked up to tell them.
                touched.AddRange(group!);
                game.DisbandGroup(group!);
                return "";
            default:
                return "invalid_action";
        }
    }
}
