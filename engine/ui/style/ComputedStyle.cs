/*
 * Holds the resolved values that layout and painting read for one element, and tells how far two
 * such sets of values differ. A style is first filled by Reset, which takes the defaults and then
 * the parent's text properties; Apply then writes single values over that, so it has to come after
 * Reset. CopyProperty moves one property between styles and serves both the initial values in
 * Apply and the full copy in CopyFrom. Compare and DiffersOnlyInPlacement walk the same property
 * numbers through SameProperty, and Compare turns the differences into StyleChange flags.
 * StyleProperties decides which properties are inherited, affect layout or count as placement.
 */
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>The resolved style of one element after the cascade, inheritance and inline values.</summary>
public sealed class ComputedStyle
{
    /// <summary>
    /// The initialisers of the properties below are where the default values are defined, and this
    /// instance carries them to Reset and to initial values in Apply. It is shared and its setters
    /// are open to the assembly, so a write to it would change what later resets start from.
    /// </summary>
    public static readonly ComputedStyle Default = new();

    /// <summary>
    /// An enum property without an initialiser starts at the enum member whose value is 0.
    /// Reordering such an enum therefore changes the default here, as well as the meaning of the
    /// keyword numbers that Apply casts.
    /// </summary>
    public Display Display { get; internal set; }
    public Position Position { get; internal set; }
    public Overflow Overflow { get; internal set; }
    public FlexDirection FlexDirection { get; internal set; }
    public FlexWrap FlexWrap { get; internal set; }
    public float FlexGrow { get; internal set; }
    /// <summary>
    /// Starts at 1 while FlexGrow starts at 0, as in CSS: unless told otherwise, an item may give
    /// up space but does not claim spare space.
    /// </summary>
    public float FlexShrink { get; internal set; } = 1f;
    public Length FlexBasis { get; internal set; } = Length.Auto;
    public JustifyContent JustifyContent { get; internal set; }
    /// <summary>
    /// Stretch and the FlexStart of AlignContent are written out so that these defaults do not
    /// depend on the order of the enum members.
    /// </summary>
    public AlignItems AlignItems { get; internal set; } = AlignItems.Stretch;
    public AlignSelf AlignSelf { get; internal set; }
    public AlignContent AlignContent { get; internal set; } = AlignContent.FlexStart;
    public Length RowGap { get; internal set; } = Length.Zero;
    public Length ColumnGap { get; internal set; } = Length.Zero;
    public Length Width { get; internal set; } = Length.Auto;
    public Length Height { get; internal set; } = Length.Auto;
    public Length MinWidth { get; internal set; } = Length.Zero;
    public Length MinHeight { get; internal set; } = Length.Zero;
    public Length MaxWidth { get; internal set; } = Length.Auto;
    public Length MaxHeight { get; internal set; } = Length.Auto;
    public Length MarginTop { get; internal set; } = Length.Zero;
    public Length MarginRight { get; internal set; } = Length.Zero;
    public Length MarginBottom { get; internal set; } = Length.Zero;
    public Length MarginLeft { get; internal set; } = Length.Zero;
    public Length PaddingTop { get; internal set; } = Length.Zero;
    public Length PaddingRight { get; internal set; } = Length.Zero;
    public Length PaddingBottom { get; internal set; } = Length.Zero;
    public Length PaddingLeft { get; internal set; } = Length.Zero;
    /// <summary>
    /// Border widths are plain numbers, unlike margins and paddings, so Apply takes them from the
    /// value's Number and HasBorder can compare them with 0 directly.
    /// </summary>
    public float BorderTopWidth { get; internal set; }
    public float BorderRightWidth { get; internal set; }
    public float BorderBottomWidth { get; internal set; }
    public float BorderLeftWidth { get; internal set; }
    /// <summary>
    /// The insets start at Auto and not at Zero, which keeps an inset that was never set distinct
    /// from one set to 0.
    /// </summary>
    public Length Top { get; internal set; } = Length.Auto;
    public Length Right { get; internal set; } = Length.Auto;
    public Length Bottom { get; internal set; } = Length.Auto;
    public Length Left { get; internal set; } = Length.Auto;

    public Visibility Visibility { get; internal set; }
    public float Opacity { get; internal set; } = 1f;
    public Color BackgroundColor { get; internal set; } = Color.Transparent;
    public BackgroundImage? BackgroundImage { get; internal set; }
    public LinearGradient? BackgroundGradient { get; internal set; }
    /// <summary>
    /// White is the neutral tint: multiplying a colour by it leaves the colour as it was.
    /// </summary>
    public Color BackgroundTint { get; internal set; } = Color.White;
    /// <summary>
    /// Border colours start transparent, so a width alone makes HasBorder true and still gives the
    /// border no visible colour.
    /// </summary>
    public Color BorderTopColor { get; internal set; } = Color.Transparent;
    public Color BorderRightColor { get; internal set; } = Color.Transparent;
    public Color BorderBottomColor { get; internal set; } = Color.Transparent;
    public Color BorderLeftColor { get; internal set; } = Color.Transparent;
    public float BorderTopLeftRadius { get; internal set; }
    public float BorderTopRightRadius { get; internal set; }
    public float BorderBottomRightRadius { get; internal set; }
    public float BorderBottomLeftRadius { get; internal set; }
    /// <summary>
    /// SameProperty compares this list and Transition by reference, not by content. Two lists with
    /// equal shadows that were built separately count as a difference, and a list changed in place
    /// would not count as one, so a new value needs a new list.
    /// </summary>
    public IReadOnlyList<BoxShadow>? BoxShadow { get; internal set; }
    public Translate Translate { get; internal set; } = Translate.None;
    /// <summary>
    /// The neutral scale is 1, not 0, so both factors need an initialiser; HasTransform compares
    /// with exactly this value.
    /// </summary>
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float Rotate { get; internal set; }
    public TransformOrigin TransformOrigin { get; internal set; } = TransformOrigin.Center;
    public IReadOnlyList<TransitionSpec>? Transition { get; internal set; }
    public float BackdropBlur { get; internal set; }

    /// <summary>
    /// From here down to TextShadow are the properties that Reset takes from the parent.
    /// TextOverflow comes last and is not among them, so it begins at its default in each element.
    /// </summary>
    public Color Color { get; internal set; } = Color.White;
    public float FontSize { get; internal set; } = 14f;
    public int FontWeight { get; internal set; } = 400;
    public FontFamily FontFamily { get; internal set; }
    public bool TabularNumbers { get; internal set; }
    public float LetterSpacing { get; internal set; }
    public TextAlign TextAlign { get; internal set; }
    public WhiteSpace WhiteSpace { get; internal set; }
    /// <summary>
    /// A nullable value type, where null means no shadow; Apply unboxes it from the value's Object.
    /// </summary>
    public TextShadow? TextShadow { get; internal set; }
    public TextOverflow TextOverflow { get; internal set; }

    /// <summary>
    /// Compares with the exact neutral values, so a rotation of 360 counts as a transform although
    /// it turns the element back to where it was. Only the number of each translation is looked at.
    /// TransformOrigin is left out because an origin moves nothing without a rotation or scale.
    /// </summary>
    public bool HasTransform => Rotate != 0f || ScaleX != 1f || ScaleY != 1f
        || Translate.X.Value != 0f || Translate.Y.Value != 0f;

    /// <summary>
    /// One corner above 0 is enough, so callers that draw the corners still have to read all four;
    /// a negative radius counts as none.
    /// </summary>
    public bool HasRadius => BorderTopLeftRadius > 0f || BorderTopRightRadius > 0f
        || BorderBottomRightRadius > 0f || BorderBottomLeftRadius > 0f;

    /// <summary>
    /// Looks at the widths alone: a border of width 1 in a transparent colour counts, while a
    /// coloured border of width 0 does not.
    /// </summary>
    public bool HasBorder => BorderTopWidth > 0f || BorderRightWidth > 0f || BorderBottomWidth > 0f || BorderLeftWidth > 0f;

    /// <summary>Sets one property; an initial value takes the default, or the parent's value for inherited properties.</summary>
    internal void Apply(StyleProperty property, in StyleValue value, ComputedStyle parent)
    {
        // Handled before the switch because an initial value stands for a value held elsewhere;
        // its own Keyword, Number, Length, Color and Object are not read.
        if (value.IsInitial)
        {
            // Takes the one property from another style. For a property that is not inherited, an
            // initial FlexShrink for example, this restores the 1 of Default whatever the parent
            // has. The parent must be resolved already, since its present value is what gets
            // copied.
            CopyProperty(property, StyleProperties.IsInherited(property) ? parent : Default);
            return;
        }

        // Each case reads the one slot of the value that suits its property, and nothing here
        // checks that this slot was the one filled. The value must therefore have been made for
        // this same property: a length handed to a property that reads Number would store whatever
        // Number holds.
        switch (property)
        {
            // The casts from Keyword to an enum are not range-checked by the language, so a number
            // without a member would be stored as it is.
            case StyleProperty.Display: Display = (Display)value.Keyword; break;
            case StyleProperty.Position: Position = (Position)value.Keyword; break;
            case StyleProperty.Overflow: Overflow = (Overflow)value.Keyword; break;
            case StyleProperty.FlexDirection: FlexDirection = (FlexDirection)value.Keyword; break;
            case StyleProperty.FlexWrap: FlexWrap = (FlexWrap)value.Keyword; break;
            case StyleProperty.FlexGrow: FlexGrow = value.Number; break;
            case StyleProperty.FlexShrink: FlexShrink = value.Number; break;
            case StyleProperty.FlexBasis: FlexBasis = value.Length; break;
            case StyleProperty.JustifyContent: JustifyContent = (JustifyContent)value.Keyword; break;
            case StyleProperty.AlignItems: AlignItems = (AlignItems)value.Keyword; break;
            case StyleProperty.AlignSelf: AlignSelf = (AlignSelf)value.Keyword; break;
            case StyleProperty.AlignContent: AlignContent = (AlignContent)value.Keyword; break;
            case StyleProperty.RowGap: RowGap = value.Length; break;
            case StyleProperty.ColumnGap: ColumnGap = value.Length; break;
            case StyleProperty.Width: Width = value.Length; break;
            case StyleProperty.Height: Height = value.Length; break;
            case StyleProperty.MinWidth: MinWidth = value.Length; break;
            case StyleProperty.MinHeight: MinHeight = value.Length; break;
            case StyleProperty.MaxWidth: MaxWidth = value.Length; break;
            case StyleProperty.MaxHeight: MaxHeight = value.Length; break;
            case StyleProperty.MarginTop: MarginTop = value.Length; break;
            case StyleProperty.MarginRight: MarginRight = value.Length; break;
            case StyleProperty.MarginBottom: MarginBottom = value.Length; break;
            case StyleProperty.MarginLeft: MarginLeft = value.Length; break;
            case StyleProperty.PaddingTop: PaddingTop = value.Length; break;
            case StyleProperty.PaddingRight: PaddingRight = value.Length; break;
            case StyleProperty.PaddingBottom: PaddingBottom = value.Length; break;
            case StyleProperty.PaddingLeft: PaddingLeft = value.Length; break;
            case StyleProperty.BorderTopWidth: BorderTopWidth = value.Number; break;
            case StyleProperty.BorderRightWidth: BorderRightWidth = value.Number; break;
            case StyleProperty.BorderBottomWidth: BorderBottomWidth = value.Number; break;
            case StyleProperty.BorderLeftWidth: BorderLeftWidth = value.Number; break;
            case StyleProperty.Top: Top = value.Length; break;
            case StyleProperty.Right: Right = value.Length; break;
            case StyleProperty.Bottom: Bottom = value.Length; break;
            case StyleProperty.Left: Left = value.Length; break;
            case StyleProperty.Visibility: Visibility = (Visibility)value.Keyword; break;
            // The one number that is limited on the way in: 1.5 is stored as 1 and -0.2 as 0. The
            // other numeric cases store what they are given.
            case StyleProperty.Opacity: Opacity = Math.Clamp(value.Number, 0f, 1f); break;
            case StyleProperty.BackgroundColor: BackgroundColor = value.Color; break;
            // With "as", an Object that is null or of another type stores null, which clears an
            // image set by an earlier rule instead of keeping it. Image and gradient are separate
            // properties, so setting one leaves the other in place.
            case StyleProperty.BackgroundImage: BackgroundImage = value.Object as BackgroundImage; break;
            case StyleProperty.BackgroundGradient: BackgroundGradient = value.Object as LinearGradient; break;
            case StyleProperty.BackgroundTint: BackgroundTint = value.Color; break;
            case StyleProperty.BorderTopColor: BorderTopColor = value.Color; break;
            case StyleProperty.BorderRightColor: BorderRightColor = value.Color; break;
            case StyleProperty.BorderBottomColor: BorderBottomColor = value.Color; break;
            case StyleProperty.BorderLeftColor: BorderLeftColor = value.Color; break;
            case StyleProperty.BorderTopLeftRadius: BorderTopLeftRadius = value.Number; break;
            case StyleProperty.BorderTopRightRadius: BorderTopRightRadius = value.Number; break;
            case StyleProperty.BorderBottomRightRadius: BorderBottomRightRadius = value.Number; break;
            case StyleProperty.BorderBottomLeftRadius: BorderBottomLeftRadius = value.Number; break;
            case StyleProperty.BoxShadow: BoxShadow = value.Object as IReadOnlyList<BoxShadow>; break;
            // Translate cannot be null, so an Object of another type falls back to None, the same
            // as no translation.
            case StyleProperty.Translate: Translate = value.Object is Translate t ? t : Translate.None; break;
            case StyleProperty.Scale:
                // One property fills two fields. An Object holding the array { 2, 0.5 } gives
                // ScaleX 2 and ScaleY 0.5; without an array, a Number of 1.5 is used for both
                // axes. An array must have at least two elements, since its second is read on the
                // next line.
                ScaleX = value.Object is float[] s ? s[0] : value.Number;
                ScaleY = value.Object is float[] s2 ? s2[1] : value.Number;
                break;
            case StyleProperty.Rotate: Rotate = value.Number; break;
            // Falls back to the centre, which is also the default, when the Object is not an
            // origin.
            case StyleProperty.TransformOrigin: TransformOrigin = value.Object is TransformOrigin o ? o : TransformOrigin.Center; break;
            case StyleProperty.Transition: Transition = value.Object as IReadOnlyList<TransitionSpec>; break;
            case StyleProperty.BackdropBlur: BackdropBlur = value.Number; break;
            case StyleProperty.Color: Color = value.Color; break;
            case StyleProperty.FontSize: FontSize = value.Number; break;
            // The weight travels as a number in the Keyword slot, 700 for example, and is stored
            // without a cast to an enum.
            case StyleProperty.FontWeight: FontWeight = value.Keyword; break;
            case StyleProperty.FontFamily: FontFamily = (FontFamily)value.Keyword; break;
            // A flag is carried as a keyword too: 0 is off and any other number is on.
            case StyleProperty.TabularNumbers: TabularNumbers = value.Keyword != 0; break;
            case StyleProperty.LetterSpacing: LetterSpacing = value.Number; break;
            case StyleProperty.TextAlign: TextAlign = (TextAlign)value.Keyword; break;
            case StyleProperty.WhiteSpace: WhiteSpace = (WhiteSpace)value.Keyword; break;
            case StyleProperty.TextShadow: TextShadow = value.Object as TextShadow?; break;
            case StyleProperty.TextOverflow: TextOverflow = (TextOverflow)value.Keyword; break;
            // A property without a case leaves the style unchanged. A new property needs a case
            // here, in CopyProperty and in SameProperty; without the last, a change to it would
            // never be reported by Compare.
            default: break;
        }
    }

    /// <summary>Starts from the defaults, with the inherited text properties taken from the parent.</summary>
    internal void Reset(ComputedStyle parent)
    {
        // Has to come first, because it overwrites the text properties too and would undo the
        // inheritance below if it ran last. For the same reason the parent must be another
        // instance: passing this style itself would turn its text values into defaults before they
        // are read.
        CopyFrom(Default);
        // This list is written out by hand, while Apply asks StyleProperties.IsInherited. The two
        // have to name the same properties, or an element with no rule for a property would get
        // another value than one whose rule says initial.
        Color = parent.Color;
        FontSize = parent.FontSize;
        FontWeight = parent.FontWeight;
        FontFamily = parent.FontFamily;
        TabularNumbers = parent.TabularNumbers;
        LetterSpacing = parent.LetterSpacing;
        TextAlign = parent.TextAlign;
        WhiteSpace = parent.WhiteSpace;
        TextShadow = parent.TextShadow;
    }

    /// <summary>
    /// Overwrites all properties that CopyProperty knows, so nothing of the earlier style is left.
    /// Lists and other objects are shared with the source and not cloned, which is what lets the
    /// comparison by reference find a copied style unchanged.
    /// </summary>
    internal void CopyFrom(ComputedStyle other)
    {
        // Treats the numbers from 0 up to Count - 1 as the properties, so the members of
        // StyleProperty must be numbered without gaps from 0. One numbered at Count or above would
        // be neither copied here nor compared below.
        for (var p = 0; p < StyleProperties.Count; p++)
        {
            CopyProperty((StyleProperty)p, other);
        }
    }

    /// <summary>
    /// Assigns from field to field without going through a StyleValue, so nothing is boxed, parsed
    /// or clamped again; the source's value is taken as already resolved.
    /// </summary>
    internal void CopyProperty(StyleProperty property, ComputedStyle from)
    {
        switch (property)
        {
            case StyleProperty.Display: Display = from.Display; break;
            case StyleProperty.Position: Position = from.Position; break;
            case StyleProperty.Overflow: Overflow = from.Overflow; break;
            case StyleProperty.FlexDirection: FlexDirection = from.FlexDirection; break;
            case StyleProperty.FlexWrap: FlexWrap = from.FlexWrap; break;
            case StyleProperty.FlexGrow: FlexGrow = from.FlexGrow; break;
            case StyleProperty.FlexShrink: FlexShrink = from.FlexShrink; break;
            case StyleProperty.FlexBasis: FlexBasis = from.FlexBasis; break;
            case StyleProperty.JustifyContent: JustifyContent = from.JustifyContent; break;
            case StyleProperty.AlignItems: AlignItems = from.AlignItems; break;
            case StyleProperty.AlignSelf: AlignSelf = from.AlignSelf; break;
            case StyleProperty.AlignContent: AlignContent = from.AlignContent; break;
            case StyleProperty.RowGap: RowGap = from.RowGap; break;
            case StyleProperty.ColumnGap: ColumnGap = from.ColumnGap; break;
            case StyleProperty.Width: Width = from.Width; break;
            case StyleProperty.Height: Height = from.Height; break;
            case StyleProperty.MinWidth: MinWidth = from.MinWidth; break;
            case StyleProperty.MinHeight: MinHeight = from.MinHeight; break;
            case StyleProperty.MaxWidth: MaxWidth = from.MaxWidth; break;
            case StyleProperty.MaxHeight: MaxHeight = from.MaxHeight; break;
            case StyleProperty.MarginTop: MarginTop = from.MarginTop; break;
            case StyleProperty.MarginRight: MarginRight = from.MarginRight; break;
            case StyleProperty.MarginBottom: MarginBottom = from.MarginBottom; break;
            case StyleProperty.MarginLeft: MarginLeft = from.MarginLeft; break;
            case StyleProperty.PaddingTop: PaddingTop = from.PaddingTop; break;
            case StyleProperty.PaddingRight: PaddingRight = from.PaddingRight; break;
            case StyleProperty.PaddingBottom: PaddingBottom = from.PaddingBottom; break;
            case StyleProperty.PaddingLeft: PaddingLeft = from.PaddingLeft; break;
            case StyleProperty.BorderTopWidth: BorderTopWidth = from.BorderTopWidth; break;
            case StyleProperty.BorderRightWidth: BorderRightWidth = from.BorderRightWidth; break;
            case StyleProperty.BorderBottomWidth: BorderBottomWidth = from.BorderBottomWidth; break;
            case StyleProperty.BorderLeftWidth: BorderLeftWidth = from.BorderLeftWidth; break;
            case StyleProperty.Top: Top = from.Top; break;
            case StyleProperty.Right: Right = from.Right; break;
            case StyleProperty.Bottom: Bottom = from.Bottom; break;
            case StyleProperty.Left: Left = from.Left; break;
            case StyleProperty.Visibility: Visibility = from.Visibility; break;
            case StyleProperty.Opacity: Opacity = from.Opacity; break;
            case StyleProperty.BackgroundColor: BackgroundColor = from.BackgroundColor; break;
            case StyleProperty.BackgroundImage: BackgroundImage = from.BackgroundImage; break;
            case StyleProperty.BackgroundGradient: BackgroundGradient = from.BackgroundGradient; break;
            case StyleProperty.BackgroundTint: BackgroundTint = from.BackgroundTint; break;
            case StyleProperty.BorderTopColor: BorderTopColor = from.BorderTopColor; break;
            case StyleProperty.BorderRightColor: BorderRightColor = from.BorderRightColor; break;
            case StyleProperty.BorderBottomColor: BorderBottomColor = from.BorderBottomColor; break;
            case StyleProperty.BorderLeftColor: BorderLeftColor = from.BorderLeftColor; break;
            case StyleProperty.BorderTopLeftRadius: BorderTopLeftRadius = from.BorderTopLeftRadius; break;
            case StyleProperty.BorderTopRightRadius: BorderTopRightRadius = from.BorderTopRightRadius; break;
            case StyleProperty.BorderBottomRightRadius: BorderBottomRightRadius = from.BorderBottomRightRadius; break;
            case StyleProperty.BorderBottomLeftRadius: BorderBottomLeftRadius = from.BorderBottomLeftRadius; break;
            case StyleProperty.BoxShadow: BoxShadow = from.BoxShadow; break;
            case StyleProperty.Translate: Translate = from.Translate; break;
            // Both factors move together, since they belong to one property; copying only one
            // would leave a mixture of two styles' scales.
            case StyleProperty.Scale: ScaleX = from.ScaleX; ScaleY = from.ScaleY; break;
            case StyleProperty.Rotate: Rotate = from.Rotate; break;
            case StyleProperty.TransformOrigin: TransformOrigin = from.TransformOrigin; break;
            case StyleProperty.Transition: Transition = from.Transition; break;
            case StyleProperty.BackdropBlur: BackdropBlur = from.BackdropBlur; break;
            case StyleProperty.Color: Color = from.Color; break;
            case StyleProperty.FontSize: FontSize = from.FontSize; break;
            case StyleProperty.FontWeight: FontWeight = from.FontWeight; break;
            case StyleProperty.FontFamily: FontFamily = from.FontFamily; break;
            case StyleProperty.TabularNumbers: TabularNumbers = from.TabularNumbers; break;
            case StyleProperty.LetterSpacing: LetterSpacing = from.LetterSpacing; break;
            case StyleProperty.TextAlign: TextAlign = from.TextAlign; break;
            case StyleProperty.WhiteSpace: WhiteSpace = from.WhiteSpace; break;
            case StyleProperty.TextShadow: TextShadow = from.TextShadow; break;
            case StyleProperty.TextOverflow: TextOverflow = from.TextOverflow; break;
            default: break;
        }
    }

    /// <summary>Compares two styles and tells which kinds of work a difference needs.</summary>
    internal StyleChange Compare(ComputedStyle other)
    {
        // Gathers flags over all properties and does not stop at the first difference, because a
        // later property may add Layout or Inherited to a Repaint already found.
        var change = StyleChange.None;
        for (var p = 0; p < StyleProperties.Count; p++)
        {
            var property = (StyleProperty)p;
            if (SameProperty(property, other))
            {
                continue;
            }

            // Any difference asks for a repaint, and the tests below only add to that. A changed
            // property that both affects layout and is inherited gives 1 | 2 | 4 = 7; one that
            // does neither gives 1.
            change |= StyleChange.Repaint;
            if (StyleProperties.AffectsLayout(property))
            {
                change |= StyleChange.Layout;
            }

            if (StyleProperties.IsInherited(property))
            {
                // Descendants may have taken this value from here through Reset or an initial
                // value, so their styles can be out of date as well.
                change |= StyleChange.Inherited;
            }
        }

        return change;
    }

    /// <summary>Whether the two styles differ at most in the insets and the opacity, which only place an element and fade it.</summary>
    internal bool DiffersOnlyInPlacement(ComputedStyle other)
    {
        // Stops at the first difference outside the placement properties. Two equal styles give
        // true as well, so a caller that needs to know whether anything changed has to ask
        // Compare.
        for (var p = 0; p < StyleProperties.Count; p++)
        {
            var property = (StyleProperty)p;
            // Placement is asked first, so the values of those properties are not compared at all
            // and may differ by any amount.
            if (!StyleProperties.IsPlacement(property) && !SameProperty(property, other))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether one property is the same in both styles; compares without boxing, since every restyle asks.</summary>
    private bool SameProperty(StyleProperty property, ComputedStyle other) => property switch
    {
        StyleProperty.Scale => ScaleX.Equals(other.ScaleX) && ScaleY.Equals(other.ScaleY),
        StyleProperty.BoxShadow => ReferenceEquals(BoxShadow, other.BoxShadow),
        StyleProperty.Transition => ReferenceEquals(Transition, other.Transition),
        StyleProperty.Display => Same(Display, other.Display),
        StyleProperty.Position => Same(Position, other.Position),
        StyleProperty.Overflow => Same(Overflow, other.Overflow),
        StyleProperty.FlexDirection => Same(FlexDirection, other.FlexDirection),
        StyleProperty.FlexWrap => Same(FlexWrap, other.FlexWrap),
        StyleProperty.FlexGrow => Same(FlexGrow, other.FlexGrow),
        StyleProperty.FlexShrink => Same(FlexShrink, other.FlexShrink),
        StyleProperty.FlexBasis => Same(FlexBasis, other.FlexBasis),
        StyleProperty.JustifyContent => Same(JustifyContent, other.JustifyContent),
        StyleProperty.AlignItems => Same(AlignItems, other.AlignItems),
        StyleProperty.AlignSelf => Same(AlignSelf, other.AlignSelf),
        StyleProperty.AlignContent => Same(AlignContent, other.AlignContent),
        StyleProperty.RowGap => Same(RowGap, other.RowGap),
        StyleProperty.ColumnGap => Same(ColumnGap, other.ColumnGap),
        StyleProperty.Width => Same(Width, other.Width),
        StyleProperty.Height => Same(Height, other.Height),
        StyleProperty.MinWidth => Same(MinWidth, other.MinWidth),
        StyleProperty.MinHeight => Same(MinHeight, other.MinHeight),
        StyleProperty.MaxWidth => Same(MaxWidth, other.MaxWidth),
        StyleProperty.MaxHeight => Same(MaxHeight, other.MaxHeight),
        StyleProperty.MarginTop => Same(MarginTop, other.MarginTop),
        StyleProperty.MarginRight => Same(MarginRight, other.MarginRight),
        StyleProperty.MarginBottom => Same(MarginBottom, other.MarginBottom),
        StyleProperty.MarginLeft => Same(MarginLeft, other.MarginLeft),
        StyleProperty.PaddingTop => Same(PaddingTop, other.PaddingTop),
        StyleProperty.PaddingRight => Same(PaddingRight, other.PaddingRight),
        StyleProperty.PaddingBottom => Same(PaddingBottom, other.PaddingBottom),
        StyleProperty.PaddingLeft => Same(PaddingLeft, other.PaddingLeft),
        StyleProperty.BorderTopWidth => Same(BorderTopWidth, other.BorderTopWidth),
        StyleProperty.BorderRightWidth => Same(BorderRightWidth, other.BorderRightWidth),
        StyleProperty.BorderBottomWidth => Same(BorderBottomWidth, other.BorderBottomWidth),
        StyleProperty.BorderLeftWidth => Same(BorderLeftWidth, other.BorderLeftWidth),
        StyleProperty.Top => Same(Top, other.Top),
        StyleProperty.Right => Same(Right, other.Right),
        StyleProperty.Bottom => Same(Bottom, other.Bottom),
        StyleProperty.Left => Same(Left, other.Left),
        StyleProperty.Visibility => Same(Visibility, other.Visibility),
        StyleProperty.Opacity => Same(Opacity, other.Opacity),
        StyleProperty.BackgroundColor => Same(BackgroundColor, other.BackgroundColor),
        StyleProperty.BackgroundImage => Same(BackgroundImage, other.BackgroundImage),
        StyleProperty.BackgroundGradient => Same(BackgroundGradient, other.BackgroundGradient),
        StyleProperty.BackgroundTint => Same(BackgroundTint, other.BackgroundTint),
        StyleProperty.BorderTopColor => Same(BorderTopColor, other.BorderTopColor),
        StyleProperty.BorderRightColor => Same(BorderRightColor, other.BorderRightColor),
        StyleProperty.BorderBottomColor => Same(BorderBottomColor, other.BorderBottomColor),
        StyleProperty.BorderLeftColor => Same(BorderLeftColor, other.BorderLeftColor),
        StyleProperty.BorderTopLeftRadius => Same(BorderTopLeftRadius, other.BorderTopLeftRadius),
        StyleProperty.BorderTopRightRadius => Same(BorderTopRightRadius, other.BorderTopRightRadius),
        StyleProperty.BorderBottomRightRadius => Same(BorderBottomRightRadius, other.BorderBottomRightRadius),
        StyleProperty.BorderBottomLeftRadius => Same(BorderBottomLeftRadius, other.BorderBottomLeftRadius),
        StyleProperty.Translate => Same(Translate, other.Translate),
        StyleProperty.Rotate => Same(Rotate, other.Rotate),
        StyleProperty.TransformOrigin => Same(TransformOrigin, other.TransformOrigin),
        StyleProperty.BackdropBlur => Same(BackdropBlur, other.BackdropBlur),
        StyleProperty.Color => Same(Color, other.Color),
        StyleProperty.FontSize => Same(FontSize, other.FontSize),
        StyleProperty.FontWeight => Same(FontWeight, other.FontWeight),
        StyleProperty.FontFamily => Same(FontFamily, other.FontFamily),
        StyleProperty.TabularNumbers => Same(TabularNumbers, other.TabularNumbers),
        StyleProperty.LetterSpacing => Same(LetterSpacing, other.LetterSpacing),
        StyleProperty.TextAlign => Same(TextAlign, other.TextAlign),
        StyleProperty.WhiteSpace => Same(WhiteSpace, other.WhiteSpace),
        StyleProperty.TextShadow => Same(TextShadow, other.TextShadow),
        StyleProperty.TextOverflow => Same(TextOverflow, other.TextOverflow),
        _ => true,
    };

    /// <summary>
    /// The generic comparer avoids boxing for enums and for types that implement IEquatable of
    /// themselves; a struct without it would be boxed at each call. It also handles null on either
    /// side. For floats it calls NaN equal to NaN, where the == operator would report a change at
    /// every comparison.
    /// </summary>
    private static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
}

/// <summary>
/// The values are single bits so that Compare can join them with |, and callers should test for a
/// bit and not for equality with one member.
/// </summary>
[Flags]
internal enum StyleChange
{
    /// <summary>
    /// Returned by Compare only when no property differs, so comparing with None is enough to skip
    /// all further work.
    /// </summary>
    None = 0,
    /// <summary>
    /// Set by Compare for every difference, so its results are 0, 1, 3, 5 or 7, and Layout or
    /// Inherited does not come without this bit.
    /// </summary>
    Repaint = 1,
    /// <summary>
    /// Added when StyleProperties.AffectsLayout holds for at least one property that differs.
    /// </summary>
    Layout = 2,
    Inherited = 4,
}
