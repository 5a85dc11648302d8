namespace Brume.Platform.UI;

/// <summary>Something that sizes or places rectangles in the layout pass: first along the horizontal axis for the whole tree, then along the vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
