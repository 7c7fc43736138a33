using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Halvorn.Engine.UI;

/// <summary>
/// The typefaces of the interface: Inter in its weights from the engine's own resources, a system monospace
/// face, and system faces found per character for glyphs that neither has.
/// </summary>
internal static class Fonts
{
    private const string InterResource = "Halvorn.Engine.UI.Inter";
    private const string FontPackResource = "!AvaloniaResources";

    private static readonly (int Weight, string File)[] interWeights =
    [
        (100, "Inter-Thin.ttf"), (300, "Inter-Light.ttf"), (400, "Inter-Regular.ttf"), (500, "Inter-Medium.ttf"),
        (600, "Inter-SemiBold.ttf"), (700, "Inter-Bold.ttf"),
    ];

    private static readonly Lock gate = new();
    private static readonly Dictionary<int, FontFace> interFaces = LoadInter();
    private static readonly Dictionary<(int Weight, bool Mono), FontFace> resolved = [];
    private static readonly Dictionary<(int CodePoint, int Weight), FontFace?> fallbacks = [];
    private static readonly Dictionary<SKTypeface, FontFace> systemFaces = [];

    /// <summary>Whether Inter could be loaded; without it the interface falls back to a system sans face.</summary>
    public static bool HasInter => interFaces.Count > 0;

    public static FontFace Get(FontFamily family, int weight)
    {
        // Panels live on the main thread, but several panels (tests, tools) may run side by side.
        lock (gate)
        {
            return GetLocked(family, weight);
        }
    }

    /// <remarks>
    /// Asked for every text shaped. The search for the nearest weight is a method of its own: a lambda over the weight here
    /// made its closure at every call, found in the cache or not.
    /// </remarks>
    private static FontFace GetLocked(FontFamily family, int weight)
    {
        var mono = family == FontFamily.Mono;
        if (resolved.TryGetValue((weight, mono), out var face))
        {
            return face;
        }

        if (!mono && interFaces.Count > 0)
        {
            face = interFaces[NearestInterWeight(weight)];
        }
        else
        {
            var style = new SKFontStyle(weight, (int)SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
            var typeface = SKFontManager.Default.MatchFamily(mono ? "monospace" : "sans-serif", style)
                ?? SKFontManager.Default.MatchFamily(mono ? "DejaVu Sans Mono" : "DejaVu Sans", style)
                ?? SKTypeface.Default;
            face = System(typeface);
        }

        resolved[(weight, mono)] = face;
        return face;
    }

    private static int NearestInterWeight(int weight) =>
        interWeights.Where(w => interFaces.ContainsKey(w.Weight)).MinBy(w => Math.Abs(w.Weight - weight)).Weight;

    /// <summary>A system face that has a glyph for the character, or null.</summary>
    public static FontFace? Fallback(int codePoint, int weight)
    {
        lock (gate)
        {
            return FallbackLocked(codePoint, weight);
        }
    }

    private static FontFace? FallbackLocked(int codePoint, int weight)
    {
        if (fallbacks.TryGetValue((codePoint, weight), out var face))
        {
            return face;
        }

        var style = new SKFontStyle(weight, (int)SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
        var typeface = SKFontManager.Default.MatchCharacter(null, style, null, codePoint);
        face = typeface is null ? null : System(typeface);
        fallbacks[(codePoint, weight)] = face;
        return face;
    }

    private static FontFace System(SKTypeface typeface)
    {
        if (!systemFaces.TryGetValue(typeface, out var face))
        {
            face = FontFace.Create(typeface);
            systemFaces[typeface] = face;
        }

        return face;
    }

    private static Dictionary<int, FontFace> LoadInter()
    {
        var faces = new Dictionary<int, FontFace>();
        using var pack = typeof(Fonts).Assembly.GetManifestResourceStream(InterResource);
        if (pack is null)
        {
            return faces;
        }

        var files = ReadFontPack(pack);
        foreach (var (weight, file) in interWeights)
        {
            if (files.TryGetValue(file, out var bytes))
            {
                var typeface = SKTypeface.FromData(SKData.CreateCopy(bytes));
                if (typeface is not null)
                {
                    faces[weight] = FontFace.Create(typeface);
                }
            }
        }

        return faces;
    }

    /// <summary>
    /// Reads the font files out of the font package's assembly without loading it: its one manifest resource
    /// holds an index (length, version, count, then path, offset and size per file) followed by the files.
    /// </summary>
    private static Dictionary<string, byte[]> ReadFontPack(Stream assembly)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var pe = new PEReader(assembly);
        var metadata = pe.GetMetadataReader();
        var directory = pe.PEHeaders.CorHeader?.ResourcesDirectory;
        if (directory is null)
        {
            return files;
        }

        foreach (var handle in metadata.ManifestResources)
        {
            var resource = metadata.GetManifestResource(handle);
            if (!resource.Implementation.IsNil || metadata.GetString(resource.Name) != FontPackResource)
            {
                continue;
            }

            var section = pe.GetSectionData(directory.Value.RelativeVirtualAddress);
            var reader = section.GetReader();
            reader.Offset = (int)resource.Offset;
            var length = reader.ReadInt32();
            var bytes = reader.ReadBytes(length);
            ReadIndex(bytes, files);
        }

        return files;
    }

    private static void ReadIndex(byte[] pack, Dictionary<string, byte[]> files)
    {
        using var stream = new MemoryStream(pack, writable: false);
        using var reader = new BinaryReader(stream);
        var indexLength = reader.ReadInt32();
        var dataStart = sizeof(int) + indexLength;
        reader.ReadInt32();
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var path = reader.ReadString();
            var offset = reader.ReadInt32();
            var size = reader.ReadInt32();
            if (offset >= 0 && size >= 0 && (long)dataStart + offset + size <= pack.Length)
            {
                files[Path.GetFileName(path)] = pack.AsSpan(dataStart + offset, size).ToArray();
            }
        }
    }
}

/// <summary>A typeface with its shaping font and its metrics per unit of font size.</summary>
internal sealed class FontFace
{
    /// <summary>Scale of the shaping font: advances come back in 1/<see cref="ShapeScale"/> of the font size.</summary>
    public const int ShapeScale = 1024;

    private FontFace(SKTypeface typeface, HarfBuzzSharp.Font font)
    {
        Typeface = typeface;
        ShapingFont = font;
        using var skFont = new SKFont(typeface, 1f);
        skFont.GetFontMetrics(out var metrics);
        Ascent = -metrics.Ascent;
        Descent = metrics.Descent;
        Leading = metrics.Leading;
        StrikeOffset = metrics.StrikeoutPosition is { } s and < 0f ? -s : Ascent * 0.3f;
        StrikeThickness = metrics.StrikeoutThickness is { } t and > 0f ? t : 0.06f;
    }

    public SKTypeface Typeface { get; }

    public HarfBuzzSharp.Font ShapingFont { get; }

    /// <summary>Above the baseline, per unit of font size.</summary>
    public float Ascent { get; }

    public float Descent { get; }

    public float Leading { get; }

    public float StrikeOffset { get; }

    public float StrikeThickness { get; }

    public bool Has(int codePoint)
    {
        // Asked for every character of every text shaped; the answers for the common planes' first part are kept, one
        // byte each (0 not yet asked, 1 has, 2 lacks), since asking the font crosses into native code each time.
        if ((uint)codePoint >= (uint)coverage.Length)
        {
            return ShapingFont.TryGetGlyph((uint)codePoint, out _);
        }

        var known = coverage[codePoint];
        if (known == 0)
        {
            known = ShapingFont.TryGetGlyph((uint)codePoint, out _) ? (byte)1 : (byte)2;
            coverage[codePoint] = known;
        }

        return known == 1;
    }

    /// <summary>Whether the face has a glyph, for code points below U+3000.</summary>
    private readonly byte[] coverage = new byte[0x3000];

    public static FontFace Create(SKTypeface typeface)
    {
        using var stream = typeface.OpenStream(out var index);
        var blob = stream.ToHarfBuzzBlob();
        var face = new HarfBuzzSharp.Face(blob, index) { UnitsPerEm = typeface.UnitsPerEm };
        var font = new HarfBuzzSharp.Font(face);
        font.SetScale(ShapeScale, ShapeScale);
        font.SetFunctionsOpenType();
        return new FontFace(typeface, font);
    }
}
