/*
 * Holds the client's fixed colours and turns colours into text and back. Each named colour goes
 * once through Hex when the type is initialised, and the token table then reuses those values for
 * the names the server sends. Token and HullColor choose among the finished colours at run time,
 * while ToHexRgb goes the other way and drops the alpha. Bad input never throws here: unreadable
 * hex becomes black, and an unknown token becomes secondary text.
 */
using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Client.App;

/// <summary>The colour palette that code uses when it colours something itself, and the server's colour tokens.</summary>
public static class Theme
{
    public static readonly Color SurfaceVoid = Hex("#05070C");
    public static readonly Color SurfaceBase = Hex("#0B0F17");
    public static readonly Color SurfaceRaised = Hex("#131A25");
    public static readonly Color SurfaceOverlay = Hex("#1B2432");
    public static readonly Color SurfaceInset = Hex("#080C13");
    public static readonly Color SurfaceDisabled = Hex("#182029");
    /// <summary>
    /// The second argument is the alpha: the same RGB as SurfaceVoid, but at 0.72, so what lies
    /// behind still shows through.
    /// </summary>
    public static readonly Color SurfaceScrim = Hex("#05070C", 0.72f);
    public static readonly Color SurfaceGlass = Hex("#131A25", 0.82f);
    public static readonly Color SurfaceHover = Hex("#E8EDF4", 0.08f);
    public static readonly Color SurfaceSelected = Hex("#F2A73B", 0.16f);
    public static readonly Color Border = Hex("#2A3646");
    public static readonly Color BorderStrong = Hex("#556A86");
    public static readonly Color Divider = Hex("#1B2431");
    public static readonly Color TextPrimary = Hex("#F2F5FA");
    public static readonly Color TextSecondary = Hex("#F2F5FA", 0.68f);
    public static readonly Color TextMuted = Hex("#F2F5FA", 0.42f);
    public static readonly Color TextInverse = Hex("#0A0D13");
    public static readonly Color Accent = Hex("#F2A73B");
    public static readonly Color AccentHover = Hex("#FFBB55");
    public static readonly Color VitalHull = Hex("#F2F5FA");
    public static readonly Color VitalHullWarn = Hex("#FFC24D");
    public static readonly Color VitalHullCritical = Hex("#FF5C7A");
    public static readonly Color VitalShield = Hex("#5AB0FF");
    public static readonly Color VitalEnergy = Hex("#B197FF");
    public static readonly Color Success = Hex("#4ADEA8");
    public static readonly Color Warning = Hex("#FFC24D");
    public static readonly Color Danger = Hex("#FF5C7A");
    public static readonly Color Info = Hex("#4FA3FF");
    public static readonly Color ValueCargo = Hex("#9FB4CC");
    public static readonly Color ValueCredits = Hex("#E6C56B");
    public static readonly Color ValuePremium = Hex("#8CE0FF");
    public static readonly Color EntitySelf = Hex("#FFFFFF");
    public static readonly Color EntityHostile = Hex("#FF4D6E");
    public static readonly Color EntityResource = Hex("#5BE3B4");
    public static readonly Color EntityPlatform = Hex("#9FB4CC");
    public static readonly Color EntityFriendly = Hex("#4FA3FF");
    public static readonly Color FxLaserCore = Hex("#FFE9A6");
    public static readonly Color FxHit = Hex("#FFF0C2");
    public static readonly Color FxDestroy = Hex("#FF7A45");
    public static readonly Color FxRespawn = Hex("#3FD39B");

    /// <summary>
    /// Both limits are fractions of the full hull, from 0 to 1, and HullColor tests this one first,
    /// so it must stay the smaller of the two.
    /// </summary>
    private const float HullCriticalBelow = 0.2f;
    private const float HullWarnBelow = 0.5f;

    /// <summary>
    /// Static fields are initialised in the order they are written, so this table must stay below
    /// the colours it copies; placed above them it would hold default values. Keys are compared
    /// ordinally, so "--Accent" does not match "--accent".
    /// </summary>
    private static readonly Dictionary<string, Color> tokens = new(StringComparer.Ordinal)
    {
        ["--accent"] = Accent,
        ["--danger"] = Danger,
        ["--info"] = Info,
        ["--success"] = Success,
        ["--warning"] = Warning,
        ["--vital-energy"] = VitalEnergy,
        ["--value-cargo"] = ValueCargo,
        ["--value-credits"] = ValueCredits,
        ["--value-premium"] = ValuePremium,
        ["--entity-hostile"] = EntityHostile,
        ["--entity-resource"] = EntityResource,
        ["--faction-tide"] = Hex("#2FB3E8"),
        ["--faction-lumen"] = Hex("#B96BDE"),
        ["--faction-ember"] = Hex("#F26A3A"),
    };

    /// <summary>The colour of "#rrggbb" with the given alpha; black with that alpha when the text is unreadable.</summary>
    public static Color Hex(string? hex, float alpha = 1f)
    {
        // Exactly "#" and six hexadecimal digits pass: "#F26A3A" does, while "#FFF", "F26A3A" and
        // null do not. The specifier admits neither blanks nor a sign, and the parsed number
        // itself is thrown away.
        var readable = hex is { Length: 7 } && hex[0] == '#'
            && uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);
        // The alpha is set on both outcomes, so a translucent surface stays translucent even when
        // its hex cannot be read.
        return readable && Color.TryParseHex(hex, out var color) ? color.WithAlpha(alpha) : Color.Black.WithAlpha(alpha);
    }

    /// <summary>
    /// Both comparisons are strict: 0.19 is critical, exactly 0.2 is already a warning, and exactly
    /// 0.5 has the normal colour.
    /// </summary>
    public static Color HullColor(float fraction) =>
        fraction < HullCriticalBelow ? VitalHullCritical : fraction < HullWarnBelow ? VitalHullWarn : VitalHull;

    /// <summary>The colour of a server colour token such as "--faction-ember"; secondary text for anything unknown.</summary>
    public static Color Token(string? token) =>
        token is not null && tokens.TryGetValue(token, out var color) ? color : TextSecondary;

    /// <summary>"#" and six upper-case hexadecimal digits of the colour's RGB.</summary>
    public static string ToHexRgb(Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(color.R):X2}{Byte(color.G):X2}{Byte(color.B):X2}");

    /// <summary>
    /// The clamp keeps each component within two hexadecimal digits: 1.2 becomes 255, "FF", and 0.5
    /// becomes 127.5, which rounds to 128, "80".
    /// </summary>
    private static int Byte(float component) => (int)Math.Round(Math.Clamp(component, 0f, 1f) * 255f);
}
