using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>
/// The steps of a trade between two players: propose, accept, replace the own offer, confirm and cancel. Each step is
/// answered with its kind; only an empty reason means it was done. The session's changes follow as trade states.
/// </summary>
internal static class Trades
{
    public static void Register(FeatureSet features) =>
        features.On(Case.TradeAction, Act, (message, reason) => Result(message.TradeAction.Kind, reason, message.TradeAction.SessionId));

    private static ServerMessage Result(TradeActionKind kind, string reason, long sessionId) =>
        new() { TradeActionResult = new TradeActionResult { Kind = kind, Reason = reason, SessionId = sessionId } };

    private static void Act(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.TradeAction;
        var me = pilot.Name;
        var trade = game.TradeOf(me);
        if (action.Kind == TradeActionKind.Propose)
        {
            var partner = action.PartnerName.Trim();
            var reason = Propose(game, me, partner, trade);
            var started = reason.Length == 0 ? game.ProposeTrade(me, partner) : null;
            // The answer goes out before the states the proposal sent, so the proposer hears of its proposal first.
            pilot.Connection?.Send(Result(action.Kind, reason, started?.Id ?? 0));
            if (started is not null)
            {
                game.SendTradeStates(started);
            }
            return;
        }

        if (trade is null || trade.Id != action.SessionId)
        {
            pilot.Connection?.Send(Result(action.Kind, "not_in_trade", action.SessionId));
            return;
        }

        var answer = Step(game, pilot, trade, action);
        pilot.Connection?.Send(Result(action.Kind, answer, trade.Id));
        if (answer.Length == 0)
        {
            Follow(game, pilot, trade, action);
        }
    }

    private static string Propose(Game game, string me, string partner, Game.TradeSession? mine)
    {
        if (partner == me)
        {
            return "self";
        }
        if (partner.Length == 0 || !game.IsOnline(partner))
        {
            return "not_found";
        }
        if (game.FriendsOf(partner).Blocked.Contains(me) || game.FriendsOf(me).Blocked.Contains(partner))
        {
            return "blocked";
        }
        if (mine is not null)
        {
            return "already_trading";
        }
        if (game.TradeOf(partner) is not null)
        {
            return "busy";
        }
        return game.InTradeRange(me, partner) ? "" : "out_of_range";
    }

    /// <summary>Checks a step against the session; the change itself comes after the answer.</summary>
    private static string Step(Game game, Pilot pilot, Game.TradeSession trade, TradeAction action) => action.Kind switch
    {
        TradeActionKind.Accept => trade.Status == TradeStatus.Pending && trade.Partner == pilot.Name ? "" : "not_in_trade",
        TradeActionKind.UpdateOffer => trade.Status != TradeStatus.Open ? "not_open"
            : action.Offer is null ? "invalid_offer"
            : !game.Holds(pilot.State, action.Offer) ? "insufficient"
            : "",
        TradeActionKind.Confirm => trade.Status == TradeStatus.Open ? "" : "not_open",
        TradeActionKind.Cancel => "",
        _ => "invalid_action",
    };

    private static void Follow(Game game, Pilot pilot, Game.TradeSession trade, TradeAction action)
    {
        switch (action.Kind)
        {
            case TradeActionKind.Accept:
                trade.Status = TradeStatus.Open;
                game.SendTradeStates(trade);
                break;
            case TradeActionKind.UpdateOffer:
                game.ReplaceOffer(trade, pilot.Name, action.Offer);
                break;
            case TradeActionKind.Confirm:
                game.ConfirmTrade(trade, pilot.Name);
                break;
            case TradeActionKind.Cancel:
                game.EndTrade(trade, trade.Status == TradeStatus.Pending && trade.Partner == pilot.Name ? "declined" : "cancelled");
                break;
        }
    }
}
