namespace ZRFramework.WebView;

/// <summary>
/// Carries tasks from the web view helper's thread to the main thread: any thread queues, the main thread runs
/// the queued tasks in arrival order when it drains. The pending flag lets an idle drain return without the lock.
/// </summary>
public sealed class MainThreadModule
{
    private readonly List<Action> callbacks = new();
    private readonly object _lock = new();
    private int callbacksPending;

    /// <summary>Whether tasks wait; read without the lock.</summary>
    public bool CallbacksPending => Volatile.Read(ref callbacksPending) != 0;

    /// <summary>Queues a task for the next drain; safe on any thread.</summary>
    public void RunOnMainThread(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        lock (_lock)
        {
            callbacks.Add(runnable);
            Interlocked.Exchange(ref callbacksPending, 1);
        }
    }

    /// <summary>
    /// Runs the tasks queued so far, outside the lock; tasks queued meanwhile wait for the next drain. A task that
    /// throws ends the drain: the rest of its batch was already taken and is not run.
    /// </summary>
    public void Update()
    {
        if (Interlocked.CompareExchange(ref callbacksPending, 0, 0) == 0) return;
        Action[] batch;
        lock (_lock)
        {
            if (callbacks.Count == 0) return;
            batch = callbacks.ToArray();
            callbacks.Clear();
            Interlocked.Exchange(ref callbacksPending, 0);
        }
        foreach (var task in batch) task();
    }
}
