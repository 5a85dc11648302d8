using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// A Lua function held by the host. It can be called directly or cast to a typed delegate; a delegate keeps
/// the function alive, and calling it after the function was released fails with <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, int reference, nint identity)
        : base(env, reference)
    {
        Identity = identity;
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
    internal int BeginCall()
    {
        var l = Env.State;
        var b = lua_gettop(l);
        if (IsReleased) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function was released");
        lua_rawgeti(l, RegistryIndex, Env.Translator.MessageHandlerRef);
        lua_rawgeti(l, RegistryIndex, Reference);
        return b;
    }

    /// <summary>Runs the call prepared by <see cref="BeginCall"/>; its results start at stack index b + 2.</summary>
    internal void EndCall(int b, int argCount, int resultCount)
    {
        var l = Env.State;
        if (lua_pcall(l, argCount, resultCount, b + 1) != Ok)
        {
            var error = Env.Translator.ErrorToException(l, -1);
            lua_settop(l, b);
            throw error;
        }
    }

    internal void InvokeVoid()
    {
        var l = Env.State;
        var b = BeginCall();
        try
        {
            EndCall(b, 0, 0);
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    internal void InvokeVoid(bool value)
    {
        var l = Env.State;
        var b = BeginCall();
        try
        {
            lua_pushboolean(l, value ? 1 : 0);
            EndCall(b, 1, 0);
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    public override string ToString() => "LuaFunction#" + Reference;
}
