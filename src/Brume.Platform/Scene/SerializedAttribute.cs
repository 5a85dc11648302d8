namespace Brume.Platform.Scene;

/// <summary>Marks a non-public field that scene files may set and that cloning copies, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
