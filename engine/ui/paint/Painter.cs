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
    private readonly Dictionary<(uint Colour, float Radius), uint[]?[]> dots = [];
    private float dotScale;
    private ((uint Colour, float Radius) Kind, uint[]?[] Offsets)? lastKind;

    // The dots of a run, up to the next other drawing, are laid one over the other into a kept layer by the same
    // source-over blend, and the layer is drawn once: each copy drawn apart cost about a microsecond of the
    // rasteriser's setting up, under the canvas's clip, for a few dozen pixels.
    // Room for a fight's crowd is made with the painter, at start-up: grown by doubling while the loot of a fight piled
    // up, the queue made a new array of tens of kilobytes in the flight frame that passed each power of two.
    private const int DotsReadied = 2048;
    private readonly List<(uint[] Pixels, int Side, int Left, int Top)> pending = new(DotsReadied);
    private SKMatrix pendingMatrix;
    private DotLayer? dotLayer;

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
        // Dots still waiting here belong to a painting that failed before its end, on a canvas that may be gone.
        pending.Clear();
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
        Flush();
        fillPaint.Color = TextLayout.ToSk(FillColor, opacity);
        Draw(fillPaint);
    }

    public void Stroke()
    {
        Flush();
        strokePaint.StrokeWidth = LineWidth;
        strokePaint.Color = TextLayout.ToSk(StrokeColor, opacity);
        strokePaint.StrokeCap = LineCap switch { LineCap.Round => SKStrokeCap.Round, LineCap.Square => SKStrokeCap.Square, _ => SKStrokeCap.Butt };
        strokePaint.StrokeJoin = LineJoin switch { LineJoin.Round => SKStrokeJoin.Round, LineJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter };
        Draw(strokePaint);
    }

    /// <summary>
    /// Fills a small circle in <paramref name="colour"/>, as a path of one circle filled would, its centre taken to the
    /// nearest quarter of a device pixel. The path is left as it was. A run of dots is drawn at the next other drawing,
    /// or as the element's painting ends, in the order given.
    /// </summary>
    public void Dot(Vector2 centre, float radius, Color colour)
    {
        if (canvas is null || !(radius > 0f) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y))
        {
            return;
        }

        // Nothing but the painter draws on the canvas while dots wait, so the canvas's place and clip stay as they were.
        var m = pending.Count > 0 ? pendingMatrix : canvas.TotalMatrix;
        var scale = m.ScaleX;
        var device = radius * scale;
        if (m.SkewX != 0f || m.SkewY != 0f || m.Persp0 != 0f || m.Persp1 != 0f || m.Persp2 != 1f || m.ScaleY != scale
            || !(scale > 0f) || !(device <= DotLargest))
        {
            Flush();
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

        if (!(MathF.Abs(ix) < 1e6f && MathF.Abs(iy) < 1e6f))
        {
            return;
        }

        // The raster holds the colour itself; a faded element's opacity is laid on as the layer is made, so that a fade
        // makes no new rasters on each of its frames.
        var pad = DotPadding(device);
        var pixels = DotPixels((uint)TextLayout.ToSk(colour), radius, device, pad, qx, qy);
        pendingMatrix = m;
        pending.Add((pixels, (2 * pad) + 1, (int)ix - pad, (int)iy - pad));
    }

    /// <summary>The pixels a dot's raster has on each side of the one its centre falls in, for a radius of <paramref name="device"/> device pixels.</summary>
    internal static int DotPadding(float device) => (int)MathF.Ceiling(device) + 1;

    /// <summary>
    /// Makes ahead the rasters of the dots of <paramref name="colour"/> and <paramref name="radius"/> at every fraction of a
    /// pixel they are drawn at, for a canvas at device scale <paramref name="scale"/>: each is made on first use otherwise,
    /// and the first painting of a crowd, which is the first frame of play, made some 60 KB of them. The same as those
    /// made on first use, so what the dots look like does not change.
    /// </summary>
    public void ReadyDots(float radius, Color colour, float scale)
    {
        var device = radius * scale;
        if (!(radius > 0f) || !(scale > 0f) || !(device <= DotLargest))
        {
            return;
        }

        if (scale != dotScale)
        {
            DropDots();
            dotScale = scale;
        }

        var pad = DotPadding(device);
        var raw = (uint)TextLayout.ToSk(colour);
        for (var qy = 0; qy < DotSteps; qy++)
        {
            for (var qx = 0; qx < DotSteps; qx++)
            {
                DotPixels(raw, radius, device, pad, qx, qy);
            }
        }
    }

    /// <summary>
    /// Makes ahead the layer that runs of dots are laid into, large enough for <paramref name="pixelWidth"/> by
    /// <paramref name="pixelHeight"/> device pixels: grown on first use otherwise, it was some 20 KB of the first painting
    /// of a radar's crowd.
    /// </summary>
    public void ReadyDotLayer(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth > 0 && pixelHeight > 0)
        {
            (dotLayer ??= new DotLayer()).Ready(pixelWidth, pixelHeight);
        }
    }

    /// <summary>Draws the dots that wait, if any: laid into the kept layer in their order, and the layer copied at whole device pixels, in the canvas's clip.</summary>
    internal void Flush()
    {
        if (pending.Count == 0)
        {
            return;
        }

        if (canvas is null)
        {
            pending.Clear();
            return;
        }

        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        foreach (var (_, side, l, t) in pending)
        {
            left = Math.Min(left, l);
            top = Math.Min(top, t);
            right = Math.Max(right, l + side);
            bottom = Math.Max(bottom, t + side);
        }

        dotLayer ??= new DotLayer();
        var alpha = (uint)Math.Clamp((opacity * 255f) + 0.5f, 0f, 255f);
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending);
        canvas.Save();
        canvas.ResetMatrix();
        if (canvas.IsClipRect)
        {
            // A clip of whole pixels takes every pixel of the layer or none of it, so one layer blends as the dots one by one.
            Lay(all, left, top, right, bottom, alpha);
        }
        else
        {
            // A clip with soft edges would fade the layer where dots overlap at its edge, not each dot: one at a time.
            for (var i = 0; i < all.Length; i++)
            {
                var (_, side, l, t) = all[i];
                Lay(all.Slice(i, 1), l, t, l + side, t + side, alpha);
            }
        }

        canvas.Restore();
        pending.Clear();
    }

    /// <summary>Lays <paramref name="run"/> into the layer over the device pixels from (left, top) to (right, bottom), cut to the clip's bounds, and copies it there.</summary>
    private void Lay(ReadOnlySpan<(uint[] Pixels, int Side, int Left, int Top)> run, int left, int top, int right, int bottom, uint alpha)
    {
        var clip = canvas!.DeviceClipBounds;
        left = Math.Max(left, clip.Left);
        top = Math.Max(top, clip.Top);
        right = Math.Min(right, clip.Right);
        bottom = Math.Min(bottom, clip.Bottom);
        if (right <= left || bottom <= top)
        {
            return;
        }

        var (w, h) = (right - left, bottom - top);
        var image = dotLayer!.Lay(run, left, top, w, h, alpha);
        canvas.DrawImage(image, SKRect.Create(w, h), SKRect.Create(left, top, w, h), new SKSamplingOptions(SKFilterMode.Nearest), null);
    }

    /// <summary>The kept raster of a dot of this colour and size at this fraction of a pixel, made on first use.</summary>
    private uint[] DotPixels(uint colour, float radius, float device, int pad, int qx, int qy)
    {
        // The kind of the dot before, looked up again only when it changes: a radar's dots come in runs of one kind, the
        // loot of a fight above all.
        if (lastKind is ({ } known, var knownOffsets) && known == (colour, radius))
        {
            return DotPixels(knownOffsets, colour, device, pad, qx, qy);
        }

        if (!dots.TryGetValue((colour, radius), out var offsets))
        {
            // A theme changed now and then leaves colours that no longer show; they go all at once past a few kinds.
            if (dots.Count >= DotKinds)
            {
                DropDots();
            }

            offsets = new uint[]?[DotSteps * DotSteps];
            dots.Add((colour, radius), offsets);
        }

        lastKind = ((colour, radius), offsets);
        return DotPixels(offsets, colour, device, pad, qx, qy);
    }

    /// <summary>The raster of a dot at this fraction of a pixel among those of its kind, made on first use.</summary>
    private uint[] DotPixels(uint[]?[] offsets, uint colour, float device, int pad, int qx, int qy)
    {
        ref var pixels = ref offsets[(qy * DotSteps) + qx];
        if (pixels is null)
        {
            var side = (2 * pad) + 1;
            var info = new SKImageInfo(side, side, PanelRenderer.SurfaceColor, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            surface.Canvas.Clear(SKColors.Transparent);
            using (var corners = new SKRoundRect(new SKRect(0, 0, side, side), 1f))
            {
                surface.Canvas.ClipRoundRect(corners, SKClipOperation.Intersect, true);
            }

            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = colour };
            surface.Canvas.DrawCircle(pad + ((float)qx / DotSteps), pad + ((float)qy / DotSteps), device, paint);
            pixels = new uint[(side * side) + side];
            using var pixmap = surface.PeekPixels();
            pixmap.GetPixelSpan<uint>().CopyTo(pixels);
            DotLayer.MarkRows(pixels, side);
            DotRastersMade++;
        }

        return pixels;
    }

    /// <summary>Lets the kept dot rasters and the layer go, as their panel is disposed; a dot drawn later makes its raster anew.</summary>
    internal void DropDots()
    {
        // Dots waiting keep their own pixels; only the layer is made again.
        dots.Clear();
        lastKind = null;
        dotLayer?.Dispose();
        dotLayer = null;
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

/// <summary>
/// A raster of premultiplied pixels that a run of dots is laid into, kept from frame to frame, and the image that views
/// it. The image is only drawn at once on a raster canvas, before the pixels are laid anew.
/// </summary>
internal sealed unsafe class DotLayer : IDisposable
{
    // On the pinned heap, so that the image may view it where it lies, and the collector frees it with the painter.
    private uint[] buffer = [];
    private uint* pixels;
    private int width;
    private int height;
    private SKImage? image;

    /// <summary>Lays the dots one over the other, source over, faded by <paramref name="alpha"/> (0 to 255), into the area of the device given; the image holds them from its top left corner.</summary>
    public SKImage Lay(ReadOnlySpan<(uint[] Pixels, int Side, int Left, int Top)> dots, int left, int top, int w, int h, uint alpha)
    {
        if (image is null || w > width || h > height)
        {
            Grow(Math.Max(w, width), Math.Max(h, height));
        }

        var stride = width;
        for (var row = 0; row < h; row++)
        {
            new Span<uint>(pixels + ((long)row * stride), w).Clear();
        }

        foreach (var (source, side, dotLeft, dotTop) in dots)
        {
            var x0 = Math.Max(0, left - dotLeft);
            var x1 = Math.Min(side, left + w - dotLeft);
            var y0 = Math.Max(0, top - dotTop);
            var y1 = Math.Min(side, top + h - dotTop);
            if (x1 <= x0 || y1 <= y0)
            {
                continue;
            }

            // Read through a pointer: a crowded radar blends some hundred thousand pixels a frame, each read checked
            // against the raster's length otherwise.
            fixed (uint* raster = source)
            {
                var rows = raster + (side * side);
                for (var y = y0; y < y1; y++)
                {
                    var target = pixels + ((long)(dotTop + y - top) * stride) + (dotLeft - left);
                    var from = raster + (y * side);
                    var (rowStart, rowEnd) = (Math.Max(x0, (int)(rows[y] & 0xFFFF)), Math.Min(x1, (int)(rows[y] >> 16)));
                    if (alpha < 255)
                    {
                        for (var x = rowStart; x < rowEnd; x++)
                        {
                            if (from[x] != 0)
                            {
                                target[x] = Over(Scale(from[x], alpha + 1), target[x]);
                            }
                        }
                    }
                    else
                    {
                        for (var x = rowStart; x < rowEnd; x++)
                        {
                            if (from[x] != 0)
                            {
                                target[x] = Over(from[x], target[x]);
                            }
                        }
                    }
                }
            }
        }

        return image!;
    }

    /// <summary>
    /// Notes after a dot's raster of <paramref name="side"/> rows where each row's pixels that show begin and end, as
    /// start | end &lt;&lt; 16: most of a small dot's square is clear, and a crowded radar lays a thousand dots a frame.
    /// </summary>
    public static void MarkRows(uint[] raster, int side)
    {
        for (var y = 0; y < side; y++)
        {
            var row = raster.AsSpan(y * side, side);
            var start = row.IndexOfAnyExcept(0u);
            var end = start < 0 ? 0 : row.LastIndexOfAnyExcept(0u) + 1;
            raster[(side * side) + y] = (uint)Math.Max(start, 0) | ((uint)end << 16);
        }
    }

    /// <summary>The rasteriser's own blend of a premultiplied pixel over another: the destination scaled by 256 less the source's alpha, in 256ths.</summary>
    private static uint Over(uint source, uint destination)
    {
        var a = source >> 24;
        return a == 255 || destination == 0 ? source : source + Scale(destination, 256 - a);
    }

    /// <summary>Every channel of a pixel times <paramref name="scale"/> 256ths.</summary>
    private static uint Scale(uint pixel, uint scale)
    {
        var redBlue = ((pixel & 0x00FF00FFu) * scale >> 8) & 0x00FF00FFu;
        var alphaGreen = ((pixel >> 8) & 0x00FF00FFu) * scale & 0xFF00FF00u;
        return redBlue | alphaGreen;
    }

    /// <summary>Grows the raster ahead to hold at least this many pixels.</summary>
    public void Ready(int w, int h)
    {
        if (image is null || w > width || h > height)
        {
            Grow(Math.Max(w, width), Math.Max(h, height));
        }
    }

    private void Grow(int w, int h)
    {
        Free();
        width = w;
        height = h;
        buffer = GC.AllocateArray<uint>(w * h, pinned: true);
        pixels = (uint*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref buffer[0]);
        image = SKImage.FromPixels(new SKImageInfo(w, h, PanelRenderer.SurfaceColor, SKAlphaType.Premul), (IntPtr)pixels, w * sizeof(uint));
    }

    private void Free()
    {
        image?.Dispose();
        image = null;
        pixels = null;
        buffer = [];
    }

    public void Dispose() => Free();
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

        Painter.Flush();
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
        Painter.Flush();
        foreach (var mesh in meshes)
        {
            mesh.Draw(Canvas, 1f);
        }

        meshes.Clear();
    }
}
