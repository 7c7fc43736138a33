/*
 * Turns the text of a CSS declaration into typed property and value pairs appended to the caller's
 * list. TryParse is the main way in: it sends a longhand to TryParseLonghand and a shorthand to
 * TryParseShorthand, which splits the value and writes several longhands. Both rest on the same
 * small readers for numbers, lengths, colours and angles, and on two splitters that keep
 * parenthesised text whole. Failure is reported by returning false, and a shorthand that fails
 * halfway is rolled back by TryParse. The only shared state is two lookup tables, which the
 * methods only read. StyleEngine comes here again for declarations with var(), once the variables
 * have been substituted.
 */
using System.Globalization;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>Reads CSS property values into <see cref="StyleValue"/>s, expanding shorthands into longhands.</summary>
public static class StyleParser
{
    /// <summary>
    /// Found without regard to case. TryTransition also uses the keys to check the property names
    /// it is given. BackgroundImage and BackgroundGradient have no entry, because only the
    /// background shorthands write them.
    /// </summary>
    private static readonly Dictionary<string, StyleProperty> longhands = new(StringComparer.OrdinalIgnoreCase)
    {
        ["display"] = StyleProperty.Display,
        ["position"] = StyleProperty.Position,
        ["overflow"] = StyleProperty.Overflow,
        ["flex-direction"] = StyleProperty.FlexDirection,
        ["flex-wrap"] = StyleProperty.FlexWrap,
        ["flex-grow"] = StyleProperty.FlexGrow,
        ["flex-shrink"] = StyleProperty.FlexShrink,
        ["flex-basis"] = StyleProperty.FlexBasis,
        ["justify-content"] = StyleProperty.JustifyContent,
        ["align-items"] = StyleProperty.AlignItems,
        ["align-self"] = StyleProperty.AlignSelf,
        ["align-content"] = StyleProperty.AlignContent,
        ["row-gap"] = StyleProperty.RowGap,
        ["column-gap"] = StyleProperty.ColumnGap,
        ["width"] = StyleProperty.Width,
        ["height"] = StyleProperty.Height,
        ["min-width"] = StyleProperty.MinWidth,
        ["min-height"] = StyleProperty.MinHeight,
        ["max-width"] = StyleProperty.MaxWidth,
        ["max-height"] = StyleProperty.MaxHeight,
        ["margin-top"] = StyleProperty.MarginTop,
        ["margin-right"] = StyleProperty.MarginRight,
        ["margin-bottom"] = StyleProperty.MarginBottom,
        ["margin-left"] = StyleProperty.MarginLeft,
        ["padding-top"] = StyleProperty.PaddingTop,
        ["padding-right"] = StyleProperty.PaddingRight,
        ["padding-bottom"] = StyleProperty.PaddingBottom,
        ["padding-left"] = StyleProperty.PaddingLeft,
        ["border-top-width"] = StyleProperty.BorderTopWidth,
        ["border-right-width"] = StyleProperty.BorderRightWidth,
        ["border-bottom-width"] = StyleProperty.BorderBottomWidth,
        ["border-left-width"] = StyleProperty.BorderLeftWidth,
        ["top"] = StyleProperty.Top,
        ["right"] = StyleProperty.Right,
        ["bottom"] = StyleProperty.Bottom,
        ["left"] = StyleProperty.Left,
        ["visibility"] = StyleProperty.Visibility,
        ["opacity"] = StyleProperty.Opacity,
        ["background-color"] = StyleProperty.BackgroundColor,
        ["background-tint"] = StyleProperty.BackgroundTint,
        ["border-top-color"] = StyleProperty.BorderTopColor,
        ["border-right-color"] = StyleProperty.BorderRightColor,
        ["border-bottom-color"] = StyleProperty.BorderBottomColor,
        ["border-left-color"] = StyleProperty.BorderLeftColor,
        ["border-top-left-radius"] = StyleProperty.BorderTopLeftRadius,
        ["border-top-right-radius"] = StyleProperty.BorderTopRightRadius,
        ["border-bottom-right-radius"] = StyleProperty.BorderBottomRightRadius,
        ["border-bottom-left-radius"] = StyleProperty.BorderBottomLeftRadius,
        ["box-shadow"] = StyleProperty.BoxShadow,
        ["translate"] = StyleProperty.Translate,
        ["scale"] = StyleProperty.Scale,
        ["rotate"] = StyleProperty.Rotate,
        ["transform-origin"] = StyleProperty.TransformOrigin,
        ["transition"] = StyleProperty.Transition,
        ["backdrop-filter"] = StyleProperty.BackdropBlur,
        ["color"] = StyleProperty.Color,
        ["font-size"] = StyleProperty.FontSize,
        ["font-weight"] = StyleProperty.FontWeight,
        ["font-family"] = StyleProperty.FontFamily,
        ["font-variant-numeric"] = StyleProperty.TabularNumbers,
        ["letter-spacing"] = StyleProperty.LetterSpacing,
        ["text-align"] = StyleProperty.TextAlign,
        ["white-space"] = StyleProperty.WhiteSpace,
        ["text-shadow"] = StyleProperty.TextShadow,
        ["text-overflow"] = StyleProperty.TextOverflow,
    };

    /// <summary>
    /// Consulted by TryColor after hex and before the rgb() forms, without regard to case.
    /// </summary>
    private static readonly Dictionary<string, Color> namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["transparent"] = Color.Transparent,
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new(1f, 0f, 0f),
        ["green"] = new(0f, 0.5f, 0f),
        ["blue"] = new(0f, 0f, 1f),
        ["yellow"] = new(1f, 1f, 0f),
        ["orange"] = new(1f, 0.647f, 0f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
    };

    /// <summary>Whether a property name is known (a longhand, a shorthand or a custom property).</summary>
    public static bool IsKnownProperty(string name) =>
        name.StartsWith("--", StringComparison.Ordinal) || longhands.ContainsKey(name) || IsShorthand(name);

    /// <summary>
    /// Must list the same names as the switch in TryParseShorthand. A name missing here is reported
    /// as unknown before that switch is reached; a name only here falls to its default and is
    /// reported as a bad value.
    /// </summary>
    private static bool IsShorthand(string name) => name.ToLowerInvariant() switch
    {
        "margin" or "padding" or "border" or "border-width" or "border-color" or "border-radius" or "border-style"
            or "border-top" or "border-right" or "border-bottom" or "border-left" or "flex" or "gap" or "inset"
            or "background" or "background-image" or "flex-flow" or "border-top-style" or "border-right-style"
            or "border-bottom-style" or "border-left-style" => true,
        _ => false,
    };

    /// <summary>
    /// Parses one declaration into longhands. Gives false with a reason for an unknown property or a bad value.
    /// "initial" and "unset" restore a property's default.
    /// </summary>
    public static bool TryParse(string name, string text, List<(StyleProperty Property, StyleValue Value)> into, out string? error)
    {
        error = null;
        var value = text.Trim();
        // The marker is dropped and leaves no trace in the result, so the declaration competes
        // like any other. The 10 is the length of "!important"; "4px !important" becomes "4px".
        if (value.EndsWith("!important", StringComparison.OrdinalIgnoreCase))
        {
            value = value[..^10].Trim();
        }

        if (longhands.TryGetValue(name, out var property))
        {
            // Tested before the property's own parser, so that each longhand accepts these words
            // without a case of its own.
            if (IsInitial(value))
            {
                into.Add((property, StyleValue.Initial));
                return true;
            }

            if (TryParseLonghand(property, value, out var parsed))
            {
                into.Add((property, parsed));
                return true;
            }

            error = $"bad value \"{value}\" for {name}";
            return false;
        }

        // Names starting with "--" end here too, since they are in neither table: TryParse
        // produces longhands and does not store variables.
        if (!IsShorthand(name))
        {
            error = $"unknown property {name}";
            return false;
        }

        // The caller's list may already hold pairs from earlier declarations, so the rollback must
        // know where this one began.
        var start = into.Count;
        if (TryParseShorthand(name.ToLowerInvariant(), value, into))
        {
            return true;
        }

        // Shorthands may add pairs before they meet a bad part. "flex-flow: row bogus" has already
        // added the direction when "bogus" fails, and without this the half-read value would
        // remain.
        into.RemoveRange(start, into.Count - start);
        error = $"bad value \"{value}\" for {name}";
        return false;
    }

    private static bool IsInitial(string value) =>
        value.Equals("initial", StringComparison.OrdinalIgnoreCase) || value.Equals("unset", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Expects the name in lower case, since the switch compares exactly; TryParse lowers it. May
    /// leave pairs behind when it returns false.
    /// </summary>
    private static bool TryParseShorthand(string name, string value, List<(StyleProperty, StyleValue)> into)
    {
        var parts = SplitSpaces(value);
        switch (name)
        {
            case "margin":
                return Sides(parts, StyleProperty.MarginTop, into, allowAuto: true);
            case "padding":
                return Sides(parts, StyleProperty.PaddingTop, into, allowAuto: false);
            case "inset":
                return Sides(parts, StyleProperty.Top, into, allowAuto: true);
            case "border-width":
                return Sides(parts, StyleProperty.BorderTopWidth, into, allowAuto: false);
            case "border-color":
                return SideColors(parts, StyleProperty.BorderTopColor, into);
            case "border-radius":
                return Radii(parts, into);
            // Accepted so that ordinary style sheets raise no error, but nothing is written and
            // the value is not looked at.
            case "border-style" or "border-top-style" or "border-right-style" or "border-bottom-style" or "border-left-style":
                return true;
            case "border":
                // Sides are numbered 0 top, 1 right, 2 bottom, 3 left; the two numbers are the
                // first side and how many to write.
                return Border(parts, 0, 4, into);
            case "border-top":
                return Border(parts, 0, 1, into);
            case "border-right":
                return Border(parts, 1, 1, into);
            case "border-bottom":
                return Border(parts, 2, 1, into);
            case "border-left":
                return Border(parts, 3, 1, into);
            case "gap":
                // The count is tested first because parts[0] would throw on an empty value. With
                // one part, parts[^1] is that same part, so "8px" sets both gaps to 8 and "8px
                // 4px" sets rows to 8 and columns to 4.
                if (parts.Count is < 1 or > 2 || !TryLength(parts[0], false, out var row)
                    || !TryLength(parts[^1], false, out var column) || row.Value < 0f || column.Value < 0f)
                {
                    return false;
                }

                into.Add((StyleProperty.RowGap, StyleValue.Of(row)));
                into.Add((StyleProperty.ColumnGap, StyleValue.Of(column)));
                return true;
            case "flex":
                return Flex(parts, into);
            case "flex-flow":
                foreach (var part in parts)
                {
                    // The words of the two properties do not overlap, so "row wrap" and "wrap row"
                    // give the same values, and either word may stand alone.
                    if (TryParseLonghand(StyleProperty.FlexDirection, part, out var v))
                    {
                        into.Add((StyleProperty.FlexDirection, v));
                    }
                    else if (TryParseLonghand(StyleProperty.FlexWrap, part, out v))
                    {
                        into.Add((StyleProperty.FlexWrap, v));
                    }
                    else
                    {
                        return false;
                    }
                }

                return true;
            case "background" or "background-image":
                return Background(value, name == "background", into);
            default:
                return false;
        }
    }

    /// <summary>
    /// Tries "none", an image, a gradient and then a colour, and writes only the layer it
    /// recognised. The whole value must be one of these: "red url(a.png)" is refused. A colour is
    /// read for "background" only, not for "background-image".
    /// </summary>
    private static bool Background(string value, bool colourAllowed, List<(StyleProperty, StyleValue)> into)
    {
        if (value.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            // Null is stored for both picture layers, so an image or gradient set by an earlier
            // rule is overwritten. The background colour is left as it was.
            into.Add((StyleProperty.BackgroundImage, StyleValue.OfObject(null)));
            into.Add((StyleProperty.BackgroundGradient, StyleValue.OfObject(null)));
            return true;
        }

        if (value.StartsWith("url(", StringComparison.OrdinalIgnoreCase))
        {
            var path = value[4..^1].Trim().Trim('"', '\'');
            into.Add((StyleProperty.BackgroundImage, StyleValue.OfObject(BackgroundImage.FromPath(path))));
            return true;
        }

        if (TryGradient(value, out var gradient))
        {
            into.Add((StyleProperty.BackgroundGradient, StyleValue.OfObject(gradient)));
            return true;
        }

        if (colourAllowed && TryColor(value, out var color))
        {
            into.Add((StyleProperty.BackgroundColor, StyleValue.Of(color)));
            return true;
        }

        return false;
    }

    /// <summary>
    /// Writes all three flex longhands at once, filling in what was left out. "1" gives grow 1,
    /// shrink 1, basis 0%; "auto" gives 1, 1, auto; "none" gives 0, 0, auto.
    /// </summary>
    private static bool Flex(List<string> parts, List<(StyleProperty, StyleValue)> into)
    {
        float grow;
        float shrink = 1f;
        // Zero rather than auto, so that items written as "flex: 1" share the space by their grow
        // factors and not by their content.
        var basis = Length.Percent(0f);
        if (parts.Count == 1 && parts[0].Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            grow = 0f;
            shrink = 0f;
            basis = Length.Auto;
        }
        else if (parts.Count == 1 && parts[0].Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            grow = 1f;
            basis = Length.Auto;
        }
        else
        {
            if (parts.Count is < 1 or > 3 || !TryNumber(parts[0], out grow))
            {
                return false;
            }

            var next = 1;
            // A second part that is a plain number is the shrink factor; otherwise it is left for
            // the basis. In "1 10px", "10px" is no number, so shrink stays 1 and the basis is
            // 10px.
            if (parts.Count > next && TryNumber(parts[next], out var s))
            {
                shrink = s;
                next++;
            }

            if (parts.Count > next && !TryLength(parts[next++], true, out basis))
            {
                return false;
            }

            // Catches parts left over. In "1 10px 5" the basis is taken from the second part, next
            // stops at 2 of 3, and the value is refused.
            if (next != parts.Count)
            {
                return false;
            }
        }

        into.Add((StyleProperty.FlexGrow, StyleValue.Of(grow)));
        into.Add((StyleProperty.FlexShrink, StyleValue.Of(shrink)));
        into.Add((StyleProperty.FlexBasis, StyleValue.Of(basis)));
        return true;
    }

    /// <summary>
    /// Takes width, style and colour in any order and writes a width and a colour for each side
    /// asked for. What is absent gets a default, so "border: solid" is 1 wide and white and does
    /// not keep values set earlier.
    /// </summary>
    private static bool Border(List<string> parts, int firstSide, int sides, List<(StyleProperty, StyleValue)> into)
    {
        float? width = null;
        Color? color = null;
        foreach (var part in parts)
        {
            // Line styles have no property of their own. The words are accepted and skipped,
            // except "none", which makes the width zero.
            if (part is "solid" or "none" or "dashed" or "dotted")
            {
                if (part == "none")
                {
                    width = 0f;
                }

                continue;
            }

            // Length is tried before colour. A percentage or a negative width fails this test, is
            // no colour either, and so refuses the whole value.
            if (TryLength(part, false, out var w) && w.Unit == LengthUnit.Units && w.Value >= 0f)
            {
                width = w.Value;
            }
            else if (TryColor(part, out var c))
            {
                color = c;
            }
            else
            {
                return false;
            }
        }

        for (var side = firstSide; side < firstSide + sides; side++)
        {
            into.Add((Offset(StyleProperty.BorderTopWidth, side), StyleValue.Of(width ?? 1f)));
            into.Add((Offset(StyleProperty.BorderTopColor, side), StyleValue.Of(color ?? Color.White)));
        }

        return true;
    }

    /// <summary>
    /// Reads one to four lengths in the CSS order top, right, bottom, left and writes four
    /// longhands starting at the given one. Nothing is written until all the parts have been read.
    /// </summary>
    private static bool Sides(List<string> parts, StyleProperty top, List<(StyleProperty, StyleValue)> into, bool allowAuto)
    {
        if (parts.Count is < 1 or > 4)
        {
            return false;
        }

        Span<Length> values = stackalloc Length[4];
        for (var i = 0; i < parts.Count; i++)
        {
            // Only the margins and insets that allow "auto" may also be negative.
            if (!TryLength(parts[i], allowAuto, out values[i]) || (!allowAuto && values[i].Value < 0f))
            {
                return false;
            }
        }

        ExpandSides(values, parts.Count);
        // Border widths are stored as plain numbers, while margins, paddings and insets keep their
        // Length with its unit.
        var widths = top == StyleProperty.BorderTopWidth;
        for (var side = 0; side < 4; side++)
        {
            into.Add((Offset(top, side), widths ? StyleValue.Of(values[side].Value) : StyleValue.Of(values[side])));
        }

        return true;
    }

    /// <summary>
    /// Fills a span of four from the first count entries. One value serves all four; "1 2" becomes
    /// 1 2 1 2; "1 2 3" becomes 1 2 3 2, the left copying the right. Four values need nothing. The
    /// same pattern serves corners, running clockwise from the top left.
    /// </summary>
    private static void ExpandSides<T>(Span<T> values, int count)
    {
        if (count == 1)
        {
            values[1] = values[2] = values[3] = values[0];
        }
        else if (count == 2)
        {
            values[2] = values[0];
            values[3] = values[1];
        }
        else if (count == 3)
        {
            values[3] = values[1];
        }
    }

    /// <summary>
    /// The colour counterpart of Sides. Splitting at blanks outside parentheses keeps "rgba(0, 0,
    /// 0, 0.5)" as one of the up to four parts.
    /// </summary>
    private static bool SideColors(List<string> parts, StyleProperty top, List<(StyleProperty, StyleValue)> into)
    {
        if (parts.Count is < 1 or > 4)
        {
            return false;
        }

        Span<Color> values = stackalloc Color[4];
        for (var i = 0; i < parts.Count; i++)
        {
            if (!TryColor(parts[i], out values[i]))
            {
                return false;
            }
        }

        ExpandSides(values, parts.Count);
        for (var side = 0; side < 4; side++)
        {
            into.Add((Offset(top, side), StyleValue.Of(values[side])));
        }

        return true;
    }

    private static bool Radii(List<string> parts, List<(StyleProperty, StyleValue)> into)
    {
        // Only round corners are kept: what follows the slash, the vertical radii, is dropped.
        // "10px / 5px" reads as 10px. The slash must stand between blanks, since "10px/5px" is a
        // single part and no length.
        var slash = parts.IndexOf("/");
        if (slash >= 0)
        {
            parts = parts.GetRange(0, slash);
        }

        if (parts.Count is < 1 or > 4)
        {
            return false;
        }

        Span<Length> values = stackalloc Length[4];
        for (var i = 0; i < parts.Count; i++)
        {
            if (!TryLength(parts[i], false, out values[i]) || values[i].Value < 0f)
            {
                return false;
            }
        }

        ExpandSides(values, parts.Count);
        // Corners run top left, top right, bottom right, bottom left. "4px 8px" therefore gives 4
        // to the top left and bottom right, and 8 to the other two.
        for (var corner = 0; corner < 4; corner++)
        {
            into.Add((Offset(StyleProperty.BorderTopLeftRadius, corner), StyleValue.Of(values[corner].Value)));
        }

        return true;
    }

    /// <summary>
    /// Refuses "auto" as well as negative values; for the sizes, gaps and paddings that have no
    /// such meaning.
    /// </summary>
    private static bool TryNonNegativeLength(string value, out StyleValue parsed)
    {
        parsed = default;
        if (!TryLength(value, false, out var length) || length.Value < 0f)
        {
            return false;
        }

        parsed = StyleValue.Of(length);
        return true;
    }

    /// <summary>
    /// Counts on StyleProperty declaring the four sides, or the four corners, one after another in
    /// the order used here. Reordering or inserting members there would write values to the wrong
    /// property without any error.
    /// </summary>
    private static StyleProperty Offset(StyleProperty first, int by) => (StyleProperty)((int)first + by);

    /// <summary>Parses the value of one longhand property.</summary>
    public static bool TryParseLonghand(StyleProperty property, string value, out StyleValue parsed)
    {
        // Set up front because every refusal below returns at once; the caller gets the default
        // value along with false.
        parsed = default;
        Length length;
        float number;
        Color color;
        switch (property)
        {
            case StyleProperty.Display:
                // Flex is the one layout offered, so "block" is taken as another word for it.
                return Keyword(value, out parsed, ("flex", (int)Display.Flex), ("block", (int)Display.Flex), ("none", (int)Display.None));
            case StyleProperty.Position:
                return Keyword(value, out parsed, ("relative", (int)Position.Relative), ("absolute", (int)Position.Absolute));
            case StyleProperty.Overflow:
                // "clip" is treated as "hidden"; the two are the same value from here on.
                return Keyword(value, out parsed, ("visible", (int)Overflow.Visible), ("hidden", (int)Overflow.Hidden),
                    ("clip", (int)Overflow.Hidden));
            case StyleProperty.FlexDirection:
                return Keyword(value, out parsed, ("column", (int)FlexDirection.Column), ("column-reverse", (int)FlexDirection.ColumnReverse),
                    ("row", (int)FlexDirection.Row), ("row-reverse", (int)FlexDirection.RowReverse));
            case StyleProperty.FlexWrap:
                return Keyword(value, out parsed, ("nowrap", (int)FlexWrap.NoWrap), ("wrap", (int)FlexWrap.Wrap),
                    ("wrap-reverse", (int)FlexWrap.WrapReverse));
            case StyleProperty.JustifyContent:
                return Keyword(value, out parsed, ("flex-start", (int)JustifyContent.FlexStart), ("start", (int)JustifyContent.FlexStart),
                    ("center", (int)JustifyContent.Center), ("flex-end", (int)JustifyContent.FlexEnd), ("end", (int)JustifyContent.FlexEnd),
                    ("space-between", (int)JustifyContent.SpaceBetween), ("space-around", (int)JustifyContent.SpaceAround),
                    ("space-evenly", (int)JustifyContent.SpaceEvenly));
            case StyleProperty.AlignItems:
                return Keyword(value, out parsed, ("flex-start", (int)AlignItems.FlexStart), ("start", (int)AlignItems.FlexStart),
                    ("center", (int)AlignItems.Center), ("flex-end", (int)AlignItems.FlexEnd), ("end", (int)AlignItems.FlexEnd),
                    ("stretch", (int)AlignItems.Stretch), ("normal", (int)AlignItems.Stretch), ("baseline", (int)AlignItems.Baseline));
            case StyleProperty.AlignSelf:
                return Keyword(value, out parsed, ("auto", (int)AlignSelf.Auto), ("flex-start", (int)AlignSelf.FlexStart),
                    ("start", (int)AlignSelf.FlexStart), ("center", (int)AlignSelf.Center), ("flex-end", (int)AlignSelf.FlexEnd),
                    ("end", (int)AlignSelf.FlexEnd), ("stretch", (int)AlignSelf.Stretch), ("baseline", (int)AlignSelf.Baseline));
            case StyleProperty.AlignContent:
                // "normal" packs the lines at the start here, while for align-items above it means
                // stretch.
                return Keyword(value, out parsed, ("flex-start", (int)AlignContent.FlexStart), ("start", (int)AlignContent.FlexStart),
                    ("center", (int)AlignContent.Center), ("flex-end", (int)AlignContent.FlexEnd), ("end", (int)AlignContent.FlexEnd),
                    ("stretch", (int)AlignContent.Stretch), ("space-between", (int)AlignContent.SpaceBetween),
                    ("space-around", (int)AlignContent.SpaceAround), ("space-evenly", (int)AlignContent.SpaceEvenly),
                    ("normal", (int)AlignContent.FlexStart));
            case StyleProperty.FlexGrow or StyleProperty.FlexShrink:
                // Negative factors are refused, as in CSS. Zero is allowed and switches growing or
                // shrinking off.
                if (TryNumber(value, out number) && number >= 0f)
                {
                    parsed = StyleValue.Of(number);
                    return true;
                }

                return false;
            case StyleProperty.Opacity:
                if (TryNumber(value, out number))
                {
                    parsed = StyleValue.Of(number);
                    return true;
                }

                // The percent form is stored as a fraction, so "50%" and "0.5" give the same
                // value.
                if (value.EndsWith('%') && TryNumber(value[..^1], out number))
                {
                    parsed = StyleValue.Of(number / 100f);
                    return true;
                }

                return false;
            case StyleProperty.FlexBasis or StyleProperty.Width or StyleProperty.Height or StyleProperty.Top or StyleProperty.Right
                or StyleProperty.Bottom or StyleProperty.Left or StyleProperty.MarginTop or StyleProperty.MarginRight
                or StyleProperty.MarginBottom or StyleProperty.MarginLeft:
                if (TryLength(value, true, out length)
                    && (length.Value >= 0f || property is not (StyleProperty.FlexBasis or StyleProperty.Width or StyleProperty.Height)))
                {
                    parsed = StyleValue.Of(length);
                    return true;
                }

                return false;
            case StyleProperty.MaxWidth or StyleProperty.MaxHeight:
                // "none" is stored as Auto, so that a missing limit needs no separate kind of
                // value. The word "auto" itself is refused for these two, because the reader below
                // does not allow it.
                if (value.Equals("none", StringComparison.OrdinalIgnoreCase))
                {
                    parsed = StyleValue.Of(Length.Auto);
                    return true;
                }

                return TryNonNegativeLength(value, out parsed);
            case StyleProperty.MinWidth or StyleProperty.MinHeight or StyleProperty.RowGap or StyleProperty.ColumnGap
                or StyleProperty.PaddingTop or StyleProperty.PaddingRight or StyleProperty.PaddingBottom or StyleProperty.PaddingLeft:
                return TryNonNegativeLength(value, out parsed);
            case StyleProperty.BorderTopWidth or StyleProperty.BorderRightWidth or StyleProperty.BorderBottomWidth
                or StyleProperty.BorderLeftWidth or StyleProperty.BorderTopLeftRadius or StyleProperty.BorderTopRightRadius
                or StyleProperty.BorderBottomRightRadius or StyleProperty.BorderBottomLeftRadius or StyleProperty.FontSize
                or StyleProperty.LetterSpacing:
                var first = SplitSpaces(value);
                // The first part decides and later ones are ignored, which lets a corner written
                // with two radii such as "4px 8px" pass as 4. The unit must be plain units, as
                // only the bare number is stored; a percentage is refused. Letter spacing alone
                // may be negative.
                if (first.Count >= 1 && TryLength(first[0], false, out length) && length.Unit == LengthUnit.Units
                    && (length.Value >= 0f || property == StyleProperty.LetterSpacing))
                {
                    parsed = StyleValue.Of(length.Value);
                    return true;
                }

                if (property == StyleProperty.LetterSpacing && value.Equals("normal", StringComparison.OrdinalIgnoreCase))
                {
                    parsed = StyleValue.Of(0f);
                    return true;
                }

                return false;
            case StyleProperty.Visibility:
                return Keyword(value, out parsed, ("visible", (int)Visibility.Visible), ("hidden", (int)Visibility.Hidden));
            case StyleProperty.BackgroundColor or StyleProperty.BackgroundTint or StyleProperty.BorderTopColor
                or StyleProperty.BorderRightColor or StyleProperty.BorderBottomColor or StyleProperty.BorderLeftColor
                or StyleProperty.Color:
                if (TryColor(value, out color))
                {
                    parsed = StyleValue.Of(color);
                    return true;
                }

                return false;
            case StyleProperty.BoxShadow:
                return TryShadows(value, out parsed);
            case StyleProperty.Translate:
                return TryTranslate(value, out parsed);
            case StyleProperty.Scale:
                return TryScale(value, out parsed);
            case StyleProperty.Rotate:
                if (TryAngle(value, out number))
                {
                    parsed = StyleValue.Of(number);
                    return true;
                }

                return false;
            case StyleProperty.TransformOrigin:
                return TryOrigin(value, out parsed);
            case StyleProperty.Transition:
                return TryTransition(value, out parsed);
            case StyleProperty.BackdropBlur:
                // Only blur() is understood among the filters. "none" becomes a radius of 0 and
                // "blur(8px)" becomes 8.
                if (value.Equals("none", StringComparison.OrdinalIgnoreCase))
                {
                    parsed = StyleValue.Of(0f);
                    return true;
                }

                if (value.StartsWith("blur(", StringComparison.OrdinalIgnoreCase) && value.EndsWith(')')
                    && TryLength(value[5..^1].Trim(), false, out length))
                {
                    parsed = StyleValue.Of(length.Value);
                    return true;
                }

                return false;
            case StyleProperty.FontWeight:
                return TryFontWeight(value, out parsed);
            case StyleProperty.FontFamily:
                // Accepts any text, since there are two fonts to choose from: a list that contains
                // "mono" anywhere, such as "ui-monospace, serif", selects Mono, and everything
                // else selects Sans.
                var mono = value.Contains("mono", StringComparison.OrdinalIgnoreCase);
                parsed = StyleValue.OfKeyword(mono ? (int)FontFamily.Mono : (int)FontFamily.Sans);
                return true;
            case StyleProperty.TabularNumbers:
                // Held as a switch, 1 for digits of equal width and 0 otherwise.
                return Keyword(value, out parsed, ("normal", 0), ("tabular-nums", 1), ("proportional-nums", 0));
            case StyleProperty.TextAlign:
                return Keyword(value, out parsed, ("left", (int)TextAlign.Left), ("start", (int)TextAlign.Left),
                    ("center", (int)TextAlign.Center), ("right", (int)TextAlign.Right), ("end", (int)TextAlign.Right));
            case StyleProperty.WhiteSpace:
                // The question kept is whether lines wrap: "pre-wrap" counts as normal and "pre"
                // as nowrap.
                return Keyword(value, out parsed, ("normal", (int)WhiteSpace.Normal), ("pre-wrap", (int)WhiteSpace.Normal),
                    ("nowrap", (int)WhiteSpace.NoWrap), ("pre", (int)WhiteSpace.NoWrap));
            case StyleProperty.TextOverflow:
                return Keyword(value, out parsed, ("clip", (int)TextOverflow.Clip), ("ellipsis", (int)TextOverflow.Ellipsis));
            case StyleProperty.TextShadow:
                return TryTextShadow(value, out parsed);
            // Reached also for BackgroundImage and BackgroundGradient, which have no longhand
            // syntax here and are written by Background.
            default:
                return false;
        }
    }

    /// <summary>
    /// Compares without regard to case and takes the first hit. Several names may share a number,
    /// which is how the aliases above work.
    /// </summary>
    private static bool Keyword(string value, out StyleValue parsed, params (string Name, int Value)[] keywords)
    {
        foreach (var (name, keyword) in keywords)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                parsed = StyleValue.OfKeyword(keyword);
                return true;
            }
        }

        parsed = default;
        return false;
    }

    private static bool TryFontWeight(string value, out StyleValue parsed)
    {
        parsed = default;
        // "lighter" and "bolder" are fixed weights here, not steps from the parent's weight.
        // Numbers must be whole and from 1 to 1000, so -1 is free to mark a bad value.
        var weight = value.ToLowerInvariant() switch
        {
            "normal" => 400,
            "bold" => 700,
            "lighter" => 300,
            "bolder" => 700,
            _ => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && w is >= 1 and <= 1000 ? w : -1,
        };
        if (weight < 0)
        {
            return false;
        }

        parsed = StyleValue.OfKeyword(weight);
        return true;
    }

    /// <summary>
    /// Uses the invariant culture, so "0.5" reads the same on a machine whose decimal sign is a
    /// comma. The finite test refuses "NaN", "Infinity" and numbers too large for a float, which
    /// would otherwise spread through the layout.
    /// </summary>
    internal static bool TryNumber(string text, out float number) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && float.IsFinite(number);

    /// <summary>Reads "12px", "12", "50%" and (when allowed) "auto".</summary>
    public static bool TryLength(string text, bool allowAuto, out Length length)
    {
        length = Length.Auto;
        // Length is Auto whether or not the word is allowed, so callers must go by the returned
        // bool and not by the length.
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            length = Length.Auto;
            return allowAuto;
        }

        if (text.EndsWith('%') && TryNumber(text[..^1], out var percent))
        {
            length = Length.Percent(percent);
            return true;
        }

        // Units are optional and mean the same as px: "12px" and "12" both give 12 units. Any
        // other suffix stays in the text and fails as a number, so "2em" is refused.
        var digits = text.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? text[..^2] : text;
        if (TryNumber(digits, out var px))
        {
            length = Length.Units(px);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Gives degrees whatever unit was written: "0.25turn" becomes 90 and "3.14159rad" about 180. A
    /// number without a unit is refused unless it is 0.
    /// </summary>
    private static bool TryAngle(string text, out float degrees)
    {
        degrees = 0f;
        if (text.EndsWith("deg", StringComparison.OrdinalIgnoreCase))
        {
            return TryNumber(text[..^3], out degrees);
        }

        if (text.EndsWith("turn", StringComparison.OrdinalIgnoreCase) && TryNumber(text[..^4], out var turns))
        {
            degrees = turns * 360f;
            return true;
        }

        if (text.EndsWith("rad", StringComparison.OrdinalIgnoreCase) && TryNumber(text[..^3], out var radians))
        {
            degrees = radians * 180f / MathF.PI;
            return true;
        }

        // Both spellings of no rotation leave degrees at the 0 assigned at the start. Everything
        // else that arrives here is refused.
        return text == "0" || text.Equals("none", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads a colour: hex, rgb(), rgba() or a few names. Never throws.</summary>
    public static bool TryColor(string text, out Color color)
    {
        color = default;
        text = text.Trim();
        if (text.StartsWith('#'))
        {
            return Color.TryParseHex(text, out color);
        }

        if (namedColors.TryGetValue(text, out color))
        {
            return true;
        }

        var open = text.IndexOf('(');
        // With an opening bracket found and a closing one last, the slices below always have valid
        // bounds.
        if (open < 0 || !text.EndsWith(')'))
        {
            return false;
        }

        var function = text[..open].Trim().ToLowerInvariant();
        if (function is not ("rgb" or "rgba"))
        {
            return false;
        }

        // Splitting at commas, blanks and slashes alike reads the old and the new notation with
        // one rule: "rgba(255, 0, 0, 0.5)" and "rgb(255 0 0 / 50%)" both yield four arguments and
        // the same colour. The alpha is optional under either name.
        var args = text[(open + 1)..^1].Split([',', ' ', '/'], StringSplitOptions.RemoveEmptyEntries);
        if (args.Length is < 3 or > 4)
        {
            return false;
        }

        Span<float> channel = stackalloc float[4];
        // Opaque unless a fourth argument replaces it.
        channel[3] = 1f;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var isPercent = arg.EndsWith('%');
            if (!TryNumber(isPercent ? arg[..^1] : arg, out var v))
            {
                return false;
            }

            // Colour channels run from 0 to 255 and are scaled to 0 to 1, while alpha is already a
            // fraction. Percentages are divided by 100 in both cases: "128" gives about 0.502 and
            // "50%" gives 0.5.
            channel[i] = i == 3 ? (isPercent ? v / 100f : v) : (isPercent ? v / 100f : v / 255f);
        }

        // Channels out of range are limited and not refused, so "rgb(300, 0, 0)" is plain red.
        color = new Color(Math.Clamp(channel[0], 0f, 1f), Math.Clamp(channel[1], 0f, 1f), Math.Clamp(channel[2], 0f, 1f),
            Math.Clamp(channel[3], 0f, 1f));
        return true;
    }

    /// <summary>
    /// Reads an optional direction followed by at least two colour stops; gradient stays null on
    /// failure. Background tries it before a plain colour.
    /// </summary>
    private static bool TryGradient(string text, out LinearGradient? gradient)
    {
        gradient = null;
        if (!text.StartsWith("linear-gradient(", StringComparison.OrdinalIgnoreCase) || !text.EndsWith(')'))
        {
            return false;
        }

        // The 16 is the length of "linear-gradient(". Splitting only at outer commas keeps a stop
        // such as "rgba(0, 0, 0, 0.5) 20%" in one piece.
        var args = SplitTopLevel(text[16..^1], ',');
        // Without a direction the gradient runs to the bottom, the same angle as "to bottom". If
        // the first argument is no direction, it is read as the first stop.
        var angle = 180f;
        var first = 0;
        if (args.Count > 0 && TryDirection(args[0].Trim(), out var a))
        {
            angle = a;
            first = 1;
        }

        var stops = new List<GradientStop>();
        var count = args.Count - first;
        // Two stops are the least that make a gradient, and the check also keeps count - 1 below
        // from being zero.
        if (count < 2)
        {
            return false;
        }

        for (var i = first; i < args.Count; i++)
        {
            var parts = SplitSpaces(args[i]);
            if (parts.Count == 0 || !TryColor(parts[0], out var color))
            {
                return false;
            }

            // Stops are spread evenly by their index unless they say otherwise: three stops fall
            // at 0, 0.5 and 1.
            var position = (float)(i - first) / (count - 1);
            if (parts.Count > 1)
            {
                if (!TryLength(parts[1], false, out var at))
                {
                    return false;
                }

                // Positions are fractions of the gradient's length, which is unknown here. A
                // percentage converts directly and zero is zero in any unit; another pixel
                // position cannot be converted and keeps the even spacing.
                position = at.Unit == LengthUnit.Percent ? at.Value / 100f : at.Value == 0f ? 0f : position;
            }

            stops.Add(new GradientStop(color, position));
        }

        gradient = new LinearGradient(angle, stops);
        return true;
    }

    private static bool TryDirection(string text, out float angle)
    {
        // NaN marks a text that is none of these phrases. It can stand for that because TryNumber
        // never lets NaN through as a real angle.
        angle = text.ToLowerInvariant() switch
        {
            "to top" => 0f,
            "to right" => 90f,
            "to bottom" => 180f,
            "to left" => 270f,
            _ => float.NaN,
        };
        // && binds tighter than ||, so the exception for "0" concerns only TryAngle. A bare 0 is
        // thus no direction: in "linear-gradient(0, red, blue)" it is tried as a stop and refused
        // as a colour.
        return !float.IsNaN(angle) || TryAngle(text, out angle) && text != "0";
    }

    /// <summary>
    /// Gives an array with one entry for each comma-separated shadow, or null for "none". One bad
    /// shadow refuses the whole list.
    /// </summary>
    private static bool TryShadows(string text, out StyleValue parsed)
    {
        parsed = default;
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            parsed = StyleValue.OfObject(null);
            return true;
        }

        var shadows = new List<BoxShadow>();
        foreach (var item in SplitTopLevel(text, ','))
        {
            var parts = SplitSpaces(item);
            // Removed before the loop, which would otherwise refuse the word as neither a length
            // nor a colour.
            var inset = parts.Remove("inset");
            var numbers = new List<float>();
            var color = new Color(0f, 0f, 0f, 0.5f);
            foreach (var part in parts)
            {
                // Lengths count by their order among the lengths, so the colour may stand before
                // or after them. "0 2px 8px #000" gives offsets 0 and 2, blur 8 and no spread. A
                // shadow without a colour keeps the half-transparent black set above.
                if (TryLength(part, false, out var l) && l.Unit == LengthUnit.Units)
                {
                    numbers.Add(l.Value);
                }
                else if (!TryColor(part, out color))
                {
                    return false;
                }
            }

            // Both offsets are required; blur and spread are optional. An empty item, as after a
            // trailing comma, has no lengths and fails here.
            if (numbers.Count is < 2 or > 4)
            {
                return false;
            }

            shadows.Add(new BoxShadow(numbers[0], numbers[1], numbers.Count > 2 ? numbers[2] : 0f,
                numbers.Count > 3 ? numbers[3] : 0f, color, inset));
        }

        parsed = StyleValue.OfObject(shadows.ToArray());
        return true;
    }

    /// <summary>
    /// Borrows the box shadow reader and narrows its result to one shadow without spread, as text
    /// has no use for either.
    /// </summary>
    private static bool TryTextShadow(string text, out StyleValue parsed)
    {
        parsed = default;
        // Has to come before the call below: TryShadows answers "none" with a null object, which
        // the array pattern would refuse.
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            parsed = StyleValue.OfObject(null);
            return true;
        }

        if (!TryShadows(text, out var shadows) || shadows.Object is not BoxShadow[] { Length: 1 } list || list[0].Spread != 0f)
        {
            return false;
        }

        var s = list[0];
        parsed = StyleValue.OfObject(new TextShadow(s.OffsetX, s.OffsetY, s.Blur, s.Color));
        return true;
    }

    private static bool TryTranslate(string text, out StyleValue parsed)
    {
        parsed = default;
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            parsed = StyleValue.Of(Translate.None);
            return true;
        }

        var parts = SplitSpaces(text);
        if (parts.Count is < 1 or > 2 || !TryLength(parts[0], false, out var x))
        {
            return false;
        }

        // One part moves along x only, so "10px" is 10 across and 0 down. Percentages are kept as
        // such in the Length.
        var y = Length.Zero;
        if (parts.Count == 2 && !TryLength(parts[1], false, out y))
        {
            return false;
        }

        parsed = StyleValue.Of(new Translate(x, y));
        return true;
    }

    private static bool TryScale(string text, out StyleValue parsed)
    {
        parsed = default;
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            parsed = StyleValue.Of(1f);
            return true;
        }

        var parts = SplitSpaces(text);
        if (parts.Count is < 1 or > 2 || !TryNumber(parts[0], out var x))
        {
            return false;
        }

        // A single factor scales both axes.
        var y = x;
        if (parts.Count == 2 && !TryNumber(parts[1], out y))
        {
            return false;
        }

        // The value has two shapes that readers must tell apart: a plain number when both axes
        // agree ("2" or "2 2"), and an array of x and y when they differ ("1 2").
        parsed = x == y ? StyleValue.Of(x) : StyleValue.OfObject(new[] { x, y });
        return true;
    }

    private static bool TryOrigin(string text, out StyleValue parsed)
    {
        parsed = default;
        var parts = SplitSpaces(text);
        if (parts.Count is < 1 or > 2)
        {
            return false;
        }

        // Both axes start at the centre, which is why "center" has nothing to do below and why
        // "top" alone leaves x at 50%.
        Span<Length> axis = [Length.Percent(50f), Length.Percent(50f)];
        for (var i = 0; i < parts.Count; i++)
        {
            // Side words choose their axis by meaning, so "top left" equals "left top". A length
            // goes by position: in "left 20px" it is the second part and sets y.
            switch (parts[i].ToLowerInvariant())
            {
                case "left": axis[0] = Length.Percent(0f); break;
                case "right": axis[0] = Length.Percent(100f); break;
                case "top": axis[1] = Length.Percent(0f); break;
                case "bottom": axis[1] = Length.Percent(100f); break;
                case "center": break;
                default:
                    if (!TryLength(parts[i], false, out axis[i]))
                    {
                        return false;
                    }

                    break;
            }
        }

        parsed = StyleValue.OfObject(new TransformOrigin(axis[0], axis[1]));
        return true;
    }

    /// <summary>
    /// Gives an array of specs, one for each comma-separated item, or null for "none". An item that
    /// names no property applies to "all".
    /// </summary>
    private static bool TryTransition(string text, out StyleValue parsed)
    {
        parsed = default;
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            parsed = StyleValue.OfObject(null);
            return true;
        }

        var specs = new List<TransitionSpec>();
        foreach (var item in SplitTopLevel(text, ','))
        {
            var property = "all";
            var times = new List<float>();
            var easing = Easing.Ease;
            foreach (var part in SplitSpaces(item))
            {
                // Parts are told apart by form, so their order is free, except that the first time
                // is the duration and the second the delay. "opacity 200ms ease-in 0.1s" lasts 0.2
                // seconds and starts after 0.1.
                if (TryTime(part, out var seconds))
                {
                    times.Add(seconds);
                }
                else if (TryEasing(part, out var e))
                {
                    easing = e;
                }
                else if (longhands.ContainsKey(part) || part is "all" || IsShorthand(part))
                {
                    property = part.ToLowerInvariant();
                }
                else
                {
                    return false;
                }
            }

            specs.Add(new TransitionSpec(property, times.Count > 0 ? times[0] : 0f, times.Count > 1 ? times[1] : 0f, easing));
        }

        parsed = StyleValue.OfObject(specs.ToArray());
        return true;
    }

    private static bool TryTime(string text, out float seconds)
    {
        seconds = 0f;
        // Milliseconds are tried first because "200ms" also ends in "s"; the test for seconds
        // alone would be left with "200m", which is no number.
        if (text.EndsWith("ms", StringComparison.OrdinalIgnoreCase) && TryNumber(text[..^2], out var ms))
        {
            seconds = ms / 1000f;
            return true;
        }

        // A time needs its unit: a bare "0" is refused, and with it the transition.
        return text.EndsWith('s') && TryNumber(text[..^1], out seconds);
    }

    private static bool TryEasing(string text, out Easing easing)
    {
        // The value 255 marks an unknown name, so no member of Easing may use it. Curves written
        // as functions, such as cubic-bezier(), are not among the names and are refused.
        easing = text.ToLowerInvariant() switch
        {
            "ease" => Easing.Ease,
            "linear" => Easing.Linear,
            "ease-in" => Easing.EaseIn,
            "ease-out" => Easing.EaseOut,
            "ease-in-out" => Easing.EaseInOut,
            _ => (Easing)255,
        };
        return easing != (Easing)255;
    }

    /// <summary>Splits at blanks outside parentheses and quotes.</summary>
    internal static List<string> SplitSpaces(string text)
    {
        // Only blanks at parenthesis depth 0 split, so "1px rgba(0, 0, 0, 0.5)" gives two parts.
        // Runs of blanks make no empty parts, and an empty text gives an empty list, which is why
        // callers test the count before using parts[0].
        var parts = new List<string>();
        var depth = 0;
        // Where the current part began, or -1 between parts.
        var start = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '(')
            {
                depth++;
            }
            else if (c == ')')
            {
                depth--;
            }

            if (char.IsWhiteSpace(c) && depth == 0)
            {
                if (start >= 0)
                {
                    parts.Add(text[start..i]);
                    start = -1;
                }
            }
            else if (start < 0)
            {
                start = i;
            }
        }

        // The last part has no blank after it to close it.
        if (start >= 0)
        {
            parts.Add(text[start..]);
        }

        return parts;
    }

    /// <summary>
    /// Unlike SplitSpaces it keeps empty parts: "a,,b" gives three and an empty text gives one
    /// empty part, so a stray comma reaches the caller as an empty item. Parts come back trimmed.
    /// </summary>
    internal static List<string> SplitTopLevel(string text, char separator)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '(')
            {
                depth++;
            }
            else if (text[i] == ')')
            {
                depth--;
            }
            else if (text[i] == separator && depth == 0)
            {
                parts.Add(text[start..i].Trim());
                start = i + 1;
            }
        }

        // What follows the last separator is added even when it is empty, so there is always one
        // part more than there were separators.
        parts.Add(text[start..].Trim());
        return parts;
    }
}
