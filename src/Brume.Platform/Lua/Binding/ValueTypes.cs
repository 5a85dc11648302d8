using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Brume.Platform.Lua;

/// <summary>
/// The value types that travel by copy: structs without references (vectors, colours, quaternions,
/// rectangles and the like) are stored as their raw bytes inside a Lua userdata, tagged with a small id.
/// </summary>
internal static class ValueTypes
{
    private static readonly ConcurrentDictionary<Type, int> Ids = new();
    private static readonly ConcurrentDictionary<Type, bool> Kinds = new();
    private static ValueTypeInfo[] _infos = [null!];
    private static readonly object Gate = new();

    /// <summary>Whether values of the type travel by copy as raw bytes (answered once per type).</summary>
    public static bool IsValue(Type type) => type.IsValueType && Kinds.GetOrAdd(type, ClassifyOnce);

    private static readonly Func<Type, bool> ClassifyOnce = Classify;

    private static bool Classify(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsGenericTypeDefinition && type != typeof(decimal)
        && System.Nullable.GetUnderlyingType(type) == null && !type.IsByRefLike && !ContainsReferences(type);

    public static int IdOf(Type type)
    {
        if (Ids.TryGetValue(type, out var id)) return id;
        lock (Gate)
        {
            if (Ids.TryGetValue(type, out id)) return id;
            id = _infos.Length;
            var infos = new ValueTypeInfo[id + 1];
            _infos.CopyTo(infos, 0);
            infos[id] = (ValueTypeInfo)Activator.CreateInstance(typeof(ValueTypeInfo<>).MakeGenericType(type), id)!;
            _infos = infos;
            Ids[type] = id;
            return id;
        }
    }

    public static ValueTypeInfo Info(int id) => Volatile.Read(ref _infos)[id];

    private static bool ContainsReferences(Type type) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!;
}
