/*
 * Calls the utility library and engine types from Lua chunks and checks what comes back, so that
 * argument and result conversion by the binding is covered too. Each test builds scene objects,
 * makes a host without scripts, because the fixture's Env throws until a host has created the Lua
 * environment, and then passes the objects in as globals.
 */
using System.Numerics;
using Brume.Platform.Physics;
using Brume.Platform.Scene;

namespace Brume.Framework.Tests.Lua;

/// <summary>The utility library as scripts reach it through the binding.</summary>
public sealed class LuaUtilScriptTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsReadAndWriteChildInfosAndGetTheHitRecordBackFromARayCast()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform, false);
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        b.AddComponent<SphereCollider>();
        b.Transform.Position = new Vector3(0, 0, 4);
        _f.NewHost("Main");
        _f.Env.Global.Set("root", root);

        // Raycast takes its hit record by reference. The script passes in a fresh record and
        // receives the filled one as a second result after the boolean. Arrays from the host are
        // indexed from 0, unlike Lua tables.
        var result = _f.Env.DoString("""
            local infos = CLR.LuaUtil.GenAllChildInfo(root)
            local info = infos[0]
            info.path = "renamed"
            local ray = CLR.Brume.Platform.Physics.Ray(CLR.LuaUtil.Vector3(0, 0, 0), CLR.LuaUtil.Vector3(0, 0, 1))
            local ok, hit = CLR.Rename.Physics.Raycast(ray, CLR.Brume.Platform.Physics.RaycastHit())
            return infos.Length, infos[1].path, infos[1].sceneObject.Name, info.path, ok, hit.SceneObject.Name, hit.Distance,
                CLR.Rename.EventSystem.IsPointerOverSceneObject(CLR.LuaUtil.Vector3(1, 2, 0))
            """, "util");

        // Lua integers arrive as long, and floats are widened to double so that they compare with
        // 3.5. That distance is the sphere's centre at 4 less its default radius of 0.5.
        Assert.Equal([2L, "A.B", "B", "renamed", true, "B", 3.5, false], result.Select(v => v is float f ? (double)f : v));
    }

    [Fact]
    public void AClassPassedWhereTheHostWantsATypeIsThatType()
    {
        var root = new SceneObject("Root");
        var ball = new SceneObject("Ball");
        ball.Transform.SetParent(root.Transform, false);
        ball.AddComponent<SphereCollider>();
        _f.NewHost("Main");
        _f.Env.Global.Set("root", root);
        _f.Env.Global.Set("ball", ball);

        var result = _f.Env.DoString("""
            local Sphere = CLR.Brume.Platform.Physics.SphereCollider
            local infos = CLR.LuaUtil.GenAllChildInfoEx(root.Transform, Sphere)
            local byName = CLR.LuaUtil.GenAllChildInfoEx(root.Transform, "Brume.Platform.Physics.SphereCollider")
            local ok, why = pcall(function() return ball:GetComponent({}) end)
            return infos.Length, infos[0].path, byName.Length, ball:GetComponent(Sphere) ~= nil,
                root:GetComponent(Sphere) == nil, ok, why
            """, "types");

        // The class and its full name as text must find the same single child. The empty table is
        // no type, so pcall returns false and the message in the seventh result.
        Assert.Equal([1L, "Ball", 1L, true, true, false], result[..6]);
        Assert.Contains("invalid arguments to", (string)result[6]!, StringComparison.Ordinal);
    }
}
