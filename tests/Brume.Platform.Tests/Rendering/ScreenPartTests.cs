using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;
using Brume.Testing;

namespace Brume.Platform.Tests.Rendering;

/// <summary>
/// The frame draw list's screen part as the headless renderer records it: screen layers, then the development
/// outlines, then the frame info, so a host draws nothing beside the draw list.
/// </summary>
public sealed class ScreenPartTests : IDisposable
{
    private readonly TempHost _e = new();

    public void Dispose() => _e.Dispose();

    private sealed class Layer : IScreenLayer
    {
        public static readonly Texture Page = new(4, 4, "page");

        public void Draw(DrawList screen, int screenWidth, int screenHeight) =>
            DrawListBuilder.AddQuad(screen, Material.DefaultUI, Page, new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0),
                new Color32(1, 2, 3, 255), new Vector4(0, 0, 1, 1));
    }

    private DrawList Screen => _e.Host.Recorder.LastFrame!.Screen;

    [Fact]
    public void OutlinesAndFrameInfoFollowTheScreenLayersInTheRecordedFrame()
    {
        _e.Engine.ScreenLayers.Add(new Layer());
        SceneOverlay.Of(_e.Engine).Drawing += o => o.DrawLine(new Vector2(100, 50), new Vector2(300, 50), Color.Red);
        _e.Host.ShowFrameInfo = true;
        _e.Step(3, 0.016f);

        var batches = Screen.Batches;
        Assert.Equal([Layer.Page, Texture.White, Font.Default.Atlas], batches.Select(b => b.Texture));
        // The line: a quad 1.5 pixels wide around y = 50, from x = 100 to 300, in red.
        var line = Screen.Vertices.GetRange(batches[1].VertexStart, batches[1].VertexCount);
        Assert.Equal(4, line.Count);
        Assert.All(line, v => Assert.Equal((Color32)Color.Red, v.Color));
        Assert.Equal((100f, 300f, 49.25f, 50.75f), (line.Min(v => v.Position.X), line.Max(v => v.Position.X), line.Min(v => v.Position.Y), line.Max(v => v.Position.Y)));
        // The frame info: one quad per character of "frame 3   16.0 ms" but the spaces, above the bottom-left margin,
        // each over its dark shadow one pixel lower and to the right.
        Assert.Equal("frame 3   16.0 ms", FrameInfo.TextOf(_e.Engine.Time));
        var both = Screen.Vertices.GetRange(batches[2].VertexStart, batches[2].VertexCount);
        Assert.Equal("frame 3   16.0 ms".Length * 4 * 2, both.Count);
        var shadow = both[..(both.Count / 2)];
        var text = both[(both.Count / 2)..];
        Assert.All(shadow, v => Assert.Equal(FrameInfo.ShadowColor, v.Color));
        Assert.Equal(text.Select(v => v.Position + new Vector3(1, -1, 0)), shadow.Select(v => v.Position));
        var glyphs = text.Where(v => v.Uv0 != Vector2.Zero).ToList();
        Assert.All(glyphs, v => Assert.Equal(FrameInfo.TextColor, v.Color));
        Assert.InRange(glyphs.Min(v => v.Position.Y), FrameInfo.Margin, FrameInfo.Margin + FrameInfo.FontSize);
        Assert.InRange(glyphs.Min(v => v.Position.X), FrameInfo.Margin, FrameInfo.Margin + FrameInfo.FontSize);
    }

    [Fact]
    public void AnEmptyScreenPartStaysUntouchedAndEmptiesOnceWhatItDrewHasGone()
    {
        _e.Step();
        Assert.Empty(Screen.Batches);
        var quiet = Screen.Version;
        _e.Step(2);
        Assert.Equal(quiet, Screen.Version);

        _e.Host.ShowFrameInfo = true;
        _e.Step();
        Assert.Single(Screen.Batches);
        _e.Host.ShowFrameInfo = false;
        _e.Step();
        Assert.Empty(Screen.Batches);
        var emptied = Screen.Version;
        Assert.True(emptied > quiet);
        _e.Step(2);
        Assert.Equal(emptied, Screen.Version);
    }
}
