using Halvorn.Engine.Render;

namespace Halvorn.Engine.Scene;

/// <summary>
/// A node that draws: sprites, trails and particle systems. All of them are drawn in one order across the scene,
/// by <see cref="SortingOrder"/>. Among equal orders, drawables of one material and one texture draw together, in
/// tree order, grouped in the tree order of each group's first member; art that must cover other art of the same
/// order takes a higher order.
/// </summary>
public abstract class Drawable : Node
{
    protected Drawable(string name, Node? parent)
        : base(name, parent)
    {
    }

    /// <summary>Higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material; null draws with the device's ordinary sprite shader.</summary>
    public Material? Material { get; set; }
}

/// <summary>A node that draws a sprite, tinted and optionally mirrored.</summary>
public class SpriteNode : Drawable
{
    public SpriteNode(string name = "", Node? parent = null, Sprite? sprite = null)
        : base(name, parent)
    {
        Sprite = sprite;
    }

    /// <summary>The image; none draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's pixels; components may exceed 1.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}

/// <summary>
/// Quads that its material's shader places itself: the shader's own vertex stage (see <see cref="Shader.FromSource"/>)
/// runs six vertices for each of <see cref="Count"/> quads, knowing only "gl_VertexID", its uniforms, "uViewProjection"
/// (which holds this node's placement) and "uTargetSize", the target's size in pixels. A quad that draws nothing is
/// best given four equal corners.
/// </summary>
public sealed class QuadField : Drawable
{
    public QuadField(string name = "", Node? parent = null)
        : base(name, parent)
    {
    }

    /// <summary>How many quads the vertex stage places.</summary>
    public int Count { get; set; }
}
