/*
 * Feeds small input scripts to an engine without a window and checks what the engine's input state
 * reports. Each test writes its script to a temporary file, loads it and binds it to a host's
 * engine. The first two then repeat one cycle, reading the script for a frame, stepping the host
 * and only then looking at the input. The last one expects loading or binding to fail.
 */
using System.Numerics;
using Brume.Desktop.Commands;
using Brume.Desktop.Input;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Input;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Desktop.Tests.Input;

/// <summary>Scripted input on the headless host: taps that wait for their objects, key presses, typed text and the wheel.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns a path because Load takes a file; a second call in the same test would overwrite the
    /// first script.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(_dir, "input.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void WaitingTapsRunInTheirOrderAndAKeyIsPressedForOneFrame()
    {
        using var host = new HeadlessHost(new EngineOptions { Folders = new Folders(_dir, _dir, _dir) });
        var script = InputScript.Load(Script("1 tap Canvas/First\n1 tap Canvas/Second\n3 key Backquote\n")).For(host.Engine);
        var input = InputState.Of(host.Engine);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var pressed = new List<string>();
        var keyFrames = new List<int>();
        void Frame()
        {
            var (position, down) = script.Read(1280, 720);
            host.Step();
            // A press that lasts several frames at one position is recorded once, so the list
            // holds distinct taps in order.
            if (down && (pressed.Count == 0 || pressed[^1] != position.ToString())) pressed.Add(position.ToString());
            if (input.WasKeyPressed(Key.Backquote)) keyFrames.Add(host.Engine.Time.FrameCount);
        }

        // Neither object exists yet, so both taps, due at frame 1, have to wait.
        Frame();
        Frame();
        // The second object comes first: the first tap still goes first once its object exists.
        Add(canvas, "Second", new Vector2(100, 0));
        Frame();
        Add(canvas, "First", new Vector2(-100, 0));
        for (var i = 0; i < 8; i++) Frame();

        // The canvas centre is (640, 360) at 1280 by 720, so offsets of -100 and 100 give x 540
        // and 740.
        Assert.Equal([new Vector2(540, 360).ToString(), new Vector2(740, 360).ToString()], pressed);
        Assert.Single(keyFrames);
        Assert.False(input.IsKeyHeld(Key.Backquote));
    }

    [Fact]
    public void EveryKeyCanBePressedTextIsTypedAsWrittenAndTheWheelTurns()
    {
        using var host = new HeadlessHost(new EngineOptions { Folders = new Folders(_dir, _dir, _dir) });
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Keys start at frames 10, 14, 18 and so on. Each is held for two frames, so it is
        // released before the next begins.
        var lines = string.Concat(keys.Select((k, i) => (10 + 4 * i) + " key " + k + "\n"));
        var script = InputScript.Load(Script("2 text 雾岛 fog\n3 wheel -3\n4 wheel 2 1\n" + lines)).For(host.Engine);
        var input = InputState.Of(host.Engine);
        var typed = "";
        var wheel = new List<System.Numerics.Vector2>();
        var pressed = new List<Key>();
        var heldFrames = 0;
        // With n keys the last starts at frame 6 + 4n, which leaves time for its release before
        // the loop ends.
        for (var i = 0; i < 20 + 4 * keys.Length; i++)
        {
            script.Read(1280, 720);
            host.Step();
            typed += input.TypedText;
            if (input.ScrollDelta != System.Numerics.Vector2.Zero) wheel.Add(input.ScrollDelta);
            pressed.AddRange(input.KeysPressed);
            if (input.IsKeyHeld(Key.F4)) heldFrames++;
        }
        Assert.Equal("雾岛 fog", typed);
        // A single number turns the wheel vertically, while two are x and then y.
        Assert.Equal([new System.Numerics.Vector2(0, -3), new System.Numerics.Vector2(2, 1)], wheel);
        Assert.Equal(keys, pressed);
        // Held long enough for what reads a held key (F4 is the four-finger touch), then let go.
        Assert.Equal(2, heldFrames);
        // Passes the method itself as the predicate: no key may remain held at the end.
        Assert.DoesNotContain(keys, input.IsKeyHeld);
    }

    /// <summary>
    /// Covers an unknown key, missing, surplus or non-numeric arguments, and frame numbers below 1.
    /// </summary>
    [Theory]
    [InlineData("5 key Tilde\n")]
    [InlineData("5 key\n")]
    [InlineData("5 text\n")]
    [InlineData("5 wheel up\n")]
    [InlineData("5 wheel 1 2 3\n")]
    [InlineData("5 press 10\n")]
    [InlineData("5 tap\n")]
    [InlineData("-5 key Escape\n")]
    [InlineData("0 key Escape\n")]
    public void AnUnknownKeyOrABadStepIsRefusedWithItsLine(string text)
    {
        using var host = new HeadlessHost(new EngineOptions { Folders = new Folders(_dir, _dir, _dir) });
        var e = Assert.Throws<UsageException>(() => InputScript.Load(Script(text)).For(host.Engine));
        Assert.Contains("line 1", e.Message, StringComparison.Ordinal);
    }

    private static void Add(SceneObject canvas, string name, Vector2 at)
    {
        var obj = new SceneObject(name);
        // False keeps the local placement instead of preserving the world position, so the offset
        // set next counts from the canvas.
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<Image>().Rect.AnchoredPosition = at;
    }
}
