/*
 * Builds the identity pill and its card, then keeps both in step with the player's state.
 * BuildIdentity picks a desktop or a phone layout, and both fill the same fields, so the update
 * code doesn't depend on which was built. UpdateIdentity needs the labels to exist, so a build has
 * to come first. It takes the frame time, moves the animated values on and passes the results down
 * to the wallet, the hold and, while it is shown, the card. The fields remember what was last
 * written, so that much of the text is set only on a change; Reset clears that memory.
 */
using System.Globalization;
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The identity pill (level ring, name, rank, wallet, hold) and the card it opens (experience, rank ladder, cargo).</summary>
public sealed class IdentityPanel(Hud hud)
{
    /// <summary>
    /// From this share of the capacity on, the hold's count and fill leave their plain colour: with
    /// room for 100 units, that starts at 80.
    /// </summary>
    public const float HoldWarnShare = 0.8f;
    private const float WalletRate = 7f;
    private const int PopMs = 110;
    private const int LevelPopMs = 140;

    private RingMeter levelRing = null!;
    private Label levelNum = null!, nameLabel = null!, rankLabel = null!, moneyLabel = null!, premiumLabel = null!, holdLabel = null!;
    private FactionMark factionMark = null!;
    private Element holdIcon = null!, holdFill = null!;
    private KBar idXpBar = null!, idCargoBar = null!;
    private Label idXpHint = null!, idRank = null!;
    private Element idLadder = null!, idCargoList = null!;
    /// <summary>
    /// What the ladder and the cargo list were last built from; both are rebuilt only when the
    /// newly made text differs.
    /// </summary>
    private string idCardSignature = string.Empty;
    /// <summary>
    /// Nothing here assigns these, so CountUp has to be a value type. Keep the fields writable: on
    /// a readonly field, Step would work on a copy and lose its progress.
    /// </summary>
    private CountUp moneyCount, premiumCount;
    /// <summary>
    /// The real balances of the last update, not the counted-up numbers on the labels; pulses
    /// compare against these.
    /// </summary>
    private long knownMoney, knownPremium;
    private bool walletKnown;
    private int knownLevel;
    /// <summary>
    /// Negative means that no share has been shown yet, so the first update jumps to the real value
    /// instead of running up from zero.
    /// </summary>
    private float shownXp = -1f;
    /// <summary>
    /// No real hold has -1 units, so the first update writes the text even for an empty hold.
    /// </summary>
    private long holdHeld = -1, holdRoom = -1;
    private bool holdWasFull;
    private int shownRank = -1;
    /// <summary>
    /// The rank's name comes from the catalogue, so a new catalogue calls for a new name even when
    /// the rank number is the same.
    /// </summary>
    private Catalogue? shownRankCatalogue;
    private string rankName = string.Empty;

    public Element? Pill { get; private set; }

    public Element? Card { get; private set; }

    /// <summary>The hold's units and capacity as last written, and whether it was full at the last frame.</summary>
    public (long Held, long Room, bool Full) Hold => (holdHeld, holdRoom, holdWasFull);

    /// <summary>
    /// New labels start with placeholder text. Without a Reset after a rebuild, values that haven't
    /// changed since would count as already written and the placeholders would stay.
    /// </summary>
    public void BuildIdentity(Element root)
    {
        if (hud.PhoneHud)
        {
            BuildPhoneIdentity(root);
            return;
        }

        var pill = Ui.In(K.Box("h-id", "glass"), root);
        Pill = pill;
        // Card is assigned further down; this works because the handler reads the property at the
        // click, not now.
        pill.RegisterCallback<ClickEvent>(_ => HudMotion.Present(Card, !HudMotion.Shown(Card)));
        var lvl = Ui.In(K.Box("h-lvl"), pill);
        levelRing = Ui.In(new RingMeter(56) { Thickness = 3, BurstColor = Theme.Accent }, lvl);
        levelRing.AddClass("h-lvl__ring");
        levelNum = Ui.In(K.Text("1", "h-lvl__num"), lvl);
        Ui.In(K.Text(I18n.T("account.level"), "h-lvl__cap"), lvl);

        var who = Ui.In(Ui.Layer("col"), pill);
        var nameRow = Ui.In(Ui.Layer("row"), who);
        factionMark = Ui.In(new FactionMark(11), nameRow);
        nameLabel = Ui.In(K.Text(string.Empty, "h-name"), nameRow);
        var rankRow = Ui.In(Ui.Layer("row", "mt-4"), who);
        Ui.In(K.Icon(Art.Icon("chevron-up"), 14, Theme.ValueCredits), rankRow);
        rankLabel = Ui.In(K.Text(string.Empty, "h-rank"), rankRow);

        var wallet = Ui.In(Ui.Layer("h-wallet"), pill);
        moneyLabel = Ui.In(K.Text("0", "c-credits"), wallet);
        premiumLabel = Ui.In(K.Text("0", "c-premium", "mt-4"), wallet);

        BuildHold(pill, "h-hold");

        var card = HudMotion.Reveals(Ui.In(K.Box("h-idcard", "glass"), root), "m-rev--top");
        Card = card;
        idXpBar = Ui.In(new KBar(I18n.T("account.experience"), KBar.Tone.Accent), card);
        idXpHint = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "mt-4"), card);
        var rankLine = Ui.In(K.Box("spread", "mt-18", "mb-8"), card);
        Ui.In(K.Text(I18n.T("account.rank"), "c-2"), rankLine);
        idRank = Ui.In(K.Text(string.Empty, "t-medium"), rankLine);
        idLadder = Ui.In(K.Box("h-ladder"), card);
        Ui.In(K.Divider(), card);
        idCargoBar = Ui.In(new KBar(I18n.T("hud.cargo"), KBar.Tone.Cargo), card);
        idCargoList = Ui.In(K.Box("wrap-row", "mt-8"), card);
        // Gives the shared panel list a test for whether the card is open and a way to close it.
        hud.Panels.Add("identity", () => HudMotion.Shown(Card), () => HudMotion.Present(Card, false));
    }

    /// <summary>The hold's count and its thin fill, in the desktop or the phone pill.</summary>
    private void BuildHold(Element pill, string holdClass)
    {
        var hold = Ui.In(Ui.Layer(holdClass), pill);
        var holdRow = Ui.In(Ui.Layer("row"), hold);
        holdIcon = Ui.In(K.Icon(Art.Icon("package"), 14, Theme.TextSecondary), holdRow);
        holdLabel = Ui.In(K.Text("0 / 0", "h-hold__num"), holdRow);
        var track = Ui.In(Ui.Layer("h-hold__track"), hold);
        holdFill = Ui.In(Ui.Layer("h-hold__fill"), track);
    }

    /// <summary>The phone's compact pill (level, credits, hold) and its card, which also holds the rank, the gems and building.</summary>
    private void BuildPhoneIdentity(Element root)
    {
        var pill = Ui.In(K.Box("p-id", "glass"), root);
        Pill = pill;
        pill.RegisterCallback<ClickEvent>(_ =>
        {
            // Only opening the card closes the ammunition sheet; a tap that closes the card leaves
            // the sheet as it is.
            if (!HudMotion.Shown(Card))
            {
                HudMotion.Present(hud.Ammo.Sheet, false);
            }

            HudMotion.Present(Card, !HudMotion.Shown(Card));
        });
        var lvl = Ui.In(Ui.Layer("p-lvl"), pill);
        levelRing = Ui.In(new RingMeter(40) { Thickness = 3, BurstColor = Theme.Accent }, lvl);
        levelRing.AddClass("h-lvl__ring");
        levelNum = Ui.In(K.Text("1", "p-lvl__num"), lvl);
        var wallet = Ui.In(Ui.Layer("row"), pill);
        Ui.In(K.Icon(Art.Icon("wallet"), 14, Theme.ValueCredits), wallet);
        moneyLabel = Ui.In(K.Text("0", "c-credits", "p-id__money"), wallet);
        BuildHold(pill, "p-hold");

        var card = HudMotion.Reveals(Ui.In(K.Box("h-idcard", "glass"), root), "m-rev--top");
        Card = card;
        var head = Ui.In(K.Row(), card);
        factionMark = Ui.In(new FactionMark(12), head);
        nameLabel = Ui.In(K.Text(string.Empty, "h-name", "grow", "nowrap"), head);
        Ui.In(Ui.Cls(K.IconButton(Art.Icon("x"), () => HudMotion.Present(Card, false)), "t-x"), head);
        var scroll = Ui.In(K.Scroll(), card);
        var rankRow = Ui.In(Ui.Layer("row"), scroll);
        Ui.In(K.Icon(Art.Icon("chevron-up"), 14, Theme.ValueCredits), rankRow);
        rankLabel = Ui.In(K.Text(string.Empty, "h-rank"), rankRow);
        Ui.In(K.Spacer(), rankRow);
        Ui.In(K.Icon(Art.Icon("gem"), 14, Theme.ValuePremium), rankRow);
        premiumLabel = Ui.In(K.Text("0", "c-premium", "t-13", "t-medium", "p-id__premium"), rankRow);
        idXpBar = Ui.In(Ui.Cls(new KBar(I18n.T("account.experience"), KBar.Tone.Accent), "mt-12"), scroll);
        idXpHint = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "mt-4"), scroll);
        var rankLine = Ui.In(K.Box("spread", "mt-12", "mb-8"), scroll);
        Ui.In(K.Text(I18n.T("account.rank"), "c-2"), rankLine);
        idRank = Ui.In(K.Text(string.Empty, "t-medium"), rankLine);
        idLadder = Ui.In(K.Box("h-ladder"), scroll);
        Ui.In(K.Divider(), scroll);
        idCargoBar = Ui.In(new KBar(I18n.T("hud.cargo"), KBar.Tone.Cargo), scroll);
        idCargoList = Ui.In(K.Box("wrap-row", "mt-8"), scroll);
        // Below the scrolling part, so that the card's action is in view however little room a short screen leaves.
        Ui.In(Ui.Cls(K.Button(I18n.T("ui.struct.build"), () =>
        {
            HudMotion.Present(Card, false);
            hud.OpenBuild(null);
        }, K.Tone.Secondary, K.Size.L, Art.Icon("plus")), "mt-12", "h-idcard__build"), card);
        hud.Panels.Add("identity", () => HudMotion.Shown(Card), () => HudMotion.Present(Card, false));
    }

    /// <summary>
    /// Makes the next update write its values as if for the first time, with no pulses or level
    /// burst for what was merely unknown. The full flag is kept, so a hold that stays full across a
    /// reset doesn't bring its notice again.
    /// </summary>
    public void Reset()
    {
        moneyCount.Reset();
        premiumCount.Reset();
        walletKnown = false;
        knownLevel = 0;
        shownXp = -1f;
        holdHeld = holdRoom = -1;
        idCardSignature = string.Empty;
        shownRank = -1;
    }

    /// <summary>
    /// Name and faction are set before the player check, so they appear even while there is no
    /// player state; the rest then keeps what it last showed.
    /// </summary>
    public void UpdateIdentity(PlayerState? player, float dt)
    {
        var session = hud.Session;
        nameLabel.Text = session.Account?.ShownName ?? string.Empty;
        if (session.Faction(session.OwnFactionId) is { } faction)
        {
            factionMark.Set(faction.Symbol, Theme.Token(faction.ColorToken));
        }

        if (player is null)
        {
            return;
        }

        var fraction = XpFraction(player);
        if (player.Level != knownLevel)
        {
            levelNum.Text = player.Level.ToString(CultureInfo.InvariantCulture);
            // A known level of 0 means first sight, which is no level-up. A fall in level changes
            // the number but brings no burst.
            if (knownLevel > 0 && knownLevel < player.Level)
            {
                levelRing.Burst();
                HudMotion.Pulse(levelNum, "n-pop--big", LevelPopMs);
                // The ring starts the new level from empty. Going from 0.9 of one level to 0.1 of
                // the next, it climbs from 0 to 0.1 instead of running backwards.
                shownXp = 0f;
            }

            knownLevel = player.Level;
        }

        shownXp = shownXp < 0f ? fraction : HudMotion.Approach(shownXp, fraction, 8f, dt, 0.001f);
        levelRing.Set(shownXp);
        levelRing.Tick(dt);
        if (player.Rank != shownRank || session.Catalogue != shownRankCatalogue)
        {
            shownRank = player.Rank;
            shownRankCatalogue = session.Catalogue;
            rankName = RankName(session, player);
            rankLabel.Text = rankName;
        }

        var rank = rankName;
        UpdateWallet(player, dt);
        var (units, cap) = UpdateHold(player);
        // A hidden card costs nothing per frame; its first update after opening brings it up to
        // date, since the signature still holds what was last built.
        if (HudMotion.Shown(Card))
        {
            UpdateCard(player, fraction, rank, units, cap);
        }
    }

    /// <summary>The share of the way to the next level; full at the highest level.</summary>
    public static float XpFraction(PlayerState player)
    {
        if (player.LevelMax)
        {
            return 1f;
        }

        // With a level that starts at 1000 and ends at 1500, 1200 experience gives 200 / 500 =
        // 0.4. A span below 1 gives 0 rather than a division by zero, and the clamp catches
        // experience outside the level.
        var span = player.NextExperience - player.LevelExperience;
        return span < 1 ? 0f : Math.Clamp((float)(player.Experience - player.LevelExperience) / span, 0f, 1f);
    }

    private static string RankName(GameSession session, PlayerState player)
    {
        var ranks = session.Catalogue?.Ranks;
        // Ranks count from 1 and the list from 0, so rank 1 reads entry 0. A missing catalogue or
        // a rank outside the list gives an empty name.
        return ranks is { Count: > 0 } && player.Rank >= 1 && player.Rank <= ranks.Count ? I18n.Def("ranks", ranks[player.Rank - 1].NameKey) : string.Empty;
    }

    private void UpdateWallet(PlayerState player, float dt)
    {
        if (moneyCount.Step(player.Money, dt, out var money, WalletRate))
        {
            moneyLabel.Text = I18n.Number(money);
        }

        if (premiumCount.Step(player.PremiumCurrency, dt, out var premium, WalletRate))
        {
            premiumLabel.Text = I18n.Number(premium);
        }

        // The first balance after a reset is no gain or loss, so it brings no pulse. Later pulses
        // follow the real balance: one per change, however long the label goes on counting.
        if (walletKnown)
        {
            PulseChange(moneyLabel, knownMoney, player.Money);
            PulseChange(premiumLabel, knownPremium, player.PremiumCurrency);
        }

        walletKnown = true;
        knownMoney = player.Money;
        knownPremium = player.PremiumCurrency;
    }

    private static void PulseChange(Label label, long before, long now)
    {
        if (now != before)
        {
            HudMotion.Pulse(label, now > before ? "n-pop" : "n-dip", PopMs);
        }
    }

    private (long Units, long Cap) UpdateHold(PlayerState player)
    {
        var units = GameSession.CargoUnits(player);
        var cap = player.CargoCapacity;
        // The floor of 1 avoids a division by zero: 0 units with capacity 0 gives 0.
        var m = Math.Clamp((float)units / Math.Max(1, cap), 0f, 1f);
        // Without the capacity test, 0 units in a hold of capacity 0 would count as full and raise
        // the notice.
        var full = cap >= 1 && units >= cap;
        // For a capacity of 100: 79 units give the secondary colour, 80 the accent and 100 the
        // warning.
        var colour = full ? Theme.Warning : m >= HoldWarnShare ? Theme.Accent : Theme.TextSecondary;
        if (full && Gfx.Motion)
        {
            // The opacity swings between 0.4 and 1. This is why the colours below are set at each
            // update and not just when the count changes.
            colour = colour.WithAlpha(0.7f + 0.3f * MathF.Sin(4f * hud.Now));
        }

        if (units != holdHeld || cap != holdRoom)
        {
            // Only a gain pulses; unloading, a change of capacity alone and the first count after
            // a reset don't.
            if (holdHeld >= 0 && units > holdHeld)
            {
                HudMotion.Pulse(holdLabel, "n-pop", PopMs);
            }

            holdHeld = units;
            holdRoom = cap;
            var text = units.ToString(CultureInfo.InvariantCulture);
            // Without a capacity the count stands alone, as "5" instead of "5 / 0".
            holdLabel.Text = cap > 0 ? text + " / " + cap.ToString(CultureInfo.InvariantCulture) : text;
        }

        var warn = m >= HoldWarnShare;
        holdLabel.Style.Color = warn ? colour : Theme.TextPrimary;
        K.SetIconTint(holdIcon, colour);
        Ui.SetFill(holdFill, m);
        holdFill.Style.BackgroundColor = warn ? colour : Theme.TextPrimary;
        // Only the step from not full to full shows the notice; the hold must drop below full
        // before it can come again.
        if (full && !holdWasFull)
        {
            hud.ShowNotice(I18n.T("ui.hold.full"), false);
        }

        holdWasFull = full;
        return (units, cap);
    }

    /// <summary>
    /// The bars and texts are written at each call, while the ladder and the cargo list, which make
    /// new elements, wait for a changed signature.
    /// </summary>
    private void UpdateCard(PlayerState player, float fraction, string rank, long units, long cap)
    {
        var session = hud.Session;
        idXpBar.Set(fraction, 1);
        idXpBar.SetText(player.LevelMax ? I18n.T("account.levelMax") : I18n.Number(player.Experience) + " / " + I18n.Number(player.NextExperience));
        // At level 4 with 1200 of 1500 experience, this names level 5 and the 300 still missing;
        // the floor of 0 keeps a late level-up from showing a negative rest.
        idXpHint.Text = player.LevelMax ? string.Empty
            : string.Format(I18n.Culture, "{0} {1}: {2}", I18n.T("account.level"), player.Level + 1, I18n.Number(Math.Max(0, player.NextExperience - player.Experience)));
        var rankCount = session.Catalogue?.Ranks.Count ?? 0;
        idRank.Text = rankCount > 0 ? string.Format(I18n.Culture, "{0}  ·  {1} / {2}", rank, player.Rank, rankCount) : rank;
        // The bar's maximum is at least 1, while the text below gives the real capacity, even 0.
        idCargoBar.Set(units, Math.Max(1, cap));
        idCargoBar.SetText(string.Format(I18n.Culture, "{0} / {1}", units, cap));
        // Rank 3 of 20 with 5 of a resource "ore" gives "3|20|ore5,". Anything new that the ladder
        // or the list is to show must go in here too, or its changes won't appear.
        var signature = new StringBuilder().Append(player.Rank).Append('|').Append(rankCount).Append('|');
        foreach (var holding in player.Cargo)
        {
            signature.Append(holding.ResourceId).Append(holding.Count).Append(',');
        }

        var text = signature.ToString();
        if (text == idCardSignature)
        {
            return;
        }

        idCardSignature = text;
        idLadder.Clear();
        // At rank 3 of 5, two steps are marked done, one is current and two stay plain.
        for (var r = 1; r <= rankCount; r++)
        {
            var step = Ui.In(K.Box(), idLadder);
            if (r < player.Rank)
            {
                step.AddClass("h-ladder__done");
            }
            else if (r == player.Rank)
            {
                step.AddClass("h-ladder__now");
            }
        }

        idCargoList.Clear();
        foreach (var holding in player.Cargo.Where(h => h.Count > 0))
        {
            var row = Ui.In(Ui.Layer("row", "mr-8", "mb-4"), idCargoList);
            var dot = Ui.In(K.Box("k-dot"), row);
            // A resource that isn't found still gets its row; only the dot keeps its default
            // colour.
            if (session.Resource(holding.ResourceId) is { } resource)
            {
                dot.Style.BackgroundColor = Theme.Token(resource.ColorToken);
            }

            Ui.In(K.Text(session.NameOf(holding.ResourceId), "c-2"), row);
            Ui.In(K.Text(I18n.Number(holding.Count), "t-medium", "ml-8"), row);
        }

        // Counts the rows and not the cargo entries, because entries with a count of 0 were
        // skipped above and would otherwise leave the list blank.
        if (idCargoList.ChildCount == 0)
        {
            Ui.In(K.Text(I18n.T("cargoModule.empty"), "c-muted"), idCargoList);
        }
    }
}
