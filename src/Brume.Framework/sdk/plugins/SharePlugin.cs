using System.Collections;
using Brume.Platform.Core;
using Brume.Platform.Java;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;

namespace SDK.Plugins;

/// <summary>Shares a captured part of the screen with a text through the Java plugin "SHARE_PLUGIN".</summary>
public static class SharePlugin
{
    // The Java side lays the share card out for this fixed size, whatever was captured.
    private const int CardWidth = 130;
    private const int CardHeight = 228;

    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_SHARE);
    private static Action<string>? shareListener;
    private static Routine? _capture;

    public static JavaObject? getInstance() => Plugin.Get();

    /// <summary>
    /// Captures the screen rectangle between the edges (screen pixels, origin bottom-left) at the end of this frame
    /// and shares it. A capture still waiting from an earlier call is dropped.
    /// </summary>
    public static void DoShare(int platform, string text, float leftX, float downY, float rightX, float upY, Action<string>? callback)
    {
        if (callback != null) shareListener = callback;
        var left = (int)MathF.Ceiling(leftX);
        var down = (int)MathF.Ceiling(downY);
        var rect = new Rect(left, down, (int)MathF.Floor(rightX) - left, (int)MathF.Floor(upY) - down);
        if (_capture != null && !_capture.IsDone) _capture.Stop();
        _capture = null;
        var listener = SDKManager.getSDKListener();
        if (Brume.Platform.Scene.SceneObject.IsNullOrDestroyed(listener))
        {
            EngineLog.Error("DoShare: the SDK listener does not exist (SDKManager.Init was not called); nothing is shared");
            return;
        }
        _capture = listener!.StartRoutine(doShare(platform, text, rect));
    }

    /// <summary>The capture routine for a rectangle: waits for the end of the frame, captures, encodes and sends.</summary>
    public static IEnumerator doShare(int platform, string text, Rect rect)
    {
        yield return WaitForEndOfFrame.Instance;
        var capture = Engine.Current.Capture;
        var (screenWidth, screenHeight) = capture.ScreenSize;
        // Only the part of the rectangle that lies on the screen is captured; with none, nothing is shared.
        var x0 = Math.Max(0, (int)rect.X);
        var y0 = Math.Max(0, (int)rect.Y);
        var x1 = Math.Min(screenWidth, (int)rect.X + (int)rect.Width);
        var y1 = Math.Min(screenHeight, (int)rect.Y + (int)rect.Height);
        if (x1 - x0 < 1 || y1 - y0 < 1)
        {
            EngineLog.Warning("DoShare: the rectangle " + rect + " is empty or off the " + screenWidth + "x" + screenHeight + " screen; nothing is shared");
            yield break;
        }
        var png = capture.Read(x0, y0, x1 - x0, y1 - y0).EncodePng();
        var json = SdkJson.Write(w =>
        {
            w.WriteNumber("platform", platform);
            w.Text("text", text);
            w.WriteNumber("width", CardWidth);
            w.WriteNumber("height", CardHeight);
        });
        Utils.CallJavaFunc(getInstance(), "doShare", json, png);
    }

    public static void onShareFinished(string result)
    {
        var callback = shareListener;
        if (callback == null) return;
        callback(result);
        shareListener = null;
    }

    internal static void Reset()
    {
        Plugin.Reset();
        shareListener = null;
        _capture = null;
    }
}
