using System.Numerics;

namespace Halvorn.Engine.Render;

/// <summary>
/// Which square tiles of the interface layer hold anything but clear pixels, and those tiles gathered into a few
/// rectangles: the layer is drawn only there. In flight the interface keeps to the screen's edges, and blending the
/// clear rest over the world would cost a whole screen of pixels on a software rasteriser. It also knows which tiles
/// are wholly opaque: when all are, nothing behind the layer can be seen.
/// </summary>
internal sealed class LayerTiles
{
    public const int TileSize = 32;

    private readonly List<PixelRect> rects = [];
    private List<(int First, int Last, int Top)> open = [];
    private List<(int First, int Last, int Top)> next = [];
    private bool[] occupied = [];
    private bool[] opaque = [];
    private int opaqueCount;
    private int columns;
    private int rows;
    private bool changed;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Whether every pixel of the layer is opaque.</summary>
    public bool Opaque => opaque.Length > 0 && opaqueCount == opaque.Length;

    /// <summary>Rectangles, origin top-left, that together cover every tile with content.</summary>
    public IReadOnlyList<PixelRect> Rects
    {
        get
        {
            if (changed)
            {
                Gather();
                changed = false;
            }

            return rects;
        }
    }

    /// <summary>Starts over for a layer of this size, with every tile clear.</summary>
    public void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        columns = (width + TileSize - 1) / TileSize;
        rows = (height + TileSize - 1) / TileSize;
        occupied = new bool[columns * rows];
        opaque = new bool[columns * rows];
        opaqueCount = 0;
        changed = true;
    }

    /// <summary>
    /// Takes in the pixels of <paramref name="dirty"/> (premultiplied, alpha in every fourth byte), which the layer
    /// has just been given. A tile that the area covers whole is judged afresh; one that it covers in part keeps
    /// content it had, since what lies outside the area is not known here; it stays opaque only when it was and the
    /// new part is too. When the painter knows the area to be opaque all over, its pixels are not read: a page
    /// opening over the whole screen would read every one of them.
    /// </summary>
    public unsafe void Update(byte* pixels, int rowBytes, PixelRect dirty, bool knownOpaque = false)
    {
        var firstColumn = dirty.X / TileSize;
        var lastColumn = (dirty.X + dirty.Width - 1) / TileSize;
        var firstRow = dirty.Y / TileSize;
        var lastRow = (dirty.Y + dirty.Height - 1) / TileSize;
        for (var row = firstRow; row <= lastRow; row++)
        {
            for (var column = firstColumn; column <= lastColumn; column++)
            {
                var tile = new PixelRect(column * TileSize, row * TileSize, TileSize, TileSize).ClampTo(Width, Height);
                var part = Intersect(tile, dirty);
                var whole = part == tile;
                var index = (row * columns) + column;
                var was = occupied[index];
                var now = knownOpaque || (!whole && was) || AnyContent(pixels, rowBytes, part);
                if (now != was)
                {
                    occupied[index] = now;
                    changed = true;
                }

                var full = (whole || opaque[index]) && now && (knownOpaque || AllOpaque(pixels, rowBytes, part));
                if (full != opaque[index])
                {
                    opaque[index] = full;
                    opaqueCount += full ? 1 : -1;
                }
            }
        }
    }

    private static unsafe bool AnyContent(byte* pixels, int rowBytes, PixelRect area)
    {
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            var alpha = pixels + (y * (long)rowBytes) + (area.X * 4L) + 3;
            for (var x = 0; x < area.Width; x++, alpha += 4)
            {
                if (*alpha != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Whether every pixel of the area has full alpha, read many pixels at a time: an open page is tested whole.</summary>
    private static unsafe bool AllOpaque(byte* pixels, int rowBytes, PixelRect area)
    {
        var mask = new Vector<uint>(0xFF000000u);
        var step = Vector<uint>.Count;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            var row = new ReadOnlySpan<uint>(pixels + (y * (long)rowBytes) + (area.X * 4L), area.Width);
            var x = 0;
            for (; x + step <= row.Length; x += step)
            {
                if (!Vector.EqualsAll(new Vector<uint>(row[x..]) & mask, mask))
                {
                    return false;
                }
            }

            for (; x < row.Length; x++)
            {
                if ((row[x] & 0xFF000000u) != 0xFF000000u)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Runs of occupied tiles along each row, and a run continued downwards while the next row has the same one.
    private void Gather()
    {
        rects.Clear();
        open.Clear();
        for (var row = 0; row <= rows; row++)
        {
            next.Clear();
            var column = 0;
            while (row < rows && column < columns)
            {
                if (!occupied[(row * columns) + column])
                {
                    column++;
                    continue;
                }

                var first = column;
                while (column < columns && occupied[(row * columns) + column])
                {
                    column++;
                }

                var last = column - 1;
                var continued = -1;
                for (var i = 0; i < open.Count && continued < 0; i++)
                {
                    continued = open[i].First == first && open[i].Last == last ? i : -1;
                }

                next.Add((first, last, continued >= 0 ? open[continued].Top : row));
                if (continued >= 0)
                {
                    open.RemoveAt(continued);
                }
            }

            foreach (var (first, last, top) in open)
            {
                rects.Add(new PixelRect(first * TileSize, top * TileSize, (last - first + 1) * TileSize, (row - top) * TileSize).ClampTo(Width, Height));
            }

            (open, next) = (next, open);
        }
    }
}
