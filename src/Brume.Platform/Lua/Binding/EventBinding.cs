using System.Linq.Expressions;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>One event of a host class with add and remove calls, compiled on their first use.</summary>
internal sealed class EventBinding
{
    private readonly EventInfo _info;
    private Action<object?, Delegate>? _add;
    private Action<object?, Delegate>? _remove;

    public EventBinding(string className, EventInfo info)
    {
        _info = info;
        ClassName = className;
        Name = info.Name;
        HandlerType = info.EventHandlerType!;
    }

    public string ClassName { get; }
    public string Name { get; }
    public Type HandlerType { get; }

    // Binding a class happens at start-up for every class a script reaches, and few events are ever added to:
    // compiling both calls of every event then took a tenth of the start-up.
    public Action<object?, Delegate> Add => _add ??= Compile(_info.AddMethod!);
    public Action<object?, Delegate> Remove => _remove ??= Compile(_info.RemoveMethod!);

    private Action<object?, Delegate> Compile(MethodInfo accessor)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        var owner = accessor.IsStatic ? null : Expression.Convert(target, _info.DeclaringType!);
        var typed = Expression.Convert(handler, HandlerType);
        LuaExpressions.Note(ClassName + "." + accessor.Name);
        return Expression.Lambda<Action<object?, Delegate>>(Expression.Call(owner, accessor, typed), target, handler).Compile();
    }
}
