using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>The Google advertising identifier through the Java plugin "GMS_PLUGIN"; the empty text when the plugin is missing.</summary>
public static class GMSPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_GMS);

    public static JavaObject? getInstance() => Plugin.Get();

    public static string? GetGAID()
    {
        var plugin = getInstance();
        return plugin == null ? "" : Utils.CallJavaFuncString(plugin, "getGAID");
    }

    internal static void Reset() => Plugin.Reset();
}
