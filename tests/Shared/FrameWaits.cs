using Brume.Platform.Hosting;

namespace Brume.Testing;

/// <summary>
/// Waits for what other threads bring about, frame by frame, as the window does: a frame runs as soon as work is
/// posted to the main thread, and at the latest one frame length after the last, never after a fixed sleep.
/// </summary>
public static class FrameWaits
{
    /// <summary>Steps frames until the condition holds; fails with the text of <paramref name="what"/> after the limit.</summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> done, TimeSpan limit, Func<string>? what = null)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("the condition did not hold within " + limit.TotalSeconds + " s" + (what == null ? "" : ": " + what()));
            NextFrame(host, left);
        }
        // The thread whose report made the condition hold may still be finishing its side of the hand-over (a
        // BackgroundWorker closes its operation after posting its completion); the next frame gives it that time,
        // so that the test does not end with an operation open on the main thread's context.
        NextFrame(host, TimeSpan.MaxValue);
    }

    /// <summary>Steps frames for the given time, so that late reports show.</summary>
    public static void StepFor(this HeadlessHost host, TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        for (var left = time; left > TimeSpan.Zero; left = end - DateTime.UtcNow) NextFrame(host, left);
    }

    private static void NextFrame(HeadlessHost host, TimeSpan left)
    {
        var frame = TimeSpan.FromSeconds(host.FrameLength);
        host.Engine.MainThread.WaitForWork(left < frame ? left : frame);
        host.Step();
    }
}
