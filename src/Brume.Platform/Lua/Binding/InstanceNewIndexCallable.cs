namespace Brume.Platform.Lua;

/// <summary>The __newindex of a bound type's instances: writable members, and list elements by number.</summary>
internal sealed class InstanceNewIndexCallable(ObjectTranslator translator, ClassBinding binding) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l) => Translator.InstanceNewIndex(l, binding);
}
