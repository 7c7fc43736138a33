using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Hud;

/// <summary>Tints the four screen edges with a colour that fades inward; the display's vignette.</summary>
public sealed class EdgeGlow : Element
{
    /// <summary>Two triangles per edge over the outer and the inner rectangle.</summary>
    public static readonly ushort[] Indices = [0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];

    public EdgeGlow()
    {
        IgnorePointer = true;
        Paint = Draw;
    }

    /// <summary>The glow colour; its alpha is the alpha at the edge.</summary>
    public Color Tint { get; set; } = new(1f, 0f, 0f, 1f);

    /// <summary>How far the glow reaches inward, as a share of the shorter side.</summary>
    public float Reach { get; set; } = 0.2f;

    private void Draw(PaintContext context)
    {
        var (w, h) = (context.Size.X, context.Size.Y);
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        var r = Math.Min(w, h) * Reach;
        var clear = Tint.WithAlpha(0f);
        var mesh = context.Allocate(8, Indices.Length);
        mesh.SetNextVertex(new Vector2(0, 0), Tint);
        mesh.SetNextVertex(new Vector2(w, 0), Tint);
        mesh.SetNextVertex(new Vector2(w, h), Tint);
        mesh.SetNextVertex(new Vector2(0, h), Tint);
        mesh.SetNextVertex(new Vector2(r, r), clear);
        mesh.SetNextVertex(new Vector2(w - r, r), clear);
        mesh.SetNextVertex(new Vector2(w - r, h - r), clear);
        mesh.SetNextVertex(new Vector2(r, h - r), clear);
        foreach (var index in Indices)
        {
            mesh.SetNextIndex(index);
        }
    }
}
