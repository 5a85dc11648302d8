namespace Brume.Platform.Lua;

/// <summary>Boxing access to one value type, for the paths that see values as objects.</summary>
internal abstract unsafe class ValueTypeInfo(Type type, int id)
{
    public Type Type { get; } = type;
    public int Id { get; } = id;
    public int Size { get; protected init; }

    public abstract object ReadBoxed(void* payload);

    public abstract void WriteBoxed(void* payload, object value);
}
