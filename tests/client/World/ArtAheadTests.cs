using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.World;

/// <summary>The art that a sector's first frames show is drawn off the main thread during the sign-in, before any welcome comes.</summary>
public sealed class ArtAheadTests
{
    [Fact]
    public void The_art_of_landmarks_ships_npcs_and_a_fights_shots_and_drops_and_the_landmarks_rings_are_drawn_ahead_before_any_welcome()
    {
        using var host = new HeadlessHost();
        var continuations = GameContinuations.Install();
        try
        {
            var session = new GameSession();
            var art = WorldView.LandmarkArt().Concat(WorldView.FightArt).Concat(WorldView.KnownCrowdArt(host.Resources)).ToArray();
            var rings = WorldView.LandmarkRings.Select(ring => ring.Dashes == 0
                ? "ring" + ring.Thickness.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)
                : "dashed" + ring.Thickness.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + "_" + ring.Dashes).ToArray();

            // The cache is the process's: what earlier tests drew is dropped, so that only this view can have drawn it.
            Shapes.Forget(art.Select(name => "world/" + name).Concat(rings));
            continuations.Run(() =>
            {
                Awaiters.Reset();
                host.Add(new Awaiters());
                host.Add(session);
                host.Add(new WorldView()).Init(session, new SceneGraph(), new Element());
            });
            var patience = System.Diagnostics.Stopwatch.StartNew();
            while (patience.Elapsed < GameContinuations.Patience
                && !(art.All(name => Shapes.Cache.ContainsKey("world/" + name)) && rings.All(Shapes.Cache.ContainsKey)))
            {
                Thread.Yield();
                continuations.Run(() => host.Step(0.05));
            }

            Assert.Null(session.Welcome);
            Assert.All(art, name => Assert.NotNull(Shapes.Cache["world/" + name]));
            Assert.Contains(WorldView.ShipSpriteName("lancer", "obsidian"), art);
            Assert.Contains("npc-raider", art);
            Assert.All(rings, key => Assert.True(Shapes.Cache.ContainsKey(key), "the ring " + key + " is not built"));

            // What the welcome then builds is what was built ahead.
            var built = rings.Select(key => Shapes.Cache[key]).ToArray();
            Assert.Same(built[0], Shapes.Ring(WorldView.LandmarkRings[0].Thickness));
            Assert.Same(built[2], Shapes.DashedRing(WorldView.LandmarkRings[2].Thickness, WorldView.LandmarkRings[2].Dashes));
        }
        finally
        {
            continuations.End();
        }
    }
}
