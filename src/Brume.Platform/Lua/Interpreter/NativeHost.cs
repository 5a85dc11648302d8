using System.Runtime.InteropServices;

namespace Brume.Platform.Lua;

/// <summary>
/// The host's reads and writes of a number in a table without a metatable, made as one call each by the small
/// native library (Native/brume_lua.c) in place of one per library call. Where the library is not there (a
/// platform it is not built for) <see cref="IsAvailable"/> is false and the callers take the translator's path,
/// which does the same.
/// </summary>
internal static unsafe class NativeHost
{
    private const string Library = "brumelua";

    /// <summary>Whether the library is there; when it is, both entries are set.</summary>
    public static readonly bool IsAvailable;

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
        public IntPtr RawGetI, RawGet, RawSet, GetMetatable, SetTop, PushNumber, ToNumberX;
    }

    static NativeHost()
    {
        var assembly = typeof(NativeHost).Assembly;
        if (!NativeLibrary.TryLoad(Library, assembly, DllImportSearchPath.AssemblyDirectory, out var shim)
            || !NativeLibrary.TryGetExport(shim, "brume_host_init", out var init)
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
            PushNumber = NativeLibrary.GetExport(lua, "lua_pushnumber"),
            ToNumberX = NativeLibrary.GetExport(lua, "lua_tonumberx"),
        };
        ((delegate* unmanaged[Cdecl]<Entries*, void>)init)(&entries);
        GetNumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double*, int>)getNumber;
        SetNumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double, int>)setNumber;
        IsAvailable = true;
    }
}
