using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// The one unmanaged entry point through which Lua calls the host. A Lua error must never be raised from
/// here (a long jump over managed frames is not supported), so a failure returns the failure sentinel and
/// the error text, and the small Lua wrapper around every entry raises it.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>The first result of a failed host call; a light userdata that no Lua value equals by accident.</summary>
    public static readonly void* Failure = (void*)0x0B1D_FA11;

    public static delegate* unmanaged[Cdecl]<IntPtr, int> DispatchPointer => &Dispatch;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr l)
    {
        LuaCallable? callable = null;
        try
        {
            callable = Unsafe.As<LuaCallable>(GCHandle.FromIntPtr((IntPtr)lua_touserdata(l, UpvalueIndex(1))).Target!);
            return callable.Invoke(l);
        }
        catch (Exception e)
        {
            return Fail(l, callable, e);
        }
    }

    private static int Fail(IntPtr l, LuaCallable? callable, Exception e)
    {
        try
        {
            var message = e is LuaException lua ? lua.LuaMessage : e.Message;
            callable?.Translator.NoteHostException(e, message);
            lua_checkstack(l, 2);
            lua_pushlightuserdata(l, Failure);
            LuaMarshal.PushText(l, message);
        }
        catch
        {
            lua_pushlightuserdata(l, Failure);
            lua_pushnil(l);
        }
        return 2;
    }
}
