using System.Linq.Expressions;

namespace Brume.Platform.Lua;

/// <summary>A compiled read of a Lua value as <typeparamref name="T"/>, for the paths that know the type only as a generic argument.</summary>
internal static class ValueReader<T>
{
    public static readonly Func<ObjectTranslator, IntPtr, int, T> Read = Expression.Lambda<Func<ObjectTranslator, IntPtr, int, T>>(
        LuaExpressions.Read(typeof(T), LuaExpressions.First), LuaExpressions.Translator, LuaExpressions.State, LuaExpressions.First).Compile();
}
