/*
 * Drives a headless world through frames of made-up entities, then reads where the floating labels
 * were put, whether they show and what they say. The constructor sends a one-type catalogue; a
 * test then builds entity deltas, passes them to Fly and looks at the outcome through PlateOf,
 * Plates, StructurePlateTexts and Box. Anything that is not an entity, such as a catalogue, a clan
 * or structure labels, goes in as a session message, and another Fly must follow before its effect
 * is read. The locale is shared by the whole process, so a test that changes it puts English back
 * in a finally block.
 */
using Halvorn.Client.App;
using Halvorn.Client.World;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>Plates in a crowd never print over each other, a lone plate hangs where it belongs, and the target's always shows.</summary>
public sealed class PlateCrowdTests : IDisposable
{
    /// <summary>
    /// Crowd ids count up from here, so the largest crowd of eight takes 50 to 57. The pilots (70,
    /// 71) and the drill (90) use ids clear of that range; a bigger crowd must not grow into them.
    /// </summary>
    private const ulong FirstNpc = 50;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no target, pointer position or
    /// catalogue carries over from one test to the next.
    /// </summary>
    private readonly HeadlessWorld rig = new(new Welcome { SnapshotRateHz = 30 });

    public PlateCrowdTests()
    {
        var catalogue = new Catalogue { Version = "2" };
        // The deltas from Npcs carry NpcType 1 and are expected to read as this first entry. Its
        // level is the number in front of the name, as in "3  Drifter".
        catalogue.Npcs.Add(new NPCInfo { Id = "npc.drifter", NameKey = "drifter", Level = 3, CollisionRadius = 20 });
        rig.Session.Receive(new ServerMessage { Catalogue = catalogue });
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ALonePlateHangsSeventeenUnitsAboveItsShipsArt()
    {
        Fly(Npcs(1));

        var plate = PlateOf(FirstNpc);
        var size = rig.World.SizeOf(FirstNpc);
        // A smaller world Y is higher up. With a size of 40 the plate's anchor would be at 1000 -
        // (20 + 17) = 963; the size is read from the world so that the expectation follows the
        // art.
        var hanging = rig.World.WorldToPanel(1200, 1000 - ((size * 0.5f) + 17));

        Assert.Equal(1f, plate.Style.Opacity);
        // The anchor is the middle of the plate's bottom edge, hence half the width off to the
        // left and, for the top, the whole height off upwards.
        Assert.Equal(hanging.X - (plate.ResolvedWidth / 2), plate.Style.Left!.Value.Value, 0.01);
        Assert.Equal(hanging.Y - plate.ResolvedHeight, plate.Style.Top!.Value.Value, 0.01);
    }

    /// <summary>
    /// Each case is the crowd's size, the spacing and the number of plates that must show. On one
    /// spot two both fit, while eight are cut to the nearest place plus the steps a crowd may
    /// climb. With -1 the count is left open and just the overlap and the target are checked.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(8, 0, 1 + WorldView.PlateStepsInCrowd)]
    [InlineData(3, 6, 3)]
    [InlineData(8, 5, -1)]
    public void ShownPlatesNeverOverlapAndTheTargetsAlwaysShows(int crowd, float apart, int expectShown)
    {
        // The last of the crowd is the target: it would be placed last of all by distance.
        var target = FirstNpc + (ulong)crowd - 1;
        // Set before the frames run, so that the layout already knows the target when it hands out
        // places. For a crowd of eight this is id 50 + 8 - 1 = 57.
        rig.Session.SetTarget(target);
        Fly(Npcs(crowd, apart));

        // A plate that is left out is still among the labels, with opacity 0, so the opacity
        // decides what counts as shown. Without this filter hidden plates would be reported as
        // overlapping.
        var shown = Plates().Where(p => p.Style.Opacity > 0).Select(Box).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a plate with itself, which would
            // always intersect.
            for (var j = i + 1; j < shown.Count; j++)
            {
                Assert.False(shown[i].Intersects(shown[j]), $"plates {shown[i]} and {shown[j]} overlap");
            }
        }

        Assert.Equal(1f, PlateOf(target).Style.Opacity);
        if (expectShown >= 0)
        {
            Assert.Equal(expectShown, shown.Count);
        }
    }

    [Fact]
    public void InACrowdThePlateUnderThePointerAlwaysShows()
    {
        // Eight drifters on one spot, the last a little farther out: by distance its plate would be left out.
        var crowd = Npcs(8);
        var hovered = crowd[^1];
        // This is the same object that sits in the crowd array, so both later calls of Fly see the
        // shift. It makes the drifter 203 units away against 200 for the others, which settles who
        // comes last.
        hovered.X += 3;
        Fly(crowd);
        // The plate has to be hidden before the pointer arrives, or its showing afterwards would
        // prove nothing about the pointer.
        Assert.Equal(0f, PlateOf(hovered.EntityId).Style.Opacity);

        // WorldToPanel answers in panel units, while the host takes the pointer in its own, hence
        // the multiplication by the panel's scale.
        var at = rig.World.WorldToPanel((float)hovered.X, (float)hovered.Y) * rig.Panel.Scale;
        rig.Host.PointerMove(at.X, at.Y);
        // The pointer's move shows in the plates only once further frames have laid them out.
        Fly(crowd);

        Assert.Equal(1f, PlateOf(hovered.EntityId).Style.Opacity);
    }

    [Fact]
    public void TwoShipsAboutAsNearKeepTheirPlatesSlotsAsTheyWeave()
    {
        // The second drifter is now a little nearer than the first, now a little farther: neither plate hops between slots.
        var pair = Npcs(2);
        // The own ship is at X 1000, so 1206 puts the second drifter 206 units away against 200
        // for the first; 1194 below makes it 194 and turns the order round.
        pair[1].X = 1206;
        Fly(pair);
        var first = PlateOf(FirstNpc);
        var second = PlateOf(FirstNpc + 1);
        var slots = (First: first.Style.Top!.Value.Value, Second: second.Style.Top!.Value.Value);
        // The two slots must differ to begin with, or a swap between them could not be noticed.
        Assert.NotEqual(slots.First, slots.Second);

        // The order by distance turns at each step, there and back and there again, so a layout
        // that sorted by distance alone would swap the slots at the first one.
        foreach (var x in new[] { 1194, 1206, 1194 })
        {
            pair[1].X = x;
            Fly(pair);
            Assert.Equal(slots, (first.Style.Top!.Value.Value, second.Style.Top!.Value.Value));
        }
    }

    [Fact]
    public void ACrowdOfOneNpcTypeDrawsOneRunOfGlyphsBetweenThemWhilePilotsOfOneNameDrawTheirOwn()
    {
        // Drifters far enough apart that each plate shows, and two pilots of one name below them: an NPC's plate is its
        // type's and rank's, a pilot's is the player's own, which is never shared.
        var crowd = Npcs(6, 120);

        // Pilots are ships rather than NPCs and have no type to take a name from. Theirs comes
        // from the identity with the same entity id, which is added before the frames that write
        // the plates.
        EntityDelta Pilot(ulong id, double x) => new() { EntityId = id, Kind = EntityKind.Ship, X = x, Y = 1150, Hull = 10, MaxHull = 10 };
        EntityDelta[] pilots = [Pilot(70, 900), Pilot(71, 1500)];
        rig.Identities.AddRange(pilots.Select(p => new PlayerIdentity { EntityId = p.EntityId, Name = "Vega", FactionId = "tide" }));
        Fly([.. crowd, .. pilots]);
        rig.Panel.Render();

        var drifters = crowd.Select(e => PlateOf(e.EntityId)).Where(plate => plate.Style.Opacity > 0).ToList();
        // The checks on the whole list below would pass on an empty one, so enough visible
        // drifters are required first.
        Assert.True(drifters.Count >= 3, $"the fixture: {drifters.Count} drifters' plates show");
        Assert.All(drifters, plate => Assert.Equal(("3  Drifter", 1), (plate.Text, plate.TextLayout.KeptRuns)));
        var run = drifters[0].TextLayout.KeptRunHandle(0);
        // Handles that were all still zero would be equal too; a nonzero one shows that there is a
        // real run to share.
        Assert.NotEqual(0, run);
        Assert.All(drifters, plate => Assert.Equal(run, plate.TextLayout.KeptRunHandle(0)));

        var (first, second) = (PlateOf(70), PlateOf(71));
        Assert.Equal((1f, 1f, "Vega", "Vega"), (first.Style.Opacity, second.Style.Opacity, first.Text, second.Text));
        Assert.False(first.SharesNameRuns || second.SharesNameRuns, "a pilot's plate shares its runs");
        // Both plates read "Vega", so sharing by text alone would give them one handle. Different
        // handles show that each pilot's glyphs are its own.
        Assert.NotEqual(first.TextLayout.KeptRunHandle(0), second.TextLayout.KeptRunHandle(0));
    }

    [Fact]
    public void APlateThatWouldClimbOverAnotherShipIsLeftOutAndTheNearerOneStays()
    {
        // Two drifters side by side: the farther one's plate climbs over the nearer one's.
        var pair = Npcs(2);
        // Twelve units aside is too little for two plates next to each other, so the farther
        // drifter's has to take a higher slot. The two asserts below make sure it did before the
        // third ship is placed by it.
        pair[1].X = 1212;
        Fly(pair);
        var climbed = Box(PlateOf(FirstNpc + 1));
        Assert.Equal(1f, PlateOf(FirstNpc + 1).Style.Opacity);
        // Panel Y grows downwards, so the smaller Y is the higher plate.
        Assert.True(climbed.Y < Box(PlateOf(FirstNpc)).Y, "the second plate did not climb");

        // A third drifter farther out, whose art reaches into the slot that plate climbed to, and not down to the first's plate.
        var origin = rig.World.WorldToPanel(1212, 1000);
        // Panel units per world unit, measured over 100 world units straight along Y. Only its Y
        // part is used below.
        var perUnit = (rig.World.WorldToPanel(1212, 1100) - origin) / 100;
        // Taking the last of three gives an id that the pair does not use. Its Y is solved
        // backwards so that its centre lands 8 panel units above the climbed plate: with an origin
        // at 300, half a panel unit per world unit and the plate at 208, it is 1000 + (200 - 300)
        // / 0.5 = 800.
        var third = Npcs(3)[2];
        (third.X, third.Y) = (1212, 1000 + ((climbed.Y - 8 - origin.Y) / perUnit.Y));
        Fly([.. pair, third]);

        var size = rig.World.SizeOf(third.EntityId);
        var at = rig.World.WorldToPanel((float)third.X, (float)third.Y);
        // The size is in world units and the box is in panel units. The absolute value keeps the
        // box's sides positive whichever way the axis runs.
        var half = size * 0.5f * MathF.Abs(perUnit.Y);
        var art = new Rect(at.X - half, at.Y - half, 2 * half, 2 * half);
        Assert.Equal(1f, PlateOf(FirstNpc).Style.Opacity);
        var second = PlateOf(FirstNpc + 1);
        // Two outcomes pass: the plate is hidden, or it found a place off the art. Only a visible
        // plate over the ship is wrong.
        Assert.False(second.Style.Opacity > 0 && Box(second).Intersects(art), $"the plate {Box(second)} lies over the third ship's art {art}");
        // If the art also touched the first plate, that one would have a reason to go as well, and
        // the assert that it stays would test something else.
        Assert.False(Box(PlateOf(FirstNpc)).Intersects(art), "the fixture: the third ship reaches down to the first plate");
    }

    [Fact]
    public void AShipsPlateKeepsOffTheStructurePlateBelowWhichItFlies()
    {
        // A drill just above the drifter: its plate, hung below its rim, lies where the drifter's plate would hang.
        var drill = new EntityDelta { EntityId = 90, Kind = EntityKind.Structure, X = 1200, Y = 900, Amount = 40, Hull = 10, MaxHull = 10 };
        // The world's structure store starts with its first frame; the labels come after it, as in play.
        Fly([.. Npcs(1), drill]);
        var labels = new StructureLabels();
        labels.Labels.Add(new StructureLabel { EntityId = 90, Name = "Shallows Drill", OwnerName = "Vega" });
        rig.Session.Receive(new ServerMessage { StructureLabels = labels });
        Fly([.. Npcs(1), drill]);

        // Single throws unless exactly one structure plate is shown, so a missing plate fails here
        // and not as a pass below.
        var structurePlate = rig.Labels.Children.Single(e => e.HasClass("s-plate") && e.IsShownInHierarchy);
        var shipPlate = PlateOf(FirstNpc);
        // A hidden plate would keep off the drill's plate trivially, so it must show for the next
        // check to mean anything.
        Assert.Equal(1f, shipPlate.Style.Opacity);
        Assert.False(Box(shipPlate).Intersects(Box(structurePlate)), $"the plate {Box(shipPlate)} prints over the drill's {Box(structurePlate)}");
    }

    [Fact]
    public void AStructurePlateReadsTheLatestLabelTheServerSent()
    {
        var drill = new EntityDelta { EntityId = 90, Kind = EntityKind.Structure, X = 1200, Y = 900, Amount = 40, Hull = 10, MaxHull = 10 };
        Fly([drill]);
        // The steps change the name alone, then the owner alone, then clear the owner, so a plate
        // that compared only one of the two fields would be caught with old text.
        foreach (var (name, owner) in new[] { ("Shallows Drill", "Vega"), ("Deep Drill", "Vega"), ("Deep Drill", "Orin"), ("Deep Drill", "") })
        {
            var labels = new StructureLabels();
            labels.Labels.Add(new StructureLabel { EntityId = 90, Name = name, OwnerName = owner });
            rig.Session.Receive(new ServerMessage { StructureLabels = labels });
            Fly([drill]);
            var texts = StructurePlateTexts();
            Assert.StartsWith(name + " / ", texts);
            // For the empty owner the suffix is the bare separator, so this also requires that no
            // separator is left dangling when there is nobody to name.
            Assert.Equal(owner.Length > 0, texts.EndsWith("  ·  " + owner, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ACrowdOfNpcsShowsEachOnesTypeLevelAndRankAndIsWrittenAgainWhenTheCatalogueOrTheLanguageChanges()
    {
        // Two types in three ranks, spread so that every plate shows; each plate by itself, whatever the others show.
        var crowd = Enumerable.Range(0, 6).Select(i => new EntityDelta
        {
            EntityId = FirstNpc + (ulong)i, Kind = EntityKind.Npc, NpcType = 1 + (uint)(i % 2), NpcRank = (uint)(i / 2),
            X = 900 + (120 * i), Y = 1000, Hull = 10, MaxHull = 10,
        }).ToArray();
        // The pirate is given no level, and its plate is expected without a number in front. Every
        // catalogue sent in the test has a version of its own.
        Catalogue Of(string version, int drifterLevel)
        {
            var catalogue = new Catalogue { Version = version };
            catalogue.Npcs.Add(new NPCInfo { Id = "npc.drifter", NameKey = "drifter", Level = drifterLevel, CollisionRadius = 20 });
            catalogue.Npcs.Add(new NPCInfo { Id = "npc.pirate", NameKey = "pirate", CollisionRadius = 20 });
            return catalogue;
        }

        // Indexed by i / 2, the same division that sets the rank: NPCs 0 and 1 take the first
        // colour, 2 and 3 the second, 4 and 5 the third.
        var ranks = new[] { Theme.EntityHostile, Theme.Warning, Theme.Danger };
        // The steps build on each other, as the actions run one by one in the loop: the German
        // texts still carry level 7 from the step before.
        var steps = new (string Change, Action Make, string Drifter, string Pirate)[]
        {
            ("two types", () => rig.Session.Receive(new ServerMessage { Catalogue = Of("3", 3) }), "3  Drifter", "Pirate captain"),
            ("the catalogue raises the drifters' level", () => rig.Session.Receive(new ServerMessage { Catalogue = Of("4", 7) }), "7  Drifter", "Pirate captain"),
            ("the game speaks German", () => I18n.SetLocale("de"), "7  Treibgut-Jäger", "Piratenkapitän"),
        };

        try
        {
            foreach (var (change, make, drifter, pirate) in steps)
            {
                make();
                Fly(crowd);
                for (var i = 0; i < crowd.Length; i++)
                {
                    var plate = PlateOf(crowd[i].EntityId);
                    Assert.True(plate.Text == (i % 2 == 0 ? drifter : pirate), $"after {change}: NPC {i}'s plate reads \"{plate.Text}\"");
                    Assert.Equal(ranks[i / 2], plate.Style.Color);
                }
            }
        }
        finally
        {
            I18n.SetLocale("en");
        }
    }

    [Fact]
    public void AStructurePlateIsWrittenAgainWhenTheCatalogueItsRelationOrTheLanguageChanges()
    {
        // One label all along: what else the plate is made from changes under it, step by step.
        var drill = new EntityDelta { EntityId = 90, Kind = EntityKind.Structure, X = 1200, Y = 900, Amount = 40, Hull = 10, MaxHull = 10 };
        Fly([drill]);
        var labels = new StructureLabels();
        // The label has no name, so the plate must fall back on the structure's type. It has room
        // for 300 units but no resource, which is what makes the rig idle once its owner concerns
        // the player.
        labels.Labels.Add(new StructureLabel { EntityId = 90, StructureId = "miningRig", OwnerName = "Vega", StoreCapacity = 300 });
        rig.Session.Receive(new ServerMessage { StructureLabels = labels });
        var named = new Catalogue { Version = "3" };
        named.Structures.Add(new StructureInfo { Id = "miningRig", NameKey = "miningRig" });
        var clan = new ClanState { InClan = true, ClanTag = "ABC" };
        // The owner is matched to the clan by display name, so this has to be the label's "Vega".
        clan.Members.Add(new ClanMemberInfo { DisplayName = "Vega" });
        var steps = new (string Change, Action Make, string Texts)[]
        {
            ("none: a stranger's rig of a type the catalogue does not name", () => { }, "Structure / Structure  ·  Vega"),
            ("the catalogue names the type", () => rig.Session.Receive(new ServerMessage { Catalogue = named }), "Mining rig / Mining rig  ·  Vega"),
            ("the owner is of the player's clan, whom an idle rig concerns", () => rig.Session.Receive(new ServerMessage { ClanState = clan }),
                "Mining rig / Mining rig  ·  Vega / Idle"),
            ("the game speaks German", () => I18n.SetLocale("de"), "Bohranlage / Bohranlage  ·  Vega / Untätig"),
        };

        try
        {
            foreach (var (change, make, texts) in steps)
            {
                make();
                Fly([drill]);
                // The whole text is compared, so a line left over from an earlier step fails just
                // as a missing one does.
                Assert.True(texts == StructurePlateTexts(), $"after {change}: the plate reads \"{StructurePlateTexts()}\"");
            }
        }
        finally
        {
            I18n.SetLocale("en");
        }
    }

    [Fact]
    public void DamageNumbersRiseAboveThePlateOfTheShipTheyHitAndAboveEachOther()
    {
        rig.Session.SetTarget(FirstNpc);
        Fly(Npcs(1));
        var plate = PlateOf(FirstNpc);
        rig.World.FloatText(1200, 1000, "42", Color.White);
        // One frame passes between the two hits, so the second number starts while the first is
        // still close to where it began.
        rig.Frame(1000, 1, Npcs(1));
        rig.World.FloatText(1200, 1000, "17", Color.White);

        for (var i = 0; i < 20; i++)
        {
            rig.Frame(1000, 1, Npcs(1));
            // A number that has no width yet has not been laid out, and its box would say nothing,
            // so it is skipped until it has one.
            var numbers = rig.Labels.Children.OfType<Label>()
                .Where(label => label.HasClass("damage-number") && label.Style.Opacity > 0 && label.ResolvedWidth > 0).Select(Box).ToList();
            Assert.All(numbers, number => Assert.False(number.Intersects(Box(plate)), $"the number {number} prints over the plate {Box(plate)}"));
            // The pattern matches a list of exactly two; while just one number is up there is no
            // pair to compare.
            Assert.False(numbers is [var a, var b] && a.Intersects(b), "the numbers print over each other");
        }
    }

    /// <summary>Several frames of the crowd beside the own ship, so that every plate is laid out with its text.</summary>
    private void Fly(EntityDelta[] npcs)
    {
        for (var i = 0; i < 4; i++)
        {
            rig.Frame(1000, 1, npcs);
        }
    }

    /// <summary>A crowd of drifters 200 units right of the own ship, each <paramref name="apart"/> units to the right of the one before.</summary>
    private static EntityDelta[] Npcs(int count, float apart = 0) =>
        [.. Enumerable.Range(0, count).Select(i => new EntityDelta
        {
            EntityId = FirstNpc + (ulong)i, Kind = EntityKind.Npc, NpcType = 1, X = 1200 + (i * apart), Y = 1000, Hull = 10, MaxHull = 10,
        })];

    /// <summary>
    /// Includes plates with opacity 0, so callers that want the visible ones must filter by opacity
    /// themselves.
    /// </summary>
    private List<Label> Plates() =>
        [.. rig.Labels.Children.OfType<Label>().Where(label => label.HasClass("nameplate") && label.IsShownInHierarchy)];

    /// <summary>
    /// The id must have been in a frame already; for an unknown one this throws instead of
    /// returning null.
    /// </summary>
    private Label PlateOf(ulong id) => (Label)rig.World.VisualOf(id)!.Plate!;

    /// <summary>The shown texts of the one structure plate shown, top to bottom.</summary>
    private string StructurePlateTexts()
    {
        var plate = rig.Labels.Children.Single(e => e.HasClass("s-plate") && e.IsShownInHierarchy);
        return string.Join(" / ", plate.Query<Label>().Where(l => l.IsShownInHierarchy).Select(l => l.Text));
    }

    /// <summary>
    /// Joins the position the layout wrote into the style with the size the text resolved to, both
    /// in panel units. It needs a label that has been placed: Left or Top without a value throws.
    /// </summary>
    private static Rect Box(Element label) =>
        new(label.Style.Left!.Value.Value, label.Style.Top!.Value.Value, label.ResolvedWidth, label.ResolvedHeight);
}
