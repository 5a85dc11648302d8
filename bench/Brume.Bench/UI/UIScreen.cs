/*
 * Builds a canvas full of images and texts that benchmarks step, draw and change. The constructor
 * lays both kinds out through Place over the same 1280 by 720 area and collects them in Graphics.
 * DirtyEverything later walks that list and writes new values, and the caller then runs the UI
 * step that picks them up.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Bench.UI;

/// <summary>The measured screen: one canvas with 5,000 images (one sprite) and 1,000 texts of 20 characters.</summary>
public sealed class UIScreen
{
    public const int Images = 5000;
    public const int Texts = 1000;
    public const string Sample = "Fog over Brume 雾岛 07";

    public UIScreen(Transform? parent = null)
    {
        CanvasObject = new SceneObject("Canvas");
        if (parent != null) CanvasObject.Transform.SetParent(parent, keepWorldPosition: false);
        Canvas = CanvasObject.AddComponent<Canvas>();
        var texture = new Texture(16, 16, "tile");
        texture.Fill(new Color32(255, 255, 255, 255));
        var sprite = Sprite.FromTexture(texture);
        var font = Font.FromSystem("DejaVu Sans") ?? Font.Default;
        for (var i = 0; i < Images; i++)
        {
            // Column i % 100 and row i / 100 give 100 columns by 50 rows: image 250 lands in
            // column 50 of row 2, at (640, 28.8).
            var r = Place("image" + i, new Vector2(i % 100 * 12.8f, i / 100 * 14.4f), new Vector2(12, 12));
            var image = r.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = new Color(i % 7 / 7f, 0.5f, 1f, 1f);
            Graphics.Add(image);
        }
        for (var i = 0; i < Texts; i++)
        {
            // Eight columns by 125 rows fill 1280 by 720. Rows are 5.76 apart but 20 high, so
            // neighbouring texts overlap.
            var r = Place("text" + i, new Vector2(i % 8 * 160f, i / 8 * 5.76f), new Vector2(160, 20));
            var text = r.SceneObject.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 12;
            text.Value = Sample;
            Graphics.Add(text);
        }
    }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>
    /// Images come before texts, so index 0 is an image; the benchmark that moves one graphic
    /// relies on this.
    /// </summary>
    public List<Graphic> Graphics { get; } = new();

    public const string Other = "Brume fog over 岛雾 70";

    /// <summary>Recolours every image and gives every text another string of 20 characters: all meshes rebuild, all texts lay out again.</summary>
    public void DirtyEverything(int frame)
    {
        // Parity chooses the values, so callers must pass consecutive numbers for each call to
        // differ from the last.
        var shade = frame % 2 == 0 ? 1f : 0.9f;
        foreach (var g in Graphics)
        {
            if (g is Text t)
            {
                t.Value = frame % 2 == 0 ? Other : Sample;
                continue;
            }
            var c = g.Color;
            c.A = shade;
            g.Color = c;
        }
    }

    private UIRect Place(string name, Vector2 lowerLeft, Vector2 size)
    {
        var r = new SceneObject(name).AddComponent<UIRect>();
        r.SetParent(CanvasObject.Transform, keepWorldPosition: false);
        // With anchors and pivot at zero, SizeDelta is the plain size and AnchoredPosition the
        // lower left corner.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = size;
        r.AnchoredPosition = lowerLeft;
        return r;
    }
}
