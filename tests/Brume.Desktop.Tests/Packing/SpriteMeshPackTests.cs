/*
 * Packs two generated images, a diamond with empty corners and a fully opaque square, and checks
 * the meta file and mesh that each ends up with. Image writes the sources, ContentPacker.Pack runs
 * inside the test process and Sprite.Load reads the result back, so tracing, meta format and
 * loader are tested together.
 */
using System.Numerics;
using System.Text.Json;
using Brume.Desktop.Packing;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;

namespace Brume.Desktop.Tests.Packing;

/// <summary>Packing traces every image's tight polygon into the packed meta file, where the sprite loader reads it.</summary>
public sealed class SpriteMeshPackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-sprites-").FullName;

    private string Content => Path.Combine(_dir, "content");

    private string Out => Path.Combine(_dir, "out");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Paints the texels for which visible returns true and leaves the others as the new texture
    /// has them. The meta text goes beside the image with ".json" added to the full name, as in
    /// gem.png.json.
    /// </summary>
    private void Image(string relative, Func<int, int, bool> visible, string? meta = null)
    {
        var t = new Texture(48, 48);
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 48; x++)
            {
                if (visible(x, y)) t.SetPixel(x, y, new Color32(90, 160, 220, 255));
            }
        }
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPng());
        if (meta != null) File.WriteAllText(path + ".json", meta);
    }

    [Fact]
    public void APackedSpriteLoadsWithItsTracedPolygonAndKeepsItsOwnSettings()
    {
        // The strict comparison allows a distance of at most 15 from the centre, so the shape runs
        // from 24 - 15 = 9 to 24 + 15 = 39.
        Image("images/gem.png", (x, y) => Math.Abs(x - 24) + Math.Abs(y - 24) < 16, """{ "border": [4, 4, 4, 4], "pivot": [0.5, 0.25] }""");
        Image("images/fog.png", (_, _) => true);
        ContentPacker.Pack(Content, Out, compiled: false);

        var packed = Path.Combine(Out, "Vellix", "images", "gem.png");
        using (var doc = JsonDocument.Parse(File.ReadAllText(packed + ".json")))
        {
            Assert.Equal(4, doc.RootElement.GetProperty("border")[0].GetSingle());
            // A plain rectangle is two triangles, six indices; more than six means that a traced
            // outline was stored, next to the border from the source meta.
            Assert.True(doc.RootElement.GetProperty("polygon").GetProperty("triangles").GetArrayLength() > 6);
        }
        var sprite = Sprite.Load(packed);
        Assert.NotEqual(6, sprite.Triangles.Length);
        Assert.Equal(new Vector2(0.5f, 0.25f), sprite.Pivot);
        Assert.Equal(new Vector4(4, 4, 4, 4), sprite.Border);
        // The diamond covers texels 9 to 39 on both axes: the polygon hugs their outer edges, 9 and 40.
        var texels = sprite.Uvs.Select(uv => uv * 48).ToArray();
        // Texture coordinates times 48 are texels. The smallest X shows the near edge and the
        // largest Y the far one, to three decimals.
        Assert.Equal(9f, texels.Min(p => p.X), 3);
        Assert.Equal(40f, texels.Max(p => p.Y), 3);

        // An image without transparent parts keeps its rectangle and gets no meta file.
        Assert.False(File.Exists(Path.Combine(Out, "Vellix", "images", "fog.png.json")));
        // Six indices again: without a polygon the loader falls back to the rectangle.
        Assert.Equal(6, Sprite.Load(Path.Combine(Out, "Vellix", "images", "fog.png")).Triangles.Length);
        // The source stays as it was.
        Assert.DoesNotContain("polygon", File.ReadAllText(Path.Combine(Content, "images", "gem.png.json")), StringComparison.Ordinal);
    }
}
