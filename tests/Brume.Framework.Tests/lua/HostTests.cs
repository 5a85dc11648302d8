/*
 * Drives LuaBehaviour hosts in a headless engine and checks start-up order, script environments,
 * injected values, callback passes, errors, housekeeping and restarts. Much of the evidence is the
 * global Lua list "trace", to which the entry module, the binding scripts and the test scripts
 * append and which the fixture reads back as one space-separated text. Scripts have to be packed
 * before NewHost, since making the host runs them. The first host also runs the framework's own
 * scripts, so tests either compare the end of the trace or empty it first.
 */
using Brume.Platform.App;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Platform.Scene;

namespace Brume.Framework.Tests.Lua;

public sealed class HostTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the platform test swaps in a fixture of its own; Dispose then releases
    /// whichever one is current.
    /// </summary>
    private LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The keys are sorted because pairs promises no order; without that the joined text could
    /// differ between runs.
    /// </summary>
    private static string Keys(LuaEnv env, LuaTable t)
    {
        using var f = env.LoadChunk("""
            local t = ...
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            return table.concat(keys, ",")
            """u8.ToArray(), "keys");
        return (string)f.Call(t)[0]!;
    }

    /// <summary>
    /// The last argument tells whether bind.input.main belongs to the start-up: it runs on Android
    /// and in the macOS editor, but not on iOS or in the Linux editor.
    /// </summary>
    [Theory]
    [InlineData(RunPlatform.Android, "init bind.input.main bind.application.main main.top main.awake", true)]
    [InlineData(RunPlatform.MacEditor, "init bind.input.main bind.application.main main.top main.awake", true)]
    [InlineData(RunPlatform.IOS, "init bind.application.main main.top main.awake", false)]
    [InlineData(RunPlatform.LinuxEditor, "init bind.application.main main.top main.awake", false)]
    public void TheFirstHostBringsTheFrameworkUpInOrder(RunPlatform platform, string order, bool withInput)
    {
        // The field initialiser has already built a fixture for the default platform. It must go
        // before the new one is made, since disposing a fixture resets process-wide state that the
        // new one would by then depend on.
        _f.Dispose();
        var scripts = new Dictionary<string, string> { ["game.main"] = "table.insert(trace, 'main.top') function luaAwake() table.insert(trace, 'main.awake') end" };
        _f = new LuaHostFixture(platform, scripts);
        if (platform == RunPlatform.MacEditor)
        {
            // The macOS editor reads plain files from the development folder instead of bundles.
            foreach (var (path, source) in new[] { ("app/MyApp", LuaHostFixture.EntryModule), ("bind/input/main", "table.insert(trace, 'bind.input.main')"), ("bind/application/main", "table.insert(trace, 'bind.application.main')"), ("game/main", scripts["game.main"]) })
            {
                var file = _f.Host.Folders.AppData + "/Developer/Lua/" + path + ".lua";
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, source);
            }
        }
        var first = _f.NewHost("Main", "game.main");
        Assert.Equal(order, _f.Trace());
        var global = LuaBehaviour.globalObject!;
        Assert.NotNull(SceneObject.Find("SDKListener"));
        Assert.Equal("Global", global.Name);
        Assert.True(global.SurvivesSceneChange);
        Assert.Equal(new[] { "Transform", "Util", "SchedulerUtil", "AutoClick", "LuaBehaviour" }, global.Components.Select(c => c.GetType().Name));
        var globalHost = global.GetComponent<LuaBehaviour>()!;
        // Slot 0 of the global host is a bare table holding just self. The scripts follow from
        // slot 1, so the first of them is the input binding where the platform has one and the
        // application binding otherwise.
        Assert.Equal("self", Keys(_f.Env, globalHost.getTable(0)!));
        Assert.Same(globalHost.getTable(withInput ? "bind.input.main" : "bind.application.main"), globalHost.getTable(1));
        Assert.Same(first.getTable("game.main"), first.getTable());
        _f.NewHost("Second", "game.main");
        Assert.Same(global, LuaBehaviour.globalObject);
        // The second host adds only its own two entries to the trace, which shows that the
        // framework start-up is not repeated.
        Assert.Equal(order + " main.top main.awake", _f.Trace());
        Assert.Contains("DEBUG = False,HOST = ,PORT = 0,ERROR_REPORT = FalseOPEN_FORCED_TUTORIAL = False,OPEN_CONDITIONAL_TUTORIAL = False,AUTO_CLICK_TEST = False,ChanelName = ,CNDEBUG = False", _f.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void AHostWithoutScriptsGetsABareTableOfSelfAndItsInjections()
    {
        var a = new SceneObject("Panel");
        var b = new SceneObject("Title");
        // An injected object is stored under its name, and a component under the name of its
        // object, so b.Transform appears as "Title". The null entry is skipped without an error.
        var host = _f.NewHost("Bare", h => h.injectionList.AddRange([a, b.Transform, null]));
        var t = host.getTable()!;
        Assert.Equal("Panel,Title,self", Keys(_f.Env, t));
        // With no script there is no way through to the Lua globals either, so even print is
        // absent.
        Assert.Null(t["print"]);
        Assert.Same(host, t["self"]);
        Assert.Null(host.getTable("anything"));
        Assert.Null(host.getTable(1));
        Assert.Null(host.getTable(-1));
    }

    [Fact]
    public void InjectedNumbersOverrideDefaultsAndReachLuaAwakeButNotTheTopLevel()
    {
        _f.Script("ui.hud", """
            table.insert(trace, "top:" .. tostring(speed) .. ":" .. tostring(size))
            public_number = { speed = 1, size = 1, gap = 0.1 }
            function luaAwake() table.insert(trace, string.format("awake:%.1f:%.1f:%.3f:%s", speed, size, gap, tostring(icon ~= nil))) end
            """);
        var icon = new SceneObject("Icon");
        _f.NewHost("Hud", h =>
        {
            h.luaScriptPathList.Add("ui.hud");
            // A key is a script path followed by a variable name. The result shows size as 4.0, so
            // "ui.hudx.size" reaches ui.hud too, whose path it begins with, while "other.speed"
            // does not and speed stays 2.5 instead of becoming 9.
            h.luaNumberKeyList.AddRange(["ui.hud.speed", "ui.hudx.size", "other.speed"]);
            h.luaNumberValueList.AddRange([2.5f, 4f, 9f]);
            h.luaUserdataKeyList.Add("ui.hud.icon");
            h.luaUserdataValueList.Add(icon);
        });
        // Both values are nil at the top level because injection happens after the script body has
        // run and before luaAwake. No key names gap, so it keeps its default of 0.1.
        Assert.EndsWith("top:nil:nil awake:2.5:4.0:0.100:true", _f.Trace());
    }

    [Fact]
    public void TheSamePathTwiceCollectsTwiceAndKeepsTheFirstEnvironment()
    {
        _f.Script("twice", "count = 0 function luaUpdate() table.insert(trace, 'u') end");
        var host = _f.NewHost("H", "twice");
        var first = host.getTable("twice");
        // Adding the path again reuses the environment, so scriptEnvList stays at one, but
        // luaUpdate is collected a second time and therefore runs twice a frame.
        host.addLuaScript("twice");
        Assert.Same(first, host.getTable("twice"));
        Assert.Single(host.scriptEnvList);
        Assert.Equal(2, host.luaUpdateList.Count);
        _f.Host.Step();
        Assert.EndsWith("u u", _f.Trace());
    }

    [Fact]
    public void ErrorsStopTheCreationStepAndTheCallbackPassButTheNextFrameStartsAfresh()
    {
        // luaUpdate is defined before the error, so an empty update list proves that callbacks are
        // collected only once the top level has finished. The script "after", listed behind it, is
        // not reached either.
        _f.Script("bad.top", "function luaUpdate() table.insert(trace, 'never') end error('top fails')");
        _f.Script("bad.awake", "function luaUpdate() table.insert(trace, 'awake-script') end function luaAwake() error('awake fails') end");
        _f.Script("after", "function luaUpdate() table.insert(trace, 'after') end");
        _f.Script("pass", "n = 0 function luaUpdate() n = n + 1 if n == 1 then error('first frame fails') end table.insert(trace, 'pass') end");
        _f.Script("tail", "function luaUpdate() table.insert(trace, 'tail') end");
        var broken = _f.NewHost("Broken", "bad.top", "after");
        Assert.Empty(broken.luaUpdateList);
        Assert.Contains(_f.Log.Texts(LogLevel.Error), t => t.Contains("top fails", StringComparison.Ordinal));
        // Here the failure comes in luaAwake, by which time the callbacks have been collected, so
        // luaUpdate stays registered and runs in later frames.
        var awake = _f.NewHost("Awake", "bad.awake");
        Assert.Single(awake.luaUpdateList);
        var pass = _f.NewHost("Pass", "pass", "tail");
        Assert.Equal(2, pass.luaUpdateList.Count);
        _f.Env.DoString("trace = {}", "clear");
        // In this frame "pass" fails at n == 1 and ends the walk of its host before "tail"; the
        // other host is unaffected. In the next frame n is 2, so both run.
        _f.Host.Step();
        Assert.Equal("awake-script", _f.Trace());
        _f.Host.Step();
        Assert.Equal("awake-script awake-script pass tail", _f.Trace());
    }

    [Fact]
    public void TheHousekeepingTickRunsAtMostOnceASecondAcrossHosts()
    {
        _f.NewHost("A", h => { });
        _f.NewHost("B", h => { });
        var ticks = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            var before = LuaBehaviour.lastGCTime;
            // lastGCTime is shared by all hosts, so two hosts still give one tick. A gap of
            // exactly one second is not enough: with steps of 0.25 the first tick falls at 1.25,
            // the frame at 2.25 is just one second later and passes without, and 2.5 ticks again.
            _f.Host.Step(1, 0.25f);
            if (LuaBehaviour.lastGCTime != before) ticks.Add(LuaBehaviour.lastGCTime);
        }
        Assert.Equal(new[] { 1.25f, 2.5f }, ticks);
    }

    [Fact]
    public void RestartsCallTheEntryModuleAndOnlyTheHotUpdateEmptiesTheScriptCache()
    {
        _f.NewHost("Main", h => { });
        LuaBehaviour.luaScriptDict["cached"] = [1];
        LuaBehaviour.fastRestartUI();
        LuaBehaviour.fastRestart();
        Assert.True(LuaBehaviour.luaScriptDict.ContainsKey("cached"));
        LuaBehaviour.hotUpdateRestart();
        Assert.False(LuaBehaviour.luaScriptDict.ContainsKey("cached"));
        // The two fast restarts make one call each into the entry module, while the hot update
        // makes two, with clearAll ahead of hotUpdateRestart.
        Assert.EndsWith("restartUI restartGame clearAll hotUpdateRestart", _f.Trace());
        Assert.Equal(new[] { "LuaBehaviour, FastRestartUI", "LuaBehaviour, FastRestart", "LuaBehaviour, hotUpdateRestart" },
            _f.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("LuaBehaviour,", StringComparison.Ordinal)));
    }

    [Fact]
    public void CallbacksFollowTheEngineAndAScriptAddedDuringAWalkRunsInIt()
    {
        _f.Script("life", """
            function luaOnEnable() table.insert(trace, "enable") end
            function luaStart() table.insert(trace, "start") end
            function luaUpdate()
                table.insert(trace, "update")
                if not added then added = true self:addLuaScript("late") end
            end
            function luaLateUpdate() table.insert(trace, "late") end
            function luaOnDisable() table.insert(trace, "disable") end
            function luaOnApplicationPause(p) table.insert(trace, "pause:" .. tostring(p)) end
            function luaOnDestroy() table.insert(trace, "destroy") end
            """);
        _f.Script("late", "function luaUpdate() table.insert(trace, 'added-update') end");
        var host = _f.NewHost("Life", "life");
        // Activating the object has already recorded "enable", so the trace is emptied here.
        // "start" still appears afterwards because luaStart waits for the first frame.
        _f.Env.DoString("trace = {}", "clear");
        // The life script adds "late" from inside its own luaUpdate. The walk has to cope with a
        // list that grows under it and reach the new entry in the same frame, hence "added-update"
        // before "late".
        _f.Host.Step();
        _f.Host.Engine.SetPaused(true);
        host.SceneObject.SetActive(false);
        SceneObject.Destroy(host.SceneObject);
        // Destruction is completed by this step. Afterwards the host must hold no callbacks or
        // environments, or scripts of a dead object could still be called.
        _f.Host.Step();
        Assert.Equal("start update added-update late pause:true disable destroy", _f.Trace());
        Assert.Empty(host.luaUpdateList);
        Assert.Empty(host.scriptEnvList);
    }
}
