using System.Globalization;

namespace Halvorn.Engine.UI.Layout;

/// <summary>How a <see cref="Length"/> is measured.</summary>
public enum LengthUnit
{
    /// <summary>Left to the layout: content size, free space or "no limit", depending on the property.</summary>
    Auto,

    /// <summary>Panel units.</summary>
    Units,

    /// <summary>A percentage of the containing block's size along the property's axis.</summary>
    Percent,
}

/// <summary>A style length: panel units, a percentage, or auto. The default value is auto.</summary>
public readonly record struct Length(float Value, LengthUnit Unit)
{
    public static readonly Length Auto = default;
    public static readonly Length Zero = new(0f, LengthUnit.Units);

    public static Length Units(float value) => new(value, LengthUnit.Units);

    public static Length Percent(float value) => new(value, LengthUnit.Percent);

    public static implicit operator Length(float units) => new(units, LengthUnit.Units);

    public bool IsAuto => Unit == LengthUnit.Auto;

    /// <summary>
    /// The length in units against <paramref name="reference"/> (the containing block's size along the
    /// axis); NaN when auto, or when a percentage meets an undefined (NaN) reference.
    /// </summary>
    public float Resolve(float reference) => Unit switch
    {
        LengthUnit.Units => Value,
        LengthUnit.Percent => Value * reference / 100f,
        _ => float.NaN,
    };

    public override string ToString() => Unit switch
    {
        LengthUnit.Units => Value.ToString(CultureInfo.InvariantCulture),
        LengthUnit.Percent => Value.ToString(CultureInfo.InvariantCulture) + "%",
        _ => "auto",
    };
}
