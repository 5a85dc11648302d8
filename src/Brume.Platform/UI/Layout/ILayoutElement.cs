namespace Brume.Platform.UI;

/// <summary>
/// Something that states the size it wants, per axis: a minimum, a preferred size and a flexible share of any
/// room left over. A value below 0 means "no opinion". The horizontal values are computed before the vertical
/// ones, so a height may depend on the width just given.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Where several elements on one object disagree, the highest priority wins.</summary>
    int LayoutPriority { get; }
}
