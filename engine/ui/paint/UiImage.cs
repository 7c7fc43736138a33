using Halvorn.Engine.Storage;
using SkiaSharp;
using Svg.Skia;

namespace Halvorn.Engine.UI;

/// <summary>A picture for backgrounds and icons: vector art drawn sharp at any scale, or a bitmap.</summary>
public sealed class UiImage : IDisposable
{
    private UiImage(SKPicture? picture, SKImage? bitmap, float width, float height, bool soft = false)
    {
        Picture = picture;
        Bitmap = bitmap;
        Width = width;
        Height = height;
        Soft = soft;
        Detailed = picture is not null && picture.GetApproximateOperationCount(includeNested: true) >= DetailedOperations;
    }

    internal SKPicture? Picture { get; }

    /// <summary>
    /// Art without edges (a glow), rastered at no more than <see cref="SoftRasterSide"/> pixels a side and drawn
    /// scaled up: scaling a smooth fall-off changes no pixel by more than a level, and rastering a 600-pixel glow at its
    /// drawn size cost tens of milliseconds the first time a page showed it.
    /// </summary>
    internal bool Soft { get; }

    private const int SoftRasterSide = 128;

    /// <summary>
    /// Art of so many drawing operations that replaying it costs more than a raster of it even when drawn small (a ship in
    /// a list row); icons have far fewer and stay vectors.
    /// </summary>
    internal bool Detailed { get; }

    private const int DetailedOperations = 48;

    /// <summary>Art covering at least this many pixels is drawn from a raster of itself; icons stay vectors.</summary>
    private const int RasterFromPixels = 64 * 64;

    /// <summary>Detailed art covering at least this many pixels is drawn from a raster too.</summary>
    private const int DetailedRasterFromPixels = 24 * 24;

    /// <summary>Art larger than this on either side, in pixels, is replayed as vectors rather than held as a raster.</summary>
    internal const int RasterMaxSide = 4096;

    /// <summary>Whether art drawn at this pixel size is drawn from a raster of itself.</summary>
    internal bool DrawnFromRaster(int width, int height) =>
        Picture is not null && width <= RasterMaxSide && height <= RasterMaxSide
        && ((long)width * height >= RasterFromPixels || (Detailed && (long)width * height >= DetailedRasterFromPixels));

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

        if ((TakePrepared(width, height) ?? Render(Picture, width, height, Soft)) is not { } pixels)
        {
            return null;
        }

        if (rasters.Count == RastersKept)
        {
            rasters[^1].Image.Dispose();
            rasters.RemoveAt(rasters.Count - 1);
        }

        rasters.Insert(0, new Raster(pixels, width, height));
        return pixels;
    }

    private static SKImage? Render(SKPicture picture, int width, int height, bool soft)
    {
        var (w, h) = (width, height);
        if (soft && Math.Max(w, h) > SoftRasterSide)
        {
            var fraction = SoftRasterSide / (float)Math.Max(w, h);
            (w, h) = (Math.Max(1, (int)MathF.Ceiling(w * fraction)), Math.Max(1, (int)MathF.Ceiling(h * fraction)));
        }

        var bounds = picture.CullRect;
        var matrix = SKMatrix.CreateScaleTranslation(w / bounds.Width, h / bounds.Height, -bounds.Left * w / bounds.Width, -bounds.Top * h / bounds.Height);
        var rendered = SKImage.FromPicture(picture, new SKSizeI(w, h), matrix);
        if (rendered is null)
        {
            return null;
        }

        // Made to hold its pixels: an image over a picture is otherwise rendered where it is first drawn, which for one
        // rendered ahead is the main thread, and again whenever Skia's cache lets go of it.
        return rendered.ToRasterImage(ensurePixelData: true) is { } drawn && drawn != rendered ? Swap(rendered, drawn) : rendered;
    }

    // Rasters rendered ahead on a worker thread, for art that a page about to be shown will draw at a size known before
    // its layout (a ship on its showcase): rendering a detailed ship at 320 pixels cost 10–15 ms of the frame that first
    // showed it. The worker touches only the picture, which is never changed, and its own surface. As many are kept as
    // rasters, since the same art may wait to be shown at two sizes (the shop's showcase and the ship page's).
    private readonly List<Prepared> prepared = new(RastersKept);

    /// <summary>A raster on its way: the worker sets <see cref="Image"/> before its task completes.</summary>
    private sealed class Prepared(int width, int height)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public SKImage? Image { get; set; }

        public Task Raster { get; set; } = Task.CompletedTask;
    }

    /// <summary>
    /// Starts rendering the raster of this pixel size on a worker, unless one that fits is kept or on its way. The first
    /// draw at exactly this size takes it, if it is done by then; a draw at any other size does not.
    /// </summary>
    internal void Prepare(int width, int height)
    {
        if (Picture is not { } picture || !DrawnFromRaster(width, height)
            || prepared.Exists(p => p.Width == width && p.Height == height) || rasters.Exists(r => r.Fits(width, height)))
        {
            return;
        }

        if (prepared.Count == RastersKept)
        {
            Discard(prepared[0]);
            prepared.RemoveAt(0);
        }

        var soft = Soft;
        var ahead = new Prepared(width, height);
        ahead.Raster = Task.Run(() => ahead.Image = Render(picture, width, height, soft));
        prepared.Add(ahead);
    }

    /// <summary>The rasters being rendered ahead, or done and waiting to be drawn; for tests.</summary>
    internal IEnumerable<Task> Preparing => prepared.Select(p => p.Raster);

    private SKImage? TakePrepared(int width, int height)
    {
        var i = prepared.FindIndex(p => p.Width == width && p.Height == height && p.Raster.IsCompleted);
        if (i < 0)
        {
            return null;
        }

        var done = prepared[i];
        prepared.RemoveAt(i);
        return done.Raster.IsCompletedSuccessfully ? done.Image : null;
    }

    /// <summary>Lets go of a raster rendered ahead, now or when its worker is done.</summary>
    private static void Discard(Prepared unused) =>
        unused.Raster.ContinueWith(_ => unused.Image?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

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
    /// <param name="soft">The art has no edges, so that it may be rastered small and drawn scaled up.</param>
    public static UiImage? FromSvg(string svgText, bool soft = false)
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
            return new UiImage(copy, null, bounds.Width, bounds.Height, soft);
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
        Bitmap?.Dispose();
        var workers = prepared.Select(p => p.Raster).ToArray();
        foreach (var unused in prepared)
        {
            Discard(unused);
        }

        prepared.Clear();
        if (workers.Length == 0)
        {
            Picture?.Dispose();
        }
        else if (Picture is { } picture)
        {
            // A worker may still play the picture back; it is let go of when every worker is done.
            Task.WhenAll(workers).ContinueWith(_ => picture.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}

/// <summary>The panel's pictures by resource path; a missing one is remembered as missing.</summary>
internal sealed class ImageCache(IResources resources)
{
    private readonly Dictionary<string, UiImage?> images = new(StringComparer.Ordinal);

    // Pictures being read and parsed on a worker for a page readied ahead: parsing a detailed ship allocated about a
    // megabyte and took up to 15 ms of the frame that did it. The worker touches only the resources and its own picture.
    private readonly Dictionary<string, Reading> loading = new(StringComparer.Ordinal);

    /// <summary>A picture on its way: the worker sets <see cref="Image"/> before its task completes.</summary>
    private sealed class Reading
    {
        public UiImage? Image { get; set; }

        public Task Task { get; set; } = Task.CompletedTask;
    }

    /// <summary>Whether the picture has been read and kept, or is known to be missing; nothing is read by asking.</summary>
    internal bool Holds(string path) => images.ContainsKey(path);

    public UiImage? Get(string path)
    {
        if (Kept(path, out var image))
        {
            return image;
        }

        if (loading.Remove(path, out var pending))
        {
            // Still on its way and needed now: it is read here, and the worker's copy is let go of when it is done.
            pending.Task.ContinueWith(_ => pending.Image?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }

        image = Load(path);
        images[path] = image;
        return image;
    }

    /// <summary>
    /// The picture if it has been read; otherwise null, and it is read on a worker (started by the first such call).
    /// <paramref name="ready"/> says which. A missing picture is ready, and null.
    /// </summary>
    public UiImage? GetAhead(string path, out bool ready)
    {
        ready = Kept(path, out var image);
        if (!ready && !loading.ContainsKey(path))
        {
            var reading = new Reading();
            reading.Task = Task.Run(() => reading.Image = Load(path));
            loading[path] = reading;
        }

        return image;
    }

    /// <summary>Whether the picture has been read, moving one that a worker has finished into the cache.</summary>
    private bool Kept(string path, out UiImage? image)
    {
        if (images.TryGetValue(path, out image))
        {
            return true;
        }

        if (loading.TryGetValue(path, out var reading) && reading.Task.IsCompleted)
        {
            loading.Remove(path);
            image = reading.Task.IsCompletedSuccessfully ? reading.Image : null;
            images[path] = image;
            return true;
        }

        return false;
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
