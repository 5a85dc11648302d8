using System.Numerics;

namespace Brume.Platform.Input;

/// <summary>One finger on the screen this frame: position in pixels (origin bottom-left), its movement since the last frame and its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition);
