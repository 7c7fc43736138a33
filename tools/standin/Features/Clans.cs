/*
 * Serves clan requests: Register binds the clan message case to Act, which lets Apply decide and
 * sends the pilot a result whose reason code is empty on success. Apply looks up the sender's clan
 * and role once, then settles the action itself or hands it to Create, Kick, SetRole or SetCrest.
 * Checks come before changes, so a refusal leaves clan, money and roles as they were. A shared
 * list of touched names is filled along the way and tells Act who needs fresh clan state after a
 * success.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>
/// Founding, joining and leaving clans and running them by role: the founder does everything, an officer invites,
/// edits the message of the day and the crest and removes members, a member only leaves. Only an empty reason means done.
/// </summary>
internal static class Clans
{
    /// <summary>
    /// Bounds a clan's name in Create and also a target pilot's name in Invite; both are trimmed
    /// first and counted in UTF-16 units.
    /// </summary>
    public const int NameLength = 24;
    public const int TagLength = 5;

    public static void Register(FeatureSet features) =>
        features.On(Case.ClanAction, Act, (_, reason) => Result(reason));

    private static ServerMessage Result(string reason) => new() { ClanActionResult = new ClanActionResult { Reason = reason } };

    private static void Act(Game game, Pilot pilot, ClientMessage message)
    {
        var me = pilot.Name;
        var touched = new List<string> { me };
        // Members are noted before the action because after Leave the sender's clan can no longer
        // be looked up, and those left behind would hear nothing.
        touched.AddRange(game.ClanOf(me)?.Members.Select(m => m.Name) ?? []);
        var reason = Apply(game, pilot, message.ClanAction, touched);
        pilot.Connection?.Send(Result(reason));
        if (reason.Length == 0)
        {
            // The second look covers a clan just founded or joined, which the first could not see.
            // A name may therefore be in the list twice.
            touched.AddRange(game.ClanOf(me)?.Members.Select(m => m.Name) ?? []);
            game.SendClanStates(touched);
        }
    }

    private static string Apply(Game game, Pilot pilot, ClanAction action, List<string> touched)
    {
        var me = pilot.Name;
        var clan = game.ClanOf(me);
        // Without a clan the role is Unspecified, so the staff flag is false as well.
        var role = clan?.RoleOf(me) ?? ClanRole.Unspecified;
        var staff = role is ClanRole.Founder or ClanRole.Officer;
        var target = action.TargetName.Trim();
        switch (action.Kind)
        {
            case ClanActionKind.Create:
                return Create(game, pilot, action.Name.Trim(), action.Tag.Trim());
            case ClanActionKind.Invite:
                if (clan is null)
                {
                    return "not_in_clan";
                }
                if (!staff)
                {
                    return "not_permitted";
                }
                if (target == me)
                {
                    return "self";
                }
                // The length test runs first, so an empty or overlong name is refused without a
                // lookup.
                if (target.Length is 0 or > NameLength || !game.Known(target))
                {
                    return "not_found";
                }
                if (game.ClanOf(target) is not null)
                {
                    return "already_in_clan";
                }
                if (Full(game, clan))
                {
                    return "clan_full";
                }
                game.InviteToClan(target, clan, me);
                // The invited pilot belongs to no clan yet, so neither of Act's member lookups
                // would include them.
                touched.Add(target);
                return "";
            case ClanActionKind.AcceptInvite:
                if (clan is not null)
                {
                    return "already_in_clan";
                }
                // The invitation and the clan must both still exist; an invitation to a clan that
                // can't be found is answered like no invitation.
                if (!game.ClanInvited(me, action.Name) || game.ClanNamed(action.Name) is not { } joined)
                {
                    return "no_invite";
                }
                // Room is checked again here, since the clan may have filled up after the
                // invitation went out.
                if (Full(game, joined))
                {
                    return "clan_full";
                }
                game.JoinClan(me, joined);
                return "";
            case ClanActionKind.DeclineInvite:
                return game.DropClanInvite(me, action.Name) ? "" : "no_invite";
            case ClanActionKind.Leave:
                if (clan is null)
                {
                    return "not_in_clan";
                }
                // A founder can leave only as the last member: with two members, 2 > 1 refuses.
                // After TransferLeadership the old founder is an officer and may go.
                if (role == ClanRole.Founder && clan.Members.Count > 1)
                {
                    return "founder_must_transfer";
                }
                touched.AddRange(game.LeaveClan(me, clan));
                return "";
            case ClanActionKind.Kick:
                return Kick(game, clan, me, role, target);
            case ClanActionKind.SetRole:
                return SetRole(clan, me, role, target, action.Role);
            case ClanActionKind.TransferLeadership:
                if (clan is null || role != ClanRole.Founder)
                {
                    return clan is null ? "not_in_clan" : "not_permitted";
                }
                if (target == me)
                {
                    return "self";
                }
                if (!clan.Members.Any(m => m.Name == target))
                {
                    return "not_found";
                }
                clan.SetRole(target, ClanRole.Founder);
                // The former founder stays on as officer, so the clan keeps a single founder and
                // the sender keeps staff rights.
                clan.SetRole(me, ClanRole.Officer);
                return "";
            case ClanActionKind.SetCrest:
                return SetCrest(game, clan, staff, action.CrestShape, action.CrestColor);
            case ClanActionKind.SetMotd:
                if (clan is null || !staff)
                {
                    return clan is null ? "not_in_clan" : "not_permitted";
                }
                var max = game.Content.Catalogue.ClanMotdMaxLength;
                // A maximum of zero or less means no limit. Code points are counted, so an emoji
                // made of one surrogate pair takes 1 and not 2.
                if (max > 0 && CodePoints(action.Motd) > max)
                {
                    return "motd_too_long";
                }
                clan.Motd = action.Motd;
                return "";
            default:
                return "invalid_action";
        }
    }

    private static string Create(Game game, Pilot pilot, string name, string tag)
    {
        if (game.ClanOf(pilot.Name) is not null)
        {
            return "already_in_clan";
        }
        // Length alone is not enough: "--" fits the tag limit but has no letter or digit, so it is
        // refused.
        if (name.Length is 0 or > NameLength || tag.Length is 0 or > TagLength || !name.Any(char.IsLetterOrDigit) || !tag.Any(char.IsLetterOrDigit))
        {
            return "invalid_name";
        }
        // Case is ignored, so "Wolf" is taken once "WOLF" exists; the tag check below works the
        // same way.
        if (game.Clans.Any(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            return "name_taken";
        }
        if (game.Clans.Any(c => string.Equals(c.Tag, tag, StringComparison.OrdinalIgnoreCase)))
        {
            return "tag_taken";
        }
        var cost = game.Content.Catalogue.ClanCreationCost;
        if (cost > 0 && pilot.State.Money < cost)
        {
            return "insufficient_funds";
        }
        // The clamp keeps a negative cost from paying the founder. With a cost of 500, 499 is
        // refused above and 500 leaves 0.
        pilot.State.Money -= Math.Max(0, cost);
        pilot.StateDirty = true;
        game.FoundClan(pilot.Name, name, tag);
        return "";
    }

    private static string Kick(Game game, Game.ClanRecord? clan, string me, ClanRole role, string target)
    {
        if (clan is null)
        {
            return "not_in_clan";
        }
        if (target == me)
        {
            return "self";
        }
        if (!clan.Members.Any(m => m.Name == target))
        {
            return "not_found";
        }
        var theirs = clan.RoleOf(target);
        // The founder may remove anyone but a founder, an officer only plain members. Officer
        // against officer fails both branches and gives not_permitted.
        var allowed = role == ClanRole.Founder ? theirs != ClanRole.Founder : role == ClanRole.Officer && theirs == ClanRole.Member;
        if (!allowed)
        {
            return "not_permitted";
        }
        // The names LeaveClan returns are not collected here, because Act noted the target and the
        // other members before the kick.
        game.LeaveClan(target, clan);
        return "";
    }

    private static string SetRole(Game.ClanRecord? clan, string me, ClanRole role, string target, ClanRole to)
    {
        if (clan is null)
        {
            return "not_in_clan";
        }
        if (role != ClanRole.Founder)
        {
            return "not_permitted";
        }
        if (target == me)
        {
            return "self";
        }
        if (!clan.Members.Any(m => m.Name == target))
        {
            return "not_found";
        }
        // Founder can't be granted here, nor taken away; that role moves only through
        // TransferLeadership, which changes both pilots together.
        if (to is not (ClanRole.Officer or ClanRole.Member) || clan.RoleOf(target) == ClanRole.Founder)
        {
            return "not_permitted";
        }
        clan.SetRole(target, to);
        return "";
    }

    private static string SetCrest(Game game, Game.ClanRecord? clan, bool staff, string shape, string color)
    {
        if (clan is null || !staff)
        {
            return clan is null ? "not_in_clan" : "not_permitted";
        }
        var catalogue = game.Content.Catalogue;
        var clear = shape.Length == 0 && color.Length == 0;
        // Two empty values clear the crest without asking the catalogue. Otherwise shape and color
        // must both be listed, so one valid half is not enough.
        if (!clear && (!catalogue.ClanCrestShapes.Contains(shape) || !catalogue.ClanCrestColors.Contains(color)))
        {
            return "invalid_crest";
        }
        clan.CrestShape = shape;
        clan.CrestColor = color;
        return "";
    }

    /// <summary>
    /// The pattern binds max only when it is above zero, so zero or less means no limit. With a
    /// maximum of 10, 9 members leave room and 10 are full.
    /// </summary>
    private static bool Full(Game game, Game.ClanRecord clan) =>
        game.Content.Catalogue.ClanMaxMembers is > 0 and var max && clan.Members.Count >= max;

    /// <summary>
    /// Counts runes, not chars; a lone surrogate still counts as one.
    /// </summary>
    private static int CodePoints(string text) => text.EnumerateRunes().Count();
}
