namespace Brume.Platform.Animation;

/// <summary>
/// What a clip does past its end: <see cref="Once"/> plays to the end and stops there, <see cref="Loop"/> starts
/// again, <see cref="PingPong"/> runs back and forth, <see cref="Clamp"/> keeps playing on the last value.
/// Before the start every mode holds the first value.
/// </summary>
public enum WrapMode
{
    Once,
    Loop,
    PingPong,
    Clamp,
}
