/*
 * Hands the mesh and material to the canvas renderer on enable and clears it on disable; a later
 * change to either field reaches the renderer only through another SetMesh call.
 */
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>Draws an arbitrary mesh with a given material inside the UI, through the object's canvas renderer.</summary>
public class UIMeshRenderer : Component
{
    public Mesh? mesh;

    public Material? sharedMaterial;

    public CanvasRenderer? canvasRenderer;

    public void SetMesh()
    {
        if (canvasRenderer == null) return;
        // Cleared before the checks, so a missing mesh or material leaves nothing drawn instead of
        // the previous mesh.
        canvasRenderer.Clear();
        if (mesh == null)
        {
            EngineLog.Warning("Mesh is null.");
            return;
        }
        if (sharedMaterial == null)
        {
            EngineLog.Warning("Material is null.");
            return;
        }
        canvasRenderer.SetMaterial(sharedMaterial, null);
        canvasRenderer.SetMesh(mesh);
    }

    protected override void OnCreate()
    {
        // Overwrites any renderer assigned to the field beforehand.
        canvasRenderer = GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
    }

    protected override void OnEnable() => SetMesh();

    protected override void OnDisable()
    {
        // The renderer is a separate component and can be destroyed before this one is disabled.
        if (canvasRenderer != null && !canvasRenderer.IsDestroyed) canvasRenderer.Clear();
    }
}
