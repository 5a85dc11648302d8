using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Base of mesh effects: finds the graphic on its object and rebuilds its mesh whenever the effect is enabled,
/// disabled or destroyed, so the mesh always reflects the effects that are on.
/// </summary>
public abstract class MeshEffect : Component, IMeshEffect
{
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, if any.</summary>
    protected Graphic? Graphic => _graphic != null && !_graphic.IsDestroyed ? _graphic : _graphic = SceneObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertices);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDestroy() => Graphic?.SetVerticesDirty();
}
