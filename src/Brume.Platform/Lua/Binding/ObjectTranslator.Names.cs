using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Names under the root table: a type's Lua name, classes registered ahead of time, and the root and namespace
/// tables, which resolve a name on first use (by the rule of <see cref="ScriptReach"/>) and keep what they found.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private readonly Dictionary<nint, string> _namespaces = new();
    private readonly Dictionary<string, Type> _registered = new(StringComparer.Ordinal);
    private readonly HashSet<string> _registeredNamespaces = new(StringComparer.Ordinal);
    private int _namespaceMetaRef;

    /// <summary>A type's name under the root table: its full name with nested types joined by dots and generic arguments written as List`1[System.Int32].</summary>
    public static string LuaName(Type type)
    {
        if (!type.IsGenericType || type.IsGenericTypeDefinition) return (type.FullName ?? type.Name).Replace('+', '.');
        var definition = LuaName(type.GetGenericTypeDefinition());
        return definition + "[" + string.Join(",", type.GetGenericArguments().Select(LuaName)) + "]";
    }

    public void Register(Type type)
    {
        EnsureClass(type);
        var name = LuaName(type);
        _registered[name] = type;
        for (var dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.', dot - 1)) _registeredNamespaces.Add(name[..dot]);
    }

    private int ClassIndex(IntPtr l, TypeBinding tb)
    {
        var keyType = lua_type(l, 2);
        if (keyType == TNumber && tb.Enum != null)
        {
            LuaMarshal.PushText(l, tb.Enum.NameOf(LuaMarshal.ToInteger(l, 2)));
            return 1;
        }
        if (keyType == TString && tb.NestedTypes.TryGetValue(LuaMarshal.ToText(l, 2)!, out var nested))
        {
            lua_rawgeti(l, RegistryIndex, EnsureClass(nested).ClassRef);
            lua_pushvalue(l, 2);
            lua_pushvalue(l, -2);
            lua_rawset(l, 1);
            return 1;
        }
        lua_pushnil(l);
        return 1;
    }

    private int Resolve(IntPtr l)
    {
        if (lua_type(l, 2) != TString || !_namespaces.TryGetValue((nint)lua_topointer(l, 1), out var prefix))
        {
            lua_pushnil(l);
            return 1;
        }
        var name = LuaMarshal.ToText(l, 2)!;
        var full = prefix.Length == 0 ? name : prefix + "." + name;
        var type = _registered.GetValueOrDefault(full) ?? TypeIndex.Find(full);
        if (type != null)
        {
            lua_rawgeti(l, RegistryIndex, EnsureClass(type).ClassRef);
        }
        else if (_registeredNamespaces.Contains(full) || TypeIndex.IsNamespace(full))
        {
            NewNamespace(l, full);
        }
        else
        {
            lua_pushnil(l);
            return 1;
        }
        lua_pushvalue(l, 2);
        lua_pushvalue(l, -2);
        lua_rawset(l, 1);
        return 1;
    }

    private void NewNamespace(IntPtr l, string name)
    {
        lua_createtable(l, 0, 4);
        lua_rawgeti(l, RegistryIndex, _namespaceMetaRef);
        lua_setmetatable(l, -2);
        _namespaces[(nint)lua_topointer(l, -1)] = name;
    }
}
