/*
 * Turns manifest text into an AssetBundleJsonFile and back. VersionUtil.Load calls Read and
 * indexes the resulting entries by path; those paths are later joined to the old and new version
 * roots when the writer copies and writes files. Read walks the root's members in whatever order
 * they come, passes each entry to ReadEntry, and lets IsSafePath decide whether its path is
 * acceptable. Array and Text turn a wrong JSON type into an InvalidDataException that names the
 * member.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vellix.HotUpdate;

/// <summary>
/// Reads and writes the manifest text. Reading is strict about JSON types and refuses any entry whose path
/// could reach outside a version directory, so that the checker and writer only ever touch files below the
/// roots they were given.
/// </summary>
public static class ManifestJson
{
    /// <summary>Reads a manifest; a null entry of "manifiest" is kept as null. Throws on any other fault.</summary>
    public static AssetBundleJsonFile Read(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // The document is released when Read returns, so nothing lazy may escape: the ToList calls
        // below copy the texts out while it is still open.
        using var doc = JsonDocument.Parse(content);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the manifest must be a JSON object");
        var file = new AssetBundleJsonFile();
        foreach (var p in root.EnumerateObject())
        {
            // Names are matched case-sensitively and unknown ones are skipped. A missing member
            // leaves what the AssetBundleJsonFile constructor set.
            switch (p.Name)
            {
                case "manifiest":
                    // A repeated "manifiest" member appends its entries instead of replacing the
                    // earlier ones. A null entry passes here and makes VersionUtil.Load fail the
                    // whole manifest.
                    foreach (var e in Array(p.Value, "manifiest")) file.manifiest.Add(ReadEntry(e)!);
                    break;
                case "multiLangInfo":
                    // Null counts as absent here and for "multiLangDirs", whereas a null
                    // "manifiest" is refused by Array.
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"multiLangInfo\" must be an object");
                    foreach (var lang in p.Value.EnumerateObject())
                        file.multiLangInfo[lang.Name] = Array(lang.Value, "multiLangInfo." + lang.Name).Select(v => Text(v, "multiLangInfo." + lang.Name)).ToList();
                    break;
                case "multiLangDirs":
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    file.multiLangDirs = Array(p.Value, "multiLangDirs").Select(v => Text(v, "multiLangDirs")).ToList();
                    break;
                case "version":
                    file.version = p.Value.ValueKind == JsonValueKind.Null ? null : Text(p.Value, "version");
                    break;
            }
        }
        return file;
    }

    /// <summary>Compact JSON, members in the order of the format, sizes included.</summary>
    public static string Write(AssetBundleJsonFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("manifiest");
            foreach (var e in file.manifiest)
            {
                w.WriteStartObject();
                w.WriteString("path", e.path);
                w.WriteString("md5", e.md5);
                w.WriteNumber("size", e.size);
                w.WriteBoolean("isInBase", e.isInBase);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("multiLangInfo");
            foreach (var (lang, paths) in file.multiLangInfo)
            {
                w.WriteStartArray(lang);
                foreach (var path in paths) w.WriteStringValue(path);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray("multiLangDirs");
            foreach (var dir in file.multiLangDirs) w.WriteStringValue(dir);
            w.WriteEndArray();
            if (file.version == null) w.WriteNull("version");
            else w.WriteString("version", file.version);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Whether a manifest path stays below the directory it is joined to: relative, "/" as separator, no ".."
    /// part, no backslash, no drive or other colon, no control character.
    /// </summary>
    public static bool IsSafePath(string? path)
    {
        // A leading slash would make the path rooted, so it is refused along with null and empty.
        if (string.IsNullOrEmpty(path) || path[0] == '/') return false;
        foreach (var c in path)
        {
            if (c is '\\' or ':' || char.IsControl(c)) return false;
        }
        // Whole parts are compared, so "a/../b" is refused while "a..b/c" passes.
        foreach (var part in path.Split('/'))
        {
            if (part == "..") return false;
        }
        return true;
    }

    private static AssetBundleData? ReadEntry(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a \"manifiest\" entry must be an object");
        var data = new AssetBundleData();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "path":
                    data.path = Text(p.Value, "path");
                    break;
                case "md5":
                    data.md5 = Text(p.Value, "md5");
                    break;
                case "size":
                    // The kind is tested first because TryGetInt64 throws
                    // InvalidOperationException on a non-number; for a fraction such as 1.5 or a
                    // value beyond 64 bits it returns false. The message shows the path only if
                    // "path" came before "size".
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out data.size))
                        throw new InvalidDataException("\"size\" of " + data.path + " must be an integer");
                    break;
                case "isInBase":
                    data.isInBase = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new InvalidDataException("\"isInBase\" of " + data.path + " must be true or false"),
                    };
                    break;
            }
        }
        // Checked after the loop because members may come in any order; with a repeated "path" the
        // last value is the one judged and kept.
        if (!IsSafePath(data.path))
            throw new InvalidDataException("manifest entry path \"" + data.path + "\" is not a relative path inside the version directory");
        return data;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException("\"" + what + "\" must be an array");

    /// <summary>
    /// JSON null is refused too, so callers that allow it, as "version" does, must test for it
    /// first.
    /// </summary>
    private static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException("\"" + what + "\" must be a text");
}
