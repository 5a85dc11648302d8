using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>One pointer as the event system tracks it: where it is and was pressed, and the objects it pressed, drags and is over.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The finger id, or -1 for a mouse hovering without a press.</summary>
    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object that took the press (its down or click handler), if any.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The front-most object under the pointer at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that takes drag events for this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The front-most object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }

    public RaycastResult CurrentRaycast { get; set; }

    public RaycastResult PressRaycast { get; set; }

    /// <summary>Every object the pointer counts as over, the front-most hit and its parents.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    public bool IsPressed { get; set; }

    public int ClickCount { get; set; }

    public double ClickTime { get; set; }

    public override string ToString() => "pointer " + PointerId + " at " + Position + (Dragging ? " dragging" : "");
}
