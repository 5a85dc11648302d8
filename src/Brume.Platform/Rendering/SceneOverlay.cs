using System.Numerics;
using System.Runtime.CompilerServices;
using Brume.Platform.Core;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>
/// The development outlines drawn over the finished frame: lines in screen pixels (origin bottom-left) that
/// tools add when the frame's draw list is built, once per drawn frame, into its screen part; every host
/// records or draws them alike.
/// </summary>
public sealed class SceneOverlay
{
    private static readonly ConditionalWeakTable<Engine, SceneOverlay> Overlays = new();
    private readonly List<OverlayLine> _lines = new();

    public static SceneOverlay Of(Engine engine) => Overlays.GetValue(engine, static _ => new SceneOverlay());

    /// <summary>Asked for this frame's lines; each handler adds its own.</summary>
    public event Action<SceneOverlay>? Drawing;

    /// <summary>The lines of the last collection.</summary>
    public IReadOnlyList<OverlayLine> Lines => _lines;

    public void DrawLine(Vector2 from, Vector2 to, Color color) => _lines.Add(new OverlayLine(from, to, color));

    /// <summary>Forgets the last frame's lines and asks the handlers for this frame's.</summary>
    public IReadOnlyList<OverlayLine> Collect()
    {
        _lines.Clear();
        Drawing?.Invoke(this);
        return _lines;
    }
}
