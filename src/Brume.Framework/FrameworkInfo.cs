namespace Brume.Framework;

/// <summary>The framework assembly's marker, used to find its types by assembly.</summary>
public static class FrameworkInfo
{
    public const string Name = "Brume.Framework";
}
