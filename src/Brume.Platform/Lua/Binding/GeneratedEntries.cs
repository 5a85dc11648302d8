using System.Collections.Concurrent;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>Finds the generated entries of a class in the assembly that declares it (see <see cref="LuaEntriesAttribute"/>).</summary>
internal static class GeneratedEntries
{
    private static readonly ConcurrentDictionary<Assembly, ILuaEntrySource?> Sources = new();

    private static ILuaEntrySource? SourceOf(Assembly assembly) => Sources.GetOrAdd(assembly, static a =>
        a.GetCustomAttribute<LuaEntriesAttribute>() is { } mark ? (ILuaEntrySource)Activator.CreateInstance(mark.Source)! : null);

    /// <summary>Set (to 1) in the environment, every member is compiled from expressions: to compare the two paths in a whole program.</summary>
    private static readonly bool Off = Environment.GetEnvironmentVariable("BRUME_LUA_COMPILED") == "1";

    public static GeneratedMembers? For(Type type)
    {
        if (Off || type.IsGenericType || type.IsArray) return null;
        var source = SourceOf(type.Assembly);
        // The .NET classes scripts reach have their entries in the binding's own assembly.
        return source != null ? source.Find(type) : SourceOf(typeof(GeneratedEntries).Assembly)?.Find(type);
    }
}
