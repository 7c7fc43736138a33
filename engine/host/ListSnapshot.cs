namespace Halvorn.Engine.Host;

/// <summary>
/// A copy of a list taken before walking it, so that the walk may add to or remove from the list, made into a kept
/// array instead of a new one each frame. A walk inside a walk (a step that runs a frame of its own) gets an array of
/// its own, so neither overwrites the other's copy.
/// </summary>
internal sealed class ListSnapshot<T>
    where T : class
{
    private T[]? spare;

    /// <summary>The list's items in the first <paramref name="count"/> places; hand it back with <see cref="Return"/>.</summary>
    public T[] Take(List<T> list, out int count)
    {
        count = list.Count;
        var buffer = spare is { } kept && kept.Length >= count ? kept : new T[Math.Max(count, 8)];
        spare = null;
        list.CopyTo(buffer);
        return buffer;
    }

    /// <summary>Clears the copy, so that it holds nothing alive, and keeps it for the next walk.</summary>
    public void Return(T[] buffer, int count)
    {
        Array.Clear(buffer, 0, count);
        spare = buffer;
    }
}
