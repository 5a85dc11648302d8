using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>The screen notch through the Java plugin "SCREEN_PLUGIN", read once per run.</summary>
public static class ScreenPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_SCREEN);
    private static NotchProperty? _notch;

    public static JavaObject? getInstance() => Plugin.Get();

    /// <summary>The notch record; asked again while the Java side gives no answer. A malformed answer fails the call.</summary>
    public static NotchProperty? GetNotchProperty()
    {
        if (_notch != null) return _notch;
        var json = Utils.CallJavaFuncString(getInstance(), "getNotchPropertyJson");
        if (!string.IsNullOrEmpty(json)) _notch = NotchProperty.FromJson(json);
        return _notch;
    }

    internal static void Reset()
    {
        Plugin.Reset();
        _notch = null;
    }
}
