/*
 * Carries values across the border between the host and one Lua state, and binds host types on
 * first use. PushAny and ToAny choose the form by type: primitives become Lua primitives, value
 * types are copied into a userdata behind a header, and other objects are named by a slot number
 * in their userdata. Both userdata kinds take their metatable from EnsureClass, whose closures
 * lead back into the index, list and comparison methods here. Initialize has to run first, since
 * class building uses the registry references it stores. Tick has to run regularly on the thread
 * that uses the state, because finalizers only queue their work for it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Brume.Platform.Scene;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Moves values between the host and one Lua state. Host objects live in a slot table; Lua holds a userdata
/// naming the slot, and a weak cache in the registry maps a slot back to its userdata, so the same object
/// always reaches Lua as the same value. A userdata's finalizer only counts down its slot; <see cref="Tick"/>
/// frees slots that Lua dropped and lets go of destroyed scene objects.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private readonly LuaEnv _env;
    /// <summary>
    /// Compares by reference, so two equal but distinct objects get a slot each and stay distinct
    /// in Lua.
    /// </summary>
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Indexed by slot, like _luaHolds and _free; the three arrays grow together in Allocate.
    /// </summary>
    private object?[] _objects = new object?[256];
    /// <summary>
    /// Userdata per slot that are not yet finalized. It can pass 1: Lua clears a dead userdata from
    /// the weak cache before its finalizer runs, and the object may be pushed again in between.
    /// </summary>
    private int[] _luaHolds = new int[256];
    private bool[] _free = new bool[256];
    private readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// Slot 0 is never handed out, so _objects[0] stays null and a header with Id 0 reads as
    /// released.
    /// </summary>
    private int _nextSlot = 1;
    /// <summary>
    /// Slots whose count reached zero at some moment. An entry may be stale or repeated by the time
    /// Tick reads it.
    /// </summary>
    private readonly List<int> _dropped = new();
    /// <summary>
    /// Slots of scene objects and components, which can be destroyed while Lua still holds them;
    /// Tick polls these and no others.
    /// </summary>
    private readonly List<int> _engineSlots = new();
    /// <summary>
    /// Concurrent because finalizers enqueue from their own thread, while luaL_unref may run only
    /// where the state is in use.
    /// </summary>
    private readonly ConcurrentQueue<int> _releasedRefs = new();

    private readonly Dictionary<Type, ClassBinding> _classes = new();
    private readonly Dictionary<Type, int> _metaByType = new();
    /// <summary>
    /// Registry references of value metatables, indexed by value type id; 0 means not built yet.
    /// </summary>
    private int[] _valueMeta = new int[64];
    /// <summary>
    /// Maps the address of a namespace table to its dotted name, which Resolve puts in front of the
    /// key being looked up.
    /// </summary>
    private readonly Dictionary<nint, string> _namespaces = new();
    private readonly Dictionary<nint, Type> _classTableTypes = new();
    /// <summary>
    /// Explicitly registered types by Lua name; Resolve asks here before it asks the type index.
    /// </summary>
    private readonly Dictionary<string, Type> _registered = new(StringComparer.Ordinal);
    private readonly HashSet<string> _registeredNamespaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Lua closures hold only a raw handle pointer, which the host's garbage collector cannot see.
    /// These handles keep the callables alive until Dispose.
    /// </summary>
    private readonly List<GCHandle> _callableHandles = new();

    private int _cacheRef;
    private int _anchorRef;
    private int _anchorCount;
    private int _errorRef;
    private int _indexFactoryRef;
    private int _newIndexFactoryRef;
    private int _tracebackStoreRef;
    private int _namespaceMetaRef;
    private int _getRef;
    private int _setRef;
    private LuaCallable _collect = null!;
    /// <summary>
    /// The last exception noted by NoteHostException, kept with its message so that
    /// ErrorToException can tell whether a Lua error came from it.
    /// </summary>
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
        // The values must be weak: a strong cache would keep each userdata alive, its finalizer
        // would not run and its slot would never be freed.
        lua_createtable(l, 0, 1);
        PushText(l, "v");
        RawSetField(l, -2, "__mode");
        lua_setmetatable(l, -2);
        _cacheRef = luaL_ref(l, RegistryIndex);

        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        RawGetField(l, -1, "error");
        _errorRef = luaL_ref(l, RegistryIndex);
        RawGetField(l, -1, "debug");
        RawGetField(l, -1, "traceback");
        // The stack is globals, debug, traceback. Swapping the top two lets debug be popped while
        // traceback stays for luaL_ref.
        lua_rotate(l, -2, 1);
        Pop(l, 1);
        var traceback = luaL_ref(l, RegistryIndex);
        Pop(l, 1);

        lua_rawgeti(l, RegistryIndex, LoadGlue(l, LuaGlue.Raiser, "raiser"));
        lua_rawgeti(l, RegistryIndex, _errorRef);
        RaiserMetaRef = CallFactory(l, 1);
        // Holds strong references to member-name strings, so that MemberOf can use their addresses
        // as keys.
        lua_createtable(l, 0, 0);
        _anchorRef = luaL_ref(l, RegistryIndex);

        // These two chunks are kept uncalled and run once per table that needs them, while the get
        // and set chunks below are run once here and only their results are kept.
        _indexFactoryRef = LoadGlue(l, LuaGlue.Index, "index");
        _newIndexFactoryRef = LoadGlue(l, LuaGlue.NewIndex, "newindex");
        _getRef = CallGlue(l, LoadGlue(l, LuaGlue.Get, "get"), 0);
        _setRef = CallGlue(l, LoadGlue(l, LuaGlue.Set, "set"), 0);

        // A one-entry table shared with the message handler. ErrorToException reads the traceback
        // from index 1 and then clears it.
        lua_createtable(l, 1, 0);
        _tracebackStoreRef = luaL_ref(l, RegistryIndex);
        var handler = LoadGlue(l, LuaGlue.MessageHandler, "message handler");
        lua_rawgeti(l, RegistryIndex, handler);
        lua_rawgeti(l, RegistryIndex, traceback);
        lua_rawgeti(l, RegistryIndex, _tracebackStoreRef);
        MessageHandlerRef = CallFactory(l, 2);

        // Must be set before the first class is built, because metatables of reference types take
        // it as their __gc.
        _collect = new FuncCallable(this, Collect);

        // The root table and its namespaces resolve names on first use and keep what they found.
        lua_createtable(l, 0, 1);
        var resolve = new FuncCallable(this, Resolve);
        lua_rawgeti(l, RegistryIndex, _indexFactoryRef);
        // Both lookup tables are empty, so names not yet stored in a namespace table are left to
        // Resolve.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 0);
        PushCallable(l, resolve);
        if (lua_pcall(l, 3, 1, 0) != Ok) throw new InvalidOperationException(LuaMarshal.ErrorText(l, -1));
        RawSetField(l, -2, "__index");
        _namespaceMetaRef = luaL_ref(l, RegistryIndex);
        NewNamespace(l, "");
        RootRef = luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// Closures in the state still carry these handles, and closing a Lua state runs the remaining
    /// __gc closures. The state therefore has to be closed before this is called.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in _callableHandles) h.Free();
        _callableHandles.Clear();
    }

    // ---- host objects -------------------------------------------------------------------------------------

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
            // A cache hit returns the same userdata as before, which keeps identity, and also
            // table keys, stable in Lua.
            if (lua_rawgeti(l, -1, slot) == TUserData)
            {
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return;
            }
            // The object has a slot but its userdata was collected. The nil and the cache table
            // are dropped, and a new userdata is made for the same slot.
            Pop(l, 2);
        }
        var type = value.GetType();
        // The class is built before a slot is taken, so a failed binding leaves no slot behind.
        if (!_metaByType.TryGetValue(type, out var meta)) meta = EnsureClass(type).MetaRef;
        if (!known) slot = Allocate(value);
        var header = (UserDataHeader*)lua_newuserdatauv(l, UserDataHeader.Size, 0);
        header->Magic = UserDataHeader.ObjectMagic;
        header->Id = slot;
        // Counted before the metatable is set, since the metatable brings the __gc that counts
        // down again.
        _luaHolds[slot]++;
        lua_rawgeti(l, RegistryIndex, meta);
        lua_setmetatable(l, -2);
        lua_rawgeti(l, RegistryIndex, _cacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, slot);
        Pop(l, 1);
    }

    /// <summary>
    /// Takes a freed slot if there is one, otherwise the next new number. The caller has to make
    /// sure that the object has no slot yet.
    /// </summary>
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
                // Slot 256 does not fit the initial 256 entries, so the length doubles to 512. All
                // three arrays must be resized alike, as they share the index.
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
        // With the id cleared, a second finalizer call returns early and any later use of this
        // userdata reads the empty slot 0.
        header->Id = 0;
        // Only noted, not freed, because this can run in the middle of a push: allocating the new
        // userdata in PushObject may finalize the old one for the same slot, taking the count from
        // 1 to 0 just before it rises to 1 again.
        if (--_luaHolds[slot] == 0) _dropped.Add(slot);
        return 0;
    }

    /// <summary>
    /// Objects dropped by Lua still count until the next Tick; destroyed scene objects stop
    /// counting once Tick has seen them.
    /// </summary>
    public int LiveObjectCount => _slots.Count;

    public void Tick(IntPtr l)
    {
        while (_releasedRefs.TryDequeue(out var r)) luaL_unref(l, RegistryIndex, r);
        if (_dropped.Count > 0)
        {
            foreach (var slot in _dropped)
            {
                // The count is checked again because the object may have been pushed since. The
                // free flag covers a slot listed twice, which would otherwise go on the free stack
                // twice and be given to two objects.
                if (_luaHolds[slot] == 0 && !_free[slot]) FreeSlot(slot);
            }
            _dropped.Clear();
        }
        // Runs after the dropped slots are freed, so their entries leave this list in the same
        // tick, before Allocate can reuse a slot and list it again. Going backwards is needed for
        // the removal below: the entry moved into place has already been examined.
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
            // Removes in constant time by moving the last entry here; the order of the list does
            // not matter.
            _engineSlots[i] = _engineSlots[^1];
            _engineSlots.RemoveAt(_engineSlots.Count - 1);
        }
    }

    /// <summary>
    /// The object is already null if Tick found it destroyed earlier; in that case its _slots entry
    /// is gone too.
    /// </summary>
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
        // A collected userdata has id 0 and a destroyed object has a null entry, so both give a
        // null target with a true result.
        target = _objects[header->Id];
        return true;
    }

    /// <summary>Whether the value is a live host object of the type; a released one fails as destroyed.</summary>
    public bool IsSelfObject(IntPtr l, int index, Type type)
    {
        if (!IsHostObject(l, index, out var target)) return false;
        // Throwing here, rather than returning false, tells the script that the object is gone
        // instead of reporting a wrong type.
        if (target == null) throw Destroyed(type);
        return type.IsInstanceOfType(target);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object SelfObject(IntPtr l, int index, Type type)
    {
        // Only the userdata kind and the live target are checked. The type serves to word the
        // errors, so a caller that needs the type tested must do so itself or use IsSelfObject.
        var header = (UserDataHeader*)lua_touserdata(l, index);
        if (header != null && header->Magic == UserDataHeader.ObjectMagic)
        {
            var o = _objects[header->Id];
            if (o != null) return o;
            throw Destroyed(type);
        }
        throw new LuaBindingException("a " + LuaName(type) + " member needs a " + LuaName(type) + " as self (call it with ':')");
    }

    private static LuaBindingException Destroyed(Type type) => new("the " + LuaName(type) + " was destroyed or released");

    public object? ToObject(IntPtr l, int index)
    {
        // A class table where the host wants a System.Type stands for its type (GetComponent(CLR.Some.Class)).
        if (!IsHostObject(l, index, out var target)) return ClassTableType(l, index);
        return target;
    }

    // ---- values ---------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsValue(IntPtr l, int index, int id)
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        return header != null && header->Magic == UserDataHeader.ValueMagic && header->Id == id;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T ReadValue<T>(IntPtr l, int index) where T : unmanaged
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        if (header == null || header->Magic != UserDataHeader.ValueMagic || header->Id != ValueTypeId<T>.Get())
        {
            // An explicit nil reads as the zeroed value. An argument that was not passed at all
            // has a different Lua type and throws.
            if (lua_type(l, index) == TNil) return default;
            throw new LuaBindingException("a " + LuaName(typeof(T)) + " was expected");
        }
        return Unsafe.Read<T>((byte*)header + UserDataHeader.Size);
    }

    /// <summary>Reads a value the overload matcher or a setter check already accepted as a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T ReadMatchedValue<T>(IntPtr l, int index) where T : unmanaged =>
        Unsafe.Read<T>((byte*)lua_touserdata(l, index) + UserDataHeader.Size);

    /// <summary>
    /// Overwrites the value inside the existing userdata, so every Lua variable that refers to it
    /// sees the change. The header is not checked: the index must already be known to hold a T.
    /// </summary>
    public void WriteValue<T>(IntPtr l, int index, T value) where T : unmanaged
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        Unsafe.Write((byte*)header + UserDataHeader.Size, value);
    }

    public void PushValue<T>(IntPtr l, T value) where T : unmanaged
    {
        var id = ValueTypeId<T>.Get();
        // Fetched before the userdata is created, because it may have to build the class; a
        // failure there leaves nothing on the stack.
        var meta = ValueMeta(id);
        // One block holds the header followed by the raw bytes of the value. The copy is
        // independent of the host's variable, and changing either leaves the other alone.
        var header = (UserDataHeader*)lua_newuserdatauv(l, (nuint)(UserDataHeader.Size + sizeof(T)), 0);
        header->Magic = UserDataHeader.ValueMagic;
        header->Id = id;
        Unsafe.Write((byte*)header + UserDataHeader.Size, value);
        lua_rawgeti(l, RegistryIndex, meta);
        lua_setmetatable(l, -2);
    }

    /// <summary>
    /// Produces the same layout as PushValue for a type known only at run time, with size and
    /// writer taken from the value's type info. Both must keep the same layout, as the same readers
    /// serve them.
    /// </summary>
    private void PushBoxedValue(IntPtr l, object value, int id)
    {
        var info = ValueTypes.Info(id);
        var meta = ValueMeta(id);
        var header = (UserDataHeader*)lua_newuserdatauv(l, (nuint)(UserDataHeader.Size + info.Size), 0);
        header->Magic = UserDataHeader.ValueMagic;
        header->Id = id;
        info.WriteBoxed((byte*)header + UserDataHeader.Size, value);
        lua_rawgeti(l, RegistryIndex, meta);
        lua_setmetatable(l, -2);
    }

    private int ValueMeta(int id)
    {
        // Ids beyond the array and entries still 0 both mean that the class has to be built first.
        if (id < _valueMeta.Length && _valueMeta[id] != 0) return _valueMeta[id];
        return EnsureClass(ValueTypes.Info(id).Type).MetaRef;
    }

    // ---- any value ------------------------------------------------------------------------------------------

    public void PushAny(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(l); return;
            case string s: LuaMarshal.PushText(l, s); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case double d: lua_pushnumber(l, d); return;
            case float f: lua_pushnumber(l, f); return;
            case int i: lua_pushinteger(l, i); return;
            case long n: lua_pushinteger(l, n); return;
            case byte[] bytes: LuaMarshal.PushBytes(l, bytes); return;
            case LuaReference r: PushReference(l, r); return;
            // Has to come before the type code switch, where an enum reports its underlying type.
            // An int enum would match no case there and end up as a host object.
            case Enum e: lua_pushinteger(l, EnumInfo.ToLong(e)); return;
        }
        var type = value.GetType();
        switch (Type.GetTypeCode(type))
        {
            // These have no pattern of their own above. A char arrives in Lua as an integer, not
            // as a one-letter string.
            case TypeCode.Char:
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
                lua_pushinteger(l, EnumInfo.ToLong(value));
                return;
            // Lua has no decimal type, so digits beyond the precision of a double are lost.
            case TypeCode.Decimal:
                lua_pushnumber(l, (double)(decimal)value);
                return;
        }
        // Structs that the value registry does not accept fall through to PushObject, where the
        // box takes a slot like any other object.
        if (type.IsValueType && ValueTypes.IsValue(type))
        {
            PushBoxedValue(l, value, ValueTypes.IdOf(type));
            return;
        }
        PushObject(l, value);
    }

    /// <summary>
    /// Tables and functions come back as wrappers that each own a new registry reference. Destroyed
    /// objects and userdata of an unknown kind give null, just as nil does.
    /// </summary>
    public object? ToAny(IntPtr l, int index)
    {
        switch (lua_type(l, index))
        {
            case TBoolean: return lua_toboolean(l, index) != 0;
            case TNumber:
                // Lua keeps integers and floats apart: 3 comes back as a long and 3.0 as a double.
                if (lua_isinteger(l, index) != 0) return lua_tointegerx(l, index, null);
                return lua_tonumberx(l, index, null);
            case TString: return LuaMarshal.ToText(l, index);
            case TTable: return ToTable(l, index);
            case TFunction: return ToFunction(l, index);
            case TLightUserData: return (IntPtr)lua_touserdata(l, index);
            case TUserData:
                var header = (UserDataHeader*)lua_touserdata(l, index);
                if (header->Magic == UserDataHeader.ObjectMagic) return _objects[header->Id];
                if (header->Magic == UserDataHeader.ValueMagic) return ValueTypes.Info(header->Id).ReadBoxed((byte*)header + UserDataHeader.Size);
                return null;
            default: return null;
        }
    }

    public LuaTable? ToTable(IntPtr l, int index)
    {
        if (lua_type(l, index) != TTable) return null;
        // luaL_ref pops its value, so a copy is pushed first and the caller's stack stays as it
        // was.
        lua_pushvalue(l, index);
        return new LuaTable(_env, luaL_ref(l, RegistryIndex));
    }

    public LuaFunction? ToFunction(IntPtr l, int index)
    {
        if (lua_type(l, index) != TFunction) return null;
        // Each luaL_ref call returns a new number even for the same function, so the function's
        // address is kept as well to recognize it.
        var identity = (nint)lua_topointer(l, index);
        lua_pushvalue(l, index);
        return new LuaFunction(_env, luaL_ref(l, RegistryIndex), identity);
    }

    public T? ToDelegate<T>(IntPtr l, int index) where T : Delegate => ToFunction(l, index)?.Cast<T>();

    /// <summary>
    /// Scripts may give an enum either by member name or by number; only strings go through the
    /// parser.
    /// </summary>
    public long ToEnum(IntPtr l, int index, EnumInfo info) =>
        lua_type(l, index) == TString ? info.Parse(LuaMarshal.ToText(l, index)!) : LuaMarshal.ToInteger(l, index);

    public TElement[] ReadParams<TElement>(IntPtr l, int first, int count)
    {
        // A count below zero gives an empty array. With first 3 and count 2, the elements are read
        // from indexes 3 and 4.
        var result = new TElement[Math.Max(count, 0)];
        for (var i = 0; i < result.Length; i++) result[i] = ValueReader<TElement>.Read(this, l, first + i);
        return result;
    }

    public void PushReference(IntPtr l, LuaReference? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
            return;
        }
        // A reference is just a number in one state's registry; used in another, it would fetch an
        // unrelated value.
        if (value.Env != _env) throw new ArgumentException("the Lua value belongs to another environment");
        value.Push(l);
    }

    // ---- references held by the host ------------------------------------------------------------------------

    public void Release(int reference) => luaL_unref(_env.State, RegistryIndex, reference);

    /// <summary>Called from finalizers on the finalizer thread: the next tick releases the reference.</summary>
    public void ReleaseLater(int reference) => _releasedRefs.Enqueue(reference);

    public T? GetField<T>(LuaTable table, string key)
    {
        var l = _env.State;
        var b = lua_gettop(l);
        try
        {
            // The handler goes in first, at b + 1, where lua_pcall expects it. With 5 values on
            // the stack it sits at 6, and the function and its arguments follow.
            lua_rawgeti(l, RegistryIndex, MessageHandlerRef);
            lua_rawgeti(l, RegistryIndex, _getRef);
            table.Push(l);
            LuaMarshal.PushText(l, key);
            if (lua_pcall(l, 2, 1, b + 1) != Ok) throw ErrorToException(l, -1);
            // The result is converted before the finally block drops it from the stack.
            return ValueReader<T>.Read(this, l, -1);
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    public void SetField(LuaTable table, string key, object? value)
    {
        var l = _env.State;
        var b = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, MessageHandlerRef);
            lua_rawgeti(l, RegistryIndex, _setRef);
            table.Push(l);
            LuaMarshal.PushText(l, key);
            // Inside the try because converting the value can throw, for example for a reference
            // from another environment, with the handler, function and table already pushed.
            PushAny(l, value);
            if (lua_pcall(l, 3, 0, b + 1) != Ok) throw ErrorToException(l, -1);
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    public List<KeyValuePair<string, double>> NumberEntries(LuaTable table)
    {
        var l = _env.State;
        var b = lua_gettop(l);
        var result = new List<KeyValuePair<string, double>>();
        try
        {
            table.Push(l);
            // A nil key starts the traversal. From then on lua_next takes the previous key from
            // the top and pushes the next key and its value.
            lua_pushnil(l);
            while (lua_next(l, b + 1) != 0)
            {
                // Types are tested before the key is read as text: Lua's string conversion would
                // turn a number key into a string in place and upset lua_next. The text "12" as a
                // value is skipped, as it is not a number.
                if (lua_type(l, -2) == TString && lua_type(l, -1) == TNumber)
                {
                    result.Add(new KeyValuePair<string, double>(LuaMarshal.ToText(l, -2)!, lua_tonumberx(l, -1, null)));
                }
                // Only the value is popped; the key has to stay for the next lua_next call.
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
            // Without a metatable Lua pushes nothing. With one, ToTable takes its own reference,
            // so the result outlives the stack reset.
            return lua_getmetatable(l, -1) != 0 ? ToTable(l, -1) : null;
        }
        finally
        {
            lua_settop(l, b);
        }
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
        // Read first, because a relative index such as -1 would point elsewhere after the pushes
        // below.
        var message = LuaMarshal.ErrorText(l, index);
        lua_rawgeti(l, RegistryIndex, _tracebackStoreRef);
        lua_rawgeti(l, -1, 1);
        var traceback = LuaMarshal.ToText(l, -1);
        Pop(l, 1);
        // Cleared after reading, so a later error that stores no traceback does not show this one.
        lua_pushnil(l);
        lua_rawseti(l, -2, 1);
        Pop(l, 1);
        // A script may have caught the noted exception and then failed for another reason. Only an
        // equal message links the two, and the note is dropped either way.
        var inner = _lastHostException != null && _lastHostMessage == message ? _lastHostException : null;
        _lastHostException = null;
        _lastHostMessage = null;
        return new LuaException(message, traceback, inner);
    }

    // ---- classes --------------------------------------------------------------------------------------------

    /// <summary>A type's name under the root table: its full name with nested types joined by dots and generic arguments written as List`1[System.Int32].</summary>
    public static string LuaName(Type type)
    {
        // The full name is null for some types, such as generic type parameters; the short name is
        // used then. Open generic definitions stop here too, which ends the recursion below.
        if (!type.IsGenericType || type.IsGenericTypeDefinition) return (type.FullName ?? type.Name).Replace('+', '.');
        var definition = LuaName(type.GetGenericTypeDefinition());
        return definition + "[" + string.Join(",", type.GetGenericArguments().Select(LuaName)) + "]";
    }

    public void Register(Type type)
    {
        EnsureClass(type);
        var name = LuaName(type);
        _registered[name] = type;
        // Adds each enclosing prefix so that Resolve can walk down to the type. For Game.Ui.Panel
        // this adds Game.Ui and then Game.
        for (var dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.', dot - 1)) _registeredNamespaces.Add(name[..dot]);
    }

    public ClassBinding EnsureClass(Type type)
    {
        if (_classes.TryGetValue(type, out var existing)) return existing;
        var binding = new ClassBinding(TypeBinding.Of(type));
        // Stored before the builders run, so a request for this type during building finds it and
        // does not recurse.
        _classes[type] = binding;
        var l = _env.State;
        var b = lua_gettop(l);
        try
        {
            lua_checkstack(l, 16);
            BuildInstanceMetatable(l, binding);
            BuildClassTable(l, binding);
        }
        catch
        {
            // Undone on failure, since later callers would otherwise receive a binding whose
            // references were never filled in.
            _classes.Remove(type);
            throw;
        }
        finally
        {
            lua_settop(l, b);
        }
        return binding;
    }

    private void BuildInstanceMetatable(IntPtr l, ClassBinding binding)
    {
        var tb = binding.Type;
        var selfType = tb.Type;
        lua_createtable(l, 0, 8);
        var meta = lua_gettop(l);

        foreach (var group in tb.InstanceMethods.Values)
        {
            PushCallable(l, new GroupCallable(this, group, selfType));
            // Each method has one closure per type, kept in the registry; InstanceIndex only
            // fetches it and makes none per access.
            binding.MethodRefs[group.Name] = luaL_ref(l, RegistryIndex);
        }
        if (typeof(Delegate).IsAssignableFrom(selfType) && binding.MethodRefs.TryGetValue("Invoke", out var invoke))
        {
            // A host delegate is called like a function: __call passes it as self, as Invoke expects.
            lua_rawgeti(l, RegistryIndex, invoke);
            RawSetField(l, meta, "__call");
        }
        PushCallable(l, new InstanceIndexCallable(this, binding));
        RawSetField(l, meta, "__index");
        PushCallable(l, new InstanceNewIndexCallable(this, binding));
        RawSetField(l, meta, "__newindex");

        // Userdata of value types own no slot, so they need no finalizer. For the others, __gc has
        // to be present before the first userdata gets this metatable, as Lua marks objects for
        // finalization at that moment.
        if (!tb.IsValue)
        {
            PushCallable(l, _collect);
            RawSetField(l, meta, "__gc");
        }
        PushCallable(l, new FuncCallable(this, ToStringOf));
        RawSetField(l, meta, "__tostring");
        if (tb.ListElement != null)
        {
            PushCallable(l, new FuncCallable(this, LengthOf));
            RawSetField(l, meta, "__len");
        }
        if (tb.IsValue)
        {
            PushCallable(l, new FuncCallable(this, ValuesEqual));
            RawSetField(l, meta, "__eq");
        }
        LuaMarshal.PushText(l, tb.LuaName);
        RawSetField(l, meta, "__name");

        lua_pushvalue(l, meta);
        binding.MetaRef = luaL_ref(l, RegistryIndex);
        if (tb.IsValue)
        {
            // An id may lie beyond twice the current length, hence the maximum: 64 entries and id
            // 200 give 201.
            if (tb.ValueId >= _valueMeta.Length) Array.Resize(ref _valueMeta, Math.Max(_valueMeta.Length * 2, tb.ValueId + 1));
            _valueMeta[tb.ValueId] = binding.MetaRef;
        }
        else
        {
            _metaByType[selfType] = binding.MetaRef;
        }
    }

    private void BuildClassTable(IntPtr l, ClassBinding binding)
    {
        var tb = binding.Type;
        lua_createtable(l, 0, tb.StaticMethods.Count + (tb.Enum?.Names.Count ?? 0));
        var table = lua_gettop(l);
        foreach (var group in tb.StaticMethods.Values)
        {
            PushCallable(l, new GroupCallable(this, group, null));
            RawSetField(l, table, group.Name);
        }
        if (tb.Enum != null)
        {
            foreach (var (name, number) in tb.Enum.Names)
            {
                lua_pushinteger(l, number);
                RawSetField(l, table, name);
            }
        }

        lua_createtable(l, 0, 6);
        var meta = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _indexFactoryRef);
        // An empty methods table: static methods are stored raw in the class table itself, so Lua
        // finds them without consulting __index.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, tb.StaticGetters.Count);
        foreach (var getter in tb.StaticGetters.Values)
        {
            PushCallable(l, new MemberCallable(this, getter, tb.LuaName));
            RawSetField(l, -2, getter.Name);
        }
        PushCallable(l, new FuncCallable(this, l2 => ClassIndex(l2, tb)));
        CallOrThrow(l, 3);
        RawSetField(l, meta, "__index");

        lua_rawgeti(l, RegistryIndex, _newIndexFactoryRef);
        lua_createtable(l, 0, tb.StaticSetters.Count);
        foreach (var setter in tb.StaticSetters.Values)
        {
            PushCallable(l, new MemberCallable(this, setter, tb.LuaName));
            RawSetField(l, -2, setter.Name);
        }
        // The new-index factory takes four arguments in this order: the setters, Lua's error
        // function, the class name and tostring.
        lua_rawgeti(l, RegistryIndex, _errorRef);
        LuaMarshal.PushText(l, tb.LuaName);
        PushGlobal(l, "tostring");
        CallOrThrow(l, 4);
        RawSetField(l, meta, "__newindex");

        if (tb.Constructors != null || tb.DefaultValue != null)
        {
            PushCallable(l, new ConstructorCallable(this, tb));
            RawSetField(l, meta, "__call");
        }
        LuaMarshal.PushText(l, "class " + tb.LuaName);
        RawSetField(l, meta, "__name");
        lua_setmetatable(l, table);
        lua_pushvalue(l, table);
        binding.ClassRef = luaL_ref(l, RegistryIndex);
        // Lets a class table passed as an argument be recognized by address. ClassRef keeps the
        // table alive, so the address stays its own.
        _classTableTypes[(nint)lua_topointer(l, table)] = tb.Type;
    }

    /// <summary>The type whose class table the value is (class tables live as long as the environment), or none.</summary>
    public Type? ClassTableType(IntPtr l, int index) =>
        lua_type(l, index) == TTable && _classTableTypes.TryGetValue((nint)lua_topointer(l, index), out var type) ? type : null;

    public int InstanceIndex(IntPtr l, ClassBinding binding)
    {
        // A recent key is a live anchored string, so its address cannot belong to a key of another type.
        var member = binding.Recent((nint)lua_topointer(l, 2));
        if (member != null || lua_type(l, 2) == TString)
        {
            member ??= MemberOf(l, binding);
            // Methods are tried first, then getters. A name that has only a setter, or is unknown,
            // reads as nil rather than raising an error.
            if (member.MethodRef != 0)
            {
                lua_rawgeti(l, RegistryIndex, member.MethodRef);
                return 1;
            }
            if (member.Getter != null) return member.Getter.Invoker(this, l, 2, 1);
            lua_pushnil(l);
            return 1;
        }
        // Keys that are not strings reach this point, so only list types give them a meaning.
        if (binding.Type.ListElement != null) return ListGet(l);
        lua_pushnil(l);
        return 1;
    }

    public int InstanceNewIndex(IntPtr l, ClassBinding binding)
    {
        var tb = binding.Type;
        var member = binding.Recent((nint)lua_topointer(l, 2));
        if (member != null || lua_type(l, 2) == TString)
        {
            // An unknown name and a member without a setter give the same error.
            var setter = (member ?? MemberOf(l, binding)).Setter ?? throw new LuaBindingException("cannot set " + tb.LuaName + "." + LuaMarshal.ToText(l, 2));
            // The value is checked before the setter runs, since matched values may be read
            // without another check.
            if (!setter.Value!.Accepts(this, l, 3)) throw LuaBindingException.InvalidArguments(tb.LuaName, setter.Name);
            return setter.Invoker(this, l, 3, 1);
        }
        if (tb.ListElement != null) return ListSet(l, tb);
        throw new LuaBindingException("cannot set " + tb.LuaName + "." + LuaMarshal.ErrorText(l, 2));
    }

    private MemberSlot MemberOf(IntPtr l, ClassBinding binding)
    {
        var key = (nint)lua_topointer(l, 2);
        var recent = binding.Recent(key);
        if (recent != null) return recent;
        // The slower of two caches keyed by string address; a hit is also remembered as recent, so
        // the next lookup is shorter.
        if (binding.Members.TryGetValue(key, out var member))
        {
            binding.Remember(key, member);
            return member;
        }
        var name = LuaMarshal.ToText(l, 2)!;
        var tb = binding.Type;
        // Names that match nothing give a slot with reference 0 and null accessors. It is cached
        // like any other, so repeated misses are cheap as well.
        member = new MemberSlot(binding.MethodRefs.GetValueOrDefault(name), tb.InstanceGetters.GetValueOrDefault(name), tb.InstanceSetters.GetValueOrDefault(name));
        // Longer strings are not interned: equal ones can have different addresses, and an address
        // can be reused after collection. They are therefore looked up by name each time.
        if (lua_rawlen(l, 2) <= ShortStringLength)
        {
            // Short strings are interned: while this one is anchored, its address names only this key.
            lua_rawgeti(l, RegistryIndex, _anchorRef);
            lua_pushvalue(l, 2);
            lua_rawseti(l, -2, ++_anchorCount);
            Pop(l, 1);
            binding.Members[key] = member;
            binding.Remember(key, member);
        }
        return member;
    }

    /// <summary>
    /// Counted in bytes, as lua_rawlen does. It must not exceed the length up to which Lua interns
    /// strings, or the address keys stop being reliable.
    /// </summary>
    private const int ShortStringLength = 40;

    private int ClassIndex(IntPtr l, TypeBinding tb)
    {
        var keyType = lua_type(l, 2);
        // Indexing an enum's class table with a number gives the member name, the reverse of
        // reading a member by name.
        if (keyType == TNumber && tb.Enum != null)
        {
            LuaMarshal.PushText(l, tb.Enum.NameOf(LuaMarshal.ToInteger(l, 2)));
            return 1;
        }
        // Nested types are bound when first read, so binding an outer type does not bind all the
        // types inside it.
        if (keyType == TString && tb.NestedTypes.TryGetValue(LuaMarshal.ToText(l, 2)!, out var nested))
        {
            lua_rawgeti(l, RegistryIndex, EnsureClass(nested).ClassRef);
            // Stores the nested table under its name in the class table at index 1, so later reads
            // do not call back here. The rawset pops the key and the copy, leaving the result on
            // top.
            lua_pushvalue(l, 2);
            lua_pushvalue(l, -2);
            lua_rawset(l, 1);
            return 1;
        }
        lua_pushnil(l);
        return 1;
    }

    private int Resolve(IntPtr l)
    {
        if (lua_type(l, 2) != TString || !_namespaces.TryGetValue((nint)lua_topointer(l, 1), out var prefix))
        {
            lua_pushnil(l);
            return 1;
        }
        var name = LuaMarshal.ToText(l, 2)!;
        // In the namespace System, the key Text gives System.Text.
        var full = prefix.Length == 0 ? name : prefix + "." + name;
        var type = _registered.GetValueOrDefault(full) ?? TypeIndex.Find(full);
        // A type wins over a namespace of the same full name. EnsureClass restores the stack, so
        // the key is still at index 2 afterwards.
        if (type != null)
        {
            lua_rawgeti(l, RegistryIndex, EnsureClass(type).ClassRef);
        }
        else if (_registeredNamespaces.Contains(full) || TypeIndex.IsNamespace(full))
        {
            NewNamespace(l, full);
        }
        else
        {
            // A miss is not stored, so a type registered later is still found under this name.
            lua_pushnil(l);
            return 1;
        }
        lua_pushvalue(l, 2);
        lua_pushvalue(l, -2);
        lua_rawset(l, 1);
        return 1;
    }

    private void NewNamespace(IntPtr l, string name)
    {
        lua_createtable(l, 0, 4);
        lua_rawgeti(l, RegistryIndex, _namespaceMetaRef);
        lua_setmetatable(l, -2);
        // The table is left on top for the caller, who has to store it; Resolve looks up the
        // prefix by this address.
        _namespaces[(nint)lua_topointer(l, -1)] = name;
    }

    private int ListGet(IntPtr l)
    {
        if (lua_type(l, 2) != TNumber || !IsHostObject(l, 1, out var target) || target is not IList list)
        {
            lua_pushnil(l);
            return 1;
        }
        // The index is used as given, counting from 0. The checked cast throws for numbers beyond
        // the int range instead of wrapping to a different element.
        PushAny(l, list[checked((int)LuaMarshal.ToInteger(l, 2))]);
        return 1;
    }

    private int ListSet(IntPtr l, TypeBinding tb)
    {
        if (lua_type(l, 2) != TNumber) throw new LuaBindingException("cannot set " + tb.LuaName + "." + LuaMarshal.ErrorText(l, 2));
        if (!IsHostObject(l, 1, out var target) || target is not IList list) throw Destroyed(tb.Type);
        // ListElement and ReadListElement are expected to be set here, since InstanceNewIndex
        // calls this only for types with a list element.
        if (!tb.ListElement!.Accepts(this, l, 3)) throw LuaBindingException.InvalidArguments(tb.LuaName, "set_Item");
        list[checked((int)LuaMarshal.ToInteger(l, 2))] = tb.ReadListElement!(this, l, 3);
        return 0;
    }

    private int LengthOf(IntPtr l)
    {
        IsHostObject(l, 1, out var target);
        lua_pushinteger(l, target is ICollection c ? c.Count : 0);
        return 1;
    }

    private int ToStringOf(IntPtr l)
    {
        // A destroyed or collected object converts to null and prints as the text null, so
        // printing it does not raise an error.
        var value = ToAny(l, 1);
        LuaMarshal.PushText(l, value?.ToString() ?? "null");
        return 1;
    }

    private int ValuesEqual(IntPtr l)
    {
        // Both sides are read back as boxed copies and compared with the type's own Equals.
        lua_pushboolean(l, Equals(ToAny(l, 1), ToAny(l, 2)) ? 1 : 0);
        return 1;
    }

    // ---- glue helpers ---------------------------------------------------------------------------------------

    public void PushCallable(IntPtr l, LuaCallable callable)
    {
        // Each call makes a new handle that lives until Dispose, so closures should be made once
        // per type or environment, not per access.
        var handle = GCHandle.Alloc(callable);
        _callableHandles.Add(handle);
        lua_pushlightuserdata(l, (void*)GCHandle.ToIntPtr(handle));
        lua_pushcclosure(l, LuaCallbacks.DispatchPointer, 1);
    }

    private static void CallOrThrow(IntPtr l, int args)
    {
        // Runs without a message handler. On success one result is left on top; on failure the
        // error is popped, so the stack is balanced before the throw.
        if (lua_pcall(l, args, 1, 0) != Ok)
        {
            var message = LuaMarshal.ErrorText(l, -1);
            Pop(l, 1);
            throw new InvalidOperationException("binding glue failed: " + message);
        }
    }

    private static int CallFactory(IntPtr l, int args)
    {
        CallOrThrow(l, args);
        return luaL_ref(l, RegistryIndex);
    }

    private static int CallGlue(IntPtr l, int chunkRef, int args)
    {
        // Used for chunks without arguments. Those that take some are pushed by the caller,
        // followed by the arguments, and finished with CallFactory.
        lua_rawgeti(l, RegistryIndex, chunkRef);
        return CallFactory(l, args);
    }

    /// <summary>Compiles a glue chunk and keeps it in the registry.</summary>
    public static int LoadGlue(IntPtr l, string source, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(source);
        // The leading = makes Lua show the name as it is in error messages. The name needs a
        // closing zero byte because Lua reads it as a C string, while the source is passed with
        // its length.
        var chunkName = Encoding.UTF8.GetBytes("=" + name + "\0");
        fixed (byte* p = bytes)
        fixed (byte* n = chunkName)
        {
            if (luaL_loadbufferx(l, p, (nuint)bytes.Length, n, null) != Ok)
            {
                var message = LuaMarshal.ErrorText(l, -1);
                Pop(l, 1);
                throw new InvalidOperationException("binding glue does not compile: " + message);
            }
        }
        return luaL_ref(l, RegistryIndex);
    }

    private static void PushText(IntPtr l, string text) => LuaMarshal.PushText(l, text);

    /// <summary>t[name] = value on top (popped), without metamethods.</summary>
    public static void RawSetField(IntPtr l, int table, string name)
    {
        // Made absolute because the push below shifts relative indexes: with 7 values on the
        // stack, -2 becomes 6. The registry's pseudo-index is negative too and must not be passed.
        if (table < 0) table = lua_gettop(l) + table + 1;
        LuaMarshal.PushText(l, name);
        // lua_rawset wants the key below the value, but the value was pushed first, so the two are
        // swapped.
        lua_rotate(l, -2, 1);
        lua_rawset(l, table);
    }

    public static void RawGetField(IntPtr l, int table, string name)
    {
        // Resolved before the name is pushed, for the same reason as in RawSetField. The name is
        // then replaced by the value, or by nil if the field is absent.
        if (table < 0) table = lua_gettop(l) + table + 1;
        LuaMarshal.PushText(l, name);
        lua_rawget(l, table);
    }

    private static void PushGlobal(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        RawGetField(l, -1, name);
        // Swaps the value below the globals table so that the table can be popped, leaving one new
        // value on the stack.
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }
}
