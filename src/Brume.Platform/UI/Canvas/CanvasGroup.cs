using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>Sets the opacity of a whole subtree (multiplied into every vertex colour at drawing) and whether it takes ray casts.</summary>
public sealed class CanvasGroup : Component
{
    [Serialized] private float _alpha = 1f;

    public bool BlocksRaycasts = true;

    public bool Interactable = true;

    /// <summary>Start from this group's opacity instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (_alpha == v) return;
            _alpha = v;
            SceneObject.GetComponentInParent<Canvas>()?.SetBatchDirty();
        }
    }

    protected internal override void OnEnable()
    {
        if (Transform is UIRect r) r.AttachedGroup = this;
        SceneObject.GetComponentInParent<Canvas>()?.SetBatchDirty();
    }

    protected internal override void OnDisable()
    {
        if (Transform is UIRect r && r.AttachedGroup == this) r.AttachedGroup = null;
        SceneObject.GetComponentInParent<Canvas>()?.SetBatchDirty();
    }
}
