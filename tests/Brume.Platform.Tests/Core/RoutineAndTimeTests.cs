/*
 * Steps an engine by hand through TempHost, with a chosen length for each frame, and checks when
 * routines, fixed steps and work from other threads run. The routines write to the shared _log, in
 * places with the frame count, so one list comparison proves both the order and the frame. The
 * thread tests instead compare managed thread ids, and they must keep stepping the engine because
 * posted work runs only inside a step.
 */
using System.Collections;
using BackgroundWorker = System.ComponentModel.BackgroundWorker;
using Brume.Platform.Core;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Core;

public sealed class RoutineAndTimeTests : IDisposable
{
    private readonly TempHost _t = new();
    private readonly List<string> _log = new();

    public void Dispose() => _t.Dispose();

    private sealed class Holder : Component
    {
    }

    /// <summary>
    /// The body runs inside StartRoutine up to its first yield, so "begin" carries the count of the
    /// frame already finished.
    /// </summary>
    private IEnumerator Steps()
    {
        _log.Add("begin@" + _t.Engine.Time.FrameCount);
        yield return null;
        _log.Add("next@" + _t.Engine.Time.FrameCount);
        yield return new WaitForSeconds(0.05f);
        _log.Add("timed@" + _t.Engine.Time.FrameCount);
        yield return Nested();
        yield return WaitForEndOfFrame.Instance;
        _log.Add("end-of-frame@" + _t.Engine.Time.FrameCount);
    }

    private IEnumerator Nested()
    {
        _log.Add("nested@" + _t.Engine.Time.FrameCount);
        yield return null;
        _log.Add("nested-done@" + _t.Engine.Time.FrameCount);
    }

    [Fact]
    public void RoutineWaitsForFramesScaledSecondsNestedRoutinesAndTheFrameEnd()
    {
        var holder = new SceneObject("h").AddComponent<Holder>();
        _t.Step();
        var routine = holder.StartRoutine(Steps());
        _t.Step(6, 0.02f);
        // Frame 2 starts the 0.05 s wait, and frames 3 to 5 add 0.02 s each, so 0.06 s passes it
        // in frame 5. Nested begins in that same frame. When it finishes in frame 6 the outer
        // routine resumes at once, still in time for that frame's end.
        Assert.Equal(new[] { "begin@1", "next@2", "timed@5", "nested@5", "nested-done@6", "end-of-frame@6" }, _log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledClocksAndTimedWaits()
    {
        var holder = new SceneObject("h").AddComponent<Holder>();
        var fixedSteps = 0;
        _t.Engine.Time.TimeScale = 0f;
        holder.StartRoutine(Wait(0.01f, () => _log.Add("waited")));
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        counter.OnStep = () => fixedSteps++;
        _t.Step(10, 0.1f);
        Assert.Empty(_log);
        Assert.Equal(0, fixedSteps);
        Assert.Equal(0.0, _t.Engine.Time.Time);
        // The unscaled clock ignores the scale: ten frames of 0.1 s make 1 s.
        Assert.Equal(1.0, _t.Engine.Time.UnscaledTime, 6);
        _t.Engine.Time.TimeScale = 1f;
        _t.Step(1, 0.1f);
        Assert.Equal(new[] { "waited" }, _log);
        // One 0.1 s frame holds five steps of 0.02 s. More than five would mean the ten frozen
        // frames had been saved up.
        Assert.Equal(5, fixedSteps);
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)]
    [InlineData(0.05f, 2, 5)]
    [InlineData(0.1f, 1, 5)]
    [InlineData(1.0f, 1, 16)] // one long stall counts only the capped third of a second
    public void FixedStepsCatchUpWithScaledTime(float frame, int frames, int expectedSteps)
    {
        // A 0.05 s frame runs two steps of 0.02 s and carries 0.01 s over, which is why two such
        // frames run five steps and not four. The 1 s stall is cut to about 0.333 s, which holds
        // 16 whole steps.
        var steps = 0;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        counter.OnStep = () => steps++;
        _t.Step(frames, frame);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void StoppingRoutinesAndDestroyingTheirComponentEndsThem()
    {
        var holder = new SceneObject("h").AddComponent<Holder>();
        var a = holder.StartRoutine(Forever("a"));
        holder.StartRoutine(Forever("b"));
        _t.Step();
        holder.StopRoutine(a);
        _t.Step();
        holder.StartRoutine(Forever("c"));
        holder.StopAllRoutines();
        _t.Step();
        var other = new SceneObject("o").AddComponent<Holder>();
        other.StartRoutine(Forever("d"));
        SceneObject.Destroy(other.SceneObject);
        _t.Step(3);
        // Starting logs "a" and "b", the first step logs both again, and the next logs only "b".
        // "c" gets just its mark from starting. "d" logs at its start and once more, because
        // Destroy takes effect at the end of the next frame and not at the call.
        Assert.Equal(new[] { "a", "b", "a", "b", "b", "c", "d", "d" }, _log);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadInTheQueueStep()
    {
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var t = new Thread(() => _t.Engine.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // Join has returned, so the work is already queued; the unchanged -1 shows that posting
        // does not run it.
        Assert.Equal(-1, ranOn);
        _t.Step();
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void BackgroundWorkerStartedOnTheMainThreadCompletesThere()
    {
        var main = Environment.CurrentManagedThreadId;
        int workOn = -1, doneOn = -1;
        using var worker = new BackgroundWorker();
        worker.DoWork += (_, e) =>
        {
            workOn = Environment.CurrentManagedThreadId;
            e.Result = 42;
        };
        // A wrong result gives -2, which ends the wait below and then fails the thread comparison,
        // instead of running into the timeout.
        worker.RunWorkerCompleted += (_, e) => doneOn = e.Result is 42 ? Environment.CurrentManagedThreadId : -2;
        worker.RunWorkerAsync();
        _t.Host.StepUntil(() => doneOn != -1, TimeSpan.FromSeconds(10));
        Assert.NotEqual(main, workOn);
        Assert.Equal(main, doneOn);
    }

    [Fact]
    public void SendFromAWorkerWaitsForTheMainThread()
    {
        var value = 0;
        // Send blocks the worker until the main thread has run the callback. The loop below
        // therefore steps the engine; waiting on the task here would leave both threads stuck.
        var worker = Task.Run(() => _t.Engine.SynchronizationContext.Send(_ => value = Environment.CurrentManagedThreadId, null));
        while (!worker.IsCompleted) _t.Step();
        Assert.True(worker.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, value);
    }

    private IEnumerator Forever(string name)
    {
        while (true)
        {
            _log.Add(name);
            yield return null;
        }
    }

    private static IEnumerator Wait(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    private sealed class FixedCounter : Component
    {
        public Action? OnStep;

        protected internal override void OnFixedUpdate() => OnStep?.Invoke();
    }
}
