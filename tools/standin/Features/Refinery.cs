/*
 * Handles five shop requests that work on a pilot's refining jobs, holdings and quoted services.
 * Refine runs its checks first, then takes the inputs and either queues a job or hands over the
 * product through Give; Collect later removes a finished job and uses the same Give. BuySlot and
 * Finish go through PayService, which finds the pilot's quote, charges it and then runs the change
 * passed to it. A request ends in one shop answer, and a refusal leaves the pilot's state as it
 * was.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>
/// The station refinery: instant recipes, timed jobs in a queue of limited length, collecting what is done, and the
/// two paid services, one more queue slot and finishing a running job at once.
/// </summary>
internal static class Refinery
{
    /// <summary>Queue length of a new pilot, and the most that bought slots can reach.</summary>
    public const int StartingSlots = 2;
    public const int MostSlots = 4;

    public static void Register(FeatureSet features)
    {
        // Both kinds share one handler, which reads the kind again to tell an instant recipe from
        // a queued one.
        features.OnShop(ShopActionKind.Refine, Refine);
        features.OnShop(ShopActionKind.StartRefine, Refine);
        features.OnShop(ShopActionKind.CollectRefine, Collect);
        features.OnShop(ShopActionKind.BuyRefineSlot, BuySlot);
        features.OnShop(ShopActionKind.FinishRefine, Finish);
    }

    private static void Refine(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var recipe = game.Content.Catalogue.Recipes.FirstOrDefault(r => r.Id == action.RecipeId);
        // The checks below stop at the first that fails, so the later ones can rely on the recipe
        // being known. With a duration of 0 Refine passes and StartRefine gets unknown_recipe;
        // with 30 it is the other way round.
        var timed = action.Kind == ShopActionKind.StartRefine;
        // A timed recipe only runs as a job and an instant one only at once, so a wait cannot be skipped.
        var reason = recipe is null || timed != (recipe.DurationSeconds > 0) ? "unknown_recipe"
            : game.SectorOf(pilot).StationAt(pilot.Ship.X, pilot.Ship.Y) is null ? "not_at_station"
            : recipe.MinLevel > state.Level ? "level_too_low"
            : recipe.Inputs.Any(i => Held(state, i.ResourceId) < i.Count) ? "missing_inputs"
            : timed && state.RefineJobs.Count >= state.RefineJobLimit ? "too_many_refine_jobs"
            : !timed && !RoomAfterInputs(state, recipe) ? "cargo_full"
            : "";
        if (reason.Length > 0)
        {
            Shop.Answer(pilot, action.Kind, reason);
            return;
        }
        foreach (var input in recipe!.Inputs)
        {
            Take(state, input.ResourceId, input.Count);
        }
        if (timed)
        {
            // The duration is in seconds and the clock in milliseconds, so 2.5 becomes 2500.
            var ready = game.Clock.NowUnixMs + (long)(recipe.DurationSeconds * 1000);
            state.RefineJobs.Add(new RefineJobInfo { Id = game.NewJobId(), RecipeId = recipe.Id, ReadyAtUnixMs = ready });
        }
        else
        {
            Give(game, state, recipe);
        }
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    private static void Collect(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var job = state.RefineJobs.FirstOrDefault(j => j.Id == action.RefineJobId);
        var recipe = job is null ? null : game.Content.Catalogue.Recipes.FirstOrDefault(r => r.Id == job.RecipeId);
        var reason = job is null || recipe is null ? "refine_job_not_found"
            : game.SectorOf(pilot).StationAt(pilot.Ship.X, pilot.Ship.Y) is null ? "not_at_station"
            : job.ReadyAtUnixMs > game.Clock.NowUnixMs ? "refine_not_ready"
            : recipe.OutputKind == "resource" && state.Cargo.Sum(c => c.Count) + recipe.OutputCount > state.CargoCapacity ? "cargo_full"
            : "";
        // A refusal leaves the job in the queue, so a pilot with a full hold can make room and ask
        // again. With 90 of 100 units aboard an output of 10 still fits and one of 11 does not.
        if (reason.Length > 0)
        {
            Shop.Answer(pilot, action.Kind, reason);
            return;
        }
        // Removing the job frees its place in the queue and makes a second request for the same id
        // end in refine_job_not_found.
        state.RefineJobs.Remove(job!);
        Give(game, state, recipe!);
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    /// <summary>
    /// The upper limit is not tested here: PayService refuses when the pilot has no matching quote
    /// or the quote is marked unavailable.
    /// </summary>
    private static void BuySlot(Game game, Pilot pilot, ClientMessage message) =>
        PayService(pilot, message.ShopAction, Quotes.RefineSlot, string.Empty, () => pilot.State.RefineJobLimit++);

    private static void Finish(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var job = pilot.State.RefineJobs.FirstOrDefault(j => j.Id == action.RefineJobId);
        if (job is null)
        {
            Shop.Answer(pilot, action.Kind, "refine_job_not_found");
            return;
        }
        // A job due exactly now counts as ready here and in Collect, so nobody pays for a wait
        // that is over.
        if (job.ReadyAtUnixMs <= game.Clock.NowUnixMs)
        {
            Shop.Answer(pilot, action.Kind, "refine_already_ready");
            return;
        }
        // Moving the due time to now lets the job pass the readiness check in Collect; the pilot
        // still has to collect it at a station.
        PayService(pilot, action, Quotes.RefineFinish, Quotes.Subject(job.Id), () => job.ReadyAtUnixMs = game.Clock.NowUnixMs);
    }

    /// <summary>Charges a quoted service in the chosen currency and carries it out.</summary>
    private static void PayService(Pilot pilot, ShopAction action, string service, string subject, Action grant)
    {
        // Service and subject must both match, so a quote for finishing one job does not pay for
        // another.
        var quote = pilot.State.ServiceQuotes.FirstOrDefault(q => q.Service == service && q.Subject == subject);
        if (quote is null || quote.Unavailable)
        {
            Shop.Answer(pilot, action.Kind, "service_cap_reached");
            return;
        }
        var currency = quote.Free ? Currency.Unspecified : Shop.Chosen(action, quote.Prices);
        // Null means the quote has no price in the chosen currency and is refused below; a free
        // quote gives 0 in no particular currency, which Pay then takes from money.
        var price = quote.Free ? 0 : quote.Prices.FirstOrDefault(p => p.Currency == currency)?.Amount;
        if (price is null)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        if (!Shop.Pay(pilot.State, currency, price.Value))
        {
            Shop.Answer(pilot, action.Kind, Shop.ShortOf(currency, pilot.State));
            return;
        }
        // The change runs after the payment has succeeded and before Done marks the state for
        // sending.
        grant();
        Shop.Done(pilot, action.Kind, price.Value, currency);
    }

    /// <summary>Whether an instant product fits the hold once the inputs it uses up have left it.</summary>
    private static bool RoomAfterInputs(PlayerState state, RecipeInfo recipe) =>
        recipe.OutputKind != "resource" || state.CargoCapacity < 1
        || state.CargoCapacity + recipe.Inputs.Sum(i => i.Count) - state.Cargo.Sum(c => c.Count) >= recipe.OutputCount;

    /// <summary>
    /// Adds up all holdings of the resource, so a resource split over several entries counts in
    /// full and an absent one gives 0.
    /// </summary>
    private static long Held(PlayerState state, string resourceId) => state.Cargo.Where(c => c.ResourceId == resourceId).Sum(c => c.Count);

    private static void Take(PlayerState state, string resourceId, long count)
    {
        // Walks over a copy, because emptied holdings are removed from the cargo on the way.
        // Taking 5 from holdings of 3 and 4 removes the first and leaves 2 in the second. The
        // caller must have checked the amount with Held, as a shortage is not reported here.
        foreach (var holding in state.Cargo.Where(c => c.ResourceId == resourceId).ToList())
        {
            var taken = Math.Min(count, holding.Count);
            holding.Count -= taken;
            count -= taken;
            if (holding.Count == 0)
            {
                state.Cargo.Remove(holding);
            }
        }
    }

    private static void Give(Game game, PlayerState state, RecipeInfo recipe)
    {
        // Adds to the entry the pilot already has and makes a new one when there is none, so
        // repeated refining does not lengthen the lists. An output kind outside these cases adds
        // nothing.
        switch (recipe.OutputKind)
        {
            case "resource":
                if (state.Cargo.FirstOrDefault(c => c.ResourceId == recipe.OutputId) is { } cargo)
                {
                    cargo.Count += recipe.OutputCount;
                }
                else
                {
                    state.Cargo.Add(new CargoHolding { ResourceId = recipe.OutputId, Count = recipe.OutputCount });
                }
                break;
            case "ammo":
                if (state.Ammo.FirstOrDefault(a => a.ItemId == recipe.OutputId) is { } ammo)
                {
                    ammo.Count += recipe.OutputCount;
                }
                else
                {
                    state.Ammo.Add(new AmmoHolding { ItemId = recipe.OutputId, Count = recipe.OutputCount });
                }
                break;
            case "module":
                if (state.OwnedModules.FirstOrDefault(m => m.ModuleId == recipe.OutputId) is { } module)
                {
                    module.Count += (int)recipe.OutputCount;
                }
                else
                {
                    state.OwnedModules.Add(new OwnedModule { ModuleId = recipe.OutputId, Count = (int)recipe.OutputCount });
                }
                break;
        }
        _ = game;
    }
}
