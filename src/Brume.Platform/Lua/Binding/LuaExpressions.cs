using System.Linq.Expressions;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>Builds the expression pieces of compiled invokers: reading a typed value from the stack and pushing one.</summary>
internal static class LuaExpressions
{
    public static readonly ParameterExpression Translator = Expression.Parameter(typeof(ObjectTranslator), "translator");
    public static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "l");
    public static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
    public static readonly ParameterExpression Count = Expression.Parameter(typeof(int), "count");

    /// <param name="label">What the call is, for <see cref="Noting"/> (the lambda keeps <paramref name="name"/>).</param>
    public static LuaInvoker Compile(Expression body, string name, string? label = null)
    {
        Note(label ?? name);
        return Expression.Lambda<LuaInvoker>(body, name, [Translator, State, First, Count]).Compile();
    }

    [ThreadStatic]
    private static List<string>? _noting;

    /// <summary>While set, each piece of binding code compiled on this thread adds what it is to the list (see <see cref="LuaEntrySupport.NoteCompiledCode"/>).</summary>
    public static List<string>? Noting
    {
        get => _noting;
        set => _noting = value;
    }

    /// <summary>Called by every place that compiles binding code at run time, just before it compiles.</summary>
    public static void Note(string what) => _noting?.Add(what);

    private static MethodCallExpression CallTranslator(string method, Type? generic, params Expression[] args)
    {
        var m = typeof(ObjectTranslator).GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        if (generic != null) m = m.MakeGenericMethod(generic);
        return Expression.Call(Translator, m, args);
    }

    /// <summary>
    /// The value of the given type at the stack index. <paramref name="matched"/> says the value was already
    /// checked against the type (an overload or setter accepted it), so a value type is read without a second check.
    /// </summary>
    public static Expression Read(Type type, Expression index, bool matched = false) => TypeRules.Read(type, index, matched);

    /// <summary>Pushes a value of the given static type.</summary>
    public static Expression Push(Type type, Expression value) => TypeRules.Push(type, value);

    /// <summary>The instance a member is called on: the object at stack index 1 (a copy, for a value type).</summary>
    public static Expression Self(Type type)
    {
        if (ValueTypes.IsValue(type)) return CallTranslator(nameof(ObjectTranslator.ReadValue), type, State, Expression.Constant(1));
        if (type.IsValueType) return Expression.Unbox(SelfObject(type), type);
        return Expression.Convert(SelfObject(type), type);
    }

    /// <summary>The object at stack index 1 as an object of the type; a value that is none fails.</summary>
    public static Expression SelfObject(Type type) =>
        CallTranslator(nameof(ObjectTranslator.SelfObject), null, State, Expression.Constant(1), Expression.Constant(type));

    /// <summary>The object at stack index 1 if it is a live object of the type, else null.</summary>
    public static Expression SelfOrNull(Type type) =>
        CallTranslator(nameof(ObjectTranslator.SelfOrNull), null, State, Expression.Constant(1), Expression.Constant(type), Expression.Constant(TypeKeys.Of(type)));

    /// <summary>Writes a changed value-type instance back into its userdata at stack index 1.</summary>
    public static Expression WriteBackSelf(Type type, Expression value) =>
        ValueTypes.IsValue(type)
            ? CallTranslator(nameof(ObjectTranslator.WriteValue), type, State, Expression.Constant(1), value)
            : Expression.Empty();

    public static Expression ReadParams(Type elementType, Expression index, Expression count) =>
        CallTranslator(nameof(ObjectTranslator.ReadParams), elementType, State, index, count);
}
