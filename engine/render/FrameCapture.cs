using System.Runtime.InteropServices;
using SkiaSharp;

namespace Halvorn.Engine.Render;

/// <summary>Turns read-back pixels into PNG files.</summary>
public static class FrameCapture
{
    /// <summary>Reverses the row order of a width × height pixel array.</summary>
    public static Color32[] FlipRows(Color32[] pixels, int width, int height)
    {
        var flipped = new Color32[pixels.Length];
        for (var y = 0; y < height; y++)
        {
            pixels.AsSpan(y * width, width).CopyTo(flipped.AsSpan((height - 1 - y) * width, width));
        }

        return flipped;
    }

    /// <summary>Encodes opaque pixels, top row first, as PNG.</summary>
    public static unsafe byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        fixed (Color32* data = pixels)
        {
            using var pixmap = new SKPixmap(info, (nint)data, width * 4);
            using var image = SKImage.FromPixels(pixmap);
            using var encoded = image.Encode(SKEncodedImageFormat.Png, 100);
            return encoded.ToArray();
        }
    }

    /// <summary>Writes pixels, top row first, to a PNG file, making its folder when needed.</summary>
    public static void WritePng(string path, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, EncodePng(pixels, width, height));
    }

    /// <summary>Reads a PNG (or any image Skia decodes) into pixels, top row first.</summary>
    public static Color32[] DecodeImage(byte[] encoded, out int width, out int height)
    {
        using var bitmap = SKBitmap.Decode(encoded) ?? throw new InvalidDataException("Not a decodable image.");
        using var rgba = bitmap.Copy(SKColorType.Rgba8888);
        width = rgba.Width;
        height = rgba.Height;
        return MemoryMarshal.Cast<byte, Color32>(rgba.GetPixelSpan()).ToArray();
    }
}
