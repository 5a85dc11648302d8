using System.Runtime.InteropServices;

namespace Brume.Platform.Lua;

/// <summary>
/// The host's most frequent crossings into the interpreter made as one call each by the small native library
/// (Native/brume_lua.c): a call of a Lua function with no arguments or one bool under the message handler, and
/// a read or write of a number in a table without a metatable. Where the library is not there (a platform it is
/// not built for) the entries are null and the callers take their managed path, which does the same.
/// </summary>
internal static unsafe class NativeHost
{
    private const string Library = "brumelua";

    /// <summary>Whether the library is there; when it is, every entry below is set.</summary>
    public static readonly bool IsAvailable;

    /// <summary>(state, handler slot, function slot) → the protected call's status; on an error the handler and the error stay on top.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> Call;

    /// <summary>The same with one bool (0 or 1) as the argument.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> CallBool;

    /// <summary>(state, table slot, key slot, value) → false, with nothing done, for a table with a metatable.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double*, int> GetNumber;

    /// <summary>
    /// (state, table slot, key slot, value) → false, with nothing done, for a table with a metatable. A new key may
    /// grow the table, but a raw write runs no collection step, so no finalizer and no host code can run inside it
    /// (the one collection an allocation may start, when memory runs out, is an emergency one, which calls no
    /// finalizers): it is called without a GC transition, like the raw read.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double, int> SetNumber;

    /// <summary>The library entries the native code calls, in the order of its <c>struct host_entries</c>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Entries
    {
        public IntPtr RawGetI, RawGet, RawSet, GetMetatable, SetTop, PushBoolean, PushNumber, ToNumberX, PCallK;
    }

    static NativeHost()
    {
        var assembly = typeof(NativeHost).Assembly;
        if (!NativeLibrary.TryLoad(Library, assembly, DllImportSearchPath.AssemblyDirectory, out var shim)
            || !NativeLibrary.TryGetExport(shim, "brume_host_init", out var init)
            || !NativeLibrary.TryGetExport(shim, "brume_call", out var call)
            || !NativeLibrary.TryGetExport(shim, "brume_call_bool", out var callBool)
            || !NativeLibrary.TryGetExport(shim, "brume_get_number", out var getNumber)
            || !NativeLibrary.TryGetExport(shim, "brume_set_number", out var setNumber))
        {
            return;
        }
        var lua = NativeLibrary.Load("lua54", assembly, null);
        var entries = new Entries
        {
            RawGetI = NativeLibrary.GetExport(lua, "lua_rawgeti"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
            RawSet = NativeLibrary.GetExport(lua, "lua_rawset"),
            GetMetatable = NativeLibrary.GetExport(lua, "lua_getmetatable"),
            SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
            PushBoolean = NativeLibrary.GetExport(lua, "lua_pushboolean"),
            PushNumber = NativeLibrary.GetExport(lua, "lua_pushnumber"),
            ToNumberX = NativeLibrary.GetExport(lua, "lua_tonumberx"),
            PCallK = NativeLibrary.GetExport(lua, "lua_pcallk"),
        };
        ((delegate* unmanaged[Cdecl]<Entries*, void>)init)(&entries);
        Call = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)call;
        CallBool = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)callBool;
        GetNumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double*, int>)getNumber;
        SetNumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double, int>)setNumber;
        IsAvailable = true;
    }
}
