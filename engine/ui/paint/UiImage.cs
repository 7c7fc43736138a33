using Halvorn.Engine.Storage;
using SkiaSharp;
using Svg.Skia;

namespace Halvorn.Engine.UI;

/// <summary>A picture for backgrounds and icons: vector art drawn sharp at any scale, or a bitmap.</summary>
public sealed class UiImage : IDisposable
{
    private UiImage(SKPicture? picture, SKImage? bitmap, float width, float height)
    {
        Picture = picture;
        Bitmap = bitmap;
        Width = width;
        Height = height;
    }

    internal SKPicture? Picture { get; }

    internal SKImage? Bitmap { get; }

    // Vector art drawn large is replayed from a raster of itself: a detailed ship or glow costs tens of
    // milliseconds to replay, and a page draws it again whenever it repaints. Two rasters are kept, because the same
    // art often shows at two sizes at once (a ship large on its showcase and small in the list beside it), and one
    // raster would be drawn anew for each of them at every repaint.
    private const int RastersKept = 2;
    private readonly List<Raster> rasters = new(RastersKept);

    /// <summary>
    /// The picture rendered at a pixel size, kept for later draws. A smaller size draws a kept raster scaled down;
    /// a larger one renders it anew, so that the art stays sharp, and a size below half of it does too, so that it
    /// does not shimmer. The raster used least recently gives way to a new one.
    /// </summary>
    internal SKImage? RasterAt(int width, int height)
    {
        if (Picture is null || width <= 0 || height <= 0)
        {
            return null;
        }

        for (var i = 0; i < rasters.Count; i++)
        {
            var kept = rasters[i];
            if (kept.Fits(width, height))
            {
                rasters.RemoveAt(i);
                rasters.Insert(0, kept);
                return kept.Image;
            }
        }

        var bounds = Picture.CullRect;
        var matrix = SKMatrix.CreateScaleTranslation(width / bounds.Width, height / bounds.Height, -bounds.Left * width / bounds.Width, -bounds.Top * height / bounds.Height);
        var rendered = SKImage.FromPicture(Picture, new SKSizeI(width, height), matrix);
        if (rendered is null)
        {
            return null;
        }

        var pixels = rendered.ToRasterImage() is { } drawn && drawn != rendered ? Swap(rendered, drawn) : rendered;
        if (rasters.Count == RastersKept)
        {
            rasters[^1].Image.Dispose();
            rasters.RemoveAt(rasters.Count - 1);
        }

        rasters.Insert(0, new Raster(pixels, width, height));
        return pixels;
    }

    /// <summary>Tints kept for the current raster; more than this and they are painted afresh.</summary>
    private const int KeptTints = 4;

    // Tinted rasters, for art drawn in a few tints (the podium's glow): a colour filter applied at each draw costs as
    // much as drawing the art's pixels several times over.
    private readonly Dictionary<SKColor, SKImage> tinted = [];
    private SKImage? tintedFrom;

    /// <summary>The raster at a pixel size with its colours multiplied by <paramref name="tint"/>, kept for later draws.</summary>
    internal SKImage? TintedRasterAt(int width, int height, SKColor tint, SKColorType colorType)
    {
        if (RasterAt(width, height) is not { } source)
        {
            return null;
        }

        if (!ReferenceEquals(tintedFrom, source) || (tinted.Count >= KeptTints && !tinted.ContainsKey(tint)))
        {
            ForgetTints();
            tintedFrom = source;
        }

        if (!tinted.TryGetValue(tint, out var image))
        {
            using var surface = SKSurface.Create(new SKImageInfo(source.Width, source.Height, colorType, SKAlphaType.Premul));
            if (surface is null)
            {
                return null;
            }

            surface.Canvas.Clear(SKColors.Transparent);
            using var filter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            using var paint = new SKPaint { ColorFilter = filter };
            surface.Canvas.DrawImage(source, 0f, 0f, SKSamplingOptions.Default, paint);
            image = surface.Snapshot();
            tinted[tint] = image;
        }

        return image;
    }

    private void ForgetTints()
    {
        foreach (var image in tinted.Values)
        {
            image.Dispose();
        }

        tinted.Clear();
        tintedFrom = null;
    }

    private static SKImage Swap(SKImage lazy, SKImage pixels)
    {
        lazy.Dispose();
        return pixels;
    }

    private readonly record struct Raster(SKImage Image, int Width, int Height)
    {
        public bool Fits(int width, int height) => width <= Width && height <= Height && width * 2 > Width && height * 2 > Height;
    }

    /// <summary>The natural size in units.</summary>
    public float Width { get; }

    public float Height { get; }

    /// <summary>Reads SVG text; null when it is not a picture.</summary>
    public static UiImage? FromSvg(string svgText)
    {
        try
        {
            using var svg = SKSvg.CreateFromSvg(svgText);
            var picture = svg?.Picture;
            if (picture is null)
            {
                return null;
            }

            var bounds = picture.CullRect;
            var copy = SKPicture.Deserialize(picture.Serialize());
            return new UiImage(copy, null, bounds.Width, bounds.Height);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Xml.XmlException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Reads PNG or JPEG bytes; null when they are not an image.</summary>
    public static UiImage? FromBytes(byte[] bytes)
    {
        var image = SKImage.FromEncodedData(bytes);
        return image is null ? null : new UiImage(null, image, image.Width, image.Height);
    }

    public void Dispose()
    {
        foreach (var kept in rasters)
        {
            kept.Image.Dispose();
        }

        rasters.Clear();
        ForgetTints();
        Picture?.Dispose();
        Bitmap?.Dispose();
    }
}

/// <summary>The panel's pictures by resource path; a missing one is remembered as missing.</summary>
internal sealed class ImageCache(IResources resources)
{
    private readonly Dictionary<string, UiImage?> images = new(StringComparer.Ordinal);

    public UiImage? Get(string path)
    {
        if (images.TryGetValue(path, out var image))
        {
            return image;
        }

        image = Load(path);
        images[path] = image;
        return image;
    }

    private UiImage? Load(string path)
    {
        var hasExtension = Path.HasExtension(path);
        foreach (var candidate in hasExtension ? [path] : new[] { path + ".svg", path + ".png" })
        {
            if (candidate.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            {
                if (resources.ReadText(candidate) is { } text && UiImage.FromSvg(text) is { } svg)
                {
                    return svg;
                }
            }
            else if (resources.ReadBytes(candidate) is { } bytes && UiImage.FromBytes(bytes) is { } bitmap)
            {
                return bitmap;
            }
        }

        return null;
    }
}
