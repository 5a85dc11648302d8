using System.Numerics;
using Brume.Platform.Input;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

/// <summary>A UI fixture with an event system and a raycaster on its canvas, and a finger that scripts touches frame by frame.</summary>
public sealed class PointerFixture : IDisposable
{
    public PointerFixture()
    {
        UI = new UIFixture();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Input = InputState.Of(UI.Engine.Engine);
        UI.Step();
    }

    public UIFixture UI { get; }

    public Canvas Canvas => UI.Canvas;

    public EventSystem Events { get; }

    public InputState Input { get; }

    /// <summary>Screen point of a canvas point (the 800 x 600 canvas is centred on the screen at scale 1).</summary>
    public static Vector2 Screen(float x, float y) => new(400 + x, 300 + y);

    public void Down(Vector2 at, int finger = 0)
    {
        Input.SetFinger(finger, at);
        UI.Step();
    }

    public void Move(Vector2 to, int finger = 0)
    {
        Input.SetFinger(finger, to);
        UI.Step();
    }

    public void Up(int finger = 0)
    {
        Input.ReleaseFinger(finger);
        UI.Step();
    }

    public void Tap(Vector2 at)
    {
        Down(at);
        Up();
    }

    public T Graphic<T>(string name, Vector2 size, Vector2 position = default, Transform? parent = null) where T : Graphic, new() => UI.Add<T>(name, size, position, parent);

    public void Dispose() => UI.Dispose();
}
