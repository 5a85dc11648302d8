/*
 * Checks Host.Beside, which runs one delegate on a worker while the caller runs another, and then
 * hands the worker's result back. The engine belongs to the worker's thread while the host is
 * being made, and stays with it until the caller calls Take. Only then does a frame on the caller
 * run the work posted earlier. The fault test uses the same entry point with plain values to see
 * which exception comes out, and when.
 */
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Testing;

namespace Brume.Platform.Tests.Core;

/// <summary>A host is made on a worker (the window opens meanwhile) and taken by the calling thread before the first frame.</summary>
public sealed class HostMadeBesideTests : IDisposable
{
    private readonly TempFolders _temp = new("brume-beside-");

    public HostMadeBesideTests() => EngineLog.ConsoleOutput = false;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TheWorkerIsTheMainThreadWhileItMakesTheHostAndTheCallerOnceItTakesIt()
    {
        var caller = Environment.CurrentManagedThreadId;
        var worker = 0;
        var workerIsMain = false;
        SynchronizationContext? context = null;
        // Managed thread ids are positive, so 0 means that the posted work has not run yet.
        var ranOn = 0;
        var meanwhileOn = 0;
        using var host = TestHost.Beside(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            var made = new TestHost(new EngineOptions { Folders = _temp.Folders });
            workerIsMain = made.Engine.MainThread.IsMainThread && made.Engine.MainThreadId == worker;
            context = SynchronizationContext.Current;
            // Work posted while the worker has the engine waits for a frame on the thread that takes it.
            context!.Post(_ => ranOn = Environment.CurrentManagedThreadId, null);
            return made;
        }, () => meanwhileOn = Environment.CurrentManagedThreadId);

        Assert.NotEqual(caller, worker);
        Assert.True(workerIsMain);
        Assert.Same(host.Engine.SynchronizationContext, context);
        Assert.Equal(caller, meanwhileOn);
        // Beside has returned, but the engine still counts the worker's thread as its main one;
        // the handover happens in Take.
        Assert.False(host.Engine.MainThread.IsMainThread);
        host.Take();
        Assert.True(host.Engine.MainThread.IsMainThread);
        Assert.Equal(caller, host.Engine.MainThreadId);
        Assert.Same(host.Engine.SynchronizationContext, SynchronizationContext.Current);
        Assert.Equal(0, ranOn);
        host.RunFrame(1f / 60f);
        Assert.Equal(caller, ranOn);
        // Take left the engine's context on the test's own thread, and clearing it keeps later
        // code there from posting to an engine about to be disposed.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    [Theory]
    [InlineData(true, false, "work")]
    [InlineData(false, true, "meanwhile")]
    [InlineData(true, true, "work")]
    public void AFaultInEitherIsThrownOnTheCallerOnceBothHaveEnded(bool workFails, bool meanwhileFails, string thrown)
    {
        var workEnded = false;
        var e = Assert.Throws<InvalidOperationException>(() => TestHost.Beside(() =>
        {
            // The pause lets a failing "meanwhile" throw first, so workEnded is true only if
            // Beside waits for the worker before it rethrows. When both fail, the worker's
            // exception wins.
            Thread.Sleep(50);
            workEnded = true;
            return workFails ? throw new InvalidOperationException("work") : 0;
        }, () =>
        {
            if (meanwhileFails) throw new InvalidOperationException("meanwhile");
        }));
        Assert.Equal(thrown, e.Message);
        Assert.True(workEnded);
    }

    /// <summary>
    /// Opens Beside and TakeEngineHere to the tests and stands on a recording backend, a fixed
    /// screen size and a constant clock, so no window is needed.
    /// </summary>
    private sealed class TestHost(EngineOptions options) : Host(options, new RecordingRenderBackend())
    {
        public override (int Width, int Height) ScreenSize => (1280, 720);

        public static new T Beside<T>(Func<T> work, Action meanwhile) => Host.Beside(work, meanwhile);

        public void Take() => TakeEngineHere();

        protected override double ReadClock(float unscaledDelta) => 0;
    }
}
