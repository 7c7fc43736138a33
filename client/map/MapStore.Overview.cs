using System.Text.Json;
using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Map;

public sealed partial class MapStore
{
    /// <summary>A good overview is fetched again unforced only after this many seconds.</summary>
    public const float OverviewMinInterval = 20f;

    public static readonly TimeSpan OverviewTimeout = TimeSpan.FromSeconds(15);

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    // A request of its own, without the API client's cookies: the overview is public.
    private static readonly HttpClient web = new(new HttpClientHandler { UseCookies = false }) { Timeout = OverviewTimeout };

    private readonly List<SectorEntry> sectors = [];
    private int overviewGeneration;
    private float overviewFetchedAt = -1000f;

    public enum OverviewState
    {
        Idle = 0,
        Loading = 1,
        Ready = 2,
        Failed = 3,
    }

    public IReadOnlyList<SectorEntry> Sectors => sectors;

    public OverviewState Overview { get; private set; }

    /// <summary>Counts the overviews received, so that what was worked out from an older one can be told apart.</summary>
    public int OverviewVersion { get; private set; }

    /// <summary>Fetches the sector overview when the rules allow; a failure keeps the last good one.</summary>
    public void RefreshOverview(bool force)
    {
        if (session.Api is not { } api || Overview == OverviewState.Loading)
        {
            return;
        }

        if (Overview == OverviewState.Ready && !force && Now - overviewFetchedAt < OverviewMinInterval)
        {
            return;
        }

        var generation = ++overviewGeneration;
        Overview = OverviewState.Loading;
        Changed?.Invoke();
        _ = Fetch(api.BaseUrl + "/api/sectors", generation);
    }

    public SectorEntry? Sector(string? id) => string.IsNullOrEmpty(id) ? null : sectors.FirstOrDefault(s => s.id == id);

    /// <summary>The landmark of the current sector that serves the quest's condition.</summary>
    public bool QuestTarget(QuestInfo? quest, out Landmark? target)
    {
        target = null;
        if (quest is null || session.Welcome is not { } welcome)
        {
            return false;
        }

        var t = quest.ConditionTarget ?? string.Empty;
        switch (quest.ConditionKind)
        {
            case QuestConditionKind.DestroyNpcs:
                target = Nearest(l => l.Kind == LandmarkKind.DangerZone && l.ResourceId == t);
                break;
            case QuestConditionKind.DeliverResource:
                target = Nearest(l => l.Kind == LandmarkKind.Deposit && l.ResourceId == t);
                break;
            case QuestConditionKind.ReachSector:
                target = Nearest(l => l.Kind == LandmarkKind.Portal && l.DestinationSectorId == t);
                break;
            case QuestConditionKind.DeliverToStation:
                var parts = t.Split('/');
                if (parts.Length != 3)
                {
                    return false;
                }

                var (sector, station) = (parts[0], parts[1]);
                if (sector == welcome.SectorId)
                {
                    target = Nearest(l => l.Kind == LandmarkKind.Station
                        && (l.Id == station || l.Id.EndsWith("." + station, StringComparison.Ordinal)
                            || l.Id.EndsWith("/" + station, StringComparison.Ordinal)));
                }
                else
                {
                    if (NextSectorTowards(welcome.SectorId, sector) is not { } next)
                    {
                        return false;
                    }

                    target = Nearest(l => l.Kind == LandmarkKind.Portal && l.DestinationSectorId == next);
                }

                break;
            default:
                return false;
        }

        return target is not null;
    }

    public string SectorName(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return string.Empty;
        }

        if (session.Welcome is { } welcome && welcome.SectorId == id && welcome.InstanceNameKey.Length > 0)
        {
            return I18n.Def("sectors", welcome.InstanceNameKey);
        }

        return Sector(id) is { name_key.Length: > 0 } entry ? I18n.Def("sectors", entry.name_key) : SectorLabel(id);
    }

    /// <summary>The name of a sector from its id alone: "one_two.three" looks up "sectors.oneTwothree", else the id.</summary>
    public static string SectorLabel(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return string.Empty;
        }

        var key = CamelKey(id.Replace(".", string.Empty, StringComparison.Ordinal));
        var text = I18n.Def("sectors", key);
        return text == key ? id : text;
    }

    public string FactionName(string? id) =>
        session.Faction(id) is { } faction ? I18n.Def("factions", faction.NameKey) : id ?? string.Empty;

    /// <summary>The first hop of a shortest portal route, breadth first in portal order; none when unreachable.</summary>
    internal string? NextSectorTowards(string? from, string? to)
    {
        if (sectors.Count == 0 || from is null || to is null || from == to)
        {
            return null;
        }

        var firstHop = new Dictionary<string, string>(StringComparer.Ordinal) { [from] = string.Empty };
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var id = queue.Dequeue();
            if (Sector(id)?.portals is not { } portals)
            {
                continue;
            }

            foreach (var portal in portals)
            {
                var d = portal?.destination_sector_id;
                if (string.IsNullOrEmpty(d) || firstHop.ContainsKey(d))
                {
                    continue;
                }

                var hop = id == from ? d : firstHop[id];
                firstHop[d] = hop;
                if (d == to)
                {
                    return hop;
                }

                queue.Enqueue(d);
            }
        }

        return null;
    }

    private Landmark? Nearest(Func<Landmark, bool> fits)
    {
        // Without an own ship there is nothing to measure from: every fitting landmark is as near, so the first wins.
        var hasSelf = session.HasSelf;
        var (x, y) = hasSelf ? (session.Self.X, session.Self.Y) : (0.0, 0.0);
        Landmark? best = null;
        var bestDistance = double.PositiveInfinity;
        foreach (var landmark in session.Landmarks)
        {
            if (!fits(landmark))
            {
                continue;
            }

            var distance = hasSelf ? ((landmark.X - x) * (landmark.X - x)) + ((landmark.Y - y) * (landmark.Y - y)) : 0.0;
            if (best is null || distance < bestDistance)
            {
                (best, bestDistance) = (landmark, distance);
            }
        }

        return best;
    }

    private async Task Fetch(string url, int generation)
    {
        List<SectorEntry>? list = null;
        try
        {
            using var response = await web.GetAsync(url).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                // Read while still off the main thread: the overview comes with the sign-in, and its reading took
                // some 9 ms and 150 KB of the first frame of play. Parsing touches no state of the store.
                list = Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException
            or InvalidOperationException or UriFormatException)
        {
            list = null;
        }

        await Awaiters.MainThread;
        Completed(generation, list);
    }

    /// <summary>The end of a fetch: a body, or none for a failed transfer. An answer overtaken by a sign-out or newer fetch is dropped.</summary>
    internal void Completed(int generation, string? body) => Completed(generation, body is null ? null : Parse(body));

    /// <summary>The end of a fetch: the sectors read from its body, or none for a failed transfer or a body that could not be read.</summary>
    private void Completed(int generation, List<SectorEntry>? list)
    {
        if (generation != overviewGeneration)
        {
            return;
        }

        if (list is null)
        {
            Overview = OverviewState.Failed;
        }
        else
        {
            sectors.Clear();
            sectors.AddRange(list);
            OverviewVersion++;
            Overview = OverviewState.Ready;
            overviewFetchedAt = Now;
        }

        Changed?.Invoke();
    }

    /// <summary>The sectors of an overview body; none for a body that is not an object with a "sectors" array.</summary>
    public static List<SectorEntry>? Parse(string body)
    {
        try
        {
            if (JsonSerializer.Deserialize<SectorList>(body, json)?.sectors is not { } entries)
            {
                return null;
            }

            var list = new List<SectorEntry>(entries.Count);
            foreach (var entry in entries)
            {
                if (entry is not null)
                {
                    list.Add(Cleaned(entry));
                }
            }

            return list;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Explicit nulls in the body read as absent: empty texts and lists, never a hole.</summary>
    private static SectorEntry Cleaned(SectorEntry entry)
    {
        entry.id ??= string.Empty;
        entry.name_key ??= string.Empty;
        entry.controlling_faction_id ??= string.Empty;
        entry.portals = entry.portals?.Where(p => p is not null).ToList() ?? [];
        foreach (var portal in entry.portals)
        {
            portal.id ??= string.Empty;
            portal.name_key ??= string.Empty;
            portal.destination_sector_id ??= string.Empty;
        }

        entry.faction_standings = entry.faction_standings?.Where(p => p is not null).ToList() ?? [];
        foreach (var standing in entry.faction_standings)
        {
            standing.faction_id ??= string.Empty;
        }

        entry.demand = entry.demand?.Where(d => d is not null).ToList() ?? [];
        return entry;
    }

    /// <summary>The overview's root.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The fields are the JSON keys.")]
    public sealed class SectorList
    {
        public List<SectorEntry?>? sectors;
    }

    /// <summary>One sector of the overview, its fields named as the server's keys.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The fields are the JSON keys.")]
    public sealed class SectorEntry
    {
        public string id = "";
        public string name_key = "";
        public int min_level_to_enter;
        public bool pvp_enabled;
        public List<SectorPortal> portals = [];
        public bool contested;
        public List<SectorStanding> faction_standings = [];
        public string controlling_faction_id = "";
        public double price_index;
        public List<string> demand = [];
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The fields are the JSON keys.")]
    public sealed class SectorPortal
    {
        public string id = "";
        public string name_key = "";
        public string destination_sector_id = "";
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The fields are the JSON keys.")]
    public sealed class SectorStanding
    {
        public string faction_id = "";
        public long points;
    }
}
