using System.Collections.Concurrent;

namespace Brume.Platform.Core;

/// <summary>
/// Work posted from any thread, run on the main thread in the frame's queue step. Work posted while the queue
/// runs waits for the next frame, so one frame never spins on a busy producer.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<WorkItem> _items = new();
    private readonly ManualResetEventSlim _arrived = new();
    private readonly int _mainThreadId;
    private readonly Action<Exception> _reportFailure;
    private volatile bool _closed;

    internal MainThreadQueue(int mainThreadId, Action<Exception> reportFailure)
    {
        _mainThreadId = mainThreadId;
        _reportFailure = reportFailure;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _items.Count;

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Enqueue(new WorkItem(callback, state, null));
        _arrived.Set();
    }

    /// <summary>
    /// Blocks until work is waiting for the queue step or the time is up; answers whether work is waiting. For a
    /// caller that has nothing to do until another thread hands the main thread something.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_items.IsEmpty) return true;
        _arrived.Reset();
        // Work posted between the first look and the reset has set the event already and been cleared: look again.
        if (!_items.IsEmpty) return true;
        return _arrived.Wait(timeout) || !_items.IsEmpty;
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
        _arrived.Set();
        done.Wait();
        if (item.Failure != null) throw new InvalidOperationException("main-thread work failed: " + item.Failure.Message, item.Failure);
    }

    /// <summary>Runs what was queued before this call began.</summary>
    internal void Drain()
    {
        var count = _items.Count;
        while (count-- > 0 && _items.TryDequeue(out var item)) Run(item);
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
