namespace Halvorn.Engine.UI.Layout;

/// <content>Children taken out of flow and placed by their insets against the parent's padding box.</content>
internal static partial class FlexLayout
{
    private static void PlaceAbsoluteChildren(LayoutNode node, in BoxEdges box, float width, float height)
    {
        var children = node.ChildList;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (child.Style.Display != Display.None && child.Style.Position == Position.Absolute)
            {
                PlaceAbsolute(node.Style, child, box, width, height);
            }
        }
    }

    /// <summary>
    /// Places again, on their own, the absolute boxes beneath <paramref name="node"/> whose insets alone changed,
    /// where their parent's layout still holds; under a changed parent the full layout places them.
    /// </summary>
    private static void PlaceOnTheirOwn(LayoutNode node)
    {
        node.DescendantNeedsPlacing = false;
        var moved = false;
        var children = node.ChildList;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (child.NeedsPlacing)
            {
                child.NeedsPlacing = false;
                if (!node.IsDirty && child.Style.Position == Position.Absolute)
                {
                    if (child.Style.Display == Display.None)
                    {
                        child.Hide();
                    }
                    else
                    {
                        PlaceAbsolute(node.Style, child, node.PlacedBox, node.Width, node.Height);
                    }

                    moved = true;
                }
            }

            if (child.DescendantNeedsPlacing)
            {
                PlaceOnTheirOwn(child);
            }
        }

        if ((moved || node.ContentSizeStale) && !node.IsDirty)
        {
            SetContentSize(node, node.PlacedBox, node.Width, node.Height, node.PlacedInnerWidth);
        }

        node.ContentSizeStale = false;
    }

    private static void PlaceAbsolute(LayoutStyle parent, LayoutNode child, in BoxEdges parentBox, float parentWidth, float parentHeight)
    {
        var blockWidth = parentWidth - parentBox.BorderLeft - parentBox.BorderRight;
        var blockHeight = parentHeight - parentBox.BorderTop - parentBox.BorderBottom;
        var s = child.Style;
        var box = new BoxEdges(s, blockWidth);
        var left = s.Left.Resolve(blockWidth);
        var right = s.Right.Resolve(blockWidth);
        var top = s.Top.Resolve(blockHeight);
        var bottom = s.Bottom.Resolve(blockHeight);

        // Margin percentages, on every side, are of the containing block's width.
        var marginLeft = ZeroIfUnknown(s.MarginLeft.Resolve(blockWidth));
        var marginRight = ZeroIfUnknown(s.MarginRight.Resolve(blockWidth));
        var marginTop = ZeroIfUnknown(s.MarginTop.Resolve(blockWidth));
        var marginBottom = ZeroIfUnknown(s.MarginBottom.Resolve(blockWidth));

        var minWidth = Math.Max(MinSize(s.MinWidth, blockWidth), box.Horizontal);
        var maxWidth = MaxSize(s.MaxWidth, blockWidth);
        var minHeight = Math.Max(MinSize(s.MinHeight, blockHeight), box.Vertical);
        var maxHeight = MaxSize(s.MaxHeight, blockHeight);

        // Both insets and no size: the box spans between them.
        var width = s.Width.Resolve(blockWidth);
        if (float.IsNaN(width) && !float.IsNaN(left) && !float.IsNaN(right))
        {
            width = blockWidth - left - right - marginLeft - marginRight;
        }

        var height = s.Height.Resolve(blockHeight);
        if (float.IsNaN(height) && !float.IsNaN(top) && !float.IsNaN(bottom))
        {
            height = blockHeight - top - bottom - marginTop - marginBottom;
        }

        width = Clamp(width, minWidth, maxWidth);
        height = Clamp(height, minHeight, maxHeight);
        var definite = (float.IsNaN(width) ? Definite.None : Definite.Width) | (float.IsNaN(height) ? Definite.None : Definite.Height);
        if (float.IsNaN(width) || float.IsNaN(height))
        {
            // Otherwise it fits its content, within what the insets leave of the block.
            var availableWidth = blockWidth - ZeroIfUnknown(left) - ZeroIfUnknown(right) - marginLeft - marginRight;
            var size = Size(child, width, height, availableWidth, float.NaN, blockWidth, blockHeight, definite);
            width = size.Width;
            height = size.Height;
        }

        var x = Inset(left, right, s.MarginLeft.IsAuto, s.MarginRight.IsAuto, marginLeft, marginRight, width, blockWidth);
        var y = Inset(top, bottom, s.MarginTop.IsAuto, s.MarginBottom.IsAuto, marginTop, marginBottom, height, blockHeight);
        var (staticX, staticY) = StaticPosition(parent, child.Style, parentBox, parentWidth, parentHeight,
            width + marginLeft + marginRight, height + marginTop + marginBottom);
        x = float.IsNaN(x) ? staticX + marginLeft : x;
        y = float.IsNaN(y) ? staticY + marginTop : y;

        // Once sized, an absolute box is definite for its children's percentages, even where its content sized it.
        Place(child, width, height, float.NaN, float.NaN, blockWidth, blockHeight);
        child.SetPosition(parentBox.BorderLeft + x, parentBox.BorderTop + y);
    }

    /// <summary>
    /// The border-box start along one axis from the padding box's start, or NaN when neither inset is set.
    /// With both insets set, auto margins share what is left over.
    /// </summary>
    private static float Inset(float start, float end, bool autoStart, bool autoEnd, float marginStart, float marginEnd,
        float size, float block)
    {
        if (float.IsNaN(start))
        {
            return float.IsNaN(end) ? float.NaN : block - end - marginEnd - size;
        }

        if (!float.IsNaN(end) && (autoStart || autoEnd))
        {
            var free = block - start - end - size - marginStart - marginEnd;
            if (autoStart && autoEnd)
            {
                marginStart += free > 0f ? free / 2f : 0f;
            }
            else if (autoStart)
            {
                marginStart += free;
            }
        }

        return start + marginStart;
    }

    /// <summary>
    /// Where an absolute child without insets sits, relative to the padding box: where it would be as the
    /// container's only item, placed by the container's justification and the child's alignment.
    /// </summary>
    private static (float X, float Y) StaticPosition(LayoutStyle parent, LayoutStyle child, in BoxEdges parentBox,
        float parentWidth, float parentHeight, float outerWidth, float outerHeight)
    {
        var axes = new Axes(parent.Direction, parent.Wrap);
        var paddingLeft = parentBox.Left - parentBox.BorderLeft;
        var paddingTop = parentBox.Top - parentBox.BorderTop;
        var contentWidth = parentWidth - parentBox.Horizontal;
        var contentHeight = parentHeight - parentBox.Vertical;
        var freeMain = (axes.IsRow ? contentWidth : contentHeight) - (axes.IsRow ? outerWidth : outerHeight);
        var freeCross = (axes.IsRow ? contentHeight : contentWidth) - (axes.IsRow ? outerHeight : outerWidth);

        var main = parent.JustifyContent switch
        {
            JustifyContent.FlexEnd => freeMain,
            JustifyContent.Center or JustifyContent.SpaceAround or JustifyContent.SpaceEvenly => freeMain / 2f,
            _ => 0f,
        };
        var align = child.AlignSelf == AlignSelf.Auto ? AlignOf(parent.AlignItems) : child.AlignSelf;
        var cross = align switch
        {
            AlignSelf.FlexEnd => freeCross,
            AlignSelf.Center => freeCross / 2f,
            _ => 0f,
        };

        main = axes.MainReversed ? freeMain - main : main;
        cross = axes.CrossReversed ? freeCross - cross : cross;
        return axes.IsRow ? (paddingLeft + main, paddingTop + cross) : (paddingLeft + cross, paddingTop + main);
    }
}
