using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;

namespace Brume.Desktop.Packing;

/// <summary>
/// Gives every packed image its tight polygon: the polygon traced from the image's alpha goes into the packed
/// meta file beside it ("name.png.json", with the source's border, pivot and rect kept), where the sprite loader
/// finds it. An image whose polygon would not save area keeps its rectangle and gets no polygon.
/// </summary>
internal static class SpriteMeshes
{
    /// <summary>Traces the packed image and writes its meta file; returns the meta file when one was written.</summary>
    public static string? Write(string sourceImage, string packedImage)
    {
        var sourceMeta = sourceImage + ".json";
        var meta = File.Exists(sourceMeta) ? JsonNode.Parse(File.ReadAllText(sourceMeta))?.AsObject() ?? new JsonObject() : new JsonObject();
        Texture texture;
        try
        {
            texture = Texture.Load(packedImage);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Pack refuses images that do not decode before it writes; one that changed since is packed as it is.
            EngineLog.Warning("pack: " + sourceImage + " is not an image the sprite tracer can read (" + e.Message + "); it keeps its rectangle");
            return null;
        }
        var rect = meta["rect"] is JsonArray r && r.Count == 4
            ? new Rect(F(r[0]), F(r[1]), F(r[2]), F(r[3]))
            : new Rect(0, 0, texture.Width, texture.Height);
        var polygon = SpritePolygon.Trace(texture, rect);
        var target = packedImage + ".json";
        if (polygon == null)
        {
            // A polygon from an earlier pack must not outlive the image it was traced from.
            if (!File.Exists(sourceMeta)) File.Delete(target);
            return null;
        }

        var (points, triangles) = polygon.Value;
        var flat = new JsonArray();
        foreach (var p in points)
        {
            flat.Add(Round(p.X));
            flat.Add(Round(p.Y));
        }
        var indices = new JsonArray();
        foreach (var t in triangles) indices.Add((int)t);
        meta["polygon"] = new JsonObject { ["points"] = flat, ["triangles"] = indices };
        File.WriteAllText(target, meta.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        return target;

        static float F(JsonNode? n) => n?.GetValue<float>() ?? 0f;

        static float Round(float v) => MathF.Round(v, 3);
    }

    public static bool IsImage(string path) => path.EndsWith(".png", true, CultureInfo.InvariantCulture);
}
