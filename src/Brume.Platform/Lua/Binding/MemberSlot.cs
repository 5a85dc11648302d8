namespace Brume.Platform.Lua;

/// <summary>What an instance key names: a method (its closure's registry slot), a readable member, a writable one, or nothing.</summary>
internal sealed class MemberSlot(int methodRef, MemberAccessor? getter, MemberAccessor? setter)
{
    public int MethodRef { get; } = methodRef;
    public MemberAccessor? Getter { get; } = getter;
    public MemberAccessor? Setter { get; } = setter;
}
