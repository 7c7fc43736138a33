namespace Halvorn.StandIn;

/// <summary>The build number the stand-in's update manifest publishes for every platform.</summary>
public sealed partial class StandInServer
{
    public long PublishedBuild { get; set; } = 2;
}
