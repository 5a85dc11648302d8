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
    private readonly Dictionary<Type, ClassBinding> _objectClasses = new();
    private readonly Dictionary<nint, Type> _classTableTypes = new();
    private int _anchorRef;
    private int _anchorCount;

    /// <summary>
    /// Whether classes bound from now on take the entries generated when the program was built (the default);
    /// off, every member is compiled from expressions, as for a class without generated entries.
    /// </summary>
    public bool UsesGeneratedEntries { get; set; } = true;

    public ClassBinding EnsureClass(Type type)
    {
        if (_classes.TryGetValue(type, out var existing)) return existing;
        var binding = new ClassBinding(UsesGeneratedEntries ? TypeBinding.Of(type) : TypeBinding.Reflected(type));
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
            PushCallable(l, new GroupCallable(this, group, selfType), group.Entry);
            binding.MethodRefs[group.Name] = luaL_ref(l, RegistryIndex);
        }
        if (typeof(Delegate).IsAssignableFrom(selfType) && binding.MethodRefs.TryGetValue("Invoke", out var invoke))
        {
            // A host delegate is called like a function: __call passes it as self, as Invoke expects.
            lua_rawgeti(l, RegistryIndex, invoke);
            LuaStack.RawSetField(l, meta, "__call");
        }
        PushInstanceIndex(l, binding);
        LuaStack.RawSetField(l, meta, "__index");
        PushCallable(l, new InstanceNewIndexCallable(this, binding));
        LuaStack.RawSetField(l, meta, "__newindex");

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

        lua_pushvalue(l, meta);
        binding.MetaRef = luaL_ref(l, RegistryIndex);
        if (tb.IsValue)
        {
            if (tb.ValueId >= _valueMeta.Length) Array.Resize(ref _valueMeta, Math.Max(_valueMeta.Length * 2, tb.ValueId + 1));
            _valueMeta[tb.ValueId] = binding.MetaRef;
        }
        else
        {
            _objectClasses[selfType] = binding;
        }
    }

    /// <summary>
    /// Pushes the instances' __index. With the native entry, a key is looked up in a table of the type's members
    /// inside the interpreter: a method is its closure (so a method call crosses into the host once), a readable
    /// member read before is the handle of its getter (called without the host looking the key up again), and
    /// other keys reach <see cref="InstanceIndex"/>, as every key does without the native entry.
    /// </summary>
    private void PushInstanceIndex(IntPtr l, ClassBinding binding)
    {
        var callable = new InstanceIndexCallable(this, binding);
        if (!NativeIndex.IsAvailable)
        {
            PushCallable(l, callable);
            return;
        }
        var tb = binding.Type;
        lua_createtable(l, 0, binding.MethodRefs.Count + tb.InstanceGetters.Count);
        var members = lua_gettop(l);
        lua_createtable(l, binding.MethodRefs.Count, 0);
        var methods = lua_gettop(l);
        // Getters join the table on their first read (see InstanceIndex), so binding a type makes none.
        var number = 0;
        foreach (var (name, methodRef) in binding.MethodRefs)
        {
            lua_rawgeti(l, RegistryIndex, methodRef);
            lua_rawseti(l, methods, ++number);
            lua_pushinteger(l, number);
            LuaStack.RawSetField(l, members, name);
        }
        NativeIndex.Push(l, Anchor(callable), members, methods);
        lua_rotate(l, members, 1);
        Pop(l, 2);
    }

    private void BuildClassTable(IntPtr l, ClassBinding binding)
    {
        var tb = binding.Type;
        lua_createtable(l, 0, tb.StaticMethods.Count + (tb.Enum?.Names.Count ?? 0));
        var table = lua_gettop(l);
        foreach (var group in tb.StaticMethods.Values)
        {
            PushCallable(l, new GroupCallable(this, group, null), group.Entry);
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
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, tb.StaticGetters.Count);
        foreach (var getter in tb.StaticGetters.Values)
        {
            PushCallable(l, new MemberCallable(this, getter, tb.LuaName));
            LuaStack.RawSetField(l, -2, getter.Name);
        }
        PushCallable(l, new FuncCallable(this, l2 => ClassIndex(l2, tb)));
        LuaStack.CallOrThrow(l, 3);
        LuaStack.RawSetField(l, meta, "__index");

        lua_rawgeti(l, RegistryIndex, _newIndexFactoryRef);
        lua_createtable(l, 0, tb.StaticSetters.Count);
        foreach (var setter in tb.StaticSetters.Values)
        {
            PushCallable(l, new MemberCallable(this, setter, tb.LuaName));
            LuaStack.RawSetField(l, -2, setter.Name);
        }
        lua_rawgeti(l, RegistryIndex, _errorRef);
        LuaMarshal.PushText(l, tb.LuaName);
        LuaStack.PushGlobal(l, "tostring");
        LuaStack.CallOrThrow(l, 4);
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
            if (member.MethodRef != 0)
            {
                lua_rawgeti(l, RegistryIndex, member.MethodRef);
                return 1;
            }
            if (member.Getter != null)
            {
                if (NativeIndex.IsAvailable) AddGetterToNativeIndex(l, member.Getter);
                return member.Getter.Invoker(this, l, 2, 1);
            }
            lua_pushnil(l);
            return 1;
        }
        if (binding.Type.ListElement != null) return ListGet(l);
        lua_pushnil(l);
        return 1;
    }

    /// <summary>
    /// Puts the getter's handle under the key (index 2) in the members table of the native __index that called
    /// us (its second upvalue), so the next read of the key goes straight to the getter.
    /// </summary>
    private void AddGetterToNativeIndex(IntPtr l, MemberAccessor getter)
    {
        lua_checkstack(l, 2);
        lua_pushvalue(l, 2);
        lua_pushlightuserdata(l, (void*)Anchor(new InstanceGetterCallable(this, getter)));
        lua_rawset(l, UpvalueIndex(2));
    }

    public int InstanceNewIndex(IntPtr l, ClassBinding binding)
    {
        var tb = binding.Type;
        var member = binding.Recent((nint)lua_topointer(l, 2));
        if (member != null || lua_type(l, 2) == TString)
        {
            var setter = (member ?? MemberOf(l, binding)).Setter ?? throw new LuaBindingException("cannot set " + tb.LuaName + "." + LuaMarshal.ToText(l, 2));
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
        if (binding.Members.TryGetValue(key, out var member))
        {
            binding.Remember(key, member);
            return member;
        }
        var name = LuaMarshal.ToText(l, 2)!;
        var tb = binding.Type;
        member = new MemberSlot(binding.MethodRefs.GetValueOrDefault(name), tb.InstanceGetters.GetValueOrDefault(name), tb.InstanceSetters.GetValueOrDefault(name));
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

    private const int ShortStringLength = 40;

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

    private int ValuesEqual(IntPtr l)
    {
        lua_pushboolean(l, Equals(ToAny(l, 1), ToAny(l, 2)) ? 1 : 0);
        return 1;
    }
}
