using System.Runtime.CompilerServices;

namespace Brume.Platform.Lua;

/// <summary>The id of a value type, read without a dictionary on the hot path.</summary>
internal static class ValueTypeId<T> where T : unmanaged
{
    public static int Id;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Get() => Id != 0 ? Id : ValueTypes.IdOf(typeof(T));
}
