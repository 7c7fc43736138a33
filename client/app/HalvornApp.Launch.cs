using Halvorn.Engine.Storage;

namespace Halvorn.Client.App;

/// <summary>The application object; these are its process-wide launch facts, usable before it exists.</summary>
public sealed partial class HalvornApp
{
    /// <summary>The server used when neither the switches, the preferences nor the "server" text name one: the
    /// stand-in server on this machine.</summary>
    public const string BuiltInServer = "http://127.0.0.1:5080";

    private static IReadOnlyList<string> launchArgs = [];
    private static IResources? launchResources;
    private static string? defaultServer;
    private static string? channel;

    /// <summary>This build runs in a browser; a native build never does.</summary>
    public static bool IsWeb => false;

    /// <summary>The page's address cut after its authority; a native build has no page, so the default server.</summary>
    public static string WebOrigin() => DefaultServer;

    /// <summary>The "server" text without surrounding white space and trailing "/", when it is an http address;
    /// else the built-in server.</summary>
    public static string DefaultServer => defaultServer ??= ReadDefaultServer();

    /// <summary>The distribution channel: the "channel" text, else one named for the platform.</summary>
    public static string Channel => channel ??= ReadChannel();

    /// <summary>The build sells premium currency through an app store.</summary>
    public static bool StoreBuild => Channel.EndsWith("_store", StringComparison.Ordinal);

    /// <summary>Takes the program's arguments and its resources; the cached facts are worked out again.</summary>
    public static void UseLaunch(IReadOnlyList<string> args, IResources? resources)
    {
        launchArgs = args ?? [];
        launchResources = resources;
        defaultServer = null;
        channel = null;
    }

    public static bool HasArg(string name) => launchArgs.Contains(name, StringComparer.Ordinal);

    /// <summary>The argument after the first one equal to <paramref name="name"/>; null when absent or last.</summary>
    public static string? Arg(string name)
    {
        for (var i = 0; i < launchArgs.Count; i++)
        {
            if (string.Equals(launchArgs[i], name, StringComparison.Ordinal))
            {
                return i + 1 < launchArgs.Count ? launchArgs[i + 1] : null;
            }
        }

        return null;
    }

    private static string ReadDefaultServer()
    {
        var text = launchResources?.ReadText("server")?.Trim().TrimEnd('/') ?? string.Empty;
        return text.StartsWith("http", StringComparison.Ordinal) ? text : BuiltInServer;
    }

    private static string ReadChannel()
    {
        var text = launchResources?.ReadText("channel")?.Trim() ?? string.Empty;
        if (text.Length > 0)
        {
            return text;
        }

        return IsWeb ? "web" : OperatingSystem.IsAndroid() ? "android_direct" : OperatingSystem.IsIOS() ? "ios_direct" : "desktop";
    }
}
