using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Halvorn.Client.Net;

/// <summary>
/// The entities of one applied tick by id, refilled in place when the history lets it go. The states are held in
/// pages of a fixed size at the places that the maps of one history share (<see cref="EntityPlaces"/>), and a map
/// marks which places it holds. A map made from another shares its pages and copies one only to write to a place that
/// another map may hold.
/// </summary>
/// <remarks>
/// A dictionary of whole states in a crowded sector runs past the size at which the runtime allocates an array
/// among the large objects, and the history holds dozens of maps: each time the crowd grew, every map grew into a
/// new large array, and the old ones were collectable only by a full collection. A page of states stays a small
/// object. An index of its own in each map cost more memory than the loot it pointed at, and every map's index that
/// grew by doubling left its old arrays to die old; and a copy of every state in each map held a fight's loot,
/// which lies still, dozens of times over: while the loot piled up, that drove the old generation to a full
/// collection. Loot and other still kinds stand on pages of their own, which the maps of the history share.
/// </remarks>
public sealed class EntityMap : IReadOnlyDictionary<ulong, EntityState>
{
    private const int PageShift = EntityPlaces.PageShift;
    private const int PageSize = EntityPlaces.PageSize;
    private const int PageMask = PageSize - 1;

    private readonly EntityPlaces places;
    private readonly List<EntityPlaces.Page?> pages = [];
    private ulong[] held = [];
    private int count;

    /// <summary>A map with places of its own.</summary>
    public EntityMap()
        : this(new EntityPlaces())
    {
    }

    /// <summary>A map whose entities stand at the places that the other maps of one history give them.</summary>
    internal EntityMap(EntityPlaces places) => this.places = places;

    public int Count => count;

    public IEnumerable<ulong> Keys
    {
        get
        {
            foreach (var state in this)
            {
                yield return state.Key;
            }
        }
    }

    public IEnumerable<EntityState> Values
    {
        get
        {
            foreach (var state in this)
            {
                yield return state.Value;
            }
        }
    }

    public EntityState this[ulong key] => TryGetValue(key, out var state) ? state : throw new KeyNotFoundException();

    public bool ContainsKey(ulong key) => TryGetValue(key, out _);

    public bool TryGetValue(ulong key, [MaybeNullWhen(false)] out EntityState value)
    {
        // The id is compared as well: a place given up by the history may stand for another entity by now.
        if (places.TryGet(key, out var place) && Holds(place) && At(place).Id == key)
        {
            value = At(place);
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>Adds the state, or replaces the one of the same id.</summary>
    public void Set(EntityState state)
    {
        var place = places.Of(state.Id, EntityPlaces.IsStill(state.Kind), out var given);
        Reach(place);

        // A place just given to a new entity is held by no other map, nor read through one: the maps that share its page
        // only ever read the places they hold. So its state is written into the page as it lies, shared or not: a fight's
        // loot lands in a new place at nearly every snapshot, and copying the page of loot for it made each map of the
        // history a page of its own.
        var states = given && !Holds(place) && pages[place >> PageShift] is { } lying ? lying.States : Writable(place >> PageShift);
        states[place & PageMask] = state;
        if (!Holds(place))
        {
            held[place >> 6] |= Bit(place);
            count++;
        }
    }

    public bool Remove(ulong id)
    {
        if (!places.TryGet(id, out var place) || !Holds(place) || At(place).Id != id)
        {
            return false;
        }

        held[place >> 6] &= ~Bit(place);
        count--;
        return true;
    }

    /// <summary>Empties the map; its pages go back to the history for the next fill.</summary>
    public void Clear()
    {
        LetGoOfPages();
        Array.Clear(held);
        count = 0;
    }

    /// <summary>Makes this map hold exactly the states of another of the same history.</summary>
    public void CopyFrom(EntityMap other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.places != places)
        {
            throw new ArgumentException("the maps belong to different histories", nameof(other));
        }

        LetGoOfPages();
        if (other.pages.Count > 0)
        {
            Reach((other.pages.Count * PageSize) - 1);
        }

        for (var i = 0; i < other.pages.Count; i++)
        {
            if (other.pages[i] is { } page)
            {
                page.Users++;
                pages[i] = page;
            }
        }

        Array.Clear(held);
        other.held.AsSpan().CopyTo(held);
        count = other.count;
    }

    /// <summary>The places this map holds and <paramref name="newer"/> does not.</summary>
    internal void Leaving(EntityMap newer, List<(int Place, ulong Id)> into)
    {
        for (var word = 0; word < held.Length; word++)
        {
            var gone = held[word] & ~(word < newer.held.Length ? newer.held[word] : 0);
            while (gone != 0)
            {
                var place = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(gone);
                into.Add((place, At(place).Id));
                gone &= gone - 1;
            }
        }
    }

    /// <summary>How many pages the map holds, its own and shared.</summary>
    internal int PagesHeld
    {
        get
        {
            var held = 0;
            foreach (var page in pages)
            {
                held += page is null ? 0 : 1;
            }

            return held;
        }
    }

    /// <summary>Whether the map holds the entity that stands at the place now.</summary>
    internal bool HoldsAt(int place, ulong id) => Holds(place) && At(place).Id == id;

    /// <summary>
    /// The entity's state where it stands at <paramref name="place"/> in this map, found without looking its place up: a
    /// map holds each entity once, so a state of that id at a place it holds is the entity's. False says only that it
    /// is not there.
    /// </summary>
    internal bool TryGetAt(int place, ulong id, out EntityState value)
    {
        if (place >= 0 && Holds(place))
        {
            ref readonly var state = ref pages[place >> PageShift]!.States[place & PageMask];
            if (state.Id == id)
            {
                value = state;
                return true;
            }
        }

        value = default;
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<ulong, EntityState>> IEnumerable<KeyValuePair<ulong, EntityState>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static ulong Bit(int place) => 1UL << (place & 63);

    private bool Holds(int place) => (place >> 6) < held.Length && (held[place >> 6] & Bit(place)) != 0;

    /// <summary>Grows the list of pages and the marks to take the place.</summary>
    private void Reach(int place)
    {
        while (pages.Count <= place >> PageShift)
        {
            pages.Add(null);
        }

        if (held.Length <= place >> 6)
        {
            // Whole pages' worth of marks at once: the marks grow as seldom as the pages do.
            var grown = new ulong[pages.Count * PageSize / 64];
            held.AsSpan().CopyTo(grown);
            held = grown;
        }
    }

    /// <summary>The page's states to write to: a page shared with another map is copied first.</summary>
    private EntityState[] Writable(int index)
    {
        var page = pages[index];
        if (page is { Users: 1 })
        {
            return page.States;
        }

        var own = places.RentPage();
        if (page is not null)
        {
            page.States.AsSpan().CopyTo(own.States);
            places.LetGo(page);
        }

        pages[index] = own;
        return own.States;
    }

    private void LetGoOfPages()
    {
        for (var i = 0; i < pages.Count; i++)
        {
            if (pages[i] is { } page)
            {
                places.LetGo(page);
                pages[i] = null;
            }
        }
    }

    private EntityState At(int place) => pages[place >> PageShift]!.States[place & PageMask];

    /// <summary>Walks the states in the order of their places; the map must not change meanwhile.</summary>
    public struct Enumerator(EntityMap map) : IEnumerator<KeyValuePair<ulong, EntityState>>
    {
        private int word = -1;
        private ulong bits;

        public KeyValuePair<ulong, EntityState> Current { get; private set; }

        /// <summary>Where <see cref="Current"/> stands among the places of the map's history.</summary>
        public int Place { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (bits == 0)
            {
                if (++word >= map.held.Length)
                {
                    return false;
                }

                bits = map.held[word];
            }

            var place = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var state = map.At(place);
            Current = new(state.Id, state);
            Place = place;
            return true;
        }

        public void Reset()
        {
            word = -1;
            bits = 0;
        }

        public readonly void Dispose()
        {
        }
    }
}

/// <summary>
/// Where each entity stands in the maps of one history: a place is the entity's for as long as any map of the
/// history holds it, and is then given to the next new entity. Still kinds and moving kinds take their places on
/// pages of their own, so that a page of loot stays the same from map to map.
/// </summary>
internal sealed class EntityPlaces
{
    /// <summary>256 states of some 104 bytes: well below the runtime's large-object size of 85 000 bytes.</summary>
    public const int PageShift = 8;
    public const int PageSize = 1 << PageShift;

    private readonly Dictionary<ulong, int> places = [];
    private readonly Stack<Page> spare = [];
    private readonly Kinds still = new();
    private readonly Kinds moving = new();
    // The id at each place, a page's worth to an array: grown by one small array a page, where one array of every
    // place grew by a page at a time, a copy of some 12 to 16 KB in the frame a fight's loot reached a new page.
    private readonly List<ulong[]> ids = [];
    private int pageCount;

    /// <summary>Kinds that seldom change once they are in the sector: loot and the fixtures.</summary>
    public static bool IsStill(Tarnell.V1.EntityKind kind) => kind is Tarnell.V1.EntityKind.Resource or Tarnell.V1.EntityKind.Money
        or Tarnell.V1.EntityKind.Lootbox or Tarnell.V1.EntityKind.Station or Tarnell.V1.EntityKind.Portal or Tarnell.V1.EntityKind.Structure;

    /// <summary>How many entities hold a place.</summary>
    public int Count => places.Count;

    /// <summary>How many pages the places of moving kinds run to.</summary>
    public int MovingPages => moving.Pages.Count;

    /// <summary>How many pages wait to serve a map.</summary>
    public int SparePages => spare.Count;

    /// <summary>How many pages a map had to have made because none was spare.</summary>
    public int PagesMadeOnDemand { get; private set; }

    /// <summary>How many pages maps took since the places were last forgotten, spare or made on demand.</summary>
    public int PagesRented { get; private set; }

    /// <summary>Makes new pages for maps to come, at most <paramref name="most"/>, until <paramref name="wanted"/> wait.</summary>
    public void Stock(int wanted, int most)
    {
        for (var made = 0; made < most && spare.Count < wanted; made++)
        {
            spare.Push(new Page());
        }
    }

    /// <summary>Readies room for the places of this many entities, so that a first key frame does not grow it step by step.</summary>
    public void Reserve(int entities)
    {
        places.EnsureCapacity(entities);
        while (ids.Count * PageSize < entities)
        {
            ids.Add(new ulong[PageSize]);
        }
    }

    /// <summary>How many entities hold or may take a place before the table grows.</summary>
    public int Room => places.EnsureCapacity(0);

    public bool TryGet(ulong id, out int place) => places.TryGetValue(id, out place);

    /// <summary>The entity's place; a new entity takes one given up before among its kinds, else the next.</summary>
    /// <param name="given">True when the place was given to the entity by this call: no map holds it yet.</param>
    public int Of(ulong id, bool isStill, out bool given)
    {
        given = false;
        if (places.TryGetValue(id, out var place))
        {
            return place;
        }

        var kinds = isStill ? still : moving;
        if (!kinds.Free.TryPop(out place))
        {
            if (kinds.Next % PageSize == 0)
            {
                kinds.Pages.Add(pageCount);
                kinds.Next = pageCount++ * PageSize;
                if (ids.Count < pageCount)
                {
                    ids.Add(new ulong[PageSize]);
                }
            }

            place = kinds.Next++;
        }

        ids[place >> PageShift][place & (PageSize - 1)] = id;
        places.Add(id, place);
        given = true;
        return place;
    }

    /// <summary>Whether the place still stands for the entity.</summary>
    public bool IsOf(int place, ulong id) =>
        (place >> PageShift) < pageCount && ids[place >> PageShift][place & (PageSize - 1)] == id && places.TryGetValue(id, out var p) && p == place;

    /// <summary>Gives up the place of an entity that no map holds any longer.</summary>
    public void Release(int place, ulong id)
    {
        places.Remove(id);
        (IsStillPlace(place) ? still : moving).Free.Push(place);
    }

    /// <summary>Forgets every place; only for a history that no map is read from any longer.</summary>
    public void Reset()
    {
        places.Clear();
        still.Clear();
        moving.Clear();
        foreach (var page in ids)
        {
            Array.Clear(page);
        }

        pageCount = 0;
        PagesRented = 0;
    }

    /// <summary>A page for one map alone; its states are written over.</summary>
    public Page RentPage()
    {
        if (!spare.TryPop(out var page))
        {
            page = new Page();
            PagesMadeOnDemand++;
        }

        PagesRented++;

        page.Users = 1;
        return page;
    }

    /// <summary>A map no longer uses the page; once none does, it serves again.</summary>
    public void LetGo(Page page)
    {
        if (--page.Users == 0)
        {
            spare.Push(page);
        }
    }

    private bool IsStillPlace(int place) => still.Pages.Contains(place / PageSize);

    /// <summary>A page of states and the number of maps that hold it.</summary>
    public sealed class Page
    {
        public EntityState[] States { get; } = new EntityState[PageSize];

        public int Users { get; set; }
    }

    /// <summary>The places of still or of moving kinds: those given up, and the next on the newest page.</summary>
    private sealed class Kinds
    {
        public Stack<int> Free { get; } = [];

        public HashSet<int> Pages { get; } = [];

        public int Next { get; set; }

        public void Clear()
        {
            Free.Clear();
            Pages.Clear();
            Next = 0;
        }
    }
}
