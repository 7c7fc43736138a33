using Halvorn.Engine.UI;

namespace Halvorn.Client.Map;

/// <summary>
/// Boxes filed by the square cells of the view they cover, so that a box finds those near it without reading them all:
/// placing many labels then takes time in proportion to their number rather than to its square.
/// </summary>
/// <param name="maxCells">
/// A box that covers more cells than this is not filed by cell but read by every query, as the few wide ones are; with
/// none, every query reads every box, as a placement that compares every pair does.
/// </param>
internal sealed class RectGrid(int maxCells = RectGrid.MaxCells)
{
    /// <summary>The side of a cell, in px: a few labels wide.</summary>
    private const float CellSize = 64;

    /// <summary>How many cells a box may cover and still be filed by them.</summary>
    public const int MaxCells = 64;

    private readonly Dictionary<(int X, int Y), List<int>> cells = [];
    private readonly List<int> wide = [];
    private readonly List<Rect> boxes = [];
    private readonly Stack<List<int>> spare = [];
    private readonly List<int> found = [];
    private int query;
    private int[] seen = [];

    public IReadOnlyList<Rect> Boxes => boxes;

    public void Clear()
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            spare.Push(list);
        }

        cells.Clear();
        boxes.Clear();
        wide.Clear();
    }

    public void Add(Rect box)
    {
        var index = boxes.Count;
        boxes.Add(box);
        if (!Cells(box, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }

        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > maxCells)
        {
            wide.Add(index);
            return;
        }

        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (!cells.TryGetValue((x, y), out var list))
                {
                    list = spare.Count > 0 ? spare.Pop() : [];
                    cells[(x, y)] = list;
                }

                list.Add(index);
            }
        }
    }

    /// <summary>The boxes that share a cell with the given one, each once: those that may touch it.</summary>
    public List<int> Near(Rect box)
    {
        found.Clear();
        if (!Cells(box, out var x0, out var y0, out var x1, out var y1))
        {
            return found;
        }

        if (seen.Length < boxes.Count)
        {
            seen = new int[Math.Max(boxes.Count, seen.Length * 2)];
        }

        // Each query marks what it found with a number of its own, so that no mark needs clearing.
        query++;
        found.AddRange(wide);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (!cells.TryGetValue((x, y), out var list))
                {
                    continue;
                }

                foreach (var index in list)
                {
                    if (seen[index] != query)
                    {
                        seen[index] = query;
                        found.Add(index);
                    }
                }
            }
        }

        return found;
    }

    /// <summary>The cells a box covers; false for a box without a place (a coordinate that is not a number).</summary>
    private static bool Cells(Rect box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (!float.IsFinite(box.X) || !float.IsFinite(box.Y) || !float.IsFinite(box.Width) || !float.IsFinite(box.Height))
        {
            return false;
        }

        x0 = Cell(box.X);
        y0 = Cell(box.Y);
        x1 = Cell(box.Right);
        y1 = Cell(box.Bottom);
        return true;
    }

    private static int Cell(float at) => (int)MathF.Floor(Math.Clamp(at, -1e7f, 1e7f) / CellSize);
}
