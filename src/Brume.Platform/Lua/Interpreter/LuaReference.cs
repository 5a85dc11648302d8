using System.Runtime.CompilerServices;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// The host's hold on a Lua value: a slot in the Lua registry. <see cref="Dispose"/> releases it at once;
/// a reference the host drops without disposing is released by the next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaEnv env, int reference)
    {
        Env = env;
        _ref = reference;
    }

    ~LuaReference()
    {
        var r = _ref;
        if (r > 0) Env.Translator.ReleaseLater(r);
    }

    public LuaEnv Env { get; }

    public bool IsReleased => _ref <= 0 || Env.IsDisposed;

    internal int Reference => _ref;

    /// <summary>The registry slot; fails clearly when the host already released the value.</summary>
    internal int LiveReference
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var r = _ref;
            if (r <= 0 || Env.IsDisposed) ThrowReleased();
            return r;
        }
    }

    /// <summary>Pushes the value; fails clearly when the host already released it.</summary>
    internal void Push(IntPtr l) => lua_rawgeti(l, RegistryIndex, LiveReference);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowReleased() => throw new ObjectDisposedException(GetType().Name, "the Lua " + Kind + " was released");

    private protected abstract string Kind { get; }

    public void Dispose()
    {
        var r = _ref;
        _ref = 0;
        if (r > 0 && !Env.IsDisposed) Env.Translator.Release(r);
        GC.SuppressFinalize(this);
    }
}
