using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brume.Platform.Lua;

/// <summary>The activation record of Lua 5.4's debug interface (<c>lua_Debug</c>), laid out as the library has it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebugRecord
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransfer;
    public ushort TransferCount;
    public fixed byte ShortSource[60];
    public IntPtr CallInfo;
}

/// <summary>The entries of Lua's debug interface the debugger uses: hooks, the call stack, locals and upvalues.</summary>
internal static unsafe partial class LuaDebugNative
{
    private const string Library = "lua54";

    public const int MaskCall = 1;
    public const int MaskReturn = 2;
    public const int MaskLine = 4;

    public const int HookCall = 0;
    public const int HookReturn = 1;
    public const int HookLine = 2;
    public const int HookTailCall = 4;

    /// <summary>Safe from any thread: Lua reads the hook fields only between instructions.</summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_sethook(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, LuaDebugRecord*, void> hook, int mask, int count);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int lua_gethookmask(IntPtr l);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getstack(IntPtr l, int level, LuaDebugRecord* ar);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getinfo(IntPtr l, byte* what, LuaDebugRecord* ar);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getlocal(IntPtr l, LuaDebugRecord* ar, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_setlocal(IntPtr l, LuaDebugRecord* ar, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getupvalue(IntPtr l, int funcIndex, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettable(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* luaL_tolstring(IntPtr l, int index, nuint* length);

    /// <summary>Fills the record for the given letters ("Sl", "n", "f"...); the letters end in a zero byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void GetInfo(IntPtr l, ReadOnlySpan<byte> what, LuaDebugRecord* ar)
    {
        fixed (byte* w = what) lua_getinfo(l, w, ar);
    }

    public static string? Text(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
}
