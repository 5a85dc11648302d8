namespace Brume.Platform.Lua;

/// <summary>
/// The translator of one environment as the generated binding entries of other assemblies hold it: they pass it
/// back to <see cref="LuaEntrySupport"/> and never look inside.
/// </summary>
public abstract class LuaTranslator
{
    private protected LuaTranslator()
    {
    }
}
