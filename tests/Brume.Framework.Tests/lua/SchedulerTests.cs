/*
 * Drives SchedulerUtil's static timer functions frame by frame and checks when callbacks run and
 * when their entries leave schedulerList. The constructor puts one SchedulerUtil component in the
 * scene, timers are then added through the static calls, and nothing runs until the host steps.
 * Each test picks the length of its frames, so elapsed time is a sum that can be worked out by
 * hand. The list, the next id and the updating flag are static members read directly.
 */
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Framework.Tests.Lua;

public sealed class SchedulerTests : IDisposable
{
    private readonly TempHost _host = new();

    public SchedulerTests()
    {
        new SceneObject("Global").AddComponent<SchedulerUtil>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void OneShotTimerFiresInTheFrameTheDelayIsReachedAndLeavesTheNextFrame()
    {
        var calls = new List<int>();
        SchedulerUtil.PerformWithDelayGlobal(() =>
        {
            calls.Add(_host.Engine.Time.FrameCount);
            return false;
        }, 0.5f);
        _host.Step(30, 1f / 60f);
        // Thirty frames of 1/60 s add up to 0.5 s, so the call lands in frame 30. Its entry is
        // still listed then, and the pass of the next frame takes it out.
        Assert.Equal(new[] { 30 }, calls);
        Assert.Single(SchedulerUtil.schedulerList);
        _host.Step();
        Assert.Single(calls);
        Assert.Empty(SchedulerUtil.schedulerList);
    }

    [Fact]
    public void IntervalTimerRunsUntilItsFunctionAnswersTrueAndCatchesUpOneCallPerFrame()
    {
        var calls = 0;
        SchedulerUtil.ScheduleGlobal(() => ++calls == 4, 0.1f);
        // A frame of 0.3 s holds three intervals but gives one call. The backlog pays out in the 1
        // ms frames, reaching 3 calls at 0.305 s, and the fourth comes once 0.4 s is passed.
        _host.Step(1, 0.3f);
        Assert.Equal(1, calls);
        _host.Step(5, 0.001f);
        Assert.Equal(3, calls);
        _host.Step(1, 0.1f);
        Assert.Equal(4, calls);
        _host.Step(3, 0.1f);
        Assert.Equal(4, calls);
        Assert.Empty(SchedulerUtil.schedulerList);
    }

    [Fact]
    public void RemovalDuringThePassOnlyMarksAndUnscheduleAllStopsEveryOtherCall()
    {
        var log = new List<string>();
        // Declared before the lambda so that the callback can capture it; the real id is in place
        // before the first step runs the callback.
        var own = -1;
        own = SchedulerUtil.ScheduleGlobal(() =>
        {
            log.Add("self");
            SchedulerUtil.UnscheduleGlobal(own);
            return false;
        }, 0f);
        SchedulerUtil.ScheduleGlobal(() =>
        {
            log.Add("all");
            SchedulerUtil.UnscheduleAll();
            return false;
        }, 0f);
        SchedulerUtil.ScheduleGlobal(() =>
        {
            log.Add("never");
            return false;
        }, 0f);
        _host.Step();
        Assert.Equal(new[] { "self", "all" }, log);
        // The entry still ahead of the pass was dropped when reached; the two behind it wait for the next pass.
        Assert.Equal(2, SchedulerUtil.schedulerList.Count);
        _host.Step();
        Assert.Empty(SchedulerUtil.schedulerList);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void IdsCountUpTimeScaleZeroHoldsTimersAndPauseKeepsTheTick()
    {
        var first = SchedulerUtil.sid;
        var calls = 0;
        var a = SchedulerUtil.ScheduleGlobal(() =>
        {
            calls++;
            return false;
        }, 0.5f);
        var b = SchedulerUtil.PerformWithDelayGlobal(() => true, 1f);
        Assert.Equal((first, first + 1), (a, b));
        _host.Engine.Time.TimeScale = 0f;
        _host.Step(10, 0.1f);
        Assert.Equal(0, calls);
        _host.Engine.Time.TimeScale = 1f;
        // 0.3 s counted before the pause and 0.2 s after it make the 0.5 s interval, so a tick
        // reset by Pause or Resume would leave calls at 0.
        _host.Step(3, 0.1f);
        SchedulerUtil.Pause(a);
        _host.Step(10, 0.1f);
        Assert.Equal(0, calls);
        SchedulerUtil.Resume(a);
        _host.Step(2, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AnErrorInATimerEndsThePassAndTheTimerStaysScheduled()
    {
        var later = 0;
        SchedulerUtil.ScheduleGlobal(() => throw new InvalidOperationException("timer failed"), 0f);
        SchedulerUtil.ScheduleGlobal(() =>
        {
            later++;
            return false;
        }, 0f);
        _host.Step(2);
        // The failing timer was scheduled first, so the pass ends before it gets to this counter.
        Assert.Equal(0, later);
        Assert.True(SchedulerUtil.isUpdating);
        Assert.Equal(2, SchedulerUtil.schedulerList.Count);
    }
}
