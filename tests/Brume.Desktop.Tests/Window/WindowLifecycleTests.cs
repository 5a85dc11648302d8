using Brume.Desktop.Tests.Support;
using Brume.Platform.Scene;

namespace Brume.Desktop.Tests.Window;

/// <summary>The window's minimise and restore reach the game as its pause and resume; focus alone does not pause.</summary>
public sealed class WindowLifecycleTests : IDisposable
{
    private readonly WindowFixture _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);

        protected override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus " + hasFocus);
    }

    [Fact]
    public void MinimisedIsPausedRestoredIsResumedAndALostFocusIsOnlyThat()
    {
        var recorder = _w.CanvasObject.AddComponent<Recorder>();
        _w.Host.Run(2);

        _w.Host.Lifecycle.Observe(focused: false, minimised: false);
        _w.Host.Lifecycle.Observe(focused: false, minimised: true);
        _w.Host.Lifecycle.Observe(focused: true, minimised: false);

        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], recorder.Calls);
    }

    [Fact]
    public void MinimisingTheRealWindowPausesTheGameAndRestoringItResumesIt()
    {
        var recorder = _w.CanvasObject.AddComponent<Recorder>();
        using var x = new FakeX11Input();
        _w.Host.Run(2);
        // The virtual screen has no window manager: the test plays its part. While the window is minimised its
        // library waits for events (no frames run, as on a phone in the background), so the restore comes from
        // another thread.
        x.SetWindowState(WindowFixture.Title, minimised: true);
        var restore = new Thread(() =>
        {
            Thread.Sleep(500);
            using var other = new FakeX11Input();
            other.SetWindowState(WindowFixture.Title, minimised: false);
        });
        restore.Start();
        _w.Host.Run(4);
        Assert.True(restore.Join(TimeSpan.FromSeconds(10)));
        _w.Host.Run(2);

        Assert.Equal(["pause True", "pause False"], recorder.Calls.Where(c => c.StartsWith("pause", StringComparison.Ordinal)));
    }
}
