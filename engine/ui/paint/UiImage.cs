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
