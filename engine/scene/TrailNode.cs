using System.Numerics;

namespace Halvorn.Engine.Scene;

/// <summary>
/// A ribbon behind a moving node: a point is laid wherever the node has moved at least
/// <see cref="MinVertexDistance"/> since the last, each lives <see cref="Time"/> seconds, and width and colour run
/// from the start values at the node to the end values at the oldest point. The texture stretches along the whole trail.
/// </summary>
public sealed class TrailNode : Drawable
{
    private TrailPoint[] points = new TrailPoint[32];
    private int first;

    public TrailNode(string name = "", Node? parent = null)
        : base(name, parent)
    {
    }

    public float Time { get; set; } = 0.5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>While off, no new points are laid and the existing ones age away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points laid and still alive, oldest first.</summary>
    public int PointCount { get; private set; }

    /// <summary>Forgets every point, so that a jump leaves no streak.</summary>
    public void Clear()
    {
        PointCount = 0;
        first = 0;
    }

    internal ref readonly TrailPoint Point(int index) => ref points[(first + index) % points.Length];

    /// <summary>Lays a point at the node's current world position when due, and drops the expired ones.</summary>
    internal void Sample(Vector2 head, float now)
    {
        while (PointCount > 0 && now - Point(0).Time >= Time)
        {
            first = (first + 1) % points.Length;
            PointCount--;
        }

        if (!Emitting)
        {
            return;
        }

        if (PointCount > 0 && Vector2.DistanceSquared(Point(PointCount - 1).Position, head) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }

        if (PointCount == points.Length)
        {
            var grown = new TrailPoint[points.Length * 2];
            for (var i = 0; i < PointCount; i++)
            {
                grown[i] = Point(i);
            }

            points = grown;
            first = 0;
        }

        points[(first + PointCount) % points.Length] = new TrailPoint(head, now);
        PointCount++;
    }

    internal readonly record struct TrailPoint(Vector2 Position, float Time);
}
