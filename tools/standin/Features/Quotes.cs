/*
 * Rebuilds the list of service offers in the pilot's state. Refresh clears the list, then adds
 * quotes for the marker pack, the refinery slot, the pilot's name, each owned ship and each
 * running job. Whatever is at its cap is still listed with prices, but marked Unavailable. Nothing
 * is charged here.
 */
using System.Globalization;
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>
/// The server's prices for its services, worked out for each pilot whenever the pilot's state goes out: marker packs
/// and refinery slots until their caps, finishing each running job (dearer the longer it has to run), the first name
/// of the pilot and of each ship for free and later ones for a price, and extra module slots, dearer with each.
/// </summary>
internal static class Quotes
{
    public const string MarkerPack = "map_marker_pack";
    public const string RefineSlot = "refine_slot";
    public const string RefineFinish = "refine_finish";
    public const string ShipRename = "ship_rename";
    public const string PilotRename = "pilot_rename";
    public const string ExtraSlot = "extra_module_slot";

    private const long RenameMoney = 10000;
    private const long RenamePremium = 50;
    /// <summary>
    /// For extra module slots on a ship, multiplied by the number of the slot on offer; the
    /// refinery's slot uses SlotPremium.
    /// </summary>
    private const long SlotPremiumEach = 30;

    private const int MarkersPerPack = 5;
    private const int MostPacks = 3;
    private const long PackMoney = 5000;
    private const long PackPremium = 40;
    private const long SlotPremium = 60;
    private const long FinishPremiumPerMinute = 2;

    /// <summary>
    /// Gives a job id as the text its finish quote carries as Subject, the same in every culture.
    /// </summary>
    public static string Subject(long jobId) => jobId.ToString(CultureInfo.InvariantCulture);

    public static void Refresh(Game game, Pilot pilot)
    {
        var state = pilot.State;
        // Fills in a missing limit first, because the refinery slot's quote below compares it with
        // the cap.
        if (state.RefineJobLimit <= 0)
        {
            state.RefineJobLimit = Refinery.StartingSlots;
        }

        var baseMarkers = game.Content.Catalogue.MapMarkerMax;
        // Packs aren't stored but worked out from the limit. With a base of 10 and a limit of 20,
        // 2 packs were bought, so the next costs 5000 * 3 = 15000 money; the premium price stays
        // flat. An unset limit of 0 counts as no packs.
        var packs = state.MapMarkerLimit > baseMarkers ? (state.MapMarkerLimit - baseMarkers) / MarkersPerPack : 0;
        state.ServiceQuotes.Clear();
        var pack = new ServiceQuote { Service = MarkerPack, Grants = MarkersPerPack, Unavailable = packs >= MostPacks };
        pack.Prices.Add(new Price { Currency = Currency.Money, Amount = PackMoney * (packs + 1) });
        pack.Prices.Add(new Price { Currency = Currency.Premium, Amount = PackPremium });
        state.ServiceQuotes.Add(pack);

        var slot = new ServiceQuote { Service = RefineSlot, Grants = 1, Unavailable = state.RefineJobLimit >= Refinery.MostSlots };
        slot.Prices.Add(new Price { Currency = Currency.Premium, Amount = SlotPremium });
        state.ServiceQuotes.Add(slot);

        var pilotRename = new ServiceQuote
        {
            Service = PilotRename, Grants = 1, Free = game.PilotRenames(pilot) == 0, Unavailable = game.PilotRenameLocked.Contains(pilot.Account.Id),
        };
        AddPrices(pilotRename, pilotRename.Free);
        state.ServiceQuotes.Add(pilotRename);
        // Owned ids that the content doesn't know are dropped and get no quotes.
        foreach (var ship in state.OwnedShipIds.Select(game.Content.Ship).OfType<ShipTypeInfo>())
        {
            var refit = state.ShipRefits.FirstOrDefault(r => r.ShipTypeId == ship.Id);
            // A ship counts as unnamed, and its first name as free, while its refit is missing or
            // has no display name.
            var named = new ServiceQuote { Service = ShipRename, Subject = ship.Id, Grants = 1, Free = string.IsNullOrEmpty(refit?.DisplayName) };
            AddPrices(named, named.Free);
            state.ServiceQuotes.Add(named);

            // All four kinds count together, both for the cap and for the price. With 2 bought,
            // the third costs three times the catalogue price or 90 premium.
            var bought = refit is null ? 0 : refit.ExtraLaserSlots + refit.ExtraShieldSlots + refit.ExtraEngineSlots + refit.ExtraRepairSlots;
            var extra = new ServiceQuote { Service = ExtraSlot, Subject = ship.Id, Grants = 1, Unavailable = bought >= ship.MaxExtraModuleSlots };
            extra.Prices.Add(new Price { Currency = Currency.Money, Amount = game.Content.Catalogue.ExtraModuleSlotPrice * (bought + 1) });
            extra.Prices.Add(new Price { Currency = Currency.Premium, Amount = SlotPremiumEach * (bought + 1) });
            state.ServiceQuotes.Add(extra);
        }

        var now = game.Clock.NowUnixMs;
        // Jobs that are already ready have nothing left to finish and get no quote.
        foreach (var job in state.RefineJobs.Where(j => j.ReadyAtUnixMs > now))
        {
            // Part minutes are rounded up: 90,000 ms left is 1.5, so 2 minutes and 4 premium.
            // Dividing by a whole number instead would drop the fraction before it could be
            // rounded.
            var minutes = (long)Math.Ceiling((job.ReadyAtUnixMs - now) / 60000.0);
            var finish = new ServiceQuote { Service = RefineFinish, Subject = Subject(job.Id), Grants = 1 };
            finish.Prices.Add(new Price { Currency = Currency.Premium, Amount = Math.Max(1, minutes * FinishPremiumPerMinute) });
            state.ServiceQuotes.Add(finish);
        }

        game.KeepPinned(pilot);
    }

    private static void AddPrices(ServiceQuote quote, bool free)
    {
        // A free quote carries no prices at all, so readers must look at Free and not expect an
        // amount of 0.
        if (!free)
        {
            quote.Prices.Add(new Price { Currency = Currency.Money, Amount = RenameMoney });
            quote.Prices.Add(new Price { Currency = Currency.Premium, Amount = RenamePremium });
        }
    }
}
