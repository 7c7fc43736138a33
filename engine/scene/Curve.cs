/*
 * Turns a time into a value or a colour by finding the two keys around it and blending them in
 * proportion. Both constructors sort their keys once, and both Evaluate methods rely on that order
 * and on there being at least one key. Gradient blends red, green and blue itself and hands alpha
 * to a Curve, so colour and alpha keys may sit at different times.
 */
namespace Halvorn.Engine.Scene;

/// <summary>A value over normalised time 0..1, linear between keys and constant beyond the first and last.</summary>
public sealed class Curve
{
    private readonly (float Time, float Value)[] keys;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        // The sort is stable, so keys sharing a time keep their given order and form a step: with
        // (0.5, 1) then (0.5, 3), time 0.5 gives 1 and anything just later starts from 3.
        this.keys = [.. keys.OrderBy(key => key.Time)];
    }

    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                var f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
                return v0 + ((v1 - v0) * f);
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>A colour over normalised time 0..1: colour keys and alpha keys, each linear between its keys.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] colors;
    private readonly Curve alpha;

    public Gradient((float Time, Color Color)[] colors, (float Time, float Alpha)[] alphas)
    {
        if (colors.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one colour key.", nameof(colors));
        }

        this.colors = [.. colors.OrderBy(key => key.Time)];
        // Without alpha keys, a single key of 1 keeps alpha at 1 throughout.
        alpha = new Curve(alphas.Length == 0 ? [(0f, 1f)] : alphas);
    }

    public Color Evaluate(float time)
    {
        // The last colour stands unless a key at or after the time is found below.
        var color = colors[^1].Color;
        if (time <= colors[0].Time)
        {
            color = colors[0].Color;
        }
        else
        {
            for (var i = 1; i < colors.Length; i++)
            {
                if (time <= colors[i].Time)
                {
                    var (t0, c0) = colors[i - 1];
                    var (t1, c1) = colors[i];
                    var f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
                    color = new Color(c0.R + ((c1.R - c0.R) * f), c0.G + ((c1.G - c0.G) * f), c0.B + ((c1.B - c0.B) * f));
                    break;
                }
            }
        }

        return color with { A = alpha.Evaluate(time) };
    }
}
