using System.Collections.Concurrent;
using System.Reflection;

namespace Brume.Platform.Scene;

/// <summary>The fields and properties of a type that scene files set and cloning copies, found once per type.</summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> ByName = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();

    /// <summary>Public fields, public settable properties and fields marked <see cref="SerializedAttribute"/>.</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        var members = ByName.GetOrAdd(type, static t =>
        {
            var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            {
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !f.IsInitOnly) map.TryAdd(f.Name, f);
                }
                foreach (var p in c.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) map.TryAdd(p.Name, p);
                }
            }
            return map;
        });
        return members.GetValueOrDefault(name);
    }

    /// <summary>The fields that a clone takes over: public or marked fields declared below the engine's own bases.</summary>
    public static FieldInfo[] Copied(Type type) => CopiedFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Component) && c != typeof(Transform); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !f.IsInitOnly) list.Add(f);
            }
        }
        return list.ToArray();
    });
}
