using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>
/// A world view on a headless host, its labels on a 1600×900 panel, welcomed into a sector with the own ship as
/// <see cref="SelfId"/>; each <see cref="Frame"/> streams one delta with the own ship in it and lays the labels out. The art
/// that the view draws in the background ends with the rig, whether or not a frame brought it in.
/// </summary>
internal sealed class HeadlessWorld : IDisposable
{
    public const ulong SelfId = 1;

    private readonly double snapshotSeconds;
    private readonly GameContinuations continuations = GameContinuations.Install();
    private ulong tick;

    /// <param name="framesBeforePlay">Frames run before the welcome, as those of the start screen and the sign-in.</param>
    public HeadlessWorld(Welcome welcome, int framesBeforePlay = 0)
    {
        Awaiters.Reset();
        Host.Add(new Awaiters());
        I18n.Init(Host.Resources, Host.Preferences, "en");
        Panel = new Panel(Host.Resources);
        Panel.SetSize(1600, 900);
        Panel.Root.Add(Labels);
        (Labels.Style.Width, Labels.Style.Height) = (Engine.UI.Layout.Length.Units(1600), Engine.UI.Layout.Length.Units(900));
        Scene.Camera.ScreenSize = new Vector2(1600, 900);
        Session = Host.Add(new GameSession());
        World = Host.Add(new WorldView());
        World.Init(Session, Scene, Labels);
        snapshotSeconds = 1.0 / welcome.SnapshotRateHz;
        SignIn(welcome, framesBeforePlay);
    }

    public HeadlessHost Host { get; } = new();

    public GameSession Session { get; }

    public WorldView World { get; }

    public Panel Panel { get; }

    public SceneGraph Scene { get; } = new();

    public Element Labels { get; } = new();

    /// <summary>Player identities that the next <see cref="Frame"/>'s delta carries.</summary>
    public List<PlayerIdentity> Identities { get; } = [];

    /// <summary>Combat events that the next <see cref="Frame"/>'s delta carries.</summary>
    public List<CombatEvent> Events { get; } = [];

    /// <summary>One snapshot's frame: the own ship at (<paramref name="selfX"/>, 1000) beside <paramref name="others"/>, the ticks <paramref name="step"/> apart.</summary>
    public void Frame(double selfX, ulong step = 1, params EntityDelta[] others)
    {
        tick += step;
        var delta = new DeltaSnapshot { Tick = tick };
        delta.Updated.Add(new EntityDelta { EntityId = SelfId, Kind = EntityKind.Ship, X = selfX, Y = 1000, Hull = 100, MaxHull = 100 });
        delta.Updated.Add(others);
        delta.Events.Add(Events);
        delta.Identities.Add(Identities);
        Events.Clear();
        Identities.Clear();
        continuations.Run(() =>
        {
            Session.Receive(new ServerMessage { Delta = delta });
            Host.Step(snapshotSeconds);
            Panel.Update(Host.Time.Time);
        });
    }

    /// <summary>Runs that many frames before play, then welcomes the own ship into the sector.</summary>
    public void SignIn(Welcome welcome, int framesBeforePlay = 0)
    {
        for (var i = 0; i < framesBeforePlay; i++)
        {
            continuations.Run(() => Host.Step(1.0 / 60));
        }

        welcome.EntityId = SelfId;
        welcome.TickRateHz = 30;
        Session.Receive(new ServerMessage { Welcome = welcome });
        Session.Receive(new ServerMessage { Catalogue = new Catalogue { Version = "1" } });
    }

    public void Dispose()
    {
        Panel.Dispose();
        Host.Dispose();
        continuations.End();
    }
}
