namespace Halvorn.Engine.Storage;

/// <summary>Where the platform wants an application's configuration and data: the preferences, the log, protected files.</summary>
public sealed record AppFolders(string Config, string Data)
{
    /// <summary>
    /// The folders for <paramref name="appName"/>: on Linux under XDG_CONFIG_HOME and XDG_DATA_HOME (or ~/.config and
    /// ~/.local/share), on Windows under the roaming and local application data, on macOS under Application Support.
    /// </summary>
    public static AppFolders For(string appName, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        environment ??= Environment.GetEnvironmentVariable;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            return new AppFolders(
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName),
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName));
        }

        if (OperatingSystem.IsMacOS())
        {
            var support = Path.Combine(home, "Library", "Application Support", appName);
            return new AppFolders(support, support);
        }

        var config = Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var data = Absolute(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
        return new AppFolders(Path.Combine(config, appName), Path.Combine(data, appName));
    }

    /// <summary>The XDG rules ignore relative paths.</summary>
    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
