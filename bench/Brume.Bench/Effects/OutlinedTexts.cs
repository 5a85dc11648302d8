/*
 * Builds the scene that the outline benchmarks share, entirely in the constructor: it makes the
 * shader folder known if needed, then fills a canvas with identical texts in a grid and adds the
 * chosen effect to each. Callers create their host first and then draw frames or rebuild the
 * meshes through Texts.
 */
using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Bench.Effects;

/// <summary>A canvas of 1,000 texts of 20 characters, each with the named outline effect ("none", "ZROutline" or "NicerOutline").</summary>
public sealed class OutlinedTexts
{
    public const int Count = 1000;
    /// <summary>
    /// Exactly 20 characters, with two Chinese ones among the Latin letters and digits.
    /// </summary>
    public const string Sample = "Fog over Brume 雾岛 07";

    public OutlinedTexts(string effect)
    {
        // The folder is added only while the shader cannot be found, and skipped when no sample
        // folder exists above the program.
        if (Shader.Find(ZROutline.ShaderName) == null && SampleShaders() is { } folder) ShaderLibrary.SearchFolders.Add(folder);
        CanvasObject = new SceneObject("Canvas " + effect);
        CanvasObject.AddComponent<Canvas>();
        var font = Font.FromSystem("DejaVu Sans") ?? Font.Default;
        for (var i = 0; i < Count; i++)
        {
            var r = new SceneObject("text" + i).AddComponent<UIRect>();
            r.SetParent(CanvasObject.Transform, keepWorldPosition: false);
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            r.SizeDelta = new Vector2(160, 20);
            // Eight columns of 160 fill a width of 1280, and 125 rows of 5.76 a height of 720. The
            // last text, i = 999, is in column 7 and row 124, at (1120, 714.24). Rows are 20 high,
            // so they overlap.
            r.AnchoredPosition = new Vector2(i % 8 * 160f, i / 8 * 5.76f);
            var text = r.SceneObject.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 12;
            text.Value = Sample;
            // Any other name, not just "none", leaves the texts plain.
            if (effect == "ZROutline") r.SceneObject.AddComponent<ZROutline>().OutlineWidth = 1.5f;
            else if (effect == "NicerOutline") r.SceneObject.AddComponent<NicerOutline>();
            Texts.Add(text);
        }
    }

    public SceneObject CanvasObject { get; }

    public List<Text> Texts { get; } = new();

    private static string? SampleShaders()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample", ShaderLibrary.FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
