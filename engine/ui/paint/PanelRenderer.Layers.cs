using System.Numerics;
using Halvorn.Engine.Render;
using Halvorn.Engine.UI.Layout;
using SkiaSharp;

namespace Halvorn.Engine.UI;

/// <summary>
/// The picture of an element with its own layer: its subtree painted at the device scale, with the offset from
/// the element's origin to the picture's top-left corner. It is painted again only when something inside changed
/// or the element was scaled or turned; moving and fading it keep it.
/// </summary>
internal sealed class LayerPicture : IDisposable
{
    private static int lastId;

    public int Id { get; } = Interlocked.Increment(ref lastId);

    /// <summary>
    /// The pixels, with a canvas of their own. A bitmap and its canvas cost some 180 bytes of wrappers where a surface, its
    /// canvas and the view of its pixels cost some 1,400, and a fight's floating numbers make a few of them a second.
    /// </summary>
    public SKBitmap? Bitmap { get; private set; }

    private SKCanvas? canvas;

    /// <summary>The first pixel and the row length, read once.</summary>
    public nint Pixels { get; private set; }

    public int RowBytes { get; private set; }

    /// <summary>The size of the picture, in the top-left corner of a surface that may be larger.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    private int surfaceWidth;
    private int surfaceHeight;

    public int OffsetX { get; set; }

    public int OffsetY { get; set; }

    /// <summary>The scale and rotation part of the device transform it was painted with.</summary>
    public Vector4 Linear { get; set; }

    public bool Dirty { get; private set; } = true;

    /// <summary>Moves on at every repaint, so that the compositor copies the pixels again.</summary>
    public int Version { get; private set; }

    public void MarkDirty() => Dirty = true;

    /// <summary>
    /// A cleared canvas of the given size, drawing into the top-left corner of the surface: the surface is kept while it
    /// holds that size without being much larger, since a picture that changes its size (a number that rises with another
    /// value) would otherwise make a new one, and its native objects, each time.
    /// </summary>
    public SKCanvas Begin(int width, int height)
    {
        if (!Holds(width, height))
        {
            Make(width, height);
        }

        Width = width;
        Height = height;
        var target = canvas!;
        target.RestoreToCount(1);
        target.ResetMatrix();
        target.Save();
        target.ClipRect(SKRect.Create(width, height));
        target.Clear(SKColors.Transparent);
        return target;
    }

    /// <summary>
    /// Makes the surface ahead for a picture of about this size, unless it has one: a picture that it holds is then painted
    /// without making one, and one that it does not hold makes its own as it would have.
    /// </summary>
    public void Ready(int width, int height)
    {
        if (Bitmap is null && width > 0 && height > 0)
        {
            Make(width, height);
        }
    }

    private void Make(int width, int height)
    {
        Free();
        surfaceWidth = RoundUp(width);
        surfaceHeight = RoundUp(height);
        Bitmap = new SKBitmap(new SKImageInfo(surfaceWidth, surfaceHeight, PanelRenderer.SurfaceColor, SKAlphaType.Premul));
        canvas = new SKCanvas(Bitmap);
        Pixels = Bitmap.GetPixels();
        RowBytes = Bitmap.RowBytes;
    }

    /// <summary>Whether the surface takes a picture of this size as it is, without leaving most of it unused.</summary>
    public bool Holds(int width, int height) =>
        Bitmap is not null && surfaceWidth >= width && surfaceHeight >= height
        && (long)surfaceWidth * surfaceHeight <= Math.Max(SmallSurfacePixels, 4L * width * height);

    /// <summary>The picture's pixels alone, for a snapshot.</summary>
    public SKImage? Snapshot() =>
        Bitmap is null ? null : SKImage.FromPixelCopy(new SKImageInfo(Width, Height, PanelRenderer.SurfaceColor, SKAlphaType.Premul), Pixels, RowBytes);

    /// <summary>A surface of up to this many pixels is kept for any smaller picture: 16 KB.</summary>
    private const long SmallSurfacePixels = 64 * 64;

    /// <summary>Sizes are rounded up to this many pixels, so that a picture that grows a little keeps its surface.</summary>
    private const int SizeStep = 16;

    private static int RoundUp(int size) => Math.Min(PanelRenderer.MaxPictureSide, (size + SizeStep - 1) / SizeStep * SizeStep);

    public void End()
    {
        canvas?.Flush();
        Dirty = false;
        Version++;
    }

    public void Dispose()
    {
        Free();
        Dirty = true;
    }

    private void Free()
    {
        canvas?.Dispose();
        canvas = null;
        Bitmap?.Dispose();
        Bitmap = null;
        Pixels = 0;
    }
}

/// <content>Elements with their own layer: finding them in tree order, painting their pictures and placing them.</content>
internal sealed partial class PanelRenderer
{
    // A picture never grows past this many pixels a side; anything larger is cut off rather than allocated.
    internal const int MaxPictureSide = 4096;

    /// <summary>
    /// The pictures the lists below have room for from the start, some 32 KB: a crowd's name plates all come in the frame
    /// that first shows them, some two hundred at sign-in, and growing the lists by doubling on the way cost that frame
    /// some 28 KB.
    /// </summary>
    internal const int LayersRoom = 512;

    private readonly List<Element> layers = new(LayersRoom);
    private readonly List<InterfaceSprite> sprites = new(LayersRoom);
    private readonly List<LayerPicture> placed = new(LayersRoom);

    /// <summary>
    /// Pictures of elements that left the tree, kept for the next ones that come: in a fight, damage numbers come back
    /// into the label layer a few a frame, and each new picture made a surface and its native objects. The last one kept
    /// is at the end; a new element takes the last whose surface holds its size, as name plates and damage numbers
    /// come and go together and a plate's surface is too large for a number.
    /// </summary>
    private readonly List<LayerPicture> sparePictures = [];

    private const int SparePictures = 32;
    private bool layersChanged = true;
    private bool paintingLayer;

    /// <summary>An element with its own layer came, went or moved among its siblings, or a subtree was shown or hidden by display.</summary>
    public void LayersChanged() => layersChanged = true;

    /// <summary>The outermost element with its own layer that holds <paramref name="element"/>, or none.</summary>
    private static Element? LayerOf(Element element)
    {
        Element? found = null;
        for (var e = element; e is not null; e = e.Parent)
        {
            if (e.OwnLayer)
            {
                found = e;
            }
        }

        return found;
    }

    /// <summary>Whether a new box of <paramref name="element"/> only moves its own picture.</summary>
    public bool OnlyMovesPicture(Element element, Rect old, Rect now) =>
        element.OwnLayer && old.Width == now.Width && old.Height == now.Height && LayerOf(element) == element;

    private void ForgetPicture(Element element)
    {
        if (element.OwnLayer)
        {
            layersChanged = true;
        }

        if (element.Picture is { } picture)
        {
            element.Picture = null;
            if (sparePictures.Count < SparePictures)
            {
                picture.MarkDirty();
                sparePictures.Add(picture);
            }
            else
            {
                picture.Dispose();
            }
        }
    }

    private void PlaceLayers()
    {
        if (layersChanged)
        {
            layersChanged = false;
            layers.Clear();
            CollectLayers(panel.Root);
        }

        sprites.Clear();
        placed.Clear();
        foreach (var element in layers)
        {
            PlaceLayer(element);
        }
    }

    /// <remarks>
    /// A subtree hidden by display is passed over, as none of its pictures is placed: the readied pages lie hidden under the
    /// flight interface with thousands of elements, and a floating number that comes or goes in a fight has the list made again.
    /// </remarks>
    private void CollectLayers(Element element)
    {
        var children = element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // The style pass's display, whose every change has the list made again; a new inline one is seen when placing.
            if (child.Computed.Display == Display.None)
            {
                continue;
            }

            if (child.OwnLayer)
            {
                layers.Add(child);
            }
            else
            {
                CollectLayers(child);
            }
        }
    }

    private void PlaceLayer(Element element)
    {
        if (element.Panel != panel || float.IsNaN(element.Layout.Width) || !element.IsShownInHierarchy)
        {
            return;
        }

        var opacity = 1f;
        for (var e = element; e is not null; e = e.Parent)
        {
            opacity *= e.Computed.Opacity;
        }

        if (opacity <= 0f)
        {
            return;
        }

        var device = element.WorldTransform * Matrix3x2.CreateScale(panel.Scale);
        var linear = new Vector4(device.M11, device.M12, device.M21, device.M22);
        var picture = element.Picture ??= TakeSpare(element, linear) ?? new LayerPicture();
        if (picture.Dirty || picture.Linear != linear || picture.Bitmap is null)
        {
            Paint(element, picture, linear);
        }

        // Whole device pixels, so that the picture's text stays as sharp as it was painted.
        var x = (int)MathF.Round(device.M31) + picture.OffsetX;
        var y = (int)MathF.Round(device.M32) + picture.OffsetY;
        sprites.Add(new InterfaceSprite(picture.Id, picture.Version, picture.Pixels, picture.Width, picture.Height, picture.RowBytes, x, y, opacity, PixelFormat));
        placed.Add(picture);
    }

    /// <summary>The last spare picture whose surface holds what the element paints, else the last one, else none.</summary>
    private LayerPicture? TakeSpare(Element element, Vector4 linear)
    {
        if (sparePictures.Count == 0)
        {
            return null;
        }

        var (_, _, width, height) = PictureArea(element, linear);
        var taken = sparePictures.Count - 1;
        for (var i = taken; i >= 0; i--)
        {
            if (sparePictures[i].Holds(width, height))
            {
                taken = i;
                break;
            }
        }

        var spare = sparePictures[taken];
        sparePictures.RemoveAt(taken);
        return spare;
    }

    /// <summary>The device pixels that the element's picture covers: its top-left corner, from the element's origin, and its size.</summary>
    private static (int Left, int Top, int Width, int Height) PictureArea(Element element, Vector4 linear)
    {
        var local = SKRect.Empty;
        Extent(element, Matrix3x2.Identity, ref local);
        var bounds = PictureMatrix(linear).MapRect(local);
        var left = (int)MathF.Floor(bounds.Left);
        var top = (int)MathF.Floor(bounds.Top);
        var width = Math.Clamp((int)MathF.Ceiling(bounds.Right) - left, 1, MaxPictureSide);
        var height = Math.Clamp((int)MathF.Ceiling(bounds.Bottom) - top, 1, MaxPictureSide);
        return (left, top, width, height);
    }

    private static SKMatrix PictureMatrix(Vector4 linear) => new(linear.X, linear.Z, 0f, linear.Y, linear.W, 0f, 0f, 0f, 1f);

    private void Paint(Element element, LayerPicture picture, Vector4 linear)
    {
        var (left, top, width, height) = PictureArea(element, linear);
        var matrix = PictureMatrix(linear);
        var canvas = picture.Begin(width, height);
        canvas.Translate(-left, -top);
        canvas.Concat(matrix);
        paintingLayer = true;
        try
        {
            DrawElement(canvas, element, new SKRect(0f, 0f, width, height), layerRoot: true);
        }
        finally
        {
            paintingLayer = false;
        }

        picture.OffsetX = left;
        picture.OffsetY = top;
        picture.Linear = linear;
        picture.End();
    }

    /// <summary>Grows <paramref name="extent"/> by what the element and its shown subtree may paint, in the picture's units.</summary>
    private static void Extent(Element element, Matrix3x2 toPicture, ref SKRect extent)
    {
        var s = element.Computed;
        var layout = element.Layout;
        if (s.Display == Display.None || float.IsNaN(layout.Width))
        {
            return;
        }

        var margin = VisualMargin(s);
        var painted = element.PaintExtent;
        var box = ToSk(toPicture).MapRect(new SKRect(-margin, -margin, painted.Right + margin, painted.Bottom + margin));
        extent = extent.IsEmpty ? box : SKRect.Union(extent, box);
        if (s.Overflow == Overflow.Hidden)
        {
            return;
        }

        var children = element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Extent(children[i], children[i].LocalTransform * toPicture, ref extent);
        }
    }

    /// <summary>Draws the placed pictures as the compositor does, for a snapshot of the whole panel.</summary>
    private void DrawPictures(SKCanvas canvas)
    {
        using var paint = new SKPaint();
        for (var i = 0; i < placed.Count; i++)
        {
            var sprite = sprites[i];
            paint.Color = SKColors.White.WithAlpha((byte)Math.Round(Math.Clamp(sprite.Opacity, 0f, 1f) * 255f));
            using var image = placed[i].Snapshot()!;
            canvas.DrawImage(image, sprite.X, sprite.Y, SKSamplingOptions.Default, paint);
        }
    }

    /// <summary>Lets go of every picture in the tree, those under a subtree hidden by display too, which the list passes over.</summary>
    private void DisposePictures()
    {
        DisposePictures(panel.Root);
        foreach (var spare in sparePictures)
        {
            spare.Dispose();
        }

        sparePictures.Clear();
    }

    private static void DisposePictures(Element element)
    {
        element.Picture?.Dispose();
        element.Picture = null;
        var children = element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DisposePictures(children[i]);
        }
    }
}
