using Brume.Testing;
using System.Diagnostics;
using Brume.Platform.Core;
using Brume.Platform.Hosting;

namespace Brume.Platform.Tests.Core;

/// <summary>The wait between frames runs main-thread work as it arrives, and ends at the next frame's moment.</summary>
public sealed class IdleWorkTests : IDisposable
{
    private readonly TempHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void WorkPostedDuringTheWaitRunsThenOnTheMainThreadAndTheWaitLastsUntilItsMoment()
    {
        var main = Environment.CurrentManagedThreadId;
        var queue = _t.Engine.MainThread;
        var threads = new List<int>();
        // Fifty round trips main thread → worker → main thread, each started by the last one's completion.
        void Next()
        {
            threads.Add(Environment.CurrentManagedThreadId);
            if (threads.Count < 50) Task.Run(() => queue.Post(Next));
        }
        Task.Run(() => queue.Post(Next));

        var start = Stopwatch.GetTimestamp();
        _t.Engine.RunMainThreadWorkUntil(start + Stopwatch.Frequency / 2);

        Assert.True(Stopwatch.GetElapsedTime(start) >= TimeSpan.FromSeconds(0.5));
        Assert.Equal(50, threads.Count);
        Assert.All(threads, t => Assert.Equal(main, t));
        Assert.Equal(0, _t.Engine.Time.FrameCount);
    }

    [Fact]
    public void APacedHostRunsEachCompletionAsItArrivesInsteadOfAtTheNextFrame()
    {
        var queue = _t.Engine.MainThread;
        var done = 0;
        // Four chains of work that each need a worker's answer before the next step, as four downloads do.
        void Step()
        {
            if (Interlocked.Increment(ref done) <= 396) Task.Run(() => queue.Post(Step));
        }
        for (var i = 0; i < 4; i++) Task.Run(() => queue.Post(Step));

        var pacer = new FramePacer(_t.Engine, 10);
        var frames = 0;
        while (Volatile.Read(ref done) < 400 && frames < 100)
        {
            _t.Step();
            pacer.WaitForNextFrame();
            frames++;
        }

        // Waiting for each frame's queue step would take 100 frames; as they arrive, a few.
        Assert.True(frames < 25, frames + " frames");
    }

    [Fact]
    public void AWaitWhoseMomentHasPassedLeavesTheWorkToTheNextFrame()
    {
        var ran = 0;
        _t.Engine.MainThread.Post(() => ran++);
        _t.Engine.RunMainThreadWorkUntil(Stopwatch.GetTimestamp() - 1);
        Assert.Equal(0, ran);
        _t.Step();
        Assert.Equal(1, ran);
    }
}
