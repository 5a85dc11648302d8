using System.Text;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries and the host binding: the root table <c>CLR</c> reaches
/// every public host class by its full name (<c>CLR.Brume.Platform.Scene.SceneObject</c>, <c>CLR.LuaBehaviour</c>).
/// Main thread only.
/// </summary>
[ScriptHidden]
public sealed unsafe class LuaEnv : IDisposable
{
    public const string RootName = "CLR";

    private readonly KeraLua.Lua _lua;
    private int _loaderCount;

    public LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        State = _lua.Handle;
        Translator = new ObjectTranslator(this);
        Translator.Initialize(State);
        lua_rawgeti(State, RegistryIndex, RidxGlobals);
        lua_rawgeti(State, RegistryIndex, Translator.RootRef);
        LuaStack.RawSetField(State, -2, RootName);
        Pop(State, 1);
        Global = new LuaTable(this, RefOfTop(RidxGlobals));
        Created?.Invoke(this);
    }

    /// <summary>Raised on the creating thread once a new environment is ready (the debugger attaches here).</summary>
    internal static event Action<LuaEnv>? Created;

    internal IntPtr State { get; }

    internal ObjectTranslator Translator { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    /// <summary>How many host objects Lua holds now (each counted once, however often it was pushed).</summary>
    public int HostObjectCount => Translator.LiveObjectCount;

    public LuaTable NewTable()
    {
        CheckAlive();
        lua_createtable(State, 0, 0);
        return new LuaTable(this, luaL_ref(State, RegistryIndex));
    }

    /// <summary>Sets (or with null removes) the metatable of a table.</summary>
    public void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        CheckAlive();
        var b = lua_gettop(State);
        try
        {
            Translator.PushReference(State, table);
            if (metatable == null) lua_pushnil(State);
            else Translator.PushReference(State, metatable);
            lua_setmetatable(State, -2);
        }
        finally
        {
            lua_settop(State, b);
        }
    }

    /// <summary>Runs Lua text under a chunk name, in the global environment or in <paramref name="env"/>; returns the chunk's results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    /// <summary>Runs bytes holding Lua source or a precompiled chunk (as <c>string.dump</c> or luac writes it).</summary>
    public object?[] DoBytes(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        CheckAlive();
        var l = State;
        var b = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, Translator.MessageHandlerRef);
            Load(l, chunk, chunkName);
            if (env != null)
            {
                Translator.PushReference(l, env);
                if (lua_setupvalue(l, -2, 1) == null) Pop(l, 1);
            }
            if (lua_pcall(l, 0, MultipleResults, b + 1) != Ok) throw Translator.ErrorToException(l, -1);
            var n = lua_gettop(l) - b - 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = Translator.ToAny(l, b + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    /// <summary>Compiles a chunk without running it; the function runs in the global environment.</summary>
    public LuaFunction LoadChunk(byte[] chunk, string chunkName = "chunk")
    {
        CheckAlive();
        var b = lua_gettop(State);
        try
        {
            Load(State, chunk, chunkName);
            return Translator.ToFunction(State, -1)!;
        }
        finally
        {
            lua_settop(State, b);
        }
    }

    private void Load(IntPtr l, byte[] chunk, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        {
            if (luaL_loadbufferx(l, p, (nuint)chunk.Length, n, null) != Ok)
            {
                var message = LuaMarshal.ErrorText(l, -1);
                throw new LuaException(message, null);
            }
        }
    }

    /// <summary>
    /// Adds a searcher for <c>require</c> after the preload searcher, so preloaded and built-in modules are found
    /// first. The loader gets the module name and answers the module's bytes (source or precompiled), or null;
    /// <paramref name="chunkName"/>, when given, names the loaded chunk in error messages and tracebacks (a
    /// name starting with "@" is a file name, shown as it stands).
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader, Func<string, string>? chunkName = null)
    {
        CheckAlive();
        var l = State;
        var b = lua_gettop(l);
        try
        {
            var factory = LuaStack.LoadGlue(l, LuaGlue.Searcher, "searcher");
            lua_rawgeti(l, RegistryIndex, factory);
            luaL_unref(l, RegistryIndex, factory);
            Translator.PushCallable(l, new FuncCallable(Translator, s =>
            {
                var module = LuaMarshal.ToText(s, 1) ?? "";
                var bytes = loader(module);
                LuaMarshal.PushBytes(s, bytes);
                if (chunkName == null || bytes == null) return 1;
                LuaMarshal.PushText(s, chunkName(module));
                return 2;
            }));
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            LuaStack.RawGetField(l, -1, "error");
            LuaStack.RawGetField(l, -2, "load");
            lua_rotate(l, -3, -1);
            Pop(l, 1);
            if (lua_pcall(l, 3, 1, 0) != Ok) throw new InvalidOperationException(LuaMarshal.ErrorText(l, -1));
            var searcher = lua_gettop(l);

            // table.insert(package.searchers, 2 + n, searcher)
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            LuaStack.RawGetField(l, -1, "package");
            LuaStack.RawGetField(l, -1, "searchers");
            var searchers = lua_gettop(l);
            var count = (long)lua_rawlen(l, searchers);
            var at = Math.Min(2 + _loaderCount, count + 1);
            for (var i = count; i >= at; i--)
            {
                lua_rawgeti(l, searchers, i);
                lua_rawseti(l, searchers, i + 1);
            }
            lua_pushvalue(l, searcher);
            lua_rawseti(l, searchers, at);
            _loaderCount++;
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    /// <summary>Makes a class reachable ahead of time, with its whole binding built now, also when it is not public.</summary>
    public void RegisterClass(Type type)
    {
        CheckAlive();
        Translator.Register(type);
    }

    public void RegisterClass<T>() => RegisterClass(typeof(T));

    /// <summary>
    /// Starts building the bindings of the classes on a worker thread, ahead of their registration by an
    /// environment (start-up work done while the window opens); a registration that comes first waits for it.
    /// </summary>
    public static void PrepareClasses(IReadOnlyList<Type> types) => Task.Run(() =>
    {
        foreach (var type in types)
        {
            try
            {
                TypeBinding.Of(type);
            }
            catch (Exception)
            {
                // The registration meets the same failure and reports it.
            }
        }
    });

    /// <summary>
    /// Starts indexing, on a worker thread, the types scripts reach by name in the assemblies loaded now, ahead of
    /// the first script's first name; a lookup that comes first waits for it.
    /// </summary>
    public static void PrepareTypeNames() => TypeIndex.Prepare();

    /// <summary>
    /// Housekeeping: releases the Lua values the host dropped without disposing, the host objects whose Lua
    /// values were collected, and the destroyed scene objects that Lua still refers to.
    /// </summary>
    public void Tick()
    {
        CheckAlive();
        Translator.Tick(State);
    }

    /// <summary>Runs a full Lua garbage collection.</summary>
    public void CollectGarbage()
    {
        CheckAlive();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _lua.Dispose();
        Translator.Dispose();
    }

    private int RefOfTop(long registrySlot)
    {
        lua_rawgeti(State, RegistryIndex, registrySlot);
        return luaL_ref(State, RegistryIndex);
    }

    private void CheckAlive() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
