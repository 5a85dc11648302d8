namespace Brume.Platform.UI;

/// <summary>
/// Reads the sizes an object wants along an axis (0 horizontal, 1 vertical) from its layout elements, the
/// highest priority winning; a text says the size its words need. Without any, the sizes are 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(UIRect rect, int axis) => Read(rect, axis, 0, 0f);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(UIRect rect, int axis) => MathF.Max(Read(rect, axis, 0, 0f), Read(rect, axis, 1, 0f));

    public static float GetFlexibleSize(UIRect rect, int axis) => Read(rect, axis, 2, 0f);

    /// <summary>Whether the object takes part in its parent's layout.</summary>
    public static bool Ignores(UIRect rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        }
        return false;
    }

    private static float Read(UIRect rect, int axis, int which, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            float v;
            int p;
            if (c is ILayoutElement e)
            {
                v = (axis, which) switch
                {
                    (0, 0) => e.MinWidth,
                    (0, 1) => e.PreferredWidth,
                    (0, 2) => e.FlexibleWidth,
                    (1, 0) => e.MinHeight,
                    (1, 1) => e.PreferredHeight,
                    _ => e.FlexibleHeight,
                };
                p = e.LayoutPriority;
            }
            else if (c is Text t && which == 1)
            {
                v = axis == 0 ? t.PreferredWidth : t.PreferredHeight;
                p = 0;
            }
            else
            {
                continue;
            }
            if (v < 0) continue;
            if (p > priority)
            {
                priority = p;
                value = v;
            }
            else if (p == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
