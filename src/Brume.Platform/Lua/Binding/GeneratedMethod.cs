namespace Brume.Platform.Lua;

/// <summary>
/// The generated entries of one method or constructor: the call with its arguments already matched, the call
/// with the checks of a single form (-1 when the arguments do not fit), and, for a method that can be a
/// class's only form of its name, an unmanaged function Lua calls directly. Each is reached on first use.
/// </summary>
internal sealed class GeneratedMethod(
    string name, bool isStatic, string[] parameters, int number, bool hasFused, bool hasEntry,
    Func<int, LuaEntryInvoker> call, Func<int, LuaEntryInvoker> check, Func<int, IntPtr> entry)
{
    public string Name { get; } = name;
    public bool IsStatic { get; } = isStatic;

    /// <summary>The parameter types as they print (<see cref="Type.ToString"/>).</summary>
    public string[] Parameters { get; } = parameters;

    public LuaEntryInvoker Invoke => call(number);

    public LuaEntryInvoker? Fused => hasFused ? check(number) : null;

    /// <summary>
    /// A <c>delegate* unmanaged[Cdecl]&lt;IntPtr, int&gt;</c> pushed as the C closure of a method group of this
    /// one form, with the group's callable as its upvalue, or zero; it takes the callable's path whenever its own
    /// checks fail, so a failure reads exactly as it does there.
    /// </summary>
    public IntPtr Entry => hasEntry ? entry(number) : IntPtr.Zero;
}
