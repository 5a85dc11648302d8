using System.Linq.Expressions;

namespace Brume.Platform.Lua;

/// <summary>
/// A read or write of one property, field or event: an entry generated when the program was built, one the
/// binding writes out itself, or an expression compiled on its first use. A write checks the Lua value against
/// <see cref="Value"/> first.
/// </summary>
internal sealed class MemberAccessor(string name, Expression? body, ParameterShape? value, Type memberType)
{
    private readonly Func<LuaEntryInvoker>? _generated;
    private readonly bool _written;
    private LuaInvoker? _invoker;

    /// <summary>An accessor whose invoker the generator wrote when the program was built.</summary>
    public MemberAccessor(string name, Func<LuaEntryInvoker> generated, ParameterShape? value, Type memberType)
        : this(name, (Expression?)null, value, memberType)
    {
        _generated = generated;
    }

    /// <summary>An accessor whose invoker the binding writes out itself (an event's read).</summary>
    public MemberAccessor(string name, LuaInvoker written, ParameterShape? value, Type memberType)
        : this(name, (Expression?)null, value, memberType)
    {
        _invoker = written;
        _written = true;
    }

    public string Name { get; } = name;
    public ParameterShape? Value { get; } = value;

    /// <summary>The type of the property, field or event.</summary>
    public Type MemberType { get; } = memberType;

    /// <summary>Whether the accessor's calls run code written before the run (else an expression compiled on first use).</summary>
    public bool IsGenerated => _generated != null || _written;

    /// <summary>The name of the class the member belongs to, for <see cref="LuaExpressions.Noting"/>.</summary>
    public string Owner { get; set; } = "";

    public LuaInvoker Invoker => _invoker ??= _generated != null
        ? GeneratedMembers.Bind(_generated())
        : LuaExpressions.Compile(body!, Name, Owner + "." + (Value == null ? "get " : "set ") + Name);
}
