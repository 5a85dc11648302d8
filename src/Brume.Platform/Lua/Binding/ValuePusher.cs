using System.Linq.Expressions;

namespace Brume.Platform.Lua;

/// <summary>A compiled push of a <typeparamref name="T"/>, for the paths that know the type only as a generic argument.</summary>
internal static class ValuePusher<T>
{
    private static readonly ParameterExpression Value = Expression.Parameter(typeof(T), "value");

    public static readonly Action<ObjectTranslator, IntPtr, T> Push = Expression.Lambda<Action<ObjectTranslator, IntPtr, T>>(
        LuaExpressions.Push(typeof(T), Value), LuaExpressions.Translator, LuaExpressions.State, Value).Compile();
}
