using Halvorn.StandIn.World;

namespace Halvorn.StandIn.Stream;

/// <summary>What one tick's delta showed a client, entity by entity; filled again in place once the stream lets it go.</summary>
/// <remarks>
/// The values lie in blocks of a fixed size beside an index of their places. A crowded view held in one dictionary
/// is a large object, a stream keeps dozens of views, and each grew into a new large array whenever the crowd grew.
/// </remarks>
internal sealed class SentView
{
    /// <summary>512 values of about a hundred bytes: below the runtime's large-object size of 85 000 bytes.</summary>
    private const int BlockSize = 512;

    private readonly Dictionary<ulong, int> places = [];
    private readonly List<ulong> ids = [];
    private readonly List<EntityValues[]> blocks = [];

    public int Count => ids.Count;

    /// <summary>The entities in the order they were added.</summary>
    public IReadOnlyList<ulong> Ids => ids;

    public void Clear()
    {
        places.Clear();
        ids.Clear();
    }

    public void Add(ulong id, EntityValues values)
    {
        var at = ids.Count;
        if (at == blocks.Count * BlockSize)
        {
            blocks.Add(new EntityValues[BlockSize]);
        }

        places.Add(id, at);
        ids.Add(id);
        blocks[at / BlockSize][at % BlockSize] = values;
    }

    public bool Contains(ulong id) => places.ContainsKey(id);

    public bool TryGet(ulong id, out EntityValues values)
    {
        if (places.TryGetValue(id, out var at))
        {
            values = ValueAt(at);
            return true;
        }

        values = default;
        return false;
    }

    /// <summary>The values of the entity at this place of <see cref="Ids"/>.</summary>
    public EntityValues ValueAt(int index) => blocks[index / BlockSize][index % BlockSize];
}
