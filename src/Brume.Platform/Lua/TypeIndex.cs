/*
 * Answers whether a dotted name is a type or a namespace, using a snapshot of the exported types
 * in the process. Find and IsNamespace look in the snapshot first, call Refresh only on a miss,
 * and look again only if it rebuilt. The fields are read and replaced under Gate, so names,
 * namespaces and count belong to the same scan.
 */
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>
/// The public types of the loaded assemblies by full name (nested types are reached through their outer
/// class), and the namespaces they stand in. Rebuilt when a name is missed after more assemblies loaded.
/// </summary>
internal static class TypeIndex
{
    private static readonly object Gate = new();
    private static Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private static HashSet<string> _namespaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Length of the assembly array at the last rebuild; -1 equals no real length, so the first
    /// miss builds the index.
    /// </summary>
    private static int _assemblyCount = -1;

    public static Type? Find(string fullName)
    {
        lock (Gate)
        {
            if (_types.TryGetValue(fullName, out var type)) return type;
            if (!Refresh()) return null;
            return _types.GetValueOrDefault(fullName);
        }
    }

    public static bool IsNamespace(string name)
    {
        lock (Gate)
        {
            if (_namespaces.Contains(name)) return true;
            return Refresh() && _namespaces.Contains(name);
        }
    }

    /// <summary>
    /// Must run with Gate held. False means the assembly count is unchanged and a second lookup
    /// would miss too.
    /// </summary>
    private static bool Refresh()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == _assemblyCount) return false;
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            Type[] exported;
            try
            {
                exported = assembly.GetExportedTypes();
            }
            catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException)
            {
                continue;
            }
            foreach (var t in exported)
            {
                if (t.IsNested || t.FullName == null || t.IsGenericTypeDefinition) continue;
                // When two assemblies export the same full name, the one earlier in the array
                // wins.
                types.TryAdd(t.FullName, t);
                var ns = t.Namespace;
                // Adds the parents too: A.B.C yields A.B.C, A.B and A. A name already present has
                // its parents in, so the climb stops.
                while (!string.IsNullOrEmpty(ns) && namespaces.Add(ns))
                {
                    var dot = ns.LastIndexOf('.');
                    ns = dot < 0 ? null : ns[..dot];
                }
            }
        }
        _types = types;
        _namespaces = namespaces;
        _assemblyCount = assemblies.Length;
        return true;
    }
}
