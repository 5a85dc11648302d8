/*
 * Checks two helpers for placing objects. LihuiPosHelper steps through a list of ids and records
 * the portrait's position under the current one; its methods are called directly. DCTool groups
 * decorations by name and levels each group above a floor, so its tests build the whole scene
 * first, then activate it and step the host before reading positions.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class PlacementHelpersTests : IDisposable
{
    private readonly TempHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // ids 7, 3, 9, 3: moves that would leave the list do nothing; a jump goes to an id's first occurrence.
    [InlineData(3, "next", 0, 3)]
    [InlineData(0, "prev", 0, 0)]
    [InlineData(1, "next", 0, 2)]
    [InlineData(2, "prev", 0, 1)]
    [InlineData(0, "jump", 3, 1)]
    [InlineData(2, "jump", 42, 2)]
    public void LihuiStepsStayInsideTheListAndJumpToAnIdsFirstPlace(int start, string move, int id, int expected)
    {
        var helper = new SceneObject("lihui").AddComponent<LihuiPosHelper>();
        helper.lihuiList = [7, 3, 9, 3];
        helper.curLihuiIndex = start;
        switch (move)
        {
            case "next": helper.Next(); break;
            case "prev": helper.Prev(); break;
            default: helper.Jump(id); break;
        }
        Assert.Equal(expected, helper.curLihuiIndex);
    }

    [Fact]
    public void ApplyRecordsWhereThePortraitStandsForTheCurrentId()
    {
        var helper = new SceneObject("lihui").AddComponent<LihuiPosHelper>();
        helper.lihuiList = [7, 3];
        // With no portrait assigned, Apply records nothing and does not throw.
        helper.Apply();
        Assert.Empty(helper.posDic);
        var image = new SceneObject("portrait").AddComponent<UIRect>().SceneObject.AddComponent<RawImage>();
        helper.lihui = image;
        // The z of 5 is dropped on recording, as the dictionary holds Vector2 values.
        image.Transform.LocalPosition = new Vector3(12, -40, 5);
        helper.Next();
        helper.Apply();
        image.Transform.LocalPosition = new Vector3(1, 2, 0);
        // A second Apply for the same id replaces the first position instead of adding an entry.
        helper.Apply();
        Assert.Equal(3, helper.LihuiId);
        Assert.Equal(new Dictionary<int, Vector2> { [3] = new Vector2(1, 2) }, helper.posDic);
    }

    /// <summary>
    /// Position is set in world space after parenting, so tests can give absolute coordinates; the
    /// object and its sprite share the name.
    /// </summary>
    private static SpriteRenderer Decoration(SceneObject parent, string name, Vector3 position, int order = 0, float xRotation = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(xRotation, 0, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.FromTexture(new Texture(2, 2, name));
        r.Sprite.Name = name;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void DecorationsOfANameEndAsHighAboveTheFloorAsTheOneNearestTheOrigin()
    {
        var island = new SceneObject("island");
        // Inactive until everything is in place, so the tool starts on a complete scene.
        island.SetActive(false);
        // A floor tilted back: its normal is -forward, so heights are measured along that.
        var floor = Decoration(island, "1000", new Vector3(0, -1, 0), order: -150);
        floor.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        // The first tree is neither listed nor moved, as the assertions on m_Decorates and on its
        // position show.
        var opener = Decoration(island, "tree", new Vector3(50, 7, 0));
        var near = Decoration(island, "tree", new Vector3(1, 2, 0));
        var far = Decoration(island, "tree", new Vector3(10, 5, 3));
        var pairA = Decoration(island, "rock", new Vector3(4, 4, 0));
        // With the first rock left out, only this one remains, and a single object forms no group:
        // "rock" must not appear among the keys.
        var pairB = Decoration(island, "rock", new Vector3(8, 9, 0));
        // Shares the name but is rotated, which keeps it out of the group and in its place.
        var upright = Decoration(island, "tree", new Vector3(-3, 6, 0), xRotation: -90);
        var tool = island.AddComponent<DCTool>();
        island.SetActive(true);
        _host.Step();

        Assert.Same(floor.SceneObject, tool.m_Plane);
        Assert.Equal(["tree"], tool.m_Decorates.Keys);
        Assert.Equal([near.SceneObject, far.SceneObject], tool.m_Decorates["tree"]);
        // near lies about 2.2 from the origin and far about 11.6, so near sets the height for the
        // group.
        Assert.Same(near.SceneObject, tool.m_NearestObj["tree"]);
        var up = -Vector3.Transform(Vector3.UnitZ, floor.Transform.Rotation);
        // Distance along the floor's normal, counted from the floor's position. near is 3 away and
        // far starts at 6, so far has to move from y = 5 to y = 2.
        float Height(SpriteRenderer r) => Vector3.Dot(up, r.Transform.Position - floor.Transform.Position);
        Assert.Equal(Height(near), Height(far), 3);
        Assert.Equal(new Vector3(1, 2, 0), near.Transform.Position);
        // The move runs along the normal only, so the sideways position is kept.
        Assert.Equal(10f, far.Transform.Position.X, 3);
        foreach (var (r, at) in new[] { (opener, new Vector3(50, 7, 0)), (pairA, new Vector3(4, 4, 0)), (pairB, new Vector3(8, 9, 0)), (upright, new Vector3(-3, 6, 0)) })
            Assert.True(Vector3.Distance(at, r.Transform.Position) < 1e-4f, r.SceneObject.Name + " moved to " + r.Transform.Position);
    }

    [Fact]
    public void WithoutAFloorNothingMoves()
    {
        var island = new SceneObject("island");
        island.SetActive(false);
        // Four trees would be enough to form a group, so only the missing floor can keep them in
        // place.
        Decoration(island, "tree", Vector3.Zero);
        var a = Decoration(island, "tree", new Vector3(1, 1, 1));
        Decoration(island, "tree", new Vector3(2, 5, 2));
        var b = Decoration(island, "tree", new Vector3(3, 3, 3));
        island.AddComponent<DCTool>();
        island.SetActive(true);
        _host.Step();
        // Destroying the island and stepping again also takes the tool through its removal without
        // a floor.
        SceneObject.Destroy(island);
        _host.Step();
        Assert.Equal((new Vector3(1, 1, 1), new Vector3(3, 3, 3)), (a.Transform.Position, b.Transform.Position));
    }
}
