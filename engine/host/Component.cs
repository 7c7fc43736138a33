using System.Collections;

namespace Halvorn.Engine.Host;

/// <summary>A piece of behaviour that the host drives each frame: start, update, late update, focus and pause.</summary>
/// <remarks>Components run in the order they were added, but nothing should rely on that order.</remarks>
public abstract class Component
{
    private GameHost? host;

    /// <summary>The host this component is attached to; set when it is added.</summary>
    public GameHost Host => host ?? throw new InvalidOperationException("The component is not attached to a host.");

    public bool IsAttached => host is not null;

    internal bool Started { get; set; }

    /// <summary>Runs once, just before the component's first update.</summary>
    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    /// <summary>Runs after every component's update and every routine of the frame.</summary>
    public virtual void LateUpdate()
    {
    }

    /// <summary>The window gained or lost the keyboard focus.</summary>
    public virtual void OnFocusChanged(bool focused)
    {
    }

    /// <summary>The application went to the background (paused) or came back.</summary>
    public virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>Runs when the component is removed or the host shuts down.</summary>
    public virtual void OnRemoved()
    {
    }

    /// <summary>Starts a routine owned by this component; it stops when the component is removed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(routine, this);

    internal void Attach(GameHost owner) => host = owner;

    internal void Detach() => host = null;
}
