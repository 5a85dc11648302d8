namespace Brume.Platform.UI;

/// <summary>What a scroll view does when its content is pulled past its edges.</summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content follows with resistance and springs back when released.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
