namespace Brume.Platform.Lua;

/// <summary>Reads one property, field or event of a bound instance, found by the native __index (object at 1, key at 2).</summary>
internal sealed class InstanceGetterCallable(ObjectTranslator translator, MemberAccessor getter) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l) => getter.Invoker(Translator, l, 2, 1);
}
