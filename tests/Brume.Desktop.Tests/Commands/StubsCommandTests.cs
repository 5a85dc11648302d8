/*
 * Tests the stubs command, which writes Lua annotation files or, with --surface, one text list of
 * the reachable members. The first test loads the generated files into a real interpreter and then
 * checks their text. The second compares the list with what LuaStubWriter gives in the test
 * process, and the third checks that a stray argument is refused.
 */
using System.Text;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Lua;

namespace Brume.Desktop.Tests.Commands;

/// <summary>`brume stubs`: editor annotations for what scripts reach, valid Lua that the interpreter loads and runs.</summary>
public sealed class StubsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-stubs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void StubsLoadInTheInterpreterAndDescribeTheReachableClasses()
    {
        var result = BrumeProcess.Run(["stubs", "--out", _dir]);
        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("classes written to " + _dir, result.Output);

        // The root file gets key 0 and the others 1, so it runs first. The rest keep the order of
        // the directory listing, which is not guaranteed, so they must not rely on one another's
        // order.
        var files = Directory.GetFiles(_dir, "*.lua").OrderBy(f => Path.GetFileName(f) == LuaStubWriter.RootFile ? 0 : 1).ToList();
        Assert.Contains(files, f => Path.GetFileName(f) == "Vellix.HotUpdate.lua");
        using var env = new LuaEnv();
        foreach (var file in files)
        {
            // Loading is the syntax check; running them in order also proves every path they assign exists.
            env.DoBytes(File.ReadAllBytes(file), "@" + Path.GetFileName(file));
        }
        // A mistyped or missing class would raise an error on indexing nil, and a missing method
        // would give "nil" instead of "function".
        Assert.Equal(new object?[] { "function", "function", "function", "function" }, env.DoString("""
            return type(CLR.Vellix.HotUpdate.VersionUtil.GetVersion), type(CLR.SDK.Plugins.LoginPlugin.DoLoginIn),
              type(CLR.LuaBehaviour.hotUpdateRestart), type(CLR.Brume.Platform.Scene.SceneObject.AddComponent)
            """));

        var all = string.Join("\n", files.Select(f => File.ReadAllText(f, Encoding.UTF8)));
        Assert.Contains("---@class CLR.Vellix.HotUpdate.VersionUtil\n", all);
        Assert.Contains("  ---@param loginInfoJson string\n  ---@param callback function\n  function C.DoLoginIn(loginInfoJson, callback) end", all);
        // The colon marks an instance method, which takes the object as self; the static DoLoginIn
        // above is written with a dot.
        Assert.Contains("function C:AddComponent(", all);
        // The middle group allows any number of other fields before X, so the test does not depend
        // on the order of the members.
        Assert.Matches(@"---@class CLR\.System\.Numerics\.Vector3\n(  ---@field .*\n)*  ---@field X number\n", all);
        // These two names must stay out of what scripts are told they can reach.
        Assert.DoesNotContain("ManifestSignature", all);
        Assert.DoesNotContain("HeadlessHost", all);
    }

    [Fact]
    public void TheSurfaceSwitchWritesTheListTheSurfaceTestHolds()
    {
        // The "list" folder does not exist yet, so the command has to create it.
        var file = Path.Combine(_dir, "list", "surface.txt");
        var result = BrumeProcess.Run(["stubs", "--surface", file]);
        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("written to " + file, result.Output);

        // The program loads fewer assemblies than a test run: the list must not depend on what happens to be loaded.
        var written = File.ReadAllText(file);
        Assert.Equal(LuaStubWriter.Surface([typeof(Brume.Platform.Core.Engine).Assembly, typeof(LuaBehaviour).Assembly]), written);
        // The equality above would also hold if the writer were wrong in both processes, so the
        // checks from here on look at the content itself.
        Assert.StartsWith(LuaStubWriter.SurfaceHeader + "\n", written);
        Assert.Contains("\nclass Brume.Platform.Core.Engine\n", written);
        Assert.Contains("\n  static Vellix.HotUpdate.VersionUtil.GetVersion(): string\n", written);
        Assert.DoesNotContain("ManifestSignature", written);
        Assert.DoesNotContain("MainThreadQueue", written);
        Assert.DoesNotContain("\nclass Brume.Desktop", written);
        Assert.DoesNotContain("Tests.", written);
        Assert.False(Directory.Exists(Path.Combine(_dir, "Vellix.HotUpdate.lua")));
    }

    [Fact]
    public void StubsRefuseAStrayArgument()
    {
        // Exit code 2 marks a wrong command line, unlike the 1 that a failing script gives.
        var result = BrumeProcess.Run(["stubs", "extra"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("stubs takes no argument", result.Error);
    }
}
