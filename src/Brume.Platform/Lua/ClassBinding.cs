namespace Brume.Platform.Lua;

/// <summary>The Lua side of one bound type in one environment: the metatable of its instances and its class table.</summary>
internal sealed class ClassBinding(TypeBinding type)
{
    public TypeBinding Type { get; } = type;
    public int MetaRef { get; set; }
    public int ClassRef { get; set; }
}
