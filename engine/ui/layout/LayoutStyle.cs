namespace Halvorn.Engine.UI.Layout;

/// <summary>The layout properties of one node; changing any of them marks the node dirty.</summary>
/// <remarks>
/// Sizes are border-box. The defaults differ from the web's in a few places: a column direction, a minimum
/// size of 0 rather than the content size, and lines packed at the start.
/// </remarks>
public sealed class LayoutStyle
{
    private readonly LayoutNode? owner;

    private Display display = Display.Flex;
    private Position position = Position.Relative;
    private Length left = Length.Auto;
    private Length top = Length.Auto;
    private Length right = Length.Auto;
    private Length bottom = Length.Auto;
    private FlexDirection direction = FlexDirection.Column;
    private FlexWrap wrap = FlexWrap.NoWrap;
    private JustifyContent justifyContent = JustifyContent.FlexStart;
    private AlignItems alignItems = AlignItems.Stretch;
    private AlignSelf alignSelf = AlignSelf.Auto;
    private AlignContent alignContent = AlignContent.FlexStart;
    private float grow = 0f;
    private float shrink = 1f;
    private Length basis = Length.Auto;
    private Length width = Length.Auto;
    private Length height = Length.Auto;
    private Length minWidth = Length.Zero;
    private Length minHeight = Length.Zero;
    private Length maxWidth = Length.Auto;
    private Length maxHeight = Length.Auto;
    private Length marginLeft = Length.Zero;
    private Length marginTop = Length.Zero;
    private Length marginRight = Length.Zero;
    private Length marginBottom = Length.Zero;
    private Length paddingLeft = Length.Zero;
    private Length paddingTop = Length.Zero;
    private Length paddingRight = Length.Zero;
    private Length paddingBottom = Length.Zero;
    private float borderLeft = 0f;
    private float borderTop = 0f;
    private float borderRight = 0f;
    private float borderBottom = 0f;
    private Length rowGap = Length.Zero;
    private Length columnGap = Length.Zero;

    /// <summary>A style that belongs to no node, for building values to copy.</summary>
    public LayoutStyle()
    {
    }

    internal LayoutStyle(LayoutNode owner) => this.owner = owner;

    /// <summary>Whether the node takes part in layout.</summary>
    public Display Display
    {
        get => display;
        set
        {
            if (display != value)
            {
                display = value;
                owner?.MarkDisplayChanged();
            }
        }
    }

    /// <summary>In flow, or placed by the insets against the parent's padding box.</summary>
    public Position Position
    {
        get => position;
        set => SetFlow(ref position, value);
    }

    public Length Left
    {
        get => left;
        set => SetInset(ref left, value);
    }

    public Length Top
    {
        get => top;
        set => SetInset(ref top, value);
    }

    public Length Right
    {
        get => right;
        set => SetInset(ref right, value);
    }

    public Length Bottom
    {
        get => bottom;
        set => SetInset(ref bottom, value);
    }

    /// <summary>The main axis along which the children run.</summary>
    public FlexDirection Direction
    {
        get => direction;
        set => Set(ref direction, value);
    }

    public FlexWrap Wrap
    {
        get => wrap;
        set => Set(ref wrap, value);
    }

    public JustifyContent JustifyContent
    {
        get => justifyContent;
        set => Set(ref justifyContent, value);
    }

    public AlignItems AlignItems
    {
        get => alignItems;
        set => Set(ref alignItems, value);
    }

    public AlignSelf AlignSelf
    {
        get => alignSelf;
        set => Set(ref alignSelf, value);
    }

    public AlignContent AlignContent
    {
        get => alignContent;
        set => Set(ref alignContent, value);
    }

    /// <summary>Share of a line's free space that the node takes.</summary>
    public float Grow
    {
        get => grow;
        set => Set(ref grow, value);
    }

    /// <summary>Weight, times the flex basis, with which the node gives up space when its line overflows.</summary>
    public float Shrink
    {
        get => shrink;
        set => Set(ref shrink, value);
    }

    /// <summary>The main size before growing and shrinking; auto takes the width or height along the main axis.</summary>
    public Length Basis
    {
        get => basis;
        set => Set(ref basis, value);
    }

    /// <summary>The border-box width.</summary>
    public Length Width
    {
        get => width;
        set => Set(ref width, value);
    }

    /// <summary>The border-box height.</summary>
    public Length Height
    {
        get => height;
        set => Set(ref height, value);
    }

    /// <summary>Auto counts as 0.</summary>
    public Length MinWidth
    {
        get => minWidth;
        set => Set(ref minWidth, value);
    }

    /// <summary>Auto counts as 0.</summary>
    public Length MinHeight
    {
        get => minHeight;
        set => Set(ref minHeight, value);
    }

    /// <summary>Auto means no limit.</summary>
    public Length MaxWidth
    {
        get => maxWidth;
        set => Set(ref maxWidth, value);
    }

    /// <summary>Auto means no limit.</summary>
    public Length MaxHeight
    {
        get => maxHeight;
        set => Set(ref maxHeight, value);
    }

    /// <summary>Auto takes free space; negative values pull neighbours closer.</summary>
    public Length MarginLeft
    {
        get => marginLeft;
        set => Set(ref marginLeft, value);
    }

    public Length MarginTop
    {
        get => marginTop;
        set => Set(ref marginTop, value);
    }

    public Length MarginRight
    {
        get => marginRight;
        set => Set(ref marginRight, value);
    }

    public Length MarginBottom
    {
        get => marginBottom;
        set => Set(ref marginBottom, value);
    }

    /// <summary>Percentages, as for margins, are of the containing block's width; auto counts as 0.</summary>
    public Length PaddingLeft
    {
        get => paddingLeft;
        set => Set(ref paddingLeft, value);
    }

    public Length PaddingTop
    {
        get => paddingTop;
        set => Set(ref paddingTop, value);
    }

    public Length PaddingRight
    {
        get => paddingRight;
        set => Set(ref paddingRight, value);
    }

    public Length PaddingBottom
    {
        get => paddingBottom;
        set => Set(ref paddingBottom, value);
    }

    /// <summary>Border widths in units.</summary>
    public float BorderLeft
    {
        get => borderLeft;
        set => Set(ref borderLeft, value);
    }

    public float BorderTop
    {
        get => borderTop;
        set => Set(ref borderTop, value);
    }

    public float BorderRight
    {
        get => borderRight;
        set => Set(ref borderRight, value);
    }

    public float BorderBottom
    {
        get => borderBottom;
        set => Set(ref borderBottom, value);
    }

    /// <summary>Space between lines of a row container, or between items of a column container.</summary>
    public Length RowGap
    {
        get => rowGap;
        set => Set(ref rowGap, value);
    }

    /// <summary>Space between items of a row container, or between lines of a column container.</summary>
    public Length ColumnGap
    {
        get => columnGap;
        set => Set(ref columnGap, value);
    }

    /// <summary>Sets the four margins.</summary>
    public void SetMargin(Length all) => (MarginLeft, MarginTop, MarginRight, MarginBottom) = (all, all, all, all);

    /// <summary>Sets the four paddings.</summary>
    public void SetPadding(Length all) => (PaddingLeft, PaddingTop, PaddingRight, PaddingBottom) = (all, all, all, all);

    /// <summary>Sets the four border widths.</summary>
    public void SetBorder(float all) => (BorderLeft, BorderTop, BorderRight, BorderBottom) = (all, all, all, all);

    /// <summary>Sets the row and the column gap.</summary>
    public void SetGap(Length both) => (RowGap, ColumnGap) = (both, both);

    /// <summary>Takes every property of <paramref name="other"/>; marks the node dirty only when something differs.</summary>
    public void CopyFrom(LayoutStyle other)
    {
        Display = other.Display;
        Position = other.Position;
        Left = other.Left;
        Top = other.Top;
        Right = other.Right;
        Bottom = other.Bottom;
        Direction = other.Direction;
        Wrap = other.Wrap;
        JustifyContent = other.JustifyContent;
        AlignItems = other.AlignItems;
        AlignSelf = other.AlignSelf;
        AlignContent = other.AlignContent;
        Grow = other.Grow;
        Shrink = other.Shrink;
        Basis = other.Basis;
        Width = other.Width;
        Height = other.Height;
        MinWidth = other.MinWidth;
        MinHeight = other.MinHeight;
        MaxWidth = other.MaxWidth;
        MaxHeight = other.MaxHeight;
        MarginLeft = other.MarginLeft;
        MarginTop = other.MarginTop;
        MarginRight = other.MarginRight;
        MarginBottom = other.MarginBottom;
        PaddingLeft = other.PaddingLeft;
        PaddingTop = other.PaddingTop;
        PaddingRight = other.PaddingRight;
        PaddingBottom = other.PaddingBottom;
        BorderLeft = other.BorderLeft;
        BorderTop = other.BorderTop;
        BorderRight = other.BorderRight;
        BorderBottom = other.BorderBottom;
        RowGap = other.RowGap;
        ColumnGap = other.ColumnGap;
    }

    /// <summary>
    /// Only the parent reads an inset, when it places this box: the box keeps its layout and is placed again on its
    /// own, so that a label moving every frame lays out neither itself nor the tree around it.
    /// </summary>
    private void SetInset(ref Length field, Length value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        owner?.MarkForPlacing();
    }

    /// <summary>Whether the box is in flow: the parent is laid out again, whatever the box was.</summary>
    private void SetFlow<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        owner?.MarkDirtyWithParent();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        owner?.MarkDirty();
    }
}
