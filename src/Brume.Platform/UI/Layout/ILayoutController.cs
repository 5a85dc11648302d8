namespace Brume.Platform.UI;

/// <summary>
/// A component that sizes or places UI rectangles (a layout group, a size fitter). When its rectangle is marked
/// for a layout rebuild, the UI step calls, before meshes are rebuilt: the horizontal calculation (deepest
/// controllers first, so parents see their children's results), the horizontal placement (outermost first),
/// then the same two for the vertical axis.
/// </summary>
public interface ILayoutController
{
    void CalculateLayoutHorizontal();

    void CalculateLayoutVertical();

    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
