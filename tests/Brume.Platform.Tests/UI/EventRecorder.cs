/*
 * Appends "ObjectName.event" to a list supplied by the test for every pointer callback it
 * receives, so recorders on different objects that are given the same list produce one trace in
 * the order the events were delivered.
 */
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

/// <summary>Writes each pointer event it hears, with its object's name, into a shared log.</summary>
public sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Assigned after AddComponent; while it is null the object still counts as a handler, but its
    /// events leave no trace.
    /// </summary>
    public List<string>? Log;

    private void Write(string what) => Log?.Add(Name + "." + what);

    public void OnPointerDown(PointerEventData eventData) => Write("down");

    public void OnPointerUp(PointerEventData eventData) => Write("up");

    public void OnPointerClick(PointerEventData eventData) => Write("click");

    public void OnPointerEnter(PointerEventData eventData) => Write("enter");

    public void OnPointerExit(PointerEventData eventData) => Write("exit");

    public void OnBeginDrag(PointerEventData eventData) => Write("begin-drag");

    public void OnDrag(PointerEventData eventData) => Write("drag");

    public void OnEndDrag(PointerEventData eventData) => Write("end-drag");

    public void OnDrop(PointerEventData eventData) => Write("drop");
}
