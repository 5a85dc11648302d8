/*
 * Shares a region of a 400 by 300 window that shows only its background and checks the saved
 * picture. Once started, the Sharer component both reads a corner of the frame directly and asks
 * SharePlugin for a share, whose reply lands in Replies. The test runs five frames, then checks
 * the direct read and the image file that the reply names.
 */
using System.Collections;
using System.Text.Json;
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Window;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Raylib_cs;
using SDK;
using SDK.Plugins;

namespace Brume.Desktop.Tests.NativeSdk;

/// <summary>Share captures in a real window; needs a display (CI runs the tests under a virtual screen).</summary>
public sealed class WindowShareTests : IDisposable
{
    // The window's background, as the desktop host clears it.
    private static readonly (byte R, byte G, byte B) Background = (24, 28, 36);

    private readonly string _dir = Directory.CreateTempSubdirectory("brume-window-share-").FullName;

    public void Dispose()
    {
        // Reset here and at the start of the test, so that process-wide state does not carry over
        // between tests.
        ProcessState.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class Sharer : Component
    {
        public List<string> Replies { get; } = new();

        public RgbImage? Captured { get; private set; }

        protected override void OnStart()
        {
            SDKManager.Init();
            StartRoutine(CaptureCorner());
            SharePlugin.DoShare(1, "window", 200, 100, 300, 150, Replies.Add);
        }

        private IEnumerator CaptureCorner()
        {
            // Reading waits for the end of the frame, when the window's drawing is done.
            yield return WaitForEndOfFrame.Instance;
            Captured = Engine.Current.Capture.Read(0, 0, 40, 30);
        }
    }

    [Fact]
    public void ASharedCaptureShowsWhatTheWindowDrew()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        EngineLog.ConsoleOutput = false;
        ProcessState.ResetForTests();
        var folders = new Folders(Path.Combine(_dir, "package"), Path.Combine(_dir, "data"), Path.Combine(_dir, "app"));
        using var host = new DesktopHost(new EngineOptions { Folders = folders }, "share test", 400, 300);
        var settings = new DesktopSdkSettings();
        // Without delays the reply can arrive within the five frames run below.
        foreach (var answer in settings.Answers.Values) answer.Delay = 0;
        using var sdk = DesktopNativeSdk.Register(host.Engine, settings);
        // Added after Register, because its OnStart already calls the SDK.
        var sharer = new SceneObject("Sharer").AddComponent<Sharer>();
        host.Run(maxFrames: 5);

        Assert.NotNull(sharer.Captured);
        // Column 39 is the last of the 40 read, so the capture must have its full width.
        Assert.Equal(Background, sharer.Captured.GetPixel(39, 0));
        var reply = Assert.Single(sharer.Replies);
        using var doc = JsonDocument.Parse(reply);
        var image = Raylib.LoadImage(doc.RootElement.GetProperty("path").GetString()!);
        try
        {
            // The share call's numbers are two corners, not a corner and a size: 300 - 200 = 100
            // wide and 150 - 100 = 50 high.
            Assert.Equal((100, 50), (image.Width, image.Height));
            var c = Raylib.GetImageColor(image, 50, 25);
            Assert.Equal(Background, (c.R, c.G, c.B));
        }
        finally
        {
            // Raylib images live in unmanaged memory, so this one is freed even when a check
            // fails.
            Raylib.UnloadImage(image);
        }
    }
}
