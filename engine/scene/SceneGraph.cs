namespace Halvorn.Engine.Scene;

/// <summary>What the world renderer draws: a root node, the camera and the scene's clock.</summary>
public sealed class SceneGraph
{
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
        Simulate(Root, seconds);
    }

    private static void Simulate(Node node, float seconds)
    {
        if (!node.Shown)
        {
            return;
        }

        if (node is ParticleSystem particles)
        {
            particles.Simulate(seconds);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Simulate(children[i], seconds);
        }
    }
}
