namespace Halvorn.Engine.Storage;

/// <summary>
/// Read-only resources by relative path under one root, with '/' as separator ("UI/kit.css", "Icons/close.svg").
/// </summary>
/// <remarks>A path that would leave the root counts as missing; no member throws for a missing resource.</remarks>
public interface IResources
{
    bool Exists(string path);

    /// <summary>The resource's bytes, or null when it is missing.</summary>
    byte[]? ReadBytes(string path);

    /// <summary>The resource as UTF-8 text, or null when it is missing.</summary>
    string? ReadText(string path);

    /// <summary>The paths of the files directly inside <paramref name="folder"/>, sorted; empty when there is none.</summary>
    IReadOnlyList<string> List(string folder);
}
