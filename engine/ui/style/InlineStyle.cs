/*
 * Keeps the style values set directly on one element as a sparse list of property and value pairs.
 * The typed properties convert between nullable C# values and StyleValue, and their setters all go
 * through Set, which drops changes that alter nothing and tells the owning element about the rest.
 * When styles are computed, ApplyTo replays the whole list onto a ComputedStyle, while
 * ApplyPlacementTo replays only the placement values. Getters read this list alone, so null means
 * "not set inline", whatever the sheets say.
 */
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>
/// The inline style of one element: values set here win over every sheet; setting null clears one again.
/// </summary>
public sealed class InlineStyle
{
    /// <summary>
    /// Told of each effective change, through OnInlineStyleChanged for a single property and
    /// MarkStyleDirty for Clear. Reserve changes no value and so does not notify it.
    /// </summary>
    private readonly Element owner;
    /// <summary>
    /// The single store behind the properties. Changes to it that bypass Set or Clear would leave
    /// the owner unaware that its style is out of date.
    /// </summary>
    private readonly SparseValues values = new();

    internal InlineStyle(Element owner) => this.owner = owner;

    /// <summary>True when no inline value is set.</summary>
    public bool IsEmpty => values.Count == 0;

    /// <summary>
    /// Makes room for <paramref name="count"/> inline values ahead, so that setting up to that many later allocates
    /// nothing: for elements made before they are needed, whose first frame on screen sets several at once.
    /// </summary>
    public void Reserve(int count) => values.Reserve(count);

    /// <summary>
    /// The enum properties share this pattern: the value travels as an int in the Keyword slot and
    /// is cast back on reading. Getter and setter must name the same StyleProperty and use the same
    /// slot, or a value would not read back as it was set. An enum member equal to 0 is still a
    /// stored value, distinct from null.
    /// </summary>
    public Display? Display
    {
        get => values.TryGet(StyleProperty.Display, out var v) ? (Display)v.Keyword : null;
        set => Set(StyleProperty.Display, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public Position? Position
    {
        get => values.TryGet(StyleProperty.Position, out var v) ? (Position)v.Keyword : null;
        set => Set(StyleProperty.Position, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public Overflow? Overflow
    {
        get => values.TryGet(StyleProperty.Overflow, out var v) ? (Overflow)v.Keyword : null;
        set => Set(StyleProperty.Overflow, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public FlexDirection? FlexDirection
    {
        get => values.TryGet(StyleProperty.FlexDirection, out var v) ? (FlexDirection)v.Keyword : null;
        set => Set(StyleProperty.FlexDirection, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public FlexWrap? FlexWrap
    {
        get => values.TryGet(StyleProperty.FlexWrap, out var v) ? (FlexWrap)v.Keyword : null;
        set => Set(StyleProperty.FlexWrap, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    /// <summary>
    /// Plain numbers use the Number slot. Setting 0 stores an entry that overrides a sheet's
    /// flex-grow of 1, whereas setting null removes the entry and lets the sheet's 1 count again.
    /// </summary>
    public float? FlexGrow
    {
        get => values.TryGet(StyleProperty.FlexGrow, out var v) ? v.Number : null;
        set => Set(StyleProperty.FlexGrow, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? FlexShrink
    {
        get => values.TryGet(StyleProperty.FlexShrink, out var v) ? v.Number : null;
        set => Set(StyleProperty.FlexShrink, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Lengths have a slot of their own, Length, so the getter hands back the Length as stored,
    /// without resolving it to a size on screen.
    /// </summary>
    public Length? FlexBasis
    {
        get => values.TryGet(StyleProperty.FlexBasis, out var v) ? v.Length : null;
        set => Set(StyleProperty.FlexBasis, value is { } v ? StyleValue.Of(v) : null);
    }

    public JustifyContent? JustifyContent
    {
        get => values.TryGet(StyleProperty.JustifyContent, out var v) ? (JustifyContent)v.Keyword : null;
        set => Set(StyleProperty.JustifyContent, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public AlignItems? AlignItems
    {
        get => values.TryGet(StyleProperty.AlignItems, out var v) ? (AlignItems)v.Keyword : null;
        set => Set(StyleProperty.AlignItems, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public AlignSelf? AlignSelf
    {
        get => values.TryGet(StyleProperty.AlignSelf, out var v) ? (AlignSelf)v.Keyword : null;
        set => Set(StyleProperty.AlignSelf, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public AlignContent? AlignContent
    {
        get => values.TryGet(StyleProperty.AlignContent, out var v) ? (AlignContent)v.Keyword : null;
        set => Set(StyleProperty.AlignContent, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public Length? RowGap
    {
        get => values.TryGet(StyleProperty.RowGap, out var v) ? v.Length : null;
        set => Set(StyleProperty.RowGap, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? ColumnGap
    {
        get => values.TryGet(StyleProperty.ColumnGap, out var v) ? v.Length : null;
        set => Set(StyleProperty.ColumnGap, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Reads back the inline request only. The size that layout arrives at is not reported here,
    /// and an element sized by a sheet reads null.
    /// </summary>
    public Length? Width
    {
        get => values.TryGet(StyleProperty.Width, out var v) ? v.Length : null;
        set => Set(StyleProperty.Width, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Height
    {
        get => values.TryGet(StyleProperty.Height, out var v) ? v.Length : null;
        set => Set(StyleProperty.Height, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MinWidth
    {
        get => values.TryGet(StyleProperty.MinWidth, out var v) ? v.Length : null;
        set => Set(StyleProperty.MinWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MinHeight
    {
        get => values.TryGet(StyleProperty.MinHeight, out var v) ? v.Length : null;
        set => Set(StyleProperty.MinHeight, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MaxWidth
    {
        get => values.TryGet(StyleProperty.MaxWidth, out var v) ? v.Length : null;
        set => Set(StyleProperty.MaxWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MaxHeight
    {
        get => values.TryGet(StyleProperty.MaxHeight, out var v) ? v.Length : null;
        set => Set(StyleProperty.MaxHeight, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Each side is an entry of its own, so one margin can be set or cleared without touching the
    /// others. SetMargin assigns all four through these setters, which means up to four list
    /// entries and up to four notifications to the owner.
    /// </summary>
    public Length? MarginTop
    {
        get => values.TryGet(StyleProperty.MarginTop, out var v) ? v.Length : null;
        set => Set(StyleProperty.MarginTop, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MarginRight
    {
        get => values.TryGet(StyleProperty.MarginRight, out var v) ? v.Length : null;
        set => Set(StyleProperty.MarginRight, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MarginBottom
    {
        get => values.TryGet(StyleProperty.MarginBottom, out var v) ? v.Length : null;
        set => Set(StyleProperty.MarginBottom, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? MarginLeft
    {
        get => values.TryGet(StyleProperty.MarginLeft, out var v) ? v.Length : null;
        set => Set(StyleProperty.MarginLeft, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// As with margins, SetPadding goes through the four side setters. Passing it null removes
    /// whichever of the four are set, and sides without a value cause no notification.
    /// </summary>
    public Length? PaddingTop
    {
        get => values.TryGet(StyleProperty.PaddingTop, out var v) ? v.Length : null;
        set => Set(StyleProperty.PaddingTop, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? PaddingRight
    {
        get => values.TryGet(StyleProperty.PaddingRight, out var v) ? v.Length : null;
        set => Set(StyleProperty.PaddingRight, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? PaddingBottom
    {
        get => values.TryGet(StyleProperty.PaddingBottom, out var v) ? v.Length : null;
        set => Set(StyleProperty.PaddingBottom, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? PaddingLeft
    {
        get => values.TryGet(StyleProperty.PaddingLeft, out var v) ? v.Length : null;
        set => Set(StyleProperty.PaddingLeft, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Border widths are plain floats in the Number slot, unlike margins and paddings, which are
    /// Lengths. SetBorder writes widths and colours together, up to eight entries, so a null for
    /// either argument clears that group of four and does not leave it as it was.
    /// </summary>
    public float? BorderTopWidth
    {
        get => values.TryGet(StyleProperty.BorderTopWidth, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderTopWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderRightWidth
    {
        get => values.TryGet(StyleProperty.BorderRightWidth, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderRightWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderBottomWidth
    {
        get => values.TryGet(StyleProperty.BorderBottomWidth, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderBottomWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderLeftWidth
    {
        get => values.TryGet(StyleProperty.BorderLeftWidth, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderLeftWidth, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// The insets belong to the values that ApplyPlacementTo can put into the computed style
    /// without replaying the whole list.
    /// </summary>
    public Length? Top
    {
        get => values.TryGet(StyleProperty.Top, out var v) ? v.Length : null;
        set => Set(StyleProperty.Top, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Right
    {
        get => values.TryGet(StyleProperty.Right, out var v) ? v.Length : null;
        set => Set(StyleProperty.Right, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Bottom
    {
        get => values.TryGet(StyleProperty.Bottom, out var v) ? v.Length : null;
        set => Set(StyleProperty.Bottom, value is { } v ? StyleValue.Of(v) : null);
    }

    public Length? Left
    {
        get => values.TryGet(StyleProperty.Left, out var v) ? v.Length : null;
        set => Set(StyleProperty.Left, value is { } v ? StyleValue.Of(v) : null);
    }

    public Visibility? Visibility
    {
        get => values.TryGet(StyleProperty.Visibility, out var v) ? (Visibility)v.Keyword : null;
        set => Set(StyleProperty.Visibility, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public float? Opacity
    {
        get => values.TryGet(StyleProperty.Opacity, out var v) ? v.Number : null;
        set => Set(StyleProperty.Opacity, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Colours use the Color slot. A fully transparent colour is still a stored value and overrides
    /// a sheet's background; only null gives the sheet's colour back.
    /// </summary>
    public Color? BackgroundColor
    {
        get => values.TryGet(StyleProperty.BackgroundColor, out var v) ? v.Color : null;
        set => Set(StyleProperty.BackgroundColor, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// A reference type, so it is kept in the Object slot and tested with a plain null check. The
    /// getter's "as" yields null if the entry holds some other kind of object, rather than
    /// throwing.
    /// </summary>
    public BackgroundImage? BackgroundImage
    {
        get => values.TryGet(StyleProperty.BackgroundImage, out var v) ? v.Object as BackgroundImage : null;
        set => Set(StyleProperty.BackgroundImage, value is null ? null : StyleValue.OfObject(value));
    }

    public LinearGradient? BackgroundGradient
    {
        get => values.TryGet(StyleProperty.BackgroundGradient, out var v) ? v.Object as LinearGradient : null;
        set => Set(StyleProperty.BackgroundGradient, value is null ? null : StyleValue.OfObject(value));
    }

    public Color? BackgroundTint
    {
        get => values.TryGet(StyleProperty.BackgroundTint, out var v) ? v.Color : null;
        set => Set(StyleProperty.BackgroundTint, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderTopColor
    {
        get => values.TryGet(StyleProperty.BorderTopColor, out var v) ? v.Color : null;
        set => Set(StyleProperty.BorderTopColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderRightColor
    {
        get => values.TryGet(StyleProperty.BorderRightColor, out var v) ? v.Color : null;
        set => Set(StyleProperty.BorderRightColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderBottomColor
    {
        get => values.TryGet(StyleProperty.BorderBottomColor, out var v) ? v.Color : null;
        set => Set(StyleProperty.BorderBottomColor, value is { } v ? StyleValue.Of(v) : null);
    }

    public Color? BorderLeftColor
    {
        get => values.TryGet(StyleProperty.BorderLeftColor, out var v) ? v.Color : null;
        set => Set(StyleProperty.BorderLeftColor, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Corner radii are four plain numbers, one entry per corner. SetRadius fills them all, which
    /// by itself uses up the list's initial capacity of four.
    /// </summary>
    public float? BorderTopLeftRadius
    {
        get => values.TryGet(StyleProperty.BorderTopLeftRadius, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderTopLeftRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderTopRightRadius
    {
        get => values.TryGet(StyleProperty.BorderTopRightRadius, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderTopRightRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderBottomRightRadius
    {
        get => values.TryGet(StyleProperty.BorderBottomRightRadius, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderBottomRightRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? BorderBottomLeftRadius
    {
        get => values.TryGet(StyleProperty.BorderBottomLeftRadius, out var v) ? v.Number : null;
        set => Set(StyleProperty.BorderBottomLeftRadius, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Written through StyleValue.Of but read from the Object slot, so that overload has to keep
    /// its value there. The direct cast gives null for a null object and throws
    /// InvalidCastException for an object of another type, where BackgroundImage would read null.
    /// </summary>
    public Translate? Translate
    {
        get => values.TryGet(StyleProperty.Translate, out var v) ? (Translate?)v.Object : null;
        set => Set(StyleProperty.Translate, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// Shares its StyleProperty with ScaleAxes, so the later call replaces the earlier one, and
    /// setting null here also removes a pair set by ScaleAxes. The getter looks at the Number slot
    /// only, while ScaleAxes keeps its two factors as an array in the Object slot.
    /// </summary>
    public float? Scale
    {
        get => values.TryGet(StyleProperty.Scale, out var v) ? v.Number : null;
        set => Set(StyleProperty.Scale, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>Scales the element by different factors along its two axes; <see cref="Scale"/> reads none then.</summary>
    public void ScaleAxes(float x, float y) => Set(StyleProperty.Scale, StyleValue.OfObject(new[] { x, y }));

    public float? Rotate
    {
        get => values.TryGet(StyleProperty.Rotate, out var v) ? v.Number : null;
        set => Set(StyleProperty.Rotate, value is { } v ? StyleValue.Of(v) : null);
    }

    public TransformOrigin? TransformOrigin
    {
        get => values.TryGet(StyleProperty.TransformOrigin, out var v) ? (TransformOrigin?)v.Object : null;
        set => Set(StyleProperty.TransformOrigin, value is { } v ? StyleValue.OfObject(v) : null);
    }

    public Color? Color
    {
        get => values.TryGet(StyleProperty.Color, out var v) ? v.Color : null;
        set => Set(StyleProperty.Color, value is { } v ? StyleValue.Of(v) : null);
    }

    public float? FontSize
    {
        get => values.TryGet(StyleProperty.FontSize, out var v) ? v.Number : null;
        set => Set(StyleProperty.FontSize, value is { } v ? StyleValue.Of(v) : null);
    }

    /// <summary>
    /// The weight is an int already, so it goes into the Keyword slot as it is: 700 is stored as
    /// 700, with no enum in between and no range check here.
    /// </summary>
    public int? FontWeight
    {
        get => values.TryGet(StyleProperty.FontWeight, out var v) ? v.Keyword : null;
        set => Set(StyleProperty.FontWeight, value is { } v ? StyleValue.OfKeyword(v) : null);
    }

    public FontFamily? FontFamily
    {
        get => values.TryGet(StyleProperty.FontFamily, out var v) ? (FontFamily)v.Keyword : null;
        set => Set(StyleProperty.FontFamily, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public float? LetterSpacing
    {
        get => values.TryGet(StyleProperty.LetterSpacing, out var v) ? v.Number : null;
        set => Set(StyleProperty.LetterSpacing, value is { } v ? StyleValue.Of(v) : null);
    }

    public TextAlign? TextAlign
    {
        get => values.TryGet(StyleProperty.TextAlign, out var v) ? (TextAlign)v.Keyword : null;
        set => Set(StyleProperty.TextAlign, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public WhiteSpace? WhiteSpace
    {
        get => values.TryGet(StyleProperty.WhiteSpace, out var v) ? (WhiteSpace)v.Keyword : null;
        set => Set(StyleProperty.WhiteSpace, value is { } v ? StyleValue.OfKeyword((int)v) : null);
    }

    public TextOverflow? TextOverflow
    {
        get => values.TryGet(StyleProperty.TextOverflow, out var v) ? (TextOverflow)v.Keyword : null;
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
        // Clearing an empty style returns early, so it does not cost the owner a restyle.
        if (values.Count == 0)
        {
            return;
        }

        // The list is emptied before the owner is marked, and the owner is marked once for all the
        // removed values instead of being told of each property in turn.
        values.Clear();
        owner.MarkStyleDirty(true);
    }

    /// <summary>
    /// The common path of the property setters. A value adds or replaces an entry, null removes
    /// one, and the owner hears of it only if the list really changed.
    /// </summary>
    private void Set(StyleProperty property, StyleValue? value)
    {
        if (value is { } v)
        {
            // Code that assigns the same value every frame ends here. Setting Opacity to 0.5 twice
            // notifies the owner the first time only.
            if (values.TryGet(property, out var current) && Same(current, v))
            {
                return;
            }

            values.Set(property, v);
        }
        else if (!values.Remove(property))
        {
            return;
        }

        // Comes after the list has been changed, so an owner that reads this style back during the
        // call sees the new state. The removed flag separates a cleared property from one given a
        // new value.
        owner.OnInlineStyleChanged(property, removed: value is null);
    }

    /// <summary>Puts the inline insets and opacity into the element's computed style, as a full restyle would.</summary>
    internal void ApplyPlacementTo(ComputedStyle target)
    {
        // Covers only the values present now. A placement value that has been removed has no entry
        // left, so this loop does not reset it in the target.
        for (var i = 0; i < values.Count; i++)
        {
            var (property, value) = values.At(i);
            if (StyleProperties.IsPlacement(property))
            {
                // ComputedStyle.Default stands where ApplyTo passes the real parent, so the result
                // must not depend on the parent's actual style.
                target.Apply(property, value, ComputedStyle.Default);
            }
        }
    }

    /// <summary>
    /// Number is compared with Equals because == is false for NaN against NaN, which would make a
    /// repeated NaN count as a change each time. Object goes through the static Equals, which copes
    /// with nulls and uses the type's own equality; arrays, such as the pair from ScaleAxes, are
    /// equal only if they are the same instance.
    /// </summary>
    private static bool Same(in StyleValue a, in StyleValue b) =>
        a.Length == b.Length && a.Number.Equals(b.Number) && a.Color == b.Color && a.Keyword == b.Keyword
        && Equals(a.Object, b.Object);

    /// <summary>
    /// For inline values to win, the caller has to run this after the sheets' values have gone into
    /// the target. Keys are unique in the list, so a property is applied at most once.
    /// </summary>
    internal void ApplyTo(ComputedStyle target, ComputedStyle parent)
    {
        for (var i = 0; i < values.Count; i++)
        {
            var (property, value) = values.At(i);
            target.Apply(property, value, parent);
        }
    }

    /// <summary>
    /// The few values an element sets inline, kept as a short list: most elements set two or three of some
    /// seventy properties, and a table of all of them would cost kilobytes an element.
    /// </summary>
    private sealed class SparseValues
    {
        /// <summary>
        /// Parallel arrays: keys[i] belongs to items[i], so both must be resized and moved
        /// together. Only the first Count slots are live, and no property occurs twice among them.
        /// </summary>
        private StyleProperty[] keys = new StyleProperty[4];
        private StyleValue[] items = new StyleValue[4];

        public int Count { get; private set; }

        /// <summary>
        /// Does not check index against Count, so callers must stay below it; slots past it may
        /// hold leftover keys. The order is not that of setting, since Remove moves entries.
        /// </summary>
        public (StyleProperty Property, StyleValue Value) At(int index) => (keys[index], items[index]);

        /// <summary>
        /// A missing property gives a default value, which could pass for a real one such as
        /// keyword 0, so the returned bool has to decide.
        /// </summary>
        public bool TryGet(StyleProperty property, out StyleValue value)
        {
            var index = IndexOf(property);
            value = index >= 0 ? items[index] : default;
            return index >= 0;
        }

        public void Set(StyleProperty property, in StyleValue value)
        {
            var index = IndexOf(property);
            if (index < 0)
            {
                // Doubling never gets stuck at zero, as the arrays start at 4 and never shrink.
                // After Reserve(6), the seventh property grows them from 6 to 12.
                if (Count == keys.Length)
                {
                    Array.Resize(ref keys, Count * 2);
                    Array.Resize(ref items, Count * 2);
                }

                index = Count++;
                keys[index] = property;
            }

            items[index] = value;
        }

        public bool Remove(StyleProperty property)
        {
            var index = IndexOf(property);
            if (index < 0)
            {
                return false;
            }

            // The last entry fills the gap, so nothing else has to shift. Removing Width from
            // Width, Height, Top leaves Top, Height. If the removed entry is itself the last, it
            // is copied onto itself and then cleared.
            Count--;
            keys[index] = keys[Count];
            items[index] = items[Count];
            // Drops the reference to any image, gradient or other object, so the unused slot does
            // not keep it alive. The leftover key is harmless because IndexOf stops at Count.
            items[Count] = default;
            return true;
        }

        public void Clear()
        {
            // Only the items can hold references, so the keys are left as they are. The arrays
            // keep their length, so room made by Reserve outlasts a Clear.
            Array.Clear(items, 0, Count);
            Count = 0;
        }

        public void Reserve(int count)
        {
            // The count is the total wanted, not an addition to what is stored: with 3 values set,
            // Reserve(6) leaves room for 3 more. A smaller, zero or negative count does nothing.
            if (count > keys.Length)
            {
                Array.Resize(ref keys, count);
                Array.Resize(ref items, count);
            }
        }

        private int IndexOf(StyleProperty property)
        {
            // Must stop at Count rather than at the array's length, or a key left behind by Remove
            // or Clear would be found as if it were still set. A linear scan suits a list of a few
            // entries.
            for (var i = 0; i < Count; i++)
            {
                if (keys[i] == property)
                {
                    return i;
                }
            }

            return -1;
        }
    }
}
