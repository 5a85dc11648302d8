namespace Brume.Platform.Tweening;

/// <summary>Moves one value from what it is when the tween starts to an end value along the ease curve.</summary>
public sealed class PropertyTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private T _from;

    public PropertyTween(object? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        Target = target;
        _get = get;
        _set = set;
        _lerp = lerp;
        To = to;
        _from = to;
    }

    public T To { get; }

    public T From => _from;

    protected override void OnStart() => _from = _get();

    protected override float Apply(float localTime, float fraction)
    {
        _set(_lerp(_from, To, EaseCurves.Evaluate(Ease, fraction)));
        return localTime;
    }
}
