/*
 * Builds the two Lua tables through which scripts reach a host type: a metatable for its instances
 * and a class table for its statics, enum names, nested types and construction. EnsureClass is the
 * way in: it caches the binding, runs both builders and puts the Lua stack back. The builders wrap
 * members in C closures and hand tables of them to the index and new-index factories, whose
 * registry references must already be set. The remaining methods are bodies that Lua calls later,
 * with self at stack index 1.
 */
using System.Collections;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Bound classes in one environment: per type, the metatable of its instances and its class table, built once
/// from the type's binding, with the index and new-index paths of instances and the list, length, tostring and
/// equality entries.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private readonly Dictionary<Type, ClassBinding> _classes = new();
    /// <summary>
    /// Holds reference types only; the metatables of value types are found through _valueMeta by
    /// value id.
    /// </summary>
    private readonly Dictionary<Type, int> _metaByType = new();

    public ClassBinding EnsureClass(Type type)
    {
        if (_classes.TryGetValue(type, out var existing)) return existing;
        var binding = new ClassBinding(TypeBinding.Of(type));
        // Entered before building, so a nested request for the same type gets this binding instead
        // of starting over; its registry references are set only as the builders finish.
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
            // A half-built binding must not stay cached; the next request then builds it again.
            _classes.Remove(type);
            throw;
        }
        finally
        {
            lua_settop(l, b);
        }
        return binding;
    }

    /// <summary>
    /// The metatable of a type's instances. Keys resolve in Lua, through tables of the members' C closures, so a
    /// method call crosses into the host once, for the call itself.
    /// </summary>
    private void BuildInstanceMetatable(IntPtr l, ClassBinding binding)
    {
        var tb = binding.Type;
        var selfType = tb.Type;
        lua_createtable(l, 0, 8);
        var meta = lua_gettop(l);

        // Stack for the call below: the factory, the methods, the getters, then the list fallback
        // or nil. The call replaces all four with the value for __index.
        lua_rawgeti(l, RegistryIndex, _indexFactoryRef);
        lua_createtable(l, 0, tb.InstanceMethods.Count);
        foreach (var group in tb.InstanceMethods.Values)
        {
            PushCallable(l, new GroupCallable(this, group, selfType));
            if (group.Name == "Invoke" && typeof(Delegate).IsAssignableFrom(selfType))
            {
                // A host delegate is called like a function: __call passes it as self, as Invoke expects.
                lua_pushvalue(l, -1);
                LuaStack.RawSetField(l, meta, "__call");
            }
            LuaStack.RawSetField(l, -2, group.Name);
        }
        PushAccessors(l, tb.InstanceGetters.Values, tb.LuaName);
        if (tb.ListElement != null) PushCallable(l, new FuncCallable(this, ListGet));
        else lua_pushnil(l);
        LuaStack.CallOrThrow(l, 3);
        LuaStack.RawSetField(l, meta, "__index");

        lua_rawgeti(l, RegistryIndex, _newIndexFactoryRef);
        PushAccessors(l, tb.InstanceSetters.Values, tb.LuaName);
        if (tb.ListElement != null) PushCallable(l, new FuncCallable(this, l2 => ListSet(l2, tb)));
        else lua_pushnil(l);
        lua_rawgeti(l, RegistryIndex, _errorRef);
        LuaMarshal.PushText(l, tb.LuaName);
        LuaStack.PushGlobal(l, "tostring");
        LuaStack.CallOrThrow(l, 5);
        LuaStack.RawSetField(l, meta, "__newindex");

        // A value's bytes lie inside its userdata and take no slot, so only reference types need a
        // finalizer to count one down.
        if (!tb.IsValue)
        {
            PushCallable(l, _collect);
            LuaStack.RawSetField(l, meta, "__gc");
        }
        PushCallable(l, new FuncCallable(this, ToStringOf));
        LuaStack.RawSetField(l, meta, "__tostring");
        if (tb.ListElement != null)
        {
            PushCallable(l, new FuncCallable(this, LengthOf));
            LuaStack.RawSetField(l, meta, "__len");
        }
        if (tb.IsValue)
        {
            PushCallable(l, new FuncCallable(this, ValuesEqual));
            LuaStack.RawSetField(l, meta, "__eq");
        }
        LuaMarshal.PushText(l, tb.LuaName);
        LuaStack.RawSetField(l, meta, "__name");

        // luaL_ref pops what it stores, so a copy is stored and meta stays in place until
        // EnsureClass restores the stack.
        lua_pushvalue(l, meta);
        binding.MetaRef = luaL_ref(l, RegistryIndex);
        if (tb.IsValue)
        {
            // From a length of 64, id 64 grows the array to 128 and id 200 grows it to 201, so the
            // write below fits.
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
            LuaStack.RawSetField(l, table, group.Name);
        }
        if (tb.Enum != null)
        {
            foreach (var (name, number) in tb.Enum.Names)
            {
                lua_pushinteger(l, number);
                LuaStack.RawSetField(l, table, name);
            }
        }

        lua_createtable(l, 0, 6);
        var meta = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _indexFactoryRef);
        // Static methods and enum names are raw fields of the class table, found before __index is
        // tried, so the methods table given here is empty.
        lua_createtable(l, 0, 0);
        PushAccessors(l, tb.StaticGetters.Values, tb.LuaName);
        PushCallable(l, new FuncCallable(this, l2 => ClassIndex(l2, tb)));
        LuaStack.CallOrThrow(l, 3);
        LuaStack.RawSetField(l, meta, "__index");

        lua_rawgeti(l, RegistryIndex, _newIndexFactoryRef);
        PushAccessors(l, tb.StaticSetters.Values, tb.LuaName);
        lua_pushnil(l);
        lua_rawgeti(l, RegistryIndex, _errorRef);
        LuaMarshal.PushText(l, tb.LuaName);
        LuaStack.PushGlobal(l, "tostring");
        LuaStack.CallOrThrow(l, 5);
        LuaStack.RawSetField(l, meta, "__newindex");

        if (tb.Constructors != null || tb.HasDefaultValue)
        {
            PushCallable(l, new ConstructorCallable(this, tb));
            LuaStack.RawSetField(l, meta, "__call");
        }
        LuaMarshal.PushText(l, "class " + tb.LuaName);
        LuaStack.RawSetField(l, meta, "__name");
        lua_setmetatable(l, table);
        lua_pushvalue(l, table);
        binding.ClassRef = luaL_ref(l, RegistryIndex);
    }

    /// <summary>A table of the accessors' C closures by member name, left on the stack.</summary>
    private void PushAccessors(IntPtr l, ICollection<MemberAccessor> accessors, string className)
    {
        lua_createtable(l, 0, accessors.Count);
        foreach (var accessor in accessors)
        {
            PushCallable(l, new MemberCallable(this, accessor, className));
            LuaStack.RawSetField(l, -2, accessor.Name);
        }
    }

    /// <summary>
    /// Indexes pass through unshifted, so 0 is the first element. A key that is not a number or a
    /// target that is gone gives nil, while an index outside the int range throws.
    /// </summary>
    private int ListGet(IntPtr l)
    {
        if (lua_type(l, 2) != TNumber || !IsHostObject(l, 1, out var target) || target is not IList list)
        {
            lua_pushnil(l);
            return 1;
        }
        PushAny(l, list[checked((int)LuaMarshal.ToInteger(l, 2))]);
        return 1;
    }

    /// <summary>
    /// Key, target and value are checked in that order before the list is touched, so a refused
    /// assignment leaves it unchanged.
    /// </summary>
    private int ListSet(IntPtr l, TypeBinding tb)
    {
        if (lua_type(l, 2) != TNumber) throw new LuaBindingException("cannot set " + tb.LuaName + "." + LuaMarshal.ErrorText(l, 2));
        if (!IsHostObject(l, 1, out var target) || target is not IList list) throw Destroyed(tb.Type);
        if (!tb.ListElement!.Accepts(this, l, 3)) throw LuaBindingException.InvalidArguments(tb.LuaName, "set_Item");
        list[checked((int)LuaMarshal.ToInteger(l, 2))] = tb.ReadListElement!(this, l, 3);
        return 0;
    }

    private int LengthOf(IntPtr l)
    {
        // The result can be ignored: target is null on failure too, so a destroyed list has length
        // 0.
        IsHostObject(l, 1, out var target);
        lua_pushinteger(l, target is ICollection c ? c.Count : 0);
        return 1;
    }

    private int ToStringOf(IntPtr l)
    {
        var value = ToAny(l, 1);
        LuaMarshal.PushText(l, value?.ToString() ?? "null");
        return 1;
    }

    /// <summary>
    /// Lua calls __eq only for two distinct userdata, so this is what lets separately pushed copies
    /// of one value compare equal.
    /// </summary>
    private int ValuesEqual(IntPtr l)
    {
        lua_pushboolean(l, Equals(ToAny(l, 1), ToAny(l, 2)) ? 1 : 0);
        return 1;
    }
}
