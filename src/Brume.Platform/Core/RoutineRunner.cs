/*
 * Drops finished routines as each pass starts, then advances those whose wait is over; Routine
 * itself judges readiness and runs the iterator.
 */
namespace Brume.Platform.Core;

/// <summary>Keeps the live routines and resumes them in the late step and at the end of the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _pass = new();

    public int Count => _routines.Count;

    public void Add(Routine routine) => _routines.Add(routine);

    public void ResumeLate(FrameTime time) => Resume(time, endOfFrame: false);

    public void ResumeEndOfFrame(FrameTime time) => Resume(time, endOfFrame: true);

    private void Resume(FrameTime time, bool endOfFrame)
    {
        _routines.RemoveAll(static r => r.IsDone);
        _pass.Clear();
        // Walks a copy because an advanced iterator may add routines; one added now waits for the
        // next pass.
        _pass.AddRange(_routines);
        foreach (var routine in _pass)
        {
            // A routine advanced earlier in this pass may have stopped this one.
            if (routine.IsDone) continue;
            var ready = endOfFrame ? routine.WaitsForEndOfFrame : routine.ReadyInLateStep(time);
            if (ready) routine.Advance(time);
        }
        _pass.Clear();
    }
}
