/*
 * Names the direction a SwipeRecognizer reports; a new press sets it to None.
 */
namespace Brume.Platform.Gestures;

public enum SwipeDirection
{
    None,
    Left,
    Right,
    Up,
    Down,
}
