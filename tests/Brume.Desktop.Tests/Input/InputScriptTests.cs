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

/// <summary>Scripted input on the headless host: taps that wait for their objects, and key presses.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
            if (down && (pressed.Count == 0 || pressed[^1] != position.ToString())) pressed.Add(position.ToString());
            if (input.WasKeyPressed(Key.Backquote)) keyFrames.Add(host.Engine.Time.FrameCount);
        }

        Frame();
        Frame();
        // The second object comes first: the first tap still goes first once its object exists.
        Add(canvas, "Second", new Vector2(100, 0));
        Frame();
        Add(canvas, "First", new Vector2(-100, 0));
        for (var i = 0; i < 8; i++) Frame();

        Assert.Equal([new Vector2(540, 360).ToString(), new Vector2(740, 360).ToString()], pressed);
        Assert.Single(keyFrames);
        Assert.False(input.IsKeyHeld(Key.Backquote));
    }

    [Theory]
    [InlineData("5 key Tilde\n")]
    [InlineData("5 key\n")]
    public void AnUnknownKeyIsRefusedWithItsLine(string text)
    {
        using var host = new HeadlessHost(new EngineOptions { Folders = new Folders(_dir, _dir, _dir) });
        var e = Assert.Throws<UsageException>(() => InputScript.Load(Script(text)).For(host.Engine));
        Assert.Contains("line 1", e.Message, StringComparison.Ordinal);
    }

    private static void Add(SceneObject canvas, string name, Vector2 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<Image>().Rect.AnchoredPosition = at;
    }
}
