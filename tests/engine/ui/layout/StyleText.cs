/*
 * Turns inline style text into property values on a LayoutStyle. Apply cuts the text into
 * declarations and passes each name and value to Set, which picks the property and the reader for
 * its value: Size for lengths, Number for plain factors, Keyword for enums, and Sides for
 * shorthands. Properties the text doesn't name keep what they had, so a second Apply on the same
 * style works as an edit. Unknown names throw, so a typing error in a test tree can't pass
 * unnoticed.
 */
using System.Globalization;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.Tests.UI.Layout;

/// <summary>Reads an inline style such as "width:50%;flex-grow:1" into a <see cref="LayoutStyle"/>.</summary>
internal static class StyleText
{
    /// <summary>
    /// Empty text and stray semicolons change nothing. Declarations take effect from left to right,
    /// so "margin:4px;margin-left:auto" ends with an automatic left margin. When one throws, those
    /// before it have already been applied.
    /// </summary>
    public static void Apply(string text, LayoutStyle style)
    {
        foreach (var declaration in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = declaration.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                throw new FormatException($"No colon in \"{declaration}\".");
            }

            Set(style, declaration[..colon].Trim(), declaration[(colon + 1)..].Trim());
        }
    }

    private static void Set(LayoutStyle s, string name, string value)
    {
        switch (name)
        {
            // Any value but "none" shows the node; the position below likewise falls back to
            // relative. These two don't go through Keyword, so a misspelt value here doesn't
            // throw.
            case "display": s.Display = value == "none" ? Display.None : Display.Flex; break;
            case "position": s.Position = value == "absolute" ? Position.Absolute : Position.Relative; break;
            case "left": s.Left = Size(value); break;
            case "top": s.Top = Size(value); break;
            case "right": s.Right = Size(value); break;
            case "bottom": s.Bottom = Size(value); break;
            case "flex-direction": s.Direction = Keyword<FlexDirection>(value); break;
            case "flex-wrap": s.Wrap = Keyword<FlexWrap>(value); break;
            case "justify-content": s.JustifyContent = Keyword<JustifyContent>(value); break;
            case "align-items": s.AlignItems = Keyword<AlignItems>(value); break;
            case "align-self": s.AlignSelf = Keyword<AlignSelf>(value); break;
            case "align-content": s.AlignContent = Keyword<AlignContent>(value); break;
            case "flex-grow": s.Grow = Number(value); break;
            case "flex-shrink": s.Shrink = Number(value); break;
            case "flex-basis": s.Basis = Size(value); break;
            case "width": s.Width = Size(value); break;
            case "height": s.Height = Size(value); break;
            case "min-width": s.MinWidth = Size(value); break;
            case "min-height": s.MinHeight = Size(value); break;
            case "max-width": s.MaxWidth = Size(value); break;
            case "max-height": s.MaxHeight = Size(value); break;
            // The tuple on the left must keep the order in which Sides returns its values: top,
            // right, bottom, left.
            case "margin": (s.MarginTop, s.MarginRight, s.MarginBottom, s.MarginLeft) = Sides(value); break;
            case "margin-left": s.MarginLeft = Size(value); break;
            case "margin-top": s.MarginTop = Size(value); break;
            case "margin-right": s.MarginRight = Size(value); break;
            case "margin-bottom": s.MarginBottom = Size(value); break;
            case "padding": (s.PaddingTop, s.PaddingRight, s.PaddingBottom, s.PaddingLeft) = Sides(value); break;
            case "padding-left": s.PaddingLeft = Size(value); break;
            case "padding-top": s.PaddingTop = Size(value); break;
            case "padding-right": s.PaddingRight = Size(value); break;
            case "padding-bottom": s.PaddingBottom = Size(value); break;
            case "border-width":
                // Borders are plain numbers on the style, so only the value of each length is kept
                // and its unit is dropped. Widths should be written in px.
                var (top, right, bottom, left) = Sides(value);
                (s.BorderTop, s.BorderRight, s.BorderBottom, s.BorderLeft) = (top.Value, right.Value, bottom.Value, left.Value);
                break;
            case "border-top-width": s.BorderTop = Size(value).Value; break;
            case "border-right-width": s.BorderRight = Size(value).Value; break;
            case "border-bottom-width": s.BorderBottom = Size(value).Value; break;
            case "border-left-width": s.BorderLeft = Size(value).Value; break;
            case "gap":
                // With two values the first goes between rows and the second between columns: "4px
                // 8px" gives 4 and 8. With one value, first and last are the same element and both
                // gaps get it.
                var gaps = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                (s.RowGap, s.ColumnGap) = (Size(gaps[0]), Size(gaps[^1]));
                break;
            case "row-gap": s.RowGap = Size(value); break;
            case "column-gap": s.ColumnGap = Size(value); break;
            default: throw new FormatException($"Unknown property \"{name}\".");
        }
    }

    /// <summary>One to four values, top, right, bottom and left, as the shorthands of a sheet spread them.</summary>
    private static (Length Top, Length Right, Length Bottom, Length Left) Sides(string value)
    {
        // Missing sides are taken from the opposite one: "10px 20px 30px" has no left value, so
        // left takes the 20 of the right. The last arm expects at least four values and ignores
        // any beyond them.
        var v = value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Size).ToArray();
        return v.Length switch
        {
            1 => (v[0], v[0], v[0], v[0]),
            2 => (v[0], v[1], v[0], v[1]),
            3 => (v[0], v[1], v[2], v[1]),
            _ => (v[0], v[1], v[2], v[3]),
        };
    }

    private static Length Size(string value)
    {
        // Both words mean that no length is set, "none" being how a maximum is written when there
        // is no limit.
        if (value == "auto" || value == "none")
        {
            return Length.Auto;
        }

        if (value.EndsWith('%'))
        {
            // The number is passed as written, so "50%" becomes Percent(50) and not 0.5.
            return Length.Percent(Number(value[..^1]));
        }

        // The float converts implicitly to a Length in units. A bare number is read the same way
        // as one with px, which allows a plain 0.
        return value.EndsWith("px", StringComparison.Ordinal) ? Number(value[..^2]) : Number(value);
    }

    /// <summary>
    /// The invariant culture keeps "47.5" readable on a machine whose decimal separator is a comma.
    /// </summary>
    private static float Number(string value) => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches a keyword to an enum member by dropping the hyphens and ignoring case, so
    /// "space-between" is looked up as "spacebetween". A word with no such member makes Enum.Parse
    /// throw, and a new member needs no change here if its name follows the keyword.
    /// </summary>
    private static T Keyword<T>(string value) where T : struct, Enum =>
        Enum.Parse<T>(value.Replace("-", "", StringComparison.Ordinal).Replace("nowrap", "NoWrap", StringComparison.Ordinal), ignoreCase: true);
}
