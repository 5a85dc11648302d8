using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>The AppsFlyer user identifier through the Java plugin "APPSFLYER_PLUGIN"; the empty text when the plugin is missing.</summary>
public static class AppsflyerPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_APPSFLYER);

    public static JavaObject? getInstance() => Plugin.Get();

    public static string? GetAppsFlyerUID()
    {
        var plugin = getInstance();
        return plugin == null ? "" : Utils.CallJavaFuncString(plugin, "getAppsFlyerUID");
    }

    internal static void Reset() => Plugin.Reset();
}
