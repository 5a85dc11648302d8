using Brume.Platform.Core;

namespace Brume.Desktop.NativeSdk;

/// <summary>
/// The desktop native SDK's outgoing messages, held until their delay (in real time) has passed and sent in the
/// input step of a later frame, so that a reply reaches the listener on a frame after its request, as on a phone.
/// </summary>
internal sealed class DesktopReplies : IDisposable
{
    private readonly Engine _engine;
    private readonly List<Pending> _pending = new();

    public DesktopReplies(Engine engine)
    {
        _engine = engine;
        engine.AddInputHandler(InputStepPart.NativeSdkReplies, SendDue);
    }

    public string ListenerName { get; set; } = "SDKListener";

    public int Count
    {
        get { lock (_pending) return _pending.Count; }
    }

    /// <summary>Queues a message; callable from any thread.</summary>
    public void Send(string method, string text, double delay)
    {
        var time = _engine.Time;
        lock (_pending) _pending.Add(new Pending(method, text, time.RealtimeSinceStartup + delay, time.FrameCount));
    }

    public void Dispose() => _engine.RemoveInputHandler(InputStepPart.NativeSdkReplies, SendDue);

    private void SendDue()
    {
        var time = _engine.Time;
        List<Pending>? due = null;
        lock (_pending)
        {
            // Most frames have nothing waiting: they allocate nothing here.
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (time.FrameCount > p.RequestFrame && time.RealtimeSinceStartup >= p.DueAt) (due ??= new()).Add(p);
            }
            if (due != null) _pending.RemoveAll(due.Contains);
        }
        if (due == null) return;
        foreach (var p in due) _engine.Java.SendMessage(ListenerName, p.Method, p.Text);
    }

    private sealed record Pending(string Method, string Text, double DueAt, int RequestFrame);
}
