namespace Brume.Platform.Lua;

/// <summary>Calls a method group: static ones take their arguments from index 1, instance ones take self there.</summary>
internal sealed class GroupCallable(ObjectTranslator translator, MethodGroup group, Type? selfType) : LuaCallable(translator)
{
    private readonly int _selfValueId = selfType != null && ValueTypes.IsValue(selfType) ? ValueTypes.IdOf(selfType) : 0;
    private readonly int _selfKey = selfType != null ? TypeKeys.Of(selfType) : 0;

    public override int Invoke(IntPtr l)
    {
        if (selfType == null) return group.Call(Translator, l, 1);
        // A group of one form whose fused invoker checks self as well needs no check here.
        if (group.ChecksSelf) return group.Call(Translator, l, 2);
        var isSelf = _selfValueId != 0 ? Translator.IsValue(l, 1, _selfValueId) : Translator.IsSelfObject(l, 1, selfType, _selfKey);
        if (!isSelf) throw LuaBindingException.InvalidArguments(group.ClassName, group.Name);
        return group.Call(Translator, l, 2);
    }
}
