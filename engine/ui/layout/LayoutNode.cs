namespace Halvorn.Engine.UI.Layout;

/// <summary>
/// One box of the layout tree: its style, its ordered children, an optional measure for leaf content, and
/// the box the last layout gave it.
/// </summary>
public sealed partial class LayoutNode
{
    private readonly List<LayoutNode> children = [];
    private MeasureFunction? measure;
    private BaselineFunction? baseline;

    public LayoutNode() => Style = new LayoutStyle(this);

    public LayoutStyle Style { get; }

    public LayoutNode? Parent { get; private set; }

    public IReadOnlyList<LayoutNode> Children => children;

    public int ChildCount => children.Count;

    public LayoutNode this[int index] => children[index];

    /// <summary>
    /// Measures the content of a leaf, such as wrapping text. A node with a measure has no children.
    /// Call <see cref="MarkDirty"/> when what it measures changes.
    /// </summary>
    public MeasureFunction? Measure
    {
        get => measure;
        set
        {
            if (value is not null && children.Count > 0)
            {
                throw new InvalidOperationException("A node with children cannot have a measure.");
            }

            if (measure != value)
            {
                measure = value;
                MarkDirty();
            }
        }
    }

    /// <summary>
    /// The first baseline of a measured leaf, for baseline alignment; without it a leaf's baseline is its
    /// border box's bottom edge.
    /// </summary>
    public BaselineFunction? Baseline
    {
        get => baseline;
        set
        {
            if (baseline != value)
            {
                baseline = value;
                MarkDirty();
            }
        }
    }

    /// <summary>True when the node or something beneath it changed since the last layout.</summary>
    public bool IsDirty { get; private set; } = true;

    /// <summary>True when the next layout has something to do: a change, or a box beneath that only moved.</summary>
    public bool NeedsLayout => IsDirty || DescendantNeedsPlacing;

    /// <summary>The insets changed since the node was last placed.</summary>
    internal bool NeedsPlacing { get; set; }

    /// <summary>An absolute child left since the last layout: the scroll extent is worked out again.</summary>
    internal bool ContentSizeStale { get; set; }

    /// <summary>Some node beneath has <see cref="NeedsPlacing"/>.</summary>
    internal bool DescendantNeedsPlacing { get; set; }

    /// <summary>Left edge of the border box, from the parent's border box (or the layout's origin, for the root).</summary>
    public float X { get; private set; }

    /// <summary>Top edge of the border box, from the parent's border box (or the layout's origin, for the root).</summary>
    public float Y { get; private set; }

    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>
    /// Width of what a scroll view would scroll: from the padding box's left edge to the farthest right
    /// margin edge of a child plus the right padding, and never less than the padding box.
    /// </summary>
    public float ContentWidth { get; private set; }

    /// <summary>Height of what a scroll view would scroll, measured as <see cref="ContentWidth"/> is.</summary>
    public float ContentHeight { get; private set; }

    public void Add(LayoutNode child) => Insert(children.Count, child);

    /// <summary>Makes room for <paramref name="count"/> children ahead, so that adding up to that many allocates nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>Inserts a node that has no parent yet at <paramref name="index"/> among the children.</summary>
    public void Insert(int index, LayoutNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent is not null)
        {
            throw new InvalidOperationException("The node already has a parent; remove it from there first.");
        }

        if (measure is not null)
        {
            throw new InvalidOperationException("A node with a measure cannot have children.");
        }

        for (var ancestor = this; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == child)
            {
                throw new InvalidOperationException("A node cannot become its own descendant.");
            }
        }

        children.Insert(index, child);
        child.Parent = this;
        if (child.Style.Position == Position.Absolute && !IsDirty)
        {
            // Out of flow, it changes nothing of the boxes around it: it is only laid out and placed itself.
            child.MarkDirty();
        }
        else
        {
            MarkDirty();
        }

        if (child.NeedsPlacing || child.DescendantNeedsPlacing)
        {
            FlagDescendantNeedsPlacing();
        }

        if (child.BoxChangedBeneath)
        {
            MarkBoxChanged();
        }
    }

    /// <summary>Removes <paramref name="child"/>; false when it is not a child of this node.</summary>
    public bool Remove(LayoutNode child)
    {
        var index = children.IndexOf(child);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        var child = children[index];
        children.RemoveAt(index);
        child.Parent = null;
        child.MarkDirty();
        if (child.Style.Position == Position.Absolute && !IsDirty)
        {
            // Out of flow, it leaves the boxes around it where they are; only the scroll extent is worked out again.
            ContentSizeStale = true;
            FlagDescendantNeedsPlacing();
        }
        else
        {
            MarkDirty();
        }
    }

    /// <summary>Moves the child at <paramref name="from"/> so that it ends up at <paramref name="to"/>.</summary>
    public void Move(int from, int to)
    {
        // Both checked before anything moves, so that a bad index never leaves the child out of the list.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)from, (uint)children.Count, nameof(from));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)to, (uint)children.Count, nameof(to));
        if (from == to)
        {
            return;
        }

        var child = children[from];
        children.RemoveAt(from);
        children.Insert(to, child);
        if (child.Style.Position == Position.Absolute && !IsDirty)
        {
            // The order of out-of-flow boxes is only the order they are drawn in: no box moves.
            return;
        }

        MarkDirty();
    }

    public void Clear()
    {
        while (children.Count > 0)
        {
            RemoveAt(children.Count - 1);
        }
    }

    public int IndexOf(LayoutNode child) => children.IndexOf(child);

    /// <summary>Marks this node and its ancestors for layout, dropping what was measured under them.</summary>
    /// <remarks>
    /// An absolute box takes no part in its parent's flow: it is laid out again and placed on its own, and the parent
    /// keeps its layout, so that a changing label among many floating ones does not lay them all out again.
    /// </remarks>
    public void MarkDirty()
    {
        if (Style.Position == Position.Absolute && Parent is { IsDirty: false })
        {
            ForgetLayout();
            MarkForPlacing();
            return;
        }

        MarkDirtyWithParent();
    }

    /// <summary>Whether the box takes part: an absolute box that appears or goes is placed on its own.</summary>
    internal void MarkDisplayChanged()
    {
        if (Style.Position == Position.Absolute && Parent is { IsDirty: false })
        {
            ForgetLayout();
            MarkForPlacing();
            return;
        }

        MarkDirtyWithParent();
    }

    /// <summary>Marks this node and every ancestor for layout, whether or not it is in flow.</summary>
    internal void MarkDirtyWithParent()
    {
        ForgetLayout();
        for (var node = Parent; node is not null && !node.IsDirty; node = node.Parent)
        {
            node.ForgetLayout();
            if (node.Style.Position == Position.Absolute && node.Parent is { IsDirty: false })
            {
                // Above an absolute box nothing depends on what is inside it: it is laid out and placed on its own.
                node.MarkForPlacing();
                return;
            }
        }
    }

    /// <summary>Records a change of the insets alone; see <see cref="LayoutStyle.Left"/>.</summary>
    internal void MarkForPlacing()
    {
        NeedsPlacing = true;
        Parent?.FlagDescendantNeedsPlacing();
    }

    private void FlagDescendantNeedsPlacing()
    {
        for (var node = this; node is not null && !node.DescendantNeedsPlacing; node = node.Parent)
        {
            node.DescendantNeedsPlacing = true;
        }
    }

    /// <summary>
    /// Lays out the tree under this node, treated as the root. The root is laid out against a containing
    /// block of <paramref name="width"/> × <paramref name="height"/> (the panel): its percentages resolve
    /// against that block, an auto width fills the block's width less the root's margins, an auto height
    /// fits the content, and its box is placed at its left and top margins. NaN stands for an undefined size.
    /// Does nothing when neither the tree nor the block changed.
    /// </summary>
    public void CalculateLayout(float width, float height) => FlexLayout.LayoutRoot(this, width, height);
}
