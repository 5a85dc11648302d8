using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;

namespace Brume.Platform.Rendering;

/// <summary>
/// An orthographic camera looking along its forward axis (+z): it maps world points to screen pixels (origin at
/// the bottom-left) and back. <see cref="OrthographicSize"/> is half the visible height in world units. Each frame
/// every enabled camera, lowest <see cref="Depth"/> first, draws the world renderers of its culling mask and then
/// the canvases placed through it; the overlay canvases go on top of all cameras. A camera with image effects on
/// its object (or <see cref="UseRenderTarget"/>) draws into a screen-sized texture that the effects pass along.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Active = new();

    public float OrthographicSize = 5f;

    public Color BackgroundColor = new(0.1f, 0.11f, 0.14f, 1f);

    /// <summary>Whether the camera's pass starts by filling the screen with <see cref="BackgroundColor"/>.</summary>
    public bool ClearBackground = true;

    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float Depth;

    /// <summary>The object layers whose renderers this camera draws, as bits (all by default).</summary>
    public int CullingMask = -1;

    /// <summary>Draw into <see cref="TargetTexture"/> even without image effects.</summary>
    public bool UseRenderTarget;

    private RenderTexture? _target;
    private RenderTexture? _effectTarget;
    private int _enableIndex;
    private static int _enableCount;

    /// <summary>
    /// Fills the list with the enabled cameras in drawing order (lowest depth first, then in the order they were
    /// enabled), allocating nothing once the list has room.
    /// </summary>
    internal static void AddInDrawingOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(Active);
        into.Sort(DrawingOrder);
    }

    private static readonly Comparison<Camera> DrawingOrder = static (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a._enableIndex.CompareTo(b._enableIndex);
    };

    /// <summary>The screen-sized texture the camera draws into when it renders to a target; null before its first such frame.</summary>
    public RenderTexture? TargetTexture => _target;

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

    /// <summary>The camera's target and a second texture of the same size for image effects to alternate with.</summary>
    internal (RenderTexture Target, RenderTexture Spare) Targets(int width, int height)
    {
        _target ??= new RenderTexture(width, height, SceneObject.Name + " target");
        _effectTarget ??= new RenderTexture(width, height, SceneObject.Name + " effect target");
        if (_target.Width != width || _target.Height != height)
        {
            _target.Resize(width, height);
            _effectTarget.Resize(width, height);
        }
        return (_target, _effectTarget);
    }

    protected internal override void OnEnable()
    {
        _enableIndex = _enableCount++;
        Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);
}
