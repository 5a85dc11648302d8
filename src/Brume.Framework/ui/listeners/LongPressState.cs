/// <summary>Where a <see cref="LongPressListener"/>'s press stands.</summary>
public enum LongPressState
{
    NOT_PRESS = 0,
    PRESSING = 1,
    LONGPRESSING = 2,
}
