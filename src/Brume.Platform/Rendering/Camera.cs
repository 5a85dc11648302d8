using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;

namespace Brume.Platform.Rendering;

/// <summary>
/// An orthographic camera looking along its forward axis (+z): it maps world points to screen pixels (origin at
/// the bottom-left) and back. <see cref="OrthographicSize"/> is half the visible height in world units.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Active = new();

    public float OrthographicSize = 5f;

    public Color BackgroundColor = new(0.1f, 0.11f, 0.14f, 1f);

    /// <summary>The first enabled camera on an object named "Main Camera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Active)
            {
                if (c.SceneObject.Name == "Main Camera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The screen size in pixels of the running engine.</summary>
    public static (int Width, int Height) ScreenSize => Engine.IsRunning ? Engine.Current.ScreenSize : (1, 1);

    /// <summary>World to screen pixels; z holds the distance in front of the camera.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var (w, h) = ScreenSize;
            var view = Transform.WorldToLocal;
            var half = OrthographicSize;
            var aspect = h > 0 ? (float)w / h : 1f;
            var ortho = Matrix4x4.CreateScale(w * 0.5f / (half * aspect), h * 0.5f / half, 1f) * Matrix4x4.CreateTranslation(w * 0.5f, h * 0.5f, 0f);
            return view * ortho;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, WorldToScreenMatrix);

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Matrix4x4.Invert(WorldToScreenMatrix, out var inverse) ? Vector3.Transform(screen, inverse) : Vector3.Zero;

    protected internal override void OnEnable() => Active.Add(this);

    protected internal override void OnDisable() => Active.Remove(this);
}
