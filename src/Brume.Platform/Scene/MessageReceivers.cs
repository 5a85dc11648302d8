using System.Collections.Concurrent;
using System.Reflection;

namespace Brume.Platform.Scene;

/// <summary>Finds, once per component type and name, the instance method that receives a message with one text.</summary>
internal static class MessageReceivers
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Found = new();

    public static MethodInfo? Find(Type type, string name) => Found.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    private static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, [typeof(string)]);
            if (m != null) return m;
        }
        return null;
    }
}
