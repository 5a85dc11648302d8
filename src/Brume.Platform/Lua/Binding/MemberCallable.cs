namespace Brume.Platform.Lua;

/// <summary>Reads or writes one static property, field or event of a class table: index 2 holds the new value.</summary>
internal sealed class MemberCallable(ObjectTranslator translator, MemberAccessor accessor, string className) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l)
    {
        if (accessor.Value != null && !accessor.Value.Accepts(Translator, l, 2)) throw LuaBindingException.InvalidArguments(className, accessor.Name);
        return accessor.Invoker(Translator, l, 2, 1);
    }
}
