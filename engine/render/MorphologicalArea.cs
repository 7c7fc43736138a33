namespace Halvorn.Engine.Render;

/// <summary>
/// The lookup table of morphological anti-aliasing, computed rather than shipped. An edge run of pixels between
/// two rows is re-drawn as the line that its ends suggest: an end whose crossing edge lies on the pixel's side of
/// the run rises half a pixel towards that side, one on the far side falls half a pixel, and an end without (or
/// with a double) crossing stays on the run. Each end's line runs to the middle of the run. For a pixel of the
/// run, the table holds the area of the pixel that the line gives to the other side: red for the near side,
/// green for the far side.
/// </summary>
internal static class MorphologicalArea
{
    /// <summary>Distances to a run's end that the search tells apart, 0..15; the shader caps its walk there.</summary>
    public const int Distances = 16;

    /// <summary>No crossing, crossing on the near side, on the far side, on both.</summary>
    public const int Crossings = 4;

    public const int Size = Distances * Crossings;

    private const int Samples = 64;

    /// <summary>Red and green areas for texel (crossStart × 16 + distanceStart, crossEnd × 16 + distanceEnd).</summary>
    public static float[] Build()
    {
        var table = new float[Size * Size * 2];
        for (var crossStart = 0; crossStart < Crossings; crossStart++)
        {
            for (var crossEnd = 0; crossEnd < Crossings; crossEnd++)
            {
                for (var start = 0; start < Distances; start++)
                {
                    for (var end = 0; end < Distances; end++)
                    {
                        var (near, far) = Area(crossStart, start, crossEnd, end);
                        var x = (crossStart * Distances) + start;
                        var y = (crossEnd * Distances) + end;
                        var index = ((y * Size) + x) * 2;
                        table[index] = near;
                        table[index + 1] = far;
                    }
                }
            }
        }

        return table;
    }

    /// <summary>The near and far areas for the pixel <paramref name="start"/> pixels from the run's start.</summary>
    public static (float Near, float Far) Area(int crossStart, int start, int crossEnd, int end)
    {
        var startHeight = Height(crossStart);
        var endHeight = Height(crossEnd);
        if (startHeight == 0f && endHeight == 0f)
        {
            return (0f, 0f);
        }

        float length = start + end + 1;
        var middle = length * 0.5f;
        var near = 0f;
        var far = 0f;
        for (var i = 0; i < Samples; i++)
        {
            var x = start + ((i + 0.5f) / Samples);
            var height = x < middle
                ? startHeight * (1f - (x / middle))
                : endHeight * ((x - middle) / middle);
            if (height > 0f)
            {
                near += height;
            }
            else
            {
                far -= height;
            }
        }

        return (near / Samples, far / Samples);
    }

    private static float Height(int crossing) => crossing switch
    {
        1 => 0.5f,
        2 => -0.5f,
        _ => 0f,
    };
}
