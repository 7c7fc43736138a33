namespace Halvorn.Engine.UI.Layout;

/// <summary>One child of a container while the container lays it out; main and cross are the container's axes.</summary>
internal struct FlexItem
{
    public LayoutNode Node;
    public AlignSelf Align;

    // Margins in flow order: start is where the line (main) or the stack of lines (cross) begins.
    public float MarginMainStart;
    public float MarginMainEnd;
    public float MarginCrossStart;
    public float MarginCrossEnd;
    public bool AutoMainStart;
    public bool AutoMainEnd;
    public bool AutoCrossStart;
    public bool AutoCrossEnd;

    public float MinMain;
    public float MaxMain;
    public float MinCross;
    public float MaxCross;
    public float PaddingBorderMain;

    public float BaseSize;
    public float HypotheticalMain;
    public float TargetMain;
    public bool Frozen;
    public float Violation;
    public bool BasisDefinite;
    public bool Stretched;

    /// <summary>The item's own cross size, resolved and clamped; NaN when it is auto.</summary>
    public float OwnCross;

    /// <summary>Whether the item's cross size is auto, which alone lets it stretch.</summary>
    public bool CrossAuto;
    public float Cross;
    public float Ascent;

    public float MainPosition;
    public float CrossPosition;

    public readonly float OuterMargins => MarginMainStart + MarginMainEnd;

    public readonly float CrossMargins => MarginCrossStart + MarginCrossEnd;
}

/// <summary>One line of a container's children: a range of its items and the line's cross extent.</summary>
internal struct FlexLine
{
    public int Start;
    public int End;
    public float CrossSize;
    public float CrossPosition;
    public float MaxAscent;
}
