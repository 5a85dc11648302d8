/*
 * Exercises the LuaUtil helpers and the Rename.Physics and Rename.EventSystem wrappers directly
 * from C# on small scene hierarchies in a headless host. Tests build objects, mostly with Child,
 * call a helper and read the changed properties back. Destruction and finger input take effect
 * only when the host is stepped, so those tests step between the action and the check. The colours
 * remembered for a tint live in a static dictionary, which links ChangeAllGraphicColor to the
 * later reset.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Physics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using Brume.Testing;

namespace Brume.Framework.Tests.Lua;

public sealed class LuaUtilTests : IDisposable
{
    private readonly TempHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Child(string name, SceneObject parent, bool ui = false)
    {
        var o = new SceneObject(name);
        if (ui) o.AddComponent<UIRect>();
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void ChildWalksGiveDottedPathsBelowTheRootInDepthFirstOrder()
    {
        var top = new SceneObject("Top");
        var root = Child("Root", top);
        var a = Child("A", root);
        var b = Child("B", a);
        var c = Child("C", root);
        c.SetActive(false);

        var info = LuaUtil.GenAllChildInfo(root);
        // The root itself is left out and paths start below it, while the inactive C is still
        // listed. A leaf such as B gives an empty result.
        Assert.Equal(["A", "A.B", "C"], info.Select(i => i.path));
        Assert.Equal([a, b, c], info.Select(i => i.sceneObject));
        Assert.Empty(LuaUtil.GenAllChildInfo(b));

        // The root's own component comes first, its path running from the top of the hierarchy.
        root.AddComponent<Camera>();
        b.AddComponent<Camera>();
        var cameras = LuaUtil.GenAllChildInfoEx(root.Transform, typeof(Camera));
        // A has no camera and so gets no entry of its own, but it still appears in the path of B.
        Assert.Equal(["Top.Root", "A.B"], cameras.Select(i => i.path));
        Assert.Equal(["Top.Root", "A.B"], LuaUtil.GenAllChildInfoEx(root.Transform, "Camera").Select(i => i.path));
    }

    [Fact]
    public void ATintMultipliesEveryGraphicBelowTheRootAndTheResetRestoresExactlyThose()
    {
        var root = new SceneObject("Root");
        var image = Child("Image", root, ui: true).AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var hidden = Child("Hidden", root, ui: true);
        var text = hidden.AddComponent<Text>();
        hidden.SetActive(false);
        var outside = new SceneObject("Outside").AddComponent<Image>();

        var original = image.Color;
        // Channels are given from 0 to 255 and multiplied in as fractions: an alpha of 128 is
        // about 0.502, which takes the image from 0.8 to about 0.402. The text is tinted as well
        // although its object is inactive.
        LuaUtil.ChangeAllGraphicColor(root, 255, 255, 255, 128);
        // This graphic lies outside the root and is never reset, so it shows at the end that a
        // reset forgets only the graphics it restored.
        LuaUtil.ChangeAllGraphicColor(outside.SceneObject, 0, 0, 0, 255);
        Assert.Equal(0.8f * (128 / 255f), image.Color.A, 5);
        Assert.Equal(128 / 255f, text.Color.A, 5);
        LuaUtil.resetAllGraphicColor(root);
        Assert.Equal(original, image.Color);
        Assert.Equal(Color.White, text.Color);

        // Twice without a reset multiplies twice; the reset goes back to the colour before the second tint.
        LuaUtil.ChangeAllGraphicColor(root, 255, 255, 255, 128);
        var afterFirst = image.Color;
        LuaUtil.ChangeAllGraphicColor(root, 255, 255, 255, 128);
        Assert.Equal(afterFirst.A * (128 / 255f), image.Color.A, 5);
        LuaUtil.resetAllGraphicColor(root);
        Assert.Equal(afterFirst, image.Color);
        // Restored graphics leave the dictionary. If they stayed, a later reset could bring back
        // an outdated colour.
        Assert.Equal([outside], LuaUtil.originGraphicColors.Keys);
    }

    [Fact]
    public void RectangleHelpersAnswerZerosWithoutARectangleAndTheNotchSetsTheVerticalEdges()
    {
        var plain = new SceneObject("Plain");
        Assert.Equal(default, LuaUtil.GetRect(plain));
        Assert.Equal(0f, LuaUtil.GetRectWidth(plain));
        Assert.Equal(0f, LuaUtil.GetGORectY(plain));
        Assert.Equal(default, LuaUtil.GetRawImgUVRect(plain));
        // Both calls must return quietly when given null; the test would fail on an exception.
        LuaUtil.SetGOAnchorPosition3D(null, 1, 2, 3);
        LuaUtil.SetUINotch(null, 1, 2, 3, 4);

        var bar = new SceneObject("Bar").AddComponent<UIRect>();
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = Vector2.One;
        bar.OffsetMin = new Vector2(12, 5);
        // The first number pulls the top edge down by 80 and the second lifts the bottom edge by
        // 40. Both horizontal offsets end at 0, so the earlier 12 is lost and the two values of 30
        // do not show in the result.
        LuaUtil.SetUINotch(bar.SceneObject, 80, 40, 30, 30);
        Assert.Equal(new Vector2(0, 40), bar.OffsetMin);
        Assert.Equal(new Vector2(0, -80), bar.OffsetMax);
    }

    [Fact]
    public void SortingOrdersRiseOrAreForcedForRenderersAndThenCanvases()
    {
        var root = new SceneObject("Root");
        var a = Child("A", root).AddComponent<SpriteRenderer>();
        var b = Child("B", root).AddComponent<SpriteRenderer>();
        b.SortingOrder = 5;
        b.SceneObject.SetActive(false);
        var canvas = Child("Canvas", root).AddComponent<Canvas>();

        // With false the number is added to each order, so 0, 5 and 0 become 10, 15 and 10, the
        // inactive B included. With true, the next call sets all three to 10 whatever they held
        // before.
        LuaUtil.SetChildrenOrderInLayer(root, 10, false);
        Assert.Equal((10, 15, 10), (a.SortingOrder, b.SortingOrder, canvas.SortingOrder));
        LuaUtil.SetChildrenOrderInLayer(root, 10, true);
        Assert.Equal((10, 10, 10), (a.SortingOrder, b.SortingOrder, canvas.SortingOrder));
    }

    [Fact]
    public void RemovingChildrenKeepsOneAndTakesGrandchildrenWithTheirParentsAtTheEndOfTheFrame()
    {
        var root = new SceneObject("Root");
        var a = Child("A", root);
        var grandchild = Child("G", a);
        var keep = Child("Keep", root);

        LuaUtil.RemoveAllChildren(root, keep);
        // Removal is only requested at this point. The object stays alive until the frame ends, so
        // code running in the same frame can still meet it.
        Assert.False(a.IsDestroyed);
        _host.Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(grandchild.IsDestroyed);
        Assert.Equal([keep.Transform], root.Transform.Children);

        // With nothing to keep, the child spared before is removed as well.
        LuaUtil.RemoveAllChildren(root, null);
        _host.Host.Step();
        Assert.Empty(root.Transform.Children);
    }

    [Fact]
    public void LayersApplyToInactiveDescendantsAndAnUnknownNameChangesNothing()
    {
        var root = new SceneObject("Root");
        var child = Child("Child", root);
        child.SetActive(false);
        LuaUtil.SetChildrenLayerByName(root, "UI");
        // The root takes the layer along with its descendants.
        Assert.Equal((Layers.UI, Layers.UI), (root.Layer, child.Layer));
        // An unknown name must leave the layers alone, so the child still has the UI layer from
        // the call before.
        LuaUtil.SetChildrenLayerByName(root, "NoSuchLayer");
        Assert.Equal(Layers.UI, child.Layer);
        LuaUtil.SetChildrenLayerByName(null, "UI");
        Assert.Null(LuaUtil.AddNewAudioSource(null));
        Assert.NotNull(LuaUtil.AddNewAudioSource(root));
    }

    [Fact]
    public void LerpsClampTheirProgress()
    {
        var o = new SceneObject("O");
        LuaUtil.LerpLocalPos(o, 0, 0, 0, 10, 20, 30, 0.5f);
        Assert.Equal(new Vector3(5, 10, 15), o.Transform.LocalPosition);
        // A progress of 7 is clamped to 1 and gives the end point; unclamped it would give (70,
        // 140, 210).
        LuaUtil.LerpPos(o, 0, 0, 0, 10, 20, 30, 7f);
        Assert.Equal(new Vector3(10, 20, 30), o.Transform.Position);
        Assert.Equal(3, LuaUtil.getVector3List(3).Length);
    }

    [Fact]
    public void PhysicsRayCastsFindTheNearestColliderOnTheMaskAndFillTheHitRecord()
    {
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.Transform.Position = new Vector3(0, 0, 10);
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 1;
        ball.Transform.Position = new Vector3(0, 0, 5);
        ball.Layer = Layers.IgnoreRaycast;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        var hit = default(RaycastHit);
        // Without a mask the ball is skipped because of its IgnoreRaycast layer, although it is
        // nearer. The box at 10 with a half depth of 1 is hit at 9, and the normal points back
        // towards the ray's origin.
        Assert.True(Rename.Physics.Raycast(ray, ref hit));
        Assert.Same(box, hit.SceneObject);
        Assert.Equal(9f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // A mask of -1 has every bit set and so includes the ignored layer. The ball at 5 with
        // radius 1 is then hit first, at 4, which also puts it beyond the limit of 3.5 in the next
        // cast.
        Assert.True(Rename.Physics.Raycast(ray, ref hit, 100f, -1));
        Assert.Same(ball, hit.SceneObject);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.False(Rename.Physics.Raycast(ray, ref hit, 3.5f, -1));
        Assert.False(Rename.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), ref hit));
    }

    [Fact]
    public void ATapOnAWorldObjectWithARectangleIsSeenThroughTheMainCamera()
    {
        var world = new SceneObject("Door");
        var rect = world.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(2, 2);
        world.Transform.Position = new Vector3(3, 0, 5);
        var input = Brume.Platform.Input.InputState.Of(_host.Host.Engine);
        // 1280 x 720 with half a height of 5 units: 72 pixels a unit, the camera's centre at (640, 360).
        input.SetFinger(0, new Vector2(640 + 3 * 72 + 60, 360 - 60));
        _host.Host.Step();
        // The finger is already over the door, but without a main camera the screen point cannot
        // be related to the world, so the answer is false.
        Assert.False(LuaUtil.isClickSceneObject(world));

        new SceneObject("Main Camera").AddComponent<Camera>();
        // The finger is 60 pixels right of and below the door's centre. At 72 pixels a unit that
        // is about 0.83, inside the half size of 1.
        Assert.True(LuaUtil.isClickSceneObject(world));
        // Now the finger is 80 pixels to the right, about 1.11 units, just past the edge.
        input.SetFinger(0, new Vector2(640 + 3 * 72 + 80, 360));
        _host.Host.Step();
        Assert.False(LuaUtil.isClickSceneObject(world));
    }

    [Fact]
    public void HitTestsNeedATouchAndAnEventSystem()
    {
        // No event system exists yet, so the same point that counts as a hit further down gives
        // false here.
        Assert.False(Rename.EventSystem.IsPointerOverSceneObject(new Vector3(640, 360, 0)));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // A canvas without a raycaster answers null, which callers must tell apart from a list.
        Assert.Null(LuaUtil.GetOverUI(canvas));
        canvas.AddComponent<GraphicRaycaster>();
        var panel = Child("Panel", canvas, ui: true);
        panel.AddComponent<Image>();
        new SceneObject("EventSystem").AddComponent<Brume.Platform.UI.EventSystem>();
        _host.Host.Step();

        // This check takes the point as its argument and needs no finger, whereas
        // isClickSceneObject reads the touch and stays false until one is set and the host is
        // stepped.
        Assert.True(Rename.EventSystem.IsPointerOverSceneObject(new Vector3(640, 360, 0)));
        Assert.False(LuaUtil.isClickSceneObject(panel));
        var input = Brume.Platform.Input.InputState.Of(_host.Host.Engine);
        input.SetFinger(0, new Vector2(640, 360));
        _host.Host.Step();
        Assert.True(LuaUtil.isClickSceneObject(panel));
        Assert.Equal([panel], LuaUtil.GetOverUI(canvas));
    }
}
