using System.Text.Json;

namespace SDK.Plugins;

/// <summary>The screen notch as the Java side reports it.</summary>
public sealed class NotchProperty
{
    public NotchType notchType;

    public int width;

    public int height;

    public bool enabled;

    /// <summary>Reads the members by name; a missing member keeps 0 or false. Fails on a text that is not a JSON object.</summary>
    public static NotchProperty FromJson(string json)
    {
        using var document = SdkJson.ParseObject(json);
        var root = document.RootElement;
        var notch = new NotchProperty();
        if (root.TryGetProperty("notchType", out var type)) notch.notchType = (NotchType)type.GetInt32();
        if (root.TryGetProperty("width", out var w)) notch.width = w.GetInt32();
        if (root.TryGetProperty("height", out var h)) notch.height = h.GetInt32();
        if (root.TryGetProperty("enabled", out var e)) notch.enabled = e.GetBoolean();
        return notch;
    }
}
