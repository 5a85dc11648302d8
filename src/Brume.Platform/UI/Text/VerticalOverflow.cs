namespace Brume.Platform.UI;

/// <summary>What text does at the bottom edge of its rectangle.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit wholly are not shown.</summary>
    Truncate,

    /// <summary>Lines run past the edge.</summary>
    Overflow,
}
