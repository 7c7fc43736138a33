/*
 * Checks when the tasks scheduled on an element run: before and after it joins a panel, while
 * hidden, paused or detached, and after slow frames. Delays and intervals are given in
 * milliseconds, but Update and Step take seconds. Three tests drive a UiFixture directly; the one
 * about input goes through a HeadlessHost, so that a click and a long frame arrive together.
 */
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public sealed class SchedulerTests
{
    [Fact]
    public void TasksTakenBeforeAttachRunOnceAttachedAlsoWhenHidden()
    {
        using var ui = new UiFixture(".hidden { display: none; }");
        var element = new Element("hidden");
        var runs = 0;
        element.Schedule.Execute(() => runs++);
        ui.Update(1.0);
        Assert.Equal(0, runs);
        ui.Add(element);
        ui.Update(0.01);
        Assert.Equal(1, runs);
        ui.Update(0.01);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void DelayedAndRepeatingTasksPauseResumeStopOnDetachAndCatchUpOnce()
    {
        using var ui = new UiFixture();
        var element = ui.Add(new Element());
        var delayed = 0;
        var ticks = 0;
        element.Schedule.Execute(() => delayed++).StartingIn(500);
        var repeating = element.Schedule.Execute(() => ticks++).Every(100);

        ui.Update(0.25);
        // A quarter of a second spans two intervals of 100 ms, yet the task ticks once: missed
        // intervals are not made up one by one.
        Assert.Equal((0, 1), (delayed, ticks));
        ui.Update(0.3);
        Assert.Equal(1, delayed);
        Assert.Equal(2, ticks);

        repeating.Pause();
        ui.Update(1.0);
        Assert.Equal(2, ticks);
        repeating.Resume();
        // Resuming starts a full interval anew: nothing at 50 ms, one tick at 110 ms. The second
        // spent paused does not count.
        ui.Update(0.05);
        Assert.Equal(2, ticks);
        ui.Update(0.06);
        Assert.Equal(3, ticks);

        element.RemoveFromParent();
        ui.Update(1.0);
        Assert.Equal(3, ticks);
        ui.Add(element);
        // Rejoining the panel runs the overdue repeating task once, already by the time Add
        // returns, while the finished delayed one stays finished.
        Assert.Equal(4, ticks);
        Assert.Equal(1, delayed);

        // The run that catches up after the time away is followed by a full interval, not by another at once.
        ui.Update(0.05);
        Assert.Equal(4, ticks);
        ui.Update(0.06);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void ADelayScheduledByInputAfterASlowFrameCountsFromThatFrameAndRunsOnce()
    {
        using var host = new HeadlessHost();
        using var panel = new Panel(host.Resources, new HostUiPlatform(host));
        panel.AddStyleSheet(StyleSheet.Parse(".ui-button { width: 120px; height: 40px; }", "test.css"));
        host.Add(new PanelComponent(panel, null));
        var runs = 0;
        var ticks = 0;
        var button = panel.Root.Add(new Button("Arm"));
        button.Clicked += () => button.Schedule.Execute(() => runs++).StartingIn(100);
        panel.Root.Schedule.Execute(() => ticks++).Every(50);
        host.Step();
        var centre = button.WorldBound.Center * panel.Scale;
        var ticksBefore = ticks;

        // The click comes in a frame that began a quarter of a second after the one before, longer than the delay.
        host.Click(centre.X, centre.Y);
        host.Step(0.25);
        Assert.Equal(0, runs);
        // Five intervals of 50 ms fit into this frame, but the repeating task gains one tick.
        Assert.Equal(ticksBefore + 1, ticks);
        // Counted from the slow frame, 60 ms is short of the 100 ms delay and the next step makes
        // it 110.
        host.Step(0.06);
        Assert.Equal(0, runs);
        host.Step(0.05);
        Assert.Equal(1, runs);
        host.RunFor(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ItemsPausedAndScheduledAnewDoNotCollectOnTheElementAndAPausedOneStillResumes()
    {
        using var ui = new UiFixture();
        var element = ui.Add(new Element());
        var runs = 0;
        var kept = element.Schedule.Execute(() => runs++).Every(16);
        kept.Pause();

        // The shape of a field focused on every opening, or of a press that may become a hold: an item made, then paused.
        for (var i = 0; i < 50; i++)
        {
            var item = element.Schedule.Execute(static () => { }).Every(16);
            ui.Update(0.02);
            item.Pause();
        }

        // At most the item paused first may remain; the 50 made in the loop must not pile up.
        Assert.True(element.ScheduledItems.Count <= 1, $"{element.ScheduledItems.Count} items kept on the element");

        kept.Resume();
        // Detaching and attaching again must still find the resumed item, which then catches up
        // with one run.
        element.RemoveFromParent();
        ui.Add(element);
        Assert.Equal(1, runs);
        ui.Update(0.02);
        Assert.Equal(2, runs);
    }
}
