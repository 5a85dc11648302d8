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
        // A class's event: its add or remove bound as a typed delegate, with the casts the compiled call makes.
        if (!_info.DeclaringType!.IsValueType)
        {
            var maker = accessor.IsStatic ? nameof(StaticAccessor) : nameof(InstanceAccessor);
            var types = accessor.IsStatic ? new[] { HandlerType } : [_info.DeclaringType, HandlerType];
            return (Action<object?, Delegate>)typeof(EventBinding).GetMethod(maker, BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(types).Invoke(null, [accessor])!;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        var owner = accessor.IsStatic ? null : Expression.Convert(target, _info.DeclaringType!);
        var typed = Expression.Convert(handler, HandlerType);
        LuaExpressions.Note(ClassName + "." + accessor.Name);
        return Expression.Lambda<Action<object?, Delegate>>(Expression.Call(owner, accessor, typed), target, handler).Compile();
    }

    private static Action<object?, Delegate> InstanceAccessor<TOwner, THandler>(MethodInfo accessor)
        where TOwner : class
    {
        var call = accessor.CreateDelegate<Action<TOwner, THandler>>();
        return (target, handler) => call((TOwner)target!, (THandler)(object)handler);
    }

    private static Action<object?, Delegate> StaticAccessor<THandler>(MethodInfo accessor)
    {
        var call = accessor.CreateDelegate<Action<THandler>>();
        return (_, handler) => call((THandler)(object)handler);
    }
}
