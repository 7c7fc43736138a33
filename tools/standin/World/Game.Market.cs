using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The stations' markets: stock that fills as pilots sell and drains over time, and a price that follows it.</summary>
internal sealed partial class Game
{
    /// <summary>Units a station holds of each resource before its price starts to fall.</summary>
    private const long MarketCapacity = 400;

    /// <summary>Units a station passes on to its buyers each second.</summary>
    private const double MarketDrainPerSecond = 0.5;

    private readonly Dictionary<(string Station, string Resource), double> stock = [];

    /// <summary>The sector's market: every station with every resource, what it holds and what it pays per unit.</summary>
    public ServerMessage MarketOf(Sector sector)
    {
        var state = new StationMarketState { SectorId = sector.Id };
        foreach (var station in sector.Landmarks(LandmarkKind.Station))
        {
            foreach (var resource in Content.Catalogue.Resources)
            {
                var held = (long)stock.GetValueOrDefault((station.Id, resource.Id));
                state.Entries.Add(new StationMarketEntry
                {
                    StationId = station.Id,
                    ResourceId = resource.Id,
                    StockUnits = held,
                    StockCapacity = MarketCapacity,
                    PricePerUnit = PricePerUnit(station, resource, held),
                    Demand = station.DemandResourceIds.Contains(resource.Id),
                });
            }
        }
        return new ServerMessage { StationMarketState = state };
    }

    /// <summary>Sells the hold into the station; the units sold and the money paid.</summary>
    public (long Units, long Proceeds) SellInto(Sector sector, Landmark station, IEnumerable<CargoHolding> cargo)
    {
        long units = 0;
        long proceeds = 0;
        foreach (var holding in cargo)
        {
            var resource = Content.Resource(holding.ResourceId);
            if (resource is null || holding.Count <= 0)
            {
                continue;
            }
            var key = (station.Id, resource.Id);
            proceeds += holding.Count * PricePerUnit(station, resource, (long)stock.GetValueOrDefault(key));
            units += holding.Count;
            stock[key] = stock.GetValueOrDefault(key) + holding.Count;
        }
        _ = sector;
        return (units, proceeds);
    }

    /// <summary>What the hold would fetch at the station now, without selling it.</summary>
    public long SellEstimate(Landmark station, IEnumerable<CargoHolding> cargo)
    {
        long proceeds = 0;
        foreach (var holding in cargo)
        {
            if (Content.Resource(holding.ResourceId) is { } resource && holding.Count > 0)
            {
                proceeds += holding.Count * PricePerUnit(station, resource, (long)stock.GetValueOrDefault((station.Id, resource.Id)));
            }
        }

        return proceeds;
    }

    /// <summary>Demand pays half again; a full store pays half.</summary>
    private static long PricePerUnit(Landmark station, ResourceInfo resource, long held)
    {
        var price = (double)resource.SellPricePerUnit;
        if (station.DemandResourceIds.Contains(resource.Id))
        {
            price *= 1.5;
        }
        price *= 1 - 0.5 * Math.Min(1, held / (double)MarketCapacity);
        return Math.Max(1, (long)Math.Round(price, MidpointRounding.ToEven));
    }

    private void DrainMarkets()
    {
        foreach (var key in stock.Keys.ToList())
        {
            stock[key] = Math.Max(0, stock[key] - MarketDrainPerSecond * TickSeconds);
        }
    }
}
