using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

public enum Visibility : byte
{
    Visible,
    Hidden,
}

public enum Overflow : byte
{
    Visible,
    Hidden,
}

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}

public enum WhiteSpace : byte
{
    Normal,
    NoWrap,
}

public enum TextOverflow : byte
{
    Clip,
    Ellipsis,
}

public enum FontFamily : byte
{
    Sans,
    Mono,
}

/// <summary>A stop of a gradient: a colour at a fraction of the gradient line.</summary>
public readonly record struct GradientStop(Color Color, float Position);

/// <summary>A linear gradient across an element's padding box.</summary>
/// <param name="Angle">CSS angle in degrees: 0 runs upwards, 90 to the right, 180 (the default) downwards.</param>
public sealed record LinearGradient(float Angle, IReadOnlyList<GradientStop> Stops);

/// <summary>One box shadow.</summary>
public readonly record struct BoxShadow(float OffsetX, float OffsetY, float Blur, float Spread, Color Color, bool Inset = false);

/// <summary>A text shadow.</summary>
public readonly record struct TextShadow(float OffsetX, float OffsetY, float Blur, Color Color);

/// <summary>How a transition eases from its start to its end.</summary>
public enum Easing : byte
{
    Ease,
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>One entry of a transition list: which property, how long, after which delay, and how it eases.</summary>
/// <param name="Property">The CSS name of the property, or "all".</param>
public sealed record TransitionSpec(string Property, float Duration, float Delay, Easing Easing);

/// <summary>A 2D translation whose parts may be percentages of the element's own size.</summary>
public readonly record struct Translate(Length X, Length Y)
{
    public static readonly Translate None = new(Length.Zero, Length.Zero);
}

/// <summary>The point about which an element scales and rotates; percentages are of its own size.</summary>
public readonly record struct TransformOrigin(Length X, Length Y)
{
    public static readonly TransformOrigin Center = new(Length.Percent(50f), Length.Percent(50f));
}

/// <summary>A background picture: either a resource path, looked up by the panel, or a picture given directly.</summary>
public sealed record BackgroundImage(string? Path, UiImage? Image = null)
{
    public static BackgroundImage FromPath(string path) => new(path);

    public static BackgroundImage From(UiImage image) => new(null, image);
}
