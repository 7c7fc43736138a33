/*
 * Builds the page bar once and the hub's content anew whenever something it shows has changed.
 * Changes are found by comparing text signatures: SyncHub and SyncBalances are cheap to call often
 * and rebuild only on a difference. Logging out takes two taps; the first arms the button, and
 * Tick disarms it after a few seconds. The armed state is part of the hub's signature, so a
 * SyncHub after Tick redraws the button. The tiles are sized in code by TileLayout each time the
 * grid's width changes.
 */
using System.Globalization;
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.UI;

/// <summary>The phone's deck: a bar above each page, and the hub that stands in for the launcher and the pause menu.</summary>
public sealed class PhoneDeck
{
    private const double ArmSeconds = 3;
    private const string LogoutArm = "logout";

    // The hub's tiles, in panel units: the narrowest a tile may be, the widest it grows, and the gap between two.
    private const float TileMinWidth = 112;
    private const float TileMaxWidth = 220;
    private const float TileGap = 8;

    private readonly Deck deck;
    private readonly GameSession session;
    private readonly Label title;
    private readonly Element slot;
    private readonly Element balances;
    /// <summary>
    /// What the bar's balances were last drawn from; the hub's own balances do not use it.
    /// </summary>
    private string balanceSignature = string.Empty;
    /// <summary>
    /// Empty, or the name of the button waiting for its second tap; armedUntil means something only
    /// while this is set.
    /// </summary>
    private string armed = string.Empty;
    private double armedUntil;
    private string hubSignature = string.Empty;
    /// <summary>
    /// The grid's last measured width, kept across rebuilds; 0 until the first layout.
    /// </summary>
    private float gridWidth;

    public PhoneDeck(Deck deck, GameSession session)
    {
        this.deck = deck;
        this.session = session;
        Hub = K.Scroll("grow", "p-hub");
        Ui.Show(Hub, false);
        Bar = K.Box("p-bar");
        Bar.Add(K.IconButton(Art.Icon("chevron-left"), deck.Back));
        title = Ui.In(K.Text(string.Empty, "p-bar__title", "nowrap"), Bar);
        slot = Ui.In(HeaderSlot(null), Bar);
        balances = Ui.In(K.Box("row", "no-shrink"), Bar);
        Bar.Add(Ui.Cls(K.IconButton(Art.Icon("x"), deck.Close), "ml-8"));
    }

    public ScrollView Hub { get; }

    public Element Bar { get; }

    public string Title => title.Text;

    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>
    /// Empties and refills the given slot, or a new one for null. The two elements put in come
    /// first, so whatever a caller adds stands after the spacer.
    /// </summary>
    public static Element HeaderSlot(Element? reuse)
    {
        var header = reuse ?? K.Box("p-bar__slot");
        header.Clear();
        var hidden = Ui.In(K.Text(string.Empty), header);
        Ui.Show(hidden, false);
        header.Add(K.Spacer());
        return header;
    }

    /// <summary>
    /// Returns the one slot of the bar, emptied: what an earlier page had put there is gone after
    /// this call.
    /// </summary>
    public Element SetHeader(string? text)
    {
        title.Text = text ?? string.Empty;
        return HeaderSlot(slot);
    }

    public void SyncBalances() => balanceSignature = Balances(balances, balanceSignature);

    /// <summary>
    /// True only in the call that ends the armed time. It rebuilds nothing itself; the caller
    /// learns from the result that the hub is out of date.
    /// </summary>
    public bool Tick()
    {
        if (armed.Length > 0 && Now > armedUntil)
        {
            armed = string.Empty;
            return true;
        }

        return false;
    }

    public void SyncHub()
    {
        if (Signature() != hubSignature)
        {
            BuildHub();
        }
    }

    public void BuildHub()
    {
        var content = Hub.ContentContainer;
        content.Clear();
        // Taken with every build, also those not started by SyncHub, so that the next SyncHub does
        // not build the same content again.
        hubSignature = Signature();
        var app = HalvornApp.Instance;
        var player = session.Player;
        var account = session.Account;

        var head = Ui.In(K.Box("p-hub__head"), content);
        var who = Ui.In(K.Col("grow"), head);
        var nameRow = Ui.In(K.Row(), who);
        // An empty display name falls back to the username; without an account the name is blank.
        var shownName = account is null ? string.Empty : account.display_name.Length > 0 ? account.display_name : account.username;
        var name = Ui.In(K.Text(ShownText.Name(shownName), "t-18", "t-medium", "nowrap"), nameRow);
        // A name is shown as typed, not read as markup.
        name.EnableMarkup = false;
        // Lets a long name give way, so that the level badge, which may not shrink, keeps its
        // place.
        name.Style.FlexShrink = 1;
        name.AddClass("p-hub__name");
        if (player is not null)
        {
            nameRow.Add(Ui.Cls(K.Badge(I18n.T("ui.levelShort", ("level", player.Level))), "ml-8", "no-shrink"));
        }

        // The first match wins: a docked player reads as docked even inside a protection zone, and
        // with no player the last case applies.
        var (statusKey, statusColor) = player switch
        {
            { AtStation: true } => ("ui.pause.docked", "c-success"),
            { InProtectionZone: true } => ("ui.pause.safe", "c-success"),
            _ => ("ui.pause.exposed", "c-warning"),
        };
        who.Add(K.Text(I18n.T(statusKey), "t-12", "nowrap", statusColor));
        // This row is new and empty, so there is no signature to compare and the result is not
        // kept.
        Balances(Ui.In(K.Box("row", "no-shrink"), head), null);
        head.Add(Ui.Cls(K.IconButton(Art.Icon("x"), deck.Close), "ml-8"));

        var grid = Ui.In(K.Box("p-grid"), content);
        // Remembers the width for the next rebuild and fits the tiles to it in one go.
        grid.RegisterCallback<GeometryChangedEvent>(e => FitTiles(grid, gridWidth = e.NewRect.Width));
        foreach (var page in deck.Pages)
        {
            // The options page is left out here because it has its own entry among the buttons
            // below.
            if (page.Available && page.Id != "options")
            {
                var id = page.Id;
                Tile(grid, page.Icon, I18n.T("ui.page." + id), () => deck.Open(id));
            }
        }

        if (app is not null && session.Catalogue is { Structures.Count: > 0 } && session.SelfAlive)
        {
            Tile(grid, Art.Icon("plus"), I18n.T("ui.struct.build"), () =>
            {
                deck.Close();
                app.Hud.OpenBuild(null);
            });
        }

        // A rebuilt hub takes the last width at once, so that its tiles do not show at their narrowest for a frame.
        FitTiles(grid, gridWidth);
        var pause = Ui.In(K.Box("p-pause"), content);
        Entry(pause, I18n.T("ui.page.options"), Art.Icon("settings"), () => deck.Open("options"));
        if (app?.Feedback is { } feedback)
        {
            Entry(pause, I18n.T("ui.feedback"), Art.Icon("message-square"), () =>
            {
                deck.Close();
                feedback.Open();
            });
        }
        if (app?.Admin is { Available: true } admin)
        {
            Entry(pause, I18n.T("ui.adminConsole"), Art.Icon("terminal"), () =>
            {
                deck.Close();
                admin.Open();
            });
        }

        Entry(pause, I18n.T("ui.toStart"), Art.Icon("chevron-left"), () =>
        {
            deck.Close();
            session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        });
        var loggingOut = armed == LogoutArm;
        pause.Add(Ui.Cls(K.Button(I18n.T(loggingOut ? "ui.mobile.really" : "ui.logout"), TapLogout,
            loggingOut ? K.Tone.Danger : K.Tone.Ghost, K.Size.M, Art.Icon("log-out")), "p-pause__item"));
        if (app is not null)
        {
            // The footer names the server without its scheme; a build number of 0 is left out
            // below.
            var server = app.Api.BaseUrl.Replace("https://", string.Empty, StringComparison.Ordinal)
                .Replace("http://", string.Empty, StringComparison.Ordinal);
            var footer = server + "  ·  " + HalvornApp.VersionLabel;
            if (app.Updates is { InstalledBuild: > 0 } updates)
            {
                footer += "  ·  " + updates.InstalledBuild.ToString(CultureInfo.InvariantCulture);
            }

            content.Add(K.Text(footer, "p-hub__foot"));
        }
    }

    private void TapLogout()
    {
        // A tap at 10 seconds arms the button until 13. Only Tick ends that time, as armedUntil is
        // not read here, so Tick has to keep being called while the hub is open.
        if (armed != LogoutArm)
        {
            armed = LogoutArm;
            armedUntil = Now + ArmSeconds;
            BuildHub();
            return;
        }

        // Disarmed before leaving, so that the next hub starts with the plain logout button.
        armed = string.Empty;
        deck.Close();
        HalvornApp.Instance?.Logout();
    }

    /// <summary>
    /// Redraws the chips only if the signature differs or the row is still empty, and returns the
    /// signature for the caller to pass in next time. Without a player the row is cleared.
    /// </summary>
    private string Balances(Element into, string? signature)
    {
        var player = session.Player;
        // The language is part of it: the same balance reads "12,345" in English and "12.345" in German.
        var fresh = player is null ? string.Empty
            : I18n.Locale + "|" + player.Money.ToString(CultureInfo.InvariantCulture) + "|" + player.PremiumCurrency.ToString(CultureInfo.InvariantCulture);
        if (fresh == signature && into.ChildCount > 0)
        {
            return fresh;
        }

        into.Clear();
        if (player is not null)
        {
            into.Add(Deck.BalanceChip(Art.Icon("wallet"), I18n.Number(player.Money), Theme.ValueCredits));
            into.Add(Deck.BalanceChip(Art.Icon("gem"), I18n.Number(player.PremiumCurrency), Theme.ValuePremium));
        }

        return fresh;
    }

    private string Signature()
    {
        // A value shown in the hub has to be part of this text for its change alone to make
        // SyncHub rebuild. Pages count by availability, in deck order.
        var text = new StringBuilder(I18n.Locale).Append('|').Append(armed);
        foreach (var page in deck.Pages)
        {
            text.Append(page.Available ? '1' : '0');
        }

        if (session.Player is { } p)
        {
            // The letters follow the order of the status cases in BuildHub, docked before
            // protected.
            text.Append('|').Append(p.Money).Append('|').Append(p.PremiumCurrency).Append('|').Append(p.Level)
                .Append(p.AtStation ? 'd' : p.InProtectionZone ? 's' : 'x');
        }

        text.Append('|').Append(session.Account?.display_name ?? string.Empty).Append(session.SelfAlive ? '+' : '-')
            .Append(HalvornApp.Instance?.Admin is { Available: true } ? 'a' : '-');
        return text.ToString();
    }

    /// <summary>
    /// How the hub lays out <paramref name="count"/> tiles across <paramref name="width"/>: as few rows as the narrowest
    /// tile allows, the tiles dealt evenly over them, and each as wide as its share of the row (up to the widest).
    /// </summary>
    public static (int Columns, float TileWidth) TileLayout(float width, int count)
    {
        if (count <= 0 || !(width > 0))
        {
            return (1, TileMinWidth);
        }

        // Tiles in a row have one gap fewer than their number, so one gap is added to the width
        // before dividing. For width 500 and 5 tiles: 508 / 120 fits 4, which takes 2 rows; dealt
        // evenly that is 3 columns, so 3 and 2 instead of 4 and 1, each (500 - 16) / 3, about 161
        // wide.
        var fit = Math.Max(1, (int)((width + TileGap) / (TileMinWidth + TileGap)));
        var rows = (count + fit - 1) / fit;
        var columns = (count + rows - 1) / rows;
        var share = (width - ((columns - 1) * TileGap)) / columns;
        // The lower bound sinks with a grid narrower than one tile: at width 90 the single column
        // is 90 wide, not 112. A lone tile at width 500 stops at 220.
        return (columns, Math.Clamp(share, Math.Min(TileMinWidth, width), TileMaxWidth));
    }

    private static void FitTiles(Element grid, float width)
    {
        // Before the first layout the width is 0 and the tiles keep the size their style gives
        // them.
        if (!(width > 0))
        {
            return;
        }

        // Every child of the grid counts as a tile, so nothing else may be added to it.
        var (columns, tileWidth) = TileLayout(width, grid.ChildCount);
        for (var i = 0; i < grid.ChildCount; i++)
        {
            var tile = grid[i];
            // The last tile of a row has no margin; with one, a full row would be a gap wider than
            // the grid.
            var margin = i % columns == columns - 1 ? 0 : TileGap;
            // Set only on a change: a new width lays the grid out again and raises this once more.
            if (tile.Style.Width is not { } w || Math.Abs(w.Value - tileWidth) > 0.01f)
            {
                tile.Style.Width = Length.Units(tileWidth);
            }

            // Compared exactly, as the margin is either 0 or TileGap and never a computed fraction
            // like the width.
            if (tile.Style.MarginRight is not { } m || m.Value != margin)
            {
                tile.Style.MarginRight = Length.Units(margin);
            }
        }
    }

    private static void Tile(Element grid, string icon, string label, Action run)
    {
        var tile = Ui.In(Ui.Plain(new Button(null, run)), grid);
        tile.AddClass("p-tile");
        tile.Add(K.Icon(icon, 26, Theme.TextPrimary));
        tile.Add(K.Text(label, "p-tile__label", "nowrap"));
    }

    private static void Entry(Element into, string label, string icon, Action run) =>
        into.Add(Ui.Cls(K.Button(label, run, K.Tone.Secondary, K.Size.M, icon), "p-pause__item"));
}
