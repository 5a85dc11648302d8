using System.Collections.Concurrent;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>
/// A host parameter type that a Lua table can stand for: a map (<see cref="Dictionary{TKey,TValue}"/> and the
/// dictionary interfaces it serves), a list (<see cref="List{T}"/> and the list and collection interfaces it
/// serves) or a one-dimensional array. It knows how to build a new collection from a table.
/// </summary>
internal sealed class CollectionShape
{
    private static readonly ConcurrentDictionary<Type, CollectionShape?> Shapes = new();

    private CollectionShape(Type type, Func<ObjectTranslator, IntPtr, int, object> fromTable)
    {
        Type = type;
        FromTable = fromTable;
    }

    /// <summary>The parameter type as declared.</summary>
    public Type Type { get; }

    /// <summary>Builds the collection from the table at an absolute stack index; a bad entry throws <see cref="BadEntryException"/>.</summary>
    public Func<ObjectTranslator, IntPtr, int, object> FromTable { get; }

    /// <summary>The shape of the type, or none when a table cannot stand for it.</summary>
    public static CollectionShape? Of(Type type) => Shapes.GetOrAdd(type, Classify);

    public static bool Is(Type type) => Of(type) != null;

    private static readonly Type[] MapTypes = [typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    private static readonly Type[] ListTypes =
    [
        typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>),
    ];

    private static CollectionShape? Classify(Type type)
    {
        if (type.IsSZArray)
        {
            var element = type.GetElementType()!;
            return CanHold(element) ? Build(type, nameof(ObjectTranslator.TableToArray), element) : null;
        }
        if (!type.IsGenericType || type.ContainsGenericParameters) return null;
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (MapTypes.Contains(definition) && CanHold(args[0]) && CanHold(args[1])) return Build(type, nameof(ObjectTranslator.TableToDictionary), args);
        if (ListTypes.Contains(definition) && CanHold(args[0])) return Build(type, nameof(ObjectTranslator.TableToList), args);
        return null;
    }

    private static bool CanHold(Type element) => !element.IsPointer && !element.IsByRef && !element.IsByRefLike && !element.IsGenericParameter;

    private static CollectionShape Build(Type type, string method, params Type[] args)
    {
        var m = typeof(ObjectTranslator).GetMethod(method, BindingFlags.Instance | BindingFlags.Public)!.MakeGenericMethod(args);
        return new CollectionShape(type, m.CreateDelegate<Func<ObjectTranslator, IntPtr, int, object>>());
    }
}
