namespace Brume.Platform.Lua;

/// <summary>Calling a class table makes an instance: index 1 is the class table, the constructor's arguments follow.</summary>
internal sealed class ConstructorCallable(ObjectTranslator translator, TypeBinding binding) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l)
    {
        var count = LuaNative.lua_gettop(l) - 1;
        if (count == 0 && binding.HasDefaultValue) return binding.DefaultValue!(Translator, l, 2, 0);
        if (binding.Constructors == null) throw LuaBindingException.InvalidArguments(binding.LuaName, "New");
        return binding.Constructors.Call(Translator, l, 2);
    }
}
