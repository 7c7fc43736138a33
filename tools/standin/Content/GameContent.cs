using System.Security.Cryptography;
using System.Text.Json;
using Google.Protobuf;
using Tarnell.V1;

namespace Halvorn.StandIn.Content;

/// <summary>The stand-in's game data, read from its data files: the catalogue, the sectors, the NPCs and the seeded accounts.</summary>
public sealed class GameContent
{
    private static readonly JsonParser parser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));

    /// <summary>The legal pages that the API lists, in the order the client asks for them.</summary>
    public static readonly IReadOnlyList<string> LegalPageKeys = ["impressum", "datenschutz", "agb", "widerruf"];

    private GameContent(Catalogue catalogue, IReadOnlyList<SectorDefinition> sectors, IReadOnlyDictionary<string, NpcStats> npcs,
        IReadOnlyList<SeedAccount> accounts, PlayerState starter, IReadOnlyDictionary<string, string> legalPages, string legalStyle,
        IReadOnlyList<SectorStructureSeed> structures, Progression progression)
    {
        Structures = structures;
        Progression = progression;
        LegalPages = legalPages;
        LegalStyle = legalStyle;
        Catalogue = catalogue;
        Sectors = sectors;
        Npcs = npcs;
        Accounts = accounts;
        Starter = starter;
    }

    /// <summary>The structures and territory holders that each sector starts with.</summary>
    public IReadOnlyList<SectorStructureSeed> Structures { get; private set; }

    /// <summary>The clans of the scripted pilots that the world starts with.</summary>
    public IReadOnlyList<ClanSeed> Clans { get; private set; } = [];

    /// <summary>The catalogue sent to clients; its version is derived from its content.</summary>
    public Catalogue Catalogue { get; }

    public string CatalogueVersion => Catalogue.Version;

    /// <summary>The season and the leaderboards; the progression definitions themselves are in the catalogue.</summary>
    public Progression Progression { get; }

    public IReadOnlyList<SectorDefinition> Sectors { get; }

    /// <summary>The fighting values of each NPC type, by its id.</summary>
    public IReadOnlyDictionary<string, NpcStats> Npcs { get; }

    public IReadOnlyList<SeedAccount> Accounts { get; private set; }

    /// <summary>The HTML of each legal page that has a file, by its key.</summary>
    public IReadOnlyDictionary<string, string> LegalPages { get; }

    /// <summary>The style sheet that the legal pages share.</summary>
    public string LegalStyle { get; }

    /// <summary>The state a newly registered pilot starts with.</summary>
    public PlayerState Starter { get; }

    /// <summary>The sector where new pilots appear: the first of the file.</summary>
    public SectorDefinition HomeSector => Sectors[0];

    /// <summary>Puts other seeds in place of the accounts, clans and structures read from the files, before the world starts.</summary>
    internal void Replace(IReadOnlyList<SeedAccount> accounts, IReadOnlyList<ClanSeed> clans, IReadOnlyList<SectorStructureSeed> structures) =>
        (Accounts, Clans, Structures) = (accounts, clans, structures);

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "data");

    public static GameContent Load(string directory)
    {
        var catalogue = parser.Parse<Catalogue>(File.ReadAllText(Path.Combine(directory, "catalogue.json")));
        var progression = Progression.Load(directory, catalogue);
        AnchorDiscounts(catalogue, DateTimeOffset.UtcNow);
        catalogue.Version = VersionOf(catalogue);

        using var world = JsonDocument.Parse(File.ReadAllText(Path.Combine(directory, "sectors.json")));
        var sectors = world.RootElement.GetProperty("sectors").EnumerateArray().Select(ReadSector).ToList();
        var npcs = world.RootElement.GetProperty("npcs").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.Deserialize<NpcStats>(Http.ApiRoutes.Json)!, StringComparer.Ordinal);

        using var people = JsonDocument.Parse(File.ReadAllText(Path.Combine(directory, "accounts.json")));
        var starter = parser.Parse<PlayerState>(people.RootElement.GetProperty("starter").GetRawText());
        var accounts = people.RootElement.GetProperty("accounts").EnumerateArray().Select(a => ReadAccount(a, starter)).ToList();
        foreach (var account in accounts)
        {
            progression.SeedPlayer(account.Username, account.Player);
        }

        var legal = LegalPageKeys
            .Select(key => (Key: key, File: Path.Combine(directory, "legal", key + ".html")))
            .Where(page => File.Exists(page.File))
            .ToDictionary(page => page.Key, page => File.ReadAllText(page.File), StringComparer.Ordinal);

        var style = Path.Combine(directory, "legal", "legal.css");

        var structures = Path.Combine(directory, "structures.json");
        var seeds = File.Exists(structures)
            ? JsonSerializer.Deserialize<StructureSeedFile>(File.ReadAllText(structures), Http.ApiRoutes.Json)!.Sectors
            : [];

        var clans = Path.Combine(directory, "clans.json");
        return new GameContent(catalogue, sectors, npcs, accounts, starter, legal, File.Exists(style) ? File.ReadAllText(style) : "",
            seeds, progression)
        {
            Clans = File.Exists(clans) ? JsonSerializer.Deserialize<ClanSeedFile>(File.ReadAllText(clans), Http.ApiRoutes.Json)!.Clans : [],
        };
    }

    /// <summary>
    /// Discount windows in the data file are written as seconds after the start of today (UTC), so that a stand-in started
    /// on any day has a discount that runs and one that is about to; a bound of 0 stays open. The catalogue's version
    /// changes once a day with them.
    /// </summary>
    public static void AnchorDiscounts(Catalogue catalogue, DateTimeOffset now)
    {
        var today = now.ToUnixTimeSeconds() / 86_400 * 86_400;
        var discounts = catalogue.Ships.Select(s => s.Discount).Concat(catalogue.Modules.Select(m => m.Discount))
            .Concat(catalogue.Ammo.Select(a => a.Discount));
        foreach (var discount in discounts.OfType<Discount>())
        {
            discount.ValidFrom = discount.ValidFrom > 0 ? today + discount.ValidFrom : 0;
            discount.ValidUntil = discount.ValidUntil > 0 ? today + discount.ValidUntil : 0;
        }
    }

    public bool HasFaction(string id) => Catalogue.Factions.Any(f => f.Id == id && !f.Npc);

    public SectorDefinition? Sector(string id) => Sectors.FirstOrDefault(s => s.Id == id);

    public ShipTypeInfo? Ship(string id) => Catalogue.Ships.FirstOrDefault(s => s.Id == id);

    /// <summary>The 1-based position of a ship type in the catalogue, as the world stream names it; 0 for none.</summary>
    public uint ShipIndex(string id) => (uint)(Catalogue.Ships.ToList().FindIndex(s => s.Id == id) + 1);

    public uint NpcIndex(string id) => (uint)(Catalogue.Npcs.ToList().FindIndex(n => n.Id == id) + 1);

    public AmmoInfo? Ammo(string id) => Catalogue.Ammo.FirstOrDefault(a => a.Id == id);

    /// <summary>The weapon that fires an ammunition: its id, or "weapon." and its id.</summary>
    public WeaponInfo? WeaponFor(AmmoInfo ammo) =>
        Catalogue.Weapons.FirstOrDefault(w => w.Id == ammo.Weapon || w.Id == "weapon." + ammo.Weapon);

    public AbilityInfo? Ability(string id) => Catalogue.Abilities.FirstOrDefault(a => a.Id == id);

    public ResourceInfo? Resource(string id) => Catalogue.Resources.FirstOrDefault(r => r.Id == id);

    public StructureInfo? Structure(string id) => Catalogue.Structures.FirstOrDefault(s => s.Id == id);

    /// <summary>The 1-based position of a design in the catalogue, as the world stream names it; 0 for none.</summary>
    public uint DesignIndex(string id) => (uint)(Catalogue.Designs.ToList().FindIndex(d => d.Id == id) + 1);

    // The version is a hash of everything else, so that any change of the data gives a new one.
    internal static string VersionOf(Catalogue catalogue)
    {
        var unversioned = catalogue.Clone();
        unversioned.Version = "";
        return Convert.ToHexStringLower(SHA256.HashData(unversioned.ToByteArray()))[..16];
    }

    private static SectorDefinition ReadSector(JsonElement element)
    {
        var welcome = parser.Parse<Welcome>(element.GetProperty("welcome").GetRawText());
        var groups = element.TryGetProperty("npc_groups", out var list)
            ? list.Deserialize<List<NpcGroup>>(Http.ApiRoutes.Json)!
            : [];
        return new SectorDefinition(welcome, groups);
    }

    private static SeedAccount ReadAccount(JsonElement element, PlayerState starter)
    {
        var player = starter.Clone();
        if (element.TryGetProperty("player", out var state))
        {
            player = parser.Parse<PlayerState>(state.GetRawText());
        }
        string Text(string name) => element.TryGetProperty(name, out var value) ? value.GetString() ?? "" : "";
        return new SeedAccount(Text("username"), Text("password"), Text("display_name"), Text("faction_id"),
            element.TryGetProperty("is_admin", out var admin) && admin.GetBoolean(), Text("staff_role"), player);
    }
}

/// <summary>One sector: its welcome as sent to clients and the NPC groups that live in it.</summary>
public sealed record SectorDefinition(Welcome Welcome, IReadOnlyList<NpcGroup> NpcGroups)
{
    public string Id => Welcome.SectorId;
}

/// <summary>NPCs of one type that roam around a point.</summary>
public sealed record NpcGroup(string Type, double X, double Y, int Count, double Spread);

/// <summary>How an NPC type fights and what it leaves behind.</summary>
public sealed record NpcStats(int Hull, int Shield, int Damage, double Range, double FireRate, double Speed, double AggroRange,
    uint Rank, long Money, long Experience, string Resource, long ResourceCount, double RespawnSeconds);

/// <summary>An account that exists from the start, with its game state.</summary>
public sealed record SeedAccount(string Username, string Password, string DisplayName, string FactionId, bool IsAdmin,
    string StaffRole, PlayerState Player);
