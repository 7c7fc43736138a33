using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Map;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Map;

/// <summary>The sector map's pure rules: grid names, the week's end, zoom limits, pinch, fill, the hazard band, label places.</summary>
public sealed class SectorMapRulesTests
{
    [Theory]
    [InlineData(4100.5, 0, "C1  ·  4100 / 0")]
    [InlineData(-500, -7000, "A1  ·  -500 / -7000")]
    [InlineData(60000, 1999.5, "Z1  ·  60000 / 2000")]
    [InlineData(2.5, 3.5, "A1  ·  2 / 4")]
    [InlineData(1999.9, 2000, "A2  ·  2000 / 2000")]
    public void AGridPositionNamesItsCellAndRoundsHalvesToEven(double x, double y, string text) =>
        Assert.Equal(text, MapPage.Coords(x, y));

    [Fact]
    public void TheWeekEndCountsDownInDaysAndHoursThenInClockTime()
    {
        using var game = new OfflineGame();
        const long now = 1_000_000_000;

        Assert.Equal(string.Empty, MapPage.WeekEnds(0, now));
        Assert.Equal(I18n.T("ui.map.weekEnds", ("time", Ui.Time(0))), MapPage.WeekEnds(now - 5000, now));
        Assert.Equal(I18n.T("ui.map.weekEnds", ("time", I18n.T("ui.map.daysHours", ("days", 1L), ("hours", 0L)))),
            MapPage.WeekEnds(now + (86_400 * 1000L), now));
        Assert.Equal(I18n.T("ui.map.weekEnds", ("time", Ui.Time(3_599))), MapPage.WeekEnds(now + (3_599 * 1000L), now));
    }

    [Fact]
    public void WheelNotchesStepByTheZoomStepUpToTheLimitAndThenDoNothing()
    {
        var zoom = SectorMapView.MinZoom;
        var steps = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            var next = Math.Clamp(zoom * SectorMapView.ZoomStep, SectorMapView.MinZoom, SectorMapView.MaxZoom);
            if (SectorMapView.Same(next, zoom))
            {
                break;
            }

            steps.Add(zoom = next);
        }

        Assert.Equal([1.4f, 1.96f, 2.744f, 3.8416f, 5.37824f, 7.529536f, 8f], steps.Select(s => MathF.Round(s, 6)));
        Assert.False(SectorMapView.Same(1f, 1.4f));
    }

    [Theory]
    [InlineData(100, 200, 1, 2)]
    [InlineData(100, 50, 2, 1)]
    [InlineData(100, 500, 3, 8)]
    [InlineData(100, 10, 1, 1)]
    [InlineData(100, 100, 4, 4)]
    public void APinchScalesTheZoomItBeganWithByTheSpreadWithinTheLimits(float start, float spread, float startZoom, float zoom) =>
        Assert.Equal(zoom, SectorMapView.PinchTarget(spread, start, startZoom), 4);

    [Theory]
    [InlineData(1632, 932, 10000, 10000, 1.778)]
    [InlineData(432, 800, 6000, 6000, 1.92)]
    [InlineData(832, 432, 8000, 4000, 1)]
    [InlineData(2032, 132, 10000, 10000, 8)]
    public void TheFillStretchesTheShorterAxisUntilTheSectorCoversTheView(double w, double h, double sw, double sh, double zoom) =>
        Assert.Equal(zoom, SectorMapView.FillZoom(w, h, sw, sh), 3);

    [Theory]
    // Centred on the ship in the middle of the sector; held back at a border, so no empty band shows beyond it.
    [InlineData(5000, 2000, 10000, 5000)]
    [InlineData(300, 2000, 10000, 2000)]
    [InlineData(9900, 2000, 10000, 8000)]
    // A view wider than the sector along the axis shows the sector's middle.
    [InlineData(300, 6000, 10000, 5000)]
    public void TheFillCentresOnTheShipAsFarAsTheSectorStillCoversTheView(double ship, double halfView, double sector, double centre) =>
        Assert.Equal(centre, SectorMapView.FillCentre(ship, halfView, sector));

    [Theory]
    [InlineData(100, 3000, true)]
    [InlineData(149.9, 3000, true)]
    [InlineData(150, 3000, false)]
    [InlineData(3000, 5900, true)]
    [InlineData(3000, 3000, false)]
    public void TheHazardBandLiesAlongEveryEdge(double x, double y, bool inBand) =>
        Assert.Equal(inBand, SectorMapView.InDangerBand(new Welcome { SectorWidth = 6000, SectorHeight = 6000, DangerZoneWidth = 150 }, x, y));

    [Fact]
    public void ABandWiderThanHalfTheSectorIsStillRefused() =>
        Assert.True(SectorMapView.InDangerBand(new Welcome { SectorWidth = 1000, SectorHeight = 1000, DangerZoneWidth = 600 }, 500, 500));

    [Theory]
    [InlineData(6000, 0.08f, 2)]
    [InlineData(5000, 0.08f, 2)]
    [InlineData(4000, 0.08f, 1)]
    [InlineData(2000, 0.08f, 0)]
    [InlineData(1.7e308, 1e-300f, 0)]
    [InlineData(double.PositiveInfinity, 0f, 0)]
    [InlineData(double.NaN, 0.08f, 0)]
    [InlineData(4e9, 1e-6f, 0)]
    public void TheGridRulesASectorOnlyWhereItsLinesStandApartOnScreen(double extent, float scale, long lines) =>
        Assert.Equal(lines, SectorMapView.InnerGridLines(extent, scale));

    [Theory]
    [InlineData(10, 8)]
    [InlineData(30, 10)]
    [InlineData(500, 72)]
    public void ADashedRingHasAboutOneDashPerThreePixels(float radius, int dashes) =>
        Assert.Equal(dashes, SectorMapView.RingDashes(radius));

    [Theory]
    [InlineData(1234.5, "1234")]
    [InlineData(1235.5, "1236")]
    public void ADistanceIsWholeUnitsWithHalvesToEven(double units, string text) =>
        Assert.Equal(text, SectorMapView.Distance(units));

    [Fact]
    public void ALoneLabelStaysWhereItsKindPutsIt()
    {
        var station = Plan(SectorMapView.LabelRank.Station, 100, 100, 11, SectorMapView.Anchor.Below);
        var labels = Arrange([station]);
        Assert.Equal(station.First, labels[0].Chosen);
        Assert.True(labels[0].Shown);
    }

    [Fact]
    public void CloseLabelsMoveAroundTheirSymbolsTheMoreImportantFirstAndTheRestAreLeftOut()
    {
        // Quest targets planned first, on a zone centred on a station: the station keeps its place below its symbol,
        // the zone's name leaves the station's symbol for the first free place, and the quest names take what is left
        // around their ring until none is free.
        var labels = Arrange(
        [
            .. Enumerable.Range(0, 5).Select(_ => Plan(SectorMapView.LabelRank.Quest, 100, 100, -15, SectorMapView.Anchor.Above)),
            Plan(SectorMapView.LabelRank.Zone, 100, 100, 0, SectorMapView.Anchor.Centre),
            Plan(SectorMapView.LabelRank.Station, 100, 100, 11, SectorMapView.Anchor.Below),
        ], symbol: new Rect(92.5f, 92.5f, 15, 15));

        var station = labels[^1];
        Assert.Equal(station.First, station.Chosen);
        Assert.True(labels[^2].Shown);
        Assert.Equal(new SectorMapView.Spot(new Vector2(100, 100 - SectorMapView.OffCentreReach), SectorMapView.Anchor.Above), labels[^2].Chosen);
        var shown = labels.Where(l => l.Shown).Select(l => SectorMapView.Box(l.Chosen, l.Measured)).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            Assert.False(shown[i].Intersects(new Rect(92.5f, 92.5f, 15, 15)), $"label {i} lies on the station");
            for (var j = i + 1; j < shown.Count; j++)
            {
                Assert.False(shown[i].Intersects(shown[j]), $"labels {i} and {j} overlap");
            }
        }

        Assert.Equal([true, true, false, false, false], labels.Take(5).Select(l => l.Shown));
    }

    [Fact]
    public void AMarkersNameStaysJustClearOfAWaypointSetOnIt()
    {
        // The waypoint's symbol is larger than the marker's and covers the name's usual place on every side; the name
        // must still show, moved up just clear of it.
        var name = Plan(SectorMapView.LabelRank.Mark, 100, 100, -9, SectorMapView.Anchor.Above);
        var waypoint = new Rect(88, 88, 24, 24);
        var labels = new List<SectorMapView.PlannedLabel> { name };
        SectorMapView.Arrange(labels, [waypoint, new Rect(94, 94, 12, 12)], [], []);
        Assert.True(labels[0].Shown);
        Assert.Equal(new SectorMapView.Spot(new Vector2(100, 100 - 12 - SectorMapView.LabelGap), SectorMapView.Anchor.Above), labels[0].Chosen);
        Assert.False(SectorMapView.Box(labels[0].Chosen, labels[0].Measured).Intersects(waypoint));
    }

    [Fact]
    public void PlatesKeepApartWhileALabelKeepsItsPlaceBesideItsOwnSymbol()
    {
        // Two names side by side, their texts 3 px apart: their plates would overlap, so the second moves. A waypoint's
        // distance stands 2 px off the waypoint's symbol, which its plate's room reaches over, and keeps its place; the name
        // of another place standing so beside that symbol moves.
        static SectorMapView.PlannedLabel Beside(SectorMapView.LabelRank rank, float x, float y, Vector2 symbol) =>
            Plan(rank, symbol.X, symbol.Y, 0, SectorMapView.Anchor.Right) with { First = new(new Vector2(x, y), SectorMapView.Anchor.Right) };

        var labels = new List<SectorMapView.PlannedLabel>
        {
            Beside(SectorMapView.LabelRank.Station, 100, 100, new Vector2(100, 100)),
            Beside(SectorMapView.LabelRank.Station, 173, 100, new Vector2(173, 100)),
            Beside(SectorMapView.LabelRank.Distance, 314, 300, new Vector2(300, 300)),
            Beside(SectorMapView.LabelRank.Place, 514, 500, new Vector2(450, 520)),
        };
        SectorMapView.Arrange(labels, [new Rect(288, 288, 24, 24), new Rect(488, 488, 24, 24)], [], []);

        Assert.Equal([true, false, true, false], labels.Select(l => l.Chosen == l.First));
        Assert.All(labels, l => Assert.True(l.Shown));
        var plates = labels.Select(l => SectorMapView.Plate(SectorMapView.Box(l.Chosen, l.Measured))).ToList();
        for (var i = 0; i < plates.Count; i++)
        {
            for (var j = i + 1; j < plates.Count; j++)
            {
                Assert.False(plates[i].Intersects(plates[j]), $"plates {i} and {j} overlap");
            }
        }
    }

    /// <summary>
    /// A crowded map of every rank and anchor, with symbols of every size, some wide over many cells, and labels on the
    /// cells' edges: looking only near each label chooses what comparing every pair chooses, label for label.
    /// </summary>
    [Theory]
    [InlineData(1, 400, 1000)]
    [InlineData(2, 3000, 1600)]
    [InlineData(3, 3000, 400)]
    public void LookingOnlyNearEachLabelPlacesWhatComparingEveryPairPlaces(int seed, int count, float side)
    {
        var random = new Random(seed);
        var ranks = Enum.GetValues<SectorMapView.LabelRank>();
        SectorMapView.Anchor[] anchors = [SectorMapView.Anchor.Above, SectorMapView.Anchor.Below, SectorMapView.Anchor.Centre, SectorMapView.Anchor.Right];
        float Along() => random.Next(4) == 0 ? 64 * random.Next((int)(side / 64) + 1) : (float)random.NextDouble() * side;
        var symbols = new List<Rect>();
        var labels = new List<SectorMapView.PlannedLabel>();
        for (var i = 0; i < count; i++)
        {
            var (x, y) = (Along(), Along());
            var radius = random.Next(8) == 0 ? 40 + random.Next(400) : 3 + random.Next(12);
            if (random.Next(3) > 0)
            {
                symbols.Add(new Rect(x - radius, y - radius, 2 * radius, 2 * radius));
            }

            var anchor = anchors[random.Next(anchors.Length)];
            var reach = anchor == SectorMapView.Anchor.Centre ? 0 : 4 + random.Next(12);
            var at = anchor == SectorMapView.Anchor.Right ? new Vector2(x + reach, y) : new Vector2(x, y + (anchor == SectorMapView.Anchor.Above ? -reach : reach));
            labels.Add(new SectorMapView.PlannedLabel("Place " + i, ranks[random.Next(ranks.Length)], new Vector2(x, y), new SectorMapView.Spot(at, anchor),
                new Vector2(20 + random.Next(120), 12 + random.Next(4)), Color.White, 11, false));
        }

        var near = labels.ToList();
        SectorMapView.Arrange(near, symbols, [], []);
        var pairs = labels.ToList();
        SectorMapView.Arrange(pairs, symbols, [], [], everyPair: true);

        Assert.Equal(pairs.Select(l => (l.Shown, l.Chosen)), near.Select(l => (l.Shown, l.Chosen)));
        // Crowded enough that labels move and some are left out.
        Assert.Contains(near, l => l.Shown && l.Chosen != l.First);
        Assert.Contains(near, l => !l.Shown);
    }

    private static SectorMapView.PlannedLabel Plan(SectorMapView.LabelRank rank, float x, float y, float dy, SectorMapView.Anchor anchor) =>
        new("Raider Sweep", rank, new Vector2(x, y), new SectorMapView.Spot(new Vector2(x, y + dy), anchor), new Vector2(70, 14), Color.White, 11, false);

    private static List<SectorMapView.PlannedLabel> Arrange(List<SectorMapView.PlannedLabel> labels, Rect? symbol = null)
    {
        SectorMapView.Arrange(labels, symbol is { } s ? [s] : [], [], []);
        return labels;
    }
}
