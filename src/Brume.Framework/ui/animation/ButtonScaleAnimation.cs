/*
 * Records the object's scale on creation, finds or adds a Button and subscribes ClickAnimation to
 * its clicks. Each click starts a bounce and adds its sequence to seqList, so that OnDestroy can
 * kill the sequences along with the component.
 */
using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.Tweening;
using Brume.Platform.UI;

/// <summary>Bounces the button on its object at every click.</summary>
public class ButtonScaleAnimation : Component
{
    public List<Sequence>? seqList = new();

    public Vector3 originalScale;

    /// <summary>Play the animation.</summary>
    public bool isPlayAnimation = true;

    public void SetOriScale(float x, float y, float z) => originalScale = new Vector3(x, y, z);

    /// <summary>The click bounce: 0.88, 1.02, 0.97, 1 over 0.34 s.</summary>
    public void ClickAnimation()
    {
        if (!isPlayAnimation) return;
        // Passes the stored scale, not the current one, so a click during a bounce does not take a
        // half-shrunk size as its base.
        var sequence = ScaleBounce.Play(Transform, originalScale, ScaleBounce.Click);
        seqList?.Add(sequence);
    }

    protected override void OnCreate()
    {
        originalScale = Transform.LocalScale;
        var button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(ClickAnimation);
    }

    protected override void OnDestroy()
    {
        if (seqList == null) return;
        foreach (var sequence in seqList) sequence.Kill();
        seqList.Clear();
        seqList = null;
    }
}
