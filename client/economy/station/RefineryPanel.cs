/*
 * Draws the refinery tab from the session's player and catalogue and the station store, and turns
 * its buttons into shop actions sent through that store. Build lays out the whole tab and fills
 * the live list with one entry per queued job. Tick then walks that list and changes only the
 * countdown text and bar width, and its result tells the caller that a card no longer matches its
 * job and a new Build is due. Blocked supplies both the disabled state and the explanation on a
 * recipe card, while JobCard works out its own reason for collecting.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The refinery tab of the station page: the job queue with collect and finish-now, the extra refinery slot, and a card
/// per recipe with whatever blocks it. Running jobs count down on the page's tick without a rebuild.
/// </summary>
public sealed class RefineryPanel(GameSession session, StationStore store)
{
    /// <summary>
    /// Holds the labels and bars Tick writes to, in queue order. The entries belong to the last
    /// Build and go stale once its elements are replaced.
    /// </summary>
    private readonly List<LiveJob> live = [];
    /// <summary>
    /// One instance serves the finish-now offers and the slot offer, which are told apart by the
    /// key string passed to ServiceBuy. The clock is a lambda, so the time is read when it is asked
    /// for and not when the panel is created.
    /// </summary>
    private readonly PriceUi.Arming arming = new(() => ServerTime.Unscaled(session));

    /// <summary>
    /// Created once per panel and not per Build, so the object outlives a rebuild of the tab.
    /// </summary>
    public PriceUi.Choices Choices { get; } = new();

    public IReadOnlyList<LiveJob> Live => live;

    /// <summary>
    /// A null kind and a kind not listed here both fall to the unknown label, so a new output kind
    /// still gets text.
    /// </summary>
    public static string KindLabel(string? outputKind) => I18n.T(outputKind switch
    {
        "resource" => "ui.station.kind.resource",
        "ammo" => "ui.station.kind.ammo",
        "module" => "ui.station.kind.module",
        _ => "ui.station.kind.unknown",
    });

    public static long Held(PlayerState player, string? resourceId) => BasePage.Held(player, resourceId);

    /// <summary>
    /// Takes a fraction, not a percentage: 0.25 gives a width of 25%. The clamp matters when the
    /// remaining time exceeds the recipe's duration, as with 90 s left of 60 s, where 1 - 1.5 =
    /// -0.5 becomes an empty bar.
    /// </summary>
    public static void SetProgress(Element fill, double fraction) => fill.Style.Width = Length.Percent((float)(Math.Clamp(fraction, 0, 1) * 100));

    public string Yield(RecipeInfo recipe) => I18n.Number(recipe.OutputCount) + " × " + store.OutputName(recipe);

    /// <summary>Why a recipe cannot start right now; "" when it can.</summary>
    public string Blocked(RecipeInfo recipe, PlayerState player, bool timed)
    {
        // The checks run in a fixed order and the first that fails is the only one reported, so a
        // player away from the station sees that reason even when level or inputs also fall short.
        if (!player.AtStation)
        {
            return I18n.T("ui.station.reason.notAtStation");
        }

        if (recipe.MinLevel > 0 && player.Level < recipe.MinLevel)
        {
            return I18n.T("stationServices.refineMinLevel", ("level", recipe.MinLevel));
        }

        // Only timed recipes take a place in the queue, so an instant one passes this check with
        // the queue full.
        if (timed && store.QueueFull)
        {
            return I18n.T("shopResult.too_many_refine_jobs");
        }

        // Lists the shortfall and not the full requirement: with 10 needed and 4 held, the entry
        // reads 6 × the resource name.
        var missing = recipe.Inputs
            .Where(i => i.Count > Held(player, i.ResourceId))
            .Select(i => I18n.Number(i.Count - Held(player, i.ResourceId)) + " × " + session.NameOf(i.ResourceId))
            .ToList();
        if (missing.Count > 0)
        {
            return I18n.T("ui.station.reason.missing", ("list", string.Join(", ", missing)));
        }

        // An instant recipe gives up its inputs as the output arrives, so their units count as
        // free space. With capacity 100, 95 units aboard, 10 going in and 20 coming out, 100 + 10
        // - 95 = 15 is less than 20 and the recipe is blocked. A capacity below 1 skips the check,
        // and timed recipes are checked for room in JobCard when they are collected.
        var inputs = Counts.Total(recipe.Inputs, i => i.Count);
        if (!timed && recipe.OutputKind == "resource" && player.CargoCapacity >= 1
            && player.CargoCapacity + inputs - GameSession.CargoUnits(player) < recipe.OutputCount)
        {
            return I18n.T("shopResult.cargo_full");
        }

        return string.Empty;
    }

    /// <summary>
    /// Only adds to the given element and never empties it, so a caller that rebuilds must hand
    /// over a cleared container.
    /// </summary>
    public void Build(Element into)
    {
        // Cleared ahead of the early return, so Tick has nothing to update when the player or
        // catalogue is absent.
        live.Clear();
        if (session.Player is not { } player || session.Catalogue is not { } catalogue)
        {
            return;
        }

        if (store.NoticeText.Length > 0 && store.NoticeForRefinery)
        {
            // The store's tone is cast straight to the widget's enum, so the numeric values of the
            // two must stay aligned.
            Ui.In(K.Notice((K.NoticeTone)store.NoticeTone, store.NoticeText), into).AddClass("mb-12");
        }

        var heading = Ui.In(K.Box("row", "mb-8"), into);
        heading.Add(K.Text(I18n.T("stationServices.refineJobsHeading"), "t-18", "t-medium"));
        var ready = store.ReadyJobCount();
        if (ready >= 1)
        {
            Ui.In(K.Badge(I18n.T("stationServices.jobsReadyTabValue", ("count", ready)), K.BadgeTone.Success), heading).AddClass("ml-12");
        }

        if (store.QueueFull)
        {
            Ui.In(K.Badge(I18n.T("ui.station.queueFull"), K.BadgeTone.Warning), heading).AddClass("ml-8");
        }

        // A limit of zero or less leaves out the open-jobs count altogether.
        if (store.JobLimit > 0)
        {
            heading.Add(K.Spacer());
            heading.Add(K.Text(I18n.T("ui.prices.refine.open", ("open", player.RefineJobs.Count), ("limit", store.JobLimit)),
                "c-muted", "t-12", "nowrap"));
        }

        if (player.RefineJobs.Count > 0)
        {
            var queue = Ui.In(K.Box("st-queue"), into);
            foreach (var job in player.RefineJobs)
            {
                JobCard(queue, job, player);
            }

            into.Add(K.Text(I18n.T("ui.station.queueHint"), "c-muted", "t-12", "wrap", "mt-4"));
        }
        else
        {
            into.Add(K.Text(I18n.T("ui.station.queueEmpty"), "c-2", "wrap", "mb-8"));
        }

        SlotOffer(into, player);
        into.Add(K.Text(I18n.T("ui.station.recipes"), "t-18", "t-medium", "mt-24", "mb-12"));
        if (catalogue.Recipes.Count == 0)
        {
            into.Add(K.Empty(I18n.T("ui.station.recipesEmpty")));
            return;
        }

        var recipes = Ui.In(K.Box("st-recipes"), into);
        foreach (var recipe in catalogue.Recipes)
        {
            RecipeCard(recipes, recipe, player);
        }
    }

    /// <summary>Moves the countdowns of the running cards; true when one of them has just become ready.</summary>
    public bool Tick()
    {
        // Cards drawn as ready are skipped. For the others, Ready on the record is not changed
        // here, so once a job finishes each further call returns true until Build replaces the
        // entry.
        var became = false;
        foreach (var job in live)
        {
            if (job.Ready)
            {
                continue;
            }

            if (store.IsReady(job.Job))
            {
                became = true;
                continue;
            }

            var remaining = store.RemainingSeconds(job.Job);
            job.Time.Text = Ui.Time(remaining);
            // With 45 s left of 60 s the bar stands at 1 - 0.75, a quarter full. A duration of
            // zero leaves the bar as JobCard drew it, while the time text still counts down.
            if (job.Duration > 0)
            {
                SetProgress(job.Fill, 1 - (remaining / job.Duration));
            }
        }

        return became;
    }

    /// <summary>
    /// Readiness is read once and used for the whole card, then stored in the LiveJob, so Tick
    /// compares the store against what this card actually shows.
    /// </summary>
    private void JobCard(Element into, RefineJobInfo job, PlayerState player)
    {
        var recipe = store.Recipe(job.RecipeId);
        var ready = store.IsReady(job);
        var card = Ui.In(K.Box("st-job", "glass"), into);
        card.EnableClass("st-job--ready", ready);
        var top = Ui.In(K.Box("row"), card);
        Ui.In(K.Box("st-orb"), top).Add(ready ? K.Icon(Art.Icon("check"), 18, Theme.Success) : K.Icon(Art.Icon("flame"), 18, Theme.TextPrimary));
        var names = Ui.In(K.Col("grow", "ml-12"), top);
        names.Add(K.Text(store.RecipeName(job.RecipeId), "t-16", "t-medium"));
        names.Add(K.Text(recipe is null ? I18n.T("ui.station.outputUnknown") : Yield(recipe), "c-2", "t-13"));
        var time = Ui.In(K.Text(ready ? I18n.T("ui.station.ready") : Ui.Time(store.RemainingSeconds(job)), "st-job__time", "t-light"), top);
        time.EnableClass("c-success", ready);

        var bar = Ui.In(K.Box("st-bar", "mt-12"), card);
        var fill = Ui.In(K.Box("st-bar__fill"), bar);
        fill.EnableClass("st-bar__fill--ready", ready);
        // The recipe may be missing from the catalogue. The duration is then 0, which draws a full
        // bar and avoids dividing by zero.
        var duration = recipe?.DurationSeconds ?? 0;
        SetProgress(fill, ready || duration <= 0 ? 1 : 1 - (store.RemainingSeconds(job) / duration));

        // The first matching reason wins and an empty one means the job can be collected. Unlike
        // in Blocked, no inputs are credited to the hold: capacity 100 with 90 aboard leaves 10,
        // too little for an output of 20.
        var reason = !ready ? I18n.T("ui.station.reason.running")
            : !player.AtStation ? I18n.T("ui.station.reason.notAtStation")
            : recipe is { OutputKind: "resource" } && player.CargoCapacity >= 1
              && player.CargoCapacity - GameSession.CargoUnits(player) < recipe.OutputCount ? I18n.T("ui.station.reason.collectNoRoom")
            : string.Empty;
        var foot = Ui.In(K.Box("row", "mt-12"), card);
        foot.Add(K.Text(reason, ready && reason.Length > 0 ? "c-warning" : "c-muted", "t-12", "wrap", "grow", "mr-8"));
        // Compares the job id as well as the action kind, so only the card being collected shows
        // the working label while every collect button is disabled by Busy.
        var collecting = store.Busy && store.PendingKind == ShopActionKind.CollectRefine && store.PendingJobId == job.Id;
        var jobId = job.Id;
        var collect = Ui.In(K.Button(I18n.T(collecting ? "ui.station.working" : "stationServices.collect"),
            () => store.Send(new ShopAction { Kind = ShopActionKind.CollectRefine, RefineJobId = jobId }),
            ready ? K.Tone.Primary : K.Tone.Secondary, K.Size.M, Art.Icon("package")), foot);
        collect.AddClass("no-shrink");
        collect.SetEnabled(reason.Length == 0 && !store.Busy);

        if (!ready && PriceRules.RefineryFinish(player, job.Id) is { Usable: true } offer)
        {
            card.Add(Ui.Cls(K.Divider(), "mt-12"));
            // The job id in the key keeps one job's offer apart from another's and from the slot
            // offer. It is formatted with the invariant culture so the key does not vary with the
            // player's language.
            var buy = PriceUi.ServiceBuy(offer, player, Choices, arming, "finish:" + job.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                I18n.T("ui.prices.refine.finishNow"), !store.Busy, store.Touch, price =>
                {
                    var action = new ShopAction { Kind = ShopActionKind.FinishRefine, RefineJobId = jobId };
                    // A free offer is sent without a chosen price; otherwise the price picked in
                    // the buy control is written into the action before sending.
                    if (!offer.Free)
                    {
                        PriceRules.Choose(action, price);
                    }

                    store.Send(action);
                }, K.Size.S, Art.Icon("zap"));
            Ui.In(buy, card).AddClass("mt-8");
        }

        // Ready jobs are added too, so the list matches the queue one to one and Tick does the
        // skipping.
        live.Add(new LiveJob(job, duration, time, fill, ready));
    }

    /// <summary>
    /// Adds nothing when the price rules return no slot offer for this player.
    /// </summary>
    private void SlotOffer(Element into, PlayerState player)
    {
        if (PriceRules.RefinerySlot(player) is not { } offer)
        {
            return;
        }

        var box = Ui.In(K.Box("pr-offer", "pr-offer--wide", "mt-12"), into);
        box.Add(K.Text(I18n.T("premiumService.refine_slot"), "t-14", "t-medium", "wrap"));
        box.Add(K.Text(I18n.T("ui.prices.refine.slotHint"), "c-2", "t-12", "wrap", "mb-8"));
        box.Add(PriceUi.ServiceBuy(offer, player, Choices, arming, "slot", I18n.T("ui.prices.markers.buy"), !store.Busy, store.Touch, price =>
        {
            var action = new ShopAction { Kind = ShopActionKind.BuyRefineSlot };
            if (!offer.Free)
            {
                PriceRules.Choose(action, price);
            }

            store.Send(action);
        }, K.Size.S, Art.Icon("plus")));
    }

    private void RecipeCard(Element into, RecipeInfo recipe, PlayerState player)
    {
        // A duration above zero makes a recipe a queued job. The same flag selects the queue and
        // cargo checks in Blocked, the icon, the button label and the action sent.
        var timed = recipe.DurationSeconds > 0;
        var blocked = Blocked(recipe, player, timed);
        // Worked out apart from the blocked text, because Blocked reports being away from the
        // station first and the card must still look locked when the level is too low.
        var locked = recipe.MinLevel >= 1 && player.Level < recipe.MinLevel;
        var card = Ui.In(K.Box("st-recipe"), into);
        card.EnableClass("st-recipe--locked", locked);
        var title = Ui.In(K.Box("row", "mb-12"), card);
        title.Add(K.Text(I18n.Def("recipes", recipe.NameKey), "t-16", "t-medium", "grow", "wrap"));
        // The level badge stays once the requirement is met and only changes from warning to
        // neutral.
        if (recipe.MinLevel > 0)
        {
            Ui.In(K.Badge(I18n.T("stationServices.refineMinLevel", ("level", recipe.MinLevel)), locked ? K.BadgeTone.Warning : K.BadgeTone.Neutral),
                title).AddClass("ml-8");
        }

        var flow = Ui.In(K.Box("st-flow"), card);
        var inputs = Ui.In(K.Box("st-flow__in"), flow);
        foreach (var input in recipe.Inputs)
        {
            var held = Held(player, input.ResourceId);
            var row = Ui.In(K.Box("st-in"), inputs);
            row.Add(K.Text(I18n.Number(input.Count), "t-20", "t-light", "st-in__count"));
            var col = Ui.In(K.Col("grow"), row);
            col.Add(K.Text(session.NameOf(input.ResourceId), "t-13", "t-medium"));
            col.Add(K.Text(I18n.T("ui.station.held", ("count", I18n.Number(held))), held < input.Count ? "c-danger" : "c-muted", "t-12"));
        }

        Ui.In(K.Box("st-flow__arrow"), flow).Add(K.Icon(Art.Icon("chevron-right"), 18, Theme.TextMuted));
        var output = Ui.In(K.Box("st-flow__out"), flow);
        output.Add(K.Text(I18n.Number(recipe.OutputCount), "t-40", "t-light"));
        output.Add(K.Text(store.OutputName(recipe), "t-14", "t-medium", "wrap"));
        output.Add(K.Text(KindLabel(recipe.OutputKind), "c-muted", "t-12", "wrap"));

        var foot = Ui.In(K.Box("row", "mt-12"), card);
        var facts = Ui.In(K.Box("row", "grow", "mr-8"), foot);
        facts.Add(K.Icon(Art.Icon(timed ? "rotate-cw" : "zap"), 14, Theme.TextSecondary));
        facts.Add(K.Text(timed ? Ui.Time(recipe.DurationSeconds) : I18n.T("ui.station.instant"), "c-2", "t-13", "ml-8"));
        // Matching the recipe id limits the working label to the recipe that was started, and the
        // kind check ignores pending actions that are not refinery ones.
        var working = store.Busy && StationStore.IsRefinery(store.PendingKind) && store.PendingRecipeId == recipe.Id;
        var id = recipe.Id;
        var start = Ui.In(K.Button(I18n.T(working ? "ui.station.working" : timed ? "ui.station.startJob" : "stationServices.refine"),
            () => store.Send(new ShopAction { Kind = timed ? ShopActionKind.StartRefine : ShopActionKind.Refine, RecipeId = id }),
            K.Tone.Primary, K.Size.M), foot);
        start.AddClass("no-shrink");
        start.SetEnabled(blocked.Length == 0 && !store.Busy);
        if (blocked.Length > 0)
        {
            card.Add(K.Text(blocked, locked ? "c-muted" : "c-warning", "t-12", "wrap", "mt-8"));
        }
    }

    /// <summary>A running job's card, kept for the tick.</summary>
    public sealed record LiveJob(RefineJobInfo Job, double Duration, Label Time, Element Fill, bool Ready);
}
