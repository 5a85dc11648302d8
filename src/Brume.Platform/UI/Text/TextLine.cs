namespace Brume.Platform.UI;

/// <summary>One line of a laid-out text: its first character, its height and the y of its top edge, in layout units.</summary>
public readonly record struct TextLine(int StartCharIndex, float Height, float Top);
