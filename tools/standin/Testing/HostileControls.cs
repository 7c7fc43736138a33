namespace Halvorn.StandIn;

/// <summary>Controls for the tests of a careless or hostile server: messages it leaves out.</summary>
public sealed partial class StandInServer
{
    /// <summary>Sends the account's connection no player state until called again with false.</summary>
    public void WithholdPlayerStates(string username, bool withhold = true) =>
        WithWorld(() => Connection(username).WithholdPlayerStates = withhold);
}
