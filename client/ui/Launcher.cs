/*
 * Builds a veil with a search field and two lists under it, and redraws the lists whenever the
 * search text changes. Open clears the search and calls Render, which fills either the page tiles
 * or the hits from Commands; a click or Enter goes through Run, which closes the palette before it
 * acts. Keys reach OnKey ahead of the field, and two remembered frame numbers let TakesKeys tell
 * the rest of the client whose key press it was. On phones Open, Close and IsOpen pass to the
 * deck's hub instead.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.UI;

/// <summary>The command palette over the game view: page tiles for an empty search, else up to six matching commands.</summary>
/// <remarks>On phones the deck's hub stands in for it.</remarks>
public sealed class Launcher
{
    /// <summary>
    /// Limits the rows drawn, not the matches kept in Results.
    /// </summary>
    public const int MaxRows = 6;
    private const int MaxQuery = 60;

    private readonly GameSession session;
    private readonly HalvornApp app;
    private readonly TextField search;
    private readonly Element hits;
    private readonly Element apps;
    /// <summary>
    /// The matches of the last Render in ranking order. It is empty while the tiles show, so Enter
    /// does nothing then.
    /// </summary>
    private readonly List<Command> results = [];
    /// <summary>
    /// Stays false on phones, where Open returns before setting it; ask IsOpen from outside.
    /// </summary>
    private bool open;
    /// <summary>
    /// The frame in which Tab, Escape or Enter last reached the search field; -1 until then, so
    /// that it equals no frame counted from zero.
    /// </summary>
    private int closedByKeyInFrame = -1;

    /// <summary>The frame in which the palette gave its search field the focus, after that frame's keys were handed out.</summary>
    private int focusedInFrame = -1;

    public Launcher(GameSession session, HalvornApp app)
    {
        this.session = session;
        this.app = app;
        Root = K.Box("veil", "l-veil");
        if (HalvornApp.Touch)
        {
            Root.AddClass("touch");
            Root.AddClass(HalvornApp.Device == DeviceClass.Phone ? "phone" : "tablet");
        }

        Ui.Show(Root, false);
        Root.RegisterCallback<ClickEvent>(e =>
        {
            // Clicks inside the panel bubble up to the veil too, but with another target, and must
            // not close the palette.
            if (ReferenceEquals(e.Target, Root))
            {
                Close();
            }
        });
        var panel = Ui.In(K.Box("l-panel", "glass"), Root);
        search = Ui.In(new TextField { MaxLength = MaxQuery }, panel);
        search.AddClass("l-search");
        search.Placeholder = I18n.T("ui.search");
        search.RegisterCallback<ChangeEvent<string>>(_ => Render());
        search.RegisterCallback<KeyDownEvent>(OnKey, TrickleDown.TrickleDown);
        hits = Ui.In(K.Box("l-hits"), panel);
        hits.Style.PaddingTop = Length.Units(6);
        apps = Ui.In(K.Box("l-apps"), panel);
    }

    /// <summary>One thing the palette can do: its label, a short detail at the right (a price, a key), its icon and action.</summary>
    public sealed record Command(string Label, string Detail, string Icon, Action Run);

    public Element Root { get; }

    public bool IsOpen => PageTouch.Phone ? app.Deck?.HubOpen == true : open;

    public IReadOnlyList<Command> Results => results;

    public void Open()
    {
        if (PageTouch.Phone)
        {
            app.Deck?.OpenHub();
            return;
        }

        open = true;
        Ui.Show(Root, true);
        // Set without a change event, which would run Render through the callback. Render is
        // called by hand instead, and must be, since the available pages may differ from the last
        // time even if the text was already empty.
        search.SetValueWithoutNotify(string.Empty);
        Render();
        session.ReleaseAllFiring();
        if (!HalvornApp.Touch)
        {
            // Focus lands once the palette is laid out; a tick that comes before that tries again on the next.
            ScheduledItem? focusing = null;
            // Declared before it is assigned so that the callback can pause its own schedule.
            focusing = search.Schedule.Execute(() =>
            {
                if (open && !SearchFocused())
                {
                    search.Focus();
                    focusedInFrame = app.Host.Time.FrameCount;
                }

                // Ends the retries once the focus has landed or the palette was closed; otherwise
                // the callback would go on running every 16 ms.
                if (!open || SearchFocused())
                {
                    focusing?.Pause();
                }
            }).StartingIn(30).Every(16);
        }
    }

    public void Close()
    {
        if (PageTouch.Phone)
        {
            // Acts only on an open hub, so that a call made while the deck shows something else
            // leaves it alone.
            if (app.Deck is { HubOpen: true } deck)
            {
                deck.Close();
            }

            return;
        }

        // A second Close must not reach BlurText, which would act on text focus while the palette
        // is not even open.
        if (!open)
        {
            return;
        }

        open = false;
        Ui.Show(Root, false);
        app.BlurText();
    }

    /// <summary>
    /// The palette's own search field holds the focus, or took Tab, Escape or Return this frame: the key is the palette's,
    /// so the shell's shortcuts and the flight keys leave it alone, and one press does not both run a command and act again.
    /// A field that took the focus only this frame got none of its keys: those are still the shell's.
    /// </summary>
    public bool TakesKeys => open && SearchFocused() && focusedInFrame != app.Host.Time.FrameCount
        || closedByKeyInFrame == app.Host.Time.FrameCount;

    private bool SearchFocused() => search.Panel?.FocusedElement is { } focused && (focused == search || search.Contains(focused));

    /// <summary>Gives the search field the placeholder of the current language.</summary>
    public void Relabel() => search.Placeholder = I18n.T("ui.search");

    /// <summary>Every command in list order; the order is the ranking.</summary>
    public IEnumerable<Command> Commands()
    {
        foreach (var page in app.Deck?.Pages ?? [])
        {
            if (page.Available)
            {
                var id = page.Id;
                yield return new Command(I18n.T("ui.page." + id), string.Empty, page.Icon, () => app.OpenPage(id));
            }
        }

        // The station commands need a docked player and are left out when they come to less than
        // 1: a repair priced at 0.4 is not listed.
        var player = session.Player;
        var docked = player is { AtStation: true };
        if (docked && GameSession.CargoUnits(player) >= 1)
        {
            // The text is asked for with an empty amount and stripped of its separator, since the
            // amount stands apart in the detail column, where the search does not look.
            yield return new Command(Strip(I18n.T("actions.sellFor", ("proceeds", string.Empty))), I18n.Number(session.SellEstimate()),
                Art.Icon("wallet"), () => Shop(ShopActionKind.Sell));
        }

        if (docked)
        {
            foreach (var (kind, key) in new[]
            {
                (ShopActionKind.RepairHull, "stationServices.hull"),
                (ShopActionKind.RepairShield, "stationServices.shield"),
                (ShopActionKind.RepairEnergy, "stationServices.energy"),
            })
            {
                var price = session.RepairPrice(kind);
                if (price >= 1)
                {
                    var label = I18n.T(key) + " — " + Strip(I18n.T("stationServices.repairFor", ("price", string.Empty)));
                    yield return new Command(label, I18n.Number(price), Art.Icon("settings"), () => Shop(kind));
                }
            }

            var overhaul = session.OverhaulPrice();
            if (overhaul >= 1)
            {
                yield return new Command(I18n.T("ui.repairAll"), I18n.Number(overhaul), Art.Icon("settings"), () => Shop(ShopActionKind.RepairOverhaul));
            }

            yield return new Command(I18n.T("stationServices.resupply"), string.Empty, Art.Icon("package"), () => Shop(ShopActionKind.ResupplyAmmo));
        }

        foreach (var command in Extra(app.LauncherSectorCommands))
        {
            yield return command;
        }

        yield return new Command(I18n.T("actions.nextTarget"), string.Empty, Art.Icon("crosshair"), session.CycleTarget);
        foreach (var command in Extra(app.LauncherMenuCommands))
        {
            yield return command;
        }

        yield return new Command(I18n.T("ui.logout"), string.Empty, Art.Icon("log-out"), app.Logout);
    }

    /// <summary>
    /// Each source is asked anew on every call and may return null to leave its command out; OfType
    /// drops the nulls.
    /// </summary>
    private static IEnumerable<Command> Extra(IEnumerable<Func<Command?>> sources) =>
        sources.Select(source => source()).OfType<Command>();

    /// <summary>
    /// A text ending in " · " once its amount is empty loses that ending: "Repair · " becomes
    /// "Repair".
    /// </summary>
    private static string Strip(string text) => text.Replace(" · ", string.Empty, StringComparison.Ordinal).Trim();

    private void Shop(ShopActionKind kind) => session.Shop(new ShopAction { Kind = kind });

    /// <summary>
    /// Closes first, because the action may open a page or a console of its own, and a Close after
    /// it would blur the text focus there.
    /// </summary>
    private void Run(Action action)
    {
        Close();
        action();
    }

    private void OnKey(KeyDownEvent e)
    {
        if (e.Key is Key.Tab or Key.Escape)
        {
            e.StopPropagation();
            // Noted before Close, which clears open and blurs the field: from then on only this
            // number makes TakesKeys true for the rest of the frame.
            closedByKeyInFrame = app.Host.Time.FrameCount;
            Close();
        }
        else if (e.Key is Key.Enter or Key.KeypadEnter)
        {
            e.StopPropagation();
            closedByKeyInFrame = app.Host.Time.FrameCount;
            // With no match the key is still swallowed, and the palette stays open.
            if (results.Count > 0)
            {
                Run(results[0].Run);
            }
        }
    }

    private void AppTile(string icon, string label, string hotkey, Action open)
    {
        // The lambda captures the parameter open, which hides the field of the same name.
        var tile = Ui.In(Ui.Plain(new Button(null, () => Run(open))), apps);
        tile.AddClass("l-app");
        tile.Add(K.Icon(icon, 22, Theme.TextSecondary));
        tile.Add(K.Text(label, "l-app__label"));
        if (hotkey.Length > 0 && !HalvornApp.Touch)
        {
            tile.Add(Ui.Cls(K.Key(KeyNames.OfHotkey(hotkey)), "l-app__key"));
        }
    }

    private void Render()
    {
        // Spaces alone count as an empty search and bring the tiles back.
        var query = (search.Value ?? string.Empty).Trim().ToLowerInvariant();
        results.Clear();
        hits.Clear();
        apps.Clear();
        if (query.Length == 0)
        {
            foreach (var page in app.Deck?.Pages ?? [])
            {
                if (!page.Available)
                {
                    continue;
                }

                var id = page.Id;
                AppTile(page.Icon, I18n.T("ui.page." + id), page.Hotkey, () => app.OpenPage(id));
            }

            if (app.Admin is { Available: true } admin)
            {
                AppTile(Art.Icon("terminal"), I18n.T("ui.adminConsole"), "P", admin.Open);
            }

            return;
        }

        // Matches any part of the label, ignoring case, and keeps the order of Commands. With nine
        // matches Results holds nine and the loop below draws six.
        results.AddRange(Commands().Where(c => c.Label.ToLowerInvariant().Contains(query, StringComparison.Ordinal)));
        for (var i = 0; i < Math.Min(MaxRows, results.Count); i++)
        {
            // A local per pass, so that each row runs its own command; a captured i would have
            // moved on by the time of the click.
            var command = results[i];
            var row = Ui.In(Ui.Plain(new Button(null, () => Run(command.Run))), hits);
            row.AddClass("l-hit");
            // The marked row is results[0], the one that Enter runs.
            if (i == 0)
            {
                row.AddClass("l-hit--on");
            }

            row.Add(K.Icon(command.Icon, 18, Theme.TextSecondary));
            row.Add(K.Text(command.Label, "grow", "ml-12"));
            if (command.Detail.Length > 0)
            {
                row.Add(K.Text(command.Detail, "c-credits", "t-medium"));
            }

            if (i == 0 && !HalvornApp.Touch)
            {
                var key = Ui.In(K.Key("↵"), row);
                key.Style.MarginLeft = Length.Units(10);
            }
        }

        if (results.Count == 0)
        {
            hits.Add(K.Text(I18n.T("ui.noResults"), "c-muted", "pad-12"));
        }
    }
}
