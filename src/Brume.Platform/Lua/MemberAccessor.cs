namespace Brume.Platform.Lua;

/// <summary>A compiled read or write of one property, field or event. A write checks the Lua value against <see cref="Value"/> first.</summary>
internal sealed class MemberAccessor(string name, LuaInvoker invoker, ParameterShape? value)
{
    public string Name { get; } = name;
    public LuaInvoker Invoker { get; } = invoker;
    public ParameterShape? Value { get; } = value;
}
