namespace Brume.Platform.Lua;

/// <summary>A misuse of a host value from Lua (wrong arguments, a destroyed object); raised in Lua as its message.</summary>
internal sealed class LuaBindingException(string message) : Exception(message)
{
    public static LuaBindingException InvalidArguments(string className, string operation) =>
        new("invalid arguments to " + className + "." + operation + "!");
}
