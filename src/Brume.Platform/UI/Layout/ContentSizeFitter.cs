/*
 * Resizes its own rectangle to a size measured by LayoutUtility, one axis per call. It computes
 * nothing in the calculation steps and acts only in the placement steps, where LayoutSystem runs
 * it before the other controllers on the object, so a group there places children in the fitted
 * size.
 */
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements (a layout group, a text) state.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit = FitMode.Unconstrained;

    public FitMode VerticalFit = FitMode.Unconstrained;

    public void CalculateLayoutHorizontal()
    {
    }

    public void CalculateLayoutVertical()
    {
    }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // Unconstrained leaves the axis as it stands, as does a transform that is not a UIRect.
        if (mode == FitMode.Unconstrained || Transform is not UIRect rect) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        var current = axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        // The size is written only when it differs.
        if (current != size) rect.SetSize(axis, size);
    }

    protected internal override void OnEnable() => LayoutSystem.Of(SceneObject.Engine).Register(this);

    protected internal override void OnDisable() => LayoutSystem.Of(SceneObject.Engine).Unregister(this);
}
