using System.ComponentModel;

namespace Brume.Platform.Lua;

/// <summary>The generated entries of one assembly's classes, handed out one class at a time.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public interface ILuaEntrySource
{
    /// <summary>The entries generated for the class, or none when the generator wrote none for it.</summary>
    GeneratedMembers? Find(Type type);
}
