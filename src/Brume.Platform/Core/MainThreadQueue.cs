using System.Collections.Concurrent;
using System.Diagnostics;
using Brume.Platform.Lua;

namespace Brume.Platform.Core;

/// <summary>
/// Work posted from any thread, run on the main thread in the frame's queue step. Work posted while the queue
/// runs waits for the next frame, so one frame never spins on a busy producer. Between frames, while the host
/// waits for the next one, <see cref="RunUntil"/> runs work the moment it is posted.
/// </summary>
[ScriptHidden]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<WorkItem> _items = new();
    private volatile int _mainThreadId;
    private readonly Action<Exception> _reportFailure;
    private volatile bool _closed;

    // Set while the main thread waits between frames; a post then wakes it. Without a waiter a post costs one
    // interlocked read and no kernel call.
    private readonly ManualResetEventSlim _arrived = new(false, 0);
    private int _idle;

    internal MainThreadQueue(int mainThreadId, Action<Exception> reportFailure)
    {
        _mainThreadId = mainThreadId;
        _reportFailure = reportFailure;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread (a host lends the engine to a worker and takes it back).</summary>
    internal void MoveToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public int Pending => _items.Count;

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Enqueue(new WorkItem(callback, state, null));
        WakeIdle();
    }

    /// <summary>
    /// Blocks until work is waiting for the queue step or the time is up; answers whether work is waiting. For a
    /// caller that has nothing to do until another thread hands the main thread something.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_items.IsEmpty) return true;
        Interlocked.Exchange(ref _idle, 1);
        _arrived.Reset();
        try
        {
            // Posted between the first look and the reset: the queue shows it, so no post is slept through.
            if (!_items.IsEmpty) return true;
            return _arrived.Wait(timeout) || !_items.IsEmpty;
        }
        finally
        {
            Interlocked.Exchange(ref _idle, 0);
        }
    }

    /// <summary>Runs the callback on the main thread and waits for it; inline when called from the main thread.</summary>
    public void Send(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsMainThread)
        {
            callback(state);
            return;
        }
        if (_closed) throw new InvalidOperationException("the engine has stopped; its main thread runs no more work");
        using var done = new ManualResetEventSlim();
        var item = new WorkItem(callback, state, done);
        _items.Enqueue(item);
        WakeIdle();
        done.Wait();
        if (item.Failure != null) throw new InvalidOperationException("main-thread work failed: " + item.Failure.Message, item.Failure);
    }

    /// <summary>Runs what was queued before this call began.</summary>
    internal void Drain()
    {
        var count = _items.Count;
        while (count-- > 0 && _items.TryDequeue(out var item)) Run(item);
    }

    /// <summary>
    /// Runs work as it is posted until the moment (a <see cref="Stopwatch"/> timestamp) has come: the main thread
    /// sleeps while nothing is posted and wakes at each post, so a completion that arrives between frames is
    /// handled at once instead of at the next frame's queue step. The last moments before the deadline are
    /// spent yielding, so the deadline is kept to a fraction of a millisecond.
    /// </summary>
    internal void RunUntil(long deadline)
    {
        // A host that is late runs nothing here: what waits is the next frame's queue step's.
        while (Stopwatch.GetTimestamp() < deadline)
        {
            while (_items.TryDequeue(out var item))
            {
                Run(item);
                if (Stopwatch.GetTimestamp() >= deadline) return;
            }
            var left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            var milliseconds = left * 1000 / Stopwatch.Frequency;
            if (milliseconds < 2)
            {
                Thread.Yield();
                continue;
            }
            Interlocked.Exchange(ref _idle, 1);
            _arrived.Reset();
            // Posted between the last look and the reset: the queue shows it, so no post is slept through.
            if (_items.IsEmpty) _arrived.Wait((int)(milliseconds - 1));
            Interlocked.Exchange(ref _idle, 0);
        }
    }

    private void WakeIdle()
    {
        // A full fence with the enqueue before it: either the waiter sees the item or the post sees the waiter.
        if (Interlocked.CompareExchange(ref _idle, 0, 0) != 0) _arrived.Set();
    }

    /// <summary>Stops accepting synchronous work and releases anyone still waiting.</summary>
    internal void Close()
    {
        _closed = true;
        while (_items.TryDequeue(out var item))
        {
            if (item.Done == null) continue;
            item.Failure = new OperationCanceledException("the engine stopped before the work ran");
            item.Done.Set();
        }
    }

    private void Run(WorkItem item)
    {
        try
        {
            item.Callback(item.State);
        }
        catch (Exception e)
        {
            item.Failure = e;
            if (item.Done == null) _reportFailure(e);
        }
        finally
        {
            item.Done?.Set();
        }
    }

    private sealed class WorkItem(SendOrPostCallback callback, object? state, ManualResetEventSlim? done)
    {
        public SendOrPostCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public ManualResetEventSlim? Done { get; } = done;
        public Exception? Failure { get; set; }
    }
}
