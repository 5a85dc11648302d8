using System.Linq.Expressions;

namespace Brume.Platform.Lua;

/// <summary>
/// A push of a <typeparamref name="T"/>, for the paths that know the type only as a generic argument: written out
/// for the plain types (the same calls their type rules make), compiled from the type rule otherwise.
/// </summary>
internal static class ValuePusher<T>
{
    private static readonly ParameterExpression Value = Expression.Parameter(typeof(T), "value");

    public static readonly Action<ObjectTranslator, IntPtr, T> Push = Plain() ?? Compile();

    private static Action<ObjectTranslator, IntPtr, T>? Plain()
    {
        Delegate? push = typeof(T) switch
        {
            var t when t == typeof(object) => (Action<ObjectTranslator, IntPtr, object?>)((tr, l, v) => tr.PushAny(l, v)),
            var t when t == typeof(double) => (Action<ObjectTranslator, IntPtr, double>)((_, l, v) => LuaMarshal.PushDouble(l, v)),
            var t when t == typeof(float) => (Action<ObjectTranslator, IntPtr, float>)((_, l, v) => LuaMarshal.PushDouble(l, v)),
            var t when t == typeof(int) => (Action<ObjectTranslator, IntPtr, int>)((_, l, v) => LuaMarshal.PushInteger(l, v)),
            var t when t == typeof(long) => (Action<ObjectTranslator, IntPtr, long>)((_, l, v) => LuaMarshal.PushInteger(l, v)),
            var t when t == typeof(bool) => (Action<ObjectTranslator, IntPtr, bool>)((_, l, v) => LuaMarshal.PushBoolean(l, v)),
            var t when t == typeof(string) => (Action<ObjectTranslator, IntPtr, string?>)((_, l, v) => LuaMarshal.PushText(l, v)),
            var t when t == typeof(LuaTable) => (Action<ObjectTranslator, IntPtr, LuaTable?>)((tr, l, v) => tr.PushReference(l, v)),
            var t when t == typeof(LuaFunction) => (Action<ObjectTranslator, IntPtr, LuaFunction?>)((tr, l, v) => tr.PushReference(l, v)),
            // Any other class whose rule pushes it by its runtime type (not a Lua value the host holds, not text or bytes).
            var t when !t.IsValueType && t != typeof(byte[]) && !typeof(LuaReference).IsAssignableFrom(t) => (Action<ObjectTranslator, IntPtr, T>)PushObject,
            _ => null,
        };
        return (Action<ObjectTranslator, IntPtr, T>?)push;
    }

    private static void PushObject(ObjectTranslator translator, IntPtr l, T value) => translator.PushAny(l, value);

    private static Action<ObjectTranslator, IntPtr, T> Compile()
    {
        LuaExpressions.Note("push " + typeof(T).Name);
        return Expression.Lambda<Action<ObjectTranslator, IntPtr, T>>(
            LuaExpressions.Push(typeof(T), Value), LuaExpressions.Translator, LuaExpressions.State, Value).Compile();
    }
}
