using Brume.Platform.Scene;

/// <summary>The settings of an <see cref="EventTriggerPass"/>: the object that must lie under the pointer and the object that then hears the event.</summary>
public class EventListenerPass : Component
{
    public SceneObject? touchObj;

    public SceneObject? funcObj;
}
