using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Stream;

/// <summary>
/// One client's world stream: what was sent at each tick, which ticks the client acknowledged, and the next delta,
/// written against the newest acknowledged tick or as a key frame.
/// </summary>
internal sealed class WorldStream
{
    /// <summary>The client keeps this many applied ticks as baselines.</summary>
    public const int ClientHistory = 32;

    private readonly Dictionary<ulong, SentView> sent = [];
    private readonly List<ulong> sentTicks = [];
    // Views that fell out of the history, filled again by later ticks: a new view a tick for every client kept the
    // collector busy.
    private readonly Stack<SentView> spareViews = [];
    // Identities count as known only once a delta that carried them was acknowledged: the client never sees the
    // identities of a delta that it dropped, so they go out again until one arrives.
    private readonly Dictionary<ulong, PlayerIdentity> knownIdentities = [];
    private readonly Dictionary<ulong, List<PlayerIdentity>> identitiesSent = [];
    // The tick of the delta that last listed an entity as left: the client forgets its identity there, so an
    // acknowledgement of an earlier delta must not count that identity as known again.
    private readonly Dictionary<ulong, ulong> leftAt = [];
    private ulong newestAcked;
    private ulong streamStart;

    /// <summary>Acknowledged ticks, for tests.</summary>
    public ulong NewestAcked => newestAcked;

    /// <summary>Starts a new stream: the next delta is a key frame, and no older tick may serve as a baseline.</summary>
    public void Restart()
    {
        sent.Clear();
        sentTicks.Clear();
        knownIdentities.Clear();
        identitiesSent.Clear();
        leftAt.Clear();
        newestAcked = 0;
        streamStart = ulong.MaxValue;
    }

    public void Acknowledge(ulong tick)
    {
        if (sent.ContainsKey(tick) && tick > newestAcked)
        {
            newestAcked = tick;
            ReleaseViewsBefore(tick);
        }
        if (identitiesSent.Remove(tick, out var confirmed))
        {
            foreach (var identity in confirmed.Where(i => !(leftAt.TryGetValue(i.EntityId, out var left) && left > tick)))
            {
                knownIdentities[identity.EntityId] = identity;
            }
        }
    }

    /// <summary>The delta of this tick for a viewer at the own ship, with the sector's combat events and new identities.</summary>
    public DeltaSnapshot Next(ulong tick, long serverTimeUnixMs, Entity self, Sector sector, Func<Entity, PlayerIdentity?> identityOf)
    {
        if (streamStart == ulong.MaxValue)
        {
            streamStart = tick;
        }
        var view = spareViews.TryPop(out var reused) ? reused : new SentView();
        view.Clear();
        foreach (var e in sector.Entities.Values)
        {
            if (e == self || e.DistanceTo(self) <= Game.ViewRadius)
            {
                view.Add(e.Id, e.Values);
            }
        }

        var baseline = ChooseBaseline();
        var delta = new DeltaSnapshot { Tick = tick, ServerTimeUnixMs = serverTimeUnixMs, BaselineTick = baseline };
        var before = baseline == 0 ? null : sent[baseline];
        for (var i = 0; i < view.Count; i++)
        {
            var id = view.Ids[i];
            var values = view.ValueAt(i);
            EntityValues? was = before is not null && before.TryGet(id, out var old) ? old : null;
            if (was is null || was.Value != values)
            {
                delta.Updated.Add(values.DeltaFrom(id, was));
                if (was is null)
                {
                    delta.Entered.Add(id);
                }
            }
        }
        if (before is not null)
        {
            delta.Left.AddRange(before.Ids.Where(id => !view.Contains(id)));
            // The client forgets the identity of what left, so it is sent again when the entity returns.
            foreach (var id in delta.Left)
            {
                knownIdentities.Remove(id);
                leftAt[id] = tick;
            }
        }
        delta.Events.AddRange(sector.Events);
        AddIdentities(delta, view.Ids, sector, identityOf);
        Remember(tick, view);
        return delta;
    }

    // The newest acknowledged tick of this stream, unless so many deltas followed it that the client may have let it go.
    private ulong ChooseBaseline()
    {
        if (newestAcked < streamStart || !sent.ContainsKey(newestAcked))
        {
            return 0;
        }
        var followers = sentTicks.Count(t => t > newestAcked);
        return followers >= ClientHistory ? 0 : newestAcked;
    }

    private void AddIdentities(DeltaSnapshot delta, IEnumerable<ulong> ids, Sector sector, Func<Entity, PlayerIdentity?> identityOf)
    {
        foreach (var id in ids)
        {
            if (identityOf(sector.Entities[id]) is not { } identity)
            {
                continue;
            }
            if (!knownIdentities.TryGetValue(id, out var known) || !known.Equals(identity))
            {
                delta.Identities.Add(identity);
            }
        }
        if (delta.Identities.Count > 0)
        {
            identitiesSent[delta.Tick] = [.. delta.Identities];
        }
    }

    /// <summary>
    /// Lets the views of ticks before the newest acknowledged one go to be filled again: every delta is written against
    /// that tick, and an acknowledgement of an older one changes nothing, so they are never read again. Held until
    /// they fell out of the history, a crowded view a tick made the stand-in's memory grow with every entity.
    /// </summary>
    private void ReleaseViewsBefore(ulong tick)
    {
        foreach (var old in sentTicks)
        {
            if (old >= tick)
            {
                break;
            }
            if (sent.Remove(old, out var view))
            {
                spareViews.Push(view);
            }
        }
    }

    private void Remember(ulong tick, SentView view)
    {
        sent[tick] = view;
        sentTicks.Add(tick);
        // Ticks far behind every possible baseline are of no further use.
        while (sentTicks.Count > ClientHistory * 2)
        {
            if (sent.Remove(sentTicks[0], out var old))
            {
                spareViews.Push(old);
            }
            identitiesSent.Remove(sentTicks[0]);
            sentTicks.RemoveAt(0);
        }
        // A departure before every tick still held can no longer outdate an acknowledgement.
        foreach (var id in leftAt.Where(p => p.Value < sentTicks[0]).Select(p => p.Key).ToList())
        {
            leftAt.Remove(id);
        }
    }
}
