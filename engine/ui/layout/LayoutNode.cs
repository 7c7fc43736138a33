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
        MarkDirty();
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
        MarkDirty();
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
    public void MarkDirty()
    {
        ForgetLayout();
        for (var node = Parent; node is not null && !node.IsDirty; node = node.Parent)
        {
            node.ForgetLayout();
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
