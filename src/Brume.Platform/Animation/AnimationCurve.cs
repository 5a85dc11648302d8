namespace Brume.Platform.Animation;

/// <summary>Keyed values over time (keys in time order), read at any time by <see cref="Evaluate"/>; before the first key and after the last it holds them.</summary>
public sealed class AnimationCurve
{
    public AnimationCurve(IEnumerable<Keyframe> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        Keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
    }

    public Keyframe[] Keys { get; }

    public CurveInterpolation Interpolation { get; }

    /// <summary>The time of the last key.</summary>
    public float Length => Keys.Length == 0 ? 0f : Keys[^1].Time;

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 0;
        // Few keys per curve: a straight search beats a binary one.
        while (keys[i + 1].Time <= time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        var u = span > 0 ? (time - a.Time) / span : 1f;
        if (Interpolation == CurveInterpolation.Linear) return a.Value + (b.Value - a.Value) * u;
        var m0 = Slope(i) * span;
        var m1 = Slope(i + 1) * span;
        var u2 = u * u;
        var u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * m1;
    }

    private float Slope(int k)
    {
        if (k == 0 || k == Keys.Length - 1) return 0f;
        var before = Keys[k - 1];
        var after = Keys[k + 1];
        var span = after.Time - before.Time;
        return span > 0 ? (after.Value - before.Value) / span : 0f;
    }
}
