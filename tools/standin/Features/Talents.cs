using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>Learning a talent rank with the pilot's points, and the priced reset that gives every point back.</summary>
internal static class Talents
{
    public static void Register(FeatureSet features)
    {
        features.OnShop(ShopActionKind.SpendTalent, Spend);
        features.OnShop(ShopActionKind.RespecTalents, Respec);
    }

    /// <summary>Why the talent cannot gain a rank, or "ok"; a requirement counts only at its full rank.</summary>
    public static string Refusal(Game game, PlayerState state, TalentInfo? talent)
    {
        if (talent is null)
        {
            return "unknown_talent";
        }
        if (RankOf(state, talent.Id) >= talent.MaxRank)
        {
            return "max_rank";
        }
        if (talent.Requires.Any(id => game.Talent(id) is not { } need || RankOf(state, id) < need.MaxRank))
        {
            return "requirements_not_met";
        }
        return state.TalentPointsFree < talent.CostPerRank ? "not_enough_points" : "ok";
    }

    /// <summary>The rank learned; when an id occurs twice the later entry counts.</summary>
    public static int RankOf(PlayerState state, string id) => state.Talents.LastOrDefault(r => r.TalentId == id)?.Rank ?? 0;

    private static void Spend(Game game, Pilot pilot, ClientMessage message)
    {
        var state = pilot.State;
        var talent = game.Talent(message.ShopAction.TalentId);
        var reason = Refusal(game, state, talent);
        if (reason == "ok")
        {
            var entry = state.Talents.LastOrDefault(r => r.TalentId == talent!.Id);
            if (entry is null)
            {
                state.Talents.Add(entry = new TalentRank { TalentId = talent!.Id });
            }
            entry.Rank++;
            state.TalentPointsFree -= talent!.CostPerRank;
            game.RefitShip(pilot);
        }
        Shop.Answer(pilot, ShopActionKind.SpendTalent, reason);
    }

    /// <summary>Takes the quoted price and unlearns every talent; with nothing learned there is nothing to pay for.</summary>
    private static void Respec(Game game, Pilot pilot, ClientMessage message)
    {
        var state = pilot.State;
        if (state.Talents.All(r => r.Rank <= 0))
        {
            Shop.Answer(pilot, ShopActionKind.RespecTalents, "nothing_to_reset");
            return;
        }
        var price = state.TalentRespecCost;
        if (state.Money < price)
        {
            Shop.Answer(pilot, ShopActionKind.RespecTalents, "insufficient_funds");
            return;
        }
        state.Money -= price;
        state.Talents.Clear();
        state.TalentPointsFree = state.TalentPointsTotal;
        game.RefitShip(pilot);
        pilot.Connection?.Send(Shop.Result(ShopActionKind.RespecTalents, "ok", price: price, currency: Currency.Money));
    }
}
