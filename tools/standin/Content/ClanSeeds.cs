namespace Halvorn.StandIn.Content;

/// <summary>The clans file: the clans of scripted pilots that the world starts with.</summary>
public sealed record ClanSeedFile(IReadOnlyList<ClanSeed> Clans);

/// <summary>A clan with its crest, message of the day and members; the first pilot to ask a newcomer invites them.</summary>
public sealed record ClanSeed(string Name, string Tag, string CrestShape, string CrestColor, string Motd, IReadOnlyList<ClanMemberSeed> Members);

/// <summary>A member by shown name, with the role "founder", "officer" or "member".</summary>
public sealed record ClanMemberSeed(string Name, string Role);
