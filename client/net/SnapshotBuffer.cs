namespace Halvorn.Client.Net;

/// <summary>
/// Plays the world back a fixed number of snapshot intervals behind the newest snapshot: interpolates between the
/// two snapshots around the playback time, extrapolates at most one interval past the newest, and fades out the
/// jump that an extrapolation leaves behind.
/// </summary>
public sealed class SnapshotBuffer
{
    public const int MaxBufferedSnapshots = 20;
    public const double MaxExtrapolationIntervals = 1.0;
    public const double CorrectionBlendPerFrame = 0.18;

    private const double CatchUpShare = 0.1;

    /// <summary>
    /// How many entities the frame's list and the jumps are readied for while no snapshot is buffered: 2048 states,
    /// some 213 KB, and some 84 KB of jumps. Each grew by doubling into one large array in whichever flight frame the
    /// crowd passed its size, a fight's loot piling up to some 1,100 entities within a minute and 1,700 in ten; a
    /// crowd beyond it grows them as it comes, as before.
    /// </summary>
    public const int EntitiesReadied = 2048;

    private const int JumpAfterIntervals = 4;
    private const double CorrectionGoneBelow = 0.05;

    private readonly List<Buffered> buffer = [];
    private readonly Dictionary<ulong, (double Dx, double Dy)> corrections = [];
    private readonly List<EntityState> result = [];
    private ulong latestTick;
    private double playbackTick;
    private double lastSampleAt = -1;
    private int ticksPerSnapshot = 2;
    private double tickRateHz = 30;
    private double renderDelayIntervals = 1.5;

    public int Count => buffer.Count;

    public double PlaybackTick => playbackTick;

    /// <summary>How many entities still carry the jump of an extrapolation.</summary>
    internal int CorrectionCount => corrections.Count;

    /// <summary>How many states the frame's list holds room for.</summary>
    internal int FrameRoom => result.Capacity;

    public int TicksPerSnapshot => ticksPerSnapshot;

    public double TickRateHz => tickRateHz;

    public double RenderDelayIntervals => renderDelayIntervals;

    /// <summary>Takes the welcome's timing; values of 0 or below keep the previous setting.</summary>
    public void Configure(int tickRate, int snapshotRate, double delayIntervals)
    {
        if (tickRate > 0)
        {
            tickRateHz = tickRate;
            if (snapshotRate > 0)
            {
                ticksPerSnapshot = Math.Max(1, (int)Math.Round((double)tickRate / snapshotRate, MidpointRounding.ToEven));
            }
        }

        if (delayIntervals > 0 && double.IsFinite(delayIntervals))
        {
            renderDelayIntervals = delayIntervals;
        }
    }

    /// <summary>Adds a snapshot; the map is taken over and not touched afterwards. A tick not above the newest is ignored.</summary>
    public void Push(IReadOnlyDictionary<ulong, EntityState> entities, ulong tick)
    {
        if (buffer.Count > 0 && latestTick >= tick)
        {
            return;
        }

        latestTick = tick;
        buffer.Add(new Buffered(tick, entities as EntityMap ?? Copy(entities)));
        var limit = playbackTick - (2 * ticksPerSnapshot);
        while (buffer.Count >= 3 && buffer[1].Tick < limit)
        {
            buffer.RemoveAt(0);
        }

        while (buffer.Count > MaxBufferedSnapshots)
        {
            buffer.RemoveAt(0);
        }
    }

    /// <summary>The entities for this frame; the list is reused by the next sample and must not be kept.</summary>
    public List<EntityState> Sample(double nowSeconds)
    {
        Advance(nowSeconds);
        result.Clear();
        if (buffer.Count == 0)
        {
            // Where no stream plays (the start screen, the sign-in), the frame waits for nothing: the room is made
            // once here, and kept through every reset.
            result.EnsureCapacity(EntitiesReadied);
            corrections.EnsureCapacity(EntitiesReadied);
            return result;
        }

        Buffered? older = null;
        Buffered? newer = null;
        foreach (var snapshot in buffer)
        {
            if (snapshot.Tick <= playbackTick)
            {
                older = snapshot;
            }
            else
            {
                newer = snapshot;
                break;
            }
        }

        if (older is not { } before)
        {
            foreach (var (_, state) in buffer[0].Entities)
            {
                result.Add(state);
            }
        }
        else if (newer is { } after)
        {
            Interpolate(before, after);
        }
        else
        {
            Extrapolate(before);
        }

        ForgetGone(buffer[^1]);
        return result;
    }

    public void Reset()
    {
        buffer.Clear();
        corrections.Clear();
        latestTick = 0;
        playbackTick = 0;
        lastSampleAt = -1;
    }

    /// <summary>An angle brought into −π..π.</summary>
    public static double Reduce(double angle)
    {
        var d = angle % (2 * Math.PI);
        if (d > Math.PI)
        {
            d -= 2 * Math.PI;
        }
        else if (d < -Math.PI)
        {
            d += 2 * Math.PI;
        }

        return d;
    }

    private void Advance(double nowSeconds)
    {
        if (buffer.Count == 0)
        {
            return;
        }

        var target = buffer[^1].Tick - (renderDelayIntervals * ticksPerSnapshot);
        if (lastSampleAt < 0 || playbackTick == 0)
        {
            playbackTick = target;
            lastSampleAt = nowSeconds;
            return;
        }

        var step = Math.Max(0, nowSeconds - lastSampleAt) * tickRateHz;
        playbackTick += step;
        lastSampleAt = nowSeconds;
        var lag = target - playbackTick;
        if (lag > JumpAfterIntervals * ticksPerSnapshot)
        {
            playbackTick = target;
        }
        else if (lag > 0)
        {
            playbackTick += Math.Min(lag, CatchUpShare * step);
        }
    }

    private void Interpolate(Buffered older, Buffered newer)
    {
        var span = newer.Tick - older.Tick;
        var t = span <= 0 ? 1 : Math.Clamp((playbackTick - older.Tick) / span, 0, 1);
        var inBoth = 0;
        // The maps of one history hold an entity at the same place, so the newer's state is mostly found there without
        // a look-up: a fight's crowd is a thousand entities and more, sampled every frame.
        var walk = older.Entities.GetEnumerator();
        while (walk.MoveNext())
        {
            var (id, before) = walk.Current;
            if (!newer.Entities.TryGetAt(walk.Place, id, out var after) && !newer.Entities.TryGetValue(id, out after))
            {
                continue;
            }

            inBoth++;
            var state = after;
            state.X = before.X + ((after.X - before.X) * t);
            state.Y = before.Y + ((after.Y - before.Y) * t);
            state.Rotation = before.Rotation + (t * Reduce(after.Rotation - before.Rotation));
            result.Add(ApplyCorrection(state));
        }

        // Where the newer holds no entity but those of the older, as between most two snapshots, none is left to add.
        if (inBoth == newer.Entities.Count)
        {
            return;
        }

        foreach (var (id, state) in newer.Entities)
        {
            if (!older.Entities.ContainsKey(id))
            {
                result.Add(state);
            }
        }
    }

    private EntityState ApplyCorrection(EntityState state)
    {
        if (corrections.Count == 0 || !corrections.TryGetValue(state.Id, out var c))
        {
            return state;
        }

        var keep = 1 - CorrectionBlendPerFrame;
        c = (c.Dx * keep, c.Dy * keep);
        if (Math.Abs(c.Dx) < CorrectionGoneBelow && Math.Abs(c.Dy) < CorrectionGoneBelow)
        {
            corrections.Remove(state.Id);
            return state;
        }

        corrections[state.Id] = c;
        state.X += c.Dx;
        state.Y += c.Dy;
        return state;
    }

    /// <summary>
    /// Drops the jumps of entities that the newest snapshot no longer holds. Ids are not used again, and every
    /// extrapolation gives every entity a jump: kept, they piled up with every shot and wreck of a long fight.
    /// </summary>
    private void ForgetGone(Buffered newest)
    {
        if (corrections.Count <= newest.Entities.Count)
        {
            return;
        }

        foreach (var id in corrections.Keys)
        {
            if (!newest.Entities.ContainsKey(id))
            {
                corrections.Remove(id);
            }
        }
    }

    private void Extrapolate(Buffered newest)
    {
        var ticks = Math.Min(playbackTick - newest.Tick, MaxExtrapolationIntervals * ticksPerSnapshot);
        var seconds = ticks / tickRateHz;
        foreach (var (id, state) in newest.Entities)
        {
            var offset = (state.Vx * seconds, state.Vy * seconds);
            corrections[id] = offset;
            var moved = state;
            moved.X += offset.Item1;
            moved.Y += offset.Item2;
            result.Add(moved);
        }
    }

    /// <summary>Another kind of map, copied: the buffer walks its maps several times a frame, with their own enumerator.</summary>
    private static EntityMap Copy(IReadOnlyDictionary<ulong, EntityState> entities)
    {
        var map = new EntityMap();
        foreach (var (_, state) in entities)
        {
            map.Set(state);
        }

        return map;
    }

    /// <summary>One snapshot in the buffer: its tick and its own entity map; a value, as one is kept for each of the many snapshots a second.</summary>
    private readonly record struct Buffered(double Tick, EntityMap Entities);
}
