using Brume.Platform.Core;
using Brume.Platform.Logging;

namespace Brume.Platform.Scene;

/// <summary>
/// A named object of the scene: a <see cref="Transform"/> placing it in the hierarchy, components giving it
/// behaviour, a layer and an active flag. An object is active in the hierarchy when it and all its parents are.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Makes an active root object in the current engine's scene.</summary>
    public SceneObject(string name = "Object")
        : this(Engine.Current, name)
    {
    }

    public SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        engine.Scenes.AddRoot(this);
        ActiveInHierarchy = true;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Kept when a new scene is loaded (root objects only; a child goes with its root).</summary>
    public bool SurvivesSceneChange { get; set; }

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Attaches a new component of the type. On an active object its creation and enabling run inside this call.
    /// A transform type replaces the object's transform, keeping its place, children and local pose.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException("cannot add a component to the destroyed object " + Name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException(type.FullName + " is not a component type", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        if (component is Transform transform)
        {
            if (Transform.GetType() == type) return Transform;
            transform.TakeOver(Transform);
            Transform.IsDestroyed = true;
            _components[0] = transform;
            Transform = transform;
            if (transform.Parent == null) Engine.Scenes.ReplaceRootTransform(this);
            transform.EnableIfReady();
            return transform;
        }
        _components.Add(component);
        component.EnableIfReady();
        return component;
    }

    /// <summary>Attaches a component named by its full or short type name (scripts hold names, not types).</summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Find(typeName) ?? throw new ArgumentException("no component type is named " + typeName, nameof(typeName)));

    /// <summary>The first component whose type, or a base type of it, has the given full or short name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result.ToArray();

        static void Collect(SceneObject o, bool includeInactive, List<T> into)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed) into.Add(t);
            }
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, includeInactive, into);
        }
    }

    /// <summary>The first component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Whether the value is missing or an engine object that was destroyed.</summary>
    public static bool IsNullOrDestroyed(object? value) => value switch
    {
        null => true,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Finds an active object by name, or by a path of names from a root ("Canvas/Panel/Title").</summary>
    public static SceneObject? Find(string name) => Engine.Current.Scenes.Find(name);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        obj.Engine.Scenes.QueueDestroy(obj);
    }

    /// <summary>Destroys the component at the end of the frame. A transform goes only with its object.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyPending) return;
        if (component is Transform)
        {
            EngineLog.Error("a transform cannot be destroyed on its own; destroy its object " + component.Name + " instead");
            return;
        }
        component.DestroyPending = true;
        component.SceneObject.Engine.Scenes.QueueDestroy(component);
    }

    /// <summary>Destroys the object now, running its disabling and destruction calls before returning.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Engine.Scenes.DestroyNow(obj);
    }

    /// <summary>
    /// Calls, on each component, the instance method (public or not) of the given name that takes one text; answers
    /// whether any component had one. A method that throws is reported as a callback failure and the others still run.
    /// </summary>
    public bool SendMessage(string methodName, string text)
    {
        var received = false;
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = MessageReceivers.Find(component.GetType(), methodName);
            if (method == null) continue;
            received = true;
            try
            {
                method.Invoke(component, [text]);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // A receiver's failure (a script's callback among them) is reported as any callback's is, so the
                // console opens for it; the other receivers still hear the message.
                Engine.ReportFailure(e.InnerException ?? e);
            }
        }
        return received;
    }

    public static void KeepAcrossScenes(SceneObject obj) => obj.Transform.Root.SceneObject.SurvivesSceneChange = true;

    /// <summary>Clones the object, its children and their components' fields under a parent (or as a root).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => ObjectCloner.Clone(original, parent);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = ObjectCloner.Clone(original.SceneObject, parent);
        var index = original.SceneObject._components.IndexOf(original);
        return (T)clone._components[index];
    }

    public override string ToString() => Name;

    internal void RefreshActive()
    {
        var now = _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < _components.Count && ActiveInHierarchy; i++) _components[i].EnableIfReady();
        }
        else
        {
            for (var i = 0; i < _components.Count && !ActiveInHierarchy; i++) _components[i].DisableIfEnabled();
        }
        // The children as they are now (a child's enabling may move or destroy its siblings), in a rented array:
        // switching objects on and off (list rows scrolling in and out) allocates nothing.
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i] = children[i];
            for (var i = 0; i < count; i++) snapshot[i].SceneObject.RefreshActive();
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    /// <summary>Disables every component of the subtree, as deactivation would, ahead of destruction.</summary>
    internal void DisableForDestroy()
    {
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            for (var i = 0; i < _components.Count; i++) _components[i].DisableIfEnabled();
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DisableForDestroy();
    }

    internal void FinishDestroy()
    {
        for (var i = 0; i < _components.Count; i++) _components[i].FinishDestroy();
        IsDestroyed = true;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.FinishDestroy();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal List<Component> ComponentList => _components;
}
