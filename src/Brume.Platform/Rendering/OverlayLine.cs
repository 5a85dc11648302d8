using System.Numerics;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>One line of the development overlay, in screen pixels (origin bottom-left).</summary>
public readonly record struct OverlayLine(Vector2 From, Vector2 To, Color Color);
