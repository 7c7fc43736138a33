using SkiaSharp;

namespace Halvorn.Engine.Host;

/// <summary>A finished frame read back from the screen: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed record FramePixels(int Width, int Height, byte[] Rgba);

/// <summary>A capture the game asked for: where the PNG goes, and the task that tells whether it was written.</summary>
internal sealed record CaptureRequest(string Path, TaskCompletionSource<bool> Done);

/// <summary>Encodes captured frames as PNG files off the main thread.</summary>
internal static class FrameCapture
{
    public static async Task WritePngAsync(FramePixels? pixels, CaptureRequest request, Log log)
    {
        if (pixels is null || pixels.Width <= 0 || pixels.Height <= 0)
        {
            log.Warning($"[host] no frame to capture for {request.Path}");
            request.Done.TrySetResult(false);
            return;
        }

        try
        {
            var png = await Task.Run(() => Encode(pixels)).ConfigureAwait(false);
            var folder = Path.GetDirectoryName(Path.GetFullPath(request.Path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            await File.WriteAllBytesAsync(request.Path, png).ConfigureAwait(false);
            request.Done.TrySetResult(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"[host] could not save the frame to {request.Path}: {e.Message}");
            request.Done.TrySetResult(false);
        }
    }

    internal static byte[] Encode(FramePixels pixels)
    {
        var info = new SKImageInfo(pixels.Width, pixels.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(pixels.Rgba, 0, bitmap.GetPixels(), Math.Min(pixels.Rgba.Length, info.BytesSize));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
