using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SDK;

/// <summary>Compact JSON for the SDK's summaries and requests, members in the order written.</summary>
internal static class SdkJson
{
    // The texts go to scripts and to Java, never into a web page, so non-ASCII text and + stay readable.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes a text member; a missing text becomes null.</summary>
    public static void Text(this Utf8JsonWriter writer, string name, string? value)
    {
        if (value == null) writer.WriteNull(name);
        else writer.WriteString(name, value);
    }

    /// <summary>Parses a text that must hold one JSON object; fails with <see cref="JsonException"/> otherwise.</summary>
    public static JsonDocument ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonException("an empty text is not a JSON object");
        var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new JsonException("the text is JSON but not an object: " + document.RootElement.ValueKind);
        }
        return document;
    }
}
