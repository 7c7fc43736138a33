namespace Halvorn.Engine.Tests.Host;

/// <summary>Tests that open the native window run one at a time: the window system is one per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
