/*
 * Checks StructureStore.PlacementProblem, which answers with the code of the first broken rule, or
 * an empty string when the site passes. The main theory starts from facts under which a beacon at
 * (3500, 2000) is allowed, and each case changes only what its rule needs through a function over
 * the PlacementFacts record. Sites are chosen so that no earlier rule answers first, often by
 * moving or removing the own ship. Changing a shared structure, landmark or default therefore
 * shifts the edges of several cases at once.
 */
using Halvorn.Client.World;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>The placement check: the first rule a site breaks, in order, with each rule's edge on the right side.</summary>
public sealed class PlacementRuleTests
{
    /// <summary>
    /// The edge cases are built on these limits: 800 against 799 money, 500 from the ship, 200 from
    /// a landmark, 150 from another structure.
    /// </summary>
    private static readonly StructureInfo beacon = new()
    {
        Id = "beacon", Kind = "beacon", MinLevel = 2, Price = 800, MaxPerCharacter = 2,
        MinDistanceToLandmarks = 200, MinDistanceBetween = 150, PlaceRadius = 500,
    };

    /// <summary>
    /// Has no place radius, and 0 sets no limit on reach: its sites lie over 2000 units from the
    /// ship without being refused for it.
    /// </summary>
    private static readonly StructureInfo rig = new() { Id = "rig", Kind = "mining_rig", MinDistanceToLandmarks = 200 };

    /// <summary>
    /// With no landmark distance of its own, only a station's protection can refuse it for
    /// closeness. At (1100, 1000) the deposit is 3900 away, within its 4000, but the station is
    /// only 100 away.
    /// </summary>
    private static readonly StructureInfo reachingRig = new() { Id = "rig", Kind = "mining_rig", DepositRange = 4000 };

    /// <summary>
    /// The columns are the reason shown on failure, the structure, x, y, the change to the default
    /// facts and the expected code. Pairs either side of a limit show whether the limit itself
    /// passes. At x 3200 the point of interest is exactly 200 away and allowed, while the rim of a
    /// station's protection, 400 from its centre, is already refused. The free spot lies at the
    /// centre of a danger zone, which does not block it.
    /// </summary>
    public static TheoryData<string, StructureInfo, double, double, Func<PlacementFacts, PlacementFacts>, string> Cases => new()
    {
        { "a free spot", beacon, 3500, 2000, f => f, "" },
        { "an instance outranks a low level and a spot outside", beacon, -50, 2000,
            f => f with { Welcome = Welcome(closes: 1), Player = Player(level: 1) }, "structure_sector_instanced" },
        { "a low level outranks a spot outside", beacon, -50, 2000, f => f with { Player = Player(level: 1) }, "level_too_low" },
        { "no player state skips level and money", beacon, 3500, 2000, f => f with { Player = null }, "" },
        { "a coordinate that is not a number", beacon, double.NaN, 2000, f => f, "structure_out_of_bounds" },
        { "the sector's far edge lies inside", beacon, 6000, 2000, f => f with { Self = (5600, 2000) }, "" },
        { "just past the edge", beacon, 6000.01, 2000, f => f with { Self = (5600, 2000) }, "structure_out_of_bounds" },
        { "a sector without size has no edge", beacon, -50, 2000, f => f with { Welcome = Welcome(size: 0), Self = null }, "" },
        { "exactly the place radius from the ship", beacon, 3500, 2000, f => f with { Self = (3000, 2000) }, "" },
        { "past the place radius", beacon, 3500.01, 2000, f => f with { Self = (3000, 2000) }, "structure_too_far" },
        { "no own ship skips the reach", beacon, 3500, 2000, f => f with { Self = null }, "" },
        { "on the rim of a station's protection", beacon, 1400, 1000, f => f with { Self = null }, "structure_too_close_landmark" },
        { "exactly the landmark distance from a point of interest", beacon, 3200, 3000, f => f with { Self = null }, "" },
        { "nearer than that", beacon, 3199.9, 3000, f => f with { Self = null }, "structure_too_close_landmark" },
        { "a rig inside a deposit's field", rig, 5250, 1000, f => f, "" },
        { "a rig just outside it", rig, 5300.5, 1000, f => f, "structure_no_deposit_in_range" },
        { "a deposit's reach does not save a spot beside a later station", reachingRig, 1100, 1000, f => f, "structure_too_close_landmark" },
        { "too little money", beacon, 3500, 2000, f => f with { Player = Player(money: 799) }, "insufficient_funds" },
        { "the type's limit reached here", beacon, 3500, 2000, f => f with { OwnCountHere = 2 }, "structure_limit_character" },
        { "exactly the spacing from another structure", beacon, 4350, 4000, f => f with { Self = null }, "" },
        { "nearer than the spacing", beacon, 4349, 4000, f => f with { Self = null }, "structure_too_close_structure" },
        { "without a welcome every spot passes", beacon, -50, double.NaN, f => f with { Welcome = null }, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFirstBrokenRuleAnswers(string why, StructureInfo info, double x, double y, Func<PlacementFacts, PlacementFacts> change, string expected)
    {
        // The ship at (3200, 2000) is 300 from the free spot, inside the beacon's 500, and there
        // are no own structures here yet.
        var facts = change(new PlacementFacts(Welcome(), Player(), (3200, 2000), landmarks, markers, 0));
        // A failure prints the case's reason but not the code that came back.
        Assert.True(expected == StructureStore.PlacementProblem(info, x, y, facts), why);
    }

    /// <summary>
    /// A null type passes before any fact is looked at, even with a closing instance and a
    /// coordinate that is not a number.
    /// </summary>
    [Fact]
    public void NoTypeNeedsNoCheck() =>
        Assert.Equal("", StructureStore.PlacementProblem(null, double.NaN, 0, new PlacementFacts(Welcome(closes: 1), null, null, [], [], 0)));

    /// <summary>
    /// A mining rig needs a deposit even with no range; another kind needs one only once its range
    /// is above 0.
    /// </summary>
    [Theory]
    [InlineData("mining_rig", 0, true)]
    [InlineData("beacon", 0, false)]
    [InlineData("beacon", 10, true)]
    public void RigsAndTypesWithReachNeedADeposit(string kind, double range, bool needs) =>
        Assert.Equal(needs, StructureStore.NeedsDeposit(new StructureInfo { Kind = kind, DepositRange = range }));

    // A deposit first, then the station, so that a deposit's reach is found before the station ends the check.
    private static readonly Landmark[] landmarks =
    [
        new() { Kind = LandmarkKind.Deposit, X = 5000, Y = 1000, Radius = 300 },
        new() { Kind = LandmarkKind.Station, X = 1000, Y = 1000, Radius = 200, ProtectionRadius = 400 },
        new() { Kind = LandmarkKind.PointOfInterest, X = 3000, Y = 3000 },
        new() { Kind = LandmarkKind.DangerZone, X = 3500, Y = 2000, Radius = 900 },
    ];

    /// <summary>
    /// The spacing cases measure from x 4200: 4350 is exactly 150 away and passes, 4349 is 149 away
    /// and fails.
    /// </summary>
    private static readonly StructureMarker[] markers = [new() { X = 4200, Y = 4000 }];

    /// <summary>
    /// A closing time of 0 means the sector is no instance, and a size of 0 means it has no edges
    /// to check.
    /// </summary>
    private static Welcome Welcome(long closes = 0, double size = 6000) =>
        new() { SectorWidth = size, SectorHeight = size, InstanceClosesAtUnixMs = closes };

    /// <summary>
    /// The defaults clear the beacon's level 2 and price of 800, so a case lowers only the one it
    /// tests.
    /// </summary>
    private static PlayerState Player(int level = 5, long money = 5000) => new() { Level = level, Money = money };
}
