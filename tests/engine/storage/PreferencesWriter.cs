using System.Globalization;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Storage;

/// <summary>
/// With "--write-preferences FILE" the test assembly rewrites a large preference file round after round until it is
/// killed, telling each finished round on standard output.
/// </summary>
public static class PreferencesWriter
{
    public const string Switch = "--write-preferences";
    public const int PayloadLength = 400 * 1024;

    public static async Task<int> Run(string file)
    {
        using var log = new Log();
        using var preferences = Preferences.Open(file, log);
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
