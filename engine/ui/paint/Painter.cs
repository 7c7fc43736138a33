using System.Numerics;
using SkiaSharp;

namespace Halvorn.Engine.UI;

public enum ArcDirection
{
    Clockwise,
    CounterClockwise,
}

public enum LineCap
{
    Butt,
    Round,
    Square,
}

public enum LineJoin
{
    Miter,
    Round,
    Bevel,
}

/// <summary>
/// Draws vector paths on a self-drawn element in its own coordinates: moves, lines, arcs in either direction,
/// cubic curves and closes, stroked with caps and joins or filled by the non-zero rule.
/// </summary>
public sealed class Painter
{
    // One paint for fills and one for strokes, changed in place: a radar or a map draws hundreds of shapes a
    // frame, and two native objects for each of them kept the collector busy.
    private readonly SKPathBuilder path = new() { FillType = SKPathFillType.Winding };
    private readonly SKPaint fillPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint strokePaint = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private SKCanvas? canvas;
    private float opacity = 1f;
    private bool hasCurrent;

    // A path that is one whole circle and nothing else, such as a radar's blip, is drawn as a circle: a path object is
    // made for every shape filled or stroked, and a crowded radar fills hundreds of blips a frame. The circle stays
    // out of the path until something else is added to it.
    private bool empty = true;
    private (Vector2 Centre, float Radius)? circle;

    // Small filled circles drawn from kept rasters: each one made once by the same anti-aliased fill at a quarter
    // pixel's offsets, then copied whole at the dot's pixel. A dot's own circle fill costs about two microseconds in
    // the software rasteriser, and a crowded radar draws hundreds of dots every frame.
    private const int DotSteps = 4;
    private const float DotLargest = 12f;
    private const int DotKinds = 24;
    private readonly Dictionary<(uint Colour, float Radius), SKImage?[]> dots = [];
    private readonly SKPaint dotFade = new();
    private float dotScale;

    /// <summary>How many dot rasters have been made so far.</summary>
    internal int DotRastersMade { get; private set; }

    internal Painter()
    {
    }

    public Color StrokeColor { get; set; } = Color.White;

    public Color FillColor { get; set; } = Color.White;

    public float LineWidth { get; set; } = 1f;

    public LineCap LineCap { get; set; } = LineCap.Butt;

    public LineJoin LineJoin { get; set; } = LineJoin.Miter;

    internal void Begin(SKCanvas target, float groupOpacity)
    {
        canvas = target;
        opacity = groupOpacity;
        StrokeColor = Color.White;
        FillColor = Color.White;
        LineWidth = 1f;
        LineCap = LineCap.Butt;
        LineJoin = LineJoin.Miter;
        BeginPath();
    }

    /// <summary>Draws on another canvas from now on, its settings reset, as at the start of an element.</summary>
    internal void Retarget(SKCanvas target) => Begin(target, opacity);

    /// <summary>Starts a new, empty path.</summary>
    public void BeginPath()
    {
        path.Reset();
        hasCurrent = false;
        empty = true;
        circle = null;
    }

    public void MoveTo(Vector2 point)
    {
        Grow();
        path.MoveTo(point.X, point.Y);
        hasCurrent = true;
    }

    public void LineTo(Vector2 point)
    {
        if (!hasCurrent)
        {
            MoveTo(point);
            return;
        }

        Grow();
        path.LineTo(point.X, point.Y);
    }

    /// <summary>Before anything more is added: a circle held apart goes into the path, as its arcs would have.</summary>
    private void Grow()
    {
        empty = false;
        if (circle is ({ } centre, var radius))
        {
            circle = null;
            FullTurn(new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius), 0f, 360f, true);
        }
    }

    /// <summary>A full turn in two halves: one arc of 360° degenerates to nothing.</summary>
    private void FullTurn(SKRect oval, float startAngle, float sweep, bool moveTo)
    {
        path.ArcTo(oval, startAngle, sweep / 2f, moveTo);
        path.ArcTo(oval, startAngle + sweep / 2f, sweep / 2f, false);
    }

    /// <summary>
    /// An arc around <paramref name="center"/> from <paramref name="startAngle"/> to <paramref name="endAngle"/>
    /// (degrees, 0 pointing right, growing clockwise on screen). A line joins it to the current point.
    /// </summary>
    public void Arc(Vector2 center, float radius, float startAngle, float endAngle, ArcDirection direction = ArcDirection.Clockwise)
    {
        // A value divided by a zero maximum gives an infinite angle: such an arc draws nothing.
        var sweep = endAngle - startAngle;
        if (!float.IsFinite(sweep) || !float.IsFinite(radius))
        {
            return;
        }

        if (direction == ArcDirection.Clockwise)
        {
            sweep = sweep < 0f ? Wrap(sweep) : MathF.Min(sweep, 360f);
        }
        else
        {
            sweep = sweep > 0f ? -Wrap(-sweep) : MathF.Max(sweep, -360f);
        }

        if (empty && startAngle == 0f && sweep == 360f)
        {
            empty = false;
            circle = (center, radius);
            hasCurrent = true;
            return;
        }

        Grow();
        var oval = new SKRect(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
        if (MathF.Abs(sweep) >= 360f)
        {
            FullTurn(oval, startAngle, sweep, !hasCurrent);
        }
        else
        {
            path.ArcTo(oval, startAngle, sweep, !hasCurrent);
        }

        hasCurrent = true;
    }

    /// <summary>A negative sweep as the positive one that ends at the same angle, below a full turn.</summary>
    private static float Wrap(float negativeSweep)
    {
        var rest = negativeSweep % 360f;
        return rest < 0f ? rest + 360f : 0f;
    }

    public void BezierCurveTo(Vector2 control1, Vector2 control2, Vector2 end)
    {
        if (!hasCurrent)
        {
            MoveTo(control1);
        }

        Grow();
        path.CubicTo(control1.X, control1.Y, control2.X, control2.Y, end.X, end.Y);
    }

    public void ClosePath()
    {
        Grow();
        path.Close();
        hasCurrent = false;
    }

    /// <summary>Fills the path with <see cref="FillColor"/> by the non-zero winding rule.</summary>
    public void Fill()
    {
        fillPaint.Color = TextLayout.ToSk(FillColor, opacity);
        Draw(fillPaint);
    }

    public void Stroke()
    {
        strokePaint.StrokeWidth = LineWidth;
        strokePaint.Color = TextLayout.ToSk(StrokeColor, opacity);
        strokePaint.StrokeCap = LineCap switch { LineCap.Round => SKStrokeCap.Round, LineCap.Square => SKStrokeCap.Square, _ => SKStrokeCap.Butt };
        strokePaint.StrokeJoin = LineJoin switch { LineJoin.Round => SKStrokeJoin.Round, LineJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter };
        Draw(strokePaint);
    }

    /// <summary>
    /// Fills a small circle in <paramref name="colour"/>, as a path of one circle filled would, its centre taken to the
    /// nearest quarter of a device pixel. The path is left as it was.
    /// </summary>
    public void Dot(Vector2 centre, float radius, Color colour)
    {
        if (canvas is null || !(radius > 0f) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y))
        {
            return;
        }

        var m = canvas.TotalMatrix;
        var scale = m.ScaleX;
        var device = radius * scale;
        if (m.SkewX != 0f || m.SkewY != 0f || m.Persp0 != 0f || m.Persp1 != 0f || m.Persp2 != 1f || m.ScaleY != scale
            || !(scale > 0f) || !(device <= DotLargest))
        {
            fillPaint.Color = TextLayout.ToSk(colour, opacity);
            canvas.DrawCircle(centre.X, centre.Y, radius, fillPaint);
            return;
        }

        if (scale != dotScale)
        {
            DropDots();
            dotScale = scale;
        }

        var x = (centre.X * scale) + m.TransX;
        var y = (centre.Y * scale) + m.TransY;
        var ix = MathF.Floor(x);
        var iy = MathF.Floor(y);
        var qx = (int)MathF.Round((x - ix) * DotSteps);
        var qy = (int)MathF.Round((y - iy) * DotSteps);
        if (qx == DotSteps)
        {
            ix++;
            qx = 0;
        }

        if (qy == DotSteps)
        {
            iy++;
            qy = 0;
        }

        // The raster holds the colour itself; a faded element's opacity is laid on as it is copied, so that a fade makes
        // no new rasters on each of its frames.
        var fade = opacity < 1f ? dotFade : null;
        if (fade is not null)
        {
            fade.Color = SKColors.Black.WithAlpha((byte)Math.Clamp((opacity * 255f) + 0.5f, 0f, 255f));
        }

        fillPaint.Color = TextLayout.ToSk(colour);
        var pad = (int)MathF.Ceiling(device) + 1;
        var image = DotImage((uint)fillPaint.Color, radius, device, pad, qx, qy);
        // Copied at whole device pixels, in the canvas's clip, as the sprite it is.
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(image, ix - pad, iy - pad, new SKSamplingOptions(SKFilterMode.Nearest), fade);
        canvas.Restore();
    }

    /// <summary>The kept raster of a dot of this colour and size at this fraction of a pixel, made on first use.</summary>
    private SKImage DotImage(uint colour, float radius, float device, int pad, int qx, int qy)
    {
        if (!dots.TryGetValue((colour, radius), out var offsets))
        {
            // A theme changed now and then leaves colours that no longer show; they go all at once past a few kinds.
            if (dots.Count >= DotKinds)
            {
                DropDots();
            }

            offsets = new SKImage?[DotSteps * DotSteps];
            dots.Add((colour, radius), offsets);
        }

        ref var image = ref offsets[(qy * DotSteps) + qx];
        if (image is null)
        {
            var side = (2 * pad) + 1;
            using var surface = SKSurface.Create(new SKImageInfo(side, side, PanelRenderer.SurfaceColor, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.Transparent);
            using (var corners = new SKRoundRect(new SKRect(0, 0, side, side), 1f))
            {
                surface.Canvas.ClipRoundRect(corners, SKClipOperation.Intersect, true);
            }

            surface.Canvas.DrawCircle(pad + ((float)qx / DotSteps), pad + ((float)qy / DotSteps), device, fillPaint);
            image = surface.Snapshot();
            DotRastersMade++;
        }

        return image;
    }

    /// <summary>Lets the kept dot rasters go, as their panel is disposed; a dot drawn later makes its raster anew.</summary>
    internal void DropDots()
    {
        foreach (var offsets in dots.Values)
        {
            foreach (var image in offsets)
            {
                image?.Dispose();
            }
        }

        dots.Clear();
    }

    private void Draw(SKPaint paint)
    {
        if (circle is ({ } centre, var radius))
        {
            canvas?.DrawCircle(centre.X, centre.Y, radius, paint);
            return;
        }

        using var shape = path.Snapshot();
        canvas?.DrawPath(shape, paint);
    }
}

/// <summary>Writes a mesh of coloured vertices and 16-bit triangle indices for a self-drawn element.</summary>
public sealed class MeshWriter
{
    private readonly SKPoint[] positions;
    private readonly SKColor[] colors;
    private readonly ushort[] indices;
    private int vertexCount;
    private int indexCount;

    internal MeshWriter(int vertices, int indexTotal)
    {
        positions = new SKPoint[vertices];
        colors = new SKColor[vertices];
        indices = new ushort[indexTotal];
    }

    public int VertexCount => positions.Length;

    public int IndexCount => indices.Length;

    public void SetNextVertex(Vector2 position, Color color)
    {
        if (vertexCount < positions.Length)
        {
            positions[vertexCount] = new SKPoint(position.X, position.Y);
            colors[vertexCount] = TextLayout.ToSk(color);
            vertexCount++;
        }
    }

    public void SetNextIndex(ushort index)
    {
        if (indexCount < indices.Length)
        {
            indices[indexCount++] = index;
        }
    }

    internal void Draw(SKCanvas canvas, float opacity)
    {
        if (vertexCount == 0 || indexCount < 3)
        {
            return;
        }

        var count = indexCount - indexCount % 3;
        var used = indices.AsSpan(0, count).ToArray();
        foreach (var index in used)
        {
            if (index >= vertexCount)
            {
                return;
            }
        }

        var shown = colors;
        if (opacity < 1f)
        {
            shown = new SKColor[colors.Length];
            for (var i = 0; i < vertexCount; i++)
            {
                shown[i] = colors[i].WithAlpha((byte)(colors[i].Alpha * opacity));
            }
        }

        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions.AsSpan(0, vertexCount).ToArray(), null,
            shown.AsSpan(0, vertexCount).ToArray(), used);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawVertices(vertices, SKBlendMode.Dst, paint);
    }
}

/// <summary>What a self-drawn element draws with: a vector painter and meshes, in the element's own coordinates.</summary>
public sealed class PaintContext
{
    private readonly List<MeshWriter> meshes = [];

    private readonly KeptDrawings? keptDrawings;

    internal PaintContext(KeptDrawings? keptDrawings = null) => this.keptDrawings = keptDrawings;

    internal SKCanvas Canvas { get; private set; } = null!;

    public Element Element { get; private set; } = null!;

    public Painter Painter { get; } = new();

    /// <summary>The element's content width and height.</summary>
    public Vector2 Size { get; private set; }

    internal float Opacity { get; private set; } = 1f;

    internal void Begin(SKCanvas canvas, Element element, float opacity)
    {
        Canvas = canvas;
        Element = element;
        Opacity = opacity;
        Size = new Vector2(element.Layout.Width, element.Layout.Height);
        Painter.Begin(canvas, 1f);
        meshes.Clear();
    }

    /// <summary>
    /// Draws with <paramref name="draw"/> a part of the element's drawing that changes only with <paramref name="key"/>:
    /// it is painted once into a raster of the element's box, in device pixels, and copied from it as long as the key, the
    /// box's device size, its scale and its fraction of a pixel stay the same. The painter's settings start afresh after.
    /// </summary>
    public void DrawKept(int key, Action<Painter> draw) => DrawKept(key, draw, null);

    /// <summary>
    /// As <see cref="DrawKept(int, Action{Painter})"/>, the raster covering <paramref name="extent"/> (in the element's
    /// units, and it may reach past its box) where one is given: a drawing that moves with the extent is then copied at
    /// the nearest whole pixel of where the extent stands, without being painted again; the key tells only what it holds.
    /// </summary>
    public void DrawKept(int key, Action<Painter> draw, Rect? extent)
    {
        if (keptDrawings is null)
        {
            draw(Painter);
            return;
        }

        keptDrawings.Draw(Canvas, Element, Size.X, Size.Y, key, Painter, draw,
            extent is { } e ? SKRect.Create(e.X, e.Y, e.Width, e.Height) : null);
    }

    /// <summary>A mesh of the given size; its vertices and indices are drawn when the callback returns.</summary>
    public MeshWriter Allocate(int vertexCount, int indexCount)
    {
        var mesh = new MeshWriter(vertexCount, indexCount);
        meshes.Add(mesh);
        return mesh;
    }

    internal void End()
    {
        foreach (var mesh in meshes)
        {
            mesh.Draw(Canvas, 1f);
        }

        meshes.Clear();
    }
}
