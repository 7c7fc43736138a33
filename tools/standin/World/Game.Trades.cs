using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>
/// Trades between two players by shown name: proposed, accepted, offers replaced whole, confirmed by both and then
/// carried out against what each side still holds. Any change of an offer takes both confirmations back.
/// </summary>
internal sealed partial class Game
{
    /// <summary>How long a proposal waits for its answer.</summary>
    public const double TradeProposalSeconds = 60;

    /// <summary>A scripted pilot answers a step of a trade after this many seconds.</summary>
    public const double BotTradeSeconds = 1.5;

    /// <summary>What a scripted pilot puts on the table once it has accepted.</summary>
    private const string BotOfferItem = "ore";
    private const long BotOfferAmount = 5;

    private readonly List<TradeSession> trades = [];
    private readonly List<(long Session, string Bot, double At)> botTradeSteps = [];
    private long nextTradeId = 1;

    /// <summary>One trade; offers are replaced whole, never merged.</summary>
    public sealed class TradeSession(long id, string initiator, string partner, long expiresAtUnixMs)
    {
        public long Id { get; } = id;
        public string Initiator { get; } = initiator;
        public string Partner { get; } = partner;
        public TradeStatus Status { get; set; } = TradeStatus.Pending;
        public TradeOffer InitiatorOffer { get; set; } = new();
        public TradeOffer PartnerOffer { get; set; } = new();
        public bool InitiatorConfirmed { get; set; }
        public bool PartnerConfirmed { get; set; }
        public long ExpiresAtUnixMs { get; set; } = expiresAtUnixMs;

        public bool Has(string name) => name == Initiator || name == Partner;

        public string Other(string name) => name == Initiator ? Partner : Initiator;
    }

    public TradeSession? TradeOf(string name) => trades.FirstOrDefault(t => t.Has(name));

    /// <summary>Opens a pending session; the caller sends its states once the proposal is answered.</summary>
    public TradeSession ProposeTrade(string initiator, string partner)
    {
        var trade = new TradeSession(nextTradeId++, initiator, partner, Clock.NowUnixMs + (long)(TradeProposalSeconds * 1000));
        trades.Add(trade);
        if (BotNamed(partner) is not null)
        {
            botTradeSteps.Add((trade.Id, partner, Now + BotTradeSeconds));
        }
        return trade;
    }

    /// <summary>Where the two are for a trade: same sector and within the catalogue's range. Scripted pilots trade from anywhere.</summary>
    public bool InTradeRange(string a, string b)
    {
        if (BotNamed(a) is not null || BotNamed(b) is not null)
        {
            return true;
        }
        if (PilotNamed(a) is not { Online: true } pa || PilotNamed(b) is not { Online: true } pb || pa.SectorId != pb.SectorId)
        {
            return false;
        }
        var range = Content.Catalogue.TradeRangeUnits;
        var dx = pa.Ship.X - pb.Ship.X;
        var dy = pa.Ship.Y - pb.Ship.Y;
        return range <= 0 || (dx * dx) + (dy * dy) <= range * range;
    }

    public TradeState TradeStateFor(TradeSession trade, string name) => new()
    {
        SessionId = trade.Id,
        Status = trade.Status,
        InitiatorName = trade.Initiator,
        PartnerName = trade.Partner,
        YouAreInitiator = name == trade.Initiator,
        InitiatorOffer = trade.InitiatorOffer.Clone(),
        PartnerOffer = trade.PartnerOffer.Clone(),
        InitiatorConfirmed = trade.InitiatorConfirmed,
        PartnerConfirmed = trade.PartnerConfirmed,
        ExpiresAtUnixMs = trade.Status == TradeStatus.Pending ? trade.ExpiresAtUnixMs : 0,
    };

    public void SendTradeStates(TradeSession trade)
    {
        foreach (var name in new[] { trade.Initiator, trade.Partner })
        {
            PilotNamed(name)?.Connection?.Send(new ServerMessage { TradeState = TradeStateFor(trade, name) });
        }
    }

    public void EndTrade(TradeSession trade, string reason)
    {
        if (!trades.Remove(trade))
        {
            return;
        }
        foreach (var name in new[] { trade.Initiator, trade.Partner })
        {
            PilotNamed(name)?.Connection?.Send(new ServerMessage { TradeEnded = new TradeEnded { SessionId = trade.Id, Reason = reason } });
        }
    }

    /// <summary>Ends the trade the player is in, for a player who left.</summary>
    public void EndTradesOf(string name, string reason)
    {
        if (TradeOf(name) is { } trade)
        {
            EndTrade(trade, reason);
        }
    }

    /// <summary>Replaces one side's offer; both confirmations fall, and a scripted partner confirms again later.</summary>
    public void ReplaceOffer(TradeSession trade, string name, TradeOffer offer)
    {
        if (name == trade.Initiator)
        {
            trade.InitiatorOffer = offer.Clone();
        }
        else
        {
            trade.PartnerOffer = offer.Clone();
        }
        trade.InitiatorConfirmed = trade.PartnerConfirmed = false;
        SendTradeStates(trade);
    }

    /// <summary>Marks one side's confirmation; with both, the exchange is carried out or fails for want of holdings.</summary>
    public void ConfirmTrade(TradeSession trade, string name)
    {
        if (name == trade.Initiator)
        {
            trade.InitiatorConfirmed = true;
        }
        else
        {
            trade.PartnerConfirmed = true;
        }
        if (!(trade.InitiatorConfirmed && trade.PartnerConfirmed))
        {
            if (BotNamed(trade.Other(name)) is not null)
            {
                botTradeSteps.Add((trade.Id, trade.Other(name), Now + BotTradeSeconds));
            }
            SendTradeStates(trade);
            return;
        }
        var a = PilotNamed(trade.Initiator)?.State;
        var b = PilotNamed(trade.Partner)?.State;
        if ((a is not null && !Holds(a, trade.InitiatorOffer)) || (b is not null && !Holds(b, trade.PartnerOffer)))
        {
            EndTrade(trade, "insufficient");
            return;
        }
        if (a is not null)
        {
            Move(trade.InitiatorOffer, a, -1);
            Move(trade.PartnerOffer, a, 1);
        }
        if (b is not null)
        {
            Move(trade.PartnerOffer, b, -1);
            Move(trade.InitiatorOffer, b, 1);
        }
        foreach (var pilot in new[] { PilotNamed(trade.Initiator), PilotNamed(trade.Partner) })
        {
            // The new holdings go out before the ending, so that a client that reads the ending already holds them.
            if (pilot is not null)
            {
                pilot.Connection?.Send(new ServerMessage { PlayerState = pilot.State.Clone() });
                pilot.StateDirty = true;
            }
        }
        EndTrade(trade, "completed");
    }

    /// <summary>
    /// The player holds at least what the offer gives: money, cargo, finite ammunition and modules not fitted. Lines
    /// of one id count together, so an offer that names an item twice cannot give more of it than there is.
    /// </summary>
    public bool Holds(PlayerState state, TradeOffer offer)
    {
        if (offer.Money < 0 || offer.Money > state.Money || offer.Resources.Concat(offer.Ammo).Concat(offer.Modules).Any(line => line.Amount <= 0))
        {
            return false;
        }
        foreach (var (id, amount) in Totals(offer.Resources))
        {
            if (state.Cargo.Where(c => c.ResourceId == id).Sum(c => c.Count) < amount)
            {
                return false;
            }
        }
        foreach (var (id, amount) in Totals(offer.Ammo))
        {
            if (Content.Catalogue.Ammo.Any(a => a.Id == id && a.Infinite) || state.Ammo.Where(a => a.ItemId == id).Sum(a => a.Count) < amount)
            {
                return false;
            }
        }
        foreach (var (id, amount) in Totals(offer.Modules))
        {
            var spare = state.OwnedModules.Where(o => o.ModuleId == id).Sum(o => (long)o.Count)
                - state.FittedModules.Where(f => f.ModuleId == id).Sum(f => (long)f.Count);
            if (spare < amount)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Each id of the lines with the sum of its amounts.</summary>
    private static IEnumerable<(string Id, long Amount)> Totals(IEnumerable<TradeOfferItem> lines) =>
        lines.GroupBy(l => l.ItemId, StringComparer.Ordinal).Select(g => (g.Key, g.Sum(l => l.Amount)));

    private static void Move(TradeOffer offer, PlayerState state, int sign)
    {
        state.Money += sign * offer.Money;
        Shift(state.Cargo, offer.Resources, sign, c => c.ResourceId, id => new CargoHolding { ResourceId = id }, (c, n) => c.Count += n);
        Shift(state.Ammo, offer.Ammo, sign, a => a.ItemId, id => new AmmoHolding { ItemId = id }, (a, n) => a.Count += n);
        Shift(state.OwnedModules, offer.Modules, sign, o => o.ModuleId, id => new OwnedModule { ModuleId = id }, (o, n) => o.Count += (int)n);
        state.Cargo.Where(c => c.Count <= 0).ToList().ForEach(c => state.Cargo.Remove(c));
        state.OwnedModules.Where(o => o.Count <= 0).ToList().ForEach(o => state.OwnedModules.Remove(o));
    }

    /// <summary>Adds each line's amount, times the sign, to the holding of its id, which is made when missing.</summary>
    private static void Shift<T>(IList<T> holdings, IEnumerable<TradeOfferItem> lines, int sign, Func<T, string> idOf,
        Func<string, T> make, Action<T, long> add)
    {
        foreach (var line in lines)
        {
            var holding = holdings.FirstOrDefault(h => idOf(h) == line.ItemId);
            if (holding is null)
            {
                holding = make(line.ItemId);
                holdings.Add(holding);
            }
            add(holding, sign * line.Amount);
        }
    }

    public void ExpireTradeProposals()
    {
        foreach (var trade in trades.Where(t => t.Status == TradeStatus.Pending))
        {
            trade.ExpiresAtUnixMs = Clock.NowUnixMs;
        }
    }

    /// <summary>Proposals run out; scripted partners accept, put a few units of ore on the table, and confirm after the player.</summary>
    private void StepTrades()
    {
        var now = Clock.NowUnixMs;
        foreach (var trade in trades.Where(t => t.Status == TradeStatus.Pending && t.ExpiresAtUnixMs <= now).ToList())
        {
            EndTrade(trade, "expired");
        }
        for (var i = botTradeSteps.Count - 1; i >= 0; i--)
        {
            var (id, bot, at) = botTradeSteps[i];
            if (at > Now)
            {
                continue;
            }
            botTradeSteps.RemoveAt(i);
            if (trades.FirstOrDefault(t => t.Id == id) is not { } trade)
            {
                continue;
            }
            if (trade.Status == TradeStatus.Pending && bot == trade.Partner)
            {
                trade.Status = TradeStatus.Open;
                trade.PartnerOffer = new TradeOffer { Resources = { new TradeOfferItem { ItemId = BotOfferItem, Amount = BotOfferAmount } } };
                SendTradeStates(trade);
            }
            else if (trade.Status == TradeStatus.Open && (bot == trade.Initiator ? trade.PartnerConfirmed : trade.InitiatorConfirmed))
            {
                ConfirmTrade(trade, bot);
            }
        }
    }
}
