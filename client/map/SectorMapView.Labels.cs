using Halvorn.Client.App;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Map;

/// <summary>
/// Where the map's labels go. A layout first plans every label where its kind puts it, then places them, the more
/// important first: a label that would overlap one already placed, or a station, portal or marker symbol, moves to the
/// next free place around its symbol (to the other side of it above or below, then beside it), and is left out when
/// none is free. Stations come first, then portals, the world event, the player's own marks and distances, the zones,
/// the other places, structures, quest targets and last the group's ships, which move: what moves never pushes what
/// stands still. The pooled labels are then filled in the order the labels were planned, so that they keep their texts.
/// Each label lies on a plate a little wider than its text; the text stands where its kind puts it, the plate grows around
/// it, and plates keep clear of each other and of the symbols of other places.
/// </summary>
public sealed partial class SectorMapView
{
    /// <summary>Free room kept between two labels, or a label and a symbol, in px.</summary>
    internal const float LabelGap = 2;

    /// <summary>
    /// The room on the plate left and right of a label's text, in px. The line leaves room enough above and below the
    /// letters; more would have the grid's column letter and row number, which stand close one above the other, overlap.
    /// </summary>
    internal const float PlateRoom = 4;

    /// <summary>How far at least a label moved beside its symbol stands from the symbol's point, in px.</summary>
    internal const float AsideReach = 10;

    /// <summary>How far a label that sits on its point moves off it, in px: clear of a quest ring around the point.</summary>
    internal const float OffCentreReach = 16;

    /// <summary>The weight of a medium label's text, as the "t-medium" class gives it.</summary>
    private const int MediumWeight = 500;

    private const int RegularWeight = 400;

    /// <summary>How far the own ship's arrow reaches from its point, in px: its tip, as it is drawn.</summary>
    private const float OwnArrowReach = 9;

    /// <summary>How far a group member's ring reaches from its ship's point, in px, with its stroke.</summary>
    private const float GroupRingReach = 9.5f;

    /// <summary>How many labels a step of <see cref="ReadyLabels"/> makes: each is a few kilobytes.</summary>
    private const int LabelsMadeAStep = 3;

    /// <summary>The size labels are readied at when the screen's is not known either, in interface units.</summary>
    private static readonly Vector2 planningFallback = new(1280, 720);

    /// <summary>Measured texts are kept up to this many; then the list starts afresh.</summary>
    private const int KeptSizes = 512;

    private readonly List<PlannedLabel> planned = [];
    private readonly List<int> byRank = [];
    private readonly List<Rect> taken = [];
    private readonly List<Rect> symbols = [];

    // Scratch of the placing, on the main thread only: the placed plates and the symbols, filed by where they stand.
    private static readonly RectGrid takenGrid = new();
    private static readonly RectGrid symbolGrid = new();

    // The same, read whole by every query: the placement that compares every label with every plate and symbol.
    private static readonly RectGrid takenPairs = new(maxCells: 0);
    private static readonly RectGrid symbolPairs = new(maxCells: 0);
    private readonly Dictionary<(string Text, int Size, bool Medium), Vector2> sizes = [];
    private readonly Dictionary<(int Size, bool Medium), char> widestDigits = [];

    /// <summary>Labels made ahead of the first layout, not yet in the view: the pool takes these before it makes new ones.</summary>
    private readonly Queue<Label> spareLabels = [];

    /// <summary>While labels are readied: the size they are planned at, and the texts to be measured later, a step each.</summary>
    private Vector2? planningSize;
    private List<ReadiedLabel>? measureLater;

    /// <summary>The order in which labels claim their places.</summary>
    internal enum LabelRank
    {
        Grid,
        Station,
        Portal,
        Event,
        Mark,
        Distance,
        Zone,
        Place,
        Structure,
        Quest,
        Group,
        Other,
    }

    /// <summary>The labels placed by the last layout, in their pool's order: text and the text's box in the view's units.</summary>
    internal IEnumerable<(string Text, Rect Box)> PlacedLabels =>
        planned.Where(p => p.Shown).Select(p => (p.Text, Box(p.Chosen, p.Measured)));

    /// <summary>Plans a label of the given rank for the symbol at <paramref name="symbol"/>, placed by its kind at (x, y).</summary>
    private void Place(LabelRank rank, Vector2 symbol, string? text, float x, float y, Color colour, int size, Anchor anchor, bool medium = false)
    {
        if (string.IsNullOrEmpty(text) || x < -LabelMarginX || x > Width + LabelMarginX || y < -LabelMarginY || y > Height + LabelMarginY)
        {
            return;
        }

        // Names come from the server and from players: a plate takes one line of a name's length.
        text = ShownText.Name(text);

        // A distance changes as the ship flies: measured with each digit as wide as the widest, its box keeps its size
        // from tick to tick, and the labels around it keep their places.
        var measuredText = rank == LabelRank.Distance ? AsWidestDigits(text, size, medium) : text;
        if (measureLater is { } later)
        {
            later.Add(new ReadiedLabel(text, measuredText, colour, size, medium));
            return;
        }

        var measured = SizeOf(measuredText, size, medium);
        planned.Add(new PlannedLabel(text, rank, symbol, new Spot(new Vector2(x, y), anchor), measured, colour, size, medium));
    }

    /// <summary>
    /// Readies what the view's first layout would otherwise do in its one frame, as steps to be taken apart before the view
    /// has a size: the texts its labels would show are measured, one a step, and as many labels made, a few a step, for the
    /// pool to take. The labels are planned at the size of the screen, as the view's own size is not known yet; the layout
    /// plans them again at the real one, and what it does not find ready it makes then, as it always did, so that what is
    /// shown is the same whatever was readied. Nothing when the view has labels already, or no sector.
    /// </summary>
    public IEnumerable<object?> ReadyLabels()
    {
        if (labels.Count > 0 || spareLabels.Count > 0 || session.Welcome is not { SectorWidth: > 0, SectorHeight: > 0 } welcome)
        {
            yield break;
        }

        var texts = new List<ReadiedLabel>();
        PlanAhead(welcome, texts);
        yield return null;
        foreach (var text in texts)
        {
            SizeOf(text.Measured, text.Size, text.Medium);
            yield return null;
        }

        // Placed once, with the sizes now measured: the placing's grids take the cells of a map of this size.
        PlanAhead(welcome, null);
        yield return null;
        for (var i = 0; i < texts.Count; i++)
        {
            spareLabels.Enqueue(NewLabel(texts[i]));
            if (i % LabelsMadeAStep == LabelsMadeAStep - 1)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Plans the labels of the whole sector at the screen's size, as a first layout would at the view's: with
    /// <paramref name="later"/>, only noting what each would show, else measured and placed. Nothing is shown, and the view
    /// is left as it was.
    /// </summary>
    private void PlanAhead(Welcome welcome, List<ReadiedLabel>? later)
    {
        var screen = Panel?.Root.Layout is { Width: > 2 * Padding, Height: > 2 * Padding } root ? new Vector2(root.Width, root.Height) : planningFallback;
        var view = (centreX, centreY, zoom);
        (planningSize, measureLater, centreX, centreY, zoom) = (screen, later, welcome.SectorWidth / 2, welcome.SectorHeight / 2, 1f);
        try
        {
            PlaceAll(welcome, Scale(welcome));
            if (later is null)
            {
                Arrange(planned, symbols, byRank, taken);
            }
        }
        finally
        {
            (planningSize, measureLater, (centreX, centreY, zoom)) = (null, null, view);
            planned.Clear();
            symbols.Clear();
        }
    }

    /// <summary>The text with each of its digits replaced by the widest digit at that size and weight.</summary>
    private string AsWidestDigits(string text, int size, bool medium)
    {
        if (!widestDigits.TryGetValue((size, medium), out var widest))
        {
            widest = '0';
            for (var digit = '1'; digit <= '9'; digit++)
            {
                if (Label.Measure(digit.ToString(), size, Weight(medium)).X > Label.Measure(widest.ToString(), size, Weight(medium)).X)
                {
                    widest = digit;
                }
            }

            widestDigits[(size, medium)] = widest;
        }

        return string.Create(text.Length, (text, widest), static (span, state) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsAsciiDigit(state.text[i]) ? state.widest : state.text[i];
            }
        });
    }

    /// <summary>A symbol that labels keep clear of, of that radius around its point.</summary>
    private void Symbol(Vector2 at, float radius) =>
        symbols.Add(new Rect(at.X - radius, at.Y - radius, 2 * radius, 2 * radius));

    /// <summary>Chooses each planned label's place and fills the pool with those shown.</summary>
    private void PlaceLabels()
    {
        KeepOffShips();
        Arrange(planned, symbols, byRank, taken);
        foreach (var plan in planned)
        {
            if (plan.Shown)
            {
                Show(plan);
            }
        }
    }

    /// <summary>
    /// Keeps labels off the own ship's arrow and the group's rings where they stand now: these move, but on the map's
    /// scale little between two placings, and a label's end under the arrow or a ring reads as a cut word. The other
    /// ships' dots are many and small, and labels pass over them.
    /// </summary>
    private void KeepOffShips()
    {
        if (session.HasSelf && Ready(out var welcome))
        {
            Symbol(ToScreen(session.Self.X, session.Self.Y, Scale(welcome)), OwnArrowReach);
        }

        // A group member's label is planned on its ship's point.
        for (var i = 0; i < planned.Count; i++)
        {
            if (planned[i].Rank == LabelRank.Group)
            {
                Symbol(planned[i].Symbol, GroupRingReach);
            }
        }
    }

    /// <summary>
    /// Gives each label the first of its places that is free, the more important first, and leaves a label out when
    /// none is; grid names always stand where they are. <paramref name="order"/> and <paramref name="taken"/> are scratch.
    /// With <paramref name="everyPair"/> each label is compared with every plate and symbol instead of those near it: the
    /// same choices, in time that grows with the square of their number.
    /// </summary>
    internal static void Arrange(List<PlannedLabel> planned, IReadOnlyList<Rect> symbols, List<int> order, List<Rect> taken, bool everyPair = false)
    {
        var (takenGrid, symbolGrid) = everyPair ? (takenPairs, symbolPairs) : (SectorMapView.takenGrid, SectorMapView.symbolGrid);
        order.Clear();
        for (var i = 0; i < planned.Count; i++)
        {
            order.Add(i);
        }

        // Stable: within a rank, the order in which the labels were planned.
        order.Sort((a, b) => planned[a].Rank != planned[b].Rank ? planned[a].Rank.CompareTo(planned[b].Rank) : a.CompareTo(b));
        taken.Clear();
        takenGrid.Clear();
        symbolGrid.Clear();
        foreach (var symbol in symbols)
        {
            symbolGrid.Add(symbol);
        }

        foreach (var i in order)
        {
            var plan = planned[i] with { Shown = false };
            foreach (var spot in Spots(plan, OwnSymbolRadius(plan.Symbol, symbolGrid)))
            {
                var box = Box(spot, plan.Measured);
                if (plan.Rank == LabelRank.Grid || Free(box, plan.Symbol, takenGrid, symbolGrid))
                {
                    taken.Add(Plate(box));
                    takenGrid.Add(Plate(box));
                    plan = plan with { Chosen = spot, Shown = true };
                    break;
                }
            }

            planned[i] = plan;
        }
    }

    /// <summary>
    /// The radius of the largest symbol that stands on the point a label names, such as a waypoint set on a marker; zero
    /// when none does.
    /// </summary>
    private static float OwnSymbolRadius(Vector2 point, RectGrid symbols)
    {
        var radius = 0f;
        foreach (var index in symbols.Near(new Rect(point.X, point.Y, 0, 0)))
        {
            var symbol = symbols.Boxes[index];
            if (OnPoint(symbol, point))
            {
                radius = MathF.Max(radius, symbol.Width / 2);
            }
        }

        return radius;
    }

    /// <summary>
    /// The places a label may take, in the order it tries them: where its kind puts it, then around its symbol. A label
    /// whose place lies within a larger symbol on its own point first moves out just clear of it, on the same side.
    /// </summary>
    private static IEnumerable<Spot> Spots(PlannedLabel plan, float ownSymbol)
    {
        var first = plan.First;
        yield return first;
        var s = plan.Symbol;
        var p = first.At;
        var clear = ownSymbol > 0 ? ownSymbol + LabelGap : 0;
        switch (first.Anchor)
        {
            case Anchor.Above:
            case Anchor.Below:
                var reach = MathF.Abs(p.Y - s.Y);
                var up = first.Anchor == Anchor.Above;
                if (clear > reach)
                {
                    reach = clear;
                    yield return new Spot(new(p.X, up ? s.Y - reach : s.Y + reach), first.Anchor);
                }

                yield return up ? new Spot(new(p.X, s.Y + reach), Anchor.Below) : new Spot(new(p.X, s.Y - reach), Anchor.Above);
                reach = MathF.Max(reach, AsideReach);
                yield return new Spot(new(s.X + reach, s.Y), Anchor.Right);
                yield return new Spot(new(s.X - reach, s.Y), Anchor.Left);
                break;
            case Anchor.Centre:
                yield return new Spot(new(p.X, p.Y + OffCentreReach), Anchor.Below);
                yield return new Spot(new(p.X, p.Y - OffCentreReach), Anchor.Above);
                yield return new Spot(new(p.X + OffCentreReach, p.Y), Anchor.Right);
                yield return new Spot(new(p.X - OffCentreReach, p.Y), Anchor.Left);
                break;
            case Anchor.Right:
                var aside = MathF.Max(MathF.Abs(p.X - s.X), clear);
                yield return new Spot(new(s.X - aside, p.Y), Anchor.Left);
                aside = MathF.Max(aside, AsideReach);
                yield return new Spot(new(s.X, s.Y + aside), Anchor.Below);
                yield return new Spot(new(s.X, s.Y - aside), Anchor.Above);
                break;
        }
    }

    /// <summary>The box a label of that size takes at a place: its anchor meets the point.</summary>
    internal static Rect Box(Spot spot, Vector2 size)
    {
        var (x, y) = (spot.At.X, spot.At.Y);
        return spot.Anchor switch
        {
            Anchor.Above => new Rect(x - (size.X / 2), y - size.Y, size.X, size.Y),
            Anchor.Below => new Rect(x - (size.X / 2), y, size.X, size.Y),
            Anchor.Centre => new Rect(x - (size.X / 2), y - (size.Y / 2), size.X, size.Y),
            Anchor.Right => new Rect(x, y - (size.Y / 2), size.X, size.Y),
            Anchor.Left => new Rect(x - size.X, y - (size.Y / 2), size.X, size.Y),
            _ => new Rect(x, y, size.X, size.Y),
        };
    }

    /// <summary>The plate under a label's text box: as high as the text's line, and wider by the room on either side.</summary>
    internal static Rect Plate(Rect text) => new(text.X - PlateRoom, text.Y, text.Width + (2 * PlateRoom), text.Height);

    private static Rect Grown(Rect box) =>
        new(box.X - (LabelGap / 2), box.Y - (LabelGap / 2), box.Width + LabelGap, box.Height + LabelGap);

    /// <summary>
    /// Whether the label's plate keeps clear of the plates placed before and of the symbols of other places. Of the symbol
    /// on its own point only its text keeps clear: its kind sets it a few pixels off that symbol, and the plate's room would
    /// otherwise push it from that place.
    /// </summary>
    private static bool Free(Rect text, Vector2 point, RectGrid taken, RectGrid symbols)
    {
        var plate = Grown(Plate(text));
        foreach (var index in taken.Near(plate))
        {
            if (plate.Intersects(taken.Boxes[index]))
            {
                return false;
            }
        }

        foreach (var index in symbols.Near(plate.Union(Grown(text))))
        {
            var symbol = symbols.Boxes[index];
            if ((OnPoint(symbol, point) ? Grown(text) : plate).Intersects(symbol))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the symbol stands on the point.</summary>
    private static bool OnPoint(Rect symbol, Vector2 point) =>
        Vector2.DistanceSquared(new Vector2(symbol.X + (symbol.Width / 2), symbol.Y + (symbol.Height / 2)), point) < 0.25f;

    private Vector2 SizeOf(string text, int size, bool medium)
    {
        var key = (text, size, medium);
        if (!sizes.TryGetValue(key, out var measured))
        {
            if (sizes.Count >= KeptSizes)
            {
                sizes.Clear();
            }

            measured = Label.Measure(text, size, Weight(medium));
            sizes[key] = measured;
        }

        return measured;
    }

    private static int Weight(bool medium) => medium ? MediumWeight : RegularWeight;

    /// <summary>Shows the planned label in the next pooled label, at its chosen place.</summary>
    private void Show(PlannedLabel plan)
    {
        Label label;
        if (usedLabels < labels.Count)
        {
            label = labels[usedLabels];
        }
        else
        {
            label = spareLabels.TryDequeue(out var spare) ? spare : NewLabel();
            labelLayer.Add(label);
            labels.Add(label);
        }

        usedLabels++;
        if (label.Text != plan.Text)
        {
            label.Text = plan.Text;
        }

        label.Style.Display = Display.Flex;
        // The translation below moves the plate by a share of its size; the text within it stands the plate's room further
        // in from the plate's side that meets the point.
        var room = plan.Chosen.Anchor switch
        {
            Anchor.Right or Anchor.TopLeft => -PlateRoom,
            Anchor.Left => PlateRoom,
            _ => 0,
        };
        label.Style.Left = plan.Chosen.At.X + room;
        label.Style.Top = plan.Chosen.At.Y;
        label.Style.Color = plan.Colour;
        label.Style.FontSize = plan.Size;
        label.EnableClass("t-medium", plan.Medium);
        label.Style.Translate = plan.Chosen.Anchor switch
        {
            Anchor.Above => new Translate(Length.Percent(-50), Length.Percent(-100)),
            Anchor.Below => new Translate(Length.Percent(-50), Length.Zero),
            Anchor.Centre => new Translate(Length.Percent(-50), Length.Percent(-50)),
            Anchor.Right => new Translate(Length.Zero, Length.Percent(-50)),
            Anchor.Left => new Translate(Length.Percent(-100), Length.Percent(-50)),
            _ => Translate.None,
        };
    }

    /// <summary>A label for the pool, as every one of them starts: what each showing sets is left to <see cref="Show"/>.</summary>
    private static Label NewLabel()
    {
        var label = new Label { IgnorePointer = true, EnableMarkup = false };
        label.AddClass("shadow");
        label.AddClass("sm-label");
        label.Style.Position = Position.Absolute;
        // Here rather than in the sheet: the layout keeps the plates apart by this room, and places the text by it.
        label.Style.PaddingLeft = label.Style.PaddingRight = PlateRoom;
        return label;
    }

    /// <summary>
    /// A label for the pool made ahead, already as a showing would set it for that text, where it is not yet known: the
    /// properties a showing sets are each set once, so that the first showing only changes them.
    /// </summary>
    private static Label NewLabel(ReadiedLabel readied)
    {
        var label = NewLabel();
        label.Text = readied.Text;
        label.Style.Display = Display.None;
        label.Style.Left = 0;
        label.Style.Top = 0;
        label.Style.Color = readied.Colour;
        label.Style.FontSize = readied.Size;
        label.EnableClass("t-medium", readied.Medium);
        label.Style.Translate = Translate.None;
        return label;
    }

    /// <summary>A label as readied ahead: its text, the text it is measured by, and how it looks.</summary>
    private readonly record struct ReadiedLabel(string Text, string Measured, Color Colour, int Size, bool Medium);

    /// <summary>A point and the side of the label that meets it.</summary>
    internal readonly record struct Spot(Vector2 At, Anchor Anchor);

    /// <summary>A label as planned: what it says, its symbol, its first place, its measured size, how it looks, and the place it got.</summary>
    internal readonly record struct PlannedLabel(string Text, LabelRank Rank, Vector2 Symbol, Spot First, Vector2 Measured, Color Colour, int Size, bool Medium)
    {
        public Spot Chosen { get; init; }

        public bool Shown { get; init; }
    }
}
