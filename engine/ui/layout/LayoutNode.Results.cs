namespace Halvorn.Engine.UI.Layout;

/// <content>What the layout writes into a node, and what it remembers between runs.</content>
public sealed partial class LayoutNode
{
    /// <summary>Sizings kept per node: a container is usually sized a few ways (its basis, its cross size, its final box).</summary>
    private const int SizingCacheSize = 4;

    /// <summary>Content sizes kept per measured leaf: a text is offered a width or two in one layout (its basis, its line).</summary>
    private const int MeasureCacheSize = 4;

    private readonly SizingEntry[] sizings = new SizingEntry[SizingCacheSize];
    private int sizingCount;
    private int nextSizing;
    private bool hasPlacement;
    private SizingEntry placement;
    private float rootWidth = float.NaN;
    private float rootHeight = float.NaN;
    private readonly MeasuredEntry[] measured = new MeasuredEntry[MeasureCacheSize];
    private int measuredCount;
    private int nextMeasured;

    internal List<LayoutNode> ChildList => children;

    /// <summary>Scratch space for laying out this node's children, kept so that a repeated layout allocates nothing.</summary>
    internal FlexItem[] Items = [];

    internal FlexLine[] Lines = [];

    /// <summary>Distance from the top of the border box to the first baseline, after the last layout.</summary>
    internal float BaselineOffset;

    /// <summary>The edges and the content width that the last layout placed the children with, for moving one alone.</summary>
    internal FlexLayout.BoxEdges PlacedBox;

    internal float PlacedInnerWidth;

    private void ForgetLayout()
    {
        IsDirty = true;
        sizingCount = 0;
        nextSizing = 0;
        hasPlacement = false;
        measuredCount = 0;
        nextMeasured = 0;
    }

    /// <summary>How often the measure has run since the node was made: a test counts it.</summary>
    internal int MeasureRuns { get; private set; }

    /// <summary>
    /// The content size of a measured leaf at a width, its height unbounded. The layout sizes a leaf under several
    /// constraints, most differing only in the height they leave; a text's lines depend on its width alone, so it is
    /// measured once per width until it changes, and the layout bounds the height itself.
    /// </summary>
    internal LayoutSize MeasureContent(MeasureFunction measure, float width, MeasureMode widthMode)
    {
        if (widthMode == MeasureMode.Undefined)
        {
            width = float.NaN;
        }

        for (var i = 0; i < measuredCount; i++)
        {
            ref var entry = ref measured[i];
            if (entry.Mode == widthMode && FlexLayout.Same(entry.Width, width))
            {
                return entry.Size;
            }
        }

        MeasureRuns++;
        var size = measure(width, widthMode, float.NaN, MeasureMode.Undefined);
        measured[nextMeasured] = new MeasuredEntry(width, widthMode, size);
        nextMeasured = (nextMeasured + 1) % MeasureCacheSize;
        measuredCount = Math.Min(measuredCount + 1, MeasureCacheSize);
        return size;
    }

    private readonly record struct MeasuredEntry(float Width, MeasureMode Mode, LayoutSize Size);

    /// <summary>
    /// Drops the remembered placement of this node and of its ancestors, so that the next layout places them
    /// again; what they measured stays.
    /// </summary>
    internal void ForgetPlacements()
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            node.hasPlacement = false;
        }
    }

    /// <summary>True when this node's box, or a box beneath it, changed since <see cref="TakeBoxChanges"/> last ran here.</summary>
    public bool BoxChangedBeneath { get; private set; } = true;

    /// <summary>
    /// Reads and clears <see cref="BoxChangedBeneath"/>: a reader that walks the tree to copy the boxes skips a subtree
    /// in which nothing moved. A change marks every ancestor up to the root, so a reader may clear where it likes.
    /// </summary>
    public bool TakeBoxChanges()
    {
        var changed = BoxChangedBeneath;
        BoxChangedBeneath = false;
        return changed;
    }

    internal void SetPosition(float x, float y)
    {
        if (x.Equals(X) && y.Equals(Y))
        {
            return;
        }

        X = x;
        Y = y;
        MarkBoxChanged();
    }

    internal void SetSize(float width, float height)
    {
        if (width.Equals(Width) && height.Equals(Height))
        {
            return;
        }

        Width = width;
        Height = height;
        MarkBoxChanged();
    }

    /// <summary>Marks this node and every ancestor; see <see cref="BoxChangedBeneath"/>.</summary>
    private void MarkBoxChanged()
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            node.BoxChangedBeneath = true;
        }
    }

    internal void SetContentSize(float width, float height)
    {
        ContentWidth = width;
        ContentHeight = height;
    }

    /// <summary>Clears the box of a node that takes no part in layout.</summary>
    internal void Hide()
    {
        if (X != 0f || Y != 0f || Width != 0f || Height != 0f)
        {
            MarkBoxChanged();
        }

        X = Y = Width = Height = ContentWidth = ContentHeight = 0f;
        hasPlacement = false;
    }

    internal bool IsRootLaidOut(float width, float height) =>
        !IsDirty && FlexLayout.Same(rootWidth, width) && FlexLayout.Same(rootHeight, height);

    internal void RememberRoot(float width, float height)
    {
        rootWidth = width;
        rootHeight = height;
    }

    internal bool TryGetSizing(in SizingKey key, out LayoutSize size)
    {
        for (var i = 0; i < sizingCount; i++)
        {
            if (sizings[i].Key.Matches(key))
            {
                size = sizings[i].Size;
                return true;
            }
        }

        size = default;
        return false;
    }

    internal void StoreSizing(in SizingKey key, LayoutSize size)
    {
        sizings[nextSizing] = new SizingEntry(key, size);
        nextSizing = (nextSizing + 1) % SizingCacheSize;
        sizingCount = Math.Min(sizingCount + 1, SizingCacheSize);
    }

    /// <summary>True when the node's subtree was last laid out with exactly these inputs and nothing changed since.</summary>
    internal bool IsPlaced(in SizingKey key) => hasPlacement && !IsDirty && placement.Key.Matches(key);

    internal void StorePlacement(in SizingKey key, LayoutSize size)
    {
        placement = new SizingEntry(key, size);
        hasPlacement = true;
        IsDirty = false;
    }

    private readonly record struct SizingEntry(SizingKey Key, LayoutSize Size);
}

/// <summary>The inputs of one sizing of a node: sizes fixed by the parent, space available, and the containing block.</summary>
internal readonly record struct SizingKey(float KnownWidth, float KnownHeight, float AvailableWidth, float AvailableHeight,
    float BlockWidth, float BlockHeight, Definite Definite)
{
    public bool Matches(in SizingKey other) =>
        FlexLayout.Same(KnownWidth, other.KnownWidth) && FlexLayout.Same(KnownHeight, other.KnownHeight)
        && FlexLayout.Same(AvailableWidth, other.AvailableWidth) && FlexLayout.Same(AvailableHeight, other.AvailableHeight)
        && FlexLayout.Same(BlockWidth, other.BlockWidth) && FlexLayout.Same(BlockHeight, other.BlockHeight)
        && Definite == other.Definite;
}

/// <summary>
/// Which of the sizes fixed by the parent count as definite, so that percentages inside resolve against them;
/// a size that only came from the content does not.
/// </summary>
[Flags]
internal enum Definite
{
    None = 0,
    Width = 1,
    Height = 2,
    Both = Width | Height,
}
