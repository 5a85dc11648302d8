/*
 * Checks LendEngine, which passes an existing engine to a worker thread, runs a second delegate on
 * the caller meanwhile, and returns the worker's answer. The host is made on the caller's thread,
 * so ownership goes out and comes back within the one call, with no separate step to take it. The
 * tests compare thread ids at each stage and then let both delegates fail in turn.
 */
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Testing;

namespace Brume.Platform.Tests.Core;

/// <summary>A host lends its engine to a worker (the window opens meanwhile) and takes it back before the first frame.</summary>
public sealed class LentEngineTests : IDisposable
{
    private readonly TempFolders _temp = new("brume-lent-");

    public LentEngineTests() => EngineLog.ConsoleOutput = false;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TheWorkerIsTheMainThreadWhileItHasTheEngineAndTheCallerIsAgainAfter()
    {
        using var host = new LendingHost(new EngineOptions { Folders = _temp.Folders });
        var caller = Environment.CurrentManagedThreadId;
        var worker = 0;
        var workerIsMain = false;
        SynchronizationContext? context = null;
        // Stays 0, which is no valid managed thread id, until a frame runs the posted work.
        var ranOn = 0;
        var meanwhileOn = 0;
        var answer = host.Lend(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            workerIsMain = host.Engine.MainThread.IsMainThread && host.Engine.MainThreadId == worker;
            context = SynchronizationContext.Current;
            // Work posted while the engine is lent waits for a frame on the main thread that takes it back.
            context!.Post(_ => ranOn = Environment.CurrentManagedThreadId, null);
            return 42;
        }, () => meanwhileOn = Environment.CurrentManagedThreadId);

        Assert.Equal(42, answer);
        Assert.NotEqual(caller, worker);
        Assert.True(workerIsMain);
        Assert.Same(host.Engine.SynchronizationContext, context);
        Assert.Equal(caller, meanwhileOn);
        // Ownership is back by the time Lend returns, while the posted work still waits: it needs
        // a frame, not just the return of the engine.
        Assert.True(host.Engine.MainThread.IsMainThread);
        Assert.Equal(caller, host.Engine.MainThreadId);
        Assert.Equal(0, ranOn);
        host.RunFrame(1f / 60f);
        Assert.Equal(caller, ranOn);
    }

    /// <summary>
    /// When both sides fail, the caller sees the worker's exception and not its own.
    /// </summary>
    [Theory]
    [InlineData(true, false, "work")]
    [InlineData(false, true, "meanwhile")]
    [InlineData(true, true, "work")]
    public void AFaultInEitherIsThrownOnTheCallerOnceBothHaveEnded(bool workFails, bool meanwhileFails, string thrown)
    {
        using var host = new LendingHost(new EngineOptions { Folders = _temp.Folders });
        var workEnded = false;
        var e = Assert.Throws<InvalidOperationException>(() => host.Lend(() =>
        {
            // Keeps the worker busy after "meanwhile" has thrown, so workEnded proves that Lend
            // waited for it.
            Thread.Sleep(50);
            workEnded = true;
            return workFails ? throw new InvalidOperationException("work") : 0;
        }, () =>
        {
            if (meanwhileFails) throw new InvalidOperationException("meanwhile");
        }));
        Assert.Equal(thrown, e.Message);
        Assert.True(workEnded);
        // The engine must come back after a fault too, or the caller could not go on using its
        // host.
        Assert.True(host.Engine.MainThread.IsMainThread);
    }

    /// <summary>
    /// Makes LendEngine callable from the tests; the recording backend, fixed size and constant
    /// clock spare them a window.
    /// </summary>
    private sealed class LendingHost(EngineOptions options) : Host(options, new RecordingRenderBackend())
    {
        public override (int Width, int Height) ScreenSize => (1280, 720);

        public T Lend<T>(Func<T> work, Action meanwhile) => LendEngine(work, meanwhile);

        protected override double ReadClock(float unscaledDelta) => 0;
    }
}
