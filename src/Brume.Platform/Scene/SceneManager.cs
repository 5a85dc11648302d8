using System.Runtime.CompilerServices;
using Brume.Platform.Core;
using Brume.Platform.Logging;

namespace Brume.Platform.Scene;

/// <summary>
/// The objects of the running scene and the engine's per-callback component lists: start, the three updates,
/// end-of-frame destruction and scene changes.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneObject> _roots = new();
    private readonly ComponentList _enabled = new(CallbackKinds.Enabled);
    private readonly ComponentList _updates = new(CallbackKinds.Update);
    private readonly ComponentList _fixedUpdates = new(CallbackKinds.FixedUpdate);
    private readonly ComponentList _lateUpdates = new(CallbackKinds.LateUpdate);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startPass = new();
    private readonly List<object> _destroyQueue = new();
    private string? _pendingScene;

    internal SceneManager(Engine engine) => _engine = engine;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The path of the scene file last loaded, if any.</summary>
    public string? CurrentScenePath { get; private set; }

    public int EnabledCount => _enabled.Count;

    /// <summary>Components in the update pass, started or not.</summary>
    internal int UpdateCount => _updates.Count;

    internal int FixedUpdateCount => _fixedUpdates.Count;

    internal int LateUpdateCount => _lateUpdates.Count;

    /// <summary>Finds an active object by name (depth first over the roots) or by a path of names from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var root in _roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(name[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Replaces the scene by the one in the file, keeping objects that survive scene changes.</summary>
    /// <remarks>During a frame the change happens at the frame's end, after destruction.</remarks>
    public void LoadScene(string path)
    {
        if (_engine.InFrame)
        {
            _pendingScene = path;
            return;
        }
        LoadSceneNow(path);
    }

    internal void LoadSceneNow(string path)
    {
        var file = SceneFile.Load(path);
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneChange) DestroyNow(root);
        }
        CurrentScenePath = path;
        file.Build(_engine, null);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void ReplaceRootTransform(SceneObject obj)
    {
        // The root list holds objects, so a new transform needs no bookkeeping here.
    }

    internal void Register(Component c)
    {
        // A component that has not started joins the lists now, keeping its place in the order of enabling, but
        // the passes see it only from its start (see ComponentList).
        var started = c.IsStarted;
        _enabled.Add(c, started);
        var kinds = CallbackKinds.Of(c.GetType());
        if (kinds.Update) _updates.Add(c, started);
        if (kinds.Fixed) _fixedUpdates.Add(c, started);
        if (kinds.Late) _lateUpdates.Add(c, started);
        if (!started) _pendingStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        _enabled.Remove(c);
        _updates.Remove(c);
        _fixedUpdates.Remove(c);
        _lateUpdates.Remove(c);
    }

    /// <summary>Gives every component enabled since the last start pass its one start call.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startPass.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startPass)
        {
            if (c.IsStarted || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            _enabled.MarkStarted(c);
            _updates.MarkStarted(c);
            _fixedUpdates.MarkStarted(c);
            _lateUpdates.MarkStarted(c);
            c.Invoke(c.OnStart);
        }
        _startPass.Clear();
    }

    internal void RunUpdates() => RunPass<UpdateCall>(_updates);

    internal void RunFixedUpdates() => RunPass<FixedUpdateCall>(_fixedUpdates);

    internal void RunLateUpdates() => RunPass<LateUpdateCall>(_lateUpdates);

    /// <summary>Tells every enabled component that the application gained or lost focus.</summary>
    internal void BroadcastFocus(bool hasFocus)
    {
        foreach (var c in _enabled.Snapshot())
        {
            if (c.IsActiveAndEnabled) c.Invoke(() => c.OnApplicationFocus(hasFocus));
        }
    }

    internal void BroadcastPause(bool paused)
    {
        foreach (var c in _enabled.Snapshot())
        {
            if (c.IsActiveAndEnabled) c.Invoke(() => c.OnApplicationPause(paused));
        }
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>The frame's last step: destroys what was marked during the frame (and what that marks), then changes scene.</summary>
    internal void RunDestruction()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o:
                    DestroyNow(o);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        _destroyQueue.Clear();
        if (_pendingScene != null)
        {
            var path = _pendingScene;
            _pendingScene = null;
            try
            {
                LoadSceneNow(path);
            }
            catch (SceneFileException e)
            {
                EngineLog.Error(e.Message);
            }
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DisableForDestroy();
        obj.FinishDestroy();
        if (obj.Transform.Parent != null) obj.Transform.DetachFromParent();
        else _roots.Remove(obj);
    }

    /// <summary>Destroys every object, as the engine does when it stops.</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        _destroyQueue.Clear();
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.DisableIfEnabled();
        c.FinishDestroy();
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>
    /// Calls one callback on every started member of the list. The loop runs outside any try block; a component
    /// that throws is reported and the pass resumes after it. A list that no component of the scene joined (no
    /// type overrides its callback) costs one test.
    /// </summary>
    private void RunPass<TCall>(ComponentList list) where TCall : struct, ICallback
    {
        if (list.SlotCount == 0) return;
        list.BeginPass();
        try
        {
            var count = list.SlotCount;
            var next = 0;
            while (next < count)
            {
                try
                {
                    RunSlots<TCall>(list, next, count);
                    next = count;
                }
                catch (Exception e)
                {
                    _engine.ReportFailure(e);
                    next += list.Cursor + 1;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    /// <summary>
    /// The hot loop, as tight as a plain loop over delegates: a blank slot holds a stand-in whose callbacks do
    /// nothing, so there is no test per slot, and the only store is where the loop is, the point to resume at
    /// should the callback throw. Kept out of the caller, whose locals live on the stack for its handler, so the
    /// loop's stay in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunSlots<TCall>(ComponentList list, int from, int count) where TCall : struct, ICallback
    {
        var ready = new ReadOnlySpan<Component>(list.Ready, from, count - from);
        for (var i = 0; i < ready.Length; i++)
        {
            list.Cursor = i;
            default(TCall).Call(ready[i]);
        }
    }

    private interface ICallback
    {
        void Call(Component c);
    }

    private struct UpdateCall : ICallback
    {
        public readonly void Call(Component c) => c.OnUpdate();
    }

    private struct FixedUpdateCall : ICallback
    {
        public readonly void Call(Component c) => c.OnFixedUpdate();
    }

    private struct LateUpdateCall : ICallback
    {
        public readonly void Call(Component c) => c.OnLateUpdate();
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
