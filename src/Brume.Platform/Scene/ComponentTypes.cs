using System.Collections.Concurrent;
using System.Reflection;
using Brume.Platform.Lua;

namespace Brume.Platform.Scene;

/// <summary>Finds component types by full name, or by short name when that is unique among loaded assemblies.</summary>
public static class ComponentTypes
{
    /// <summary>
    /// Misses are kept too, as null, so a name asked for before its assembly is loaded stays
    /// unknown until Refresh.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    // The component types of the assemblies looked at so far, by full and by short name (null: the short name
    // is ambiguous). Only assemblies that can hold components are read: this one and those that reference it
    // (reading every type of every loaded assembly took a third of the program's start-up).
    private static readonly object IndexLock = new();
    private static readonly HashSet<Assembly> Indexed = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);
    private static readonly string PlatformName = typeof(Component).Assembly.GetName().Name!;

    public static Type? Find(string name) => Cache.GetOrAdd(name, static n =>
    {
        lock (IndexLock)
        {
            IndexNewAssemblies();
            if (ByFullName.TryGetValue(n, out var type)) return type;
            return ByShortName.GetValueOrDefault(n);
        }
    });

    /// <summary>Forgets what was looked up, after new assemblies were loaded.</summary>
    [ScriptHidden]
    public static void Refresh()
    {
        lock (IndexLock)
        {
            Indexed.Clear();
            ByFullName.Clear();
            ByShortName.Clear();
        }
        Cache.Clear();
    }

    private static void IndexNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Indexed.Add(assembly) || !CanHoldComponents(assembly)) continue;
            foreach (var type in SafeTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(ComponentList.BlankSlot)) continue;
                if (type.FullName is { } full) ByFullName.TryAdd(full, type);
                ByShortName[type.Name] = ByShortName.TryGetValue(type.Name, out var other) && other != type ? null : type;
            }
        }
    }

    private static bool CanHoldComponents(Assembly assembly)
    {
        if (assembly == typeof(Component).Assembly) return true;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == PlatformName) return true;
        }
        return false;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
