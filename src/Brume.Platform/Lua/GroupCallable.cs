namespace Brume.Platform.Lua;

/// <summary>Calls a method group: static ones take their arguments from index 1, instance ones take self there.</summary>
internal sealed class GroupCallable(ObjectTranslator translator, MethodGroup group, Type? selfType) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l)
    {
        if (selfType == null) return group.Call(Translator, l, 1);
        if (!Translator.IsSelf(l, 1, selfType)) throw LuaBindingException.InvalidArguments(group.ClassName, group.Name);
        return group.Call(Translator, l, 2);
    }
}
