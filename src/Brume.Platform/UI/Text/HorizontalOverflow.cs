namespace Brume.Platform.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalOverflow
{
    /// <summary>Break lines between words (and between Chinese or Japanese characters) to stay inside.</summary>
    Wrap,

    /// <summary>Run past the edge; only line breaks in the text start new lines.</summary>
    Overflow,
}
