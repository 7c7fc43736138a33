using System.Globalization;
using Halvorn.Engine.Scene;

namespace Halvorn.Engine.Render;

/// <summary>
/// A post-processing profile: the effect settings that a volume lends the pipeline. Read from a text resource of
/// "effect.setting value" lines; a line starting with "#" is a comment.
/// </summary>
public sealed class PostProfile
{
    /// <summary>The profile's bloom; none when the profile names no bloom setting.</summary>
    public BloomSettings? Bloom { get; private set; }

    /// <summary>Reads a profile; unknown settings and unreadable values are listed in <paramref name="problems"/> and skipped.</summary>
    public static PostProfile Parse(string text, List<string>? problems = null)
    {
        var profile = new PostProfile();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !profile.Set(parts[0], parts[1].Trim()))
            {
                problems?.Add(line);
            }
        }

        return profile;
    }

    private bool Set(string key, string value)
    {
        if (!key.StartsWith("bloom.", StringComparison.Ordinal))
        {
            return false;
        }

        var bloom = Bloom ?? new BloomSettings();
        var number = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n);
        var flag = value is "on" or "off";
        var known = key switch
        {
            "bloom.active" when flag => Assign(() => bloom.Active = value == "on"),
            "bloom.intensity" when number => Assign(() => bloom.Intensity = Math.Max(0, n)),
            "bloom.threshold" when number => Assign(() => bloom.Threshold = Math.Max(0, n)),
            "bloom.knee" when number => Assign(() => bloom.Knee = Math.Max(0, n)),
            "bloom.scatter" when number => Assign(() => bloom.Scatter = Math.Clamp(n, 0, 1)),
            "bloom.highQuality" when flag => Assign(() => bloom.HighQualityFiltering = value == "on"),
            _ => false,
        };
        if (known)
        {
            Bloom = bloom;
        }

        return known;
    }

    private static bool Assign(Action set)
    {
        set();
        return true;
    }
}

/// <summary>
/// A scene node that lends its profile to the whole frame while it is shown: of several, the one of the highest
/// priority wins, and the pipeline's own settings stand where no volume gives an effect.
/// </summary>
public sealed class PostVolume(string name, Node? parent, PostProfile profile, int priority) : Node(name, parent)
{
    public PostProfile Profile { get; } = profile;

    public int Priority { get; } = priority;

    /// <summary>The bloom of the shown volume of highest priority that has one; none when no volume gives bloom.</summary>
    public static BloomSettings? BloomOf(Node root)
    {
        PostVolume? best = null;
        Find(root, ref best);
        return best?.Profile.Bloom;
    }

    private static void Find(Node node, ref PostVolume? best)
    {
        if (!node.Shown)
        {
            return;
        }

        if (node is PostVolume { Profile.Bloom: not null } volume && (best is null || volume.Priority > best.Priority))
        {
            best = volume;
        }

        // By index: an enumerator of the read-only list would allocate on every frame.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Find(children[i], ref best);
        }
    }
}
