namespace Halvorn.Engine.Scene;

/// <summary>What the world renderer draws: a root node, the camera and the scene's clock.</summary>
public sealed class SceneGraph
{
    /// <summary>The particle systems of the tree, in tree order, as found when the tree last changed around one.</summary>
    private readonly List<ParticleSystem> particleSystems = [];

    private int particlesFoundAt = -1;

    public Node Root { get; } = new("Scene");

    public Camera Camera { get; } = new();

    /// <summary>Seconds of game time advanced so far; trails age by it.</summary>
    public float Time { get; private set; }

    /// <summary>
    /// Moves the scene's clock on and simulates every shown particle system by the same step. Called once a frame,
    /// before the frame's updates emit new particles.
    /// </summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        Time += seconds;
        if (particlesFoundAt != Node.ParticleTreeVersion)
        {
            particleSystems.Clear();
            Find(Root);
            particlesFoundAt = Node.ParticleTreeVersion;
        }

        foreach (var particles in particleSystems)
        {
            if (particles.IsShownInTree)
            {
                particles.Simulate(seconds);
            }
        }
    }

    private void Find(Node node)
    {
        if (node is ParticleSystem particles)
        {
            particleSystems.Add(particles);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Find(children[i]);
        }
    }
}
