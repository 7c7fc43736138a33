using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>A faction's symbol drawn in its colour: triangle, diamond, hexagon, or a disc for any other name.</summary>
public sealed class FactionMark : Element
{
    /// <summary>A disc is drawn smaller than the polygons so that it weighs the same beside them.</summary>
    private const float DiscShare = 0.8f;

    private string symbol = string.Empty;
    private Color color = Color.White;

    public FactionMark(float size)
    {
        Style.Width = Length.Units(size);
        Style.Height = Length.Units(size);
        Style.FlexShrink = 0;
        IgnorePointer = true;
        Paint = Draw;
    }

    /// <summary>Changes the symbol and the colour; the same ones again repaint nothing, as the owner calls this every frame.</summary>
    public void Set(string? symbolName, Color tint)
    {
        var name = symbolName ?? string.Empty;
        var d = (tint.R - color.R) * (tint.R - color.R) + (tint.G - color.G) * (tint.G - color.G) + (tint.B - color.B) * (tint.B - color.B)
            + (tint.A - color.A) * (tint.A - color.A);
        if (name == symbol && d < 1e-10f)
        {
            return;
        }

        symbol = name;
        color = tint;
        MarkDirtyRepaint();
    }

    private void Draw(PaintContext context)
    {
        var size = context.Size;
        if (symbol.Length == 0 || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var painter = context.Painter;
        var c = size / 2f;
        var r = Math.Min(size.X, size.Y) / 2f;
        painter.FillColor = color;
        painter.BeginPath();
        switch (symbol)
        {
            case "triangle":
                Polygon(painter, c, r, 3, -90f);
                break;
            case "diamond":
                Polygon(painter, c, r, 4, -90f);
                break;
            case "hexagon":
                Polygon(painter, c, r, 6, -90f);
                break;
            default:
                painter.Arc(c, r * DiscShare, 0f, 360f);
                painter.ClosePath();
                break;
        }

        painter.Fill();
    }

    private static void Polygon(Painter painter, Vector2 c, float r, int sides, float startDegrees)
    {
        for (var i = 0; i < sides; i++)
        {
            var a = (startDegrees + i * 360f / sides) * MathF.PI / 180f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            if (i == 0)
            {
                painter.MoveTo(p);
            }
            else
            {
                painter.LineTo(p);
            }
        }

        painter.ClosePath();
    }
}
