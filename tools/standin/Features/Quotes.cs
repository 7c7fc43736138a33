using System.Globalization;
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>
/// The server's prices for its services, worked out for each pilot whenever the pilot's state goes out: marker packs
/// until the cap, refinery slots until the cap, and finishing each running job, dearer the longer it has to run.
/// </summary>
internal static class Quotes
{
    public const string MarkerPack = "map_marker_pack";
    public const string RefineSlot = "refine_slot";
    public const string RefineFinish = "refine_finish";

    private const int MarkersPerPack = 5;
    private const int MostPacks = 3;
    private const long PackMoney = 5000;
    private const long PackPremium = 40;
    private const long SlotPremium = 60;
    private const long FinishPremiumPerMinute = 2;

    public static string Subject(long jobId) => jobId.ToString(CultureInfo.InvariantCulture);

    public static void Refresh(Game game, Pilot pilot)
    {
        var state = pilot.State;
        if (state.RefineJobLimit <= 0)
        {
            state.RefineJobLimit = Refinery.StartingSlots;
        }

        var baseMarkers = game.Content.Catalogue.MapMarkerMax;
        var packs = state.MapMarkerLimit > baseMarkers ? (state.MapMarkerLimit - baseMarkers) / MarkersPerPack : 0;
        state.ServiceQuotes.Clear();
        var pack = new ServiceQuote { Service = MarkerPack, Grants = MarkersPerPack, Unavailable = packs >= MostPacks };
        pack.Prices.Add(new Price { Currency = Currency.Money, Amount = PackMoney * (packs + 1) });
        pack.Prices.Add(new Price { Currency = Currency.Premium, Amount = PackPremium });
        state.ServiceQuotes.Add(pack);

        var slot = new ServiceQuote { Service = RefineSlot, Grants = 1, Unavailable = state.RefineJobLimit >= Refinery.MostSlots };
        slot.Prices.Add(new Price { Currency = Currency.Premium, Amount = SlotPremium });
        state.ServiceQuotes.Add(slot);

        var now = game.Clock.NowUnixMs;
        foreach (var job in state.RefineJobs.Where(j => j.ReadyAtUnixMs > now))
        {
            var minutes = (long)Math.Ceiling((job.ReadyAtUnixMs - now) / 60000.0);
            var finish = new ServiceQuote { Service = RefineFinish, Subject = Subject(job.Id), Grants = 1 };
            finish.Prices.Add(new Price { Currency = Currency.Premium, Amount = Math.Max(1, minutes * FinishPremiumPerMinute) });
            state.ServiceQuotes.Add(finish);
        }
    }
}
