using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvorn.Client.Net;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.App;

/// <summary>
/// The last signed-in account kept on the device, so that the sign-in screen can greet the player and resume the
/// session without the password. The profile lives in the preferences; the session token only in the secure store.
/// </summary>
public sealed class RememberedLogin
{
    public const string KeyBase = "login.remembered";

    /// <summary>Marks a session held by the browser's own cookie in a web build.</summary>
    public const string BrowserSession = "browser";

    private static Preferences? preferences;
    private static SecretStore? secrets;
    // What the record was last written from; compared part by part, since the player state that asks comes every second.
    private static Signature? lastSignature;

    // The sprite name last worked out for a ship type, so that an unchanged ship makes no new name at every player state.
    private static (Func<string, string>? Of, string ShipId, string Sprite) lastShip = (null, string.Empty, string.Empty);
    private static int tokenChanges;

    /// <summary>The stored text last written or parsed, and the profile it holds.</summary>
    private static (string? Json, RememberedLogin? Record) lastRead;

    [ThreadStatic]
    private static StringBuilder? jsonBuilder;

    /// <summary>Room for a record of usual length, in characters; a longer one grows the builder once.</summary>
    private const int RecordCapacity = 512;

    /// <summary>The token this run last handed to the secure store; in memory only, and empty once it was forgotten.</summary>
    private static string tokenOfThisRun = string.Empty;

    public string server = "";
    public string username = "";
    public string displayName = "";
    public string factionId = "";
    public string factionColor = "";
    public string shipSprite = "";
    public int level;

    /// <summary>The session token, "browser", or empty when signed out. Never written to the preferences.</summary>
    public string session = "";

    /// <summary>Appended to the key: ".autopilot" under the self-test, so a test never touches the player's record.</summary>
    public static string Suffix { get; set; } = string.Empty;

    public static string Key => KeyBase + Suffix;

    /// <summary>
    /// Set in the preferences while the secure store may hold a token other than the record's: one that was to be
    /// forgotten or replaced, when the deletion or the write failed or has not been confirmed yet. What the store holds
    /// then is never offered for resuming. It holds no token itself.
    /// </summary>
    public static string StaleKey => Key + ".stale";

    /// <summary>Where records are kept; set once at start-up.</summary>
    public static void Use(Preferences prefs, SecretStore secretStore)
    {
        preferences = prefs;
        secrets = secretStore;
        lastSignature = null;
        lastRead = default;
        tokenOfThisRun = string.Empty;
    }

    /// <summary>The stored profile; its <see cref="session"/> is filled by <see cref="LoadSessionAsync"/>.</summary>
    public static RememberedLogin? Load()
    {
        if (preferences?.GetString(Key) is not { Length: > 0 } json)
        {
            return null;
        }

        if (ReferenceEquals(json, lastRead.Json) && lastRead.Record is { } known)
        {
            // The stored text is the one last written or read, so it holds what was parsed then: the level-up in flight
            // reads it without parsing it again. Any other writer stores a text of its own.
            return known.Copy();
        }

        RememberedLogin record;
        string? legacyToken;
        try
        {
            (record, legacyToken) = Parse(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }

        if (legacyToken is null && record.username.Length > 0)
        {
            lastRead = (json, record.Copy());
        }

        if (record.username.Length == 0)
        {
            return null;
        }

        if (legacyToken is not null)
        {
            // An earlier form kept the token inside the profile; it moves into the secure store.
            record.session = legacyToken;
            record.Save();
        }

        return record;
    }

    /// <summary>Reads the stored token from the secure store into <see cref="session"/>.</summary>
    public async Task LoadSessionAsync()
    {
        if (secrets is null || session.Length > 0)
        {
            return;
        }

        if (preferences?.GetInt(StaleKey) == 1)
        {
            // The store may still hold a session that the player signed out of, or another account's: only a token of
            // this run is offered, and otherwise the store is asked once more to let go of what it holds.
            if (tokenOfThisRun.Length > 0)
            {
                session = tokenOfThisRun;
            }
            else
            {
                _ = ClearToken();
            }

            return;
        }

        session = await secrets.GetAsync(Key).ConfigureAwait(true) ?? string.Empty;
    }

    /// <summary>The token to resume with on <paramref name="baseUrl"/>: only for the server it was issued by.</summary>
    public string SessionFor(string baseUrl) =>
        string.Equals(server, baseUrl, StringComparison.Ordinal) && session != BrowserSession ? session : string.Empty;

    /// <summary>Writes the profile to the preferences and the token to the secure store.</summary>
    public void Save()
    {
        if (secrets is not null)
        {
            _ = session.Length > 0 ? KeepToken(session) : ClearToken();
        }

        SaveProfile();
    }

    private void SaveProfile()
    {
        if (preferences is null)
        {
            return;
        }

        preferences.SetString(Key, ToJson());
        // The store keeps its own text where the new one reads the same, so the one it holds is what is known. A text
        // without a user name reads as no record, and is parsed to say so.
        lastRead = username is { Length: > 0 } ? (preferences.GetString(Key), Copy()) : default;
        preferences.Flush();
    }

    /// <summary>The profile's fields, without the token, which is never kept beside the stored text.</summary>
    private RememberedLogin Copy() => new()
    {
        server = server,
        username = username,
        displayName = displayName,
        factionId = factionId,
        factionColor = factionColor,
        shipSprite = shipSprite,
        level = level,
    };

    /// <summary>Forgets the token and keeps the profile, so the sign-in screen can still greet the player.</summary>
    public static void ForgetSession()
    {
        if (Load() is { } record)
        {
            record.session = string.Empty;
            record.Save();
        }
        else if (secrets is not null)
        {
            _ = ClearToken();
        }

        lastSignature = null;
    }

    public static void ForgetAll()
    {
        preferences?.DeleteKey(Key);
        if (secrets is not null)
        {
            _ = ClearToken();
        }

        preferences?.Flush();
        lastSignature = null;
    }

    /// <summary>Keeps the record current for a signed-in account; demo accounts and demo sessions are never kept.</summary>
    /// <param name="shipSprite">The sprite name of a ship type id.</param>
    public static void Remember(AccountInfo? account, ApiClient api, Session.GameSession? game, Func<string, string> shipSprite)
    {
        ArgumentNullException.ThrowIfNull(api);
        if (account is null || account.is_demo || game?.IsDemo == true)
        {
            return;
        }

        var token = api.SessionToken;
        var playing = game?.Player is { } player && ReferenceEquals(game.Account, account) ? player : null;
        if (playing is not null
            && Signature.Of(api.BaseUrl, account, SpriteOf(shipSprite, playing.ActiveShipId), playing.Level, token) == lastSignature)
        {
            // Every player state asks; the stored record is read only when what it shows may have changed.
            return;
        }

        var stored = Load();
        var sameAccount = stored is not null && stored.username == account.username;
        var sameHost = sameAccount && stored!.server == api.BaseUrl;
        var record = stored ?? new RememberedLogin();
        var ship = sameAccount ? record.shipSprite : string.Empty;
        var level = sameAccount ? record.level : 0;
        if (playing is not null)
        {
            ship = SpriteOf(shipSprite, playing.ActiveShipId);
            level = playing.Level;
        }

        var signature = Signature.Of(api.BaseUrl, account, ship, level, token);
        if (signature == lastSignature)
        {
            return;
        }

        lastSignature = signature;
        record.server = api.BaseUrl;
        record.username = account.username;
        record.displayName = account.ShownName;
        record.factionId = account.faction_id ?? string.Empty;
        if (game?.Faction(account.faction_id) is { } faction)
        {
            record.factionColor = Theme.ToHexRgb(Theme.Token(faction.ColorToken));
        }

        record.shipSprite = ship;
        record.level = level;
        if (token.Length == 0 && HalvornApp.IsWeb)
        {
            token = BrowserSession;
        }

        if (token.Length > 0 || !sameHost)
        {
            // A token belongs to the server and the account it was issued for; another host never receives it.
            record.session = token;
            record.Save();
        }
        else
        {
            // The stored token stays as it is in the secure store.
            record.SaveProfile();
        }
    }

    private static string SpriteOf(Func<string, string> shipSprite, string shipId)
    {
        if (!ReferenceEquals(lastShip.Of, shipSprite) || lastShip.ShipId != shipId)
        {
            lastShip = (shipSprite, shipId, shipSprite(shipId));
        }

        return lastShip.Sprite;
    }

    /// <summary>What a stored record shows of a session: it is written again only when one of them changes.</summary>
    /// <remarks>The shown name is among them: a name changed on the account card shows on the next start.</remarks>
    private readonly record struct Signature(string Server, string Username, string Name, string Faction, string Ship, int Level, string Token)
    {
        public static Signature Of(string server, AccountInfo account, string ship, int level, string token) =>
            new(server, account.username, account.ShownName, account.faction_id ?? string.Empty, ship, level, token);
    }

    /// <summary>
    /// Writes the token. Until the store confirms it, the preferences mark what it holds as not to be used: a write
    /// that failed, or a kill before the answer, leaves an older token there, perhaps of another account.
    /// </summary>
    private static async Task KeepToken(string token)
    {
        var change = ++tokenChanges;
        tokenOfThisRun = token;
        MarkStale();
        var written = await secrets!.SetAsync(Key, token).ConfigureAwait(false);
        await Awaiters.MainThread;
        if (written && change == tokenChanges)
        {
            ClearStaleMark();
        }
    }

    /// <summary>
    /// Deletes the token from the secure store, every time, whatever failed before. Until the store confirms it, the
    /// preferences mark whatever it may still hold as not to be used, so that a failed deletion, or a kill before the
    /// answer, never offers a session that the player signed out of.
    /// </summary>
    private static async Task ClearToken()
    {
        var change = ++tokenChanges;
        tokenOfThisRun = string.Empty;
        MarkStale();
        var cleared = await secrets!.DeleteAsync(Key).ConfigureAwait(false);
        await Awaiters.MainThread;
        if (cleared && change == tokenChanges)
        {
            ClearStaleMark();
        }
    }

    private static void MarkStale()
    {
        preferences?.SetInt(StaleKey, 1);
        preferences?.Flush();
    }

    private static void ClearStaleMark()
    {
        if (preferences?.HasKey(StaleKey) == true)
        {
            preferences.DeleteKey(StaleKey);
            preferences.Flush();
        }
    }

    private string ToJson()
    {
        // One builder kept for the record, which is written at each level-up and ship change in flight.
        var json = (jsonBuilder ??= new StringBuilder(RecordCapacity)).Clear().Append('{');
        ApiClient.AppendJsonString(json.Append("\"server\":"), server);
        ApiClient.AppendJsonString(json.Append(",\"username\":"), username);
        ApiClient.AppendJsonString(json.Append(",\"displayName\":"), displayName);
        ApiClient.AppendJsonString(json.Append(",\"factionId\":"), factionId);
        ApiClient.AppendJsonString(json.Append(",\"factionColor\":"), factionColor);
        ApiClient.AppendJsonString(json.Append(",\"shipSprite\":"), shipSprite);
        json.Append(",\"level\":").Append(CultureInfo.InvariantCulture, $"{level}");
        return json.Append('}').ToString();
    }

    private static (RememberedLogin Record, string? LegacyToken) Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The remembered login is no object.");
        }

        string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        var record = new RememberedLogin
        {
            server = Text("server"),
            username = Text("username"),
            displayName = Text("displayName"),
            factionId = Text("factionId"),
            factionColor = Text("factionColor"),
            shipSprite = Text("shipSprite"),
            level = root.TryGetProperty("level", out var l) && l.TryGetInt32(out var n) ? n : 0,
        };
        var legacy = root.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        return (record, string.IsNullOrEmpty(legacy) ? null : legacy);
    }
}
