namespace Brume.Platform.Gestures;

/// <summary>
/// Where a recogniser is: waiting (Possible); for continuous gestures Began, Changed and Ended; for discrete ones
/// Recognized; or Failed until the fingers lift.
/// </summary>
public enum GestureState
{
    Possible,
    Began,
    Changed,
    Ended,
    Recognized,
    Failed,
}
