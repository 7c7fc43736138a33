using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>A floating number that the pilot flies away from fades out of the picture, and shows again centred on its point once back.</summary>
public sealed class FloatingNumberTests : IDisposable
{
    private const ulong SelfId = 1;
    private const double SnapshotSeconds = 1.0 / 30;
    private readonly HeadlessHost host = new();
    private readonly GameSession session;
    private readonly WorldView world;
    private readonly Panel panel;
    private readonly Element labels = new();
    private ulong tick;

    public FloatingNumberTests()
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
        session.Receive(new ServerMessage { Welcome = new Welcome { EntityId = SelfId, TickRateHz = 30, SnapshotRateHz = 30 } });
        session.Receive(new ServerMessage { Catalogue = new Catalogue { Version = "1" } });
    }

    public void Dispose()
    {
        panel.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ANumberLeftBehindOffTheScreenShowsAgainCentredOnItsPointWhenThePilotReturns()
    {
        Fly(1000, 3);
        world.FloatText(1000, 1000, "1234", Color.White);
        var number = labels.Children.OfType<Label>().Single(label => label.HasClass("damage-number"));
        number.Style.Position = Engine.UI.Layout.Position.Absolute;
        Fly(1000, 2);
        var width = number.ResolvedWidth;
        Assert.True(width > 10, "the number is laid out");
        var centre = world.ScreenToWorld((number.Style.Left!.Value.Value + (width / 2)) * panel.Scale, 450).X;

        Assert.True(Fly(3000, 12, until: () => number.Style.Opacity == 0f), "the number is still pictured off the screen");
        Assert.True(Fly(1000, 12, until: () => number.Style.Opacity > 0f), "the number does not come back");

        Assert.Equal(world.WorldToPanel(centre, 1000).X - (width / 2), number.Style.Left!.Value.Value, 1);
    }

    /// <summary>Frames of the own ship at <paramref name="selfX"/>, each laid out, until the condition holds; whether it did.</summary>
    private bool Fly(double selfX, int frames, Func<bool>? until = null)
    {
        for (var i = 0; i < frames; i++)
        {
            tick += 1;
            var delta = new DeltaSnapshot { Tick = tick };
            delta.Updated.Add(new EntityDelta { EntityId = SelfId, Kind = EntityKind.Ship, X = selfX, Y = 1000, Hull = 100, MaxHull = 100 });
            session.Receive(new ServerMessage { Delta = delta });
            host.Step(SnapshotSeconds);
            panel.Update(host.Time.Time);
            if (until?.Invoke() == true)
            {
                return true;
            }
        }

        return until is null;
    }
}
