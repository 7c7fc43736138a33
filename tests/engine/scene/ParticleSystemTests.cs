/*
 * Checks particle motion, lifetime, appearance and the link between particle systems and the scene
 * graph. Some tests step a system directly with Simulate, others advance a whole scene and see
 * which systems moved. Positions are read from the first live particle, so a particle must outlive
 * the time simulated before it is read. The two Fly helpers do the stepping: one makes a fresh
 * system and hands it to the other, which can also carry on with an existing one.
 */
using System.Numerics;
using Halvorn.Engine.Scene;

namespace Halvorn.Engine.Tests.Scene;

public sealed class ParticleSystemTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.06f)]
    [InlineData(0.16f)]
    public void A_particle_travels_the_same_path_whatever_the_frame_rate(float dampen)
    {
        // The same 1.2 seconds are cut into steps of 0.01 s and of about 0.17 s. Damping applied
        // once per step, whatever its length, would slow the first flight far more often and the
        // end points would part.
        var smooth = Fly(dampen, steps: 120, seconds: 1.2f);
        var choppy = Fly(dampen, steps: 7, seconds: 1.2f);

        Assert.Equal(smooth.X, choppy.X, 3);
        Assert.Equal(smooth.Y, choppy.Y, 3);
    }

    [Fact]
    public void Dampen_removes_that_fraction_of_the_speed_every_sixtieth_of_a_second()
    {
        var particles = new ParticleSystem { Dampen = 0.1f };
        particles.Emit(new ParticleEmission(Vector2.Zero, new Vector2(100, 0), 1, 10, Color.White));
        // The particle starts at x = 0, so this position is also the distance of the first step.
        // The second call goes on with the same particle, so its result is the sum of both steps
        // and the first has to be subtracted.
        var before = Fly(particles, steps: 1, seconds: 1f / 60f);
        var after = Fly(particles, steps: 1, seconds: 1f / 60f);

        // Travel in the second sixtieth is 90 % of the travel in the first.
        Assert.Equal(0.9f, (after.X - before.X) / before.X, 3);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_full_system_drops_emissions()
    {
        var particles = new ParticleSystem(maxParticles: 2) { StartLifetime = 0.5f };
        // A lifetime of 0 in the emission means that the system's StartLifetime is used, here 0.5
        // s. The next emission brings its own 2 s, and the third finds both places taken and is
        // dropped without an exception.
        particles.Emit(new ParticleEmission(Vector2.Zero, Vector2.Zero, 1, 0, Color.White));
        particles.Emit(new ParticleEmission(Vector2.Zero, Vector2.Zero, 1, 2f, Color.White));
        particles.Emit(new ParticleEmission(Vector2.Zero, Vector2.Zero, 1, 2f, Color.White));
        Assert.Equal(2, particles.Count);

        // The clock reaches 0.49, 0.51 and 2.01 s in turn: just before the first particle's end,
        // just after it, and past the end of the second.
        particles.Simulate(0.49f);
        Assert.Equal(2, particles.Count);
        particles.Simulate(0.02f);
        Assert.Equal(1, particles.Count);
        particles.Simulate(1.5f);
        Assert.Equal(0, particles.Count);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_each_particles_life()
    {
        var particles = new ParticleSystem
        {
            ColorOverLifetime = new Gradient([(0f, Color.White)], [(0f, 1f), (0.5f, 0.7f), (1f, 0f)]),
            SizeOverLifetime = Curve.Linear(1f, 0.2f),
        };
        particles.Emit(new ParticleEmission(Vector2.Zero, Vector2.Zero, 10, 2f, new Color(2, 1, 0.5f)));
        // One second is half of the 2 s life. Alpha stands on its key at 0.5, which is 0.7, and
        // the size factor is midway between 1 and 0.2, so 10 × 0.6 = 6. The curve colour
        // multiplies the emitted one, and the red of 2 must not be cut to 1.
        particles.Simulate(1f);

        particles.Appearance(particles.Live[0], out var color, out var size);
        Assert.Equal(new Color(2, 1, 0.5f, 0.7f), color);
        Assert.Equal(6f, size, 4);
    }

    [Fact]
    public void Hidden_systems_stand_still_while_the_scene_advances()
    {
        var scene = new SceneGraph();
        var shown = new ParticleSystem("shown", scene.Root);
        // The system below keeps its own settings and is hidden only through its parent, so the
        // scene must take the ancestors into account.
        var hiddenRoot = new Node("hidden", scene.Root) { Shown = false };
        var hidden = new ParticleSystem("inside", hiddenRoot);
        foreach (var system in new[] { shown, hidden })
        {
            system.Emit(new ParticleEmission(Vector2.Zero, new Vector2(10, 0), 1, 5, Color.White));
        }

        scene.Advance(1f);

        Assert.Equal(10f, shown.Live[0].Position.X, 4);
        // The particle is still alive but has not moved, while the scene's own clock did go on.
        Assert.Equal(0f, hidden.Live[0].Position.X);
        Assert.Equal(1f, scene.Time);
    }

    [Fact]
    public void Systems_added_moved_or_destroyed_between_advances_move_only_while_shown_in_the_scene()
    {
        var scene = new SceneGraph();
        var hiddenRoot = new Node("hidden", scene.Root) { Shown = false };
        // The scene has already advanced once before these systems exist, so a set of systems
        // collected on the first advance and never renewed would miss them.
        scene.Advance(1f);
        var late = new ParticleSystem("late", scene.Root);
        var hidden = new ParticleSystem("hidden later", scene.Root);
        // This group has no parent yet, so the system in it is outside the scene and stands still
        // in the next advance.
        var group = new Node("group");
        var carried = new ParticleSystem("carried", group);
        var gone = new ParticleSystem("gone", scene.Root);
        foreach (var system in new[] { late, hidden, carried, gone })
        {
            system.Emit(new ParticleEmission(Vector2.Zero, new Vector2(10, 0), 1, 5, Color.White));
        }

        scene.Advance(1f);
        // All three changes fall between two advances and must count from the next one: one system
        // goes under a hidden node, one enters the scene along with its parent, and one is
        // destroyed.
        hidden.SetParent(hiddenRoot);
        scene.Root.AddChild(group);
        gone.Destroy();
        scene.Advance(1f);
        group.SetParent(null);
        scene.Advance(1f);

        // At 10 units per second each position counts the advances a system took part in: three
        // for the late one, one for each of the others. The destroyed system's particles can still
        // be read.
        Assert.Equal(30f, late.Live[0].Position.X, 4);
        Assert.Equal(10f, hidden.Live[0].Position.X, 4);
        Assert.Equal(10f, carried.Live[0].Position.X, 4);
        Assert.Equal(10f, gone.Live[0].Position.X, 4);
    }

    private static Vector2 Fly(float dampen, int steps, float seconds)
    {
        var particles = new ParticleSystem { Dampen = dampen };
        particles.Emit(new ParticleEmission(new Vector2(5, 5), new Vector2(240, -60), 1, 10, Color.White));
        return Fly(particles, steps, seconds);
    }

    private static Vector2 Fly(ParticleSystem particles, int steps, float seconds)
    {
        for (var i = 0; i < steps; i++)
        {
            // The step is the total time divided by the count, so flights with different step
            // counts cover the same time.
            particles.Simulate(seconds / steps);
        }

        return particles.Live[0].Position;
    }
}
