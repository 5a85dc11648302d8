namespace Brume.Platform.Animation;

/// <summary>A curve's value at a time, in seconds.</summary>
public readonly record struct Keyframe(float Time, float Value);
