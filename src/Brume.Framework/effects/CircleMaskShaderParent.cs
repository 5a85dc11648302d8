using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;

/// <summary>
/// Tells the materials of every renderer below it (particles and other non-UI renderers) where its rectangle's
/// circle lies on the screen, through the float properties "_Center_X", "_Center_Y" (screen pixels) and
/// "_Radius" (the rectangle's half-width in local units), so that their shaders can clip to it. The values are
/// written each time it is enabled.
/// </summary>
public class CircleMaskShaderParent : Brume.Platform.Scene.Component
{
    public Vector3[] corners = new Vector3[4];

    public Camera? mainCam;

    public UIRect? uiRect;

    public Renderer[] allRenderer = [];

    protected override void OnEnable()
    {
        mainCam = Camera.Main;
        uiRect = Transform as UIRect;
        if (uiRect == null) return;
        var width = uiRect.Rect.Width;
        corners = new Vector3[4];
        uiRect.GetWorldCorners(corners);
        var centre = new Vector3((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[1].Y) * 0.5f, corners[0].Z);
        if (!ScreenProjection.TryToScreen(SceneObject, mainCam, centre, out var screen)) return;
        setAllChildrenMaskShader(screen.X, screen.Y, width * 0.5f);
    }

    public void setAllChildrenMaskShader(float centerX, float centerY, float radius)
    {
        allRenderer = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var renderer in allRenderer)
        {
            var material = renderer.SharedMaterial;
            if (material == null) continue;
            material.SetFloat("_Center_X", centerX);
            material.SetFloat("_Center_Y", centerY);
            material.SetFloat("_Radius", radius);
        }
    }
}
