using System.Collections.Concurrent;

namespace Brume.Platform.Lua;

/// <summary>A small number for each type the binding meets, the same in every environment of the process (never 0).</summary>
internal static class TypeKeys
{
    private static readonly ConcurrentDictionary<Type, int> Keys = new();
    private static int _last;

    public static int Of(Type type) => Keys.GetOrAdd(type, static _ => Interlocked.Increment(ref _last));
}
