namespace Brume.Platform.Lua;

/// <summary>Calls a method group: static ones take their arguments from index 1, instance ones take self there.</summary>
internal sealed class GroupCallable(ObjectTranslator translator, MethodGroup group, Type? selfType) : LuaCallable(translator)
{
    private readonly int _selfValueId = selfType != null && ValueTypes.IsValue(selfType) ? ValueTypes.IdOf(selfType) : 0;
    private readonly int _selfKey = selfType != null ? TypeKeys.Of(selfType) : 0;
    private readonly int _first = selfType == null ? 1 : 2;

    // A group of one form whose fused invoker checks everything itself (self included) is called directly.
    private readonly bool _direct = group.IsFused && (selfType == null || group.ChecksSelf);
    private LuaInvoker? _fused;

    public override int Invoke(IntPtr l)
    {
        if (_direct)
        {
            var fused = _fused ??= group.Overloads[0].Fused;
            var count = LuaNative.lua_gettop(l) - _first + 1;
            var n = fused(Translator, l, _first, count < 0 ? 0 : count);
            if (n >= 0) return n;
            throw LuaBindingException.InvalidArguments(group.ClassName, group.Name);
        }
        if (selfType == null) return group.Call(Translator, l, 1);
        var isSelf = _selfValueId != 0 ? Translator.IsValue(l, 1, _selfValueId) : Translator.IsSelfObject(l, 1, selfType, _selfKey);
        if (!isSelf) throw LuaBindingException.InvalidArguments(group.ClassName, group.Name);
        return group.Call(Translator, l, 2);
    }
}
