/*
 * Builds the scene a UI test works in: a temporary engine host, a canvas and short helpers for
 * placing elements. The constructor sets the screen size before it adds the canvas and then steps
 * one frame, so a test begins with a canvas that has been through a frame. Element hangs a new
 * UIRect under the canvas or a given parent, and Add builds on it to attach a graphic.
 */
using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using Brume.Testing;

namespace Brume.Platform.Tests.UI;

/// <summary>A headless engine with one overlay canvas over an 800 x 600 screen at scale 1.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 800, int height = 600)
    {
        Engine = new TempHost();
        Engine.Host.Width = width;
        Engine.Host.Height = height;
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        UI = UISystem.Of(Engine.Engine);
        Step();
    }

    public TempHost Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UISystem UI { get; }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>A child element with the given anchors, pivot, size delta and anchored position.</summary>
    public UIRect Element(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null, Vector2? size = null, Vector2? position = null)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<UIRect>();
        r.SetParent(parent ?? CanvasObject.Transform, keepWorldPosition: false);
        // The parent is set first, so these values apply under the final parent; a null argument
        // keeps what the new UIRect starts with.
        if (anchorMin is { } amin) r.AnchorMin = amin;
        if (anchorMax is { } amax) r.AnchorMax = amax;
        if (pivot is { } p) r.Pivot = p;
        if (size is { } s) r.SizeDelta = s;
        if (position is { } pos) r.AnchoredPosition = pos;
        return r;
    }

    public T Add<T>(string name, Vector2 size, Vector2 position = default, Transform? parent = null) where T : Graphic, new()
    {
        var r = Element(name, parent, size: size, position: position);
        return r.SceneObject.AddComponent<T>();
    }

    public void Dispose() => Engine.Dispose();
}
