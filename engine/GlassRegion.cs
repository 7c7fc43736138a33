namespace Halvorn.Engine;

/// <summary>
/// A rounded rectangle of the interface, in device pixels with the origin top-left, behind which the blurred
/// world shows before the interface layer is drawn over it.
/// </summary>
public readonly record struct GlassRegion(float X, float Y, float Width, float Height, float Radius, float Opacity);
