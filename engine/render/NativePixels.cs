using System.Runtime.InteropServices;

namespace Halvorn.Engine.Render;

/// <summary>
/// Pixels held outside the collector's heap: a texture's processor-side copy or an image-sized scratch buffer. A block
/// of a quarter of a megabyte or more gets pages of its own from the C library, which go back to the system the moment
/// it is freed; a pooled managed array of that size would sit in the large-object heap for the rest of the run.
/// </summary>
/// <remarks>Freed by <see cref="Dispose"/>, or by the finalizer when an owner is dropped without being disposed. The
/// collector is not told of the blocks as memory pressure: their owners free them as soon as they are done, and the
/// pressure of art loading would make it run the full collections that a flight is meant to be free of.</remarks>
internal sealed unsafe class NativePixels<T> : IDisposable
    where T : unmanaged
{
    private T* items;

    public NativePixels(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        items = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
    }

    ~NativePixels() => Free();

    public int Length { get; }

    public Span<T> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(items is null, this);
            return new Span<T>(items, Length);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var owned = items;
        items = null;
        if (owned is not null)
        {
            NativeMemory.Free(owned);
        }
    }
}
