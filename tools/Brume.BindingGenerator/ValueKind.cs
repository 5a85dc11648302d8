namespace Brume.BindingGenerator;

/// <summary>
/// How the binding moves a host type across (the families of the runtime's <c>TypeRules</c>), for the types the
/// generator writes entries for. A member with a type outside these keeps the runtime's compiled path.
/// </summary>
internal enum ValueKind
{
    /// <summary>The integer numbers (and char): read as a Lua integer, pushed as one.</summary>
    Integer,

    /// <summary>float: read and pushed as a Lua float.</summary>
    Single,

    Double,
    Boolean,
    Text,
    Bytes,
    Enum,

    /// <summary>A struct without references that travels by copy inside a userdata.</summary>
    Value,

    /// <summary>A class, an interface or a constructed generic class that is not a collection a table stands for.</summary>
    Object,

    /// <summary>System.Object: any Lua value.</summary>
    Any,

    /// <summary>A Lua function as the host's LuaFunction.</summary>
    Function,

    /// <summary>A Lua table as the host's LuaTable.</summary>
    Table,

    /// <summary>A host delegate made from a Lua function.</summary>
    Delegate,

    /// <summary>No value (a method that returns nothing).</summary>
    Void,
}
