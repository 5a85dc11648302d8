namespace Brume.Platform.Lua;

/// <summary>
/// On an assembly: its public types are reachable from scripts by full name under <c>CLR</c>, except those in
/// the host-only namespaces and those marked <see cref="ScriptHiddenAttribute"/>. On a class of an assembly
/// without the mark: that class alone is reachable.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum)]
public sealed class ScriptReachableAttribute : Attribute;
