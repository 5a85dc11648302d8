namespace Brume.Platform.Tweening;

/// <summary>The curves that map a tween's time fraction to its progress (Penner's easing equations).</summary>
public enum Ease
{
    /// <summary>The library-wide default (<see cref="Tween.DefaultEase"/>).</summary>
    Default,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutBounce,
}
