using System.Collections.Concurrent;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>Finds the generated entries of a class in the assembly that declares it (see <see cref="LuaEntriesAttribute"/>).</summary>
internal static class GeneratedEntries
{
    private static readonly ConcurrentDictionary<Assembly, ILuaEntrySource?> Sources = new();

    public static GeneratedMembers? For(Type type)
    {
        if (type.IsGenericType || type.IsArray) return null;
        var source = Sources.GetOrAdd(type.Assembly, static a =>
            a.GetCustomAttribute<LuaEntriesAttribute>() is { } mark ? (ILuaEntrySource)Activator.CreateInstance(mark.Source)! : null);
        return source?.Find(type);
    }
}
