/*
 * Looks up concrete component types for the scene loader, so that a file can name its components
 * in text. Find scans the loaded non-dynamic assemblies once per name and keeps the answer until
 * Refresh clears it.
 */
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

    public static Type? Find(string name) => Cache.GetOrAdd(name, static n =>
    {
        Type? byShortName = null;
        var ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            foreach (var type in SafeTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                if (type.FullName == n) return type;
                if (type.Name != n) continue;
                // The scan goes on after a clash, because a full-name match found later still
                // wins.
                ambiguous |= byShortName != null && byShortName != type;
                byShortName = type;
            }
        }
        return ambiguous ? null : byShortName;
    });

    /// <summary>Forgets what was looked up, after new assemblies were loaded.</summary>
    [ScriptHidden]
    public static void Refresh() => Cache.Clear();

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
