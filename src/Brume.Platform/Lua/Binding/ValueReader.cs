using System.Linq.Expressions;

namespace Brume.Platform.Lua;

/// <summary>
/// A read of a Lua value as <typeparamref name="T"/>, for the paths that know the type only as a generic argument:
/// written out for the plain types (the same calls their type rules make), compiled from the type rule otherwise.
/// </summary>
internal static class ValueReader<T>
{
    public static readonly Func<ObjectTranslator, IntPtr, int, T> Read = Plain() ?? Compile();

    private static Func<ObjectTranslator, IntPtr, int, T>? Plain()
    {
        Delegate? read = typeof(T) switch
        {
            var t when t == typeof(object) => (Func<ObjectTranslator, IntPtr, int, object?>)((tr, l, i) => tr.ToAny(l, i)),
            var t when t == typeof(double) => (Func<ObjectTranslator, IntPtr, int, double>)((_, l, i) => LuaMarshal.ToDouble(l, i)),
            var t when t == typeof(float) => (Func<ObjectTranslator, IntPtr, int, float>)((_, l, i) => (float)LuaMarshal.ToDouble(l, i)),
            var t when t == typeof(int) => (Func<ObjectTranslator, IntPtr, int, int>)((_, l, i) => unchecked((int)LuaMarshal.ToInteger(l, i))),
            var t when t == typeof(long) => (Func<ObjectTranslator, IntPtr, int, long>)((_, l, i) => LuaMarshal.ToInteger(l, i)),
            var t when t == typeof(bool) => (Func<ObjectTranslator, IntPtr, int, bool>)((_, l, i) => LuaMarshal.ToBoolean(l, i)),
            var t when t == typeof(string) => (Func<ObjectTranslator, IntPtr, int, string?>)((_, l, i) => LuaMarshal.ToText(l, i)),
            var t when t == typeof(LuaTable) => (Func<ObjectTranslator, IntPtr, int, LuaTable?>)((tr, l, i) => tr.ToTable(l, i)),
            var t when t == typeof(LuaFunction) => (Func<ObjectTranslator, IntPtr, int, LuaFunction?>)((tr, l, i) => tr.ToFunction(l, i)),
            // Any other class a host object stands for (not a delegate, a collection or a Lua value the host holds).
            var t when !t.IsValueType && TypeRules.Of(t).Kind == ArgKind.Object && !typeof(LuaReference).IsAssignableFrom(t) => (Func<ObjectTranslator, IntPtr, int, T>)ReadObject,
            _ => null,
        };
        return (Func<ObjectTranslator, IntPtr, int, T>?)read;
    }

    private static T ReadObject(ObjectTranslator translator, IntPtr l, int index) => (T)translator.ToObject(l, index)!;

    private static Func<ObjectTranslator, IntPtr, int, T> Compile()
    {
        LuaExpressions.Note("read " + typeof(T).Name);
        return Expression.Lambda<Func<ObjectTranslator, IntPtr, int, T>>(
            LuaExpressions.Read(typeof(T), LuaExpressions.First), LuaExpressions.Translator, LuaExpressions.State, LuaExpressions.First).Compile();
    }
}
