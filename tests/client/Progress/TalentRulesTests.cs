/*
 * Checks the talent rules without a screen or a server, on small catalogues and player states
 * built by hand. T and Sheet put these together, and TalentSheet.Of turns them into nodes with a
 * state, lookups by id and a selection. The later tests drive TalentRequests, the guard that
 * allows one request at a time: Send takes the hold, Receive judges the shop's answer, and
 * PlayerState ends the wait and counts new points. Time is passed in as plain seconds, so the
 * time-out is tested without waiting.
 */
using Halvorn.Client.Progress;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Progress;

/// <summary>Talent states against their requirements and points, the selection, and the page's request guard.</summary>
public sealed class TalentRulesTests
{
    /// <summary>
    /// Branch and tier are the same throughout, since these tests turn only on ranks, costs and
    /// requirements.
    /// </summary>
    private static TalentInfo T(string id, int max = 3, int cost = 1, params string[] requires)
    {
        var info = new TalentInfo { Id = id, Branch = "b", Tier = 1, MaxRank = max, CostPerRank = cost };
        info.Requires.AddRange(requires);
        return info;
    }

    /// <summary>
    /// The ranks go in exactly as given, so a test can hand over duplicates or ids that the
    /// catalogue does not know.
    /// </summary>
    private static TalentSheet Sheet(int free, TalentInfo[] talents, params (string Id, int Rank)[] ranks)
    {
        var catalogue = new Catalogue();
        catalogue.Talents.AddRange(talents);
        var player = new PlayerState { TalentPointsFree = free };
        player.Talents.AddRange(ranks.Select(r => new TalentRank { TalentId = r.Id, Rank = r.Rank }));
        return TalentSheet.Of(catalogue, player);
    }

    /// <summary>
    /// Free points, learned ranks and the state expected of "top", which costs 2 a rank, ends at
    /// rank 2 and requires "base" at its full rank of 3. With base at 3, five free points cover the
    /// cost and give Ready, while one point gives Open.
    /// </summary>
    public static TheoryData<int, (string, int)[], TalentNodeState> States => new()
    {
        // A partly learned requirement still locks.
        { 5, [("base", 2)], TalentNodeState.Locked },
        { 5, [("base", 3)], TalentNodeState.Ready },
        { 1, [("base", 3)], TalentNodeState.Open },
        // Full rank wins over everything, even a later entry's lower rank of a requirement.
        { 0, [("base", 3), ("top", 2), ("base", 1)], TalentNodeState.Maxed },
        { 5, [("base", 3), ("base", 1)], TalentNodeState.Locked },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_talent_opens_only_when_its_requirements_are_at_full_rank(int free, (string, int)[] ranks, TalentNodeState expected)
    {
        var sheet = Sheet(free, [T("base"), T("top", max: 2, cost: 2, "base")], ranks);
        Assert.Equal(expected, sheet.Nodes.Single(n => n.Info.Id == "top").State);
    }

    [Fact]
    public void An_unknown_requirement_locks_and_a_later_duplicate_definition_counts()
    {
        // The ghostly talent costs 1 with 9 points free, so only its unknown requirement can lock
        // it.
        var sheet = Sheet(9, [T("ghostly", 1, 1, "nowhere"), T("twin", max: 1), T("twin", max: 4)], ("twin", 1), ("stranger", 5));
        Assert.Equal(TalentNodeState.Locked, sheet.Nodes[0].State);
        Assert.Equal(4, sheet.ById["twin"].MaxRank);
        // A rank for a talent outside the catalogue is dropped from the sheet.
        Assert.False(sheet.Ranks.ContainsKey("stranger"));
    }

    [Fact]
    public void The_selection_falls_back_to_the_first_ready_talent_then_to_the_first()
    {
        // Talent "a" is at its full rank of 1 and so not ready, which makes "b" the first ready
        // one when the wanted id is unknown.
        var sheet = Sheet(1, [T("a", max: 1), T("b"), T("c")], ("a", 1));
        Assert.Equal("b", sheet.Select("gone")!.Info.Id);
        Assert.Equal("c", sheet.Select("c")!.Info.Id);
        // With no free points nothing is ready and the first talent is taken; an empty catalogue
        // selects nothing.
        Assert.Equal("a", Sheet(0, [T("a"), T("b")]).Select("")!.Info.Id);
        Assert.Null(Sheet(0, []).Select(""));
    }

    [Fact]
    public void A_spend_holds_the_guard_until_the_player_state_arrives_and_a_refusal_frees_it_at_once()
    {
        var guard = new TalentRequests();
        Assert.True(guard.Send(0));
        // The second request comes 0.2 seconds after the first and is turned away, as the first is
        // still outstanding.
        Assert.False(guard.Send(0.2));

        // Answered while the page is hidden: nothing to show, and still outstanding.
        Assert.Null(guard.Receive(new ShopResult { Kind = ShopActionKind.SpendTalent, Reason = "ok" }, showing: false));
        Assert.True(guard.Pending(1));
        guard.PlayerState(new PlayerState());
        Assert.False(guard.Pending(1));

        guard.Send(2);
        var refused = guard.Receive(new ShopResult { Kind = ShopActionKind.SpendTalent, Reason = "not_enough_points" }, showing: true);
        // The request named no currency, and the result then speaks of money.
        Assert.True(refused is { Succeeded: false, Currency: Currency.Money });
        Assert.False(guard.Pending(2.1));

        // Without any answer the guard lapses after six seconds.
        guard.Send(3);
        // Sent at 3, the guard lapses at 3 + 6 = 9: still held at 8.9, free at exactly 9.
        Assert.True(guard.Pending(8.9));
        Assert.False(guard.Pending(9));
        Assert.Null(guard.Receive(new ShopResult { Kind = ShopActionKind.BuyAmmo, Reason = "x" }, showing: true));
    }

    [Fact]
    public void A_reset_answered_without_a_currency_reports_in_the_one_it_was_paid_with()
    {
        var guard = new TalentRequests();
        guard.Send(0, Currency.Premium);
        // The answer leaves its currency out, so the one given to Send fills the gap.
        var done = guard.Receive(new ShopResult { Kind = ShopActionKind.RespecTalents, Reason = "ok", Price = 40 }, showing: true);
        Assert.True(done is { Succeeded: true, Currency: Currency.Premium, Price: 40 });
        guard.PlayerState(null);
        guard.Send(1, Currency.Premium);
        // On a success a currency named by the answer goes before the one that was sent.
        Assert.Equal(Currency.Money, guard.Receive(new ShopResult { Kind = ShopActionKind.RespecTalents, Currency = Currency.Money }, true)!.Currency);

        // A refusal speaks of the currency the player chose, whatever the answer carries.
        guard.PlayerState(null);
        guard.Send(2, Currency.Premium);
        var refused = guard.Receive(new ShopResult { Kind = ShopActionKind.RespecTalents, Reason = "insufficient_funds", Currency = Currency.Money }, true);
        Assert.True(refused is { Succeeded: false, Currency: Currency.Premium });
    }

    [Fact]
    public void New_points_are_announced_only_when_the_total_rises_and_never_for_the_first_state_of_a_connection()
    {
        var guard = new TalentRequests();
        // The first state only sets the mark to compare with, so its five points are not
        // announced.
        Assert.Equal(0, guard.PlayerState(new PlayerState { TalentPointsTotal = 5, TalentPointsFree = 0 }));
        Assert.Equal(1, guard.PlayerState(new PlayerState { TalentPointsTotal = 6, TalentPointsFree = 1 }));
        // A reset gives points back without raising the total.
        Assert.Equal(0, guard.PlayerState(new PlayerState { TalentPointsTotal = 6, TalentPointsFree = 6 }));
        // Leaving play forgets that mark; otherwise the rise from 6 to 9 would be announced as
        // three new points.
        guard.LeftPlay();
        Assert.Equal(0, guard.PlayerState(new PlayerState { TalentPointsTotal = 9, TalentPointsFree = 9 }));
    }
}
