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
    private static readonly List<ValueTypeInfo> Infos = [null!];
    private static readonly object Gate = new();

    public static bool IsValue(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && !type.IsGenericTypeDefinition && type != typeof(decimal)
        && System.Nullable.GetUnderlyingType(type) == null && !IsByRefLike(type) && !ContainsReferences(type);

    public static int IdOf(Type type)
    {
        if (Ids.TryGetValue(type, out var id)) return id;
        lock (Gate)
        {
            if (Ids.TryGetValue(type, out id)) return id;
            id = Infos.Count;
            Infos.Add((ValueTypeInfo)Activator.CreateInstance(typeof(ValueTypeInfo<>).MakeGenericType(type), id)!);
            Ids[type] = id;
            return id;
        }
    }

    public static ValueTypeInfo Info(int id)
    {
        lock (Gate) return Infos[id];
    }

    private static bool IsByRefLike(Type type) => type.IsByRefLike;

    private static bool ContainsReferences(Type type) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!;
}

/// <summary>Boxing access to one value type, for the paths that see values as objects.</summary>
internal abstract unsafe class ValueTypeInfo(Type type, int id)
{
    public Type Type { get; } = type;
    public int Id { get; } = id;
    public int Size { get; protected init; }

    public abstract object ReadBoxed(void* payload);

    public abstract void WriteBoxed(void* payload, object value);
}

internal sealed unsafe class ValueTypeInfo<T> : ValueTypeInfo where T : unmanaged
{
    public ValueTypeInfo(int id)
        : base(typeof(T), id)
    {
        Size = sizeof(T);
        ValueTypeId<T>.Id = id;
    }

    public override object ReadBoxed(void* payload) => Unsafe.Read<T>(payload);

    public override void WriteBoxed(void* payload, object value) => Unsafe.Write(payload, (T)value);
}

/// <summary>The id of a value type, read without a dictionary on the hot path.</summary>
internal static class ValueTypeId<T> where T : unmanaged
{
    public static int Id;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Get() => Id != 0 ? Id : ValueTypes.IdOf(typeof(T));
}
