/*
 * Pins the numbers and strings that static WorldView functions return for combat shake, beams,
 * plates, station parts and wrapping. No world, session or host is set up, so a failure points at
 * the function called.
 */
using Halvorn.Client.World;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>How hard hits and wrecks shake, which hits draw a beam, what a name plate reads, and the station's parts.</summary>
public sealed class CombatAndPlateTests
{
    /// <summary>
    /// A hit of 0 still gives 2.5. 10 damage adds 1.2; at that rate 100 would add 12, but the
    /// addition stops at 5, hence 7.5.
    /// </summary>
    [Theory]
    [InlineData(100, 7.5f)]
    [InlineData(0, 2.5f)]
    [InlineData(10, 3.7f)]
    public void AHitOnTheOwnShipShakesByItsDamageUpToAFiveOnTop(int damage, float shake) =>
        Assert.Equal(shake, WorldView.HitShake(damage), 4);

    /// <summary>
    /// At size 80 the shake of 9 halves by 500 units and is 0 at 900, staying 0 beyond instead of
    /// turning negative. At distance 50, size scales that 9 by 2.2 for 400 and by 0.8 for 10.
    /// </summary>
    [Theory]
    [InlineData(50, 80, 9)]
    [InlineData(500, 80, 4.5f)]
    [InlineData(900, 80, 0)]
    [InlineData(5000, 80, 0)]
    [InlineData(50, 400, 19.8f)]
    [InlineData(50, 10, 7.2f)]
    public void AWreckShakesLessWithDistanceAndMoreWithSize(float distance, float size, float shake) =>
        Assert.Equal(shake, WorldView.WreckShake(distance, size), 4);

    /// <summary>
    /// Matching is case-sensitive, and a null or empty cause counts as no projectile.
    /// </summary>
    [Theory]
    [InlineData("laser.basic", false)]
    [InlineData("cannon.heavy", true)]
    [InlineData("rocket", true)]
    [InlineData("Rocket", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyShotsInFlightLeaveOutTheBeam(string? cause, bool projectile) =>
        Assert.Equal(projectile, WorldView.IsProjectileCause(cause));

    [Fact]
    public void TheOwnPlateShowsTheLevelAndOthersDoNot()
    {
        var who = new PlayerIdentity { Name = "Vega", Level = 12, ClanTag = "ABC", ShipDisplayName = "Kestrel" };
        Assert.Equal("12  [ABC] Vega – Kestrel", WorldView.PlateText(who, own: true));
        Assert.Equal("[ABC] Vega – Kestrel", WorldView.PlateText(who, own: false));
        // Empty parts take their brackets and dash with them, and a level of 0 is left out even on
        // the own plate.
        Assert.Equal("Vega", WorldView.PlateText(new PlayerIdentity { Name = "Vega" }, own: true));
    }

    [Fact]
    public void AStationHasNineteenPartsWithItsCoreDrawnLastAndDeepest()
    {
        var parts = WorldView.StationLayout();
        Assert.Equal(19, parts.Count);
        Assert.Equal(("base-m1-base", 4), (parts[^1].Art, parts[^1].Depth));
        Assert.All(parts.Take(18), p => Assert.InRange(p.Depth, 1, 3));
        // The two kinds together make two parts, not two of each.
        Assert.Equal(2, parts.Count(p => p.Art == "base-m3-tconnector" || p.Art == "base-m5-solar"));
    }

    /// <summary>
    /// The result stays within 0 up to the wrap: -100 becomes 3500, where the % operator would
    /// leave -100.
    /// </summary>
    [Theory]
    [InlineData(0, 3600, 0)]
    [InlineData(5000, 3600, 1400)]
    [InlineData(-100, 3600, 3500)]
    [InlineData(7200, 3600, 0)]
    public void ADustLayerRepeatsEveryOtherTile(float v, float wrap, float offset) =>
        Assert.Equal(offset, WorldView.Wrap(v, wrap), 3);
}
