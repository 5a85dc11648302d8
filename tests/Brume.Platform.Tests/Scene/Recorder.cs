/*
 * Gives lifecycle tests a readable trace of engine calls. Recorder and QuietRecorder append words
 * such as "a.update" to one static journal, so the order of calls across components is kept. Tests
 * attach a tagged Recorder with On, let the engine run, and read and clear the journal with Take.
 */
using Brume.Platform.Scene;

namespace Brume.Platform.Tests.Scene;

/// <summary>A component that writes each engine call it receives to a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Carries the tag from On into the constructor. On an active object OnCreate runs inside
    /// AddComponent, so setting Tag afterwards would be too late for the first entries.
    /// </summary>
    private static string _nextTag = "";

    public Recorder() => Tag = _nextTag;

    public string Tag;

    public Action<Recorder>? DuringUpdate;

    public Action<Recorder>? DuringStart;

    protected internal override void OnCreate() => Journal.Add(Tag + ".create");

    protected internal override void OnEnable() => Journal.Add(Tag + ".enable");

    protected internal override void OnStart()
    {
        Journal.Add(Tag + ".start");
        // The hook runs after the entry is written, so whatever it causes is listed behind it.
        DuringStart?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        Journal.Add(Tag + ".update");
        DuringUpdate?.Invoke(this);
    }

    protected internal override void OnFixedUpdate() => Journal.Add(Tag + ".fixed");

    protected internal override void OnLateUpdate() => Journal.Add(Tag + ".late");

    protected internal override void OnDisable() => Journal.Add(Tag + ".disable");

    protected internal override void OnDestroy() => Journal.Add(Tag + ".destroy");

    protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add(Tag + ".focus:" + hasFocus);

    protected internal override void OnApplicationPause(bool paused) => Journal.Add(Tag + ".pause:" + paused);

    /// <summary>
    /// The tag must be stored before AddComponent, which constructs the component.
    /// </summary>
    public static Recorder On(SceneObject obj, string tag)
    {
        _nextTag = tag;
        return obj.AddComponent<Recorder>();
    }

    /// <summary>The journal since the last call, without fixed steps (their count depends on the frame length).</summary>
    public static string Take(bool withFixed = false)
    {
        var text = string.Join(" ", Journal.Where(j => withFixed || !j.EndsWith(".fixed", StringComparison.Ordinal)));
        // Clears everything, including fixed steps that were left out of the returned text.
        Journal.Clear();
        return text;
    }
}

/// <summary>Records like <see cref="Recorder"/> but has no per-frame callbacks.</summary>
public sealed class QuietRecorder : Component
{
    /// <summary>
    /// The fixed word replaces a tag because scene files create this component by type name,
    /// without passing through On.
    /// </summary>
    protected internal override void OnCreate() => Recorder.Journal.Add("quiet.create");

    protected internal override void OnEnable() => Recorder.Journal.Add("quiet.enable");

    protected internal override void OnDisable() => Recorder.Journal.Add("quiet.disable");

    protected internal override void OnDestroy() => Recorder.Journal.Add("quiet.destroy");
}
