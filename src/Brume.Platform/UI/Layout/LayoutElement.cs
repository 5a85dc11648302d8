using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>States sizes by hand for the layout group above, overriding what the object's graphics would say; or takes the object out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout;
    public float MinWidth = -1;
    public float MinHeight = -1;
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    public float FlexibleWidth = -1;
    public float FlexibleHeight = -1;
    public int LayoutPriority = 1;

    float ILayoutElement.MinWidth => MinWidth;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.FlexibleWidth => FlexibleWidth;
    float ILayoutElement.MinHeight => MinHeight;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleHeight => FlexibleHeight;
    int ILayoutElement.LayoutPriority => LayoutPriority;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
