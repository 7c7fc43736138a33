using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Social;

/// <summary>A clan's crest: one filled shape in one colour, wherever the clan shows up.</summary>
public sealed class CrestSwatch : Element
{
    private const float Pi = 3.1415927f;

    /// <summary>Each known shape as unit points around the centre, y down; any other id is a full circle.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2[]> Shapes = new Dictionary<string, Vector2[]>(StringComparer.Ordinal)
    {
        ["triangle"] = [new(0, -1), new(1, 1), new(-1, 1)],
        ["diamond"] = Regular(4, -Pi / 2),
        ["hex"] = Regular(6, 0),
        ["star"] = Star(),
        ["chevron"] = [new(-1, -0.5f), new(0, 0.5f), new(1, -0.5f), new(1, 0.1f), new(0, 1), new(-1, 0.1f)],
    };

    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.FromBytes(255, 255, 255),
        ["black"] = Color.FromBytes(0, 0, 0),
        ["red"] = Color.FromBytes(255, 0, 0),
        ["green"] = Color.FromBytes(0, 128, 0),
        ["blue"] = Color.FromBytes(0, 0, 255),
        ["yellow"] = Color.FromBytes(255, 255, 0),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["magenta"] = Color.FromBytes(255, 0, 255),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["grey"] = Color.FromBytes(128, 128, 128),
    };

    public CrestSwatch(string? shape, string? color, float size)
    {
        Shape = shape ?? string.Empty;
        Color = ParseColor(color);
        Style.Width = size;
        Style.Height = size;
        Style.FlexShrink = 0;
        IgnorePointer = true;
        Paint = Draw;
    }

    public string Shape { get; private set; }

    public Color Color { get; private set; }

    /// <summary>Gives a swatch made ahead, before it was ever shown, the crest it is to show, as the constructor would.</summary>
    public void Take(string? shape, string? color)
    {
        Shape = shape ?? string.Empty;
        Color = ParseColor(color);
    }

    /// <summary>
    /// A crest colour as HTML writes it: "#" and 3, 4, 6 or 8 hexadecimal digits, or a basic colour name; the primary
    /// text colour otherwise.
    /// </summary>
    public static Color ParseColor(string? text) => TryParseColor(text, out var colour) ? colour : Theme.TextPrimary;

    /// <summary>The colour of a crest colour text; false for an empty or unreadable one. The sector map reads crests alike.</summary>
    public static bool TryParseColor(string? text, out Color colour)
    {
        if (text is { Length: > 1 } && text[0] == '#' && Color.TryParseHex(text, out colour))
        {
            return true;
        }

        colour = default;
        return text is not null && named.TryGetValue(text.Trim(), out colour);
    }

    /// <summary><paramref name="sides"/> unit points, the first at the angle <paramref name="start"/>.</summary>
    public static Vector2[] Regular(int sides, float start)
    {
        var points = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (i / (float)sides * 2 * Pi) + start;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return points;
    }

    /// <summary>A five-pointed star of ten points, tips at radius 1 and notches at 0.4, the first tip at the top.</summary>
    public static Vector2[] Star()
    {
        var points = new Vector2[10];
        for (var i = 0; i < points.Length; i++)
        {
            var a = (i / 10f * 2 * Pi) - (Pi / 2);
            var r = i % 2 == 0 ? 1 : 0.4f;
            points[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }

        return points;
    }

    /// <summary>The outline of a crest in a rectangle: the shape's points scaled to its inner circle; none for a full circle.</summary>
    public static Vector2[]? Outline(string shape, Vector2 centre, float radius) =>
        Shapes.TryGetValue(shape, out var unit) ? [.. unit.Select(p => centre + (radius * p))] : null;

    private void Draw(PaintContext context)
    {
        var box = ContentRect;
        var radius = MathF.Min(box.Width, box.Height) * 0.5f;
        if (!(radius > 0))
        {
            return;
        }

        var centre = new Vector2(box.X + (box.Width * 0.5f), box.Y + (box.Height * 0.5f));
        var painter = context.Painter;
        painter.FillColor = Color;
        painter.BeginPath();
        // Placed point by point, as Outline places them: an outline made for each painting cost a screen of crests some
        // hundreds of bytes each.
        if (Shapes.TryGetValue(Shape, out var unit))
        {
            painter.MoveTo(centre + (radius * unit[0]));
            for (var i = 1; i < unit.Length; i++)
            {
                painter.LineTo(centre + (radius * unit[i]));
            }
        }
        else
        {
            painter.Arc(centre, radius, 0, 360);
        }

        painter.ClosePath();
        painter.Fill();
    }
}
