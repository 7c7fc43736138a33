using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// The talent tree: a column per tier, a lane per branch, a round node per talent with its rank pips, and the
/// requirement lines between them. Nodes sit at fractions of the field, so a resize only refits; the page builds a
/// new tree on every refresh.
/// </summary>
public sealed class TalentTreeView : Element
{
    /// <summary>Height in px kept above the lanes for the tier labels.</summary>
    public const float TierStrip = 26;

    /// <summary>The most ranks shown as pips; more are written as a number.</summary>
    public const int MaxPips = 8;

    // The style sheet's disc radii and lifts; the painter must use the same so that lines end at the rims.
    private const float NormalRadius = 44;
    private const float NormalLift = 14;
    private const float NormalRow = 156;
    private const float CompactRadius = 30;
    private const float CompactLift = 12;
    private const float CompactRow = 112;
    private const float CompactBelowRow = 172;
    private const float CompactBelowWidth = 640;

    /// <summary>Icon names remembered at most, in names.</summary>
    private const int IconMemoLimit = 256;

    private readonly Element canvas;
    private readonly Element lines = K.Box("tl-lines");
    private readonly List<(Vector2 From, Vector2 To, bool Met)> edges = [];
    private readonly float rowWeight = 1;
    private readonly bool single;
    private readonly IReadOnlyList<TalentNode> nodes;
    private readonly string selectedId;
    private readonly Action<string> onSelect;
    private readonly List<int> tiers;
    private readonly List<string> branches;
    private readonly Dictionary<(int Lane, int Column), List<TalentNode>> cells = [];
    private readonly int[] laneWeight;
    private float discRadius = NormalRadius;
    private float discLift = NormalLift;
    private static object? iconsOf;
    private static Dictionary<string, string> iconNames = new(StringComparer.Ordinal);

    public TalentTreeView(IReadOnlyList<TalentNode> nodes, string selectedId, Action<string> onSelect, bool single)
        : this(nodes, selectedId, onSelect, single, whole: true)
    {
    }

    private TalentTreeView(IReadOnlyList<TalentNode> nodes, string selectedId, Action<string> onSelect, bool single, bool whole)
    {
        this.single = single;
        this.nodes = nodes;
        this.selectedId = selectedId;
        this.onSelect = onSelect;
        AddClass("tl-tree");
        if (single)
        {
            AddClass("tl-tree--single");
        }
        Scroll = Ui.In(K.Scroll("tl-scroll"), this);
        canvas = Ui.In(K.Box("tl-canvas"), Scroll.ContentContainer);

        tiers = nodes.Select(n => n.Info.Tier).Distinct().Order().ToList();
        branches = nodes.Select(n => n.Info.Branch).Distinct(StringComparer.Ordinal).ToList();
        laneWeight = new int[branches.Count];
        foreach (var node in nodes)
        {
            var lane = branches.IndexOf(node.Info.Branch);
            var cell = (lane, tiers.IndexOf(node.Info.Tier));
            if (!cells.TryGetValue(cell, out var list))
            {
                cells[cell] = list = [];
            }
            list.Add(node);
            laneWeight[lane] = Math.Max(laneWeight[lane], list.Count);
        }
        var sum = laneWeight.Sum();
        if (sum > 0)
        {
            rowWeight = sum;
        }

        Scroll.RegisterCallback<GeometryChangedEvent>(_ => Fit());
        if (whole)
        {
            foreach (var _ in Grow())
            {
            }
        }
    }

    /// <summary>
    /// A tree laid out but with none of its lanes and nodes yet, for a page built a few steps a frame: running
    /// <see cref="Grow"/> through, once, makes it the tree the constructor builds.
    /// </summary>
    internal static TalentTreeView Unbuilt(IReadOnlyList<TalentNode> nodes, string selectedId, Action<string> onSelect, bool single) =>
        new(nodes, selectedId, onSelect, single, whole: false);

    /// <summary>The tier strip, a step for each lane, then the requirement lines and a step for each node.</summary>
    internal IEnumerable<object?> Grow()
    {
        yield return null;
        var strip = Ui.In(K.Box("tl-tiers"), canvas);
        for (var i = 0; i < tiers.Count; i++)
        {
            var label = Ui.In(K.Text(I18n.T("ui.talents.tier", ("tier", tiers[i])), "tl-tiers__label"), strip);
            label.Style.Left = Length.Percent((i + 0.5f) / tiers.Count * 100);
        }
        yield return null;

        var body = Ui.In(K.Box("tl-body"), canvas);
        var laneTop = new float[branches.Count];
        var top = 0f;
        for (var lane = 0; lane < branches.Count; lane++)
        {
            laneTop[lane] = top;
            var box = Ui.In(K.Box("tl-lane"), body);
            box.IgnorePointer = true;
            box.Style.Top = Length.Percent(top / rowWeight * 100);
            box.Style.Height = Length.Percent(laneWeight[lane] / rowWeight * 100);
            var bg = Ui.In(K.Box("tl-lane__bg"), box);
            bg.IgnorePointer = true;
            bg.Add(K.Text(TalentsPage.BranchName(branches[lane]), "tl-lane__name"));
            var branch = branches[lane];
            // Summed wide: the server's ranks are not bounded, and an overflow here would keep the page from opening.
            var ranks = nodes.Where(n => n.Info.Branch == branch).Sum(n => (long)Math.Min(n.Rank, n.Info.MaxRank));
            var max = nodes.Where(n => n.Info.Branch == branch).Sum(n => (long)n.Info.MaxRank);
            bg.Add(max < 1 || ranks < max
                ? K.Text(I18n.T("ui.talents.branchRanks", ("ranks", ranks), ("max", max)), "tl-lane__sub")
                : Ui.Cls(K.Badge(I18n.T("ui.talents.branchDone"), K.BadgeTone.Success), "tl-lane__done"));
            top += laneWeight[lane];
            yield return null;
        }

        var field = Ui.In(K.Box("tl-field"), body);
        field.IgnorePointer = true;
        Ui.In(lines, field);
        lines.IgnorePointer = true;
        lines.Paint = Draw;

        var positions = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var ((lane, column), list) in cells)
        {
            for (var k = 0; k < list.Count; k++)
            {
                positions[list[k].Info.Id] = new Vector2(
                    (column + 0.5f) / tiers.Count,
                    (laneTop[lane] + laneWeight[lane] * ((k + 0.5f) / list.Count)) / rowWeight);
            }
        }
        var byId = new Dictionary<string, TalentNode>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            byId[node.Info.Id] = node;
        }
        foreach (var node in nodes)
        {
            var at = positions[node.Info.Id];
            foreach (var need in node.Info.Requires)
            {
                if (positions.TryGetValue(need, out var from))
                {
                    var required = byId[need];
                    edges.Add((from, at, required.Rank >= required.Info.MaxRank));
                }
            }
            var element = Ui.In(Node(node.Info, node.Rank, node.State, node.Info.Id == selectedId, onSelect), field);
            element.Style.Left = Length.Percent(at.X * 100);
            element.Style.Top = Length.Percent(at.Y * 100);
            yield return null;
        }
    }

    /// <summary>The scroll view that holds the tree; the page keeps its offset across rebuilds.</summary>
    public ScrollView Scroll { get; }

    /// <summary>One talent: its disc with icon and mark, its name and its pips.</summary>
    public static Element Node(TalentInfo info, int rank, TalentNodeState state, bool selected, Action<string> onSelect)
    {
        var root = K.Box("tl-node", state switch
        {
            TalentNodeState.Locked => "tl-node--locked",
            TalentNodeState.Ready => "tl-node--ready",
            TalentNodeState.Maxed => "tl-node--maxed",
            _ => "tl-node--open",
        });
        root.EnableClass("tl-node--invested", rank >= 1);
        root.EnableClass("tl-node--sel", selected);
        var id = info.Id;
        root.RegisterCallback<ClickEvent>(_ => onSelect(id));

        var disc = Ui.In(K.Box("tl-node__disc"), root);
        Ui.In(K.Box("tl-node__halo"), disc).IgnorePointer = true;
        var tint = state switch
        {
            TalentNodeState.Maxed => Theme.TextInverse,
            TalentNodeState.Open when rank < 1 => Theme.TextSecondary,
            TalentNodeState.Locked when rank < 1 => Theme.TextMuted,
            _ => Theme.TextPrimary,
        };
        var icon = Ui.In(Ui.Cls(K.Icon(IconName(info.Icon), 34, tint), "tl-node__icon"), disc);
        icon.Style.Width = null;
        icon.Style.Height = null;
        if (state == TalentNodeState.Ready)
        {
            Ui.In(K.Box("tl-node__mark", "tl-node__mark--ready"), disc).Add(K.Icon(Art.Icon("plus"), 12, Theme.TextInverse));
        }
        else if (state == TalentNodeState.Locked)
        {
            Ui.In(K.Box("tl-node__mark"), disc).Add(K.Icon(Art.Icon("lock"), 11, Theme.TextSecondary));
        }
        root.Add(K.Text(TalentsPage.Name(info), "tl-node__name"));
        root.Add(Pips(rank, info.MaxRank));
        return root;
    }

    /// <summary>A pip per rank, the learned ones lit; a rank text where pips would not fit or tell the truth.</summary>
    public static Element Pips(int rank, int maxRank)
    {
        var pips = K.Box("tl-pips");
        pips.IgnorePointer = true;
        if (maxRank is >= 1 and <= MaxPips && rank <= maxRank)
        {
            for (var i = 0; i < maxRank; i++)
            {
                var pip = Ui.In(K.Box("tl-pip"), pips);
                pip.IgnorePointer = true;
                pip.EnableClass("tl-pip--on", i < rank);
            }
        }
        else
        {
            pips.Add(K.Text(I18n.T("ui.talents.rankOf", ("rank", rank), ("max", maxRank)), "tl-pips__text"));
        }
        return pips;
    }

    /// <summary>The talent's own icon when one is drawn, else a question mark.</summary>
    public static string IconName(string? icon)
    {
        if (string.IsNullOrEmpty(icon) || HalvornApp.Instance?.Host.Resources is not { } resources)
        {
            return Art.Icon("circle-question-mark");
        }
        // Asking the resources looks on disk, and every node of every build asks; the icons that ship do not change.
        // The names come from the server, so the memo starts afresh rather than grow with every name it is sent.
        if (!ReferenceEquals(iconsOf, resources) || iconNames.Count >= IconMemoLimit)
        {
            (iconsOf, iconNames) = (resources, new Dictionary<string, string>(StringComparer.Ordinal));
        }
        if (!iconNames.TryGetValue(icon, out var name))
        {
            iconNames[icon] = name = resources.Exists(Art.IconPath(icon)) ? icon : Art.Icon("circle-question-mark");
        }
        return name;
    }

    /// <summary>Picks compact or normal sizes for the room the view has, and makes the canvas tall enough for the lanes.</summary>
    public void Fit()
    {
        var h = Scroll.ResolvedHeight;
        if (float.IsNaN(h) || h <= 0)
        {
            return;
        }
        var compact = single || (h - TierStrip) / rowWeight < CompactBelowRow || Scroll.ResolvedWidth < CompactBelowWidth;
        EnableClass("tl-tree--compact", compact);
        discRadius = compact ? CompactRadius : NormalRadius;
        discLift = compact ? CompactLift : NormalLift;
        var row = compact ? CompactRow : NormalRow;
        canvas.Style.Height = Length.Units(Math.Max(h - 1, row * rowWeight + TierStrip));
        lines.MarkDirtyRepaint();
    }

    /// <summary>Requirement lines from rim to rim; the met ones are drawn last, on top.</summary>
    private void Draw(PaintContext context)
    {
        var (w, h) = (context.Size.X, context.Size.Y);
        if (w < 1 || h < 1)
        {
            return;
        }
        var painter = context.Painter;
        painter.LineCap = LineCap.Round;
        var r = discRadius + 9;
        foreach (var met in new[] { false, true })
        {
            painter.StrokeColor = Color.White.WithAlpha(met ? 0.85f : 0.16f);
            painter.LineWidth = met ? 2f : 1.5f;
            foreach (var edge in edges.Where(e => e.Met == met))
            {
                if (Path(edge.From, edge.To, w, h, r, discLift) is not { } path)
                {
                    continue;
                }
                painter.BeginPath();
                painter.MoveTo(path.Start);
                if (path.Control is { } control)
                {
                    painter.BezierCurveTo(control.First, control.Second, path.End);
                }
                else
                {
                    painter.LineTo(path.End);
                }
                painter.Stroke();
            }
        }
    }

    /// <summary>
    /// The stroke of one requirement in px: a horizontal S-curve between columns with room between the discs, else a
    /// straight line from rim to rim; none when the discs touch.
    /// </summary>
    public static LinePath? Path(Vector2 from, Vector2 to, float w, float h, float r, float lift)
    {
        var (x1, y1, x2, y2) = (w * from.X, h * from.Y - lift, w * to.X, h * to.Y - lift);
        var dx = x2 - x1;
        if (dx > 2 * r + 4)
        {
            var start = new Vector2(x1 + r, y1);
            var end = new Vector2(x2 - r, y2);
            if (Math.Abs(y1 - y2) < 0.5f)
            {
                return new LinePath(start, end, null);
            }
            var mid = (start.X + end.X) / 2;
            return new LinePath(start, end, (new Vector2(mid, y1), new Vector2(mid, y2)));
        }
        var length = MathF.Sqrt(dx * dx + (y2 - y1) * (y2 - y1));
        if (length <= 2 * r)
        {
            return null;
        }
        var u = length <= 1e-5f ? Vector2.Zero : new Vector2(dx, y2 - y1) / length;
        return new LinePath(new Vector2(x1, y1) + r * u, new Vector2(x2, y2) - r * u, null);
    }
}

/// <summary>One drawn requirement: start, end and, for a curve, its two control points.</summary>
public sealed record LinePath(Vector2 Start, Vector2 End, (Vector2 First, Vector2 Second)? Control);
