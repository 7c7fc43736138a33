using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The clans by name: their members with their roles, crest and message of the day, and the open invitations.</summary>
internal sealed partial class Game
{
    private readonly List<ClanRecord> clans = [];
    private readonly List<(string Player, string Clan, string Inviter)> clanInvites = [];
    private readonly List<(string Clan, string Bot, double At)> botClanJoins = [];
    private bool clansSeeded;

    /// <summary>One clan; its members keep the order in which they joined.</summary>
    public sealed class ClanRecord(string name, string tag)
    {
        public string Name { get; } = name;
        public string Tag { get; } = tag;
        public List<(string Name, ClanRole Role)> Members { get; } = [];
        public string CrestShape { get; set; } = "";
        public string CrestColor { get; set; } = "";
        public string Motd { get; set; } = "";

        public ClanRole RoleOf(string name) => Members.FirstOrDefault(m => m.Name == name).Role;

        public void SetRole(string name, ClanRole role)
        {
            var i = Members.FindIndex(m => m.Name == name);
            if (i >= 0)
            {
                Members[i] = (name, role);
            }
        }
    }

    public IReadOnlyList<ClanRecord> Clans
    {
        get
        {
            SeedClans();
            return clans;
        }
    }

    public ClanRecord? ClanOf(string name) => Clans.FirstOrDefault(c => c.Members.Any(m => m.Name == name));

    public ClanRecord? ClanNamed(string name) => Clans.FirstOrDefault(c => c.Name == name);

    public bool ClanInvited(string player, string clan) => clanInvites.Any(i => i.Player == player && i.Clan == clan);

    public void InviteToClan(string player, ClanRecord clan, string inviter)
    {
        if (!ClanInvited(player, clan.Name))
        {
            clanInvites.Add((player, clan.Name, inviter));
        }
        if (BotNamed(player) is not null)
        {
            botClanJoins.Add((clan.Name, player, Now + BotAnswerSeconds));
        }
    }

    public bool DropClanInvite(string player, string clan) => clanInvites.RemoveAll(i => i.Player == player && i.Clan == clan) > 0;

    /// <summary>Puts the player into the clan as a member and forgets every invitation the player had.</summary>
    public void JoinClan(string player, ClanRecord clan)
    {
        clan.Members.Add((player, ClanRole.Member));
        clanInvites.RemoveAll(i => i.Player == player);
    }

    /// <summary>
    /// Takes the player out; the last one to leave ends the clan and its invitations. The players whose invitation
    /// ended with it, who are owed a new clan state.
    /// </summary>
    public List<string> LeaveClan(string player, ClanRecord clan)
    {
        clan.Members.RemoveAll(m => m.Name == player);
        if (clan.Members.Count > 0)
        {
            return [];
        }
        clans.Remove(clan);
        var invited = clanInvites.Where(i => i.Clan == clan.Name).Select(i => i.Player).ToList();
        clanInvites.RemoveAll(i => i.Clan == clan.Name);
        return invited;
    }

    public ClanRecord FoundClan(string founder, string name, string tag)
    {
        var clan = new ClanRecord(name, tag);
        clan.Members.Add((founder, ClanRole.Founder));
        clans.Add(clan);
        clanInvites.RemoveAll(i => i.Player == founder);
        return clan;
    }

    public ClanState ClanStateOf(string name)
    {
        var state = new ClanState();
        if (ClanOf(name) is { } clan)
        {
            state.InClan = true;
            state.ClanName = clan.Name;
            state.ClanTag = clan.Tag;
            state.OwnRole = clan.RoleOf(name);
            state.CrestShape = clan.CrestShape;
            state.CrestColor = clan.CrestColor;
            state.Motd = clan.Motd;
            foreach (var (member, role) in clan.Members)
            {
                var online = IsOnline(member);
                state.Members.Add(new ClanMemberInfo
                {
                    DisplayName = member,
                    Role = role,
                    LastActiveUnixMs = online ? Clock.NowUnixMs : FriendsOf(member).LastActiveUnixMs,
                });
            }
            return state;
        }
        foreach (var (_, clanName, inviter) in clanInvites.Where(i => i.Player == name))
        {
            state.PendingInvites.Add(new ClanInviteInfo { ClanName = clanName, ClanTag = ClanNamed(clanName)?.Tag ?? "", InviterName = inviter });
        }
        return state;
    }

    /// <summary>Sends the current clan state to each named player who is connected.</summary>
    public void SendClanStates(IEnumerable<string> names)
    {
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            PilotNamed(name)?.Connection?.Send(new ServerMessage { ClanState = ClanStateOf(name) });
        }
    }

    /// <summary>The pilot's clan sees it come or go; the pilot gets its own state.</summary>
    public void ClanPresence(Pilot pilot) => SendClanStates([pilot.Name, .. ClanOf(pilot.Name)?.Members.Select(m => m.Name) ?? []]);

    /// <summary>A scripted officer of the home sector invites each newcomer into its clan, once.</summary>
    private void InviteNewcomerToClan(Pilot pilot, ScriptedPilot bot)
    {
        if (ClanOf(bot.Name) is { } clan && ClanOf(pilot.Name) is null && clan.RoleOf(bot.Name) is ClanRole.Founder or ClanRole.Officer)
        {
            InviteToClan(pilot.Name, clan, bot.Name);
        }
    }

    private void SeedClans()
    {
        if (clansSeeded)
        {
            return;
        }
        clansSeeded = true;
        if (!Options.ScriptedPilots)
        {
            return;
        }
        foreach (var seed in Content.Clans)
        {
            var clan = new ClanRecord(seed.Name, seed.Tag) { CrestShape = seed.CrestShape, CrestColor = seed.CrestColor, Motd = seed.Motd };
            foreach (var member in seed.Members.Where(m => BotNamed(m.Name) is not null))
            {
                clan.Members.Add((member.Name, member.Role switch
                {
                    "founder" => ClanRole.Founder,
                    "officer" => ClanRole.Officer,
                    _ => ClanRole.Member,
                }));
            }
            if (clan.Members.Count > 0)
            {
                clans.Add(clan);
            }
        }
    }

    /// <summary>A scripted pilot invited into a clan joins it a little later, unless it is in one already.</summary>
    private void StepBotClanJoins()
    {
        for (var i = botClanJoins.Count - 1; i >= 0; i--)
        {
            var (clanName, bot, at) = botClanJoins[i];
            if (at > Now)
            {
                continue;
            }
            botClanJoins.RemoveAt(i);
            var max = Content.Catalogue.ClanMaxMembers;
            if (ClanInvited(bot, clanName) && ClanOf(bot) is null && ClanNamed(clanName) is { } clan && (max <= 0 || clan.Members.Count < max))
            {
                JoinClan(bot, clan);
                SendClanStates(clan.Members.Select(m => m.Name));
            }
        }
    }
}
