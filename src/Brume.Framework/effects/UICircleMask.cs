using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;

/// <summary>
/// An image whose material covers the screen except a circle around a chosen UI element: <see cref="showCircle"/>
/// opens the circle on a target through the material's "_Center" (screen pixels) and "_Radius" (screen pixels),
/// <see cref="ClearCircle"/> closes it.
/// </summary>
public class UICircleMask : Brume.Platform.Scene.Component
{
    public Camera? camera;

    private Material? material;
    private Canvas? canvas;
    private readonly Vector3[] cornersWorld = new Vector3[4];
    private readonly Vector3[] cornersScreen = new Vector3[4];

    /// <summary>The canvas the mask works on; the circle cannot open before it is set.</summary>
    public Canvas? Canvas
    {
        set => canvas = value;
    }

    protected override void OnCreate()
    {
        material = SceneObject.GetComponent<Image>()?.Material;
        camera = Camera.Main;
    }

    public void showCircle(UIRect? target, float radiusDelta, float centerOffX, float centerOffY)
    {
        if (canvas == null)
        {
            ZRLogManager.error("UICircleMask::::not set canvas");
            return;
        }
        if (target == null || target.IsDestroyed) return;
        target.GetWorldCorners(cornersWorld);
        for (var i = 0; i < 4; i++)
        {
            if (!ScreenProjection.TryToScreen(target.SceneObject, camera, cornersWorld[i], out cornersScreen[i])) return;
        }
        var c = new Vector2(
            (cornersScreen[0].X + cornersScreen[2].X) * 0.5f + centerOffX,
            (cornersScreen[0].Y + cornersScreen[1].Y) * 0.5f + centerOffY);
        material = SceneObject.GetComponent<Image>()?.Material;
        if (material == null) return;
        material.SetVector("_Center", new Vector4(c.X, c.Y, 0, 0));
        var radius = float.NegativeInfinity;
        for (var i = 0; i < 2; i++)
        {
            radius = MathF.Max(radius, Vector2.Distance(c, new Vector2(cornersScreen[i].X, cornersScreen[i].Y)));
        }
        material.SetFloat("_Radius", radius + radiusDelta);
    }

    public void ClearCircle()
    {
        if (material == null) return;
        material.SetVector("_Center", Vector4.Zero);
        material.SetFloat("_Radius", 0.01f);
    }
}
