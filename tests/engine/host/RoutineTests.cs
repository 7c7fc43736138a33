using System.Collections;
using Halvorn.Engine.Host;

namespace Halvorn.Engine.Tests.Host;

public sealed class RoutineTests
{
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1 };
    private readonly List<string> trace = [];

    [Fact]
    public void Each_kind_of_wait_resumes_where_the_frame_loop_says()
    {
        var renderer = new TracingRenderer(trace, host);
        host.Renderer = renderer;
        host.Add(new Probe(() => trace.Add($"update {host.Time.FrameCount}"), () => trace.Add($"late {host.Time.FrameCount}")));
        host.StartRoutine(Body());

        host.RunFrames(6);

        Assert.Equal(
        [
            "start 0",
            "update 1", "next frame 1", "late 1", "render 1", "end of frame 1",
            "update 2", "late 2", "render 2",
            "update 3", "late 3", "render 3",
            "update 4", "after 0.25 s at 0.30", "nested 4", "late 4", "render 4",
            "update 5", "nested done 5", "late 5", "render 5",
            "update 6", "late 6", "render 6",
        ], trace);

        IEnumerator Body()
        {
            trace.Add($"start {host.Time.FrameCount}");
            yield return null;
            trace.Add($"next frame {host.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            trace.Add($"end of frame {host.Time.FrameCount}");
            yield return Wait.Seconds(0.25);
            trace.Add($"after 0.25 s at {host.Time.Time:0.00}");
            yield return Nested();
            trace.Add($"nested done {host.Time.FrameCount}");
        }

        IEnumerator Nested()
        {
            trace.Add($"nested {host.Time.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stopping_one_ends_it()
    {
        var worker = host.StartRoutine(Frames("worker", 3));
        host.StartRoutine(WaitFor(worker));
        var stopped = host.StartRoutine(Frames("stopped", 10));

        host.RunFrames(2);
        stopped.Stop();
        host.RunFrames(4);

        Assert.False(worker.IsRunning);
        Assert.DoesNotContain("stopped 3", trace);
        Assert.Equal(trace.IndexOf("worker 3") + 1, trace.IndexOf("waited"));

        IEnumerator WaitFor(Routine other)
        {
            yield return other;
            trace.Add("waited");
        }
    }

    [Fact]
    public void Game_time_waits_stand_still_while_time_is_paused()
    {
        host.Time.TimeScale = 0f;
        var routine = host.StartRoutine(Seconds());
        host.RunFor(2);
        Assert.True(routine.IsRunning);

        host.Time.TimeScale = 1f;
        host.RunFor(0.6);
        Assert.False(routine.IsRunning);

        static IEnumerator Seconds()
        {
            yield return Wait.Seconds(0.5);
        }
    }

    [Fact]
    public void A_failing_routine_or_component_is_logged_and_the_rest_of_the_frame_goes_on()
    {
        var logged = new List<LogEntry>();
        host.Log.Logged += logged.Add;
        host.Add(new Probe(() => throw new InvalidOperationException("broken update"), () => trace.Add("late of the broken one")));
        host.Add(new Probe(() => trace.Add("healthy update"), () => { }));
        host.StartRoutine(Failing());
        var healthy = host.StartRoutine(Frames("healthy routine", 5));

        host.RunFrames(2);

        Assert.Equal(["healthy update", "healthy routine 1", "late of the broken one", "healthy update", "healthy routine 2", "late of the broken one"],
            trace.Where(t => !t.StartsWith("healthy routine 0", StringComparison.Ordinal)).ToArray());
        Assert.Contains(logged, e => e.Kind == LogKind.Exception && e.Message.Contains("broken update", StringComparison.Ordinal));
        Assert.Contains(logged, e => e.Kind == LogKind.Exception && e.Message.Contains("broken routine", StringComparison.Ordinal)
            && e.Stack.Contains(nameof(Failing), StringComparison.Ordinal));
        Assert.True(healthy.IsRunning);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    [Fact]
    public void Removing_a_component_stops_its_routines()
    {
        var owner = host.Add(new Probe(() => { }, () => { }));
        host.Step();
        var routine = owner.StartRoutine(Frames("owned", 5));
        host.Remove(owner);
        host.RunFrames(2);

        Assert.False(routine.IsRunning);
        Assert.Equal(["owned 0"], trace);
    }

    private IEnumerator Frames(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            trace.Add($"{name} {i}");
            yield return null;
        }

        trace.Add($"{name} {count}");
    }

    private sealed class TracingRenderer(List<string> trace, HeadlessHost host) : Halvorn.Engine.Render.IFrameRenderer
    {
        public void RenderFrame(int pixelWidth, int pixelHeight) => trace.Add($"render {host.Time.FrameCount}");
    }
}
