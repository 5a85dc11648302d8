using System.Collections;
using Brume.Platform.Core;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Desktop.Tests.Support;

/// <summary>Captures the screen at the end of the frame it starts in, as a share button would.</summary>
public sealed class CaptureRoutine : Component
{
    public Action<RgbImage>? Done;

    protected override void OnStart() => StartRoutine(Capture());

    private IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        var (w, h) = Engine.Current.Capture.ScreenSize;
        Done?.Invoke(Engine.Current.Capture.Read(0, 0, w, h));
        SceneObject.Destroy(this);
    }
}
