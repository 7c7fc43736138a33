/*
 * Passes touch input on to TouchLayer, and nudges of a building to the building panel. Callers
 * holding the Hud use coordinate pairs, while flight code working through ITouchDisplay passes
 * vectors; both ways end in the same widget state.
 */
using System.Numerics;
using Halvorn.Client.Session;

namespace Halvorn.Client.Hud;

/// <summary>The display's side of touch flight: the fingers that land on its buttons, and its virtual stick.</summary>
public sealed partial class Hud : ITouchDisplay
{
    public float StickRadius => TouchLayer.StickRadius;

    public bool TouchDown(int finger, float x, float y) => TouchLayer.TouchDown(finger, new Vector2(x, y));

    public void TouchUp(int finger, float x, float y, bool cancelled) => TouchLayer.TouchUp(finger, new Vector2(x, y), cancelled);

    public void TouchCancelAll() => TouchLayer.TouchCancelAll();

    public void TouchWake() => TouchLayer.TouchWake();

    public void HardwareInputUsed() => TouchLayer.HardwareInputUsed();

    public bool InStickZone(float x, float y) => TouchLayer.InStickZone(new Vector2(x, y));

    public void StickSet(Vector2 origin, Vector2 offset) => TouchLayer.StickSet(origin, offset);

    public void StickRelease() => TouchLayer.StickRelease();

    bool ITouchDisplay.InStickZone(Vector2 panel) => TouchLayer.InStickZone(panel);

    /// <summary>
    /// The interface method returns nothing, so the layer's answer is dropped here; a caller that
    /// needs it must use the public overload.
    /// </summary>
    void ITouchDisplay.TouchDown(int finger, Vector2 panel) => TouchLayer.TouchDown(finger, panel);

    void ITouchDisplay.TouchUp(int finger, Vector2 panel, bool cancelled) => TouchLayer.TouchUp(finger, panel, cancelled);

    /// <summary>
    /// A distance in the world, not a panel position like the vectors above.
    /// </summary>
    void ITouchDisplay.BuildNudge(Vector2 worldDelta) => Building.BuildNudge(worldDelta.X, worldDelta.Y);
}
