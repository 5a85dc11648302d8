using System.Numerics;

namespace Brume.Platform.UI;

/// <summary>Where one character of a laid-out text stands: the top-left of its cell and its advance, in layout units.</summary>
public readonly record struct TextCharacter(Vector2 CursorPosition, float Width);
