/*
 * Runs a territory's name label through a headless client world and checks where it stands and
 * what it reads. Both tests send messages or entities into the one rig, let NameAt run frames,
 * then look up the label by its "s-territory" class. The first compares the label's position with
 * and without an entity on the rim. The second walks a list of changes in order, each starting
 * from the state the last one left.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>A territory's name on its rim keeps off the crafts that cross it, and holds still under the shots of a fight.</summary>
public sealed class TerritoryNameTests : IDisposable
{
    // The rim toward the own ship runs 250 units from it, well clear of the ship and its plate.
    private readonly HeadlessWorld rig = new(Sector());

    /// <summary>
    /// xUnit builds a new instance for each test case, so every inline row gets its own rig and
    /// ends it here.
    /// </summary>
    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(EntityKind.Projectile, false)]
    [InlineData(EntityKind.Money, false)]
    [InlineData(EntityKind.Npc, true)]
    public void TheNameMovesOffACraftOnItsRimButNotOffAShotOrADrop(EntityKind kind, bool movesOff)
    {
        var alone = NameAt();
        // Centre and radius repeat those in Sector(); change them together, or the entity no
        // longer lands on the rim where the name stands.
        var rim = WorldView.TerritoryLabelPoint(new TerritoryInfo { X = 1000, Y = 1450, Radius = 200 }, new Vector2(1000, 1000));

        var crossed = NameAt(new EntityDelta { EntityId = 50, Kind = kind, X = rim.X, Y = rim.Y, Hull = 10, MaxHull = 10, Amount = 5 });

        // A hidden name comes back as NaN, which is unequal even to itself, so without this check
        // the comparison below could pass with no name drawn.
        Assert.True(float.IsFinite(alone.X), "the name is not on screen");
        Assert.Equal(movesOff, crossed != alone);
    }

    [Fact]
    public void TheNameReadsItsHolderThroughLabelsOwnClanLanguageAndAReconnect()
    {
        // The structures' lists come about once a second and never change who holds a territory; the rest does.
        void Hold(params string[] tags)
        {
            // Each tag becomes one control of territory "t", the id set in Sector(). Hold()
            // without tags sends an empty list, which the steps expect to read as unclaimed.
            var state = new TerritoryControlState();
            state.Controls.AddRange(tags.Select(tag => new TerritoryControl { TerritoryId = "t", ClanTag = tag }));
            rig.Session.Receive(new ServerMessage { TerritoryControlState = state });
        }

        void Lists()
        {
            var labels = new StructureLabels();
            labels.Labels.Add(new StructureLabel { EntityId = 90, Name = "Shallows Drill" });
            rig.Session.Receive(new ServerMessage { StructureLabels = labels });
            rig.Session.Receive(new ServerMessage { StructureMarkers = new StructureMarkers() });
        }

        // Order matters: German stays on from its step onward, so the reconnect reads
        // "unbeansprucht", and the player is still in KRAK when TERN takes the territory, so that
        // name is not in the own colour.
        var steps = new (string Change, Action Make, string Name, bool Own)[]
        {
            ("none: the territory is free", () => { }, "t  ·  unclaimed", false),
            ("a clan takes it", () => Hold("TERN"), "t  ·  [TERN]", false),
            ("the structures' labels and markers come anew", Lists, "t  ·  [TERN]", false),
            ("another clan takes it", () => Hold("KRAK"), "t  ·  [KRAK]", false),
            ("the player joins that clan", () => rig.Session.Receive(new ServerMessage { ClanState = new ClanState { InClan = true, ClanTag = "KRAK" } }),
                "t  ·  [KRAK]", true),
            ("the clan loses it", () => Hold(), "t  ·  unclaimed", false),
            ("the game speaks German", () => I18n.SetLocale("de"), "t  ·  unbeansprucht", false),
            ("a clan takes it, then the lists come", () => { Hold("TERN"); Lists(); }, "t  ·  [TERN]", false),
            ("a reconnect welcomes the ship into the sector anew", () => rig.SignIn(Sector()), "t  ·  unbeansprucht", false),
            ("the clan's hold is sent again", () => Hold("TERN"), "t  ·  [TERN]", false),
        };

        try
        {
            foreach (var (change, make, name, own) in steps)
            {
                make();
                // Called only for its frames, which let the label take up the change; the position
                // is dropped.
                NameAt();
                var label = rig.Labels.Children.OfType<Label>().Single(l => l.HasClass("s-territory"));
                Assert.True(label.Text == name, $"after {change}: the name reads \"{label.Text}\"");
                Assert.True(own == (label.Style.Color == Theme.Success.WithAlpha(0.9f)), $"after {change}: the name's colour is {label.Style.Color}");
            }
        }
        finally
        {
            // The locale is static state that outlives the rig, so it is put back even when a step
            // fails.
            I18n.SetLocale("en");
        }
    }

    /// <summary>Where the name stands once the stream has shown these entities beside the own ship for a while.</summary>
    private Vector2 NameAt(params EntityDelta[] entities)
    {
        for (var i = 0; i < 6; i++)
        {
            rig.Frame(1000, 2, entities);
        }

        // Single also fails if a reconnect leaves a second territory label behind.
        var name = rig.Labels.Children.OfType<Label>().Single(label => label.HasClass("s-territory"));
        return name.IsShownInHierarchy ? new Vector2(name.Style.Left!.Value.Value, name.Style.Top!.Value.Value) : new Vector2(float.NaN);
    }

    private static Welcome Sector()
    {
        var welcome = new Welcome { SnapshotRateHz = 15 };
        welcome.Territories.Add(new TerritoryInfo { Id = "t", NameKey = "t", X = 1000, Y = 1450, Radius = 200 });
        return welcome;
    }
}
