using System.Text.Json;

namespace Brume.Platform.App;

/// <summary>
/// The content's settings file (settings.json at the top of a content folder): the game's identity, its first
/// scene and the values its subsystems read by key. Every value may be overridden by an environment variable
/// named BRUME_ followed by the key in upper case.
/// </summary>
public sealed class ContentSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, JsonElement> _values;

    private ContentSettings(string folder, Dictionary<string, JsonElement> values)
    {
        Folder = folder;
        _values = values;
    }

    public string Folder { get; }

    public string VersionName => GetString("versionName") ?? "1.0.0";

    public string PackageIdentifier => GetString("packageIdentifier") ?? "com.brume.game";

    /// <summary>The first scene's path relative to the content folder.</summary>
    public string FirstScene => GetString("firstScene") ?? "scenes/main.json";

    public static ContentSettings Load(string contentDir)
    {
        var folder = Path.GetFullPath(contentDir);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("content folder " + folder + " does not exist");
        var path = Path.Combine(folder, FileName);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException(path + ": the settings must be a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(path + ": line " + ((e.LineNumber ?? 0) + 1) + ": " + e.Message, e);
            }
        }
        return new ContentSettings(folder, values);
    }

    /// <summary>The text of a key: its environment override, else the file's value, else null.</summary>
    public string? GetString(string key)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        if (!_values.TryGetValue(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }

    public int? GetInt(string key) => int.TryParse(GetString(key), System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

    public bool? GetBool(string key) => GetString(key) switch
    {
        "true" or "True" or "1" => true,
        "false" or "False" or "0" => false,
        _ => null,
    };

    /// <summary>The raw JSON of a key in the file, for structured values.</summary>
    public JsonElement? GetJson(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public static string EnvironmentName(string key)
    {
        var chars = new List<char>();
        foreach (var c in key)
        {
            if (char.IsUpper(c) && chars.Count > 0 && chars[^1] != '_') chars.Add('_');
            chars.Add(char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return "BRUME_" + new string(chars.ToArray());
    }
}
