using System.Runtime.CompilerServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// A Lua function held by the host. It can be called directly or cast to a typed delegate; a delegate keeps
/// the function alive, and calling it after the function was released fails with <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    private readonly IntPtr _state;
    private readonly int _messageHandler;

    internal LuaFunction(LuaEnv env, int reference, nint identity)
        : base(env, reference)
    {
        Identity = identity;
        _state = env.State;
        _messageHandler = env.Translator.MessageHandlerRef;
    }

    /// <summary>The Lua function's address: equal for two holds on the same function while either is held.</summary>
    internal nint Identity { get; }

    private protected override string Kind => "function";

    /// <summary>Calls the function with host values; returns all its results.</summary>
    public object?[] Call(params object?[] args)
    {
        var l = Env.State;
        var b = BeginCall();
        try
        {
            var t = Env.Translator;
            lua_checkstack(l, args.Length + 4);
            foreach (var a in args) t.PushAny(l, a);
            EndCall(b, args.Length, MultipleResults);
            var n = lua_gettop(l) - b - 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = t.ToAny(l, b + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    public T Cast<T>() where T : Delegate => (T)DelegateFactory.Create(this, typeof(T));

    public Delegate Cast(Type delegateType) => DelegateFactory.Create(this, delegateType);

    /// <summary>Pushes the message handler and the function; returns the stack top to restore afterwards.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall()
    {
        var l = _state;
        var r = LiveReference;
        var b = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _messageHandler);
        lua_rawgeti(l, RegistryIndex, r);
        return b;
    }

    /// <summary>Runs the call prepared by <see cref="BeginCall"/>; its results start at stack index b + 2.</summary>
    internal void EndCall(int b, int argCount, int resultCount)
    {
        var l = _state;
        if (lua_pcall(l, argCount, resultCount, b + 1) != Ok)
        {
            var error = Env.Translator.ErrorToException(l, -1);
            lua_settop(l, b);
            throw error;
        }
    }

    // The two shapes every frame uses are written out by hand: no try/finally, and the message handler found
    // below the function by a relative index, so the stack top is never asked for; on success only the handler
    // is left to pop.
    internal void InvokeVoid()
    {
        var l = _state;
        var r = LiveReference;
        lua_rawgeti(l, RegistryIndex, _messageHandler);
        lua_rawgeti(l, RegistryIndex, r);
        if (lua_pcall(l, 0, 0, -2) != Ok) Fail(l);
        Pop(l, 1);
    }

    internal void InvokeVoid(bool value)
    {
        var l = _state;
        var r = LiveReference;
        lua_rawgeti(l, RegistryIndex, _messageHandler);
        lua_rawgeti(l, RegistryIndex, r);
        lua_pushboolean(l, value ? 1 : 0);
        if (lua_pcall(l, 1, 0, -3) != Ok) Fail(l);
        Pop(l, 1);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fail(IntPtr l, int b)
    {
        var error = Env.Translator.ErrorToException(l, -1);
        lua_settop(l, b);
        throw error;
    }

    /// <summary>A call failed: the message handler and the error are on top.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fail(IntPtr l) => Fail(l, lua_gettop(l) - 2);

    public override string ToString() => "LuaFunction#" + Reference;
}
