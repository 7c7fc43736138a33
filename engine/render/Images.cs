using System.Buffers;
using Halvorn.Engine.Storage;
using SkiaSharp;
using Svg.Skia;

namespace Halvorn.Engine.Render;

/// <summary>
/// Turns image resources, SVG above all, into textures with a full mip chain for the world, and into Skia images
/// for the interface. An SVG's own size is its size in world units, so one texture pixel is 1 / its
/// pixels-per-unit.
/// </summary>
public static class Images
{
    /// <summary>The longer side of an SVG's raster when the caller gives none, in pixels.</summary>
    public const int DefaultMaxPixels = 512;

    /// <summary>
    /// Loads "path", or "path.svg" and then "path.png" when the path has no extension, as a sprite with a centred
    /// pivot; null when there is no such resource or it does not decode.
    /// </summary>
    public static Sprite? LoadSprite(IResources resources, string path, int maxPixels = DefaultMaxPixels)
    {
        if (Find(resources, path) is not { } found || resources.ReadBytes(found) is not { } bytes)
        {
            return null;
        }

        var isSvg = found.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
        using var bitmap = isSvg ? RasterizeSvg(bytes, maxPixels, out var units) : Decode(bytes, out units);
        if (bitmap is null)
        {
            return null;
        }

        var texture = ToTexture(bitmap);
        return new Sprite(texture, bitmap.Width / MathF.Max(units.Width, 1e-3f)) { Content = ContentOf(bitmap) };
    }

    /// <summary>
    /// The part of a bitmap that is not clear, as fractions from its bottom-left corner, widened by a margin for the
    /// smaller mip levels, which spread the image a little past its last visible pixel: a thirty-second of the longer
    /// side covers them down to the level at which the sprite spans a few dozen pixels on the screen.
    /// </summary>
    public static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) ContentOf(SKBitmap bitmap)
    {
        var whole = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        if (bitmap.ColorType is not (SKColorType.Rgba8888 or SKColorType.Bgra8888) || bitmap.AlphaType == SKAlphaType.Opaque)
        {
            return whole;
        }

        var width = bitmap.Width;
        var height = bitmap.Height;
        var pixels = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        int left = width, right = -1, top = height, bottom = -1;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * rowBytes, width * 4);
            for (var x = 0; x < width; x++)
            {
                if (row[(x * 4) + 3] == 0)
                {
                    continue;
                }

                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        if (right < 0)
        {
            return whole;
        }

        var margin = Math.Max(2, Math.Max(width, height) / 32);
        left = Math.Max(0, left - margin);
        right = Math.Min(width - 1, right + margin);
        top = Math.Max(0, top - margin);
        bottom = Math.Min(height - 1, bottom + margin);
        return (new((float)left / width, (float)(height - 1 - bottom) / height), new((float)(right + 1) / width, (float)(height - top) / height));
    }

    /// <summary>An SVG resource as an interface image whose longer side is <paramref name="maxPixels"/>; null when missing.</summary>
    public static SKImage? LoadInterfaceImage(IResources resources, string path, int maxPixels)
    {
        if (Find(resources, path) is not { } found || resources.ReadBytes(found) is not { } bytes)
        {
            return null;
        }

        var isSvg = found.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
        using var bitmap = isSvg ? RasterizeSvg(bytes, maxPixels, out _) : Decode(bytes, out _);
        return bitmap is null ? null : SKImage.FromBitmap(bitmap);
    }

    /// <summary>
    /// Draws an SVG into a premultiplied bitmap whose longer side is <paramref name="maxPixels"/>, keeping its
    /// aspect; <paramref name="size"/> gets the SVG's own size. Null when the document does not parse or is empty.
    /// </summary>
    public static SKBitmap? RasterizeSvg(byte[] svgBytes, int maxPixels, out SKSize size)
    {
        size = SKSize.Empty;
        using var svg = new SKSvg();
        using var stream = new MemoryStream(svgBytes);
        SKPicture? picture;
        try
        {
            picture = svg.Load(stream);
        }
        catch (Exception error) when (error is InvalidDataException or FormatException or System.Xml.XmlException or ArgumentException)
        {
            return null;
        }

        if (picture is null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
        {
            return null;
        }

        var bounds = picture.CullRect;
        size = new SKSize(bounds.Width, bounds.Height);
        var scale = maxPixels / MathF.Max(bounds.Width, bounds.Height);
        var width = Math.Max(1, (int)MathF.Round(bounds.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(bounds.Height * scale));
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Copies a bitmap into a texture with mipmaps: bottom row first, straight alpha, and the colour of fully
    /// transparent pixels taken from their neighbours so that the smaller mip levels get no dark fringe.
    /// </summary>
    /// <remarks>The pixels are read straight into the texture's own memory and turned there, so that loading art leaves
    /// no image-sized garbage behind.</remarks>
    public static unsafe Texture2D ToTexture(SKBitmap bitmap)
    {
        var width = bitmap.Width;
        var height = bitmap.Height;
        var texture = new Texture2D(width, height, mipmaps: true);
        var pixels = texture.Pixels;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (Color32* data = pixels)
        {
            if (!bitmap.PeekPixels().ReadPixels(info, (nint)data, width * 4, 0, 0))
            {
                throw new InvalidOperationException("The bitmap's pixels could not be read.");
            }
        }

        BleedIntoTransparent(pixels, width, height);
        FlipRows(pixels, width, height);
        texture.Apply(makeNoLongerReadable: true);
        return texture;
    }

    private static SKBitmap? Decode(byte[] bytes, out SKSize size)
    {
        var bitmap = SKBitmap.Decode(bytes);
        size = bitmap is null ? SKSize.Empty : new SKSize(bitmap.Width, bitmap.Height);
        return bitmap;
    }

    private static string? Find(IResources resources, string path)
    {
        if (Path.HasExtension(path))
        {
            return resources.Exists(path) ? path : null;
        }

        foreach (var extension in (ReadOnlySpan<string>)[".svg", ".png"])
        {
            if (resources.Exists(path + extension))
            {
                return path + extension;
            }
        }

        return null;
    }

    /// <summary>Turns an image upside down in place, a row of <paramref name="width"/> items at a time.</summary>
    internal static void FlipRows<T>(Span<T> pixels, int width, int height)
        where T : unmanaged
    {
        var row = ArrayPool<T>.Shared.Rent(width);
        try
        {
            var swap = row.AsSpan(0, width);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var upper = pixels.Slice(top * width, width);
                var lower = pixels.Slice(bottom * width, width);
                upper.CopyTo(swap);
                lower.CopyTo(upper);
                swap.CopyTo(lower);
            }
        }
        finally
        {
            ArrayPool<T>.Shared.Return(row);
        }
    }

    // A few rounds of giving each fully transparent pixel the mean colour of its visible neighbours, so that the
    // filtered edge of a shape, in every mip level, mixes with its own colour rather than with black. A pixel filled
    // in a round lends its colour only from the next round on.
    private static void BleedIntoTransparent(Span<Color32> pixels, int width, int height)
    {
        const int rounds = 4;
        const byte clear = 0, visible = 1, filledThisRound = 2;
        // The state of every pixel of the image, in memory that goes back to the system afterwards.
        using var buffer = new NativePixels<byte>(pixels.Length);
        var state = buffer.Span;
        for (var i = 0; i < pixels.Length; i++)
        {
            state[i] = pixels[i].A > 0 ? visible : clear;
        }

        for (var round = 0; round < rounds; round++)
        {
            var any = false;
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var index = (y * width) + x;
                    if (state[index] != clear)
                    {
                        continue;
                    }

                    int r = 0, g = 0, b = 0, count = 0;
                    for (var ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                    {
                        for (var nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                        {
                            if (state[(ny * width) + nx] != visible)
                            {
                                continue;
                            }

                            var neighbour = pixels[(ny * width) + nx];
                            r += neighbour.R;
                            g += neighbour.G;
                            b += neighbour.B;
                            count++;
                        }
                    }

                    if (count > 0)
                    {
                        pixels[index] = new Color32((byte)(r / count), (byte)(g / count), (byte)(b / count), 0);
                        state[index] = filledThisRound;
                        any = true;
                    }
                }
            }

            if (!any)
            {
                break;
            }

            state.Replace(filledThisRound, visible);
        }
    }
}
