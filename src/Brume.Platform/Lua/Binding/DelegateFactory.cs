using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Turns a Lua function into a host delegate of any declared shape. Each delegate type's body is compiled
/// once: push the arguments, call with the message handler, read the result.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Makers = new();
    private static readonly Func<Type, Func<LuaFunction, Delegate>> CompileOnce = Compile;

    public static Delegate Create(LuaFunction function, Type delegateType)
    {
        if (delegateType == typeof(Action)) return new Action(function.InvokeVoid);
        if (delegateType == typeof(Action<bool>)) return new Action<bool>(function.InvokeVoid);
        return Makers.GetOrAdd(delegateType, CompileOnce)(function);
    }

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract) throw new ArgumentException(delegateType + " is not a delegate type");
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (parameters.Any(p => p.IsByRef)) throw new NotSupportedException("delegates with ref or out parameters cannot call Lua: " + delegateType);
        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var b = Expression.Variable(typeof(int), "b");
        var t = LuaExpressions.Translator;
        var l = LuaExpressions.State;
        var env = Expression.Property(function, nameof(LuaReference.Env));
        var returnType = invoke.ReturnType;
        var body = new List<Expression>
        {
            Expression.Assign(t, Expression.Property(env, nameof(LuaEnv.Translator))),
            Expression.Assign(l, Expression.Property(env, nameof(LuaEnv.State))),
            Expression.Assign(b, Expression.Call(function, typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.Instance | BindingFlags.NonPublic)!)),
        };
        var inner = new List<Expression>
        {
            Expression.Call(typeof(LuaNative).GetMethod(nameof(lua_checkstack))!, l, Expression.Constant(parameters.Length + 2)),
        };
        foreach (var p in parameters) inner.Add(LuaExpressions.Push(p.Type, p));
        inner.Add(Expression.Call(function, typeof(LuaFunction).GetMethod(nameof(LuaFunction.EndCall), BindingFlags.Instance | BindingFlags.NonPublic)!,
            b, Expression.Constant(parameters.Length), Expression.Constant(returnType == typeof(void) ? 0 : 1)));
        if (returnType != typeof(void)) inner.Add(LuaExpressions.Read(returnType, Expression.Add(b, Expression.Constant(2))));
        var settop = Expression.Call(typeof(LuaNative).GetMethod(nameof(lua_settop))!, l, b);
        body.Add(Expression.TryFinally(Expression.Block(returnType, inner), settop));
        var call = Expression.Lambda(delegateType, Expression.Block(returnType, [t, l, b], body), parameters);
        LuaExpressions.Note("delegate " + delegateType.Name);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(call, function).Compile();
    }
}
