/*
 * Runs the Lua host on the Windows editor platform, where scripts are plain files under
 * Developer/Lua, and checks restarts after an edit, selective eviction and the positions in error
 * texts. Scripts go to disk through WriteDev before a host is made, because making the first host
 * already runs the entry module and the binding scripts.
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
        var file = _f.Host.Folders.AppData + "/Developer/Lua/" + path + ".lua";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
    }

    [Fact]
    public void AnEditedScriptIsReadAgainByTheNextFastRestart()
    {
        WriteDev("app/MyApp", "local M = {} function M.init() end function M.restartGame() trace = 'first' end return M");
        // The fixture packs its binding scripts as bundles, which this platform does not read, so
        // plain files must stand in their place, even if empty.
        WriteDev("bind/input/main", "");
        WriteDev("bind/application/main", "");
        _f.NewHost("Main", h => { });
        using var watcher = new DevelopmentScriptWatcher(_f.Host.Engine);
        LuaBehaviour.fastRestart();
        Assert.Equal("first", _f.Eval("trace"));

        WriteDev("app/MyApp", "local M = {} function M.init() end function M.restartGame() trace = 'second' end return M");
        // The engine is stepped until the edited module has left package.loaded. A restart before
        // that would call the module still held there and trace would stay 'first'.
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
        watcher.Evict(_f.Host.Folders.AppData + "/Lua/ui/hud.lua.bytes");
        // This path also ends in ui/shop but lies outside the Lua folder, so the entry of that
        // name must survive.
        watcher.Evict(_f.Host.Folders.AppData + "/elsewhere/ui/shop.lua");
        Assert.Equal(new[] { "ui/shop" }, LuaBehaviour.luaScriptDict.Keys);
    }

    [Fact]
    public void LuaErrorsOfScriptsReadFromFilesNameTheFileAndLine()
    {
        WriteDev("app/MyApp", "local M = {} function M.init() end return M");
        WriteDev("bind/input/main", "");
        WriteDev("bind/application/main", "");
        WriteDev("game/rules", "local M = {}\nfunction M.score()\n  return nil + 1\nend\nreturn M");
        WriteDev("game/menu", "local rules = require('game.rules')\nfunction luaAwake()\n  menuError = select(2, pcall(rules.score))\nend\nlocal broken = nil\nbroken.field = 1");

        _f.NewHost("Main", "game.menu");

        Assert.Contains(_f.Log.Texts(Brume.Platform.Logging.LogLevel.Error), t => t.Contains("Developer/Lua/game/menu.lua:6:", StringComparison.Ordinal));
        // pcall catches the error and select(2, ...) keeps only its message, whose prefix points
        // at "return nil + 1", the third line of the rules script.
        _f.Env.DoString("local rules = require('game.rules') menuError = select(2, pcall(rules.score))", "check");
        Assert.StartsWith("Developer/Lua/game/rules.lua:3:", (string)_f.Eval("menuError")!, StringComparison.Ordinal);
    }
}
