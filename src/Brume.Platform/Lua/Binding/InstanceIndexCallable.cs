namespace Brume.Platform.Lua;

/// <summary>The __index of a bound type's instances: methods, readable members, and list elements by number.</summary>
internal sealed class InstanceIndexCallable(ObjectTranslator translator, ClassBinding binding) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l) => Translator.InstanceIndex(l, binding);
}
