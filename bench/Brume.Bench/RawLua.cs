using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brume.Bench;

/// <summary>The Lua library's own field access, the limit that host table reads and writes are measured against.</summary>
internal static unsafe partial class RawLua
{
    [LibraryImport("lua54"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getfield(IntPtr l, int index, byte* key);

    [LibraryImport("lua54"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setfield(IntPtr l, int index, byte* key);
}
