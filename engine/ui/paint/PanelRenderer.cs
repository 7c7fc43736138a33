using System.Numerics;
using Halvorn.Engine.Render;
using Halvorn.Engine.UI.Layout;
using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <summary>
/// One painted frame of a panel: premultiplied RGBA pixels of the panel's size, the part that changed since
/// the last frame, and the glass regions behind which the world shows blurred.
/// </summary>
public sealed class PanelFrame
{
    internal PanelFrame(nint pixels, int width, int height, int rowBytes, PixelRect dirty, IReadOnlyList<PixelRect> regions,
        IReadOnlyList<bool> opaque, IReadOnlyList<GlassRegion> glass, IReadOnlyList<InterfaceSprite> sprites)
    {
        Regions = regions;
        Opaque = opaque;
        Pixels = pixels;
        Width = width;
        Height = height;
        RowBytes = rowBytes;
        Dirty = dirty;
        Glass = glass;
        Sprites = sprites;
    }

    /// <summary>The first pixel; valid until the next render or resize.</summary>
    public nint Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    public int RowBytes { get; }

    public InterfacePixelFormat Format => PanelRenderer.PixelFormat;

    /// <summary>What changed since the previous frame; empty when nothing did.</summary>
    public PixelRect Dirty { get; }

    /// <summary>The apart rectangles that were repainted, which <see cref="Dirty"/> covers; none when nothing was.</summary>
    public IReadOnlyList<PixelRect> Regions { get; }

    /// <summary>
    /// For each of <see cref="Regions"/>, whether its painting makes it opaque all over: an opaque backdrop was copied over
    /// the whole of it first, and whatever lies over an opaque pixel leaves it opaque. False says only that it is not known.
    /// </summary>
    public IReadOnlyList<bool> Opaque { get; }

    public IReadOnlyList<GlassRegion> Glass { get; }

    /// <summary>The pictures of the elements with their own layer, in tree order, drawn below the panel's pixels.</summary>
    public IReadOnlyList<InterfaceSprite> Sprites { get; }
}

/// <summary>
/// A raster painted once and kept as an image, or thrown away: a bitmap with a canvas of its own. A surface made for it
/// cost some two kilobytes of wrappers, most of them its canvas, made anew each time a surface is asked for it; a page
/// painted ahead makes hundreds of these rasters, its boxes, icons and gradients.
/// </summary>
internal readonly ref struct Raster : IDisposable
{
    private readonly SKBitmap bitmap;

    public Raster(int width, int height)
    {
        bitmap = new SKBitmap(new SKImageInfo(width, height, PanelRenderer.SurfaceColor, SKAlphaType.Premul));
        Canvas = new SKCanvas(bitmap);
        Canvas.Clear(SKColors.Transparent);
    }

    /// <summary>The canvas, cleared.</summary>
    public SKCanvas Canvas { get; }

    /// <summary>False when the pixels could not be had.</summary>
    public bool Made => bitmap.GetPixels() != 0;

    /// <summary>What was painted, as an image that shares the pixels; nothing is painted on it after.</summary>
    public SKImage Keep()
    {
        Canvas.Flush();
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    public void Dispose()
    {
        Canvas.Dispose();
        bitmap.Dispose();
    }
}

/// <summary>
/// Paints a panel's tree with Skia onto a CPU raster surface, repainting only the rectangle that covers what
/// changed (the old and new places of every invalidated element). Elements with their own layer are painted
/// apart, each into its own picture, and only when their content changed (PanelRenderer.Layers.cs).
/// </summary>
internal sealed partial class PanelRenderer : IDisposable
{
    private const float AntialiasMargin = 2f;

    /// <summary>
    /// The byte order of every surface the interface is painted on: the platform's own. Skia blends quickly only in that
    /// order: at 1600×900 on x86 a translucent full-screen fill took 18 ms on an RGBA surface and 0.6 ms on a BGRA one.
    /// </summary>
    internal static readonly SKColorType SurfaceColor = SKImageInfo.PlatformColorType == SKColorType.Bgra8888 ? SKColorType.Bgra8888 : SKColorType.Rgba8888;

    internal static InterfacePixelFormat PixelFormat => SurfaceColor == SKColorType.Bgra8888 ? InterfacePixelFormat.Bgra8888 : InterfacePixelFormat.Rgba8888;

    // Changes in places far apart (a gauge at the bottom, a counter at the top) are repainted as separate
    // rectangles rather than as the one rectangle around both; past this many, the nearest ones are joined.
    private const int MaxRegions = 8;

    private readonly Panel panel;
    private readonly List<Element> pending = [];
    private readonly List<Element> glassElements = [];
    private readonly List<GlassRegion> glass = [];
    private readonly KeptDrawings keptDrawings = new();

    // The outline, clip and paint of the box being drawn, changed in place for each element: made anew, they were a few
    // native objects for every element painted, and every frame repaints the gauges of the flight display.
    private readonly SKRoundRect outline = new();
    private readonly SKRoundRect innerOutline = new();
    private readonly SKRoundRect clipOutline = new();
    private readonly SKPaint boxPaint = new() { IsAntialias = true };
    private readonly SKPaint layerPaint = new();
    private readonly PaintContext context;
    private SKSurface? surface;

    // The surface's canvas and pixels, read once for each surface: asking the surface for them makes and registers a
    // new wrapper each time, close to a kilobyte of garbage a frame.
    private SKCanvas? surfaceCanvas;
    private nint surfacePixels;
    private int surfaceRowBytes;
    private readonly List<SKRect> dirty = [];
    private readonly List<PixelRect> regions = [];
    private readonly List<bool> regionsOpaque = [];
    private bool all = true;

    /// <summary>Whether the area being repainted began with an opaque backdrop over all of it.</summary>
    private bool coveredOpaque;

    /// <summary>The area being repainted while nothing has been painted in it yet, not even its clear.</summary>
    private SKRectI? uncleared;

    public PanelRenderer(Panel panel)
    {
        this.panel = panel;
        context = new PaintContext(keptDrawings);
    }

    /// <summary>The self-drawn parts kept as rasters (<see cref="PaintContext.DrawKept(int, Action{Painter}, Rect?)"/>).</summary>
    internal KeptDrawings KeptDrawings => keptDrawings;

    /// <summary>The painter that every self-drawn element of the panel draws with.</summary>
    internal Painter Painter => context.Painter;

    public bool HasWork => all || dirty.Count > 0 || pending.Count > 0;

    public void Resize()
    {
        surface?.Dispose();
        surface = null;
        surfaceCanvas = null;
        all = true;
        // Kept at the old scale and size, these rasters would never be drawn again, yet hold up to a screen and 4 MB.
        DisposeLetGo();
        DisposeBoxes();
        keptDrawings.Clear();
    }

    /// <summary>Marks an element's old place (and, at the next render, its new place) for repainting.</summary>
    public void Invalidate(Element element, bool subtree = false)
    {
        if (element.Panel != panel)
        {
            return;
        }

        if (LayerOf(element) is { } layer)
        {
            layer.Picture?.MarkDirty();
            return;
        }

        if (all || HiddenByAncestor(element))
        {
            return;
        }

        AddOld(element, subtree);
        // A list with a mark on each element in it: an answer that fills a list invalidates thousands of elements, many
        // of them more than once, and a set of them cost more than the mark.
        if (element.RepaintPendingIn != this)
        {
            element.RepaintPendingIn = this;
            pending.Add(element);
        }

        if (subtree)
        {
            element.RepaintSubtree = true;
        }
    }

    /// <summary>
    /// Whether an ancestor hides the element. Hiding it repainted the old places of its whole subtree, and nothing in it is
    /// painted while it stays hidden, so a change inside (the radar under the open deck, every frame) has nothing to repaint.
    /// </summary>
    private static bool HiddenByAncestor(Element element)
    {
        for (var e = element.Parent; e is not null; e = e.Parent)
        {
            if ((e.InlineStyle?.Display ?? e.Computed.Display) == Display.None || e.Computed.Visibility == Visibility.Hidden)
            {
                return true;
            }
        }

        return false;
    }

    private void AddOld(Element element, bool subtree)
    {
        if (all)
        {
            return;
        }

        var own = element.PaintedBounds;
        if (!own.IsEmpty)
        {
            AddDirty(own);
        }

        if (subtree)
        {
            AddOldBeyond(element, own);
        }
    }

    /// <summary>
    /// Adds the old places of the descendants that reach past <paramref name="covered"/>, which is added already: a row
    /// taken out of a list mostly paints its subtree within its own box, and each rectangle added is joined with the others.
    /// </summary>
    private void AddOldBeyond(Element element, SKRect covered)
    {
        var children = element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.OwnLayer)
            {
                continue;
            }

            var bounds = child.PaintedBounds;
            if (!bounds.IsEmpty && !covered.Contains(bounds))
            {
                AddDirty(bounds);
            }

            AddOldBeyond(child, covered);
        }
    }

    public void TrackGlass(Element element)
    {
        var isGlass = element.Computed.BackdropBlur > 0f;
        var tracked = glassElements.Contains(element);
        if (isGlass && !tracked && element.Panel == panel)
        {
            glassElements.Add(element);
        }
        else if (!isGlass && tracked)
        {
            glassElements.Remove(element);
        }
    }

    public void Untrack(Element element)
    {
        glassElements.Remove(element);
        ForgetPicture(element);
        LetGoFill(element);
    }

    public PanelFrame Render()
    {
        var width = panel.PixelWidth;
        var height = panel.PixelHeight;
        if (surface is null)
        {
            surface = SKSurface.Create(new SKImageInfo(width, height, SurfaceColor, SKAlphaType.Premul));
            surfaceCanvas = surface.Canvas;
            using var pixels = surface.PeekPixels();
            surfacePixels = pixels.GetPixels();
            surfaceRowBytes = pixels.RowBytes;
            all = true;
        }

        foreach (var element in pending)
        {
            // The mark names the one list the element waits in. Moved to another panel and invalidated there, it waits in
            // that renderer's list now, and the mark and the subtree flag are that renderer's to use and clear.
            if (element.RepaintPendingIn != this)
            {
                continue;
            }

            if (element.Panel == panel)
            {
                AddNew(element, element.RepaintSubtree);
            }

            element.RepaintSubtree = false;
            element.RepaintPendingIn = null;
        }

        pending.Clear();
        regions.Clear();
        regionsOpaque.Clear();
        if (all)
        {
            regions.Add(new PixelRect(0, 0, width, height));
        }
        else
        {
            foreach (var rect in dirty)
            {
                var r = RoundOut(rect, width, height);
                if (!r.IsEmpty)
                {
                    regions.Add(new PixelRect(r.Left, r.Top, r.Width, r.Height));
                }
            }
        }

        all = false;
        dirty.Clear();
        var canvas = surfaceCanvas!;
        var union = SKRectI.Empty;
        foreach (var region in regions)
        {
            var area = SKRectI.Create(region.X, region.Y, region.Width, region.Height);
            union = union.IsEmpty ? area : SKRectI.Union(union, area);
            canvas.Save();
            canvas.ClipRect(area);
            // The clear waits for the first element that paints here: when that is a kept backdrop over the whole area,
            // copying it replaces both the clear and its blend.
            uncleared = area;
            coveredOpaque = false;
            canvas.Scale(panel.Scale);
            DrawElement(canvas, panel.Root, SKRect.Create(area.Left, area.Top, area.Width, area.Height));
            ClearIfPending(canvas);
            canvas.Restore();
            regionsOpaque.Add(coveredOpaque);
        }

        ForgetHiddenFills();
        CollectGlass();
        PlaceLayers();
        return new PanelFrame(surfacePixels, width, height, surfaceRowBytes,
            new PixelRect(union.Left, union.Top, union.Width, union.Height), regions, regionsOpaque, glass, sprites);
    }

    /// <summary>Encodes the whole panel as PNG, for screenshots: the layers' pictures with the panel's pixels over them.</summary>
    public byte[] Snapshot()
    {
        Render();
        using var composed = SKSurface.Create(new SKImageInfo(panel.PixelWidth, panel.PixelHeight, SurfaceColor, SKAlphaType.Premul));
        var canvas = composed.Canvas;
        canvas.Clear(SKColors.Transparent);
        DrawPictures(canvas);
        FrostPictures(canvas);
        using (var own = surface!.Snapshot())
        {
            canvas.DrawImage(own, 0f, 0f, SKSamplingOptions.Default);
        }

        using var image = composed.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Takes the pictures away under the glass regions, as the compositor's frosted world covers them.</summary>
    private void FrostPictures(SKCanvas canvas)
    {
        using var paint = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstOut };
        foreach (var region in glass)
        {
            paint.Color = SKColors.White.WithAlpha((byte)Math.Round(Math.Clamp(region.Opacity, 0f, 1f) * 255f));
            canvas.DrawRoundRect(SKRect.Create(region.X, region.Y, region.Width, region.Height), region.Radius, region.Radius, paint);
        }
    }

    /// <summary>
    /// Adds a rectangle to repaint, joined with every one it overlaps, or with the nearest when there are too many. Once they
    /// cover the whole panel, the panel is repainted whole and nothing more is added: a page opening over the screen hides a
    /// thousand elements and shows as many, and each would otherwise be joined with the others in turn.
    /// </summary>
    private void AddDirty(SKRect rect)
    {
        if (all || rect.IsEmpty)
        {
            return;
        }

        for (var i = dirty.Count - 1; i >= 0; i--)
        {
            if (dirty[i].IntersectsWith(rect))
            {
                rect = SKRect.Union(rect, dirty[i]);
                dirty.RemoveAt(i);
                // The grown rectangle may now overlap ones already passed.
                i = dirty.Count;
            }
        }

        if (rect.Left <= 0f && rect.Top <= 0f && rect.Right >= panel.PixelWidth && rect.Bottom >= panel.PixelHeight)
        {
            all = true;
            dirty.Clear();
            return;
        }

        if (dirty.Count < MaxRegions)
        {
            dirty.Add(rect);
            return;
        }

        var best = 0;
        var growth = float.MaxValue;
        for (var i = 0; i < dirty.Count; i++)
        {
            var joined = SKRect.Union(dirty[i], rect);
            var more = (joined.Width * joined.Height) - (dirty[i].Width * dirty[i].Height);
            if (more < growth)
            {
                growth = more;
                best = i;
            }
        }

        var merged = SKRect.Union(dirty[best], rect);
        dirty.RemoveAt(best);
        AddDirty(merged);
    }

    private static SKRectI RoundOut(SKRect rect, int width, int height)
    {
        if (rect.IsEmpty)
        {
            return SKRectI.Empty;
        }

        var r = SKRectI.Ceiling(rect);
        r.Intersect(new SKRectI(0, 0, width, height));
        return r;
    }

    private void AddNew(Element element, bool subtree)
    {
        if (all || float.IsNaN(element.Layout.Width) || element.Computed.Display == Display.None || element.Computed.Visibility == Visibility.Hidden)
        {
            return;
        }

        var bounds = DeviceBounds(element);
        AddDirty(bounds);
        if (subtree)
        {
            // By index: an enumerator of the list is an object, and every frame repaints a few subtrees.
            var children = element.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (!children[i].OwnLayer)
                {
                    AddNew(children[i], true);
                }
            }
        }
    }

    private SKRect DeviceBounds(Element element)
    {
        var world = element.WorldBound;
        var extent = element.PaintExtent;
        var margin = VisualMargin(element.Computed);
        var s = panel.Scale;
        return new SKRect((world.X - margin) * s, (world.Y - margin) * s, (world.X + extent.Right + margin) * s, (world.Y + extent.Bottom + margin) * s);
    }

    private static float VisualMargin(ComputedStyle s)
    {
        var margin = AntialiasMargin;
        if (s.BoxShadow is { } shadows)
        {
            foreach (var shadow in shadows)
            {
                margin = MathF.Max(margin, MathF.Max(MathF.Abs(shadow.OffsetX), MathF.Abs(shadow.OffsetY)) + shadow.Blur + shadow.Spread + AntialiasMargin);
            }
        }

        if (s.TextShadow is { } text)
        {
            margin = MathF.Max(margin, MathF.Max(MathF.Abs(text.OffsetX), MathF.Abs(text.OffsetY)) + text.Blur + AntialiasMargin);
        }

        return margin;
    }

    private void CollectGlass()
    {
        glass.Clear();
        var s = panel.Scale;
        foreach (var element in glassElements)
        {
            if (!element.IsAttached || float.IsNaN(element.Layout.Width) || !element.IsShownInHierarchy)
            {
                continue;
            }

            var opacity = 1f;
            for (var e = element; e is not null; e = e.Parent)
            {
                opacity *= e.Computed.Opacity;
            }

            var bound = element.WorldBound;
            glass.Add(new GlassRegion(bound.X * s, bound.Y * s, bound.Width * s, bound.Height * s,
                element.Computed.BorderTopLeftRadius * s, opacity));
        }
    }

    // ---- Drawing one element --------------------------------------------------------------------------------

    /// <param name="layerRoot">The element is the one whose picture is painted: the canvas already stands at its
    /// origin, and its own opacity is left to the compositor.</param>
    private void DrawElement(SKCanvas canvas, Element element, SKRect area, bool layerRoot = false)
    {
        if (element.OwnLayer && !paintingLayer)
        {
            return;
        }

        var s = element.Computed;
        var layout = element.Layout;
        if ((s.Display == Display.None || s.Visibility == Visibility.Hidden) && !ReferenceEquals(element, aheadSelf) || float.IsNaN(layout.Width))
        {
            element.PaintedBounds = SKRect.Empty;
            return;
        }

        canvas.Save();
        if (!layerRoot)
        {
            canvas.Concat(ToSk(element.LocalTransform));
        }

        var margin = VisualMargin(s);
        var box = new SKRect(0f, 0f, layout.Width, layout.Height);
        var extent = element.PaintExtent;
        var bounds = canvas.TotalMatrix.MapRect(new SKRect(-margin, -margin, extent.Right + margin, extent.Bottom + margin));
        element.PaintedBounds = bounds;
        var visible = bounds.IntersectsWith(area);
        // Outside the area being repainted, a clipped box's children keep the bounds they were last painted at:
        // their pixels are still on the surface, and a later move must erase them there.
        if (!visible && s.Overflow == Overflow.Hidden)
        {
            canvas.Restore();
            return;
        }

        var layer = s.Opacity < 1f && !layerRoot;
        var keptBackdrop = false;
        if (uncleared is { } first && (layer || (visible && PaintsItself(element, s))))
        {
            keptBackdrop = !layer && CopyKeptBackdrop(canvas, element, s, box);
            coveredOpaque = keptBackdrop && OpaqueOver(canvas, s, box, first);
            ClearIfPending(canvas);
        }

        if (layer)
        {
            if (s.Opacity <= 0f)
            {
                ForgetSubtree(element);
                canvas.Restore();
                return;
            }

            // Bounded by what the element and its children may paint: an unbounded layer is as large as the
            // repainted area, and clearing and blending it again for every translucent element costs more than the drawing.
            // The layer keeps its own copy of the paint.
            var alpha = layerPaint;
            alpha.Color = SKColors.White.WithAlpha((byte)(s.Opacity * 255f));
            if (LayerBounds(element, margin) is { } bounded)
            {
                canvas.SaveLayer(bounded, alpha);
            }
            else
            {
                canvas.SaveLayer(alpha);
            }
        }

        if (visible)
        {
            // Used only before the children are drawn, which change it.
            var outer = Rounded(outline, box, s, 0f, 0f, 0f, 0f);
            if (paintingAhead)
            {
                PaintBoxAhead(canvas, element, s, outer, box);
            }
            else
            {
                DrawShadows(canvas, s, outer);
                // A small box that paints only a colour and a uniform border is copied from a kept raster (PanelRenderer.Boxes.cs).
                var keptBox = !keptBackdrop && DrawKeptBox(canvas, s, box);
                if (!keptBackdrop && !keptBox)
                {
                    DrawBackground(canvas, element, s, outer, box);
                }

                if (!keptBox)
                {
                    DrawBorder(canvas, s, outer, box);
                }
            }

            context.Begin(canvas, element, 1f);
            element.PaintContent(context);
            context.End();
        }

        if (element.ChildCount > 0)
        {
            if (s.Overflow == Overflow.Hidden)
            {
                // The clear is not to be cut down by the clip.
                ClearIfPending(canvas);
                var inner = Rounded(clipOutline, box, s, s.BorderLeftWidth, s.BorderTopWidth, s.BorderRightWidth, s.BorderBottomWidth);
                canvas.ClipRoundRect(inner, SKClipOperation.Intersect, antialias: true);
            }

            var children = element.Children;
            for (var i = 0; i < children.Count; i++)
            {
                DrawElement(canvas, children[i], area);
            }
        }

        if (layer)
        {
            canvas.Restore();
        }

        canvas.Restore();
    }

    /// <summary>
    /// Whether a gradient backdrop leaves every pixel of the area opaque: its colours are, it has no rounded corners and its
    /// box holds the area whole, so that no pixel of the area lies on its antialiased edge.
    /// </summary>
    private static bool OpaqueOver(SKCanvas canvas, ComputedStyle s, SKRect box, SKRectI area)
    {
        if (s.HasRadius || s.BackgroundGradient is not { } gradient)
        {
            return false;
        }

        for (var i = 0; i < gradient.Stops.Count; i++)
        {
            if (gradient.Stops[i].Color.A < 1f)
            {
                return false;
            }
        }

        var device = canvas.TotalMatrix.MapRect(box);
        device.Inflate(EdgeSlack, EdgeSlack);
        return device.Left <= area.Left && device.Top <= area.Top && device.Right >= area.Right && device.Bottom >= area.Bottom;
    }

    /// <summary>
    /// How far, in pixels, a backdrop's edge may fall short of the area and still cover it: a screen-wide box scaled from
    /// units ends a rounding error short (1599.9999 of 1600), and a pixel that it covers all but that much is painted opaque.
    /// </summary>
    private const float EdgeSlack = 1f / 1024f;

    /// <summary>Whether the element puts any pixels of its own on the canvas, beside those of its children.</summary>
    private static bool PaintsItself(Element element, ComputedStyle s) =>
        element.GetType() != typeof(Element) || element.Paint is not null || s.BackgroundColor.A > 0f || s.BackgroundGradient is not null
        || s.BackgroundImage is not null || s.HasBorder || s.BoxShadow is { Count: > 0 };

    private void ClearIfPending(SKCanvas canvas)
    {
        if (uncleared is { } area)
        {
            uncleared = null;
            canvas.Save();
            canvas.ResetMatrix();
            canvas.ClipRect(area);
            canvas.Clear(SKColors.Transparent);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Where a translucent element's layer may be drawn: its own box when it clips, else what it and its shown subtree
    /// may paint. An unbounded layer would be as large as the repainted area, which on opening a page is the screen.
    /// </summary>
    private static SKRect? LayerBounds(Element element, float margin)
    {
        if (element.Computed.Overflow == Overflow.Hidden)
        {
            return new SKRect(-margin, -margin, element.Layout.Width + margin, element.Layout.Height + margin);
        }

        var extent = SKRect.Empty;
        Extent(element, Matrix3x2.Identity, ref extent);
        return extent.IsEmpty ? null : extent;
    }

    private static void ForgetSubtree(Element element)
    {
        var children = element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].PaintedBounds = SKRect.Empty;
            ForgetSubtree(children[i]);
        }
    }

    private static SKRoundRect Rounded(SKRect box, ComputedStyle s, float left, float top, float right, float bottom) =>
        Rounded(new SKRoundRect(), box, s, left, top, right, bottom);

    [ThreadStatic]
    private static SKPoint[]? radii;

    /// <summary>Sets <paramref name="rr"/> to the box inset by the given widths, its corners rounded as the style says.</summary>
    private static SKRoundRect Rounded(SKRoundRect rr, SKRect box, ComputedStyle s, float left, float top, float right, float bottom)
    {
        var rect = new SKRect(box.Left + left, box.Top + top, box.Right - right, box.Bottom - bottom);
        if (!s.HasRadius)
        {
            rr.SetRect(rect);
            return rr;
        }

        var corners = radii ??= new SKPoint[4];
        corners[0] = new SKPoint(MathF.Max(0f, s.BorderTopLeftRadius - left), MathF.Max(0f, s.BorderTopLeftRadius - top));
        corners[1] = new SKPoint(MathF.Max(0f, s.BorderTopRightRadius - right), MathF.Max(0f, s.BorderTopRightRadius - top));
        corners[2] = new SKPoint(MathF.Max(0f, s.BorderBottomRightRadius - right), MathF.Max(0f, s.BorderBottomRightRadius - bottom));
        corners[3] = new SKPoint(MathF.Max(0f, s.BorderBottomLeftRadius - left), MathF.Max(0f, s.BorderBottomLeftRadius - bottom));
        rr.SetRectRadii(rect, corners);
        return rr;
    }

    private static void DrawShadows(SKCanvas canvas, ComputedStyle s, SKRoundRect outer)
    {
        if (s.BoxShadow is not { Count: > 0 } shadows)
        {
            return;
        }

        using var paint = new SKPaint { IsAntialias = true };
        foreach (var shadow in shadows)
        {
            if (shadow.Inset || shadow.Color.A <= 0f)
            {
                continue;
            }

            paint.Color = TextLayout.ToSk(shadow.Color);
            paint.MaskFilter = shadow.Blur > 0f ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadow.Blur / 2f) : null;
            using var rr = new SKRoundRect(outer);
            rr.Inflate(shadow.Spread, shadow.Spread);
            rr.Offset(shadow.OffsetX, shadow.OffsetY);
            canvas.Save();
            canvas.ClipRoundRect(outer, SKClipOperation.Difference, antialias: true);
            canvas.DrawRoundRect(rr, paint);
            canvas.Restore();
            paint.MaskFilter?.Dispose();
        }
    }

    private void DrawBackground(SKCanvas canvas, Element element, ComputedStyle s, SKRoundRect outer, SKRect box)
    {
        if (s.BackgroundColor.A > 0f)
        {
            boxPaint.Color = TextLayout.ToSk(s.BackgroundColor);
            canvas.DrawRoundRect(outer, boxPaint);
        }

        if (s.BackgroundGradient is { Stops.Count: >= 2 } gradient && !DrawKeptGradient(canvas, element, s, gradient, box))
        {
            using var shader = GradientShader(gradient, box);
            boxPaint.Color = SKColors.Black;
            boxPaint.Shader = shader;
            canvas.DrawRoundRect(outer, boxPaint);
            boxPaint.Shader = null;
        }

        if (s.BackgroundImage is { } background)
        {
            var image = background.Image ?? (background.Path is { } path ? panel.Images.Get(path) : null);
            if (image is not null && image.Width > 0f && image.Height > 0f)
            {
                DrawContained(canvas, image, element.ContentRect, s.BackgroundTint);
            }
        }
    }

    private static SKShader GradientShader(LinearGradient gradient, SKRect box)
    {
        var radians = gradient.Angle * MathF.PI / 180f;
        var direction = new Vector2(MathF.Sin(radians), -MathF.Cos(radians));
        var half = (MathF.Abs(box.Width * direction.X) + MathF.Abs(box.Height * direction.Y)) / 2f;
        var center = new Vector2(box.MidX, box.MidY);
        var start = center - direction * half;
        var end = center + direction * half;
        var colors = gradient.Stops.Select(stop => TextLayout.ToSk(stop.Color)).ToArray();
        var positions = gradient.Stops.Select(stop => Math.Clamp(stop.Position, 0f, 1f)).ToArray();
        return SKShader.CreateLinearGradient(new SKPoint(start.X, start.Y), new SKPoint(end.X, end.Y), colors, positions, SKShaderTileMode.Clamp);
    }

    /// <summary>Art larger than this on either side, in pixels, is replayed as vectors rather than held as a raster.</summary>
    private const int RasterMaxSide = UiImage.RasterMaxSide;

    /// <summary>The pixel size that a box of <paramref name="w"/> by <paramref name="h"/> units covers on the canvas.</summary>
    private static (int Width, int Height) RasterSize(SKCanvas canvas, float w, float h)
    {
        var m = canvas.TotalMatrix;
        var sx = MathF.Sqrt((m.ScaleX * m.ScaleX) + (m.SkewY * m.SkewY));
        var sy = MathF.Sqrt((m.ScaleY * m.ScaleY) + (m.SkewX * m.SkewX));
        return (Pixels(w * sx), Pixels(h * sy));
        static int Pixels(float size) => float.IsFinite(size) ? (int)MathF.Ceiling(Math.Clamp(size, 0f, RasterMaxSide + 1f)) : 0;
    }

    private void DrawContained(SKCanvas canvas, UiImage image, Rect area, Color tint)
    {
        if (area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }

        var scale = MathF.Min(area.Width / image.Width, area.Height / image.Height);
        var w = image.Width * scale;
        var h = image.Height * scale;
        var x = area.X + (area.Width - w) / 2f;
        var y = area.Y + (area.Height - h) / 2f;
        using var paint = new SKPaint { IsAntialias = true };
        var tinted = tint != Color.White;
        if (RasterSize(canvas, w, h) is var (pw, ph) && image.DrawnFromRaster(pw, ph)
            && (tinted ? image.TintedRasterAt(pw, ph, TextLayout.ToSk(tint), SurfaceColor) : image.RasterAt(pw, ph)) is { } raster)
        {
            if (raster.Width == pw && raster.Height == ph && DrawOnWholePixels(canvas, raster, new SKRect(x, y, x + w, y + h), paint))
            {
                return;
            }

            // A raster made at the drawn size, or scaled up, needs no smaller levels; asking for them builds them again at each draw.
            var mipmaps = raster.Width <= pw && raster.Height <= ph ? SKMipmapMode.None : SKMipmapMode.Linear;
            if (mipmaps == SKMipmapMode.None && DrawKeptScaled(canvas, raster, new SKRect(x, y, x + w, y + h), paint))
            {
                return;
            }

            canvas.DrawImage(raster, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, mipmaps), paint);
        }
        else if (image.Picture is { } picture)
        {
            using var filter = Tint(paint, tint);
            var bounds = picture.CullRect;
            var matrix = SKMatrix.CreateScaleTranslation(scale, scale, x - bounds.Left * scale, y - bounds.Top * scale);
            if (!DrawKeptIcon(canvas, picture, matrix, paint))
            {
                canvas.DrawPicture(picture, in matrix, paint);
            }
        }
        else if (image.Bitmap is { } bitmap)
        {
            using var filter = Tint(paint, tint);
            canvas.DrawImage(bitmap, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
    }

    /// <summary>
    /// Draws a raster made at its drawn size pixel for pixel, centred where the art stands, so that it stays as sharp as
    /// the art drawn as vectors; resampled at a fraction of a pixel, a small ship in a list row came out blurred.
    /// False when the canvas is turned or skewed.
    /// </summary>
    private static bool DrawOnWholePixels(SKCanvas canvas, SKImage raster, SKRect box, SKPaint paint)
    {
        var m = canvas.TotalMatrix;
        if (!Upright(m))
        {
            return false;
        }

        var device = m.MapRect(box);
        var left = MathF.Round(device.MidX - (raster.Width / 2f));
        var top = MathF.Round(device.MidY - (raster.Height / 2f));
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(raster, left, top, new SKSamplingOptions(SKFilterMode.Nearest), paint);
        canvas.Restore();
        return true;
    }

    private static SKColorFilter? Tint(SKPaint paint, Color tint) =>
        tint == Color.White ? null : paint.ColorFilter = SKColorFilter.CreateBlendMode(TextLayout.ToSk(tint), SKBlendMode.Modulate);

    private void DrawBorder(SKCanvas canvas, ComputedStyle s, SKRoundRect outer, SKRect box)
    {
        if (!s.HasBorder)
        {
            return;
        }

        var uniform = s.BorderTopWidth == s.BorderRightWidth && s.BorderTopWidth == s.BorderBottomWidth
            && s.BorderTopWidth == s.BorderLeftWidth && s.BorderTopColor == s.BorderRightColor
            && s.BorderTopColor == s.BorderBottomColor && s.BorderTopColor == s.BorderLeftColor;
        var inner = Rounded(innerOutline, box, s, s.BorderLeftWidth, s.BorderTopWidth, s.BorderRightWidth, s.BorderBottomWidth);
        var paint = boxPaint;
        if (uniform)
        {
            if (s.BorderTopColor.A > 0f)
            {
                paint.Color = TextLayout.ToSk(s.BorderTopColor);
                canvas.DrawRoundRectDifference(outer, inner, paint);
            }

            return;
        }

        var midX = box.MidX;
        var midY = box.MidY;
        DrawSide(canvas, paint, outer, inner, s.BorderTopWidth, s.BorderTopColor, [new(box.Left, box.Top), new(box.Right, box.Top), new(midX, midY)]);
        DrawSide(canvas, paint, outer, inner, s.BorderRightWidth, s.BorderRightColor, [new(box.Right, box.Top), new(box.Right, box.Bottom), new(midX, midY)]);
        DrawSide(canvas, paint, outer, inner, s.BorderBottomWidth, s.BorderBottomColor, [new(box.Right, box.Bottom), new(box.Left, box.Bottom), new(midX, midY)]);
        DrawSide(canvas, paint, outer, inner, s.BorderLeftWidth, s.BorderLeftColor, [new(box.Left, box.Bottom), new(box.Left, box.Top), new(midX, midY)]);
    }

    private static void DrawSide(SKCanvas canvas, SKPaint paint, SKRoundRect outer, SKRoundRect inner, float width, Color color, SKPoint[] wedge)
    {
        if (width <= 0f || color.A <= 0f)
        {
            return;
        }

        using var builder = new SKPathBuilder();
        builder.AddPoly(wedge, close: true);
        using var clip = builder.Detach();
        canvas.Save();
        canvas.ClipPath(clip, antialias: true);
        paint.Color = TextLayout.ToSk(color);
        canvas.DrawRoundRectDifference(outer, inner, paint);
        canvas.Restore();
    }

    private static SKMatrix ToSk(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0f, 0f, 1f);

    public void Dispose()
    {
        surface?.Dispose();
        DisposePictures();
        DisposeFills();
        DisposeBoxes();
        keptDrawings.Dispose();
        context.Painter.DropDots();
        outline.Dispose();
        innerOutline.Dispose();
        clipOutline.Dispose();
        boxPaint.Dispose();
        layerPaint.Dispose();
    }
}
