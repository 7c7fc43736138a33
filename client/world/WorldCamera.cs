using System.Numerics;
using Halvorn.Client.Net;
using Halvorn.Engine.Scene;

namespace Halvorn.Client.World;

/// <summary>
/// The scene camera's part of the world view: it follows the own ship, zooms, shakes, and maps between the server's
/// world (y down) and the scene (y up). Server headings turn the other way round in the scene.
/// </summary>
public sealed class WorldCamera(Camera camera)
{
    public const float DegreesPerRadian = 57.29578f;

    /// <summary>Nose-up art is turned a quarter further, so that its nose lies along the heading.</summary>
    public const float NoseUpDegrees = 90;

    public const float MaxShake = 14;

    /// <summary>Shake strength lost per second of unscaled time.</summary>
    public const float ShakeDecayPerSecond = 28;

    public const float MinZoom = 0.05f;

    private const float CameraDepth = -10;
    private const float ShakeNoiseRate = 55;
    private const float Settled = 0.01f;

    public Camera Camera { get; } = camera;

    /// <summary>The world point followed, in server orientation.</summary>
    public Vector2 Followed { get; private set; }

    public float Zoom { get; private set; } = 1;

    public float ShakeAmount { get; private set; }

    /// <summary>This frame's shake displacement in world units; added to the camera only.</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>A server point in the scene: y negated.</summary>
    public static Vector3 ToScene(double x, double y) => new((float)x, -(float)y, 0);

    /// <summary>A server heading (radians, from +x towards +y) as a scene rotation about z, in degrees.</summary>
    public static float SceneDegrees(double heading) => -(float)heading * DegreesPerRadian;

    /// <summary>The body rotation of a craft facing its heading.</summary>
    public static float CraftDegrees(double heading, bool pointsUp) => SceneDegrees(heading) - (pointsUp ? NoseUpDegrees : 0);

    /// <summary>The body rotation of a shot, which faces its velocity; rocket art points up.</summary>
    public static float ProjectileDegrees(double vx, double vy) => (-MathF.Atan2((float)vy, (float)vx) * DegreesPerRadian) - NoseUpDegrees;

    /// <summary>Half the visible height: the view height at zoom 1, shrunk by the zoom, which never counts below 0.05.</summary>
    public static float OrthographicSize(float viewHeight, float zoom) => viewHeight * 0.5f / MathF.Max(zoom, MinZoom);

    /// <summary>The sector's zoom from its welcome: the given one when above 0, else 1.</summary>
    public void OnWelcome(double cameraZoom) => Zoom = cameraZoom > 0 ? (float)cameraZoom : 1;

    /// <summary>Raises the shake; a weaker one never lowers a stronger, and with the setting off nothing shakes.</summary>
    public void Shake(float amount, float setting)
    {
        if (setting <= Settled)
        {
            return;
        }

        ShakeAmount = MathF.Min(MaxShake, MathF.Max(ShakeAmount, amount));
    }

    /// <summary>Follows the own ship when the frame has one, lets the shake settle, and places the camera.</summary>
    public void Update(bool hasSelf, EntityState self, float viewHeight, float unscaledDelta, float unscaledTime, float shakeSetting)
    {
        if (hasSelf)
        {
            Followed = new Vector2((float)self.X, (float)self.Y);
        }

        ShakeAmount = MathF.Max(0, ShakeAmount - (ShakeDecayPerSecond * unscaledDelta));
        if (ShakeAmount <= Settled)
        {
            ShakeOffset = Vector2.Zero;
        }
        else
        {
            var u = unscaledTime * ShakeNoiseRate;
            var noise = new Vector2(Perlin.Noise(u, 0.3f) - 0.5f, Perlin.Noise(0.7f, u) - 0.5f) * 2;
            ShakeOffset = noise * ShakeAmount * shakeSetting;
        }

        Camera.Position = new Vector3(Followed.X + ShakeOffset.X, ShakeOffset.Y - Followed.Y, CameraDepth);
        Camera.OrthographicSize = OrthographicSize(viewHeight, Zoom);
    }

    /// <summary>A screen pixel (origin bottom-left) to the server point under it.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var scene = Camera.ScreenToWorld(screen);
        return new Vector2(scene.X, -scene.Y);
    }

    /// <summary>Whether anything within <paramref name="reach"/> world units of a server point lies in the view.</summary>
    public bool Sees(Vector2 point, float reach) => Sight().Sees(point, reach);

    /// <summary>What the camera shows in this frame, read once for a crowd's worth of <see cref="View.Sees"/>.</summary>
    public View Sight() => new(new Vector2(Camera.Position.X, Camera.Position.Y), Camera.OrthographicSize * Camera.Aspect, Camera.OrthographicSize);

    /// <summary>The camera's centre and half extents in scene units, as they stand.</summary>
    public readonly record struct View(Vector2 Centre, float HalfWidth, float HalfHeight)
    {
        /// <summary>Whether a server point, or anything within <paramref name="reach"/> of it, shows.</summary>
        public bool Sees(Vector2 point, float reach) =>
            MathF.Abs(point.X - Centre.X) <= HalfWidth + reach && MathF.Abs(-point.Y - Centre.Y) <= HalfHeight + reach;
    }

    /// <summary>A server point to its screen pixel (origin bottom-left).</summary>
    public Vector2 WorldToScreen(float x, float y) => Camera.WorldToScreen(new Vector2(x, -y));
}
