namespace Brume.Platform.Lua;

/// <summary>
/// A Lua error that reached the host: the error text Lua raised and the Lua traceback at the point it was
/// raised. <see cref="Exception.Message"/> carries both, so a logged exception shows where the script failed.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string? luaTraceback, Exception? inner = null)
        : base(string.IsNullOrEmpty(luaTraceback) ? luaMessage : luaMessage + "\n" + luaTraceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The error value as Lua raised it, turned to text.</summary>
    public string LuaMessage { get; }

    public string LuaTraceback { get; }
}
