using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brume.Platform.Logging;

/// <summary>Shortens identifiers and tokens for the log: the first characters and the length, never the whole value.</summary>
public static class LogMask
{
    public static string Mask(string? value)
    {
        if (value == null) return "null";
        if (value.Length == 0) return "\"\"";
        var shown = value.Length <= 4 ? 0 : Math.Min(4, value.Length / 4);
        return value[..shown] + "…(" + value.Length + ")";
    }

    /// <summary>The JSON object with every text member masked; null and empty members stay as they are.</summary>
    public static string MaskJsonValues(string json)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        var masked = new JsonObject();
        foreach (var (name, value) in root)
        {
            masked[name] = value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > 0
                ? Mask(v.GetValue<string>())
                : value?.DeepClone();
        }
        return masked.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
