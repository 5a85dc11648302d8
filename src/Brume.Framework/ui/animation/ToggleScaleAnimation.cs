using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.Tweening;
using Brume.Platform.UI;

/// <summary>Bounces the toggle on its object when it turns on (and, with <see cref="offScale"/>, when it turns off).</summary>
public class ToggleScaleAnimation : Component
{
    /// <summary>Also bounce when the value changes to off.</summary>
    public bool offScale;

    /// <summary>False: the animation is driven by hand through <see cref="ClickAnimation"/>.</summary>
    public bool autoAnimation = true;

    public List<Sequence>? seqList = new();

    public Vector3 originalScale;

    public void SetOriScale(float x, float y, float z) => originalScale = new Vector3(x, y, z);

    public void ClickAnimation(bool isOn)
    {
        if (!Enabled || !isOn && !offScale) return;
        var sequence = ScaleBounce.Play(Transform, originalScale, ScaleBounce.Toggle);
        seqList?.Add(sequence);
    }

    protected override void OnCreate()
    {
        originalScale = Transform.LocalScale;
        if (autoAnimation) SceneObject.GetComponent<Toggle>()?.OnValueChanged.AddListener(ClickAnimation);
    }

    protected override void OnDestroy()
    {
        if (seqList == null) return;
        foreach (var sequence in seqList) sequence.Kill();
        seqList.Clear();
        seqList = null;
    }
}
