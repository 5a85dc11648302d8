namespace Brume.Platform.Lua;

/// <summary>
/// The types of the loaded assemblies that scripts reach (see <see cref="ScriptReach"/>) by full name (nested types are reached through their outer
/// class; generic ones with their arguments, as List`1[System.Int32]), and the namespaces they stand in.
/// Rebuilt when a name is missed after more assemblies loaded.
/// </summary>
internal static class TypeIndex
{
    private static readonly object Gate = new();
    private static Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private static HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private static int _assemblyCount = -1;

    public static Type? Find(string fullName)
    {
        lock (Gate)
        {
            if (_types.TryGetValue(fullName, out var type)) return type;
            if (fullName.Contains('`')) return FindConstructed(fullName);
            if (!Refresh()) return null;
            return _types.GetValueOrDefault(fullName);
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
            _types[name] = type;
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
            if (_namespaces.Contains(name)) return true;
            return Refresh() && _namespaces.Contains(name);
        }
    }

    private static bool Refresh()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == _assemblyCount) return false;
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in ScriptReach.NamedTypes())
        {
            types.TryAdd(t.FullName!, t);
            var ns = t.Namespace;
            while (!string.IsNullOrEmpty(ns) && namespaces.Add(ns))
            {
                var dot = ns.LastIndexOf('.');
                ns = dot < 0 ? null : ns[..dot];
            }
        }
        _types = types;
        _namespaces = namespaces;
        _assemblyCount = assemblies.Length;
        return true;
    }
}
