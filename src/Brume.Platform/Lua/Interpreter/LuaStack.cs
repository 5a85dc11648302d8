/*
 * Compiles Lua glue text into registry slots, runs functions under a protected call, and gets or
 * sets table fields by name without metamethods. LoadGlue keeps a compiled chunk in a slot, and
 * CallFactory keeps a function's single result the same way. Lua failures surface as
 * InvalidOperationException.
 */
using System.Text;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>Small stack helpers of the binding: compiling and calling glue chunks, and raw field access by name.</summary>
internal static unsafe class LuaStack
{
    public static void CallOrThrow(IntPtr l, int args)
    {
        if (lua_pcall(l, args, 1, 0) != Ok)
        {
            // The text is read before the pop, since Lua may collect the string once it leaves the
            // stack.
            var message = LuaMarshal.ErrorText(l, -1);
            Pop(l, 1);
            throw new InvalidOperationException("binding glue failed: " + message);
        }
    }

    public static int CallFactory(IntPtr l, int args)
    {
        CallOrThrow(l, args);
        return luaL_ref(l, RegistryIndex);
    }

    public static int CallGlue(IntPtr l, int chunkRef, int args)
    {
        lua_rawgeti(l, RegistryIndex, chunkRef);
        return CallFactory(l, args);
    }

    /// <summary>Compiles a glue chunk and keeps it in the registry.</summary>
    public static int LoadGlue(IntPtr l, string source, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(source);
        // The leading = makes Lua show the name as it stands in messages; the \0 ends it as a C
        // string.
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

    public static void PushText(IntPtr l, string text) => LuaMarshal.PushText(l, text);

    /// <summary>t[name] = value on top (popped), without metamethods.</summary>
    public static void RawSetField(IntPtr l, int table, string name)
    {
        // Made absolute before the key push shifts relative indices: with five values on the
        // stack, -2 becomes 4.
        if (table < 0) table = lua_gettop(l) + table + 1;
        LuaMarshal.PushText(l, name);
        lua_rotate(l, -2, 1);
        lua_rawset(l, table);
    }

    public static void RawGetField(IntPtr l, int table, string name)
    {
        if (table < 0) table = lua_gettop(l) + table + 1;
        LuaMarshal.PushText(l, name);
        lua_rawget(l, table);
    }

    public static void PushGlobal(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        RawGetField(l, -1, name);
        // Swaps the two top slots, so the pop drops the globals table and leaves the value.
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }
}
