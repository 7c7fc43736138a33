using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Halvorn.Client.Net;

/// <summary>
/// The entities of one applied tick by id, refilled in place when the history lets it go. The states are held in
/// pages of a fixed size at the places that the maps of one history share (<see cref="EntityPlaces"/>), and a map
/// marks which places it holds.
/// </summary>
/// <remarks>
/// A dictionary of whole states in a crowded sector runs past the size at which the runtime allocates an array
/// among the large objects, and the history holds dozens of maps: each time the crowd grew, every map grew into a
/// new large array, and the old ones were collectable only by a full collection. A page of states stays a small
/// object. An index of its own in each map cost more memory than the loot it pointed at, and every map's index that
/// grew by doubling left its old arrays to die old: while a fight's loot piled up, that alone drove the old
/// generation to a full collection.
/// </remarks>
public sealed class EntityMap : IReadOnlyDictionary<ulong, EntityState>
{
    /// <summary>256 states of some 104 bytes: well below the runtime's large-object size of 85 000 bytes.</summary>
    private const int PageShift = 8;
    private const int PageSize = 1 << PageShift;
    private const int PageMask = PageSize - 1;

    private readonly EntityPlaces places;
    private readonly List<EntityState[]> pages = [];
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
        var place = places.Of(state.Id);
        Reach(place);
        Slot(place) = state;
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

    /// <summary>Empties the map, keeping its pages for the next fill.</summary>
    public void Clear()
    {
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

        if (other.pages.Count > 0)
        {
            Reach((other.pages.Count * PageSize) - 1);
        }

        for (var i = 0; i < other.pages.Count; i++)
        {
            other.pages[i].AsSpan().CopyTo(pages[i]);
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

    /// <summary>Whether the map holds the entity that stands at the place now.</summary>
    internal bool HoldsAt(int place, ulong id) => Holds(place) && At(place).Id == id;

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<ulong, EntityState>> IEnumerable<KeyValuePair<ulong, EntityState>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static ulong Bit(int place) => 1UL << (place & 63);

    private bool Holds(int place) => (place >> 6) < held.Length && (held[place >> 6] & Bit(place)) != 0;

    /// <summary>Grows the pages and the marks to take the place.</summary>
    private void Reach(int place)
    {
        while (pages.Count <= place >> PageShift)
        {
            pages.Add(new EntityState[PageSize]);
        }

        if (held.Length <= place >> 6)
        {
            // Whole pages' worth of marks at once: the marks grow as seldom as the pages do.
            var grown = new ulong[pages.Count * PageSize / 64];
            held.AsSpan().CopyTo(grown);
            held = grown;
        }
    }

    private EntityState At(int place) => pages[place >> PageShift][place & PageMask];

    private ref EntityState Slot(int place) => ref pages[place >> PageShift][place & PageMask];

    /// <summary>Walks the states in the order of their places; the map must not change meanwhile.</summary>
    public struct Enumerator(EntityMap map) : IEnumerator<KeyValuePair<ulong, EntityState>>
    {
        private int word = -1;
        private ulong bits;

        public KeyValuePair<ulong, EntityState> Current { get; private set; }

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
/// history holds it, and is then given to the next new entity.
/// </summary>
internal sealed class EntityPlaces
{
    private readonly Dictionary<ulong, int> places = [];
    private readonly List<ulong> ids = [];
    private readonly Stack<int> free = [];

    public bool TryGet(ulong id, out int place) => places.TryGetValue(id, out place);

    /// <summary>The entity's place; a new entity takes one given up before, else the next.</summary>
    public int Of(ulong id)
    {
        if (places.TryGetValue(id, out var place))
        {
            return place;
        }

        if (free.TryPop(out place))
        {
            ids[place] = id;
        }
        else
        {
            place = ids.Count;
            ids.Add(id);
        }

        places.Add(id, place);
        return place;
    }

    /// <summary>Whether the place still stands for the entity.</summary>
    public bool IsOf(int place, ulong id) => place < ids.Count && ids[place] == id && places.TryGetValue(id, out var p) && p == place;

    /// <summary>Gives up the place of an entity that no map holds any longer.</summary>
    public void Release(int place, ulong id)
    {
        places.Remove(id);
        free.Push(place);
    }

    /// <summary>Forgets every place; only for a history that no map is read from any longer.</summary>
    public void Reset()
    {
        places.Clear();
        ids.Clear();
        free.Clear();
    }
}
