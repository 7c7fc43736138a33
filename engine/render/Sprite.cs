using System.Numerics;

namespace Halvorn.Engine.Render;

/// <summary>
/// A rectangle of a texture drawn as a quad: its size in world units is its pixel size divided by
/// <see cref="PixelsPerUnit"/>, and <see cref="Pivot"/> (0..1 across the rectangle) sits at the node's origin.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit, Vector2? pivot = null)
        : this(texture, 0, 0, texture.Width, texture.Height, pixelsPerUnit, pivot)
    {
    }

    public Sprite(Texture texture, int x, int y, int width, int height, float pixelsPerUnit, Vector2? pivot = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Size = new Vector2(width / pixelsPerUnit, height / pixelsPerUnit);
        UvMin = new Vector2((float)x / texture.Width, (float)y / texture.Height);
        UvMax = new Vector2((float)(x + width) / texture.Width, (float)(y + height) / texture.Height);
    }

    public Texture Texture { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Width and height in world units before the node's scale.</summary>
    public Vector2 Size { get; }

    public Vector2 UvMin { get; }

    public Vector2 UvMax { get; }

    /// <summary>
    /// For a ring: the image is clear outside the ellipse inscribed in its rectangle and inside this fraction of
    /// it, and the batcher draws only the cells of a grid that the band can reach, so that a large ring's clear
    /// middle and corners cost nothing to fill. 0 draws the whole rectangle.
    /// </summary>
    public float HoleRadius { get; init; }

    /// <summary>
    /// The part of the rectangle, as fractions from its bottom-left corner, outside which the image is clear at every
    /// mip level it is drawn with; the quad covers only this part, so clear borders cost nothing to fill.
    /// </summary>
    public (Vector2 Min, Vector2 Max) Content { get; init; } = (Vector2.Zero, Vector2.One);
}
