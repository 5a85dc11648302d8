using System.Linq.Expressions;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>One event of a host class with compiled add and remove calls.</summary>
internal sealed class EventBinding
{
    public EventBinding(string className, EventInfo info)
    {
        ClassName = className;
        Name = info.Name;
        HandlerType = info.EventHandlerType!;
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        var owner = info.AddMethod!.IsStatic ? null : Expression.Convert(target, info.DeclaringType!);
        var typed = Expression.Convert(handler, HandlerType);
        Add = Expression.Lambda<Action<object?, Delegate>>(Expression.Call(owner, info.AddMethod, typed), target, handler).Compile();
        Remove = Expression.Lambda<Action<object?, Delegate>>(Expression.Call(owner, info.RemoveMethod!, typed), target, handler).Compile();
    }

    public string ClassName { get; }
    public string Name { get; }
    public Type HandlerType { get; }
    public Action<object?, Delegate> Add { get; }
    public Action<object?, Delegate> Remove { get; }
}
