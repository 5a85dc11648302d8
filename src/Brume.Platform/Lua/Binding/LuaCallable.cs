namespace Brume.Platform.Lua;

/// <summary>
/// Host code that Lua calls as a C function. Each one is pushed as a C closure whose upvalue holds a handle to
/// it; <see cref="LuaCallbacks.Dispatch"/> finds it there and runs <see cref="Invoke"/>.
/// </summary>
internal abstract class LuaCallable(ObjectTranslator translator)
{
    public ObjectTranslator Translator { get; } = translator;

    /// <summary>Reads the arguments from the stack and pushes the results; returns how many it pushed.</summary>
    public abstract int Invoke(IntPtr l);
}
