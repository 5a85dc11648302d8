using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// The one unmanaged entry point through which Lua calls the host. A Lua error must never be raised from
/// here (a long jump over managed frames is not supported). A failure instead leaves a to-be-closed value
/// holding the error text and returns normally; Lua closes it as the call returns, and its __close raises the
/// error from inside the interpreter, after the host frames are gone. A call that succeeds pays nothing for this.
/// </summary>
internal static unsafe class LuaCallbacks
{
    public static delegate* unmanaged[Cdecl]<IntPtr, int> DispatchPointer => &Dispatch;

    /// <summary>The entry native code calls with the callable's handle in hand rather than in the running closure's upvalue.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> DispatchWithPointer => &DispatchWith;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr l) => Run(l, (IntPtr)lua_touserdata(l, UpvalueIndex(1)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchWith(IntPtr l, IntPtr handle) => Run(l, handle);

    // The handle is read by the caller, outside the try: a native call inside a protected region is not inlined.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr l, IntPtr handle)
    {
        LuaCallable? callable = null;
        try
        {
            callable = Unsafe.As<LuaCallable>(GCHandle.FromIntPtr(handle).Target!);
            return callable.Invoke(l);
        }
        catch (Exception e)
        {
            return Fail(l, callable, e);
        }
    }

    // ---- for the generated entries (see GeneratedMethod.Entry): their closure's upvalue is the callable's handle ----

    /// <summary>The translator of the running closure's callable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ObjectTranslator TranslatorOf(IntPtr l) =>
        Unsafe.As<LuaCallable>(GCHandle.FromIntPtr((IntPtr)lua_touserdata(l, UpvalueIndex(1))).Target!).Translator;

    /// <summary>Runs the running closure's callable, as a closure without a generated entry does: a generated entry whose checks fail goes here.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Slow(IntPtr l) => Run(l, (IntPtr)lua_touserdata(l, UpvalueIndex(1)));

    /// <summary>Reports the failure of a generated entry as the running closure's callable would have.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Failed(IntPtr l, Exception e)
    {
        LuaCallable? callable = null;
        try
        {
            callable = Unsafe.As<LuaCallable>(GCHandle.FromIntPtr((IntPtr)lua_touserdata(l, UpvalueIndex(1))).Target!);
        }
        catch
        {
            // Fail reports nothing without a callable, as it does for the dispatcher.
        }
        return Fail(l, callable, e);
    }

    private static int Fail(IntPtr l, LuaCallable? callable, Exception e)
    {
        try
        {
            var message = e is LuaException lua ? lua.LuaMessage : e.Message;
            if (callable == null) return 0;
            callable.Translator.NoteHostException(e, message);
            lua_checkstack(l, 4);
            lua_createtable(l, 1, 0);
            LuaMarshal.PushText(l, message);
            lua_rawseti(l, -2, 1);
            lua_rawgeti(l, RegistryIndex, callable.Translator.RaiserMetaRef);
            lua_setmetatable(l, -2);
            lua_toclose(l, -1);
        }
        catch
        {
            // Nothing sensible is left to report with; the call yields no results.
        }
        return 0;
    }
}
