using System.Runtime.CompilerServices;

namespace Brume.Platform.Lua;

/// <summary>The Lua side of one bound type in one environment: the metatable of its instances and its class table.</summary>
internal sealed class ClassBinding(TypeBinding type)
{
    public TypeBinding Type { get; } = type;
    public int MetaRef { get; set; }
    public int ClassRef { get; set; }

    /// <summary>The registry slots of the instance methods' C closures, by name.</summary>
    public Dictionary<string, int> MethodRefs { get; } = new(StringComparer.Ordinal);

    /// <summary>Members found by the address of the interned Lua string naming them (the strings are anchored, so addresses stay theirs).</summary>
    public Dictionary<nint, MemberSlot> Members { get; } = new();

    // A small direct-mapped cache in front of Members: the keys a script uses in a loop hit it without hashing.
    private const int RecentSize = 32;
    private readonly nint[] _recentKeys = new nint[RecentSize];
    private readonly MemberSlot?[] _recentSlots = new MemberSlot?[RecentSize];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MemberSlot? Recent(nint key)
    {
        var i = (int)((key >> 4) & (RecentSize - 1));
        return _recentKeys[i] == key ? _recentSlots[i] : null;
    }

    public void Remember(nint key, MemberSlot slot)
    {
        var i = (int)((key >> 4) & (RecentSize - 1));
        _recentKeys[i] = key;
        _recentSlots[i] = slot;
    }
}
