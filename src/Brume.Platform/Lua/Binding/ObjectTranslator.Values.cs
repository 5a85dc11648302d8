using System.Runtime.CompilerServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Values between the two sides: structs that travel by copy inside a userdata, and any host value by its
/// runtime type, and any Lua value as the host sees it.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private int[] _valueMeta = new int[64];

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
            if (lua_type(l, index) == TNil) return default;
            throw new LuaBindingException("a " + LuaName(typeof(T)) + " was expected");
        }
        return Unsafe.Read<T>((byte*)header + UserDataHeader.Size);
    }

    /// <summary>The address of the bytes of the value of the given value type id at the index, or zero when it is none.</summary>
    public IntPtr ValuePointer(IntPtr l, int index, int id)
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        return header != null && header->Magic == UserDataHeader.ValueMagic && header->Id == id ? (IntPtr)((byte*)header + UserDataHeader.Size) : IntPtr.Zero;
    }

    /// <summary>Reads a value from the address <see cref="ValuePointer"/> gave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ValueAt<T>(IntPtr bytes) where T : unmanaged => Unsafe.Read<T>((void*)bytes);

    /// <summary>Reads a value the overload matcher or a setter check already accepted as a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T ReadMatchedValue<T>(IntPtr l, int index) where T : unmanaged =>
        Unsafe.Read<T>((byte*)lua_touserdata(l, index) + UserDataHeader.Size);

    public void WriteValue<T>(IntPtr l, int index, T value) where T : unmanaged
    {
        var header = (UserDataHeader*)lua_touserdata(l, index);
        Unsafe.Write((byte*)header + UserDataHeader.Size, value);
    }

    public void PushValue<T>(IntPtr l, T value) where T : unmanaged
    {
        var id = ValueTypeId<T>.Get();
        var meta = ValueMeta(id);
        var header = (UserDataHeader*)lua_newuserdatauv(l, (nuint)(UserDataHeader.Size + sizeof(T)), 0);
        header->Magic = UserDataHeader.ValueMagic;
        header->Id = id;
        Unsafe.Write((byte*)header + UserDataHeader.Size, value);
        lua_rawgeti(l, RegistryIndex, meta);
        lua_setmetatable(l, -2);
    }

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
            case Enum e: lua_pushinteger(l, EnumInfo.ToLong(e)); return;
        }
        if (TypeRules.TryPushBoxedNumber(l, value)) return;
        var type = value.GetType();
        if (type.IsValueType && ValueTypes.IsValue(type))
        {
            PushBoxedValue(l, value, ValueTypes.IdOf(type));
            return;
        }
        PushObject(l, value);
    }

    public object? ToAny(IntPtr l, int index)
    {
        switch (lua_type(l, index))
        {
            case TBoolean: return lua_toboolean(l, index) != 0;
            case TNumber:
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
        lua_pushvalue(l, index);
        return new LuaTable(_env, luaL_ref(l, RegistryIndex));
    }

    public LuaFunction? ToFunction(IntPtr l, int index)
    {
        if (lua_type(l, index) != TFunction) return null;
        var identity = (nint)lua_topointer(l, index);
        lua_pushvalue(l, index);
        return new LuaFunction(_env, luaL_ref(l, RegistryIndex), identity);
    }

    public T? ToDelegate<T>(IntPtr l, int index) where T : Delegate => ToFunction(l, index)?.Cast<T>();

    public long ToEnum(IntPtr l, int index, EnumInfo info) =>
        lua_type(l, index) == TString ? info.Parse(LuaMarshal.ToText(l, index)!) : LuaMarshal.ToInteger(l, index);

    public TElement[] ReadParams<TElement>(IntPtr l, int first, int count)
    {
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
        if (value.Env != _env) throw new ArgumentException("the Lua value belongs to another environment");
        value.Push(l);
    }
}
