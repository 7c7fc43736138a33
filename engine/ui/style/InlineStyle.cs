using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>
/// The inline style of one element: values set here win over every sheet; setting null clears one again.
/// </summary>
public sealed class InlineStyle
{
    private readonly Element owner;
    private readonly StyleValue[] values = new StyleValue[StyleProperties.Count];
    private readonly bool[] isSet = new bool[StyleProperties.Count];
    private int count;

    internal InlineStyle(Element owner) => this.owner = owner;

    /// <summary>True when no inline value is set.</summary>
    public bool IsEmpty => count == 0;

    public Display? Display
    {
        get => isSet[(int)StyleProperty.Display] ? (Display)values[(int)StyleProperty.Display].Keyword : null;
        set => Set(StyleProperty.Display, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public Position? Position
    {
        get => isSet[(int)StyleProperty.Position] ? (Position)values[(int)StyleProperty.Position].Keyword : null;
        set => Set(StyleProperty.Position, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public Overflow? Overflow
    {
        get => isSet[(int)StyleProperty.Overflow] ? (Overflow)values[(int)StyleProperty.Overflow].Keyword : null;
        set => Set(StyleProperty.Overflow, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public FlexDirection? FlexDirection
    {
        get => isSet[(int)StyleProperty.FlexDirection] ? (FlexDirection)values[(int)StyleProperty.FlexDirection].Keyword : null;
        set => Set(StyleProperty.FlexDirection, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public FlexWrap? FlexWrap
    {
        get => isSet[(int)StyleProperty.FlexWrap] ? (FlexWrap)values[(int)StyleProperty.FlexWrap].Keyword : null;
        set => Set(StyleProperty.FlexWrap, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public float? FlexGrow
    {
        get => isSet[(int)StyleProperty.FlexGrow] ? values[(int)StyleProperty.FlexGrow].Number : null;
        set => Set(StyleProperty.FlexGrow, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? FlexShrink
    {
        get => isSet[(int)StyleProperty.FlexShrink] ? values[(int)StyleProperty.FlexShrink].Number : null;
        set => Set(StyleProperty.FlexShrink, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? FlexBasis
    {
        get => isSet[(int)StyleProperty.FlexBasis] ? values[(int)StyleProperty.FlexBasis].Length : null;
        set => Set(StyleProperty.FlexBasis, value is { } v ? StyleValue.Of(v) : null);
    }

    public JustifyContent? JustifyContent
    {
        get => isSet[(int)StyleProperty.JustifyContent] ? (JustifyContent)values[(int)StyleProperty.JustifyContent].Keyword : null;
        set => Set(StyleProperty.JustifyContent, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public AlignItems? AlignItems
    {
        get => isSet[(int)StyleProperty.AlignItems] ? (AlignItems)values[(int)StyleProperty.AlignItems].Keyword : null;
        set => Set(StyleProperty.AlignItems, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public AlignSelf? AlignSelf
    {
        get => isSet[(int)StyleProperty.AlignSelf] ? (AlignSelf)values[(int)StyleProperty.AlignSelf].Keyword : null;
        set => Set(StyleProperty.AlignSelf, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public AlignContent? AlignContent
    {
        get => isSet[(int)StyleProperty.AlignContent] ? (AlignContent)values[(int)StyleProperty.AlignContent].Keyword : null;
        set => Set(StyleProperty.AlignContent, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public Length? RowGap
    {
        get => isSet[(int)StyleProperty.RowGap] ? values[(int)StyleProperty.RowGap].Length : null;
        set => Set(StyleProperty.RowGap, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? ColumnGap
    {
        get => isSet[(int)StyleProperty.ColumnGap] ? values[(int)StyleProperty.ColumnGap].Length : null;
        set => Set(StyleProperty.ColumnGap, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Width
    {
        get => isSet[(int)StyleProperty.Width] ? values[(int)StyleProperty.Width].Length : null;
        set => Set(StyleProperty.Width, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Height
    {
        get => isSet[(int)StyleProperty.Height] ? values[(int)StyleProperty.Height].Length : null;
        set => Set(StyleProperty.Height, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MinWidth
    {
        get => isSet[(int)StyleProperty.MinWidth] ? values[(int)StyleProperty.MinWidth].Length : null;
        set => Set(StyleProperty.MinWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MinHeight
    {
        get => isSet[(int)StyleProperty.MinHeight] ? values[(int)StyleProperty.MinHeight].Length : null;
        set => Set(StyleProperty.MinHeight, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MaxWidth
    {
        get => isSet[(int)StyleProperty.MaxWidth] ? values[(int)StyleProperty.MaxWidth].Length : null;
        set => Set(StyleProperty.MaxWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MaxHeight
    {
        get => isSet[(int)StyleProperty.MaxHeight] ? values[(int)StyleProperty.MaxHeight].Length : null;
        set => Set(StyleProperty.MaxHeight, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MarginTop
    {
        get => isSet[(int)StyleProperty.MarginTop] ? values[(int)StyleProperty.MarginTop].Length : null;
        set => Set(StyleProperty.MarginTop, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MarginRight
    {
        get => isSet[(int)StyleProperty.MarginRight] ? values[(int)StyleProperty.MarginRight].Length : null;
        set => Set(StyleProperty.MarginRight, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MarginBottom
    {
        get => isSet[(int)StyleProperty.MarginBottom] ? values[(int)StyleProperty.MarginBottom].Length : null;
        set => Set(StyleProperty.MarginBottom, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MarginLeft
    {
        get => isSet[(int)StyleProperty.MarginLeft] ? values[(int)StyleProperty.MarginLeft].Length : null;
        set => Set(StyleProperty.MarginLeft, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? PaddingTop
    {
        get => isSet[(int)StyleProperty.PaddingTop] ? values[(int)StyleProperty.PaddingTop].Length : null;
        set => Set(StyleProperty.PaddingTop, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? PaddingRight
    {
        get => isSet[(int)StyleProperty.PaddingRight] ? values[(int)StyleProperty.PaddingRight].Length : null;
        set => Set(StyleProperty.PaddingRight, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? PaddingBottom
    {
        get => isSet[(int)StyleProperty.PaddingBottom] ? values[(int)StyleProperty.PaddingBottom].Length : null;
        set => Set(StyleProperty.PaddingBottom, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? PaddingLeft
    {
        get => isSet[(int)StyleProperty.PaddingLeft] ? values[(int)StyleProperty.PaddingLeft].Length : null;
        set => Set(StyleProperty.PaddingLeft, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderTopWidth
    {
        get => isSet[(int)StyleProperty.BorderTopWidth] ? values[(int)StyleProperty.BorderTopWidth].Number : null;
        set => Set(StyleProperty.BorderTopWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderRightWidth
    {
        get => isSet[(int)StyleProperty.BorderRightWidth] ? values[(int)StyleProperty.BorderRightWidth].Number : null;
        set => Set(StyleProperty.BorderRightWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderBottomWidth
    {
        get => isSet[(int)StyleProperty.BorderBottomWidth] ? values[(int)StyleProperty.BorderBottomWidth].Number : null;
        set => Set(StyleProperty.BorderBottomWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderLeftWidth
    {
        get => isSet[(int)StyleProperty.BorderLeftWidth] ? values[(int)StyleProperty.BorderLeftWidth].Number : null;
        set => Set(StyleProperty.BorderLeftWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Top
    {
        get => isSet[(int)StyleProperty.Top] ? values[(int)StyleProperty.Top].Length : null;
        set => Set(StyleProperty.Top, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Right
    {
        get => isSet[(int)StyleProperty.Right] ? values[(int)StyleProperty.Right].Length : null;
        set => Set(StyleProperty.Right, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Bottom
    {
        get => isSet[(int)StyleProperty.Bottom] ? values[(int)StyleProperty.Bottom].Length : null;
        set => Set(StyleProperty.Bottom, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Left
    {
        get => isSet[(int)StyleProperty.Left] ? values[(int)StyleProperty.Left].Length : null;
        set => Set(StyleProperty.Left, value is { } v ? StyleValue.Of(v) : null);
    }

    public Visibility? Visibility
    {
        get => isSet[(int)StyleProperty.Visibility] ? (Visibility)values[(int)StyleProperty.Visibility].Keyword : null;
        set => Set(StyleProperty.Visibility, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public float? Opacity
    {
        get => isSet[(int)StyleProperty.Opacity] ? values[(int)StyleProperty.Opacity].Number : null;
        set => Set(StyleProperty.Opacity, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BackgroundColor
    {
        get => isSet[(int)StyleProperty.BackgroundColor] ? values[(int)StyleProperty.BackgroundColor].Color : null;
        set => Set(StyleProperty.BackgroundColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public BackgroundImage? BackgroundImage
    {
        get => isSet[(int)StyleProperty.BackgroundImage] ? values[(int)StyleProperty.BackgroundImage].Object as BackgroundImage : null;
        set => Set(StyleProperty.BackgroundImage, value is null ? null : StyleValue.OfObject(value));
    }

    public LinearGradient? BackgroundGradient
    {
        get => isSet[(int)StyleProperty.BackgroundGradient] ? values[(int)StyleProperty.BackgroundGradient].Object as LinearGradient : null;
        set => Set(StyleProperty.BackgroundGradient, value is null ? null : StyleValue.OfObject(value));
    }

    public Color? BackgroundTint
    {
        get => isSet[(int)StyleProperty.BackgroundTint] ? values[(int)StyleProperty.BackgroundTint].Color : null;
        set => Set(StyleProperty.BackgroundTint, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderTopColor
    {
        get => isSet[(int)StyleProperty.BorderTopColor] ? values[(int)StyleProperty.BorderTopColor].Color : null;
        set => Set(StyleProperty.BorderTopColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderRightColor
    {
        get => isSet[(int)StyleProperty.BorderRightColor] ? values[(int)StyleProperty.BorderRightColor].Color : null;
        set => Set(StyleProperty.BorderRightColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderBottomColor
    {
        get => isSet[(int)StyleProperty.BorderBottomColor] ? values[(int)StyleProperty.BorderBottomColor].Color : null;
        set => Set(StyleProperty.BorderBottomColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderLeftColor
    {
        get => isSet[(int)StyleProperty.BorderLeftColor] ? values[(int)StyleProperty.BorderLeftColor].Color : null;
        set => Set(StyleProperty.BorderLeftColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderTopLeftRadius
    {
        get => isSet[(int)StyleProperty.BorderTopLeftRadius] ? values[(int)StyleProperty.BorderTopLeftRadius].Number : null;
        set => Set(StyleProperty.BorderTopLeftRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderTopRightRadius
    {
        get => isSet[(int)StyleProperty.BorderTopRightRadius] ? values[(int)StyleProperty.BorderTopRightRadius].Number : null;
        set => Set(StyleProperty.BorderTopRightRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderBottomRightRadius
    {
        get => isSet[(int)StyleProperty.BorderBottomRightRadius] ? values[(int)StyleProperty.BorderBottomRightRadius].Number : null;
        set => Set(StyleProperty.BorderBottomRightRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderBottomLeftRadius
    {
        get => isSet[(int)StyleProperty.BorderBottomLeftRadius] ? values[(int)StyleProperty.BorderBottomLeftRadius].Number : null;
        set => Set(StyleProperty.BorderBottomLeftRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    public Translate? Translate
    {
        get => isSet[(int)StyleProperty.Translate] ? (Translate?)values[(int)StyleProperty.Translate].Object : null;
        set => Set(StyleProperty.Translate, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? Scale
    {
        get => isSet[(int)StyleProperty.Scale] ? values[(int)StyleProperty.Scale].Number : null;
        set => Set(StyleProperty.Scale, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? Rotate
    {
        get => isSet[(int)StyleProperty.Rotate] ? values[(int)StyleProperty.Rotate].Number : null;
        set => Set(StyleProperty.Rotate, value is { } v ? StyleValue.Of(v) : null);
    }

    public TransformOrigin? TransformOrigin
    {
        get => isSet[(int)StyleProperty.TransformOrigin] ? (TransformOrigin?)values[(int)StyleProperty.TransformOrigin].Object : null;
        set => Set(StyleProperty.TransformOrigin, value is { } v ? StyleValue.OfObject(v) : null);
    }

    public Color? Color
    {
        get => isSet[(int)StyleProperty.Color] ? values[(int)StyleProperty.Color].Color : null;
        set => Set(StyleProperty.Color, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? FontSize
    {
        get => isSet[(int)StyleProperty.FontSize] ? values[(int)StyleProperty.FontSize].Number : null;
        set => Set(StyleProperty.FontSize, value is { } v ? StyleValue.Of(v) : null);
    }

    public int? FontWeight
    {
        get => isSet[(int)StyleProperty.FontWeight] ? values[(int)StyleProperty.FontWeight].Keyword : null;
        set => Set(StyleProperty.FontWeight, value is { } v ? StyleValue.OfKeyword(v) : null);
    }

    public FontFamily? FontFamily
    {
        get => isSet[(int)StyleProperty.FontFamily] ? (FontFamily)values[(int)StyleProperty.FontFamily].Keyword : null;
        set => Set(StyleProperty.FontFamily, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public float? LetterSpacing
    {
        get => isSet[(int)StyleProperty.LetterSpacing] ? values[(int)StyleProperty.LetterSpacing].Number : null;
        set => Set(StyleProperty.LetterSpacing, value is { } v ? StyleValue.Of(v) : null);
    }

    public TextAlign? TextAlign
    {
        get => isSet[(int)StyleProperty.TextAlign] ? (TextAlign)values[(int)StyleProperty.TextAlign].Keyword : null;
        set => Set(StyleProperty.TextAlign, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public WhiteSpace? WhiteSpace
    {
        get => isSet[(int)StyleProperty.WhiteSpace] ? (WhiteSpace)values[(int)StyleProperty.WhiteSpace].Keyword : null;
        set => Set(StyleProperty.WhiteSpace, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public TextOverflow? TextOverflow
    {
        get => isSet[(int)StyleProperty.TextOverflow] ? (TextOverflow)values[(int)StyleProperty.TextOverflow].Keyword : null;
        set => Set(StyleProperty.TextOverflow, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    /// <summary>Sets all four margins.</summary>
    public void SetMargin(Length? all) => (MarginTop, MarginRight, MarginBottom, MarginLeft) = (all, all, all, all);

    /// <summary>Sets all four paddings.</summary>
    public void SetPadding(Length? all) => (PaddingTop, PaddingRight, PaddingBottom, PaddingLeft) = (all, all, all, all);

    /// <summary>Sets all four corner radii.</summary>
    public void SetRadius(float? all) =>
        (BorderTopLeftRadius, BorderTopRightRadius, BorderBottomRightRadius, BorderBottomLeftRadius) = (all, all, all, all);

    /// <summary>Sets all four border widths and colours.</summary>
    public void SetBorder(float? width, Color? color)
    {
        (BorderTopWidth, BorderRightWidth, BorderBottomWidth, BorderLeftWidth) = (width, width, width, width);
        (BorderTopColor, BorderRightColor, BorderBottomColor, BorderLeftColor) = (color, color, color, color);
    }

    /// <summary>Removes every inline value.</summary>
    public void Clear()
    {
        if (count == 0)
        {
            return;
        }

        Array.Clear(isSet);
        count = 0;
        owner.OnInlineStyleChanged(true);
    }

    private void Set(StyleProperty property, StyleValue? value)
    {
        var index = (int)property;
        if (value is { } v)
        {
            if (isSet[index] && Same(values[index], v))
            {
                return;
            }

            if (!isSet[index])
            {
                count++;
            }

            values[index] = v;
            isSet[index] = true;
        }
        else
        {
            if (!isSet[index])
            {
                return;
            }

            isSet[index] = false;
            count--;
        }

        owner.OnInlineStyleChanged(StyleProperties.IsInherited(property));
    }

    private static bool Same(in StyleValue a, in StyleValue b) =>
        a.Length == b.Length && a.Number.Equals(b.Number) && a.Color == b.Color && a.Keyword == b.Keyword
        && Equals(a.Object, b.Object);

    internal void ApplyTo(ComputedStyle target, ComputedStyle parent)
    {
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < values.Length; i++)
        {
            if (isSet[i])
            {
                target.Apply((StyleProperty)i, values[i], parent);
            }
        }
    }
}
