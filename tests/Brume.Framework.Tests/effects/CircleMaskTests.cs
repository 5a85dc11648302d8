/*
 * Checks a circular image mesh and two ways of passing a circle to materials. CircleImage builds
 * its fan during ui.Step, so those tests set properties, step, then read the mesh. UICircleMask
 * writes _Center and _Radius to its image's material as soon as it is called.
 * CircleMaskShaderParent takes the circle from its own rectangle when enabled and writes it to the
 * materials of the renderers below, as separate float properties.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class CircleMaskTests
{
    [Fact]
    public void ACircleImageIsAFanOfItsSegmentsAroundThePivotClosedBackToTheFirstRimVertex()
    {
        using var ui = new UIHost();
        var texture = new Texture(200, 100);
        var image = ui.Add<CircleImage>("avatar", new Vector2(200, 100), pivot: new Vector2(0.25f, 0.5f));
        // The sprite covers the texture's right half: u 0.5 to 1, v 0 to 1.
        image.Sprite = new Sprite(texture, new Rect(100, 0, 100, 100), new Vector2(0.5f, 0.5f));
        image.Color = new Color(1, 0, 0, 1);
        ui.Step();

        var mesh = image.Mesh;
        // The default of 30 segments gives one centre vertex plus 30 on the rim, and 30 triangles
        // of 3 indices.
        Assert.Equal(31, mesh.Vertices.Count);
        Assert.Equal(90, mesh.Indices.Count);
        // The last triangle reuses rim vertex 1 instead of adding a duplicate at the seam.
        Assert.Equal([30, 0, 1], mesh.Indices.Skip(87));
        Assert.Equal([1, 0, 2], mesh.Indices.Take(3));
        Assert.Equal(Vector3.Zero, mesh.Vertices[0].Position);
        // The centre takes the middle of the sprite's own range, u (0.5 + 1) / 2 = 0.75, although
        // the rectangle's pivot lies at a quarter of its width.
        Assert.Equal(new Vector2(0.75f, 0.5f), mesh.Vertices[0].Uv0);
        for (var k = 1; k <= 30; k++)
        {
            var p = mesh.Vertices[k].Position;
            Assert.Equal(50f, new Vector2(p.X, p.Y).Length(), 3);
            // u runs 0.5 over the width of 200, v 1 over the height of 100.
            Assert.Equal(0.75f + p.X * 0.5f / 200f, mesh.Vertices[k].Uv0.X, 5);
            // The offset from the pivot is scaled by the whole rectangle, not by the circle: at
            // p.X = 50 the u above is 0.75 + 50 * 0.5 / 200 = 0.875.
            Assert.Equal(0.5f + p.Y / 100f, mesh.Vertices[k].Uv0.Y, 5);
            Assert.Equal(new Color32(255, 0, 0, 255), mesh.Vertices[k].Color);
        }
        // The rim starts at angle 0 with steps of 12 degrees, so vertex 16, fifteen steps on, lies
        // opposite at 180 degrees.
        Assert.Equal(new Vector3(50, 0, 0), mesh.Vertices[1].Position);
        Assert.Equal(-50f, mesh.Vertices[16].Position.X, 3);
        Assert.Equal(0f, mesh.Vertices[16].Position.Y, 3);

        image.Sprite = null;
        image.triangleCount = 6;
        // Requests the rebuild that the next step carries out with 6 segments, hence 6 + 1
        // vertices.
        image.SetVerticesDirty();
        ui.Step();
        Assert.Equal(7, image.Mesh.Vertices.Count);
        Assert.All(image.Mesh.Vertices, v => Assert.Equal(Vector2.Zero, v.Uv0));
    }

    [Fact]
    public void ACircleImageWithoutSegmentsDrawsNothing()
    {
        using var ui = new UIHost();
        var image = ui.Add<CircleImage>("avatar", new Vector2(100, 100));
        image.triangleCount = 0;
        ui.Step();
        // Not even the centre vertex may be left over.
        Assert.Empty(image.Mesh.Vertices);
    }

    [Fact]
    public void TheMaskOpensACircleThroughTheFartherLeftCornerAndClosesIt()
    {
        using var ui = new UIHost();
        using var log = EngineLog.Capture();
        var maskImage = ui.Add<Image>("mask", new Vector2(800, 600));
        var material = new Material(Shader.Default, "mask");
        maskImage.Material = material;
        var mask = maskImage.SceneObject.AddComponent<UICircleMask>();
        // 100 x 100 pixels with its centre at (300, 200) on the screen.
        var target = ui.Add<Image>("button", new Vector2(100, 100), position: new Vector2(-100, -100)).Rect;
        ui.Step();

        // Without a canvas the call logs an error and returns before touching the material, which
        // the missing _Center shows.
        mask.showCircle(target, 5f, 10f, 0f);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("UICircleMask::::not set canvas", StringComparison.Ordinal));
        Assert.False(material.HasProperty("_Center"));

        mask.Canvas = ui.Canvas;
        // A null target also leaves the material untouched, even with the canvas set.
        mask.showCircle(null, 5f, 10f, 0f);
        Assert.False(material.HasProperty("_Center"));

        mask.showCircle(target, 5f, 10f, 0f);
        // The third argument shifts the centre right, from 300 to 310. The target's left edge is
        // at 250, so its left corners are now 60 across and 50 up or down: sqrt(6100) is about
        // 78.1, and the second argument adds 5 to make 83.1.
        Assert.Equal(new Vector4(310, 200, 0, 0), material.GetVector("_Center"));
        Assert.Equal(MathF.Sqrt(60 * 60 + 50 * 50) + 5f, material.GetFloat("_Radius"), 3);

        // Without a shift every corner is equally far, so the radius is half the diagonal, about
        // 70.7.
        mask.showCircle(target, 0f, 0f, 0f);
        Assert.Equal(MathF.Sqrt(2) * 50f, material.GetFloat("_Radius"), 3);

        mask.ClearCircle();
        Assert.Equal(Vector4.Zero, material.GetVector("_Center"));
        // Closing leaves a tiny radius rather than zero.
        Assert.Equal(0.01f, material.GetFloat("_Radius"));
    }

    [Fact]
    public void AMaskParentTellsTheSharedMaterialsBelowItTheCircleEachTimeItIsEnabled()
    {
        using var ui = new UIHost();
        var holder = ui.Add<UIRect>("holder", new Vector2(120, 80), position: new Vector2(50, 20));
        var shared = new Material(Shader.Default, "particles");
        var effect = new SceneObject("effect");
        effect.Transform.SetParent(holder.Transform, keepWorldPosition: false);
        effect.AddComponent<SpriteRenderer>().SharedMaterial = shared;
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(effect.Transform, keepWorldPosition: false);
        var other = new Material(Shader.Default, "hidden");
        hidden.AddComponent<SpriteRenderer>().SharedMaterial = other;
        // Deactivated before the parent component is added, so the _Radius found on its material
        // shows that inactive children are searched too.
        hidden.SetActive(false);
        // This renderer is given no material; it must still be counted without breaking the pass
        // over the others.
        effect.AddComponent<SpriteRenderer>();

        // Adding the component to an active object enables it at once, so the values are there
        // without a step.
        var parent = holder.SceneObject.AddComponent<CircleMaskShaderParent>();
        // The rectangle's centre on the screen, and half its width as the radius.
        Assert.Equal(450f, shared.GetFloat("_Center_X"));
        Assert.Equal(320f, shared.GetFloat("_Center_Y"));
        Assert.Equal(60f, shared.GetFloat("_Radius"));
        Assert.Equal(60f, other.GetFloat("_Radius"));
        Assert.Equal(3, parent.allRenderer.Length);

        var late = new SceneObject("late");
        late.Transform.SetParent(holder.Transform, keepWorldPosition: false);
        var lateMaterial = new Material(Shader.Default, "late");
        late.AddComponent<SpriteRenderer>().SharedMaterial = lateMaterial;
        holder.SizeDelta = new Vector2(200, 80);
        ui.Step();
        // Neither a new child nor a new size is noticed by stepping alone; the old radius of 60
        // stays.
        Assert.False(lateMaterial.HasProperty("_Radius"));
        Assert.Equal(60f, shared.GetFloat("_Radius"));

        // Enabling again repeats both the renderer search and the measuring, so the late material
        // is reached and the radius becomes 200 / 2 = 100.
        parent.Enabled = false;
        parent.Enabled = true;
        Assert.Equal(100f, lateMaterial.GetFloat("_Radius"));
        Assert.Equal(100f, shared.GetFloat("_Radius"));
    }
}
