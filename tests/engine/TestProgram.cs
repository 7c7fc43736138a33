using Halvorn.Engine.Tests.Storage;

namespace Halvorn.Engine.Tests;

/// <summary>The test assembly run as a program: the helpers that tests start as processes of their own.</summary>
public static class TestProgram
{
    public static async Task<int> Main(string[] args) => args switch
    {
        [PreferencesWriter.Switch, var file] => await PreferencesWriter.Run(file),
        [SecretKeeper.Switch, var folder, .. var value] => await SecretKeeper.Run(folder, value.FirstOrDefault()),
        _ => 2,
    };
}
