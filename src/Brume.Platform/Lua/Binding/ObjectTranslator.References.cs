using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// The Lua values the host holds: registry references, released at once or (from finalizers) at the next tick,
/// and reads and writes of table fields.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private int _getRef;
    private int _setRef;

    public void Release(int reference) => luaL_unref(_env.State, RegistryIndex, reference);

    /// <summary>Called from finalizers on the finalizer thread: the next tick releases the reference.</summary>
    public void ReleaseLater(int reference) => _releasedRefs.Enqueue(reference);

    /// <summary>
    /// table[key]. A table without a metatable is read raw, with no call into Lua; one with a metatable is read
    /// through a protected call, so an erroring __index cannot jump over host frames.
    /// </summary>
    public T? GetField<T>(LuaTable table, string key)
    {
        var l = _env.State;
        var b = lua_gettop(l);
        try
        {
            if (PushAccess(l, b, table, key, _getRef))
            {
                lua_rawget(l, -2);
            }
            else if (lua_pcall(l, 2, 1, b + 1) != Ok)
            {
                throw ErrorToException(l, -1);
            }
            return ValueReader<T>.Read(this, l, -1);
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    /// <summary>table[key] = value, raw for a table without a metatable, else through a protected call.</summary>
    public void SetField<T>(LuaTable table, string key, T value)
    {
        var l = _env.State;
        var b = lua_gettop(l);
        try
        {
            var raw = PushAccess(l, b, table, key, _setRef);
            ValuePusher<T>.Push(this, l, value);
            if (raw) lua_rawset(l, -3);
            else if (lua_pcall(l, 3, 0, b + 1) != Ok) throw ErrorToException(l, -1);
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    /// <summary>
    /// Pushes the table and the key and answers true for a table without a metatable; for one with a metatable it
    /// leaves the message handler, the glue function, the table and the key instead, ready for a protected call.
    /// </summary>
    private bool PushAccess(IntPtr l, int b, LuaTable table, string key, int glueRef)
    {
        // A nil key would raise a Lua error outside any protected call.
        ArgumentNullException.ThrowIfNull(key);
        table.Push(l);
        if (lua_getmetatable(l, -1) == 0)
        {
            PushKey(l, key);
            return true;
        }
        lua_settop(l, b);
        lua_rawgeti(l, RegistryIndex, MessageHandlerRef);
        lua_rawgeti(l, RegistryIndex, glueRef);
        table.Push(l);
        PushKey(l, key);
        return false;
    }

    // The host reads and writes the same few keys (mostly literals) over and over: a small cache by the key
    // string's identity keeps each as a Lua string in the registry, so pushing it again is a registry read.
    private const int KeyCacheSize = 64;
    private readonly string?[] _keyTexts = new string?[KeyCacheSize];
    private readonly int[] _keyRefs = new int[KeyCacheSize];

    private void PushKey(IntPtr l, string key) => lua_rawgeti(l, RegistryIndex, KeyRef(l, key));

    /// <summary>The registry slot holding the key as a Lua string, valid until the next key is cached.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int KeyRef(IntPtr l, string key)
    {
        var i = RuntimeHelpers.GetHashCode(key) & (KeyCacheSize - 1);
        return ReferenceEquals(_keyTexts[i], key) ? _keyRefs[i] : CacheKey(l, key, i);
    }

    // Apart, so that the callers' hot paths hold no call that needs a GC transition.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CacheKey(IntPtr l, string key, int i)
    {
        LuaMarshal.PushText(l, key);
        var reference = luaL_ref(l, RegistryIndex);
        if (_keyTexts[i] != null) luaL_unref(l, RegistryIndex, _keyRefs[i]);
        _keyTexts[i] = key;
        _keyRefs[i] = reference;
        return reference;
    }

    public List<KeyValuePair<string, double>> NumberEntries(LuaTable table)
    {
        var l = _env.State;
        var b = lua_gettop(l);
        var result = new List<KeyValuePair<string, double>>();
        try
        {
            table.Push(l);
            lua_pushnil(l);
            while (lua_next(l, b + 1) != 0)
            {
                if (lua_type(l, -2) == TString && lua_type(l, -1) == TNumber)
                {
                    result.Add(new KeyValuePair<string, double>(LuaMarshal.ToText(l, -2)!, lua_tonumberx(l, -1, null)));
                }
                Pop(l, 1);
            }
            return result;
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    public LuaTable? GetMetatable(LuaTable table)
    {
        var l = _env.State;
        var b = lua_gettop(l);
        try
        {
            table.Push(l);
            return lua_getmetatable(l, -1) != 0 ? ToTable(l, -1) : null;
        }
        finally
        {
            lua_settop(l, b);
        }
    }
}
