namespace Halvorn.Engine.UI.Layout;

/// <content>Laying out the children of a flex container.</content>
internal static partial class FlexLayout
{
    private static LayoutSize LayoutContainer(LayoutNode node, in BoxEdges box, float width, float height, in SizingKey key,
        in SizeLimits limits, Definite definite, bool perform)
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

        // What the children's percentages resolve against: the content box, where its size is definite.
        var mainDefinite = (definite & (isRow ? Definite.Width : Definite.Height)) != 0;
        var crossDefinite = (definite & (isRow ? Definite.Height : Definite.Width)) != 0;
        var percentMain = mainDefinite ? innerMain : float.NaN;
        var percentCross = crossDefinite ? innerCross : float.NaN;
        var innerWidth = isRow ? percentMain : percentCross;
        var innerHeight = isRow ? percentCross : percentMain;

        // Space the children may take where the container's own size is not known yet: a width fits its content
        // within the space available, a height just fits its content, unless a maximum says otherwise. A column
        // breaks into lines under its own maximum height also where its content is measured apart from its limits,
        // for what its content asks for is the height it takes when laid out so.
        var availableInnerMain = innerMain;
        if (float.IsNaN(availableInnerMain))
        {
            var limit = isRow ? Math.Min(key.AvailableWidth, maxMain) : MaxSize(style.MaxHeight, key.BlockHeight);
            var least = isRow ? minMain : Math.Max(MinSize(style.MinHeight, key.BlockHeight), box.Vertical);
            availableInnerMain = float.IsNaN(limit) || float.IsPositiveInfinity(limit) ? float.NaN : Math.Max(limit, least) - edgesMain;
        }

        var availableInnerCross = innerCross;
        if (float.IsNaN(availableInnerCross) && !isRow)
        {
            var limit = Math.Min(key.AvailableWidth, maxCross);
            availableInnerCross = float.IsNaN(limit) || float.IsPositiveInfinity(limit) ? float.NaN : Math.Max(limit, minCross) - edgesCross;
        }

        var gapMain = ZeroIfUnknown((isRow ? style.ColumnGap : style.RowGap).Resolve(percentMain));
        var gapCross = ZeroIfUnknown((isRow ? style.RowGap : style.ColumnGap).Resolve(percentCross));

        var count = CollectItems(node, axes, innerWidth, innerHeight, innerCross, availableInnerCross, multiLine);
        var items = node.Items;

        if (float.IsNaN(innerMain))
        {
            innerMain = IntrinsicMain(items, count, axes, multiLine, gapMain, availableInnerMain, innerWidth, innerHeight, innerCross,
                availableInnerCross);
            mainSize = Clamp(innerMain + edgesMain, minMain, maxMain);
            innerMain = mainSize - edgesMain;
        }

        var lineCount = CollectLines(node, count, multiLine, gapMain, innerMain);
        var lines = node.Lines;
        for (var l = 0; l < lineCount; l++)
        {
            ResolveFlexibleLengths(items, lines[l].Start, lines[l].End, innerMain, gapMain);
        }

        var placedForBaseline = false;
        for (var i = 0; i < count; i++)
        {
            HypotheticalCross(ref items[i], axes, innerWidth, innerHeight, innerCross, availableInnerCross, multiLine, mainDefinite);
            placedForBaseline |= items[i].Align == AlignSelf.Baseline;
        }

        if (placedForBaseline && !perform)
        {
            // Finding baselines placed children at sizes that were only being tried: the boxes under this node
            // no longer match what this node and those around it last placed.
            node.ForgetPlacements();
        }

        SizeLines(items, lines, lineCount, multiLine, innerCross, minCross - edgesCross, maxCross - edgesCross);
        if (float.IsNaN(innerCross))
        {
            // A wrapping column fits the width available, as long as its widest line fits; lines beyond overflow.
            var total = 0f;
            var widestLine = 0f;
            for (var l = 0; l < lineCount; l++)
            {
                total += lines[l].CrossSize;
                widestLine = Math.Max(widestLine, lines[l].CrossSize);
            }

            total += gapCross * Math.Max(0, lineCount - 1);
            if (!isRow && multiLine && !float.IsNaN(availableInnerCross))
            {
                total = Math.Min(total, Math.Max(widestLine, availableInnerCross));
            }

            crossSize = Clamp(total + edgesCross, minCross, maxCross);
            innerCross = crossSize - edgesCross;
            if (!isRow && !multiLine)
            {
                WrappingColumnsAtTheirHeight(items, count, innerWidth, innerHeight, innerCross, mainDefinite);
            }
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
            PlaceItems(items, count, axes, box, innerMain, innerCross, innerWidth, innerHeight, mainDefinite);
            PlaceAbsoluteChildren(node, box, width, height);
            node.PlacedBox = box;
            node.PlacedInnerWidth = innerWidth;
            node.BaselineOffset = ContainerBaseline(items, count, lineCount > 0 ? lines[0] : default, isRow, height);
            SetContentSize(node, box, width, height, innerWidth);
        }

        return new LayoutSize(width, height);
    }

    /// <summary>Fills the node's item list with its in-flow children and their flex base and hypothetical main sizes.</summary>
    private static int CollectItems(LayoutNode node, in Axes axes, float innerWidth, float innerHeight, float innerCross,
        float availableInnerCross, bool multiLine)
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
            item.BaseSize = FlexBaseSize(ref item, axes, innerWidth, innerHeight, innerCross, availableInnerCross, multiLine);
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
        var ownCross = isRow ? s.Height : s.Width;
        item.CrossAuto = ownCross.IsAuto;
        item.OwnCross = Clamp(ownCross.Resolve(innerCross), item.MinCross, item.MaxCross);
    }

    private static AlignSelf AlignOf(AlignItems align) => align switch
    {
        AlignItems.FlexStart => AlignSelf.FlexStart,
        AlignItems.FlexEnd => AlignSelf.FlexEnd,
        AlignItems.Center => AlignSelf.Center,
        AlignItems.Baseline => AlignSelf.Baseline,
        _ => AlignSelf.Stretch,
    };

    private static float FlexBaseSize(ref FlexItem item, in Axes axes, float innerWidth, float innerHeight, float innerCross,
        float availableInnerCross, bool multiLine)
    {
        var s = item.Node.Style;
        var isRow = axes.IsRow;
        var innerMain = isRow ? innerWidth : innerHeight;
        var basis = s.Basis.Resolve(innerMain);
        if (float.IsNaN(basis))
        {
            basis = (isRow ? s.Width : s.Height).Resolve(innerMain);
        }

        if (!float.IsNaN(basis))
        {
            item.BasisDefinite = true;
            return Math.Max(basis, item.PaddingBorderMain);
        }

        return ContentMain(ref item, axes, innerWidth, innerHeight, innerCross, availableInnerCross, multiLine, beforeLimits: true);
    }

    /// <summary>
    /// The item's main size as its content sets it, at the cross size it will have when that is already known. Before
    /// its limits, it is what the content asks for: an item flexes from there, and its own minimum and maximum hold it
    /// only once it has flexed.
    /// </summary>
    /// <param name="availableMain">Room along the main axis: none for the item at its narrowest, unbounded (NaN) for its widest.</param>
    private static float ContentMain(ref FlexItem item, in Axes axes, float innerWidth, float innerHeight, float innerCross,
        float availableInnerCross, bool multiLine, bool beforeLimits = false, float availableMain = float.NaN)
    {
        var isRow = axes.IsRow;
        var knownCross = item.OwnCross;
        if (float.IsNaN(knownCross) && WillStretch(item, multiLine) && !float.IsNaN(innerCross))
        {
            knownCross = Clamp(innerCross - item.CrossMargins, item.MinCross, item.MaxCross);
        }

        var availableCross = float.IsNaN(availableInnerCross) ? float.NaN : availableInnerCross - item.CrossMargins;
        var (knownWidth, knownHeight) = isRow ? (float.NaN, knownCross) : (knownCross, float.NaN);
        var (availableWidth, availableHeight) = isRow ? (availableMain, availableCross) : (availableCross, availableMain);
        LayoutSize size;
        if (beforeLimits && (!float.IsPositiveInfinity(item.MaxMain) || item.MinMain > item.PaddingBorderMain))
        {
            // A sizing of the node keeps it within its limits, and a maximum also narrows what its content may
            // take; what the content asks for is measured apart.
            var key = Key(item.Node, knownWidth, knownHeight, availableWidth, availableHeight, innerWidth, innerHeight, Definite.Both);
            size = Compute(item.Node, key, perform: false, ownLimitsApart: isRow ? Definite.Width : Definite.Height);
        }
        else
        {
            size = Size(item.Node, knownWidth, knownHeight, availableWidth, availableHeight, innerWidth, innerHeight);
        }

        return Math.Max(isRow ? size.Width : size.Height, item.PaddingBorderMain);
    }

    /// <summary>True when the item's cross size will be its single line's, which is the container's, known in advance.</summary>
    private static bool WillStretch(in FlexItem item, bool multiLine) =>
        !multiLine && item.Align == AlignSelf.Stretch && !item.AutoCrossStart && !item.AutoCrossEnd && item.CrossAuto;

    /// <summary>The content size along the main axis of a container whose main size is not set.</summary>
    private static float IntrinsicMain(FlexItem[] items, int count, in Axes axes, bool multiLine, float gap, float available,
        float innerWidth, float innerHeight, float innerCross, float availableInnerCross)
    {
        var gaps = gap * Math.Max(0, count - 1);
        if (!axes.IsRow)
        {
            // A column is as tall as its items' hypothetical sizes. It breaks into lines only under a maximum height,
            // and is then as tall as its longest line.
            var breaks = multiLine && !float.IsNaN(available);
            var longest = 0f;
            var line = 0f;
            for (var i = 0; i < count; i++)
            {
                var outer = items[i].HypotheticalMain + items[i].OuterMargins;
                if (breaks && i > 0 && line + gap + outer > available + LineFitSlack)
                {
                    longest = Math.Max(longest, line);
                    line = outer;
                }
                else
                {
                    line += (i > 0 ? gap : 0f) + outer;
                }
            }

            return Math.Max(longest, line);
        }

        // A row fits its content: what its items would take at their preferred widths, within the space available,
        // but not below what they cannot give up. An item that may not grow takes no more than its flex base size,
        // and one that may not shrink no less, whatever its content would like.
        var preferred = gaps;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            var own = OwnWidth(item);
            var contribution = float.IsNaN(own) ? ContentMain(ref item, axes, innerWidth, innerHeight, innerCross, availableInnerCross, multiLine) : own;
            preferred += WithinFlex(item, contribution) + item.OuterMargins;
        }

        if (!multiLine && (float.IsNaN(available) || preferred <= available))
        {
            return preferred;
        }

        // What they cannot give up is each item at its narrowest: its own width, else what its content allows. A
        // wrapping row can put each item on a line of its own, where it may take that whole width: it is at least
        // as wide as its widest item.
        var least = gaps;
        var widest = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            var own = OwnWidth(item);
            var minimum = float.IsNaN(own)
                ? ContentMain(ref item, axes, innerWidth, innerHeight, innerCross, availableInnerCross, multiLine, availableMain: 0f)
                : own;
            least += WithinFlex(item, minimum) + item.OuterMargins;
            widest = Math.Max(widest, minimum + item.OuterMargins);
        }

        if (multiLine)
        {
            return Math.Max(float.IsNaN(available) ? preferred : Math.Min(preferred, available), widest);
        }

        return Math.Max(available, least);
    }

    /// <summary>The item's own width within its limits; NaN when it is auto.</summary>
    private static float OwnWidth(in FlexItem item) => Clamp(item.Node.Style.Width.Resolve(float.NaN), item.MinMain, item.MaxMain);

    /// <summary>A size the item would like, held to what flexing can make of its base size and to its limits.</summary>
    private static float WithinFlex(in FlexItem item, float size)
    {
        var style = item.Node.Style;
        if (style.Grow <= 0f)
        {
            size = Math.Min(size, item.BaseSize);
        }

        if (style.Shrink <= 0f)
        {
            size = Math.Max(size, item.BaseSize);
        }

        return Clamp(size, item.MinMain, item.MaxMain);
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
            // those do, and everything when they cancel out, or when unbounded sizes left no sum to compare.
            var settled = !(violation > 0f) && !(violation < 0f);
            for (var i = start; i < end; i++)
            {
                ref var item = ref items[i];
                if (!item.Frozen && (settled || (violation > 0f && item.Violation > 0f) || (violation < 0f && item.Violation < 0f)))
                {
                    item.Frozen = true;
                }
            }
        }
    }

    /// <summary>Sets the cross size of an item before lines are sized: its own, or what its content needs.</summary>
    private static void HypotheticalCross(ref FlexItem item, in Axes axes, float innerWidth, float innerHeight, float innerCross,
        float availableCross, bool multiLine, bool mainDefinite)
    {
        var definiteMain = axes.IsRow || mainDefinite || item.BasisDefinite ? Definite.Both : Definite.Width;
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
            // A column as wide as its content counts a wrapping column at the width it takes at its own height; the
            // height it flexes to comes after the column's width.
            var available = float.IsNaN(availableCross) ? float.NaN : availableCross - item.CrossMargins;
            var main = !isRow && float.IsNaN(innerCross) && IsWrappingColumn(item.Node) ? float.NaN : item.TargetMain;
            var size = isRow
                ? Size(item.Node, item.TargetMain, float.NaN, float.NaN, available, innerWidth, innerHeight, definiteMain)
                : Size(item.Node, float.NaN, main, available, float.NaN, innerWidth, innerHeight, definiteMain);
            item.Cross = Clamp(isRow ? size.Height : size.Width, item.MinCross, item.MaxCross);
        }

        if (item.Align == AlignSelf.Baseline)
        {
            var w = isRow ? item.TargetMain : item.Cross;
            var h = isRow ? item.Cross : item.TargetMain;
            Place(item.Node, w, h, float.NaN, float.NaN, innerWidth, innerHeight, DefiniteSizes(item, axes, mainDefinite));
            item.Ascent = item.Node.BaselineOffset + item.MarginCrossStart;
        }
    }

    private static bool IsWrappingColumn(LayoutNode node) =>
        node.Measure is null && node.Style.Wrap != FlexWrap.NoWrap
        && node.Style.Direction is FlexDirection.Column or FlexDirection.ColumnReverse;

    /// <summary>
    /// Once a column's width is known, sizes the wrapping columns in it that it will not stretch at the height they
    /// flexed to, within that width: their lines beyond it overflow.
    /// </summary>
    private static void WrappingColumnsAtTheirHeight(FlexItem[] items, int count, float innerWidth, float innerHeight,
        float innerCross, bool mainDefinite)
    {
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            var stretches = item.Align == AlignSelf.Stretch && item.CrossAuto && !item.AutoCrossStart && !item.AutoCrossEnd;
            if (!IsWrappingColumn(item.Node) || !float.IsNaN(item.OwnCross) || stretches)
            {
                continue;
            }

            var definiteMain = mainDefinite || item.BasisDefinite ? Definite.Both : Definite.Width;
            var size = Size(item.Node, float.NaN, item.TargetMain, innerCross - item.CrossMargins, float.NaN, innerWidth, innerHeight,
                definiteMain);
            item.Cross = Clamp(size.Width, item.MinCross, item.MaxCross);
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

        // Space cannot be shared out when there is none: the spacing values then pack at the start.
        return justify switch
        {
            JustifyContent.FlexEnd => (free, 0f),
            JustifyContent.Center => (free / 2f, 0f),
            JustifyContent.SpaceBetween => free > 0f && count > 1 ? (0f, free / (count - 1)) : (0f, 0f),
            JustifyContent.SpaceAround => free > 0f ? (free / count / 2f, free / count) : (0f, 0f),
            JustifyContent.SpaceEvenly => free > 0f ? (free / (count + 1), free / (count + 1)) : (0f, 0f),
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
        if (item.Align == AlignSelf.Stretch && item.CrossAuto && !item.AutoCrossStart && !item.AutoCrossEnd)
        {
            item.Cross = Clamp(line.CrossSize - item.CrossMargins, item.MinCross, item.MaxCross);
            item.Stretched = true;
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
        float innerCross, float innerWidth, float innerHeight, bool mainDefinite)
    {
        var isRow = axes.IsRow;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            var main = axes.MainReversed ? innerMain - item.MainPosition - item.TargetMain : item.MainPosition;
            var cross = axes.CrossReversed ? innerCross - item.CrossPosition - item.Cross : item.CrossPosition;
            var w = isRow ? item.TargetMain : item.Cross;
            var h = isRow ? item.Cross : item.TargetMain;
            Place(item.Node, w, h, float.NaN, float.NaN, innerWidth, innerHeight, DefiniteSizes(item, axes, mainDefinite));
            item.Node.SetPosition(box.Left + (isRow ? main : cross), box.Top + (isRow ? cross : main));
        }

    }

    /// <summary>
    /// Which of an item's final sizes its own children may resolve percentages against. A width is always
    /// settled before what is inside it; a height is when the container's main size or the item's basis was
    /// definite (main axis), or when the item's height was set or stretched (cross axis).
    /// </summary>
    private static Definite DefiniteSizes(in FlexItem item, in Axes axes, bool mainDefinite)
    {
        var heightDefinite = axes.IsRow
            ? !float.IsNaN(item.OwnCross) || item.Stretched
            : mainDefinite || item.BasisDefinite;
        return heightDefinite ? Definite.Both : Definite.Width;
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

    /// <summary>
    /// The scroll extent. In-flow margins count as the children were laid out with them: percentages of the
    /// content box's width, where that width was definite.
    /// </summary>
    private static void SetContentSize(LayoutNode node, in BoxEdges box, float width, float height, float innerWidth)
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
            var marginRight = inFlow ? ZeroIfUnknown(s.MarginRight.Resolve(innerWidth)) : 0f;
            var marginBottom = inFlow ? ZeroIfUnknown(s.MarginBottom.Resolve(innerWidth)) : 0f;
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
