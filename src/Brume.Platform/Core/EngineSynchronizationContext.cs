using Brume.Platform.Lua;

namespace Brume.Platform.Core;

/// <summary>
/// The main thread's synchronisation context: posts land in the main-thread queue, so awaits and
/// <see cref="System.ComponentModel.BackgroundWorker"/> completions started on the main thread come back to it.
/// </summary>
[ScriptHidden]
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public EngineSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => _queue.Send(d, state);

    public override SynchronizationContext CreateCopy() => this;
}
