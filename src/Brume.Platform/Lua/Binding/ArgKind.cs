namespace Brume.Platform.Lua;

/// <summary>How a host parameter type is matched against a Lua value when an overload is chosen.</summary>
internal enum ArgKind
{
    Number,
    Boolean,
    Text,
    Bytes,
    Enum,
    Function,
    Table,
    Value,
    Object,

    /// <summary>A map, list or array: a Lua table converts to it; a host collection of the type passes as itself.</summary>
    Collection,
    Nullable,
    Any,
}
