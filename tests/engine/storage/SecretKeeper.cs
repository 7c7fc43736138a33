using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Storage;

/// <summary>
/// With "--keep-secret FOLDER [VALUE]" the test assembly opens the platform's secret store as the game does, keeps
/// VALUE when given, and tells on standard output what it reads back and whether the system's store served it.
/// </summary>
public static class SecretKeeper
{
    public const string Switch = "--keep-secret";
    public const string Key = "login.remembered";

    public static async Task<int> Run(string folder, string? value)
    {
        using var log = new Log();
        using var store = SecretStore.ForPlatform("HalvornTest", folder, log);
        if (value is not null)
        {
            await store.SetAsync(Key, value);
        }

        var read = await store.GetAsync(Key);
        Console.Out.WriteLine($"read {read ?? "nothing"}, system store {store.UsesSystemStore}");
        return 0;
    }
}
