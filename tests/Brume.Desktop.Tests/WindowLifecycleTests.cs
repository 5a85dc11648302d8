/*
 * Feeds window states straight into the host's Lifecycle and checks which callbacks a component on
 * the canvas gets. Recorder writes both kinds to one list, so their order is compared too.
 */
using Brume.Platform.Scene;

namespace Brume.Desktop.Tests;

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
    public void Minimised_is_paused_restored_is_resumed_and_a_lost_focus_is_only_that()
    {
        var recorder = _w.CanvasObject.AddComponent<Recorder>();
        _w.Host.Run(2);

        _w.Host.Lifecycle.Observe(focused: false, minimised: false);
        _w.Host.Lifecycle.Observe(focused: false, minimised: true);
        // Observe takes the whole state, not a change. This call alters both values at once, and
        // the focus is reported before the resume.
        _w.Host.Lifecycle.Observe(focused: true, minimised: false);

        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], recorder.Calls);
    }
}
