/*
 * Create binds the two plainest shapes straight to the Lua function and takes the rest from a
 * cache holding one maker per delegate type. Compile fills that cache, preferring a generic method
 * picked by Written and building an expression tree otherwise. Both routes run the same sequence
 * per call: BeginCall gives the stack height b, arguments are pushed in order, EndCall runs the
 * function, a result is read at b + 2, and a finally block cuts the stack back to b. A change to
 * that sequence must be made in both routes.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Turns a Lua function into a host delegate of any declared shape: push the arguments, call with the message
/// handler, read the result. The generic Action and Func shapes of up to three values are written out here;
/// any other delegate type's body is compiled once.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Keyed by delegate type only: the function is the maker's argument, so one entry serves all
    /// Lua functions converted to that type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Makers = new();
    /// <summary>
    /// GetOrAdd runs the factory outside its locks, so two threads meeting a new type together may
    /// both compile it; one maker is kept.
    /// </summary>
    private static readonly Func<Type, Func<LuaFunction, Delegate>> CompileOnce = Compile;

    /// <summary>
    /// Builds a new delegate on each call. Beyond the two direct shapes, delegates made from the
    /// same function do not compare equal, so code that later removes a handler must keep the
    /// instance it added.
    /// </summary>
    public static Delegate Create(LuaFunction function, Type delegateType)
    {
        if (delegateType == typeof(Action)) return new Action(function.InvokeVoid);
        if (delegateType == typeof(Action<bool>)) return new Action<bool>(function.InvokeVoid);
        return Makers.GetOrAdd(delegateType, CompileOnce)(function);
    }

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        if (Written(delegateType) is { } written) return written;
        // Delegate and MulticastDelegate pass the first test but are abstract and have no Invoke
        // to read a signature from, so they are refused here.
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
        // These assignments run at each invocation, so translator and state come from the
        // function's environment at call time. BeginCall stays outside the try because the finally
        // needs its b.
        var body = new List<Expression>
        {
            Expression.Assign(t, Expression.Property(env, nameof(LuaEnv.Translator))),
            Expression.Assign(l, Expression.Property(env, nameof(LuaEnv.State))),
            Expression.Assign(b, Expression.Call(function, typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.Instance | BindingFlags.NonPublic)!)),
        };
        // Room for the arguments plus two more slots: a delegate with four parameters asks for 6.
        var inner = new List<Expression>
        {
            Expression.Call(typeof(LuaNative).GetMethod(nameof(lua_checkstack))!, l, Expression.Constant(parameters.Length + 2)),
        };
        foreach (var p in parameters) inner.Add(LuaExpressions.Push(p.Type, p));
        inner.Add(Expression.Call(function, typeof(LuaFunction).GetMethod(nameof(LuaFunction.EndCall), BindingFlags.Instance | BindingFlags.NonPublic)!,
            b, Expression.Constant(parameters.Length), Expression.Constant(returnType == typeof(void) ? 0 : 1)));
        // Being last in the block, this read becomes the value of the try and of the delegate.
        // With b = 5 the result is read at index 7.
        if (returnType != typeof(void)) inner.Add(LuaExpressions.Read(returnType, Expression.Add(b, Expression.Constant(2))));
        var settop = Expression.Call(typeof(LuaNative).GetMethod(nameof(lua_settop))!, l, b);
        // The finally runs after the result has been read, and also when a push, the call or the
        // read throws, so the stack height returns to b either way.
        body.Add(Expression.TryFinally(Expression.Block(returnType, inner), settop));
        var call = Expression.Lambda(delegateType, Expression.Block(returnType, [t, l, b], body), parameters);
        LuaExpressions.Note("delegate " + delegateType.Name);
        // The delegate's lambda is nested in one that takes the function, so compiling happens
        // once and each later Create only closes over another function.
        return Expression.Lambda<Func<LuaFunction, Delegate>>(call, function).Compile();
    }

    // ---- the common generic shapes, written out: the same calls the compiled body makes, compiled nowhere ----------

    private static readonly Dictionary<Type, string> WrittenShapes = new()
    {
        [typeof(Action<>)] = nameof(Action1),
        [typeof(Action<,>)] = nameof(Action2),
        [typeof(Action<,,>)] = nameof(Action3),
        [typeof(Func<>)] = nameof(Func0),
        [typeof(Func<,>)] = nameof(Func1),
        [typeof(Func<,,>)] = nameof(Func2),
    };

    private static Func<LuaFunction, Delegate>? Written(Type delegateType)
    {
        // Func<int, string, bool> has the definition Func<,,>, which selects Func2<int, string,
        // bool>. The method is found by name alone, so these names must not be overloaded and
        // their type parameters must follow the delegate's order.
        if (!delegateType.IsGenericType || !WrittenShapes.TryGetValue(delegateType.GetGenericTypeDefinition(), out var maker)) return null;
        var arguments = delegateType.GetGenericArguments();
        // Such types cannot fill the makers' plain type parameters; null sends the shape on to the
        // expression tree.
        if (arguments.Any(a => a.IsByRef || a.IsPointer || a.IsByRefLike)) return null;
        return typeof(DelegateFactory).GetMethod(maker, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(arguments)
            .CreateDelegate<Func<LuaFunction, Delegate>>();
    }

    private static Delegate Action1<T1>(LuaFunction f) => new Action<T1>(a1 =>
    {
        var (t, l) = (f.Env.Translator, f.Env.State);
        var b = f.BeginCall();
        try
        {
            lua_checkstack(l, 3);
            ValuePusher<T1>.Push(t, l, a1);
            f.EndCall(b, 1, 0);
        }
        finally
        {
            lua_settop(l, b);
        }
    });

    private static Delegate Action2<T1, T2>(LuaFunction f) => new Action<T1, T2>((a1, a2) =>
    {
        var (t, l) = (f.Env.Translator, f.Env.State);
        var b = f.BeginCall();
        try
        {
            lua_checkstack(l, 4);
            ValuePusher<T1>.Push(t, l, a1);
            ValuePusher<T2>.Push(t, l, a2);
            f.EndCall(b, 2, 0);
        }
        finally
        {
            lua_settop(l, b);
        }
    });

    private static Delegate Action3<T1, T2, T3>(LuaFunction f) => new Action<T1, T2, T3>((a1, a2, a3) =>
    {
        var (t, l) = (f.Env.Translator, f.Env.State);
        var b = f.BeginCall();
        try
        {
            lua_checkstack(l, 5);
            ValuePusher<T1>.Push(t, l, a1);
            ValuePusher<T2>.Push(t, l, a2);
            ValuePusher<T3>.Push(t, l, a3);
            f.EndCall(b, 3, 0);
        }
        finally
        {
            lua_settop(l, b);
        }
    });

    private static Delegate Func0<TResult>(LuaFunction f) => new Func<TResult>(() =>
    {
        var (t, l) = (f.Env.Translator, f.Env.State);
        var b = f.BeginCall();
        try
        {
            // With no arguments only the two extra slots are requested.
            lua_checkstack(l, 2);
            f.EndCall(b, 0, 1);
            // The value is converted before the finally drops its stack slot.
            return ValueReader<TResult>.Read(t, l, b + 2);
        }
        finally
        {
            lua_settop(l, b);
        }
    });

    private static Delegate Func1<T1, TResult>(LuaFunction f) => new Func<T1, TResult>(a1 =>
    {
        var (t, l) = (f.Env.Translator, f.Env.State);
        var b = f.BeginCall();
        try
        {
            lua_checkstack(l, 3);
            ValuePusher<T1>.Push(t, l, a1);
            f.EndCall(b, 1, 1);
            return ValueReader<TResult>.Read(t, l, b + 2);
        }
        finally
        {
            lua_settop(l, b);
        }
    });

    private static Delegate Func2<T1, T2, TResult>(LuaFunction f) => new Func<T1, T2, TResult>((a1, a2) =>
    {
        var (t, l) = (f.Env.Translator, f.Env.State);
        var b = f.BeginCall();
        try
        {
            lua_checkstack(l, 4);
            ValuePusher<T1>.Push(t, l, a1);
            ValuePusher<T2>.Push(t, l, a2);
            f.EndCall(b, 2, 1);
            return ValueReader<TResult>.Read(t, l, b + 2);
        }
        finally
        {
            lua_settop(l, b);
        }
    });
}
