using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// The deck page of the leaderboards: a tab per board, the period for the boards that have one, the podium and the
/// rows, and the player's own placement. It asks while it is on screen and never while hidden.
/// </summary>
public sealed class LeaderboardPage : DeckPage
{
    private const string Separator = "  ·  ";

    private readonly LeaderboardBoard board = new();
    private readonly ScrollMemory scroll = new();
    private ScrollView? list;
    private Element? side;
    private string listView = string.Empty;
    private string shell = string.Empty;
    private Drawn drawn;

    public LeaderboardPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        PageTouch.Mark(Root);
        if (Narrow)
        {
            Swipe(Root, OnSwipe);
        }
        session.MessageReceived += OnMessage;
        session.PhaseChanged += () =>
        {
            if (Session.Phase == SessionPhase.LoggedOut)
            {
                board.LoggedOut();
            }
        };
        Root.Schedule.Execute(Tick).Every(1000);
    }

    public override string Id => "leaderboard";

    public override string Icon => Art.Icon("arrow-up");

    public override string Hotkey => "L";

    /// <summary>
    /// Not started over for new data: a page built out of sight is built again at its first opening all the same, and a
    /// fight's stream of player states started its build over and over, each time with a larger share of a frame.
    /// </summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>A board that the next opening shows; the season page sets it before it opens this page.</summary>
    public static LeaderboardKind? Preselect
    {
        get => LeaderboardBoard.Preselect;
        set => LeaderboardBoard.Preselect = value;
    }

    public bool Visible => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>The board whose scroll offset a rebuild keeps; another board starts at its top.</summary>
    private string View => $"{board.Kind}/{board.EffectivePeriod}";

    public override void Show()
    {
        Send(board.Show(Now));
        // Reopened on what it last drew, the page is already what a rebuild would make, scroll offset included; building
        // it again would only lay out, shape and paint the same rows anew.
        if (list is not { IsAttached: true } || !drawn.Matches(Inputs()))
        {
            Refresh();
        }
    }

    /// <summary>Everything the page's elements are made from: the board, its answer, what the header shows.</summary>
    private readonly struct Drawn(LeaderboardResult? result, int rowLimit, bool timedOut, string shell, long money, long premium)
    {
        public LeaderboardResult? Result { get; } = result;
        public int RowLimit { get; } = rowLimit;
        public bool TimedOut { get; } = timedOut;
        public string Shell { get; } = shell;
        public long Money { get; } = money;
        public long Premium { get; } = premium;

        public bool Matches(Drawn other) =>
            Equals(Result, other.Result) && RowLimit == other.RowLimit && TimedOut == other.TimedOut && Shell == other.Shell && Money == other.Money
            && Premium == other.Premium;

        /// <summary>The same, after only the list and the own placement were built again.</summary>
        public Drawn WithBoard(LeaderboardResult? shown, int shownLimit, bool shownTimedOut) => new(shown, shownLimit, shownTimedOut, Shell, Money, Premium);
    }

    private Drawn Inputs() => new(board.Result, board.RowLimit, board.TimedOut, Shell, Session.Player?.Money ?? -1, Session.Player?.PremiumCurrency ?? -1);

    /// <summary>Asks for the board shown, keeping a held answer only while it matches; also the retry button's action.</summary>
    public void Request()
    {
        Send(board.Request(Now));
        Refresh();
    }

    private void Send(RequestLeaderboard request) => Session.Send(new ClientMessage { RequestLeaderboard = request });

    private void OnMessage(ServerMessage message)
    {
        if (message.PayloadCase == ServerMessage.PayloadOneofCase.LeaderboardResult && board.Receive(message.LeaderboardResult) && Visible)
        {
            RefreshBoard();
        }
    }

    private void Tick()
    {
        var step = board.Tick(Now, Visible);
        if (step.Request is { } request)
        {
            Send(request);
        }
        if (step.Redraw)
        {
            Refresh();
        }
    }

    private void OnSwipe(int step)
    {
        if (Visible && board.Step(step, Now) is { } request)
        {
            Send(request);
            Refresh();
        }
    }

    private void Choose(Func<double, RequestLeaderboard> choose)
    {
        Send(choose(Now));
        Refresh();
    }

    public override void Refresh() => BuildWhole();

    /// <summary>The header, the tabs, the hosts, then the board a row at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        scroll.Keep(listView, list?.ScrollOffset.Y ?? 0);
        list = null;
        Root.Clear();
        Header(I18n.T("ui.page.leaderboard"), Root);
        yield return null;
        Tabs();
        // The two rows of tabs apart from the list's and the placement's hosts: together they were the dearest step.
        yield return null;
        list = Ui.In(Narrow ? K.Scroll("grow", "pg-fill") : K.Scroll("d-col"), Narrow ? Root : Ui.In(K.Box("d-cols", "pg-fill"), Root));
        // The own placement sits in a box of its own within the glass: an answer that fills it again then repaints the
        // lines it changed, not the whole glass down to the page's foot.
        side = Narrow ? null : Ui.In(K.Col("no-shrink"), Ui.In(K.Box("d-side", "glass"), list.Parent!));
        listView = View;
        shell = Shell;
        yield return null;
        foreach (var step in Build())
        {
            yield return step;
        }

        ScrollMemory.Apply(list, scroll.Restore(listView));
        // A page readied out of sight is built again when it first opens: kept as readied, its first showing measured
        // dearer than a rebuild.
        drawn = Visible ? Inputs() : default;
    }

    /// <summary>What the header and tabs show: while it holds, an answer only fills the list and the own placement again.</summary>
    private string Shell => $"{View}/{I18n.Locale}/{Session.Clan?.InClan}";

    /// <summary>
    /// Puts a new answer into the list and the own placement, keeping the header, the tabs, the list's scroll offset
    /// and the boxes around them: only what the answer changed is laid out and painted again.
    /// </summary>
    private void RefreshBoard()
    {
        if (list is not { IsAttached: true } || shell != Shell)
        {
            Refresh();
            return;
        }

        list.ContentContainer.Clear();
        side?.Clear();
        BuildPart(Build());
        drawn = drawn.WithBoard(board.Result, board.RowLimit, board.TimedOut);
    }

    private IEnumerable<object?> Build()
    {
        // Readied out of sight before any answer came, the page also builds a sample board above what it shows, thrown
        // away when it opens: laid out and painted ahead with the rest, it leaves the rows' code compiled and their
        // glyphs rastered, which the frame of the first answer otherwise pays for.
        var result = board.Result;
        if (!Visible && result is null)
        {
            foreach (var step in Build(LeaderboardBoard.Sample(board.Kind, board.EffectivePeriod)))
            {
                yield return step;
            }
        }

        foreach (var step in Build(result))
        {
            yield return step;
        }
    }

    private IEnumerable<object?> Build(LeaderboardResult? result)
    {
        var content = list!.ContentContainer;
        return side is null ? BuildNarrow(content, result) : BuildWide(content, side, result);
    }

    private void Tabs()
    {
        var row = Ui.In(K.Row(Narrow ? "mb-8" : "mb-18", "no-shrink"), Root);
        var kinds = new KTabs(id => Choose(now => board.ChooseKind((LeaderboardKind)int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), now)));
        foreach (var kind in LeaderboardBoard.Kinds)
        {
            kinds.Add(((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture), LeaderboardBoard.KindLabel(kind));
        }
        kinds.Select(((int)board.Kind).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // On touch devices the kinds scroll sideways, so the strip gives way to the period tabs beside it.
        TabStrip(kinds, row).AddClass("lb-kinds");
        row.Add(K.Spacer());
        if (LeaderboardBoard.IsSeason(board.Kind))
        {
            return;
        }
        var periods = Ui.Cls(new KTabs(id => Choose(now => board.ChoosePeriod((LeaderboardPeriod)int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), now))), "ml-12", "no-shrink");
        periods.Add("1", I18n.T("leaderboard.period_all_time")).Add("2", I18n.T("leaderboard.period_monthly"));
        periods.Select(((int)board.Period).ToString(System.Globalization.CultureInfo.InvariantCulture));
        row.Add(periods);
    }

    private Button Retry(K.Size size) => Ui.Cls(K.Button(I18n.T("closeReason.retry"), Request, K.Tone.Secondary, size, Art.Icon("rotate-cw")), "self-start");

    private IEnumerable<object?> BuildWide(Element content, Element side, LeaderboardResult? answer)
    {
        side.Add(K.Caption(I18n.T("leaderboard.ownPlacement")));
        if (answer is not { } result)
        {
            content.Add(K.Empty(I18n.T(board.TimedOut ? "ui.board.unavailable" : "sectorOverview.loading")));
            if (board.TimedOut)
            {
                content.Add(Retry(K.Size.S));
            }
            // After a time-out the box says the board is unavailable, not that the player is unranked.
            side.Add(K.Text(I18n.T(board.WaitingSideKey), "c-muted", "wrap", "mt-8"));
            yield break;
        }

        var layout = LeaderboardBoard.Lay(result, board.RowLimit, narrow: false);
        Element? podium = null;
        foreach (var entry in layout.Podium)
        {
            podium ??= Ui.In(K.Row("row-top", "mb-12"), content);
            var card = Ui.In(K.Card("d-col", podium.ChildCount > 0 ? "ml-12" : "", LeaderboardBoard.IsOwn(result, entry) ? "d-row--on" : ""), podium);
            card.Add(K.Text(Rank(entry), entry.RankPosition == 1 ? "t-72" : "t-56", "t-light"));
            card.Add(SocialActions.Plain(entry.Name, "t-18", "t-medium", "nowrap", "mt-4"));
            card.Add(K.Text(I18n.Number(entry.Value), "t-16", "c-2", "mt-4"));
            if (Extra(entry) is { Length: > 0 } extra)
            {
                card.Add(K.Text(extra, "t-12", "c-muted", "wrap", "mt-4"));
            }

            yield return null;
        }
        foreach (var entry in layout.Rows)
        {
            var row = Ui.In(K.Box("d-row", LeaderboardBoard.IsOwn(result, entry) ? "d-row--on" : ""), content);
            row.Add(K.Text(Rank(entry), "t-20", "t-light", "c-2", "lb-rank"));
            row.Add(SocialActions.Plain(entry.Name, "t-14", "t-medium", "grow", "nowrap"));
            if (Extra(entry) is { Length: > 0 } extra)
            {
                row.Add(K.Text(extra, "t-12", "c-muted", "mr-8", "no-shrink"));
            }
            row.Add(K.Text(I18n.Number(entry.Value), "t-14", "t-medium"));
            yield return null;
        }
        More(content, layout.Hidden, K.Size.S);
        Empty(content, result);
        OwnWide(side, result);
    }

    private void OwnWide(Element side, LeaderboardResult result)
    {
        if (LeaderboardBoard.Own(result) is not { } own)
        {
            side.Add(K.Text(I18n.T("leaderboard.notRanked"), "t-24", "t-light", "wrap", "mt-8"));
            Hint(side, "c-muted", "wrap", "mt-12");
            if (NoClan)
            {
                side.Add(ClanButton(K.Size.S, "mt-12", "self-start"));
            }
            return;
        }
        side.Add(K.Text(Rank(own), "t-72", "t-light"));
        side.Add(SocialActions.Plain(own.Name, "t-18", "t-medium", "wrap", "mb-12"));
        side.Add(K.KeyValue(LeaderboardBoard.KindLabel(board.Kind), I18n.Number(own.Value)));
        if (!LeaderboardBoard.IsSeason(board.Kind))
        {
            side.Add(K.KeyValue(I18n.T("ui.board.period"),
                I18n.T(board.Period == LeaderboardPeriod.Monthly ? "leaderboard.period_monthly" : "leaderboard.period_all_time")));
        }
        foreach (var (key, value) in SeasonFigures(own))
        {
            side.Add(K.KeyValue(I18n.T(key), value));
        }
        if (!result.Top.Any(e => LeaderboardBoard.IsOwn(result, e)))
        {
            side.Add(K.Text(I18n.T("ui.board.outside"), "c-muted", "wrap", "mt-12"));
        }
    }

    private IEnumerable<object?> BuildNarrow(Element content, LeaderboardResult? answer)
    {
        if (answer is not { } result)
        {
            content.Add(K.Empty(I18n.T(board.TimedOut ? "ui.board.unavailable" : "sectorOverview.loading")));
            if (board.TimedOut)
            {
                content.Add(Retry(K.Size.M));
            }
            yield break;
        }

        OwnNarrow(content, result);
        yield return null;
        var layout = LeaderboardBoard.Lay(result, board.RowLimit, narrow: true);
        foreach (var entry in layout.Rows)
        {
            var podium = entry.RankPosition is >= 1 and <= 3;
            var row = Ui.In(K.Box("d-row", LeaderboardBoard.IsOwn(result, entry) ? "d-row--on" : ""), content);
            row.Add(K.Text(Rank(entry), podium ? "t-30" : "t-20", "t-light", podium ? "c-text" : "c-2", "lb-rank--phone"));
            var column = Ui.In(K.Col("grow"), row);
            column.Add(SocialActions.Plain(entry.Name, podium ? "t-16" : "t-14", "t-medium", "nowrap"));
            if (Extra(entry) is { Length: > 0 } extra)
            {
                column.Add(K.Text(extra, "t-12", "c-muted", "nowrap"));
            }
            row.Add(K.Text(I18n.Number(entry.Value), "t-14", "t-medium", "ml-8", "no-shrink"));
            yield return null;
        }
        More(content, layout.Hidden, K.Size.M);
        Empty(content, result);
    }

    private void OwnNarrow(Element content, LeaderboardResult result)
    {
        var row = Ui.In(K.Box("d-row", "d-row--on", "mb-12"), content);
        if (LeaderboardBoard.Own(result) is not { } own)
        {
            var column = Ui.In(K.Col("grow"), row);
            column.Add(K.Text(I18n.T("leaderboard.ownPlacement") + Separator + I18n.T("leaderboard.notRanked"), "t-14", "t-medium", "wrap"));
            Hint(column, "t-12", "c-muted", "wrap", "mt-4");
            if (NoClan)
            {
                row.Add(ClanButton(K.Size.M, "ml-8", "no-shrink"));
            }
            return;
        }
        row.Add(K.Text(Rank(own), "t-30", "t-light", "lb-rank--own"));
        var lines = Ui.In(K.Col("grow"), row);
        lines.Add(SocialActions.Plain(I18n.T("leaderboard.ownPlacement") + Separator + own.Name, "t-14", "t-medium", "nowrap"));
        var parts = SeasonFigures(own).Select(f => I18n.T(f.Key) + " " + f.Value).ToList();
        if (!result.Top.Any(e => LeaderboardBoard.IsOwn(result, e)))
        {
            parts.Add(I18n.T("ui.board.outside"));
        }
        if (parts.Count > 0)
        {
            lines.Add(K.Text(string.Join(Separator, parts), "t-12", "c-muted", "wrap", "mt-4"));
        }
        row.Add(K.Text(I18n.Number(own.Value), "t-16", "t-medium", "ml-8", "no-shrink"));
    }

    /// <summary>The season counters of the own entry, each with its label key.</summary>
    private List<(string Key, string Value)> SeasonFigures(LeaderboardEntry own)
    {
        var figures = new List<(string, string)>();
        if (board.Kind == LeaderboardKind.SeasonPlayer)
        {
            figures.Add(("season.ownAnomalies", I18n.Number(own.AnomalyCompletions)));
            if (own.TerritoryPoints > 0)
            {
                figures.Add(("ui.season.territoryPoints", I18n.Number(own.TerritoryPoints)));
            }
        }
        else if (board.Kind == LeaderboardKind.SeasonClan && own.TerritoriesHeld > 0)
        {
            figures.Add(("ui.season.territoriesHeld", I18n.Number(own.TerritoriesHeld)));
        }
        return figures;
    }

    private bool NoClan => LeaderboardBoard.IsClan(board.Kind) && Session.Clan is not { InClan: true };

    private void Hint(Element into, params string[] classes)
    {
        var key = NoClan ? "ui.board.noClan"
            : LeaderboardBoard.IsSeason(board.Kind) ? "ui.board.notRankedSeason" : "ui.board.notRankedHint";
        into.Add(K.Text(I18n.T(key), classes));
    }

    private Button ClanButton(K.Size size, params string[] classes) =>
        Ui.Cls(K.Button(I18n.T("ui.page.clan"), () => App.OpenPage("clan"), K.Tone.Secondary, size, Art.Icon("users")), classes);

    private void More(Element content, int hidden, K.Size size)
    {
        if (hidden > 0)
        {
            content.Add(Ui.Cls(K.Button(I18n.T("ui.board.more", ("count", hidden)), () =>
            {
                board.ShowMore();
                Refresh();
            }, K.Tone.Secondary, size, Art.Icon("chevron-down")), "mt-4", "self-center"));
        }
    }

    private void Empty(Element content, LeaderboardResult result)
    {
        if (result.Top.Count == 0)
        {
            content.Add(K.Empty(I18n.T(LeaderboardBoard.IsSeason(board.Kind) ? "ui.board.emptySeason" : "ui.board.empty")));
        }
    }

    private string Extra(LeaderboardEntry entry) => LeaderboardBoard.Extra(board.Kind, entry);

    private static string Rank(LeaderboardEntry entry) => entry.RankPosition.ToString(System.Globalization.CultureInfo.InvariantCulture);

}
