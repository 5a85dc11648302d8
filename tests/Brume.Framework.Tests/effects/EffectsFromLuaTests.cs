/*
 * Drives the circle image and the circle mask from Lua chunks instead of C# calls. The scene is
 * built in C# and handed over as globals, a chunk adds and configures the components, and a host
 * step then builds the mesh that the assertions read. The mask writes its material during the call
 * itself.
 */
using Brume.Framework.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

/// <summary>The effects that scripts drive, through the binding.</summary>
[Collection(EngineCollection.Name)]
public sealed class EffectsFromLuaTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsAddACircleImageSetItsSegmentsAndOpenAndCloseACircleMask()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var maskObject = new SceneObject("Mask");
        maskObject.AddComponent<UIRect>().SetParent(canvasObject.Transform, keepWorldPosition: false);
        var material = new Material(Shader.Default, "mask");
        maskObject.AddComponent<Image>().Material = material;
        maskObject.AddComponent<UICircleMask>();
        var avatarObject = new SceneObject("Avatar");
        // The avatar gets only a rectangle; the script has to add CircleImage by its type name.
        avatarObject.AddComponent<UIRect>().SetParent(canvasObject.Transform, keepWorldPosition: false);
        _f.NewHost("Main");
        _f.Env.Global.Set("canvas", canvasObject);
        _f.Env.Global.Set("mask", maskObject);
        _f.Env.Global.Set("avatar", avatarObject);

        _f.Env.DoString("""
            local image = avatar:AddComponent("CircleImage")
            image.triangleCount = 12
            image.Color = CLR.Brume.Platform.Mathematics.Color(1, 0, 0, 1)
            local m = mask:GetComponent("UICircleMask")
            m.Canvas = canvas:GetComponent("Canvas")
            m:showCircle(avatar.Transform, 4, 0, 0)
            """, "effects");
        _f.Host.Step();

        var circle = avatarObject.GetComponent<CircleImage>()!;
        // Twelve segments plus the centre vertex; the default count would give 31.
        Assert.Equal(13, circle.Mesh.Vertices.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), circle.Mesh.Vertices[0].Color);
        // The radius is the margin of 4 plus the distance to a corner, so any target with a size
        // exceeds 4.
        Assert.True(material.GetFloat("_Radius") > 4f);

        _f.Env.DoString("mask:GetComponent('UICircleMask'):ClearCircle()", "clear");
        // Read without another step, since closing writes the material at once.
        Assert.Equal(0.01f, material.GetFloat("_Radius"));
    }
}
