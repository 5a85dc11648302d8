namespace Brume.Platform.Lua;

/// <summary>
/// All forms of one operation of a class under one name. A call tries them in order (stricter forms
/// first) and runs the first whose parameters fit the Lua arguments by count and Lua type.
/// </summary>
internal sealed class MethodGroup
{
    private readonly Overload[] _overloads;
    private readonly bool _fusedSingle;

    public MethodGroup(string className, string name, bool isStatic, IEnumerable<Overload> overloads)
    {
        ClassName = className;
        Name = name;
        IsStatic = isStatic;
        _overloads = overloads.OrderBy(o => o.Looseness).ToArray();
        _fusedSingle = _overloads.Length == 1 && _overloads[0].CanFuse;
    }

    public string ClassName { get; }
    public string Name { get; }
    public bool IsStatic { get; }

    /// <summary>Whether <see cref="Call"/> checks the self of an instance call itself.</summary>
    public bool ChecksSelf => _fusedSingle && _overloads[0].FusedChecksSelf;

    /// <summary>
    /// The generated unmanaged entry Lua calls for the group in place of the dispatcher, or zero: only a group of
    /// one form without optional or params parameters has one (see <see cref="GeneratedMethod.Entry"/>).
    /// </summary>
    public IntPtr Entry => _fusedSingle ? _overloads[0].Entry : IntPtr.Zero;

    /// <summary>The forms in the order a call tries them.</summary>
    public IReadOnlyList<Overload> Overloads => _overloads;

    /// <summary>Runs the call whose arguments start at <paramref name="first"/>; returns the number of results pushed.</summary>
    public int Call(ObjectTranslator translator, IntPtr l, int first)
    {
        if (_fusedSingle)
        {
            var single = _overloads[0];
            // A form that counts its arguments itself is not given a count.
            var n = single.Fused(translator, l, first, single.ChecksCount ? 0 : Math.Max(0, LuaNative.lua_gettop(l) - first + 1));
            if (n >= 0) return n;
            throw LuaBindingException.InvalidArguments(ClassName, Name);
        }
        var count = LuaNative.lua_gettop(l) - first + 1;
        if (count < 0) count = 0;
        var overloads = _overloads;
        for (var i = 0; i < overloads.Length; i++)
        {
            var o = overloads[i];
            if (o.Matches(translator, l, first, count)) return o.Invoker(translator, l, first, count);
        }
        throw LuaBindingException.InvalidArguments(ClassName, Name);
    }
}
