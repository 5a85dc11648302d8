using System.Runtime.InteropServices;

namespace Brume.Platform.Lua;

/// <summary>
/// The first bytes of every full userdata the binding makes. A host object's userdata holds its slot in the
/// translator's table; a value's userdata holds its value type's id, with the value's bytes after the header.
/// The magic words tell our userdata from those of the Lua libraries (files) without a metatable look-up.
/// An object's header also holds the key of its exact type (<see cref="TypeKeys"/>), so the common self check
/// of an instance call is one comparison.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 16)]
internal struct UserDataHeader
{
    public const int ObjectMagic = 0x4A424F42;
    public const int ValueMagic = 0x4C415642;
    public const int Size = 16;

    public int Magic;
    public int Id;
    public int TypeKey;
}
