using System.Collections;
using Brume.Platform.Core;

namespace Brume.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls, in order: <see cref="OnCreate"/> once when
/// the object is first active, <see cref="OnEnable"/> whenever the component becomes enabled in an active object,
/// <see cref="OnStart"/> once before the first update, the per-frame updates while enabled,
/// <see cref="OnDisable"/> when it stops being enabled, and <see cref="OnDestroy"/> once at the end.
/// </summary>
public abstract class Component
{
    // The component's place in each of the engine's callback lists, held inline: a pass over thousands of
    // components reads them one after another, and a separate array per component spreads them out.
    internal CallbackSlots Slots = CallbackSlots.None;
    private bool _enabled = true;
    private List<Routine>? _routines;
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Whether the component wants to run; it runs when this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner == null || IsDestroyed) return;
            if (value) EnableIfReady();
            else DisableIfEnabled();
        }
    }

    /// <summary>Whether <see cref="OnEnable"/> has run without a matching <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool DestroyPending { get; set; }

    internal Engine Engine => SceneObject.Engine;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed) throw new InvalidOperationException("a destroyed component cannot start a routine");
        var routine = new Routine(this, body);
        (_routines ??= new()).RemoveAll(static r => r.IsDone);
        _routines.Add(routine);
        Engine.Routines.Add(routine);
        routine.Advance(Engine.Time);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Creates the component if its object is active, then enables it if it wants to run.</summary>
    internal void EnableIfReady()
    {
        if (IsDestroyed || IsActiveAndEnabled || _owner == null || !_owner.ActiveInHierarchy) return;
        if (!IsCreated)
        {
            IsCreated = true;
            Run(Lifecycle.Create);
            if (IsDestroyed || !_owner.ActiveInHierarchy) return;
        }
        if (!_enabled || IsActiveAndEnabled) return;
        IsActiveAndEnabled = true;
        Engine.Scenes.Register(this);
        Run(Lifecycle.Enable);
    }

    internal void DisableIfEnabled()
    {
        if (!IsActiveAndEnabled) return;
        IsActiveAndEnabled = false;
        Engine.Scenes.Unregister(this);
        Run(Lifecycle.Disable);
    }

    /// <summary>Runs the destruction call and marks the component destroyed; the caller has disabled it.</summary>
    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        if (IsCreated) Run(Lifecycle.Destroy);
        IsDestroyed = true;
    }

    private enum Lifecycle
    {
        Create,
        Enable,
        Disable,
        Destroy,
    }

    /// <summary>Runs one lifecycle call as <see cref="Invoke"/> does, without making a delegate of it (objects switched on and off every frame allocate nothing).</summary>
    private void Run(Lifecycle call)
    {
        try
        {
            switch (call)
            {
                case Lifecycle.Create:
                    OnCreate();
                    break;
                case Lifecycle.Enable:
                    OnEnable();
                    break;
                case Lifecycle.Disable:
                    OnDisable();
                    break;
                default:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Engine.ReportFailure(e);
        }
    }

    internal void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Engine.ReportFailure(e);
        }
    }

    public override string ToString() => (_owner?.Name ?? "?") + " (" + GetType().Name + ")";
}
