using Google.Protobuf;
using Halvorn.Engine.Storage;
using Tarnell.V1;

namespace Halvorn.Client.Net;

/// <summary>Keeps the last catalogue in the preferences, so that the next connection can offer its version.</summary>
/// <remarks>A damaged, mismatched or missing cache reads as none; the server then sends the whole catalogue.</remarks>
public static class CatalogueCache
{
    public const string VersionKey = "catalogue.version";
    public const string PayloadKey = "catalogue.payload";
    public const int MaxPayloadBytes = 262144;

    public static Catalogue? Read(Preferences prefs)
    {
        var version = prefs.GetString(VersionKey);
        var payload = prefs.GetString(PayloadKey);
        if (version.Length == 0 || payload.Length == 0)
        {
            return null;
        }

        try
        {
            var catalogue = Catalogue.Parser.ParseFrom(Convert.FromBase64String(payload));
            return catalogue.Version == version ? catalogue : null;
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            return null;
        }
    }

    /// <summary>Caches a versioned catalogue unless its encoding is larger than the limit.</summary>
    public static void Write(Preferences prefs, Catalogue? catalogue)
    {
        if (Encode(catalogue) is { } payload)
        {
            Store(prefs, catalogue!.Version, payload);
        }
    }

    /// <summary>
    /// The text to cache for a catalogue, or none for one that is not cached (no version, or an encoding larger than
    /// the limit). Reads the catalogue only, so it may run on any thread while nobody changes the catalogue.
    /// </summary>
    public static string? Encode(Catalogue? catalogue)
    {
        if (catalogue is null || catalogue.Version.Length == 0)
        {
            return null;
        }

        var bytes = catalogue.ToByteArray();
        return bytes.Length > MaxPayloadBytes ? null : Convert.ToBase64String(bytes);
    }

    /// <summary>Stores the text that <see cref="Encode"/> made for a catalogue of that version.</summary>
    public static void Store(Preferences prefs, string version, string payload)
    {
        prefs.SetString(PayloadKey, payload);
        prefs.SetString(VersionKey, version);
        prefs.Flush();
    }

    public static void Clear(Preferences prefs)
    {
        prefs.DeleteKey(VersionKey);
        prefs.DeleteKey(PayloadKey);
        prefs.Flush();
    }
}
