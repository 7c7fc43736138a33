using System.Globalization;

namespace Halvorn.Engine.Host;

/// <summary>How a host starts: the application's name (for its folders and keyring entries), title, size and arguments.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1600;
    public const int DefaultHeight = 900;

    public required string AppName { get; init; }

    public string Title { get; init; } = string.Empty;

    /// <summary>
    /// The window's first size in the desktop's logical pixels, so that it takes as much of a high-density screen;
    /// "-screen-width" and "-screen-height" on the command line win, and they give device pixels.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public IReadOnlyList<string> CommandLine { get; init; } = [];

    /// <summary>Folders for the preferences, the log and protected files; the platform's own when null.</summary>
    public Storage.AppFolders? Folders { get; init; }

    /// <summary>
    /// The width and height to open with in device pixels: the command line's "-screen-width" and "-screen-height" as
    /// they stand, else the size of these options at the display's content scale, within the room the display leaves.
    /// </summary>
    public (int Width, int Height) InitialSize(float contentScale = 1f, (int Width, int Height)? room = null)
    {
        var scale = contentScale > 0 ? contentScale : 1f;
        var (roomWidth, roomHeight) = room ?? (int.MaxValue, int.MaxValue);
        return (SizeArgument("-screen-width") ?? Math.Min((int)MathF.Round(Width * scale), roomWidth),
            SizeArgument("-screen-height") ?? Math.Min((int)MathF.Round(Height * scale), roomHeight));
    }

    private int? SizeArgument(string name)
    {
        var index = CommandLine.ToList().IndexOf(name);
        return index >= 0 && index + 1 < CommandLine.Count
            && int.TryParse(CommandLine[index + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            && value is >= 64 and <= 16384
            ? value
            : null;
    }
}
