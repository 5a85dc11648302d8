using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>
/// The entries the binding generator wrote for one class. Binding the class reads only their description, a
/// text of one line per member; an entry's code is reached (and compiled by the runtime) when the member is first
/// called. The binding still finds the members by reflection and takes an entry only for a member it found;
/// what has no entry is compiled from expressions as before.
/// </summary>
/// <remarks>
/// A line is tab-separated: <c>M name static parameters number fused entry</c> for a method or constructor
/// (".ctor"; parameters as their types print, separated by semicolons; fused and entry 1 when there is one),
/// <c>G name static number</c> for a read, <c>S name static number</c> for a write.
/// </remarks>
internal sealed class GeneratedMembers
{
    private readonly Dictionary<(string, bool), List<GeneratedMethod>> _methods = new();
    private readonly Dictionary<(string, bool), int> _getters = new();
    private readonly Dictionary<(string, bool), int> _setters = new();
    private readonly Func<int, LuaEntryInvoker> _get;
    private readonly Func<int, LuaEntryInvoker> _set;

    public GeneratedMembers(LuaEntryTable table)
    {
        _get = k => table.Get(k)!;
        _set = k => table.Set(k)!;
        Func<int, LuaEntryInvoker> call = k => table.Call(k)!;
        Func<int, LuaEntryInvoker> check = k => table.Check(k)!;
        Func<int, IntPtr> entry = table.Entry;
        var members = table.Members;
        foreach (var line in members.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            var isStatic = f[2] == "1";
            switch (f[0])
            {
                case "M":
                    var parameters = f[3].Length == 0 ? [] : f[3].Split(';');
                    var key = (f[1], isStatic);
                    if (!_methods.TryGetValue(key, out var forms)) _methods[key] = forms = new List<GeneratedMethod>(1);
                    forms.Add(new GeneratedMethod(f[1], isStatic, parameters, int.Parse(f[4]), f[5] == "1", f[6] == "1", call, check, entry));
                    break;
                case "G":
                    _getters[(f[1], isStatic)] = int.Parse(f[3]);
                    break;
                case "S":
                    _setters[(f[1], isStatic)] = int.Parse(f[3]);
                    break;
            }
        }
    }

    /// <summary>The entries of the method or constructor: same name, same staticness, the same parameter types in order.</summary>
    internal GeneratedMethod? Find(MethodBase method, ParameterInfo[] parameters)
    {
        if (!_methods.TryGetValue((method is ConstructorInfo ? ".ctor" : method.Name, method.IsStatic), out var forms)) return null;
        foreach (var m in forms)
        {
            if (m.Parameters.Length != parameters.Length) continue;
            var same = true;
            for (var i = 0; i < parameters.Length && same; i++) same = m.Parameters[i] == parameters[i].ParameterType.ToString();
            if (same) return m;
        }
        return null;
    }

    /// <summary>The read of the property or field, reached on its first use, or none.</summary>
    internal Func<LuaEntryInvoker>? Getter(string name, bool isStatic) => _getters.TryGetValue((name, isStatic), out var k) ? () => _get(k) : null;

    /// <summary>The write of the property or field, reached on its first use, or none.</summary>
    internal Func<LuaEntryInvoker>? Setter(string name, bool isStatic) => _setters.TryGetValue((name, isStatic), out var k) ? () => _set(k) : null;

    /// <summary>
    /// The entry as the binding's own invoker: the same method on the same table bound to <see cref="LuaInvoker"/>
    /// (its translator parameter is the entry's, narrowed), so a call is one delegate call, as a compiled one is.
    /// </summary>
    internal static LuaInvoker Bind(LuaEntryInvoker entry) => (LuaInvoker)Delegate.CreateDelegate(typeof(LuaInvoker), entry.Target, entry.Method);
}
