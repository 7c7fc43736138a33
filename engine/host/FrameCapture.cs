using SkiaSharp;

namespace Halvorn.Engine.Host;

/// <summary>
/// A finished frame read back from the screen: RGBA, 8 bits a channel, rows from the top. The pixels lie in native
/// memory of their own, which goes back to the system as soon as the frame is written, instead of two screen-sized
/// arrays per capture that stay in the collector's large-object heap until its next full collection.
/// </summary>
public sealed class FramePixels : IDisposable
{
    private readonly SKBitmap bitmap;
    private bool disposed;

    /// <summary>A frame of the given size, every pixel transparent black.</summary>
    public FramePixels(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (bitmap.GetPixels() == 0)
        {
            bitmap.Dispose();
            throw new OutOfMemoryException($"No memory for a {width}×{height} frame.");
        }

        bitmap.Erase(SKColors.Transparent);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, row after row from the top, four bytes each; valid until the frame is disposed.</summary>
    public unsafe Span<byte> Rgba
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return new((void*)bitmap.GetPixels(), Width * Height * 4);
        }
    }

    /// <summary>The frame as a PNG file's bytes, in native memory of their own.</summary>
    internal SKData EncodePng()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("The frame could not be encoded.");
    }

    public void Dispose()
    {
        disposed = true;
        bitmap.Dispose();
    }
}

/// <summary>A capture the game asked for: where the PNG goes, and the task that tells whether it was written.</summary>
internal sealed record CaptureRequest(string Path, TaskCompletionSource<bool> Done);

/// <summary>Encodes captured frames as PNG files off the main thread.</summary>
internal static class FrameCapture
{
    /// <summary>Writes one frame to the files of all the requests that wait for it, encoding it once, and then lets go of it.</summary>
    /// <remarks>Nobody awaits this task, so it answers every request whatever fails, and reports the failure itself.</remarks>
    public static async Task WritePngAsync(FramePixels? pixels, IReadOnlyList<CaptureRequest> requests, Log log)
    {
        try
        {
            if (pixels is null)
            {
                foreach (var request in requests)
                {
                    log.Warning($"[host] no frame to capture for {request.Path}");
                    request.Done.TrySetResult(false);
                }

                return;
            }

            SKData png;
            try
            {
                png = await Task.Run(pixels.EncodePng).ConfigureAwait(false);
            }
            finally
            {
                pixels.Dispose();
            }

            using (png)
            {
                foreach (var request in requests)
                {
                    request.Done.TrySetResult(await WriteAsync(png, request.Path, log).ConfigureAwait(false));
                }
            }
        }
        catch (Exception e)
        {
            foreach (var request in requests)
            {
                if (request.Done.TrySetResult(false))
                {
                    log.Error($"[host] could not save the frame to {request.Path}: {e.Message}");
                }
            }
        }
    }

    private static async Task<bool> WriteAsync(SKData png, string path, Log log)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
            await using var bytes = png.AsStream();
            await bytes.CopyToAsync(file).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"[host] could not save the frame to {path}: {e.Message}");
            return false;
        }
    }
}
