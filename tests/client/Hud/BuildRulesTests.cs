/*
 * Checks the rules behind placing a structure and showing its card, mostly by static calls with
 * plain values and no running game. BuildPanel gives the verdict and the starting offset of the
 * touch spot, StructureCard the store's line and the reach, VirtualStick the knob's position.
 * Tests that compare translated text hold an OfflineGame while they run.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The building panel's and the structure card's pure rules: the verdict, the store's line, the touch spot, the stick.</summary>
public sealed class BuildRulesTests
{
    /// <summary>
    /// The order is problem, place, name: a problem wins even with nothing pinned, a missing place
    /// asks for the stick or the click depending on touch, and a missing name comes last before the
    /// success.
    /// </summary>
    [Theory]
    [InlineData("structure_too_far", false, true, true, "Fly closer first.", "danger")]
    [InlineData("", false, true, true, "Steer the spot with the stick, or tap the sector.", "secondary")]
    [InlineData("", false, false, true, "Click the sector where it should stand.", "secondary")]
    [InlineData("", true, false, false, "Give it a name.", "secondary")]
    [InlineData("", true, true, true, "This spot looks free.", "success")]
    public void TheVerdictNamesTheFirstThingStillInTheWay(string problem, bool pinned, bool touch, bool named, string text, string tone)
    {
        using var game = new OfflineGame();
        var (shown, colour) = BuildPanel.VerdictOf(problem, pinned, touch, named);
        Assert.Equal(text, shown);
        Assert.Equal(tone switch { "danger" => Theme.Danger, "success" => Theme.Success, _ => Theme.TextSecondary }, colour);
    }

    /// <summary>
    /// A missing deposit and decay are told before any rate. Small rates keep one decimal and
    /// larger ones none, with halves going to the even digit: 0.25 shows 0.2 and 12.5 shows 12. A
    /// rate of zero leaves the line empty.
    /// </summary>
    [Theory]
    [InlineData("", "", 0, "Idle: no deposit in reach.")]
    [InlineData("ore", "decaying", 12, "Paused while it decays. Pay the upkeep to start it again.")]
    [InlineData("ore", "active", 12, "About 12 ore an hour")]
    [InlineData("ore", "active", 2.5, "About 2.5 ore an hour")]
    [InlineData("ore", "active", 12.5, "About 12 ore an hour")]
    [InlineData("ore", "active", 0.25, "About 0.2 ore an hour")]
    [InlineData("ore", "active", 0, "")]
    public void TheStoreLineSaysWhatTheRigIsDoing(string resource, string state, double perHour, string line)
    {
        using var game = new OfflineGame();
        var label = new StructureLabel { StoreResourceId = resource, State = state, StoreCapacity = 300 };
        Assert.Equal(line, StructureCard.StoreHint(label, perHour, resource));
    }

    [Fact]
    public void AGermanStoreLineUsesTheDecimalComma()
    {
        using var game = new OfflineGame();
        I18n.SetLocale("de");
        try
        {
            Assert.Equal("Etwa 2,5 Erz pro Stunde", StructureCard.StoreHint(new StructureLabel { StoreResourceId = "ore" }, 2.5, "Erz"));
        }
        finally
        {
            // The locale is static and outlives the game, so without this a failed check would
            // leave later tests in German.
            I18n.SetLocale("en");
        }
    }

    /// <summary>
    /// For 600 and 34 the choice is between 300 and 102, for 100 and 34 between 50 and 102.
    /// </summary>
    [Theory]
    [InlineData(600, 34, 102)]
    [InlineData(100, 34, 50)]
    [InlineData(0, 20, 0)]
    public void TheTouchSpotStartsBesideTheShipByTheSmallerOfHalfThePlaceRadiusAndThreeRadii(double place, double radius, float offset) =>
        Assert.Equal(offset, BuildPanel.TouchOffset(new StructureInfo { PlaceRadius = place, Radius = radius }));

    [Fact]
    public void WithoutATypeTheSpotSitsOnTheShip() => Assert.Equal(0f, BuildPanel.TouchOffset(null));

    /// <summary>
    /// A push of (300, 400) is 500 long and is scaled to the radius of 56 in its own direction: 0.6
    /// and 0.8 of 56. One of length 50 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 30, 40)]
    [InlineData(300, 400, 33.6f, 44.8f)]
    public void TheKnobNeverLeavesTheBase(float x, float y, float shownX, float shownY)
    {
        var stick = new VirtualStick { Radius = 56 };
        stick.Set(new Vector2(100, 100), new Vector2(x, y));
        Assert.Equal(shownX, stick.Offset.X, 3);
        Assert.Equal(shownY, stick.Offset.Y, 3);
        Assert.True(stick.Active);
        stick.Release();
        Assert.False(stick.Active);
    }

    /// <summary>
    /// A collect radius of zero reaches nothing, not even at distance 0. Otherwise the edge itself
    /// still counts: 120 is in reach, 120.5 is not.
    /// </summary>
    [Fact]
    public void ReachNeedsAPlayerWithACollectRadius()
    {
        Assert.False(StructureCard.InReach(null, 0));
        Assert.False(StructureCard.InReach(new PlayerState(), 0));
        Assert.True(StructureCard.InReach(new PlayerState { CollectRadius = 120 }, 120));
        Assert.False(StructureCard.InReach(new PlayerState { CollectRadius = 120 }, 120.5));
    }
}
