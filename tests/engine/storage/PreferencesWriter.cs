using System.Globalization;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Storage;

/// <summary>
/// The test assembly's entry point: with "--write-preferences FILE" it rewrites a large preference file round after
/// round until it is killed, telling each finished round on standard output.
/// </summary>
public static class PreferencesWriter
{
    public const string Switch = "--write-preferences";
    public const int PayloadLength = 400 * 1024;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Switch)
        {
            return 2;
        }

        using var log = new Log();
        using var preferences = Preferences.Open(args[1], log);
        for (var round = preferences.GetInt("round") + 1; ; round++)
        {
            preferences.SetString("payload", Payload(round));
            preferences.SetInt("round", round);
            preferences.SetFloat("half", round / 2f);
            await preferences.FlushAsync();
            Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    public static string Payload(int round) => new((char)('a' + (round % 26)), PayloadLength);
}
