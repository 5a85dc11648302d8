namespace ZR.UI;

/// <summary>The axis along which a <see cref="PageView"/> pages.</summary>
public enum ZRPageViewDirection
{
    Horizontal = 0,
    Vertical = 1,
}
