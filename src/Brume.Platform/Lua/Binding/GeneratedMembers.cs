using System.ComponentModel;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>
/// The entries the binding generator wrote for one class: its methods and constructors by name and parameter
/// types, its readable and writable properties and fields by name. The binding still finds the members by
/// reflection and takes an entry only for a member it found; what has no entry is compiled as before.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class GeneratedMembers
{
    private readonly List<GeneratedMethod> _methods = new();
    private readonly Dictionary<(string, bool), LuaEntryInvoker> _getters = new();
    private readonly Dictionary<(string, bool), LuaEntryInvoker> _setters = new();

    public GeneratedMembers Method(string name, bool isStatic, Type[] parameters, LuaEntryInvoker invoke, LuaEntryInvoker? fused, IntPtr entry)
    {
        _methods.Add(new GeneratedMethod(name, isStatic, parameters, invoke, fused, entry));
        return this;
    }

    public GeneratedMembers Getter(string name, bool isStatic, LuaEntryInvoker invoke)
    {
        _getters[(name, isStatic)] = invoke;
        return this;
    }

    public GeneratedMembers Setter(string name, bool isStatic, LuaEntryInvoker invoke)
    {
        _setters[(name, isStatic)] = invoke;
        return this;
    }

    /// <summary>The entries of the method or constructor: same name, same staticness, the same parameter types in order.</summary>
    internal GeneratedMethod? Find(MethodBase method, ParameterInfo[] parameters)
    {
        var name = method is ConstructorInfo ? ".ctor" : method.Name;
        foreach (var m in _methods)
        {
            if (m.IsStatic != method.IsStatic || m.Name != name || m.Parameters.Length != parameters.Length) continue;
            var same = true;
            for (var i = 0; i < parameters.Length && same; i++) same = m.Parameters[i] == parameters[i].ParameterType;
            if (same) return m;
        }
        return null;
    }

    internal LuaEntryInvoker? Getter(string name, bool isStatic) => _getters.GetValueOrDefault((name, isStatic));

    internal LuaEntryInvoker? Setter(string name, bool isStatic) => _setters.GetValueOrDefault((name, isStatic));

    /// <summary>
    /// The entry as the binding's own invoker: the same static method bound to <see cref="LuaInvoker"/> (its
    /// translator parameter is the entry's, narrowed), so a call is one delegate call, as a compiled one is.
    /// </summary>
    internal static LuaInvoker Bind(LuaEntryInvoker entry) => (LuaInvoker)Delegate.CreateDelegate(typeof(LuaInvoker), entry.Method);
}
