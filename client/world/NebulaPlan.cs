namespace Halvorn.Client.World;

/// <summary>How the nebula is drawn this frame: in one pass, through the small cloud texture, or not at all.</summary>
/// <param name="Mode">The shader's "_Mode": 0 one pass, 2 from the cloud texture, 3 off.</param>
/// <param name="Octaves">Noise octaves of a one-pass nebula.</param>
/// <param name="CloudWidth">The cloud texture's width in pixels; 0 without one.</param>
/// <param name="CloudHeight">The cloud texture's height in pixels; 0 without one.</param>
/// <param name="CloudOctaves">Noise octaves of the cloud pass.</param>
public readonly record struct NebulaPlan(float Mode, float Octaves, int CloudWidth, int CloudHeight, float CloudOctaves)
{
    public const float OnePass = 0;
    public const float RenderClouds = 1;
    public const float FromClouds = 2;
    public const float Off = 3;

    /// <summary>The narrowest cloud texture, for very tall views.</summary>
    public const int MinCloudWidth = 16;

    public bool UsesClouds => Mode == FromClouds;

    /// <summary>
    /// The plan for a platform and setting: the web computes the nebula per pixel; natively it is computed at a fixed
    /// low height (<paramref name="heights"/> by level) whatever the screen, and the screen-sized quad only samples it.
    /// </summary>
    public static NebulaPlan For(bool web, bool legacy, int level, float aspect, IReadOnlyList<int> heights)
    {
        if (web && level >= 1)
        {
            return new NebulaPlan(OnePass, Math.Min(level + 1, 5), 0, 0, 0);
        }

        if (legacy)
        {
            return new NebulaPlan(OnePass, 5, 0, 0, 0);
        }

        if (level <= 0)
        {
            return new NebulaPlan(Off, 0, 0, 0, 0);
        }

        var height = heights[Math.Min(level, 4)];
        var width = Math.Max(MinCloudWidth, (int)Math.Round(aspect * height, MidpointRounding.ToEven));
        return new NebulaPlan(FromClouds, 0, width, height, level == 1 ? 3 : 5);
    }

    /// <summary>The sector's nebula seed, 0 to 96: every UTF-16 unit folded in by s = (31 s + c) mod 97, from 1.</summary>
    public static float Seed(string? sectorId)
    {
        double s = 1;
        foreach (var c in sectorId ?? string.Empty)
        {
            s = ((s * 31) + c) % 97;
        }

        return (float)s;
    }
}
