/*
 * Moves plain values between the Lua stack and .NET through the raw Lua API. Readers take a stack
 * index and leave the stack height unchanged, while each pusher adds exactly one value, nil for a
 * null reference. The numeric and boolean readers do not report a mismatch, so callers check the
 * type first where it matters; the text and byte readers return null instead.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>Reads and pushes the plain Lua values (numbers, booleans, texts, byte strings).</summary>
internal static unsafe class LuaMarshal
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr l, int index) => lua_tonumberx(l, index, null);

    /// <summary>
    /// A float without an exact integer form is truncated toward zero, so 2.7 gives 2; a value that
    /// is no number gives 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(IntPtr l, int index)
    {
        int isInteger;
        var v = lua_tointegerx(l, index, &isInteger);
        return isInteger != 0 ? v : (long)lua_tonumberx(l, index, null);
    }

    /// <summary>
    /// Follows Lua truth: only nil, false and an empty index are false, so 0 and "" are true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr l, int index) => lua_toboolean(l, index) != 0;

    public static string? ToText(IntPtr l, int index)
    {
        var type = lua_type(l, index);
        // lua_tolstring turns a number into a string in its stack slot, so a key being walked with
        // lua_next must not be read here.
        if (type != TString && type != TNumber) return null;
        nuint length;
        var p = lua_tolstring(l, index, &length);
        return p == null ? null : length == 0 ? "" : Encoding.UTF8.GetString(p, checked((int)length));
    }

    /// <summary>
    /// Numbers give null here, unlike in ToText, and the bytes are copied because Lua owns the
    /// string's memory.
    /// </summary>
    public static byte[]? ToBytes(IntPtr l, int index)
    {
        if (lua_type(l, index) != TString) return null;
        nuint length;
        var p = lua_tolstring(l, index, &length);
        var bytes = new byte[checked((int)length)];
        new ReadOnlySpan<byte>(p, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(IntPtr l, double value) => lua_pushnumber(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr l, long value) => lua_pushinteger(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    public static void PushText(IntPtr l, string? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
            return;
        }
        // The worst case is (length + 1) * 3 bytes, so up to 169 characters (510 bytes) avoid a
        // heap array.
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(value);
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr l, byte[]? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
            return;
        }
        // An empty array pins as a null pointer, which Lua accepts with length 0.
        fixed (byte* p = value) lua_pushlstring(l, p, (nuint)value.Length);
    }

    /// <summary>The text of an error value; a value that is not text is named by its type.</summary>
    public static string ErrorText(IntPtr l, int index)
    {
        var type = lua_type(l, index);
        if (type == TString || type == TNumber) return ToText(l, index) ?? "";
        return "(error object is a " + TypeName(type) + " value)";
    }

    public static string TypeName(int type) => type switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData or TUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "no value",
    };
}
