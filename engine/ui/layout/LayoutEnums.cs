namespace Halvorn.Engine.UI.Layout;

/// <summary>Whether a node takes part in layout at all.</summary>
public enum Display
{
    Flex,

    /// <summary>The node and its subtree take no space and get no boxes.</summary>
    None,
}

/// <summary>Whether a node flows among its siblings or is placed by its insets.</summary>
public enum Position
{
    Relative,

    /// <summary>Out of flow: placed by its insets against the parent's padding box.</summary>
    Absolute,
}

/// <summary>The main axis of a container and the order in which its children run along it.</summary>
public enum FlexDirection
{
    Column,
    ColumnReverse,
    Row,
    RowReverse,
}

/// <summary>Whether a container breaks its children into several lines.</summary>
public enum FlexWrap
{
    NoWrap,
    Wrap,

    /// <summary>Wraps, stacking the lines from the cross end towards the cross start.</summary>
    WrapReverse,
}

/// <summary>How the free space of a line is shared out along the main axis.</summary>
public enum JustifyContent
{
    FlexStart,
    FlexEnd,
    Center,
    SpaceBetween,
    SpaceAround,
    SpaceEvenly,
}

/// <summary>How a container places its children across a line.</summary>
public enum AlignItems
{
    Stretch,
    FlexStart,
    FlexEnd,
    Center,
    Baseline,
}

/// <summary>How one child is placed across its line; <see cref="Auto"/> takes the parent's <see cref="AlignItems"/>.</summary>
public enum AlignSelf
{
    Auto,
    Stretch,
    FlexStart,
    FlexEnd,
    Center,
    Baseline,
}

/// <summary>How the lines of a wrapping container share its cross size.</summary>
public enum AlignContent
{
    FlexStart,
    FlexEnd,
    Center,
    Stretch,
    SpaceBetween,
    SpaceAround,
    SpaceEvenly,
}

/// <summary>How a measured size along one axis is constrained.</summary>
public enum MeasureMode
{
    /// <summary>No constraint: the content's natural size.</summary>
    Undefined,

    /// <summary>The size is exactly the given one.</summary>
    Exactly,

    /// <summary>The size may be anything up to the given one.</summary>
    AtMost,
}

/// <summary>A width and a height in panel units.</summary>
public readonly record struct LayoutSize(float Width, float Height);

/// <summary>
/// Measures a leaf's content (text, an image) within the available width and height, each with its mode;
/// returns the size of the content box. The layout offers a width and no height (NaN, undefined), keeps the answer
/// per width until the node is marked dirty, and fits the height into the space it has itself.
/// </summary>
public delegate LayoutSize MeasureFunction(float width, MeasureMode widthMode, float height, MeasureMode heightMode);

/// <summary>
/// The distance from a measured leaf's content-box top to its first baseline, at the given content size.
/// </summary>
public delegate float BaselineFunction(float width, float height);
