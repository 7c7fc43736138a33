using Halvorn.StandIn.Accounts;
using Halvorn.StandIn.Stream;
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>A signed-up player in the world: the ship, the standing orders and what is waiting to be sent.</summary>
internal sealed class Pilot(Account account, Entity ship, string sectorId)
{
    public const double RegenDelaySeconds = 1.5;
    public const double LogoutSeconds = 5;

    public Account Account { get; } = account;
    public PlayerState State => Account.Player;
    public Entity Ship { get; } = ship;
    public string SectorId { get; set; } = sectorId;
    public Motion Motion { get; } = new();
    public PlayerConnection? Connection { get; set; }
    public WorldStream Stream { get; } = new();

    public ulong TargetId { get; set; }
    public bool Firing1 { get; set; }
    public bool Firing2 { get; set; }
    public double Cooldown1 { get; set; }
    public double Cooldown2 { get; set; }
    public double RespawnIn { get; set; }
    public double LogoutIn { get; set; }
    public double StateRefreshIn { get; set; }
    public double LastCollectAt { get; set; } = double.NegativeInfinity;
    public int CollectsThisSecond { get; set; }
    public double LaserBonus { get; set; }

    /// <summary>When weapon fire was last refused for lack of energy, in simulated seconds.</summary>
    public double FireRefusedAt { get; set; } = double.NegativeInfinity;

    /// <summary>Simulated seconds since the pilot last sent a request other than a ping or an acknowledgement.</summary>
    public double IdleFor { get; set; }

    public bool IdleWarned { get; set; }

    /// <summary>The drones of the active ship, in formation order.</summary>
    public List<DroneUnit> Drones { get; } = [];

    /// <summary>Entries of the event log not yet sent.</summary>
    public List<LogEntry> PendingLog { get; } = [];

    /// <summary>The player state changed and is to be sent at the end of the tick.</summary>
    public bool StateDirty { get; set; } = true;

    public bool Online => Connection is not null;

    public string Name => Account.ShownName;

    /// <summary>Counts a request of the player as activity, which ends a running idle countdown.</summary>
    public void Touch()
    {
        IdleFor = 0;
        IdleWarned = false;
    }

    public void Log(string code, string itemId = "", long amount = 0, long secondary = 0, string otherId = "", int level = 0) =>
        PendingLog.Add(new LogEntry { Code = code, ItemId = itemId, Amount = amount, Secondary = secondary, OtherId = otherId, Level = level });

    public PlayerIdentity Identity() => new()
    {
        EntityId = Ship.Id,
        Name = Name,
        Level = State.Level,
        FactionId = Account.FactionId,
        Rank = State.Rank,
        IsGm = Account.IsAdmin,
        ShipDisplayName = State.ShipRefits.FirstOrDefault(r => r.ShipTypeId == State.ActiveShipId)?.DisplayName ?? "",
    };

    public long CargoUnits => State.Cargo.Sum(c => Math.Max(0, c.Count));

    /// <summary>The first ammunition holding of an id, added when there is none.</summary>
    public AmmoHolding AmmoHolding(string id)
    {
        var holding = State.Ammo.FirstOrDefault(a => a.ItemId == id);
        if (holding is null)
        {
            holding = new AmmoHolding { ItemId = id };
            State.Ammo.Add(holding);
        }
        return holding;
    }
}
