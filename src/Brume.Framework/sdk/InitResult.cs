using System.Text.Json;

namespace SDK;

/// <summary>The Java side's report of its own start: status 0 means it started; the channel's configuration.</summary>
public sealed class InitResult
{
    public int status;

    public string? channelConfig;

    /// <summary>Reads the report's members by name; a missing member keeps its default. Fails on a text that is not a JSON object.</summary>
    public static InitResult FromJson(string? json)
    {
        using var document = SdkJson.ParseObject(json);
        var result = new InitResult();
        var root = document.RootElement;
        if (root.TryGetProperty("status", out var status)) result.status = status.GetInt32();
        if (root.TryGetProperty("channelConfig", out var config)) result.channelConfig = config.ValueKind == JsonValueKind.Null ? null : config.GetString();
        return result;
    }
}
