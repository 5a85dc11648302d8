/*
 * Gives the binding raw access to the Lua C API: constants for pseudo-indices, type tags and
 * results, then the imports, then a few inlined equivalents of C macros. Callers pass the state
 * pointer and work through Lua's value stack, so each push has to be balanced, usually by noting
 * lua_gettop first and restoring it with lua_settop. Signatures use only blittable types, leaving
 * text encoding, pinning and null termination to the caller. The imports fall into two groups, and
 * the group decides whether the runtime is told that the thread has left managed code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brume.Platform.Lua;

/// <summary>
/// Direct entry points of the Lua 5.4 library that the binding's hot paths use. The library is the one the
/// KeraLua package ships; these imports skip its wrapper object. Functions marked to skip the GC transition
/// neither allocate Lua memory (so no finalizer can run) nor call back into managed code.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// A bare name: the runtime's native library probing adds the platform's prefix and extension.
    /// </summary>
    private const string Library = "lua54";

    /// <summary>
    /// Must equal LUA_REGISTRYINDEX of the native build, which is minus its maximum stack size
    /// (1000000) minus 1000, so -1001000.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// With this count the number of results is known only from the stack: top minus the top before
    /// the call, less the slot of a message handler if one was pushed.
    /// </summary>
    public const int MultipleResults = -1;
    /// <summary>
    /// Slot of the registry that holds the global table; long because lua_rawgeti takes a 64-bit
    /// key.
    /// </summary>
    public const long RidxGlobals = 2;

    /// <summary>
    /// Reported for an index that holds no stack slot, such as an omitted argument, as opposed to
    /// an explicit nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int Ok = 0;

    /// <summary>
    /// Upvalues of the running C function lie just below the registry index and count from 1:
    /// upvalue 1 is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// A negative index to lua_settop names the new top element: popping 1 sets -2, and popping 0
    /// sets -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    /// <summary>
    /// Without a GC transition the thread cannot be suspended for a collection until the call
    /// returns, so this marking suits only short calls that never re-enter managed code.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_gettop(IntPtr l);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_settop(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_pushvalue(IntPtr l, int index);

    /// <summary>
    /// Positive n turns towards the top, negative towards the bottom: with index -3 and n -1, the
    /// values a, b, c become b, c, a.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_rotate(IntPtr l, int index, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_copy(IntPtr l, int from, int to);

    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushing beyond the reserved slots is not checked by
    /// Lua and corrupts memory.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_checkstack(IntPtr l, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_type(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_isinteger(IntPtr l, int index);

    /// <summary>
    /// Also converts numeric strings. Failure returns 0, so only isNumber, which may be null, tells
    /// it from a real zero.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial double lua_tonumberx(IntPtr l, int index, int* isNumber);

    /// <summary>
    /// Accepts floats with an exact integer value: 3.0 gives 3, while 3.5 fails and returns 0.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial long lua_tointegerx(IntPtr l, int index, int* isNumber);

    /// <summary>
    /// Only nil, false and an absent value give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_toboolean(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void* lua_touserdata(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void* lua_topointer(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial ulong lua_rawlen(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_rawequal(IntPtr l, int a, int b);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_pushnumber(IntPtr l, double n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_pushinteger(IntPtr l, long n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_pushboolean(IntPtr l, int b);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void lua_pushlightuserdata(IntPtr l, void* p);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_rawgeti(IntPtr l, int index, long n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_rawget(IntPtr l, int index);

    /// <summary>
    /// Pushes nothing when it returns 0, so the caller must pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_getmetatable(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_getiuservalue(IntPtr l, int index, int n);

    // The functions below may allocate (and so run finalizers) or call Lua code: normal transitions.

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr l, int index, nuint* length);

    /// <summary>
    /// Lua copies the bytes, so the buffer need only stay pinned during the call.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint length);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr l, int narr, int nrec);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    /// <summary>
    /// Pops the table or nil on top; nil removes the metatable. A __gc field must already be in it
    /// for the object to be finalized.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_toclose(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr l, int index, long n);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Pops the value and returns its key in table t; a released key may be handed out again.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr l, int t);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr l, int t, int r);

    /// <summary>
    /// A null mode accepts both source and precompiled chunks. Pushes the function, or the error
    /// message on failure.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Returns null without popping the value when the upvalue does not exist, so the caller must
    /// then pop it.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_setupvalue(IntPtr l, int funcIndex, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_traceback(IntPtr l, IntPtr l1, byte* message, int level);

    /// <summary>
    /// The handler's index is resolved before the call: with no arguments a handler just below the
    /// function is -2, with one argument -3. Function and arguments are popped, the handler stays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh) => lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
}
