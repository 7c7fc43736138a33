using System.Buffers;

namespace Halvorn.Engine.UI;

/// <content>Event handlers and the scheduler of an element.</content>
public partial class Element
{
    private List<Handler>? handlers;
    private List<ScheduledItem>? scheduled;

    /// <summary>Registers a handler for events of type <typeparamref name="T"/> on this element.</summary>
    /// <param name="phase">Trickle-down handlers see the event on its way from the root to the target.</param>
    public void RegisterCallback<T>(Action<T> handler, TrickleDown phase = TrickleDown.NoTrickleDown)
        where T : UiEvent
    {
        handlers ??= [];
        handlers.Add(new Handler(typeof(T), handler, e => handler((T)e), phase == TrickleDown.TrickleDown));
    }

    public void UnregisterCallback<T>(Action<T> handler, TrickleDown phase = TrickleDown.NoTrickleDown)
        where T : UiEvent
    {
        if (handlers is null)
        {
            return;
        }

        var trickle = phase == TrickleDown.TrickleDown;
        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            if (handlers[i].Type == typeof(T) && handlers[i].Trickle == trickle && Equals(handlers[i].Original, handler))
            {
                handlers.RemoveAt(i);
                return;
            }
        }
    }

    internal bool HasHandler(Type type)
    {
        if (handlers is null)
        {
            return false;
        }

        foreach (var h in handlers)
        {
            if (h.Type == type)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs this element's handlers of one phase; they are copied first so that handlers may change the list.</summary>
    internal void Invoke(UiEvent e, bool trickle)
    {
        if (handlers is null)
        {
            return;
        }

        var type = e.GetType();
        var count = 0;
        foreach (var h in handlers)
        {
            if (h.Type == type && h.Trickle == trickle)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var snapshot = ArrayPool<Action<UiEvent>>.Shared.Rent(count);
        try
        {
            var n = 0;
            foreach (var h in handlers)
            {
                if (h.Type == type && h.Trickle == trickle && n < count)
                {
                    snapshot[n++] = h.Invoke;
                }
            }

            for (var i = 0; i < n; i++)
            {
                snapshot[i](e);
                if (e.IsImmediatePropagationStopped)
                {
                    return;
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action<UiEvent>>.Shared.Return(snapshot);
        }
    }

    /// <summary>The element's own reaction to an event after its handlers ran (a field types, a button clicks).</summary>
    protected internal virtual void HandleDefault(UiEvent e)
    {
    }

    /// <summary>Schedules work on this element; it runs while the element is attached.</summary>
    public ElementScheduler Schedule => new(this);

    internal List<ScheduledItem> ScheduledItems => scheduled ??= [];

    internal bool HasScheduledItems => scheduled is { Count: > 0 };

    private readonly record struct Handler(Type Type, Delegate Original, Action<UiEvent> Invoke, bool Trickle);
}

/// <summary>Makes scheduled items for one element.</summary>
public readonly struct ElementScheduler(Element owner)
{
    /// <summary>Runs <paramref name="action"/> in the next update, or later with <see cref="ScheduledItem.StartingIn"/>.</summary>
    public ScheduledItem Execute(Action action)
    {
        var item = new ScheduledItem(owner, action);

        // Finished single runs and paused items go, so that an element scheduled on at every rebuild, opening or press
        // does not collect them; a paused item that is resumed puts itself back.
        owner.ScheduledItems.RemoveAll(static idle => !idle.IsActive);
        owner.ScheduledItems.Add(item);
        owner.Panel?.Scheduler.Add(item);
        return item;
    }
}

/// <summary>
/// Work scheduled on an element: once on the next update, after a delay, or repeatedly. It runs while its
/// element is attached (also when hidden), stops on detach and goes on after the next attach.
/// </summary>
public sealed class ScheduledItem
{
    private readonly Action action;
    private long delayMs;
    private long intervalMs;
    private bool hasRun;

    internal ScheduledItem(Element owner, Action action)
    {
        Owner = owner;
        this.action = action;
        NextRun = double.NaN;
    }

    public Element Owner { get; }

    /// <summary>False once a single run has happened or after <see cref="Pause"/>.</summary>
    public bool IsActive => !Paused && !Done;

    internal bool Paused { get; private set; }

    internal bool Done { get; private set; }

    internal bool InScheduler { get; set; }

    /// <summary>Panel time in seconds of the next run; NaN until the item is first seen by a panel.</summary>
    internal double NextRun { get; private set; }

    internal double Created { get; set; } = double.NaN;

    /// <summary>Waits this many milliseconds (from now) before the first run.</summary>
    public ScheduledItem StartingIn(long milliseconds)
    {
        delayMs = Math.Max(0, milliseconds);
        if (!double.IsNaN(Created))
        {
            NextRun = Created + delayMs / 1000.0;
        }

        return this;
    }

    /// <summary>Runs again every this many milliseconds after the first run.</summary>
    public ScheduledItem Every(long milliseconds)
    {
        intervalMs = Math.Max(1, milliseconds);
        return this;
    }

    /// <summary>Stops the item from running until <see cref="Resume"/>.</summary>
    public void Pause() => Paused = true;

    /// <summary>Starts the item again: its delay (or, after its first run, its interval) counts from now.</summary>
    public void Resume()
    {
        Paused = false;
        Done = false;
        if (!Owner.ScheduledItems.Contains(this))
        {
            Owner.ScheduledItems.Add(this);
        }

        if (Owner.Panel is { } panel)
        {
            NextRun = panel.Time + (hasRun && intervalMs > 0 ? intervalMs : delayMs) / 1000.0;
            panel.Scheduler.Add(this);
        }
        else
        {
            NextRun = double.NaN;
            Created = double.NaN;
        }
    }

    internal void Start(double now)
    {
        if (double.IsNaN(NextRun))
        {
            Created = now;
            NextRun = now + delayMs / 1000.0;
        }
    }

    internal void Run(double now)
    {
        hasRun = true;
        if (intervalMs > 0)
        {
            // After a stall (a long frame, or time spent detached) the next run is one interval away, not due at once.
            var interval = intervalMs / 1000.0;
            NextRun += interval;
            if (NextRun <= now)
            {
                NextRun = now + interval;
            }
        }
        else
        {
            Done = true;
        }

        action();
    }
}

/// <summary>The scheduled items of the attached elements of one panel.</summary>
internal sealed class Scheduler
{
    private readonly List<ScheduledItem> items = [];
    private readonly List<ScheduledItem> added = [];
    private readonly Panel panel;
    private bool running;

    public Scheduler(Panel panel) => this.panel = panel;

    public int Count => items.Count + added.Count;

    public void Add(ScheduledItem item)
    {
        if (item.InScheduler)
        {
            return;
        }

        item.InScheduler = true;
        item.Start(panel.Time);
        (running ? added : items).Add(item);
    }

    public void Run(double now)
    {
        running = true;
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.IsActive || item.Owner.Panel != panel)
                {
                    continue;
                }

                if (now >= item.NextRun)
                {
                    item.Run(now);
                }
            }
        }
        finally
        {
            running = false;
            items.RemoveAll(static item =>
            {
                var keep = item.IsActive && item.Owner.IsAttached;
                item.InScheduler = keep;
                return !keep;
            });
            foreach (var item in added)
            {
                if (item.IsActive && item.Owner.Panel == panel)
                {
                    items.Add(item);
                }
                else
                {
                    item.InScheduler = false;
                }
            }

            added.Clear();
        }
    }
}
