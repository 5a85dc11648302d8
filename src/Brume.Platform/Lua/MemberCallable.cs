namespace Brume.Platform.Lua;

/// <summary>Reads or writes one property, field or event: index 1 holds the instance (or the class table), index 2 the new value.</summary>
internal sealed class MemberCallable(ObjectTranslator translator, MemberAccessor accessor, string className) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l)
    {
        if (accessor.Value != null && !accessor.Value.Accepts(Translator, l, 2)) throw LuaBindingException.InvalidArguments(className, accessor.Name);
        return accessor.Invoker(Translator, l, 2, 1);
    }
}
