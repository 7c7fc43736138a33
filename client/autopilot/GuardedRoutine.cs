using System.Collections;

namespace Halvorn.Client.Autopilot;

/// <summary>
/// Runs a routine and the routines it nests on a stack of its own, so that an exception anywhere inside is caught
/// here and the routine given for the failure runs in its place; the host would otherwise just stop the routine.
/// </summary>
internal sealed class GuardedRoutine(IEnumerator body, Func<Exception, IEnumerator> onFailure) : IEnumerator, IDisposable
{
    /// <summary>
    /// How many failures are handed over: the course's, then one of the failure routine itself, whose second run
    /// must end the program at once. A third goes to the host, so that a failure routine that always throws
    /// cannot loop.
    /// </summary>
    private const int HandOvers = 2;

    private readonly Stack<IEnumerator> stack = new([body]);
    private int caught;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        while (stack.TryPeek(out var top))
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (caught < HandOvers)
            {
                caught++;
                Dispose();
                stack.Push(onFailure(e));
                continue;
            }

            if (!moved)
            {
                (stack.Pop() as IDisposable)?.Dispose();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            Current = top.Current;
            return true;
        }

        return false;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>Releases the abandoned routines, so their loops let go of what they walk.</summary>
    public void Dispose()
    {
        while (stack.TryPop(out var routine))
        {
            (routine as IDisposable)?.Dispose();
        }
    }
}
