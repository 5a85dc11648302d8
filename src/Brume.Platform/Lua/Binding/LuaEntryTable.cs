using System.ComponentModel;

namespace Brume.Platform.Lua;

/// <summary>
/// The table of one class's generated entries (tools/Brume.BindingGenerator): the text that describes them (see
/// <see cref="GeneratedMembers"/>) and, by number, the entries themselves, reached only when a member is first
/// called. Only generated code derives from it.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class LuaEntryTable
{
    /// <summary>One line per entry: M for a method or constructor, G for a read, S for a write.</summary>
    public abstract string Members { get; }

    /// <summary>Method k's call with its arguments already matched.</summary>
    public abstract LuaEntryInvoker? Call(int k);

    /// <summary>Method k's call with the checks of a single form.</summary>
    public abstract LuaEntryInvoker? Check(int k);

    /// <summary>Method k's unmanaged entry, a <c>delegate* unmanaged[Cdecl]&lt;IntPtr, int&gt;</c>, or zero.</summary>
    public abstract IntPtr Entry(int k);

    public abstract LuaEntryInvoker? Get(int k);

    public abstract LuaEntryInvoker? Set(int k);
}
