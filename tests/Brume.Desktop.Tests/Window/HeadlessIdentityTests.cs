/*
 * Builds one small UI screen twice, in a headless host and in a window host, and compares the draw
 * lists the UI system made. Capture does a whole run: it creates folders, starts the host, builds
 * the screen, runs two frames and copies out batches, vertices and indices. The headless run has
 * ended before the window host starts, so the two hosts are not alive together. Pixels are not
 * compared.
 */
using System.Numerics;
using Brume.Desktop.Tests.Support;
using Brume.Desktop.Window;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Desktop.Tests.Window;

/// <summary>Up to the GPU the window and the headless host do the same work: the same meshes and the same batches.</summary>
public sealed class HeadlessIdentityTests
{
    [Fact]
    public void TheWindowDrawsTheBatchesTheHeadlessHostBuilds()
    {
        var headless = Capture(folders => new HeadlessHost(Options(folders), WindowFixture.Width, WindowFixture.Height));
        // Has to come before the DesktopHost is made, since that opens a real window; the headless
        // run above needs no display.
        VirtualScreen.Ensure();
        var window = Capture(folders => new DesktopHost(Options(folders), "identity", WindowFixture.Width, WindowFixture.Height));
        // Two empty captures would also be equal, so this makes sure there is something to
        // compare.
        Assert.True(headless.Batches.Count >= 4, "the screen makes several batches");
        Assert.Equal(headless.Batches, window.Batches);
        Assert.Equal(headless.Vertices, window.Vertices);
        Assert.Equal(headless.Indices, window.Indices);
    }

    private static (List<string> Batches, List<UIVertex> Vertices, List<ushort> Indices) Capture(Func<Folders, Host> start)
    {
        var root = Directory.CreateTempSubdirectory("brume-identity-").FullName;
        var folders = new Folders(root, Path.Combine(root, "data"), root);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folders it works in.
            using var host = start(folders);
            // BuildScreen is given no host, so it can only run once start has set up the engine
            // its objects belong to.
            BuildScreen();
            host.RunFrame(1f / 60f);
            host.RunFrame(1f / 60f);
            var batches = new List<string>();
            var vertices = new List<UIVertex>();
            var indices = new List<ushort>();
            foreach (var list in UISystem.Of(host.Engine).DrawLists)
            {
                // Batches become text so that two runs compare by value and a failure shows which
                // batch differs. A single quad at the start of its list ends in "0+4 0+6": first
                // vertex and count, then first index and count.
                batches.AddRange(list.Batches.Select(b => b.Material.Shader.Name + " " + b.Texture + " " + b.Clip + " " + b.Channels + " " + b.VertexStart + "+" + b.VertexCount + " " + b.IndexStart + "+" + b.IndexCount));
                vertices.AddRange(list.Vertices);
                indices.AddRange(list.Indices);
            }
            return (batches, vertices, indices);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static EngineOptions Options(Folders folders) => new() { Folders = folders, Reachability = NetworkReachability.NotReachable };

    /// <summary>
    /// The parts differ in clipping, shader or texture so that they cannot all merge into one
    /// batch: a clipped, faded panel with an image and text, a raw image with its own texture, and
    /// a plain image on top.
    /// </summary>
    private static void BuildScreen()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.AdditionalShaderChannels = ShaderChannels.TexCoord1;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(640, 480);
        var panel = Add(canvasObject.Transform, "panel", new Vector2(300, 200));
        panel.SceneObject.AddComponent<RectClip>();
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.75f;
        var image = panel.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        var text = Add(panel, "text", new Vector2(280, 100)).SceneObject.AddComponent<Text>();
        text.Font = Font.FromSystem("DejaVu Sans")!;
        text.Value = "Fog 雾 over the isle";
        text.FontSize = 24;
        var raw = Add(canvasObject.Transform, "raw", new Vector2(40, 40)).SceneObject.AddComponent<RawImage>();
        var texture = new Texture(2, 2);
        texture.Fill(new Color32(9, 8, 7, 255));
        raw.Texture = texture;
        // Takes the middle half of the texture, 0.25 to 0.75 on both axes, so the vertices carry
        // coordinates other than the full 0 to 1.
        raw.UvRect = new Rect(0.25f, 0.25f, 0.5f, 0.5f);
        Add(canvasObject.Transform, "top", new Vector2(20, 20), new Vector2(100, 50)).SceneObject.AddComponent<Image>();
    }

    private static UIRect Add(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var r = new SceneObject(name).AddComponent<UIRect>();
        r.SetParent(parent, keepWorldPosition: false);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }
}
