using Brume.Testing;
using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

/// <summary>A headless engine with one overlay canvas over an 800 x 600 screen.</summary>
public sealed class UIHost : IDisposable
{
    private readonly TempHost _host = new();

    public UIHost(float scaleFactor = 1f)
    {
        _host.Host.Width = 800;
        _host.Host.Height = 600;
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.ScaleFactor = scaleFactor;
        Step();
    }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public void Step(int frames = 1) => _host.Step(frames);

    /// <summary>An element of the given size under the canvas, centred on it, with a graphic of type T.</summary>
    public T Add<T>(string name, Vector2 size, Vector2? pivot = null, Vector2 position = default) where T : Component, new()
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<UIRect>();
        r.SetParent(CanvasObject.Transform, keepWorldPosition: false);
        if (pivot is { } p) r.Pivot = p;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o.AddComponent<T>();
    }

    public void Dispose() => _host.Dispose();
}
