using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Halvorn.Client.Net;

/// <summary>
/// The entities of one applied tick by id, refilled in place when the history lets it go. The states are held in
/// pages of a fixed size, and the index holds only their places.
/// </summary>
/// <remarks>
/// A dictionary of whole states in a crowded sector runs past the size at which the runtime allocates an array
/// among the large objects, and the history holds dozens of maps: each time the crowd grew, every map grew into a
/// new large array, and the old ones were collectable only by a full collection. A page of states and the index
/// stay small objects up to some three thousand entities.
/// </remarks>
public sealed class EntityMap : IReadOnlyDictionary<ulong, EntityState>
{
    /// <summary>256 states of some 110 bytes: well below the runtime's large-object size of 85 000 bytes.</summary>
    private const int PageShift = 8;
    private const int PageSize = 1 << PageShift;
    private const int PageMask = PageSize - 1;

    private readonly Dictionary<ulong, int> places = [];
    private readonly List<EntityState[]> pages = [];
    private int count;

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

    public bool ContainsKey(ulong key) => places.ContainsKey(key);

    public bool TryGetValue(ulong key, [MaybeNullWhen(false)] out EntityState value)
    {
        if (places.TryGetValue(key, out var place))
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
        if (places.TryGetValue(state.Id, out var place))
        {
            Slot(place) = state;
            return;
        }

        Append(state);
    }

    public bool Remove(ulong id)
    {
        if (!places.Remove(id, out var place))
        {
            return false;
        }

        // The last state moves into the gap, so the states stay packed from the first page on.
        count--;
        if (place != count)
        {
            var last = At(count);
            Slot(place) = last;
            places[last.Id] = place;
        }

        return true;
    }

    /// <summary>Empties the map, keeping its pages and index for the next fill.</summary>
    public void Clear()
    {
        places.Clear();
        count = 0;
    }

    /// <summary>Makes this map hold exactly the states of another.</summary>
    /// <remarks>
    /// The map being refilled is one the history let go of, a few dozen ticks older than the other and of the same
    /// stream, so most entities still stand at the same place: only the places whose entity changed are written to
    /// the index, after the entities that are gone from the other map have left it. Rebuilding the whole index at
    /// every snapshot of a crowded sector cost more than the rest of applying the delta.
    /// </remarks>
    public void CopyFrom(EntityMap other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (var i = 0; i < count; i++)
        {
            var id = At(i).Id;
            if (!other.places.ContainsKey(id))
            {
                places.Remove(id);
            }
        }

        while (pages.Count * PageSize < other.count)
        {
            pages.Add(new EntityState[PageSize]);
        }

        // The index grows as a dictionary does, by doubling: sized to each new count, every map of the history was
        // resized again at nearly every snapshot while a crowd grew, and the old arrays died old.
        var before = count;
        for (var i = 0; i < other.count; i++)
        {
            ref var slot = ref Slot(i);
            var state = other.At(i);
            if (i >= before || slot.Id != state.Id)
            {
                places[state.Id] = i;
            }

            slot = state;
        }

        count = other.count;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<ulong, EntityState>> IEnumerable<KeyValuePair<ulong, EntityState>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Append(EntityState state)
    {
        if (count == pages.Count * PageSize)
        {
            pages.Add(new EntityState[PageSize]);
        }

        places.Add(state.Id, count);
        Slot(count) = state;
        count++;
    }

    private EntityState At(int place) => pages[place >> PageShift][place & PageMask];

    private ref EntityState Slot(int place) => ref pages[place >> PageShift][place & PageMask];

    /// <summary>Walks the states in their packed order; the map must not change meanwhile.</summary>
    public struct Enumerator(EntityMap map) : IEnumerator<KeyValuePair<ulong, EntityState>>
    {
        private int next;

        public KeyValuePair<ulong, EntityState> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (next >= map.count)
            {
                return false;
            }

            var state = map.At(next++);
            Current = new(state.Id, state);
            return true;
        }

        public void Reset() => next = 0;

        public readonly void Dispose()
        {
        }
    }
}
