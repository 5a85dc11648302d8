/*
 * Checks two things on a live UI fixture: the order in which layout passes call their controllers,
 * and the loading of a scene file together with the assets it names. The layout test nests two
 * Stack components that write their calls to one list and steps the UI after each change. The
 * asset test writes image, material and scene files to the engine's data folder, loads the scene
 * and inspects the resulting components and meshes.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class LayoutAndAssetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this fixture,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void LayoutControllersRunInPassOrderWhenTheirRectangleChanges()
    {
        var log = new List<string>();
        var outer = _ui.Element("outer", size: new Vector2(300, 300));
        var inner = _ui.Element("inner", outer, size: new Vector2(100, 100));
        outer.SceneObject.AddComponent<Stack>().Init("outer", log);
        inner.SceneObject.AddComponent<Stack>().Init("inner", log);
        outer.MarkLayoutForRebuild();
        inner.MarkLayoutForRebuild();
        _ui.Step();
        // Calculation runs from child to parent, because a parent's wishes build on its
        // children's; setting runs from parent to child, because a child is placed in the space
        // its parent received. The horizontal axis is finished before the vertical one starts, so
        // heights may depend on widths.
        Assert.Equal(["calc-h inner", "calc-h outer", "set-h outer", "set-h inner", "calc-v inner", "calc-v outer", "set-v outer", "set-v inner"], log);
        log.Clear();
        _ui.Step();
        // A step without changes must not run the layout again.
        Assert.Empty(log);
        // A new child or a resize asks for the layout again.
        _ui.Element("child", inner, size: new Vector2(10, 10));
        _ui.Step();
        Assert.Contains("set-v inner", log);
        // The new child dirties its direct parent, and the rebuild does not spread up to outer.
        Assert.DoesNotContain("set-v outer", log);
        log.Clear();
        outer.SizeDelta = new Vector2(320, 300);
        _ui.Step();
        Assert.Contains("set-v outer", log);
    }

    [Fact]
    public void SceneFilesLoadSpritesWithBordersTexturesMaterialsAndInstalledFonts()
    {
        // Asset paths in the scene, such as images/panel.png, are relative to this folder, and the
        // files must be there before the scene is loaded.
        var content = _ui.Engine.Folders.AppData;
        Directory.CreateDirectory(Path.Combine(content, "images"));
        var png = new Texture(32, 16);
        png.Fill(new Color32(10, 20, 30, 255));
        // One corner pixel differs from the fill, so the check after loading also catches an image
        // that comes back flipped.
        png.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        File.WriteAllBytes(Path.Combine(content, "images", "panel.png"), png.EncodeToPng());
        File.WriteAllText(Path.Combine(content, "images", "panel.png.json"), """{ "border": [4, 5, 6, 7] }""");
        File.WriteAllText(Path.Combine(content, "glow.mat.json"), """{ "shader": "UI/Default", "floats": { "_Strength": 0.5 }, "colors": { "_Color": "#FF000080" } }""");
        var scene = Path.Combine(content, "scene.json");
        File.WriteAllText(scene, """
            {
              "objects": [
                {
                  "name": "Canvas", "transform": { "type": "UIRect" }, "components": [ { "type": "Canvas" } ],
                  "children": [
                    {
                      "name": "Panel",
                      "transform": { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, -20] } },
                      "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "images/panel.png" }, "Kind": "Sliced", "Material": { "asset": "glow.mat.json" } } } ]
                    },
                    {
                      "name": "Label",
                      "components": [ { "type": "Text", "fields": { "Value": "Hi 你好", "Font": { "asset": "system:DejaVu Sans" }, "FontSize": 18 } } ]
                    }
                  ]
                }
              ]
            }
            """);
        _ui.Engine.Engine.Scenes.LoadScene(scene);
        _ui.Step();
        var panel = SceneObject.Find("Canvas/Panel")!.GetComponent<Image>()!;
        Assert.Equal(new Vector4(4, 5, 6, 7), panel.Sprite!.Border);
        Assert.Equal(new Color32(255, 0, 0, 255), panel.Sprite.Texture.GetPixel(0, 0));
        // The anchors stretch the panel over the 800 x 600 canvas and SizeDelta takes 20 off each
        // axis, giving 780 x 580.
        Assert.Equal(new Vector2(780, 580), panel.Rect.Rect.Size);
        Assert.Equal(0.5f, panel.Material!.GetFloat("_Strength"));
        // The last two hex digits of #FF000080 are the alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), panel.Material.GetColor("_Color"));
        // The border from the JSON beside the image makes a sliced mesh of 9 quads with 4 vertices
        // each.
        Assert.Equal(9 * 4, panel.Mesh.Vertices.Count);
        var label = SceneObject.Find("Canvas/Label")!.GetComponent<Text>()!;
        Assert.StartsWith("DejaVuSans", Path.GetFileName(label.Font.Face.Path));
        // Five characters, the space included, give one quad each.
        Assert.Equal(5 * 4, label.Mesh.Vertices.Count);
        Assert.True(label.Font.GetGlyph('你', 18).Width > 5);
    }

    /// <summary>
    /// Places nothing; it just records which pass reached it. Init supplies the name and the shared
    /// list after AddComponent, and the field defaults keep any earlier call harmless.
    /// </summary>
    private sealed class Stack : Component, ILayoutController
    {
        private string _name = "";
        private List<string> _log = new();

        public void Init(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public void CalculateLayoutHorizontal() => _log.Add("calc-h " + _name);

        public void CalculateLayoutVertical() => _log.Add("calc-v " + _name);

        public void SetLayoutHorizontal() => _log.Add("set-h " + _name);

        public void SetLayoutVertical() => _log.Add("set-v " + _name);
    }
}
