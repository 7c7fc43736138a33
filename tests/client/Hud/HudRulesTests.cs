/*
 * Checks the display's rules as plain calls on values, mostly without a running game. Inputs are
 * built by hand as player states, catalogues, rectangles or numbers, and the expected results are
 * worked out in the cases. Two tests touch state shared by the process: the counter test sets the
 * motion switch and puts it back, and the duration test sets the language.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The display's pure rules: slot changes, tiers, counters, hit arcs, durations and the sector line's key.</summary>
public sealed class HudRulesTests
{
    /// <summary>
    /// Each row gives the slots, the index to change, the new id (empty to clear) and the slots
    /// expected. Clearing index 0 of a, empty, c closes both gaps and gives c, empty, empty.
    /// </summary>
    public static TheoryData<string[], int, string, string[]> SlotChanges => new()
    {
        // Clearing moves the later slots up and pads the end; filling the first free slot keeps the order.
        { ["a", "b", ""], 0, "", ["b", "", ""] },
        { ["a", "", "c"], 0, "", ["c", "", ""] },
        { ["a", "", ""], 1, "b", ["a", "b", ""] },
        { ["a", "b", "c"], 2, "", ["a", "b", ""] },
    };

    [Theory]
    [MemberData(nameof(SlotChanges))]
    public void ASlotChangeSendsBothListsWithTheActiveIndicesUnchanged(string[] slots, int index, string id, string[] expected)
    {
        var player = new PlayerState { ActiveAmmoSlot = 2, ActiveAmmoSlot2 = 1 };
        player.AmmoSlots1.AddRange(slots);
        player.AmmoSlots2.AddRange(["r", ""]);

        var action = AmmoSlots.AssignAction(player, index, id, false)!;

        Assert.Equal(ShopActionKind.SetAmmoSlots, action.Kind);
        Assert.Equal(expected, action.AmmoSlots1);
        Assert.Equal(["r", ""], action.AmmoSlots2);
        Assert.Equal((2, 1), (action.ActiveAmmoSlot, action.ActiveAmmoSlot2));
    }

    // A 1600 × 900 display with the cockpit from 500 to 1100 below 780, the chat button in the bottom left corner and
    // the build button above it; the target card is 200 wide and 60 high and keeps 16 from every panel.
    private static readonly Rect[] lowPanels = [new(500, 780, 600, 110), new(16, 840, 44, 44), new(16, 678, 89, 44)];

    /// <summary>
    /// Cases are the card's wanted corner and its final one. At (700, 810) it would cover the
    /// cockpit and rises to 780 - 16 - 60 = 704. At (320, 810) going left to 500 - 16 - 200 = 284
    /// is shorter. At (40, 810) the chat button pushes it right to 60 + 16 = 76, a move of 36
    /// against 46 upwards. At (30, 700) it drops to 722 + 16 = 738.
    /// </summary>
    [Theory]
    [InlineData(700f, 600f, 700f, 600f)]
    [InlineData(700f, 810f, 700f, 704f)]
    [InlineData(320f, 810f, 284f, 810f)]
    [InlineData(40f, 810f, 76f, 810f)]
    [InlineData(30f, 700f, 30f, 738f)]
    [InlineData(1200f, 810f, 1200f, 810f)]
    public void ATargetCardMovesTheLeastWayOffThePanelsItWouldCover(float x, float y, float expectedX, float expectedY)
    {
        var placed = TargetCard.ClearOf(new Vector2(x, y), new Vector2(200, 60), lowPanels, new Vector2(1600, 900));

        Assert.Equal(new Vector2(expectedX, expectedY), placed);
    }

    [Fact]
    public void ATargetCardWithNoFreePlaceStaysBesideItsTarget()
    {
        Rect[] everywhere = [new(0, 0, 1600, 900)];

        Assert.Equal(new Vector2(700, 810), TargetCard.ClearOf(new Vector2(700, 810), new Vector2(200, 60), everywhere, new Vector2(1600, 900)));
    }

    /// <summary>
    /// The second list has two slots, so -1 and 2 are the nearest indices outside it on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void ASlotOutsideTheListSendsNothing(int index)
    {
        var player = new PlayerState();
        player.AmmoSlots2.AddRange(["r", ""]);
        Assert.Null(AmmoSlots.AssignAction(player, index, "x", true));
    }

    [Fact]
    public void TiersCountTheWeakerAmmunitionOfTheSameWeaponUpToSix()
    {
        var catalogue = new Catalogue();
        double[] multipliers = [1, 1.5, 1.5, 2.2, 3, 4, 5, 6];
        foreach (var (m, i) in multipliers.Select((m, i) => (m, i)))
        {
            catalogue.Ammo.Add(new AmmoInfo { Id = "l" + i, Weapon = "laser", DamageMultiplier = m });
        }

        catalogue.Ammo.Add(new AmmoInfo { Id = "r", Weapon = "rocket", DamageMultiplier = 9 });

        // The tier is the number of strictly weaker kinds for the same weapon, capped at 5. The
        // two at 1.5 share tier 1, the one at 2.2 has three below it, and the last two would be 6
        // and 7 without the cap. The rocket has no weaker rocket and stays at 0 despite its
        // multiplier.
        Assert.Equal([0, 1, 1, 3, 4, 5, 5, 5, 0], catalogue.Ammo.Select(a => AmmoSlots.AmmoTier(catalogue, a)));
        Assert.True(Client.Hud.Hud.IsGroup2(catalogue.Ammo[^1]));
        Assert.False(Client.Hud.Hud.IsGroup2(catalogue.Ammo[0]));
    }

    [Fact]
    public void ACounterShowsItsFirstValueAtOnceThenCountsAndSnaps()
    {
        // Counting is motion: the setting is the player's, and another test may have left it off.
        var motion = Gfx.Motion;
        Gfx.Motion = true;
        try
        {
            var count = default(CountUp);
            Assert.True(count.Step(0, 0.016f, out var shown, 7));
            Assert.Equal(0, shown);

            var steps = 0;
            // The limit of 200 steps ends the loop if the counter never arrives; the range check
            // then fails at over 3 s.
            while (shown != 1000 && steps < 200)
            {
                count.Step(1000, 1 / 60f, out shown, 7);
                steps++;
            }

            // Within 0.6 of the target a little under 1.1 s in, and then exactly on it.
            Assert.InRange(steps / 60f, 0.9f, 1.2f);
            // Step returns whether the shown number changed, so a counter at rest reports false.
            Assert.False(count.Step(1000, 1 / 60f, out _, 7));
            count.Reset();
            // After a reset the next value appears at once instead of counting down from 1000.
            Assert.True(count.Step(5, 0.016f, out shown, 7));
            Assert.Equal(5, shown);
        }
        finally
        {
            Gfx.Motion = motion;
        }
    }

    [Fact]
    public void HitArcsKeepOnePerAttackerSixAtMostAndNeverWeaken()
    {
        var hits = new HitIndicator();
        hits.Add(1, new Vector2(0, -10), 0.10f);
        Assert.Equal(0.95f, hits.Hits[0].Strength, 3);
        // A weaker hit from the same source keeps the strength of 0.95 but turns the arc to the
        // new direction, stored at length 1.
        hits.Add(1, new Vector2(5, 0), 0.01f);
        Assert.Single(hits.Hits);
        Assert.Equal(0.95f, hits.Hits[0].Strength, 3);
        Assert.Equal(Vector2.UnitX, hits.Hits[0].Direction);

        hits.Add(2, new Vector2(0, 1), 0.05f);
        Assert.Equal(0.75f, hits.Hits[1].Strength, 3);
        // A hit without a direction has no side to show and is dropped, even at full strength.
        hits.Add(3, Vector2.Zero, 1f);
        Assert.Equal(2, hits.Hits.Count);

        for (ulong source = 10; source < 17; source++)
        {
            hits.Add(source, Vector2.One, 0f);
        }

        // Sources 1, 2 and 10 to 16 make nine arcs; the oldest three give way and 11 to 16 remain.
        Assert.Equal(Enumerable.Range(11, 6).Select(i => (ulong)i), hits.Hits.Select(h => h.Source));
    }

    /// <summary>
    /// 2.02 and 0.96 lie close enough to a whole number to lose their decimal. 12.25 is an exact
    /// half and rounds up to 12,3, where rounding to even would give 12,2.
    /// </summary>
    [Theory]
    [InlineData(2.02, "en", "2")]
    [InlineData(1.5, "en", "1.5")]
    [InlineData(1.5, "de", "1,5")]
    [InlineData(0.96, "en", "1")]
    [InlineData(12.25, "de", "12,3")]
    public void DurationsReadAsWholeSecondsWhenCloseElseOneDecimal(double seconds, string locale, string expected)
    {
        using var game = new OfflineGame();
        I18n.SetLocale(locale);
        Assert.Equal(expected, AbilityOrb.Seconds(seconds));
    }

    [Fact]
    public void TheSectorLineChangesWithPositionSectorAndConnection()
    {
        Assert.Equal(-1, SectorLabel.Key(true, true, 10, 20, "a"));
        Assert.Equal(-2, SectorLabel.Key(false, false, 10, 20, "a"));
        // Coordinates are rounded first: 10.4 and 9.6 both become 10 and share a key, so the line
        // is not rewritten for small drifts.
        var here = SectorLabel.Key(false, true, 10.4, 20, "a");
        Assert.Equal(here, SectorLabel.Key(false, true, 9.6, 20, "a"));
        Assert.NotEqual(here, SectorLabel.Key(false, true, 11, 20, "a"));
        Assert.NotEqual(here, SectorLabel.Key(false, true, 10, 21, "a"));
        Assert.NotEqual(here, SectorLabel.Key(false, true, 10, 20, "b"));
    }

    /// <summary>
    /// The share is (1500 - 1000) / (2000 - 1000) = 0.5. Experience below the level's start gives
    /// 0, an empty span gives 0 instead of dividing by zero, and the highest level gives a full
    /// ring over the same empty span.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 1500, 2000, 0.5f)]
    [InlineData(false, 1000, 900, 2000, 0f)]
    [InlineData(false, 1000, 1000, 1000, 0f)]
    [InlineData(true, 1000, 1000, 1000, 1f)]
    public void TheLevelRingShowsTheWayToTheNextLevel(bool max, long from, long experience, long next, float expected)
    {
        var player = new PlayerState { LevelMax = max, LevelExperience = from, Experience = experience, NextExperience = next };
        Assert.Equal(expected, IdentityPanel.XpFraction(player), 3);
    }
}
