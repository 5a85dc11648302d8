using System.Runtime.CompilerServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Whether a Lua argument fits a parameter of a kind (see <see cref="ArgKind"/>): the checks the overload
/// matcher makes, shared by <see cref="ParameterShape.Accepts"/> and the generated entries.
/// </summary>
internal static unsafe class LuaChecks
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr l, int index) => lua_type(l, index) == TNumber;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(IntPtr l, int index) => lua_type(l, index) == TBoolean;

    /// <summary>A text or a byte string: a string, or nil for none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTextOrNil(IntPtr l, int index)
    {
        var type = lua_type(l, index);
        return type == TString || type == TNil;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunctionOrNil(IntPtr l, int index)
    {
        var type = lua_type(l, index);
        return type == TFunction || type == TNil;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTableOrNil(IntPtr l, int index)
    {
        var type = lua_type(l, index);
        return type == TTable || type == TNil;
    }

    /// <summary>An enum's number, or the name of one of its values.</summary>
    public static bool IsEnum(IntPtr l, int index, Type enumType)
    {
        var type = lua_type(l, index);
        return type == TNumber || (type == TString && EnumInfo.Of(enumType).Has(LuaMarshal.ToText(l, index)!));
    }

    /// <summary>
    /// A host object of the type (or one released or destroyed), nil, or where the type can hold a
    /// <see cref="System.Type"/>, a class table.
    /// </summary>
    public static bool IsObject(ObjectTranslator translator, IntPtr l, int index, Type type)
    {
        var luaType = lua_type(l, index);
        if (luaType == TNil) return true;
        if (luaType == TTable) return type.IsAssignableFrom(typeof(Type)) && translator.ClassTableType(l, index) != null;
        if (luaType != TUserData || !translator.IsHostObject(l, index, out var target)) return false;
        return target == null || ObjectTranslator.IsOfType(target, type);
    }

    /// <summary>
    /// Whether the arguments from <paramref name="first"/> are exactly <paramref name="count"/> numbers and
    /// booleans of the Lua types packed four bits each in <paramref name="types"/>: one native call where the
    /// native library is there (<see cref="NativeIndex.ArgsAre"/>), else a count and a query per argument.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ArgsAre(IntPtr l, int first, int count, ulong types)
    {
        if (NativeIndex.ChecksArguments) return NativeIndex.ArgsAre(l, first, count, types);
        if (lua_gettop(l) - first + 1 != count) return false;
        for (var i = 0; i < count; i++)
        {
            if (lua_type(l, first + i) != (int)((types >> (4 * i)) & 15)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the arguments from <paramref name="first"/> are exactly as many numbers as <paramref name="values"/>
    /// holds (at most 16), read into it: one native call where the native library is there, else the check of
    /// <see cref="ArgsAre"/> and a read each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadNumbers(IntPtr l, int first, Span<double> values)
    {
        fixed (double* p = values)
        {
            if (NativeIndex.ReadsNumbers) return NativeIndex.ReadNumbers(l, first, values.Length, p);
        }
        ulong numbers = 0;
        for (var i = 0; i < values.Length; i++) numbers |= (ulong)TNumber << (4 * i);
        if (!ArgsAre(l, first, values.Length, numbers)) return false;
        for (var i = 0; i < values.Length; i++) values[i] = lua_tonumberx(l, first + i, null);
        return true;
    }

    /// <summary>The address of the bytes of a value of the value type id at the index, or zero when it is not one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr ValueAt(IntPtr l, int index, int id)
    {
        if (lua_type(l, index) != TUserData) return IntPtr.Zero;
        var header = (UserDataHeader*)lua_touserdata(l, index);
        return header->Magic == UserDataHeader.ValueMagic && header->Id == id ? (IntPtr)((byte*)header + UserDataHeader.Size) : IntPtr.Zero;
    }
}
