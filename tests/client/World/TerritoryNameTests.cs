using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>A territory's name on its rim keeps off the crafts that cross it, and holds still under the shots of a fight.</summary>
public sealed class TerritoryNameTests : IDisposable
{
    private const ulong SelfId = 1;
    private const double SnapshotSeconds = 1.0 / 15;
    private readonly HeadlessHost host = new();
    private readonly GameSession session;
    private readonly WorldView world;
    private readonly Panel panel;
    private readonly Element labels = new();
    private ulong tick;

    public TerritoryNameTests()
    {
        I18n.Init(host.Resources, host.Preferences, "en");
        panel = new Panel(host.Resources);
        panel.SetSize(1600, 900);
        panel.Root.Add(labels);
        (labels.Style.Width, labels.Style.Height) = (Engine.UI.Layout.Length.Units(1600), Engine.UI.Layout.Length.Units(900));
        var scene = new SceneGraph();
        scene.Camera.ScreenSize = new Vector2(1600, 900);
        session = host.Add(new GameSession());
        world = host.Add(new WorldView());
        world.Init(session, scene, labels);
        // The rim toward the own ship runs 250 units from it, well clear of the ship and its plate.
        var welcome = new Welcome { EntityId = SelfId, TickRateHz = 30, SnapshotRateHz = 15 };
        welcome.Territories.Add(new TerritoryInfo { Id = "t", NameKey = "t", X = 1000, Y = 1450, Radius = 200 });
        session.Receive(new ServerMessage { Welcome = welcome });
        session.Receive(new ServerMessage { Catalogue = new Catalogue { Version = "1" } });
    }

    public void Dispose()
    {
        panel.Dispose();
        host.Dispose();
    }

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
            tick += 2;
            var delta = new DeltaSnapshot { Tick = tick };
            delta.Updated.Add(new EntityDelta { EntityId = SelfId, Kind = EntityKind.Ship, X = 1000, Y = 1000, Hull = 100, MaxHull = 100 });
            delta.Updated.Add(entities);
            session.Receive(new ServerMessage { Delta = delta });
            host.Step(SnapshotSeconds);
            panel.Update(host.Time.Time);
        }

        var name = labels.Children.OfType<Label>().Single(label => label.HasClass("s-territory"));
        return name.IsShownInHierarchy ? new Vector2(name.Style.Left!.Value.Value, name.Style.Top!.Value.Value) : new Vector2(float.NaN);
    }
}
