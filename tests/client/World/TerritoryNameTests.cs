using System.Numerics;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>A territory's name on its rim keeps off the crafts that cross it, and holds still under the shots of a fight.</summary>
public sealed class TerritoryNameTests : IDisposable
{
    // The rim toward the own ship runs 250 units from it, well clear of the ship and its plate.
    private readonly HeadlessWorld rig = new(Sector());

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(EntityKind.Projectile, false)]
    [InlineData(EntityKind.Money, false)]
    [InlineData(EntityKind.Npc, true)]
    public void TheNameMovesOffACraftOnItsRimButNotOffAShotOrADrop(EntityKind kind, bool movesOff)
    {
        var alone = NameAt();
        var rim = WorldView.TerritoryLabelPoint(new TerritoryInfo { X = 1000, Y = 1450, Radius = 200 }, new Vector2(1000, 1000));

        var crossed = NameAt(new EntityDelta { EntityId = 50, Kind = kind, X = rim.X, Y = rim.Y, Hull = 10, MaxHull = 10, Amount = 5 });

        Assert.True(float.IsFinite(alone.X), "the name is not on screen");
        Assert.Equal(movesOff, crossed != alone);
    }

    /// <summary>Where the name stands once the stream has shown these entities beside the own ship for a while.</summary>
    private Vector2 NameAt(params EntityDelta[] entities)
    {
        for (var i = 0; i < 6; i++)
        {
            rig.Frame(1000, 2, entities);
        }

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
