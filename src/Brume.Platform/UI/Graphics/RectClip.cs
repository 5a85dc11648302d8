using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Clips its object's subtree to its rectangle (the viewport of a scroll view): nothing below it draws or takes
/// ray casts outside the rectangle. The rectangle is taken on screen, so a rotated viewport clips to its bounds.
/// </summary>
public sealed class RectClip : Component
{
    protected internal override void OnCreate()
    {
        if (Transform is not UIRect) SceneObject.AddComponent<UIRect>();
    }

    protected internal override void OnEnable()
    {
        ((UIRect)Transform).AttachedClip = this;
        SceneObject.GetComponentInParent<Canvas>()?.SetBatchDirty();
    }

    protected internal override void OnDisable()
    {
        if (Transform is UIRect r && r.AttachedClip == this) r.AttachedClip = null;
        SceneObject.GetComponentInParent<Canvas>()?.SetBatchDirty();
    }
}
