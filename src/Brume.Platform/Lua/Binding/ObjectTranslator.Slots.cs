using System.Runtime.CompilerServices;
using Brume.Platform.Scene;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Host objects in Lua: each lives in a slot; Lua holds a userdata naming the slot, and a weak cache in the
/// registry maps a slot back to its userdata, so the same object always reaches Lua as the same value. A
/// userdata's finalizer only counts down its slot; <see cref="Tick"/> frees slots that Lua dropped and lets go of
/// destroyed scene objects.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private object?[] _objects = new object?[256];
    private int[] _luaHolds = new int[256];
    private bool[] _free = new bool[256];
    private readonly Stack<int> _freeSlots = new();
    private int _nextSlot = 1;
    private readonly List<int> _dropped = new();
    private readonly List<int> _engineSlots = new();
    private int _cacheRef;

    public void PushObject(IntPtr l, object? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
            return;
        }
        var known = _slots.TryGetValue(value, out var slot);
        if (known)
        {
            lua_rawgeti(l, RegistryIndex, _cacheRef);
            if (lua_rawgeti(l, -1, slot) == TUserData)
            {
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return;
            }
            Pop(l, 2);
        }
        var type = value.GetType();
        if (!_objectClasses.TryGetValue(type, out var binding)) binding = EnsureClass(type);
        if (!known) slot = Allocate(value);
        var header = (UserDataHeader*)lua_newuserdatauv(l, UserDataHeader.Size, 0);
        header->Magic = UserDataHeader.ObjectMagic;
        header->Id = slot;
        header->TypeKey = binding.Type.Key;
        _luaHolds[slot]++;
        lua_rawgeti(l, RegistryIndex, binding.MetaRef);
        lua_setmetatable(l, -2);
        lua_rawgeti(l, RegistryIndex, _cacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, slot);
        Pop(l, 1);
    }

    private int Allocate(object value)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            slot = _nextSlot++;
            if (slot >= _objects.Length)
            {
                var n = _objects.Length * 2;
                Array.Resize(ref _objects, n);
                Array.Resize(ref _luaHolds, n);
                Array.Resize(ref _free, n);
            }
        }
        _free[slot] = false;
        _objects[slot] = value;
        _luaHolds[slot] = 0;
        _slots[value] = slot;
        if (value is SceneObject or Component) _engineSlots.Add(slot);
        return slot;
    }

    /// <summary>The __gc of host-object userdata: counts the slot down; the slot itself is freed by <see cref="Tick"/>.</summary>
    private int Collect(IntPtr l)
    {
        var header = (UserDataHeader*)lua_touserdata(l, 1);
        if (header == null || header->Magic != UserDataHeader.ObjectMagic || header->Id <= 0) return 0;
        var slot = header->Id;
        header->Id = 0;
        if (--_luaHolds[slot] == 0) _dropped.Add(slot);
        return 0;
    }

    public int LiveObjectCount => _slots.Count;

    public void Tick(IntPtr l)
    {
        while (_releasedRefs.TryDequeue(out var r)) luaL_unref(l, RegistryIndex, r);
        if (_dropped.Count > 0)
        {
            foreach (var slot in _dropped)
            {
                if (_luaHolds[slot] == 0 && !_free[slot]) FreeSlot(slot);
            }
            _dropped.Clear();
        }
        for (var i = _engineSlots.Count - 1; i >= 0; i--)
        {
            var slot = _engineSlots[i];
            var o = _objects[slot];
            if (!_free[slot] && o != null && !SceneObject.IsNullOrDestroyed(o)) continue;
            if (!_free[slot] && o != null)
            {
                // Destroyed: Lua keeps its userdata, which now reads as destroyed; the slot is freed once Lua drops it.
                _slots.Remove(o);
                _objects[slot] = null;
            }
            _engineSlots[i] = _engineSlots[^1];
            _engineSlots.RemoveAt(_engineSlots.Count - 1);
        }
    }

    private void FreeSlot(int slot)
    {
        var o = _objects[slot];
        if (o != null) _slots.Remove(o);
        _objects[slot] = null;
        _free[slot] = true;
        _freeSlots.Push(slot);
    }

    /// <summary>Whether the value at the index is a host-object userdata; its target is null once released or destroyed.</summary>
    public bool IsHostObject(IntPtr l, int index, out object? target)
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        if (header == null || header->Magic != UserDataHeader.ObjectMagic)
        {
            target = null;
            return false;
        }
        target = _objects[header->Id];
        return true;
    }

    /// <summary>Whether the value is a live host object of the type; a released one fails as destroyed.</summary>
    public bool IsSelfObject(IntPtr l, int index, Type type, int typeKey) => SelfOrNull(l, index, type, typeKey) != null;

    /// <summary>
    /// The live host object of the type (whose key is <paramref name="typeKey"/>) at the index, or null when the
    /// value is not one; a released one fails as destroyed.
    /// </summary>
    public object? SelfOrNull(IntPtr l, int index, Type type, int typeKey)
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        if (header == null || header->Magic != UserDataHeader.ObjectMagic) return null;
        var target = _objects[header->Id] ?? throw Destroyed(type);
        return header->TypeKey == typeKey || IsOfType(target, type) ? target : null;
    }

    /// <summary>
    /// <see cref="SelfOrNull(IntPtr, int, Type, int)"/> for a class known when the program was built: the live
    /// host object at the index if it is a <typeparamref name="T"/>, else null; a released one fails as destroyed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? SelfAs<T>(IntPtr l, int index) where T : class
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        if (header == null || header->Magic != UserDataHeader.ObjectMagic) return null;
        var target = _objects[header->Id] ?? throw Destroyed(typeof(T));
        return target as T;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object SelfObject(IntPtr l, int index, Type type)
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        if (header != null && header->Magic == UserDataHeader.ObjectMagic)
        {
            var o = _objects[header->Id];
            if (o != null) return o;
            throw Destroyed(type);
        }
        throw new LuaBindingException("a " + LuaName(type) + " member needs a " + LuaName(type) + " as self (call it with ':')");
    }

    /// <summary>Whether the object is of the type; the exact type, the common case, is answered without reflection.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOfType(object target, Type type) => target.GetType() == type || type.IsInstanceOfType(target);

    private static LuaBindingException Destroyed(Type type) => new("the " + LuaName(type) + " was destroyed or released");

    public object? ToObject(IntPtr l, int index)
    {
        // A class table where the host wants a System.Type stands for its type (GetComponent(CLR.Some.Class)).
        if (!IsHostObject(l, index, out var target)) return ClassTableType(l, index);
        return target;
    }
}
