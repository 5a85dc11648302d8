using System.ComponentModel;

namespace Brume.Platform.Lua;

/// <summary>
/// On an assembly: the class, written by the binding generator when the assembly was built, that holds the
/// host entries of the members of its classes (see <see cref="ILuaEntrySource"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class LuaEntriesAttribute(Type source) : Attribute
{
    public Type Source { get; } = source;
}
