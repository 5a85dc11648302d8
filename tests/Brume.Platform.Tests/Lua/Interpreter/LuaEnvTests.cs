/*
 * Runs the Lua host against a live Lua state and checks what crosses the border in both
 * directions: values, functions, errors and object lifetimes. Most tests define Lua globals with
 * DoString, fetch them through the Global table as LuaTable or LuaFunction handles, act on them
 * from C#, then ask Lua again what it saw. Expected values are typed, since Lua integers arrive as
 * long and Lua floats as double. The lifetime tests depend on the order of the Lua collection, the
 * .NET collection and Tick, because references held across the border are let go in stages.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Lua;
using Brume.Platform.Scene;
using Brume.Platform.Tests.Lua.Fixtures;

namespace Brume.Platform.Tests.Lua.Interpreter;

/// <summary>The environment as the Lua host uses it: chunks, environments, require, tables, delegates, errors and housekeeping.</summary>
public sealed class LuaEnvTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so globals, loaders and
    /// HostObjectCount start fresh and no test sees another's state.
    /// </summary>
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void EnvironmentTableReadsGlobalsThroughItsMetatableAndKeepsItsOwnAssignments()
    {
        var env = _env.NewTable();
        var meta = _env.NewTable();
        meta["__index"] = _env.Global;
        _env.SetMetatable(env, meta);
        // Disposing the handle gives up the host's reference; the metatable itself lives on
        // because env refers to it, and the lookups below still work.
        meta.Dispose();
        _env.Global["shared"] = 5.0;
        env["self"] = "host";

        // The metatable has __index but no __newindex, so reads of shared fall through to the
        // globals while x and luaStart are stored in env. The host's 5.0 is a Lua float, hence 6.0
        // and not 6L.
        _env.DoString("x = shared + 1; function luaStart() return self end", "ui.hud", env);

        Assert.Equal(6.0, env["x"]);
        Assert.Null(_env.Global["x"]);
        Assert.NotNull(env.Get<LuaFunction>("luaStart"));
        // print is absent from env itself, so finding it shows that Get follows __index too.
        Assert.NotNull(env.Get<LuaFunction>("print"));
        Assert.Null(_env.Global.Get<LuaFunction>("luaStart"));
    }

    [Fact]
    public void PrecompiledChunkRunsInTheGlobalEnvironmentAndInAGivenOne()
    {
        // The dumped chunk adds 40 to y, or to 0 when y is nil, and returns y + 2. The globals
        // have no y, so the first run gives 40 and returns the integer 42.
        _env.DoString("dumped = string.dump(load('y = (y or 0) + 40; return y + 2'))");
        var bytes = _env.Global.Get<byte[]>("dumped")!;
        // Lua's binary chunks begin with the escape byte 0x1B, which tells them from source text.
        Assert.Equal(0x1B, bytes[0]);

        Assert.Equal(new object?[] { 42L }, _env.DoBytes(bytes, "pre"));

        // This environment has no metatable, so the 40 left in the global y is out of sight: 1.0 +
        // 40 gives 41.0, and the chunk returns 43.0.
        var env = _env.NewTable();
        env["y"] = 1.0;
        Assert.Equal(new object?[] { 43.0 }, _env.DoBytes(bytes, "pre", env));
        Assert.Equal(41.0, env["y"]);
    }

    [Fact]
    public void ChunkResultsAndSyntaxErrors()
    {
        // The nil in the middle must keep its place, or the values after it would shift.
        Assert.Equal(new object?[] { 1L, "two", true, null, 2.5 }, _env.DoString("return 1, 'two', true, nil, 2.5"));
        var e = Assert.Throws<LuaException>(() => _env.DoString("return +", "broken"));
        // Lua shows a chunk name that has no leading @ or = as [string "name"], followed by the
        // line.
        Assert.Contains("[string \"broken\"]:1:", e.LuaMessage);
    }

    [Fact]
    public void RequireAsksTheHostLoaderAfterPreloadedAndBuiltInModules()
    {
        var asked = new List<string>();
        // A loader answers with the source bytes, or with null when it does not know the module.
        // Lua hands the module name to the loaded chunk as its vararg, which is how m.name becomes
        // app.MyApp.
        _env.AddLoader(name =>
        {
            asked.Add(name);
            return name == "app.MyApp" ? Encoding.UTF8.GetBytes("return { v = 7, name = ... }") : null;
        });
        _env.DoString("package.preload['app.pre'] = function() return { v = 1 } end");

        Assert.Equal(new object?[] { 7L, "app.MyApp", 1L, true }, _env.DoString(
            "local m = require('app.MyApp'); return m.v, m.name, require('app.pre').v, require('string') == string"));
        // Preloaded and built-in modules never reached the loader. This check has to stand before
        // the failing require below, which asks the loader for another name.
        Assert.Equal(["app.MyApp"], asked);

        var e = Assert.Throws<LuaException>(() => _env.DoString("require('app.Missing')"));
        Assert.Contains("no module 'app.Missing' from the host loader", e.LuaMessage);
    }

    [Fact]
    public void TableHoldsEveryKindOfValueAndWalksItsNumberEntries()
    {
        var t = _env.NewTable();
        var g = new Gadget();
        var inner = _env.NewTable();
        t["obj"] = g;
        t["n"] = 1.5;
        t["i"] = 3;
        t["s"] = "";
        t["b"] = true;
        t["t"] = inner;
        t["nil"] = null;
        _env.Global["t"] = t;
        // Adds a function and an entry with the integer key 1; the number walk below must leave
        // out both, along with the string, the boolean and the tables.
        _env.DoString("t.f = function() return 1 end; t[1] = 9");

        Assert.Same(g, t["obj"]);
        Assert.Equal("", t["s"]);
        Assert.Equal(true, t["b"]);
        Assert.Null(t["nil"]);
        Assert.Equal(new object?[] { true }, _env.DoString("return t.t ~= nil and type(t.f) == 'function'"));
        Assert.Equal(new object?[] { 1L }, t.Get<LuaFunction>("f")!.Call());
        // Lua gives no order for walking a table, so the entries are sorted first. The int 3 comes
        // back as a double, as all numbers do in this walk.
        Assert.Equal(
            new[] { new KeyValuePair<string, double>("i", 3), new KeyValuePair<string, double>("n", 1.5) },
            t.GetNumberEntries().OrderBy(p => p.Key));

        // The global t still keeps the table alive in Lua; it is the host's handle that can no
        // longer be used.
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t["n"]);
    }

    [Fact]
    public void HostReadsAndWritesPlainTablesRawAndOthersThroughTheirMetamethods()
    {
        // __newindex stores through rawset, since a plain assignment to the missing key would call
        // it again without end.
        _env.DoString("""
            plain = {}
            seen = {}
            proxied = setmetatable({}, {
              __index = function(_, k) return 'from ' .. k end,
              __newindex = function(t, k, v) seen[#seen + 1] = k; rawset(t, k, v) end })
            broken = setmetatable({}, { __index = function() error('no reads here') end })
            """);
        var plain = _env.Global.Get<LuaTable>("plain")!;
        plain.Set("v", new System.Numerics.Vector3(1, 2, 3));
        plain.Set("mood", Mood.Sleepy);
        plain.Set("n", 7);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), plain.Get<System.Numerics.Vector3>("v"));
        // The struct's float field reads as a Lua float, and the enum arrives as its integer
        // value, 5 for Sleepy.
        Assert.Equal(new object?[] { 2.0, 5L, 7L }, _env.DoString("return plain.v.Y, plain.mood, plain.n"));
        // Storing null is Lua's assignment of nil, which removes the entry. The type argument is
        // spelled out because null alone gives the compiler nothing to infer from.
        plain.Set<object?>("n", null);
        Assert.Null(plain["n"]);
        // Many distinct keys, made at run time, pass through the host's small cache of key strings.
        for (var i = 0; i < 300; i++) plain.Set("k" + i, i);
        // The keys are built again here, so they are equal in text but are other string instances
        // than those used for writing.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (long)i), Enumerable.Range(0, 300).Select(i => plain.Get<long>("k" + i)));
        Assert.Equal(new object?[] { 299L, 0L }, _env.DoString("return plain.k299, plain.k0"));

        var proxied = _env.Global.Get<LuaTable>("proxied")!;
        Assert.Equal("from x", proxied["x"]);
        // y is missing, so the write runs __newindex, which records the key and stores the value.
        // The read after it finds 1.5 in the table and does not reach __index, which would have
        // answered "from y".
        proxied.Set("y", 1.5);
        Assert.Equal(1.5, proxied["y"]);
        Assert.Equal(new object?[] { "y" }, _env.DoString("return table.unpack(seen)"));

        var e = Assert.Throws<LuaException>(() => _env.Global.Get<LuaTable>("broken")!["x"]);
        Assert.Contains("no reads here", e.LuaMessage);
    }

    [Fact]
    public void HostNumberReadsAndWritesKeepMetamethodsTheirErrorsAndTheStack()
    {
        _env.DoString("""
            plain = { n = 1, s = '2.5', i = 3 }
            seen = {}
            proxied = setmetatable({ raw = 4 }, {
              __index = function(_, k) return #k end,
              __newindex = function(t, k, v) seen[#seen + 1] = k .. '=' .. v; rawset(t, k, v * 2) end })
            guarded = setmetatable({}, {
              __index = function() error('no reads here') end,
              __newindex = function() error('read only') end })
            """);
        // Taken before any access and compared after the failing ones too: a path that leaves a
        // value on the Lua stack, even when it throws, shows up as a higher top.
        var top = LuaNative.lua_gettop(_env.State);
        var plain = _env.Global.Get<LuaTable>("plain")!;
        // Numeric strings are converted, integers widen to double, and a missing key reads as 0
        // instead of throwing.
        Assert.Equal(new[] { 1.0, 2.5, 3.0, 0.0 }, new[] { "n", "s", "i", "absent" }.Select(k => plain.Get<double>(k)));
        plain.Set("n", 0.25);
        plain.Set("fresh", 8.0);
        Assert.Equal(new object?[] { 0.25, 8.0 }, _env.DoString("return plain.n, plain.fresh"));

        var proxied = _env.Global.Get<LuaTable>("proxied")!;
        // raw is present, so its 4 is returned directly; hello is missing, so __index answers with
        // the key's length, 5.
        Assert.Equal(new[] { 4.0, 5.0 }, new[] { "raw", "hello" }.Select(k => proxied.Get<double>(k)));
        // __newindex logs the value as given, y=1.5, but stores it doubled, so 3.0 shows that the
        // write went through the metamethod.
        proxied.Set("y", 1.5);
        Assert.Equal(3.0, proxied.Get<double>("y"));
        Assert.Equal(new object?[] { "y=1.5" }, _env.DoString("return table.unpack(seen)"));

        var guarded = _env.Global.Get<LuaTable>("guarded")!;
        Assert.Contains("read only", Assert.Throws<LuaException>(() => guarded.Set("x", 1.0)).LuaMessage);
        Assert.Contains("no reads here", Assert.Throws<LuaException>(() => guarded.Get<double>("x")).LuaMessage);

        // A table read raw before is read through the metatable it is given later.
        _env.DoString("setmetatable(plain, { __index = function() return 42 end, __newindex = function(t, k, v) rawset(t, k, -v) end })");
        // later is still missing from the table, so writing 2.0 runs the new __newindex, which
        // stores -2.0; reading missing gives 42. Remembering that the table once had no metatable
        // would break both.
        plain.Set("later", 2.0);
        Assert.Equal(new[] { -2.0, 42.0 }, new[] { "later", "missing" }.Select(k => plain.Get<double>(k)));
        Assert.Equal(top, LuaNative.lua_gettop(_env.State));

        plain.Dispose();
        Assert.Throws<ObjectDisposedException>(() => plain.Get<double>("n"));
        Assert.Throws<ObjectDisposedException>(() => plain.Set("n", 1.0));
    }

    [Fact]
    public void HostCallsWithNoArgumentOrOneBoolKeepTracebackNestingAndTheStack()
    {
        // inner must stay on the chunk's second line, as the error text expected below names that
        // line. It raises its error before counting, so failed calls leave calls alone.
        _env.DoString("""
            calls = 0
            function inner(fail) if fail then error('bad flag') end calls = calls + 1 end
            function outer() inner(false) end
            function waits() coroutine.yield() end
            """, "game.calls");
        var top = LuaNative.lua_gettop(_env.State);
        var inner = _env.Global.Get<LuaFunction>("inner")!.Cast<Action<bool>>();
        var outer = _env.Global.Get<LuaFunction>("outer")!.Cast<Action>();
        inner(false);
        outer();

        var e = Assert.Throws<LuaException>(() => inner(true));
        Assert.Equal("[string \"game.calls\"]:2: bad flag", e.LuaMessage);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
        // The host call does not run inside a coroutine, so there is nothing to yield to and Lua
        // reports an error, which must arrive as a LuaException.
        var yielded = Assert.Throws<LuaException>(() => _env.Global.Get<LuaFunction>("waits")!.Cast<Action>()());
        Assert.Contains("attempt to yield", yielded.LuaMessage);

        // The host calls Lua from a host function that Lua called, also from inside a coroutine.
        _env.Global["again"] = new Action(() => outer());
        _env.Global["failing"] = new Action(() => inner(true));
        // The second resume calls the host again after a yield, so the nested call must still work
        // on a coroutine that was suspended in between.
        _env.DoString("again() local co = coroutine.wrap(function() again() coroutine.yield() again() end) co() co()");
        Assert.Contains("bad flag", Assert.Throws<LuaException>(() => _env.DoString("failing()")).Message);
        // Two direct calls, one again() on the main thread and one in each of the two resumes make
        // 5; the failing calls add nothing.
        Assert.Equal(new object?[] { 5L }, _env.DoString("return calls"));
        Assert.Equal(top, LuaNative.lua_gettop(_env.State));
    }

    [Fact]
    public void FunctionCastsToEveryCallbackShape()
    {
        // text tells nil from an empty string, so a null and an empty argument from the host must
        // stay different in the log.
        _env.DoString("""
            log = {}
            function none() log[#log + 1] = 'none' end
            function flag(b) log[#log + 1] = tostring(b) end
            function text(s) log[#log + 1] = s == nil and 'nil' or '[' .. s .. ']' end
            function answer() return #log > 2 end
            function pair(s, n) log[#log + 1] = s .. n end
            function object(o) log[#log + 1] = o.Name end
            function progress(p) log[#log + 1] = p.Done .. '/' .. p.Total end
            """);
        LuaFunction F(string name) => _env.Global.Get<LuaFunction>(name)!;

        F("none").Cast<Action>()();
        F("flag").Cast<Action<bool>>()(false);
        F("text").Cast<Action<string?>>()("");
        F("text").Cast<Action<string?>>()(null);
        // Cast before the log is long enough but called at the end, when it holds seven entries,
        // so #log > 2 is evaluated at the call.
        var answer = F("answer").Cast<Func<bool>>();
        F("pair").Cast<Action<string, float>>()("x", 0.5f);
        F("object").Cast<Action<Gadget>>()(new Gadget("g"));
        F("progress").Cast<ProgressCallback>()(new ProgressInfo { Done = 3, Total = 4 });

        Assert.True(answer());
        Assert.Equal(new object?[] { "none,false,[],nil,x0.5,g,3/4" }, _env.DoString("return table.concat(log, ',')"));
    }

    [Fact]
    public void HostDelegateIsCalledLikeALuaFunction()
    {
        _env.Global["twice"] = new Func<int, int>(x => x * 2);
        Assert.Equal(new object?[] { 42L }, _env.DoString("return twice(21)"));
    }

    [Fact]
    public void DelegateOfAReleasedFunctionFailsClearly()
    {
        _env.DoString("function f() end");
        var f = _env.Global.Get<LuaFunction>("f")!;
        var call = f.Cast<Action<bool>>();
        // The delegate borrows the function from its handle: once the handle is disposed, a
        // delegate made earlier must throw and not call into Lua.
        f.Dispose();
        var e = Assert.Throws<ObjectDisposedException>(() => call(true));
        Assert.Contains("the Lua function was released", e.Message);
    }

    [Fact]
    public void LuaErrorReachesTheHostWithMessageAndTraceback()
    {
        _env.DoString("function inner() error('bad thing') end function outer() inner() end", "game.logic");
        var outer = _env.Global.Get<LuaFunction>("outer")!.Cast<Action>();

        var e = Assert.Throws<LuaException>(() => outer());

        Assert.Equal("[string \"game.logic\"]:1: bad thing", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
        Assert.Contains(e.LuaMessage, e.Message);
    }

    [Fact]
    public void HostExceptionCrossingLuaComesBackAsTheInnerException()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("CLR.Brume.Platform.Tests.Lua.Fixtures.Gadget.Fail('boom')"));
        // The host message comes through exactly, without the chunk position that Lua's own
        // error() puts in front.
        Assert.Equal("boom", e.LuaMessage);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void HostObjectIsReleasedAfterLuaCollectsItsValue()
    {
        var weak = PushAndForget(_env);
        Assert.Equal(1, _env.HostObjectCount);
        // Lua has to lose its last reference before its collector can give up the value, and after
        // Tick the host's table must have dropped the object. Only then can the .NET collection
        // below free it.
        _env.DoString("x = nil");
        _env.CollectGarbage();
        _env.Tick();
        Assert.Equal(0, _env.HostObjectCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local of the calling test still refers to the gadget; inlined,
    /// it could stay reachable and the weak reference would remain alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PushAndForget(LuaEnv env)
    {
        var g = new Gadget();
        env.Global["x"] = g;
        return new WeakReference(g);
    }

    [Fact]
    public void TickReleasesLuaValuesTheHostDropped()
    {
        // Lua marks an object for finalization when its metatable is set, so __gc has to be in the
        // metatable already at that moment.
        _env.DoString("collected = false; held = setmetatable({}, { __gc = function() collected = true end })");
        HoldAndForget(_env);
        _env.DoString("held = nil");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _env.CollectGarbage();
        // The host's wrapper is gone, but its reference inside Lua is given up at the next Tick,
        // so even a full Lua collection cannot finalize the table yet.
        Assert.Equal(false, _env.Global["collected"]);

        _env.Tick();
        _env.CollectGarbage();
        Assert.Equal(true, _env.Global["collected"]);
    }

    /// <summary>
    /// Fetches a handle and drops it at once, without Dispose; not being inlined keeps the handle
    /// from lingering in the caller's frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HoldAndForget(LuaEnv env) => env.Global.Get<LuaTable>("held");

    [Fact]
    public void DestroyedSceneObjectReadsAsDestroyedAfterATick()
    {
        var root = Directory.CreateTempSubdirectory("brume-lua-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folders.
            using var host = new HeadlessHost(new EngineOptions { Folders = new Folders(root, root, root) });
            var obj = new SceneObject("Target");
            _env.Global["obj"] = obj;
            _env.Global["other"] = obj.Transform;
            Assert.Equal(new object?[] { "Target" }, _env.DoString("return obj.Name"));

            SceneObject.DestroyImmediate(obj);
            _env.Tick();

            // Both Lua globals still hold their values and no Lua collection was forced:
            // destruction followed by Tick is enough to release the object and its Transform.
            Assert.Equal(0, _env.HostObjectCount);
            // A stale value may still be passed as an argument, where it counts as destroyed;
            // reading a member through it raises the error checked below.
            Assert.Equal(new object?[] { true, true }, _env.DoString(
                "return CLR.Brume.Platform.Scene.SceneObject.IsNullOrDestroyed(obj), CLR.Brume.Platform.Scene.SceneObject.IsNullOrDestroyed(other)"));
            var e = Assert.Throws<LuaException>(() => _env.DoString("return obj.Name"));
            Assert.Equal("the Brume.Platform.Scene.SceneObject was destroyed or released", e.LuaMessage);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void RegisteredClassBehavesAsAReflectedOneAndMayBeInternal()
    {
        _env.RegisterClass(typeof(InternalCounter));
        _env.RegisterClass<Gadget>();
        Assert.Equal(new object?[] { 3L, 6.0 }, _env.DoString(
            "local C = CLR.Brume.Platform.Tests.Lua.Interpreter.InternalCounter; return C.Next(2), CLR.Brume.Platform.Tests.Lua.Fixtures.Gadget.Add(1, 2, 3)"));
    }
}

/// <summary>
/// The registration test reaches this class by its full CLR path, so its namespace, name and
/// internal access are part of that test.
/// </summary>
internal static class InternalCounter
{
    public static int Next(int value) => value + 1;
}
