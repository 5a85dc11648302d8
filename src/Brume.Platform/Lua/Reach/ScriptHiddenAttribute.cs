namespace Brume.Platform.Lua;

/// <summary>
/// Keeps a type or member out of script reach although it is public: a hidden type has no name under
/// <c>CLR</c> and a value of it that reaches Lua offers no members; a hidden member is left out of its
/// type's binding. For what the host itself needs but a script must not touch (security switches,
/// process-wide engine settings).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum
    | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event)]
public sealed class ScriptHiddenAttribute : Attribute;
