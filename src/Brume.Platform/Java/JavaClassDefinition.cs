namespace Brume.Platform.Java;

/// <summary>A Java class as defined by the Java side: its name, the receiver of its static methods and its constructor.</summary>
internal sealed record JavaClassDefinition(string Name, object? Statics, Func<object>? NewInstance);
