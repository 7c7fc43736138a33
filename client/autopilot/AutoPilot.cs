using System.Collections;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Autopilot;

/// <summary>
/// The self-test pilot: plays the game unattended from sign-in to sign-out through the operations the interface
/// uses, records pass and fail checks with screenshots, writes a report and ends the program with its outcome.
/// With "-bench" it measures graphics settings instead of flying its course.
/// </summary>
public sealed partial class AutoPilot : Component
{
    private readonly PilotReport report = new();
    private ulong focusId;
    private int hitsDealt;
    private int hitsTaken;
    private int destroyed;
    private int logEntries;
    private int shot;
    private string? shotDir;
    private string? reportPath;
    private HalvornApp app = null!;
    private GameSession session = null!;
    private bool finishing;

    /// <summary>What the run recorded so far.</summary>
    public PilotReport Report => report;

    public override void Start() => StartRoutine(new GuardedRoutine(Course(), OnCourseFailed));

    /// <summary>Finishes once the condition holds or real time reaches the time-out; reports nothing itself.</summary>
    public IEnumerator WaitFor(Func<bool> condition, double timeoutSeconds)
    {
        var deadline = Host.Time.RealtimeSinceStartupAsDouble + timeoutSeconds;
        while (!condition() && Host.Time.RealtimeSinceStartupAsDouble < deadline)
        {
            yield return null;
        }
    }

    /// <summary>How far the entity is from the own ship, in world units.</summary>
    public float Distance(EntityState entity) => Distance(entity, session.Self);

    /// <summary>The matching entity of the frame nearest to the own ship; a later one wins only when strictly nearer.</summary>
    public bool TryNearest(Func<EntityState, bool> predicate, out EntityState entity)
    {
        var matching = session.Frame.Where(predicate).ToList();
        var i = PilotRules.Nearest(matching.Select(e => (double)Distance(e)));
        entity = i < 0 ? default : matching[i];
        return i >= 0;
    }

    /// <summary>The NPC spawn point of the sector nearest to the own ship; null when the sector lists none.</summary>
    public Vector2? NearestSpawn()
    {
        var spawns = session.Welcome?.NpcSpawns.Select(s => new Vector2((float)s.X, (float)s.Y)).ToList() ?? [];
        return PilotRules.NearestSpawn(spawns, new Vector2((float)session.Self.X, (float)session.Self.Y));
    }

    internal static float Distance(EntityState a, EntityState b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return (float)Math.Sqrt((dx * dx) + (dy * dy));
    }

    private static double Distance(double ax, double ay, double bx, double by) => Math.Sqrt(((ax - bx) * (ax - bx)) + ((ay - by) * (ay - by)));

    private double GameTime => Host.Time.TimeAsDouble;

    private double RealTime => Host.Time.RealtimeSinceStartupAsDouble;

    private static WaitSeconds Wait(double seconds) => Engine.Host.Wait.Seconds(seconds);

    /// <summary>An exception inside the course is a failure of the run: it is reported and the run still ends in order.</summary>
    private IEnumerator OnCourseFailed(Exception e)
    {
        report.Error("course: " + e);
        Check("course ran to its end", false, e.GetType().Name + ": " + e.Message);
        return Finish();
    }
}
