/*
 * Pins down when the engine calls a component and in what order. The tests attach Recorder
 * components, drive frames with Step or change the active and enabled state, and compare the text
 * from Recorder.Take with the expected sequence. Take also empties the journal, so each comparison
 * covers just what happened since the previous one, and a bare call to Take discards setup
 * entries. Actions placed in DuringUpdate make changes in the middle of a frame.
 */
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly TempHost _t = new();

    /// <summary>
    /// The journal is static, so entries left by an earlier test are dropped before this one
    /// starts.
    /// </summary>
    public LifecycleTests() => Recorder.Take();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Creation and enabling happen before AddComponent returns, while the start waits for the next
    /// frame, comes before the first update and is not repeated.
    /// </summary>
    [Fact]
    public void AddingToAnActiveObjectCreatesAndEnablesInsideTheCall()
    {
        var obj = new SceneObject("a");
        Recorder.On(obj, "a");
        Assert.Equal("a.create a.enable", Recorder.Take());
        _t.Step();
        Assert.Equal("a.start a.update a.late", Recorder.Take());
        _t.Step();
        Assert.Equal("a.update a.late", Recorder.Take());
    }

    [Fact]
    public void AddingToAnInactiveObjectWaitsForActivation()
    {
        var obj = new SceneObject("a");
        // This must come before the component is added, or creation would run at once.
        obj.SetActive(false);
        var r = Recorder.On(obj, "a");
        _t.Step();
        Assert.Equal("", Recorder.Take());
        obj.SetActive(true);
        Assert.Equal("a.create a.enable", Recorder.Take());
        _t.Step();
        Assert.Equal("a.start a.update a.late", Recorder.Take());
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void DisabledComponentIsCreatedButNotEnabledAndStartsWhenFirstEnabled()
    {
        var obj = new SceneObject("a");
        // The object is inactive while the component is added, which leaves time to disable it
        // before it is created.
        obj.SetActive(false);
        var r = Recorder.On(obj, "a");
        r.Enabled = false;
        obj.SetActive(true);
        _t.Step();
        Assert.Equal("a.create", Recorder.Take());
        r.Enabled = true;
        _t.Step();
        // Switching off and on again reports disable and enable but no second start: a component
        // starts once.
        r.Enabled = false;
        r.Enabled = true;
        _t.Step();
        Assert.Equal("a.enable a.start a.update a.late a.disable a.enable a.update a.late", Recorder.Take());
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsAndUpdatesFromTheNextFrame()
    {
        var host = new SceneObject("host");
        var first = Recorder.On(host, "a");
        _t.Step();
        Recorder.Take();
        first.DuringUpdate = self =>
        {
            // The hook clears itself first, otherwise each later frame would add another b.
            self.DuringUpdate = null;
            Recorder.On(host, "b");
        };
        _t.Step();
        // The new component is created inside a's update but gets neither an update nor a late
        // update in this frame.
        Assert.Equal("a.update b.create b.enable a.late", Recorder.Take());
        _t.Step();
        // Starts run before the updates of the frame, so b.start comes even before a.update.
        Assert.Equal("b.start a.update b.update a.late b.late", Recorder.Take());
    }

    [Fact]
    public void UpdatesRunInTheOrderComponentsWereEnabled()
    {
        var a = Recorder.On(new SceneObject("x"), "a");
        Recorder.On(new SceneObject("y"), "b");
        Recorder.On(new SceneObject("z"), "c");
        _t.Step();
        // Enabling again moves a to the end of the order, for updates and late updates alike.
        a.Enabled = false;
        a.Enabled = true;
        Recorder.Take();
        _t.Step();
        Assert.Equal("b.update c.update a.update b.late c.late a.late", Recorder.Take());
    }

    [Fact]
    public void DisablingALaterComponentDuringThePassSkipsItThisFrame()
    {
        var a = Recorder.On(new SceneObject("x"), "a");
        var b = Recorder.On(new SceneObject("y"), "b");
        _t.Step();
        Recorder.Take();
        // The component b is still waiting for its turn when a disables it. Its disable call comes
        // at once, inside a's update, and the rest of the frame passes it over.
        a.DuringUpdate = _ => b.Enabled = false;
        _t.Step();
        Assert.Equal("a.update b.disable a.late", Recorder.Take());
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsSubtreeAndActivatingEnablesIt()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Recorder.On(parent, "p");
        Recorder.On(child, "c");
        _t.Step();
        Recorder.Take();
        // Just the parent's own flag changes. The child keeps ActiveSelf true but is no longer
        // active in the hierarchy, and its components follow, parent first.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal("p.disable c.disable", Recorder.Take());
        _t.Step();
        Assert.Equal("", Recorder.Take());
        parent.SetActive(true);
        Assert.Equal("p.enable c.enable", Recorder.Take());
    }

    [Fact]
    public void DestructionWaitsForTheFrameEndAndTakesChildrenAlong()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var rp = Recorder.On(parent, "p");
        var rc = Recorder.On(child, "c");
        // An unrelated object that must outlive the destruction: a quiet.disable or quiet.destroy
        // in the journal would break the comparison below.
        new SceneObject("q").AddComponent<QuietRecorder>();
        _t.Step();
        Recorder.Take();
        rp.DuringUpdate = _ =>
        {
            // Destroy only requests it here: the object is still alive inside the update, and
            // parent and child finish their updates and late updates.
            SceneObject.Destroy(parent);
            Assert.False(parent.IsDestroyed);
        };
        _t.Step();
        // At the frame's end the whole subtree is disabled first and destroyed after that, so a
        // destroy call comes when the others are already disabled.
        Assert.Equal("p.update c.update p.late c.late p.disable c.disable p.destroy c.destroy", Recorder.Take());
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(rp.IsDestroyed && rc.IsDestroyed);
        // The C# reference stays non-null after destruction, which is why this check exists beside
        // a plain null test.
        Assert.True(SceneObject.IsNullOrDestroyed(rc));
        Assert.Null(SceneObject.Find("c"));
        _t.Step();
        Assert.Equal("", Recorder.Take());
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var obj = new SceneObject("o");
        var r = Recorder.On(obj, "a");
        // Requested before the first frame, yet the component still gets its start, update and
        // late update before it goes.
        SceneObject.Destroy(r);
        Assert.Same(r, obj.GetComponent<Recorder>());
        _t.Step();
        Assert.Equal("a.create a.enable a.start a.update a.late a.disable a.destroy", Recorder.Take());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
    }

    /// <summary>
    /// A component on an object that was never active was never created, so its destruction has no
    /// callbacks to pair with.
    /// </summary>
    [Fact]
    public void ObjectNeverActiveIsDestroyedWithoutCallbacks()
    {
        var obj = new SceneObject("o");
        obj.SetActive(false);
        Recorder.On(obj, "a");
        SceneObject.Destroy(obj);
        _t.Step();
        Assert.Equal("", Recorder.Take());
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void FindSeesActiveObjectsByNameOrPath()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        Assert.Same(panel, SceneObject.Find("Panel"));
        Assert.Same(panel, SceneObject.Find("Canvas/Panel"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Nope"));
        // An inactive parent hides the panel from Find although the panel's own flag is still set.
        canvas.SetActive(false);
        Assert.Null(SceneObject.Find("Panel"));
    }

    [Fact]
    public void FocusAndPauseReachEveryEnabledComponent()
    {
        Recorder.On(new SceneObject("a"), "a");
        var off = Recorder.On(new SceneObject("b"), "b");
        // This component has been created and enabled already; being disabled now is what keeps it
        // out of the two messages.
        off.Enabled = false;
        Recorder.Take();
        _t.Engine.SetFocus(false);
        _t.Engine.SetPaused(true);
        // Repeating the current state sends nothing, so a single pause entry is expected. Both
        // messages arrive inside the calls, without a Step.
        _t.Engine.SetPaused(true);
        Assert.Equal("a.focus:False a.pause:True", Recorder.Take());
    }

    [Fact]
    public void ScenesChangeKeepingSurvivors()
    {
        var path = Path.Combine(_t.Root, "next.json");
        File.WriteAllText(path, """{ "objects": [ { "name": "Fresh", "components": [ { "type": "QuietRecorder" } ] } ] }""");
        var keep = new SceneObject("Keep");
        // The mark is set on the parent alone; KeepChild survives as part of its subtree.
        SceneObject.KeepAcrossScenes(keep);
        var child = new SceneObject("KeepChild");
        child.Transform.SetParent(keep.Transform);
        var gone = new SceneObject("Gone");
        gone.AddComponent<QuietRecorder>();
        Recorder.Take();
        _t.Engine.Scenes.LoadScene(path);
        // The load takes effect inside the call. The old scene is disabled and destroyed before
        // the new objects are created.
        Assert.Equal("quiet.disable quiet.destroy quiet.create quiet.enable", Recorder.Take());
        Assert.True(gone.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(SceneObject.Find("KeepChild"));
        Assert.NotNull(SceneObject.Find("Fresh"));
    }

    [Fact]
    public void ExceptionInOneComponentDoesNotStopTheOthers()
    {
        var a = Recorder.On(new SceneObject("a"), "a");
        Recorder.On(new SceneObject("b"), "b");
        _t.Step();
        Recorder.Take();
        // Recorder writes its entry before it runs the hook, so a.update still appears although
        // the update throws.
        a.DuringUpdate = _ => throw new InvalidOperationException("boom");
        using var log = Logging.EngineLog.Capture();
        _t.Step();
        // The exception goes to the engine log and does not leave Step; a itself still gets its
        // late update in the same frame.
        Assert.Equal("a.update b.update a.late b.late", Recorder.Take());
        Assert.True(log.Contains("boom"));
    }
}
