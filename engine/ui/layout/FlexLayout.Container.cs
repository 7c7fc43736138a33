namespace Halvorn.Engine.UI.Layout;

/// <content>Laying out the children of a flex container.</content>
internal static partial class FlexLayout
{
    private static LayoutSize LayoutContainer(LayoutNode node, in BoxEdges box, float width, float height, in SizingKey key,
        in SizeLimits limits, bool perform)
    {
        var style = node.Style;
        var axes = new Axes(style.Direction, style.Wrap);
        var isRow = axes.IsRow;
        var multiLine = style.Wrap != FlexWrap.NoWrap;

        var mainSize = isRow ? width : height;
        var crossSize = isRow ? height : width;
        var edgesMain = isRow ? box.Horizontal : box.Vertical;
        var edgesCross = isRow ? box.Vertical : box.Horizontal;
        var minMain = isRow ? limits.MinWidth : limits.MinHeight;
        var maxMain = isRow ? limits.MaxWidth : limits.MaxHeight;
        var minCross = isRow ? limits.MinHeight : limits.MinWidth;
        var maxCross = isRow ? limits.MaxHeight : limits.MaxWidth;

        var innerMain = mainSize - edgesMain;
        var innerCross = crossSize - edgesCross;
        var innerWidth = isRow ? innerMain : innerCross;
        var innerHeight = isRow ? innerCross : innerMain;

        // Space the children may take where the container's own size is not known yet: a width fits its content
        // within the space available, a height just fits its content, unless a maximum says otherwise.
        var availableInnerMain = innerMain;
        if (float.IsNaN(availableInnerMain))
        {
            var limit = isRow ? Math.Min(key.AvailableWidth, maxMain) : maxMain;
            availableInnerMain = float.IsNaN(limit) || float.IsPositiveInfinity(limit) ? float.NaN : Math.Max(limit, minMain) - edgesMain;
        }

        var availableInnerCross = innerCross;
        if (float.IsNaN(availableInnerCross) && !isRow)
        {
            var limit = Math.Min(key.AvailableWidth, maxCross);
            availableInnerCross = float.IsNaN(limit) || float.IsPositiveInfinity(limit) ? float.NaN : Math.Max(limit, minCross) - edgesCross;
        }

        var gapMain = ZeroIfUnknown((isRow ? style.ColumnGap : style.RowGap).Resolve(innerMain));
        var gapCross = ZeroIfUnknown((isRow ? style.RowGap : style.ColumnGap).Resolve(innerCross));

        var count = CollectItems(node, axes, innerWidth, innerHeight, innerMain, innerCross, availableInnerCross, multiLine);
        var items = node.Items;

        if (float.IsNaN(innerMain))
        {
            innerMain = IntrinsicMain(items, count, isRow, multiLine, gapMain, availableInnerMain);
            mainSize = Clamp(innerMain + edgesMain, minMain, maxMain);
            innerMain = mainSize - edgesMain;
        }

        var lineCount = CollectLines(node, count, multiLine, gapMain, innerMain);
        var lines = node.Lines;
        for (var l = 0; l < lineCount; l++)
        {
            ResolveFlexibleLengths(items, lines[l].Start, lines[l].End, innerMain, gapMain);
        }

        innerWidth = isRow ? innerMain : innerCross;
        for (var i = 0; i < count; i++)
        {
            HypotheticalCross(ref items[i], axes, innerWidth, innerHeight, innerCross, availableInnerCross, multiLine);
        }

        SizeLines(items, lines, lineCount, multiLine, innerCross, minCross - edgesCross, maxCross - edgesCross);
        if (float.IsNaN(innerCross))
        {
            var total = 0f;
            for (var l = 0; l < lineCount; l++)
            {
                total += lines[l].CrossSize;
            }

            total += gapCross * Math.Max(0, lineCount - 1);
            crossSize = Clamp(total + edgesCross, minCross, maxCross);
            innerCross = crossSize - edgesCross;
        }

        if (multiLine)
        {
            AlignContent(lines, lineCount, style.AlignContent, innerCross, gapCross);
        }
        else if (lineCount == 1)
        {
            lines[0].CrossSize = innerCross;
            lines[0].CrossPosition = 0f;
        }

        for (var l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            JustifyLine(items, line.Start, line.End, style.JustifyContent, innerMain, gapMain);
            for (var i = line.Start; i < line.End; i++)
            {
                AlignInLine(ref items[i], line);
            }
        }

        width = isRow ? mainSize : crossSize;
        height = isRow ? crossSize : mainSize;
        if (perform)
        {
            PlaceItems(items, count, axes, box, innerMain, innerCross, isRow ? innerMain : innerCross, isRow ? innerCross : innerMain);
            PlaceAbsoluteChildren(node, box, width, height);
            node.BaselineOffset = ContainerBaseline(items, count, lineCount > 0 ? lines[0] : default, isRow, height);
            SetContentSize(node, box, width, height);
        }

        return new LayoutSize(width, height);
    }

    /// <summary>Fills the node's item list with its in-flow children and their flex base and hypothetical main sizes.</summary>
    private static int CollectItems(LayoutNode node, in Axes axes, float innerWidth, float innerHeight, float innerMain,
        float innerCross, float availableInnerCross, bool multiLine)
    {
        var children = node.ChildList;
        var count = 0;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (child.Style.Display == Display.None)
            {
                child.Hide();
                continue;
            }

            if (child.Style.Position != Position.Absolute)
            {
                count++;
            }
        }

        if (node.Items.Length < count)
        {
            node.Items = new FlexItem[Math.Max(count, node.Items.Length * 2)];
        }

        var items = node.Items;
        var index = 0;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (child.Style.Display == Display.None || child.Style.Position == Position.Absolute)
            {
                continue;
            }

            ref var item = ref items[index++];
            InitItem(ref item, child, node.Style.AlignItems, axes, innerWidth, innerHeight);
            item.BaseSize = FlexBaseSize(ref item, axes, innerWidth, innerHeight, innerMain, innerCross, availableInnerCross, multiLine);
            item.HypotheticalMain = Clamp(item.BaseSize, item.MinMain, item.MaxMain);
        }

        return count;
    }

    private static void InitItem(ref FlexItem item, LayoutNode child, AlignItems parentAlign, in Axes axes, float innerWidth,
        float innerHeight)
    {
        var s = child.Style;
        var isRow = axes.IsRow;
        item = default;
        item.Node = child;
        item.Align = s.AlignSelf != AlignSelf.Auto ? s.AlignSelf : AlignOf(parentAlign);
        if (item.Align == AlignSelf.Baseline && !isRow)
        {
            // Baselines are horizontal: in a column they cannot line up across items.
            item.Align = AlignSelf.FlexStart;
        }

        // Margin percentages, on every side, are of the containing block's width.
        var (mainStart, mainEnd) = axes.MainEdges(s.MarginLeft, s.MarginTop, s.MarginRight, s.MarginBottom);
        var (crossStart, crossEnd) = axes.CrossEdges(s.MarginLeft, s.MarginTop, s.MarginRight, s.MarginBottom);
        item.AutoMainStart = mainStart.IsAuto;
        item.AutoMainEnd = mainEnd.IsAuto;
        item.AutoCrossStart = crossStart.IsAuto;
        item.AutoCrossEnd = crossEnd.IsAuto;
        item.MarginMainStart = ZeroIfUnknown(mainStart.Resolve(innerWidth));
        item.MarginMainEnd = ZeroIfUnknown(mainEnd.Resolve(innerWidth));
        item.MarginCrossStart = ZeroIfUnknown(crossStart.Resolve(innerWidth));
        item.MarginCrossEnd = ZeroIfUnknown(crossEnd.Resolve(innerWidth));

        var box = new BoxEdges(s, innerWidth);
        item.PaddingBorderMain = isRow ? box.Horizontal : box.Vertical;
        var paddingBorderCross = isRow ? box.Vertical : box.Horizontal;
        var innerMain = isRow ? innerWidth : innerHeight;
        var innerCross = isRow ? innerHeight : innerWidth;
        item.MinMain = Math.Max(MinSize(isRow ? s.MinWidth : s.MinHeight, innerMain), item.PaddingBorderMain);
        item.MaxMain = MaxSize(isRow ? s.MaxWidth : s.MaxHeight, innerMain);
        item.MinCross = Math.Max(MinSize(isRow ? s.MinHeight : s.MinWidth, innerCross), paddingBorderCross);
        item.MaxCross = MaxSize(isRow ? s.MaxHeight : s.MaxWidth, innerCross);
        item.OwnCross = Clamp((isRow ? s.Height : s.Width).Resolve(innerCross), item.MinCross, item.MaxCross);
    }

    private static AlignSelf AlignOf(AlignItems align) => align switch
    {
        AlignItems.FlexStart => AlignSelf.FlexStart,
        AlignItems.FlexEnd => AlignSelf.FlexEnd,
        AlignItems.Center => AlignSelf.Center,
        AlignItems.Baseline => AlignSelf.Baseline,
        _ => AlignSelf.Stretch,
    };

    private static float FlexBaseSize(ref FlexItem item, in Axes axes, float innerWidth, float innerHeight, float innerMain,
        float innerCross, float availableInnerCross, bool multiLine)
    {
        var s = item.Node.Style;
        var isRow = axes.IsRow;
        var basis = s.Basis.Resolve(innerMain);
        if (float.IsNaN(basis))
        {
            basis = (isRow ? s.Width : s.Height).Resolve(innerMain);
        }

        if (!float.IsNaN(basis))
        {
            return Math.Max(basis, item.PaddingBorderMain);
        }

        // Sized by its content, at the cross size it will have when that is already known.
        var knownCross = item.OwnCross;
        if (float.IsNaN(knownCross) && WillStretch(item, multiLine) && !float.IsNaN(innerCross))
        {
            knownCross = Clamp(innerCross - item.CrossMargins, item.MinCross, item.MaxCross);
        }

        var availableCross = float.IsNaN(availableInnerCross) ? float.NaN : availableInnerCross - item.CrossMargins;
        var size = isRow
            ? Size(item.Node, float.NaN, knownCross, float.NaN, availableCross, innerWidth, innerHeight)
            : Size(item.Node, knownCross, float.NaN, availableCross, float.NaN, innerWidth, innerHeight);
        return Math.Max(isRow ? size.Width : size.Height, item.PaddingBorderMain);
    }

    /// <summary>True when the item's cross size will be its single line's, which is the container's, known in advance.</summary>
    private static bool WillStretch(in FlexItem item, bool multiLine) =>
        !multiLine && item.Align == AlignSelf.Stretch && !item.AutoCrossStart && !item.AutoCrossEnd && float.IsNaN(item.OwnCross);

    /// <summary>The content size along the main axis of a container whose main size is not set.</summary>
    private static float IntrinsicMain(FlexItem[] items, int count, bool isRow, bool multiLine, float gap, float available)
    {
        var sum = 0f;
        var widest = 0f;
        var minimum = 0f;
        var widestMinimum = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            var outer = item.HypotheticalMain + item.OuterMargins;
            sum += outer;
            widest = Math.Max(widest, outer);
            var least = (item.Node.Style.Shrink == 0f ? item.HypotheticalMain : item.MinMain) + item.OuterMargins;
            minimum += least;
            widestMinimum = Math.Max(widestMinimum, least);
        }

        sum += gap * Math.Max(0, count - 1);
        if (!isRow)
        {
            // A column breaks into lines only under a maximum height; it is as tall as its longest line.
            return multiLine && !float.IsNaN(available) ? Math.Min(sum, Math.Max(available, widest)) : sum;
        }

        if (float.IsNaN(available))
        {
            return sum;
        }

        minimum = multiLine ? widestMinimum : minimum + gap * Math.Max(0, count - 1);
        return Math.Max(Math.Min(sum, available), minimum);
    }

    private static int CollectLines(LayoutNode node, int count, bool multiLine, float gap, float innerMain)
    {
        var items = node.Items;
        var needed = multiLine ? Math.Max(count, 1) : 1;
        if (node.Lines.Length < needed)
        {
            node.Lines = new FlexLine[Math.Max(needed, node.Lines.Length * 2)];
        }

        var lines = node.Lines;
        if (count == 0)
        {
            return 0;
        }

        var lineCount = 0;
        var start = 0;
        var used = 0f;
        for (var i = 0; i < count; i++)
        {
            var outer = items[i].HypotheticalMain + items[i].OuterMargins;
            if (multiLine && i > start && used + gap + outer > innerMain + LineFitSlack)
            {
                lines[lineCount++] = new FlexLine { Start = start, End = i };
                start = i;
                used = outer;
            }
            else
            {
                used += (i > start ? gap : 0f) + outer;
            }
        }

        lines[lineCount++] = new FlexLine { Start = start, End = count };
        return lineCount;
    }

    /// <summary>Grows or shrinks the items of one line to fill it, freezing those that meet their limits.</summary>
    private static void ResolveFlexibleLengths(FlexItem[] items, int start, int end, float innerMain, float gap)
    {
        var gaps = gap * (end - start - 1);
        var hypotheticalSum = gaps;
        for (var i = start; i < end; i++)
        {
            hypotheticalSum += items[i].HypotheticalMain + items[i].OuterMargins;
        }

        var growing = hypotheticalSum < innerMain;
        var initialFree = innerMain - gaps;
        for (var i = start; i < end; i++)
        {
            ref var item = ref items[i];
            var style = item.Node.Style;
            var factor = growing ? style.Grow : style.Shrink;
            item.TargetMain = item.HypotheticalMain;
            item.Frozen = factor == 0f
                || (growing && item.BaseSize > item.HypotheticalMain)
                || (!growing && item.BaseSize < item.HypotheticalMain);
            initialFree -= (item.Frozen ? item.TargetMain : item.BaseSize) + item.OuterMargins;
        }

        while (true)
        {
            var free = innerMain - gaps;
            var factorSum = 0f;
            var scaledSum = 0f;
            var anyUnfrozen = false;
            for (var i = start; i < end; i++)
            {
                ref var item = ref items[i];
                free -= (item.Frozen ? item.TargetMain : item.BaseSize) + item.OuterMargins;
                if (!item.Frozen)
                {
                    anyUnfrozen = true;
                    var style = item.Node.Style;
                    factorSum += growing ? style.Grow : style.Shrink;
                    scaledSum += style.Shrink * (item.BaseSize - item.PaddingBorderMain);
                }
            }

            if (!anyUnfrozen)
            {
                return;
            }

            if (factorSum < 1f)
            {
                var scaled = initialFree * factorSum;
                if (Math.Abs(scaled) < Math.Abs(free))
                {
                    free = scaled;
                }
            }

            var violation = 0f;
            for (var i = start; i < end; i++)
            {
                ref var item = ref items[i];
                if (item.Frozen)
                {
                    continue;
                }

                var style = item.Node.Style;
                var target = item.BaseSize;
                if (growing && factorSum > 0f)
                {
                    target += free * style.Grow / factorSum;
                }
                else if (!growing && scaledSum > 0f)
                {
                    target += free * style.Shrink * (item.BaseSize - item.PaddingBorderMain) / scaledSum;
                }

                var clamped = Clamp(target, item.MinMain, item.MaxMain);
                item.TargetMain = clamped;
                item.Violation = clamped - target;
                violation += item.Violation;
            }

            // Freeze what the limits held back: the minimum violations when they outweigh, the maximum ones when
            // those do, and everything when they cancel out.
            for (var i = start; i < end; i++)
            {
                ref var item = ref items[i];
                if (!item.Frozen && (violation == 0f || (violation > 0f && item.Violation > 0f) || (violation < 0f && item.Violation < 0f)))
                {
                    item.Frozen = true;
                }
            }
        }
    }

    /// <summary>Sets the cross size of an item before lines are sized: its own, or what its content needs.</summary>
    private static void HypotheticalCross(ref FlexItem item, in Axes axes, float innerWidth, float innerHeight, float innerCross,
        float availableCross, bool multiLine)
    {
        var isRow = axes.IsRow;
        if (!float.IsNaN(item.OwnCross))
        {
            item.Cross = item.OwnCross;
        }
        else if (WillStretch(item, multiLine) && !float.IsNaN(innerCross))
        {
            item.Cross = Clamp(innerCross - item.CrossMargins, item.MinCross, item.MaxCross);
        }
        else
        {
            var available = float.IsNaN(availableCross) ? float.NaN : availableCross - item.CrossMargins;
            var size = isRow
                ? Size(item.Node, item.TargetMain, float.NaN, float.NaN, available, innerWidth, innerHeight)
                : Size(item.Node, float.NaN, item.TargetMain, available, float.NaN, innerWidth, innerHeight);
            item.Cross = Clamp(isRow ? size.Height : size.Width, item.MinCross, item.MaxCross);
        }

        if (item.Align == AlignSelf.Baseline)
        {
            var w = isRow ? item.TargetMain : item.Cross;
            var h = isRow ? item.Cross : item.TargetMain;
            Place(item.Node, w, h, float.NaN, float.NaN, innerWidth, innerHeight);
            item.Ascent = item.Node.BaselineOffset + item.MarginCrossStart;
        }
    }

    private static void SizeLines(FlexItem[] items, FlexLine[] lines, int lineCount, bool multiLine, float innerCross,
        float minInnerCross, float maxInnerCross)
    {
        for (var l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            if (!multiLine && !float.IsNaN(innerCross))
            {
                line.CrossSize = innerCross;
                line.MaxAscent = MaxAscent(items, line);
                continue;
            }

            var largest = 0f;
            var maxAscent = 0f;
            var maxDescent = 0f;
            for (var i = line.Start; i < line.End; i++)
            {
                ref var item = ref items[i];
                var outer = item.Cross + item.CrossMargins;
                if (item.Align == AlignSelf.Baseline && !item.AutoCrossStart && !item.AutoCrossEnd)
                {
                    maxAscent = Math.Max(maxAscent, item.Ascent);
                    maxDescent = Math.Max(maxDescent, outer - item.Ascent);
                }
                else
                {
                    largest = Math.Max(largest, outer);
                }
            }

            line.MaxAscent = maxAscent;
            line.CrossSize = Math.Max(largest, maxAscent + maxDescent);
            if (!multiLine)
            {
                line.CrossSize = Clamp(line.CrossSize, minInnerCross, maxInnerCross);
            }
        }
    }

    private static float MaxAscent(FlexItem[] items, in FlexLine line)
    {
        var maxAscent = 0f;
        for (var i = line.Start; i < line.End; i++)
        {
            if (items[i].Align == AlignSelf.Baseline)
            {
                maxAscent = Math.Max(maxAscent, items[i].Ascent);
            }
        }

        return maxAscent;
    }

    private static void AlignContent(FlexLine[] lines, int lineCount, AlignContent align, float innerCross, float gap)
    {
        var used = gap * Math.Max(0, lineCount - 1);
        for (var l = 0; l < lineCount; l++)
        {
            used += lines[l].CrossSize;
        }

        var free = innerCross - used;
        if (align == Layout.AlignContent.Stretch && free > 0f && lineCount > 0)
        {
            for (var l = 0; l < lineCount; l++)
            {
                lines[l].CrossSize += free / lineCount;
            }

            free = 0f;
        }

        var (offset, between) = Distribute(ToJustify(align), free, lineCount);
        var position = offset;
        for (var l = 0; l < lineCount; l++)
        {
            lines[l].CrossPosition = position;
            position += lines[l].CrossSize + gap + between;
        }
    }

    private static JustifyContent ToJustify(AlignContent align) => align switch
    {
        Layout.AlignContent.FlexEnd => JustifyContent.FlexEnd,
        Layout.AlignContent.Center => JustifyContent.Center,
        Layout.AlignContent.SpaceBetween => JustifyContent.SpaceBetween,
        Layout.AlignContent.SpaceAround => JustifyContent.SpaceAround,
        Layout.AlignContent.SpaceEvenly => JustifyContent.SpaceEvenly,
        _ => JustifyContent.FlexStart,
    };

    /// <summary>Where the first of <paramref name="count"/> things starts and the extra space between two of them.</summary>
    private static (float Offset, float Between) Distribute(JustifyContent justify, float free, int count)
    {
        if (count == 0)
        {
            return (0f, 0f);
        }

        // Space cannot be shared out when there is none: the spacing values fall back to packing or centring.
        return justify switch
        {
            JustifyContent.FlexEnd => (free, 0f),
            JustifyContent.Center => (free / 2f, 0f),
            JustifyContent.SpaceBetween => free > 0f && count > 1 ? (0f, free / (count - 1)) : (0f, 0f),
            JustifyContent.SpaceAround => free > 0f ? (free / count / 2f, free / count) : (free / 2f, 0f),
            JustifyContent.SpaceEvenly => free > 0f ? (free / (count + 1), free / (count + 1)) : (free / 2f, 0f),
            _ => (0f, 0f),
        };
    }

    private static void JustifyLine(FlexItem[] items, int start, int end, JustifyContent justify, float innerMain, float gap)
    {
        var free = innerMain - gap * (end - start - 1);
        var autoMargins = 0;
        for (var i = start; i < end; i++)
        {
            ref var item = ref items[i];
            free -= item.TargetMain + item.OuterMargins;
            autoMargins += (item.AutoMainStart ? 1 : 0) + (item.AutoMainEnd ? 1 : 0);
        }

        if (autoMargins > 0)
        {
            var share = Math.Max(free, 0f) / autoMargins;
            for (var i = start; i < end; i++)
            {
                ref var item = ref items[i];
                item.MarginMainStart += item.AutoMainStart ? share : 0f;
                item.MarginMainEnd += item.AutoMainEnd ? share : 0f;
            }

            free = Math.Min(free, 0f);
        }

        var (offset, between) = Distribute(justify, free, end - start);
        var position = offset;
        for (var i = start; i < end; i++)
        {
            ref var item = ref items[i];
            position += item.MarginMainStart;
            item.MainPosition = position;
            position += item.TargetMain + item.MarginMainEnd + gap + between;
        }
    }

    private static void AlignInLine(ref FlexItem item, in FlexLine line)
    {
        if (item.Align == AlignSelf.Stretch && float.IsNaN(item.OwnCross) && !item.AutoCrossStart && !item.AutoCrossEnd)
        {
            item.Cross = Clamp(line.CrossSize - item.CrossMargins, item.MinCross, item.MaxCross);
        }

        var free = line.CrossSize - item.Cross - item.CrossMargins;
        float offset;
        if (item.AutoCrossStart || item.AutoCrossEnd)
        {
            var positive = Math.Max(free, 0f);
            offset = item.AutoCrossStart && item.AutoCrossEnd ? positive / 2f : item.AutoCrossStart ? positive : 0f;
        }
        else
        {
            offset = item.Align switch
            {
                AlignSelf.FlexEnd => free,
                AlignSelf.Center => free / 2f,
                AlignSelf.Baseline => line.MaxAscent - item.Ascent,
                _ => 0f,
            };
        }

        item.CrossPosition = line.CrossPosition + offset + item.MarginCrossStart;
    }

    private static void PlaceItems(FlexItem[] items, int count, in Axes axes, in BoxEdges box, float innerMain,
        float innerCross, float innerWidth, float innerHeight)
    {
        var isRow = axes.IsRow;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            var main = axes.MainReversed ? innerMain - item.MainPosition - item.TargetMain : item.MainPosition;
            var cross = axes.CrossReversed ? innerCross - item.CrossPosition - item.Cross : item.CrossPosition;
            var w = isRow ? item.TargetMain : item.Cross;
            var h = isRow ? item.Cross : item.TargetMain;
            Place(item.Node, w, h, float.NaN, float.NaN, innerWidth, innerHeight);
            item.Node.SetPosition(box.Left + (isRow ? main : cross), box.Top + (isRow ? cross : main));
        }

    }

    /// <summary>The first baseline: of the first item aligned by baseline on the first line, else of the first item.</summary>
    private static float ContainerBaseline(FlexItem[] items, int count, in FlexLine firstLine, bool isRow, float height)
    {
        if (count == 0)
        {
            return height;
        }

        var chosen = firstLine.Start;
        if (isRow)
        {
            for (var i = firstLine.Start; i < firstLine.End; i++)
            {
                if (items[i].Align == AlignSelf.Baseline)
                {
                    chosen = i;
                    break;
                }
            }
        }

        var child = items[chosen].Node;
        return child.Y + child.BaselineOffset;
    }

    private static void SetContentSize(LayoutNode node, in BoxEdges box, float width, float height)
    {
        var paddingWidth = width - box.BorderLeft - box.BorderRight;
        var paddingHeight = height - box.BorderTop - box.BorderBottom;
        var right = paddingWidth;
        var bottom = paddingHeight;
        var paddingRight = box.Right - box.BorderRight;
        var paddingBottom = box.Bottom - box.BorderBottom;
        var children = node.ChildList;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            var s = child.Style;
            if (s.Display == Display.None)
            {
                continue;
            }

            var inFlow = s.Position != Position.Absolute;
            var marginRight = inFlow ? ZeroIfUnknown(s.MarginRight.Resolve(width)) : 0f;
            var marginBottom = inFlow ? ZeroIfUnknown(s.MarginBottom.Resolve(width)) : 0f;
            right = Math.Max(right, child.X + child.Width + marginRight - box.BorderLeft + (inFlow ? paddingRight : 0f));
            bottom = Math.Max(bottom, child.Y + child.Height + marginBottom - box.BorderTop + (inFlow ? paddingBottom : 0f));
        }

        node.SetContentSize(right, bottom);
    }

    /// <summary>The container's axes: which way the main axis runs and whether either is reversed.</summary>
    private readonly record struct Axes
    {
        public Axes(FlexDirection direction, FlexWrap wrap)
        {
            IsRow = direction is FlexDirection.Row or FlexDirection.RowReverse;
            MainReversed = direction is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
            CrossReversed = wrap == FlexWrap.WrapReverse;
        }

        public bool IsRow { get; }

        public bool MainReversed { get; }

        public bool CrossReversed { get; }

        /// <summary>Of four physical edges (left, top, right, bottom), the ones where the main axis starts and ends.</summary>
        public (T Start, T End) MainEdges<T>(T left, T top, T right, T bottom) => IsRow
            ? (MainReversed ? (right, left) : (left, right))
            : (MainReversed ? (bottom, top) : (top, bottom));

        public (T Start, T End) CrossEdges<T>(T left, T top, T right, T bottom) => IsRow
            ? (CrossReversed ? (bottom, top) : (top, bottom))
            : (CrossReversed ? (right, left) : (left, right));
    }
}
