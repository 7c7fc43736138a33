using System.Numerics;

namespace Halvorn.Engine.Scene;

/// <summary>
/// An orthographic camera looking down the z axis with y up: it shows <see cref="OrthographicSize"/> world units
/// above and below its position, and as much across as the screen's aspect gives.
/// </summary>
public sealed class Camera
{
    public Vector3 Position { get; set; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The colour the world is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The screen's size in pixels, as last drawn (or set by a test); the aspect follows from it.</summary>
    public Vector2 ScreenSize { get; set; } = new(16, 9);

    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    /// <summary>World to clip space, for the vertex stage.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var halfHeight = MathF.Max(OrthographicSize, 1e-6f);
            var halfWidth = halfHeight * Aspect;
            return new Matrix4x4(
                1f / halfWidth, 0, 0, 0,
                0, 1f / halfHeight, 0, 0,
                0, 0, 1, 0,
                -Position.X / halfWidth, -Position.Y / halfHeight, 0, 1);
        }
    }

    /// <summary>A screen pixel (origin bottom-left) to the world point under it.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var normalised = (screen / ScreenSize * 2f) - Vector2.One;
        return new Vector2(Position.X + (normalised.X * halfWidth), Position.Y + (normalised.Y * halfHeight));
    }

    /// <summary>A world point to its screen pixel (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var normalised = new Vector2((world.X - Position.X) / halfWidth, (world.Y - Position.Y) / halfHeight);
        return (normalised + Vector2.One) * 0.5f * ScreenSize;
    }
}
