/*
 * Handles friend requests between two pilots by name. Act trims and bounds the target, Apply
 * changes the entries of both sides, and on success both get fresh friend state. An open request
 * exists only as the sender's name in the target's Incoming, whereas a friendship is written into
 * both entries, so each change to it has to touch both.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Friend requests and their answers, removing and blocking; only an empty reason means it was done.</summary>
internal static class Friends
{
    public const int NameLength = 24;

    public static void Register(FeatureSet features) =>
        features.On(Case.FriendAction, Act, (_, reason) => Result(reason));

    private static ServerMessage Result(string reason) => new() { FriendActionResult = new FriendActionResult { Reason = reason } };

    private static void Act(Game game, Pilot pilot, ClientMessage message)
    {
        var me = pilot.Name;
        var target = message.FriendAction.TargetName.Trim();
        // An empty or overlong name ends here, before entries are fetched for it.
        var reason = target.Length is 0 or > NameLength ? "not_found" : Apply(game, me, target, message.FriendAction.Kind);
        pilot.Connection?.Send(Result(reason));
        if (reason.Length == 0)
        {
            game.SendFriendStates(me, target);
        }
    }

    private static string Apply(Game game, string me, string target, FriendActionKind kind)
    {
        var mine = game.FriendsOf(me);
        var theirs = game.FriendsOf(target);
        switch (kind)
        {
            case FriendActionKind.SendRequest:
                return Request(game, me, target, mine, theirs);
            case FriendActionKind.AcceptRequest:
                // Removing the request is check and consumption in one, so accepting the same
                // request twice gives not_found the second time.
                if (!mine.Incoming.Remove(target))
                {
                    return "not_found";
                }
                mine.Friends.Add(target);
                theirs.Friends.Add(me);
                return "";
            case FriendActionKind.DeclineRequest:
                return mine.Incoming.Remove(target) ? "" : "not_found";
            case FriendActionKind.CancelRequest:
                // The sender's own open request lies in the other pilot's Incoming, so that is
                // where it is withdrawn.
                return theirs.Incoming.Remove(me) ? "" : "not_found";
            case FriendActionKind.Remove:
                if (!mine.Friends.Remove(target))
                {
                    return "not_found";
                }
                theirs.Friends.Remove(me);
                return "";
            case FriendActionKind.Block:
                if (target == me)
                {
                    return "self";
                }
                if (!game.Known(target))
                {
                    return "not_found";
                }
                // Blocking ends the friendship on both sides and drops requests in both
                // directions. None of these need exist, so the results of the removals are
                // ignored. The block itself is entered only on the sender's side.
                mine.Friends.Remove(target);
                theirs.Friends.Remove(me);
                mine.Incoming.Remove(target);
                theirs.Incoming.Remove(me);
                mine.Blocked.Add(target);
                return "";
            case FriendActionKind.Unblock:
                return mine.Blocked.Remove(target) ? "" : "not_found";
            default:
                return "invalid_action";
        }
    }

    private static string Request(Game game, string me, string target, Game.FriendEntry mine, Game.FriendEntry theirs)
    {
        if (target == me)
        {
            return "self";
        }
        if (!game.Known(target))
        {
            return "not_found";
        }
        if (mine.Friends.Contains(target))
        {
            return "already_friends";
        }
        if (theirs.Blocked.Contains(me))
        {
            return "blocked";
        }
        var max = game.Content.Catalogue.FriendsMax;
        // Either side being full refuses the request, since a friendship takes a place in both
        // lists. With a maximum of 50, 50 against 3 is full; zero or less means no limit.
        if (max > 0 && (mine.Friends.Count >= max || theirs.Friends.Count >= max))
        {
            return "friends_full";
        }
        // Two players who asked each other are friends at once.
        if (mine.Incoming.Remove(target))
        {
            mine.Friends.Add(target);
            theirs.Friends.Add(me);
            return "";
        }
        // Add is false when the request is already open, so a repeat still succeeds but doesn't
        // ask the bot again.
        if (theirs.Incoming.Add(me) && game.BotNamed(target) is not null)
        {
            game.AskBot(me, target);
        }
        return "";
    }
}
