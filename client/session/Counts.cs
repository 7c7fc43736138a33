namespace Halvorn.Client.Session;

/// <summary>
/// Totals of the counts a server sends (held cargo, owned and fitted items, ranks, slots). A broken record may claim
/// any value; a total of such counts holds at the top of its range instead of throwing or wrapping to a negative,
/// and a negative count, which no real holding has, adds nothing.
/// </summary>
public static class Counts
{
    public static long Total<T>(IEnumerable<T> items, Func<T, long> count)
    {
        long total = 0;
        foreach (var item in items)
        {
            total = Add(total, count(item));
        }

        return total;
    }

    /// <summary>As <see cref="Total{T}"/>, held at <see cref="int.MaxValue"/> for a total shown or compared as a whole number.</summary>
    public static int TotalInt<T>(IEnumerable<T> items, Func<T, long> count) => (int)Math.Min(int.MaxValue, Total(items, count));

    /// <summary>
    /// The most sockets or slot marks of one kind the client draws for a ship: the largest hull carries a handful of each, bought
    /// slots included, so this is far above any real ship and still a page that lays out in a frame.
    /// </summary>
    public const int MostSockets = 64;

    /// <summary>A server's count of things to draw one by one, held between 0 and the given most.</summary>
    public static int Drawn(long count, int most) => (int)Math.Clamp(count, 0, most);

    /// <summary>The total with one more count added, held at <see cref="long.MaxValue"/>.</summary>
    public static long Add(long total, long count) =>
        count <= 0 ? total : total > long.MaxValue - count ? long.MaxValue : total + count;
}
