/*
 * Wraps the frame's own memory as a SkiaSharp image, encodes that and writes the file in one go.
 */
using System.Runtime.InteropServices;
using Halvorn.Engine.Render;
using SkiaSharp;

namespace Halvorn.ContactSheet;

/// <summary>Writes a frame read back from the renderer, top row first, as a PNG file.</summary>
internal static class Png
{
    public static void Write(string path, Color32[] frame, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // Skia reads through a raw address, so the array must stay pinned until the image is
        // encoded and disposed.
        var handle = GCHandle.Alloc(frame, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var image = SKImage.FromPixels(pixmap);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, png.ToArray());
        }
        finally
        {
            handle.Free();
        }
    }
}
