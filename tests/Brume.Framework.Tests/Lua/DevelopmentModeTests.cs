/*
 * Checks that an edited Lua script in the developer folder is used by the next fast restart, and
 * that evicting a file drops only its own cached bytes. Each test makes its host first and then a
 * watcher on that host's engine.
 */
using Brume.Platform.App;
using Brume.Testing;

namespace Brume.Framework.Tests.Lua;

public sealed class DevelopmentModeTests : IDisposable
{
    private readonly LuaHostFixture _f = new(RunPlatform.WindowsEditor);

    public void Dispose() => _f.Dispose();

    private void WriteDev(string path, string source)
    {
        // The path has slashes and no extension: "app/MyApp" is written to
        // Developer/Lua/app/MyApp.lua, and Lua knows it as "app.MyApp".
        var file = _f.Host.Folders.AppData + "/Developer/Lua/" + path + ".lua";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
    }

    [Fact]
    public void AnEditedScriptIsReadAgainByTheNextFastRestart()
    {
        WriteDev("app/MyApp", "local M = {} function M.init() end function M.restartGame() trace = 'first' end return M");
        WriteDev("bind/input/main", "");
        WriteDev("bind/application/main", "");
        _f.NewHost("Main", h => { });
        using var watcher = new DevelopmentScriptWatcher(_f.Host.Engine);
        LuaBehaviour.fastRestart();
        Assert.Equal("first", _f.Eval("trace"));

        WriteDev("app/MyApp", "local M = {} function M.init() end function M.restartGame() trace = 'second' end return M");
        // The watcher unloads the module some time after the write. Restarting before that could
        // run the loaded copy again and leave trace at "first".
        _f.Host.Host.StepUntil(() => _f.Eval("package.loaded['app.MyApp'] ~= nil") is not true, TimeSpan.FromSeconds(10));
        LuaBehaviour.fastRestart();
        Assert.Equal("second", _f.Eval("trace"));
    }

    [Fact]
    public void EvictionDropsTheCachedBytesOfThatScriptOnly()
    {
        _f.NewHost("Main", h => { });
        using var watcher = new DevelopmentScriptWatcher(_f.Host.Engine);
        LuaBehaviour.luaScriptDict["ui/hud"] = [1];
        LuaBehaviour.luaScriptDict["ui/shop"] = [2];
        // The key is the path below the Lua folder without its extensions, here "ui/hud". The next
        // path is not below that folder, so "ui/shop" stays.
        watcher.Evict(_f.Host.Folders.AppData + "/Lua/ui/hud.lua.bytes");
        watcher.Evict(_f.Host.Folders.AppData + "/elsewhere/ui/shop.lua");
        Assert.Equal(new[] { "ui/shop" }, LuaBehaviour.luaScriptDict.Keys);
    }
}
