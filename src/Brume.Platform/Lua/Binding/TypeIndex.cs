namespace Brume.Platform.Lua;

/// <summary>
/// The types of the loaded assemblies that scripts reach (see <see cref="ScriptReach"/>) by full name (nested types are reached through their outer
/// class; generic ones with their arguments, as List`1[System.Int32]), and the namespaces they stand in.
/// Built on the first name looked up (or ahead of it, on a worker: <see cref="Prepare"/>); when a name is missed
/// after more assemblies loaded, the types of those assemblies join it.
/// </summary>
internal static class TypeIndex
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Namespaces = new(StringComparer.Ordinal);
    private static readonly HashSet<System.Reflection.Assembly> Indexed = [];
    private static int _assemblyCount = -1;

    /// <summary>Starts indexing the assemblies loaded now on a worker thread; a lookup that comes first waits for it.</summary>
    public static void Prepare() => Task.Run(() =>
    {
        lock (Gate) Refresh();
    });

    public static Type? Find(string fullName)
    {
        lock (Gate)
        {
            if (Types.TryGetValue(fullName, out var type)) return type;
            if (fullName.Contains('`')) return FindConstructed(fullName);
            if (!Refresh()) return null;
            return Types.GetValueOrDefault(fullName);
        }
    }

    /// <summary>A constructed generic type named as List`1[System.Int32] (arguments by full name, nested generics allowed).</summary>
    private static Type? FindConstructed(string name)
    {
        var open = name.IndexOf('[');
        if (open < 0 || !name.EndsWith(']')) return null;
        var definition = Find(name[..open]);
        if (definition is not { IsGenericTypeDefinition: true }) return null;
        var args = SplitArguments(name[(open + 1)..^1]).Select(Find).ToArray();
        if (args.Length != definition.GetGenericArguments().Length || args.Any(a => a == null)) return null;
        try
        {
            var type = definition.MakeGenericType(args!);
            Types[name] = type;
            return type;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static List<string> SplitArguments(string text)
    {
        var result = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']') depth--;
            else if (text[i] == ',' && depth == 0)
            {
                result.Add(text[start..i].Trim());
                start = i + 1;
            }
        }
        result.Add(text[start..].Trim());
        return result;
    }

    public static bool IsNamespace(string name)
    {
        lock (Gate)
        {
            if (Namespaces.Contains(name)) return true;
            return Refresh() && Namespaces.Contains(name);
        }
    }

    /// <summary>Adds the types of the assemblies loaded since the last look; false when none has loaded.</summary>
    private static bool Refresh()
    {
        var count = AppDomain.CurrentDomain.GetAssemblies().Length;
        if (count == _assemblyCount) return false;
        foreach (var assembly in ScriptReach.Candidates())
        {
            if (!Indexed.Add(assembly)) continue;
            foreach (var t in ScriptReach.NamedTypesOf(assembly))
            {
                Types.TryAdd(t.FullName!, t);
                var ns = t.Namespace;
                while (!string.IsNullOrEmpty(ns) && Namespaces.Add(ns))
                {
                    var dot = ns.LastIndexOf('.');
                    ns = dot < 0 ? null : ns[..dot];
                }
            }
        }
        _assemblyCount = count;
        return true;
    }
}
