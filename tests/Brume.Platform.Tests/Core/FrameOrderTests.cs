/*
 * Proves the order of work inside a frame by having components, engine step events, a routine,
 * posted work and input handlers all add a line to one shared journal, which is then compared as a
 * whole. Probe covers the component callbacks, and Waits covers the two points where a routine
 * resumes. Each test sets up its marks first, clears the journal, steps a single frame and reads
 * the result, so anything logged during the setup does not count.
 */
using System.Collections;
using Brume.Platform.Core;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Core;

/// <summary>Holds the frame's ten steps, and the input step's parts, in their documented order, each leaving a mark in one journal.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly TempHost _t = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _t.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// Has to be set before the first callback runs, because each of them writes to it;
        /// NewProbe sees to that.
        /// </summary>
        public List<string> Journal = null!;
        public Action? DuringUpdate;

        protected internal override void OnStart() => Journal.Add(Name + ".start");

        protected internal override void OnFixedUpdate() => Journal.Add(Name + ".fixed");

        protected internal override void OnUpdate()
        {
            Journal.Add(Name + ".update");
            DuringUpdate?.Invoke();
        }

        protected internal override void OnLateUpdate() => Journal.Add(Name + ".late");

        protected internal override void OnDisable() => Journal.Add(Name + ".disable");

        protected internal override void OnDestroy() => Journal.Add(Name + ".destroy");
    }

    private Probe NewProbe(string name)
    {
        var obj = new SceneObject(name);
        // The object is inactive while the component is added, so no callback can run before
        // Journal is assigned. Activating it first would risk a null reference.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Journal = _journal;
        obj.SetActive(true);
        return probe;
    }

    /// <summary>
    /// The first mark shows where a routine waiting for the next frame resumes, and the second that
    /// the end-of-frame wait is over within that same frame.
    /// </summary>
    private IEnumerator Waits()
    {
        yield return null;
        _journal.Add("routine.next-frame");
        yield return WaitForEndOfFrame.Instance;
        _journal.Add("routine.end-of-frame");
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        var engine = _t.Engine;
        engine.AddInputHandler(InputStepPart.Devices, () => _journal.Add("input@" + engine.Time.FrameCount));
        engine.AnimationStep += () => _journal.Add("animation");
        engine.UIStep += () => _journal.Add("ui");
        engine.RenderStep += () => _journal.Add("render");
        var a = NewProbe("a");
        // This frame gets a's start out of the way, so only b starts in the frame under test. A
        // delta equal to the fixed step gives one fixed update per frame.
        _t.Step(1, FrameTime.DefaultFixedDeltaTime);

        // Set up between frames: b starts in the next frame, a's routine waits for it, and a's update posts
        // work to the main thread and destroys b.
        var b = NewProbe("b");
        a.StartRoutine(Waits());
        // b is destroyed before its own update, yet b.update and b.late are still expected:
        // destruction waits for the end of the frame.
        a.DuringUpdate = () =>
        {
            a.DuringUpdate = null;
            engine.MainThread.Post(() => _journal.Add("queue"));
            SceneObject.Destroy(b.SceneObject);
        };
        _journal.Clear();
        _t.Step(1, FrameTime.DefaultFixedDeltaTime);

        Assert.Equal(
            [
                "input@2", // 1. clocks, then 2. input
                "b.start", // 3. start
                "a.fixed", "b.fixed", // 4. fixed steps
                "a.update", "b.update", // 5. update
                "queue", // 6. main-thread queue
                "a.late", "b.late", "routine.next-frame", "animation", // 7. late update, routines, tweens
                "ui", // 8. UI
                "render", "routine.end-of-frame", // 9. render, end-of-frame routines
                "b.disable", "b.destroy", // 10. destruction
            ],
            _journal);
    }

    [Fact]
    public void TheInputStepRunsItsPartsInTheirWrittenOrderWhateverOrderTheyWereAddedIn()
    {
        var engine = _t.Engine;
        Assert.Equal(
            [InputStepPart.Devices, InputStepPart.InputState, InputStepPart.NativeSdkReplies, InputStepPart.UIEvents, InputStepPart.LiveReload, InputStepPart.PlayOnce],
            Enum.GetValues<InputStepPart>());
        var parts = Enum.GetValues<InputStepPart>();
        Action Mark(string what) => () => _journal.Add(what);
        var second = Mark("second handler of the last part");
        // Reverse yields a new sequence and leaves parts in its written order, which the lookup of
        // the last part and the final comparison rely on.
        foreach (var part in parts.Reverse()) engine.AddInputHandler(part, Mark(part.ToString()));
        engine.AddInputHandler(parts[^1], second);
        // Kept in a variable because removal needs the same delegate that was added.
        var gone = Mark("removed");
        engine.AddInputHandler(InputStepPart.UIEvents, gone);
        engine.RemoveInputHandler(InputStepPart.UIEvents, gone);
        _journal.Clear();
        _t.Step();

        Assert.Equal(parts.Select(p => p.ToString()).Append("second handler of the last part"), _journal);
    }
}
