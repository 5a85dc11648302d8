namespace Brume.Platform.Lua;

/// <summary>
/// The generated entries of one method or constructor: the call with its arguments already matched, the call
/// with the checks of a single form (-1 when the arguments do not fit), and, for a method that can be a
/// class's only form of its name, an unmanaged function Lua calls directly (zero when there is none).
/// </summary>
internal sealed class GeneratedMethod(string name, bool isStatic, Type[] parameters, LuaEntryInvoker invoke, LuaEntryInvoker? fused, IntPtr entry)
{
    public string Name { get; } = name;
    public bool IsStatic { get; } = isStatic;
    public Type[] Parameters { get; } = parameters;
    public LuaEntryInvoker Invoke { get; } = invoke;
    public LuaEntryInvoker? Fused { get; } = fused;

    /// <summary>
    /// A <c>delegate* unmanaged[Cdecl]&lt;IntPtr, int&gt;</c> pushed as the C closure of a method group of this
    /// one form, with the group's callable as its upvalue; it takes the callable's path whenever its own checks
    /// fail, so a failure reads exactly as it does there.
    /// </summary>
    public IntPtr Entry { get; } = entry;
}
