/*
 * Checks how scene transforms combine local and world poses, convert Euler angles and order their
 * children. Each test builds a small hierarchy, changes it through SetParent or the local
 * properties, and reads the derived values back without stepping a frame. xUnit makes a new
 * instance per test, so each one runs with its own host in _t, which Dispose ends.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly TempHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void WorldPoseFollowsTheParentChain()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        // Scale applies first, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns
        // to (0,2,0) and shifts to (10,2,0).
        AssertNear(new Vector3(10, 2, 0), child.Position);
        parent.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(0, 2, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseUnlessToldNot()
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, 5, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vector3(1, 1, 0);
        c.SetParent(a);
        AssertNear(new Vector3(1, 1, 0), c.Position);
        // Keeping the world pose rewrites the local one: scale 1/2 = 0.5 and position (1 - 5) / 2
        // = -2, which the next detach exposes as the world position.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), c.LocalScale);
        c.SetParent(null, keepWorldPosition: false);
        AssertNear(new Vector3(-2, -2, 0), c.Position);
        c.SetParent(a);
        // c is already below a, so this call would close a cycle.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 200, 100)]
    public void EulerAnglesComeBackAsTheSameRotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // q and -q are the same rotation, so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new SceneObject("p").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(p);
        p.GetChild(2).SetAsFirstSibling();
        // The order is now c a b, so index 1 is a, and moving it last gives c b a.
        p.GetChild(1).SetAsLastSibling();
        Assert.Equal("c b a", string.Join(" ", p.Children.Select(c => c.SceneObject.Name)));
        Assert.Equal(1, p.Find("b")!.GetSiblingIndex());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
