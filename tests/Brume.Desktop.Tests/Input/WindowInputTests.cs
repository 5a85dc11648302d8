/*
 * Sends pointer, key, wheel and close events through FakeX11Input to a real window and checks what
 * the engine's input state makes of them. Tests queue events, advance the host with Frames in
 * steps of a sixtieth of a second and then read InputState. Where order or phase matters they read
 * it after each single frame and gather the results.
 */
using Brume.Desktop.Tests.Support;
using Brume.Platform.Input;
using Raylib_cs;
using Key = Brume.Platform.Input.Key;

namespace Brume.Desktop.Tests.Input;

/// <summary>What the player does in the window reaches the game whole, however quickly it happens.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly WindowFixture _w = new();
    private readonly FakeX11Input _x = new();

    public void Dispose()
    {
        // Released in the reverse of creation order, so the event source goes before the window it
        // feeds.
        _x.Dispose();
        _w.Dispose();
    }

    private InputState Input => InputState.Of(_w.Host.Engine);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) _w.Host.RunFrame(1f / 60f);
    }

    [Fact]
    public void AClickOfZeroLengthIsOneTouchThatBeginsAndEnds()
    {
        var position = Raylib.GetWindowPosition();
        // The pointer is placed in screen coordinates, so the window's corner is added to reach
        // the point (100, 60) inside it.
        _x.MoveTo((int)position.X + 100, (int)position.Y + 60);
        Frames(3);
        var phases = new List<TouchPhase>();
        _x.Click();
        // Reading after each frame catches a phase that lasts only one; a repeated or extra phase
        // would lengthen the list and fail.
        for (var i = 0; i < 6; i++)
        {
            Frames(1);
            phases.AddRange(Input.Touches.Where(t => t.FingerId == 0).Select(t => t.Phase));
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        var touchAt = Input.PointerPosition;
        Assert.Equal(100, touchAt.X, 1f);
        // The game counts Y from the bottom edge, the window from the top, hence Height - 60.
        Assert.Equal(WindowFixture.Height - 60, touchAt.Y, 1f);
    }

    [Fact]
    public void KeysPressedWithinOneFrameAllArriveInOrderAndEscapeGoesToTheGameWithoutQuitting()
    {
        Frames(2);
        var pressed = new List<Key>();
        _x.Type(FakeX11Input.Right, FakeX11Input.Home, FakeX11Input.Left, FakeX11Input.Escape);
        for (var i = 0; i < 4; i++)
        {
            Frames(1);
            pressed.AddRange(Input.KeysPressed);
        }
        Assert.Equal([Key.Right, Key.Home, Key.Left, Key.Escape], pressed);
        Assert.False(Raylib.WindowShouldClose());
        var before = _w.Host.Engine.Time.FrameCount;
        // Escape is raylib's default exit key; a run that still advances by the full three frames
        // shows that it did not stop the loop.
        _w.Host.Run(3);
        Assert.Equal(before + 3, _w.Host.Engine.Time.FrameCount);
    }

    [Fact]
    public void AScriptedMouseReplacesTheMouseOnlyTheKeyboardAndTheWheelStillReachTheGame()
    {
        var position = Raylib.GetWindowPosition();
        _x.MoveTo((int)position.X + 100, (int)position.Y + 60);
        _w.Host.Input.MouseOverride = () => (new System.Numerics.Vector2(10, 20), false);
        Frames(2);
        var pressed = new List<Key>();
        var wheel = 0f;
        _x.Type(FakeX11Input.Escape);
        _x.WheelDown();
        for (var i = 0; i < 4; i++)
        {
            Frames(1);
            pressed.AddRange(Input.KeysPressed);
            // Summed over the frames, because the wheel step may arrive in any of them.
            wheel += Input.ScrollDelta.Y;
        }
        Assert.Equal([Key.Escape], pressed);
        Assert.True(wheel < 0, "the wheel turned " + wheel);
        // The pointer is the script's, not the real mouse's.
        Assert.Equal(10, Input.PointerPosition.X, 1f);
    }

    [Fact]
    public void F4HeldByAScriptIsTheFourFingerTouchUntilItIsLetGo()
    {
        _w.Host.Input.MouseOverride = () => (new System.Numerics.Vector2(10, 20), false);
        Frames(2);
        Input.PressKey(Key.F4);
        Frames(2);
        // Touches in their Ended phase are left out, so four fingers must still be down.
        Assert.Equal(4, Input.Touches.Count(t => t.Phase != TouchPhase.Ended));
        Input.ReleaseKey(Key.F4);
        Frames(2);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void ClosingTheWindowEndsTheRun()
    {
        _w.Host.Run(2);
        _x.Close(WindowFixture.Title);
        var before = _w.Host.Engine.Time.FrameCount;
        // 600 is only an upper bound: the run has to return by itself in under 10 frames.
        _w.Host.Run(600);
        Assert.True(_w.Host.Engine.Time.FrameCount - before < 10, "the run went on after the window was closed");
    }
}
