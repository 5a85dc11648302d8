/*
 * Steps a host over Recorder components and compares the journal they write, a line of entries
 * such as "a.update" in the order of the calls. Take returns the journal and empties it, so tests
 * call it after their setup to leave only the frame in question. The journal is static and shared
 * by all recorders. Changes in the middle of a pass are made by hooks, DuringUpdate and
 * DuringStart, which a recorder runs inside its own callback.
 */
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Scene;

/// <summary>
/// The per-frame passes run over lists of started components held in the order of enabling; these pin what a
/// change made during a pass does to it, and which components join which pass.
/// </summary>
public sealed class UpdatePassTests : IDisposable
{
    private readonly TempHost _t = new();

    /// <summary>
    /// The journal is static, so entries left by an earlier test are dropped before this one
    /// begins.
    /// </summary>
    public UpdatePassTests() => Recorder.Take();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns three recorders whose start is already behind them, with an empty journal, so the
    /// next step shows only the update and late passes. They are enabled as a, b, c, and that is
    /// the order in which the passes call them.
    /// </summary>
    private (Recorder A, Recorder B, Recorder C) ThreeStarted()
    {
        var a = Recorder.On(new SceneObject("a"), "a");
        var b = Recorder.On(new SceneObject("b"), "b");
        var c = Recorder.On(new SceneObject("c"), "c");
        _t.Step();
        Recorder.Take();
        return (a, b, c);
    }

    /// <summary>
    /// The two ways to destroy differ in time. "destroy now" takes b out inside a's update, so b
    /// gets neither update nor late; "destroy" waits until the passes are over, so b still gets
    /// both and its disable and destroy come last.
    /// </summary>
    public static TheoryData<string, string, string> ChangesToALaterComponent => new()
    {
        // What a's update does to b, this frame's journal, the next frame's.
        { "disable", "a.update b.disable c.update a.late c.late", "a.update c.update a.late c.late" },
        { "deactivate its object", "a.update b.disable c.update a.late c.late", "a.update c.update a.late c.late" },
        { "destroy now", "a.update b.disable b.destroy c.update a.late c.late", "a.update c.update a.late c.late" },
        { "destroy", "a.update b.update c.update a.late b.late c.late b.disable b.destroy", "a.update c.update a.late c.late" },
        // Enabled again, it joins the end: the update pass has passed its new place, the late pass has not.
        { "disable and enable", "a.update b.disable b.enable c.update a.late c.late b.late", "a.update c.update b.update a.late c.late b.late" },
        { "throw after disabling", "a.update b.disable c.update a.late c.late", "a.update c.update a.late c.late" },
    };

    [Theory]
    [MemberData(nameof(ChangesToALaterComponent))]
    public void AChangeToALaterComponentDuringTheUpdatePassTakesEffectAtOnce(string change, string thisFrame, string nextFrame)
    {
        var (a, b, _) = ThreeStarted();
        a.DuringUpdate = self =>
        {
            // Clears itself first, so the change happens in one frame only and the second step
            // shows its lasting result.
            self.DuringUpdate = null;
            switch (change)
            {
                case "disable":
                    b.Enabled = false;
                    break;
                case "deactivate its object":
                    b.SceneObject.SetActive(false);
                    break;
                case "destroy now":
                    SceneObject.DestroyImmediate(b.SceneObject);
                    break;
                case "destroy":
                    SceneObject.Destroy(b.SceneObject);
                    break;
                case "disable and enable":
                    b.Enabled = false;
                    b.Enabled = true;
                    break;
                // Serves "throw after disabling". The change made before the exception stands, the
                // other components still get their callbacks, and a itself keeps running in the
                // next frame.
                default:
                    b.Enabled = false;
                    throw new InvalidOperationException("boom");
            }
        };
        using var log = Logging.EngineLog.Capture();
        _t.Step();
        Assert.Equal(thisFrame, Recorder.Take());
        _t.Step();
        Assert.Equal(nextFrame, Recorder.Take());
        // Checks both directions: the exception's text is logged in the throwing case and absent
        // in the others.
        Assert.Equal(change.StartsWith("throw", StringComparison.Ordinal), log.Contains("boom"));
    }

    [Fact]
    public void DisablingAnEarlierComponentDuringTheUpdatePassSkipsOnlyItsLaterCallbacks()
    {
        var (a, _, c) = ThreeStarted();
        // By now a has had its update, so it loses only its late callback, and b, which stands
        // between them, loses nothing.
        c.DuringUpdate = _ => a.Enabled = false;
        _t.Step();
        Assert.Equal("a.update b.update c.update a.disable b.late c.late", Recorder.Take());
    }

    [Fact]
    public void AComponentEnabledDuringTheUpdatePassBeforeItsStartWaitsForTheNextFrame()
    {
        var (a, _, _) = ThreeStarted();
        var obj = new SceneObject("d");
        // The object is inactive while the recorder is added and disabled, so activating it
        // creates the component without enabling it; the journal then holds "d.create" alone.
        obj.SetActive(false);
        var d = Recorder.On(obj, "d");
        d.Enabled = false;
        obj.SetActive(true);
        Assert.Equal("d.create", Recorder.Take());
        a.DuringUpdate = self =>
        {
            self.DuringUpdate = null;
            d.Enabled = true;
        };
        _t.Step();
        // In the lists from its enabling, but no pass calls it before its start.
        Assert.Equal("a.update d.enable b.update c.update a.late b.late c.late", Recorder.Take());
        // The start comes ahead of the whole update pass, so d updates in the frame it starts, in
        // last place because it was enabled last.
        _t.Step();
        Assert.Equal("d.start a.update b.update c.update d.update a.late b.late c.late d.late", Recorder.Take());
    }

    [Fact]
    public void AComponentEnabledDuringTheStartPassMissesThisFramesPassesAndStartsInTheNext()
    {
        var first = Recorder.On(new SceneObject("a"), "a");
        // Adds b while the start pass is running. That pass does not go on to b, and the later
        // passes skip it because it has not started.
        first.DuringStart = _ => Recorder.On(new SceneObject("b"), "b");
        Recorder.Take();
        _t.Step();
        Assert.Equal("a.start b.create b.enable a.update a.late", Recorder.Take());
        _t.Step();
        Assert.Equal("b.start a.update b.update a.late b.late", Recorder.Take());
    }

    [Fact]
    public void AComponentWaitingForItsStartKeepsItsPlaceInTheOrderOfEnabling()
    {
        var x = Recorder.On(new SceneObject("x"), "x");
        _t.Step();
        Recorder.On(new SceneObject("y"), "y");
        // Started, x enabled again after y, which has not started yet: y comes first.
        x.Enabled = false;
        x.Enabled = true;
        Recorder.Take();
        _t.Step();
        // If y got its place only when it started, x would come first here.
        Assert.Equal("y.start y.update x.update y.late x.late", Recorder.Take());
    }

    [Fact]
    public void AComponentDisabledAfterTheListsGrewDuringThePassIsSkipped()
    {
        var (a, _, c) = ThreeStarted();
        var host = new SceneObject("many");
        a.DuringUpdate = self =>
        {
            self.DuringUpdate = null;
            // Enough components to outgrow the lists' first arrays while the pass runs over them.
            for (var i = 0; i < 200; i++) Recorder.On(host, "n");
            // Comes after the growth on purpose: a pass still reading the arrays it began with
            // would find c there and call it.
            c.Enabled = false;
        };
        _t.Step();
        var journal = Recorder.Take();
        Assert.DoesNotContain("c.update", journal, StringComparison.Ordinal);
        Assert.DoesNotContain("c.late", journal, StringComparison.Ordinal);
        // The new components are enabled but not started, so this frame passes over them; all 200
        // update in the next.
        Assert.DoesNotContain("n.update", journal, StringComparison.Ordinal);
        Assert.Contains("b.update", journal, StringComparison.Ordinal);
        _t.Step();
        Assert.Equal(200, Recorder.Take().Split(' ').Count(e => e == "n.update"));
    }

    /// <summary>
    /// Overrides one callback only and so belongs in one list; it writes to the shared journal
    /// directly.
    /// </summary>
    private sealed class LateOnly : Component
    {
        protected internal override void OnLateUpdate() => Recorder.Journal.Add("late-only.late");
    }

    /// <summary>
    /// Declares nothing itself: overrides inherited from Recorder must count as much as its own
    /// would.
    /// </summary>
    private sealed class InheritsEveryCallback : Recorder
    {
    }

    [Fact]
    public void AComponentJoinsOnlyThePassesItsTypeOverrides()
    {
        var scenes = _t.Engine.Scenes;
        var obj = new SceneObject("o");
        obj.AddComponent<QuietRecorder>();
        Assert.Equal((0, 0, 0), (scenes.UpdateCount, scenes.FixedUpdateCount, scenes.LateUpdateCount));
        obj.AddComponent<LateOnly>();
        Assert.Equal((0, 0, 1), (scenes.UpdateCount, scenes.FixedUpdateCount, scenes.LateUpdateCount));
        obj.AddComponent<InheritsEveryCallback>().Tag = "i";
        // The late list now holds two, LateOnly and this one, while the update and fixed lists
        // hold one each.
        Assert.Equal((1, 1, 2), (scenes.UpdateCount, scenes.FixedUpdateCount, scenes.LateUpdateCount));
        Recorder.Take();
        // This step of 0.02 seconds gives one fixed pass, which runs before the update pass. Fixed
        // entries are asked for explicitly in Take.
        _t.Step(1, 0.02f);
        Assert.Equal("i.start i.fixed i.update late-only.late i.late", Recorder.Take(withFixed: true));
        // The lists shrink as soon as the object is deactivated, without another step.
        obj.SetActive(false);
        Assert.Equal((0, 0, 0), (scenes.UpdateCount, scenes.FixedUpdateCount, scenes.LateUpdateCount));
    }
}
