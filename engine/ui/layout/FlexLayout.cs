namespace Halvorn.Engine.UI.Layout;

/// <summary>The flexible box layout of a <see cref="LayoutNode"/> tree.</summary>
/// <remarks>
/// Sizes passed around are border-box sizes; NaN stands for "not known" and, for available space, "unbounded".
/// Every sizing of a node is cached on the node until it is marked dirty, so a clean subtree is neither measured
/// nor laid out again.
/// </remarks>
internal static partial class FlexLayout
{
    /// <summary>Slack for comparing line lengths, so that rounding does not break a line that fits.</summary>
    private const float LineFitSlack = 0.001f;

    public static void LayoutRoot(LayoutNode root, float width, float height)
    {
        if (root.DescendantNeedsPlacing)
        {
            PlaceOnTheirOwn(root);
        }

        if (root.IsRootLaidOut(width, height))
        {
            return;
        }

        var style = root.Style;
        if (style.Display == Display.None)
        {
            root.Hide();
            root.RememberRoot(width, height);
            return;
        }

        var marginLeft = ZeroIfUnknown(style.MarginLeft.Resolve(width));
        var marginRight = ZeroIfUnknown(style.MarginRight.Resolve(width));
        var marginTop = ZeroIfUnknown(style.MarginTop.Resolve(width));
        var marginBottom = ZeroIfUnknown(style.MarginBottom.Resolve(width));
        var availableWidth = width - marginLeft - marginRight;
        var availableHeight = height - marginTop - marginBottom;

        // Like a block on a page: an auto width fills the panel, an auto height fits the content.
        var knownWidth = float.NaN;
        if (style.Width.IsAuto && !float.IsNaN(availableWidth))
        {
            var edges = new BoxEdges(style, width).Horizontal;
            knownWidth = Clamp(availableWidth, Math.Max(MinSize(style.MinWidth, width), edges), MaxSize(style.MaxWidth, width));
        }

        Place(root, knownWidth, float.NaN, availableWidth, availableHeight, width, height);
        root.SetPosition(marginLeft, marginTop);
        root.RememberRoot(width, height);
    }

    /// <summary>The border-box size of <paramref name="node"/> under the given constraints, without placing anything.</summary>
    private static LayoutSize Size(LayoutNode node, float knownWidth, float knownHeight, float availableWidth,
        float availableHeight, float blockWidth, float blockHeight, Definite definite = Definite.Both)
    {
        var key = Key(node, knownWidth, knownHeight, availableWidth, availableHeight, blockWidth, blockHeight, definite);
        if (node.TryGetSizing(key, out var size) || FitsUnbounded(node, key, out size))
        {
            return size;
        }

        size = Compute(node, key, perform: false);
        node.StoreSizing(key, size);
        return size;
    }

    /// <summary>
    /// A measured leaf without a maximum width that fits the space at the size it takes with unbounded space is that
    /// size: text breaks greedily, so more room than its widest line changes nothing. A label that moves sees the
    /// space beside it change on every frame; it is measured once instead of at every new place.
    /// </summary>
    private static bool FitsUnbounded(LayoutNode node, in SizingKey key, out LayoutSize size)
    {
        size = default;
        if (node.Measure is null || float.IsNaN(key.AvailableWidth) || !float.IsPositiveInfinity(MaxSize(node.Style.MaxWidth, key.BlockWidth)))
        {
            return false;
        }

        var unbounded = key with { AvailableWidth = float.NaN };
        if (!node.TryGetSizing(unbounded, out size))
        {
            size = Compute(node, unbounded, perform: false);
            node.StoreSizing(unbounded, size);
        }

        return size.Width <= key.AvailableWidth;
    }

    /// <summary>Sizes <paramref name="node"/> and places its whole subtree; the caller sets the node's position.</summary>
    private static LayoutSize Place(LayoutNode node, float knownWidth, float knownHeight, float availableWidth,
        float availableHeight, float blockWidth, float blockHeight, Definite definite = Definite.Both)
    {
        var key = Key(node, knownWidth, knownHeight, availableWidth, availableHeight, blockWidth, blockHeight, definite);
        if (node.IsPlaced(key))
        {
            return new LayoutSize(node.Width, node.Height);
        }

        var size = Compute(node, key, perform: true);
        node.SetSize(size.Width, size.Height);
        node.StorePlacement(key, size);
        return size;
    }

    private static SizingKey Key(LayoutNode node, float knownWidth, float knownHeight, float availableWidth, float availableHeight,
        float blockWidth, float blockHeight, Definite definite)
    {
        // Available space no longer matters along an axis whose size is fixed, nor definiteness along one that is not.
        if (float.IsNaN(knownWidth))
        {
            definite &= ~Definite.Width;
        }
        else
        {
            availableWidth = float.NaN;
        }

        if (float.IsNaN(knownHeight))
        {
            definite &= ~Definite.Height;
        }
        else
        {
            availableHeight = float.NaN;
        }

        // Nor the containing block, where no percentage refers to it; keys then match across differently sized parents.
        var style = node.Style;
        if (!(style.Width.Unit == LengthUnit.Percent || style.MinWidth.Unit == LengthUnit.Percent
            || style.MaxWidth.Unit == LengthUnit.Percent || style.PaddingLeft.Unit == LengthUnit.Percent
            || style.PaddingRight.Unit == LengthUnit.Percent || style.PaddingTop.Unit == LengthUnit.Percent
            || style.PaddingBottom.Unit == LengthUnit.Percent))
        {
            blockWidth = 0f;
        }

        if (!(style.Height.Unit == LengthUnit.Percent || style.MinHeight.Unit == LengthUnit.Percent
            || style.MaxHeight.Unit == LengthUnit.Percent))
        {
            blockHeight = 0f;
        }

        // Definiteness only tells children what their percentages refer to.
        if (node.ChildCount == 0)
        {
            definite = Definite.None;
        }

        return new SizingKey(knownWidth, knownHeight, availableWidth, availableHeight, blockWidth, blockHeight, definite);
    }

    /// <param name="ownLimitsApart">
    /// The axes along which the node's own minimum and maximum are left out, for the size its content asks for.
    /// </param>
    private static LayoutSize Compute(LayoutNode node, in SizingKey key, bool perform, Definite ownLimitsApart = Definite.None)
    {
        var box = new BoxEdges(node.Style, key.BlockWidth);
        var style = node.Style;
        var minWidth = Math.Max(MinSize(style.MinWidth, key.BlockWidth), box.Horizontal);
        var maxWidth = MaxSize(style.MaxWidth, key.BlockWidth);
        var minHeight = Math.Max(MinSize(style.MinHeight, key.BlockHeight), box.Vertical);
        var maxHeight = MaxSize(style.MaxHeight, key.BlockHeight);
        if ((ownLimitsApart & Definite.Width) != 0)
        {
            (minWidth, maxWidth) = (box.Horizontal, float.PositiveInfinity);
        }

        if ((ownLimitsApart & Definite.Height) != 0)
        {
            (minHeight, maxHeight) = (box.Vertical, float.PositiveInfinity);
        }

        var width = key.KnownWidth;
        if (float.IsNaN(width))
        {
            width = Clamp(style.Width.Resolve(key.BlockWidth), minWidth, maxWidth);
        }

        var height = key.KnownHeight;
        if (float.IsNaN(height))
        {
            height = Clamp(style.Height.Resolve(key.BlockHeight), minHeight, maxHeight);
        }

        var limits = new SizeLimits(minWidth, maxWidth, minHeight, maxHeight);
        var definite = key.Definite;
        if (float.IsNaN(key.KnownWidth) && !float.IsNaN(width))
        {
            definite |= Definite.Width;
        }

        if (float.IsNaN(key.KnownHeight) && !float.IsNaN(height))
        {
            definite |= Definite.Height;
        }

        if (node.Measure is { } measure)
        {
            return MeasureLeaf(node, measure, box, width, height, key, limits, perform);
        }

        return LayoutContainer(node, box, width, height, key, limits, definite, perform);
    }

    private static LayoutSize MeasureLeaf(LayoutNode node, MeasureFunction measure, in BoxEdges box, float width,
        float height, in SizingKey key, in SizeLimits limits, bool perform)
    {
        if (float.IsNaN(width) || float.IsNaN(height))
        {
            var (contentWidth, widthMode) = MeasureSpace(width, key.AvailableWidth, limits.MaxWidth, box.Horizontal);
            var (contentHeight, heightMode) = MeasureSpace(height, key.AvailableHeight, limits.MaxHeight, box.Vertical);
            var content = node.MeasureContent(measure, contentWidth, widthMode);
            var measured = heightMode switch
            {
                MeasureMode.Exactly => content with { Height = contentHeight },
                MeasureMode.AtMost => content with { Height = MathF.Min(content.Height, contentHeight) },
                _ => content,
            };
            if (float.IsNaN(width))
            {
                width = Clamp(Extent(measured.Width) + box.Horizontal, limits.MinWidth, limits.MaxWidth);
            }

            if (float.IsNaN(height))
            {
                height = Clamp(Extent(measured.Height) + box.Vertical, limits.MinHeight, limits.MaxHeight);
            }
        }

        if (perform)
        {
            var contentW = width - box.Horizontal;
            var contentH = height - box.Vertical;
            node.BaselineOffset = node.Baseline is { } baseline ? box.Top + baseline(contentW, contentH) : height;
            node.SetContentSize(width - box.BorderLeft - box.BorderRight, height - box.BorderTop - box.BorderBottom);
        }

        return new LayoutSize(width, height);
    }

    private static (float Size, MeasureMode Mode) MeasureSpace(float size, float available, float max, float edges)
    {
        if (!float.IsNaN(size))
        {
            return (Math.Max(0f, size - edges), MeasureMode.Exactly);
        }

        var limit = Math.Min(available, max);
        if (!float.IsNaN(limit) && !float.IsPositiveInfinity(limit))
        {
            return (Math.Max(0f, limit - edges), MeasureMode.AtMost);
        }

        return (float.NaN, MeasureMode.Undefined);
    }

    internal static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    /// <summary>Clamps to the limits, the minimum winning over the maximum; NaN stays NaN.</summary>
    private static float Clamp(float value, float min, float max) => Math.Max(min, Math.Min(value, max));

    private static float ZeroIfUnknown(float value) => float.IsNaN(value) ? 0f : value;

    /// <summary>A measured content size, where one that is not a finite size at all counts as empty.</summary>
    private static float Extent(float measured) => float.IsFinite(measured) && measured > 0f ? measured : 0f;

    private static float MinSize(Length length, float reference) => Math.Max(0f, ZeroIfUnknown(length.Resolve(reference)));

    private static float MaxSize(Length length, float reference)
    {
        var value = length.Resolve(reference);
        return float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Minimum and maximum border-box sizes of a node, resolved.</summary>
    private readonly record struct SizeLimits(float MinWidth, float MaxWidth, float MinHeight, float MaxHeight);

    /// <summary>Padding plus border on each side of a node, and its borders alone, in units.</summary>
    internal readonly struct BoxEdges
    {
        public BoxEdges(LayoutStyle style, float blockWidth)
        {
            // Padding percentages, on every side, are of the containing block's width.
            BorderLeft = style.BorderLeft;
            BorderTop = style.BorderTop;
            BorderRight = style.BorderRight;
            BorderBottom = style.BorderBottom;
            Left = BorderLeft + MinSize(style.PaddingLeft, blockWidth);
            Top = BorderTop + MinSize(style.PaddingTop, blockWidth);
            Right = BorderRight + MinSize(style.PaddingRight, blockWidth);
            Bottom = BorderBottom + MinSize(style.PaddingBottom, blockWidth);
        }

        public float Left { get; }

        public float Top { get; }

        public float Right { get; }

        public float Bottom { get; }

        public float BorderLeft { get; }

        public float BorderTop { get; }

        public float BorderRight { get; }

        public float BorderBottom { get; }

        public float Horizontal => Left + Right;

        public float Vertical => Top + Bottom;
    }
}
