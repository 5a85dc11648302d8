using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>
/// What scripts reach by name under <c>CLR</c>, and which members the binding offers. A type is reachable when it
/// is public, not marked <see cref="ScriptHiddenAttribute"/>, and either stands in an assembly marked
/// <see cref="ScriptReachableAttribute"/> outside the host-only namespaces, carries that mark itself, or is one
/// of the .NET types listed here. Reflection types reach Lua only as inert values, so no member chain leads from
/// a script to a type that is not reachable. The host may still register any class on purpose
/// (<see cref="LuaEnv.RegisterClass(Type)"/>).
/// </summary>
public static class ScriptReach
{
    /// <summary>Namespaces of reachable assemblies whose types serve the host only: the interpreter binding and the hosts.</summary>
    public static readonly IReadOnlyList<string> HostNamespaces = ["Brume.Platform.Lua", "Brume.Platform.Hosting"];

    /// <summary>The .NET types a script needs by name: the primitives, files and folders, objects, time spans, URIs, lists.</summary>
    public static readonly IReadOnlySet<Type> SystemTypes = new HashSet<Type>
    {
        typeof(object), typeof(string), typeof(bool), typeof(char),
        typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(float), typeof(double), typeof(decimal),
        typeof(TimeSpan), typeof(Uri),
        typeof(File), typeof(FileInfo), typeof(Directory), typeof(DirectoryInfo),
        typeof(List<>),
    };

    /// <summary>.NET namespaces whose public types are all reachable: the vectors, quaternions and matrices the engine uses.</summary>
    public static readonly IReadOnlyList<string> SystemNamespaces = [typeof(Vector3).Namespace!];

    /// <summary>Whether a script reaches the type by name (a constructed generic type when its definition and arguments are reachable).</summary>
    public static bool IsReachable(Type type)
    {
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            return IsReachable(type.GetGenericTypeDefinition()) && type.GetGenericArguments().All(IsReachable);
        }
        if (!type.IsVisible) return false;
        if (type.IsNested) return !IsHidden(type) && IsReachable(type.DeclaringType!);
        switch (ReachOf(type.Assembly))
        {
            case AssemblyReach.Marked:
                return !InNamespace(type, HostNamespaces) && !IsHidden(type);
            case AssemblyReach.MarksClasses:
                return type.IsDefined(typeof(ScriptReachableAttribute), false) && !IsHidden(type);
            default:
                return SystemTypes.Contains(type) || InNamespace(type, SystemNamespaces);
        }
    }

    /// <summary>
    /// Whether a value of the type, once in Lua, offers no members: hidden types and the reflection types, through
    /// which a script could otherwise call any member of any loaded type.
    /// </summary>
    public static bool IsInert(Type type)
    {
        if (IsHidden(type) || typeof(Type).IsAssignableFrom(type) || typeof(AppDomain).IsAssignableFrom(type)) return true;
        var ns = type.Namespace ?? "";
        return ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal)
            || ns == "System.Runtime" || ns.StartsWith("System.Runtime.", StringComparison.Ordinal);
    }

    /// <summary>Whether the binding offers the member (a public member of a bound type that is not marked hidden).</summary>
    public static bool IsOffered(MemberInfo member) => !member.IsDefined(typeof(ScriptHiddenAttribute), false);

    /// <summary>Every reachable type that is not nested or a constructed generic, from the assemblies loaded now.</summary>
    public static IEnumerable<Type> NamedTypes() => Candidates().SelectMany(NamedTypesOf);

    /// <summary>
    /// The assemblies whose types scripts may reach, of those loaded now: the .NET assemblies first (one of them may
    /// not be loaded yet when nothing has used its types), then the others in the order they loaded.
    /// </summary>
    public static IEnumerable<Assembly> Candidates() =>
        SystemAssemblies.Concat(AppDomain.CurrentDomain.GetAssemblies()).Distinct().Where(a => !a.IsDynamic && ReachOf(a) != AssemblyReach.None);

    /// <summary>The reachable types of one assembly that are not nested or constructed generics.</summary>
    public static IEnumerable<Type> NamedTypesOf(Assembly assembly)
    {
        Type[] exported;
        try
        {
            exported = assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException)
        {
            yield break;
        }
        foreach (var t in exported)
        {
            if (!t.IsNested && t.FullName != null && IsReachable(t)) yield return t;
        }
    }

    private enum AssemblyReach
    {
        None,
        System,
        MarksClasses,
        Marked,
    }

    private static readonly ConcurrentDictionary<Assembly, AssemblyReach> Assemblies = new();

    private static readonly HashSet<Assembly> SystemAssemblies =
        SystemTypes.Select(t => t.Assembly).Append(typeof(Vector3).Assembly).ToHashSet();

    private static AssemblyReach ReachOf(Assembly assembly) => Assemblies.GetOrAdd(assembly, static a =>
    {
        if (a.IsDefined(typeof(ScriptReachableAttribute))) return AssemblyReach.Marked;
        if (SystemAssemblies.Contains(a)) return AssemblyReach.System;
        // Only an assembly that references this one can mark a class of its own.
        var self = typeof(ScriptReach).Assembly.GetName().Name;
        return a.GetReferencedAssemblies().Any(r => r.Name == self) ? AssemblyReach.MarksClasses : AssemblyReach.None;
    });

    private static bool IsHidden(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(ScriptHiddenAttribute), false)) return true;
        }
        return false;
    }

    private static bool InNamespace(Type type, IReadOnlyList<string> namespaces)
    {
        var ns = type.Namespace ?? "";
        foreach (var n in namespaces)
        {
            if (ns == n || (ns.Length > n.Length && ns[n.Length] == '.' && ns.StartsWith(n, StringComparison.Ordinal))) return true;
        }
        return false;
    }
}
