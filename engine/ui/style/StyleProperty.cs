/*
 * Numbers the style properties, classifies them, and carries one parsed value for any of them.
 * Declaration order matters: StyleProperties compares enum positions, so moving or inserting a
 * member can silently change whether it inherits or moves the layout. StyleValue is immutable and
 * built through its factories; it doesn't record which factory made it, so the reader has to pick
 * the field that suits the property.
 */
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>Every longhand property that sheets and inline styles can set.</summary>
public enum StyleProperty : byte
{
    Display,
    Position,
    Overflow,
    FlexDirection,
    FlexWrap,
    FlexGrow,
    FlexShrink,
    FlexBasis,
    JustifyContent,
    AlignItems,
    AlignSelf,
    AlignContent,
    RowGap,
    ColumnGap,
    Width,
    Height,
    MinWidth,
    MinHeight,
    MaxWidth,
    MaxHeight,
    MarginTop,
    MarginRight,
    MarginBottom,
    MarginLeft,
    PaddingTop,
    PaddingRight,
    PaddingBottom,
    PaddingLeft,
    BorderTopWidth,
    BorderRightWidth,
    BorderBottomWidth,
    BorderLeftWidth,
    Top,
    Right,
    Bottom,
    Left,

    Visibility,
    Opacity,
    BackgroundColor,
    BackgroundImage,
    BackgroundGradient,
    BackgroundTint,
    BorderTopColor,
    BorderRightColor,
    BorderBottomColor,
    BorderLeftColor,
    BorderTopLeftRadius,
    BorderTopRightRadius,
    BorderBottomRightRadius,
    BorderBottomLeftRadius,
    BoxShadow,
    Translate,
    Scale,
    Rotate,
    TransformOrigin,
    Transition,
    BackdropBlur,

    Color,
    FontSize,
    FontWeight,
    FontFamily,
    TabularNumbers,
    LetterSpacing,
    TextAlign,
    WhiteSpace,
    TextShadow,
    TextOverflow,
}

/// <summary>Facts about the properties: which ones text inherits and which ones move the layout.</summary>
public static class StyleProperties
{
    /// <summary>
    /// Holds only while TextOverflow is the last member; one declared after it would fall outside
    /// the count.
    /// </summary>
    public const int Count = (int)StyleProperty.TextOverflow + 1;

    /// <summary>
    /// The run from Color to TextShadow inherits. TextOverflow sits just past the end and is
    /// excluded, as is Visibility, which stands before the run.
    /// </summary>
    public static bool IsInherited(StyleProperty property) =>
        property is >= StyleProperty.Color and < StyleProperty.TextOverflow;

    /// <summary>The insets and the opacity: they place and fade an element without changing what it draws.</summary>
    public static bool IsPlacement(StyleProperty property) =>
        property is StyleProperty.Left or StyleProperty.Top or StyleProperty.Right or StyleProperty.Bottom or StyleProperty.Opacity;

    /// <summary>
    /// Covers Display through Left, then FontSize through WhiteSpace. Color, TextShadow and
    /// TextOverflow fall outside both runs. The four insets answer true here and in IsPlacement.
    /// </summary>
    public static bool AffectsLayout(StyleProperty property) =>
        property <= StyleProperty.Left || property is >= StyleProperty.FontSize and <= StyleProperty.WhiteSpace;
}

/// <summary>A parsed property value; which field holds it depends on the property.</summary>
public readonly struct StyleValue
{
    public readonly Length Length;
    public readonly float Number;
    public readonly Color Color;
    public readonly int Keyword;
    public readonly object? Object;

    /// <summary>An explicit "initial": the property takes its default again.</summary>
    public readonly bool IsInitial;

    private StyleValue(Length length, float number, Color color, int keyword, object? obj, bool initial)
    {
        Length = length;
        Number = number;
        Color = color;
        Keyword = keyword;
        Object = obj;
        IsInitial = initial;
    }

    public static readonly StyleValue Initial = new(Length.Auto, 0f, default, 0, null, true);

    /// <summary>
    /// Number repeats the length's bare value without its unit, so a caller that needs the unit
    /// must read Length.
    /// </summary>
    public static StyleValue Of(Length length) => new(length, length.Value, default, 0, null, false);

    public static StyleValue Of(float number) => new(Length.Units(number), number, default, 0, null, false);

    public static StyleValue Of(Color color) => new(Length.Auto, 0f, color, 0, null, false);

    /// <summary>
    /// Number mirrors the keyword: keyword 2 also reads as 2f, while Length stays Auto.
    /// </summary>
    public static StyleValue OfKeyword(int keyword) => new(Length.Auto, keyword, default, keyword, null, false);

    public static StyleValue OfObject(object? obj) => new(Length.Auto, 0f, default, 0, obj, false);

    /// <summary>
    /// Length has room for X alone, so the whole pair is boxed into Object; Y can be read only from
    /// there.
    /// </summary>
    public static StyleValue Of(Translate t) => new StyleValue(t.X, 0f, default, 0, null, false).WithObject(t);

    private StyleValue WithObject(object obj) => new(Length, Number, Color, Keyword, obj, IsInitial);
}
