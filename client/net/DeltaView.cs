using Tarnell.V1;

namespace Halvorn.Client.Net;

/// <summary>
/// Rebuilds complete entity maps from the stream of key frames and deltas, keeping the last applied maps as the
/// baselines that later deltas name.
/// </summary>
/// <remarks>
/// A map kept in the history is never changed: every applied delta builds a new one. A map that falls out of the
/// history is filled again by a later delta instead of being left to the collector, since a crowded sector's map
/// runs to a hundred kilobytes at every snapshot. That is safe because the snapshot buffer keeps fewer maps than the
/// history, all of them among the newest.
/// </remarks>
public sealed class DeltaView
{
    public const int HistoryCapacity = 32;

    /// <summary>How many pages <see cref="StockAhead"/> makes at most a call unless told otherwise: some 53 KB, within a frame's budget.</summary>
    public const int PagesStockedAtOnce = 2;

    /// <summary>
    /// How many pages a call may make where no world is drawn (the start screen, the sign-in): some 320 KB. A remembered
    /// login runs as few as six frames before play, and eight a frame left the stock a third short when the stream began.
    /// </summary>
    public const int PagesStockedBeforePlay = 12;

    /// <summary>
    /// The pages of moving kinds a map is stocked for before the first stream, which has no crowd to follow yet: a
    /// fight's shots hold places for a whole history's length, and a sector's crowd with its shots runs past one
    /// page within seconds.
    /// </summary>
    public const int FirstMovingPagesStocked = 2;

    /// <summary>
    /// The most pages of moving kinds a map is stocked for: 1024 ships and shots, some 3.6 MB of pages for the whole
    /// history. A crowd beyond it makes its further pages as it comes, so that a key frame of any size cannot make the
    /// sign-in and the start screen hold dozens of times what it held.
    /// </summary>
    public const int MostMovingPagesStocked = 4;

    /// <summary>
    /// How many entities, of every kind, the places are readied for before a stream: some 64 KB. A fight's loot takes
    /// places beside its ships and shots, some 1,100 within a minute and 1,700 in ten, and the table of places grew by
    /// doubling in whichever flight frame they passed its size; beyond it, it grows as it comes, as before.
    /// </summary>
    public const int PlacesReadied = 2048;

    /// <summary>
    /// How many spare pages a running stream keeps ready, some 105 KB. As a fight's crowd and loot grow, a snapshot
    /// now and then writes more pages than the map it reuses gives back, and made the rest in its frame: one to three
    /// pages, 26 to 79 KB, in a frame of the first minute of play.
    /// </summary>
    public const int SparePagesInFlight = 4;

    /// <summary>The one empty map used as the current map when there is none.</summary>
    public static readonly IReadOnlyDictionary<ulong, EntityState> Nothing = new EntityMap();

    private readonly List<Applied> history = [];
    private readonly Stack<EntityMap> spare = [];
    private readonly EntityPlaces places = new();

    /// <summary>Places that the newest map stopped holding, oldest first: each is given up once no map holds it.</summary>
    private readonly Queue<(int Place, ulong Id)> leaving = [];
    private readonly List<(int Place, ulong Id)> left = [];
    private IReadOnlyDictionary<ulong, EntityState> entities = Nothing;

    // The most pages of moving kinds that the last stream's maps ran to, what every map of its history wrote; at most
    // MostMovingPagesStocked.
    private int movingPagesPerMap = FirstMovingPagesStocked;

    // The pages made on demand when the spare was last kept: a frame that made more makes none ahead.
    private int madeOnDemandWhenKept;

    // The maps of this history built on a baseline, and the pages they took: the rate at which the rest of a fill will
    // take them. A key frame writes every page of its map, and counted with them it foretold several times the pages.
    private (int Maps, int Pages) builtOnBaseline;

    public ulong LastTick => history.Count == 0 ? 0 : history[^1].Tick;

    public IReadOnlyDictionary<ulong, EntityState> Current => entities;

    /// <summary>How many entities the history keeps a place for: those of its maps, and none that every map has let go of.</summary>
    internal int PlacesHeld => places.Count;

    /// <summary>Applies one delta; false when it is rejected (unknown baseline, or not newer without being a key frame).</summary>
    /// <param name="restarted">True when a key frame that is not newer made the history start over.</param>
    public bool Apply(DeltaSnapshot delta, out bool restarted)
    {
        ArgumentNullException.ThrowIfNull(delta);
        restarted = false;
        var keyFrame = delta.BaselineTick == 0;
        if (history.Count > 0 && LastTick >= delta.Tick)
        {
            if (!keyFrame)
            {
                return false;
            }

            Forget();
            restarted = true;
        }

        var rentedBefore = places.PagesRented;
        EntityMap map;
        if (keyFrame)
        {
            map = Rent();
            map.Clear();
        }
        else if (Baseline(delta.BaselineTick) is { } baseline)
        {
            map = Rent();
            map.CopyFrom(baseline);
        }
        else
        {
            return false;
        }

        // By index: a repeated field's enumerator is an object of its own.
        for (var i = 0; i < delta.Updated.Count; i++)
        {
            var update = delta.Updated[i];
            map.Set(Merge(map.TryGetValue(update.EntityId, out var known) ? known : new EntityState { Id = update.EntityId }, update));
        }

        for (var i = 0; i < delta.Left.Count; i++)
        {
            map.Remove(delta.Left[i]);
        }

        // The crowd grows past its first key frame as a fight goes on: the next stream's stock follows its most.
        var movingPages = Math.Clamp(places.MovingPages, 1, MostMovingPagesStocked);
        movingPagesPerMap = keyFrame && history.Count == 0 ? movingPages : Math.Max(movingPagesPerMap, movingPages);

        if (history.Count > 0)
        {
            left.Clear();
            history[^1].Entities.Leaving(map, left);
            foreach (var gone in left)
            {
                leaving.Enqueue(gone);
            }
        }

        if (!keyFrame)
        {
            builtOnBaseline = (builtOnBaseline.Maps + 1, builtOnBaseline.Pages + places.PagesRented - rentedBefore);
        }

        entities = map;
        history.Add(new Applied(delta.Tick, map));
        if (history.Count > HistoryCapacity)
        {
            spare.Push(history[0].Entities);
            history.RemoveAt(0);
        }

        GiveUpPlaces();
        return true;
    }

    /// <summary>
    /// While no stream fills the history, makes a few more of the pages that filling it will want: each of its maps
    /// writes its own copy of the pages of moving kinds, so the first snapshots of a stream each made a page or two of
    /// some 27 KB, in the very frames in which play begins. Made ahead, during the sign-in or a reconnection, they are
    /// taken from the spare instead. As many pages are readied as the last stream's crowd ran to at most,
    /// <see cref="FirstMovingPagesStocked"/> before any stream and <see cref="MostMovingPagesStocked"/> at most.
    /// </summary>
    /// <param name="most">How many pages this call may make.</param>
    public void StockAhead(int most = PagesStockedAtOnce)
    {
        if (history.Count > 0)
        {
            return;
        }

        var wanted = (HistoryCapacity + 2) * movingPagesPerMap;
        foreach (var map in spare)
        {
            wanted -= map.PagesHeld;
        }

        places.Reserve(PlacesReadied);
        places.Stock(wanted, most);
    }

    /// <summary>
    /// Once a frame while a stream fills the history, makes one page ahead while fewer than
    /// <see cref="SparePagesInFlight"/> are spare, so that the snapshots of a crowd outgrowing the pages its maps
    /// hold take them instead of making them. A frame whose snapshots already made pages on demand makes none.
    /// Until the history holds all its maps, as many more are kept as its maps so far say the rest will take: a
    /// stream's first maps give nothing back, and a fight's first drops wrote pages of loot into every one of them,
    /// so the stock made before play ran out while the first second's late frames caught up, three to seven pages
    /// made on demand in each.
    /// </summary>
    /// <param name="room">Whether the frame has room for a page: false makes none, as a frame that made some on demand.</param>
    public void KeepSpareInFlight(bool room = true)
    {
        var madeOnDemand = places.PagesMadeOnDemand;
        var calm = madeOnDemand == madeOnDemandWhenKept;
        madeOnDemandWhenKept = madeOnDemand;
        if (history.Count > 0 && calm && room)
        {
            places.Stock(SparePagesInFlight + PagesTheFillWillTake(), 1);
        }
    }

    /// <summary>
    /// How many pages the maps still to come before the history is full will take, at the rate its maps built on a
    /// baseline took them so far (rounded up), and before the first of those the pages of moving kinds, which each of
    /// them writes anew; none once the history is full, when every new map gives back the oldest one's. A key frame
    /// writes every page of its map: counted at its rate, a stream silent after it stocked several times what its fill
    /// took, kept for as long as the game ran.
    /// </summary>
    private int PagesTheFillWillTake()
    {
        if (history.Count == 0 || history.Count >= HistoryCapacity)
        {
            return 0;
        }

        var (maps, pages) = builtOnBaseline.Maps == 0 ? (1, places.MovingPages) : builtOnBaseline;
        return (int)Math.Ceiling((double)pages * (HistoryCapacity - history.Count) / maps);
    }

    /// <summary>How many pages the history's maps had to have made because none was spare.</summary>
    internal int PagesMadeOnDemand => places.PagesMadeOnDemand;

    /// <summary>How many pages wait to serve the history's maps.</summary>
    internal int SparePages => places.SparePages;

    /// <summary>How many entities the places have room for without growing.</summary>
    internal int PlacesRoom => places.Room;

    /// <summary>A new map holding every entity of the current one.</summary>
    public Dictionary<ulong, EntityState> Snapshot() => new(entities);

    public bool TryGet(ulong id, out EntityState state) => entities.TryGetValue(id, out state);

    public void Clear()
    {
        Forget();
        entities = Nothing;
    }

    /// <summary>Empties the history and its places; its maps are left to the collector, since the playback may still show them until it is reset.</summary>
    private void Forget()
    {
        history.Clear();
        leaving.Clear();
        places.Reset();
        builtOnBaseline = (0, 0);
    }

    /// <summary>
    /// Gives up the places of entities that have left every map of the history, oldest first, so that a fight's
    /// shots and loot do not leave the maps ever longer. A place that the newest map holds again leaves the queue;
    /// one that an older map still holds waits until that map has left the history.
    /// </summary>
    private void GiveUpPlaces()
    {
        while (leaving.TryPeek(out var gone))
        {
            if (places.IsOf(gone.Place, gone.Id) && !history[^1].Entities.HoldsAt(gone.Place, gone.Id))
            {
                foreach (var applied in history)
                {
                    if (applied.Entities.HoldsAt(gone.Place, gone.Id))
                    {
                        return;
                    }
                }

                places.Release(gone.Place, gone.Id);
            }

            leaving.Dequeue();
        }
    }

    /// <summary>A map to fill, still holding what it held: one the history let go of, else a new one.</summary>
    private EntityMap Rent() => spare.TryPop(out var map) ? map : new EntityMap(places);

    private EntityMap? Baseline(ulong tick)
    {
        for (var i = history.Count - 1; i >= 0; i--)
        {
            if (history[i].Tick == tick)
            {
                return history[i].Entities;
            }
        }

        return null;
    }

    private static EntityState Merge(EntityState s, EntityDelta d)
    {
        if (d.Kind != EntityKind.Unspecified)
        {
            s.Kind = d.Kind;
        }

        if (d.HasX) { s.X = d.X; }
        if (d.HasY) { s.Y = d.Y; }
        if (d.HasVx) { s.Vx = d.Vx; }
        if (d.HasVy) { s.Vy = d.Vy; }
        if (d.HasRotation) { s.Rotation = d.Rotation; }
        if (d.HasHull) { s.Hull = d.Hull; }
        if (d.HasMaxHull) { s.MaxHull = d.MaxHull; }
        if (d.HasShield) { s.Shield = d.Shield; }
        if (d.HasMaxShield) { s.MaxShield = d.MaxShield; }
        if (d.HasAmount) { s.Amount = d.Amount; }
        if (d.HasInvulnerable) { s.Invulnerable = d.Invulnerable; }
        if (d.HasShipType) { s.ShipType = d.ShipType; }
        if (d.HasOwnerEntityId) { s.OwnerEntity = d.OwnerEntityId; }
        if (d.HasDesignIndex) { s.DesignIndex = d.DesignIndex; }
        if (d.HasNpcRank) { s.NpcRank = d.NpcRank; }
        if (d.HasNpcType) { s.NpcType = d.NpcType; }
        return s;
    }

    /// <summary>One applied tick and its entity map; a value, as one is kept for each of the many snapshots a second.</summary>
    private readonly record struct Applied(ulong Tick, EntityMap Entities);
}
