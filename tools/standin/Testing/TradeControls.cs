namespace Halvorn.StandIn;

/// <summary>Controls for the trade tests: a proposal that runs out now rather than in a minute.</summary>
public sealed partial class StandInServer
{
    /// <summary>Every pending proposal lapses with the next step.</summary>
    public void ExpireTradeProposals() => WithWorld(() => game.ExpireTradeProposals());
}
