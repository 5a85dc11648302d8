using System.Collections;
using Brume.Platform.Scene;

namespace Brume.Platform.Core;

/// <summary>
/// An iterator run across frames on behalf of a component. Yield null to resume next frame, a
/// <see cref="WaitForSeconds"/> for scaled time, <see cref="WaitForEndOfFrame"/> to resume after drawing, another
/// iterator to run it to its end first, or a <see cref="Routine"/> to wait for it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private int _yieldFrame;
    private double _resumeAt;
    private Routine? _waitFor;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    public void Stop() => IsDone = true;

    /// <summary>Whether the routine's wait is over in the late step of the given frame.</summary>
    internal bool ReadyInLateStep(FrameTime time) => _wait switch
    {
        WaitKind.NextFrame => time.FrameCount > _yieldFrame,
        WaitKind.Seconds => time.FrameCount > _yieldFrame && time.Time >= _resumeAt,
        WaitKind.Routine => _waitFor!.IsDone,
        _ => false,
    };

    /// <summary>Runs the iterator until its next wait; marks the routine done at its end or on an error.</summary>
    internal void Advance(FrameTime time)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Owner.SceneObject.Engine.ReportFailure(e);
                IsDone = true;
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) IsDone = true;
                continue;
            }
            _yieldFrame = time.FrameCount;
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    _wait = WaitKind.Seconds;
                    _resumeAt = time.Time + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    _wait = WaitKind.EndOfFrame;
                    return;
                case Routine r:
                    _wait = WaitKind.Routine;
                    _waitFor = r;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Routine,
    }
}
