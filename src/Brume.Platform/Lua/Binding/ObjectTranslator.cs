using System.Runtime.InteropServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Moves values between the host and one Lua state. This part holds what every job shares: the registry
/// entries of the glue, the message handler and the root table, and the errors of host calls. The other parts
/// are the host objects and their slots (<c>ObjectTranslator.Slots.cs</c>), value marshalling
/// (<c>.Values.cs</c>), the Lua values the host holds (<c>.References.cs</c>), class tables and instance
/// metatables (<c>.Classes.cs</c>) and names under the root table (<c>.Names.cs</c>).
/// </summary>
internal sealed unsafe partial class ObjectTranslator : LuaTranslator
{
    private readonly LuaEnv _env;
    private readonly List<GCHandle> _callableHandles = new();

    private int _errorRef;
    private int _indexFactoryRef;
    private int _newIndexFactoryRef;
    private int _tracebackStoreRef;
    private LuaCallable _collect = null!;
    private Exception? _lastHostException;
    private string? _lastHostMessage;

    public ObjectTranslator(LuaEnv env)
    {
        _env = env;
    }

    public LuaEnv Env => _env;

    public int MessageHandlerRef { get; private set; }

    public int RootRef { get; private set; }

    public int RaiserMetaRef { get; private set; }

    public Dictionary<(object?, EventBinding, nint), (Delegate Handler, LuaFunction Function)> EventHandlers { get; } = new();

    /// <summary>Sets up the registry entries the glue needs: the object cache, the glue factories, the message handler and the root table.</summary>
    public void Initialize(IntPtr l)
    {
        // Weak-valued cache: slot -> userdata.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        LuaMarshal.PushText(l, "v");
        LuaStack.RawSetField(l, -2, "__mode");
        lua_setmetatable(l, -2);
        _cacheRef = luaL_ref(l, RegistryIndex);

        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        LuaStack.RawGetField(l, -1, "error");
        _errorRef = luaL_ref(l, RegistryIndex);
        LuaStack.RawGetField(l, -1, "debug");
        LuaStack.RawGetField(l, -1, "traceback");
        lua_rotate(l, -2, 1);
        Pop(l, 1);
        var traceback = luaL_ref(l, RegistryIndex);
        Pop(l, 1);

        lua_rawgeti(l, RegistryIndex, LuaStack.LoadGlue(l, LuaGlue.Raiser, "raiser"));
        lua_rawgeti(l, RegistryIndex, _errorRef);
        RaiserMetaRef = LuaStack.CallFactory(l, 1);
        lua_createtable(l, 0, 0);
        _anchorRef = luaL_ref(l, RegistryIndex);

        _indexFactoryRef = LuaStack.LoadGlue(l, LuaGlue.Index, "index");
        _newIndexFactoryRef = LuaStack.LoadGlue(l, LuaGlue.NewIndex, "newindex");
        _getRef = LuaStack.CallGlue(l, LuaStack.LoadGlue(l, LuaGlue.Get, "get"), 0);
        _setRef = LuaStack.CallGlue(l, LuaStack.LoadGlue(l, LuaGlue.Set, "set"), 0);

        lua_createtable(l, 1, 0);
        _tracebackStoreRef = luaL_ref(l, RegistryIndex);
        var handler = LuaStack.LoadGlue(l, LuaGlue.MessageHandler, "message handler");
        lua_rawgeti(l, RegistryIndex, handler);
        lua_rawgeti(l, RegistryIndex, traceback);
        lua_rawgeti(l, RegistryIndex, _tracebackStoreRef);
        MessageHandlerRef = LuaStack.CallFactory(l, 2);

        _collect = new FuncCallable(this, Collect);

        // The root table and its namespaces resolve names on first use and keep what they found.
        lua_createtable(l, 0, 1);
        var resolve = new FuncCallable(this, Resolve);
        lua_rawgeti(l, RegistryIndex, _indexFactoryRef);
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 0);
        PushCallable(l, resolve);
        if (lua_pcall(l, 3, 1, 0) != Ok) throw new InvalidOperationException(LuaMarshal.ErrorText(l, -1));
        LuaStack.RawSetField(l, -2, "__index");
        _namespaceMetaRef = luaL_ref(l, RegistryIndex);
        NewNamespace(l, "");
        RootRef = luaL_ref(l, RegistryIndex);
    }

    public void Dispose()
    {
        foreach (var h in _callableHandles) h.Free();
        _callableHandles.Clear();
    }

    // ---- errors ---------------------------------------------------------------------------------------------

    public void NoteHostException(Exception e, string message)
    {
        _lastHostException = e;
        _lastHostMessage = message;
    }

    /// <summary>The exception for the Lua error at the index, with the traceback the message handler kept.</summary>
    public LuaException ErrorToException(IntPtr l, int index)
    {
        var message = LuaMarshal.ErrorText(l, index);
        lua_rawgeti(l, RegistryIndex, _tracebackStoreRef);
        lua_rawgeti(l, -1, 1);
        var traceback = LuaMarshal.ToText(l, -1);
        Pop(l, 1);
        lua_pushnil(l);
        lua_rawseti(l, -2, 1);
        Pop(l, 1);
        var inner = _lastHostException != null && _lastHostMessage == message ? _lastHostException : null;
        _lastHostException = null;
        _lastHostMessage = null;
        return new LuaException(message, traceback, inner);
    }

    // ---- glue helpers ---------------------------------------------------------------------------------------

    public void PushCallable(IntPtr l, LuaCallable callable)
    {
        lua_pushlightuserdata(l, (void*)Anchor(callable));
        lua_pushcclosure(l, LuaCallbacks.DispatchPointer, 1);
    }

    /// <summary>Pushes the callable's closure with a generated entry as its C function (see <see cref="GeneratedMethod.Entry"/>), or with the dispatcher when <paramref name="entry"/> is zero.</summary>
    public void PushCallable(IntPtr l, LuaCallable callable, IntPtr entry)
    {
        if (entry == IntPtr.Zero)
        {
            PushCallable(l, callable);
            return;
        }
        lua_pushlightuserdata(l, (void*)Anchor(callable));
        lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)entry, 1);
    }

    /// <summary>A handle to the callable, freed with the environment: the first upvalue of its C closure.</summary>
    private IntPtr Anchor(LuaCallable callable)
    {
        var handle = GCHandle.Alloc(callable);
        _callableHandles.Add(handle);
        return GCHandle.ToIntPtr(handle);
    }
}
