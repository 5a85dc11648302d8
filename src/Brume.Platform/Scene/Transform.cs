/*
 * Keeps the scene's tree of parents and children and turns each object's local pose into world
 * values. Only the local pose is stored; the world matrix is built on demand by walking up the
 * parents and then cached. Pose setters end in MarkChanged, which makes the caches of the whole
 * subtree stale and tells subclasses through OnTransformChanged. A link has two sides, Parent and
 * the parent's child list, and SetParent, TakeOver and DetachFromParent update both. Objects
 * without a parent get their order from the engine's Scenes instead.
 */
using System.Numerics;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of its children.
/// World values follow from the chain of parents (points map as p * LocalToWorld).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// True while _localToWorld may not match the pose; MarkChanged sets it and only the
    /// LocalToWorld getter clears it.
    /// </summary>
    private bool _worldDirty = true;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Most objects are not rotated: their matrix is the scale on the diagonal and the position below it.
                var local = _localRotation == Quaternion.Identity
                    ? new Matrix4x4(_localScale.X, 0, 0, 0, 0, _localScale.Y, 0, 0, 0, 0, _localScale.Z, 0, _localPosition.X, _localPosition.Y, _localPosition.Z, 1)
                    : Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // Points are row vectors, so the local matrix comes first and the parent's second.
                // Reading Parent.LocalToWorld refreshes stale ancestors on the way up. A child at
                // x = 1 under a parent at x = 10 with scale 2 lands at 1 * 2 + 10 = 12.
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, as from a scale of 0 on one axis, gives the identity, so points
    /// then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter undoes the parent's turn after the wanted one, so reading back gives the value
        // that was set.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale as the chain of local scales multiplies it (exact without skew).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Transform GetChild(int index) => _children[index];

    /// <summary>The descendant at a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Among children with the same name the first in sibling order wins, and the search
            // does not come back to try the others.
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself; SetParent relies
        // on that to refuse itself as parent.
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int GetSiblingIndex() => Parent != null ? Parent._children.IndexOf(this) : SceneObject.Engine.Scenes.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            SceneObject.Engine.Scenes.MoveRoot(SceneObject, index);
            return;
        }
        var list = Parent._children;
        list.Remove(this);
        // The count is taken after the removal, so the index refers to the list without this
        // child: moving A to 1 in A, B, C gives B, A, C. Clamping lets int.MaxValue mean the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves under a new parent (null: the scene's root), keeping the world pose unless told not to.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        // A cycle would make the walks up the parents, such as Root and LocalToWorld, run without
        // end.
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("a transform cannot become a child of its own descendant");
        if (parent != null && parent.SceneObject.Engine != SceneObject.Engine) throw new InvalidOperationException("objects of two engines cannot be linked");
        // The world pose must be read before the link changes, because these getters follow
        // Parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var engine = SceneObject.Engine;
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.OnChildrenChanged();
        }
        else
        {
            engine.Scenes.RemoveRoot(SceneObject);
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.OnChildrenChanged();
        }
        else
        {
            engine.Scenes.AddRoot(SceneObject);
        }
        if (keepWorldPosition)
        {
            // These setters convert through the new parent, so Parent must already be set. Each
            // one calls MarkChanged, so OnTransformChanged runs here before the scale is corrected
            // and again below.
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 becomes a local scale of 3.
            _localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        // Needed even when the local pose is kept, since the world matrix now depends on another
        // parent.
        MarkChanged();
        OnParentChanged();
        SceneObject.RefreshActive();
    }

    /// <summary>Takes over another transform's place: its parent slot, children and local pose.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        Parent = old.Parent;
        // Replacing the entry in place keeps the sibling order; the old transform must still be in
        // its parent's list.
        if (Parent != null) Parent._children[Parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c.Parent = this;
        old._children.Clear();
        old.Parent = null;
        MarkChanged();
    }

    /// <summary>
    /// Only unlinks: unlike SetParent with null, it neither adds the object to the scene's roots
    /// nor converts the pose.
    /// </summary>
    internal void DetachFromParent()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent.OnChildrenChanged();
        Parent = null;
    }

    /// <summary>Called when the local pose of this transform or of one of its ancestors changes.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    protected virtual void OnParentChanged()
    {
    }

    protected virtual void OnChildrenChanged()
    {
    }

    protected void MarkChanged()
    {
        _worldDirty = true;
        OnTransformChanged();
        // Descends even into children already marked, since each must get its own
        // OnTransformChanged. An override must not change the child list being walked, or the
        // enumeration throws.
        foreach (var c in _children) c.MarkChanged();
    }

    /// <summary>
    /// Under a parent scale of 0 no local scale can restore the world scale, so the value is kept
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}
