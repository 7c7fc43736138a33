using System.Text;

namespace Halvorn.Engine.Storage;

/// <summary>Resources read from a folder on disk, normally the "assets" folder beside the program.</summary>
/// <remarks>
/// A name is a relative path with '/' between its parts. Absolute paths, drive letters, backslashes, "." and ".."
/// parts, and anything that still resolves outside the root (a link, say) count as missing.
/// </remarks>
public sealed class FileResources : IResources
{
    private readonly string root;

    public FileResources(string rootFolder)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
    }

    /// <summary>The "assets" folder beside the running program.</summary>
    public static FileResources BesideProgram() => new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string Root => root;

    public bool Exists(string path) => Resolve(path) is { } full && File.Exists(full);

    public byte[]? ReadBytes(string path)
    {
        if (Resolve(path) is not { } full)
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public string? ReadText(string path) => ReadBytes(path) is { } bytes ? DecodeUtf8(bytes) : null;

    public IReadOnlyList<string> List(string folder)
    {
        folder = folder.TrimEnd('/');
        var full = folder.Length == 0 ? root : Resolve(folder);
        if (full is null || !Directory.Exists(full))
        {
            return [];
        }

        try
        {
            // A link in the folder that leads out of the root is as missing here as it is to a read.
            return Directory.EnumerateFiles(full)
                .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
                .Where(name => Resolve(name) is not null)
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The full path for a resource name, or null when the name is not a plain path inside the root.</summary>
    internal string? Resolve(string name)
    {
        if (!IsPlainName(name))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsInside(full))
        {
            return null;
        }

        // A link inside the root may still point out of it.
        var target = ResolveLinks(full);
        return target is not null && IsInside(target) ? full : null;
    }

    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0')
            || name.StartsWith('/') || Path.IsPathRooted(name))
        {
            return false;
        }

        return name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
    }

    private bool IsInside(string full) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private string? ResolveLinks(string full)
    {
        try
        {
            // Walk from the root down, following each link, so a linked folder on the way counts too.
            var current = root;
            foreach (var part in Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar))
            {
                current = Path.Combine(current, part);
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } final)
                {
                    current = Path.GetFullPath(final.FullName);
                    if (!IsInside(current))
                    {
                        return current;
                    }
                }
            }

            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var start = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
