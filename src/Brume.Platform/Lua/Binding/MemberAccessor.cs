using System.Linq.Expressions;

namespace Brume.Platform.Lua;

/// <summary>
/// A read or write of one property, field or event, compiled on its first use. A write checks the Lua value
/// against <see cref="Value"/> first.
/// </summary>
internal sealed class MemberAccessor(string name, Expression? body, ParameterShape? value, Type memberType)
{
    private LuaInvoker? _invoker;

    /// <summary>An accessor whose invoker the generator wrote when the program was built.</summary>
    /// <summary>An accessor whose invoker is written out by the binding itself (an event's read).</summary>
    public MemberAccessor(string name, LuaInvoker written, ParameterShape? value, Type memberType)
        : this(name, (Expression?)null, value, memberType)
    {
        _invoker = written;
        _written = true;
    }

    private readonly bool _written;

    public MemberAccessor(string name, LuaEntryInvoker generated, ParameterShape? value, Type memberType)
        : this(name, (Expression?)null, value, memberType)
    {
        _generated = generated;
    }

    private readonly LuaEntryInvoker? _generated;

    /// <summary>Whether the accessor's calls run code written when the program was built (else compiled on first use).</summary>
    public bool IsGenerated => _generated != null || _written;

    public string Name { get; } = name;
    public ParameterShape? Value { get; } = value;

    /// <summary>The type of the property, field or event.</summary>
    public Type MemberType { get; } = memberType;

    /// <summary>The name of the class the member belongs to, for <see cref="LuaExpressions.Noting"/>.</summary>
    public string Owner { get; set; } = "";

    public LuaInvoker Invoker => _invoker ??= _generated != null ? GeneratedMembers.Bind(_generated) : LuaExpressions.Compile(body!, Name, Owner + "." + (Value == null ? "get " : "set ") + Name);
}
