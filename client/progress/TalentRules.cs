using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>How a talent stands for the player.</summary>
public enum TalentNodeState
{
    /// <summary>A requirement is unknown or below its full rank.</summary>
    Locked = 0,

    /// <summary>Every requirement is complete, but the free points do not cover a rank.</summary>
    Open = 1,

    /// <summary>A rank can be spent now.</summary>
    Ready = 2,

    /// <summary>At its full rank, whatever the requirements.</summary>
    Maxed = 3,
}

/// <summary>One talent of the tree with the player's rank and state.</summary>
public sealed record TalentNode(TalentInfo Info, int Rank, TalentNodeState State);

/// <summary>The player's talents against the catalogue's: lookups, states, requirements and the selection.</summary>
public sealed class TalentSheet
{
    private TalentSheet(Dictionary<string, TalentInfo> byId, Dictionary<string, int> ranks, List<TalentNode> nodes)
    {
        ById = byId;
        Ranks = ranks;
        Nodes = nodes;
    }

    /// <summary>Catalogue talents by id; a later duplicate replaces an earlier one.</summary>
    public IReadOnlyDictionary<string, TalentInfo> ById { get; }

    /// <summary>The player's ranks of catalogue talents; a later entry replaces an earlier one.</summary>
    public IReadOnlyDictionary<string, int> Ranks { get; }

    /// <summary>One node per catalogue talent, in catalogue order.</summary>
    public IReadOnlyList<TalentNode> Nodes { get; }

    public static TalentSheet Of(Catalogue catalogue, PlayerState player)
    {
        var byId = new Dictionary<string, TalentInfo>(StringComparer.Ordinal);
        foreach (var talent in catalogue.Talents)
        {
            byId[talent.Id] = talent;
        }
        var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var rank in player.Talents.Where(r => byId.ContainsKey(r.TalentId)))
        {
            ranks[rank.TalentId] = rank.Rank;
        }
        var nodes = catalogue.Talents
            .Select(t => new TalentNode(t, ranks.GetValueOrDefault(t.Id), State(t, byId, ranks, player.TalentPointsFree)))
            .ToList();
        return new TalentSheet(byId, ranks, nodes);
    }

    /// <summary>Every requirement is a catalogue talent at its full rank; an unknown one keeps the talent locked.</summary>
    public static bool Unlocked(TalentInfo info, IReadOnlyDictionary<string, TalentInfo> byId, IReadOnlyDictionary<string, int> ranks) =>
        info.Requires.All(id => byId.TryGetValue(id, out var need) && ranks.GetValueOrDefault(id) >= need.MaxRank);

    public static TalentNodeState State(TalentInfo info, IReadOnlyDictionary<string, TalentInfo> byId, IReadOnlyDictionary<string, int> ranks, int free)
    {
        if (ranks.GetValueOrDefault(info.Id) >= info.MaxRank)
        {
            return TalentNodeState.Maxed;
        }
        if (!Unlocked(info, byId, ranks))
        {
            return TalentNodeState.Locked;
        }
        return free >= info.CostPerRank ? TalentNodeState.Ready : TalentNodeState.Open;
    }

    /// <summary>The shown talent: the selected one while it exists, else the first ready one, else the first.</summary>
    public TalentNode? Select(string selectedId) =>
        Nodes.FirstOrDefault(n => n.Info.Id == selectedId)
        ?? Nodes.FirstOrDefault(n => n.State == TalentNodeState.Ready)
        ?? Nodes.FirstOrDefault();

    /// <summary>The distinct branches in catalogue order.</summary>
    public IReadOnlyList<string> Branches => [.. Nodes.Select(n => n.Info.Branch).Distinct(StringComparer.Ordinal)];

    /// <summary>Ranks learned and ranks in all over the nodes of one branch.</summary>
    public (int Ranks, int Max) BranchRanks(string branch)
    {
        var nodes = Nodes.Where(n => n.Info.Branch == branch).ToList();
        return (Counts.TotalInt(nodes, n => Math.Min(n.Rank, n.Info.MaxRank)), Counts.TotalInt(nodes, n => n.Info.MaxRank));
    }
}

/// <summary>
/// The talents page's one request in flight and its notice. A successful answer alone never frees the buttons: the
/// player state that follows does, or the time-out; a refusal frees them at once. Times are real-time seconds.
/// </summary>
public sealed class TalentRequests
{
    /// <summary>How long a spend or reset counts as outstanding.</summary>
    public const double PendingSeconds = 6;

    /// <summary>How long a result notice stays.</summary>
    public const double NoticeSeconds = 4;

    private double pendingUntil;

    public string Notice { get; private set; } = string.Empty;
    public bool NoticeError { get; private set; }
    public double NoticeUntil { get; private set; }
    public int LastFree { get; private set; } = -1;
    public int LastTotal { get; private set; } = -1;
    public Currency RespecPaidWith { get; private set; } = Currency.Money;

    public bool Pending(double now) => now < pendingUntil;

    public bool NoticeShown(double now) => Notice.Length > 0 && now < NoticeUntil;

    /// <summary>Starts a request unless one is outstanding; false when it must be dropped.</summary>
    public bool Send(double now, Currency? paidWith = null)
    {
        if (Pending(now))
        {
            return false;
        }
        if (paidWith is { } currency)
        {
            RespecPaidWith = currency;
        }
        Notice = string.Empty;
        pendingUntil = now + PendingSeconds;
        return true;
    }

    /// <summary>
    /// Takes a shop answer of a spend or reset: a refusal frees the buttons at once, a success waits for the player
    /// state. The outcome to report, only while the page is showing; the caller picks its text.
    /// </summary>
    public TalentOutcome? Receive(ShopResult result, bool showing)
    {
        if (result.Kind is not (ShopActionKind.SpendTalent or ShopActionKind.RespecTalents))
        {
            return null;
        }
        var ok = result.Reason is "" or "ok";
        if (!ok)
        {
            pendingUntil = 0;
        }
        if (!showing)
        {
            return null;
        }
        // A spend costs points, so its refusal reads in money; a refused reset reads in the currency chosen for it,
        // and a paid one in the currency the server took, when it says which.
        var currency = result.Kind != ShopActionKind.RespecTalents ? Currency.Money
            : ok && result.Currency is Currency.Money or Currency.Premium ? result.Currency
            : RespecPaidWith;
        return new TalentOutcome(result.Kind, ok, result.Reason, currency, result.Price);
    }

    /// <summary>Shows a notice for the next four seconds.</summary>
    public void Show(string text, bool error, double now)
    {
        Notice = text;
        NoticeError = error;
        NoticeUntil = now + NoticeSeconds;
    }

    /// <summary>A new player state ends any request; the number of new points to announce, or 0.</summary>
    public int PlayerState(PlayerState? player)
    {
        pendingUntil = 0;
        if (player is null)
        {
            return 0;
        }
        var gained = LastTotal >= 0 && player.TalentPointsTotal > LastTotal && player.TalentPointsFree > LastFree
            ? player.TalentPointsFree - LastFree
            : 0;
        LastFree = player.TalentPointsFree;
        LastTotal = player.TalentPointsTotal;
        return gained;
    }

    /// <summary>Leaving play forgets the request and the points seen, so a new connection's first state announces nothing.</summary>
    public void LeftPlay()
    {
        pendingUntil = 0;
        LastFree = LastTotal = -1;
    }
}

/// <summary>A spend or reset answer as the page reports it: its kind, whether it went through, and what it cost in which currency.</summary>
public sealed record TalentOutcome(ShopActionKind Kind, bool Succeeded, string Reason, Currency Currency, long Price);
