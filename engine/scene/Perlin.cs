/*
 * Blends four pseudo-random slopes, one per corner of the unit cell holding the point, into one
 * smooth value. Noise hashes each corner through the shuffled table, takes the dot product of its
 * gradient with the offset to the point, then interpolates along x and finally y. The table is
 * filled at type initialisation and only read afterwards, so equal inputs give equal results.
 */
namespace Halvorn.Engine.Scene;

/// <summary>Two-dimensional gradient noise with values in 0..1, smooth and repeating every 256 units.</summary>
public static class Perlin
{
    private const int Period = 256;

    // Gradient directions at the lattice points, shuffled once from a fixed seed so that every run agrees.
    private static readonly byte[] permutation = BuildPermutation();

    // The largest magnitude two-dimensional gradient noise reaches with unit-diagonal gradients.
    private const float Range = 0.70710677f;

    public static float Noise(float x, float y)
    {
        var xFloor = MathF.Floor(x);
        var yFloor = MathF.Floor(y);
        // Masking also wraps negatives: x = -0.25 floors to -1, giving cell 255 and offset 0.75.
        var xi = (int)xFloor & (Period - 1);
        var yi = (int)yFloor & (Period - 1);
        var xf = x - xFloor;
        var yf = y - yFloor;
        var u = Fade(xf);
        var v = Fade(yf);

        var n00 = Gradient(Hash(xi, yi), xf, yf);
        var n10 = Gradient(Hash(xi + 1, yi), xf - 1f, yf);
        var n01 = Gradient(Hash(xi, yi + 1), xf, yf - 1f);
        var n11 = Gradient(Hash(xi + 1, yi + 1), xf - 1f, yf - 1f);
        var nx0 = Lerp(n00, n10, u);
        var nx1 = Lerp(n01, n11, u);
        var value = Lerp(nx0, nx1, v);
        // Maps -Range..Range to 0..1; a blend of 0, as at every lattice point, becomes 0.5.
        return Math.Clamp((value / (2f * Range)) + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// The masks bring corner 256 back to 0, which keeps the index in bounds and the seam
    /// continuous.
    /// </summary>
    private static int Hash(int x, int y) => permutation[(permutation[x & (Period - 1)] + y) & (Period - 1)];

    private static float Fade(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    } * ((hash & 7) < 4 ? Range : 1f);

    private static byte[] BuildPermutation()
    {
        var table = new byte[Period];
        for (var i = 0; i < Period; i++)
        {
            table[i] = (byte)i;
        }

        var state = 0x9E3779B9u;
        // Each swap picks j in 0..i, so the table stays a permutation of 0..255.
        for (var i = Period - 1; i > 0; i--)
        {
            state = (state * 1664525u) + 1013904223u;
            var j = (int)(state % (uint)(i + 1));
            (table[i], table[j]) = (table[j], table[i]);
        }

        return table;
    }
}
