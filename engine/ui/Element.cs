using System.Numerics;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>
/// A node of the interface tree: children, classes, an inline style, event handlers and a scheduler. Elements
/// are built detached, keep all their state while detached, and may be attached to a panel again.
/// </summary>
public partial class Element
{
    private readonly List<Element> children = [];
    private readonly List<string> classes = [];
    private Element? parent;
    private Panel? panel;
    private InlineStyle? inlineStyle;
    private bool enabledSelf = true;
    private bool disabledByAncestor;
    private bool ownLayer;
    private PseudoStates pseudoStates;
    private string? name;

    public Element()
    {
    }

    /// <summary>An element with classes, added in order.</summary>
    public Element(params string[] classNames)
    {
        foreach (var className in classNames)
        {
            AddClass(className);
        }
    }

    /// <summary>The name that type selectors match ("label", "button" …).</summary>
    public virtual string TypeName => "element";

    public Element? Parent => parent;

    /// <summary>The panel this element is attached to, or null while it is detached.</summary>
    public Panel? Panel => panel;

    public bool IsAttached => panel is not null;

    public IReadOnlyList<Element> Children => children;

    public int ChildCount => children.Count;

    public Element this[int index] => children[index];

    /// <summary>Where <see cref="Add{T}"/> puts children; a scroll view puts them into its content.</summary>
    public virtual Element ContentContainer => this;

    /// <summary>The layout box of this element; the style pass keeps it in step with the computed style.</summary>
    public LayoutNode LayoutNode { get; } = new();

    /// <summary>Any value the owner wants to keep with the element.</summary>
    public object? UserData { get; set; }

    /// <summary>A text shown near the pointer while it rests on the element.</summary>
    public string? Tooltip { get; set; }

    /// <summary>An identifier that "#name" selectors match.</summary>
    public string? Name
    {
        get => name;
        set
        {
            if (name != value)
            {
                name = value;
                MarkStyleDirty(true);
            }
        }
    }

    /// <summary>
    /// When true, the pointer passes through this element to what lies beneath; its children still catch it.
    /// </summary>
    public bool IgnorePointer { get; set; }

    /// <summary>
    /// Paints the element and its subtree into a picture of their own, which is placed where the element is at each
    /// frame: moving or fading it then repaints nothing. Meant for elements that move every frame, such as labels
    /// that follow things in the world. Such an element draws below the rest of its panel, in tree order among
    /// the others, and is not clipped by its ancestors; one inside another is painted into the outer one's picture.
    /// </summary>
    public bool OwnLayer
    {
        get => ownLayer;
        set
        {
            if (ownLayer == value)
            {
                return;
            }

            panel?.Renderer.Invalidate(this, subtree: true);
            ownLayer = value;
            panel?.Renderer.LayersChanged();
            MarkDirtyRepaint();
        }
    }

    /// <summary>Whether the element can take the keyboard focus.</summary>
    public bool Focusable { get; set; }

    /// <summary>Order of Tab among focusable elements: lower first, then tree order; negative leaves it out.</summary>
    public int TabIndex { get; set; }

    public IReadOnlyList<string> ClassList => classes;

    // ---- Children -------------------------------------------------------------------------------------------

    /// <summary>Appends a child (to the content container) and returns it.</summary>
    public T Add<T>(T child)
        where T : Element
    {
        var container = ContentContainer;
        container.InsertChild(container.children.Count, child);
        return child;
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> children of the content container ahead, so that adding up to that many
    /// grows no list: for a layer that takes a crowd of children in one frame.
    /// </summary>
    public void ReserveChildren(int count)
    {
        var container = ContentContainer;
        container.children.EnsureCapacity(count);
        container.LayoutNode.ReserveChildren(count);
    }

    /// <summary>Inserts a child into the content container at <paramref name="index"/>.</summary>
    public void Insert(int index, Element child) => ContentContainer.InsertChild(index, child);

    /// <summary>Adds a child to this element itself, bypassing the content container.</summary>
    protected internal void AddDirect(Element child) => InsertChild(children.Count, child);

    /// <summary>Whether this element or one around it has its own layer, and so paints into that layer's picture.</summary>
    private bool InLayer
    {
        get
        {
            for (var e = this; e is not null; e = e.parent)
            {
                if (e.OwnLayer)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal void InsertChild(int index, Element child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var ancestor = this; ancestor is not null; ancestor = ancestor.parent)
        {
            if (ancestor == child)
            {
                throw new InvalidOperationException("An element cannot become its own descendant.");
            }
        }

        if (child.parent == this)
        {
            var from = children.IndexOf(child);
            index = Math.Clamp(index, 0, children.Count);
            var to = index > from ? index - 1 : index;
            if (from != to)
            {
                children.RemoveAt(from);
                children.Insert(to, child);
                LayoutNode.Move(from, to);
                panel?.Renderer.LayersChanged();

                // A child with a layer of its own is not in this element's picture: only the order of the layers
                // changed. Inside another layer it is painted into that one, whose picture holds the order.
                if (!child.OwnLayer || InLayer)
                {
                    MarkDirtyRepaint();
                }
            }

            return;
        }

        var moving = child.parent is not null && child.panel == panel && panel is not null;
        child.parent?.DetachChild(child, keepAttached: moving);
        index = Math.Clamp(index, 0, children.Count);
        children.Insert(index, child);
        child.parent = this;
        LayoutNode.Measure = null;
        LayoutNode.Insert(index, child.LayoutNode);
        child.UpdateDisabled(!EnabledInHierarchy);
        child.MarkStyleDirty(true);
        if (panel is not null && !moving)
        {
            child.AttachTo(panel);
            // Painted before, in another panel or before it was taken out, it may come with no new style or box to repaint
            // it here, and its new parent's box leaves out whatever of its subtree reaches past that box.
            if (child.HasBeenStyled)
            {
                panel.Renderer.Invalidate(child, subtree: true);
            }
        }
        else if (moving)
        {
            // Carried with its subtree, a picture of its own may leave or enter a part of the tree hidden by display.
            panel!.Renderer.LayersChanged();
            // Its subtree may reach past its box and its new parent's, and a part of the tree hidden before asked nothing
            // of the move's old place: its new place is repainted with the whole subtree.
            panel.Renderer.Invalidate(child, subtree: true);
        }

        OnChildrenChanged();
        ChildCameOrWent(child);
    }

    /// <summary>Repaints where a child came or went; a child with its own layer leaves the rest as it is.</summary>
    private void ChildCameOrWent(Element child)
    {
        if (child.OwnLayer)
        {
            panel?.Renderer.LayersChanged();
        }
        else
        {
            MarkDirtyRepaint();
        }
    }

    /// <summary>Removes a child; nothing when it is not one.</summary>
    public void Remove(Element child)
    {
        if (child.parent == this)
        {
            DetachChild(child, keepAttached: false);
        }
        else if (ContentContainer != this)
        {
            ContentContainer.Remove(child);
        }
    }

    public void RemoveAt(int index) => Remove(ContentContainer.children[index]);

    /// <summary>Takes the element out of its parent; it keeps its state and subtree.</summary>
    public void RemoveFromParent() => parent?.DetachChild(this, keepAttached: false);

    /// <summary>Removes every child of the content container.</summary>
    public void Clear()
    {
        var container = ContentContainer;
        for (var i = container.children.Count - 1; i >= 0; i--)
        {
            container.DetachChild(container.children[i], keepAttached: false);
        }
    }

    public int IndexOf(Element child) => child.parent is { } p ? p.children.IndexOf(child) : -1;

    /// <summary>Moves the element to the end of its parent's children, so it draws above its siblings.</summary>
    public void BringToFront() => parent?.InsertChild(parent.children.Count, this);

    /// <summary>Moves the element to the start of its parent's children, so it draws below its siblings.</summary>
    public void SendToBack() => parent?.InsertChild(0, this);

    private void DetachChild(Element child, bool keepAttached)
    {
        var index = children.IndexOf(child);
        if (index < 0)
        {
            return;
        }

        panel?.OnSubtreeLeaving(child, keepAttached);
        // Where the whole subtree was painted: a descendant may reach past the child's box and this one's.
        panel?.Renderer.Invalidate(child, subtree: true);

        children.RemoveAt(index);
        LayoutNode.RemoveAt(index);
        child.parent = null;
        if (!keepAttached && child.panel is not null)
        {
            child.DetachFromPanel();
        }

        OnChildrenChanged();
        ChildCameOrWent(child);
    }

    /// <summary>Called after a child was added or removed.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    internal void SetPanelAsRoot(Panel owner)
    {
        pseudoStates |= PseudoStates.Root;
        AttachTo(owner);
    }

    private void AttachTo(Panel owner)
    {
        panel = owner;
        owner.OnAttached(this);
        foreach (var child in children)
        {
            child.AttachTo(owner);
        }

        OnAttached();
        // Sent only where a handler waits for it: a page built whole would otherwise make an event for each element.
        if (HasHandler(typeof(AttachEvent)))
        {
            owner.Send(this, new AttachEvent());
        }
    }

    private void DetachFromPanel()
    {
        var owner = panel!;
        foreach (var child in children)
        {
            child.DetachFromPanel();
        }

        owner.OnDetached(this);
        pseudoStates &= ~(PseudoStates.Hover | PseudoStates.Active | PseudoStates.Focus);
        OnDetached();
        if (HasHandler(typeof(DetachEvent)))
        {
            owner.Send(this, new DetachEvent());
        }

        panel = null;
    }

    protected virtual void OnAttached()
    {
    }

    protected virtual void OnDetached()
    {
    }

    // ---- Queries --------------------------------------------------------------------------------------------

    /// <summary>The first descendant (in tree order) that has the class, or null.</summary>
    public Element? Q(string className) => Q<Element>(className);

    /// <summary>The first descendant of type <typeparamref name="T"/> with the class (any when null).</summary>
    public T? Q<T>(string? className = null)
        where T : Element
    {
        foreach (var child in children)
        {
            if (child is T match && (className is null || child.HasClass(className)))
            {
                return match;
            }

            if (child.Q<T>(className) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every descendant of type <typeparamref name="T"/> with the class (any when null), in tree order.</summary>
    public List<T> Query<T>(string? className = null)
        where T : Element
    {
        var found = new List<T>();
        CollectAll(className, found);
        return found;
    }

    private void CollectAll<T>(string? className, List<T> into)
        where T : Element
    {
        foreach (var child in children)
        {
            if (child is T match && (className is null || child.HasClass(className)))
            {
                into.Add(match);
            }

            child.CollectAll(className, into);
        }
    }

    /// <summary>Whether <paramref name="other"/> is this element or lies beneath it.</summary>
    public bool Contains(Element? other)
    {
        for (var e = other; e is not null; e = e.parent)
        {
            if (e == this)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest element of type <typeparamref name="T"/> from this one upwards (itself included).</summary>
    public T? Closest<T>()
        where T : Element
    {
        for (var e = this; e is not null; e = e.parent)
        {
            if (e is T match)
            {
                return match;
            }
        }

        return null;
    }

    // ---- Classes --------------------------------------------------------------------------------------------

    public bool HasClass(string className)
    {
        foreach (var c in classes)
        {
            if (string.Equals(c, className, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void AddClass(string className)
    {
        if (string.IsNullOrEmpty(className) || HasClass(className))
        {
            return;
        }

        classes.Add(className);
        MarkStyleDirty(true);
    }

    public void RemoveClass(string className)
    {
        if (classes.Remove(className))
        {
            MarkStyleDirty(true);
        }
    }

    /// <summary>Adds the class when <paramref name="enabled"/>, else removes it.</summary>
    public void EnableClass(string className, bool enabled)
    {
        if (enabled)
        {
            AddClass(className);
        }
        else
        {
            RemoveClass(className);
        }
    }

    public void ToggleClass(string className) => EnableClass(className, !HasClass(className));

    public void ClearClasses()
    {
        if (classes.Count > 0)
        {
            classes.Clear();
            MarkStyleDirty(true);
        }
    }

    // ---- Enabled and states ---------------------------------------------------------------------------------

    /// <summary>Whether the element itself is enabled; see <see cref="EnabledInHierarchy"/>.</summary>
    public bool EnabledSelf => enabledSelf;

    /// <summary>False when the element or an ancestor is disabled; a disabled subtree takes no input.</summary>
    public bool EnabledInHierarchy => enabledSelf && !disabledByAncestor;

    /// <summary>Enables or disables the element and its whole subtree.</summary>
    public void SetEnabled(bool enabled)
    {
        if (enabledSelf == enabled)
        {
            return;
        }

        enabledSelf = enabled;
        UpdateDisabled(disabledByAncestor);
    }

    private void UpdateDisabled(bool byAncestor)
    {
        var was = (pseudoStates & PseudoStates.Disabled) != 0;
        disabledByAncestor = byAncestor;
        var now = !EnabledInHierarchy;
        if (was != now)
        {
            SetPseudoState(PseudoStates.Disabled, now);
            if (now && panel?.FocusedElement is { } focused && Contains(focused))
            {
                panel.Blur();
            }
        }

        foreach (var child in children)
        {
            child.UpdateDisabled(now);
        }
    }

    public PseudoStates PseudoStates => pseudoStates;

    internal void SetPseudoState(PseudoStates state, bool on)
    {
        var next = on ? pseudoStates | state : pseudoStates & ~state;
        if (next == pseudoStates)
        {
            return;
        }

        pseudoStates = next;
        if (panel is null || (panel.Styles.UsedStates & state) != 0)
        {
            MarkStyleDirty(true);
        }
    }

    // ---- Focus ----------------------------------------------------------------------------------------------

    public bool IsFocused => panel?.FocusedElement == this;

    /// <summary>Takes the focus when the element is focusable, attached, shown and enabled.</summary>
    public void Focus() => panel?.SetFocus(this);

    /// <summary>Gives up the focus when this element has it.</summary>
    public void Blur()
    {
        if (IsFocused)
        {
            panel!.Blur();
        }
    }

    /// <summary>Whether the element can take the focus now.</summary>
    public bool CanFocus => Focusable && panel is not null && EnabledInHierarchy && IsShownInHierarchy;

    /// <summary>
    /// True when neither this element nor an ancestor is hidden by display or visibility. An inline display wins over
    /// the computed one, which is a style pass old: an element shown in this frame can take the focus at once.
    /// </summary>
    public bool IsShownInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.parent)
            {
                if ((e.InlineStyle?.Display ?? e.Computed.Display) == Display.None || e.Computed.Visibility == Visibility.Hidden)
                {
                    return false;
                }
            }

            return true;
        }
    }

    // ---- Style ----------------------------------------------------------------------------------------------

    /// <summary>The inline style; values set here win over the sheets.</summary>
    public InlineStyle Style => inlineStyle ??= new InlineStyle(this);

    internal InlineStyle? InlineStyle => inlineStyle;

    /// <summary>The style as resolved by the last style pass, with transitions applied.</summary>
    public ComputedStyle Computed { get; } = new();

    internal Dictionary<string, string>? Variables { get; set; }

    /// <summary>The classes, type and name of this element and its ancestors, as of its last style pass.</summary>
    internal AncestorFilter SelfAndAncestors { get; set; }

    internal bool StyleDirty { get; set; } = true;

    internal bool SubtreeStyleDirty { get; set; } = true;

    internal bool ChildNeedsStyle { get; set; } = true;

    internal bool HasBeenStyled { get; set; }

    /// <summary>Only inline insets or opacity changed since the last style pass, which need no cascade.</summary>
    internal bool PlacementDirty { get; set; }

    internal void OnInlineStyleChanged(StyleProperty property, bool removed)
    {
        // An inline value always wins over the sheets, so a new inset or opacity is simply taken over; elements
        // that move every frame then cost no cascade. A removed value, or one that may start a transition, does.
        if (!removed && StyleProperties.IsPlacement(property) && HasBeenStyled && !StyleDirty
            && Computed.Transition is null && Transitions is null)
        {
            PlacementDirty = true;
            MarkChildNeedsStyle();
            return;
        }

        MarkStyleDirty(StyleProperties.IsInherited(property));
    }

    private void MarkChildNeedsStyle()
    {
        for (var e = parent; e is not null && !e.ChildNeedsStyle; e = e.parent)
        {
            e.ChildNeedsStyle = true;
        }

        panel?.RequestUpdate();
    }

    /// <summary>Asks the next style pass to restyle this element (and its subtree when asked).</summary>
    internal void MarkStyleDirty(bool subtree)
    {
        StyleDirty = true;
        SubtreeStyleDirty |= subtree;
        MarkChildNeedsStyle();
    }

    /// <summary>Called after the style pass changed this element's computed style.</summary>
    protected internal virtual void OnStyleResolved(bool layoutChanged)
    {
    }

    // ---- Geometry -------------------------------------------------------------------------------------------

    /// <summary>The border box from the parent's border box, as laid out; NaN before the first layout.</summary>
    public Rect Layout { get; internal set; } = Rect.Unset;

    public float ResolvedWidth => Layout.Width;

    public float ResolvedHeight => Layout.Height;

    /// <summary>The content box (inside border and padding) in the element's own coordinates.</summary>
    public Rect ContentRect
    {
        get
        {
            var l = Layout;
            var s = Computed;
            var left = s.BorderLeftWidth + s.PaddingLeft.Resolve(ParentWidth);
            var top = s.BorderTopWidth + s.PaddingTop.Resolve(ParentWidth);
            var right = s.BorderRightWidth + s.PaddingRight.Resolve(ParentWidth);
            var bottom = s.BorderBottomWidth + s.PaddingBottom.Resolve(ParentWidth);
            return new Rect(left, top, MathF.Max(0f, l.Width - left - right), MathF.Max(0f, l.Height - top - bottom));
        }
    }

    private float ParentWidth => parent?.Layout.Width ?? Layout.Width;

    /// <summary>The border box in panel units, with the transforms of this element and its ancestors applied.</summary>
    public Rect WorldBound
    {
        get
        {
            var m = WorldTransform;
            var l = Layout;
            Span<Vector2> corners = [new(0, 0), new(l.Width, 0), new(0, l.Height), new(l.Width, l.Height)];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var corner in corners)
            {
                var p = Vector2.Transform(corner, m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>From this element's border-box coordinates to its parent's.</summary>
    public Matrix3x2 LocalTransform
    {
        get
        {
            var l = Layout;
            var x = float.IsNaN(l.X) ? 0f : l.X;
            var y = float.IsNaN(l.Y) ? 0f : l.Y;
            var m = Matrix3x2.CreateTranslation(x, y);
            var s = Computed;
            if (parent is not null)
            {
                m = Matrix3x2.CreateTranslation(-parent.ScrollOffsetOfChildren) * m;
            }

            if (!s.HasTransform)
            {
                return m;
            }

            var w = float.IsNaN(l.Width) ? 0f : l.Width;
            var h = float.IsNaN(l.Height) ? 0f : l.Height;
            var origin = new Vector2(s.TransformOrigin.X.Resolve(w), s.TransformOrigin.Y.Resolve(h));
            var translate = new Vector2(s.Translate.X.Resolve(w), s.Translate.Y.Resolve(h));
            var local = Matrix3x2.CreateTranslation(-origin)
                * Matrix3x2.CreateScale(s.ScaleX, s.ScaleY)
                * Matrix3x2.CreateRotation(s.Rotate * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(origin + translate);
            return local * m;
        }
    }

    /// <summary>How far the children of this element are scrolled; only scroll views move them.</summary>
    internal virtual Vector2 ScrollOffsetOfChildren => Vector2.Zero;

    public Matrix3x2 WorldTransform => parent is null ? LocalTransform : LocalTransform * parent.WorldTransform;

    /// <summary>From panel units to this element's border-box coordinates.</summary>
    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldTransform, out var inverse) ? Vector2.Transform(world, inverse) : world;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldTransform);

    // ---- Painting -------------------------------------------------------------------------------------------

    /// <summary>Draws the element's own content after its background and border, in its border-box coordinates.</summary>
    public Action<PaintContext>? Paint { get; set; }

    /// <summary>Asks the panel to draw this element again.</summary>
    public void MarkDirtyRepaint() => panel?.Renderer.Invalidate(this);

    /// <summary>Draws the element's content; controls override it to draw text and parts.</summary>
    protected internal virtual void PaintContent(PaintContext context) => Paint?.Invoke(context);

    /// <summary>
    /// What the element paints, in its own units: its box, and more where its content runs out of it (text too long
    /// for its box), so that a repaint after it moves or changes also clears what lay outside.
    /// </summary>
    internal virtual Rect PaintExtent => new(0f, 0f, Layout.Width, Layout.Height);

    public override string ToString() =>
        classes.Count == 0 ? TypeName : $"{TypeName}.{string.Join('.', classes)}";
}
