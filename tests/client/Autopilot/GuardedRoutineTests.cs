using System.Collections;
using Halvorn.Client.Autopilot;

namespace Halvorn.Client.Tests.Autopilot;

/// <summary>A failure deep inside the pilot's course hands over to the routine that ends the run.</summary>
public sealed class GuardedRoutineTests
{
    [Fact]
    public void AnExceptionInANestedRoutineRunsTheFailureRoutineInsteadAndReleasesTheAbandonedLoops()
    {
        var seen = new List<string>();
        var released = new List<string>();
        var caught = new List<Exception>();

        IEnumerator Failing()
        {
            try
            {
                yield return "inner";
                throw new InvalidOperationException("boom");
            }
            finally
            {
                released.Add("inner");
            }
        }

        IEnumerator Course()
        {
            try
            {
                yield return "outer";
                yield return Failing();
                yield return "never";
            }
            finally
            {
                released.Add("outer");
            }
        }

        IEnumerator Finish(Exception e)
        {
            caught.Add(e);
            yield return "finish";
            throw new InvalidOperationException("in the finish too");
        }

        var guarded = new GuardedRoutine(Course(), Finish);
        while (guarded.Current is not "finish" && guarded.MoveNext())
        {
            seen.Add((string)guarded.Current!);
        }

        Assert.Equal(["outer", "inner", "finish"], seen);
        Assert.Equal("boom", Assert.Single(caught).Message);
        Assert.Equal(["inner", "outer"], released);

        // A failure of the failure routine is handed over once more, so that the run can still end with its code;
        // should that fail as well, it goes to the host, as any routine's would.
        Assert.True(guarded.MoveNext());
        Assert.Equal(["boom", "in the finish too"], caught.Select(e => e.Message));
        Assert.Throws<InvalidOperationException>(() => guarded.MoveNext());
    }
}
