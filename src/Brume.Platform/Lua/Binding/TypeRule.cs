using System.Linq.Expressions;

namespace Brume.Platform.Lua;

/// <summary>
/// How the binding handles one kind of host type: how the overload matcher sees it (<see cref="Kind"/>), the
/// expression that reads it from a stack index (given the type, the index and whether the matcher already
/// accepted the value), the expression that pushes a value of it, and for the numbers, the push of a boxed one.
/// </summary>
internal sealed class TypeRule(
    ArgKind kind,
    Func<Type, Expression, bool, Expression> read,
    Func<Type, Expression, Expression> push,
    Action<IntPtr, object>? pushBoxed = null)
{
    public ArgKind Kind { get; } = kind;
    public Func<Type, Expression, bool, Expression> Read { get; } = read;
    public Func<Type, Expression, Expression> Push { get; } = push;
    public Action<IntPtr, object>? PushBoxed { get; } = pushBoxed;
}
