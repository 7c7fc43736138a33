using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Progress;

/// <summary>
/// Builds the rows of a long list that lie in or near its view at once, and the rest in the next update. Until then a
/// spacer as tall as those rows will be stands in their place, so that the content's height, the scroll offset and the
/// bar's length are already those of the whole list: the frame that puts an answer on screen styles, lays out and
/// shapes only the rows that can be seen. Row heights come from rows laid out before, one for each shape of row; a row
/// whose shape was never measured, or a view never laid out, has the whole list built at once.
/// </summary>
public sealed class RowWindow
{
    /// <summary>How far below the view rows are built at once, in heights of the view.</summary>
    private const float AheadViews = 0.25f;

    private readonly Dictionary<int, float> pitches = [];
    private readonly List<(Element Row, int Shape)> built = [];
    private float top;
    private float viewHeight = float.NaN;
    private bool windowed;
    private int generation;

    /// <summary>Notes the height of each shape of row, and the height of the view, from the list about to be torn down.</summary>
    public void Measure(ScrollView? list)
    {
        if (list is { IsAttached: true } && !float.IsNaN(list.Layout.Height) && list.Layout.Height > 0)
        {
            viewHeight = list.Layout.Height;
        }
        for (var i = 0; i + 1 < built.Count; i++)
        {
            var (row, shape) = built[i];
            var next = built[i + 1].Row;
            // The distance to the next row holds the row's margin too; only two rows side by side give it.
            if (row.Parent is { } parent && next.Parent == parent && parent.IndexOf(next) == parent.IndexOf(row) + 1
                && !float.IsNaN(row.Layout.Width) && !float.IsNaN(next.Layout.Width) && next.Layout.Y > row.Layout.Y)
            {
                pitches[shape] = next.Layout.Y - row.Layout.Y;
            }
        }
        built.Clear();
    }

    /// <summary>
    /// Starts a build: rows are windowed only on screen (a page readied out of sight builds them all), from the scroll
    /// offset the list will stand at. Rows still waiting from an earlier build are dropped with it.
    /// </summary>
    public void Start(bool onScreen, float offset)
    {
        windowed = onScreen;
        top = offset;
        generation++;
    }

    /// <summary>Adds the rows of <paramref name="entries"/> to <paramref name="content"/>, those out of sight in the next update.</summary>
    public void Fill<T>(Element content, IReadOnlyList<T> entries, Func<T, int> shape, Func<T, Element> build)
    {
        var rest = 0f;
        var now = windowed ? Near(entries, shape, out rest) : entries.Count;
        for (var i = 0; i < now; i++)
        {
            Add(content, content.ChildCount, entries[i], shape, build);
        }
        if (now == entries.Count)
        {
            return;
        }

        var spacer = K.Box("no-shrink");
        spacer.Style.Height = Length.Units(rest);
        content.Add(spacer);
        var at = generation;
        // Scheduled from this frame's update, an item runs in this frame's own pass of the scheduler; one scheduled from
        // that pass waits for the next frame's.
        content.Schedule.Execute(() => content.Schedule.Execute(() =>
        {
            if (at != generation || spacer.Parent != content)
            {
                return;
            }
            var index = content.IndexOf(spacer);
            content.Remove(spacer);
            for (var i = now; i < entries.Count; i++)
            {
                Add(content, index++, entries[i], shape, build);
            }
        }));
    }

    private void Add<T>(Element content, int index, T entry, Func<T, int> shape, Func<T, Element> build)
    {
        var row = build(entry);
        content.Insert(index, row);
        built.Add((row, shape(entry)));
    }

    /// <summary>
    /// How many rows from the first reach past the view and its margin below, counted as if the list began at the top of
    /// the content (what stands above the rows only pushes them further down); with the height of the rest. All, when a
    /// height is unknown.
    /// </summary>
    private int Near<T>(IReadOnlyList<T> entries, Func<T, int> shape, out float rest)
    {
        rest = 0;
        if (float.IsNaN(viewHeight))
        {
            return entries.Count;
        }

        var reach = top + (viewHeight * (1 + AheadViews));
        var y = 0f;
        var now = entries.Count;
        for (var i = 0; i < entries.Count; i++)
        {
            if (!pitches.TryGetValue(shape(entries[i]), out var pitch))
            {
                rest = 0;
                return entries.Count;
            }
            if (y >= reach && now == entries.Count)
            {
                now = i;
            }
            if (i >= now)
            {
                rest += pitch;
            }
            y += pitch;
        }
        return now;
    }
}
