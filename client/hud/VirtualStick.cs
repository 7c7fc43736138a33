using System.Numerics;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Hud;

/// <summary>The virtual stick: a faint ring at rest in the lower left, and under the thumb while a finger drives it.</summary>
public sealed class VirtualStick : Element
{
    private const float ActiveStrength = 1f;
    private const float IdleStrength = 0.4f;

    private Vector2 origin;
    private Vector2 offset;
    private bool active;

    public VirtualStick()
    {
        Ui.Cls(this, "layer");
        IgnorePointer = true;
        Paint = Draw;
    }

    /// <summary>The base circle's radius, in panel units.</summary>
    public float Radius { get; init; } = 56f;

    /// <summary>The knob's radius, in panel units.</summary>
    public float Knob { get; init; } = 24f;

    /// <summary>Where the resting stick sits: x from the left edge, y up from the bottom edge.</summary>
    public Vector2 IdleInset { get; init; } = new(96f, 96f);

    public bool Active => active;

    public Vector2 Origin => origin;

    public Vector2 Offset => offset;

    /// <summary>Drives the stick from its centre; the knob never leaves the base circle.</summary>
    public void Set(Vector2 centre, Vector2 knob)
    {
        origin = centre;
        active = true;
        offset = knob.Length() > Radius ? Vector2.Normalize(knob) * Radius : knob;
        MarkDirtyRepaint();
    }

    public void Release()
    {
        if (active)
        {
            active = false;
            MarkDirtyRepaint();
        }
    }

    /// <summary>The box of the base circle in the stick's own coordinates: at rest, or under the thumb.</summary>
    public Rect Ring
    {
        get
        {
            var centre = Centre(new Vector2(ResolvedWidth, ResolvedHeight));
            return new Rect(centre.X - Radius, centre.Y - Radius, 2 * Radius, 2 * Radius);
        }
    }

    private Vector2 Centre(Vector2 size) => active ? origin : new Vector2(IdleInset.X, size.Y - IdleInset.Y);

    private void Draw(PaintContext context)
    {
        var size = context.Size;
        if (size.X <= 0f)
        {
            return;
        }

        var painter = context.Painter;
        var centre = Centre(size);
        var a = active ? ActiveStrength : IdleStrength;
        Disc(painter, centre, Radius);
        painter.FillColor = Color.White.WithAlpha(a * 0.05f);
        painter.Fill();
        painter.LineWidth = 1.5f;
        painter.StrokeColor = Color.White.WithAlpha(a * 0.3f);
        painter.Stroke();
        Disc(painter, centre + (active ? offset : Vector2.Zero), Knob);
        painter.FillColor = Color.White.WithAlpha(active ? 0.5f : 0.14f);
        painter.Fill();
    }

    private static void Disc(Painter painter, Vector2 centre, float radius)
    {
        painter.BeginPath();
        painter.Arc(centre, radius, 0f, 360f);
        painter.ClosePath();
    }
}
