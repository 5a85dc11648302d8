using System.Runtime.InteropServices;

using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// The native __index of bound instances (the small library built beside this assembly): a type's methods are
/// found in a table of its members inside the interpreter, a readable member goes straight to its host entry,
/// and every other key goes on to the host's __index. Where the library is not there (a platform it is not built for), instances keep the host's
/// __index alone, which answers the same.
/// </summary>
internal static unsafe class NativeIndex
{
    private const string Library = "brumelua";

    /// <summary>The entry to push with four upvalues (see <see cref="Push"/>), or null.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Entry { get; } = Load();

    public static bool IsAvailable => Entry != null;

    private static int _cacheSize;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, ulong, int> _argsAre;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double*, int> _readNumbers;

    /// <summary>Whether the native check-and-read of floating-point arguments is there (see <see cref="ReadNumbers"/>).</summary>
    public static bool ReadsNumbers => Entry != null && _readNumbers != null;

    /// <summary>
    /// Whether the arguments from <paramref name="first"/> are exactly <paramref name="count"/> numbers, their values
    /// written to <paramref name="values"/>; only when <see cref="ReadsNumbers"/>.
    /// </summary>
    public static bool ReadNumbers(IntPtr l, int first, int count, double* values) => _readNumbers(l, first, count, values) != 0;

    /// <summary>Whether the native argument check is there (see <see cref="ArgsAre"/>).</summary>
    public static bool ChecksArguments => Entry != null && _argsAre != null;

    /// <summary>
    /// Whether the arguments from <paramref name="first"/> are exactly <paramref name="count"/> values of the Lua
    /// types packed four bits each in <paramref name="types"/>; only when <see cref="ChecksArguments"/>.
    /// </summary>
    public static bool ArgsAre(IntPtr l, int first, int count, ulong types) => _argsAre(l, first, count, types) != 0;

    /// <summary>The library entries the native code calls, in the order of its <c>struct lua_entries</c>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Entries
    {
        public IntPtr PushValue, RawGet, RawGetI, SetTop, ToUserData, ToPointer, ToIntegerX, RawLen;
        public IntPtr HostIndex, HostMember;
        public IntPtr GetTop, Type;
        public IntPtr ToNumberX;
    }

    /// <summary>
    /// Pushes the __index closure. <paramref name="index"/> is the handle of the host's __index callable;
    /// the members table (at the absolute index <paramref name="members"/>) maps each name to its method's number in the sequence
    /// at <paramref name="methods"/>, or to its getter's handle.
    /// </summary>
    public static void Push(IntPtr l, IntPtr index, int members, int methods)
    {
        lua_pushlightuserdata(l, (void*)index);
        lua_pushvalue(l, members);
        NativeMemory.Clear(lua_newuserdatauv(l, (nuint)_cacheSize, 0), (nuint)_cacheSize);
        lua_pushvalue(l, methods);
        lua_pushcclosure(l, Entry, 4);
    }

    private static delegate* unmanaged[Cdecl]<IntPtr, int> Load()
    {
        var assembly = typeof(NativeIndex).Assembly;
        if (!NativeLibrary.TryLoad(Library, assembly, DllImportSearchPath.AssemblyDirectory, out var shim)) return null;
        if (!NativeLibrary.TryGetExport(shim, "brume_index_init", out var init)
            || !NativeLibrary.TryGetExport(shim, "brume_index_cache_size", out var cacheSize)
            || !NativeLibrary.TryGetExport(shim, "brume_instance_index", out var entry))
        {
            return null;
        }
        var lua = NativeLibrary.Load("lua54", assembly, null);
        var entries = new Entries
        {
            PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
            RawGetI = NativeLibrary.GetExport(lua, "lua_rawgeti"),
            SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
            ToUserData = NativeLibrary.GetExport(lua, "lua_touserdata"),
            ToPointer = NativeLibrary.GetExport(lua, "lua_topointer"),
            ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
            RawLen = NativeLibrary.GetExport(lua, "lua_rawlen"),
            HostIndex = (IntPtr)LuaCallbacks.DispatchPointer,
            HostMember = (IntPtr)LuaCallbacks.DispatchWithPointer,
            GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
            ToNumberX = NativeLibrary.GetExport(lua, "lua_tonumberx"),
            Type = NativeLibrary.GetExport(lua, "lua_type"),
        };
        ((delegate* unmanaged[Cdecl]<Entries*, void>)init)(&entries);
        _cacheSize = ((delegate* unmanaged[Cdecl]<int>)cacheSize)();
        if (NativeLibrary.TryGetExport(shim, "brume_args_are", out var argsAre)) _argsAre = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, ulong, int>)argsAre;
        if (NativeLibrary.TryGetExport(shim, "brume_read_numbers", out var readNumbers)) _readNumbers = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, double*, int>)readNumbers;
        return (delegate* unmanaged[Cdecl]<IntPtr, int>)entry;
    }
}
